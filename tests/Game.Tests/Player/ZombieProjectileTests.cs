/*
 * Checks thrown projectiles that explode, and the line trails that shots draw behind them. The
 * constructor sets up a projectile manager and a mission whose explosion cache holds the two
 * prefabs these tests use. Tests spawn through the manager and then call UpdateProjectiles with a
 * fixed step of 0.02 s, so flight time depends on the number of calls and not on real time. The
 * trail test needs neither and feeds positions to the trail components directly.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Damage;

namespace Rotmarch.Game.Tests.Weapons;

public class ZombieProjectileTests : HitTest
{
    private readonly ProjectileManager m_Manager;

    public ZombieProjectileTests()
    {
        m_Manager = new GameObject("Projectiles").AddComponent<ProjectileManager>();
        var mission = new GameObject("Mission").AddComponent<Mission>();
        // The definitions have to be in the list before Init runs, because Init builds the cache
        // from them.
        foreach (var e in new[] { "Explosions/ExplosionGrenade", "Explosions/ExplosionVomit" })
            mission.ExplosionCache.Definition.Add(new ExplosionCache.ExplosionPrefabCache { m_Prefab = Resources.Load<Explosion>(e), m_InitialCacheSize = 2 });
        mission.ExplosionCache.Init();
    }

    private T Throw<T>(E_ProjectileType type, Vector3 from, Vector3 to, AgentHuman? thrower = null) where T : ProjectileBallistic
    {
        m_Manager.SpawnProjectile(type, from, Vector3.UnitZ, new ProjectileInitSettings { Damage = 40f, Destination = to, Agent = thrower });
        // Relies on the manager adding a new projectile at the end of its active list. The cast
        // fails at once if the type produced another class.
        return (T)m_Manager.ActiveProjectiles[^1];
    }

    private static AgentHuman Agent(bool player)
    {
        var a = new GameObject(player ? "Player" : "Zombie").AddComponent<AgentHuman>();
        // The type is what separates the two: damage from a player makes a present explode harder,
        // damage from the boss doesn't.
        a.AgentType = player ? E_AgentType.Player : E_AgentType.Boss1;
        return a;
    }

    [Fact]
    public void AVomitBallOverOpenGroundExplodesFiveSecondsAfterItsArrival()
    {
        // At a height of 100 with no colliders the ball never hits anything, so only its duration
        // can end it. That is the computed flight time plus 5 s.
        var ball = Throw<ProjectileVomit>(E_ProjectileType.VomitRed, new Vector3(0, 100, 0), new Vector3(10, 100, 0));
        Assert.Equal(Rotmarch.Game.Player.Throw.ComputeDuration(new Vector3(0, 100, 0), new Vector3(10, 100, 0), ball.Velocity) + 5f, ball.Duration, 4);
        var frames = 0;
        // The limit of 1000 frames, 20 s of flight, ends the loop if the ball never finishes; the
        // range check below then fails.
        while (!ball.m_Finished && frames < 1000) { m_Manager.UpdateProjectiles(0.02f); frames++; }
        Assert.InRange(frames * 0.02f, ball.Duration + 0.3f - 0.03f, ball.Duration + 0.3f + 0.05f);   // after its 0.3 s wait
        Assert.Equal(E_WeaponID.VomitRed, ball.LastExplosion!.FromWeapon);
    }

    [Fact]
    public void AVomitBallExplodesTheFrameAfterItFindsTheGround()
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // The box has just been placed, so the physics scene is brought up to date before the
        // first update looks for ground. Its top face lies at height 0, where the throw is aimed.
        Physics.SyncTransforms();
        var ball = Throw<ProjectileVomit>(E_ProjectileType.VomitRed, new Vector3(0, 1.5f, 0), new Vector3(8, 0, 0));
        while (ball.HitTime == 0f && ball.FlightTime < 10f) m_Manager.UpdateProjectiles(0.02f);
        // Duration is the computed arrival plus 5 s, so a hit before Duration - 4 came within a
        // second of arrival and was a real contact, not the time limit.
        Assert.True(ball.HitTime > 0f && ball.HitTime < ball.Duration - 4f);
        // The update that finds the ground only records the hit. The explosion belongs to the next
        // one.
        Assert.False(ball.m_Finished);
        m_Manager.UpdateProjectiles(0.02f);
        Assert.True(ball.m_Finished);
        // With zero decimals the position is rounded to a whole number, so landing within about
        // half a unit of the target passes.
        Assert.Equal(8f, ball.transform.position.X, 0);
    }

    [Theory]
    [InlineData(50f, false, false, 1f)]
    [InlineData(50.1f, false, true, 1f)]
    [InlineData(50.1f, true, true, 1.5f)]
    public void APresentIsDetonatedByHeavyDamageHarderByThePlayer(float damage, bool byPlayer, bool explodes, float factor)
    {
        var santa = Agent(false);
        var present = Throw<ProjectileSantaPresent>(E_ProjectileType.SantaPresent, new Vector3(0, 50, 0), new Vector3(20, 50, 0), santa);
        var start = present.transform.position;
        var turn = present.transform.rotation;
        m_Manager.UpdateProjectiles(0.02f);
        Assert.Equal(start, present.transform.position);        // the first update neither moves nor turns it
        Assert.Equal(turn, present.transform.rotation);
        m_Manager.UpdateProjectiles(0.02f);
        Assert.NotEqual(start, present.transform.position);

        var zone = present.GetComponent<HitZone>()!;
        var shooter = byPlayer ? Agent(true) : Agent(false);
        // The damage goes through the present's own hit zone, as a shot would. The limit is
        // exclusive: 50 leaves it whole, 50.1 sets it off.
        zone.OnReceiveRangeDamage(shooter, damage, Vector3.Zero, E_WeaponID.AK47, E_WeaponType.AttackRifle);
        Assert.Equal(explodes, present.m_Finished);
        if (!explodes) return;
        var e = present.LastExplosion!;
        var template = Resources.Load<Explosion>("Explosions/ExplosionGrenade")!;
        // The explosion is credited to whoever shot the present, not to the agent who threw it,
        // while the weapon stays the present itself.
        Assert.Same(shooter, e.causer);
        Assert.Equal(E_WeaponID.SantaPresent, e.FromWeapon);
        // The player's factor scales damage and both radii alike: 40 * 1.5 = 60. The radii are
        // compared with the template, so they follow its data.
        Assert.Equal(40f * factor, e.damage, 3);
        Assert.Equal(template.m_DamageRadius * factor, e.damageRadius, 3);
        Assert.Equal(template.m_MaxDamageRadius * factor, e.damageMaxRadius, 3);
    }

    [Fact]
    public void ALauncherTrailFixesAPointEveryMetreAndABoltTrailByDirectionSeenFromTheOrigin()
    {
        var shell = new GameObject("Shell").AddComponent<GrenadeTrail>();
        shell.InitTrail(Vector3.Zero);
        shell.UpdateAddTrailPos(new Vector3(0, 0, 3.5f));
        Assert.Equal(5, shell.m_VertexCount);                    // start, three fixed points, head
        Assert.Equal(new Vector3(0, 0, 3f), shell.m_TrailAPos);
        Assert.Equal(new Vector3(0, 0, 3.5f), shell.m_LineRenderer!.GetPosition(4));

        var near = new GameObject("Near").AddComponent<ProjectileTrail>();
        var far = new GameObject("Far").AddComponent<ProjectileTrail>();
        var offset = new Vector3(1000, 0, 0);
        near.InitTrail(new Vector3(0, 0, 1));
        far.InitTrail(offset + new Vector3(0, 0, 1));
        // Both bolts fly the same path, one of them 1000 units to the side. Seen from the origin
        // the near one turns by about 11 degrees after its start, which fixes a point. The far one
        // turns by only about 0.3 degrees in all, so it keeps just its start and head.
        for (var i = 2; i <= 6; i++)
        {
            near.UpdateAddTrailPos(new Vector3(0, 0.2f * i, i));
            far.UpdateAddTrailPos(offset + new Vector3(0, 0.2f * i, i));
        }
        Assert.True(near.m_VertexCount > far.m_VertexCount);
        Assert.Equal(2, far.m_VertexCount);

        Assert.Equal(1f, near.AlphaAt(near.m_InitTimer + 1f), 4);
        Assert.Equal(0.5f, near.AlphaAt(near.m_InitTimer + 2f), 4);
        // An early fade-out starts at 0.5 s and lasts 0.7 s: at 0.85 s half of it has passed,
        // (0.85 - 0.5) / 0.7 = 0.5, and at 1.2 s nothing is left.
        near.m_FadeOutTimer = near.m_InitTimer + 0.5f;
        Assert.Equal(0.5f, near.AlphaAt(near.m_InitTimer + 0.85f), 4);
        Assert.Equal(0f, near.AlphaAt(near.m_InitTimer + 1.2f), 4);
    }
}
