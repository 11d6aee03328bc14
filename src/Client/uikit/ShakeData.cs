using System.Numerics;

namespace Norva.Client.uikit;

/// <summary>One preset of camera-shake settings, kept as data and copied into a shake component before it shakes.</summary>
public class ShakeData
{
    public int numberOfShakes = 2;
    public Vector3 shakeAmount = Vector3.One;
    public Vector3 rotationAmount = Vector3.One;
    public float distance = 0.1f;
    public float speed = 50f;
    public float decay = 0.2f;
}
