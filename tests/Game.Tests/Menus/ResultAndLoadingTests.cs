/*
 * Checks the mission result banner and the loading hints, first as plain functions and then inside
 * loaded scenes. BannerInGuiScene builds a game, adds the GUI scene and gives back an initialised
 * banner for the cases that look at widgets and the cursor. ArenaText, LastHint and PickHint are
 * static and are tested with fixed values. The last test loads the loading scene twice, once with
 * real hints and once with a range that holds none.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Menus;

public class ResultAndLoadingTests : CoreTest
{
    private GuiMissionResult BannerInGuiScene()
    {
        // The game must exist because the test sets its GameplayType. The scene is added rather
        // than swapped in, and gets two frames before Init binds the banner to its widgets.
        MakeGame();
        SceneManager.LoadScene(Mission.GUI_16_9, LoadSceneMode.Additive);
        Host.Run(2);
        var banner = new GuiMissionResult();
        banner.Init();
        return banner;
    }

    /// <summary>
    /// A null second text means that the second line must be hidden. PlayerKilled appears twice
    /// because a mission puts the reason in the second line, while the arena uses it as the title
    /// and puts wave and score below.
    /// </summary>
    [Theory]
    [InlineData(Mission.E_MissionResult.Success, GameplayType.Missions, "Mission complete", null)]
    [InlineData(Mission.E_MissionResult.PlayerKilled, GameplayType.Missions, "Mission failed", "You were killed")]
    [InlineData(Mission.E_MissionResult.DoorDestroyed, GameplayType.Missions, "Mission failed", "The door was destroyed")]
    [InlineData(Mission.E_MissionResult.PlayerKilled, GameplayType.Arena, "You were killed", "Wave 7 reached, score 12345")]
    public void The_banner_shows_success_the_reason_of_a_failure_or_the_arena_result(Mission.E_MissionResult result, GameplayType type, string title, string? second)
    {
        var banner = BannerInGuiScene();
        Game.Core.Game.Instance!.GameplayType = type;
        // Set in each case, though only the arena row shows it, as wave 7 and score 12345. It has
        // to be set before the banner is shown.
        banner.SetArenaScore(7, 12345);
        banner.ShowMissionResult(result, null);
        Host.Run(1);
        Assert.True(banner.m_LayoutMissionResult!.IsVisible());
        Assert.Equal(title, banner.m_MissionResultText!.GetText());
        Assert.Equal(second is not null, banner.m_MissionResultText2!.Widget!.IsVisible());
        if (second is not null) Assert.Equal(second, banner.m_MissionResultText2.GetText());
        // The banner frees the cursor while it is up, and hiding it locks the cursor again.
        Assert.Equal(CursorLockMode.None, Cursor.lockState);

        banner.HideMissionResult();
        Host.Run(1);
        Assert.False(banner.m_LayoutMissionResult.IsVisible());
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
    }

    [Fact]
    public void Arena_placeholders_are_replaced_everywhere_by_whole_numbers_and_a_touch_without_callback_logs()
    {
        // %f takes the score and %d the wave, wherever they stand in the template, and each may
        // occur more than once.
        Assert.Equal("12345 at wave 3, 12345 / 3", GuiMissionResult.ArenaText("%f at wave %d, %f / %d", 3, 12345));
        // Init is not called here, so showing a result and touching it must also work without
        // widgets.
        var banner = new GuiMissionResult();
        banner.OnMissionSuccessTouch();
        Assert.Equal(1, LogCount("No delegate for Mission success!"));
        var touched = 0;
        banner.ShowMissionResult(Mission.E_MissionResult.Success, () => touched++);
        banner.OnMissionSuccessTouch();
        // The first touch uses up the callback, so the second one leaves the count at 1.
        banner.OnMissionSuccessTouch();
        Assert.Equal(1, touched);
    }

    [Fact]
    public void Every_consecutive_hint_can_be_picked_and_without_any_hint_none_is_shown()
    {
        var twelve = new HashSet<int>(Enumerable.Range(3070001, 12));
        // Twelve ids from 3070001 end at 3070001 + 12 - 1 = 3070012.
        var last = GuiLoading.LastHint(3070001, twelve.Contains);
        Assert.Equal(3070012, last);
        var rng = new System.Random(3);
        var seen = new HashSet<int>();
        // The fixed seed makes the 400 picks repeatable. Comparing whole sets proves both that
        // each of the twelve ids comes up and that no pick falls outside them.
        for (var i = 0; i < 400; i++) seen.Add(GuiLoading.PickHint(3070001, last, rng));
        Assert.Equal(twelve, seen);
        Assert.Equal(3070001, GuiLoading.PickHint(3070001, GuiLoading.LastHint(3070001, id => id == 3070001), rng));
        // 0 stands for no hint, and the loading screen reports the same value when it shows
        // nothing.
        Assert.Equal(0, GuiLoading.PickHint(3070001, GuiLoading.LastHint(3070001, _ => false), rng));
    }

    [Fact]
    public void The_loading_scene_fades_its_hint_in_after_three_late_steps_or_shows_nothing_without_hints()
    {
        SceneManager.LoadScene("LoadingMission");
        Host.Run(1);
        var loading = EngineObject.FindObjectOfType<GuiLoading>()!;
        Host.Run(4);
        Assert.True(loading.isInitialized);
        Assert.InRange(loading.ShownHint, GuiLoading.FIRST_HINT, loading.lastHintTextIndex);
        Assert.True(TextDatabase.instance.Exists(loading.ShownHint));
        Host.Run(12);
        Assert.Equal(1f, loading.widget!.m_FadeAlpha);

        SceneManager.LoadScene("LoadingMission");
        Host.Run(1);
        // Loading the scene again replaces its objects, so the component is looked up anew. The
        // empty range must be set now, before the later frames initialise it and pick a hint.
        loading = EngineObject.FindObjectOfType<GuiLoading>()!;
        loading.FirstHintTextIndex = 99000001;
        loading.lastHintTextIndex = GuiLoading.LastHint(loading.FirstHintTextIndex, TextDatabase.instance.Exists);
        Host.Run(6);
        Assert.True(loading.isInitialized);
        Assert.Equal(0, loading.ShownHint);
        Assert.Null(loading.widget);
        Assert.DoesNotContain(Log, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }
}
