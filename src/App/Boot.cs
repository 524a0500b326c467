using Rotmarch.Engine;

namespace Rotmarch.App;

/// <summary>Registers the code-built scenes and loads the first scene: the game's start-up scene unless one is named.</summary>
public static class Boot
{
    public const string DEMO_SCENE = "Demo";
    public const string STARTUP_SCENE = "Startup";

    /// <summary>The scene <see cref="Start"/> loads when its content is there.</summary>
    public static string FirstScene(string? scene) => scene ?? STARTUP_SCENE;

    public static void Start(string? scene)
    {
        Rotmarch.Game.Foundation.EngineLogHost.Install();
        DemoScene.Register();
        RenderTestScene.Register();
        Rotmarch.Game.Gui.GuiTestScene.Register();
        Rotmarch.Game.Hud.HudTestScene.Register();
        Rotmarch.Game.Damage.EffectsTestScene.Register();
        Rotmarch.Game.Foundation.SmallBehavioursScene.Register();
        Rotmarch.Game.Foundation.CloudServiceTester.Register();
        Rotmarch.Game.City.CasinoLink.Register();
        var first = FirstScene(scene);
        if (scene is null && !SceneManager.Exists(STARTUP_SCENE))
        {
            // A build without its content folder still shows something.
            Debug.LogWarning("Boot: no start-up scene in the content folder; starting " + DEMO_SCENE);
            first = DEMO_SCENE;
        }
        else if (!SceneManager.Exists(first))
        {
            var fallback = SceneManager.Exists(STARTUP_SCENE) ? STARTUP_SCENE : DEMO_SCENE;
            Debug.LogError("Boot: unknown scene '" + first + "'; starting " + fallback);
            first = fallback;
        }
        SceneManager.LoadSceneImmediate(first);
    }
}
