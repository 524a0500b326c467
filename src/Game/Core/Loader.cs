/*
 * Runs the start-up sequence as a small state machine. Start remembers the sleep time-out, waits
 * one frame, switches to DataAvailable and calls DataDownloaded, which starts the LoadScene
 * coroutine and disables the component. Update and OnGUI serve the dialogs for the other states:
 * both read and change m_State, and both do nothing once it is DataAvailable. The object is marked
 * to survive scene changes, because the coroutine that loads the first level runs on it while
 * scenes are replaced.
 */
using System.Collections;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>The start-up loader scene's script: keeps the screen awake, then goes through "empty" to the first level.</summary>
public class Loader : Behaviour
{
    /// <summary>
    /// OnGUI picks the dialog from this value. ConfirmDialog and ExitDialog lead to each other,
    /// DataAvailable and Downloading show no text, and the error states share one branch.
    /// </summary>
    public enum E_State
    {
        ConfirmDialog = 0,
        DataAvailable = 1,
        Downloading = 2,
        InvalidDataError = 3,
        DataDownloadError = 4,
        DeviceError = 5,
        PlatformError = 6,
        StorageError = 7,
        NetworkError = 8,
        PermissionsError = 9,
        ExitDialog = 10,
    }

    public enum E_DataFileStatus
    {
        NoStorage = 0,
        Missing = 1,
        NotBind = 2,
        Bind = 3,
    }

    public static readonly string TEXT_CONFIRM = "Application is going to download data for ROTMARCH.\nYou may want to wait with download until you are on wi-fi network.\nExpect aproximatly 150 MB of data.";
    public static readonly string TEXT_DOWNLOAD_ERROR = "Failed to download ROTMARCH data. \nYou may have interrupted the download manually, if not please\ncheck your internet connectivity and try again latter";
    public static readonly string TEXT_INVALID_DATA = "Data file is broken or in invalid version. \nPlease try reinstall application";
    public static readonly string TEXT_DEVICE_ERROR = "Unable to start ROTMARCH. \nYOUR DEVICE IS NOT SUPPORTED.";
    public static readonly string TEXT_PLATFORM_ERROR = "OBB files downloader works only on Android devices! \nApplication is not able to download data!";
    public static readonly string TEXT_STORAGE_ERROR = "External storage is not available! \nApplication is not able to download data!";
    public static readonly string TEXT_NETWORK_ERROR = "Network is not reachable! \nApplication is not able to download data!";
    public static readonly string TEXT_PERMISSIONS_ERROR = "Please confirm these permissions since they are needed to run the game.";
    public static readonly string TEXT_EXIT = "Do you really want to exit application?";

    public GUIStyle m_LabelStyle = new() { wordWrap = true };
    public GUIStyle m_BackGroundStyle = new();
    private GUIStyle? m_ButtonFontStyle;
    /// <summary>
    /// Holds 0 until Start has read the real setting.
    /// </summary>
    private int m_ScreenTimeout;
    private E_State m_State = E_State.ConfirmDialog;
    private Rect m_ActiveScreen;
    /// <summary>
    /// Set when a retryable error is shown and not cleared afterwards, so the confirm button then
    /// reads "Resume download".
    /// </summary>
    private bool mDowloadInterrupted;
    public string m_FirstLevel = "MenuLoader";

    public E_State State => m_State;

    /// <summary>The sleep time-out the screen had at start, restored when loading begins.</summary>
    public int RememberedScreenTimeout => m_ScreenTimeout;

    private void Awake()
    {
        // Creates the build info root only when there is none, and keeps it across the scene loads
        // that follow.
        if (BuildInfo.Instance is null) DontDestroyOnLoad(BuildInfo.CreateRootObject().gameObject);
    }

    private IEnumerator Start()
    {
        // Must be read before the next line overwrites it, or DataDownloaded would restore
        // NeverSleep.
        m_ScreenTimeout = Screen.sleepTimeout;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        DontDestroyOnLoad(gameObject);
        // Measured once; the dialog layout doesn't follow a later change of screen size.
        m_ActiveScreen = new Rect(0f, 0f, Screen.width, Screen.height);
        yield return null;
        m_State = E_State.DataAvailable;
        DataDownloaded(true);
    }

    /// <summary>
    /// With false, nothing changes: the state, the sleep time-out and the component stay as they
    /// are.
    /// </summary>
    private void DataDownloaded(bool ok)
    {
        if (!ok) return;
        Screen.sleepTimeout = m_ScreenTimeout;
        StartCoroutine(LoadScene(m_FirstLevel, true));
        // Stops Update and OnGUI; the coroutine just started keeps running, since disabling a
        // component doesn't end its coroutines.
        enabled = false;
    }

    /// <summary>Each load separated by two end-of-frame waits, through "empty" when asked.</summary>
    public IEnumerator LoadScene(string scene, bool inWithEmpty)
    {
        yield return WaitFor.EndOfFrame;
        yield return WaitFor.EndOfFrame;
        if (inWithEmpty)
        {
            // Replaces the current scene first, so its objects are released before the wanted
            // scene loads.
            SceneManager.LoadScene(Game.EMPTY_SCENE);
            yield return WaitFor.EndOfFrame;
            yield return WaitFor.EndOfFrame;
        }
        SceneManager.LoadScene(scene);
        yield return WaitFor.EndOfFrame;
        yield return WaitFor.EndOfFrame;
    }

    private void Update()
    {
        // The decline key toggles between the confirm and exit dialogs; in the error states it has
        // no effect.
        if (m_State == E_State.DataAvailable || !DeclinePressed()) return;
        if (m_State == E_State.ConfirmDialog) m_State = E_State.ExitDialog;
        else if (m_State == E_State.ExitDialog) m_State = E_State.ConfirmDialog;
    }

    private static bool ConfirmPressed() =>
        Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Joystick1Button0);

    private static bool DeclinePressed() =>
        Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Backspace) || Input.GetKeyDown(KeyCode.Joystick1Button1)
        || Input.GetKeyDown("escape");

    private void OnGUI()
    {
        if (m_State == E_State.DataAvailable) return;
        // Copied from the skin so that the font size set below doesn't alter the shared button
        // style. GUI.skin may only be read inside OnGUI, hence not in a field initializer.
        m_ButtonFontStyle = new GUIStyle(GUI.skin.button);
        var w = (int)(m_ActiveScreen.width * 0.48f);
        var h = (int)(m_ActiveScreen.height * 0.5f);
        // Centred across, with 70% of the spare height above. A 1000 x 600 screen gives a 480 x
        // 300 dialog at (260, 210).
        var dialog = new Rect(m_ActiveScreen.x + (m_ActiveScreen.width - w) * 0.5f, m_ActiveScreen.y + (m_ActiveScreen.height - h) * 0.7f, w, h);
        GUI.Box(dialog, "", m_BackGroundStyle);
        // The font follows the dialog's area: 480 x 300 has a root of 379 after truncation, times
        // 0.05 is 18.95, cut to 18 below.
        var fontSize = (int)MathF.Sqrt(w * (float)h) * 0.05f;
        m_LabelStyle.fontSize = m_ButtonFontStyle.fontSize = (int)fontSize;
        m_LabelStyle.wordWrap = m_ButtonFontStyle.wordWrap = true;

        switch (m_State)
        {
            case E_State.ConfirmDialog:
                Label(dialog, TEXT_CONFIRM);
                if (DialogButton(dialog, "DownloadButton", mDowloadInterrupted ? "Resume download" : "Begin download", 0.5f, 0.2f) || ConfirmPressed())
                    Debug.LogError("This is supported only on Android");
                break;
            case E_State.ExitDialog:
                GUI.Button(new Rect(-10000f, -10000f, 0f, 0f), "", GUIStyle.none);
                Label(dialog, TEXT_EXIT);
                var axis = Input.GetAxis("HorizontalMove");
                if (axis < 0f) GUI.FocusControl("YesButton");
                else if (axis > 0f) GUI.FocusControl("NoButton");
                var focused = GUI.GetNameOfFocusedControl();
                // Both buttons pass focus as false; otherwise the one drawn last, "No", would take
                // the focus on every pass and override the axis choice above.
                var yes = DialogButton(new Rect(dialog.x, dialog.y, dialog.width * 0.5f, dialog.height), "YesButton", "Yes", 0.5f, 0.15f, false);
                var no = DialogButton(new Rect(dialog.x + dialog.width * 0.5f, dialog.y, dialog.width * 0.5f, dialog.height), "NoButton", "No", 0.5f, 0.15f, false);
                // The confirm key counts only while one of the two buttons has the focus; with
                // neither focused it does nothing.
                if (yes || (ConfirmPressed() && focused == "YesButton")) Application.Quit();
                else if (no || (ConfirmPressed() && focused == "NoButton")) m_State = E_State.ConfirmDialog;
                break;
            case E_State.Downloading:
                break;
            default:
                Label(dialog, TextFor(m_State));
                // Only download and network errors lead back to the confirm dialog; the other
                // errors offer quitting.
                var retry = m_State is E_State.DataDownloadError or E_State.NetworkError;
                if (retry) mDowloadInterrupted = true;
                if (DialogButton(dialog, "ExitButton", retry ? "Retry" : "Quit", 0.35f, 0.2f))
                {
                    if (retry) m_State = E_State.ConfirmDialog;
                    else Application.Quit();
                }
                break;
        }
    }

    /// <summary>
    /// States without a text, DataAvailable and Downloading, give an empty string.
    /// </summary>
    public static string TextFor(E_State state) => state switch
    {
        E_State.ConfirmDialog => TEXT_CONFIRM,
        E_State.DataDownloadError => TEXT_DOWNLOAD_ERROR,
        E_State.InvalidDataError => TEXT_INVALID_DATA,
        E_State.DeviceError => TEXT_DEVICE_ERROR,
        E_State.PlatformError => TEXT_PLATFORM_ERROR,
        E_State.StorageError => TEXT_STORAGE_ERROR,
        E_State.NetworkError => TEXT_NETWORK_ERROR,
        E_State.PermissionsError => TEXT_PERMISSIONS_ERROR,
        E_State.ExitDialog => TEXT_EXIT,
        _ => "",
    };

    /// <summary>
    /// Text takes the upper 60% of the dialog and buttons start at 70%, so they don't overlap: in a
    /// 300 high dialog, text ends at 180 and buttons begin at 210.
    /// </summary>
    private void Label(Rect dialog, string text) =>
        GUI.Label(new Rect(dialog.x, dialog.y, dialog.width, dialog.height * 0.6f), "\n\n" + text + "\n", m_LabelStyle);

    /// <summary>
    /// maxWidth and minHeight are fractions of the area and are used as the exact size, not as
    /// limits. OnGUI must have set m_ButtonFontStyle first.
    /// </summary>
    private bool DialogButton(Rect area, string controlName, string text, float maxWidth, float minHeight, bool focus = true)
    {
        var bw = area.width * maxWidth;
        var bh = area.height * minHeight;
        // Names the next control drawn, so it must stay directly before the button for the focus
        // calls to find it.
        GUI.SetNextControlName(controlName);
        var pressed = GUI.Button(new Rect(area.x + (area.width - bw) * 0.5f, area.y + area.height * 0.7f, bw, bh), text, m_ButtonFontStyle!);
        if (focus) GUI.FocusControl(controlName);
        return pressed;
    }
}
