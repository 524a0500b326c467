using System.Collections;
using System.Globalization;

namespace Rotmarch.Plugins;

/// <summary>Waits for the prompt's answer, stores it and opens the store page on "rate".</summary>
public sealed class RateMeHandler : Behaviour
{
    public const string BUTTONS_CALLBACK_NAME = "ButtonsCallback";

    /// <summary>The button last pressed; written by the dialog, read here once a frame.</summary>
    public static volatile RateMe.EAction s_Result;

    public static RateMe.EAction Result
    {
        get => s_Result;
        set => s_Result = value;
    }

    public bool IsShown { get; private set; }

    public void WaitForResponse(string openUrl, Action<RateMe.EAction>? result)
    {
        IsShown = true;
        StartCoroutine(WaitRoutine(openUrl, result));
    }

    /// <summary>A platform message: the first character is the answer's number ("2" rate, "3" later, "4" never).</summary>
    public void ButtonsCallback(string text)
    {
        if (string.IsNullOrEmpty(text) || !int.TryParse(text.AsSpan(0, 1), NumberStyles.None, CultureInfo.InvariantCulture, out var value))
        {
            // An answer we cannot read still ends the prompt, without storing anything.
            Result = RateMe.EAction.Unknown;
            return;
        }
        ButtonsCallbackStatic(value);
    }

    public static void ButtonsCallbackStatic(int value) => Result = (RateMe.EAction)value;

    private IEnumerator WaitRoutine(string openUrl, Action<RateMe.EAction>? result)
    {
        while (Result == RateMe.EAction.NotSet) yield return null;
        var answer = Result;
        switch (answer)
        {
            case RateMe.EAction.Rate:
                RateMeConditions.OnRateOrNever();
                Debug.Log("Opening market for review. URL: " + openUrl);
                Rotmarch.Game.Plugins.ExternalBrowser.Open("RateMeHandler", openUrl, true);
                break;
            case RateMe.EAction.Later:
                RateMeConditions.OnLater();
                break;
            case RateMe.EAction.Never:
                RateMeConditions.OnRateOrNever();
                break;
        }
        try { result?.Invoke(answer); }
        finally
        {
            IsShown = false;
            Result = RateMe.EAction.NotSet;
        }
    }
}
