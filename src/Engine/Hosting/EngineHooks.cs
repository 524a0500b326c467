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
    /// <summary>One run's systems, made by its boot (<see cref="RunState"/> holds them).</summary>
    internal sealed class PerRun
    {
        internal EngineSystem[] Systems = Array.Empty<EngineSystem>();

        // Per frame slot, only the systems that take part in it: most systems fill one or two slots, and the frame's
        // fixed cost was mostly calls of empty base methods.
        internal EngineSystem[] HostMessages = Array.Empty<EngineSystem>(), SampleInput = Array.Empty<EngineSystem>(),
            PhysicsStep = Array.Empty<EngineSystem>(), Animate = Array.Empty<EngineSystem>(),
            Render = Array.Empty<EngineSystem>(), FrameEnd = Array.Empty<EngineSystem>();
    }

    private static PerRun S => RunState.Current.Systems;

    internal static IReadOnlyList<EngineSystem> Systems => S.Systems;

    internal static T? Get<T>() where T : EngineSystem
    {
        foreach (var s in S.Systems) if (s is T t) return t;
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
        var run = S;
        run.Systems = list.ToArray();
        run.HostMessages = Overriding(run.Systems, nameof(EngineSystem.HostMessages));
        run.SampleInput = Overriding(run.Systems, nameof(EngineSystem.SampleInput));
        run.PhysicsStep = Overriding(run.Systems, nameof(EngineSystem.PhysicsStep));
        run.Animate = Overriding(run.Systems, nameof(EngineSystem.Animate));
        run.Render = Overriding(run.Systems, nameof(EngineSystem.Render));
        run.FrameEnd = Overriding(run.Systems, nameof(EngineSystem.FrameEnd));
    }

    private static EngineSystem[] Overriding(EngineSystem[] systems, string slot)
    {
        var list = new List<EngineSystem>();
        foreach (var s in systems)
        {
            var m = s.GetType().GetMethod(slot, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (m is not null && m.DeclaringType != typeof(EngineSystem)) list.Add(s);
        }
        return list.ToArray();
    }

    internal static void Boot(EngineOptions options)
    {
        Create();
        Each(S.Systems, static (x, o) => x.Boot(o), options);
    }

    internal static void HostMessages() => Each(S.HostMessages, static (s, _) => s.HostMessages(), 0);
    internal static void SampleInput() => Each(S.SampleInput, static (s, _) => s.SampleInput(), 0);
    internal static void PhysicsStep(float dt) => Each(S.PhysicsStep, static (s, step) => s.PhysicsStep(step), dt);
    internal static void Animate(float dt) => Each(S.Animate, static (s, step) => s.Animate(step), dt);
    internal static void Render() => Each(S.Render, static (s, _) => s.Render(), 0);
    internal static void FrameEnd() => Each(S.FrameEnd, static (s, _) => s.FrameEnd(), 0);
    internal static void Shutdown() => Each(S.Systems, static (s, _) => s.Shutdown(), 0);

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
