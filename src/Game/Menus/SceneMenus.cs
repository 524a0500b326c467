using Rotmarch.Game.Core;

namespace Rotmarch.Game.Menus;

/// <summary>The control customisation screen of the level's GUI scene.</summary>
public class GuiCustomizeControls : Behaviour
{
    public static GuiCustomizeControls? Instance { get; set; }

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>The options screen.</summary>
public partial class GuiOptionsMenu : Behaviour
{
    public static GuiOptionsMenu? Instance { get; set; }

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>Draws the running subtitles.</summary>
public class GuiSubtitlesRenderer : Behaviour
{
    public static GuiSubtitlesRenderer? Instance { get; set; }

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>The in-game menu of the level's GUI scene.</summary>
public class GuiIngameMenu : Behaviour
{
    private static GuiIngameMenu? s_Instance;

    public static GuiIngameMenu? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    public bool IsShown { get; private set; }

    public bool IsInitialized { get; private set; }

    private void Awake()
    {
        if (Instance is null) Instance = this;
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void Init(Mission mission) => IsInitialized = true;

    private int m_ShownFrame;

    public void Show()
    {
        IsShown = true;
        m_ShownFrame = Time.frameCount;
    }

    public void Hide() => IsShown = false;

    // Until the menu's screens are built, the back key that paused the mission resumes it (on a later frame, so the
    // press that opened the menu does not close it).
    private void Update()
    {
        if (!IsShown || Time.frameCount <= m_ShownFrame || !Input.GetKeyDown(KeyCode.Escape)) return;
        Hud.GuiHUD.Instance?.SwitchBackFromIngameMenu();
    }

    public void DisableRestartButton(bool disable)
    {
    }
}

/// <summary>The first-help screen.</summary>
public class GuiHelpMenu : Behaviour
{
    private static GuiHelpMenu? s_Instance;

    public static GuiHelpMenu? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    public bool IsShown { get; private set; }

    public bool IsInitialized { get; private set; }

    private void Awake()
    {
        if (Instance is null) Instance = this;
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void Init() => IsInitialized = true;

    public void Show() => IsShown = true;

    public void Hide() => IsShown = false;
}

/// <summary>The controller help shown before the first mission on that controller.</summary>
public class GuiNvidiaShieldHelp : Behaviour
{
    public static GuiNvidiaShieldHelp? Instance { get; set; }

    public bool IsShown { get; private set; }

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Show(Action? onClose, bool showBlackBg) => IsShown = true;

    public void Close() => IsShown = false;
}
