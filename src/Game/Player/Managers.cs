namespace Rotmarch.Game.Player;

/// <summary>The level's pick-ups.</summary>
public partial class PickupManager : Behaviour
{
    public static PickupManager? m_Instance;

    public bool m_AutoCollecting;

    /// <summary>Times the end of a mission collected the money left lying.</summary>
    public int EndOfMissionCount { get; private set; }

    private void Awake() => m_Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    /// <summary>Credits every money pick-up still lying in the level (none are spawned yet).</summary>
    public void OnEndOfMission() => EndOfMissionCount++;
}
