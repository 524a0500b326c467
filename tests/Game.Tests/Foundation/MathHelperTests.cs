/*
 * Exercises the interpolation, path, angle, rotation, matrix and root-finding helpers,
 * concentrating on clamping, degenerate input and index limits. Where a conversion has an inverse,
 * the test goes there and back and compares the results instead of relying on stored numbers.
 * Tests of random functions seed the engine's generator first, then check bounds that must hold
 * for each sample.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Tests.Foundation;

public class MathHelperTests
{
    private const float Tol = 1e-5f;

    /// <summary>
    /// Each easing clamps its parameter to 0..1, so 2 gives the end value 10 and -1 the start value
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(2f, 10f)]
    [InlineData(-1f, 4f)]
    [InlineData(0f, 4f)]
    [InlineData(1f, 10f)]
    public void EasingsClampToTheEnds(float value, float expected)
    {
        Assert.Equal(expected, Mathfx.Hermite(4f, 10f, value), 5);
        Assert.Equal(expected, Mathfx.Sinerp(4f, 10f, value), 5);
        Assert.Equal(expected, Mathfx.Coserp(4f, 10f, value), 5);
    }

    [Fact]
    public void LerpBerpAndSmoothStep()
    {
        // Unlike the easings above, Lerp extrapolates: 4 + 2 * (10 - 4) = 16.
        Assert.Equal(2f * 10f - 4f, Mathfx.Lerp(4f, 10f, 2f), 5);
        Assert.True(Mathfx.Berp(0f, 1f, 0.5f) > 0.5f);
        Assert.Equal(1f, Mathfx.Berp(0f, 1f, 1f), 5);
        // SmoothStep takes the value first and the range after it: 5 is the middle of 0..10, and
        // 50 is clamped to the upper end.
        Assert.Equal(0.5f, Mathfx.SmoothStep(5f, 0f, 10f), 5);
        Assert.Equal(1f, Mathfx.SmoothStep(50f, 0f, 10f), 5);
    }

    /// <summary>
    /// From 350 to 10 the short way is +20 degrees, so halfway is 360; the result is not wrapped to
    /// 0. From 10 to 350 it is -20, giving 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(10f, 50f, 0.5f, 30f)]
    public void ClerpTakesTheShortWay(float a, float b, float t, float expected) => Assert.Equal(expected, Mathfx.Clerp(a, b, t), 4);

    [Fact]
    public void NearestPoints()
    {
        var a = Vector3.Zero;
        var b = new Vector3(10, 0, 0);
        Assert.Equal(Vector3.Zero, Mathfx.NearestPoint(a, b, new Vector3(0, 5, 0)));
        // NearestPoint projects on the infinite line and may pass b; the strict form stops at b.
        // The distance helper follows the infinite line too, hence 1.
        Assert.Equal(new Vector3(20, 0, 0), Mathfx.NearestPoint(a, b, new Vector3(20, 1, 0)));
        Assert.Equal(new Vector3(10, 0, 0), Mathfx.NearestPointStrict(a, b, new Vector3(20, 1, 0)));
        Assert.Equal(1f, Mathfx.DistanceFromPointToVector(a, b, new Vector3(20, 1, 0)), 5);
        // Equal end points give no direction, and the result is NaN, so callers must rule that
        // case out.
        Assert.True(float.IsNaN(Mathfx.NearestPoint(a, a, new Vector3(1, 1, 1)).X));
    }

    [Fact]
    public void BezierSplineEndsAndMidpoints()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 10, 0), new Vector3(0, 10, 0) };
        Assert.Equal(pts[0], Mathfx.BezierSpline(pts, 0f));
        Assert.Equal(pts[3], Mathfx.BezierSpline(pts, 1f));
        // Parameters above 1 stay at the last point.
        Assert.Equal(pts[3], Mathfx.BezierSpline(pts, 1.5f));
        // At pm = c / n the curve passes the midpoint of points c-1 and c.
        Assert.True(Vector3.Distance(new Vector3(10, 5, 0), Mathfx.BezierSpline(pts, 2f / 4f)) < Tol);
        Assert.Throws<IndexOutOfRangeException>(() => Mathfx.BezierSpline(new[] { Vector3.Zero }, 0.5f));
    }

    /// <summary>
    /// At exactly 45 degrees forward wins over right. A vector perpendicular to both axes ends up
    /// as Left, since it is neither forward, backward nor to the right.
    /// </summary>
    [Theory]
    [InlineData(0.70710677f, 0f, 0.70710677f, E_Direction.Forward)]
    [InlineData(0f, 1f, 0f, E_Direction.Left)]
    [InlineData(0f, 0f, -1f, E_Direction.Backward)]
    [InlineData(0.9f, 0f, 0.1f, E_Direction.Right)]
    [InlineData(-0.9f, 0f, 0.1f, E_Direction.Left)]
    public void DirectionClassifier(float x, float y, float z, E_Direction expected) =>
        Assert.Equal(expected, Mathfx.GetDirectionToVector(Vector3.UnitZ, Vector3.UnitX, new Vector3(x, y, z)));

    [Fact]
    public void PathWalkStopsAtMaxDistance()
    {
        Rotmarch.Engine.Random.InitState(5);
        var path = new[] { new Vector3(3, 0, 0), new Vector3(3, 4, 0), new Vector3(3, 10, 0) };
        for (var i = 0; i < 20; i++)
        {
            // The first leg uses 3 of the 5 units allowed, leaving 2 for the climb along y. The
            // chosen position is random, so only its range is checked.
            var p = Mathfx.GetBestPositionFromPath(Vector3.Zero, path, 3, 0f, 5f);
            Assert.Equal(3f, p.X, 5);
            Assert.InRange(p.Y, 0f, 2.00001f);
        }
        // The whole path is 3 + 4 + 6 = 13 long, so a limit of 100 ends at the last point. A count
        // of 0 returns the start, whatever the array holds.
        Assert.Equal(new Vector3(3, 10, 0), Mathfx.GetBestPositionFromPath(Vector3.Zero, path, 3, 0f, 100f));
        Assert.Equal(Vector3.Zero, Mathfx.GetBestPositionFromPath(Vector3.Zero, path, 0, 0f, 1f));
    }

    [Theory]
    [InlineData(0.3f, 1.2f, -0.4f)]
    [InlineData(-1.2f, 2.5f, 3.0f)]
    [InlineData(1.4f, -0.2f, 0.1f)]
    public void EulerSetThenGetGivesTheAnglesBack(float x, float y, float z)
    {
        var m = Matrix4x4.Identity;
        Mathfx.Matrix_SetEulerAngles(ref m, new Vector3(x, y, z));
        var e = Mathfx.Matrix_GetEulerAngles(m);
        // The angles read back are in sanitized form, so negative inputs must be brought to the
        // same form before comparing.
        var expected = new Vector3(MathUtils.SanitizeRadians(x), MathUtils.SanitizeRadians(y), MathUtils.SanitizeRadians(z));
        Assert.True(Vector3.Distance(expected, e) < 1e-4f, e + " vs " + expected);
    }

    [Fact]
    public void QuaternionAxesMatrixRowsAndMatrixToQuaternion()
    {
        var q = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.4f, -0.7f, 1.1f));
        // Axis x of the rotation is where it takes the unit x vector.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, q), Quat.GetAxisX(q)) < Tol);
        // Index 7 yields the z axis instead of throwing, unlike Matrix.GetAxis, which rejects 4.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, q), Quat.GetAxis(q, 7)) < Tol);
        // Row 0 of the rotation matrix of q is Quat.GetAxisX (row r, column c is Numerics element [c, r]).
        var m = Rotmarch.Game.Foundation.Matrix.Create(q);
        Assert.True(Vector3.Distance(Quat.GetAxisX(q), new Vector3(m.M11, m.M21, m.M31)) < Tol);
        Assert.True(Vector3.Distance(Quat.GetAxisY(q), new Vector3(m.M12, m.M22, m.M32)) < Tol);
        // A matrix whose columns are the rotated axes gives q back.
        var axes = Rotmarch.Game.Foundation.Matrix.Create(Vector3.Zero, Quat.GetAxisX(q), Quat.GetAxisY(q), Quat.GetAxisZ(q));
        // q and -q describe the same rotation, so the absolute dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, Quat.Create(axes))) > 1f - 1e-5f);
    }

    [Fact]
    public void MatrixOriginAxesAndScale()
    {
        var m = Rotmarch.Game.Foundation.Matrix.Create(new Vector3(1, 2, 3), new Vector3(2, 0, 0), new Vector3(0, 3, 0), new Vector3(0, 0, 4));
        Assert.Equal(new Vector3(1, 2, 3), Rotmarch.Game.Foundation.Matrix.GetOrigin(m));
        // The x axis has length 2 and the origin is added: 5 * 2 + 1 = 11.
        Assert.Equal(new Vector3(11, 2, 3), Vector3.Transform(new Vector3(5, 0, 0), m));
        // RemoveScale returns the old axis lengths and normalizes the matrix in place, so the
        // scale read next is one.
        Assert.Equal(new Vector3(2, 3, 4), Rotmarch.Game.Foundation.Matrix.RemoveScale(ref m));
        Assert.Equal(Vector3.One, Rotmarch.Game.Foundation.Matrix.GetScale(m));
        // Index 3 addresses the origin; 4 is the first invalid index.
        Rotmarch.Game.Foundation.Matrix.SetAxis(ref m, new Vector3(7, 8, 9), 3);
        Assert.Equal(new Vector3(7, 8, 9), Rotmarch.Game.Foundation.Matrix.GetOrigin(m));
        Assert.Throws<IndexOutOfRangeException>(() => Rotmarch.Game.Foundation.Matrix.SetAxis(ref m, Vector3.One, 4));
        Assert.Throws<IndexOutOfRangeException>(() => Rotmarch.Game.Foundation.Matrix.GetAxis(m, 4));
    }

    /// <summary>
    /// Covers no roots for a constant or a negative discriminant, a double root counted once, two
    /// roots in ascending order, and the linear fallback when a is 0 (2x - 4 = 0 gives 2).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 1, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0, 0f, 0f)]
    [InlineData(1f, -2f, 1f, 1, 1f, 0f)]
    [InlineData(1f, -3f, 2f, 2, 1f, 2f)]
    [InlineData(0f, 2f, -4f, 1, 2f, 0f)]
    public void QuadraticRoots(float a, float b, float c, int count, float x0, float x1)
    {
        var x = new float[2];
        Assert.Equal(count, Roots.Quadratic(a, b, c, x));
        if (count >= 1) Assert.Equal(x0, x[0], 5);
        if (count == 2) Assert.Equal(x1, x[1], 5);
    }

    [Fact]
    public void LinearRoot()
    {
        Assert.Equal(2f, Roots.Linear(2f, -4f));
        // A zero slope has no root; the helper returns 0 instead of dividing.
        Assert.Equal(0f, Roots.Linear(0f, -4f));
    }

    /// <summary>
    /// At most one turn is added or removed, so 720 only drops to 360 and -400 rises to -40. The
    /// result may thus lie outside 0..360.
    /// </summary>
    [Theory]
    [InlineData(-360f, 0f)]
    [InlineData(-400f, -40f)]
    [InlineData(370f, 10f)]
    [InlineData(720f, 360f)]
    [InlineData(-0.00001f, -0.00001f)]
    public void SanitizeDegreesIsOneStep(float a, float expected) => Assert.Equal(expected, MathUtils.SanitizeDegrees(a), 4);

    [Fact]
    public void AnglesAndVectorsInvertEachOther()
    {
        var f = Vector3.UnitZ;
        var u = Vector3.UnitY;
        var v = MathUtils.AnglesToVector(f, u, 0.5f, 0.3f);
        MathUtils.VectorToAngles(f, u, v, out var h, out var vv);
        Assert.Equal(0.3f, vv, 4);
        // Only the size of the horizontal angle is compared, so this test does not fix its sign.
        Assert.Equal(0.5f, MathF.Abs(h), 4);
        Assert.Equal(Vector3.Zero, MathUtils.AnglesToVector(Vector3.Zero, Vector3.Zero, 0f, 0f));
    }

    [Fact]
    public void ConeDirectionsStayInsideTheCone()
    {
        Rotmarch.Engine.Random.InitState(3);
        var axis = Vector3.Normalize(new Vector3(1, 1, 0));
        for (var i = 0; i < 50; i++)
        {
            var d = MathUtils.RandomVectorInsideCone(axis, 10f);
            // A direction within 10 degrees of the axis has a dot product of at least cos(10
            // degrees); the small margin absorbs rounding.
            Assert.True(Vector3.Dot(d, axis) >= MathF.Cos(10f * MathF.PI / 180f) - 1e-5f);
        }
    }
}
