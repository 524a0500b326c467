using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Core;
using Xunit;

namespace Rotmarch.Game.Tests.Core;

/// <summary>A headless run on the shipped content that records the active scene of every frame.</summary>
public abstract class GameCoreTest : CoreTest
{
    protected readonly List<string> Scenes = new();

    /// <summary>The host of the run now going (a reboot with another screen size replaces it).</summary>
    protected HeadlessHost Run;

    protected GameCoreTest() : this(null) { }

    /// <summary>A run on the given data folder, or on a fresh one when null.</summary>
    protected GameCoreTest(string? dataDir) : base(null, dataDir ?? Path.Combine(Path.GetTempPath(), "rotmarch-core-" + Guid.NewGuid().ToString("N")))
    {
        Run = Host;
        Mission.ReleaseListenerForMenu();
    }

    /// <summary>Loads the start-up scene as the app does.</summary>
    protected void BootGame()
    {
        // the program reads the engine's screen and pointer; a GUI test may have left its scripted device in place
        Rotmarch.Game.Gui.GuiDevice.Current = Rotmarch.Game.Gui.GuiDevice.EngineDevice;
        SceneManager.LoadSceneImmediate("Startup");
    }

    /// <summary>
    /// Boots the game to the city, lets the test set up what the player owns there, then loads the level for that
    /// mission type and variant as a site's start does, with the log cleared for what the level says.
    /// </summary>
    protected Game.Core.Game StartMission(string level, E_MissionType type, string subtype, Action<Game.Core.Game>? atCity = null)
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Game.Core.Game.Instance!;
        atCity?.Invoke(game);
        game.StandaloneMission = false;
        game.MissionType = type;
        game.MissionSubtype = subtype;
        ClearLog();
        game.LoadLevel(level);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        Step();
        return game;
    }

    /// <summary>
    /// A fresh start of the program on an empty data folder with the random numbers seeded, as the play bench makes for
    /// each seed, then the level as an arena the machine player can fight, stepped at 20 frames a second.
    /// </summary>
    protected Game.Core.Game StartArenaFresh(string level, int seed)
    {
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
        RebootWithScreen(0, 0);
        Rotmarch.Engine.Random.InitState(seed);
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Game.Core.Game.Instance!;
        game.StandaloneMission = false;
        game.EnemyAutoSpawn = false;
        game.GameplayType = GameplayType.Arena;
        game.LoadLevel(level);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        Run.FrameTime = 1.0 / 20.0;
        return game;
    }

    /// <summary>Steps until the level plays: the cursor held for the mouse look and the screen faded in.</summary>
    protected void UntilPlaying() =>
        Assert.True(StepUntil(() => Cursor.lockState == CursorLockMode.Locked && Rotmarch.Game.Gui.ZKGuiManager.Instance is { FadeState: Rotmarch.Game.Gui.ZKGuiManager.E_Fading.None }, 300));

    /// <summary>A fresh run of the program on a screen of that size.</summary>
    protected void RebootWithScreen(int width, int height)
    {
        Run = Boot(RepoContent, width, height);
    }

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++) Step();
    }

    protected void Step()
    {
        Run.Frame();
        Scenes.Add(SceneManager.GetActiveScene().name);
    }

    /// <summary>What the last frame stepped by <see cref="MeasuredFrame"/> allocated on the game's thread.</summary>
    protected long FrameBytes { get; private set; }

    /// <summary>
    /// A frame whose allocation is counted in <see cref="FrameBytes"/>: the machine player's step for tests of what a
    /// frame allocates, since its own look-ups between frames are the test's, not the game's.
    /// </summary>
    protected void MeasuredFrame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run.Frame();
        FrameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    protected bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>The scenes in the order they became active, without repeats.</summary>
    protected List<string> SceneOrder()
    {
        var order = new List<string>();
        foreach (var s in Scenes)
            if (order.Count == 0 || order[^1] != s) order.Add(s);
        return order;
    }

    public override void Dispose()
    {
        base.Dispose();
        Time.timeScale = 1f;
    }
}
