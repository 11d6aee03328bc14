using System.Numerics;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>The network-wait indicator: turns its object about the screen's depth axis.</summary>
public class Slot_Base_NetLate : Component
{
    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float m_fSpeed = -250f;

    public override void Update()
    {
        float radians = m_fSpeed * Time.DeltaTime * MathF.PI / 180f;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians));
    }
}
