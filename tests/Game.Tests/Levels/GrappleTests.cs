using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>A zombie of the underpass grabs the player from behind; the player fights it off with the mouse and keys, or is bitten.</summary>
public class GrappleTests : GameCoreTest
{
    private static ScriptedInput Script => ScriptedInput.Current;

    private static AgentHuman Player => Rotmarch.Game.Player.Player.Instance!.Owner!;

    private static HudContest Contest => GuiHUD.hudContest!;

    /// <summary>The underpass's kill mission with one grabbing zombie left in it and no more coming.</summary>
    private AgentHuman StartWithOneGrabber()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Game.Core.Game.Instance!;
        game.StandaloneMission = false;
        game.MissionType = E_MissionType.KillZombies;
        game.MissionSubtype = "GamePlay1";
        // out of season: no zombie comes masked, and a masked one would never grab
        game.SetSeasonFlags(new DateTime(2026, 7, 1));
        ClearLog();
        game.LoadLevel("underpass");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        // playing: the cursor is held for the mouse look, as it is when a zombie comes from behind
        Assert.True(StepUntil(() => Cursor.lockState == CursorLockMode.Locked && ZKGuiManager.Instance is { FadeState: ZKGuiManager.E_Fading.None }, 300));
        AgentHuman? grabber = null;
        Assert.True(StepUntil(() => (grabber = Zombies().FirstOrDefault(z => z.EnemyComponent is { CanDoContest: true })) is not null, 3000),
            "no zombie that can grab came");
        SpawnManager.Instance!.StopSpawning();
        foreach (var z in Zombies())
            if (!ReferenceEquals(z, grabber)) z.gameObject.SetActive(false);
        return grabber!;
    }

    private static IEnumerable<AgentHuman> Zombies() =>
        EngineObject.FindObjectsOfType<AgentHuman>().Where(a => !a.IsPlayer && a.IsAlive && a.gameObject.activeInHierarchy);

    /// <summary>Puts the zombie close behind the player, facing his back.</summary>
    private static void PlaceBehind(AgentHuman zombie)
    {
        var p = Player.Position;
        var f = Player.Forward;
        f.Y = 0f;
        f = Vector3.Normalize(f);
        zombie.NavMeshAgent?.Warp(p - f * 1.4f);
        zombie.transform.position = p - f * 1.4f;
        zombie.transform.rotation = QuaternionUtil.LookRotation(f, Vector3.UnitY);
        zombie.BlackBoard.Desires.Rotation = zombie.transform.rotation;
    }

    /// <summary>Keeps the zombie behind the player (who may still be turning) until it grabs him.</summary>
    private bool GrabbedWithin(AgentHuman zombie, float seconds)
    {
        var frames = 0;
        return StepUntil(() =>
        {
            if (frames++ % 15 == 0 && !zombie.IsInContest) PlaceBehind(zombie);
            return Contest.m_ContestState == HudContest.ContestState.InProgress && Player.IsInContest;
        }, (int)(seconds * 60));
    }

    [SkippableFact]
    public void A_grab_from_behind_is_thrown_off_by_keying_the_buttons_in_turn()
    {
        Skip.IfNot(DemoLevelTests.ZombieKindsAuthored, "the zombie kinds' templates are not in content yet");
        var zombie = StartWithOneGrabber();
        Assert.True(GrabbedWithin(zombie, 8f), "the zombie behind the player did not grab him");
        var health = Player.BlackBoard.Health;
        var kills = Game.Core.Game.Instance!.MissionResultData.KilledZombies;

        // the due buttons with their digit keys, the last with the action key
        var taps = 0;
        Assert.Equal(CursorLockMode.None, Cursor.lockState);   // free for clicking the buttons
        Assert.True(StepUntil(() =>
        {
            if (Contest.m_ContestState != HudContest.ContestState.InProgress) return true;
            var due = Contest.m_Contest.FirstOrDefault(e => e.ShouldBePressed && e.Active);
            if (due is null) return false;
            Script.TapKey(++taps == 5 ? KeyCode.E : KeyCode.Alpha0 + due.TrueIndex);
            return false;
        }, 600));
        Assert.True(StepUntil(() => !zombie.IsAlive, 120), "the zombie outlived the taps");
        Assert.Equal(5, taps);
        Assert.Equal(health, Player.BlackBoard.Health);
        Assert.Equal(kills + 1, Game.Core.Game.Instance!.MissionResultData.KilledZombies);

        // the player is let go: input, the weapon and the held cursor come back
        Assert.True(StepUntil(() => !Player.IsInContest && !Player.BlackBoard.BusyAction, 300));
        Assert.True(StepUntil(() => Cursor.lockState == CursorLockMode.Locked, 60));
        Assert.Equal(HudContest.ContestState.Inactive, Contest.m_ContestState);
        Assert.DoesNotContain(Log, l => l.Contains("unknow state", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void An_untapped_grab_bites_once_and_no_new_grab_comes_for_ten_seconds()
    {
        Skip.IfNot(DemoLevelTests.ZombieKindsAuthored, "the zombie kinds' templates are not in content yet");
        var zombie = StartWithOneGrabber();
        zombie.BlackBoard.AttackSetup.MeleeAttackDamage = 13f;
        Assert.True(GrabbedWithin(zombie, 8f), "the zombie behind the player did not grab him");
        var health = Player.BlackBoard.Health;

        Assert.True(StepUntil(() => Contest.m_ContestState != HudContest.ContestState.InProgress, 300), "the buttons never ran out");
        Assert.True(StepUntil(() => Player.BlackBoard.Health < health, 30), "the zombie's win did not bite");
        Assert.Equal(health - 13f, Player.BlackBoard.Health);
        Assert.True(zombie.IsAlive);
        Assert.True(StepUntil(() => !Player.IsInContest && !Player.BlackBoard.BusyAction, 300), "the player was not let go");
        var released = LevelTime.Now;

        // the same zombie behind him again: no grab until the cooldown is over
        zombie.BlackBoard.AttackSetup.MeleeAttackDamage = 0.01f;
        PlaceBehind(zombie);
        Assert.False(StepUntil(() => Player.IsInContest || LevelTime.Now > released + 9f, 900) && Player.IsInContest,
            "grabbed again within the cooldown at " + (LevelTime.Now - released) + " allow " + (Player.BlackBoard.ContestAllowNextTime - released));
        Assert.True(LevelTime.Now <= released + 10f);
        Assert.False(zombie.CanDoContest(Player, true));
        // once it is over the zombie may grab again (whether it wants to is its rage's business)
        Assert.True(StepUntil(() => LevelTime.Now > released + 10.2f, 120));
        PlaceBehind(zombie);
        Assert.True(StepUntil(() => zombie.CanDoContest(Player, true) || Player.IsInContest, 60), "still barred after the cooldown");
    }
}
