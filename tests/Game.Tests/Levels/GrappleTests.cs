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
        // out of season: no zombie comes masked, and a masked one would never grab
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1", game => game.SetSeasonFlags(new DateTime(2026, 7, 1)));
        // playing: the cursor is held for the mouse look, as it is when a zombie comes from behind
        UntilPlaying();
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

    [Fact]
    public void A_grab_from_behind_is_thrown_off_by_keying_the_buttons_in_turn()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        var zombie = StartWithOneGrabber();
        Assert.True(GrabbedWithin(zombie, 8f), "the zombie behind the player did not grab him");
        var health = Player.BlackBoard.Health;
        var kills = Game.Core.Game.Instance!.MissionResultData.KilledZombies;
        // in his face the whole body, every part it is built of, draws first-person (never sinking into the view)
        Assert.True(zombie.LodRenderers.Length > 5, "the zombie's body parts were not found: " + string.Join(", ", zombie.LodRenderers.Select(r => r.name)) + " of " + string.Join(", ", zombie.GetComponentsInChildren<Renderer>(true).Select(r => r.name)));
        Assert.All(zombie.LodRenderers, r => Assert.Equal(1f, r.sharedMaterial!.GetVector(AgentHuman.SHADER_PARAMS).Y));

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

        // dead and out of his face: the parts are back to the world's layer in their own colours
        Assert.True(StepUntil(() => zombie.LodRenderers.All(r => !r.sharedMaterial!.HasProperty(AgentHuman.SHADER_PARAMS)
            || r.sharedMaterial.GetVector(AgentHuman.SHADER_PARAMS).Y == 0f), 300), "the body stayed first-person");

        // the player is let go: input, the weapon and the held cursor come back
        Assert.True(StepUntil(() => !Player.IsInContest && !Player.BlackBoard.BusyAction, 300));
        Assert.True(StepUntil(() => Cursor.lockState == CursorLockMode.Locked, 60));
        Assert.Equal(HudContest.ContestState.Inactive, Contest.m_ContestState);
        Assert.DoesNotContain(Log, l => l.Contains("unknow state", StringComparison.Ordinal));
    }

    [Fact]
    public void An_untapped_grab_bites_once_and_no_new_grab_comes_for_ten_seconds()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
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

    [Fact]
    public void A_second_grab_of_the_same_zombie_allocates_nothing_from_its_hold_to_the_body_out_of_his_face()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        var zombie = StartWithOneGrabber();
        // a bite too weak to kill, so the same zombie can grab twice
        zombie.BlackBoard.AttackSetup.MeleeAttackDamage = 0.01f;
        var first = GrabToTheEnd(zombie, out _);
        Assert.True(first > 0, "the first grab did not run");
        // the cooldown over, it grabs again: its materials, routines, waits, tap targets and clips are the first grab's
        Assert.True(StepUntil(() => LevelTime.Now > Player.BlackBoard.ContestAllowNextTime + 0.2f, 900));
        var frames = GrabToTheEnd(zombie, out var allocating);
        Assert.True(frames > 60, "the second grab did not run");
        Assert.True(allocating.Count == 0, string.Join("; ", allocating));
    }

    /// <summary>
    /// Lets the zombie grab the player, leaves the buttons untapped until it bites, and steps on until its body draws
    /// in the world's layer again (the flag goes off after the bite's delay). The frames counted are the grab's own,
    /// every one of them: from the frame the zombie takes hold (its plan's start, the clips put on the contest's layer)
    /// to the one that puts the flag back; those that allocate are listed.
    /// </summary>
    private int GrabToTheEnd(AgentHuman zombie, out List<string> allocating)
    {
        var found = new List<string>();
        allocating = found;
        var frames = 0;
        var waited = 0;
        var seenOn = false;
        for (var i = 0; i < 1600; i++)
        {
            // kept behind the player (who may still be turning) until it takes hold; the placing is not counted
            if (frames == 0 && waited++ % 15 == 0 && !zombie.IsInContest) PlaceBehind(zombie);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frames == 0 && !zombie.IsInContest && !Player.IsInContest) continue;
            frames++;
            if (bytes != 0) found.Add($"frame {frames} of the grab ({Contest.m_ContestState}, in contest {Player.IsInContest}): {bytes} B");
            var on = zombie.LodRenderers.Any(r => r.sharedMaterial is { } m && m.HasProperty(AgentHuman.SHADER_PARAMS) && m.GetVector(AgentHuman.SHADER_PARAMS).Y == 1f);
            seenOn |= on;
            if (seenOn && !on && !Player.IsInContest) return frames;
        }
        Assert.Fail(frames == 0 ? "the zombie behind the player did not grab him" : "the body stayed first-person");
        return frames;
    }

    [Fact]
    public void A_player_reloading_is_not_grabbed()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        var zombie = StartWithOneGrabber();
        var weapon = Player.WeaponComponent!.GetCurrentWeapon()!;
        // a few rounds into the ground ahead, then R
        var aim = new ScriptedPlayer(Step);
        var ahead = Player.Position + Player.Forward * 3f;
        Assert.True(StepUntil(() => aim.Aim(ahead) < 2f, 120), "the view did not turn to the ground");
        Script.SetMouseButton(0, true);
        Assert.True(StepUntil(() => !weapon.IsFullyLoaded, 60), "the weapon did not fire");
        Script.SetMouseButton(0, false);
        Step();
        Script.TapKey(KeyCode.R);
        Assert.True(StepUntil(() => weapon.IsBusy(), 10), "the reload did not start");
        var frames = 0;
        var busyFrames = 0;
        var inReach = 0;
        while (weapon.IsBusy() && frames++ < 600)
        {
            if (frames % 15 == 1) PlaceBehind(zombie);
            Step();
            busyFrames++;
            Assert.False(Player.IsInContest, "grabbed while reloading, " + busyFrames + " frames into the reload");
            if (zombie.WorldState.GetWSProperty(E_PropKey.InContestRange)?.GetBool() == true) inReach++;
        }
        Assert.True(busyFrames > 30, "the reload was too short to tell");
        // it was the weapon that kept him free: the zombie stood within its reach of him, behind his back
        Assert.True(inReach > 0, "the zombie never came within its grabbing reach during the reload");
    }
}
