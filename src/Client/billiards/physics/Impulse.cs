using System.Numerics;

namespace Norva.Client.billiards.physics;

/// <summary>The cue strike of a shot: an impulse (mass × velocity) at a world point of the cue ball's surface.</summary>
public struct Impulse
{
    public Vector3 point;
    public Vector3 impulse;

    public Impulse(Vector3 point, Vector3 impulse)
    {
        this.point = point;
        this.impulse = impulse;
    }
}
