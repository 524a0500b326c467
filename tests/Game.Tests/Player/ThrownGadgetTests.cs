/*
 * Throws real gadget prefabs into a small scene and watches them through host frames: a bait, a
 * cluster grenade, a sticky grenade and a frag grenade. The constructor provides what they rely
 * on, a mission with explosion caches, a current game zone and solid ground, and Thrown launches
 * each one. Most waits use RunUntil with a frame limit, so a gadget that gets stuck fails its
 * test.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Damage;

namespace Rotmarch.Game.Tests.Weapons;

public class ThrownGadgetTests : HitTest
{
    private readonly GameZone m_Zone;

    public ThrownGadgetTests()
    {
        var mission = new GameObject("Mission").AddComponent<Mission>();
        // The cache definitions have to be added before Init, which builds the caches from them.
        // The ground's top face is at y = 0, so heights in the tests are heights above it.
        foreach (var e in new[] { "Explosions/ExplosionGrenade", "Explosions/ExplosionSmall" })
            mission.ExplosionCache.Definition.Add(new ExplosionCache.ExplosionPrefabCache { m_Prefab = Resources.Load<Explosion>(e), m_InitialCacheSize = 4 });
        mission.ExplosionCache.Init();
        m_Zone = new GameObject("Zone").AddComponent<GameZone>();
        mission.CurrentGameZone = m_Zone;
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Physics.SyncTransforms();
    }

    private static T Thrown<T>(string template, Vector3 pos, Vector3 dir) where T : Behaviour
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(template)!);
        // Init is called by name with a message, so renaming it in a gadget breaks the throw
        // without a compile error. The instance gets its start point and direction from this data
        // and not from Instantiate.
        go.SendMessage("Init", new Item.InitData { Pos = pos, Dir = dir });
        return go.GetComponent<T>()!;
    }

    [Fact]
    public void ABaitComesToRestIsAnnouncedAndRemovesItselfOnTime()
    {
        var bait = Thrown<ProjectileBait>("Items/GrenadeBait", new Vector3(0, 1, 0), Vector3.Normalize(new Vector3(0, 0.3f, 1)));
        // The bait is in the zone's list as soon as Init has run, before it lands.
        Assert.Contains(bait, m_Zone.m_ImportantObjects);
        Assert.Equal(E_ImportantObjectType.GrenadeBait, bait.GetImportantObjectType());
        var body = bait.GetComponent<Rigidbody>()!;
        Assert.True(Host.RunUntil(() => body.IsSleeping(), 600));
        Assert.True(bait.transform.position.Z > 1f);
        // A destroyed engine object converts to false, which is how the test sees the bait go; the
        // limit is 16 s at 60 frames a second. The C# reference stays usable, so it can still be
        // looked up in the zone's list.
        Assert.True(Host.RunUntil(() => !bait, 60 * 16));
        Assert.DoesNotContain(bait, m_Zone.m_ImportantObjects);
    }

    [Fact]
    public void AClusterSplitsOnItsDelayEvenAtRestIntoOneChildPerPoint()
    {
        var cluster = Thrown<ProjectileGrenadeCluster>("Items/GrenadeCluster", new Vector3(0, 0.2f, 0), Vector3.UnitZ);
        // Counted before the split, since the cluster is gone soon after it. The delay lies
        // between 1 s, when it must still be whole, and 3 s, when the wait runs out.
        var points = cluster.transform.childCount;
        Host.Run(60);
        Assert.False(cluster.Split);
        Assert.True(Host.RunUntil(() => cluster.Split, 120));
        var bomblets = EngineObject.FindObjectsOfType<ProjectileGrenadeFrag>();
        Assert.Equal(points, bomblets.Length);
        Assert.All(bomblets, b => Assert.True(b.Initialized));
        Assert.True(Host.RunUntil(() => !cluster, 10));            // no effects to wait for
        Assert.True(Host.RunUntil(() => EngineObject.FindObjectsOfType<ProjectileGrenadeFrag>().Length == 0, 200));
    }

    [Fact]
    public void AStickyGrenadeGluesToTheWallItMeetsAndRidesWithIt()
    {
        var wall = Box("Wall", new Vector3(0, 1, 4), new Vector3(4, 2, 0.5f));
        Physics.SyncTransforms();
        var sticky = Thrown<ProjectileGrenadeSticky>("Items/GrenadeSticky", new Vector3(0, 1, 0), Vector3.UnitZ);
        // The parent starts out null and is set on contact. The wall is 0.5 m deep around z = 4,
        // so its near face, where the grenade stays, is at 3.75.
        Assert.True(Host.RunUntil(() => sticky.transform.parent is not null, 120));
        Assert.Same(wall.transform, sticky.transform.parent);
        Assert.Equal(3.75f, sticky.transform.position.Z, 1);
        Assert.False(sticky.Finished);
        // The move gets one frame to take effect; the grenade follows by 1 m because it is a child
        // of the wall. It must be gone within 4 s more.
        wall.transform.position += new Vector3(1, 0, 0);
        Host.Frame();
        Assert.Equal(1f, sticky.transform.position.X, 1);
        Assert.True(Host.RunUntil(() => !sticky, 60 * 4));           // its fuse
    }

    [Fact]
    public void AFragGrenadeRollingIntoPlainGeometryOnlyMakesNoiseThreeTimesAtMost()
    {
        // Aimed steeply down from 2 m, so it hits the ground early in the 100 frames and has time
        // to bounce again.
        var grenade = Thrown<ProjectileGrenadeFrag>("Items/GrenadeFrag", new Vector3(0, 2, 0), Vector3.Normalize(new Vector3(0, -1, 0.2f)));
        Host.Run(100);
        Assert.False(grenade.Finished);
        // The upper bound leaves out the limit itself, so an untouched count at the limit would
        // fail, as would one that has dropped below zero.
        Assert.InRange(grenade.m_HitSoundNum, 0, grenade.m_HitSoundLimit - 1);   // it did bounce, and the noise is capped
    }
}
