/*
 * Checks the throwing maths against known parabolas: least speed, launch velocity, flight time,
 * position and sampled path, and the clipping of that path at walls. The results feed one another,
 * from speed to velocity to duration to position, so a landing point that matches proves the chain
 * as a whole.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Damage;

namespace Rotmarch.Game.Tests.Weapons;

public class ThrowTests : HitTest
{
    /// <summary>
    /// Gravity is static, and the expected numbers below are worked out for 9.81 m/s² downward.
    /// xUnit makes a new instance for each test, so it is set before each one.
    /// </summary>
    public ThrowTests() => Throw.m_Gravity = new Vector3(0f, -9.81f, 0f);

    [Fact]
    public void TheLeastSpeedReachesTenMetresOnTheFlatterArc()
    {
        var dst = new Vector3(10f, 0f, 0f);
        // The exact minimum for 10 m on the level is sqrt(9.81 * 10) = 9.9045. The result is
        // slightly above it, so two arcs remain, and the flatter one has X a little larger than Y.
        // Its duration is 10 / 7.0743 = 1.4136 s.
        var speed = Throw.ComputeMinSpeed(Vector3.Zero, dst);
        Assert.Equal(9.9055f, speed, 3);

        Assert.True(Throw.ComputeVelocity(Vector3.Zero, dst, speed, out var v));
        Assert.Equal(7.0743f, v.X, 2);
        Assert.Equal(6.9335f, v.Y, 2);
        Assert.Equal(0f, v.Z, 4);
        var t = Throw.ComputeDuration(Vector3.Zero, dst, v);
        Assert.Equal(1.4136f, t, 2);
        Assert.Equal(0f, Vector3.Distance(dst, Throw.ComputePosition(Vector3.Zero, v, t)), 2);

        // the steeper arc also lands on the point, only later
        Assert.True(Throw.ComputeVelocity(Vector3.Zero, dst, speed + 1f, false, out var steep));
        var ts = Throw.ComputeDuration(Vector3.Zero, dst, steep);
        Assert.True(ts > t);
        Assert.Equal(0f, Vector3.Distance(dst, Throw.ComputePosition(Vector3.Zero, steep, ts)), 2);
    }

    [Fact]
    public void OutOfReachLeavesTheVelocityAloneAndBehindHasNoDuration()
    {
        // At 5 m/s a throw reaches at most 25 / 9.81 = 2.55 m, so 10 m cannot be met; the result
        // is false and the velocity zero. A target opposite to the velocity gives -1 as its
        // duration.
        Assert.False(Throw.ComputeVelocity(Vector3.Zero, new Vector3(10f, 0f, 0f), 5f, out var v));
        Assert.Equal(Vector3.Zero, v);
        Assert.Equal(-1f, Throw.ComputeDuration(Vector3.Zero, new Vector3(-10f, 0f, 0f), new Vector3(7.07f, 6.93f, 0f)));
    }

    // Straight up or down the flight plane is gone; the first root not below zero is the flight time.
    [Theory]
    [InlineData(2f, -5f, 1.2339f)]     // thrown up, lands below: the smaller root is negative
    [InlineData(12f, 5f, 0.5326f)]     // passes the point on the way up first
    [InlineData(0f, -4.905f, 1f)]      // dropped
    [InlineData(1f, 10f, -1f)]         // never gets that high
    public void AVerticalThrowTakesItsRealDuration(float up, float dstY, float expected)
    {
        // For the first row -5 = 2t - 4.905t² gives t = (2 + sqrt(4 + 98.1)) / 9.81 = 1.2339. In
        // the last row a throw at 1 m/s peaks near 0.05 m, so there is no root and the answer is
        // -1.
        Assert.Equal(expected, Throw.ComputeDuration(Vector3.Zero, new Vector3(0f, dstY, 0f), new Vector3(0f, up, 0f)), 3);
    }

    [Fact]
    public void TheTrajectoryStaysWithinTheErrorAndIsClippedAtTheFirstSolidWall()
    {
        // Starts with a stray point to show that the method empties the list before filling it,
        // even for a flight of zero duration.
        var list = new List<Vector3> { Vector3.One };
        Throw.ComputeTrajectory(Vector3.Zero, new Vector3(10f, 5f, 0f), 0f, 0.1f, list);
        Assert.Empty(list);

        Throw.ComputeTrajectory(Vector3.Zero, new Vector3(10f, 0f, 0f), 0.05f, 0.1f, list);
        Assert.Equal(2, list.Count);

        var v = new Vector3(7.0743f, 6.9335f, 0f);
        Throw.ComputeTrajectory(Vector3.Zero, v, 1.4136f, 0.1f, list);
        Assert.True(list.Count > 4);
        // X must grow from point to point, so the path holds no repeated or backward samples.
        for (var i = 1; i < list.Count; i++) Assert.True(list[i].X > list[i - 1].X);
        Assert.Equal(Throw.ComputeTrajectoryLength(list), Throw.ComputeTrajectoryLength(list.ToList()));
        // Taken before clipping. The path cannot be shorter than the 10 m straight between its
        // ends.
        var full = Throw.ComputeTrajectoryLength(list);
        Assert.InRange(full, 10f, 20f);

        // The sensor stands in front of the wall and spans the whole path, so a clip that minded
        // triggers would end near x = 1.9. The wall is 0.2 m thick around x = 5, which puts the
        // cut at 4.9.
        Box("Sensor", new Vector3(2f, 0f, 0f), new Vector3(0.2f, 20f, 4f), trigger: true);
        Box("Wall", new Vector3(5f, 0f, 0f), new Vector3(0.2f, 20f, 4f));
        Physics.SyncTransforms();
        Assert.True(Throw.ClipTrajectoryToFirstHit(list, ~0));
        Assert.Equal(4.9f, list[^1].X, 2);
        Assert.True(Throw.ComputeTrajectoryLength(list) < full);
        // This path ends at x = 1, before both boxes, so nothing is clipped and the result is
        // false.
        Assert.False(Throw.ClipTrajectoryToFirstHit(new List<Vector3> { new(0f, 0f, 0f), new(1f, 0f, 0f) }, ~0));
    }
}
