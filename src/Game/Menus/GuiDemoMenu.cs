/*
 * Lets the player start one of a fixed table of levels, or go back to the scene the menu was
 * opened from. LateUpdate waits a moment after the scene loads, then InitGui binds the buttons and
 * the main pivot is shown. A level button goes through Choose, which writes the mission settings
 * into the Game object, shows the loading pivot and has LoadDemoLevel run half a second later.
 * Going back loads its scene at once. Both routes pass the target scene through m_Level.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Menus;

/// <summary>A level-select menu of six buttons that start fixed levels with fixed mission settings.</summary>
public sealed class GuiDemoMenu : Behaviour
{
    public static GuiDemoMenu? Instance { get; private set; }

    /// <summary>
    /// Set after InitGui has run; until then GoBack ignores Escape.
    /// </summary>
    private bool m_IsInitialized;
    private bool m_Shown;
    private GUIBase_Pivot? m_PivotMain;
    private GUIBase_Pivot? m_PivotLoading;
    private GUIBase_Layout? m_LayoutPlay;
    public float TimeSinceStartup;
    /// <summary>
    /// Scene to load, empty while nothing has been chosen. GoBack reads a filled value as a load
    /// under way and does nothing.
    /// </summary>
    private string m_Level = "";

    public string Level => m_Level;

    /// <summary>
    /// The handlers address this table by position, 0 to 6, so reordering rows changes what the
    /// buttons start. A new row also needs a handler and a registration in InitGui.
    /// </summary>
    private static readonly (string Button, string Scene, E_MissionType Type, string Subtype)[] s_Buttons =
    {
        ("PlayLevel1_1Button", "underpass", E_MissionType.CarryResources, "GamePlay1"),
        ("PlayLevel1_2Button", "underpass", E_MissionType.KillZombies, "GamePlay1"),
        ("PlayLevel1_3Button", "ulicka_01", E_MissionType.KillZombies, "GamePlay1_kill"),
        ("PlayLevel2_1Button", "mall", E_MissionType.TimeDefense, "GamePlay2_def"),
        ("PlayLevel2_2Button", "mall", E_MissionType.CarryResources, "GamePlay3_carry"),
        ("PlayLevel2_3Button", "ulicka_01", E_MissionType.CarryResources, "GamePlay1"),
        (ARENA_BUTTON, "graveyard", E_MissionType.KillZombies, ""),
    };

    /// <summary>The one button that starts an arena rather than a mission.</summary>
    public const string ARENA_BUTTON = "PlayArenaButton";

    /// <summary>The button that leaves the menu for where it was opened, as Escape does.</summary>
    public const string BACK_BUTTON = "BackButton";

    /// <summary>
    /// The instance is set in the constructor, so it is available before the object's first Awake
    /// or Update.
    /// </summary>
    public GuiDemoMenu()
    {
        Instance = this;
        GuiAssets.EnsureLoaders();
    }

    private void LateUpdate()
    {
        // Zero means not recorded yet, so the first frame's time is stored here. If that is 0.05
        // s, the setup runs in the first frame later than 0.25 s.
        if (TimeSinceStartup == 0f) TimeSinceStartup = Time.timeSinceLevelLoad;
        if (m_IsInitialized || Time.timeSinceLevelLoad - TimeSinceStartup <= 0.2f) return;
        InitGui();
        m_IsInitialized = true;
        if (!m_Shown)
        {
            ZKGuiManager.Instance?.ShowPivot(m_PivotMain, true);
            m_Shown = true;
        }
    }

    public void InitGui()
    {
        var manager = ZKGuiManager.Instance;
        m_PivotMain = manager?.GetPivot("MenuPivot");
        m_PivotLoading = manager?.GetPivot("Loading");
        m_LayoutPlay = GuiBaseUtils.GetLayout("Play_Layout", m_PivotMain);
        GuiBaseUtils.RegisterButtonDelegate(m_LayoutPlay, "PlayLevel1_1Button", null, OnTouchPlayLevel1_1);
        GuiBaseUtils.RegisterButtonDelegate(m_LayoutPlay, "PlayLevel1_2Button", null, OnTouchPlayLevel1_2);
        GuiBaseUtils.RegisterButtonDelegate(m_LayoutPlay, "PlayLevel1_3Button", null, OnTouchPlayLevel1_3);
        GuiBaseUtils.RegisterButtonDelegate(m_LayoutPlay, "PlayLevel2_1Button", null, OnTouchPlayLevel2_1);
        GuiBaseUtils.RegisterButtonDelegate(m_LayoutPlay, "PlayLevel2_2Button", null, OnTouchPlayLevel2_2);
        GuiBaseUtils.RegisterButtonDelegate(m_LayoutPlay, "PlayLevel2_3Button", null, OnTouchPlayLevel2_3);
        GuiBaseUtils.RegisterButtonDelegate(m_LayoutPlay, ARENA_BUTTON, null, OnTouchPlayArena);
        GuiBaseUtils.RegisterButtonDelegate(m_LayoutPlay, BACK_BUTTON, null, OnTouchBack);
    }

    private void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) GoBack();
    }

    public void OnTouchBack(bool inside)
    {
        if (inside) GoBack();
    }

    /// <summary>Back to where the menu was opened; nothing once a level is loading.</summary>
    private void GoBack()
    {
        if (!m_IsInitialized || m_Level.Length > 0) return;
        // Filling m_Level also blocks a second Escape or back press while the scene changes.
        m_Level = DemoMenuLink.OpenedFrom;
        var manager = ZKGuiManager.Instance;
        manager?.ShowPivot(m_PivotMain, false);
        Debug.Log("GuiDemoMenu: back to " + m_Level);
        SceneManager.LoadScene(m_Level);
    }

    public void OnTouchPlayLevel1_1(bool inside) => Choose(0, inside);
    public void OnTouchPlayLevel1_2(bool inside) => Choose(1, inside);
    public void OnTouchPlayLevel1_3(bool inside) => Choose(2, inside);
    public void OnTouchPlayLevel2_1(bool inside) => Choose(3, inside);
    public void OnTouchPlayLevel2_2(bool inside) => Choose(4, inside);
    public void OnTouchPlayLevel2_3(bool inside) => Choose(5, inside);
    public void OnTouchPlayArena(bool inside) => Choose(6, inside);

    /// <summary>
    /// Takes its settings from one table row: index 4 loads "mall" as CarryResources with subtype
    /// "GamePlay3_carry". A release outside the button changes nothing.
    /// </summary>
    private void Choose(int index, bool inside)
    {
        if (!inside) return;
        var (button, scene, type, subtype) = s_Buttons[index];
        m_Level = scene;
        var game = Core.Game.Instance;
        // Without a Game object the level still loads, but no settings are passed on and no
        // booking is marked as pending.
        if (game is not null)
        {
            game.StandaloneMission = false;
            // The arena is told apart by its button name, not by its mission type, which it shares
            // with ordinary rows.
            game.GameplayType = button == ARENA_BUTTON ? GameplayType.Arena : GameplayType.Missions;
            game.MissionType = type;
            game.MissionSubtype = subtype;
            // the level is loaded directly, not through the game's level loading, so the last mission's counts go here
            game.MissionResultData.Clear();
            // Leaves a mark that DemoMenuLink picks up in its Start. It then books the money and
            // time, provided the mission has left a result other than NONE.
            DemoMenuLink.MissionStarted();
        }
        var manager = ZKGuiManager.Instance;
        manager?.ShowPivot(m_PivotMain, false);
        manager?.ShowPivot(m_PivotLoading, true);
        // The delay gives the loading pivot time to appear before the scene change. The method is
        // found by its name as text, so renaming LoadDemoLevel means changing this string too.
        Invoke("LoadDemoLevel", 0.5f);
    }

    /// <summary>
    /// Reads m_Level when the delay is over, not when the button was released.
    /// </summary>
    public void LoadDemoLevel()
    {
        Debug.Log("Loading demo level " + m_Level);
        SceneManager.LoadScene(m_Level);
    }

    private void OnDestroy()
    {
        // A newer menu may already have set itself as Instance in its constructor; that one must
        // not be cleared here.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
