/*
 * Passes one set of game events on to another: when the watched conditions hold, the listed events
 * are sent through the mission. Start subscribes to the conditions, and TestEvents runs on a
 * change, on Enable, and once from Start when there are no conditions. OnDestroy takes the
 * subscriptions back.
 */
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>A relay: while its conditions hold it sets its game events to their wanted states.</summary>
public class SendEventOnEvents : Behaviour, IGameZoneControledObject
{
    public List<GameEvent> GameEvents = new();
    public List<OnGameEvent> OnGameEvents = new();

    /// <summary>
    /// The GameEvents field of this class hides the type of the same name, which is why the type is
    /// written as Core.GameEvents.
    /// </summary>
    [NonSerialized] private Core.GameEvents.EventHandler? m_Handler;

    private void Awake() => gameObject.GetFirstComponentUpward<GameZone>()?.RegisterControllableObject(this);

    private void Start()
    {
        var events = GameBlackboard.Instance?.GameEvents;
        m_Handler ??= EventHandler;
        if (events is not null)
            for (var i = 0; i < OnGameEvents.Count; i++) events.AddEventChangeHandler(OnGameEvents[i].Name, m_Handler);
        // With no conditions there is nothing to watch: the relay would never run.
        if (OnGameEvents.Count == 0) TestEvents();
    }

    private void OnDestroy()
    {
        var events = GameBlackboard.Instance?.GameEvents;
        // Without a handler Start has not run, so nothing was subscribed.
        if (events is null || m_Handler is null) return;
        for (var i = 0; i < OnGameEvents.Count; i++)
            if (events.Exist(OnGameEvents[i].Name)) events.RemoveEventChangeHandler(OnGameEvents[i].Name, m_Handler);
    }

    public void Enable() => TestEvents();

    public void Disable() { }

    public void Reset() { }

    public void EventHandler(string name, Core.GameEvents.E_State state) => TestEvents();

    public void TestEvents()
    {
        if (!OnGameEvent.AllHold(OnGameEvents)) return;
        var mission = Mission.Instance;
        var events = GameBlackboard.Instance?.GameEvents;
        // Sending goes through the mission, so nothing happens without one.
        if (mission is null) return;
        for (var i = 0; i < GameEvents.Count; i++)
        {
            var e = GameEvents[i];
            // Without a blackboard the current state counts as False, so an event wanted as False
            // is not sent.
            var now = events?.GetState(e.Name) ?? Core.GameEvents.E_State.False;
            // Sends only real changes. A relay that also watches an event it sets is called again
            // by that change, finds the wanted state and stops there.
            if (now != e.State) mission.SendGameEvent(e.Name, e.State, e.Delay);
        }
    }
}
