/*
 * Implements the box, sphere and capsule colliders. UpdateWorldShape turns local sizes and the
 * transform into a cached world shape and bounds, and the queries read only that cache, so it must
 * be current before any ray, sweep, closest-point, contact or segment query. The box answers in
 * its own unrotated frame and turns results back, while spheres and capsules work directly in
 * world space. CapsuleColliders pass their cached ends to CapsuleOps, which needs no collider.
 * Contact normals point from the shape towards the tested sphere, the way it has to move to get
 * out.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>A box by local centre and size, oriented with its transform; scale stretches it (no skew).</summary>
public sealed class BoxCollider : Collider
{
    internal Vector3 m_Center;
    internal Vector3 m_Size = Vector3.One;
    // world shape
    internal Vector3 m_WCenter, m_WHalf;
    /// <summary>
    /// m_WInv is the inverse of m_WRot and has to change together with it.
    /// </summary>
    internal Quaternion m_WRot = Quaternion.Identity, m_WInv = Quaternion.Identity;

    public Vector3 center { get => m_Center; set { m_Center = value; MarkShapeDirty(); } }
    public Vector3 size { get => m_Size; set { m_Size = value; MarkShapeDirty(); } }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void UpdateWorldShape()
    {
        var t = transform;
        var s = t.lossyScale;
        m_WRot = t.rotation;
        m_WInv = Quaternion.Conjugate(m_WRot);
        m_WCenter = t.TransformPoint(m_Center);
        // Taking the absolute value keeps half extents non-negative under a mirrored scale or
        // negative size, which the clamps to -half and +half rely on.
        m_WHalf = Vector3.Abs(m_Size * s) * 0.5f;
        m_Bounds = BoxBounds(m_WCenter, m_WHalf, m_WRot);
    }

    internal static Bounds BoxBounds(Vector3 c, Vector3 h, Quaternion q)
    {
        // Each world extent sums the absolute share of all three box axes. Half extents (2, 1, 1)
        // turned 90 degrees about z become (1, 2, 1).
        var m = Matrix4x4.CreateFromQuaternion(q);
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new Bounds { center = c, extents = e };
    }

    /// <summary>
    /// Removes only position and rotation, since scale is already inside m_WHalf. Lengths in box
    /// space are therefore world lengths, and distances need no conversion.
    /// </summary>
    internal Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - m_WCenter, m_WInv);
    internal Vector3 ToWorld(Vector3 p) => Vector3.Transform(p, m_WRot) + m_WCenter;
    internal Vector3 DirToWorld(Vector3 d) => Vector3.Transform(d, m_WRot);

    internal override bool RayShape(Vector3 o, Vector3 d, float maxDist, ref RaycastHit hit)
    {
        var lo = ToLocal(o);
        var ld = Vector3.Transform(d, m_WInv);
        // A hit without an entry axis counts as a miss, because the normal is built from that
        // axis.
        if (!Geo.RayAabb(lo, ld, -m_WHalf, m_WHalf, maxDist, out var t, out var axis) || t < 0f || axis < 0) return false;
        // The entered face looks against the ray: moving towards +x enters through the face with
        // normal -x.
        var n = Geo.With(Vector3.Zero, axis, Geo.Get(ld, axis) > 0f ? -1f : 1f);
        hit.distance = t;
        hit.point = o + d * t;
        hit.normal = DirToWorld(n);
        return true;
    }

    /// <summary>
    /// Moves a sphere of radius r by treating its centre as a ray against the box grown by r, with
    /// rounded edges and corners. The earliest of all candidate hits wins.
    /// </summary>
    internal override bool SweepShape(Vector3 o, float r, Vector3 d, float maxDist, ref RaycastHit hit)
    {
        var lo = ToLocal(o);
        var ld = Vector3.Transform(d, m_WInv);
        var h = m_WHalf;
        var best = float.PositiveInfinity;
        var bestN = Vector3.Zero;
        // The box grown by r is the union of three slabs (faces) and twelve edge capsules (edges and corners).
        for (var i = 0; i < 3; i++)
        {
            // Grown along one axis only and accepted only when entered through that axis; the side
            // faces of this slab are not part of the rounded surface. Half extents of 1 with r 0.5
            // give a slab of (1.5, 1, 1) for x.
            var g = Geo.With(h, i, Geo.Get(h, i) + r);
            if (Geo.RayAabb(lo, ld, -g, g, maxDist, out var t, out var axis) && t >= 0f && t < best && axis == i)
            {
                best = t;
                bestN = Geo.With(Vector3.Zero, i, Geo.Get(ld, i) > 0f ? -1f : 1f);
            }
        }
        for (var i = 0; i < 3; i++)
        {
            // For each axis i, the signs on the other two axes pick the four edges parallel to it,
            // twelve in total.
            int j = (i + 1) % 3, k = (i + 2) % 3;
            for (var sj = -1; sj <= 1; sj += 2)
                for (var sk = -1; sk <= 1; sk += 2)
                {
                    var a = Geo.With(Geo.With(Vector3.Zero, j, Geo.Get(h, j) * sj), k, Geo.Get(h, k) * sk);
                    var b = Geo.With(a, i, Geo.Get(h, i));
                    a = Geo.With(a, i, -Geo.Get(h, i));
                    // The best distance so far caps the search, so an edge can only replace an
                    // earlier hit with a nearer one.
                    if (Geo.RayCapsule(lo, ld, a, b, r, MathF.Min(maxDist, best), out var t) && t < best)
                    {
                        best = t;
                        var c = lo + ld * t;
                        // The normal runs from the nearest point of the edge to the sphere's
                        // centre, which also covers corners, where that point is an end of the
                        // edge.
                        bestN = VectorUtil.Normalized(c - Geo.ClosestOnSegment(c, a, b));
                    }
                }
        }
        if (best > maxDist) return false;
        var n = DirToWorld(bestN);
        hit.distance = best;
        hit.normal = n;
        // Stepping back by r from the sphere's centre at impact gives the touching point on the
        // box itself.
        hit.point = o + d * best - n * r;
        return true;
    }

    internal override Vector3 ClosestPointShape(Vector3 p)
    {
        var l = ToLocal(p);
        // A point inside is unchanged by the clamp and comes back as itself, apart from rounding.
        return ToWorld(Vector3.Clamp(l, -m_WHalf, m_WHalf));
    }

    internal bool ContainsPoint(Vector3 p)
    {
        var l = Vector3.Abs(ToLocal(p));
        // Points exactly on a face count as inside.
        return l.X <= m_WHalf.X && l.Y <= m_WHalf.Y && l.Z <= m_WHalf.Z;
    }

    internal override bool SphereContact(Vector3 c, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        var l = ToLocal(c);
        var h = m_WHalf;
        var q = Vector3.Clamp(l, -h, h);
        var diff = l - q;
        var d2 = diff.LengthSquared();
        // Below a distance of about 1e-6 the difference is too short to give a direction, so the
        // centre is handled as inside.
        if (d2 > 1e-12f)
        {
            // Compared as squares, so a miss needs no square root. A sphere that just touches
            // counts as a contact of depth 0.
            if (d2 > r * r) { normal = default; depth = 0f; point = default; return false; }
            var dist = MathF.Sqrt(d2);
            normal = DirToWorld(diff / dist);
            depth = r - dist;
            point = ToWorld(q);
            return true;
        }
        // Centre inside: push out through the nearest face.
        var best = float.PositiveInfinity;
        var n = Vector3.UnitY;
        var axis = 1;
        for (var i = 0; i < 3; i++)
        {
            var dPos = Geo.Get(h, i) - Geo.Get(l, i);
            var dNeg = Geo.Get(l, i) + Geo.Get(h, i);
            // Only a strictly nearer face replaces the current one, so ties go to the earlier axis
            // and to its positive side.
            if (dPos < best) { best = dPos; axis = i; n = Geo.With(Vector3.Zero, i, 1f); }
            if (dNeg < best) { best = dNeg; axis = i; n = Geo.With(Vector3.Zero, i, -1f); }
        }
        normal = DirToWorld(n);
        // The sphere must travel to the face and then clear it by its radius. At the centre of a
        // box with half extents (1, 2, 3), r 0.5 gives depth 1.5 along +x.
        depth = r + best;
        // Moves only the chosen coordinate onto its face, which puts the contact point straight
        // out from the centre.
        var surf = Geo.With(l, axis, Geo.Get(h, axis) * Geo.Get(n, axis));
        point = ToWorld(surf);
        return true;
    }

    /// <summary>
    /// Exact minimiser of the squared distance from the box along segment a-b. In box space the distance is a
    /// convex piecewise quadratic whose pieces end where a coordinate crosses a face plane; each piece is
    /// minimised in closed form. Where the minimum is flat (a wall beside the segment, a segment through the
    /// box) the highest parameter of the flat part is taken.
    /// </summary>
    internal override float NearestOnSegment(Vector3 a, Vector3 b)
    {
        var la = ToLocal(a);
        var ld = Vector3.Transform(b - a, m_WInv);
        var h = m_WHalf;
        // Room for both ends plus at most two face crossings on each of three axes.
        Span<float> cuts = stackalloc float[8];
        var n = 0;
        cuts[n++] = 0f;
        for (var i = 0; i < 3; i++)
        {
            var di = ld[i];
            // A coordinate that does not change along the segment crosses no face, and dividing by
            // it would fail to give a usable parameter.
            if (di == 0f) continue;
            var t0 = (-h[i] - la[i]) / di;
            var t1 = (h[i] - la[i]) / di;
            if (t0 > 0f && t0 < 1f) cuts[n++] = t0;
            if (t1 > 0f && t1 < 1f) cuts[n++] = t1;
        }
        cuts[n++] = 1f;
        // Insertion sort of at most eight parameters.
        for (var i = 1; i < n; i++)
        {
            var v = cuts[i];
            var j = i - 1;
            while (j >= 0 && cuts[j] > v) { cuts[j + 1] = cuts[j]; j--; }
            cuts[j + 1] = v;
        }
        var bestT = 0f;
        var bestF = float.PositiveInfinity;
        for (var k = 0; k + 1 < n; k++)
        {
            var lo = cuts[k];
            var hi = cuts[k + 1];
            if (hi < lo) continue;
            // No coordinate crosses a face within a piece, so the midpoint tells which faces apply
            // to all of it.
            var mid = la + ld * ((lo + hi) * 0.5f);
            float alpha = 0f, beta = 0f;
            for (var i = 0; i < 3; i++)
            {
                var m = mid[i];
                float c;
                if (m > h[i]) c = h[i];
                else if (m < -h[i]) c = -h[i];
                else continue;
                alpha += ld[i] * ld[i];
                // Only coordinates outside the box add distance. Their squared sum has its minimum
                // where alpha * t + beta = 0, hence -beta / alpha below.
                beta += ld[i] * (la[i] - c);
            }
            // With alpha 0 the distance is constant over the piece, so its upper end is taken.
            var t = alpha > 0f ? Math.Clamp(-beta / alpha, lo, hi) : hi;
            var f = LocalDist2(la + ld * t, h);
            // Equality lets a later piece win. For half extents of 1 and a segment from (-3, 2, 0)
            // to (3, 2, 0), the pieces yield 1/3, 2/3 and 2/3, all at squared distance 1, and the
            // result is about 2/3.
            if (f <= bestF) { bestF = f; bestT = t; }
        }
        return bestT;
    }

    private static float LocalDist2(Vector3 p, Vector3 h) => Vector3.DistanceSquared(Vector3.Clamp(p, -h, h), p);

}

/// <summary>A sphere by local centre and radius; its world radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    internal Vector3 m_Center;
    internal float m_Radius = 0.5f;
    /// <summary>
    /// Raised only by the radius setter; it stops FitToDrawnBounds from replacing a chosen radius.
    /// </summary>
    internal bool m_RadiusSet;
    internal Vector3 m_WCenter;
    internal float m_WRadius;

    public Vector3 center { get => m_Center; set { m_Center = value; MarkShapeDirty(); } }
    public float radius { get => m_Radius; set { m_Radius = value; m_RadiusSet = true; MarkShapeDirty(); } }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    /// <summary>Hook for the renderer: the drawn local bounds of an object, used to fit a sphere added at run time.</summary>
    internal static Func<GameObject, Bounds?>? s_LocalDrawnBounds;

    internal void FitToDrawnBounds()
    {
        if (m_RadiusSet || m_GameObject is null) return;
        var b = s_LocalDrawnBounds?.Invoke(m_GameObject);
        // Without a hook, or without bounds for this object, the current centre and radius stay.
        if (b is not { } lb) return;
        m_Center = lb.center;
        // Half the longest side, so the corners of the drawn box may stick out. Writing the field
        // directly leaves m_RadiusSet down, and a later fit can still run.
        m_Radius = MathF.Max(lb.extents.X, MathF.Max(lb.extents.Y, lb.extents.Z));
        MarkShapeDirty();
    }

    internal override void UpdateWorldShape()
    {
        var t = transform;
        var s = t.lossyScale;
        m_WCenter = t.TransformPoint(m_Center);
        // Signs are dropped so the radius stays non-negative: radius 0.5 under scale (1, -3, 2)
        // becomes 1.5.
        m_WRadius = MathF.Abs(m_Radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        m_Bounds = new Bounds { center = m_WCenter, extents = new Vector3(m_WRadius) };
    }

    internal override bool RayShape(Vector3 o, Vector3 d, float maxDist, ref RaycastHit hit)
    {
        // A ray that starts inside reports no hit, rather than the far wall.
        if (Vector3.DistanceSquared(o, m_WCenter) < m_WRadius * m_WRadius) return false;
        if (!Geo.RaySphere(o, d, m_WCenter, m_WRadius, maxDist, out var t)) return false;
        hit.distance = t;
        hit.point = o + d * t;
        hit.normal = VectorUtil.Normalized(hit.point - m_WCenter);
        return true;
    }

    internal override bool SweepShape(Vector3 o, float r, Vector3 d, float maxDist, ref RaycastHit hit)
    {
        // A moving sphere meets this one when its centre comes within the sum of both radii, so a
        // plain ray against the enlarged sphere is enough.
        if (!Geo.RaySphere(o, d, m_WCenter, m_WRadius + r, maxDist, out var t)) return false;
        var c = o + d * t;
        var n = VectorUtil.Normalized(c - m_WCenter);
        hit.distance = t;
        hit.normal = n;
        hit.point = c - n * r;
        return true;
    }

    internal override Vector3 ClosestPointShape(Vector3 p)
    {
        var diff = p - m_WCenter;
        var l = diff.Length();
        // Points inside or on the surface return unchanged. This also keeps the division away from
        // zero length.
        return l <= m_WRadius ? p : m_WCenter + diff * (m_WRadius / l);
    }

    internal override bool SphereContact(Vector3 c, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        var diff = c - m_WCenter;
        var d2 = diff.LengthSquared();
        var rr = r + m_WRadius;
        if (d2 > rr * rr) { normal = default; depth = 0f; point = default; return false; }
        var dist = MathF.Sqrt(d2);
        // Coinciding centres give no direction, so the push goes straight up.
        normal = dist > 1e-6f ? diff / dist : Vector3.UnitY;
        // Radii 1 and 0.5 with centres 1.2 apart overlap by 0.3.
        depth = rr - dist;
        point = m_WCenter + normal * m_WRadius;
        return true;
    }

    internal override float NearestOnSegment(Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var l = ab.LengthSquared();
        // Returns a fraction along a-b, not a distance. A segment too short to divide by its
        // squared length gives 0.
        return l < Geo.EPS ? 0f : Math.Clamp(Vector3.Dot(m_WCenter - a, ab) / l, 0f, 1f);
    }
}

/// <summary>A capsule by local centre, radius, height (end to end) and axis 0/1/2 = x/y/z.</summary>
public sealed class CapsuleCollider : Collider
{
    internal Vector3 m_Center;
    internal float m_Radius = 0.5f;
    internal float m_Height = 2f;
    internal int m_Direction = 1;
    /// <summary>
    /// Centres of the two round caps, not the tips; the capsule reaches m_WRadius beyond each.
    /// </summary>
    internal Vector3 m_WA, m_WB;
    internal float m_WRadius;

    public Vector3 center { get => m_Center; set { m_Center = value; MarkShapeDirty(); } }
    public float radius { get => m_Radius; set { m_Radius = value; MarkShapeDirty(); } }
    public float height { get => m_Height; set { m_Height = value; MarkShapeDirty(); } }
    /// <summary>
    /// Clamped because the value indexes vector components in UpdateWorldShape.
    /// </summary>
    public int direction { get => m_Direction; set { m_Direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); } }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void UpdateWorldShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        var axis = Vector3.Zero;
        axis[m_Direction] = 1f;
        var axisScale = s[m_Direction];
        // The radius follows the larger scale of the two axes across the capsule, so the
        // cross-section stays round.
        var radScale = m_Direction switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        m_WRadius = MathF.Abs(m_Radius) * radScale;
        // Height includes the caps, so the radius is taken off. Radius 0.5 and height 2 at scale 1
        // leave 0.5 to each side; a capsule shorter than its diameter collapses to a sphere.
        var half = MathF.Max(0f, MathF.Abs(m_Height) * axisScale * 0.5f - m_WRadius);
        var c = t.TransformPoint(m_Center);
        // Only rotated, as the scale along the axis is already in half.
        var wAxis = Vector3.Transform(axis, t.rotation);
        m_WA = c - wAxis * half;
        m_WB = c + wAxis * half;
        var e = Vector3.Abs(m_WB - m_WA) * 0.5f + new Vector3(m_WRadius);
        m_Bounds = new Bounds { center = c, extents = e };
    }

    internal override bool RayShape(Vector3 o, Vector3 d, float maxDist, ref RaycastHit hit) => CapsuleOps.Ray(m_WA, m_WB, m_WRadius, o, d, maxDist, ref hit);
    internal override bool SweepShape(Vector3 o, float r, Vector3 d, float maxDist, ref RaycastHit hit) => CapsuleOps.Sweep(m_WA, m_WB, m_WRadius, o, r, d, maxDist, ref hit);
    internal override Vector3 ClosestPointShape(Vector3 p) => CapsuleOps.Closest(m_WA, m_WB, m_WRadius, p);
    internal override bool SphereContact(Vector3 c, float r, out Vector3 normal, out float depth, out Vector3 point) =>
        CapsuleOps.SphereContact(m_WA, m_WB, m_WRadius, c, r, out normal, out depth, out point);
    internal override float NearestOnSegment(Vector3 a, Vector3 b) => CapsuleOps.NearestOnSegment(m_WA, m_WB, a, b);
}

/// <summary>Capsule routines shared by capsule colliders and character controllers.</summary>
internal static class CapsuleOps
{
    internal static bool Ray(Vector3 A, Vector3 B, float R, Vector3 o, Vector3 d, float maxDist, ref RaycastHit hit)
    {
        // Starting inside is a miss, the same rule as for spheres.
        if (Vector3.DistanceSquared(o, Geo.ClosestOnSegment(o, A, B)) < R * R) return false;
        if (!Geo.RayCapsule(o, d, A, B, R, maxDist, out var t)) return false;
        var p = o + d * t;
        hit.distance = t;
        hit.point = p;
        hit.normal = VectorUtil.Normalized(p - Geo.ClosestOnSegment(p, A, B));
        return true;
    }

    internal static bool Sweep(Vector3 A, Vector3 B, float R, Vector3 o, float r, Vector3 d, float maxDist, ref RaycastHit hit)
    {
        // The moving sphere shrinks to its centre and the capsule grows by r, as in the sphere
        // sweep.
        if (!Geo.RayCapsule(o, d, A, B, R + r, maxDist, out var t)) return false;
        var c = o + d * t;
        var n = VectorUtil.Normalized(c - Geo.ClosestOnSegment(c, A, B));
        hit.distance = t;
        hit.normal = n;
        hit.point = c - n * r;
        return true;
    }

    internal static Vector3 Closest(Vector3 A, Vector3 B, float R, Vector3 p)
    {
        var q = Geo.ClosestOnSegment(p, A, B);
        var diff = p - q;
        var l = diff.Length();
        // Dividing is reached only when the point is farther out than R, so l is above zero for a
        // non-negative radius.
        return l <= R ? p : q + diff * (R / l);
    }

    internal static bool SphereContact(Vector3 A, Vector3 B, float R, Vector3 c, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        var q = Geo.ClosestOnSegment(c, A, B);
        var diff = c - q;
        var d2 = diff.LengthSquared();
        var rr = r + R;
        if (d2 > rr * rr) { normal = default; depth = 0f; point = default; return false; }
        var dist = MathF.Sqrt(d2);
        if (dist > 1e-6f) normal = diff / dist;
        else
        {
            // A centre on the axis gives no direction, so it is pushed out sideways, the shortest
            // way through the wall. When both ends coincide there is no axis either, and up stands
            // in for it.
            var ax = VectorUtil.Normalized(B - A);
            normal = Geo.AnyPerpendicular(ax == Vector3.Zero ? Vector3.UnitY : ax);
        }
        depth = rr - dist;
        point = q + normal * R;
        return true;
    }

    internal static float NearestOnSegment(Vector3 A, Vector3 B, Vector3 a, Vector3 b)
    {
        // c1 is the point of a-b nearest the capsule's axis; projecting it back onto a-b gives its
        // fraction. The radius is not needed, since it is the same all along the axis.
        Geo.ClosestSegmentSegment(a, b, A, B, out var c1, out _);
        var ab = b - a;
        var l = ab.LengthSquared();
        return l < Geo.EPS ? 0f : Math.Clamp(Vector3.Dot(c1 - a, ab) / l, 0f, 1f);
    }
}
