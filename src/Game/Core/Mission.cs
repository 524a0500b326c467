using System.Collections;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>
/// The running mission: its zones in order, the game-event sender, the checkpoint and the end. The least the level
/// script needs: the start enables the current zone and pulses "RESET"; the end clears the checkpoint and loads the city.
/// </summary>
public class Mission : Behaviour
{
    public enum E_MissionResult
    {
        Success = 0,
        PlayerKilled = 1,
        DoorDestroyed = 2,
    }

    private static Mission? s_Instance;

    public static Mission? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    public List<GameZoneBase> GameZones = new();
    public List<GameObject> ManagedGameObject = new();

    /// <summary>The game zone the player is in, if any.</summary>
    public GameZoneBase? CurrentGameZone;

    public float EndOfMissionDelay = 1f;

    private bool m_EndOfMissionActive;
    public bool MissionIsEnding => m_EndOfMissionActive;
    public E_MissionResult? LastResult { get; private set; }

    public int GameZoneIndex
    {
        get
        {
            var i = CurrentGameZone is null ? -1 : GameZones.IndexOf(CurrentGameZone);
            if (i >= 0) return i;
            Debug.LogError("Unknow game zone");
            return 0;
        }
    }

    private void Awake() => s_Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    private void Start()
    {
        var game = Game.Instance;
        var current = game?.CurrentGameZone ?? 0;
        if (game is not null && current != 0 && game.GameType == E_GameType.SinglePlayer) Save_Load();
        for (var i = 0; i < GameZones.Count; i++)
        {
            if (GameZones[i] is null) continue;
            if (i == current) CurrentGameZone = GameZones[i];
            else GameZones[i].Disable();
        }
        CurrentGameZone?.Enable();
        PulseReset();
    }

    private static void PulseReset()
    {
        var ev = GameBlackboard.Instance?.GameEvents;
        ev?.Update("RESET", GameEvents.E_State.True);
        ev?.Update("RESET", GameEvents.E_State.False);
    }

    public void SendGameEvent(string name, GameEvents.E_State state, float delay) => StartCoroutine(SendGameEventRoutine(name, state, delay));

    public void SendGameEvent(GameEvent e) => SendGameEvent(e.Name, e.State, e.Delay);

    private static IEnumerator SendGameEventRoutine(string name, GameEvents.E_State state, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;
        GameBlackboard.Instance?.GameEvents.Update(name, state);
    }

    public void Save_Save() => GameBlackboard.Instance?.Save_Save();

    public void Save_Load() => GameBlackboard.Instance?.Save_Load();

    public void LockPrevGameZone()
    {
        var i = CurrentGameZone is null ? -1 : GameZones.IndexOf(CurrentGameZone);
        if (i > 0) GameZones[i - 1]?.Disable();
    }

    public void UnlockNextGameZone()
    {
        var i = CurrentGameZone is null ? -1 : GameZones.IndexOf(CurrentGameZone);
        if (i >= 0 && i + 1 < GameZones.Count) GameZones[i + 1]?.Enable();
    }

    public void ReturnAgentToCache(GameObject? obj)
    {
        if (obj is null) return;
        obj.SendMessage("Deactivate", SendMessageOptions.DontRequireReceiver);
        obj._SetActiveRecursively(false);
    }

    /// <summary>Reloads the checkpoint: the saved zone enabled again and the saved event states restored.</summary>
    public void LoadLastSave()
    {
        CurrentGameZone?.Reset();
        Game.Instance?.Save_Load();
        Save_Load();
        var index = Game.Instance?.CurrentGameZone ?? 0;
        if (index >= 0 && index < GameZones.Count) CurrentGameZone = GameZones[index];
        for (var i = 0; i < ManagedGameObject.Count; i++) ManagedGameObject[i]._SetActiveRecursively(true);
        CurrentGameZone?.Reset();
        CurrentGameZone?.Enable();
        PulseReset();
    }

    public void EndOfMission(E_MissionResult result, object? touchDelegate = null)
    {
        if (m_EndOfMissionActive) return;
        m_EndOfMissionActive = true;
        LastResult = result;
        StopAllCoroutines();
        Debug.Log("Mission: end of mission, " + result);
        StartCoroutine(EndRoutine());
    }

    private IEnumerator EndRoutine()
    {
        yield return new WaitForSeconds(EndOfMissionDelay);
        Game.Instance?.Save_Clear();
        SceneManager.LoadScene("City");
    }
}
