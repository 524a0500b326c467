/*
 * Draws wire boxes, spheres, capsules, cylinders, cones and colliders as single debug lines. A
 * shape is worked out in local space around its middle, with local X as the long axis of the round
 * ones, and moved to the world by a matrix; collider and From/To overloads first build that
 * matrix. Curves share one arc state: SetDetails sets step count, start and step angle, and GetCos
 * and GetSin read it, so SetDetails must run before them and again after a helper such as Circle
 * has changed it. Line adds the current DisplayTime and DepthTest and passes the result to Sink.
 */
namespace Rotmarch.Game.Foundation;

/// <summary>
/// Wire shapes drawn as the engine's debug lines. Every shape ends in <see cref="Line(Color, Vector3, Vector3)"/>;
/// main thread only, since the arc state and the capsule tables are shared scratch.
/// </summary>
public static class DebugDraw
{
    public const int MinDetails = 12;
    public const int MidDetails = 24;
    public const int MaxDetails = 36;

    /// <summary>
    /// Pairs along X, Y and Z, negative end first; Diamond picks its edges by these indices.
    /// </summary>
    private static readonly Vector3[] s_DiamondCorner =
    [
        new(-1f, 0f, 0f), new(1f, 0f, 0f), new(0f, -1f, 0f), new(0f, 1f, 0f), new(0f, 0f, -1f), new(0f, 0f, 1f),
    ];

    /// <summary>
    /// A unit cube around the origin: 0 to 3 run round the lower face and 4 to 7 round the upper in
    /// the same order, so corner i + 4 lies above corner i. Box relies on this.
    /// </summary>
    private static readonly Vector3[] s_BoxCorner =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f),
        new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    ];

    private static readonly Color s_Red = new(1f, 0f, 0f, 1f);
    private static readonly Color s_Green = new(0f, 1f, 0f, 1f);
    private static readonly Color s_Blue = new(0f, 0f, 1f, 1f);

    private static int m_Steps;
    private static float m_AngleStart;
    private static float m_AngleStep;
    private static float m_DisplayTime;
    private static bool m_DepthTest = true;
    /// <summary>
    /// Sized for the largest count GetDetailSteps returns; a higher count there would make Capsule
    /// write past the end.
    /// </summary>
    private static readonly float[] m_SinTable = new float[MaxDetails];
    private static readonly float[] m_CosTable = new float[MaxDetails];
    private static readonly Matrix4x4[] m_ToAxisRot = BuildAxisTurns();

    // Scratch corners so the box shapes allocate nothing.
    private static readonly Vector3[] s_Corners = new Vector3[8];

    /// <summary>
    /// Time and depth test travel with each line, so changing the properties later does not affect
    /// lines already sent.
    /// </summary>
    internal delegate void LineSink(Color col, Vector3 from, Vector3 to, float displayTime, bool depthTest);

    /// <summary>Where lines go; tests swap in a recorder.</summary>
    internal static LineSink Sink = EngineLine;

    public static ReadOnlySpan<Vector3> DiamondCorner => s_DiamondCorner;

    public static ReadOnlySpan<Vector3> BoxCorner => s_BoxCorner;

    public static float DisplayTime
    {
        get => m_DisplayTime;
        // Negative values and NaN both fail the comparison and become 0.
        set => m_DisplayTime = value > 0f ? value : 0f;
    }

    public static bool DepthTest
    {
        get => m_DepthTest;
        set => m_DepthTest = value;
    }

    /// <summary>
    /// The limits belong to the finer side: 0.05 gives 24 and 0.3 gives 36. Callers pass the local
    /// radius, so scale in the matrix does not change the count.
    /// </summary>
    public static int GetDetailSteps(float Radius) => Radius < 0.05f ? MinDetails : Radius < 0.3f ? MidDetails : MaxDetails;

    /// <summary>
    /// Sets up a full circle: radius 0.2 gives 24 steps of 15 degrees. Index n would fall on index
    /// 0 again, so callers run to n - 1 and close the ring themselves.
    /// </summary>
    public static int SetDetails(float Radius)
    {
        m_Steps = GetDetailSteps(Radius);
        m_AngleStart = 0f;
        m_AngleStep = 2f * MathF.PI / m_Steps;
        return m_Steps;
    }

    /// <summary>
    /// Sets up an arc, angles in radians, with the share of the full circle's steps rounded up:
    /// half a turn at radius 1 gives 18 steps of 10 degrees. The step is derived from the rounded
    /// count, so index n lands on Start + Range, and an arc has n + 1 points. At least one step
    /// keeps the division valid for a zero range.
    /// </summary>
    public static int SetDetails(float Radius, float Start, float Range)
    {
        m_Steps = Math.Max(1, (int)MathF.Ceiling(Range / (2f * MathF.PI) * GetDetailSteps(Radius)));
        m_AngleStart = Start;
        m_AngleStep = Range / m_Steps;
        return m_Steps;
    }

    /// <summary>
    /// Idx counts steps of the arc set by the latest SetDetails call, whichever method made it.
    /// </summary>
    public static float GetCos(int Idx) => MathF.Cos(m_AngleStart + m_AngleStep * Idx);

    public static float GetSin(int Idx) => MathF.Sin(m_AngleStart + m_AngleStep * Idx);

    public static void TransformToWorld(float X, float Y, float Z, in Matrix4x4 Mat, out Vector3 Res) =>
        Res = Vector3.Transform(new Vector3(X, Y, Z), Mat);

    // ---- lines and arrows ----

    public static void Line(Color Col, Vector3 From, Vector3 To) => Sink(Col, From, To, m_DisplayTime, m_DepthTest);

    public static void Line(Color Col, Vector3 From, Vector3 To, in Matrix4x4 Local2World) =>
        Line(Col, Vector3.Transform(From, Local2World), Vector3.Transform(To, Local2World));

    public static void LineOriented(Color Col, Vector3 From, Vector3 To, float ArrowSize = 0.1f)
    {
        Line(Col, To, From);
        var d = To - From;
        var len = d.Length();
        // With equal ends there is no direction; X stands in so that the arrowhead has finite
        // coordinates.
        d = len > 0f ? d / len : Vector3.UnitX;
        Perpendiculars(d, out var p1, out var p2);
        // Four barbs run from the tip to points ArrowSize back and 0.35 of that to the side: 0.1
        // and 0.035 by default. The head does not shrink with the line, so on a very short one it
        // reaches behind From.
        var back = To - d * ArrowSize;
        var side = 0.35f * ArrowSize;
        Line(Col, To, back + p1 * side);
        Line(Col, To, back - p1 * side);
        Line(Col, To, back + p2 * side);
        Line(Col, To, back - p2 * side);
    }

    /// <summary>
    /// The ends are moved first and the head is built in world space, so matrix scale does not
    /// change its size.
    /// </summary>
    public static void LineOriented(Color Col, Vector3 From, Vector3 To, in Matrix4x4 Local2World) =>
        LineOriented(Col, Vector3.Transform(From, Local2World), Vector3.Transform(To, Local2World));

    // ---- boxes ----

    public static void Box(Color Col, ReadOnlySpan<Vector3> Corners)
    {
        // Corners must be ordered as in BoxCorner, or the edges will cross the faces. Those beyond
        // the eighth are ignored.
        if (Corners.Length < 8) throw new ArgumentException("DebugDraw.Box: 8 corners needed, got " + Corners.Length, nameof(Corners));
        for (var i = 0; i < 4; i++)
        {
            // Wraps 3 back to 0, closing both rings. Four edges below, four above and four
            // uprights make twelve.
            var n = (i + 1) & 3;
            Line(Col, Corners[i], Corners[n]);
            Line(Col, Corners[i + 4], Corners[n + 4]);
        }
        for (var i = 0; i < 4; i++) Line(Col, Corners[i], Corners[i + 4]);
    }

    /// <summary>
    /// Takes full side lengths, since the corner table holds halves: Width 2 spans -1 to 1 along
    /// local X.
    /// </summary>
    public static void Box(Color Col, float Width, float Height, float Depth, in Matrix4x4 Local2World)
    {
        var scale = new Vector3(Width, Height, Depth);
        for (var i = 0; i < 8; i++) s_Corners[i] = Vector3.Transform(s_BoxCorner[i] * scale, Local2World);
        Box(Col, s_Corners);
    }

    public static void Box(Color Col, float Width, float Height, float Depth, Vector3 Center)
    {
        var scale = new Vector3(Width, Height, Depth);
        for (var i = 0; i < 8; i++) s_Corners[i] = Center + s_BoxCorner[i] * scale;
        Box(Col, s_Corners);
    }

    /// <summary>
    /// From (0,0,0) to (2,4,6) gives that size around (1,2,3). Swapped ends give a negative size,
    /// which mirrors the corners but draws the same box.
    /// </summary>
    public static void Box(Color Col, Vector3 Min, Vector3 Max)
    {
        var size = Max - Min;
        Box(Col, size.X, size.Y, size.Z, (Min + Max) * 0.5f);
    }

    public static void Box(Color Col, Bounds AxisAlignedBox) =>
        Box(Col, AxisAlignedBox.center - AxisAlignedBox.extents, AxisAlignedBox.center + AxisAlignedBox.extents);

    /// <summary>
    /// Extents is used as full side lengths: an X of 2 draws a box 2 wide, not 4.
    /// </summary>
    public static void Box(Color Col, Vector3 Extents, in Matrix4x4 Local2World) => Box(Col, Extents.X, Extents.Y, Extents.Z, Local2World);

    /// <summary>The collider as it collides: its size times <paramref name="Scale"/>, around its centre.</summary>
    public static void Box(Color Col, BoxCollider BoxColl, float Scale = 1f)
    {
        // The collider's centre goes into the frame, so Scale grows the box around that centre and
        // not around the transform's origin.
        var frame = ColliderFrame(BoxColl, BoxColl.center);
        var size = BoxColl.size * Scale;
        Box(Col, size.X, size.Y, size.Z, frame);
    }

    // ---- spheres ----

    public static void Sphere(Color Col, float Radius, in Matrix4x4 Local2World)
    {
        // One step count serves the three great circles, since nothing in the loops changes the
        // arc state.
        var n = SetDetails(Radius);
        for (var plane = 0; plane < 3; plane++)
        {
            var prev = SpherePoint(plane, Radius, 0, Local2World);
            var first = prev;
            for (var i = 1; i < n; i++)
            {
                var p = SpherePoint(plane, Radius, i, Local2World);
                Line(Col, prev, p);
                prev = p;
            }
            Line(Col, prev, first);
        }
    }

    public static void Sphere(Color Col, float Radius, Vector3 Center) => Sphere(Col, Radius, Matrix4x4.CreateTranslation(Center));

    public static void Sphere(Color Col, SphereCollider SphColl, float Scale = 1f) =>
        Sphere(Col, SphColl.radius * Scale, ColliderFrame(SphColl, SphColl.center));

    // ---- capsules and cylinders ----

    public static void Capsule(Color Col, float Radius, float Height, in Matrix4x4 Local2World)
    {
        // Height is the distance between the centres of the two end caps, so the whole capsule is
        // Height + 2 × Radius long.
        var h = Height * 0.5f;
        var n = SetDetails(Radius);
        for (var i = 0; i < n; i++)
        {
            // Points are kept already multiplied by Radius because the end rings and the cap arcs
            // both use them.
            m_CosTable[i] = Radius * GetCos(i);
            m_SinTable[i] = Radius * GetSin(i);
        }
        Line(Col, new Vector3(h, Radius, 0f), new Vector3(-h, Radius, 0f), Local2World);
        Line(Col, new Vector3(h, -Radius, 0f), new Vector3(-h, -Radius, 0f), Local2World);
        Line(Col, new Vector3(h, 0f, Radius), new Vector3(-h, 0f, Radius), Local2World);
        Line(Col, new Vector3(h, 0f, -Radius), new Vector3(-h, 0f, -Radius), Local2World);
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 < n ? i + 1 : 0;
            Line(Col, new Vector3(-h, m_CosTable[i], m_SinTable[i]), new Vector3(-h, m_CosTable[j], m_SinTable[j]), Local2World);
            Line(Col, new Vector3(h, m_CosTable[i], m_SinTable[i]), new Vector3(h, m_CosTable[j], m_SinTable[j]), Local2World);
        }
        // The cap arcs need half a turn, where the sine is not negative: with n = 12, j runs from
        // 1 to 6 and covers 0 to 180 degrees.
        var k = n < 4 ? 2 : n / 2 + 1;
        for (var j = 1; j < k; j++)
        {
            float s0 = m_SinTable[j - 1], c0 = m_CosTable[j - 1], s1 = m_SinTable[j], c1 = m_CosTable[j];
            // The sine is added outward from each end and the cosine runs from +Radius to -Radius,
            // which gives a half circle in the XZ plane and one in the XY plane per cap.
            Line(Col, new Vector3(h + s0, 0f, c0), new Vector3(h + s1, 0f, c1), Local2World);
            Line(Col, new Vector3(h + s0, c0, 0f), new Vector3(h + s1, c1, 0f), Local2World);
            Line(Col, new Vector3(-h - s0, 0f, c0), new Vector3(-h - s1, 0f, c1), Local2World);
            Line(Col, new Vector3(-h - s0, c0, 0f), new Vector3(-h - s1, c1, 0f), Local2World);
        }
    }

    public static void Capsule(Color Col, float Radius, Vector3 From, Vector3 To)
    {
        // From and To are the cap centres, so the drawing reaches Radius beyond both. Equal points
        // give length 0, which draws a sphere.
        var frame = FrameBetween(From, To, out var length);
        Capsule(Col, Radius, length, frame);
    }

    public static void Capsule(Color Col, CapsuleCollider CapColl, float Scale = 1f)
    {
        var frame = ColliderFrame(CapColl, CapColl.center);
        // Direction 0 is X and needs no turn; 1 and 2 pick the turns to Y and Z. With row vectors
        // the left matrix acts first, so the capsule is turned in local space before the frame
        // places it.
        if (CapColl.direction > 0) frame = m_ToAxisRot[CapColl.direction - 1] * frame;
        var radius = CapColl.radius * Scale;
        // The collider's height includes both caps, and Capsule wants the part between their
        // centres: height 2 with radius 0.5 gives 1. A height below the diameter gives 0, a plain
        // sphere.
        var height = MathF.Max(0f, CapColl.height - 2f * CapColl.radius) * Scale;
        Capsule(Col, radius, height, frame);
    }

    /// <summary>
    /// Height comes before Radius here, the reverse of Capsule; both are floats, so swapped
    /// arguments still compile.
    /// </summary>
    public static void Cylinder(Color Col, float Height, float Radius, in Matrix4x4 Local2World)
    {
        var h = Height * 0.5f;
        Line(Col, new Vector3(-h, Radius, 0f), new Vector3(h, Radius, 0f), Local2World);
        Line(Col, new Vector3(-h, -Radius, 0f), new Vector3(h, -Radius, 0f), Local2World);
        Line(Col, new Vector3(-h, 0f, Radius), new Vector3(h, 0f, Radius), Local2World);
        Line(Col, new Vector3(-h, 0f, -Radius), new Vector3(h, 0f, -Radius), Local2World);
        Circle(Col, -h, Radius, Local2World);
        Circle(Col, h, Radius, Local2World);
    }

    public static void Cylinder(Color Col, float Radius, Vector3 From, Vector3 To)
    {
        var frame = FrameBetween(From, To, out var length);
        Cylinder(Col, length, Radius, frame);
    }

    // ---- cones ----

    public static void Cone(Color Col, float Height, float RadiusA, float RadiusB, in Matrix4x4 Local2World)
    {
        // RadiusA belongs to the +X end and RadiusB to the -X end. An end of radius 0 is a point
        // and gets no circle.
        var h = Height * 0.5f;
        ConeSides(Col, h, RadiusA, RadiusB, Local2World);
        if (RadiusA > 0f) Circle(Col, h, RadiusA, Local2World);
        if (RadiusB > 0f) Circle(Col, -h, RadiusB, Local2World);
    }

    /// <summary>
    /// The tip points along +X and the base lies at -X.
    /// </summary>
    public static void Cone(Color Col, float Height, float Radius, in Matrix4x4 Local2World) => Cone(Col, Height, 0f, Radius, Local2World);

    public static void ConeSphere(Color Col, float Height, float RadiusA, float RadiusB, in Matrix4x4 Local2World)
    {
        var h = Height * 0.5f;
        ConeSides(Col, h, RadiusA, RadiusB, Local2World);
        // Each cap is part of a sphere that touches the cone's sides smoothly. s turns an end
        // radius into the sphere radius and t shifts its centre along X. Height 4, RadiusA 1 and
        // RadiusB 4 give s = 1.25 and t = 0.75, so the B sphere has radius 5 and centre x = -5,
        // and meets the rim at x = -2, radius 4. Height must not be 0, as both divide by it.
        var s = MathF.Sqrt(Height * Height + (RadiusB - RadiusA) * (RadiusB - RadiusA)) / Height;
        var t = (RadiusB - RadiusA) / Height;
        if (RadiusB > 0f)
        {
            Circle(Col, -h, RadiusB, Local2World);
            var rB = s * RadiusB;
            // The angle between the rim and the sphere's widest ring; the clamp keeps a rounding
            // error from giving Acos a value above 1.
            var a = MathF.Acos(Math.Clamp(RadiusB / rB, -1f, 1f));
            // The wider end shows more than half its sphere and the narrower end less; equal radii
            // give a = 0 and half spheres. This must follow Circle, which overwrites the arc state
            // that CapArcs reads.
            var n = RadiusA < RadiusB ? SetDetails(rB, -a, 2f * a + MathF.PI) : SetDetails(rB, a, MathF.PI - 2f * a);
            var x0 = -h - t * RadiusB;
            // The negative sine scale makes this cap bulge towards -X; the call for the other end
            // passes a positive one.
            CapArcs(Col, n, x0, -rB, rB, Local2World);
        }
        if (RadiusA > 0f)
        {
            Circle(Col, h, RadiusA, Local2World);
            var rA = s * RadiusA;
            var a = MathF.Acos(Math.Clamp(RadiusA / rA, -1f, 1f));
            var n = RadiusA > RadiusB ? SetDetails(rA, -a, 2f * a + MathF.PI) : SetDetails(rA, a, MathF.PI - 2f * a);
            var x0 = h - t * RadiusA;
            CapArcs(Col, n, x0, rA, rA, Local2World);
        }
    }

    // ---- the rest ----

    public static void Diamond(Color Col, float Size, Vector3 Center)
    {
        // Size is the distance from the centre to a corner, so the diamond is 2 × Size across.
        Span<Vector3> c = stackalloc Vector3[6];
        for (var i = 0; i < 6; i++) c[i] = Center + s_DiamondCorner[i] * Size;
        // Four edges form a ring in the XY plane; the loops then join corners 4 and 5, the two
        // ends along Z, to each of its corners.
        Line(Col, c[0], c[2]);
        Line(Col, c[1], c[3]);
        Line(Col, c[2], c[1]);
        Line(Col, c[3], c[0]);
        for (var i = 0; i < 4; i++) Line(Col, c[4], c[i]);
        for (var i = 0; i < 4; i++) Line(Col, c[5], c[i]);
    }

    public static void CoordSystem(float Size, in Matrix4x4 Local2World)
    {
        var o = Local2World.Translation;
        Line(s_Red, o, o + Matrix.GetAxisX(Local2World) * Size);
        Line(s_Green, o, o + Matrix.GetAxisY(Local2World) * Size);
        Line(s_Blue, o, o + Matrix.GetAxisZ(Local2World) * Size);
    }

    public static void Collider(Color Col, Collider? Coll, float Scale = 1f)
    {
        // Null and other collider kinds match no case and draw nothing.
        switch (Coll)
        {
            case BoxCollider box: Box(Col, box, Scale); break;
            case CapsuleCollider cap: Capsule(Col, cap, Scale); break;
            case SphereCollider sph: Sphere(Col, sph, Scale); break;
        }
    }

    // ---- shared steps ----

    private static void EngineLine(Color col, Vector3 from, Vector3 to, float displayTime, bool depthTest) =>
        Debug.DrawLine(from, to, col, displayTime, depthTest);

    /// <summary>
    /// The order must match Capsule's lookup by direction - 1: Y first, then Z. Which way round a
    /// quarter turn goes does not matter, since a capsule looks the same from both ends.
    /// </summary>
    private static Matrix4x4[] BuildAxisTurns()
    {
        var toY = Matrix4x4.Identity;
        Matrix.SetEulerAngles(ref toY, 0f, 0f, MathF.PI * 0.5f);
        var toZ = Matrix4x4.Identity;
        Matrix.SetEulerAngles(ref toZ, 0f, MathF.PI * 0.5f, 0f);
        return [toY, toZ];
    }

    private static Vector3 SpherePoint(int plane, float r, int i, in Matrix4x4 m)
    {
        float c = r * GetCos(i), s = r * GetSin(i);
        // Plane 0 is XY, 1 is XZ and 2 is YZ.
        var p = plane switch { 0 => new Vector3(c, s, 0f), 1 => new Vector3(c, 0f, s), _ => new Vector3(0f, c, s) };
        return Vector3.Transform(p, m);
    }

    // A closed circle in the local YZ plane at x.
    private static void Circle(Color col, float x, float r, in Matrix4x4 m)
    {
        // Replaces the shared arc state, so a caller in the middle of its own arc has to call
        // SetDetails again.
        var n = SetDetails(r);
        var first = Vector3.Transform(new Vector3(x, r * GetCos(0), r * GetSin(0)), m);
        var prev = first;
        for (var i = 1; i < n; i++)
        {
            var p = Vector3.Transform(new Vector3(x, r * GetCos(i), r * GetSin(i)), m);
            Line(col, prev, p);
            prev = p;
        }
        // Ends on the stored first point, so the ring closes without a rounding gap.
        Line(col, prev, first);
    }

    private static void ConeSides(Color col, float h, float radiusA, float radiusB, in Matrix4x4 m)
    {
        Line(col, new Vector3(-h, radiusB, 0f), new Vector3(h, radiusA, 0f), m);
        Line(col, new Vector3(-h, -radiusB, 0f), new Vector3(h, -radiusA, 0f), m);
        Line(col, new Vector3(-h, 0f, radiusB), new Vector3(h, 0f, radiusA), m);
        Line(col, new Vector3(-h, 0f, -radiusB), new Vector3(h, 0f, -radiusA), m);
    }

    // Two arcs of a spherical cap: x = x0 + sinScale × sin(i), r × cos(i) along Z, then along Y.
    private static void CapArcs(Color col, int n, float x0, float sinScale, float r, in Matrix4x4 m)
    {
        // Draws n segments between n + 1 points, so the caller's SetDetails must be the latest one
        // and n its result.
        for (var i = 1; i <= n; i++)
        {
            float xa = x0 + sinScale * GetSin(i - 1), xb = x0 + sinScale * GetSin(i);
            float ca = r * GetCos(i - 1), cb = r * GetCos(i);
            Line(col, new Vector3(xa, 0f, ca), new Vector3(xb, 0f, cb), m);
            Line(col, new Vector3(xa, ca, 0f), new Vector3(xb, cb, 0f), m);
        }
    }

    private static Matrix4x4 ColliderFrame(Collider coll, Vector3 center)
    {
        var t = coll.transform;
        var frame = t.localToWorldMatrix;
        // Keeps the transform's axes but moves the origin to the collider's centre, so shapes can
        // be built around zero. The matrix is a local value; the transform is not changed.
        frame.Translation = t.TransformPoint(center);
        return frame;
    }

    // Local X along From→To, origin in the middle.
    private static Matrix4x4 FrameBetween(Vector3 from, Vector3 to, out float length)
    {
        var d = to - from;
        length = d.Length();
        // Coincident points have no direction; X is used so that the frame stays finite.
        var x = length > 0f ? d / length : Vector3.UnitX;
        Perpendiculars(x, out var p1, out var p2);
        return Matrix.Create((from + to) * 0.5f, x, p1, p2);
    }

    // Two unit vectors perpendicular to d and to each other (d, p1, p2 right-handed).
    private static void Perpendiculars(Vector3 d, out Vector3 p1, out Vector3 p2)
    {
        // A direction close to Y would make the cross product with Y nearly zero and the
        // normalised result unreliable, so X is used there. For d = X this gives p1 = Y and p2 =
        // Z.
        var helper = MathF.Abs(d.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        p2 = Vector3.Normalize(Vector3.Cross(d, helper));
        // Needs no normalising, because p2 and d are perpendicular unit vectors; d must therefore
        // come in with length 1.
        p1 = Vector3.Cross(p2, d);
    }
}
