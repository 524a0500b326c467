/*
 * Helpers that extend engine objects, rigid bodies and dates. The object, component, transform and
 * animation helpers accept a null subject and answer with null, an empty result, false or no
 * action, so callers can chain them. GameObjectExtension and GameObjectUtils call each other:
 * upward searches climb the parents and test each object through GetComponentNoAlloc, the one
 * method that fills and empties the scratch list. The rigid-body helpers feed engine bodies and
 * IRigidBodyState bodies into the same two energy formulas.
 */
namespace Rotmarch.Game.Foundation;

/// <summary>
/// Scene-object helpers. The component searches share one scratch list, so they allocate nothing and must not nest.
/// </summary>
public static class GameObjectExtension
{
    /// <summary>
    /// Filled and emptied within a single GetComponentNoAlloc call. Being static, it must not be
    /// used by two threads at once. The 16 is only a starting capacity.
    /// </summary>
    internal static readonly List<Component> m_TempList = new(16);

    public static string GetFullName(this GameObject? go) => GameObjectUtils.GetFullName(go);

    public static void _SetActiveRecursively(this GameObject? go, bool state)
    {
        if (go == null) return;
        _SetActiveRecursively(go.transform, state);
    }

    /// <summary>Sets every flag explicitly, the root first, then depth first in child order.</summary>
    public static void _SetActiveRecursively(this Transform? t, bool state)
    {
        if (t == null) return;
        t.gameObject.SetActive(state);
        // Walks by index, so children that are already inactive get their flag set too.
        for (var i = 0; i < t.childCount; i++) _SetActiveRecursively(t.GetChild(i), state);
    }

    /// <summary>
    /// Not an extension method: call it by class name when the object may be null. It sets the
    /// object's own flag and leaves the children's flags alone.
    /// </summary>
    public static void SetActive(GameObject? go, bool state)
    {
        if (go == null) return;
        go.SetActive(state);
    }

    /// <summary>
    /// Lists all components and type-tests each, so T may be an interface as well as a class. With
    /// several matches the first in the engine's list order wins.
    /// </summary>
    public static T? GetComponentNoAlloc<T>(this GameObject? go) where T : class
    {
        if (go == null) return null;
        var list = m_TempList;
        go.GetComponents(list);
        T? found = null;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T t) { found = t; break; }
        }
        // Emptying the list stops the static field from keeping components alive after the search.
        list.Clear();
        return found;
    }

    public static T? GetComponentWithInterface<T>(this GameObject? go) where T : class => GetComponentNoAlloc<T>(go);

    public static T[] GetComponentsInChildrenWithInterface<T>(this GameObject? go, bool includeInactive = false) where T : class =>
        GameObjectUtils.GetComponentsInChildrenWithInterface<T>(go, includeInactive);

    public static T? GetFirstComponentUpward<T>(this GameObject? go) where T : class => GameObjectUtils.GetFirstComponentUpward<T>(go);

    public static T? GetFirstComponentUpwardWithInterface<T>(this GameObject? go) where T : class =>
        GameObjectUtils.GetFirstComponentUpwardWithInterface<T>(go);
}

public static class GameObjectUtils
{
    public static string GetFullName(GameObject? go)
    {
        if (go == null) return "";
        return go.transform.GetPath();
    }

    public static T? GetComponentWithInterface<T>(GameObject? go) where T : class => GameObjectExtension.GetComponentNoAlloc<T>(go);

    public static T[] GetComponentsInChildrenWithInterface<T>(GameObject? go, bool includeInactive) where T : class =>
        go == null ? Array.Empty<T>() : go.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// The search starts at the object itself, so a T on it wins over one on a parent. Past the
    /// root the parent is null, which ends the loop.
    /// </summary>
    public static T? GetFirstComponentUpward<T>(GameObject? go) where T : class
    {
        while (go != null)
        {
            var c = GameObjectExtension.GetComponentNoAlloc<T>(go);
            if (c is not null) return c;
            go = go.transform.parent?.gameObject;
        }
        return null;
    }

    public static T? GetFirstComponentUpwardWithInterface<T>(GameObject? go) where T : class => GetFirstComponentUpward<T>(go);

    /// <summary>
    /// Keeps positions: entries that are not a T become null, so a list of A, B, A read as A gives
    /// A, null, A.
    /// </summary>
    public static T?[] ToArray<T>(List<Component> list) where T : class
    {
        var r = new T?[list.Count];
        for (var i = 0; i < r.Length; i++) r[i] = list[i] as T;
        return r;
    }
}

public static class ComponentExtension
{
    public static string GetFullName(this Component? c)
    {
        if (c == null) return ", Invalid Component";
        return GameObjectUtils.GetFullName(c.gameObject) + ", " + c.GetType().Name;
    }

    public static T? GetComponentNoAlloc<T>(this Component? c) where T : class =>
        c == null ? null : GameObjectExtension.GetComponentNoAlloc<T>(c.gameObject);
}

public static class TransformExtension
{
    /// <summary>The engine look-up first, then the children from the last to the first, recursively.</summary>
    public static Transform? FindChildByName(this Transform? t, string name)
    {
        if (t == null) return null;
        var direct = t.Find(name);
        if (direct is not null) return direct;
        // Runs only when the look-up at this level misses. If two branches hold the name, the one
        // under the later sibling is returned. The starting transform's own name is not compared
        // here.
        for (var i = t.childCount - 1; i >= 0; i--)
        {
            var r = FindChildByName(t.GetChild(i), name);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>
    /// Only the transform that FindChildByName returns is asked for a T; another child of the same
    /// name is not tried.
    /// </summary>
    public static T? GetChildComponent<T>(this Transform? t, string name) where T : class
    {
        var found = FindChildByName(t, name);
        return found is null ? null : found.GetComponent<T>();
    }
}

public static class AnimationExtension
{
    /// <summary>True when one of the component's states plays <paramref name="clip"/>.</summary>
    public static bool Contains(this Animation? animation, AnimationClip? clip)
    {
        if (animation == null || clip is null) return false;
        // Compares by reference, so a copy of the clip with the same name does not count.
        foreach (var state in animation)
            if (ReferenceEquals(state.clip, clip)) return true;
        return false;
    }
}

/// <summary>What the kinetic-energy helpers read and write of a body that is not the engine's own.</summary>
public interface IRigidBodyState
{
    float mass { get; }
    Vector3 inertiaTensor { get; }
    Vector3 velocity { get; }
    Vector3 angularVelocity { get; }
    float sleepThreshold { get; set; }
}

public static class RigidBodyExtensions
{
    /// <summary>
    /// Turns a linear speed v and an angular speed w into the energy a body would have at both, and
    /// stores that as the threshold.
    /// </summary>
    public static void SetSleepKineticEnergy(this Rigidbody body, float v, float w, bool normalized) =>
        body.sleepThreshold = SleepEnergy(body.mass, body.inertiaTensor, v, w, normalized);

    /// <summary>
    /// Returns the stored number without saying whether it was normalized; compare it only with a
    /// GetKineticEnergy result taken with the same flag.
    /// </summary>
    public static float GetSleepKineticEnergy(this Rigidbody body) => body.sleepThreshold;

    public static float GetKineticEnergy(this Rigidbody body, bool normalized) =>
        KineticEnergy(body.mass, body.inertiaTensor, body.velocity, body.angularVelocity, normalized);

    public static void SetSleepKineticEnergy(this IRigidBodyState body, float v, float w, bool normalized) =>
        body.sleepThreshold = SleepEnergy(body.mass, body.inertiaTensor, v, w, normalized);

    public static float GetSleepKineticEnergy(this IRigidBodyState body) => body.sleepThreshold;

    public static float GetKineticEnergy(this IRigidBodyState body, bool normalized) =>
        KineticEnergy(body.mass, body.inertiaTensor, body.velocity, body.angularVelocity, normalized);

    /// <summary>
    /// The angular speed w has no axis, so the tensor's length stands in for the moment. Mass 2, I
    /// = (0, 3, 4), v = 2 and w = 1 give 4 + 2.5 = 6.5, or 3.25 normalized. Normalizing needs a
    /// nonzero mass.
    /// </summary>
    private static float SleepEnergy(float m, Vector3 I, float v, float w, bool normalized)
    {
        var e = m * v * v * 0.5f + I.Length() * w * w * 0.5f;
        return normalized ? e / m : e;
    }

    /// <summary>
    /// Here w is a vector, so each axis is weighted by its own moment: I = (0, 3, 4) with w = (0,
    /// 0, 1) adds 2, where SleepEnergy adds 2.5 for the same speed.
    /// </summary>
    private static float KineticEnergy(float m, Vector3 I, Vector3 velocity, Vector3 w, bool normalized)
    {
        var e = m * velocity.LengthSquared() * 0.5f + (I.X * w.X * w.X + I.Y * w.Y * w.Y + I.Z * w.Z * w.Z) * 0.5f;
        return normalized ? e / m : e;
    }
}

public static class DateTimeExtension
{
    public static readonly DateTime EpochStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The value is taken as it is, without a time-zone conversion.</summary>
    public static double ToEpoch(this DateTime value) => (value - EpochStart).TotalSeconds;

    /// <summary>
    /// The result is marked as UTC. Negative seconds give times before the epoch, and a result
    /// outside DateTime's range throws.
    /// </summary>
    public static DateTime FromEpoch(double seconds) => EpochStart.AddSeconds(seconds);
}
