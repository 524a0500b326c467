/*
 * Supplies stateless float math for game code: easing and path sampling, angle conversion, matrix
 * and quaternion access, and small equation solving. Matrix hands Euler work to Mathfx, which
 * reaches single elements through MatrixElements and wraps its results through MathUtils, so a
 * change to one of these shows in the others. Methods taking a matrix by ref change the caller's
 * value in place. Euler angles and the AngleH/AngleV pair are in radians, while Clerp,
 * SanitizeDegrees and ConeAngle work in degrees. Results repeat for equal inputs except where
 * Random.Range is drawn on, for path positions and cone directions.
 */
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Foundation;

// Matrices here are System.Numerics values used with row vectors (world = local * M). The helpers speak of
// m(row, col) with column vectors, translation in column 3 and axes in columns 0..2; that m(r, c) is the
// Numerics element M(c+1)(r+1), so Numerics row i holds axis i and M41..M43 hold the translation.
internal static class MatrixElements
{
    /// <summary>
    /// The indexes swap because the Numerics indexer counts its own rows first: Get(m, 0, 3) reads
    /// m[3, 0], which is M41, the X translation.
    /// </summary>
    public static float Get(in Matrix4x4 m, int row, int col) => m[col, row];

    public static void Set(ref Matrix4x4 m, int row, int col, float v) => m[col, row] = v;
}

/// <summary>Easing curves, nearest points, Bézier paths, direction classing and matrix Euler access.</summary>
public static class Mathfx
{
    /// <summary>
    /// NaN fails both comparisons and comes through unchanged.
    /// </summary>
    private static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    private static float ClampedLerp(float start, float end, float t) => start + (end - start) * Clamp01(t);

    private static Vector3 ClampedLerp(Vector3 start, Vector3 end, float t) => start + (end - start) * Clamp01(t);

    /// <summary>
    /// A vector no longer than 1e-5 becomes zero instead of being blown up by a division by almost
    /// nothing, so callers may get a direction without length.
    /// </summary>
    private static Vector3 Normalize(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    // The curves run from 0 to 1 on [0, 1]; outside it the value is held at the nearer end.
    public static float Hermite(float start, float end, float value)
    {
        // The weight 3v² - 2v³ has zero slope at both ends, so motion starts and stops gently. At
        // value 0.25 it is 0.0625 * 2.5 = 0.15625, so going from 0 to 10 gives 1.5625.
        value = Clamp01(value);
        return ClampedLerp(start, end, value * value * (3.0f - 2.0f * value));
    }

    public static Vector3 Hermite(Vector3 start, Vector3 end, float value) =>
        new(Hermite(start.X, end.X, value), Hermite(start.Y, end.Y, value), Hermite(start.Z, end.Z, value));

    /// <summary>
    /// Follows the first quarter of a sine wave: quick at the start and flat at the end, already
    /// about 0.707 of the way at value 0.5.
    /// </summary>
    public static float Sinerp(float start, float end, float value) => ClampedLerp(start, end, MathF.Sin(Clamp01(value) * MathF.PI * 0.5f));

    public static Vector3 Sinerp(Vector3 start, Vector3 end, float value) =>
        new(Sinerp(start.X, end.X, value), Sinerp(start.Y, end.Y, value), Sinerp(start.Z, end.Z, value));

    /// <summary>
    /// Mirror of Sinerp: flat at the start and quick at the end, about 0.293 of the way at value
    /// 0.5.
    /// </summary>
    public static float Coserp(float start, float end, float value) => ClampedLerp(start, end, 1.0f - MathF.Cos(Clamp01(value) * MathF.PI * 0.5f));

    public static Vector3 Coserp(Vector3 start, Vector3 end, float value) =>
        new(Coserp(start.X, end.X, value), Coserp(start.Y, end.Y, value), Coserp(start.Z, end.Z, value));

    /// <summary>
    /// Springs past the end and settles back. Both ends are exact, since the sine is 0 at value 0
    /// and the power term is 0 at value 1; at 0.5 the factor is already about 1.05.
    /// </summary>
    public static float Berp(float start, float end, float value)
    {
        var v = Clamp01(value);
        var t = (MathF.Sin(v * MathF.PI * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1f - v, 2.2f) + v) * (1f + 1.2f * (1f - v));
        // The factor goes above 1 on the way, so this blend must stay unclamped; ClampedLerp would
        // cut off the overshoot.
        return start + (end - start) * t;
    }

    /// <summary>
    /// Returns the 0 to 1 weight itself, not a blend, and takes x first. Needs min below max:
    /// Math.Clamp throws when min is the greater, and the division needs a width. With x = 2 on
    /// 0..8, v is 0.25 and the result 0.15625.
    /// </summary>
    public static float SmoothStep(float x, float min, float max)
    {
        x = Math.Clamp(x, min, max);
        var v = (x - min) / (max - min);
        return v * v * (3f - 2f * v);
    }

    /// <summary>
    /// Unlike the curves above, this one is not clamped: from 0 to 10 a value of 1.5 gives 15.
    /// </summary>
    public static float Lerp(float start, float end, float value) => (1.0f - value) * start + value * end;

    /// <summary>
    /// The sine's phase runs from about one turn at x = 0 to four at x = 1, and Abs folds that into
    /// about six arcs that come faster and shrink with 1 - x. x is not clamped, so callers keep it
    /// within 0..1.
    /// </summary>
    public static float Bounce(float x) => MathF.Abs(MathF.Sin(6.28f * (x + 1f) * (x + 1f)) * (1f - x));

    /// <summary>
    /// The comparison is strict, so a range of 0 matches nothing, not even equal values.
    /// </summary>
    public static bool Approx(float val, float about, float range) => MathF.Abs(val - about) < range;

    public static bool Approx(Vector3 val, Vector3 about, float range) => (val - about).LengthSquared() < range * range;

    /// <summary>
    /// Blends degrees the short way round, for angles within the same 0..360 turn. The result is
    /// not wrapped: 350 to 10 gives 360 at 0.5 and 370 at 1, and 10 to 350 gives -10 at 1. A
    /// difference of exactly 180 takes the plain path.
    /// </summary>
    public static float Clerp(float start, float end, float value)
    {
        var d = end - start;
        if (d < -180f) return start + ((360f - start) + end) * value;
        if (d > 180f) return start - ((360f - end) + start) * value;
        return start + d * value;
    }

    /// <summary>
    /// The curve passes through p1 at t = 0 and p2 at t = 1; p0 and p3 only bend it, the slope at
    /// p1 being (p2 - p0) / 2. t is not clamped.
    /// </summary>
    public static Vector3 InterpolateCatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// Treats the line as endless, so the answer may lie beyond either end. The two points must be
    /// more than 1e-5 apart for dir to have a length.
    /// </summary>
    public static Vector3 NearestPoint(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        var dir = Normalize(lineEnd - lineStart);
        var t = Vector3.Dot(point - lineStart, dir) / Vector3.Dot(dir, dir);
        return lineStart + dir * t;
    }

    public static Vector3 NearestPointStrict(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        var full = lineEnd - lineStart;
        var dir = Normalize(full);
        var t = Vector3.Dot(point - lineStart, dir) / Vector3.Dot(dir, dir);
        // dir has unit length, so t is a distance along the line, and limiting it to
        // 0..full.Length() keeps the answer on the segment.
        return lineStart + dir * Math.Clamp(t, 0f, full.Length());
    }

    public static float DistanceFromPointToVector(Vector3 lineStart, Vector3 lineEnd, Vector3 point) =>
        (point - NearestPoint(lineStart, lineEnd, point)).Length();

    private static Vector3 Mid(Vector3 a, Vector3 b) => (a + b) * 0.5f;

    /// <summary>
    /// Splits pm 0..1 into as many equal pieces as there are points. The first and last are
    /// straight half-segments; the others are quadratic curves between neighbouring midpoints,
    /// pulled towards the point between them, which is touched only at the two ends of the path.
    /// With 4 points and pm 0.4, f is 1.6, so piece 1 is sampled at t = 0.6. A pm outside 0..1 is
    /// held at the nearer end.
    /// </summary>
    public static Vector3 BezierSpline(Vector3[] pts, float pm)
    {
        var n = pts.Length;
        if (n < 2) throw new IndexOutOfRangeException("Mathfx: a spline needs two points");
        var f = n * pm;
        var c = (int)MathF.Floor(f);
        if (c <= 0) return ClampedLerp(pts[0], Mid(pts[0], pts[1]), f);
        if (c >= n - 1) return ClampedLerp(Mid(pts[n - 2], pts[n - 1]), pts[n - 1], f - (n - 1));
        var start = Mid(pts[c - 1], pts[c]);
        var end = Mid(pts[c], pts[c + 1]);
        var ctl = pts[c];
        var t = f - c;
        var u = 1f - t;
        return u * u * start + 2f * u * t * ctl + t * t * end;
    }

    /// <summary>
    /// Derivative of the piece BezierSpline would pick for the same pm, so the piece selection in
    /// both must stay alike. The vector is not normalized and its length jumps where a straight end
    /// piece meets a curve, so normalize it before using it as a direction.
    /// </summary>
    public static Vector3 SmoothCurveDirection(Vector3[] pts, float pm)
    {
        var n = pts.Length;
        if (n < 2) throw new IndexOutOfRangeException("Mathfx: a spline needs two points");
        var f = n * pm;
        var c = (int)MathF.Floor(f);
        if (c <= 0) return Mid(pts[0], pts[1]) - pts[0];
        if (c >= n - 1) return pts[n - 1] - Mid(pts[n - 2], pts[n - 1]);
        var start = Mid(pts[c - 1], pts[c]);
        var end = Mid(pts[c], pts[c + 1]);
        var ctl = pts[c];
        var t = f - c;
        return (2f * start - 4f * ctl + 2f * end) * t + 2f * ctl - 2f * start;
    }

    public static E_Direction GetDirectionToVector(Transform transform, Vector3 dir) =>
        GetDirectionToVector(transform.forward, transform.right, dir);

    /// <summary>
    /// Expects unit vectors. A dot above 0.5 means within 60 degrees, so front and back each cover
    /// a 120-degree cone and win over the sides. Left is the remainder: a zero dir, or one pointing
    /// straight up from a level frame, also ends there.
    /// </summary>
    public static E_Direction GetDirectionToVector(Vector3 forward, Vector3 right, Vector3 dir)
    {
        var f = Vector3.Dot(dir, forward);
        if (f > 0.5f) return E_Direction.Forward;
        if (f < -0.5f) return E_Direction.Backward;
        return Vector3.Dot(dir, right) > 0.5f ? E_Direction.Right : E_Direction.Left;
    }

    /// <summary>
    /// Walks the checkpoints until maxDistance is passed, then picks a random point on that segment
    /// within the distance still left. With maxDistance 10 and segments of 6 and 8, walked is 14,
    /// so the point lies 0 to 4 beyond the first checkpoint. A shorter path gives its last
    /// checkpoint, and a count of 0 gives start. The count must not exceed path.Length.
    /// </summary>
    public static Vector3 GetBestPositionFromPath(Vector3 start, Vector3[] path, int numberofCheckpoint, float minDistance, float maxDistance)
    {
        var prev = start;
        var walked = 0f;
        for (var i = 0; i < numberofCheckpoint; i++)
        {
            var seg = (path[i] - prev).Length();
            walked += seg;
            if (walked > maxDistance)
                return prev + Normalize(path[i] - prev) * Random.Range(0f, seg - (walked - maxDistance));
            prev = path[i];
        }
        return prev;
    }

    public static void Matrix_SetPos(ref Matrix4x4 inoutMatrix, Vector3 inPos) => inoutMatrix.Translation = inPos;

    public static Vector3 Matrix_GetPos(in Matrix4x4 inMatrix) => inMatrix.Translation;

    /// <summary>
    /// Writes the nine rotation elements and leaves translation alone; scale held in the matrix is
    /// lost. Matrix_GetEulerAngles relies on this exact layout, for example on element (2, 1) being
    /// -sin(X), so change both together.
    /// </summary>
    public static void Matrix_SetEulerAngles(ref Matrix4x4 m, Vector3 e)
    {
        float cx = MathF.Cos(e.X), sx = MathF.Sin(e.X);
        float cy = MathF.Cos(e.Y), sy = MathF.Sin(e.Y);
        float cz = MathF.Cos(e.Z), sz = MathF.Sin(e.Z);
        MatrixElements.Set(ref m, 0, 0, cy * cz + sx * sy * sz);
        MatrixElements.Set(ref m, 0, 1, cx * sz);
        MatrixElements.Set(ref m, 0, 2, sx * cy * sz - sy * cz);
        MatrixElements.Set(ref m, 1, 0, sx * sy * cz - cy * sz);
        MatrixElements.Set(ref m, 1, 1, cx * cz);
        MatrixElements.Set(ref m, 1, 2, sy * sz + sx * cy * cz);
        MatrixElements.Set(ref m, 2, 0, cx * sy);
        MatrixElements.Set(ref m, 2, 1, -sx);
        MatrixElements.Set(ref m, 2, 2, cx * cy);
    }

    public static Vector3 Matrix_GetEulerAngles(in Matrix4x4 m)
    {
        float x, y, z;
        var m21 = MatrixElements.Get(m, 2, 1);
        // Near a quarter turn of X, cos(X) nears 0 and the elements used for Y and Z fade out,
        // leaving only their sum or difference known. Z is then set to 0 and Y takes the whole: Y
        // + Z here, Y - Z in the next branch. The limit 0.999 is reached about 2.6 degrees before
        // the quarter turn.
        if (m21 >= 0.999f)
        {
            x = -MathF.PI * 0.5f;
            y = MathF.Atan2(-MatrixElements.Get(m, 1, 0), MatrixElements.Get(m, 0, 0));
            z = 0f;
        }
        else if (m21 <= -0.999f)
        {
            x = MathF.PI * 0.5f;
            y = MathF.Atan2(MatrixElements.Get(m, 1, 0), MatrixElements.Get(m, 0, 0));
            z = 0f;
        }
        else
        {
            // The limits above keep the argument inside Asin's domain. The matrix must carry no
            // scale, since m21 is taken as a plain sine; Matrix.RemoveScale can be called first.
            x = MathF.Asin(-m21);
            y = MathF.Atan2(MatrixElements.Get(m, 2, 0), MatrixElements.Get(m, 2, 2));
            z = MathF.Atan2(MatrixElements.Get(m, 0, 1), MatrixElements.Get(m, 1, 1));
        }
        var r = new Vector3(x, y, z);
        // Moves negative angles up one turn, so an X of -π/2 comes back as 3π/2.
        SanitizeEuler(ref r);
        return r;
    }

    public static void SanitizeEuler(ref Vector3 euler)
    {
        euler.X = MathUtils.SanitizeRadians(euler.X);
        euler.Y = MathUtils.SanitizeRadians(euler.Y);
        euler.Z = MathUtils.SanitizeRadians(euler.Z);
    }
}

/// <summary>Angle wrapping, direction/angle conversion about a frame, random cone directions.</summary>
public static class MathUtils
{
    /// <summary>
    /// Shifts by a single turn, so -370 becomes -10, not 350. The 1e-4 margins keep a tiny negative
    /// rounding error near 0 instead of sending it to almost 360; results can therefore be slightly
    /// below 0.
    /// </summary>
    public static float SanitizeDegrees(float Angle)
    {
        if (Angle < -1e-4f) return Angle + 360f;
        if (Angle > 359.9999f) return Angle - 360f;
        return Angle;
    }

    /// <summary>
    /// Same rule in radians: 6.2831855 is a full turn and 6.2830853 is that less the 1e-4 margin.
    /// </summary>
    public static float SanitizeRadians(float Angle)
    {
        if (Angle < -1e-4f) return Angle + 6.2831855f;
        if (Angle > 6.2830853f) return Angle - 6.2831855f;
        return Angle;
    }

    /// <summary>
    /// RefForward and RefUp must be perpendicular unit vectors. AngleH turns from forward towards
    /// RefUp × RefForward and AngleV lifts towards RefUp: with up = Y and forward = Z, an AngleH of
    /// π/2 points along +X.
    /// </summary>
    public static Vector3 AnglesToVector(Vector3 RefForward, Vector3 RefUp, float AngleH, float AngleV)
    {
        var side = Vector3.Cross(RefUp, RefForward);
        var cv = MathF.Cos(AngleV);
        var v = RefUp * MathF.Sin(AngleV) + RefForward * (MathF.Cos(AngleH) * cv) + side * (MathF.Sin(AngleH) * cv);
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>
    /// Reverses AnglesToVector in the same frame and expects a unit Vec. AngleV lies in -π/2..π/2
    /// and AngleH in -π..π.
    /// </summary>
    public static void VectorToAngles(Vector3 RefForward, Vector3 RefUp, Vector3 Vec, out float AngleH, out float AngleV)
    {
        var s = Vector3.Dot(RefUp, Vec);
        AngleV = MathF.Asin(Math.Clamp(s, -1f, 1f));
        var p = Vec - RefUp * s;
        // With less than 0.01 left across the up axis, the heading has no dependable meaning and
        // is reported as 0.
        if (p.LengthSquared() < 1e-4f)
        {
            AngleH = 0f;
            return;
        }
        p = Vector3.Normalize(p);
        // Rounding can push the dot of unit vectors just past 1, where Acos gives NaN, hence the
        // clamp. Acos loses the side, which the cross product on the next step restores.
        var a = MathF.Acos(Math.Clamp(Vector3.Dot(RefForward, p), -1f, 1f));
        AngleH = Vector3.Dot(RefUp, Vector3.Cross(p, RefForward)) > 0f ? -a : a;
    }

    /// <summary>
    /// ConeAngle is measured from the axis to the edge, so 30 gives a cone 60 degrees wide. Drawing
    /// theta evenly crowds the results towards the axis; they are not spread evenly over the cone's
    /// area.
    /// </summary>
    public static Vector3 RandomVectorInsideCone(Vector3 ConeAxis, float ConeAngle)
    {
        var phi = Random.Range(0f, 2f * MathF.PI);
        var theta = Random.Range(0f, ConeAngle * 0.017453292f);
        var v = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi) * MathF.Sin(theta), MathF.Cos(theta));
        return Vector3.Transform(v, QuaternionUtil.LookRotation(ConeAxis, Vector3.UnitY));
    }

    public static bool InRange(float Val, float Min, float Max) => Min <= Val && Val <= Max;
}

/// <summary>Building and reading 4×4 matrices (see the element convention at the top of this file).</summary>
public static class Matrix
{
    public static Matrix4x4 CreateTranslation(Vector3 Origin) => Matrix4x4.CreateTranslation(Origin);

    public static Matrix4x4 CreateTranslation(float OriginX, float OriginY, float OriginZ) =>
        Matrix4x4.CreateTranslation(OriginX, OriginY, OriginZ);

    public static Matrix4x4 CreateScale(Vector3 Scale) => Matrix4x4.CreateScale(Scale);

    public static Matrix4x4 CreateScale(float Scale) => Matrix4x4.CreateScale(Scale);

    public static Matrix4x4 CreateScale(float X, float Y, float Z) => Matrix4x4.CreateScale(X, Y, Z);

    /// <summary>
    /// Starts from identity, so translation is 0 and the fourth column stays that of an affine
    /// matrix. Q must have unit length, as the terms do not divide by it.
    /// </summary>
    public static Matrix4x4 Create(Quaternion Q)
    {
        float x = Q.X, y = Q.Y, z = Q.Z, w = Q.W;
        var m = Matrix4x4.Identity;
        MatrixElements.Set(ref m, 0, 0, 1f - 2f * (y * y + z * z));
        MatrixElements.Set(ref m, 0, 1, 2f * (x * y + w * z));
        MatrixElements.Set(ref m, 0, 2, 2f * (x * z - w * y));
        MatrixElements.Set(ref m, 1, 0, 2f * (x * y - w * z));
        MatrixElements.Set(ref m, 1, 1, 1f - 2f * (x * x + z * z));
        MatrixElements.Set(ref m, 1, 2, 2f * (y * z + w * x));
        MatrixElements.Set(ref m, 2, 0, 2f * (x * z + w * y));
        MatrixElements.Set(ref m, 2, 1, 2f * (y * z - w * x));
        MatrixElements.Set(ref m, 2, 2, 1f - 2f * (x * x + y * y));
        return m;
    }

    /// <summary>
    /// The axes are stored as given, so their lengths become the matrix's scale.
    /// </summary>
    public static Matrix4x4 Create(Vector3 Origin, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ) => new(
        AxisX.X, AxisX.Y, AxisX.Z, 0f,
        AxisY.X, AxisY.Y, AxisY.Z, 0f,
        AxisZ.X, AxisZ.Y, AxisZ.Z, 0f,
        Origin.X, Origin.Y, Origin.Z, 1f);

    public static Vector3 GetAxis(in Matrix4x4 Mat, int AxisIndex)
    {
        // The cast turns a negative index into a huge number, so one comparison covers both ends.
        // Index 3 is allowed and gives the translation.
        if ((uint)AxisIndex > 3) throw new IndexOutOfRangeException("Matrix: column index " + AxisIndex + " out of range");
        return new Vector3(Mat[AxisIndex, 0], Mat[AxisIndex, 1], Mat[AxisIndex, 2]);
    }

    public static Vector3 GetAxisX(in Matrix4x4 Mat) => new(Mat.M11, Mat.M12, Mat.M13);

    public static Vector3 GetAxisY(in Matrix4x4 Mat) => new(Mat.M21, Mat.M22, Mat.M23);

    public static Vector3 GetAxisZ(in Matrix4x4 Mat) => new(Mat.M31, Mat.M32, Mat.M33);

    public static void GetAxis(in Matrix4x4 Mat, out Vector3 AxisX, out Vector3 AxisY, out Vector3 AxisZ)
    {
        AxisX = GetAxisX(Mat);
        AxisY = GetAxisY(Mat);
        AxisZ = GetAxisZ(Mat);
    }

    public static void SetAxisX(ref Matrix4x4 Mat, Vector3 Axis) => SetAxis(ref Mat, Axis, 0);

    public static void SetAxisY(ref Matrix4x4 Mat, Vector3 Axis) => SetAxis(ref Mat, Axis, 1);

    public static void SetAxisZ(ref Matrix4x4 Mat, Vector3 Axis) => SetAxis(ref Mat, Axis, 2);

    /// <summary>Element index = column × 4 + row; an index outside 0..15 is an error.</summary>
    public static void SetAxis(ref Matrix4x4 Mat, Vector3 Axis, int Index)
    {
        for (var row = 0; row < 3; row++)
        {
            // Index 2 with row 1 gives e = 9, which is Mat[2, 1], or M32. Index 3 overwrites the
            // translation.
            var e = Index * 4 + row;
            if ((uint)e > 15) throw new IndexOutOfRangeException("Matrix: element index " + e + " out of range");
            Mat[e / 4, e % 4] = row == 0 ? Axis.X : row == 1 ? Axis.Y : Axis.Z;
        }
    }

    public static Vector3 GetOrigin(in Matrix4x4 Mat) => Mat.Translation;

    public static void SetOrigin(ref Matrix4x4 Mat, Vector3 Origin) => Mat.Translation = Origin;

    public static Vector3 GetEulerAngles(in Matrix4x4 Mat) => Mathfx.Matrix_GetEulerAngles(Mat);

    public static void SetEulerAngles(ref Matrix4x4 Mat, Vector3 Angles) => Mathfx.Matrix_SetEulerAngles(ref Mat, Angles);

    public static void SetEulerAngles(ref Matrix4x4 Mat, float X, float Y, float Z) => Mathfx.Matrix_SetEulerAngles(ref Mat, new Vector3(X, Y, Z));

    /// <summary>
    /// Lengths are never negative, so a mirrored axis shows the same scale as a plain one.
    /// </summary>
    public static Vector3 GetScale(in Matrix4x4 Mat) => new(GetAxisX(Mat).Length(), GetAxisY(Mat).Length(), GetAxisZ(Mat).Length());

    public static float GetScaleX(in Matrix4x4 Mat) => GetAxisX(Mat).Length();

    public static float GetScaleY(in Matrix4x4 Mat) => GetAxisY(Mat).Length();

    public static float GetScaleZ(in Matrix4x4 Mat) => GetAxisZ(Mat).Length();

    /// <summary>
    /// Returns the former scale, which has to be measured before the axes are overwritten. An axis
    /// of length 0 stays as it is to avoid dividing by zero, and a mirrored matrix remains
    /// mirrored.
    /// </summary>
    public static Vector3 RemoveScale(ref Matrix4x4 Mat)
    {
        var s = GetScale(Mat);
        if (s.X != 0f) SetAxisX(ref Mat, GetAxisX(Mat) / s.X);
        if (s.Y != 0f) SetAxisY(ref Mat, GetAxisY(Mat) / s.Y);
        if (s.Z != 0f) SetAxisZ(ref Mat, GetAxisZ(Mat) / s.Z);
        return s;
    }
}

/// <summary>Axes of a rotation quaternion and a quaternion from a rotation matrix.</summary>
public static class Quat
{
    /// <summary>
    /// This and the next two give the unit axes turned by q, which must have unit length.
    /// </summary>
    public static Vector3 GetAxisX(Quaternion q) =>
        new(1f - 2f * (q.Y * q.Y + q.Z * q.Z), 2f * (q.X * q.Y + q.W * q.Z), 2f * (q.X * q.Z - q.W * q.Y));

    public static Vector3 GetAxisY(Quaternion q) =>
        new(2f * (q.X * q.Y - q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z), 2f * (q.Y * q.Z + q.W * q.X));

    public static Vector3 GetAxisZ(Quaternion q) =>
        new(2f * (q.X * q.Z + q.W * q.Y), 2f * (q.Y * q.Z - q.W * q.X), 1f - 2f * (q.X * q.X + q.Y * q.Y));

    /// <summary>
    /// Indexes other than 0 and 1 fall to the Z axis; unlike Matrix.GetAxis, this does not throw.
    /// </summary>
    public static Vector3 GetAxis(Quaternion q, int AxisIndex) => AxisIndex switch
    {
        0 => GetAxisX(q),
        1 => GetAxisY(q),
        _ => GetAxisZ(q),
    };

    public static void GetAxis(Quaternion q, out Vector3 AxisX, out Vector3 AxisY, out Vector3 AxisZ)
    {
        AxisX = GetAxisX(q);
        AxisY = GetAxisY(q);
        AxisZ = GetAxisZ(q);
    }

    /// <summary>
    /// Needs a pure rotation without scale. The diagonal gives the sizes, since 1 + m00 + m11 + m22
    /// equals 4w², and the off-diagonal differences give the signs, (2, 1) minus (1, 2) being 4wx.
    /// w is kept at 0 or above. Identity gives w = 0.5 * √4 = 1 and the rest 0.
    /// </summary>
    public static Quaternion Create(in Matrix4x4 m)
    {
        float m00 = MatrixElements.Get(m, 0, 0), m11 = MatrixElements.Get(m, 1, 1), m22 = MatrixElements.Get(m, 2, 2);
        // Rounding can bring these sums slightly below 0, where Sqrt would return NaN.
        var w = 0.5f * MathF.Sqrt(MathF.Max(0f, 1f + m00 + m11 + m22));
        var x = 0.5f * MathF.Sqrt(MathF.Max(0f, 1f + m00 - m11 - m22));
        var y = 0.5f * MathF.Sqrt(MathF.Max(0f, 1f - m00 + m11 - m22));
        var z = 0.5f * MathF.Sqrt(MathF.Max(0f, 1f - m00 - m11 + m22));
        if (MatrixElements.Get(m, 2, 1) - MatrixElements.Get(m, 1, 2) < 0f) x = -x;
        if (MatrixElements.Get(m, 0, 2) - MatrixElements.Get(m, 2, 0) < 0f) y = -y;
        if (MatrixElements.Get(m, 1, 0) - MatrixElements.Get(m, 0, 1) < 0f) z = -z;
        return new Quaternion(x, y, z, w);
    }
}

/// <summary>Real roots of linear and quadratic equations.</summary>
public static class Roots
{
    /// <summary>
    /// An absolute limit, not one relative to the other coefficients, so scaling an equation down
    /// can make its leading term count as zero.
    /// </summary>
    public const float ZeroEps = 1e-6f;

    /// <summary>
    /// Solves A * x + B = 0, so A = 2 and B = -6 give 3. With A near zero the 0 returned looks like
    /// a real root.
    /// </summary>
    public static float Linear(float A, float B) => MathF.Abs(A) > ZeroEps ? -B / A : 0f;

    /// <summary>
    /// Solves A * x² + B * x + C = 0 and returns how many entries of X were filled. X needs room
    /// for two; entries beyond the count keep their old values.
    /// </summary>
    public static int Quadratic(float A, float B, float C, float[] X)
    {
        if (MathF.Abs(A) > ZeroEps)
        {
            // Dividing by A first puts the smaller root in X[0] whatever A's sign. For 1, -5, 6, a
            // is 5 and disc is 25 - 24 = 1, giving 2 and 3.
            var a = -B / A;
            var disc = a * a - 4f * C / A;
            if (disc > 0f)
            {
                var r = MathF.Sqrt(disc);
                X[0] = (a - r) * 0.5f;
                X[1] = (a + r) * 0.5f;
                return 2;
            }
            if (disc < 0f) return 0;
            X[0] = a * 0.5f;
            return 1;
        }
        // Without a square term the equation is linear; with B near zero too, a single root of 0
        // is reported, as in Linear.
        if (MathF.Abs(B) > ZeroEps)
        {
            X[0] = -C / B;
            return 1;
        }
        X[0] = 0f;
        return 1;
    }
}
