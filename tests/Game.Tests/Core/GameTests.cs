/*
 * Pins down the game object's rules for the mission counter, the season flags, the gamepad choice,
 * the version check and the intro. The first three are static functions fed from data tables, so
 * they run without a booted game. The others write PlayerPrefs or save data first where the
 * start-up reads it, call BootGame, and then work on Game.Instance. That order matters, because
 * the counter and the intro decision are taken from what is stored at boot.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.Core;

public class GameTests : GameCoreTest
{
    /// <summary>
    /// The rule is not a plain minus one: 3 gives 2, yet 999,999,998 comes back unchanged and 0
    /// stays 0. One billion and above falls back to 1. int.MinValue has its own row because its
    /// positive counterpart does not fit an int, while -6 gives 5.
    /// </summary>
    [Theory]
    [InlineData(-6, 5)]
    [InlineData(3, 2)]
    [InlineData(1_000_000_000, 1)]
    [InlineData(999_999_999, 999_999_998)]
    [InlineData(999_999_998, 999_999_998)]
    [InlineData(0, 0)]
    [InlineData(int.MinValue, 1)]
    [InlineData(int.MaxValue, 1)]
    public void MissionCounterRules(int stored, int expected) => Assert.Equal(expected, Game.Core.Game.NormalizeMissionCounter(stored));

    /// <summary>
    /// The rows sit on both sides of each boundary: Halloween runs from 25 October through 17
    /// November, Christmas starts on 1 December, and the masks join it from 20 December. Only month
    /// and day vary; the year is fixed.
    /// </summary>
    [Theory]
    [InlineData(10, 24, false, false, false)]
    [InlineData(10, 25, true, false, false)]
    [InlineData(11, 17, true, false, false)]
    [InlineData(11, 18, false, false, false)]
    [InlineData(12, 1, false, true, false)]
    [InlineData(12, 19, false, true, false)]
    [InlineData(12, 20, false, true, true)]
    [InlineData(12, 31, false, true, true)]
    [InlineData(1, 1, false, false, false)]
    [InlineData(7, 15, false, false, false)]
    public void SeasonalFlags(int month, int day, bool halloween, bool christmas, bool masks)
    {
        Game.Core.Game.SeasonFlags(new DateTime(2024, month, day), out var h, out var c, out var m);
        Assert.Equal((halloween, christmas, masks), (h, c, m));
    }

    /// <summary>
    /// A blacklisted name is skipped and the search goes on. An empty name is still returned as a
    /// name, so callers must tell "" from null, which means none was left.
    /// </summary>
    [Theory]
    [InlineData(new[] { "uinput-fpc" }, null)]
    [InlineData(new[] { "uinput-fpc", "Pad" }, "Pad")]
    [InlineData(new[] { "" }, "")]
    [InlineData(new string[0], null)]
    public void GamepadBlacklist(string[] names, string? expected) => Assert.Equal(expected, Game.Core.Game.FirstGamepad(names));

    [Fact]
    public void CounterIsReadAtCreationAndEveryLevelLoadStoresItPlusOne()
    {
        // Has to be stored before the boot, since the counter is read when the game is created.
        PlayerPrefs.SetInt("miscnt", -6);
        BootGame();
        Assert.Equal(5, Game.Core.Game.MissionCounter);
        Game.Core.Game.Instance!.LoadLevel("level_01");
        Assert.Equal(6, PlayerPrefs.GetInt("miscnt"));
    }

    [Fact]
    public void WithoutASetupAddressTheVersionCheckIsSkippedWithOneLineAndTheIntroIsMarkedShown()
    {
        BootGame();
        var game = Game.Core.Game.Instance!;
        Assert.True(StepUntil(() => game.IntroSequenceDone, 600));
        Frames(2);
        Assert.Equal(1, LogCount("no setup service address is set"));
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(1, PlayerPrefs.GetInt("intro_video", -1));
        Assert.False(game.UpdateForced);
    }

    [Fact]
    public void APlainHttpAddressIsNotAsked()
    {
        BootGame();
        var game = Game.Core.Game.Instance!;
        game.SetupServiceUrl = "http://127.0.0.1:9";
        // The log is checked without stepping a frame, so the refusal has to come before the
        // coroutine first waits.
        game.StartCoroutine("CheckAppVersion");
        Assert.Equal(1, LogCount("is not HTTPS"));
    }

    [Theory]
    [InlineData("{\"Version\":\"1.2.3.9\"}", "1.2.3.0", false)]
    [InlineData("{\"Version\":\"1.3\"}", "1.2.9", true)]
    [InlineData("{\"Other\":1}", "1.0.0", false)]
    [InlineData("<html>not json</html>", "1.0.0", false)]
    [InlineData("{\"Version\":\"x.1\"}", "1.0.0", false)]
    public void VersionAnswers(string answer, string build, bool forced)
    {
        BootGame();
        var game = Game.Core.Game.Instance!;
        var v = Rotmarch.Game.Foundation.BuildInfo.VersionInfo.FromString(build);
        var info = Rotmarch.Game.Foundation.BuildInfo.Instance!;
        info.versionInfo = v;
        // An older answer is stored first, so the test can tell an overwrite from data left alone.
        GameSaveLoadUtl.SaveVersionData(new Rotmarch.Game.Foundation.DataFileJSON("{\"Version\":\"0.1\"}"));
        game.ApplyVersionAnswer(answer);
        Assert.Equal(forced, game.UpdateForced);
        var stored = GameSaveLoadUtl.OpenDataText(GameSaveLoadUtl.VERSION_DATA_KEY_ID);
        // A non-JSON answer leaves the stored version data as it was.
        if (answer.StartsWith('<')) Assert.Contains("0.1", stored);
        else Assert.DoesNotContain("0.1", stored);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // an unreadable progress is still a player's, not a fresh install
    public void WithCityProgressStoredTheIntroIsSkippedAndNotMarked(bool readable)
    {
        if (readable) GameSaveLoadUtl.SaveGameData(new Rotmarch.Game.Foundation.DataFileJSON("{\"VERSION\":1}"));
        else SaveStore.Current.SetString(GameSaveLoadUtl.GAME_DATA_KEY_ID, "not a cipher text");
        // The progress has to be stored by now, because the intro is already skipped when the boot
        // returns.
        BootGame();
        Assert.True(Game.Core.Game.Instance!.IntroSequenceDone);
        Assert.False(MoviePlayer.IsIntroPlaying);
        Assert.Equal(-1, PlayerPrefs.GetInt("intro_video", -1));
    }
}
