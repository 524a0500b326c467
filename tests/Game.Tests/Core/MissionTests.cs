/*
 * Plays missions from the city on, checking how a level starts, saves checkpoints, reloads, ends
 * and reacts to focus changes. StartInCity and LoadTestLevel bring a test to the point where
 * Mission.Instance exists; most tests then wait for Player.Instance, which appears only once the
 * start sequence has run. State is read from the live singletons and from PlayerPrefs, where the
 * checkpoint is kept. Time moves only through Step, Frames and StepUntil, so the order of those
 * calls decides what an assertion sees.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Tests.Core;

public class MissionTests : GameCoreTest
{
    private Game.Core.Game StartInCity()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        return Game.Core.Game.Instance!;
    }

    /// <summary>
    /// Returns as soon as the mission exists, which is before the GUI is ready and the player has
    /// spawned, so a caller that needs either must keep stepping.
    /// </summary>
    private Mission LoadTestLevel(Game.Core.Game game)
    {
        game.LoadLevel("level_01");
        Assert.True(StepUntil(() => Mission.Instance is not null));
        return Mission.Instance!;
    }

    /// <summary>
    /// The ratios are 1.33, 1.6, 1.45 and 1.78, so the switch from the 4:3 scene to the 16:9 one
    /// lies between 1.45 and 1.6.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, "Gui_4_3")]
    [InlineData(1280, 800, "Gui_16_9")]
    [InlineData(145, 100, "Gui_4_3")]
    [InlineData(1280, 720, "Gui_16_9")]
    public void GuiSceneFollowsTheScreenAspect(int w, int h, string scene) => Assert.Equal(scene, Mission.GuiSceneFor(w, h));

    [Fact]
    public void ALevelLoadsThroughALoadingScreenAndStartsInThePartsOrder()
    {
        var game = StartInCity();
        // Read before loading, because loading the level stores the next number under "miscnt".
        var counter = Game.Core.Game.MissionCounter;
        var mission = LoadTestLevel(game);
        Assert.Equal(counter + 1, PlayerPrefs.GetInt("miscnt"));
        Assert.Equal(new[] { "City", "LoadingMission", "level_01" }, SceneOrder().SkipWhile(s => s != "City").ToArray());

        // Before its first frame: screen black, listener paused and silent.
        Step();
        Assert.True(AudioListener.pause);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal("Gui_16_9", mission.GuiSceneName);

        var resets = new List<GameEvents.E_State>();
        // Each of these keeps the time of the first step on which its condition was seen, so two
        // equal values mean that both happened within the same step.
        double? guiReady = null, zoneSaved = null, fadeIn = null, spawned = null;
        var t0 = Time.time;
        for (var i = 0; i < 600 && spawned is null; i++)
        {
            Step();
            // The blackboard appears only during the start, so the handler is attached from inside
            // the loop. The ContainsKey check keeps it from being added again on later steps,
            // which would record each reset twice.
            if (resets.Count == 0 && GameBlackboard.Instance is { } bb && !bb.GameEvents.EventHandlers.ContainsKey("RESET"))
                bb.GameEvents.AddEventChangeHandler("RESET", (_, s) => resets.Add(s));
            var now = Time.time - t0;
            if (guiReady is null && GuiHUD.Instance is { Initialised: true }) guiReady = now;
            if (zoneSaved is null && PlayerPrefs.GetInt("ChapterOnlySaveExist", 0) == 1) zoneSaved = now;
            if (fadeIn is null && ZKGuiManager.Instance is { } gui && gui.FadeState == ZKGuiManager.E_Fading.IntoTransparent) fadeIn = now;
            if (spawned is null && Player.Player.Instance is not null) spawned = now;
        }
        Assert.NotNull(spawned);
        // The checkpoint is saved on the step where the HUD reports itself initialised. The
        // fade-in follows about one second later, and the player spawns on the same step as the
        // fade.
        Assert.Equal(guiReady, zoneSaved);
        Assert.Equal(new[] { GameEvents.E_State.True, GameEvents.E_State.False }, resets);
        Assert.InRange(fadeIn!.Value - zoneSaved!.Value, 0.99, 1.1);
        Assert.Equal(fadeIn, spawned);
        Assert.Equal(Mission.E_GuiState.E_GS_HUD, mission.CurrentGuiState);
        Assert.False(GuiHUD.Instance!.IsHidden);
        Assert.Equal("level_01", PlayerPrefs.GetString("ChapterOnlyLevel"));
        // The fallback of -1 tells a saved zone 0 apart from a key that was not written.
        Assert.Equal(0, PlayerPrefs.GetInt("ChapterOnlyGameZone", -1));
        Assert.False(AudioListener.pause);
        Assert.Equal(E_GameState.Game, game.GameState);
    }

    [Fact]
    public void TheMissionWaitsForThePlatformOfTheGuiSceneItLoaded()
    {
        // The screen size has to be set before the city is reached and the level loaded, because
        // the mission picks its GUI scene from it: 1024 by 768 gives Gui_4_3.
        RebootWithScreen(1024, 768);
        var game = StartInCity();
        var mission = LoadTestLevel(game);
        // A spawned player shows that the start sequence got past its wait for the GUI, which
        // would hang if it looked for the other scene's platform.
        Assert.True(StepUntil(() => Player.Player.Instance is not null, 600));
        Assert.Equal("Gui_4_3", mission.GuiSceneName);
    }

    [Fact]
    public void EnteringAZoneWritesTheCheckpointAndTheEventStatesByIndex()
    {
        var game = StartInCity();
        var mission = LoadTestLevel(game);
        Assert.True(StepUntil(() => Player.Player.Instance is not null, 600));
        var events = GameBlackboard.Instance!.GameEvents;
        // Even with a delay of 0 the event is not applied inside the call; it takes effect on the
        // next step.
        mission.SendGameEvent("GeneratorOn", GameEvents.E_State.True, 0f);
        Assert.Equal(GameEvents.E_State.False, events.GetState("GeneratorOn"));
        Step();
        Assert.Equal(GameEvents.E_State.True, events.GetState("GeneratorOn"));

        mission.GameZones[1].Enable();
        Assert.Equal(1, PlayerPrefs.GetInt("ChapterOnlyGameZone"));
        // Event states are stored under their index, 1 for True and 0 for False. Only GeneratorOn,
        // at index 1, is on, and -1 would reveal a key that was not written.
        Assert.Equal(new[] { 0, 1, 0 }, new[] { 0, 1, 2 }.Select(i => PlayerPrefs.GetInt("ChapterOnlyGB" + i, -1)).ToArray());
        Assert.True(Game.Core.Game.IsResumePossible(E_GameType.ChapterOnly));
    }

    [Fact]
    public void CheckpointReloadPutsBackTheSavedZoneAndEventsAndRespawnsThePlayer()
    {
        var game = StartInCity();
        var mission = LoadTestLevel(game);
        Assert.True(StepUntil(() => Player.Player.Instance is not null, 600));
        var events = GameBlackboard.Instance!.GameEvents;
        events.Update("DoorOpen", GameEvents.E_State.True);
        mission.GameZones[1].Enable();
        // Changed after zone 1 has saved the door as open, so the reload has to bring back True
        // from the checkpoint instead of keeping the current value.
        events.Update("DoorOpen", GameEvents.E_State.False);
        var first = Player.Player.Instance!;

        mission.RestartCheckpoint();
        // Waiting for the player to vanish comes first; without it the next wait would be met at
        // once by the player from before the restart.
        Assert.True(StepUntil(() => Player.Player.Instance is null, 600));
        Assert.True(StepUntil(() => Player.Player.Instance is not null, 600));
        Assert.Same(mission.GameZones[1], mission.CurrentGameZone);
        Assert.Equal(1, game.CurrentGameZone);
        Assert.Equal(GameEvents.E_State.True, events.GetState("DoorOpen"));
        // The respawn brings back the same player object, moved to the spawn point of the saved
        // zone.
        Assert.Same(first, Player.Player.Instance);
        Assert.Equal(mission.GameZones[1].PlayerSpawn!.transform.position, Player.Player.Instance!.transform.position);
    }

    [Fact]
    public void EndOfMissionSlowsTimeShowsTheBannerClearsTheCheckpointAndReturnsToTheCity()
    {
        var game = StartInCity();
        var mission = LoadTestLevel(game);
        Assert.True(StepUntil(() => Player.Player.Instance is not null, 600));
        // Makes sure there is a checkpoint to lose, so that its later absence proves that the
        // mission's end cleared it.
        Assert.True(Game.Core.Game.IsResumePossible(E_GameType.ChapterOnly));

        // Real time is measured because the ending slows game time down.
        var realStart = Time.realtimeSinceStartup;
        mission.EndOfMission(Mission.E_MissionResult.Success, null);
        Assert.True(mission.MissionIsEnding);
        Assert.Equal(MissionResult.Type.SUCCESS, game.MissionResultData.Result);
        Frames(10);
        Assert.Equal(0.15f, Time.timeScale, 3);
        Assert.True(Player.Player.Instance!.Owner!.BlackBoard.Stop);
        Assert.True(Player.Player.Instance.MoveStopped);

        double? banner = null, cleared = null;
        // The condition doubles as a probe: on each check it notes the first real time of the
        // banner and of the cleared checkpoint, and it ends the wait once loading begins. Testing
        // mission first avoids touching a destroyed object.
        Assert.True(StepUntil(() =>
        {
            var real = Time.realtimeSinceStartup - realStart;
            if (banner is null && mission && mission.MissionResultBanner.IsShown) banner = real;
            if (cleared is null && !Game.Core.Game.IsResumePossible(E_GameType.ChapterOnly)) cleared = real;
            return game.IsLoading;
        }, 600));
        Assert.Equal("Mission complete", mission.MissionResultBanner.m_MissionResultText!.GetText());
        // 0.2 s and then 0.6 s of game time at a scale of about 0.15 after its 0.15 s blend.
        Assert.InRange(banner!.Value, 0.8, 1.1);
        // 0.6 s of game time at a scale of 0.15 lasts 0.6 / 0.15 = 4 s of real time, which is the
        // gap between banner and clearing.
        Assert.InRange(cleared!.Value - banner.Value, 3.6, 4.3);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && !game.IsLoading, 600));
        Assert.Contains("LoadingCity", SceneOrder());
    }

    [Fact]
    public void FocusLossPausesTheListenerAndRegainResumesItUnlessAMenuHoldsIt()
    {
        var game = StartInCity();
        var mission = LoadTestLevel(game);
        Assert.True(StepUntil(() => Player.Player.Instance is not null, 600));
        Assert.True(StepUntil(() => !AudioListener.pause, 10));

        // With DisablePause set, losing focus only pauses the listener, and regaining it is enough
        // to resume. NextFocus takes effect on the following Step.
        mission.DisablePause = true;
        Run.NextFocus = false;
        Step();
        Assert.True(AudioListener.pause);
        Run.NextFocus = true;
        Step();
        Assert.False(AudioListener.pause);

        // The in-game menu does not open while the GUI fades in.
        Assert.True(StepUntil(() => ZKGuiManager.Instance!.FadeState == ZKGuiManager.E_Fading.None, 300));
        // With pausing allowed, the same loss of focus opens the in-game menu, which then keeps
        // the listener paused after focus returns until the menu is left.
        mission.DisablePause = false;
        Run.NextFocus = false;
        Step();
        Assert.Equal(E_GameState.IngameMenu, game.GameState);
        Assert.True(AudioListener.pause);
        Run.NextFocus = true;
        Step();
        Assert.True(AudioListener.pause);
        GuiHUD.Instance!.SwitchBackFromIngameMenu();
        Assert.False(AudioListener.pause);
        Assert.Equal(E_GameState.Game, game.GameState);
    }
}
