/*
 * Runs the booted game through the city, the demo menu and a level to check that a mission's
 * result is booked once, and only after one was started. DemoMenuLink.MissionStarted marks a
 * mission as pending, loading the city books it into the player's persistent info, and a further
 * BookPendingMission returns false. The first test follows with a reboot to read the saved
 * figures; the others walk the menu by key and click, waiting with StepUntil for each scene or
 * screen before the next input.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Menus;

/// <summary>A demo mission's result booked when the city loads again, and what a new run of the program reads back.</summary>
public class DemoMenuLinkTests : GameCoreTest
{
    [Theory]
    [InlineData(MissionResult.Type.SUCCESS, 1)]
    [InlineData(MissionResult.Type.FAIL, 0)]
    public void The_city_books_the_money_and_the_mission_once_and_saves(MissionResult.Type result, int successes)
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Game.Core.Game.Instance!;
        var ppi = game.PlayerPersistentInfo;
        // Money and mission count are taken before the booking, since the later checks compare
        // against them as differences.
        var money = ppi.money;
        var missions = ppi.PlayerData.Params.MissionCount;

        // nothing pending: the city books nothing
        Assert.False(DemoMenuLink.BookPendingMission());
        // Sets the pending mark by hand in place of playing a level; the result fields filled
        // below are what the city finds when it loads.
        DemoMenuLink.MissionStarted();
        ppi.roundMoney = 40;
        game.MissionResultData.Result = result;
        game.MissionResultData.MissionTime = 95f;
        SceneManager.LoadScene("City");
        Frames(3);
        Assert.Equal(money + 40, ppi.money);
        // The round's money has moved into the player's total; left in place, it could be paid out
        // a second time.
        Assert.Equal(0, ppi.roundMoney);
        // a second visit of the city books nothing again
        Assert.False(DemoMenuLink.BookPendingMission());

        // Starting the game anew means the figures below come from what the booking saved, not
        // from the objects still in memory.
        RebootWithScreen(1280, 720);
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var read = Game.Core.Game.Instance!.PlayerPersistentInfo;
        Assert.Equal(money + 40, read.money);
        Assert.Equal(missions + 1, read.PlayerData.Params.MissionCount);
        // Compared as an absolute number, unlike the mission count, so the test relies on a player
        // who starts with no successes. The play time below likewise has to start at zero to read
        // 95.
        Assert.Equal(successes, read.PlayerData.Params.MissionSuccess);
        Assert.Equal(95f, read.PlayerData.Params.GameTime, 3);
    }

    [Fact]
    public void A_mission_from_the_demo_menu_starts_with_clean_counts_and_is_booked_on_return()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Game.Core.Game.Instance!;
        var missions = game.PlayerPersistentInfo.PlayerData.Params.MissionCount;
        // Leftovers of an earlier mission, planted so that the zeros checked after the click prove
        // a reset and not merely untouched defaults.
        game.MissionResultData.KilledZombies = 7;
        game.MissionResultData.MissionTime = 300f;
        // the menu's key from the city, then a click on the mission's button
        ScreenClicks.Press(KeyCode.M, Step);
        // The menu is ready only when its pivot is drawn and its instance exists; a click sent
        // earlier would have no button to land on.
        Assert.True(StepUntil(() => Rotmarch.Game.Gui.ZKGuiManager.Instance?.GetPivot("MenuPivot") is { } p && p.IsVisible() && GuiDemoMenu.Instance is not null, 200));
        var button = Rotmarch.Game.Gui.ZKGuiManager.Instance!.GetPivot("MenuPivot")!.GetLayout("Play_Layout")!.GetWidget("PlayLevel1_2Button")!;
        ScreenClicks.Click(button, Step);
        // the level loads straight from the menu: the last mission's counts must not carry over into it
        Assert.Equal("underpass", GuiDemoMenu.Instance!.Level);
        Assert.Equal((0, 0f, MissionResult.Type.FAIL), (game.MissionResultData.KilledZombies, game.MissionResultData.MissionTime, game.MissionResultData.Result));

        // in the level, Escape and the pause menu's exit lead back to the city, which books the mission left
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null } && Cursor.lockState == CursorLockMode.Locked
            && Rotmarch.Game.Gui.ZKGuiManager.Instance is { FadeState: Rotmarch.Game.Gui.ZKGuiManager.E_Fading.None }, 1500));
        ScreenClicks.Press(KeyCode.Escape, Step);
        Assert.True(StepUntil(() => GuiIngameMenu.Instance is { IsShown: true }, 30));
        ScreenClicks.Click(GuiIngameMenu.Instance!.m_Layout!.GetWidget("ExitButton")!, Step);
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City", 900));
        Frames(5);
        // Leaving through the pause menu still counts as a mission played. The count is read from
        // the same game object as before, which has lived through the scene changes.
        Assert.Equal(missions + 1, game.PlayerPersistentInfo.PlayerData.Params.MissionCount);
        // False because the city's own load has already used up the pending mark.
        Assert.False(DemoMenuLink.BookPendingMission());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_or_the_back_button_leaves_the_demo_menu_for_the_city_it_was_opened_from(bool escape)
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        ScreenClicks.Press(KeyCode.M, Step);
        Assert.True(StepUntil(() => Rotmarch.Game.Gui.ZKGuiManager.Instance?.GetPivot("MenuPivot") is { } p && p.IsVisible() && GuiDemoMenu.Instance is not null, 200));
        // Confirms that the key left the city for the menu's scene, so that the later return to
        // the city is a real change of scene.
        Assert.Equal(DemoMenuLink.SCENE, SceneManager.GetActiveScene().name);
        if (escape) ScreenClicks.Press(KeyCode.Escape, Step);
        else
        {
            var back = Rotmarch.Game.Gui.ZKGuiManager.Instance!.GetPivot("MenuPivot")!.GetLayout("Play_Layout")!.GetWidget(GuiDemoMenu.BACK_BUTTON)!;
            ScreenClicks.Click(back, Step);
        }
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City", 200));
        // back on the map, the menu's key opens it again
        Assert.True(StepUntil(() => Rotmarch.Game.City.CityManager.Instance is not null, 200));
        // The city's name becomes active before its manager need exist, so the test waits for the
        // manager and then some frames more before pressing the key again.
        Frames(10);
        ScreenClicks.Press(KeyCode.M, Step);
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == DemoMenuLink.SCENE, 200));
    }
}
