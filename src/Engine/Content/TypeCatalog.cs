using System.Collections.Concurrent;
using System.Reflection;

namespace Rotmarch.Engine.Content;

/// <summary>Component types by the name a document gives: the short class name when it is unique, else the full name.</summary>
internal static class TypeCatalog
{
    private const string GAME_ASSEMBLY = "Rotmarch.Game";
    private static readonly object s_Lock = new();
    // Made whole, then published at once: lookups read it without the lock (a big scene's build and the worker
    // reading its classes ahead look up thousands of names at once).
    private static volatile Index s_Index = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal));
    private static int s_AssemblyCount = -1;
    private static bool s_TriedGame;
    // Set by every assembly load: a scene names thousands of components, and listing the loaded assemblies for each
    // one only to find the index still current was most of a lookup.
    private static volatile bool s_MaybeStale = true;

    private sealed record Index(Dictionary<string, List<Type>> ByShort, Dictionary<string, Type> ByFull);

    static TypeCatalog() => AppDomain.CurrentDomain.AssemblyLoad += static (_, _) => s_MaybeStale = true;

    /// <summary>The type, or null with <paramref name="error"/> saying why.</summary>
    public static Type? Resolve(string name, out string? error)
    {
        for (var pass = 0; pass < 2; pass++)
        {
            // a miss waits for an index being made on another thread, and looks again
            if (s_MaybeStale || pass == 1)
                lock (s_Lock) EnsureIndex(pass == 1);
            var index = s_Index;
            if (index.ByFull.TryGetValue(name, out var full)) { error = null; return full; }
            if (index.ByShort.TryGetValue(name, out var list))
            {
                if (list.Count == 1) { error = null; return list[0]; }
                var names = new List<string>();
                foreach (var t in list) names.Add(t.FullName!);
                names.Sort(StringComparer.Ordinal);
                error = "component type '" + name + "' is ambiguous; use the full name (" + string.Join(", ", names) + ")";
                return null;
            }
        }
        error = "unknown component type '" + name + "'";
        return null;
    }

    /// <summary>
    /// A component type by its full name among the assemblies loaded now, without the index: a start's record names
    /// its classes in full, and their look-ups need not wait for the index another worker is making.
    /// </summary>
    public static Type? ResolveLoaded(string fullName)
    {
        if (fullName.Length == 0) return null;
        // a component class lives in the engine or in an assembly that references it: no need to ask which those are
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            if (asm.GetType(fullName, throwOnError: false) is { } t && !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t))
                return t;
        }
        return null;
    }

    /// <summary>Makes the index ahead of the first lookup (on a worker thread while the engine boots).</summary>
    public static void Warm()
    {
        try
        {
            lock (s_Lock) EnsureIndex(true);
        }
        catch (Exception)
        {
            // nothing may escape a worker thread; the first lookup makes the index itself
        }
    }

    private static void EnsureIndex(bool loadGame)
    {
        if (loadGame && !s_TriedGame)
        {
            // The game's assembly loads lazily; documents may name its types before any of its code ran.
            s_TriedGame = true;
            try { Assembly.Load(GAME_ASSEMBLY); }
            catch (Exception) { /* no game here (engine tests, tools) */ }
        }
        if (!s_MaybeStale) return;
        s_MaybeStale = false;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == s_AssemblyCount) return;
        s_AssemblyCount = assemblies.Length;
        var engine = typeof(Component).Assembly;
        var byShort = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (asm != engine && !References(asm, engine)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!byShort.TryGetValue(t.Name, out var list)) byShort[t.Name] = list = new List<Type>(1);
                list.Add(t);
                byFull[t.FullName!] = t;
                if (t.FullName!.Contains('+')) byFull[t.FullName.Replace('+', '.')] = t;
            }
        }
        s_Index = new Index(byShort, byFull);
    }

    private static bool References(Assembly asm, Assembly engine)
    {
        if (asm.IsDynamic) return false;
        var name = engine.GetName().Name;
        foreach (var r in asm.GetReferencedAssemblies())
            if (r.Name == name) return true;
        return false;
    }
}

/// <summary>The settable members of a component or record type by document name.</summary>
internal static class DesignerMembers
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> s_Members = new();
    private static readonly Assembly s_Engine = typeof(Component).Assembly;

    public static MemberInfo? Find(Type type, string name) => Of(type).TryGetValue(name, out var m) ? m : null;

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static Dictionary<string, MemberInfo> Of(Type type) => s_Members.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var k = t; k is not null && k != typeof(object) && k != typeof(ValueType) && !IsBase(k); k = k.BaseType)
        {
            foreach (var f in k.GetFields(FLAGS))
                if (!f.IsLiteral && Cloner.IsDesignerField(f) && !f.Name.Contains('<')) map.TryAdd(f.Name, f);
            // The engine's own components are set up through their public properties too.
            if (k.Assembly != s_Engine || !typeof(Component).IsAssignableFrom(k)) continue;
            foreach (var p in k.GetProperties(FLAGS))
                if (p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                    map.TryAdd(p.Name, p);
        }
        return map;
    });

    private static bool IsBase(Type k) => k == typeof(Component) || k == typeof(Behaviour) || k == typeof(EngineObject);
}
