using System.Collections;
using System.Numerics;

namespace Rotmarch.Game.City;

/// <summary>
/// The least of the city manager's start-up, input, sounds, indicators and timed events that the mission round trip
/// and the story need; the full versions replace these.
/// </summary>
public partial class CityManager
{
    public enum Sounds
    {
        GUI_NumberLoop = 0,
        GUI_ShowItem = 1,
        GUI_ResultStar = 2,
        GUI_ZoomIn = 3,
        GUI_ZoomOut = 4,
        GUI_Reward = 5,
        GUI_Promoted = 6,
    }

    public const int MAP_SCROLL_UNLOCK_CHAPTER = 3;
    public const int SHOP_UNLOCK_CHAPTER = 2;
    public const int SAFE_HAVEN_UNLOCK_CHAPTER = 3;
    public const int EQUIP_UNLOCK_CHAPTER = 2;
    public const int MISSION_TUTORIAL_UNLOCK_CHAPTER = 2;
    public const int BANK_UNLOCK_CHAPTER = 2;
    public const int ARENA_UNLOCK_MISSION = 4;
    public const int PLAYER_RANKUP_GOLD_REWARD = 5;

    private readonly CityScreenTracker m_CityScreenTracker = new();
    private CityGUIDialogs? m_GuiDialogs;
    private CityGUIArena? m_GuiArena;
    private int m_LateInitialize;
    private CityCamera? m_CityCamera;
    private bool m_InputEnabled = true;
    private string m_ObjectiveText = "";

    public CityScreenTracker ScreenTracker => m_CityScreenTracker;

    public bool guiInitialized => m_LateInitialize == 3;

    public CityGUIDialogs? guiDialogs => m_GuiDialogs;

    public CityGUIArena? guiArena => m_GuiArena;

    /// <summary>Builds the city's dialogs over the GUI that is loaded (their layouts are looked up once).</summary>
    public void BuildGui()
    {
        m_GuiDialogs ??= new CityGUIDialogs();
        m_GuiArena ??= new CityGUIArena();
    }

    /// <summary>True while the map's HUD and input take touches.</summary>
    public bool inputEnabled => m_InputEnabled;

    /// <summary>The objective line as last shown on the city HUD.</summary>
    public string objectiveText => m_ObjectiveText;

    private void LateUpdate()
    {
        if (m_LateInitialize < 2)
        {
            m_LateInitialize++;
            return;
        }
        if (m_LateInitialize == 2 && !CasinoLink.HoldsTheCity) LateInit();
    }

    private void LateInit()
    {
        m_LateInitialize = 3;
        BuildGui();
        Load();
        var story = Ppi?.storyId ?? 1;
        if (story == 0 || story == 4) NextStoryChapter();
    }

    public void DisableInput() => m_InputEnabled = false;

    public void EnableInput() => m_InputEnabled = true;

    public void UpdateMissionHudIndicators(bool forceHide) { }

    public void EnableStatusBarButtons(bool hidden) { }

    public void PlaySound(Sounds soundType, bool loop) { }

    public void StopSound(Sounds sound) { }

    /// <summary>A tap on the map: a mission site opens its start dialog, the arena site the arena screen.</summary>
    public void TouchEvent(Collider? collider)
    {
        var icon = collider is null ? null : collider.GetComponentInParent<CitySiteIcon>();
        if (icon is null) return;
        if (icon.missionInfo is { } mission)
        {
            DisableInput();
            m_ActiveSite = icon;
            ShowMissionStartDialog(mission);
        }
        else if (icon.arenaInfo is not null) ArenaActivated();
    }

    private void ShowScreenFade(bool instant) { }

    private void HideScreenFade() { }

    private void ShowObjective(string text) => m_ObjectiveText = text;

    private CityCamera? CityCam => m_CityCamera ??= GetComponent<CityCamera>();

    private void CenterCameraOn(Vector3 pos) => CityCam?.CenterCameraOn(pos);

    private void MoveCameraCloserTo(Vector3 pos) => CityCam?.MoveCameraCloserTo(pos);
}
