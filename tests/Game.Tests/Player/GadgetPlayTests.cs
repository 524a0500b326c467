/*
 * Plays rockets, a resting grenade, vomit and money pickups frame by frame on the agents' floor
 * and checks what they leave behind. Each test builds the level first, then a mission whose
 * explosion cache holds the blasts it needs, then the managers, if any, and last the agents. Host
 * advances the frames, 60 to a second, and RunUntil reports whether a condition came true within
 * its frame limit. Player.Instance, the mission result and Time.timeScale are shared state, so
 * running totals such as kills and money are read before the action and compared with their value
 * afterwards.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Agents;

namespace Rotmarch.Game.Tests.Weapons;

/// <summary>
/// A grenade at rest, zombie projectiles, screen blood and pickups played out on the agents' floor; the player's own
/// throws and devices are played in the shipped levels (GadgetPlaythroughTests).
/// </summary>
public class GadgetPlayTests : AgentWorld
{
    /// <summary>
    /// The definitions are added before Init is called, so a test has to name its explosions here
    /// and cannot add them later by this route. With no names the cache stays empty, which is
    /// enough for the pickup test, where nothing explodes.
    /// </summary>
    private Mission MakeMission(params string[] explosions)
    {
        var mission = new GameObject("Mission").AddComponent<Mission>();
        foreach (var e in explosions)
            mission.ExplosionCache.Definition.Add(new ExplosionCache.ExplosionPrefabCache { m_Prefab = Resources.Load<Explosion>(e), m_InitialCacheSize = 2 });
        mission.ExplosionCache.Init();
        var zone = new GameObject("Zone").AddComponent<GameZone>();
        mission.CurrentGameZone = zone;
        return mission;
    }

    /// <summary>
    /// Registers the new agent as the global player as well, for game code that looks the player up
    /// through Player.Instance rather than through a reference.
    /// </summary>
    private AgentHuman ThePlayer(Vector3 at)
    {
        var p = PlayerAgent(at);
        Rotmarch.Game.Player.Player.Instance = p.GetComponent<ComponentPlayer>();
        return p;
    }

    /// <summary>A rocket the player fires blows up on the zombie it meets; the blast, and so the kill, is the player's.</summary>
    [Fact]
    public void ARocketsBlastIsItsShootersWithItsDamage()
    {
        Level();
        MakeMission("Explosions/ExplosionGrenade");
        var projectiles = new GameObject("Projectiles").AddComponent<ProjectileManager>();
        var p = ThePlayer(new Vector3(0, 0, -6));
        var zombie = Zombie(new Vector3(0, 0, 4), health: 10f, yaw: 180f);
        var rocket = new GameObject("Rocket").AddComponent<ProjectileRocket>();
        rocket.m_Explosion = Resources.Load<GameObject>("Explosions/ExplosionGrenade");
        // The rocket starts one metre ahead of the chest, at about z = -5, and the zombie stands
        // at z = 4. Nine metres at 20 m/s take about 0.45 s, or 27 frames, well inside the limit
        // of 120. The damage of 400 is a value the blast has to carry on unchanged.
        rocket.ProjectileInit(p.ChestPosition + Vector3.UnitZ, Vector3.UnitZ, new ProjectileInitSettings { Agent = p, Damage = 400f, Speed = 20f });
        projectiles.ActiveProjectiles.Add(rocket);
        // Read before the rocket flies, so that the kill shows as exactly one more.
        var kills = Game.MissionResultData.KilledZombies;

        Assert.True(Host.RunUntil(() => rocket.Hit, 120), "the rocket never hit");
        var blast = rocket.LastExplosion!;
        Assert.Same(p, blast.causer);
        Assert.Equal(400f, blast.damage);
        Assert.True(Host.RunUntil(() => !zombie.IsAlive, 10));
        Assert.Equal(kills + 1, Game.MissionResultData.KilledZombies);
    }

    [Fact]
    public void AGrenadeAtRestNeverSweepsAlongNoDirection()
    {
        Level();
        MakeMission("Explosions/ExplosionGrenade");
        var p = ThePlayer(new Vector3(0, 0, -6));
        var go = EngineObject.Instantiate(Resources.Load<GameObject>("Items/GrenadeFrag")!);
        var grenade = go.GetComponent<ProjectileGrenadeFrag>()!;
        // A zero direction, released just above the floor, lets the grenade settle at once and
        // leaves it no heading to sweep along.
        grenade.Init(new Item.InitData { Owner = p, Pos = new Vector3(2, 0.06f, 0), Dir = Vector3.Zero });
        Host.Run(90);
        // Sleep is the state under test: without it the next 30 frames would only show a grenade
        // that is still moving.
        Assert.True(go.GetComponent<Rigidbody>()!.IsSleeping());
        Host.Run(30);
        Assert.True(grenade.Initialized);
        Assert.False(grenade.Finished);
        Assert.Equal(0, LogCount("no cast"));
        // The C# reference stays set, so the wait relies on the engine object's own truth value,
        // which turns false when the grenade is gone.
        Assert.True(Host.RunUntil(() => !grenade, 400));          // its fuse still runs
    }

    // Green vomit names its own weapon, which the player's range damage passes over.
    [Theory]
    [InlineData(E_ProjectileType.VomitRed, E_WeaponID.VomitRed, true)]
    [InlineData(E_ProjectileType.VomitGreen, E_WeaponID.VomitGreen, false)]
    public void VomitSplashesThePlayerAndTheBloodFadesInRealTime(E_ProjectileType kind, E_WeaponID weapon, bool hurts)
    {
        Level();
        MakeMission("Explosions/ExplosionVomit");
        var projectiles = new GameObject("Projectiles").AddComponent<ProjectileManager>();
        var blood = new GameObject("Blood").AddComponent<BloodFXManager>();
        new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var p = ThePlayer(new Vector3(0, 0, 6));
        var spitter = Zombie(new Vector3(0, 0, -4), E_AgentType.Vomitter1);
        // The ball is aimed half a metre above the player's feet, ten metres from the spitter.
        // That is why it may burst anywhere within 1.5 m of the player's position and still count
        // as arrived.
        var settings = new ProjectileInitSettings { Agent = spitter, Damage = 15f, Destination = p.Position + 0.5f * Vector3.UnitY };
        projectiles.SpawnProjectile(kind, spitter.ChestPosition, Vector3.UnitZ, settings);
        // SpawnProjectile returns nothing used here; the new ball is picked up as the last entry
        // of the active list.
        var ball = (ProjectileVomit)projectiles.ActiveProjectiles[^1];
        Assert.True(ball.Duration > 5f && ball.Duration < 8f);

        Assert.True(Host.RunUntil(() => ball.m_Finished, 600));
        Assert.Equal(weapon, ball.LastExplosion!.FromWeapon);
        Assert.Same(spitter, ball.LastExplosion.causer);
        Assert.True(Vector3.Distance(ball.transform.position, p.Position) < 1.5f);
        // The manager takes a finished projectile off its list during a frame, so one more has to
        // pass before the list is checked.
        Host.Frame();
        Assert.DoesNotContain(ball, projectiles.ActiveProjectiles);

        // RunUntil gives false when its limit runs out, so the green row passes only if health
        // stays at 100 for all 30 frames.
        Assert.Equal(hurts, Host.RunUntil(() => p.BlackBoard.Health < 100f, 30));
        if (!hurts)
        {
            Assert.Empty(blood.m_Decals);
            return;
        }
        Assert.True(blood.m_NumSpawnedDrops > 0);
        Assert.Equal((int)blood.m_NumSpawnedDrops, blood.m_Decals.Count);
        // Greater than 4n - 1 means at least four vertices for each of the n decals.
        Assert.True(blood.DecalMesh!.vertexCount > 4 * blood.m_Decals.Count - 1);

        // slow motion does not keep the drops longer than their real life
        Time.timeScale = 0.2f;
        var spawned = blood.TimeSinceStart;
        // At a fifth of normal speed 400 frames are 6.7 s of real time but only 1.3 s of game
        // time. Drops that aged by game time would still be there when the limit runs out.
        Assert.True(Host.RunUntil(() => blood.m_Decals.Count == 0, 400));
        Time.timeScale = 1f;
        Assert.InRange(blood.TimeSinceStart - spawned, 2.5f, 2.8f);
        Assert.Equal(0u, blood.m_NumSpawnedDrops);
        Assert.Equal(2, blood.DecalMesh!.vertexCount);
    }

    [Fact]
    public void AMoneyBagAZombieDropsIsCollectedAndCountedInTheMissionResult()
    {
        Level();
        MakeMission();
        var pickups = new GameObject("Pickups").AddComponent<PickupManager>();
        var p = ThePlayer(new Vector3(0, 0, 2));
        var comp = p.GetComponent<ComponentPlayer>()!;
        var z = Zombie(new Vector3(0, 0, 3.5f), health: 10f, yaw: 180f);
        pickups.m_MoneyDropRequests = pickups.m_MoneyRequestsMax - 1;   // the next request always pays
        var before = Game.MissionResultData.CollectedMoney;

        z.TakeDamage(p, 50f, null, Vector3.Zero, E_WeaponID.Colt1911, E_WeaponType.Pistol, E_BodyPart.Body, false);
        z.Dissolve(1f);
        Host.Frame();
        // Assert.Single also returns the element, so this both proves that one bag was dropped and
        // hands it over.
        var bag = Assert.Single(pickups.m_Pickups.OfType<Pickup_Money>());
        Assert.Equal(0.7f, bag.Position.Y, 2);                           // raised above the floor it fell on
        Assert.Equal(1, comp.PickupComments);

        Host.Run(20);
        pickups.CollectPickups(comp, 2.25f);
        Assert.True(bag.IsMarked);
        Assert.Equal(Pickup.E_Status.Active, bag.m_Status);             // lain less than a second
        // Collecting is asked for again on each frame: the first call marked the bag, but it is
        // released only once its LifeTime has reached DistCollectTime.
        Assert.True(Host.RunUntil(() => { pickups.CollectPickups(comp, 2.25f); return bag.m_Status != Pickup.E_Status.Active; }, 120));
        Assert.True(bag.LifeTime >= PickupManager.DistCollectTime);
        // The collected bag needs a moment to leave the manager's list, and its money is credited
        // later still.
        Host.Run(2);
        Assert.Empty(pickups.m_Pickups);
        Host.Run(40);   // bags picked up within half a second are credited together
        Assert.Equal(before + GameplayData.Instance.MoneyPerZombie(), Game.MissionResultData.CollectedMoney);
        Assert.Equal(0, Game.MissionResultData.WastedMoneyBags);
    }
}
