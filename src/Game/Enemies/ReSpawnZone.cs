/*
 * Cycles through a list of spawn points for as long as a named game event holds the wanted state.
 * Start subscribes to the event, and each change goes through UpdateActivityState, which starts or
 * stops the loop. The loop is two coroutines that start each other: WaitForChild holds while
 * m_Child lives, then SpawnNext waits the delay, picks a point and hands it to Spawn. m_IsActive
 * records whether the loop runs, so a repeated notice starts no second one.
 */
using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Enemies;

/// <summary>A zone that, while its game event has the wanted state, goes through its points one respawn delay at a time.</summary>
public class ReSpawnZone : Behaviour, IGameZoneControledObject
{
    public const float CHILD_POLL = 0.5f;

    public enum E_SpawnOrder
    {
        InOrder = 0,
        Random = 1,
    }

    [NonSerialized] public AgentHuman? m_Child;
    public List<SpawnPointEnemy> m_SpawnPoints = new();
    public float m_RespawnDelay = 0.5f;
    public E_SpawnOrder m_SpawnOrder;
    [NonSerialized] public int m_CurrentSpawnIndex = -1;
    [NonSerialized] public GameZone? m_GameZone;
    public OnGameEvent m_OnEvent = new();
    [NonSerialized] public bool m_IsActive;

    [NonSerialized] private GameEvents.EventHandler? m_Handler;

    private void Awake() => m_GameZone = gameObject.GetFirstComponentUpward<GameZone>();

    private void Start()
    {
        if (m_SpawnPoints.Count == 0 || string.IsNullOrEmpty(m_OnEvent.Name)) return;
        var events = GameBlackboard.Instance?.GameEvents;
        if (events is null || !events.Exist(m_OnEvent.Name))
        {
            Debug.LogError("ReSpawnZone :: On Event is not registered in GlobalBlackboard");
            return;
        }
        m_Handler ??= OnEventChange;
        events.AddEventChangeHandler(m_OnEvent.Name, m_Handler);
    }

    private void OnDestroy()
    {
        var events = GameBlackboard.Instance?.GameEvents;
        if (events is not null && m_Handler is not null && events.Exist(m_OnEvent.Name)) events.RemoveEventChangeHandler(m_OnEvent.Name, m_Handler);
    }

    private void OnEventChange(string name, GameEvents.E_State state) => UpdateActivityState();

    public void UpdateActivityState()
    {
        if (!enabled || !gameObject.activeInHierarchy) return;
        var state = GameBlackboard.Instance?.GameEvents.GetState(m_OnEvent.Name) ?? GameEvents.E_State.False;
        var active = state == m_OnEvent.State;
        if (active != m_IsActive)
        {
            if (active) StartCoroutine(WaitForChild());
            else StopAllCoroutines();
        }
        m_IsActive = active;
    }

    [NESAction]
    public void Enable()
    {
        // The order starts over even when the loop is already running, in which case nothing else
        // changes.
        m_CurrentSpawnIndex = -1;
        UpdateActivityState();
    }

    [NESAction]
    public void Disable()
    {
        StopAllCoroutines();
        // Clearing the flag as well lets a later Enable see a difference and restart the loop
        // while the event still matches.
        m_IsActive = false;
    }

    [NESAction]
    public void Reset()
    {
        // Stopping and clearing first makes UpdateActivityState begin a new loop, with a full
        // respawn delay before its first point, if the event matches.
        StopAllCoroutines();
        m_IsActive = false;
        m_CurrentSpawnIndex = -1;
        UpdateActivityState();
    }

    /// <summary>The spawn step at a point; the level's enemies come from the spawn manager.</summary>
    public virtual void Spawn(SpawnPointEnemy point) { }

    private IEnumerator WaitForChild()
    {
        while (m_Child is not null && m_Child && m_Child.IsAlive) yield return new WaitForSeconds(CHILD_POLL);
        StartCoroutine(SpawnNext());
    }

    private IEnumerator SpawnNext()
    {
        yield return new WaitForSeconds(m_RespawnDelay);
        if (m_SpawnPoints.Count > 0)
        {
            // In order, the start value -1 leads to 0, and with three points the indices run 0, 1,
            // 2, 0; the random pick excludes its upper bound, so both stay inside the list.
            m_CurrentSpawnIndex = m_SpawnOrder == E_SpawnOrder.Random
                ? Random.Range(0, m_SpawnPoints.Count)
                : (m_CurrentSpawnIndex + 1) % m_SpawnPoints.Count;
            Spawn(m_SpawnPoints[m_CurrentSpawnIndex]);
        }
        StartCoroutine(WaitForChild());
    }
}
