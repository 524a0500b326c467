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
        foreach (var s in s_Systems) Guard(s, static (x, o) => x.Boot((EngineOptions)o!), options);
    }

    internal static void HostMessages()
    {
        foreach (var s in s_HostMessages)
        {
            try { s.HostMessages(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void SampleInput()
    {
        foreach (var s in s_SampleInput)
        {
            try { s.SampleInput(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Render()
    {
        foreach (var s in s_Render)
        {
            try { s.Render(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void FrameEnd()
    {
        foreach (var s in s_FrameEnd)
        {
            try { s.FrameEnd(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void PhysicsStep(float dt)
    {
        foreach (var s in s_PhysicsStep)
        {
            try { s.PhysicsStep(dt); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Animate(float dt)
    {
        foreach (var s in s_Animate)
        {
            try { s.Animate(dt); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Shutdown()
    {
        foreach (var s in s_Systems) Guard(s, static (x, _) => x.Shutdown(), null);
    }

    internal static void ResetSystems()
    {
        s_Systems = Array.Empty<EngineSystem>();
        s_HostMessages = s_SampleInput = s_PhysicsStep = s_Animate = s_Render = s_FrameEnd = Array.Empty<EngineSystem>();
    }

    private static void Guard(EngineSystem s, Action<EngineSystem, object?> call, object? arg)
    {
        try { call(s, arg); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
