using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>Box maths the renderer needs on top of <see cref="Bounds"/>.</summary>
internal static class BoundsMath
{
    /// <summary>The box around <paramref name="b"/> after a row-vector transform.</summary>
    public static Bounds Transformed(this Bounds b, in Matrix4x4 m)
    {
        var e = b.extents;
        var c = Vector3.Transform(b.center, m);
        var x = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = c, extents = x };
    }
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
