using System.Reflection;

namespace Rotmarch.Engine.Hosting;

/// <summary>
/// Start-up code of an assembly built on the engine (the game registers its resource loaders here). Every public,
/// non-abstract implementation with a parameterless constructor in a loaded assembly is made and booted after the
/// engine's own systems, at every boot.
/// </summary>
public interface IEngineModule
{
    void Boot(EngineOptions options);
}

internal static class EngineModules
{
    private const string GAME_ASSEMBLY = "Rotmarch.Game";
    private static Type[]? s_Types;

    internal static void Boot(EngineOptions options)
    {
        foreach (var t in Types())
        {
            try { ((IEngineModule)Activator.CreateInstance(t)!).Boot(options); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static Type[] Types()
    {
        if (s_Types is not null) return s_Types;
        // The game's assembly may not be loaded yet when only the engine has been touched.
        try { Assembly.Load(GAME_ASSEMBLY); }
        catch (IOException) { }
        var engine = typeof(IEngineModule).Assembly.GetName().Name;
        var list = new List<Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !References(asm, engine)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
            foreach (var t in types)
                if (t.IsPublic && !t.IsAbstract && typeof(IEngineModule).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
                    list.Add(t);
        }
        list.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return s_Types = list.ToArray();
    }

    private static bool References(Assembly asm, string? engine)
    {
        foreach (var r in asm.GetReferencedAssemblies())
            if (r.Name == engine) return true;
        return false;
    }
}
