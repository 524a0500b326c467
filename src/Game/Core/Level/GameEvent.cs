namespace Rotmarch.Game.Core;

/// <summary>A game event to set: its name, the state to give it and the delay before it is set.</summary>
[Serializable]
public class GameEvent
{
    public string Name = "";
    public GameEvents.E_State State;
    public float Delay;

    public GameEvent()
    {
    }

    public GameEvent(string name, GameEvents.E_State state, float delay)
    {
        Name = name;
        State = state;
        Delay = delay;
    }

    public GameEvents.E_State invertedState => State != GameEvents.E_State.True ? GameEvents.E_State.True : GameEvents.E_State.False;
}

/// <summary>A condition: the game event <see cref="Name"/> now has the state <see cref="State"/>.</summary>
[Serializable]
public class OnGameEvent
{
    public string Name = "";
    public GameEvents.E_State State;

    public OnGameEvent()
    {
    }

    public OnGameEvent(string name, GameEvents.E_State state)
    {
        Name = name;
        State = state;
    }

    /// <summary>True when every condition holds (the walk stops at the first mismatch); an empty list holds.</summary>
    public static bool AllHold(List<OnGameEvent> conditions)
    {
        var events = GameBlackboard.Instance?.GameEvents;
        for (var i = 0; i < conditions.Count; i++)
        {
            var state = events?.GetState(conditions[i].Name) ?? GameEvents.E_State.False;
            if (state != conditions[i].State) return false;
        }
        return true;
    }
}
