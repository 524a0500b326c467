using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Hud;

/// <summary>The in-mission display host of the level's GUI scene.</summary>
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

    private static GuiHUD? s_Instance;

    public static GuiHUD? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    public bool IsHidden;
    public string LastMessage = "";
    public E_MessageType LastMessageType;
    public E_MissionType MissionType = E_MissionType.None;
    public int Counter;
    public float CounterTime;
    public bool CounterShown;
    public int ShownTutorial = -1;
    public readonly List<GameObject> RadarObjects = new();
    public readonly List<GameObject> RepairIndicators = new();
    public readonly Dictionary<GameObject, float> ObjectHP = new();
    public readonly List<GameObject> HighlightedRadarObjects = new();
    public bool CarryObjectIconShown;

    private Mission? m_Mission;
    private bool m_Cutscene;

    public Mission? Mission => m_Mission;

    public bool IsInitialized => m_Mission is not null;

    public int ResetCount { get; private set; }

    public int MissionResetCount { get; private set; }

    private void Awake()
    {
        if (Instance is null) Instance = this;
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void Init(Mission mission)
    {
        m_Mission = mission;
        IsHidden = true;
    }

    public void Hide()
    {
        if (!enabled) return;
        IsHidden = true;
    }

    public void Show()
    {
        if (!enabled || m_Cutscene) return;
        IsHidden = false;
    }

    public void PlayCutsceneBegin() => m_Cutscene = true;

    public void PlayCutsceneEnd() => m_Cutscene = false;

    public void Reset()
    {
        m_Cutscene = false;
        ResetCount++;
    }

    public void OnMissionReset() => MissionResetCount++;

    public void HideAllMessages() => LastMessage = "";

    /// <summary>The in-game menu over the level: time and audio paused.</summary>
    public void SwitchToIngameMenu()
    {
        var mission = Mission.Instance;
        var game = Game.Core.Game.Instance;
        if (mission is null || game is null || game.GameState == E_GameState.IngameMenu) return;
        if (ZKGuiManagerFading()) return;
        Pause(mission, game, Mission.E_GuiState.E_GS_INGAME_MENU);
    }

    public void SwitchToFirstHelp()
    {
        var mission = Mission.Instance;
        var game = Game.Core.Game.Instance;
        if (mission is null || game is null || game.GameState == E_GameState.IngameMenu) return;
        Pause(mission, game, Mission.E_GuiState.E_GS_FIRST_HELP);
    }

    /// <summary>Back to play from a menu: the listener and the clock go on.</summary>
    public void SwitchToHud()
    {
        var mission = Mission.Instance;
        var game = Game.Core.Game.Instance;
        if (mission is null || game is null) return;
        mission.ChangeGuiState(Mission.E_GuiState.E_GS_HUD);
        game.GameState = E_GameState.Game;
        TimeManager.Instance?.UnpauseTime();
        Mission.ReleaseListenerForMenu();
    }

    private static void Pause(Mission mission, Game.Core.Game game, Mission.E_GuiState state)
    {
        mission.ChangeGuiState(state);
        game.GameState = E_GameState.IngameMenu;
        Mission.HoldListenerForMenu();
        TimeManager.Instance?.PauseTime();
    }

    private static bool ZKGuiManagerFading()
    {
        var gui = Gui.ZKGuiManager.Instance;
        return gui is not null && gui.FadeState is Gui.ZKGuiManager.E_Fading.IntoTransparent or Gui.ZKGuiManager.E_Fading.OutToBlack;
    }

    /// <summary>The HUD's listener on the player's action channel.</summary>
    public void HandleAction(AgentAction action)
    {
    }

    public void ShowMessage(E_MessageType type, string message, bool dontDisappear, float time)
    {
        if (!enabled) return;
        LastMessageType = type;
        LastMessage = message;
    }

    public bool IsCutscene => m_Cutscene;
    public void SetMissionType(E_MissionType missionType) => MissionType = missionType;
    public void SetCounter(int counter) => Counter = counter;
    public void SetCounterTime(float seconds) => CounterTime = seconds;
    public void ShowCounter(bool show) => CounterShown = show;
    public void ShowCarryObjectIcon(bool show) => CarryObjectIconShown = show;

    public void RegisterObjectHP(GameObject? obj)
    {
        if (obj is not null) ObjectHP.TryAdd(obj, 1f);
    }

    public void UnregisterObjectHP(GameObject? obj)
    {
        if (obj is not null) ObjectHP.Remove(obj);
    }

    public void SetObjectHP(GameObject? obj, float hp, bool highlight)
    {
        if (obj is not null && ObjectHP.ContainsKey(obj)) ObjectHP[obj] = hp;
    }

    public void ShowRepairIndicator(GameObject? obj, bool show)
    {
        if (obj is null) return;
        if (!show) RepairIndicators.Remove(obj);
        else if (!RepairIndicators.Contains(obj)) RepairIndicators.Add(obj);
    }

    public void RegisterRadarObject(GameObject? obj, E_RadarObjectType objType)
    {
        if (obj is not null && !RadarObjects.Contains(obj)) RadarObjects.Add(obj);
    }

    public void UnregisterRadarObject(GameObject? obj, E_RadarObjectType objType)
    {
        if (obj is not null) RadarObjects.Remove(obj);
    }

    public void HighlightRadarObject(GameObject? obj, bool highlight)
    {
        if (obj is null) return;
        if (!highlight) HighlightedRadarObjects.Remove(obj);
        else if (!HighlightedRadarObjects.Contains(obj)) HighlightedRadarObjects.Add(obj);
    }

    public void ShowTutorial(int index, bool show) => ShownTutorial = show ? index : -1;
    public void HideTutorials() => ShownTutorial = -1;
    public void EnableControlsTutorial(bool on) { }
}
