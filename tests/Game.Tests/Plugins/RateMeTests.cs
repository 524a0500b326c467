/*
 * Follows a rating prompt from the game's facade through the plugin to an answer and the values it
 * stores. The answer may come from the desktop dialog, a posted platform message or a faked
 * Android dialog. PlayerPrefs remembers a final answer under one key and the time of a "later"
 * under another, and an unforced prompt consults both. RateMeConditions.UtcNow is replaced by a
 * fixed clock, so waiting periods are tested by moving the clock or the stored time.
 */
using System.Globalization;
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Plugins;
using GameRateMe = Rotmarch.Game.Plugins.RateMe;

namespace Rotmarch.Game.Tests.Plugins;

public class RateMeTests : PluginTest
{
    private static readonly DateTime Now = new(2026, 5, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit builds a new instance for each case, so a clock moved by one test is set back to Now
    /// before the next.
    /// </summary>
    public RateMeTests() => RateMeConditions.UtcNow = () => Now;

    private static Rotmarch.Plugins.RateMe Plugin => Rotmarch.Plugins.RateMe.Instance!;

    /// <summary>
    /// Gives a past moment in the stored form, UTC ticks as culture-independent text.
    /// </summary>
    private static string Ticks(TimeSpan ago) => (Now - ago).Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The two middle "later" cases lie one minute either side of two days, which pins the limit
    /// from both sides.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, true)]                     // first prompt ever
    [InlineData(null, "1.00:00:00", false, false)]            // later, one day ago
    [InlineData(null, "1.23:59:00", false, false)]
    [InlineData(null, "2.00:01:00", false, true)]             // later, just over two days ago
    [InlineData("True", null, false, false)]                  // rated or declined
    [InlineData("True", "3.00:00:00", true, true)]            // a forced prompt ignores both
    [InlineData("yes", "garbage", false, true)]               // texts we never write count as absent
    public void AnUnforcedPromptWaitsForTheRememberedAnswers(string? never, string? laterAgo, bool force, bool shown)
    {
        if (never is not null) PlayerPrefs.SetString(RateMeConditions.PREFS_KEY_NEVER, never);
        // A text that parses as a time span becomes the ticks of that long ago; "1.23:59:00" gives
        // 8 May 12:01. Other text, such as "garbage", is stored as it is to test unreadable
        // values.
        if (laterAgo is not null)
            PlayerPrefs.SetString(RateMeConditions.PREFS_KEY_LATER, TimeSpan.TryParse(laterAgo, CultureInfo.InvariantCulture, out var ago) ? Ticks(ago) : laterAgo);
        GameRateMe.Initialize();
        Plugin.ShowRateMe("t", "m", "https://store.test/rotmarch", "r", "l", "n", force, 2.0, null);
        Assert.Equal(shown, GameRateMe.IsShown);
    }

    [Fact]
    public void RateOnTheDesktopDialogOpensTheStorePageAndEndsThePromptsUntilReset()
    {
        GameRateMe.Initialize();
        var answers = new List<GameRateMe.EAction>();
        GameRateMe.ShowRateMe(GameRateMe.TEXT_TITLE, GameRateMe.TEXT_MESSAGE, "https://store.test/rotmarch", GameRateMe.TEXT_RATE,
            GameRateMe.TEXT_LATER, GameRateMe.TEXT_NEVER, false, 2.0, answers.Add);
        var dialog = GameObject.Find(Rotmarch.Plugins.RateMe.OBJECT_NAME)!.GetComponent<RateMeDialog>()!;
        Assert.True(dialog.IsOpen);
        Assert.Equal("Enjoying Rotmarch?", dialog.Title);

        // a second prompt while one is open is ignored
        Plugin.ShowRateMe("other", "m", "https://store.test/other", "r", "l", "n", true, 2.0, null);
        Host.Frame();
        // Button 0 is the rate button; the click lands 5 units inside its corner.
        var rate = RateMeDialog.ButtonRect(0, Screen.width, Screen.height);
        GuiInput.Click(new Vector2(rate.x + 5, rate.y + 5));
        Host.Run(3);

        // One answer and the first prompt's address show that the second call neither replaced the
        // open prompt nor queued behind it.
        Assert.Equal(new[] { GameRateMe.EAction.Rate }, answers);
        Assert.Equal(new[] { "https://store.test/rotmarch" }, Opened);
        // Rating is stored under the same key as declining, so either one ends later unforced
        // prompts.
        Assert.Equal("True", PlayerPrefs.GetString(RateMeConditions.PREFS_KEY_NEVER));
        Assert.False(GameRateMe.IsShown);
        Assert.Contains(Log, l => l == "Log: Opening market for review. URL: https://store.test/rotmarch");

        GameRateMe.TryToShowDefault();
        Assert.False(GameRateMe.IsShown);
        // Reset removes the remembered answer, and the same unforced call that was just held back
        // now shows the prompt.
        GameRateMe.Reset();
        Assert.Contains("Log: RateMe saved values were reset.", Log);
        GameRateMe.TryToShowDefault();
        Assert.True(GameRateMe.IsShown);
    }

    [Fact]
    public void LaterByPlatformMessageHoldsThePromptBackForTwoDaysOfTheUtcClock()
    {
        GameRateMe.Initialize();
        GameRateMe.TryToShowDefault();
        Assert.True(GameRateMe.IsShown);
        // Message "3" is read as Later: it stores the current time and opens no page. The frames
        // after it let the message take effect.
        PlatformMessages.Post(Rotmarch.Plugins.RateMe.OBJECT_NAME, RateMeHandler.BUTTONS_CALLBACK_NAME, "3");
        Host.Run(3);
        Assert.False(GameRateMe.IsShown);
        Assert.Equal(Now.Ticks.ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString(RateMeConditions.PREFS_KEY_LATER));
        Assert.Empty(Opened);

        // Only the clock moves and the stored time stays: 1.9 days is still inside the wait, 2.1
        // days is past it.
        RateMeConditions.UtcNow = () => Now.AddDays(1.9);
        GameRateMe.TryToShowDefault();
        Assert.False(GameRateMe.IsShown);
        RateMeConditions.UtcNow = () => Now.AddDays(2.1);
        GameRateMe.TryToShowDefault();
        Assert.True(GameRateMe.IsShown);
    }

    [Fact]
    public void EscapeOnTheDesktopDialogMeansLater()
    {
        GameRateMe.Initialize();
        GameRateMe.TryToShowDefault();
        Host.Frame();
        // Closing with Escape is not a refusal; it stores the same time stamp as a "later" answer.
        GuiInput.Key((int)KeyCode.Escape);
        Host.Run(3);
        Assert.False(GameRateMe.IsShown);
        Assert.Equal(Now.Ticks.ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString(RateMeConditions.PREFS_KEY_LATER));
    }

    /// <summary>
    /// "4" is read as Never. The other two texts match no answer, so the prompt closes and may be
    /// shown again.
    /// </summary>
    [Theory]
    [InlineData("4", "True", null)]
    [InlineData("", null, null)]      // an answer we cannot read ends the prompt and stores nothing
    [InlineData("x", null, null)]
    public void OtherAnswersEndThePromptAsTheyMean(string message, string? never, string? later)
    {
        GameRateMe.Initialize();
        GameRateMe.TryToShowDefault();
        PlatformMessages.Post(Rotmarch.Plugins.RateMe.OBJECT_NAME, RateMeHandler.BUTTONS_CALLBACK_NAME, message);
        Host.Run(3);
        Assert.False(GameRateMe.IsShown);
        // The null default keeps a missing key apart from a stored text.
        Assert.Equal(never, PlayerPrefs.GetString(RateMeConditions.PREFS_KEY_NEVER, null));
        Assert.Equal(later, PlayerPrefs.GetString(RateMeConditions.PREFS_KEY_LATER, null));
    }

    [Fact]
    public void WithAGamepadTheFacadeAnswersUnknownAndShowsNothing()
    {
        GameRateMe.Initialize();
        ScriptedInput.Current.SetJoystickNames("Pad");
        Host.Frame();
        var answers = new List<GameRateMe.EAction>();
        // The gamepad check comes before the forced flag: even a forced prompt is answered Unknown
        // at once, before another frame runs.
        GameRateMe.ShowRateMe(1, 2, "https://store.test/rotmarch", 3, 4, 5, true, 2.0, answers.Add);
        Assert.Equal(new[] { GameRateMe.EAction.Unknown }, answers);
        Assert.False(GameRateMe.IsShown);
    }

    [Fact]
    public void OnThePhoneADontShowAgainPreferenceEndsAnUnforcedPromptInsteadOfLeavingItOpen()
    {
        var dontShow = true;
        var activity = new AndroidJavaObject("android/app/Activity");
        var prefs = new AndroidJavaObject("android/content/SharedPreferences");
        AndroidBridge.Register(Rotmarch.Game.Core.Game.ANDROID_PLAYER_CLASS, "currentActivity", (_, _) => activity);
        AndroidBridge.Register("android/app/Activity", "getSharedPreferences", (_, _) => prefs);
        AndroidBridge.Register("android/content/SharedPreferences", "getBoolean", (_, _) => dontShow);
        // Runs the posted Runnable at once on the test's own thread, so the dialog exists when
        // ShowRateMe returns.
        AndroidBridge.Register("android/app/Activity", "runOnUiThread", (_, args) => ((AndroidJavaProxy)args[0]!).Invoke("run"));
        var dialogs = new List<AndroidJavaObject>();
        // The builder doubles as the dialog it creates, and the list counts how many were built.
        AndroidBridge.Register("android/app/AlertDialog$Builder", "create", (self, _) => { dialogs.Add(self!); return self; });
        AndroidJavaProxy? rate = null;
        // Keeps the listener of the positive button so that the test can press it later.
        AndroidBridge.Register("android/app/AlertDialog$Builder", "setPositiveButton", (self, args) => { rate = (AndroidJavaProxy)args[1]!; return self; });
        // Set before Initialize, so that the plugin starts with the Android implementation.
        Rotmarch.Plugins.RateMe.PlatformFactory = () => new RateMeAndroid();
        GameRateMe.Initialize();

        GameRateMe.TryToShowDefault();
        Host.Run(2);
        Assert.False(GameRateMe.IsShown);
        Assert.Empty(dialogs);
        // The phone's own preference ends the prompt but is not copied into the stored answer.
        Assert.False(PlayerPrefs.HasKey(RateMeConditions.PREFS_KEY_NEVER));

        // dontShow is still true here, so the dialog appears only because the prompt is forced.
        Plugin.ShowRateMe("t", "m", "https://store.test/rotmarch", "r", "l", "n", true, 2.0, null);
        Assert.Single(dialogs);
        Assert.Contains("android/app/AlertDialog$Builder.setNeutralButton", AndroidBridge.Calls);
        // -1 is Android's BUTTON_POSITIVE, the value a real click on that button passes.
        rate!.Invoke("onClick", null, -1);
        Host.Run(2);
        Assert.Equal(new[] { "https://store.test/rotmarch" }, Opened);
    }

    [Fact]
    public void TheConverterMapsByNameAndFallsBackForUnknownValues()
    {
        Assert.Equal(GameRateMe.EAction.Later, GameRateMe.EnumTryParse(Rotmarch.Plugins.RateMe.EAction.Later, GameRateMe.EAction.NotSet));
        // The two enums are matched by member name; 9 has no name in the source enum, so the given
        // fallback is returned.
        Assert.Equal(GameRateMe.EAction.NotSet, GameRateMe.EnumTryParse((Rotmarch.Plugins.RateMe.EAction)9, GameRateMe.EAction.NotSet));
    }
}
