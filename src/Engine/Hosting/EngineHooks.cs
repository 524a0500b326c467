namespace Rotmarch.Engine.Hosting;

/// <summary>
/// The frame loop's slots for the engine's systems. Each system implements its partial method in its own folder;
/// a slot with no implementation compiles to nothing.
/// </summary>
internal static partial class EngineHooks
{
    /// <summary>Boot: systems read options and register loaders.</summary>
    static partial void OnBoot(EngineOptions options);
    /// <summary>Messages queued from other threads and platform stand-ins (frame step 1).</summary>
    static partial void OnHostMessages();
    /// <summary>Input sampled once and frozen for the frame (step 3).</summary>
    static partial void OnSampleInput();
    /// <summary>The simulation of one physics step, after FixedUpdate (step 5).</summary>
    static partial void OnPhysicsStep(float dt);
    /// <summary>Clip players evaluate and write bones (step 9).</summary>
    static partial void OnAnimate(float dt);
    /// <summary>Drawing: cameras, GUI passes (step 11).</summary>
    static partial void OnRender();
    /// <summary>After the frame: audio, web polling and other per-frame services.</summary>
    static partial void OnFrameEnd();
    /// <summary>Engine reset between headless runs.</summary>
    static partial void OnReset();
    /// <summary>End of the run, after every object is destroyed.</summary>
    static partial void OnShutdown();

    internal static void Boot(EngineOptions options) => OnBoot(options);
    internal static void HostMessages() => OnHostMessages();
    internal static void SampleInput() => OnSampleInput();
    internal static void PhysicsStep(float dt) => OnPhysicsStep(dt);
    internal static void Animate(float dt) => OnAnimate(dt);
    internal static void Render() => OnRender();
    internal static void FrameEnd() => OnFrameEnd();
    internal static void ResetSystems() => OnReset();
    internal static void Shutdown() => OnShutdown();
}
