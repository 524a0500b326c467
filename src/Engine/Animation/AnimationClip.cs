/*
 * Holds keyframe curves for an object hierarchy and applies them at a given time. SetCurve sorts
 * each curve by its property name into a BoneTrack for transform channels or a FloatTrack for a
 * component member. SampleAnimation then looks up each track's bone by path, lets BoneTrack.Sample
 * combine the curves with the bone's present pose, and writes float curves through FloatBinding.
 * FloatBinding finds the component and takes its setter from a cache shared by all clips, building
 * it by reflection on first use. Events are only stored here, in order of time.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Rotmarch.Engine;

/// <summary>A named operation called on the animated object's components when the clip's time passes it.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";
    public EngineObject? objectReferenceParameter;
    public SendMessageOptions messageOptions = SendMessageOptions.DontRequireReceiver;
    /// <summary>
    /// The flag is kept apart from the value because null is a valid result: an event with no
    /// parameter set has the argument null, and that too is worked out once.
    /// </summary>
    [NonSerialized] internal object? m_Argument;
    [NonSerialized] internal bool m_ArgumentReady;

    /// <summary>The one argument a receiver gets: the object, else the text, else the number that is set.</summary>
    internal object? Argument
    {
        // The result is cached on the first read, so parameter fields changed after that have no
        // effect on it. With an empty text, floatParameter 0 and intParameter 3 the result is a
        // boxed int 3; with floatParameter 0.5 as well, it is the float 0.5 and the int is
        // ignored.
        get
        {
            if (m_ArgumentReady) return m_Argument;
            m_ArgumentReady = true;
            m_Argument = objectReferenceParameter is not null ? objectReferenceParameter
                : !string.IsNullOrEmpty(stringParameter) ? stringParameter
                : floatParameter != 0f ? floatParameter
                : intParameter != 0 ? intParameter
                : null;
            return m_Argument;
        }
    }
}

/// <summary>Curves of one bone (by path below the animated object): position, rotation (quaternion or Euler) and scale.</summary>
internal sealed class BoneTrack
{
    public string Path = "";
    /// <summary>
    /// Slots are x, y, z in order, with w as the fourth for Rot. A null slot means the clip leaves
    /// that axis alone.
    /// </summary>
    public readonly AnimationCurve?[] Pos = new AnimationCurve?[3];
    public readonly AnimationCurve?[] Rot = new AnimationCurve?[4];
    public readonly AnimationCurve?[] Euler = new AnimationCurve?[3];
    public readonly AnimationCurve?[] Scale = new AnimationCurve?[3];
    /// <summary>
    /// Each flag must be true exactly when its array holds at least one curve. Sample tests only
    /// the flags before it decides whether to read a group, so code that changes an array has to
    /// refresh them, as SetCurve does.
    /// </summary>
    public bool HasPos, HasRot, HasEuler, HasScale;

    /// <summary>
    /// An axis without a curve takes its value from the rest pose passed in. If a track has both
    /// kinds of rotation, the quaternion curves win and the Euler curves are not read.
    /// </summary>
    public void Sample(float t, Vector3 restPos, Quaternion restRot, Vector3 restScale, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        pos = HasPos ? new Vector3(Pos[0]?.Evaluate(t) ?? restPos.X, Pos[1]?.Evaluate(t) ?? restPos.Y, Pos[2]?.Evaluate(t) ?? restPos.Z) : restPos;
        if (HasRot)
        {
            var q = new Quaternion(Rot[0]?.Evaluate(t) ?? restRot.X, Rot[1]?.Evaluate(t) ?? restRot.Y, Rot[2]?.Evaluate(t) ?? restRot.Z, Rot[3]?.Evaluate(t) ?? restRot.W);
            var l = q.Length();
            // Components are interpolated separately, so the result is scaled back to unit length:
            // (0, 0, 1, 1) has length about 1.414 and becomes about (0, 0, 0.707, 0.707). A length
            // near zero gives no direction to scale, so the rest rotation is used instead.
            rot = l > 1e-6f ? q * (1f / l) : restRot;
        }
        else if (HasEuler)
        {
            var e = RestEuler(restRot);
            rot = QuaternionUtil.Euler(Euler[0]?.Evaluate(t) ?? e.X, Euler[1]?.Evaluate(t) ?? e.Y, Euler[2]?.Evaluate(t) ?? e.Z);
        }
        else rot = restRot;
        scale = HasScale ? new Vector3(Scale[0]?.Evaluate(t) ?? restScale.X, Scale[1]?.Evaluate(t) ?? restScale.Y, Scale[2]?.Evaluate(t) ?? restScale.Z) : restScale;
    }

    /// <summary>Curves a track holds at most (position, rotation, Euler angles, scale): a player keeps one key hint for each.</summary>
    internal const int CURVES = 13;

    /// <summary><see cref="Sample"/> with the player's own key hints for this track (<see cref="CURVES"/> of them).</summary>
    internal void Sample(float t, Vector3 restPos, Quaternion restRot, Vector3 restScale, Span<int> hints, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        pos = HasPos ? new Vector3(Ev(Pos[0], t, ref hints[0], restPos.X), Ev(Pos[1], t, ref hints[1], restPos.Y), Ev(Pos[2], t, ref hints[2], restPos.Z)) : restPos;
        if (HasRot)
        {
            var q = new Quaternion(Ev(Rot[0], t, ref hints[3], restRot.X), Ev(Rot[1], t, ref hints[4], restRot.Y), Ev(Rot[2], t, ref hints[5], restRot.Z),
                Ev(Rot[3], t, ref hints[6], restRot.W));
            var l = q.Length();
            rot = l > 1e-6f ? q * (1f / l) : restRot;
        }
        else if (HasEuler)
        {
            var e = RestEuler(restRot);
            rot = QuaternionUtil.Euler(Ev(Euler[0], t, ref hints[7], e.X), Ev(Euler[1], t, ref hints[8], e.Y), Ev(Euler[2], t, ref hints[9], e.Z));
        }
        else rot = restRot;
        scale = HasScale ? new Vector3(Ev(Scale[0], t, ref hints[10], restScale.X), Ev(Scale[1], t, ref hints[11], restScale.Y), Ev(Scale[2], t, ref hints[12], restScale.Z)) : restScale;
    }

    // the rest pose's angles fill in only for an axis the clip leaves alone; most clips turn all three
    private Vector3 RestEuler(Quaternion restRot) => Euler[0] is null || Euler[1] is null || Euler[2] is null ? QuaternionUtil.ToEuler(restRot) : default;

    /// <summary>
    /// For a missing curve the hint is left as it was.
    /// </summary>
    private static float Ev(AnimationCurve? c, float t, ref int hint, float rest) => c is null ? rest : c.Evaluate(t, ref hint);
}

/// <summary>A float field or property of a component on a bone.</summary>
internal sealed class FloatTrack
{
    public string Path = "";
    public string TypeName = "";
    /// <summary>
    /// When set, Bind accepts components of this type or derived from it; when null, it compares
    /// TypeName with the component's own class name instead.
    /// </summary>
    public Type? Type;
    public string Property = "";
    public AnimationCurve Curve = new();
}

/// <summary>Keyframe curves per bone path, a length, a wrap mode and events.</summary>
public sealed class AnimationClip : EngineObject
{
    internal readonly List<BoneTrack> m_Tracks = new();
    internal readonly List<FloatTrack> m_Floats = new();
    internal readonly List<AnimationEvent> m_Events = new();
    /// <summary>
    /// Negative means not set, so the length is worked out from the curves. Setting length to a
    /// negative value returns to that state, while 0 counts as a set length.
    /// </summary>
    private float m_Length = -1f;
    internal int m_Edits;   // players that keep a pose made from this clip make it again after a change

    public float frameRate = 30f;
    public WrapMode wrapMode = WrapMode.Default;
    public bool legacy = true;

    public AnimationClip() => name = "";

    /// <summary>Seconds; the last key's time unless set.</summary>
    public float length
    {
        get
        {
            // Without a set length, each read walks the curves of every track, so a caller in a
            // tight loop does well to keep the result. A clip without curves gives 0.
            if (m_Length >= 0f) return m_Length;
            var l = 0f;
            foreach (var t in m_Tracks)
            {
                foreach (var c in t.Pos) if (c is not null) l = MathF.Max(l, c.lastTime);
                foreach (var c in t.Rot) if (c is not null) l = MathF.Max(l, c.lastTime);
                foreach (var c in t.Euler) if (c is not null) l = MathF.Max(l, c.lastTime);
                foreach (var c in t.Scale) if (c is not null) l = MathF.Max(l, c.lastTime);
            }
            foreach (var f in m_Floats) l = MathF.Max(l, f.Curve.lastTime);
            return l;
        }
        set => m_Length = value;
    }

    public AnimationEvent[] events
    {
        // The array is a copy but its events are the clip's own objects. Changing an event's time
        // through it does not sort the list again; assigning the array back does.
        get => m_Events.ToArray();
        set
        {
            m_Events.Clear();
            // Assigning null just leaves the clip without events.
            if (value is not null) m_Events.AddRange(value);
            SortEvents();
        }
    }

    public bool empty => m_Tracks.Count == 0 && m_Floats.Count == 0;

    public void AddEvent(AnimationEvent evt)
    {
        m_Events.Add(evt);
        SortEvents();
    }

    /// <summary>
    /// List.Sort is not stable, so events with equal times may not keep the order they were added
    /// in.
    /// </summary>
    private void SortEvents() => m_Events.Sort(static (a, b) => a.time.CompareTo(b.time));

    /// <summary>
    /// Events and a length that was set explicitly are kept.
    /// </summary>
    public void ClearCurves()
    {
        m_Edits++;
        m_Tracks.Clear();
        m_Floats.Clear();
    }

    /// <summary>
    /// Binds a curve: for transforms "localPosition.x", "localRotation.w", "localEulerAngles.y", "localScale.z"
    /// (type Transform or null); otherwise a float field or property of a component of <paramref name="type"/> on the bone.
    /// </summary>
    public void SetCurve(string relativePath, Type? type, string propertyName, AnimationCurve? curve)
    {
        m_Edits++;
        relativePath ??= "";
        if (type is null || type == typeof(Transform))
        {
            // Splits at the last dot: "localPosition.x" gives the channel "localPosition" and axis
            // 0.
            var dot = propertyName.LastIndexOf('.');
            if (dot > 0)
            {
                var channel = propertyName.Substring(0, dot);
                var axis = propertyName.Substring(dot + 1) switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
                var arr = channel switch
                {
                    "localPosition" or "m_LocalPosition" => 0,
                    "localRotation" or "m_LocalRotation" => 1,
                    "localEulerAngles" or "localEulerAnglesRaw" => 2,
                    "localScale" or "m_LocalScale" => 3,
                    _ => -1,
                };
                // Only rotation has a fourth axis, so "localRotation.w" passes and "localScale.w"
                // does not. A name refused here is logged as an error for type Transform, but with
                // a null type it goes on to become a float track.
                if (arr >= 0 && axis >= 0 && (axis < 3 || arr == 1))
                {
                    var t = Track(relativePath);
                    switch (arr)
                    {
                        case 0: t.Pos[axis] = curve; break;
                        case 1: t.Rot[axis] = curve; break;
                        case 2: t.Euler[axis] = curve; break;
                        default: t.Scale[axis] = curve; break;
                    }
                    // Recomputed from the slots rather than just set to true, because a null curve
                    // removes an axis and may have removed the last one of its group.
                    t.HasPos = t.Pos[0] is not null || t.Pos[1] is not null || t.Pos[2] is not null;
                    t.HasRot = t.Rot[0] is not null || t.Rot[1] is not null || t.Rot[2] is not null || t.Rot[3] is not null;
                    t.HasEuler = t.Euler[0] is not null || t.Euler[1] is not null || t.Euler[2] is not null;
                    t.HasScale = t.Scale[0] is not null || t.Scale[1] is not null || t.Scale[2] is not null;
                    return;
                }
            }
            if (type == typeof(Transform))
            {
                Debug.LogError("AnimationClip: unknown transform property '" + propertyName + "' in " + name);
                return;
            }
        }
        // Removing first keeps a second call for the same member from leaving two tracks that
        // write to it. A null type removes the member's tracks on this path whatever their type,
        // and a null curve stops after the removal.
        m_Floats.RemoveAll(f => f.Path == relativePath && f.Property == propertyName && (f.Type == type || type is null));
        if (curve is null) return;
        m_Floats.Add(new FloatTrack { Path = relativePath, Type = type, TypeName = type?.Name ?? "", Property = propertyName, Curve = curve });
    }

    /// <summary>A float curve on a component type given by name (resolved on the animated object).</summary>
    internal void SetFloatCurve(string relativePath, string typeName, string propertyName, AnimationCurve curve) =>
        m_Floats.Add(new FloatTrack { Path = relativePath ?? "", TypeName = typeName, Property = propertyName, Curve = curve });

    /// <summary>
    /// Returns the track for this exact path, adding an empty one if there is none, so that curves
    /// set one axis at a time gather in a single track per bone.
    /// </summary>
    private BoneTrack Track(string path)
    {
        foreach (var t in m_Tracks)
            if (t.Path == path) return t;
        var n = new BoneTrack { Path = path };
        m_Tracks.Add(n);
        return n;
    }

    /// <summary>Poses <paramref name="go"/> at <paramref name="time"/> by this clip alone.</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        // The time goes to the curves as given: wrapMode is not applied and no events are raised.
        if (go is null) return;
        var root = go.transform;
        foreach (var t in m_Tracks)
        {
            // An empty path means the animated object itself. Tracks whose bone is not found are
            // skipped, so a clip can be played on a hierarchy that lacks some of its bones.
            var bone = t.Path.Length == 0 ? root : root.Find(t.Path);
            if (bone is null) continue;
            // The bone's current local pose serves as the rest pose, so axes without curves keep
            // the values they have now.
            t.Sample(time, bone.localPosition, bone.localRotation, bone.localScale, out var p, out var r, out var s);
            bone.SetLocalPositionAndRotation(p, r);
            bone.localScale = s;
        }
        foreach (var f in m_Floats)
        {
            var bone = f.Path.Length == 0 ? root : root.Find(f.Path);
            if (bone is null) continue;
            var b = FloatBinding.Bind(bone.gameObject, f);
            // Target is null when Bind found no component or no member, and Owner is set whenever
            // Target is.
            b.Target?.Invoke(b.Owner!, f.Curve.Evaluate(time));
        }
    }
}

/// <summary>A float curve's target: the component and a compiled setter.</summary>
internal struct FloatBinding
{
    public object? Owner;
    public Action<object, float>? Target;

    /// <summary>
    /// Keyed by the component's runtime type, not the track's type, so a derived class has its own
    /// entry. A null result is cached too, which spares repeating the reflection for a member that
    /// does not exist.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<object, float>?> s_Setters = new();

    public static FloatBinding Bind(GameObject go, FloatTrack track)
    {
        // The first component of a matching type decides. If it lacks the member, Bind warns and
        // gives up without trying later components; if no component matches, it returns an empty
        // binding silently.
        foreach (var c in go.m_Components)
        {
            var t = c.GetType();
            if (track.Type is not null ? !track.Type.IsAssignableFrom(t) : t.Name != track.TypeName) continue;
            var setter = s_Setters.GetOrAdd((t, track.Property), static k => Build(k.Item1, k.Item2));
            if (setter is null)
            {
                Debug.LogWarning("AnimationClip: " + t.Name + " has no float '" + track.Property + "' to animate");
                return default;
            }
            return new FloatBinding { Owner = c, Target = setter };
        }
        return default;
    }

    // A property's setter binds as a typed delegate: a compiled expression costs about a millisecond, and the city
    // binds its lamps' curves while it loads. A field still needs the expression.
    private static readonly MethodInfo s_TypedSetter = typeof(FloatBinding).GetMethod(nameof(TypedSetter), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_TypedSwitch = typeof(FloatBinding).GetMethod(nameof(TypedSwitch), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<object, float> TypedSetter<T>(MethodInfo set) where T : class
    {
        // The delegate is open: it is bound to no instance and takes the component as its first
        // argument. T therefore has to be the class that declares the setter, which can be a base
        // of the component's type.
        var d = (Action<T, float>)Delegate.CreateDelegate(typeof(Action<T, float>), set);
        return (o, v) => d((T)o, v);
    }

    private static Action<object, float> TypedSwitch<T>(MethodInfo set) where T : class
    {
        var d = (Action<T, bool>)Delegate.CreateDelegate(typeof(Action<T, bool>), set);
        // Bool members are switched by a threshold: 0.5 gives false, 0.6 gives true. Build's
        // expression path uses the same limit.
        return (o, v) => d((T)o, v > 0.5f);
    }

    /// <summary>
    /// Tries a typed delegate for a property first, then a compiled expression for a property or
    /// field. Only float and bool members qualify; null means there is none that can be written.
    /// </summary>
    private static Action<object, float>? Build(Type type, string member)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var prop = type.GetProperty(member, flags);
        if (prop is { CanWrite: true, SetMethod: { IsStatic: false } set } && !type.IsValueType && !type.ContainsGenericParameters &&
            set.DeclaringType is { IsValueType: false, ContainsGenericParameters: false } &&
            (prop.PropertyType == typeof(float) || prop.PropertyType == typeof(bool)))
        {
            // A failed CreateDelegate arrives wrapped in TargetInvocationException because the
            // maker is called by reflection, and MakeGenericMethod reports a type it can't accept
            // as ArgumentException. Both fall through to the expression below.
            try
            {
                var maker = (prop.PropertyType == typeof(float) ? s_TypedSetter : s_TypedSwitch).MakeGenericMethod(set.DeclaringType);
                return (Action<object, float>)maker.Invoke(null, new object[] { set })!;
            }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException) { }
        }
        var o = Expression.Parameter(typeof(object), "o");
        var v = Expression.Parameter(typeof(float), "v");
        var typed = Expression.Convert(o, type);
        Expression? target = null;
        var p = type.GetProperty(member, flags);
        if (p is not null && p.CanWrite && (p.PropertyType == typeof(float) || p.PropertyType == typeof(bool))) target = Expression.Property(typed, p);
        else
        {
            // Reached only if no writable float or bool property has this name, so a property wins
            // over a field. Readonly fields are passed over.
            var f = type.GetField(member, flags);
            if (f is not null && !f.IsInitOnly && (f.FieldType == typeof(float) || f.FieldType == typeof(bool))) target = Expression.Field(typed, f);
        }
        if (target is null) return null;
        Expression value = target.Type == typeof(bool) ? Expression.GreaterThan(v, Expression.Constant(0.5f)) : v;
        return Expression.Lambda<Action<object, float>>(Expression.Assign(target, value), o, v).Compile();
    }
}
