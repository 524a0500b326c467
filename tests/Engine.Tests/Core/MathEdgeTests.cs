/*
 * Pins the numeric edges of the engine's maths helpers: conversion and rounding to int, the range
 * of Euler angles, the thresholds of vector and float comparison, and the bounds and repeatability
 * of Random. Values are chosen just either side of a limit, so a small change to a tolerance or a
 * rounding rule fails a test.
 */
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Engine.Tests.Core;

public class MathEdgeTests
{
    /// <summary>
    /// 2147483520 is the largest float below 2^31 and must convert exactly, while 3e9 is past the
    /// int range and gives int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, int.MinValue)]   // the device's conversion, not .NET's saturation
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, int.MinValue)]
    [InlineData(3e9f, int.MinValue)]
    [InlineData(-7.9f, -7)]                               // truncation toward zero
    [InlineData(2147483520f, 2147483520)]
    public void FloatToInt(float f, int expected) => Assert.Equal(expected, Mathf.ToInt(f));

    /// <summary>
    /// Ties go to the even neighbour, so 1.5 and 2.5 both give 2, but 2.5000002, the next float
    /// above 2.5, is no tie and gives 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-2.5f, -2)]
    [InlineData(-3.5f, -4)]
    [InlineData(2.5000002f, 3)]
    public void RoundingIsHalfToEven(float f, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(f));
        Assert.Equal(expected, Mathf.Round(f));
    }

    [Theory]
    [InlineData(-90f, 0f, 0f)]
    [InlineData(0f, -90f, 0f)]
    [InlineData(0f, 0f, -0.0001f)]
    [InlineData(0f, 359.99997f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, -180f, 270f)]
    public void EulerAnglesLieIn0To360(float x, float y, float z)
    {
        var e = QuaternionUtil.ToEuler(QuaternionUtil.Euler(x, y, z));
        foreach (var a in new[] { e.X, e.Y, e.Z })
        {
            // The range is half open: an angle just under zero or a full turn must not round up to
            // 360 itself.
            Assert.True(a >= 0f && a < 360f, e.ToString());
            // Negative zero passes the >= 0 check above, so its sign is tested separately.
            Assert.False(float.IsNegative(a), "negative zero " + e);
        }
        var t = new GameObject("t", false).transform;
        t.rotation = QuaternionUtil.Euler(x, y, z);
        Assert.Equal(e, t.eulerAngles);
    }

    [Fact]
    public void VectorEdgeValues()
    {
        Assert.Equal(0f, VectorUtil.Angle(new Vector3(1e-16f, 0, 0), Vector3.UnitY));    // lengths' product below 1e-15
        Assert.Equal(90f, VectorUtil.Angle(new Vector3(1e-14f, 0, 0), Vector3.UnitY), 3);
        // A length of 1e-5 still counts as zero and gives the zero vector, while 2e-5 is
        // normalized to unit length.
        Assert.Equal(Vector3.Zero, new Vector3(1e-5f, 0, 0).Normalized());
        Assert.Equal(Vector3.UnitX, new Vector3(2e-5f, 0, 0).Normalized());
        Assert.True(VectorUtil.ApproxEquals(Vector3.Zero, new Vector3(9e-6f, 0, 0)));
        Assert.False(VectorUtil.ApproxEquals(Vector3.Zero, new Vector3(1.1e-5f, 0, 0)));
        Assert.True(Mathf.Approximately(1f, 1.0000005f));
        Assert.False(Mathf.Approximately(1f, 1.000002f));
        // A tolerance scaled by the values would vanish at zero, so a few of the smallest float
        // steps must still pass.
        Assert.True(Mathf.Approximately(0f, float.Epsilon * 7));
        Assert.Equal(0.14999998f, 1f - 0.85f);   // single precision as the tables quote it
        Assert.Equal(1.4e-45f, Mathf.Epsilon);
    }

    [Fact]
    public void IntegerRangesAreExclusiveAtTheTop_FloatRangesInclusive_SeedsRepeat()
    {
        Rotmarch.Engine.Random.InitState(42);
        var seen = new int[4];
        // A draw of 7 would give index 4 and throw, so the array itself guards the upper bound.
        for (var i = 0; i < 4000; i++) seen[Rotmarch.Engine.Random.Range(3, 7) - 3]++;   // 3..6
        Assert.All(seen, n => Assert.True(n > 0));
        for (var i = 0; i < 100; i++) Assert.Equal(5, Rotmarch.Engine.Random.Range(5, 6));
        for (var i = 0; i < 1000; i++) Assert.InRange(Rotmarch.Engine.Random.Range(-2f, 2f), -2f, 2f);

        Rotmarch.Engine.Random.InitState(7);
        var first = new[] { Rotmarch.Engine.Random.Range(0, 1000), Rotmarch.Engine.Random.Range(0, 1000), (int)(Rotmarch.Engine.Random.value * 1e6f) };
        // The same seed must replay both the integer draws and the float that follows them.
        Rotmarch.Engine.Random.InitState(7);
        var again = new[] { Rotmarch.Engine.Random.Range(0, 1000), Rotmarch.Engine.Random.Range(0, 1000), (int)(Rotmarch.Engine.Random.value * 1e6f) };
        Assert.Equal(first, again);
    }
}
