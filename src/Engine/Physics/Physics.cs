/*
 * Static front door to the current PhysicsWorld for casts, overlaps and collision exclusions, and
 * the holder of the global settings. A cast has its input checked and its direction normalised by
 * PhysicsWorld, gets its trigger option turned into a bool by Hits, and is then run by the world;
 * failed checks or a missing world count as no hit. Short overloads forward to one full form for
 * each kind of query. Rays and sphere casts go through the same world methods and differ in the
 * radius passed, which is -1 for rays.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// Casts, overlaps and global physics settings.
/// Rules of the queries: directions are normalised and distances are world units; a NaN, infinite or zero
/// direction, or a negative or NaN distance or radius, gives no hit and one warning. Triggers are reported unless
/// the call (or <see cref="queriesHitTriggers"/>) says otherwise. A ray starting inside a box, sphere or capsule
/// does not hit it. A sphere cast whose sphere already overlaps a collider at the start reports it at distance 0,
/// with the point at the cast's origin and the normal against the direction. The all-hits forms are unordered.
/// Casts filter by layer mask only; the layer collision matrix is for bodies, controllers and triggers.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Bit 2, so the value is 4; this is the layer named "Ignore Raycast" in the LayerMask table.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// The complement of bit 2: the other 31 layers are set, including those without a name.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// As an int, -1 has all 32 bits set, so this mask also includes the Ignore Raycast layer.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Must stay above gravity: static initialisers run in textual order, and gravity would
    /// otherwise start as a zero vector.
    /// </summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    public static Vector3 gravity { get; set; } = DefaultGravity;
    /// <summary>
    /// Consulted only when a call leaves its trigger option at UseGlobal; see Hits.
    /// </summary>
    public static bool queriesHitTriggers { get; set; } = true;
    /// <summary>
    /// MeshCollider reads this at the start of each query, so a change takes effect from the next
    /// ray.
    /// </summary>
    public static bool queriesHitBackfaces { get; set; }
    /// <summary>
    /// The starting values from here on are repeated in ResetSettings; change both places together.
    /// </summary>
    public static float bounceThreshold { get; set; } = 2f;
    public static float sleepThreshold { get; set; } = 0.005f;
    public static float defaultContactOffset { get; set; } = 0.01f;
    public static int defaultSolverIterations { get; set; } = 6;
    public static float defaultMaxDepenetrationVelocity { get; set; } = 10f;

    /// <summary>
    /// Restores the settings above only. Ignored layer pairs and the ignore lists kept on colliders
    /// are not touched.
    /// </summary>
    internal static void ResetSettings()
    {
        gravity = DefaultGravity;
        queriesHitTriggers = true;
        queriesHitBackfaces = false;
        bounceThreshold = 2f;
        sleepThreshold = 0.005f;
        defaultContactOffset = 0.01f;
        defaultSolverIterations = 6;
        defaultMaxDepenetrationVelocity = 10f;
    }

    /// <summary>
    /// Looked up anew on each access and null while there is no world. Queries copy it to a local
    /// first, so the null test and the call see the same world.
    /// </summary>
    private static PhysicsWorld? W => PhysicsWorld.Current;

    // ---- layer collision matrix -------------------------------------------------------------------------

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The unsigned compare also catches negative layers, since -1 becomes 4294967295.
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
        {
            Debug.LogWarning("Physics: IgnoreLayerCollision with a layer outside 0..31 (" + layer1 + ", " + layer2 + ")");
            return;
        }
        // The matrix is reached through a static method, so a pair can be set before any world
        // exists.
        PhysicsWorld.SetIgnore(layer1, layer2, ignore);
        // Resting bodies may depend on a contact this call has just switched on or off, so they
        // are woken to respond to it.
        W?.WakeAll();
    }

    /// <summary>Two colliders that never touch each other, whatever their layers (a ragdoll's limbs and the box its body keeps).</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        // A missing collider, or one paired with itself, is passed over without a warning.
        if (collider1 is null || collider2 is null || ReferenceEquals(collider1, collider2)) return;
        if (ignore)
        {
            // Prevents duplicate entries. List.Remove drops only the first match, so a pair
            // entered twice would stay ignored after being re-enabled once.
            if (collider1.Ignores(collider2)) return;
            (collider1.m_Ignored ??= new List<Collider>(2)).Add(collider2);
            (collider2.m_Ignored ??= new List<Collider>(2)).Add(collider1);
        }
        else
        {
            // Both lists are edited because each collider records the other. Removing a pair that
            // was not listed does nothing, though the world is still woken.
            collider1.m_Ignored?.Remove(collider2);
            collider2.m_Ignored?.Remove(collider1);
        }
        W?.WakeAll();
    }

    /// <summary>
    /// A null first collider gives false instead of an exception.
    /// </summary>
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => collider1 is not null && collider1.Ignores(collider2);

    /// <summary>
    /// Layers outside 0..31 give false without a warning, and the range tests come first so that
    /// the matrix is not asked about them.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && PhysicsWorld.Ignores(layer1, layer2);

    /// <summary>Brings every collider's world shape in line with its transform now.</summary>
    public static void SyncTransforms() => W?.SyncAll();

    // ---- rays -------------------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The full single-hit form; the other Raycast overloads and Linecast end here.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Set before the checks so that a miss on bad input still hands back a defined, empty hit.
        hitInfo = default;
        // d is the normalised direction and must be used from here on; with the caller's raw
        // vector, maxDistance would no longer be in world units.
        if (!PhysicsWorld.CheckCast("Physics.Raycast", origin, direction, maxDistance, out var d)) return false;
        var w = W;
        // The -1 in the radius position marks a ray; a real sphere radius is not negative, because
        // CheckSphereCast turns those away.
        return w is not null && w.CastNearest(origin, d, -1f, maxDistance, layerMask, Hits(queryTriggerInteraction), out hitInfo);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Bad input and a missing world both give an empty array, not null, so callers can loop over
    /// the result directly.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!PhysicsWorld.CheckCast("Physics.RaycastAll", origin, direction, maxDistance, out var d)) return Array.Empty<RaycastHit>();
        var w = W;
        return w is null ? Array.Empty<RaycastHit>() : w.CastAllArray(origin, d, -1f, maxDistance, layerMask, Hits(queryTriggerInteraction));
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit into <paramref name="results"/> (unordered; hits beyond its length are lost); returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Tested before the cast is checked, so a call with no room for results returns 0 without
        // a warning even if its direction is bad. The early returns leave the buffer unchanged.
        if (results is null || results.Length == 0) return 0;
        if (!PhysicsWorld.CheckCast("Physics.RaycastNonAlloc", origin, direction, maxDistance, out var d)) return 0;
        var w = W;
        return w is null ? 0 : w.CastAll(origin, d, -1f, maxDistance, layerMask, Hits(queryTriggerInteraction), results);
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    // ---- lines ------------------------------------------------------------------------------------------

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>The first hit on the segment; a zero-length segment hits nothing.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var delta = end - start;
        var len = delta.Length();
        // A segment this short has no reliable direction, so it misses quietly. A NaN or infinite
        // delta is not caught here and goes on to Raycast, whose check handles it.
        if (len <= 1e-6f && Geo.Finite(delta)) return false;
        // Raycast normalises delta, and len stops the ray at the end point: from (0,0,0) to
        // (3,0,4) it becomes direction (0.6,0,0.8) with distance 5.
        return Raycast(start, delta, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    // ---- sphere casts -----------------------------------------------------------------------------------

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // Checks the radius as well as the origin, direction and distance, and gives back the
        // normalised direction in d.
        if (!PhysicsWorld.CheckSphereCast("Physics.SphereCast", origin, radius, direction, maxDistance, out var d)) return false;
        var w = W;
        return w is not null && w.CastNearest(origin, d, radius, maxDistance, layerMask, Hits(queryTriggerInteraction), out hitInfo);
    }

    /// <summary>
    /// Drops the hit details and keeps only the yes or no; use the overload with an out hit when
    /// the point or distance matters.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Handles failure as RaycastAll does, with an empty array for bad input or no world.
        if (!PhysicsWorld.CheckSphereCast("Physics.SphereCastAll", origin, radius, direction, maxDistance, out var d)) return Array.Empty<RaycastHit>();
        var w = W;
        return w is null ? Array.Empty<RaycastHit>() : w.CastAllArray(origin, d, radius, maxDistance, layerMask, Hits(queryTriggerInteraction));
    }

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The same order as in RaycastNonAlloc: an unusable buffer ends the call before the input
        // is checked or warned about.
        if (results is null || results.Length == 0) return 0;
        if (!PhysicsWorld.CheckSphereCast("Physics.SphereCastNonAlloc", origin, radius, direction, maxDistance, out var d)) return 0;
        var w = W;
        return w is null ? 0 : w.CastAll(origin, d, radius, maxDistance, layerMask, Hits(queryTriggerInteraction), results);
    }

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastNonAlloc(ray.origin, radius, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps ---------------------------------------------------------------------------------------

    /// <summary>Colliders touching the sphere, in the world's order (triggers included by default).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // PhysicsWorld.CheckSphere only validates the position and radius; the search itself is
        // OverlapArray. The default mask here is AllLayers, so unlike the casts this also finds
        // colliders on the Ignore Raycast layer.
        if (!PhysicsWorld.CheckSphere("Physics.OverlapSphere", position, radius)) return Array.Empty<Collider>();
        var w = W;
        return w is null ? Array.Empty<Collider>() : w.OverlapArray(position, radius, layerMask, Hits(queryTriggerInteraction));
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // A null or empty buffer means a count of 0, which does not say that the sphere is clear;
        // CheckSphere answers that without a buffer.
        if (results is null || results.Length == 0) return 0;
        if (!PhysicsWorld.CheckSphere("Physics.OverlapSphereNonAlloc", position, radius)) return 0;
        var w = W;
        return w is null ? 0 : w.Overlap(position, radius, layerMask, Hits(queryTriggerInteraction), results, false);
    }

    /// <summary>
    /// The default mask leaves out the Ignore Raycast layer, unlike OverlapSphere, so the two can
    /// disagree about the same sphere unless a mask is given.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!PhysicsWorld.CheckSphere("Physics.CheckSphere", position, radius)) return false;
        var w = W;
        // Only whether the count is above zero matters, so no result buffer is passed.
        return w is not null && w.Overlap(position, radius, layerMask, Hits(queryTriggerInteraction), null, true) > 0;
    }

    /// <summary>The point of <paramref name="collider"/>, posed at <paramref name="position"/>/<paramref name="rotation"/>, nearest to <paramref name="point"/>.</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider, Vector3 position, Quaternion rotation)
    {
        // Unlike the queries above, a null collider throws here, since no point could stand for
        // "nothing found".
        ArgumentNullException.ThrowIfNull(collider);
        var t = collider.transform;
        // The collider itself is never moved, so its world shape stays valid. Only position and
        // rotation are swapped for the given pose; its scale still applies.
        var curPos = t.position;
        var curRot = t.rotation;
        // Carry the point into the collider's current frame, take the nearest point there and carry it back.
        var local = Vector3.Transform(point - position, Quaternion.Conjugate(rotation));
        // With no rotation, a collider at (10,0,0), a pose at (0,0,0) and the point (3,0,0), this
        // is (13,0,0). If the nearest point there is (11,0,0), the steps below carry it back to
        // (1,0,0).
        var inCurrent = Vector3.Transform(local, curRot) + curPos;
        var q = collider.ClosestPoint(inCurrent);
        // The conjugate undoes a rotation only for unit quaternions, so the rotation passed in has
        // to be normalised.
        var back = Vector3.Transform(q - curPos, Quaternion.Conjugate(curRot));
        return Vector3.Transform(back, rotation) + position;
    }

    /// <summary>
    /// An explicit Ignore or Collide overrides the global setting; UseGlobal and any unlisted enum
    /// value fall back to queriesHitTriggers as it stands at the time of the call.
    /// </summary>
    private static bool Hits(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => queriesHitTriggers,
    };
}
