/*
 * Awake builds the components and registers the host, Init looks up the pivot and layout and
 * initialises the components, and Show lifts the hidden state that Init sets. From then on
 * LateUpdate runs Step and refreshes the Controls layer in each frame until Hide. The components
 * are reachable in two ways: the array serves calls meant for the whole set, the static fields
 * serve calls meant for one. Those statics are shared by all hosts, so a host works out in
 * OnDestroy whether they are still its own before it clears them. Gameplay calls may come before
 * Awake or after OnDestroy, and the null checks on the statics turn them into no-ops.
 */
using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Hud;

/// <summary>
/// The in-mission display host: owns the fourteen HUD components, drives them late in each frame and on 100 ms and
/// 200 ms ticks of level time, switches their enable layers, and is the one way gameplay talks to the HUD.
/// </summary>
public partial class GuiHUD : Behaviour
{
    public enum E_MessageType
    {
        Objective = 0,
        Information = 1,
        Console = 2,
        SecondObjective = 3,
    }

    public enum E_RadarObjectType
    {
        CarryObjectSource = 0,
        CarryObjectTarget = 1,
        ProtectObject = 2,
        Target = 3,
    }

    public enum ContestResult
    {
        Success = 0,
        Fail = 1,
        PartialSucess = 2,
    }

    public enum E_MessageEffect
    {
        Kill = 0,
        Headshot = 1,
        Money = 2,
        Ammo = 3,
    }

    public delegate void ContestResultCallback(GameObject? contestObject, ContestResult result);

    public delegate void IngameBuyCallback(bool buyPressed);

    public const float TICK_100MS = 0.1f;
    public const float TICK_200MS = 0.2f;
    public const float NO_TOUCH_HIDES_CONTROLS = 10f;

    private static GuiHUD? s_Instance;

    /// <summary>The HUD of the level's GUI scene, or none.</summary>
    public static GuiHUD? Instance
    {
        // The second test is the object's own bool conversion: a host that converts to false reads
        // as none although the reference is still held.
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    /// <summary>
    /// Stops LateUpdate as a whole; the components are switched separately through their IngameMenu
    /// layer, so Hide and Show change both.
    /// </summary>
    public bool IsHidden { get; private set; }
    public bool Initialised;
    /// <summary>
    /// Level time of the last 100 ms tick, moved on by NextStamp. A value below 0.00001 means no
    /// tick yet and makes one due at once.
    /// </summary>
    public float Last100msUpdate;
    public float Last200msUpdate;
    public Mission? m_Mission;
    /// <summary>
    /// While set, Show does nothing. Clearing it does not bring the HUD back, so Show has to be
    /// called after PlayCutsceneEnd.
    /// </summary>
    public bool m_PlayingCutscene;

    public static GUIBase_Pivot? m_PivotMain;
    public static GUIBase_Layout? m_LayoutMain;
    public static readonly string s_PivotMainName = "MainHUD";
    public static readonly string s_LayoutMainName = "HUD_Layout";
    public static bool s_VirtualJoystickEnabled = true;
    /// <summary>A build switch that silences the HUD; nothing sets it.</summary>
    public static bool Disabled;
    /// <summary>
    /// A debug switch (the app's --show-fps): the next host made also runs the frame-rate layer and shows it from the
    /// start, in its corner of the HUD.
    /// </summary>
    public static bool ShowFrameRate;
    /// <summary>
    /// Static, so it carries on from one host to the next, while AgentHits starts at zero with each
    /// host.
    /// </summary>
    public static int deadCount;

    /// <summary>
    /// This field doubles as the mark of ownership for the whole group of statics: OnDestroy
    /// compares it with m_OwnCrosshair before clearing any of them.
    /// </summary>
    public static HudCrosshair? hudCrosshair;
    public static HudRadar? hudRadar;
    public static HudWeaponSelector? hudWeaponSelector;
    public static HudMoveControl? hudMoveControl;
    public static HudActions? hudActions;
    public static HudPause? hudPause;
    public static HudMessages? hudMessages;
    public static HudIndicators? hudIndicators;
    public static HudContest? hudContest;
    public static HudGadgets? hudGadgets;
    public static HudCombatInfo? hudCombatInfo;
    public static HudArena? hudArena;
    public static HudIngameBuy? hudIngameBuy;
    public static HudTutorial? hudTutorial;
    public static HudDebug? hudDebug;

    /// <summary>
    /// The array order is the order in which the components are initialised, updated and destroyed.
    /// It is empty before Awake and after OnDestroy, so loops over it then do nothing.
    /// </summary>
    public HudComponent[] m_HudComponents = Array.Empty<HudComponent>();

    public Mission? Mission => m_Mission;

    public bool PlayingCutscene => m_PlayingCutscene;

    private void Awake()
    {
        // While another live host is registered, this one makes nothing. Its m_OwnCrosshair stays
        // null, so its OnDestroy returns at once and leaves the other host's components and
        // statics alone.
        if (Instance is not null && !ReferenceEquals(Instance, this)) return;
        Instance = this;
        // The same object goes into the static and the private field, which lets OnDestroy tell
        // later whether a newer host has replaced the statics.
        hudCrosshair = m_OwnCrosshair = new HudCrosshair();
        hudRadar = new HudRadar();
        hudWeaponSelector = new HudWeaponSelector();
        hudMoveControl = new HudMoveControl();
        hudActions = new HudActions();
        hudPause = new HudPause();
        hudMessages = new HudMessages();
        hudIndicators = new HudIndicators();
        hudContest = new HudContest();
        hudGadgets = new HudGadgets();
        hudCombatInfo = new HudCombatInfo();
        hudArena = new HudArena();
        hudIngameBuy = new HudIngameBuy();
        hudTutorial = new HudTutorial();
        m_HudComponents = new HudComponent[]
        {
            hudCrosshair, hudRadar, hudWeaponSelector, hudMoveControl, hudActions, hudPause, hudMessages, hudIndicators,
            hudContest, hudGadgets, hudCombatInfo, hudArena, hudIngameBuy, hudTutorial,
        };
        if (ShowFrameRate)
        {
            hudDebug = new HudDebug();
            // Lengthens the array from 14 to 15 entries and puts the frame-rate layer last, so it
            // is also updated last.
            Array.Resize(ref m_HudComponents, m_HudComponents.Length + 1);
            m_HudComponents[^1] = hudDebug;
        }
    }

    // The crosshair this host made: the statics are this host's while they still hold it.
    private HudCrosshair? m_OwnCrosshair;

    /// <summary>
    /// A host that took over cleans up its components even when the loader already let go of the singleton, so
    /// nothing of a finished level stays subscribed to the player's data.
    /// </summary>
    private void OnDestroy()
    {
        if (m_OwnCrosshair is null) return;
        StopAllCoroutines();
        CancelInvoke();
        // The components are torn down before the statics are cleared, so their OnDestroy can
        // still reach one another through them.
        for (var i = 0; i < m_HudComponents.Length; i++) m_HudComponents[i].OnDestroy();
        // If the singleton was let go early, a new host may have run its Awake already and filled
        // the statics. Clearing them without this test would leave that new host without its
        // components.
        if (ReferenceEquals(hudCrosshair, m_OwnCrosshair))
        {
            hudCrosshair = null;
            hudRadar = null;
            hudWeaponSelector = null;
            hudMoveControl = null;
            hudActions = null;
            hudPause = null;
            hudMessages = null;
            hudIndicators = null;
            hudContest = null;
            hudGadgets = null;
            hudCombatInfo = null;
            hudArena = null;
            hudIngameBuy = null;
            hudTutorial = null;
            hudDebug = null;
            m_PivotMain = null;
            m_LayoutMain = null;
        }
        m_HudComponents = Array.Empty<HudComponent>();
        m_OwnCrosshair = null;
        // Compares the raw field instead of Instance, because Instance may already read as none
        // for a host being destroyed. A newer host in the field is left there.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    // ---- life ----

    public void Init(Mission? mission)
    {
        if (Disabled) return;
        m_Mission = mission;
        // The HUD starts hidden, so LateUpdate skips its work until Show is called, even though
        // Initialised is set on the next line.
        IsHidden = true;
        Initialised = true;
        var gui = ZKGuiManager.Instance;
        // With no GUI manager this gives null, and the test below then leaves the method. That is
        // why the later gui! cannot meet a null.
        m_PivotMain = gui?.GetPivot(s_PivotMainName);
        if (m_PivotMain is null)
        {
            Debug.LogError("'" + s_PivotMainName + HudComponent.NOT_FOUND);
            return;
        }
        m_LayoutMain = m_PivotMain.GetLayout(s_LayoutMainName);
        if (m_LayoutMain is null)
        {
            Debug.LogError("'" + s_LayoutMainName + HudComponent.NOT_FOUND);
            return;
        }
        gui!.ShowPivot(m_PivotMain, true);
        // Order matters from here on. The components are initialised before any is shown, and the
        // original control positions are stored before UpdateControlsPosition gets a chance to
        // move anything.
        for (var i = 0; i < m_HudComponents.Length; i++) m_HudComponents[i].Init();
        SetDefaultVisibility();
        StoreControlsOrigPositions();
        UpdateControlsPosition();
    }

    /// <summary>
    /// Only ever shows components and hides none. Init and Reset both use it, and Reset calls each
    /// component's own Reset afterwards.
    /// </summary>
    private void SetDefaultVisibility()
    {
        for (var i = 0; i < m_HudComponents.Length; i++)
        {
            var c = m_HudComponents[i];
            if (c.VisibleOnStart()) c.Show(true);
        }
        // The frame-rate layer is hidden on start like any debug layer; the switch is the request to see it.
        if (hudDebug is not null && Array.IndexOf(m_HudComponents, hudDebug) >= 0) hudDebug.Show(true);
    }

    private void LateUpdate()
    {
        if (Disabled || IsHidden || !Initialised) return;
        var tm = TimeManager.Instance;
        // Without a TimeManager the step is zero while the time scale is zero, so the HUD stands
        // still in a pause; otherwise it is the unscaled frame time, which slow motion does not
        // stretch.
        var delta = tm is not null ? tm.GetRealDeltaTime() : (Time.timeScale <= 0f ? 0f : Time.unscaledDeltaTime);
        var now = tm is not null ? tm.m_TimeSinceLevelLoad : Time.timeSinceLevelLoad;
        Step(delta, now);
        // Runs in each frame in which the HUD is shown, so the Controls layer follows the keypad,
        // touch and gamepad state without any event.
        EnableActionControls(ActionControlsWanted());
    }

    /// <summary>One late step of the components at level time <paramref name="now"/>.</summary>
    public void Step(float delta, float now)
    {
        // Worked out once before the loop, so all enabled components share the same tick. With the
        // last stamp at 5.00, a step at 5.08 brings no tick, one at 5.12 brings the 100 ms tick,
        // and one at 5.21 brings both if the two stamps were equal.
        var due100 = Last100msUpdate < 0.00001f || now - Last100msUpdate > TICK_100MS;
        var due200 = Last200msUpdate < 0.00001f || now - Last200msUpdate > TICK_200MS;
        bool got100 = false, got200 = false;
        var list = m_HudComponents;
        for (var i = 0; i < list.Length; i++)
        {
            var c = list[i];
            // A disabled component gets neither the frame step nor the ticks. If all are disabled,
            // got100 and got200 stay false and the stamps do not move, so the ticks are due as
            // soon as one is enabled again.
            if (!c.IsEnabled()) continue;
            c.LateUpdate(delta);
            if (due100) { c.LateUpdate100ms(); got100 = true; }
            if (due200) { c.LateUpdate200ms(); got200 = true; }
        }
        if (got100) Last100msUpdate = NextStamp(Last100msUpdate, now, TICK_100MS);
        if (got200) Last200msUpdate = NextStamp(Last200msUpdate, now, TICK_200MS);
    }

    /// <summary>The stamp keeps its phase when the tick came at most one period late, else restarts at now.</summary>
    public static float NextStamp(float last, float now, float period)
    {
        // With last 5.00 and period 0.1, a tick at 5.13 is 0.03 late and the stamp becomes 5.10,
        // so the next falls due after 5.20 and lateness does not add up. A tick at 5.35 is 0.25
        // late, more than a period, and the stamp becomes 5.35, which avoids a burst of ticks to
        // catch up. A first tick at 0.05 with last 0 gives a negative overshoot and also stamps
        // now.
        var overshoot = now - last - period;
        return overshoot >= 0f && overshoot <= period ? now - overshoot : now;
    }

    /// <summary>
    /// An open keypad hides the action controls at once. Otherwise they go only when both hold: 10
    /// seconds without a touch and a gamepad connected. Without a game object they stay.
    /// </summary>
    private bool ActionControlsWanted()
    {
        var game = Core.Game.Instance;
        if (game is null) return true;
        if (game.KeypadSlided) return false;
        return !(NoTouchForSec(NO_TOUCH_HIDES_CONTROLS) && game.IsGamepadConnectedCached());
    }

    // ---- facade: showing ----

    public void Hide()
    {
        if (Disabled) return;
        IsHidden = true;
        // Only the IngameMenu layer is switched off. Contest, Tutorial and Controls are separate
        // layers with their own callers, so Show can undo this without deciding for them.
        for (var i = 0; i < m_HudComponents.Length; i++) m_HudComponents[i].Enable(HudComponent.EnableLayer.IngameMenu, false);
    }

    public void Show()
    {
        // Refused during a cutscene, which leaves IsHidden as it was; the request is not
        // remembered for later.
        if (Disabled || m_PlayingCutscene) return;
        var player = Player.Player.Instance;
        // The control scheme and use mode are refreshed before the components are enabled, so the
        // HUD comes back with the player's current state. Without a player the HUD is still shown.
        if (player is not null)
        {
            player.Controls.TouchControls?.OnControlSchemeChange();
            player.UpdateUseModeHACK();
        }
        for (var i = 0; i < m_HudComponents.Length; i++) m_HudComponents[i].Enable(HudComponent.EnableLayer.IngameMenu, true);
        IsHidden = false;
    }

    public void Reset()
    {
        if (Disabled) return;
        // Reset ends a cutscene's hold on Show but leaves IsHidden alone, so a hidden HUD stays
        // hidden until Show is called.
        m_PlayingCutscene = false;
        SetDefaultVisibility();
        for (var i = 0; i < m_HudComponents.Length; i++) m_HudComponents[i].Reset();
    }

    public void PlayCutsceneBegin() => m_PlayingCutscene = true;

    public void PlayCutsceneEnd() => m_PlayingCutscene = false;

    public void OnMissionReset() { }

    public void HideAllMessages()
    {
        if (!Disabled) hudMessages?.HideAllMessages();
    }

    // ---- facade: screen switches ----

    public void SwitchToIngameMenu()
    {
        // Falls back to the current mission when Init has not supplied one.
        var mission = m_Mission ?? Mission.Instance;
        var game = Core.Game.Instance;
        // The game state doubles as the mark of a running pause. Returning here keeps a second
        // request, for the menu or for the first help, from pausing time and holding the listener
        // twice.
        if (mission is null || game is null || game.GameState == E_GameState.IngameMenu) return;
        var gui = ZKGuiManager.Instance;
        // The "or" belongs to the pattern, so both fade states are tested only when there is a GUI
        // manager. The menu is refused while the screen fades either way.
        if (gui is not null && gui.FadeState is ZKGuiManager.E_Fading.IntoTransparent or ZKGuiManager.E_Fading.OutToBlack) return;
        Pause(mission, game, Mission.E_GuiState.E_GS_INGAME_MENU);
        // The menu needs a free, visible pointer; SwitchBack locks and hides it again.
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
    }

    public void SwitchToFirstHelp()
    {
        var mission = m_Mission ?? Mission.Instance;
        var game = Core.Game.Instance;
        if (mission is null || game is null || game.GameState == E_GameState.IngameMenu) return;
        Pause(mission, game, Mission.E_GuiState.E_GS_FIRST_HELP);
    }

    /// <summary>
    /// Common to the menu and the first help, which differ only in the GUI state passed in. Both
    /// set the game state to IngameMenu, so neither can open on top of the other. Each step here
    /// has its counterpart in SwitchBack, and a step added to one needs its opposite in the other.
    /// </summary>
    private static void Pause(Mission mission, Core.Game game, Mission.E_GuiState state)
    {
        mission.ChangeGuiState(state);
        GuiSubtitles.ShowAllRunning(false);
        GuiSubtitlesRenderer.Suspend(true);
        game.GameState = E_GameState.IngameMenu;
        Mission.HoldListenerForMenu();
        TimeManager.Instance?.PauseTime();
    }

    public void SwitchBackFromIngameMenu() => SwitchBack();

    public void SwitchBackFromFirstHelp() => SwitchBack();

    /// <summary>
    /// Undoes Pause for both screens. It does not test whether a pause is in force, so it must
    /// follow a switch that went through; otherwise time and the listener would be released without
    /// having been held.
    /// </summary>
    private void SwitchBack()
    {
        var mission = m_Mission ?? Mission.Instance;
        var game = Core.Game.Instance;
        if (mission is null || game is null) return;
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
        GuiSubtitles.ShowAllRunning(true);
        mission.ChangeGuiState(Mission.E_GuiState.E_GS_HUD);
        GuiSubtitlesRenderer.Suspend(false);
        game.GameState = E_GameState.Game;
        TimeManager.Instance?.UnpauseTime();
        Mission.ReleaseListenerForMenu();
    }

    // ---- facade: controls ----

    public void StoreControlsOrigPositions()
    {
        if (Disabled) return;
        for (var i = 0; i < m_HudComponents.Length; i++) m_HudComponents[i].StoreControlsOrigPositions();
        // Runs after the originals are stored, so the stored positions are those from before the
        // left-hand switch.
        if (GuiOptions.leftHandControlsNeedUpdate) GuiOptions.SwitchLeftHandAimingControls();
    }

    public void UpdateControlsPosition()
    {
        if (Disabled) return;
        for (var i = 0; i < m_HudComponents.Length; i++) m_HudComponents[i].UpdateControlsPosition();
    }

    public void HideWeaponControls()
    {
        if (Disabled) return;
        // These three go through Show and not through an enable layer, so hiding the weapon
        // controls is independent of the menu, contest and tutorial switches.
        hudActions?.Show(false);
        hudWeaponSelector?.Show(false);
        hudCrosshair?.Show(false);
    }

    public void ShowWeaponControls()
    {
        if (Disabled) return;
        hudActions?.Show(true);
        hudWeaponSelector?.Show(true);
        hudCrosshair?.Show(true);
    }

    public void EnableControlsTutorial(bool on)
    {
        hudActions?.Enable(HudComponent.EnableLayer.Tutorial, on);
        hudPause?.Enable(HudComponent.EnableLayer.Tutorial, on);
        hudRadar?.Enable(HudComponent.EnableLayer.Tutorial, on);
        hudCrosshair?.Enable(HudComponent.EnableLayer.Tutorial, on);
    }

    /// <summary>
    /// LateUpdate calls this in each frame while the HUD is shown, so a value set by another caller
    /// lasts only until the next late update.
    /// </summary>
    public void EnableActionControls(bool on)
    {
        hudMoveControl?.Enable(HudComponent.EnableLayer.Controls, on);
        hudActions?.Enable(HudComponent.EnableLayer.Controls, on);
        hudPause?.Enable(HudComponent.EnableLayer.Controls, on);
    }

    public bool NoTouchForSec(float inactivityTime)
    {
        var player = Player.Player.Instance;
        // With no player or no touch controls the answer is false, which keeps the action controls
        // on screen.
        if (player is null) return false;
        // With the last touch at 20 s and a limit of 10, this turns true once level time passes 30
        // s.
        return player.Controls.TouchControls is { } touch && touch.LastTouchControlTime + inactivityTime < Time.timeSinceLevelLoad;
    }

    public bool FingerIdInUse(int fingerId)
    {
        if (Disabled) return false;
        // The main layout is asked first; the weapon selector is asked separately, so a finger it
        // holds also counts as in use.
        if (m_LayoutMain is not null && m_LayoutMain.FingerIdInUse(fingerId)) return true;
        return hudWeaponSelector is not null && hudWeaponSelector.FingerIdInUse(fingerId);
    }

    public void ReleaseFinger(GuiTouch touch) => m_LayoutMain?.ReleaseFinger(touch);

    public E_WeaponID WeaponID(int index) => hudWeaponSelector?.WeaponID(index) ?? E_WeaponID.None;

    public E_ItemID ItemID(int index) => hudGadgets?.ItemID(index) ?? E_ItemID.None;

    public void SetWeapons(List<E_WeaponID> weapons)
    {
        if (!Disabled) hudWeaponSelector?.SetWeapons(weapons);
    }

    public void SetGadgets(List<E_ItemID> gadgets)
    {
        if (!Disabled) hudGadgets?.SetGadgets(gadgets);
    }

    public void SelectNextGadget()
    {
        if (!Disabled) hudGadgets?.SelectNext();
    }

    public void SelectPrevGadget()
    {
        if (!Disabled) hudGadgets?.SelectPrev();
    }

    /// <summary>
    /// Gives the index kept by the gadget component, or -1 when the HUD is disabled or has no
    /// gadget component.
    /// </summary>
    public int GetSelectedGadget() => Disabled || hudGadgets is null ? -1 : hudGadgets.m_SelectedIndex;

    public void OnCurrentWeaponChanged(E_WeaponID weapon)
    {
        if (!Disabled) hudWeaponSelector?.OnCurrentWeaponChanged(weapon);
    }

    public void SimulateWeaponSwitch()
    {
        if (!Disabled) hudWeaponSelector?.SimulateWeaponSwitch();
    }

    public void SimulateIngameAction()
    {
        // Both are told of the press, the purchase first; this method does not check which of them
        // is open.
        hudIngameBuy?.SimulateIngameBuyAccept();
        hudContest?.SimulateIngameAction();
    }

    public bool IsHudGadgetsVisible() => hudGadgets is not null && hudGadgets.m_Visible;

    public bool IsHudTutorialVisible() => hudTutorial is not null && hudTutorial.m_Visible;

    /// <summary>
    /// Like the other four joystick calls, this does nothing while s_VirtualJoystickEnabled is off,
    /// so one switch silences the joystick's pictures.
    /// </summary>
    public void JoystickBaseShow(Vector2 center)
    {
        if (!Disabled && s_VirtualJoystickEnabled) hudMoveControl?.JoystickBaseShow(center);
    }

    public void JoystickBaseHide()
    {
        if (!Disabled && s_VirtualJoystickEnabled) hudMoveControl?.JoystickBaseHide();
    }

    public void JoystickDown(Vector2 center)
    {
        if (!Disabled && s_VirtualJoystickEnabled) hudMoveControl?.JoystickDown(center);
    }

    public void JoystickUpdate(Vector2 center)
    {
        if (!Disabled && s_VirtualJoystickEnabled) hudMoveControl?.JoystickUpdate(center);
    }

    public void JoystickUp()
    {
        if (!Disabled && s_VirtualJoystickEnabled) hudMoveControl?.JoystickUp();
    }

    // ---- facade: gameplay notices ----

    /// <summary>The HUD's listener on the player's action channel.</summary>
    public void HandleAction(AgentAction a)
    {
        if (Disabled) return;
        // Unlike Step, this does not ask IsEnabled: a component hidden by a menu or contest still
        // hears the action and can keep its data current.
        for (var i = 0; i < m_HudComponents.Length; i++) m_HudComponents[i].HandleAction(a);
    }

    /// <summary>Hit marks asked for since the HUD was made.</summary>
    public int AgentHits { get; private set; }

    public void OnAgentHit(AgentHuman? agent, E_BodyPart bodyPart, bool bodyPartRemoved)
    {
        AgentHits++;
        hudCrosshair?.TargetHit();
        hudCombatInfo?.OnAgentHit(bodyPart, bodyPartRemoved);
    }

    public void OnAgentDeath(AgentHuman? agent, E_BodyPart bodyPart, bool bodyPartRemoved)
    {
        if (Disabled) return;
        // A death counts as a hit too and gives the same crosshair mark, so callers need not also
        // report OnAgentHit for the killing blow.
        AgentHits++;
        hudCrosshair?.TargetHit();
        hudCombatInfo?.OnAgentDeath(bodyPart, bodyPartRemoved);
        deadCount++;
    }

    public void ShowAchievementNotify(string text) => hudCombatInfo?.ShowAchievement(text);

    public void OnAmmoCollected(E_WeaponID weapon, int ammo) { }

    public void ShowMessage(E_MessageType type, int messageID, bool dontDisappear, float time)
    {
        if (!Disabled) hudMessages?.ShowMessage(type, messageID, dontDisappear, time);
    }

    public void ShowMessage(E_MessageType type, string message, bool dontDisappear, float time)
    {
        if (!Disabled) hudMessages?.ShowMessage(type, message, dontDisappear, time);
    }

    public void RegisterRadarObject(GameObject? obj, E_RadarObjectType objType) => hudRadar?.RegisterObject(obj, objType);

    public void UnregisterRadarObject(GameObject? obj, E_RadarObjectType objType) => hudRadar?.UnregisterObject(obj, objType);

    public void HighlightRadarObject(GameObject? obj, bool highlight) => hudRadar?.HighlightObject(obj, highlight);

    public void SetMissionType(E_MissionType missionType)
    {
        if (!Disabled && hudIndicators is not null) hudIndicators.m_MissionType = missionType;
    }

    public void SetCounter(int counter)
    {
        if (!Disabled) hudIndicators?.SetCounter(counter);
    }

    public void ShowCounter(bool show)
    {
        if (!Disabled) hudIndicators?.ShowCounter(show);
    }

    public void SetCounterTime(float seconds)
    {
        if (!Disabled) hudIndicators?.SetCounterTime(seconds);
    }

    public void ShowCarryObjectIcon(bool show)
    {
        if (!Disabled) hudIndicators?.ShowCarryObjectIcon(show);
    }

    public void RegisterObjectHP(GameObject? obj) => hudIndicators?.RegisterObjectHP(obj);

    public void UnregisterObjectHP(GameObject? obj) => hudIndicators?.UnregisterObjectHP(obj);

    public void SetObjectHP(GameObject? obj, float hp, bool highlight) => hudIndicators?.SetObjectHP(obj, hp, highlight);

    public void ShowRepairIndicator(GameObject? obj, bool show) => hudIndicators?.ShowRepairIndicator(obj, show);

    public void ShowTutorial(int index, bool show)
    {
        hudTutorial?.ShowTutorial(index, show);
        // Tutorial 3 also starts the pause component's highlight, and tutorial 4 that of gadget
        // slot 0. HideTutorials stops both, so a new pairing added here needs its stop there.
        if (index == 3) hudPause?.StartHighlight();
        if (index == 4) hudGadgets?.StartHighlight(0);
    }

    public void HideTutorials()
    {
        hudTutorial?.HideTutorials();
        hudGadgets?.StopHighlight();
        hudPause?.StopHighlight();
    }

    public void SetArenaScore(int score)
    {
        if (!Disabled) hudArena?.SetScore(score);
    }

    public void ShowArenaScore(bool show)
    {
        if (!Disabled) hudArena?.ShowArena(show);
    }

    public void ShowIngameBuy(IngameBuy? station, IngameBuyCallback? closeCallback) => hudIngameBuy?.ShowIngameBuy(station, closeCallback);

    public void HideIngameBuy() => hudIngameBuy?.HideIngameBuy();

    public void StartContest(GameObject?[] objects, ContestResultCallback? callback)
    {
        // The contest component is started and then left out of the loop, so it keeps its Contest
        // layer while the others lose theirs.
        hudContest?.StartContest(objects, callback);
        for (var i = 0; i < m_HudComponents.Length; i++)
            if (!ReferenceEquals(m_HudComponents[i], hudContest)) m_HudComponents[i].Enable(HudComponent.EnableLayer.Contest, false);
    }

    public void StopContest()
    {
        hudContest?.StopContest();
        // Must use the same exception as StartContest, so that exactly the components switched off
        // there are switched on again.
        for (var i = 0; i < m_HudComponents.Length; i++)
            if (!ReferenceEquals(m_HudComponents[i], hudContest)) m_HudComponents[i].Enable(HudComponent.EnableLayer.Contest, true);
    }

    /// <summary>Blinks a widget between alpha 0.4 and 1 every 0.3 s until its routines are stopped.</summary>
    public static IEnumerator HighlightObject(GUIBase_Widget widget)
    {
        // Never ends by itself, and a full blink takes 0.6 s. Whoever stops it during the dim half
        // leaves the widget at alpha 0.4 and has to set it back to 1.
        while (true)
        {
            widget.m_FadeAlpha = 0.4f;
            yield return new WaitForSeconds(0.3f);
            widget.m_FadeAlpha = 1f;
            yield return new WaitForSeconds(0.3f);
        }
    }
}
