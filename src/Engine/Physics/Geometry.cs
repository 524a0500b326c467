using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>An axis-aligned box by centre and half extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 mn, Vector3 mx)
    {
        extents = (mx - mn) * 0.5f;
        center = mn + extents;
    }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        SetMinMax(Vector3.Min(min, b.min), Vector3.Max(max, b.max));
    }

    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    public readonly bool Intersects(Bounds b)
    {
        var d = Vector3.Abs(b.center - center);
        var e = extents + b.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        if (Geo.RayAabb(ray.origin, ray.direction, min, max, float.PositiveInfinity, out var t0, out _) && t0 >= 0f)
        {
            distance = t0;
            return true;
        }
        if (Contains(ray.origin)) { distance = 0f; return true; }
        distance = 0f;
        return false;
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => "Center: " + center + ", Extents: " + extents;
}

/// <summary>A half line; the direction is kept normalised.</summary>
public struct Ray
{
    private Vector3 m_Direction;

    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        m_Direction = VectorUtil.Normalized(direction);
    }

    public Vector3 direction
    {
        readonly get => m_Direction;
        set => m_Direction = VectorUtil.Normalized(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + m_Direction * distance;

    public override readonly string ToString() => "Origin: " + origin + ", Dir: " + m_Direction;
}

/// <summary>Intersection and distance routines shared by the colliders.</summary>
internal static class Geo
{
    internal const float EPS = 1e-7f;

    // Vector elements by axis are read and written by name, not through Vector3's indexer: once the runtime had
    // recompiled the box contact with its profile, an indexed write landed in the wrong element, so a ball sunk into
    // a floor was pushed out sideways and fell through it.
    internal static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    internal static Vector3 With(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }

    /// <summary>Slab test; t0 may be negative when the origin is inside.</summary>
    internal static bool RayAabb(Vector3 o, Vector3 d, Vector3 mn, Vector3 mx, float maxT, out float t0, out int axis)
    {
        t0 = float.NegativeInfinity;
        var t1 = maxT;
        axis = -1;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < mn[i] || oi > mx[i]) return false;
                continue;
            }
            var inv = 1f / di;
            var a = (mn[i] - oi) * inv;
            var b = (mx[i] - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) { t0 = a; axis = i; }
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return t1 >= 0f;
    }

    /// <summary>Fast slab test on precomputed inverse direction (tree traversal).</summary>
    internal static bool RayAabbFast(in Vector3 o, in Vector3 inv, in Vector3 mn, in Vector3 mx, float maxT)
    {
        var a = (mn - o) * inv;
        var b = (mx - o) * inv;
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        // NaN from 0 * inf (origin on a slab plane, parallel axis) is skipped by the comparisons below
        var tmin = MathF.Max(MathF.Max(Nz(lo.X, float.NegativeInfinity), Nz(lo.Y, float.NegativeInfinity)), MathF.Max(Nz(lo.Z, float.NegativeInfinity), 0f));
        var tmax = MathF.Min(MathF.Min(Nz(hi.X, float.PositiveInfinity), Nz(hi.Y, float.PositiveInfinity)), MathF.Min(Nz(hi.Z, float.PositiveInfinity), maxT));
        return tmin <= tmax;
    }

    private static float Nz(float v, float fallback) => float.IsNaN(v) ? fallback : v;

    /// <summary>
    /// Slab test on a precomputed inverse direction that also gives the entry distance (0 when the origin is
    /// inside). <paramref name="finite"/> says every inverse component is finite: no 0 * inf can then arise and
    /// the NaN guards are skipped.
    /// </summary>
    internal static bool RaySlab(in Vector3 o, in Vector3 inv, bool finite, in Vector3 mn, in Vector3 mx, float maxT, out float tmin)
    {
        var a = (mn - o) * inv;
        var b = (mx - o) * inv;
        float t0, t1;
        if (finite)
        {
            var lo = Vector3.MinNative(a, b);
            var hi = Vector3.MaxNative(a, b);
            t0 = Max(Max(lo.X, lo.Y), Max(lo.Z, 0f));
            t1 = Min(Min(hi.X, hi.Y), Min(hi.Z, maxT));
        }
        else
        {
            var lo = Vector3.Min(a, b);
            var hi = Vector3.Max(a, b);
            t0 = MathF.Max(MathF.Max(Nz(lo.X, float.NegativeInfinity), Nz(lo.Y, float.NegativeInfinity)), MathF.Max(Nz(lo.Z, float.NegativeInfinity), 0f));
            t1 = MathF.Min(MathF.Min(Nz(hi.X, float.PositiveInfinity), Nz(hi.Y, float.PositiveInfinity)), MathF.Min(Nz(hi.Z, float.PositiveInfinity), maxT));
        }
        tmin = t0;
        return t0 <= t1;
    }

    private static float Max(float a, float b) => a > b ? a : b;
    private static float Min(float a, float b) => a < b ? a : b;

    /// <summary>First entry of a ray into a sphere from outside.</summary>
    internal static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        t = 0f;
        if (cc > 0f && b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return t <= maxT;
    }

    /// <summary>First entry of a ray into a capsule (segment a-b, radius r) from outside.</summary>
    internal static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t)
    {
        t = float.PositiveInfinity;
        var ba = b - a;
        var oa = o - a;
        var baba = Vector3.Dot(ba, ba);
        if (baba > EPS)
        {
            var bard = Vector3.Dot(ba, d);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(d, oa);
            var oaoa = Vector3.Dot(oa, oa);
            var qa = baba - bard * bard;
            var qb = baba * rdoa - baoa * bard;
            var qc = baba * oaoa - baoa * baoa - r * r * baba;
            if (qa > EPS * baba)
            {
                var h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    var tt = (-qb - MathF.Sqrt(h)) / qa;
                    var y = baoa + tt * bard;
                    if (y > 0f && y < baba && tt >= 0f) t = tt;
                }
            }
        }
        if (RaySphere(o, d, a, r, maxT, out var ta) && ta < t) t = ta;
        if (RaySphere(o, d, b, r, maxT, out var tb) && tb < t) t = tb;
        return t <= maxT;
    }

    /// <summary>Ray against a triangle; u, v are the barycentric weights of v1 and v2.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, bool twoSided, float maxT, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // Front faces wind clockwise seen from the viewer, so cross(e1, e2) faces it and det > 0 for a ray hitting the front.
        if (det < 1e-12f && (!twoSided || det > -1e-12f)) return false;
        var inv = 1f / det;
        var s = o - v0;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxT;
    }

    internal static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var l = Vector3.Dot(ab, ab);
        if (l < EPS) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (s on p1-q1, t on p2-q2).</summary>
    internal static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= EPS && e <= EPS) { c1 = p1; c2 = p2; return; }
        if (a <= EPS) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= EPS) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > EPS ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Closest point of a triangle to p.</summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Minimises a convex function of t in [0, 1] (distance of a segment point to a convex set).</summary>
    internal static float GoldenMin<TState>(in TState state, Func<TState, float, float> f) where TState : struct
    {
        float lo = 0f, hi = 1f;
        const float G = 0.618034f;
        var x1 = hi - G * (hi - lo);
        var x2 = lo + G * (hi - lo);
        var f1 = f(state, x1);
        var f2 = f(state, x2);
        for (var i = 0; i < 24; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - G * (hi - lo); f1 = f(state, x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + G * (hi - lo); f2 = f(state, x2); }
        }
        var t = (lo + hi) * 0.5f;
        var ft = f(state, t);
        var f0 = f(state, 0f);
        var fe = f(state, 1f);
        if (f0 < ft) { t = 0f; ft = f0; }
        if (fe < ft) t = 1f;
        return t;
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static Vector3 AnyPerpendicular(Vector3 n)
    {
        var a = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(n, a));
    }
}
