/*
 * Copies a game object with its children and components, or hands other engine objects to their
 * own CloneAsset. Instantiate works in passes: CopyTree makes the empty counterparts and records
 * each source and copy in a map, CopyFields then fills the components, and OnEngineCloned runs
 * last on each. References can be remapped only because the map is complete before the first field
 * is copied. World's wake counter stays raised until the copy is filled and placed, and
 * RefreshHierarchy follows. The two field caches are shared by all calls, so their arrays must not
 * be changed.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Rotmarch.Engine;

/// <summary>Marks a non-public field as a designer field (copied by Instantiate, read from documents).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>Deep copies of object trees for Instantiate: designer fields copied live, references inside the tree remapped.</summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();
    /// <summary>
    /// DeclaredOnly goes with the walks up the base types: reflection does not list a base class's
    /// private fields on a derived type, and inherited public ones would otherwise come up twice.
    /// </summary>
    private const BindingFlags INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Assembly s_EngineAssembly = typeof(Cloner).Assembly;

    /// <summary>
    /// Given a component, it copies the whole object carrying it and returns the matching component
    /// of the copy.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation,
        bool worldPositionStays) where T : EngineObject
    {
        if (original is null || original.m_Destroyed) throw new ArgumentException("The object you want to instantiate is null.");
        GameObject? sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (sourceRoot is null) return (T)original.CloneAsset();

        // Keys are compared by reference, so no equality defined on an engine object can merge two
        // sources.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        // A counter rather than a flag lets calls nest, and the finally block lowers it even when
        // copying throws.
        World.s_WakeSuspended++;
        try
        {
            copy = CopyTree(sourceRoot, null, map);
            copy.name = sourceRoot.name + "(Clone)";
            // Transforms are left out because CopyTree has already set their links and local pose.
            foreach (var pair in map)
                if (pair.Key is Component src && pair.Value is Component dst && src is not Transform) CopyFields(src, dst, map);
            // A separate pass, so each hook sees every component's fields already copied; one that
            // throws is logged and the others still run.
            foreach (var pair in map)
                if (pair.Key is Component src && pair.Value is Component dst)
                {
                    try { dst.OnEngineCloned(src); }
                    catch (Exception e) { Debug.LogException(e, dst); }
                }
            var t = copy.transform;
            if (parent is not null)
            {
                // Take a source at world x 5, local x 1, and an unrotated, unscaled parent at x
                // 10. With worldPositionStays the copy ends at world x 5, otherwise at local x 1,
                // which is world x 11. Scale is not adjusted in either case.
                if (worldPositionStays)
                {
                    var wp = sourceRoot.transform.position;
                    var wr = sourceRoot.transform.rotation;
                    t.SetParent(parent, false);
                    t.position = wp;
                    t.rotation = wr;
                }
                else t.SetParent(parent, false);
            }
            // Applied last, so a given position or rotation wins over what the parenting left.
            if (position.HasValue) t.position = position.Value;
            if (rotation.HasValue) t.rotation = rotation.Value;
        }
        finally
        {
            World.s_WakeSuspended--;
        }
        World.RefreshHierarchy(copy);
        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    /// <summary>
    /// Creates depth first and fills the map, but copies no component fields, since a field may
    /// refer to an object not made yet.
    /// </summary>
    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(src.name)
        {
            tag = src.tag,
            layer = src.layer,
            hideFlags = src.hideFlags,
            isStatic = src.isStatic,
        };
        go.m_ActiveSelf = src.m_ActiveSelf;
        map[src] = go;
        map[src.transform] = go.transform;
        // Linked before the local pose is written, so the pose ends with the source's local
        // values.
        if (parent is not null) World.Reparent(go.transform, parent);
        var st = src.transform;
        go.transform.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        go.transform.localScale = st.localScale;
        foreach (var c in src.m_Components)
        {
            // The new object already has its transform. A skipped component gets no map entry, so
            // references to it keep pointing at the source's.
            if (c is Transform || c.m_Destroyed || c.m_PendingDestroy) continue;
            Component nc;
            try
            {
                // The true argument also admits a non-public parameterless constructor.
                nc = (Component)Activator.CreateInstance(c.GetType(), true)!;
            }
            catch (Exception e)
            {
                Debug.LogError("Instantiate: cannot create a " + c.GetType().Name + " on " + src.name + ": " + e.Message);
                continue;
            }
            // FieldsOf stops below Behaviour and would miss this flag; it is set before World is
            // given the component.
            if (c is Behaviour b) ((Behaviour)nc).m_Enabled = b.m_Enabled;
            World.AddComponent(go, nc);
            map[c] = nc;
        }
        for (var i = 0; i < st.m_Children.Count; i++) CopyTree(st.m_Children[i].gameObject, go.transform, map);
        return go;
    }

    /// <summary>The fields Instantiate copies: designer fields of game types; every field of the engine's own types.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => s_Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
        {
            // Decided for each class in the chain: a game class derived from an engine component
            // has its own fields filtered as designer fields, while the engine part is copied in
            // full, readonly fields included.
            var engineType = k.Assembly == s_EngineAssembly;
            foreach (var f in k.GetFields(INSTANCE))
            {
                if (f.IsInitOnly && !engineType) continue;
                if (f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (engineType || IsDesignerField(f)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// DesignerMembers uses this rule too, so a change here alters what documents can set as well
    /// as what is copied. NonSerialized wins over SerializeField.
    /// </summary>
    internal static bool IsDesignerField(FieldInfo f) =>
        !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false) && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), true)) &&
        !typeof(Delegate).IsAssignableFrom(f.FieldType);

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            // FieldsOf lets an engine type's delegates through; copied, they could still call into
            // the source object.
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
            var v = f.GetValue(src);
            f.SetValue(dst, CopyValue(v, map, 0));
        }
    }

    private static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null:
                return null;
            case string:
                return v;
            case EngineObject eo:
                // An object inside the copied tree becomes its copy; one outside, such as a shared
                // asset, stays the same reference.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = v.GetType();
        // The depth limit ends cycles. A record that refers to itself is copied at depths 0 to 16,
        // and the seventeenth copy then points at the source record.
        if (type.IsPrimitive || type.IsEnum || depth > 16) return v;
        if (type.IsArray)
        {
            var src = (Array)v;
            var et = type.GetElementType()!;
            var dst = Array.CreateInstance(et, src.Length);
            if (et.IsPrimitive || et.IsEnum) Array.Copy(src, dst, src.Length);
            else for (var i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), map, depth + 1), i);
            return dst;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var dst = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) dst.Add(CopyValue(item, map, depth + 1));
            return dst;
        }
        if (type.IsValueType)
        {
            // A struct holding only numbers, enums and strings needs no remapping, so its value is
            // used as it is.
            if (!HasReferenceFields(type)) return v;
            // SetValue has to work on the box; on an unboxed struct it would change only a
            // temporary.
            var boxed = v;   // struct copy with remapped references inside
            foreach (var f in FieldsOfRecord(type)) f.SetValue(boxed, CopyValue(f.GetValue(v), map, depth + 1));
            return boxed;
        }
        // The constructor runs first and the fields are overwritten after it, so readonly fields
        // keep what it gave them.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var dst = Activator.CreateInstance(type)!;
            foreach (var f in FieldsOfRecord(type)) f.SetValue(dst, CopyValue(f.GetValue(v), map, depth + 1));
            return dst;
        }
        // Other classes are shared: source and copy hold the same instance.
        return v;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_RecordFields = new();

    /// <summary>
    /// Unlike FieldsOf, this takes private fields without needing an attribute, and leaves readonly
    /// ones out for engine types too.
    /// </summary>
    internal static FieldInfo[] FieldsOfRecord(Type type) => s_RecordFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
            foreach (var f in k.GetFields(INSTANCE))
                if (!f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    /// <summary>
    /// Errs towards true: a struct with a nested struct field counts even if that holds only
    /// floats, which costs a field walk but gives the same value.
    /// </summary>
    private static bool HasReferenceFields(Type t)
    {
        foreach (var f in FieldsOfRecord(t))
            if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string)) return true;
        return false;
    }
}
