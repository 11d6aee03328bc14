using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// One rendered ball: its flat shadow under it, its highlight over it, and its roll down the channel beside the
/// table once pocketed (out along −x, round the channel's quarter turn, then along −z to its place). Each game
/// gives the quarter turn's ends and how a frame's step passes from one leg to the next.
/// </summary>
public abstract class BLD_3D_CommBall : Component
{
    public static readonly Quaternion g_rotShadow = Quaternion.Identity;
    public static readonly Quaternion g_rotEffLight = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public const string SOUND_ROLLING_END = "sound_ball_3";

    public enum RollState
    {
        RS_X = 0,
        RS_CORNER = 1,
        RS_Z = 2,
    }

    /// <summary>Where the channel's quarter turn starts, at the end of its short leg.</summary>
    protected abstract Vector3 CornerBegin { get; }

    /// <summary>Where the quarter turn ends, on the long leg.</summary>
    protected abstract Vector3 CornerEnd { get; }

    /// <summary>
    /// Whether a frame's step carries only what is left over from one leg into the next, turning the ball by the
    /// distance it moved on each leg; otherwise the step reaching the corner passes on whole.
    /// </summary>
    protected virtual bool CarryLeftover => false;

    public SceneObject m_goShadow;
    public SceneObject m_effLight;
    public Vector3 m_ptBpRollingEnd;
    public float m_fAngleInCorner;
    public bool m_bPlaySoundRollingEnd;
    public RollState rollState;

    /// <summary>The ball radius R of the physics table.</summary>
    public float m_fRadius = 0.028f;

    /// <summary>Plays an effect sound at a volume; the billiards sound manager unless a test listens.</summary>
    public Action<string, float> m_playSound = (name, volume) => BLD_SoundManage.PlayEffectSound(name, false, volume);

    private bool m_bNeedShowShadow = true;

    public bool BPRolling { get; set; }

    public bool NeedShowShadow
    {
        get => m_bNeedShowShadow;
        set
        {
            m_bNeedShowShadow = value;
            m_goShadow?.SetActive(value);
        }
    }

    public void SetLightEff(bool bShow)
    {
        if (m_effLight == null)
        {
            return;
        }
        m_effLight.SetActive(bShow);
        if (bShow)
        {
            m_effLight.Transform.Position = Transform.Position + new Vector3(0f, m_fRadius + 0.001f, 0f);
            m_effLight.Transform.Rotation = g_rotEffLight;
        }
    }

    public override void OnDisable() => m_effLight?.SetActive(false);

    /// <summary>Straight into its tray slot: no roll, no sound.</summary>
    public void OutFromPocket(ref Vector3 ptEnd)
    {
        OutOfPocket();
        Transform.Position = ptEnd;
        BPRolling = false;
        m_bPlaySoundRollingEnd = false;
    }

    /// <summary>Rolls from the tray's entry to its slot, with the arrival sound when asked.</summary>
    public void OutFromPocketAni(ref Vector3 ptBegin, ref Vector3 ptEnd, bool bPlaySound)
    {
        OutOfPocket();
        rollState = RollState.RS_X;
        BPRolling = true;
        m_fAngleInCorner = 0f;
        Transform.Position = ptBegin;
        m_ptBpRollingEnd = ptEnd;
        m_bPlaySoundRollingEnd = bPlaySound;
    }

    private void OutOfPocket()
    {
        NeedShowShadow = false;
        GameObject.SetActive(true);
        var r = System.Random.Shared;
        Transform.Rotation = Quaternion.Normalize(new Quaternion((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f + 1e-3f));
    }

    public override void LateUpdate()
    {
        if (BPRolling)
        {
            Roll(Time.DeltaTime);
        }
        if (m_goShadow != null && m_bNeedShowShadow)
        {
            // flat under the spinning ball, just above the cloth
            m_goShadow.Transform.Position = Transform.Position + new Vector3(0f, -(m_fRadius - 0.001f), 0f);
            m_goShadow.Transform.Rotation = g_rotShadow;
        }
    }

    /// <summary>One frame of the channel roll at 8 radii a second.</summary>
    public void Roll(float fDeltaTime)
    {
        float R = m_fRadius;
        float s = fDeltaTime * 8f * R;
        Vector3 p = Transform.Position;
        Vector3 cornerBegin = CornerBegin, cornerEnd = CornerEnd;
        bool bLeftover = CarryLeftover;
        if (rollState == RollState.RS_X)
        {
            float x = p.X - s;
            if (x <= cornerBegin.X)
            {
                float moved = p.X - cornerBegin.X;
                p.X = cornerBegin.X;
                rollState = RollState.RS_CORNER;
                if (bLeftover)
                {
                    Spin(moved / R, Vector3.UnitZ);
                    s -= moved;
                }
                // otherwise the whole step goes on into the corner
            }
            else
            {
                p.X = x;
                Spin(s / R, Vector3.UnitZ);
                s = 0f;
            }
        }
        if (rollState == RollState.RS_CORNER && s > 0f)
        {
            float turn = s * 57.29578f / R * 0.5f;
            float passOn = 0f;
            if (m_fAngleInCorner + turn > 90f)
            {
                turn = 90f - m_fAngleInCorner;
                rollState = RollState.RS_Z;
                // the arc of the turn taken, at the turn's radius of two radii (or half a radius, eight-ball's measure)
                passOn = s - turn / 57.29578f * R * (bLeftover ? 2f : 0.5f);
            }
            float theta = m_fAngleInCorner * MathF.PI / 180f;
            var dir = new Vector3(-MathF.Sin(theta), 0f, MathF.Cos(theta));
            Spin(turn * MathF.PI / 180f, dir);
            m_fAngleInCorner += turn;
            theta = m_fAngleInCorner * MathF.PI / 180f;
            float rr = MathF.Abs(cornerBegin.Z - cornerEnd.Z);
            p = new Vector3(cornerBegin.X, cornerBegin.Y, cornerEnd.Z) + new Vector3(-MathF.Sin(theta), 0f, MathF.Cos(theta)) * rr;
            s = MathF.Max(0f, passOn);
        }
        if (rollState == RollState.RS_Z && s > 0f)
        {
            Vector3 end = m_ptBpRollingEnd;
            float z = p.Z - s;
            if (z <= end.Z)
            {
                float moved = p.Z - end.Z;
                p.Z = end.Z;
                p.Y = end.Y;
                BPRolling = false;
                Spin((bLeftover ? moved : MathF.Abs(end.Z - z)) / R, -Vector3.UnitX);
                if (m_bPlaySoundRollingEnd)
                {
                    m_playSound?.Invoke(SOUND_ROLLING_END, 0.1f);
                }
            }
            else
            {
                p.Z = z;
                Spin(s / R, -Vector3.UnitX);
            }
            p.X = end.X + (p.Z - end.Z) / (cornerEnd.Z - end.Z) * (cornerEnd.X - end.X);
        }
        Transform.Position = p;
    }

    // turns the ball by an angle in radians about a world axis
    private void Spin(float radians, Vector3 axis) =>
        Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), radians) * Transform.Rotation);
}
