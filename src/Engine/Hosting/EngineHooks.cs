using System.Reflection;

namespace Rotmarch.Engine.Hosting;

/// <summary>
/// A system of the engine (physics, animation, rendering, audio, input, platform services) with its slots in the
/// frame loop. Every concrete subclass in the engine assembly is found and made once per run at boot; it needs a
/// parameterless constructor. The host backend is <see cref="EngineLoop.Backend"/>; a system asks it for the
/// interface it needs (a renderer, an input source).
/// </summary>
internal abstract class EngineSystem
{
    /// <summary>Lower runs first within each slot.</summary>
    public virtual int Order => 0;

    /// <summary>Boot: read options, register loaders and scene sources.</summary>
    public virtual void Boot(EngineOptions options) { }

    /// <summary>Messages queued from other threads and platform stand-ins (frame step 1).</summary>
    public virtual void HostMessages() { }

    /// <summary>Input sampled once and frozen for the frame (step 3).</summary>
    public virtual void SampleInput() { }

    /// <summary>One physics step's simulation, after FixedUpdate (step 5).</summary>
    public virtual void PhysicsStep(float dt) { }

    /// <summary>Clip players evaluate and write bones (step 9).</summary>
    public virtual void Animate(float dt) { }

    /// <summary>Drawing: cameras and GUI passes (step 11).</summary>
    public virtual void Render() { }

    /// <summary>After the frame: audio, web polling and other per-frame services.</summary>
    public virtual void FrameEnd() { }

    /// <summary>End of the run, after every object is destroyed.</summary>
    public virtual void Shutdown() { }
}

internal static class EngineHooks
{
    private static EngineSystem[] s_Systems = Array.Empty<EngineSystem>();

    // Per frame slot, only the systems that take part in it: most systems fill one or two slots, and the frame's
    // fixed cost was mostly calls of empty base methods.
    private static EngineSystem[] s_HostMessages = Array.Empty<EngineSystem>(), s_SampleInput = Array.Empty<EngineSystem>(),
        s_PhysicsStep = Array.Empty<EngineSystem>(), s_Animate = Array.Empty<EngineSystem>(),
        s_Render = Array.Empty<EngineSystem>(), s_FrameEnd = Array.Empty<EngineSystem>();

    internal static IReadOnlyList<EngineSystem> Systems => s_Systems;

    internal static T? Get<T>() where T : EngineSystem
    {
        foreach (var s in s_Systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Makes a fresh set of systems (statics of a previous run are dropped with them).</summary>
    private static void Create()
    {
        var list = new List<EngineSystem>();
        foreach (var t in typeof(EngineSystem).Assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(EngineSystem).IsAssignableFrom(t)) continue;
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor is not null) list.Add((EngineSystem)ctor.Invoke(null));
        }
        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.GetType().FullName, b.GetType().FullName));
        s_Systems = list.ToArray();
        s_HostMessages = Overriding(nameof(EngineSystem.HostMessages));
        s_SampleInput = Overriding(nameof(EngineSystem.SampleInput));
        s_PhysicsStep = Overriding(nameof(EngineSystem.PhysicsStep));
        s_Animate = Overriding(nameof(EngineSystem.Animate));
        s_Render = Overriding(nameof(EngineSystem.Render));
        s_FrameEnd = Overriding(nameof(EngineSystem.FrameEnd));
    }

    private static EngineSystem[] Overriding(string slot)
    {
        var list = new List<EngineSystem>();
        foreach (var s in s_Systems)
        {
            var m = s.GetType().GetMethod(slot, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (m is not null && m.DeclaringType != typeof(EngineSystem)) list.Add(s);
        }
        return list.ToArray();
    }

    internal static void Boot(EngineOptions options)
    {
        Create();
        Each(s_Systems, static (x, o) => x.Boot(o), options);
    }

    internal static void HostMessages() => Each(s_HostMessages, static (s, _) => s.HostMessages(), 0);
    internal static void SampleInput() => Each(s_SampleInput, static (s, _) => s.SampleInput(), 0);
    internal static void PhysicsStep(float dt) => Each(s_PhysicsStep, static (s, step) => s.PhysicsStep(step), dt);
    internal static void Animate(float dt) => Each(s_Animate, static (s, step) => s.Animate(step), dt);
    internal static void Render() => Each(s_Render, static (s, _) => s.Render(), 0);
    internal static void FrameEnd() => Each(s_FrameEnd, static (s, _) => s.FrameEnd(), 0);
    internal static void Shutdown() => Each(s_Systems, static (s, _) => s.Shutdown(), 0);

    internal static void ResetSystems()
    {
        s_Systems = Array.Empty<EngineSystem>();
        s_HostMessages = s_SampleInput = s_PhysicsStep = s_Animate = s_Render = s_FrameEnd = Array.Empty<EngineSystem>();
    }

    /// <summary>Calls each system in turn; one that throws is logged and the rest still run.</summary>
    private static void Each<TArg>(EngineSystem[] systems, Action<EngineSystem, TArg> call, TArg arg)
    {
        foreach (var s in systems)
        {
            try { call(s, arg); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
