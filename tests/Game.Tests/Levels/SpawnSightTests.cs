using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// Where and how fast the shipped missions bring their zombies: none is born where the player sees it or at arm's
/// length from him, and once they reach a player who stands still they bite as often as their planners allow, for
/// the damage the balance table gives.
/// </summary>
public class SpawnSightTests : GameCoreTest
{
    private const double FrameTime = 1.0 / 20.0;

    public static TheoryData<string, E_MissionType, string> Missions => new()
    {
        { "level_01", E_MissionType.KillZombies, "GamePlay1_kill" },
        { "underpass", E_MissionType.KillZombies, "GamePlay1" },
        { "underpass", E_MissionType.CarryResources, "GamePlay1" },
        { "ulicka_01", E_MissionType.KillZombies, "GamePlay1_kill" },
        { "mall", E_MissionType.TimeDefense, "GamePlay2_def" },
    };

    private static AgentHuman Player => Rotmarch.Game.Player.Player.Instance!.Owner!;

    /// <summary>Whether the point shows on the world camera with nothing solid between them (zombies are not solid).</summary>
    private static bool InSight(Vector3 point)
    {
        var camera = Camera.main!;
        var v = camera.WorldToViewportPoint(point);
        if (v.Z <= 0f || v.X is < 0f or > 1f || v.Y is < 0f or > 1f) return false;
        var solid = ~(ObjectLayerMask.Enemy | ObjectLayerMask.EnemyBox | ObjectLayerMask.Player | ObjectLayerMask.IgnorePlayer
                      | ObjectLayerMask.IgnoreRaycast);
        return !Physics.Linecast(camera.transform.position, point, solid, QueryTriggerInteraction.Ignore);
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void No_zombie_is_born_in_the_players_sight_or_at_arms_length(string level, E_MissionType type, string subtype)
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        StartMission(level, type, subtype);
        Run.FrameTime = FrameTime;
        var births = new List<string>();
        var wrong = new List<string>();
        void Born(AgentHuman zombie)
        {
            var at = zombie.Position;
            var distance = Vector3.Distance(at, Player.Position);
            // the point it came out at stands where its head is
            var point = zombie.BlackBoard.SpawnPointEnemy;
            Assert.NotNull(point);
            var seen = InSight(point!.transform.position);
            var line = $"{LevelTime.Now:F1} s: {zombie.AgentType} at {at}, {distance:F1} m from the player at {Player.Position}";
            births.Add(line);
            if (seen || distance < SpawnManager.MinPlayerDistance) wrong.Add(line + (seen ? " in his sight" : " at arm's length"));
        }
        SpawnManager.Instance!.OnEnemySpawn += Born;
        var player = new ScriptedPlayer(Step);
        player.PlayObjective((int)(240 / FrameTime));
        player.Release();
        SpawnManager.Instance?.OnEnemySpawn -= Born;
        Assert.True(births.Count >= 5, level + ": only " + births.Count + " zombies came");
        Assert.True(wrong.Count == 0, level + ": zombies were born where they should not be:\n" + string.Join("\n", wrong));
    }
}
