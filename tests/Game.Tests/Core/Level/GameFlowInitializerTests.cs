/*
 * Checks how a GameFlowInitializer applies its lists of obstacles, objects, spawn zones and pickup
 * zones. Each test fills the lists by hand and then lets Host.Run step the frames in which the
 * entries take effect. Starting states are mostly chosen to differ from the expected ones, so a
 * pass shows that the initializer acted and not that the object happened to be right.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;
using Xunit;

namespace Rotmarch.Game.Tests.Core.Level;

public class GameFlowInitializerTests : LevelTest
{
    private readonly GameFlowInitializer m_Init;

    /// <summary>
    /// The base constructor has already built Root and run its own frames, so the initializer meets
    /// its first frame in a test's Host.Run and its lists can be filled until then.
    /// </summary>
    public GameFlowInitializerTests() => m_Init = Child<GameFlowInitializer>("Initializer");

    /// <summary>
    /// Lists a closed obstacle with the state it should be sent to; since it starts Closed, a later
    /// FullyOpen or OpenForAI must come from its entry.
    /// </summary>
    private DynamicCVObstacle Obstacle(string name, DynamicCVObstacle.E_State state)
    {
        var go = new GameObject(name);
        go.transform.SetParent(Root.transform, false);
        new GameObject("LowerMesh").transform.SetParent(go.transform, false);
        var o = go.AddComponent<DynamicCVObstacle>();
        o.m_ActualState = DynamicCVObstacle.E_State.Closed;
        m_Init.DynamicObstacles.Add(new GameFlowInitializer.DynamicObstacleInfo { Obstacle = o, State = state });
        return o;
    }

    [Fact]
    public void Obstacles_are_sent_to_their_listed_state_at_the_start_and_an_unknown_one_is_reported()
    {
        var open = Obstacle("Open", DynamicCVObstacle.E_State.FullyOpen);
        var ai = Obstacle("ForAi", DynamicCVObstacle.E_State.OpenForAI);
        var closed = Obstacle("Closed", DynamicCVObstacle.E_State.Closed);
        var odd = Obstacle("Odd", (DynamicCVObstacle.E_State)7);
        // Moved off Closed so that the check below can tell "left alone" from "fell back to
        // Closed" for the unknown value 7.
        odd.m_ActualState = DynamicCVObstacle.E_State.OpenForAI;
        // An entry with no obstacle must not keep the others from reaching their states.
        m_Init.DynamicObstacles.Add(new GameFlowInitializer.DynamicObstacleInfo { Obstacle = null });
        // Without clips each routine's two waits end in the next routine passes.
        Host.Run(4);
        Assert.Equal(DynamicCVObstacle.E_State.FullyOpen, open.m_ActualState);
        Assert.Equal(DynamicCVObstacle.E_State.OpenForAI, ai.m_ActualState);
        Assert.Equal(DynamicCVObstacle.E_State.Closed, closed.m_ActualState);
        Assert.Equal(DynamicCVObstacle.E_State.OpenForAI, odd.m_ActualState);
        Assert.Equal(1, LogCount("Unknown enum: 7"));
    }

    /// <summary>
    /// With the filter on the holder, an enabled object needs a grade that reaches the one asked
    /// for: Medium against Medium stays on, Medium against High goes off. A disabled entry ends off
    /// even when the grade suffices.
    /// </summary>
    public static TheoryData<DeviceInfo.Performance, DeviceInfo.Performance?, bool, bool, bool> ObjectCases => new()
    {
        // grade, filter asks for (none: no filter), listed enabled, filter on the object itself, object active after
        { DeviceInfo.Performance.Low, null, true, false, true },
        { DeviceInfo.Performance.Low, null, false, false, false },
        { DeviceInfo.Performance.Low, DeviceInfo.Performance.Medium, true, false, false },
        { DeviceInfo.Performance.Medium, DeviceInfo.Performance.Medium, true, false, true },
        { DeviceInfo.Performance.Medium, DeviceInfo.Performance.High, true, false, false },
        { DeviceInfo.Performance.High, DeviceInfo.Performance.High, true, false, true },
        { DeviceInfo.Performance.High, DeviceInfo.Performance.Medium, false, false, false },
        // Not applied here: the object follows its entry, the filter's own rule comes later.
        { DeviceInfo.Performance.Low, DeviceInfo.Performance.UltraHigh, true, false, true },
        { DeviceInfo.Performance.High, DeviceInfo.Performance.Medium, true, true, true },
        { DeviceInfo.Performance.High, DeviceInfo.Performance.Medium, false, true, false },
    };

    [Theory]
    [MemberData(nameof(ObjectCases))]
    public void Listed_objects_follow_their_entry_and_the_performance_filter(
        DeviceInfo.Performance grade, DeviceInfo.Performance? need, bool enabled, bool filterOnSelf, bool active)
    {
        DeviceInfo.SetPerformanceGrade(grade);
        var holder = new GameObject("Holder");
        var obj = new GameObject("Lamp");
        obj.transform.SetParent(holder.transform, false);
        var child = new GameObject("Bulb");
        child.transform.SetParent(obj.transform, false);
        // The child starts opposite to the expected result, so the switch has to reach it too: for
        // Low against Medium it starts active and must end inactive.
        child.SetActive(!active);
        if (need is { } n) (filterOnSelf ? obj : holder).AddComponent<DisableBasedOnPerformance>().UseForDevicePerformance = n;
        m_Init.Objects.Add(new GameFlowInitializer.ObjectInfo { Obj = obj, Enabled = enabled });
        Host.Run(1);
        Assert.Equal(active, obj.activeSelf);
        Assert.Equal(active, child.activeSelf);
    }

    [Fact]
    public void Spawn_and_pickup_zones_are_switched_on_the_first_frame_only()
    {
        var on = Child<SpawnZone>("SpawnOn");
        var inner = Child<PickupAutoCollectZone>("Collect", on.gameObject);
        var off = Child<SpawnZone>("SpawnOff");
        var unlisted = Child<SpawnZone>("Unlisted");
        var pickupOff = Child<PickupAutoCollectZone>("CollectOff");
        // Enabled is left at its default, and the zone must still come on, so an entry counts as
        // enabled unless it says otherwise.
        m_Init.SpawnZones.Add(new GameFlowInitializer.SpawnZoneInfo { Zone = on });
        m_Init.SpawnZones.Add(new GameFlowInitializer.SpawnZoneInfo { Zone = off, Enabled = false });
        m_Init.SpawnZones.Add(new GameFlowInitializer.SpawnZoneInfo { Zone = null });
        m_Init.PickupZones.Add(new GameFlowInitializer.PickupAutoCollectZoneInfo { Zone = pickupOff, Enabled = false });
        // This nested zone is in no list, so it can come back on only through the spawn zone
        // around it.
        inner.gameObject.SetActive(false);

        Host.Run(1);
        Assert.False(m_Init.FirstUpdate);
        Assert.True(on.gameObject.activeSelf);
        Assert.True(inner.gameObject.activeSelf);
        Assert.False(off.gameObject.activeSelf);
        Assert.False(unlisted.gameObject.activeSelf); // a spawn zone starts switched off
        Assert.False(pickupOff.gameObject.activeSelf);

        // Later changes belong to the level script.
        on.Disable();
        // Were the lists applied again on one of these frames, the zone just disabled would be
        // active once more.
        Host.Run(3);
        Assert.False(on.gameObject.activeSelf);
        Assert.False(inner.gameObject.activeSelf);
    }
}
