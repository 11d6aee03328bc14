using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// Motion of one body over a stretch of a step, in closed form. Free bodies move at constant velocity. A sphere
/// resting on a surface first slides (friction against the slip of its contact point, whose direction stays fixed),
/// then rolls (rolling resistance slows it evenly to rest), while its spin about the surface normal runs down
/// under spinning friction. Positions follow the straight segment between the ends, which is also the path the
/// sweeps test; velocities and spin are exact at any time.
/// </summary>
internal struct SurfaceMotion
{
    public float T0;
    public float Duration;
    public Vector3 P0;
    public Quaternion Q0;
    public Vector3 Disp;
    public Vector3 LinMask;
    public Vector3 AngMask;

    public bool Supported;
    public Vector3 N;
    public float R;
    public Vector3 V0;
    public Vector3 W0;
    public Vector3 VNormal;
    public Vector3 Vt0;
    public Vector3 Wp0;
    public float Wn0;
    public Vector3 UHat;
    public float A;
    public float AngGain;
    public float TSlide;
    public Vector3 Vs;
    public Vector3 VsHat;
    public float Ar;
    public float TRoll;
    public float Spin;
    public float TSpin;

    /// <summary>Plans a free body: constant velocities.</summary>
    public void SetFree(float t0, float duration, Vector3 p0, Quaternion q0, Vector3 v, Vector3 w, Vector3 linMask, Vector3 angMask)
    {
        Begin(t0, duration, p0, q0, linMask, angMask);
        Supported = false;
        V0 = v * linMask;
        W0 = w * angMask;
        Disp = V0 * duration;
    }

    /// <summary>
    /// Plans a sphere of radius <paramref name="r"/> on a surface of normal <paramref name="n"/>; <paramref name="gN"/> is the
    /// normal acceleration pressing it on (gravity along -n), <paramref name="massOverInertia"/> its m / I.
    /// </summary>
    public void SetSupported(float t0, float duration, Vector3 p0, Quaternion q0, Vector3 v, Vector3 w, Vector3 linMask, Vector3 angMask,
        Vector3 n, float r, float gN, float massOverInertia, float slide, float rolling, float spinning)
    {
        Begin(t0, duration, p0, q0, linMask, angMask);
        Supported = true;
        N = n;
        R = r;
        V0 = v;
        W0 = w;
        float vn = Vector3.Dot(v, n);
        VNormal = n * vn;
        Vt0 = v - VNormal;
        Wn0 = Vector3.Dot(w, n);
        Wp0 = w - n * Wn0;
        var u = Vt0 - r * Vector3.Cross(Wp0, n);
        float slip = u.Length();
        float slipEps = MathF.Max(1e-5f, 1e-6f * Vt0.Length());
        A = 0f;
        AngGain = 0f;
        UHat = Vector3.Zero;
        if (slip > slipEps)
        {
            UHat = u / slip;
            if (slide > 0f && gN > 0f)
            {
                A = slide * gN;
                AngGain = r * A * massOverInertia;
                float k = 1f + massOverInertia * r * r;
                TSlide = slip / (k * A);
                Vs = Vt0 - UHat * (A * TSlide);
            }
            else
            {
                TSlide = float.PositiveInfinity;
                Vs = Vt0;
            }
        }
        else
        {
            TSlide = 0f;
            Vs = Vt0;
        }
        float vsLen = Vs.Length();
        VsHat = vsLen > 0f ? Vs / vsLen : Vector3.Zero;
        Ar = rolling > 0f && gN > 0f ? rolling * gN : 0f;
        TRoll = vsLen <= 0f ? 0f : Ar > 0f ? vsLen / Ar : float.PositiveInfinity;
        Spin = spinning > 0f && gN > 0f ? spinning * r * gN * massOverInertia : 0f;
        float wn = MathF.Abs(Wn0);
        TSpin = wn <= 0f ? 0f : Spin > 0f ? wn / Spin : float.PositiveInfinity;
        Disp = Displacement(duration) * linMask;
    }

    private void Begin(float t0, float duration, Vector3 p0, Quaternion q0, Vector3 linMask, Vector3 angMask)
    {
        T0 = t0;
        Duration = duration;
        P0 = p0;
        Q0 = q0;
        LinMask = linMask;
        AngMask = angMask;
    }

    public readonly Vector3 Displacement(float tau)
    {
        if (!Supported)
        {
            return V0 * tau;
        }
        var d = VNormal * tau;
        float ts = MathF.Min(tau, TSlide);
        if (ts > 0f)
        {
            d += Vt0 * ts - UHat * (0.5f * A * ts * ts);
        }
        if (tau > TSlide)
        {
            float tr = MathF.Min(tau - TSlide, TRoll);
            d += Vs * tr - VsHat * (0.5f * Ar * tr * tr);
        }
        return d;
    }

    public readonly void Velocities(float tau, out Vector3 v, out Vector3 w)
    {
        if (!Supported)
        {
            v = V0;
            w = W0;
            return;
        }
        Vector3 vt;
        Vector3 wp;
        if (tau < TSlide)
        {
            vt = Vt0 - UHat * (A * tau);
            wp = Wp0 + Vector3.Cross(N, UHat) * (AngGain * tau);
        }
        else
        {
            float tr = tau - TSlide;
            vt = tr < TRoll ? Vs - VsHat * (Ar * tr) : Vector3.Zero;
            wp = R > 0f ? Vector3.Cross(N, vt) / R : Vector3.Zero;
        }
        float wn = 0f;
        if (tau < TSpin)
        {
            wn = Wn0 > 0f ? Wn0 - Spin * tau : Wn0 + Spin * tau;
        }
        v = (VNormal + vt) * LinMask;
        w = (N * wn + wp) * AngMask;
    }

    /// <summary>Orientation after tau, turned at the mean of the angular velocities at both ends.</summary>
    public readonly Quaternion Orientation(float tau, Vector3 wEnd)
    {
        Velocities(0f, out _, out var wStart);
        var wm = (wStart + wEnd) * 0.5f;
        float speed = wm.Length();
        float angle = speed * tau;
        if (angle <= 0f)
        {
            return Q0;
        }
        var q = Q0 * Quaternion.CreateFromAxisAngle(wm / speed, angle);
        return Quaternion.Normalize(q);
    }
}
