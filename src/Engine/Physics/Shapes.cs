/*
 * Holds collider geometry in world space and answers two questions about a sphere against it: when
 * a moving sphere first touches a shape, and how far apart or how deep they are. A setter on
 * WorldShape fills the fields of one kind and its bounds; ShapeQueries then branches on Kind, so a
 * setter must run before a query means anything. The sphere's radius is added to the shape, which
 * turns the moving sphere into a point. Box and triangle sweeps use this too, reducing their
 * rounded edges to capsules, and capsules reduce their ends to spheres. The queries keep no state
 * and only read the shape.
 */
using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// The kind decides which WorldShape fields are meaningful and which branch a query takes. A kind
/// with no case in ShapeQueries is never hit by Sweep and lies at infinite distance in Distance.
/// </summary>
internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
    Mesh,
}

/// <summary>One triangle of a mesh in world space, with its front normal and bounds.</summary>
internal struct Triangle
{
    public Vector3 A;
    public Vector3 B;
    public Vector3 C;
    /// <summary>
    /// Must be of unit length, since dot products with it are used directly as distances, and A, B,
    /// C must run counterclockwise seen from the side it points to, or InTriangle rejects points on
    /// the face.
    /// </summary>
    public Vector3 N;
    /// <summary>
    /// Min and Max must enclose the three corners: queries skip the triangle on these bounds alone,
    /// so bounds that are too small lose contacts.
    /// </summary>
    public Vector3 Min;
    public Vector3 Max;
}

/// <summary>A collider's geometry in world space, refreshed when the collider or its placement changes.</summary>
internal sealed class WorldShape
{
    /// <summary>
    /// A new instance reads as a sphere of radius 0 at the origin until a setter runs. Setters
    /// leave the fields of other kinds as they were, so read only those that belong to the current
    /// kind.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 Min;
    public Vector3 Max;

    // sphere: A is the centre; capsule: A and B are the ends of the core segment; box: A is the centre
    public Vector3 A;
    public Vector3 B;
    public float Radius;

    // box: unit axes and half sizes
    public Vector3 U0;
    public Vector3 U1;
    public Vector3 U2;
    /// <summary>
    /// Measured along U0, U1 and U2, not along the world axes. No component may be negative,
    /// because points are clamped between -Half and Half.
    /// </summary>
    public Vector3 Half;

    /// <summary>
    /// Read only while Kind is Mesh. SetMesh keeps the caller's array rather than a copy, so later
    /// changes to its triangles show here without Min and Max being updated.
    /// </summary>
    public Triangle[] Tris = Array.Empty<Triangle>();

    public void SetSphere(Vector3 c, float r)
    {
        Kind = ShapeKind.Sphere;
        A = c;
        Radius = r;
        var e = new Vector3(r);
        Min = c - e;
        Max = c + e;
    }

    public void SetCapsule(Vector3 a, Vector3 b, float r)
    {
        Kind = ShapeKind.Capsule;
        A = a;
        B = b;
        Radius = r;
        var e = new Vector3(r);
        // The core segment's bounds grown by the radius cover both round ends, whichever way the
        // segment points.
        Min = Vector3.Min(a, b) - e;
        Max = Vector3.Max(a, b) + e;
    }

    public void SetBox(Vector3 c, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 half)
    {
        Kind = ShapeKind.Box;
        A = c;
        U0 = u0;
        U1 = u1;
        U2 = u2;
        Half = half;
        // The reach along a world axis is the sum of what the three box axes contribute to it.
        // With half sizes (2, 1, 1) and a turn of 45° about Z, the X reach is 0.707 × 2 + 0.707 ×
        // 1, about 2.12.
        var e = Vector3.Abs(u0) * half.X + Vector3.Abs(u1) * half.Y + Vector3.Abs(u2) * half.Z;
        Min = c - e;
        Max = c + e;
    }

    public void SetMesh(Triangle[] tris)
    {
        Kind = ShapeKind.Mesh;
        Tris = tris;
        if (tris.Length == 0)
        {
            // With no triangles the bounds are inverted, minimum above maximum, so an ordinary
            // overlap test against them fails. Zero bounds would instead look like a point at the
            // origin.
            Min = new Vector3(float.MaxValue);
            Max = new Vector3(float.MinValue);
            return;
        }
        var min = tris[0].Min;
        var max = tris[0].Max;
        foreach (var t in tris)
        {
            min = Vector3.Min(min, t.Min);
            max = Vector3.Max(max, t.Max);
        }
        Min = min;
        Max = max;
    }
}

/// <summary>
/// Exact queries of a sphere against the collider shapes: the first time a moving sphere touches a shape
/// (a ray against the shape grown by the sphere's radius) and the signed distance between them.
/// Touching counts as overlapping. Triangles are one-sided: a sphere whose centre is behind a triangle's
/// plane neither touches nor overlaps it.
/// </summary>
internal static class ShapeQueries
{
    private const float Tiny = 1e-12f;

    /// <summary>
    /// A sphere of radius <paramref name="r"/> moves from <paramref name="p"/> to p + w·s for s in [0, maxS].
    /// True when it touches the shape; <paramref name="inside"/> when it already does at s = 0.
    /// <paramref name="normal"/> points from the shape towards the sphere's centre at contact.
    /// </summary>
    public static bool Sweep(WorldShape shape, Vector3 p, Vector3 w, float maxS, float r, out float s, out bool inside, out Vector3 normal)
    {
        // s counts multiples of w, not metres: with w as a whole step's displacement and maxS = 1,
        // s = 0.25 is a quarter of the way. Sphere and capsule misses break out to the shared
        // ending below, because their helpers may leave a non-zero s on failure.
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                if (SweepSphere(p, w, maxS, shape.A, shape.Radius + r, out s, out inside))
                {
                    // The normal is taken at the contact position, not at the start. If the
                    // sphere's centre coincides with the shape's centre there, Direction points
                    // against the motion instead.
                    normal = Direction(p + w * s - shape.A, w);
                    return true;
                }
                break;
            case ShapeKind.Capsule:
                if (SweepCapsule(p, w, maxS, shape.A, shape.B, shape.Radius + r, out s, out inside))
                {
                    var c = p + w * s;
                    normal = Direction(c - ClosestOnSegment(shape.A, shape.B, c), w);
                    return true;
                }
                break;
            case ShapeKind.Box:
                return SweepBox(shape, p, w, maxS, r, out s, out inside, out normal);
            case ShapeKind.Mesh:
                return SweepMesh(shape, p, w, maxS, r, out s, out inside, out normal);
        }
        s = 0f;
        inside = false;
        normal = default;
        return false;
    }

    /// <summary>Signed distance from the sphere's surface to the shape (negative: overlap depth) and the push-out direction for the sphere.</summary>
    public static float Distance(WorldShape shape, Vector3 c, float r, out Vector3 normal)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                return PointDistance(c - shape.A, shape.Radius + r, out normal);
            case ShapeKind.Capsule:
                return PointDistance(c - ClosestOnSegment(shape.A, shape.B, c), shape.Radius + r, out normal);
            case ShapeKind.Box:
                return DistanceBox(shape, c, r, out normal);
            case ShapeKind.Mesh:
                // Triangles whose bounds the sphere's box does not reach are skipped, so a mesh
                // gives infinity and +Y when nothing is near. The other kinds give a real gap at
                // any range.
                float best = float.PositiveInfinity;
                normal = Vector3.UnitY;
                foreach (ref readonly var t in shape.Tris.AsSpan())
                {
                    // Strict comparisons keep a triangle whose bounds are merely touched, in line
                    // with touching counting as overlap.
                    if (c.X + r < t.Min.X || c.X - r > t.Max.X || c.Y + r < t.Min.Y || c.Y - r > t.Max.Y || c.Z + r < t.Min.Z || c.Z - r > t.Max.Z)
                    {
                        continue;
                    }
                    float d = DistanceTriangle(in t, c, r, out var n);
                    if (d < best)
                    {
                        best = d;
                        normal = n;
                    }
                }
                return best;
        }
        normal = Vector3.UnitY;
        return float.PositiveInfinity;
    }

    private static float PointDistance(Vector3 d, float reach, out Vector3 normal)
    {
        float len = d.Length();
        // Coinciding centres have no direction between them, so +Y stands in and the depth is the
        // full reach.
        normal = len > Tiny ? d / len : Vector3.UnitY;
        return len - reach;
    }

    private static Vector3 Direction(Vector3 d, Vector3 fallbackAgainst)
    {
        float len = d.Length();
        if (len > Tiny)
        {
            return d / len;
        }
        float wl = fallbackAgainst.Length();
        // Prefers to push back along the path travelled; +Y is left for a sphere that is not
        // moving either.
        return wl > Tiny ? -fallbackAgainst / wl : Vector3.UnitY;
    }

    public static bool SweepSphere(Vector3 p, Vector3 w, float maxS, Vector3 c, float reach, out float s, out bool inside)
    {
        var m = p - c;
        // Solves |m + w·s|² = reach², that is a·s² + 2b·s + cc = 0. cc is the start's squared
        // distance less the squared reach, so zero or below means touching already.
        float cc = Vector3.Dot(m, m) - reach * reach;
        inside = false;
        s = 0f;
        if (cc <= 0f)
        {
            inside = true;
            return true;
        }
        float a = Vector3.Dot(w, w);
        float b = Vector3.Dot(m, w);
        // From outside, a point that hardly moves or does not approach the centre cannot arrive.
        // Past this check -b is positive, which keeps the divisor of the root below above zero.
        if (a <= Tiny || b >= 0f)
        {
            return false;
        }
        float disc = b * b - a * cc;
        if (disc < 0f)
        {
            return false;
        }
        // the smaller root written as a quotient, free of cancellation when the start is near the surface
        s = cc / (-b + MathF.Sqrt(disc));
        // From 5 units away at unit speed with reach 1: cc = 24, b = -5, disc = 1, so s = 24 / (5
        // + 1) = 4. When s exceeds maxS the result is false but s keeps that later value, so
        // callers must check the result first.
        return s <= maxS;
    }

    public static bool SweepCapsule(Vector3 p, Vector3 w, float maxS, Vector3 a, Vector3 b, float reach, out float s, out bool inside)
    {
        var d = b - a;
        float dd = Vector3.Dot(d, d);
        // A segment without length has no axis to divide by, so it is treated as a sphere about a.
        if (dd <= Tiny)
        {
            return SweepSphere(p, w, maxS, a, reach, out s, out inside);
        }
        var m = p - a;
        float md = Vector3.Dot(m, d);
        var q = a + d * Math.Clamp(md / dd, 0f, 1f);
        // Testing against the nearest point of the segment covers the side and both round ends at
        // once. The steps below rely on the start being outside the capsule.
        if (Vector3.DistanceSquared(p, q) <= reach * reach)
        {
            s = 0f;
            inside = true;
            return true;
        }
        inside = false;
        float nd = Vector3.Dot(w, d);
        float nn = Vector3.Dot(w, w);
        // A, B and K are the quadratic for the infinite cylinder around the axis, multiplied by dd
        // to avoid a division. A is zero when w is parallel to the axis, and K is negative when
        // the start is closer to the axis line than reach.
        float A = dd * nn - nd * nd;
        float K = dd * (Vector3.Dot(m, m) - reach * reach) - md * md;
        // The limit is relative to both lengths, so it tests the angle and not the size of the
        // vectors. It also catches w = 0, for which both cap sweeps then report a miss.
        if (A <= 1e-9f * dd * nn)
        {
            // moving along the axis: only the end caps can be met
            return NearestCap(p, w, maxS, a, b, reach, out s);
        }
        if (K <= 0f)
        {
            // within the cylinder's reach but past an end: that end's cap
            return SweepSphere(p, w, maxS, md < 0f ? a : b, reach, out s, out _);
        }
        float B = dd * Vector3.Dot(m, w) - nd * md;
        // Outside the cylinder and not closing in on its axis, so neither the side nor a cap can
        // be reached.
        if (B >= 0f)
        {
            s = 0f;
            return false;
        }
        float disc = B * B - A * K;
        if (disc < 0f)
        {
            s = 0f;
            return false;
        }
        s = K / (-B + MathF.Sqrt(disc));
        // h is the hit's place along the axis scaled by dd: 0 at a, dd at b. For a segment from
        // (0,0,0) to (0,2,0), reach 1, start (5,1,0) and w = (-1,0,0): A = 4, B = -20, K = 96, s =
        // 96 / (20 + 4) = 4 and h = 2, within 0 to 4, so the side is hit. Beyond either end only
        // that end's cap can be met.
        float h = md + s * nd;
        if (h < 0f)
        {
            return SweepSphere(p, w, maxS, a, reach, out s, out _);
        }
        if (h > dd)
        {
            return SweepSphere(p, w, maxS, b, reach, out s, out _);
        }
        return s <= maxS;
    }

    private static bool NearestCap(Vector3 p, Vector3 w, float maxS, Vector3 a, Vector3 b, float reach, out float s)
    {
        bool ha = SweepSphere(p, w, maxS, a, reach, out float sa, out _);
        bool hb = SweepSphere(p, w, maxS, b, reach, out float sb, out _);
        // sa and sb count only when their own sweep succeeded, hence the flags before the
        // comparison. When neither cap is hit, the last line returns false through hb.
        if (ha && (!hb || sa <= sb))
        {
            s = sa;
            return true;
        }
        s = sb;
        return hb;
    }

    /// <summary>
    /// Dot products undo ToWorld only because the box axes are of unit length and perpendicular to
    /// one another. Lengths are therefore the same in both spaces, and radii and s need no
    /// conversion.
    /// </summary>
    private static Vector3 ToLocal(WorldShape box, Vector3 v) => new(Vector3.Dot(v, box.U0), Vector3.Dot(v, box.U1), Vector3.Dot(v, box.U2));

    private static Vector3 ToWorld(WorldShape box, Vector3 v) => box.U0 * v.X + box.U1 * v.Y + box.U2 * v.Z;

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static Vector3 Axis(int i, float sign) => i == 0 ? new Vector3(sign, 0, 0) : i == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);

    private static float DistanceBox(WorldShape box, Vector3 c, float r, out Vector3 normal)
    {
        var pl = ToLocal(box, c - box.A);
        var h = box.Half;
        var cp = Vector3.Clamp(pl, -h, h);
        var d = pl - cp;
        float len = d.Length();
        // Any offset left after clamping means the centre is outside the box, and it points away
        // from the nearest surface point.
        if (len > Tiny)
        {
            normal = ToWorld(box, d / len);
            return len - r;
        }
        // centre inside the box: out through the nearest face
        int axis = 0;
        // With half sizes (1, 2, 3) and a local centre of (0.9, 0, 0) the gaps are 0.1, 2 and 3,
        // so the way out is +X and the result is -0.1 - r. Equal gaps keep the earlier axis.
        float best = h.X - MathF.Abs(pl.X);
        for (int i = 1; i < 3; i++)
        {
            float gap = Get(h, i) - MathF.Abs(Get(pl, i));
            if (gap < best)
            {
                best = gap;
                axis = i;
            }
        }
        normal = ToWorld(box, Axis(axis, Get(pl, axis) < 0f ? -1f : 1f));
        return -best - r;
    }

    private static bool SweepBox(WorldShape box, Vector3 p, Vector3 w, float maxS, float r, out float s, out bool inside, out Vector3 normal)
    {
        s = 0f;
        inside = false;
        normal = default;
        var pl = ToLocal(box, p - box.A);
        var wl = ToLocal(box, w);
        var h = box.Half;
        var cp = Vector3.Clamp(pl, -h, h);
        // Tests the true rounded shape before the grown box, whose sharp corners reach further
        // than r from the box.
        if (Vector3.DistanceSquared(pl, cp) <= r * r)
        {
            inside = true;
            DistanceBox(box, p, r, out normal);
            return true;
        }
        // Clips the path against the box grown by r on each side. tmin is the latest entry into a
        // slab and tmax the earliest exit; axis and sign remember the face entered last, and axis
        // stays -1 if the start is already within the grown box.
        var e = h + new Vector3(r);
        float tmin = 0f;
        float tmax = maxS;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float pi = Get(pl, i);
            float wi = Get(wl, i);
            float ei = Get(e, i);
            // Parallel to this pair of faces, dividing would blow up; the path is either between
            // them throughout or never.
            if (MathF.Abs(wi) < Tiny)
            {
                if (pi < -ei || pi > ei)
                {
                    return false;
                }
                continue;
            }
            float inv = 1f / wi;
            float t1 = (-ei - pi) * inv;
            float t2 = (ei - pi) * inv;
            float faceSign = -1f;
            // Moving towards negative values enters through the positive face, so the two times
            // are swapped and the face sign turns with them.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                faceSign = 1f;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = faceSign;
            }
            if (t2 < tmax)
            {
                tmax = t2;
            }
            if (tmin > tmax)
            {
                return false;
            }
        }
        // The entry point is sorted by how many axes it lies beyond the ungrown box: at most one
        // is a face, two an edge, three a corner. On a face the grown and the rounded box
        // coincide, so tmin is already the answer.
        var q = pl + wl * tmin;
        int below = 0;
        int above = 0;
        for (int i = 0; i < 3; i++)
        {
            float qi = Get(q, i);
            float hi = Get(h, i);
            if (qi < -hi)
            {
                below |= 1 << i;
            }
            else if (qi > hi)
            {
                above |= 1 << i;
            }
        }
        int mask = below | above;
        int bits = BitOperations.PopCount((uint)mask);
        if (bits <= 1 && axis >= 0)
        {
            s = tmin;
            normal = ToWorld(box, Axis(axis, sign));
            return true;
        }
        if (bits <= 1)
        {
            // started within the grown box but outside the rounded one, on a face's reach: cannot happen but for rounding
            s = 0f;
            inside = true;
            DistanceBox(box, p, r, out normal);
            return true;
        }
        // an edge or a corner region: the rounded edges are capsules
        var corner = new Vector3(
            (above & 1) != 0 ? h.X : -h.X,
            (above & 2) != 0 ? h.Y : -h.Y,
            (above & 4) != 0 ? h.Z : -h.Z);
        bool hit = false;
        float bestS = 0f;
        Vector3 bestA = default;
        Vector3 bestB = default;
        // With half sizes 1 and r = 0.5, an entry at (1.5, 1.2, 0) gives above = 3, so just the
        // edge along Z from (1, 1, -1) to (1, 1, 1) is swept. In a corner region the three edges
        // that meet there are swept and the earliest hit wins.
        for (int k = 0; k < 3; k++)
        {
            bool inMask = (mask & (1 << k)) != 0;
            if (bits == 2 && inMask)
            {
                continue;
            }
            // the edge along axis k through the region's corner
            var ea = corner;
            var eb = corner;
            if (bits == 2)
            {
                ea = Set(ea, k, -Get(h, k));
                eb = Set(eb, k, Get(h, k));
            }
            else
            {
                eb = Set(eb, k, -Get(corner, k));
            }
            if (SweepCapsule(pl, wl, maxS, ea, eb, r, out float sk, out bool ik) && (!hit || sk < bestS))
            {
                hit = true;
                bestS = ik ? 0f : sk;
                bestA = ea;
                bestB = eb;
            }
        }
        if (!hit)
        {
            return false;
        }
        s = bestS;
        var cl = pl + wl * s;
        var n = cl - ClosestOnSegment(bestA, bestB, cl);
        float len = n.Length();
        // If the centre lies on the edge itself, as with a zero radius, the offset has no
        // direction and the entered face's normal is used, or the box's own +Y if no face was
        // entered.
        normal = ToWorld(box, len > Tiny ? n / len : Axis(axis < 0 ? 1 : axis, sign == 0f ? 1f : sign));
        return true;
    }

    /// <summary>
    /// v is passed by value, so the caller's vector stays as it was and the result must be
    /// assigned.
    /// </summary>
    private static Vector3 Set(Vector3 v, int i, float value)
    {
        switch (i)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }
        return v;
    }

    private static bool SweepMesh(WorldShape mesh, Vector3 p, Vector3 w, float maxS, float r, out float s, out bool inside, out Vector3 normal)
    {
        // An infinite maxS would give infinite bounds, or NaN where w has a zero component, so the
        // path's box is cut at 10,000 times w. Triangles outside that box are not tested.
        var end = p + w * (float.IsInfinity(maxS) ? 1e4f : maxS);
        var min = Vector3.Min(p, end) - new Vector3(r);
        var max = Vector3.Max(p, end) + new Vector3(r);
        bool hit = false;
        s = 0f;
        inside = false;
        normal = default;
        float insideDistance = float.PositiveInfinity;
        foreach (ref readonly var t in mesh.Tris.AsSpan())
        {
            if (max.X < t.Min.X || min.X > t.Max.X || max.Y < t.Min.Y || min.Y > t.Max.Y || max.Z < t.Min.Z || min.Z > t.Max.Z)
            {
                continue;
            }
            if (!SweepTriangle(in t, p, w, maxS, r, out float st, out bool it, out var nt))
            {
                continue;
            }
            if (it)
            {
                // overlapping several triangles: the deepest one decides the direction
                float d = DistanceTriangle(in t, p, r, out _);
                // The smallest signed distance is the deepest overlap. Once one triangle overlaps,
                // s stays 0 and later hits along the path are ignored, whatever the order of the
                // triangles.
                if (!inside || d < insideDistance)
                {
                    insideDistance = d;
                    normal = nt;
                }
                inside = true;
                hit = true;
                s = 0f;
            }
            else if (!inside && (!hit || st < s))
            {
                hit = true;
                s = st;
                normal = nt;
            }
        }
        return hit;
    }

    private static float DistanceTriangle(in Triangle t, Vector3 c, float r, out Vector3 normal)
    {
        normal = t.N;
        if (Vector3.Dot(c - t.A, t.N) < 0f)
        {
            // Infinity keeps a triangle seen from behind from becoming the nearest one in
            // Distance. A centre exactly on the plane still counts as in front.
            return float.PositiveInfinity;
        }
        var cp = ClosestOnTriangle(c, t.A, t.B, t.C);
        var d = c - cp;
        float len = d.Length();
        if (len > Tiny)
        {
            normal = d / len;
        }
        // Never below -r, as the centre is not allowed behind the plane; at -r the centre lies on
        // the triangle and the normal is the face's own.
        return len - r;
    }

    private static bool SweepTriangle(in Triangle t, Vector3 p, Vector3 w, float maxS, float r, out float s, out bool inside, out Vector3 normal)
    {
        s = 0f;
        inside = false;
        normal = t.N;
        float dist0 = Vector3.Dot(p - t.A, t.N);
        if (dist0 < 0f)
        {
            return false;
        }
        var cp = ClosestOnTriangle(p, t.A, t.B, t.C);
        var d = p - cp;
        if (d.LengthSquared() <= r * r)
        {
            inside = true;
            float len = d.Length();
            if (len > Tiny)
            {
                normal = d / len;
            }
            return true;
        }
        float wn = Vector3.Dot(w, t.N);
        // Only a sphere wholly clear of the plane can land on the face. One that already cuts the
        // plane beside the triangle must meet an edge or corner first, so it goes straight to the
        // edge sweeps.
        if (dist0 > r)
        {
            if (wn >= 0f)
            {
                return false;
            }
            // With a plane distance of 3, r = 1 and wn = -2, the surface reaches the plane at s =
            // (3 - 1) / 2 = 1. The triangle cannot be touched before its plane, so a time past
            // maxS ends the search.
            float sp = (dist0 - r) / -wn;
            if (sp > maxS)
            {
                return false;
            }
            // The point of the sphere that meets the plane first, one radius from the centre
            // against the normal. If it falls outside the triangle, an edge may still be hit
            // later.
            var q = p + w * sp - t.N * r;
            if (InTriangle(q, t.A, t.B, t.C, t.N))
            {
                s = sp;
                return true;
            }
        }
        // the rounded edges and corners
        bool hit = false;
        // The first corner is repeated at the end so that pairs of neighbours give the three
        // edges.
        Span<Vector3> ends = stackalloc Vector3[] { t.A, t.B, t.C, t.A };
        for (int i = 0; i < 3; i++)
        {
            if (!SweepCapsule(p, w, maxS, ends[i], ends[i + 1], r, out float se, out bool ie))
            {
                continue;
            }
            if (ie)
            {
                se = 0f;
            }
            var c = p + w * se;
            // Edge capsules can be met from any side, so contacts with the centre behind the plane
            // are dropped here to keep the triangle one-sided. Among the rest the earliest is
            // kept.
            if (Vector3.Dot(c - t.A, t.N) < 0f || (hit && se >= s))
            {
                continue;
            }
            hit = true;
            s = se;
            var n = c - ClosestOnSegment(ends[i], ends[i + 1], c);
            float len = n.Length();
            normal = len > Tiny ? n / len : t.N;
        }
        return hit;
    }

    private static bool InTriangle(Vector3 q, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        // inside when q lies on the inner side of all three edges (small tolerance for seams between triangles)
        const float tol = -1e-9f;
        // For corners (0,0,0), (1,0,0), (0,1,0), normal +Z and q = (0.25, 0.25, 0) the three
        // values are 0.25, 0.5 and 0.25, so q is inside. With the opposite winding they would be
        // negative.
        return Vector3.Dot(Vector3.Cross(b - a, q - a), n) >= tol
            && Vector3.Dot(Vector3.Cross(c - b, q - b), n) >= tol
            && Vector3.Dot(Vector3.Cross(a - c, q - c), n) >= tol;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var d = b - a;
        float dd = Vector3.Dot(d, d);
        if (dd <= Tiny)
        {
            return a;
        }
        // Clamping the fraction to 0 to 1 turns the nearest point of the line into that of the
        // segment: before a gives a, past b gives b.
        return a + d * Math.Clamp(Vector3.Dot(p - a, d) / dd, 0f, 1f);
    }

    /// <summary>The point of triangle abc nearest to p (Voronoi regions of the corners, edges and face).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap);
        float d2 = Vector3.Dot(ac, ap);
        // The corner and edge regions are ruled out one by one, and the face formula at the end
        // holds only once they have been.
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp);
        float d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        float vc = d1 * d4 - d3 * d2;
        // vc is the unscaled weight of corner c; zero or below puts p beyond edge ab. d1 - d3
        // equals the squared length of ab, so the quotient is the fraction of the way from a to b.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp);
        float d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        float va = d3 * d6 - d5 * d4;
        // d4 - d3 and d5 - d6 measure p along bc from b and from c; both being non-negative places
        // it between the two ends.
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }
        // The weights are scaled to a sum of 1. For corners (0,0,0), (1,0,0), (0,1,0) and p =
        // (0.25, 0.5, 2): va = 0.25, vb = 0.25, vc = 0.5, which gives (0.25, 0.5, 0), the point
        // straight below p.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
