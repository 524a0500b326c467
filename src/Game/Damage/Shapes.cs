/*
 * Casts rays and swept spheres against boxes, capsules and spheres in world space. The owner sets
 * sizes, scale and pose, then calls RayCast or SphereCast, which write hits nearest first into the
 * caller's array and return how many. UpdateBBox is a separate step: moving or resizing a shape
 * does not refresh m_BBox, and the casts do not read it. Sweeps work by casting a ray at an
 * enlarged shape and moving the hit points back to the real surface.
 */
namespace Rotmarch.Game.Damage;

/// <summary>A world-space hit shape: pure math, written into by the bone-following components.</summary>
public class Shape
{
    /// <summary>
    /// m_Time is the distance along the ray in units of Direction's length. After a sphere cast it
    /// belongs to the moving sphere's centre, while m_Point lies on the shape, so the point is not
    /// Origin + Direction * m_Time.
    /// </summary>
    public struct HitInfo
    {
        public Vector3 m_Point;
        public Vector3 m_Normal;
        public float m_Time;
    }

    /// <summary>World-aligned bounds: minimum x, y, z, then maximum x, y, z.</summary>
    public readonly float[] m_BBox = new float[6];

    /// <summary>
    /// The array needs room for two hits, entry and exit. Only the returned number of entries is
    /// valid; later ones keep whatever an earlier cast left there.
    /// </summary>
    public virtual int RayCast(Vector3 Origin, Vector3 Direction, HitInfo[] Hits) => 0;

    public virtual int SphereCast(Vector3 Origin, Vector3 Direction, float Radius, HitInfo[] Hits) => 0;

    public virtual void UpdateBBox() { }

    protected void SetBBox(Vector3 center, Vector3 half)
    {
        m_BBox[0] = center.X - half.X; m_BBox[1] = center.Y - half.Y; m_BBox[2] = center.Z - half.Z;
        m_BBox[3] = center.X + half.X; m_BBox[4] = center.Y + half.Y; m_BBox[5] = center.Z + half.Z;
    }

    /// <summary>
    /// Lengths up to 0.00001 give the zero vector instead of dividing by almost nothing.
    /// </summary>
    protected static Vector3 SafeNormalize(Vector3 v)
    {
        var len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }

    protected static void Write(HitInfo[] hits, int index, Vector3 point, Vector3 normal, float time)
    {
        hits[index].m_Point = point;
        hits[index].m_Normal = normal;
        hits[index].m_Time = time;
    }

    protected static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>
/// Oriented box tested as three pairs of parallel planes. The extents are half sizes, measured from
/// the centre along each axis.
/// </summary>
public class ShapeBox : Shape
{
    public Vector3 m_Center;
    public Vector3 m_Extents;
    /// <summary>
    /// The size the casts and bounds use; both SetExtents and SetScale recompute it.
    /// </summary>
    public Vector3 m_ExtentsScaled;
    public float m_Scale = 1f;

    /// <summary>Outward face normals: +x, +y, +z, −x, −y, −z.</summary>
    public readonly Vector3[] m_Axis = { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ };

    public ShapeBox(Vector3 extents) => SetExtents(extents);

    public void SetPos(Vector3 pos) => m_Center = pos;

    public void SetRot(Quaternion rot) =>
        SetAxes(Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot));

    /// <summary>A frame without scale: its axes and its origin.</summary>
    public void SetFrame(in Matrix4x4 frame)
    {
        // The rows of the matrix are the axes. They must be unit length and perpendicular, as size
        // comes only from the scaled extents.
        SetAxes(new Vector3(frame.M11, frame.M12, frame.M13), new Vector3(frame.M21, frame.M22, frame.M23), new Vector3(frame.M31, frame.M32, frame.M33));
        m_Center = frame.Translation;
    }

    public void SetAxes(Vector3 x, Vector3 y, Vector3 z)
    {
        m_Axis[0] = x; m_Axis[1] = y; m_Axis[2] = z;
        // The opposite of face k sits at k + 3, and Slab relies on this when it returns face
        // numbers.
        m_Axis[3] = -x; m_Axis[4] = -y; m_Axis[5] = -z;
    }

    public void SetExtents(Vector3 extents)
    {
        m_Extents = extents;
        m_ExtentsScaled = m_Extents * m_Scale;
    }

    public void SetScale(float scale)
    {
        m_Scale = scale;
        m_ExtentsScaled = m_Extents * m_Scale;
    }

    /// <summary>
    /// Keeps the overlap of the three spans in which the ray is between each pair of faces, along
    /// with the face that set each end. For half extents of 1 at the origin, a ray from (-3, 0, 0)
    /// along +x spans 2 to 4 on x and is unbounded on y and z, so it hits at 2 with normal -x and
    /// at 4 with normal +x.
    /// </summary>
    public override int RayCast(Vector3 O, Vector3 D, HitInfo[] Hits)
    {
        var P = O - m_Center;
        Slab(P, D, 0, out var tEnter, out var tExit, out var fEnter, out var fExit);
        Slab(P, D, 1, out var yEnter, out var yExit, out var fyEnter, out var fyExit);
        if (tExit < yEnter || tEnter > yExit) return 0;
        if (yEnter > tEnter) { tEnter = yEnter; fEnter = fyEnter; }
        if (yExit < tExit) { tExit = yExit; fExit = fyExit; }
        Slab(P, D, 2, out var zEnter, out var zExit, out var fzEnter, out var fzExit);
        if (tExit < zEnter || tEnter > zExit) return 0;
        if (zEnter > tEnter) { tEnter = zEnter; fEnter = fzEnter; }
        if (zExit < tExit) { tExit = zExit; fExit = fzExit; }

        var n = 0;
        // An end behind the origin is left out, so a ray starting inside the box reports only its
        // exit, with the outward normal.
        if (tEnter >= 0f) Write(Hits, n++, O + D * tEnter, m_Axis[fEnter], tEnter);
        if (tExit >= 0f) Write(Hits, n++, O + D * tExit, m_Axis[fExit], tExit);
        return n;
    }

    private void Slab(Vector3 P, Vector3 D, int k, out float tEnter, out float tExit, out int faceEnter, out int faceExit)
    {
        var a = m_Axis[k];
        var e = Get(m_ExtentsScaled, k);
        // A ray parallel to the faces gives an infinite inv. Strictly between them the span
        // becomes minus to plus infinity and limits nothing; outside them both ends are the same
        // infinity and the overlap tests reject the ray.
        var inv = 1f / Vector3.Dot(D, a);
        var p = Vector3.Dot(P, a);
        // The sign tells which way the ray runs along the axis: going with it, the ray enters by
        // the negative face and leaves by the positive one.
        if (inv >= 0f)
        {
            tEnter = inv * (-e - p); tExit = inv * (e - p);
            faceEnter = k + 3; faceExit = k;
        }
        else
        {
            tEnter = inv * (e - p); tExit = inv * (-e - p);
            faceEnter = k; faceExit = k + 3;
        }
    }

    /// <summary>A box grows by 0.9 of the radius only, so a sweep does not round off its corners too generously.</summary>
    public override int SphereCast(Vector3 O, Vector3 D, float Radius, HitInfo[] Hits)
    {
        // RayCast reads the field, so the larger size is put there for the call and taken out
        // again before the clamping below, which needs the real size.
        var saved = m_ExtentsScaled;
        m_ExtentsScaled += new Vector3(0.9f * Radius);
        var n = RayCast(O, D, Hits);
        m_ExtentsScaled = saved;
        for (var i = 0; i < n; i++)
        {
            var p = Hits[i].m_Point;
            // Clamps the point to the real box one axis at a time. With half extent 1 and radius
            // 0.5 the box was grown to 1.45, so a hit at x = -1.45 moves to -1. Normal and time
            // stay those of the grown box.
            for (var k = 0; k < 3; k++)
            {
                var a = m_Axis[k];
                var e = Get(m_ExtentsScaled, k);
                var c = Vector3.Dot(p - m_Center, a);
                if (c > e) p -= (c - e) * a;
                else if (c < -e) p -= (c + e) * a;
            }
            Hits[i].m_Point = p;
        }
        return n;
    }

    public override void UpdateBBox()
    {
        var half = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            var s = 0f;
            // Each box axis adds its reach along world axis i; absolute values make the sum the
            // farthest corner. Extents (2, 1, 1) turned 90 degrees about y give a half size of (1,
            // 1, 2).
            for (var k = 0; k < 3; k++) s += MathF.Abs(Get(m_ExtentsScaled, k) * Get(m_Axis[k], i));
            half = i == 0 ? half with { X = s } : i == 1 ? half with { Y = s } : half with { Z = s };
        }
        SetBBox(m_Center, half);
    }
}

/// <summary>
/// All points within the radius of a segment. m_Length is the segment between the cap centres, so
/// the full length is m_Length plus twice the radius.
/// </summary>
public class ShapeCapsule : Shape
{
    public Vector3 m_Center;

    /// <summary>[0] the long axis, [1] and [2] the other two axes of the frame.</summary>
    public readonly Vector3[] m_Axis = { Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX };
    public float m_Radius;
    public float m_Length;
    public float m_Scale = 1f;
    public float m_RadiusScaled;
    public float m_LengthHalfScaled;

    /// <summary>Up to two (ray parameter, axial coordinate) pairs; scratch shared by every capsule.</summary>
    public static readonly float[] m_Intersection = new float[4];

    public ShapeCapsule(float length, float radius)
    {
        m_Length = length;
        m_Radius = radius;
        Rescale();
    }

    /// <summary>
    /// Must follow each change of length, radius or scale, since casts and bounds read only the
    /// scaled values.
    /// </summary>
    private void Rescale()
    {
        m_RadiusScaled = m_Radius * m_Scale;
        m_LengthHalfScaled = m_Length * m_Scale * 0.5f;
    }

    /// <summary>Origin of a scale-free frame and its axis number <paramref name="Dir"/> as the long axis.</summary>
    public void SetFrame(in Matrix4x4 Frame, int Dir)
    {
        m_Center = Frame.Translation;
        // Dir is 0, 1 or 2, and the other two axes follow in cyclic order: 1 gives y, z, x, the
        // same as the initial axes.
        m_Axis[0] = Row(Frame, Dir);
        m_Axis[1] = Row(Frame, (Dir + 1) % 3);
        m_Axis[2] = Row(Frame, (Dir + 2) % 3);
    }

    private static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    public void SetLength(float length) { m_Length = length; Rescale(); }

    public void SetRadius(float radius) { m_Radius = radius; Rescale(); }

    public void SetScale(float scale) { m_Scale = scale; Rescale(); }

    public override int RayCast(Vector3 O, Vector3 D, HitInfo[] Hits)
    {
        // The pairs sit in a static array and last only until the next capsule is cast, so they
        // are used up here and capsule casts must not overlap.
        var pairs = ComputeIntersection(O, D);
        var n = 0;
        for (var i = 0; i < pairs; i++)
        {
            var t = m_Intersection[i * 2];
            if (t < 0f) continue;
            var point = O + D * t;
            // The normal points away from the segment: the stored axial coordinate picks the
            // nearest point on it, which for a cap is the end at -h or h.
            var normal = SafeNormalize(point - (m_Center + m_Axis[0] * m_Intersection[i * 2 + 1]));
            Write(Hits, n++, point, normal, t);
        }
        return n;
    }

    public override int SphereCast(Vector3 O, Vector3 D, float Radius, HitInfo[] Hits)
    {
        // A sphere swept against a capsule equals a ray against a capsule whose radius is larger
        // by the sphere's, so the result is exact at the caps too. Stepping back by Radius along
        // the normal then lands on the real surface.
        m_RadiusScaled += Radius;
        var n = RayCast(O, D, Hits);
        m_RadiusScaled -= Radius;
        for (var i = 0; i < n; i++) Hits[i].m_Point -= Hits[i].m_Normal * Radius;
        return n;
    }

    /// <summary>The line against the capsule: 0, 1 or 2 pairs in <see cref="m_Intersection"/>, ascending.</summary>
    public int ComputeIntersection(Vector3 O, Vector3 D)
    {
        // Splits origin and direction into two parts across the axis (u, v) and one along it (w).
        // D must be unit length: m is used as a cosine and the cap equations leave out the squared
        // length of D.
        var P = O - m_Center;
        var Pu = Vector3.Dot(P, m_Axis[1]);
        var Pv = Vector3.Dot(P, m_Axis[2]);
        var Pw = Vector3.Dot(P, m_Axis[0]);
        var Du = Vector3.Dot(D, m_Axis[1]);
        var Dv = Vector3.Dot(D, m_Axis[2]);
        var m = Vector3.Dot(D, m_Axis[0]);
        var r = m_RadiusScaled;
        var h = m_LengthHalfScaled;
        var I = m_Intersection;

        // A ray along the axis would make a, the divisor below, almost zero, so it is solved
        // directly on the caps. With r = 1, h = 2 and an origin on the axis at w = -5 heading up,
        // s is 3 and the hits are at 2 and 8.
        if (1f - MathF.Abs(m) <= 0.00001f)
        {
            var d = r * r - (Pu * Pu + Pv * Pv);
            if (d < 0f) return 0;
            var s = MathF.Sqrt(d) + h;
            if (m < 0f) { I[0] = Pw - s; I[1] = h; I[2] = Pw + s; I[3] = -h; }
            else { I[0] = -Pw - s; I[1] = -h; I[2] = s - Pw; I[3] = h; }
            return 2;
        }

        var n = 0;
        // The endless cylinder around the axis gives a*t*t + 2*b*t + c = 0.
        var a = Du * Du + Dv * Dv;
        var b = Pu * Du + Pv * Dv;
        var c = Pu * Pu + Pv * Pv - r * r;
        var disc = b * b - a * c;
        // The cylinder encloses both caps, so a line that misses it misses the whole capsule.
        if (disc < 0f) return 0;
        if (disc > 0f)
        {
            var root = MathF.Sqrt(disc);
            var t0 = (-b - root) / a;
            // A root counts only where it lies between the ends; beyond them the surface is a cap,
            // tested further down.
            if (MathF.Abs(Pw + m * t0) <= h) Store(ref n, t0, Pw + m * t0);
            var t1 = (root - b) / a;
            if (MathF.Abs(Pw + m * t1) <= h) Store(ref n, t1, Pw + m * t1);
            if (n == 2) return 2;
        }
        else
        {
            // The line just touches the cylinder. If it does so past an end, the search goes on to
            // the caps.
            var t = -b / a;
            if (MathF.Abs(Pw + m * t) <= h)
            {
                Store(ref n, t, Pw + m * t);
                return 1;
            }
        }

        // Same equation for the sphere centred at w = -h, where the leading factor is 1 for a unit
        // direction. Only roots at or beyond that end count, because the rest of this sphere lies
        // inside the capsule.
        var b1 = b + m * (Pw + h);
        var c1 = c + (Pw + h) * (Pw + h);
        disc = b1 * b1 - c1;
        if (disc > 0f)
        {
            var root = MathF.Sqrt(disc);
            var t = -b1 - root;
            if (Pw + m * t <= -h && Store(ref n, t, -h)) return 2;
            t = root - b1;
            if (Pw + m * t <= -h && Store(ref n, t, -h)) return 2;
        }
        else if (MathF.Abs(disc) <= 0.00001f && Pw - m * b1 <= -h)
        {
            if (Store(ref n, -b1, -h)) return 2;
        }

        // Moves the equation to the sphere at w = h without starting over: the (Pw + h) square
        // exceeds the (Pw - h) square by 4 * h * Pw.
        var b2 = b1 - 2f * h * m;
        var c2 = c1 - 4f * h * Pw;
        disc = b2 * b2 - c2;
        if (disc > 0f)
        {
            var root = MathF.Sqrt(disc);
            var t = -b2 - root;
            if (Pw + m * t >= h && Store(ref n, t, h)) return 2;
            t = root - b2;
            if (Pw + m * t >= h && Store(ref n, t, h)) return 2;
        }
        else if (MathF.Abs(disc) <= 0.000001f && Pw - m * b2 >= h)
        {
            if (Store(ref n, -b2, h)) return 2;
        }
        return n;
    }

    /// <summary>Adds a pair in ascending order; true once two are stored.</summary>
    private static bool Store(ref int n, float t, float z)
    {
        var I = m_Intersection;
        if (n == 0)
        {
            I[0] = t; I[1] = z;
            n = 1;
            return false;
        }
        // Cylinder and cap roots do not arrive in order of t, so a smaller second one pushes the
        // first into the later slot.
        if (t < I[0])
        {
            I[2] = I[0]; I[3] = I[1];
            I[0] = t; I[1] = z;
        }
        else
        {
            I[2] = t; I[3] = z;
        }
        n = 2;
        return true;
    }

    public override void UpdateBBox()
    {
        var r = m_RadiusScaled;
        var h = m_LengthHalfScaled;
        var a = m_Axis[0];
        // The segment reaches |axis * h| along each world axis and the radius adds to it all
        // round: an upright capsule with r = 0.5 and h = 1 gets (0.5, 1.5, 0.5).
        SetBBox(m_Center, new Vector3(r + MathF.Abs(a.X * h), r + MathF.Abs(a.Y * h), r + MathF.Abs(a.Z * h)));
    }
}

public class ShapeSphere : Shape
{
    public Vector3 m_Center;
    public float m_Radius;
    public float m_RadiusScaled;
    public float m_Scale = 1f;

    public ShapeSphere(float radius) => m_Radius = radius;

    public void SetPos(Vector3 pos) => m_Center = pos;

    public void SetFrame(in Matrix4x4 frame) => m_Center = frame.Translation;

    /// <summary>
    /// Turning a sphere about its centre changes nothing, so there is no rotation to keep.
    /// </summary>
    public void SetRot(Quaternion rot) { }

    public void SetRadius(float radius)
    {
        m_Radius = radius;
        m_RadiusScaled = m_Radius * m_Scale;
    }

    public void SetScale(float scale)
    {
        m_Scale = scale;
        m_RadiusScaled = m_Radius * m_Scale;
    }

    public override int RayCast(Vector3 O, Vector3 D, HitInfo[] Hits)
    {
        var n = Intersect(O, D, m_RadiusScaled, out var t0, out var t1);
        for (var i = 0; i < n; i++)
        {
            var t = i == 0 ? t0 : t1;
            var point = O + D * t;
            Write(Hits, i, point, SafeNormalize(point - m_Center), t);
        }
        return n;
    }

    public override int SphereCast(Vector3 O, Vector3 D, float Radius, HitInfo[] Hits)
    {
        var n = Intersect(O, D, m_RadiusScaled + Radius, out var t0, out var t1);
        for (var i = 0; i < n; i++)
        {
            var t = i == 0 ? t0 : t1;
            var normal = SafeNormalize(O + D * t - m_Center);
            // The point is put on the real sphere, not the grown one. With radius 1 and a sweep of
            // 0.5 from x = -5 along +x, the time is 3.5 and the point is at x = -1.
            Write(Hits, i, m_Center + normal * m_RadiusScaled, normal, t);
        }
        return n;
    }

    /// <summary>
    /// Solves t*t + 2*b*t + c = 0, which needs a unit D. Only roots above 0 are returned, so an
    /// origin inside the sphere yields just the exit.
    /// </summary>
    private int Intersect(Vector3 O, Vector3 D, float r, out float first, out float second)
    {
        first = second = 0f;
        var L = O - m_Center;
        var b = Vector3.Dot(D, L);
        var c = L.LengthSquared() - r * r;
        var disc = b * b - c;
        if (disc < 0f) return 0;
        var n = 0;
        if (disc >= 0.00001f)
        {
            var root = MathF.Sqrt(disc);
            var t0 = -b - root;
            if (t0 > 0f) { first = t0; n = 1; }
            var t1 = root - b;
            if (t1 > 0f)
            {
                // With the near root behind the origin, the far one takes the first slot, keeping
                // the results packed from the front.
                if (n == 0) first = t1; else second = t1;
                n++;
            }
            return n;
        }
        // The line grazes the sphere, so both roots merge into one at -b, reported only if it lies
        // ahead.
        if (b < 0f) { first = -b; return 1; }
        return 0;
    }

    public override void UpdateBBox() => SetBBox(m_Center, new Vector3(m_RadiusScaled));
}
