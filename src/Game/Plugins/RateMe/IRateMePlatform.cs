namespace Rotmarch.Plugins;

/// <summary>Shows the three-button prompt; the answer arrives through <see cref="RateMeHandler.Result"/>.</summary>
public interface IRateMePlatform
{
    void ShowRateMe(string title, string message, string rateButton, string laterButton, string neverButton, bool force);
}

/// <summary>The phone's own alert dialog, built on its interface thread through the bridge.</summary>
public sealed class RateMeAndroid : IRateMePlatform
{
    public const string DIALOG_LISTENER = "android.content.DialogInterface$OnClickListener";

    private sealed class Listener : AndroidJavaProxy
    {
        private readonly RateMe.EAction m_Action;

        public Listener(RateMe.EAction action) : base(DIALOG_LISTENER) => m_Action = action;

        // Runs on the phone's interface thread: only the answer is written.
        public void onClick(AndroidJavaObject? dialog, int which) => RateMeHandler.Result = m_Action;
    }

    private readonly Listener m_Rate = new(RateMe.EAction.Rate);
    private readonly Listener m_Later = new(RateMe.EAction.Later);
    private readonly Listener m_Never = new(RateMe.EAction.Never);

    public void ShowRateMe(string title, string message, string rateButton, string laterButton, string neverButton, bool force)
    {
        using var player = new AndroidJavaClass(Rotmarch.Game.Core.Game.ANDROID_PLAYER_CLASS);
        var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
        if (activity is null)
        {
            // No dialog can come: end the wait instead of leaving the prompt open for the run.
            RateMeHandler.Result = RateMe.EAction.Unknown;
            return;
        }
        using var prefs = activity.Call<AndroidJavaObject>("getSharedPreferences", "RTA", 0);
        if (prefs is not null && prefs.Call<bool>("getBoolean", "RTADontShowAgain", false) && !force)
        {
            RateMeHandler.Result = RateMe.EAction.Unknown;
            return;
        }
        activity.Call("runOnUiThread", new Runnable(() =>
        {
            using var builder = new AndroidJavaObject("android/app/AlertDialog$Builder", activity);
            builder.Call<AndroidJavaObject>("setTitle", title);
            builder.Call<AndroidJavaObject>("setMessage", message);
            builder.Call<AndroidJavaObject>("setCancelable", false);
            builder.Call<AndroidJavaObject>("setPositiveButton", rateButton, m_Rate);
            builder.Call<AndroidJavaObject>("setNegativeButton", laterButton, m_Later);
            builder.Call<AndroidJavaObject>("setNeutralButton", neverButton, m_Never);
            builder.Call<AndroidJavaObject>("create")?.Call("show");
        }));
    }

    /// <summary>Work handed to the phone's interface thread.</summary>
    public sealed class Runnable : AndroidJavaProxy
    {
        private readonly Action m_Run;

        public Runnable(Action run) : base("java.lang.Runnable") => m_Run = run;

        public void run() => m_Run();
    }
}

/// <summary>No prompt on that platform.</summary>
public sealed class RateMeIOS : IRateMePlatform
{
    public void ShowRateMe(string title, string message, string rateButton, string laterButton, string neverButton, bool force) { }
}

/// <summary>The desktop's prompt: a small modal panel drawn over the game on the prompt's host object.</summary>
public sealed class RateMeDesktop : IRateMePlatform
{
    public void ShowRateMe(string title, string message, string rateButton, string laterButton, string neverButton, bool force)
    {
        var host = GameObject.Find(RateMe.OBJECT_NAME);
        if (!host)
        {
            RateMeHandler.Result = RateMe.EAction.Unknown;
            return;
        }
        var dialog = host!.GetComponent<RateMeDialog>() ?? host.AddComponent<RateMeDialog>();
        dialog.Open(title, message, rateButton, laterButton, neverButton);
    }
}

/// <summary>Draws the desktop prompt until a button is pressed; Escape answers "later". While open it holds the input.</summary>
[ExecutionOrder(-200)]
public sealed class RateMeDialog : Behaviour
{
    public const float WIDTH = 520f, HEIGHT = 240f;

    private string m_Title = "", m_Message = "";
    private readonly string[] m_Buttons = new string[3];

    public bool IsOpen { get; private set; }

    public string Title => m_Title;

    public void Open(string title, string message, string rate, string later, string never)
    {
        m_Title = title ?? "";
        m_Message = message ?? "";
        m_Buttons[0] = rate ?? "";
        m_Buttons[1] = later ?? "";
        m_Buttons[2] = never ?? "";
        IsOpen = true;
        Rotmarch.Game.Gui.GuiOverlay.Hold();
    }

    private void Update()
    {
        if (IsOpen) Rotmarch.Game.Gui.GuiOverlay.Hold();
    }

    /// <summary>Where the panel and its three buttons sit on a screen of that size (rate, later, never).</summary>
    public static Rect ButtonRect(int index, float screenWidth, float screenHeight)
    {
        var x = (screenWidth - WIDTH) * 0.5f;
        var y = (screenHeight - HEIGHT) * 0.5f;
        const float w = (WIDTH - 40f) / 3f;
        return new Rect(x + 10f + index * (w + 10f), y + HEIGHT - 60f, w, 44f);
    }

    public void Answer(RateMe.EAction action)
    {
        if (!IsOpen) return;
        IsOpen = false;
        RateMeHandler.Result = action;
    }

    private void OnGUI()
    {
        if (!IsOpen) return;
        var e = Event.current;
        if (e is not null && e.type == EventType.KeyDown && e.keyCode == (int)KeyCode.Escape)
        {
            Answer(RateMe.EAction.Later);
            return;
        }
        float sw = Screen.width, sh = Screen.height;
        var x = (sw - WIDTH) * 0.5f;
        var y = (sh - HEIGHT) * 0.5f;
        GUI.Box(new Rect(x, y, WIDTH, HEIGHT), m_Title);
        GUI.Label(new Rect(x + 20f, y + 40f, WIDTH - 40f, HEIGHT - 110f), m_Message);
        if (GUI.Button(ButtonRect(0, sw, sh), m_Buttons[0])) Answer(RateMe.EAction.Rate);
        else if (GUI.Button(ButtonRect(1, sw, sh), m_Buttons[1])) Answer(RateMe.EAction.Later);
        else if (GUI.Button(ButtonRect(2, sw, sh), m_Buttons[2])) Answer(RateMe.EAction.Never);
    }
}
