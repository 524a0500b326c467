using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The underpass on a device that allows ragdolls: a zombie shot dead at close range with the shotgun falls as a
/// ragdoll onto the road, and its body comes back from the pool as a walking, shootable zombie.
/// </summary>
public class RagdollDeathTests : GameCoreTest
{
    private static ScriptedInput Script => ScriptedInput.Current;

    private static AgentHuman Player => Rotmarch.Game.Player.Player.Instance!.Owner!;

    private static IEnumerable<AgentHuman> Zombies() =>
        EngineObject.FindObjectsOfType<AgentHuman>().Where(a => !a.IsPlayer && a.IsAlive && a.gameObject.activeInHierarchy);

    private readonly DeviceInfo.Performance m_Grade = DeviceInfo.PerformanceGrade;

    public override void Dispose()
    {
        // the grade chosen for this run is no other test's device
        if (m_Grade == DeviceInfo.Performance.Auto) DeviceInfo.ResetState();
        else DeviceInfo.SetPerformanceGrade(m_Grade);
        base.Dispose();
    }

    private static ComponentWeapons Weapons => Rotmarch.Game.Player.Player.Instance!.GetComponent<ComponentWeapons>()!;

    /// <summary>The underpass's kill mission, the player carrying the shotgun he bought besides his first gun.</summary>
    private void StartWithShotgun()
    {
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1", game =>
        {
            var shotgun = new PPIWeaponData { ID = E_WeaponID.Remington870, UpgradeLevel = E_UpgradeLevel.Mk1 };
            game.PlayerPersistentInfo.InventoryList.Weapons.Add(shotgun);
            game.PlayerPersistentInfo.EquipList.Weapons.Add(shotgun);
            // out of season: no zombie comes masked
            game.SetSeasonFlags(new DateTime(2026, 7, 1));
            // the options' highest detail, the grade that pools the ragdoll bodies
            DeviceInfo.SetPerformanceGrade(DeviceInfo.Performance.UltraHigh);
        });
        UntilPlaying();
    }

    /// <summary>Puts the zombie on the road a few steps ahead of the player, facing him.</summary>
    private static void PlaceAhead(AgentHuman zombie, float distance)
    {
        var f = Player.Forward;
        f.Y = 0f;
        f = Vector3.Normalize(f);
        var at = Player.Position + f * distance;
        zombie.NavMeshAgent?.Warp(at);
        zombie.transform.position = at;
        zombie.transform.rotation = QuaternionUtil.LookRotation(-f, Vector3.UnitY);
        zombie.BlackBoard.Desires.Rotation = zombie.transform.rotation;
    }

    /// <summary>Aims at the zombie's head and fires a press and a release in turn until it dies or the frames run out.</summary>
    private bool ShootDead(ScriptedPlayer player, AgentHuman zombie, int maxFrames)
    {
        var held = false;
        for (var i = 0; i < maxFrames && zombie.IsAlive; i++)
        {
            var weapon = Weapons.GetCurrentWeapon();
            if (weapon is { ClipAmmo: 0 })
            {
                player.Release();
                held = false;
                Script.TapKey(KeyCode.R);
                Step();
                continue;
            }
            var off = player.Aim(zombie.TransformEye!.position);
            held = off < 4f && !held;
            Script.SetMouseButton(0, held);
            Step();
        }
        player.Release();
        Step();
        return !zombie.IsAlive;
    }

    [Fact]
    public void A_zombie_shot_dead_with_the_shotgun_falls_as_a_ragdoll_and_its_body_comes_back_whole()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        StartWithShotgun();
        Assert.True(AgentsCache2.UsesRagdolls);
        AgentHuman? zombie = null;
        Assert.True(StepUntil(() => (zombie = Zombies().FirstOrDefault()) is not null, 3000), "no zombie came");
        var spawns = SpawnManager.Instance!;
        spawns.StopSpawning();
        foreach (var z in Zombies())
            if (!ReferenceEquals(z, zombie)) z.gameObject.SetActive(false);
        var z0 = zombie!;
        var kind = z0.AgentType;
        Assert.Contains(AgentsCache2.RAGDOLL_SUFFIX, z0.name);
        Assert.NotEmpty(z0.RigidBodies);
        Assert.All(z0.RigidBodies, b => Assert.True(b.isKinematic, b.name + " moves by itself while alive"));
        var colliders = z0.Colliders.Select(c => (c, c.enabled, c.gameObject.layer)).ToArray();
        Assert.Contains(colliders, c => c.c.GetComponent<Rigidbody>() is not null);

        // every other body of the kind taken out of the pools, so that the next of its kind to spawn is this body
        var point = EngineObject.FindObjectsOfType<SpawnPointEnemy>().First();
        for (var i = 0; i < 64 && spawns.SpawnEnemy(kind, point); i++)
            foreach (var z in Zombies())
                if (!ReferenceEquals(z, z0)) z.gameObject.SetActive(false);

        var player = new ScriptedPlayer(Step);
        Script.TapKey(KeyCode.Alpha2);
        Assert.True(StepUntil(() => Weapons.CurrentWeapon == E_WeaponID.Remington870 && !Weapons.GetCurrentWeapon()!.IsBusy(), 300),
            "the shotgun was not taken in hand");
        PlaceAhead(z0, 3f);
        Step();
        Assert.True(ShootDead(player, z0, 600), "the shotgun did not kill the zombie");
        Assert.IsType<AnimStateDeath>(z0.AnimComponent!.CurrentAnimState);
        var floor = z0.Position.Y;
        var chest = z0.RigidBodyForce!;
        Assert.False(chest.isKinematic);
        Assert.False(z0.CollCapsule!.activeSelf);
        var start = z0.RigidBodies.Select(b => b.position).ToArray();

        // thrown: the bones move, and before the body goes they lie still on the road, none under it
        var moved = 0f;
        var lowest = float.MaxValue;
        for (var i = 0; i < 240; i++)
        {
            Step();
            for (var k = 0; k < z0.RigidBodies.Length; k++)
            {
                moved = MathF.Max(moved, Vector3.Distance(start[k], z0.RigidBodies[k].position));
                lowest = MathF.Min(lowest, z0.RigidBodies[k].position.Y);
            }
        }
        Assert.True(moved > 0.3f, "the ragdoll did not move: " + moved);
        Assert.True(lowest > floor - 0.1f, "a bone went through the road: " + lowest + " under " + floor);
        Assert.True(chest.position.Y < floor + 0.6f, "the body did not come down: " + chest.position);
        Assert.All(z0.RigidBodies, b => Assert.True(b.velocity.Length() < 0.5f, b.name + " still moving " + b.velocity));

        // after the death delay and the fade the body is back in its pool, its colliders as they were
        Assert.True(StepUntil(() => !z0.gameObject.activeSelf, 600), "the body did not go back to its pool");
        Assert.All(z0.RigidBodies, b => Assert.True(b.isKinematic, b.name));
        Assert.Equal(colliders, z0.Colliders.Select(c => (c, c.enabled, c.gameObject.layer)).ToArray());
        Assert.True(z0.CharacterController!.enabled);

        // the same body again: it blocks as before, walks to the player and dies of his shots
        Assert.True(spawns.SpawnEnemy(kind, point));
        Assert.True(z0.gameObject.activeInHierarchy && z0.IsAlive, "the next of its kind was another body");
        Assert.True(z0.CollBox!.activeInHierarchy);
        Assert.True(z0.CollCapsule!.activeInHierarchy);
        var from = z0.Position;
        Assert.True(StepUntil(() => Vector3.Distance(from, z0.Position) > 1f, 600), "the body did not walk again");
        Assert.All(z0.RigidBodies, b => Assert.True(b.isKinematic, b.name));
        PlaceAhead(z0, 3f);
        Step();
        Assert.True(ShootDead(player, z0, 600), "the body that came back could not be shot dead");
    }
}
