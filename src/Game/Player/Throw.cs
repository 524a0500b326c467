using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>
/// Drag-free flight under the physics gravity: position after a time, the launch velocity between two points, the
/// least speed that gets there, the flight time, and a polyline of the flight for display.
/// </summary>
public static class Throw
{
    /// <summary>Read once, at first use: the gravity the world started with.</summary>
    public static Vector3 m_Gravity = Physics.gravity;

    private static readonly float[] s_Roots = new float[2];

    public static Vector3 ComputePosition(Vector3 SrcPos, Vector3 Velocity, float ElapsedTime) =>
        SrcPos + Velocity * ElapsedTime + 0.5f * ElapsedTime * ElapsedTime * m_Gravity;

    /// <summary>The flight time at which a body launched with <paramref name="Velocity"/> reaches the destination, or -1.</summary>
    public static float ComputeDuration(Vector3 SrcPos, Vector3 DstPos, Vector3 Velocity)
    {
        var g = m_Gravity;
        var n = Vector3.Cross(g, Velocity);
        float t;
        if (Vector3.Dot(n, n) < 0.00001f)
        {
            // Straight up or down: the motion is all along gravity. The smaller root may be negative (the time the
            // body would have passed the point going back in time), so the first root not below zero is the flight.
            var count = Roots.Quadratic(-0.5f * Vector3.Dot(g, g), -Vector3.Dot(Velocity, g), -Vector3.Dot(SrcPos - DstPos, g), s_Roots);
            if (count == 0) return -1f;
            t = s_Roots[0];
            if (t < 0f && count == 2) t = s_Roots[1];
        }
        else
        {
            var m = Vector3.Cross(g, n);
            t = -Vector3.Dot(SrcPos - DstPos, m) / Vector3.Dot(Velocity, m);
        }
        return t < 0f ? -1f : t;
    }

    public static float ComputeMinSpeed(Vector3 SrcPos, Vector3 DstPos)
    {
        var d = DstPos - SrcPos;
        return MathF.Sqrt(d.Length() * m_Gravity.Length() - 0.5f * Vector3.Dot(d, m_Gravity)) + 0.001f;
    }

    public static bool ComputeVelocity(Vector3 SrcPos, Vector3 DstPos, float Speed, out Vector3 Velocity) =>
        ComputeVelocity(SrcPos, DstPos, Speed, true, out Velocity);

    /// <summary>A launch velocity of about <paramref name="Speed"/> that passes the destination; false when none exists.</summary>
    public static bool ComputeVelocity(Vector3 SrcPos, Vector3 DstPos, float Speed, bool PreferShorterTrajectory, out Vector3 Velocity)
    {
        Velocity = default;
        var g = m_Gravity;
        var d = DstPos - SrcPos;
        var count = Roots.Quadratic(0.25f * Vector3.Dot(g, g), -(Speed * Speed + 0.5f * Vector3.Dot(d, g)), Vector3.Dot(d, d), s_Roots);
        if (count == 0) return false;
        var root = count == 1 || PreferShorterTrajectory ? s_Roots[0] : s_Roots[1];
        var t = MathF.Sqrt(MathF.Max(root, 0.00001f));
        Velocity = d / t - 0.5f * t * g;
        return true;
    }

    public static void ComputeTrajectory(Vector3 SrcPos, Vector3 Velocity, float Duration, float MaxError, List<Vector3> Trajectory)
    {
        Trajectory.Clear();
        if (Duration <= 0f) return;
        Trajectory.Add(SrcPos);
        var end = ComputePosition(SrcPos, Velocity, Duration);
        GeneratePoints(SrcPos, Velocity, MaxError * MaxError, 0f, Duration, SrcPos, end, Trajectory);
        Trajectory.Add(end);
    }

    /// <summary>Appends, in time order, the inner points that keep the polyline of [T0, T1] within the error of the curve.</summary>
    public static void GeneratePoints(Vector3 SrcPos, Vector3 Velocity, float SqrMaxError, float T0, float T1, Vector3 P0, Vector3 P1,
        List<Vector3> Trajectory)
    {
        while (true)
        {
            var tm = 0.5f * (T0 + T1);
            var pm = ComputePosition(SrcPos, Velocity, tm);
            if (!(SquareDistance.PointRay(pm, P0, P1 - P0) > SqrMaxError)) return;
            GeneratePoints(SrcPos, Velocity, SqrMaxError, T0, tm, P0, pm, Trajectory);
            Trajectory.Add(pm);
            T0 = tm;
            P0 = pm;
        }
    }

    /// <summary>Cuts the flight at its first solid hit; triggers are passed over.</summary>
    public static bool ClipTrajectoryToFirstHit(List<Vector3> Trajectory, int ClipLayersMask)
    {
        for (var i = 0; i + 1 < Trajectory.Count; i++)
        {
            var seg = Trajectory[i + 1] - Trajectory[i];
            var len = seg.Length();
            if (!(len > 0f)) continue;
            var hits = Physics.RaycastAll(Trajectory[i], seg / len, len, ClipLayersMask, QueryTriggerInteraction.Collide);
            if (hits.Length > 1) Array.Sort(hits, static (a, b) => a.distance.CompareTo(b.distance));
            foreach (var hit in hits)
            {
                if (hit.collider.isTrigger) continue;
                Trajectory.RemoveRange(i + 1, Trajectory.Count - i - 1);
                Trajectory.Add(hit.point);
                return true;
            }
        }
        return false;
    }

    public static float ComputeTrajectoryLength(List<Vector3> Trajectory)
    {
        var sum = 0f;
        for (var i = 1; i < Trajectory.Count; i++) sum += Vector3.Distance(Trajectory[i], Trajectory[i - 1]);
        return sum;
    }
}
