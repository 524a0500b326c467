/*
 * Runs the developer components in a stepped headless engine and checks their effect on the scene:
 * hits counted on a target, a beam's length, the places walkers choose and the errors a touch log
 * writes. Where a component needs its fields or neighbours at start, it is added to an inactive
 * object, set up and only then activated. Colliders placed by a test are pushed to the physics
 * with SyncTransforms before the frames that must hit them.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Damage;

namespace Rotmarch.Game.Tests.Foundation;

/// <summary>The developer components driven headless: a projectile launcher against a target, a laser, walkers and a touch log.</summary>
public class TestScaffoldingTests : HitTest
{
    [Fact]
    public void TheProjectileTesterLaunchesThroughTheManagerOnItsRepeat()
    {
        // A launch by projectile type goes through this manager, so it has to exist before the
        // tester goes active.
        new GameObject("Projectiles").AddComponent<ProjectileManager>();
        var wall = Target("Wall", new Vector3(0f, 1f, 12f), new Vector3(4f, 4f, 1f));
        var spawn = new GameObject("Spawn");
        spawn.transform.position = new Vector3(0f, 1f, 0f);
        var go = new GameObject("Tester");
        go.SetActive(false);
        var tester = go.AddComponent<TestProjectiles>();
        tester.m_SpawnPos = spawn;
        tester.m_ProjectileSettingsEx = new ProjectileInitSettingsInspector { Damage = 25f, Impuls = 1f, Speed = 80f };
        tester.m_LaunchRepeatTime = 0.5f;
        go.SetActive(true);
        Physics.SyncTransforms();

        // One hit would prove only the first launch; the second needs the 0.5 s repeat to fire
        // again.
        Assert.True(Host.RunUntil(() => wall.Damages.Count >= 2, 200));
    }

    [Fact]
    public void TheProjectileTesterFliesItsOwnCopiesWhenToldNoType()
    {
        var wall = Target("Wall", new Vector3(0f, 0f, 6f), new Vector3(4f, 4f, 1f));
        var go = new GameObject("Tester");
        go.SetActive(false);
        var tester = go.AddComponent<TestProjectiles>();
        // With the type switched off the tester launches copies of m_ProjectilePrefab and tracks
        // them in ActiveProjectiles, so this scene has no manager.
        tester.m_UseProjectileType = false;
        tester.m_ProjectilePrefab = Resources.Load<GameObject>("Weapons/Projectiles/ProjectilePistol");
        tester.m_ProjectileSettingsEx = new ProjectileInitSettingsInspector { Damage = 7f };
        tester.m_LaunchRepeatTime = 0.2f;
        go.SetActive(true);
        Physics.SyncTransforms();
        Assert.True(Host.RunUntil(() => wall.Damages.Count >= 1, 100));
        // Launches go on every 0.2 s, so this waits for a moment between shots when the list is
        // empty.
        Assert.True(Host.RunUntil(() => tester.ActiveProjectiles.Count == 0, 100));
    }

    [Fact]
    public void ALaserWithoutAHitShowsItsFullLengthAndHidesTheDot()
    {
        var go = new GameObject("Laser");
        go.SetActive(false);
        go.AddComponent<LineRenderer>();
        var dot = new GameObject("Dot");
        dot.transform.SetParent(go.transform, false);
        var dotRenderer = dot.AddComponent<MeshRenderer>();
        var laser = go.AddComponent<LaserBeam>();
        go.SetActive(true);
        Host.Run(2);
        Assert.Equal(8f, laser.Length);
        Assert.False(dotRenderer.enabled);

        Box("Wall", new Vector3(0f, 0f, 3f), new Vector3(2f, 2f, 0.2f));
        Physics.SyncTransforms();
        Host.Run(1);
        // The wall is centred at z 3 and 0.2 deep, so its near face, where the beam stops, is at 3
        // - 0.1 = 2.9.
        Assert.Equal(2.9f, laser.Length, 3);
        Assert.True(dotRenderer.enabled);
    }

    [Fact]
    public void TheSquareWalkerCountsItsStartAsReachedAtOnce()
    {
        var go = new GameObject("Walker");
        // Set before the walker is added, as the square is laid around this point: (1 + 3, 0, 2 +
        // 3) is the first target and (1 - 3, 0, 2 - 3) the one at index 2.
        go.transform.position = new Vector3(1f, 0f, 2f);
        var walker = go.AddComponent<NavMeshTest>();
        Host.Run(1);
        Assert.Equal(0, walker.m_CurrentPosIdx);
        Assert.Equal(new Vector3(4f, 0f, 5f), walker.CurrentTarget);
        Assert.Equal(new Vector3(-2f, 0f, -1f), walker.m_TargetPos[2]);
    }

    [Fact]
    public void TheVelocityWalkerPicksAPlaceBesideItsTargetAgent()
    {
        var target = new GameObject("Target").AddComponent<AgentHuman>();
        target.transform.position = new Vector3(0f, 0f, 10f);
        var walker = new GameObject("Walker").AddComponent<VelocityTest>();
        walker.m_Target = target;
        Assert.Equal(4f, walker.m_AttackSettings.dbg_getStopMoveDistance);
        foreach (var plus in new[] { true, false })
        {
            // Both places lie 4 from the target, the stop distance checked above; the flag picks
            // the side, true giving negative x.
            var p = walker.NewPosition(target.Position, plus);
            Assert.Equal(4f, Vector3.Distance(p, target.Position), 3);
            Assert.Equal(plus ? -1 : 1, MathF.Sign(p.X));
        }
    }

    [Fact]
    public void TheTouchLogReportsABeginOfAFingerThatNeverEndedAsAnError()
    {
        var log = new GameObject("Touches").AddComponent<TouchInputTest>();
        log.Report(new Touch { fingerId = 3, phase = TouchPhase.Began });
        log.Report(new Touch { fingerId = 3, phase = TouchPhase.Moved });
        Assert.Equal(0, LogCount("TOUCH_ERROR"));
        // Finger 3 is still down, so this second Began is the error. The finger stays active, and
        // after its Ended a new Began is accepted without another error.
        log.Report(new Touch { fingerId = 3, phase = TouchPhase.Began });
        Assert.Equal(1, LogCount("TOUCH_ERROR"));
        Assert.True(log.m_ActiveTouches[3]);
        log.Report(new Touch { fingerId = 3, phase = TouchPhase.Ended });
        log.Report(new Touch { fingerId = 3, phase = TouchPhase.Began });
        Assert.Equal(1, LogCount("TOUCH_ERROR"));
    }
}
