using System.Numerics;

namespace Norva.Client.billiards.physics;

/// <summary>The cue strike of a shot: an impulse (mass × velocity) at a world point of the cue ball's surface.</summary>
public struct Impulse
{
    private const float RAD_TO_DEG = 57.29578f;

    public Vector3 point;
    public Vector3 impulse;

    public Impulse(Vector3 point, Vector3 impulse)
    {
        this.point = point;
        this.impulse = impulse;
    }

    /// <summary>
    /// The cue strike of either game: the back of the ball turned sideways by the tip's offset and about the shot by
    /// its angle, and an impulse along the shot of strength 2^power - 1.
    /// </summary>
    public static Impulse Cue(Vector3 posWhiteBall, Vector3 v3Dir, float fSideRadiusPercent, float fSideAngle, float fPowerPercent,
        float fBallRadius, float fBallMaxVelocity, float fBallMass)
    {
        Vector3 back = -v3Dir * fBallRadius;
        back = Rotate(back, MathF.Asin(Math.Clamp(fSideRadiusPercent, -1f, 1f)) * RAD_TO_DEG, -Vector3.UnitY);
        back = Rotate(back, fSideAngle, v3Dir);
        float fStrength = ShotStrength(fPowerPercent);
        return new Impulse(posWhiteBall + back, v3Dir * fStrength * fBallMaxVelocity * fBallMass);
    }

    public static float ShotStrength(float fPowerPercent) => Math.Clamp(MathF.Pow(2f, fPowerPercent) - 1f, 0f, 1f);

    /// <summary>Turns v by a degrees about a unit axis.</summary>
    public static Vector3 Rotate(Vector3 v, float fDegrees, Vector3 axis)
    {
        float a = fDegrees / RAD_TO_DEG;
        float c = MathF.Cos(a);
        return v * c + Vector3.Cross(axis, v) * MathF.Sin(a) + axis * Vector3.Dot(axis, v) * (1f - c);
    }
}
