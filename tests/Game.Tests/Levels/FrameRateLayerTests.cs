/*
 * Parses the switch with the app's own command line, passes it to the static GuiHUD.ShowFrameRate
 * and starts the same mission with the flag on and then off, comparing the HUD's layers.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>The frame-rate debug layer that the app's --show-fps asks for, in a mission started from the city.</summary>
public class FrameRateLayerTests : GameCoreTest
{
    [Fact]
    public void With_the_switch_the_mission_hud_shows_the_time_managers_frame_rate_and_without_it_runs_no_such_layer()
    {
        var cl = Rotmarch.App.CommandLine.Parse(new[] { "--show-fps" }, out var error);
        Assert.Null(error);
        Assert.True(cl!.ShowFps);
        try
        {
            // Set before the mission starts, because the HUD's layers are checked against the flag
            // as it stood at that start.
            GuiHUD.ShowFrameRate = cl.ShowFps;
            StartMission("underpass", E_MissionType.KillZombies, "GamePlay1");
            var hud = GuiHUD.Instance!;
            Assert.True(StepUntil(() => !hud.IsHidden, 600));
            Frames(60);
            var debug = GuiHUD.hudDebug!;
            Assert.Contains(debug, hud.m_HudComponents);
            var label = debug.m_FpsLabel!;
            Assert.True(label.Widget!.IsVisible());
            // the headless clock runs 1/60 s frames
            Assert.InRange(int.Parse(label.GetText()), 59, 60);
            // The label shows the rate rounded down, so 59.9 reads 59; hence the range above
            // admits both 59 and 60.
            Assert.Equal(MathF.Floor(TimeManager.Instance!.FPS), float.Parse(label.GetText()));
        }
        finally
        {
            // The flag is static and would outlive a failed assertion, reaching later tests; the
            // second start below also needs it off.
            GuiHUD.ShowFrameRate = false;
        }
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1");
        Assert.Null(GuiHUD.hudDebug);
        Assert.DoesNotContain(GuiHUD.Instance!.m_HudComponents, c => c is HudDebug);
    }
}
