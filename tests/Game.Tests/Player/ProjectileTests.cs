/*
 * Checks how the projectile manager spawns, moves, strikes with and takes back bullets, bolts,
 * melee strikes and launcher shells. The constructor puts a manager and a surface manager into the
 * scene, and inherited helpers add targets that record the damage they get. A test places its
 * colliders and syncs physics first, then spawns, then steps the manager by hand with
 * UpdateProjectiles, and calls CollectUnusedProjectiles where pooling matters. The launcher test
 * instead lets the host run whole frames, which drive the manager too.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Damage;

namespace Rotmarch.Game.Tests.Weapons;

public class ProjectileTests : HitTest
{
    private readonly ProjectileManager m_Manager;
    /// <summary>
    /// Its ProjectileImpactCount tells an impact that was shown apart from damage that was
    /// delivered, which the targets keep in Damages.
    /// </summary>
    private readonly SemanticMaterialManager m_Surfaces;

    public ProjectileTests()
    {
        m_Manager = new GameObject("Projectiles").AddComponent<ProjectileManager>();
        m_Surfaces = new GameObject("Surfaces").AddComponent<SemanticMaterialManager>();
    }


    /// <summary>
    /// MaxRangeDamage is derived as a third of damage, so the defaults fall from 30 at 20 m to 10
    /// at 40 m. A body part factor of 1 keeps the damage a zone takes equal to the damage the
    /// projectile carries.
    /// </summary>
    private static ProjectileInitSettings Settings(float damage = 30f, float eff = 20f, float max = 40f, E_WeaponID weapon = E_WeaponID.Colt1911, float speed = 10f) =>
        new() { Damage = damage, MaxRangeDamage = damage / 3f, EffectiveRange = eff, MaxRange = max, Weapon = weapon, Speed = speed, BodyPartDamageModif = 1f };

    /// <summary>
    /// Spawns and then steps once by 0.02 s. The newest projectile is the last in
    /// ActiveProjectiles, and it is fetched before the step so the caller holds it whatever the
    /// step does. One step settles a bullet or a melee strike whatever its Speed, while a bolt
    /// needs more steps.
    /// </summary>
    private Projectile Fire(E_ProjectileType type, Vector3 pos, Vector3 dir, ProjectileInitSettings settings)
    {
        m_Manager.SpawnProjectile(type, pos, dir, settings);
        var proj = m_Manager.ActiveProjectiles[^1];
        m_Manager.UpdateProjectiles(0.02f);
        return proj;
    }

    // Full damage inside the effective range, falling linearly to a third at the maximum range and staying there.
    [Theory]
    [InlineData(10f, 30f)]
    [InlineData(30.3f, 20f)]
    [InlineData(40.3f, 10f)]
    [InlineData(55f, 10f)]
    public void ABulletsDamageFallsOffWithTheDistanceFlown(float wallAt, float expected)
    {
        // The box is 1 m deep, so a centre at wallAt + 0.5 puts its near face exactly at wallAt.
        // The first 0.3 m do not count as flown: a wall at 30.3 gives 30 m, hence 30 - 20 * (30 -
        // 20) / 20 = 20.
        var wall = Target("Wall", new Vector3(0f, 0f, wallAt + 0.5f), new Vector3(4f, 4f, 1f));
        Physics.SyncTransforms();
        var bullet = (ProjectileBullet)Fire(E_ProjectileType.Pistol, Vector3.Zero, Vector3.UnitZ, Settings());
        Assert.Equal(expected, Assert.Single(wall.Damages), 2);
        Assert.True(bullet.Hit);
        Assert.True(bullet.IsFinished());
        Assert.Equal(wallAt, bullet.transform.position.Z, 2);
    }

    [Fact]
    public void ABulletDeliversToTriggersOnItsWayButShowsAnImpactOnlyOnTheSolidHit()
    {
        // Both boxes lie on one line, so the bullet has to go through the trigger at 5 m to reach
        // the wall at 10 m. Two deliveries but one impact show that the trigger takes damage
        // without stopping the shot or marking a surface.
        var trigger = Target("Trigger", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), trigger: true);
        var wall = Target("Wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));
        Physics.SyncTransforms();
        Fire(E_ProjectileType.Pistol, Vector3.Zero, Vector3.UnitZ, Settings());
        Assert.Single(trigger.Damages);
        Assert.Single(wall.Damages);
        Assert.Equal(1, m_Surfaces.ProjectileImpactCount);
    }

    [Fact]
    public void ABulletPassesAFriendOfTheShooterOnToTheNextHit()
    {
        var friend = Target("Friend", new Vector3(0f, 0f, 5f), new Vector3(1f, 2f, 1f));
        // A target with LetPass still records the damage call, but it tells the bullet to go on.
        // By the end ignoreThisHit is false again and hitProcessed is true, because the zombie
        // behind was a normal hit, and just that hit shows an impact.
        friend.LetPass = true;
        var zombie = Target("Zombie", new Vector3(0f, 0f, 10f), new Vector3(1f, 2f, 1f));
        Physics.SyncTransforms();
        var bullet = Fire(E_ProjectileType.Pistol, Vector3.Zero, Vector3.UnitZ, Settings());
        Assert.Single(friend.Damages);
        Assert.Single(zombie.Damages);
        Assert.False(bullet.ignoreThisHit);
        Assert.True(bullet.hitProcessed);
        Assert.Equal(1, m_Surfaces.ProjectileImpactCount);
    }

    [Fact]
    public void AMissEndsSeventyMetresAheadAndIsCollectedInTheSameFrame()
    {
        // The direction has length 3, yet the bullet ends at x = 70 and not 210, so it is
        // normalised on the way. The 70 m hold although MaxRange in the settings is 40, which
        // shapes damage and not reach.
        var bullet = (ProjectileBullet)Fire(E_ProjectileType.Pistol, new Vector3(0f, 0f, 100f), Vector3.UnitX * 3f, Settings());
        Assert.False(bullet.Hit);
        Assert.True(Vector3.Distance(new Vector3(70f, 0f, 100f), bullet.transform.position) < 1e-3f);
        m_Manager.CollectUnusedProjectiles();
        Assert.Empty(m_Manager.ActiveProjectiles);
        Assert.False(bullet.gameObject.activeSelf);
    }

    [Fact]
    public void ElevenShotsBeforeCollectionGrowThePoolByItsStepAndAllComeBack()
    {
        var cache = m_Manager.CacheOfProjectiles[E_ProjectileType.Pistol];
        Assert.Equal(10, cache.CacheSize);
        // Nothing is collected in between, so the eleventh shot finds the ten pooled bullets in
        // use and makes the pool grow from 10 to 20. After collection all 20 are free, which shows
        // that added bullets return to the same pool as the first ones.
        for (var i = 0; i < 11; i++) m_Manager.SpawnProjectile(E_ProjectileType.Pistol, Vector3.Zero, Vector3.UnitZ, Settings());
        Assert.Equal(20, cache.CacheSize);
        Assert.Equal(11, m_Manager.ActiveProjectiles.Count);
        m_Manager.UpdateProjectiles(0.02f);
        m_Manager.CollectUnusedProjectiles();
        Assert.Empty(m_Manager.ActiveProjectiles);
        Assert.Equal(20, cache.GetFreeNum());

        // kinds without a pool spawn nothing
        m_Manager.SpawnProjectile(E_ProjectileType.Grenade, Vector3.Zero, Vector3.UnitZ, Settings());
        m_Manager.SpawnProjectile(E_ProjectileType.None, Vector3.Zero, Vector3.UnitZ, Settings());
        Assert.Empty(m_Manager.ActiveProjectiles);
    }

    [Fact]
    public void OutsidePlayProjectilesFreezeButFinishedOnesAreStillCollected()
    {
        var game = new GameObject("Game").AddComponent<Rotmarch.Game.Core.Game>();
        // Any state but Game would do as long as projectiles are held in it; the menu stands for
        // being outside play. The state is set before the spawns, so neither projectile has moved
        // when the checks start.
        game.GameState = E_GameState.IngameMenu;
        m_Manager.SpawnProjectile(E_ProjectileType.Pistol, Vector3.Zero, Vector3.UnitZ, Settings());
        // Flying at a height of 50 m keeps the bolt clear of anything else in the scene, so its
        // position changes through flight alone.
        m_Manager.SpawnProjectile(E_ProjectileType.Crossbow, new Vector3(0f, 50f, 0f), Vector3.UnitZ, Settings(speed: 50f));
        var bullet = (ProjectileBullet)m_Manager.ActiveProjectiles[0];
        var bolt = (ProjectileCrossbow)m_Manager.ActiveProjectiles[1];
        m_Manager.UpdateProjectiles(0.02f);
        Assert.False(bullet.Processed);
        Assert.Equal(50f, bolt.transform.position.Y);
        // The frozen bullet cannot finish by itself, so it is marked by hand. Collection then has
        // one finished and one unfinished projectile to tell apart, and must leave the bolt in the
        // list.
        bullet.Processed = true;
        m_Manager.CollectUnusedProjectiles();
        Assert.Same(bolt, Assert.Single(m_Manager.ActiveProjectiles));

        game.GameState = E_GameState.Game;
        m_Manager.UpdateProjectiles(0.02f);
        // One step at 50 m/s covers 1 m, so 0.5 m is enough to show that flight has resumed.
        Assert.True(bolt.transform.position.Z > 0.5f);
        // Reset takes back projectiles that are still in flight, unlike collection, and switches
        // their objects off.
        m_Manager.Reset();
        Assert.Empty(m_Manager.ActiveProjectiles);
        Assert.False(bolt.gameObject.activeSelf);
    }

    /// <summary>An enemy of two limb colliders, each with its own zone, both owned by the one enemy component.</summary>
    private static AgentHuman TwoZoneEnemy(string name, Vector3 at)
    {
        var root = new GameObject(name);
        // The root stays inactive until both limbs hang below it with their zones, so nothing on
        // it is switched on with half a hierarchy.
        root.SetActive(false);
        root.transform.position = at;
        var agent = root.AddComponent<AgentHuman>();
        root.AddComponent<ComponentEnemy>();
        foreach (var (limb, z) in new[] { ("Arm", -0.3f), ("Chest", 0f) })
        {
            // The box is placed in world space and then parented with its world position kept, so
            // the offset is not applied twice. The arm lies 0.3 m nearer to the origin than the
            // chest, so a strike along +Z meets two zones of one owner.
            var part = Box(limb, at + new Vector3(0f, 0f, z), new Vector3(0.4f, 0.4f, 0.2f));
            part.transform.SetParent(root.transform, true);
            part.AddComponent<HitZone>();
        }
        root.SetActive(true);
        // Set after activation, so start-up code cannot replace the 200 from which the melee test
        // subtracts.
        agent.BlackBoard.BaseSetup.MaxHealth = agent.BlackBoard.Health = 200f;
        return agent;
    }

    [Fact]
    public void AMeleeStrikeHitsEachEnemyOnceAndEveryEnemyInReach()
    {
        // Limbs of both enemies lie within the 3 m reach and in one line. Each enemy drops from
        // 200 to 150; damage per zone rather than per owner would leave 100, and stopping at the
        // first enemy would leave the second at 200.
        var first = TwoZoneEnemy("ZombieA", new Vector3(0f, 0f, 1f));
        var second = TwoZoneEnemy("ZombieB", new Vector3(0f, 0f, 2.3f));
        Physics.SyncTransforms();
        var strike = (ProjectileMelee)Fire(E_ProjectileType.Melee, Vector3.Zero, Vector3.UnitZ, Settings(damage: 50f, eff: 3f, max: 3f, weapon: E_WeaponID.Chainsaw));
        Assert.Equal(150f, first.BlackBoard.Health);
        Assert.Equal(150f, second.BlackBoard.Health);
        Assert.True(strike.Hit);
    }

    [Theory]
    [InlineData(E_WeaponID.Propeller, 0.55f)]
    [InlineData(E_WeaponID.Chainsaw, 0.25f)]
    [InlineData(E_WeaponID.None, 0.25f)]
    public void OnlyThePropellerSweepsWide(E_WeaponID weapon, float radius)
    {
        // The post is 0.1 m wide around x = 0.5, so its near side is at 0.45: inside a radius of
        // 0.55 and outside one of 0.25. The last check therefore expects one hit for the wide
        // radius and anything else for the narrow one.
        var probe = Target("Post", new Vector3(0.5f, 0f, 1.5f), new Vector3(0.1f, 2f, 0.1f));
        Physics.SyncTransforms();
        var strike = (ProjectileMelee)Fire(E_ProjectileType.Melee, Vector3.Zero, Vector3.UnitZ, Settings(eff: 3f, max: 3f, weapon: weapon));
        Assert.Equal(radius, strike.Radius);
        Assert.Equal(radius > 0.5f, probe.Damages.Count == 1);
    }

    [Fact]
    public void ABoltSkipsItsFirstMetreAndThePlayerAndStrikesWhatLiesBeyond()
    {
        // The near target spans 0.55 to 0.65 m, inside the first metre that the bolt skips. The
        // player target at 3 m is in the flight path but is passed because of its layer, which has
        // to be set before the shot.
        var near = Target("Near", new Vector3(0f, 0f, 0.6f), new Vector3(1f, 1f, 0.1f));
        var player = Target("Player", new Vector3(0f, 0f, 3f), new Vector3(1f, 1f, 0.1f));
        player.gameObject.layer = ObjectLayer.Player;
        var wall = Target("Wall", new Vector3(0f, 0f, 8f), new Vector3(2f, 2f, 0.5f));
        Physics.SyncTransforms();
        var bolt = (ProjectileCrossbow)Fire(E_ProjectileType.Crossbow, Vector3.Zero, Vector3.UnitZ, Settings(speed: 50f));
        // A step covers 1 m at 50 m/s and the wall's face is at 7.75 m, so 20 more steps are
        // ample. The bound keeps a bolt that misses from looping forever.
        for (var i = 0; i < 20 && !bolt.Processed; i++) m_Manager.UpdateProjectiles(0.02f);
        Assert.Empty(near.Damages);
        Assert.Empty(player.Damages);
        Assert.Single(wall.Damages);
        // seen in the wall for a moment, then collected
        Assert.False(bolt.IsFinished());
        // These 40 steps add 0.8 s, which outlasts the time the bolt stays in the wall.
        for (var i = 0; i < 40; i++) m_Manager.UpdateProjectiles(0.02f);
        Assert.True(bolt.IsFinished());
    }

    [Fact]
    public void ABoltThatMeetsNothingStopsSixtyMetresOut()
    {
        var bolt = (ProjectileCrossbow)Fire(E_ProjectileType.Crossbow, new Vector3(0f, 100f, 0f), Vector3.UnitZ, Settings(speed: 60f));
        // Each step is 1.2 m at 60 m/s, so 60 m take about 50 steps and the bound of 200 does not
        // end the flight. The bolt stops at the end of a whole step, hence the range up to 62
        // instead of an exact distance.
        for (var i = 0; i < 200 && !bolt.Processed; i++) m_Manager.UpdateProjectiles(0.02f);
        Assert.True(bolt.Processed);
        var flown = Vector3.Distance(bolt.transform.position, new Vector3(0f, 100f, 0f));
        Assert.InRange(flown, 60f, 62f);
    }

    [Fact]
    public void ALauncherShellLastsUntilItsGrenadeHasExploded()
    {
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        Physics.SyncTransforms();
        m_Manager.SpawnProjectile(E_ProjectileType.GrenadeLauncher, new Vector3(0f, 1.5f, 0f), Vector3.UnitZ, Settings(speed: 20f));
        var shell = (ProjectileGrenadeLauncher)m_Manager.ActiveProjectiles[^1];
        Assert.NotNull(shell.m_Grenade);
        // The shell's own end depends on its grenade, so the test waits for the two in turn: first
        // for the grenade to finish and lose its Initialized flag, then for the shell to leave the
        // active list. Each wait has a limit of 600 frames and fails if it runs out.
        Assert.True(Host.RunUntil(() => shell.m_Grenade!.Finished, 600));
        Assert.False(shell.m_Grenade!.Initialized);
        Assert.True(Host.RunUntil(() => !m_Manager.ActiveProjectiles.Contains(shell), 600));
    }
}
