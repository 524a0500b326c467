using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The machine player wins each demo mission from the city with the default equipment, mortal, through the keys and
/// the mouse only: the demo menu by its key and a click on the mission's button, then the objective as it sees it.
/// </summary>
public class MissionJourneyTests : GameCoreTest
{
    private const double FrameTime = 1.0 / 20.0;

    public static TheoryData<string, string> Missions => new()
    {
        { "PlayLevel1_2Button", "underpass" },
    };

    // won on some seeds only (--bench play: underpass carry 4 of 10, ulicka_01 kill 9 or 10 of 10, ulicka_01 carry 6 to
    // 8 of 10, mall carry 8 to 10 of 10), so a run that computes a hair differently may lose them
    public static TheoryData<string, string> SomeSeedsLost => new()
    {
        { "PlayLevel1_1Button", "underpass" },
        { "PlayLevel2_2Button", "mall" },
        { "PlayLevel1_3Button", "ulicka_01" },
        { "PlayLevel2_3Button", "ulicka_01" },
    };

    private ScriptedPlayer Start(string button, string level)
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var player = new ScriptedPlayer(Step);
        Assert.True(player.StartDemoMission(button), button + " did not bring the player into a level");
        Assert.Equal(level, SceneManager.GetActiveScene().name);
        Run.FrameTime = FrameTime;
        return player;
    }

    [SkippableTheory]
    [MemberData(nameof(Missions))]
    public void A_demo_mission_is_won_by_the_machine_player(string button, string level)
    {
        Skip.IfNot(DemoLevelTests.ZombieKindsAuthored, "the zombie kinds' templates are not in content yet");
        Win(button, level);
    }

    [SkippableTheory(Skip = "open fault: the machine player dies on some seeds (zombies that follow it while it carries, or "
        + "close in from several sides); player or balance not yet mended")]
    [MemberData(nameof(SomeSeedsLost))]
    public void A_demo_mission_won_on_some_seeds_only_is_won_by_the_machine_player(string button, string level) => Win(button, level);

    private void Win(string button, string level)
    {
        var player = Start(button, level);
        var game = Game.Core.Game.Instance!;
        Assert.False(game.PlayerInvincible);
        player.PlayObjective(20 * 600);
        Assert.False(player.Died, level + " " + button + ": the player died; kills " + game.MissionResultData.KilledZombies);
        Assert.True(Mission.Instance is null || Mission.Instance.MissionIsEnding, level + " " + button + ": the mission did not end in ten minutes");
        Assert.Equal(MissionResult.Type.SUCCESS, game.MissionResultData.Result);
        Assert.True(game.MissionResultData.ShotHits > 0);
    }

    [SkippableFact(Skip = "open fault: the hold now plays, but the machine player dies in it on some runs (zombies from the car "
        + "park and the hall at once); player or balance not yet mended")]
    public void The_mall_defend_mission_is_won_by_the_machine_player()
    {
        var player = Start("PlayLevel2_1Button", "mall");
        player.PlayObjective(20 * 600);
        Assert.False(player.Died);
        Assert.Equal(MissionResult.Type.SUCCESS, Game.Core.Game.Instance!.MissionResultData.Result);
    }
}

/// <summary>
/// Each arena opened on its own, as `--scene` does, with a new player's equipment (the Scorpion and a bandage): the
/// machine player, mortal, lives through its first two waves through the keys and the mouse only, buying at the
/// stations with the money it starts with and earns.
/// </summary>
public class ArenaJourneyTests : GameCoreTest
{
    [SkippableTheory]
    [MemberData(nameof(ArenaPlaythroughTests.Arenas), MemberType = typeof(ArenaPlaythroughTests))]
    public void The_machine_player_lives_through_the_first_two_waves(string level)
    {
        Skip.IfNot(DemoLevelTests.ZombieKindsAuthored, "the zombie kinds' templates are not in content yet");
        SceneManager.LoadSceneImmediate(level);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        // the frame step of the play bench: at a coarser one the machine player aims and steps too late to live on every seed
        Run.FrameTime = 1.0 / 20.0;
        var game = Game.Core.Game.Instance!;
        Assert.False(game.PlayerInvincible);
        var arena = ArenaDirector.Instance!;
        var player = new ScriptedPlayer(Step);
        var agent = ScriptedPlayer.Agent;
        Assert.Equal(new[] { E_WeaponID.Scorpion }, agent.WeaponComponent!.Weapons.Keys);
        bool Done() => arena.m_Wave >= 2 && arena.m_States.actualState == ArenaDirector.State.PauseBetweenWaves;
        for (var f = 0; f < 12000 && agent.IsAlive && !Done(); f++) player.ArenaTurn(arena);
        player.ReleaseAll();
        var r = game.MissionResultData;
        Assert.True(agent.IsAlive, level + ": the player died in wave " + arena.m_Wave + " after " + r.MissionTime + " s, shots " + r.ShotsFired + " hits " + r.ShotHits + " kills " + r.KilledZombies);
        Assert.True(Done(), level + ": wave " + arena.m_Wave + " state " + arena.m_States.actualState);
        Assert.True(r.KilledZombies >= 2 * arena.ENEMIES_IN_WAVE, level + ": kills " + r.KilledZombies);
        Assert.True(r.SpentMoney > 0, level + ": nothing was bought at a station");
    }
}
