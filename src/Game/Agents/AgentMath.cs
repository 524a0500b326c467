using System.Numerics;

namespace Rotmarch.Game.Agents;

/// <summary>Angles and looks the agent and its states share.</summary>
internal static class AgentMath
{
    /// <summary>Angle between two directions in degrees; -1 when they are too short to tell (lengths' product below 1e-15).</summary>
    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float len = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (len < 1e-15f) return -1f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / len, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary>The same angle as <see cref="AngleDegrees"/> in the horizontal plane, 0 when degenerate.</summary>
    public static float FlatAngle(Vector3 a, Vector3 b)
    {
        a.Y = 0f;
        b.Y = 0f;
        float len = a.LengthSquared() * b.LengthSquared();
        if (len < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / MathF.Sqrt(len), -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>Rotation looking along <paramref name="dir"/> with world up; identity for a zero direction.</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-10f) return Quaternion.Identity;
        return Engine.QuaternionUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>Yaw of a rotation in degrees, in [0, 360).</summary>
    public static float Yaw(Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        float yaw = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        return yaw < 0f ? yaw + 360f : yaw;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public static Vector3 NormalizedOrZero(Vector3 v, float min = 0.00001f)
    {
        float len = v.Length();
        return len < min ? Vector3.Zero : v / len;
    }
}
