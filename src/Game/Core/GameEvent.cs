namespace Rotmarch.Game.Core;

/// <summary>A game event to set: its name, the new state and the delay in seconds of game time.</summary>
[Serializable]
public class GameEvent
{
    public string Name = "";
    public GameEvents.E_State State = GameEvents.E_State.True;
    public float Delay;
}
