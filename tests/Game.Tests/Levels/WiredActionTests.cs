using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The mall's carrying mission switches its spawn zones as the player walks between the car park and the hall: each
/// stretch's trigger sends its event again at every entry and the level's wiring enables one zone and disables the
/// other. Walked there and back once, the next round makes nothing new.
/// </summary>
public class WiredActionTests : GameCoreTest
{
    private static readonly Vector3 Hall = new(0f, 0f, 12f);
    private static readonly Vector3 CarPark = new(0f, 0f, -8f);

    private static GameObject Zone(string name) =>
        Assert.Single(EngineObject.FindObjectsOfType<SpawnZone>(true), z => z.name == name).gameObject;

    /// <summary>
    /// Walks to the point a frame at a time; the bytes of the frames that sent a wired event (its runs left waiting)
    /// and of the frames after them, in which its actions ran, summed.
    /// </summary>
    private long WalkCountingSends(ScriptedPlayer player, NESController controller, Vector3 point, ref int sends)
    {
        long bytes = 0;
        var after = false;
        for (var i = 0; i < 900; i++)
        {
            var waiting = controller.m_ActiveEvents;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var there = player.WalkByGround(point, 1f, 1);
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            var sent = controller.m_ActiveEvents > waiting;
            if (sent) sends++;
            if (sent || after) bytes += made;
            after = sent;
            if (there && !after) return bytes;
        }
        Assert.Fail("the walk to " + point + " did not get there");
        return bytes;
    }

    [Fact]
    public void Walking_between_the_stretches_again_switches_the_spawn_zones_and_its_sends_allocate_nothing()
    {
        StartMission("mall", E_MissionType.CarryResources, "GamePlay3_carry");
        UntilPlaying();
        SpawnManager.Instance!.StopSpawning();
        foreach (var z in EngineObject.FindObjectsOfType<AgentHuman>())
            if (!z.IsPlayer) z.gameObject.SetActive(false);
        var player = new ScriptedPlayer(Step);
        var hall = Zone("SpawnHall");
        var park = Zone("SpawnParking");
        var stretch = Assert.Single(EngineObject.FindObjectsOfType<Trigger>(true), t => t.name == "HallStretch");
        var controller = stretch.m_NESController!;

        // the first round: each stretch's event sent once and its actions run the frame after
        var sends = 0;
        WalkCountingSends(player, controller, Hall, ref sends);
        Assert.True(hall.activeSelf && !park.activeSelf, "entering the hall did not switch the zones");
        WalkCountingSends(player, controller, CarPark, ref sends);
        Assert.True(park.activeSelf && !hall.activeSelf, "entering the car park did not switch the zones");
        Assert.True(sends >= 2, sends + " sends in the first round");

        sends = 0;
        var hallBytes = WalkCountingSends(player, controller, Hall, ref sends);
        Assert.True(hall.activeSelf && !park.activeSelf, "entering the hall again did not switch the zones");
        var parkBytes = WalkCountingSends(player, controller, CarPark, ref sends);
        Assert.True(park.activeSelf && !hall.activeSelf, "entering the car park again did not switch the zones");
        Assert.True(sends >= 2, sends + " sends in the second round");
        Assert.Equal((0L, 0L), (hallBytes, parkBytes));
    }
}
