/*
 * Plays the demo menu and the camera slideshow frame by frame and compares what happened with
 * fixed expectations. The menu tests make a game, load the DemoMenu scene and run 30 frames before
 * they look up a button and click it; the outcome is then read from the game, from GuiDemoMenu or
 * from the log. The slideshow test builds its own object and clips and samples them after each
 * frame. Time advances by the frames run on Host, 60 to the second.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Menus;

public class DemoMenuTests : CoreTest
{
    [Fact]
    public void AMissionButtonShowsLoadingAtOnceAndLoadsItsLevelHalfASecondLater()
    {
        var game = MakeGame();
        SceneManager.LoadScene("DemoMenu");
        Host.Run(30);
        var manager = ZKGuiManager.Instance!;
        var main = manager.GetPivot("MenuPivot")!;
        var loading = manager.GetPivot("Loading")!;
        Assert.True(main.IsVisible());
        Assert.False(loading.IsVisible());

        var layout = GuiBaseUtils.GetLayout("Play_Layout", main)!;
        var button = layout.GetWidget("PlayLevel2_1Button", true)!;
        // Click gets Host.Frame to run its own frames, so the checks below see the menu just after
        // the click and before the half second is over.
        ScreenClicks.Click(button, Host.Frame);
        Assert.False(main.IsVisible());
        Assert.True(loading.IsVisible());
        // The mission is set by the click itself; the level load alone waits, which is why the log
        // count goes from 0 to 1 across the 30 frames.
        Assert.Equal((E_MissionType.TimeDefense, "GamePlay2_def", false), (game.MissionType, game.MissionSubtype, game.StandaloneMission));
        Assert.Equal(0, LogCount("Loading demo level mall"));
        Host.Run(30);
        Assert.Equal(1, LogCount("Loading demo level mall"));
    }

    [Theory]
    [InlineData("PlayLevel1_1Button", "underpass", E_MissionType.CarryResources, "GamePlay1")]
    [InlineData("PlayLevel1_2Button", "underpass", E_MissionType.KillZombies, "GamePlay1")]
    [InlineData("PlayLevel1_3Button", "ulicka_01", E_MissionType.KillZombies, "GamePlay1_kill")]
    [InlineData("PlayLevel2_2Button", "mall", E_MissionType.CarryResources, "GamePlay3_carry")]
    [InlineData("PlayLevel2_3Button", "ulicka_01", E_MissionType.CarryResources, "GamePlay1")]
    [InlineData(GuiDemoMenu.ARENA_BUTTON, "graveyard", E_MissionType.KillZombies, "")]
    public void EachButtonNamesItsLevelAndMission(string buttonName, string scene, E_MissionType type, string subtype)
    {
        var game = MakeGame();
        SceneManager.LoadScene("DemoMenu");
        Host.Run(30);
        var layout = GuiBaseUtils.GetLayout("Play_Layout", ZKGuiManager.Instance!.GetPivot("MenuPivot"))!;
        var button = layout.GetWidget(buttonName, true)!;
        ScreenClicks.PressAndSlideOff(button, Host.Frame);      // let go off the button: nothing
        // Level still being empty here proves that the value read further down came from the full
        // click.
        Assert.Equal("", GuiDemoMenu.Instance!.Level);
        ScreenClicks.Click(button, Host.Frame);
        Assert.Equal((scene, type, subtype), (GuiDemoMenu.Instance!.Level, game.MissionType, game.MissionSubtype));
        Assert.Equal(buttonName == GuiDemoMenu.ARENA_BUTTON ? GameplayType.Arena : GameplayType.Missions, game.GameplayType);
    }
}

public class CameraSlideshowTests : CoreTest
{
    private static AnimationClip Clip(string name, float length)
    {
        var c = new AnimationClip { name = name };
        // The last key lies at length seconds, and that is what makes the clip last that long.
        c.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, length, 10f));
        return c;
    }

    [Fact]
    public void ClipsPlayInTurnForEverWithFadesAtEachEnd()
    {
        var go = new GameObject("cam");
        var anim = go.AddComponent<Animation>();
        // With automatic play on, the Animation could start a clip by itself and the start times
        // would not be the slideshow's.
        anim.playAutomatically = false;
        anim.AddClip(Clip("a", 3f), "a");
        anim.AddClip(Clip("b", 3f), "b");
        var show = go.AddComponent<CameraSlideshow>();
        Assert.Equal(new[] { "a", "b" }, show.animName);
        var playing = new List<string>();
        var fades = new List<(float, int)>();
        var last = "";
        var lastFade = 0;
        for (var frame = 0; frame < 60 * 13; frame++)
        {
            Host.Frame();
            var now = anim.isPlaying ? (anim["a"]!.enabled ? "a" : "b") : "";
            // Records a start only when the playing clip changes, so a clip running over many
            // frames gives one entry.
            if (now != last && now != "") playing.Add(now + "@" + MathF.Round(Time.time, 1));
            last = now;
            // A return to 0 is not listed but still updates lastFade, so a later fade in the same
            // direction counts as new.
            if (show.fade != lastFade && show.fade != 0) fades.Add((MathF.Round(Time.time, 1), show.fade));
            lastFade = show.fade;
        }
        // Starts at 0.1 s with a fade from black; each clip fades out over its last second, then the next starts.
        Assert.Equal(new[] { "a@0.1", "b@3.1", "a@6.1", "b@9.1" }, playing.Take(4));
        // A clip of 3 s started at 0.1 begins its fade out at 0.1 + 3 - 1 = 2.1, and the next clip
        // fades in from 3.1.
        Assert.Equal(new[] { (0.1f, -1), (2.1f, 1), (3.1f, -1), (5.1f, 1) }, fades.Take(4));
    }
}
