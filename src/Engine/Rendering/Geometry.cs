using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    private Vector3 m_Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        m_Direction = VectorUtilSafe(direction);
    }

    public Vector3 origin;

    public Vector3 direction
    {
        readonly get => m_Direction;
        set => m_Direction = VectorUtilSafe(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + m_Direction * distance;

    private static Vector3 VectorUtilSafe(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-12f ? v / l : Vector3.Zero;
    }

    public override readonly string ToString() => "Origin: " + origin + ", Dir: " + m_Direction;
}

/// <summary>An axis-aligned box by centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 mn, Vector3 mx)
    {
        extents = (mx - mn) * 0.5f;
        center = mn + extents;
    }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        var a = min; var b = max;
        return p.X >= a.X && p.X <= b.X && p.Y >= a.Y && p.Y <= b.Y && p.Z >= a.Z && p.Z <= b.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a = min; var b = max; var c = o.min; var d = o.max;
        return a.X <= d.X && b.X >= c.X && a.Y <= d.Y && b.Y >= c.Y && a.Z <= d.Z && b.Z >= c.Z;
    }

    /// <summary>Slab test; distance is 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        var tmin = 0f;
        var tmax = float.PositiveInfinity;
        var mn = min; var mx = max;
        for (var i = 0; i < 3; i++)
        {
            var o = i == 0 ? ray.origin.X : i == 1 ? ray.origin.Y : ray.origin.Z;
            var d = i == 0 ? ray.direction.X : i == 1 ? ray.direction.Y : ray.direction.Z;
            var lo = i == 0 ? mn.X : i == 1 ? mn.Y : mn.Z;
            var hi = i == 0 ? mx.X : i == 1 ? mx.Y : mx.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>The box around this one after a row-vector transform.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => "Center: " + center + ", Extents: " + extents;
}

/// <summary>Six planes of a view volume taken from a row-vector view-projection matrix (GL clip space).</summary>
internal struct Frustum
{
    private Vector4 m_P0, m_P1, m_P2, m_P3, m_P4, m_P5;

    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        // clip = p * m: column j of m gives clip component j
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum { m_P0 = c3 + c0, m_P1 = c3 - c0, m_P2 = c3 + c1, m_P3 = c3 - c1, m_P4 = c3 + c2, m_P5 = c3 - c2 };
    }

    public readonly bool Intersects(in Bounds b) =>
        Test(m_P0, b) && Test(m_P1, b) && Test(m_P2, b) && Test(m_P3, b) && Test(m_P4, b) && Test(m_P5, b);

    private static bool Test(Vector4 p, in Bounds b)
    {
        var r = MathF.Abs(p.X) * b.extents.X + MathF.Abs(p.Y) * b.extents.Y + MathF.Abs(p.Z) * b.extents.Z;
        var d = p.X * b.center.X + p.Y * b.center.Y + p.Z * b.center.Z + p.W;
        return d + r >= 0f;
    }
}
