using Rotmarch.Engine;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>Which cameras of a shipped level draw the HUD's batches: the layer test is the one the render list makes.</summary>
public class LevelCameraTests : GameCoreTest
{
    public static TheoryData<string> AllLevels => LevelPropsPlayTests.AllLevels;

    /// <summary>
    /// With the level and its HUD up, every HUD batch is drawn by the GUI's own camera only: the level's camera, whose
    /// pass the window draws first, leaves the batches' layer out, so no HUD quad stands in its view of the sky.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Only_the_gui_camera_draws_the_hud_batches(string level)
    {
        SceneManager.LoadSceneImmediate(level);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null } && ZKGuiManager.Instance is not null, 1500));
        Frames(30);
        var batches = EngineObject.FindObjectsOfType<ZKGuiRenderer>().Where(r => r.GetComponent<MeshRenderer>() is { enabled: true }).ToList();
        Assert.NotEmpty(batches);
        var world = Camera.main!;
        foreach (var cam in EngineObject.FindObjectsOfType<Camera>())
        {
            if (!cam.isActiveAndEnabled) continue;
            var gui = cam.GetComponent<GuiCamera>() is not null;
            foreach (var b in batches)
            {
                var seen = (cam.cullingMask & (1 << b.gameObject.layer)) != 0;
                Assert.True(seen == gui, (gui ? "the GUI camera misses " : "camera " + cam.name + " draws ") + b.name);
            }
        }
        Assert.Null(world.GetComponent<GuiCamera>());
    }
}
