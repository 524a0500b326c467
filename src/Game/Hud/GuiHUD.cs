using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Hud;

/// <summary>The in-mission display. Here the least the level script calls: it keeps what it was told.</summary>
public class GuiHUD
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

    public static GuiHUD? Instance { get; set; }

    public bool IsHidden;
    public bool m_CutsceneActive;
    public string LastMessage = "";
    public E_MessageType LastMessageType;
    public E_MissionType MissionType = E_MissionType.None;
    public int Counter;
    public float CounterTime;
    public bool CounterShown;
    public int ShownTutorial = -1;
    public readonly List<GameObject> RadarObjects = new();

    /// <summary>The HUD's listener on the player's action channel.</summary>
    public void HandleAction(AgentAction action)
    {
    }

    public void Hide() => IsHidden = true;

    public void Show()
    {
        if (m_CutsceneActive) return;
        IsHidden = false;
    }

    public void PlayCutsceneBegin() => m_CutsceneActive = true;
    public void PlayCutsceneEnd() => m_CutsceneActive = false;

    public void ShowMessage(E_MessageType type, string message, bool dontDisappear, float time)
    {
        LastMessageType = type;
        LastMessage = message;
    }

    public void HideAllMessages() => LastMessage = "";
    public void SetMissionType(E_MissionType missionType) => MissionType = missionType;
    public void SetCounter(int counter) => Counter = counter;
    public void SetCounterTime(float seconds) => CounterTime = seconds;
    public void ShowCounter(bool show) => CounterShown = show;
    public void ShowCarryObjectIcon(bool show) { }
    public void ShowRepairIndicator(GameObject? obj, bool show) { }

    public void RegisterRadarObject(GameObject? obj, E_RadarObjectType objType)
    {
        if (obj is not null && !RadarObjects.Contains(obj)) RadarObjects.Add(obj);
    }

    public void UnregisterRadarObject(GameObject? obj, E_RadarObjectType objType)
    {
        if (obj is not null) RadarObjects.Remove(obj);
    }

    public void HighlightRadarObject(GameObject? obj, bool highlight) { }

    public void ShowTutorial(int index, bool show) => ShownTutorial = show ? index : -1;
    public void HideTutorials() => ShownTutorial = -1;
    public void EnableControlsTutorial(bool on) { }
}
