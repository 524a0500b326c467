/*
 * Geometry for gameplay: boxes, point-in-collider tests, closest points, intersections, a view
 * frustum and a first-hit ray query. Most of it is pure calculation on values passed in; collider
 * scaling changes the collider it is given. Two parts share static state. Frustum must be filled
 * by a Setup call before its inside tests mean anything, and CollisionUtils casts through a
 * replaceable RayCaster into one reused hit list, which it then sorts and filters.
 */
namespace Rotmarch.Game.Foundation;

/// <summary>An axis-aligned box: a centre and half-extents (its size is twice the extents).</summary>
public struct AxisBox(Vector3 center, Vector3 extents)
{
    public Vector3 center = center;
    public Vector3 extents = extents;

    public readonly Vector3 size => extents * 2f;

    public readonly Vector3 min => center - extents;

    public readonly Vector3 max => center + extents;

    /// <summary>
    /// Expects min &lt;= max on each axis, otherwise extents turn negative. For example, (0,0,0)
    /// and (4,2,2) give centre (2,1,1) and extents (2,1,1).
    /// </summary>
    public static AxisBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);
}

/// <summary>The invalid-box convention used when merging boxes.</summary>
public static class BoundsExtension
{
    public static readonly Vector3 InvalidSize = new(-0.1f, -0.1f, -0.1f);

    /// <summary>
    /// Only X is examined, so a box with no width along X counts as invalid whatever its Y and Z.
    /// </summary>
    public static bool IsValid(ref AxisBox B) => B.extents.X * 2f > 0f;

    /// <summary>
    /// InvalidSize is a full size, so it is halved to fit extents. The centre is left alone.
    /// </summary>
    public static void Invalidate(ref AxisBox B) => B.extents = InvalidSize * 0.5f;

    /// <summary>
    /// An invalid Target simply takes over B, so a union can start from an invalidated box and
    /// merge the parts one by one. On one axis, merging 0..1 into 3..4 gives 0..4, gap included.
    /// </summary>
    public static void MergeTo(ref AxisBox B, ref AxisBox Target)
    {
        if (!IsValid(ref Target))
        {
            Target = B;
            return;
        }
        if (!IsValid(ref B)) return;
        Target = AxisBox.FromMinMax(Vector3.Min(B.min, Target.min), Vector3.Max(B.max, Target.max));
    }
}

/// <summary>
/// Point-in-collider tests and collider scaling. The tests work in the transform's local space on the collider's
/// local values; the value-taking forms serve shapes that are not colliders.
/// </summary>
public static class ColliderUtils
{
    /// <summary>
    /// A transform passed in replaces the collider's own, which tests the same shape at another
    /// pose.
    /// </summary>
    public static bool PointInCollider(Vector3 point, BoxCollider collider, Transform? transform = null) =>
        PointInBox(point, transform ?? collider.transform, collider.center, collider.size);

    public static bool PointInCollider(Vector3 point, CapsuleCollider collider, Transform? transform = null) =>
        PointInCapsule(point, transform ?? collider.transform, collider.center, collider.radius, collider.height, collider.direction);

    public static bool PointInCollider(Vector3 point, SphereCollider collider, Transform? transform = null) =>
        PointInSphere(point, transform ?? collider.transform, collider.center, collider.radius);

    /// <summary>
    /// Scales the size around the collider's centre, which stays put. The factor applies to the
    /// current size, so repeated calls multiply.
    /// </summary>
    public static void ScaleCollider(BoxCollider collider, float scale) => collider.size *= scale;

    public static void ScaleCollider(CapsuleCollider collider, float scale)
    {
        collider.radius *= scale;
        collider.height *= scale;
    }

    public static void ScaleCollider(SphereCollider collider, float scale) => collider.radius *= scale;

    /// <summary>Scales a box, capsule or sphere; false (and unchanged) for any other kind.</summary>
    public static bool ScaleCollider(Collider collider, float scale)
    {
        // The typed variables select the specific overloads above, so this does not call itself. A
        // null collider matches no case and gives false.
        switch (collider)
        {
            case BoxCollider box: ScaleCollider(box, scale); return true;
            case CapsuleCollider capsule: ScaleCollider(capsule, scale); return true;
            case SphereCollider sphere: ScaleCollider(sphere, scale); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Moving the point into local space lets an axis-aligned test serve a rotated or scaled box,
    /// with center and size in local units.
    /// </summary>
    public static bool PointInBox(Vector3 worldPoint, Transform transform, Vector3 center, Vector3 size) =>
        PointInBoxLocal(transform.InverseTransformPoint(worldPoint), center, size);

    public static bool PointInBoxLocal(Vector3 local, Vector3 center, Vector3 size)
    {
        var d = Vector3.Abs(local - center);
        var half = size * 0.5f;
        // Points exactly on a face count as inside.
        return d.X <= half.X && d.Y <= half.Y && d.Z <= half.Z;
    }

    /// <summary>Direction 0, 1, 2 = x, y, z axis. The segment spans the full height, so ends reach one radius further.</summary>
    public static bool PointInCapsuleLocal(Vector3 local, Vector3 center, float radius, float height, int direction)
    {
        // With height 2 and radius 0.5 around the origin, the segment runs from -1 to 1 and the
        // capsule reaches 1.5 at either end.
        var half = height * 0.5f;
        var axis = direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var q = ClosestPoint.PointSegment(local, center - half * axis, center + half * axis);
        return (local - q).LengthSquared() <= radius * radius;
    }

    public static bool PointInCapsule(Vector3 worldPoint, Transform transform, Vector3 center, float radius, float height, int direction) =>
        PointInCapsuleLocal(transform.InverseTransformPoint(worldPoint), center, radius, height, direction);

    /// <summary>
    /// Compares squares to avoid a square root; a point on the surface is inside.
    /// </summary>
    public static bool PointInSphereLocal(Vector3 local, Vector3 center, float radius) => (local - center).LengthSquared() <= radius * radius;

    public static bool PointInSphere(Vector3 worldPoint, Transform transform, Vector3 center, float radius) =>
        PointInSphereLocal(transform.InverseTransformPoint(worldPoint), center, radius);
}

public static class ColliderExtension
{
    public static bool IsPointInside(this BoxCollider collider, Vector3 point) => ColliderUtils.PointInCollider(point, collider);

    public static bool IsPointInside(this CapsuleCollider collider, Vector3 point) => ColliderUtils.PointInCollider(point, collider);

    public static bool IsPointInside(this SphereCollider collider, Vector3 point) => ColliderUtils.PointInCollider(point, collider);

    public static void Scale(this BoxCollider collider, float scale) => ColliderUtils.ScaleCollider(collider, scale);

    public static void Scale(this CapsuleCollider collider, float scale) => ColliderUtils.ScaleCollider(collider, scale);

    public static void Scale(this SphereCollider collider, float scale) => ColliderUtils.ScaleCollider(collider, scale);

    /// <summary>
    /// Chosen when the collider is known only by its base type. The real type is examined at run
    /// time, and an unsupported kind stays unchanged with a warning.
    /// </summary>
    public static void Scale(this Collider collider, float scale)
    {
        if (!ColliderUtils.ScaleCollider(collider, scale)) Debug.LogWarning("Not implemented for this collider type!");
    }
}

public static class ClosestPoint
{
    public static Vector3 PointSegment(Vector3 P, Vector3 S0, Vector3 S1)
    {
        var d = S1 - S0;
        var t = Vector3.Dot(P - S0, d);
        // Leaving here for t <= 0 also covers a segment of zero length, so the division below
        // never has a zero divisor.
        if (t <= 0f) return S0;
        var dd = Vector3.Dot(d, d);
        if (t >= dd) return S1;
        // For P (1,3,0) and a segment from the origin to (4,0,0), t is 4 and dd is 16, which gives
        // (1,0,0).
        return S0 + d * (t / dd);
    }

    /// <summary>
    /// The result is not clamped, so it can lie behind RayO: the ray is treated as an endless line.
    /// RayD need not be unit length, but a zero vector gives NaN.
    /// </summary>
    public static Vector3 PointRay(Vector3 P, Vector3 RayO, Vector3 RayD) =>
        RayO + RayD * (Vector3.Dot(P - RayO, RayD) / Vector3.Dot(RayD, RayD));

    /// <summary>
    /// Clamps each axis on its own, so a point inside comes back unchanged. For p = 5, c = 1 and e
    /// = 2 the overshoot d is 2 and the result 3.
    /// </summary>
    public static Vector3 PointBounds(Vector3 P, in AxisBox box)
    {
        return new Vector3(Axis(P.X, box.center.X, box.extents.X), Axis(P.Y, box.center.Y, box.extents.Y), Axis(P.Z, box.center.Z, box.extents.Z));

        static float Axis(float p, float c, float e)
        {
            var d = MathF.Abs(p - c) - e;
            if (d <= 0f) return p;
            return p > c ? p - d : p + d;
        }
    }

    /// <summary>
    /// Pulls P straight towards the box centre until it meets the surface, which is not generally
    /// the nearest point. With extents (1,1,1) around the origin, P (4,2,0) has the smallest ratio
    /// 1/4, so f is 0.75 and the result (1,0.5,0), where PointBounds gives (1,1,0). Inside the box
    /// f is 0 and P is returned.
    /// </summary>
    public static Vector3 PointBoundsCenter(Vector3 P, in AxisBox box)
    {
        var diff = P - box.center;
        var k = MathF.Min(Ratio(box.extents.X, diff.X), MathF.Min(Ratio(box.extents.Y, diff.Y), Ratio(box.extents.Z, diff.Z)));
        var f = MathF.Max(1f - k, 0f);
        return P - diff * f;

        // An axis with no offset must not limit the move, so it yields infinity and drops out of
        // the minimum.
        static float Ratio(float e, float d) => d == 0f ? float.PositiveInfinity : e / MathF.Abs(d);
    }

    /// <summary>
    /// Treats both inputs as endless lines with directions of any length. For a line through the
    /// origin along X and one through (2,3,1) along Y, s is 2 and t is -3, giving (2,0,0) and
    /// (2,0,1).
    /// </summary>
    public static void LineLine(Vector3 a, Vector3 aD, Vector3 b, Vector3 bD, out Vector3 aClosest, out Vector3 bClosest)
    {
        var aa = Vector3.Dot(aD, aD);
        var ab = Vector3.Dot(aD, bD);
        var bb = Vector3.Dot(bD, bD);
        var den = MathF.Abs(aa * bb - ab * ab);
        if (den > Mathf.Epsilon)
        {
            var r = a - b;
            var d = Vector3.Dot(aD, r);
            var e = Vector3.Dot(bD, r);
            var s = (ab * e - bb * d) / den;
            var t = (aa * e - ab * d) / den;
            aClosest = a + aD * s;
            bClosest = b + bD * t;
        }
        else
        {
            // With a zero-length direction, or parallel lines whose products cancel, there is no
            // unique pair, so the given points are returned; they need not be the closest ones.
            aClosest = a;
            bClosest = b;
        }
    }
}

public static class SquareDistance
{
    /// <summary>
    /// The result is a squared length, so compare it with a squared threshold.
    /// </summary>
    public static float PointSegment(Vector3 P, Vector3 S0, Vector3 S1) => (P - ClosestPoint.PointSegment(P, S0, S1)).LengthSquared();

    public static float PointRay(Vector3 P, Vector3 RayO, Vector3 RayD) => (P - ClosestPoint.PointRay(P, RayO, RayD)).LengthSquared();
}

/// <summary>A plane: unit normal n and distance d; x lies on it when n·x + d = 0.</summary>
public struct PlaneND(Vector3 normal, float distance)
{
    public Vector3 normal = normal;
    /// <summary>
    /// This is minus the plane's offset along the normal: the plane y = 3 with normal (0,1,0) has
    /// distance -3.
    /// </summary>
    public float distance = distance;
}

public static class Intersection
{
    private const float Eps = 1e-6f;

    /// <summary>
    /// RayD must be unit length, because the quadratic leaves out its squared length. A start
    /// inside or on the sphere is a hit for any RayL. From the origin along Z to a sphere of radius
    /// 1 at (0,0,5), c is 24, b is -5, disc is 1 and t is 4, so RayL must be at least 4.
    /// </summary>
    public static bool RaySphere(Vector3 RayO, Vector3 RayD, float RayL, Vector3 SphereC, float SphereR)
    {
        var m = RayO - SphereC;
        var c = Vector3.Dot(m, m) - SphereR * SphereR;
        if (c <= 0f) return true;
        var b = Vector3.Dot(RayD, m);
        var disc = b * b - c;
        if (disc < -Eps) return false;
        // A discriminant within Eps of zero counts as a tangent touch, with a single contact at
        // -b.
        var t = disc > Eps ? -b - MathF.Sqrt(disc) : -b;
        return t >= 0f && t <= RayL;
    }

    /// <summary>
    /// BoxE holds half-extents. The interval lo..hi starts as the whole ray and each axis narrows
    /// it; an empty overlap is a miss. Starting lo at 0 rejects boxes behind the origin, while an
    /// origin inside the box hits.
    /// </summary>
    public static bool RayBox(Vector3 RayO, Vector3 RayD, float RayL, Vector3 BoxC, Vector3 BoxE)
    {
        var lo = 0f;
        var hi = RayL;
        return Slab(RayO.X - BoxC.X, RayD.X, BoxE.X, ref lo, ref hi)
            && Slab(RayO.Y - BoxC.Y, RayD.Y, BoxE.Y, ref lo, ref hi)
            && Slab(RayO.Z - BoxC.Z, RayD.Z, BoxE.Z, ref lo, ref hi);
    }

    /// <summary>
    /// Narrows lo..hi to the part of the ray between two parallel faces, with o measured from the
    /// box centre. For o = -5, d = 1 and e = 1 it enters at 4 and leaves at 6.
    /// </summary>
    private static bool Slab(float o, float d, float e, ref float lo, ref float hi)
    {
        // A zero d gives infinity. If o lies strictly between the faces, near and far become minus
        // and plus infinity and this axis sets no limit.
        var inv = 1f / d;
        float near, far;
        if (inv >= 0f) { near = inv * (-e - o); far = inv * (e - o); }
        else { near = inv * (e - o); far = inv * (-e - o); }
        if (near > hi || far < lo) return false;
        if (near > lo) lo = near;
        if (far < hi) hi = far;
        return true;
    }

    /// <summary>
    /// Returns the number of contacts and needs a unit LineD. T0 &lt;= T1, and either may be
    /// negative since the line runs both ways. A sphere of radius 1 centred 5 ahead gives 4 and 6.
    /// </summary>
    public static int LineSphere(Vector3 LineP, Vector3 LineD, Vector3 SphereC, float SphereR, out float T0, out float T1)
    {
        T0 = T1 = 0f;
        var m = LineP - SphereC;
        var b = Vector3.Dot(LineD, m);
        var disc = b * b - (Vector3.Dot(m, m) - SphereR * SphereR);
        if (disc < -Eps) return 0;
        if (disc > Eps)
        {
            var r = MathF.Sqrt(disc);
            T0 = -b - r;
            T1 = -b + r;
            return 2;
        }
        T0 = T1 = -b;
        return 1;
    }

    /// <summary>Writes T0 and T1 only on a hit (out parameters start at 0 here).</summary>
    public static int LineBox(Vector3 LineP, Vector3 LineD, Vector3 BoxC, Vector3 BoxE, out float T0, out float T1)
    {
        T0 = T1 = 0f;
        // Unbounded start values make this a line test, so contacts behind LineP count and come
        // out negative. T0 and T1 are in multiples of LineD.
        var lo = float.NegativeInfinity;
        var hi = float.PositiveInfinity;
        if (!Slab(LineP.X - BoxC.X, LineD.X, BoxE.X, ref lo, ref hi)) return 0;
        if (!Slab(LineP.Z - BoxC.Z, LineD.Z, BoxE.Z, ref lo, ref hi)) return 0;
        if (!Slab(LineP.Y - BoxC.Y, LineD.Y, BoxE.Y, ref lo, ref hi)) return 0;
        T0 = lo;
        T1 = hi;
        return 2;
    }

    /// <summary>
    /// Solves for the common point by cross products. A determinant near zero means the normals do
    /// not span space, as with two parallel planes, and Point is then left untouched. The planes x
    /// = 1, y = 2 and z = 3 have distances -1, -2 and -3 and det 1, which gives (1,2,3).
    /// </summary>
    public static bool Planes(in PlaneND P0, in PlaneND P1, in PlaneND P2, ref Vector3 Point)
    {
        var c12 = Vector3.Cross(P1.normal, P2.normal);
        var det = Vector3.Dot(P0.normal, c12);
        if (MathF.Abs(det) <= Eps) return false;
        var c20 = Vector3.Cross(P2.normal, P0.normal);
        var c01 = Vector3.Cross(P0.normal, P1.normal);
        Point = -(P0.distance * c12 + P1.distance * c20 + P2.distance * c01) / det;
        return true;
    }
}

public enum E_ProjMode
{
    Perspective = 0,
    Orthographic = 1,
}

/// <summary>One shared view frustum with inside tests.</summary>
public static class Frustum
{
    private static Vector3 m_Pos, m_Dir, m_Up, m_Right;
    private static float m_Near, m_Far, m_Ratio, m_FOV, m_TanY, m_OrthoSize;
    private static E_ProjMode m_ProjMode;
    /// <summary>
    /// Read by the box and sphere tests only; the point test works from the pose and lens fields.
    /// </summary>
    private static readonly PlaneND[] m_ClipPlanes = new PlaneND[6];
    private static bool m_ClipPlanesValid;

    /// <summary>
    /// Set this before calling Setup or SetupPersp, which build the planes only while it is true.
    /// The box and sphere tests depend on those planes.
    /// </summary>
    public static bool UpdateClippingPlanes { get; set; }

    public static bool ClipPlanesValid => m_ClipPlanesValid;

    /// <summary>From a camera's pose and lens; <paramref name="Far"/> replaces its far plane when beyond the near one.</summary>
    public static void Setup(Camera Cam, float Far)
    {
        var planes = UpdateClippingPlanes;
        Setup(Cam.transform.localToWorldMatrix, Cam.nearClipPlane, Cam.farClipPlane, Cam.fieldOfView, Cam.aspect,
            Cam.orthographic, Cam.orthographicSize,
            planes ? Cam.projectionMatrix : Matrix4x4.Identity, planes ? Cam.worldToCameraMatrix : Matrix4x4.Identity, Far);
    }

    /// <summary>The same from a camera's values (matrices in the row-vector form; only read when the planes are built).</summary>
    public static void Setup(in Matrix4x4 camLocalToWorld, float camNear, float camFar, float camFov, float camAspect,
        bool orthographic, float orthoSize, in Matrix4x4 camProjection, in Matrix4x4 camWorldToCamera, float Far)
    {
        m_Pos = Matrix.GetOrigin(camLocalToWorld);
        m_Dir = Matrix.GetAxis(camLocalToWorld, 2);
        m_Up = Matrix.GetAxis(camLocalToWorld, 1);
        m_Right = Matrix.GetAxis(camLocalToWorld, 0);
        m_Near = camNear;
        // Near 0.3 with Far 50 uses 50, while Far 0 keeps the camera's own value. This affects the
        // point test; the clip planes follow camProjection.
        m_Far = camNear < Far ? Far : camFar;
        m_FOV = camFov;
        m_Ratio = camAspect;
        if (orthographic)
        {
            m_OrthoSize = orthoSize;
            m_ProjMode = E_ProjMode.Orthographic;
        }
        else
        {
            m_OrthoSize = 0f;
            m_ProjMode = E_ProjMode.Perspective;
            // The factor turns degrees into radians. The tangent of half the vertical angle gives
            // the half-height per unit of depth, so 90 degrees makes it about equal to the depth.
            m_TanY = MathF.Tan(m_FOV * 0.017453292f * 0.5f);
        }
        // Planes from an earlier setup no longer match the new pose, so they are marked invalid
        // unless rebuilt on the next line.
        m_ClipPlanesValid = false;
        if (UpdateClippingPlanes) SetupClippingPlanes(camWorldToCamera * camProjection);
    }

    public static void SetupPersp(Vector3 Pos, Vector3 Dir, Vector3 Up, Vector3 Right, float Near, float Far, float Ratio, float FOV)
    {
        m_Pos = Pos;
        m_Dir = Dir;
        m_Up = Up;
        m_Right = Right;
        m_Near = Near;
        m_Far = Far;
        m_Ratio = Ratio;
        m_FOV = FOV;
        m_OrthoSize = 0f;
        m_ProjMode = E_ProjMode.Perspective;
        m_TanY = MathF.Tan(m_FOV * 0.017453292f * 0.5f);
        m_ClipPlanesValid = false;
        if (UpdateClippingPlanes)
        {
            // Throws unless the angle is between 0 and 180 degrees and 0 < near < far. Its depth
            // range is 0..1, which is why two elements are replaced afterwards.
            var proj = Matrix4x4.CreatePerspectiveFieldOfView(m_FOV * 0.017453292f, m_Ratio, m_Near, m_Far);
            // Depth -1..1 (both near and far are row 3 ± row 2), as the plane extraction below expects.
            proj.M33 = (m_Far + m_Near) / (m_Near - m_Far);
            // With near 1 and far 3, M33 is -2 and M43 is -3: depth 1 maps to -1 / 1 = -1 and
            // depth 3 to 3 / 3 = 1.
            proj.M43 = 2f * m_Far * m_Near / (m_Near - m_Far);
            // The projection looks along negative Z, so the camera's third axis is the reverse of
            // Dir.
            var camToWorld = Matrix.Create(Pos, Right, Up, -Dir);
            Matrix4x4.Invert(camToWorld, out var worldToCam);
            // Row-vector order: world → camera first, then the projection.
            SetupClippingPlanes(worldToCam * proj);
        }
    }

    /// <summary>Takes a world-to-clip matrix in this codebase's row-vector form.</summary>
    public static void SetupClippingPlanes(in Matrix4x4 M)
    {
        m_ClipPlanesValid = true;
        Span<Vector4> rows = stackalloc Vector4[4];
        for (var r = 0; r < 4; r++)
            rows[r] = new Vector4(MatrixElements.Get(M, r, 0), MatrixElements.Get(M, r, 1), MatrixElements.Get(M, r, 2), MatrixElements.Get(M, r, 3));
        for (var i = 0; i < 3; i++)
        {
            // A clip coordinate c is inside when -w <= c <= w. The upper bound gives row 3 minus
            // row i, the lower bound row 3 plus row i, and both normals point inwards.
            m_ClipPlanes[i * 2] = Normalized(rows[3] - rows[i]);
            m_ClipPlanes[i * 2 + 1] = Normalized(rows[3] + rows[i]);
        }

        static PlaneND Normalized(Vector4 p)
        {
            var len = new Vector3(p.X, p.Y, p.Z).Length();
            // Dividing all four values by the normal's length makes plane distances true lengths,
            // which the sphere test compares with a radius.
            return new PlaneND(new Vector3(p.X, p.Y, p.Z) / len, p.W / len);
        }
    }

    public static bool IsInside(Vector3 Point)
    {
        var p = Point - m_Pos;
        var z = Vector3.Dot(p, m_Dir);
        if (z < m_Near || z > m_Far) return false;
        // The half-height is constant in orthographic mode and grows with depth in perspective.
        var h = m_ProjMode == E_ProjMode.Orthographic ? m_OrthoSize : z * m_TanY;
        var y = Vector3.Dot(p, m_Up);
        // The top edge is exclusive, while the bottom, left and right edges count as inside.
        if (y < -h || y >= h) return false;
        var x = Vector3.Dot(p, m_Right);
        var w = h * m_Ratio;
        return -w <= x && x <= w;
    }

    public static bool IsInside(Vector3 BoxMin, Vector3 BoxMax)
    {
        foreach (var pl in m_ClipPlanes)
        {
            var n = pl.normal;
            // Picks the box corner furthest along the plane's normal. If even that corner is
            // behind the plane, the whole box is outside.
            var corner = new Vector3(n.X >= 0f ? BoxMax.X : BoxMin.X, n.Y >= 0f ? BoxMax.Y : BoxMin.Y, n.Z >= 0f ? BoxMax.Z : BoxMin.Z);
            if (Vector3.Dot(n, corner) + pl.distance < 0f) return false;
        }
        // Means only that no single plane excludes the box, so one near a frustum corner can pass
        // without touching the frustum.
        return true;
    }

    public static bool IsInside(Vector3 SphereCenter, float SphereRadius)
    {
        // The sphere is rejected only when its centre lies more than a radius behind a plane; near
        // frustum corners this can accept one that is outside.
        foreach (var pl in m_ClipPlanes)
            if (Vector3.Dot(pl.normal, SphereCenter) + pl.distance < -SphereRadius) return false;
        return true;
    }

    public static void Draw(Color Col) { }
}

/// <summary>One hit of a ray cast as the first-hit rule needs it (the physics casts fill these in).</summary>
public readonly struct RayHitInfo(GameObject? gameObject, bool isTrigger, float distance)
{
    public GameObject? gameObject { get; } = gameObject;
    public bool isTrigger { get; } = isTrigger;
    public float distance { get; } = distance;
}

/// <summary>Casts every hit of a ray up to a distance into <paramref name="results"/> (cleared first).</summary>
public interface IRayCaster
{
    void RaycastAll(Vector3 origin, Vector3 direction, float distance, List<RayHitInfo> results);
}

public static class CollisionUtils
{
    /// <summary>
    /// Reused by each cast, so its contents last only until the next one and two casts must not
    /// overlap.
    /// </summary>
    private static readonly List<RayHitInfo> s_Hits = new(16);

    /// <summary>The physics world's ray cast; a test may put its own in.</summary>
    public static IRayCaster? RayCaster { get; set; } = new EngineRayCaster();

    /// <summary>By distance ascending; a NaN distance sorts before every other.</summary>
    public static int CompareHits(RayHitInfo x, RayHitInfo y) => x.distance.CompareTo(y.distance);

    public static GameObject? FirstCollisionOnRay(Vector3 origin, Vector3 direction, float distance, GameObject? ignoreGO)
    {
        var caster = RayCaster;
        if (caster is null)
        {
            Debug.LogWarning("CollisionUtils: no ray caster is set");
            return null;
        }
        caster.RaycastAll(origin, direction, distance, s_Hits);
        return FirstHit(s_Hits, ignoreGO);
    }

    /// <summary>
    /// Sorts the caller's list in place, then returns the nearest hit that is neither a trigger nor
    /// the ignored object. Only that exact object is ignored, not its children. No remaining hit
    /// gives null.
    /// </summary>
    public static GameObject? FirstHit(List<RayHitInfo> hits, GameObject? ignoreGO)
    {
        if (hits.Count > 1) hits.Sort(s_Compare);
        for (var i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            if (h.isTrigger || h.gameObject is null) continue;
            if (ignoreGO is not null && ReferenceEquals(h.gameObject, ignoreGO)) continue;
            return h.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Keeps one delegate for all sorts instead of creating one per call.
    /// </summary>
    private static readonly Comparison<RayHitInfo> s_Compare = CompareHits;
}
