using Rotmarch.Engine;

namespace Rotmarch.App;

/// <summary>Registers the game's scenes and loads the first one.</summary>
public static class Boot
{
    public const string DEMO_SCENE = "Demo";

    public static void Start(string? scene)
    {
        DemoScene.Register();
        Rotmarch.Game.Gui.GuiTestScene.Register();
        Rotmarch.Game.Foundation.SmallBehavioursScene.Register();
        var first = scene ?? DEMO_SCENE;
        if (!SceneManager.Exists(first))
        {
            Debug.LogError("Boot: unknown scene '" + first + "'; starting " + DEMO_SCENE);
            first = DEMO_SCENE;
        }
        SceneManager.LoadSceneImmediate(first);
    }
}
