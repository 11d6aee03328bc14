using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// Shakes its object's local position and rotation about where they stood: <see cref="NumberOfShakes"/> cycles of
/// <see cref="Speed"/> radians per second, moving up to <see cref="ShakeAmount"/> times <see cref="Distance"/> and
/// turning up to <see cref="RotationAmount"/> degrees, each cycle <see cref="Decay"/> weaker than the one before.
/// The object is put back exactly when the shake ends or is stopped.
/// </summary>
public class CameraShake : Component
{
    private bool _shaking;
    private float _elapsed;
    private Vector3 _restPosition;
    private Quaternion _restRotation;
    private Vector3 _sign = Vector3.One;
    private int _cycle = -1;
    private readonly Random _rng = new();

    public int NumberOfShakes { get; set; } = 2;

    public Vector3 ShakeAmount { get; set; } = Vector3.One;

    public Vector3 RotationAmount { get; set; } = Vector3.One;

    public float Distance { get; set; } = 0.1f;

    public float Speed { get; set; } = 50f;

    /// <summary>Share (0..1) by which each cycle is weaker than the one before.</summary>
    public float Decay { get; set; } = 0.2f;

    public bool UnscaledTime { get; set; }

    public bool IsShaking => _shaking;

    /// <summary>Raised once when a shake has ended (not when it is stopped).</summary>
    public event Action ShakeEnded;

    /// <summary>Starts a shake with the current settings (a running one restarts from where the object rests).</summary>
    public void Shake()
    {
        if (!_shaking)
        {
            _restPosition = Transform.LocalPosition;
            _restRotation = Transform.LocalRotation;
        }
        _shaking = NumberOfShakes > 0 && Speed > 0f;
        _elapsed = 0f;
        _cycle = -1;
    }

    /// <summary>Ends a shake at once, the object back at rest.</summary>
    public void StopShaking()
    {
        if (!_shaking)
        {
            return;
        }
        _shaking = false;
        Rest();
    }

    public override void Update()
    {
        if (_shaking)
        {
            Advance(UnscaledTime ? Loop.UnscaledDeltaTime : Loop.DeltaTime);
        }
    }

    public override void OnDisable() => StopShaking();

    /// <summary>Moves the shake on by some seconds.</summary>
    public void Advance(float deltaTime)
    {
        if (!_shaking)
        {
            return;
        }
        _elapsed += Math.Max(0f, deltaTime);
        float cycleLength = MathF.Tau / Speed;
        int cycle = (int)(_elapsed / cycleLength);
        if (cycle >= NumberOfShakes)
        {
            _shaking = false;
            Rest();
            ShakeEnded?.Invoke();
            return;
        }
        if (cycle != _cycle)
        {
            // each cycle leans a fresh random way on every axis
            _cycle = cycle;
            _sign = new Vector3(_rng.Next(2) * 2 - 1, _rng.Next(2) * 2 - 1, _rng.Next(2) * 2 - 1);
        }
        float strength = MathF.Pow(1f - Math.Clamp(Decay, 0f, 1f), cycle) * MathF.Sin(_elapsed * Speed);
        Vector3 move = ShakeAmount * _sign * (Distance * strength);
        Vector3 turn = RotationAmount * _sign * strength * (MathF.PI / 180f);
        Transform.LocalPosition = _restPosition + move;
        Transform.LocalRotation = _restRotation * Quaternion.CreateFromYawPitchRoll(turn.Y, turn.X, turn.Z);
    }

    private void Rest()
    {
        Transform.LocalPosition = _restPosition;
        Transform.LocalRotation = _restRotation;
    }
}
