using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Player;

/// <summary>The running level's player.</summary>
public static class Player
{
    private static ComponentPlayer? s_Instance;

    public static ComponentPlayer? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }
}

/// <summary>The player's component. Here the least the level script calls.</summary>
public class ComponentPlayer : Behaviour
{
    public bool MoveStopped;
    public bool ViewStopped;

    public AgentHuman? Owner => GetComponent<AgentHuman>();

    private void Awake() => Player.Instance ??= this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Player.Instance, this)) Player.Instance = null;
    }

    public void StopMove(bool stop) => MoveStopped = stop;

    public void StopView(bool stop) => ViewStopped = stop;

    /// <summary>Marks the object as the one the player wants to use.</summary>
    public void ActionUseObject(InteractionObject? obj)
    {
        if (MoveStopped) return;
        var owner = Owner;
        if (owner is not null) owner.BlackBoard.Desires.InteractionObject = obj;
    }
}
