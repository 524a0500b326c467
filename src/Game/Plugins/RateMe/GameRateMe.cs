/*
 * Forwards the game's rate prompt to the plugin's static Instance, turning text ids into texts and
 * the plugin's answer into this class's EAction. Initialize has to run before a prompt can show;
 * with no instance ShowRateMe does nothing and result is never called.
 */
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Plugins;

/// <summary>The game's rate-me prompt: its texts, its store page and its default timing.</summary>
public static class RateMe
{
    public enum EAction { NotSet = 0, Unknown = 1, Rate = 2, Later = 3, Never = 4 }

    public const int TEXT_TITLE = 9998000, TEXT_MESSAGE = 9998001, TEXT_RATE = 9998002, TEXT_LATER = 9998003, TEXT_NEVER = 9998004;

    private static Rotmarch.Plugins.RateMe? Plugin => Rotmarch.Plugins.RateMe.Instance;

    public static bool IsInitialized => Plugin is not null && Plugin.IsInitialized();

    public static bool IsShown => Plugin is not null && Plugin.IsShown();

    public static bool IsInitializedAndSupported() => IsInitialized && Plugin!.IsSupported();

    public static void Initialize()
    {
        if (IsInitialized) return;
        new Rotmarch.Plugins.RateMe(new Rotmarch.Plugins.RateMe.Settings()).Init();
    }

    public static void Deinitialize() { }

    public static void ShowRateMe(int titleID, int messageID, string openUrl, int rateButtonID, int laterButtonID, int neverButtonID,
        bool force, double daysToReminder, Action<EAction>? result)
    {
        // With a gamepad connected no prompt opens, and the caller gets Unknown before this method
        // returns.
        if (Core.Game.IsGamepadConnected())
        {
            result?.Invoke(EAction.Unknown);
            return;
        }
        var texts = TextDatabase.instance;
        Action<Rotmarch.Plugins.RateMe.EAction>? convert = result is null ? null : a => result(EnumTryParse(a, EAction.NotSet));
        Plugin?.ShowRateMe(texts[titleID], texts[messageID], openUrl, texts[rateButtonID], texts[laterButtonID], texts[neverButtonID],
            force, daysToReminder, convert);
    }

    /// <summary>The after-mission prompt: unforced, a reminder after two days, no answer wanted.</summary>
    public static void TryToShowDefault()
    {
        if (!IsInitializedAndSupported()) return;
        // StorePage is empty when no valid https address is set; the prompt is still requested
        // then.
        ShowRateMe(TEXT_TITLE, TEXT_MESSAGE, PlatformLinks.StorePage, TEXT_RATE, TEXT_LATER, TEXT_NEVER, false,
            Rotmarch.Plugins.RateMe.DAYS_TO_REMINDER, null);
    }

    public static void Reset() => Plugin?.Reset();

    /// <summary>
    /// Matches by name, ignoring case, so both enums must keep the same member names: the plugin's
    /// Rate becomes "Rate" and then Rate here. TryParse also accepts numbers, so an undefined value
    /// such as 7 parses from "7"; IsDefined rejects it and defaultValue is returned.
    /// </summary>
    public static TTarget EnumTryParse<TSource, TTarget>(TSource value, TTarget defaultValue)
        where TSource : struct, Enum where TTarget : struct, Enum =>
        Enum.TryParse<TTarget>(value.ToString(), true, out var parsed) && Enum.IsDefined(parsed) ? parsed : defaultValue;
}
