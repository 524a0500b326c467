/*
 * Boots the game and follows its scene changes, from the startup scene through the loading screens
 * to the city, and checks what the Loader and Game singletons leave behind. BootGame starts a run,
 * Frames advances it by a fixed number of frames and StepUntil runs until a condition holds.
 * Scenes and SceneOrder then show which scenes were active and in what order. Tests of city
 * behaviour must first step until City is the active scene, because the game's answers depend on
 * where it stands.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Core;

public class LoaderTests : GameCoreTest
{
    [Fact]
    public void StartUpGoesThroughEmptyAndMenuLoaderToCityWithTheFrameWaits()
    {
        BootGame();
        var loader = GameObject.Find("Loader")!.GetComponent<Loader>()!;
        var game = Game.Core.Game.Instance;
        Assert.NotNull(game);
        Assert.Equal("Startup", SceneManager.GetActiveScene().name);

        Frames(12);
        Assert.Equal(new[] { "Startup", "empty", "MenuLoader", "City" }, SceneOrder());
        // One frame's wait, then two end-of-frame waits before each load; MenuLoader loads the city before its first frame.
        Assert.Equal(2, Scenes.IndexOf("empty"));
        // IndexOf gives the first entry for a scene, so 2, 4 and 5 mean that Startup and empty
        // hold two entries each and MenuLoader one.
        Assert.Equal(4, Scenes.IndexOf("MenuLoader"));
        Assert.Equal(5, Scenes.IndexOf("City"));

        // An engine object converts to true while it is alive, so the loader has outlived the
        // scene it came from, though it is disabled.
        Assert.True(loader);
        Assert.False(loader.enabled);
        Assert.Equal(Loader.E_State.DataAvailable, loader.State);
        Assert.Same(game, Game.Core.Game.Instance);
        Assert.Equal(loader.RememberedScreenTimeout, Screen.sleepTimeout);
        Assert.NotNull(Rotmarch.Game.Foundation.BuildInfo.Instance);
    }

    [Fact]
    public void ASecondGameRemovesItselfAndTheFirstStays()
    {
        BootGame();
        var first = Game.Core.Game.Instance!;
        var copy = new GameObject("Game2");
        copy.AddComponent<Game.Core.Game>();
        // The second Game needs frames to run and be destroyed; after that its GameObject converts
        // to false.
        Frames(2);
        Assert.Same(first, Game.Core.Game.Instance);
        Assert.False(copy);
    }

    [Fact]
    public void ClearInstancesEmptiesEverySceneSingletonWhileTheSceneStays()
    {
        var go = new GameObject("Singletons");
        go.AddComponent<GuiHUD>();
        go.AddComponent<GuiIngameMenu>();
        go.AddComponent<GuiOptionsMenu>();
        go.AddComponent<GameBlackboard>();
        go.AddComponent<ProjectileManager>();
        go.AddComponent<MusicManager>();
        // Player.Instance is assigned by hand, whereas for GuiHUD adding the component is enough,
        // as the next assertion shows.
        Player.Player.Instance = go.AddComponent<ComponentPlayer>();
        Assert.NotNull(GuiHUD.Instance);
        Game.Core.Game.ClearInstances();
        Assert.Null(GuiHUD.Instance);
        Assert.Null(GuiIngameMenu.Instance);
        Assert.Null(GuiOptionsMenu.Instance);
        Assert.Null(GameBlackboard.Instance);
        Assert.Null(ProjectileManager.Instance);
        Assert.Null(MusicManager.Instance);
        Assert.Null(Player.Player.Instance);
        // Only the static references are dropped; the object that carries the components stays
        // alive.
        Assert.True(go);
    }

    [Fact]
    public void LoadingScreenComesFromTheListOfTheWayAndEmptyWithoutOne()
    {
        BootGame();
        var game = Game.Core.Game.Instance!;
        Assert.Equal("LoadingCity", game.LoadingScreen);
        StepUntil(() => SceneManager.GetActiveScene().name == "City");
        Assert.Equal("LoadingMission", game.LoadingScreen);
        // With the list for the current way emptied, the name falls back to the plain "empty"
        // scene.
        game.loadingScreens.ForMission.Clear();
        Assert.Equal("empty", game.LoadingScreen);
    }

    [Fact]
    public void LoadMainMenuDoesNothingInTheMainMenuUnlessForced()
    {
        BootGame();
        StepUntil(() => SceneManager.GetActiveScene().name == "City");
        var game = Game.Core.Game.Instance!;
        // The state is set by hand so that the unforced call meets its refusal case. That call has
        // to come first, since the forced one starts a load.
        game.GameState = E_GameState.MainMenu;
        game.LoadMainMenu(false);
        Assert.False(game.IsLoading);
        game.LoadMainMenu(true);
        Assert.True(game.IsLoading);
    }

    [Fact]
    public void EverySceneChangeClearsTheSingletonsTwiceOnTheWay()
    {
        BootGame();
        StepUntil(() => SceneManager.GetActiveScene().name == "City");
        var game = Game.Core.Game.Instance!;
        // The counter is static and booting has already raised it, so only the difference is
        // compared.
        var before = Game.Core.Game.ClearInstancesCount;
        game.LoadMainMenu(true);
        StepUntil(() => !game.IsLoading);
        Assert.Equal(before + 2, Game.Core.Game.ClearInstancesCount);
        // From the city the loading screen is one of the list towards a mission, whatever the target.
        Assert.Equal(new[] { "City", "LoadingMission", "City" }, SceneOrder().SkipWhile(s => s != "City").ToArray());
    }
}
