using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Enemies;

/// <summary>A group of enemy spawn points that the level switches on and off. Here the switching and the state.</summary>
public class SpawnZoneBase : Behaviour
{
    public enum E_State
    {
        E_WAITING_FOR_START = 0,
        E_SPAWNING_ENEMIES = 1,
        E_IN_PROGRESS = 2,
        E_FINISHED = 3,
    }

    public E_State State { get; protected set; }

    [NESAction]
    public virtual void Enable() => gameObject._SetActiveRecursively(true);

    [NESAction]
    public virtual void Disable()
    {
        StopAllCoroutines();
        gameObject._SetActiveRecursively(false);
    }

    public virtual void Reset()
    {
        StopAllCoroutines();
        State = E_State.E_WAITING_FOR_START;
    }
}

/// <summary>The spawn zone that feeds the spawn manager; it starts switched off until the level enables it.</summary>
public class SpawnZone : SpawnZoneBase, IGameZoneChild_AutoRegister
{
    [NonSerialized] private bool m_Switched;

    private void Start()
    {
        // A zone switched on before its first frame keeps that state.
        if (!m_Switched) gameObject._SetActiveRecursively(false);
    }

    public bool IsActivatedWithGameZone() => false;

    public override void Enable()
    {
        m_Switched = true;
        base.Enable();
        var zones = GetComponentsInChildren<PickupAutoCollectZone>(true);
        for (var i = 0; i < zones.Length; i++) zones[i].Enable();
    }

    public override void Disable()
    {
        m_Switched = true;
        var zones = GetComponentsInChildren<PickupAutoCollectZone>(true);
        for (var i = 0; i < zones.Length; i++) zones[i].Disable();
        base.Disable();
    }
}
