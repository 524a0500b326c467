/*
 * Applies the listed starting states to level objects in two stages. Start sets the obstacles,
 * then switches the listed objects on or off, taking into account a performance filter found on
 * the object or above it. The first Update afterwards enables or disables the spawn zones and
 * pickup zones, so the object hierarchies have already been switched by then. FirstUpdate guards
 * that second stage, and later updates return at once. Entries whose reference is null are skipped
 * throughout.
 */
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Core;

/// <summary>Sets the starting state of listed level objects once the level is loaded.</summary>
public class GameFlowInitializer : Behaviour
{
    [Serializable]
    public class DynamicObstacleInfo
    {
        public DynamicCVObstacle? Obstacle;
        public DynamicCVObstacle.E_State State;
    }

    [Serializable]
    public class SpawnZoneInfo
    {
        public SpawnZone? Zone;
        public bool Enabled = true;
    }

    [Serializable]
    public class PickupAutoCollectZoneInfo
    {
        public PickupAutoCollectZone? Zone;
        public bool Enabled = true;
    }

    [Serializable]
    public class ObjectInfo
    {
        public GameObject? Obj;
        public bool Enabled = true;
    }

    public List<DynamicObstacleInfo> DynamicObstacles = new();
    public List<SpawnZoneInfo> SpawnZones = new();
    public List<PickupAutoCollectZoneInfo> PickupZones = new();
    public List<ObjectInfo> Objects = new();

    /// <summary>
    /// Set by Start and cleared by the Update that acts on it; setting it again makes the next
    /// Update reapply the zone states.
    /// </summary>
    [NonSerialized] public bool FirstUpdate;

    private void Start()
    {
        FirstUpdate = true;
        for (var i = 0; i < DynamicObstacles.Count; i++)
        {
            var entry = DynamicObstacles[i];
            if (entry.Obstacle is null) continue;
            switch (entry.State)
            {
                case DynamicCVObstacle.E_State.Closed:
                    entry.Obstacle.Close();
                    break;
                case DynamicCVObstacle.E_State.FullyOpen:
                    entry.Obstacle.FullyOpen();
                    break;
                case DynamicCVObstacle.E_State.OpenForAI:
                    entry.Obstacle.OpenForAi();
                    break;
                // A value outside the three states leaves the obstacle as it was.
                default:
                    Debug.LogWarning("Unknown enum: " + entry.State);
                    break;
            }
        }
        for (var i = 0; i < Objects.Count; i++)
        {
            var entry = Objects[i];
            if (entry.Obj is null) continue;
            var filter = entry.Obj.GetFirstComponentUpward<DisableBasedOnPerformance>();
            // An enabled entry still goes off on a device below the filter's grade. With a filter
            // needing High on a Medium device, the hierarchy is switched off here, and the end of
            // the loop body then turns the filter's own object back on.
            var on = entry.Enabled && (filter is null || !BelowGrade(filter.UseForDevicePerformance));
            entry.Obj._SetActiveRecursively(on);
            if (filter is null) continue;
            // The filter's own start-up rule then applies; an entry listed as disabled stays off.
            if (!entry.Enabled && filter.gameObject == entry.Obj) continue;
            filter.gameObject.SetActive(true);
        }
    }

    /// <summary>Only the medium and high thresholds are applied here.</summary>
    private static bool BelowGrade(DeviceInfo.Performance need)
    {
        var grade = DeviceInfo.PerformanceGrade;
        // Needing High on a Medium device gives true; needing Medium on a Medium device gives
        // false. Any other need falls to the default and blocks nothing.
        return need switch
        {
            DeviceInfo.Performance.Medium => grade == DeviceInfo.Performance.Low,
            DeviceInfo.Performance.High => grade is DeviceInfo.Performance.Low or DeviceInfo.Performance.Medium,
            _ => false,
        };
    }

    private void Update()
    {
        if (!FirstUpdate) return;
        FirstUpdate = false;
        for (var i = 0; i < SpawnZones.Count; i++)
        {
            var zone = SpawnZones[i].Zone;
            if (zone is null) continue;
            if (SpawnZones[i].Enabled) zone.Enable();
            else zone.Disable();
        }
        for (var i = 0; i < PickupZones.Count; i++)
        {
            var zone = PickupZones[i].Zone;
            if (zone is null) continue;
            if (PickupZones[i].Enabled) zone.Enable();
            else zone.Disable();
        }
    }
}
