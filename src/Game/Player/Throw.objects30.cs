/*
 * Finds launch velocities that carry a drag-free body between two points under m_Gravity.
 * ComputeVelocity solves a quadratic in the squared flight time and derives the velocity from the
 * chosen root, while ComputeMinSpeed returns the speed at which that quadratic's discriminant
 * reaches zero, plus a margin. The gravity is copied from Physics once, when the class is
 * initialised.
 */
namespace Rotmarch.Game.Player;

/// <summary>Ballistic launches under the physics gravity.</summary>
public static partial class Throw
{
    public static Vector3 m_Gravity = Physics.gravity;

    /// <summary>The least launch speed that reaches the destination, raised a little so that two flights exist.</summary>
    public static float ComputeMinSpeed(Vector3 SrcPos, Vector3 DstPos)
    {
        var d = DstPos - SrcPos;
        return MathF.Sqrt(MathF.Max(0f, d.Length() * m_Gravity.Length() - 0.5f * Vector3.Dot(d, m_Gravity))) + 0.001f;
    }

    public static bool ComputeVelocity(Vector3 SrcPos, Vector3 DstPos, float Speed, out Vector3 Velocity) =>
        ComputeVelocity(SrcPos, DstPos, Speed, true, out Velocity);

    public static bool ComputeVelocity(Vector3 SrcPos, Vector3 DstPos, float Speed, bool PreferShorterTrajectory, out Vector3 Velocity)
    {
        Velocity = Vector3.Zero;
        var d = DstPos - SrcPos;
        var g = m_Gravity;
        var a = 0.25f * Vector3.Dot(g, g);
        var b = -(Speed * Speed + 0.5f * Vector3.Dot(d, g));
        var c = Vector3.Dot(d, d);
        float root;
        if (MathF.Abs(a) < 1e-12f)
        {
            // Neither gravity nor speed leaves no flight; without gravity alone, the root is the
            // squared time of a straight line.
            if (MathF.Abs(b) < 1e-12f) return false;
            root = -c / b;
        }
        else
        {
            var disc = b * b - 4f * a * c;
            if (disc < 0f) return false;
            var s = MathF.Sqrt(disc);
            var r1 = (-b - s) / (2f * a);
            var r2 = (-b + s) / (2f * a);
            root = PreferShorterTrajectory || disc == 0f ? MathF.Min(r1, r2) : MathF.Max(r1, r2);
        }
        // The floor keeps t near 0.003 at the least, so d / t stays finite.
        var t = MathF.Sqrt(MathF.Max(root, 0.00001f));
        Velocity = d / t - 0.5f * t * g;
        return true;
    }
}
