/*
 * Drives an agent's sensors by hand and checks what they leave on its blackboard, world state and
 * fact memory. The first class steps the sensor container through simulated time to pin down its
 * turn-taking, then checks adding, activating and building sensors. The eyes tests place a player
 * around a zombie at the origin, call Update directly and read the resulting keys and facts. They
 * share the static Player.Instance, which has to be set before the zombie is made. The last class
 * does the same for the sensor that samples positions around the zombie and records whether the
 * enemy can be seen from them.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Xunit;

namespace Rotmarch.Game.Tests.Agents;

public class SensorContainerTests : AgentWorld
{
    /// <summary>
    /// Records when it is served instead of sensing anything. The test writes the simulated time
    /// into Now before stepping the container, so the gaps between entries in Looks are the real
    /// intervals between turns.
    /// </summary>
    private sealed class CountingSensor(AgentHuman owner) : SensorBase(owner)
    {
        public readonly List<float> Looks = new();
        public float Now;

        public override void Update() => Looks.Add(Now);

        /// <summary>
        /// -1 marks a reset; the simulated times are positive, so the two kinds of entry cannot be
        /// confused.
        /// </summary>
        public override void Reset() => Looks.Add(-1f);
    }

    [Fact]
    public void OneSlotIsServedEvery50MsSoALoneSensorLooksEvery200Ms()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var c = z.SensorsComponent!;
        Assert.IsType<SensorEyesAI>(c.Sensors[(int)E_SensorType.EyesAi]);
        // Disabled because the test steps the container itself with its own clock.
        c.enabled = false;
        c.RemoveAllSensors();
        var s = new CountingSensor(z) { Active = true };
        c.Sensors[0] = s;
        // Timer and slot index are both zeroed so that the count starts from a known turn,
        // whatever happened while the zombie was being made.
        c.UpdateTime = 0f;
        c.UpdateSensorIndex = 0;

        // One second in steps of 1 ms. At 50 ms a turn that is about 20 turns, and with a 200 ms
        // round the lone sensor gets 5 of them.
        for (int i = 1; i <= 1000; i++)
        {
            s.Now = i * 0.001f;
            c.UpdateSensors(s.Now);
        }
        Assert.Equal(5, s.Looks.Count);
        // The upper bound leaves room for turns that start on the next 1 ms step: four turns
        // slipping by 1 ms each give 0.204 s.
        for (int i = 1; i < s.Looks.Count; i++) Assert.InRange(s.Looks[i] - s.Looks[i - 1], 0.199f, 0.206f);

        // an inactive sensor spends its turns too; deactivating resets it once
        s.Looks.Clear();
        // Deactivation goes by kind, and EyesAi is the slot that the counting sensor was put into.
        // Now still holds 1, so a look during the next second would add a 1 after the reset's -1.
        c.DeactivateSensor(E_SensorType.EyesAi);
        for (int i = 1001; i <= 2000; i++) c.UpdateSensors(i * 0.001f);
        Assert.Equal(new[] { -1f }, s.Looks);
    }

    [Fact]
    public void ActivatingAKindNeverAddedIsAnError()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var c = z.SensorsComponent!;
        // Leaves the container without the zombie's own eyes. The Positions slot was not filled
        // either, so activating it has to log an error rather than create the sensor.
        c.RemoveSensor(E_SensorType.EyesAi);
        c.ActivateSensor(E_SensorType.Positions);
        Assert.Contains(Log, l => l.Contains("Sensor Positions : is not added, cannot active it"));

        c.AddSensor(E_SensorType.EyesPlayer, false);
        // EyesPlayer is served by the same class as EyesAi, although it has a slot of its own.
        Assert.IsType<SensorEyesAI>(c.Sensors[(int)E_SensorType.EyesPlayer]);
        c.AddSensor(E_SensorType.Positions, false);
        c.AddSensor(E_SensorType.Test, false);
        Assert.IsType<SensorPosition>(c.Sensors[(int)E_SensorType.Positions]);
        Assert.IsType<SensorTest>(c.Sensors[(int)E_SensorType.Test]);
        c.ActivateAllSensors();
        // Slots of kinds that were not added, or were removed, hold null and are left out of the
        // check.
        Assert.All(c.Sensors.Where(s => s is not null), s => Assert.True(s!.Active));
        // Count is the end marker of the enum, not a kind, and the factory answers it with null.
        Assert.Null(SensorFactory.Create(E_SensorType.Count, z));
    }
}

public class SensorEyesTests : AgentWorld
{
    private AgentHuman m_Player = null!;

    /// <summary>
    /// An unset key reads as false here, so a False assertion accepts both a key that was cleared
    /// and one that was not written.
    /// </summary>
    private static bool Key(AgentHuman a, E_PropKey k) => a.WorldState.GetWSProperty(k)?.GetBool() == true;

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// Zero degrees is +z, the way the zombie faces, and the angle grows towards +x: At(90, 10) is
    /// (10, 0, 0).
    /// </summary>
    private static Vector3 At(float degrees, float distance) =>
        distance * new Vector3(MathF.Sin(degrees * MathF.PI / 180f), 0f, MathF.Cos(degrees * MathF.PI / 180f));

    /// <summary>A zombie at the origin facing +z, watching the player, with the sight of a zombie in combat.</summary>
    private (AgentHuman Zombie, SensorEyesAI Eyes) Watcher(params (Vector3, Vector3)[] walls)
    {
        Level(walls);
        m_Player = PlayerAgent(new Vector3(0, 0, 9));
        // Set before the zombie is made; the Assert.Same below confirms that the eyes took this
        // player as their enemy.
        Rotmarch.Game.Player.Player.Instance = m_Player.GetComponent<ComponentPlayer>();
        var z = Zombie(Vector3.Zero);
        // The container is stopped so that the eyes look only when a test calls Update.
        z.SensorsComponent!.enabled = false;
        var eyes = (SensorEyesAI)z.SensorsComponent.Sensors[(int)E_SensorType.EyesAi]!;
        Assert.Same(m_Player, eyes.MyEnemy);
        z.BlackBoard.SightRange = 60f;
        z.BlackBoard.SightFov = 120f;
        z.Transform.rotation = Quaternion.Identity;
        return (z, eyes);
    }

    /// <summary>The player stands at the point, facing the zombie unless told otherwise.</summary>
    private void Place(Vector3 at, float? yaw = null)
    {
        // The zombie stands at the origin, so -at points from the player to it. The point must not
        // be the origin itself, which would leave no direction to look in.
        m_Player.Transform.position = at;
        m_Player.Transform.rotation = yaw is { } y ? Yaw(y) : AgentMath.LookRotation(-at);
    }

    [Fact]
    public void SeesWithinRangeAndHalfAngleAndLosesOutside()
    {
        var (z, eyes) = Watcher();
        // SightFov is a limit to either side, not the whole cone: with 120 set, a player 100
        // degrees off is seen and one 130 degrees off is lost. At 100 degrees he is visible
        // without being ahead.
        Place(At(100f, 10f));
        eyes.Update();
        Assert.True(Key(z, E_PropKey.SeeEnemy));
        Assert.Same(m_Player, z.BlackBoard.VisibleTarget);
        Assert.NotNull(z.Memory.GetValidFact(E_EventTypes.EnemySee));
        Assert.InRange(z.BlackBoard.DistanceToTarget, 9.9f, 10.1f);
        Assert.False(Key(z, E_PropKey.EnemyAheadOfMe));

        Place(At(130f, 10f));
        eyes.Update();
        Assert.False(Key(z, E_PropKey.SeeEnemy));
        Assert.Null(z.BlackBoard.VisibleTarget);
        Assert.Null(z.Memory.GetFact(E_EventTypes.EnemySee));
        var lost = z.Memory.GetFact(E_EventTypes.EnemyLost)!;
        Assert.InRange(lost.Delay, 0.2f, 0.6f);
        Assert.Equal(180f, lost.LiveTime);

        // seen again, the lost fact goes; out of range he is lost again
        Place(At(0f, 10f));
        eyes.Update();
        Assert.Null(z.Memory.GetFact(E_EventTypes.EnemyLost));
        // The player stays 10 units away straight ahead, so only the range of 8 can lose him this
        // time.
        z.BlackBoard.SightRange = 8f;
        eyes.Update();
        Assert.False(Key(z, E_PropKey.SeeEnemy));
        Assert.NotNull(z.Memory.GetFact(E_EventTypes.EnemyLost));
    }

    /// <summary>
    /// Every case lies inside range and field of view, so the player is seen throughout and only
    /// LookingAtTarget varies. At 30 units an angle of 30 degrees passes and 40 does not; at 3
    /// units 45 still passes, while at 59 units even 12 is too much.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f, true)]
    [InlineData(30f, 40f, false)]
    [InlineData(3f, 45f, true)]
    [InlineData(59f, 12f, false)]
    public void LooksAtTargetWithinALimitNarrowingWithDistance(float distance, float angle, bool looking)
    {
        var (z, eyes) = Watcher();
        z.BlackBoard.SightRange = 60f;
        // the player is stood off the floor so the long distances fit; the eyes look, they do not walk
        Place(At(angle, distance));
        eyes.Update();
        Assert.True(Key(z, E_PropKey.SeeEnemy));
        Assert.Equal(looking, Key(z, E_PropKey.LookingAtTarget));
    }

    [Fact]
    public void AWallHidesNothingButStopsSpitsAndCharges()
    {
        // The wall stands at z = 5, between the zombie at the origin and the player at z = 9.
        var wall = (new Vector3(0, 1, 5), new Vector3(4, 3, 0.5f));
        var (z, eyes) = Watcher(wall);
        // Adds the skill to those the zombie already has, so that the Berserk key can become true
        // once the line is open. Without it the False below would say nothing about the wall.
        z.BlackBoard.MovementSkill |= F_MovementSkill.Berserk;
        Place(new Vector3(0, 0, 9));
        eyes.Update();
        Assert.True(Key(z, E_PropKey.SeeEnemy));
        Assert.True(Key(z, E_PropKey.EnemyLookingAtMe));
        Assert.True(Key(z, E_PropKey.AheadOfEnemy));
        Assert.False(Key(z, E_PropKey.InVomitRange));
        Assert.False(Key(z, E_PropKey.Berserk));

        // the same place in the open
        GameObject.Find("Wall")!.SetActive(false);
        eyes.Update();
        Assert.True(Key(z, E_PropKey.InVomitRange));
        Assert.True(Key(z, E_PropKey.Berserk));

        // close up: reach for a bite and a grapple; on an action point never
        Place(new Vector3(0, 0, 1.5f));
        eyes.Update();
        Assert.True(Key(z, E_PropKey.InWeaponRange) && Key(z, E_PropKey.InContestRange));
        Assert.False(Key(z, E_PropKey.InVomitRange));
        z.BlackBoard.ActionPointOn = true;
        eyes.Update();
        Assert.False(Key(z, E_PropKey.InWeaponRange) || Key(z, E_PropKey.InContestRange));
        // ActionPointOn is still set from the step before, so spitting is refused from here as
        // well.
        Place(new Vector3(0, 0, 6));
        eyes.Update();
        Assert.False(Key(z, E_PropKey.InVomitRange));
    }

    [Fact]
    public void WithoutAPlayerTheEyesWatchNobody()
    {
        Level();
        Rotmarch.Game.Player.Player.Instance = null;
        var z = Zombie(Vector3.Zero);
        var eyes = (SensorEyesAI)z.SensorsComponent!.Sensors[0]!;
        Assert.Null(eyes.MyEnemy);
        // Set by hand so that the False below proves Update cleared the key, not merely that
        // nobody had written it.
        z.WorldState.SetWSProperty(E_PropKey.SeeEnemy, true);
        eyes.Update();
        Assert.False(Key(z, E_PropKey.SeeEnemy));
        Assert.Null(eyes.CheckForDestructibleObject());
    }

    /// <summary>A live important obstacle with one free attack point, registered in a zone of the mission.</summary>
    private static DestructibleObject Obstacle(Vector3 at)
    {
        var mission = new GameObject("Mission").AddComponent<Mission>();
        mission.enabled = false;
        var zone = new GameObject("Zone").AddComponent<GameZone>();
        mission.CurrentGameZone = zone;
        var d = Rotmarch.Game.Tests.Damage.Destructibles.Make("Barricade", null, true, new[] { 100f }, new Vector3(-1f, 0, 0));
        d.transform.position = at;
        zone.RegisterImportantObject(d);
        return d;
    }

    /// <summary>
    /// The obstacle need not be strictly nearer than the enemy: standing 10 units away it is chosen
    /// over an enemy at 8, but not over one at 6. With the enemy at 1.5 units it is passed over
    /// too.
    /// </summary>
    [Theory]
    [InlineData(8f, false, true)]
    [InlineData(6f, false, false)]
    [InlineData(4f, false, true)]
    [InlineData(4f, true, false)]
    [InlineData(1.5f, false, false)]
    public void ObstacleIsChosenWhenNearerThanTheEnemyAndNotJustHurt(float enemyDistance, bool hurt, bool chosen)
    {
        var (z, eyes) = Watcher();
        var obstacle = Obstacle(new Vector3(0, 0, -10));
        // Only the unhurt case at 4 units moves the obstacle, to 5 units; the others leave it at
        // 10.
        if (enemyDistance == 4f && !hurt) obstacle.transform.position = new Vector3(0, 0, -5);
        Place(new Vector3(0, 0, enemyDistance));
        if (hurt) z.AddFactToMemory(E_EventTypes.EnemyInjuredMe, m_Player, 1f, 0f);

        Assert.Equal(chosen, ReferenceEquals(obstacle, eyes.CheckForDestructibleObject()));

        // Update has to publish the same decision that the direct call returned: the DestroyObject
        // key, and the obstacle itself or null on the blackboard.
        eyes.Update();
        Assert.Equal(chosen, Key(z, E_PropKey.DestroyObject));
        Assert.Equal(chosen ? obstacle : null, z.BlackBoard.ImportantObject);
    }

    [Fact]
    public void TakenOrBrokenObstaclesAreNotChosen()
    {
        var (z, eyes) = Watcher();
        var obstacle = Obstacle(new Vector3(0, 0, -10));
        // The same layout as the theory's first case, where the obstacle is chosen, so a null here
        // comes from the obstacle's own state.
        Place(new Vector3(0, 0, 8));
        obstacle.AttackPoints[0].RegisteredAgent = m_Player;
        Assert.Null(eyes.CheckForDestructibleObject());
        // The point is freed before the obstacle is broken, so that the second null is owed to the
        // damage alone.
        obstacle.AttackPoints[0].RegisteredAgent = null;
        obstacle.TakeDamage(null, 1000f);
        Assert.Null(eyes.CheckForDestructibleObject());
    }
}

public class SensorPositionTests : AgentWorld
{
    [Fact]
    public void SampleSeesTheEnemyOnlyWithAClearLineAllTheWayToHim()
    {
        // a wall behind the sample, away from the enemy, and one between the sample's reach and the enemy
        Level((new Vector3(0, 1, -4), new Vector3(6, 3, 0.5f)), (new Vector3(6, 1, 7), new Vector3(0.5f, 3, 3)));
        var enemy = PlayerAgent(new Vector3(0, 0, 8));
        var z = Zombie(Vector3.Zero);
        z.SensorsComponent!.enabled = false;
        var sensor = new SensorPosition(z);

        // open between the zombie and the enemy; the wall at z = -4 lies behind a sample the other way
        Assert.True(sensor.SeesFrom(new Vector3(0, 1.5f, -2), enemy));
        // a sample beside the second wall: its own short reach is clear, the way to the enemy is not
        Assert.False(sensor.SeesFrom(new Vector3(8, 1.5f, 7), enemy));

        // SensorPosition.Update checks its samples against this enemy.
        z.BlackBoard.DangerousEnemy = enemy;
        var recon = new AiRecon(z, 2, 2f);
        // Both samples start far away, so the positions checked below must have been written by
        // the sensor.
        foreach (var p in recon.Positions) p.Position = new Vector3(100, 0, 0);
        z.BlackBoard.AiRecon = recon;
        // One sample is refreshed per Update. Two calls serve both and bring PosIndex back to 0,
        // which is why a single further call below refreshes Positions[0].
        sensor.Update();
        sensor.Update();
        Assert.Equal(0, sensor.PosIndex);
        var east = recon.Positions[0];
        var west = recon.Positions[1];
        Assert.InRange(east.Position.X, 1.9f, 2.1f);
        Assert.InRange(west.Position.X, -2.1f, -1.9f);
        Assert.InRange(east.Distance, 1.9f, 2.1f);
        Assert.True(east.SeeEnemy && west.SeeEnemy);

        // the enemy steps behind the second wall: the next refresh of a moved sample sees him no more
        enemy.Transform.position = new Vector3(9, 0, 7);
        // Puts the first sample at about (3, 4) on the floor plane. Its line to the enemy at (9,
        // 7) reaches x = 6 at z = 5.5, where the second wall begins.
        z.Transform.position = new Vector3(1, 0, 4);
        // The navigation agent is warped along with the transform so that both agree on where the
        // zombie stands.
        z.NavMeshAgent!.Warp(z.Transform.position);
        sensor.Update();
        Assert.InRange(recon.Positions[0].Position.X, 2.9f, 3.1f);
        Assert.False(recon.Positions[0].SeeEnemy);
    }
}
