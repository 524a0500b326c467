using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// A level opened on its own, as `--scene` does, starts again by itself when its mission ends: the restarted level
/// plays as a fresh one, with zombies coming again that the player's shots kill.
/// </summary>
public class StandaloneRestartTests : GameCoreTest
{
    private const double FrameTime = 1.0 / 20.0;

    private ScriptedPlayer Open(string level)
    {
        SceneManager.LoadSceneImmediate(level);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        Run.FrameTime = FrameTime;
        Assert.False(Game.Core.Game.Instance!.PlayerInvincible);
        return new ScriptedPlayer(Step);
    }

    /// <summary>Steps through the end and the restart until a player stands in the level again.</summary>
    private void AwaitRestart(string level)
    {
        var gone = false;
        Assert.True(StepUntil(() =>
        {
            gone |= Rotmarch.Game.Player.Player.Instance is null;
            return gone && Mission.Instance is { MissionIsEnding: false } && Rotmarch.Game.Player.Player.Instance is { Owner.IsAlive: true };
        }, 20 * 60), "the level did not start again within a minute");
        Assert.Equal(level, SceneManager.GetActiveScene().name);
        Assert.Equal(0, Game.Core.Game.Instance!.MissionResultData.KilledZombies);
        Step();
    }

    /// <summary>After the restart zombies come again within a minute, and the player's fire kills one.</summary>
    private void ZombiesComeAndDie(ScriptedPlayer player, string what)
    {
        var game = Game.Core.Game.Instance!;
        var r = game.MissionResultData;
        Assert.NotEqual(MissionResult.Type.SUCCESS, r.Result);
        Assert.True(StepUntil(() => ScriptedPlayer.NearestZombie() is not null, 20 * 60), what + ": no zombie came within a minute of the restart");
        var kills = r.KilledZombies;
        for (var f = 0; f < 20 * 90 && r.KilledZombies == kills && ScriptedPlayer.Agent.IsAlive; f++) player.FightNearest();
        player.ReleaseAll();
        Assert.True(r.KilledZombies > kills, what + ": no zombie was killed after the restart; shots " + r.ShotsFired + " hits " + r.ShotHits);
    }

    [Fact]
    public void A_won_underpass_starts_again_fresh_and_its_zombies_come_and_die()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        var player = Open("underpass");
        player.PlayObjective(20 * 600);
        Assert.False(player.Died);
        var game = Game.Core.Game.Instance!;
        Assert.Equal(MissionResult.Type.SUCCESS, game.MissionResultData.Result);
        AwaitRestart("underpass");
        ZombiesComeAndDie(player, "after the win");
    }

    [Fact]
    public void An_underpass_whose_player_was_killed_starts_again_fresh_and_its_zombies_come_and_die()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        var player = Open("underpass");
        var game = Game.Core.Game.Instance!;
        // the player stands still with his hands off the keys until the zombies have killed him
        Assert.True(StepUntil(() => Mission.Instance is { MissionIsEnding: true }, 20 * 600), "the zombies did not kill a player who stood still");
        Assert.False(ScriptedPlayer.Agent.IsAlive);
        Assert.Equal(MissionResult.Type.FAIL, game.MissionResultData.Result);
        AwaitRestart("underpass");
        ZombiesComeAndDie(player, "after the death");
    }
}
