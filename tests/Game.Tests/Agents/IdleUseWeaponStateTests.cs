/*
 * Drives the player's animation machine through its standing, scripted clip, object use, item use
 * and weapon change states. A test hands the player an action with Give, takes the state the
 * machine is then in, and lets frames pass with RunFor, Host.Run or Host.RunUntil. It then checks
 * both ends: the action must be finished or failed, and the machine must be back in the expected
 * state. Expected times are mostly worked out from the clip lengths through Length, so they follow
 * the clips.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Agents;

/// <summary>Standing, scripted clips, items and weapon changes of the player's machine.</summary>
public class IdleUseWeaponStateTests : AgentWorld
{
    /// <summary>
    /// timeScale is static and one test lowers it to 0.5; left like that, it would slow the tests
    /// that come after.
    /// </summary>
    public override void Dispose()
    {
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// Also makes the new weapon the current one, so with several calls the last weapon added is
    /// the one in hand.
    /// </summary>
    private static WeaponBase Weapon(AgentHuman p, E_WeaponID id, int clip, int reserve)
    {
        var weapons = p.WeaponComponent!;
        var w = new GameObject("Weapon" + id).AddComponent<WeaponBase>();
        w.Settings = new WeaponSettings { ID = id };
        w.SetAmmo(clip, reserve);
        weapons.Weapons[id] = w;
        weapons.CurrentWeapon = id;
        return w;
    }

    private float Length(AgentHuman a, string clip) => a.Animation![clip]!.length;

    [Fact]
    public void A_fire_request_is_held_for_half_the_fire_clip_and_a_second_one_ends_the_first()
    {
        Level();
        var p = PlayerAgent(Vector3.Zero);
        var first = Give<AgentActionAttack>(p, AgentActionFactory.E_Type.Attack);
        var idle = Assert.IsType<AnimStateIdle>(p.AnimComponent!.CurrentAnimState);
        Assert.True(first.IsActive());
        Assert.Equal(Now + Length(p, "Fire") * 0.5f, idle.TimeToFinishWeaponAction, 3);
        // Arrives while the first request is still being held, which is what forces the idle state
        // to end the first early.
        var second = Give<AgentActionAttack>(p, AgentActionFactory.E_Type.Attack);
        Assert.False(first.IsActive());
        Assert.Same(second, idle.WeaponAction);
        RunFor(Length(p, "Fire") * 0.5f + 0.05f);
        Assert.Null(idle.WeaponAction);
        Assert.False(second.IsActive());
    }

    [Fact]
    public void The_players_reload_ends_at_once_while_the_weapon_stays_busy_for_the_clip()
    {
        Level();
        var p = PlayerAgent(Vector3.Zero);
        var gun = Weapon(p, E_WeaponID.Colt1911, 2, 30);
        var reload = Give<AgentActionReload>(p, AgentActionFactory.E_Type.Reload);
        var idle = Assert.IsType<AnimStateIdle>(p.AnimComponent!.CurrentAnimState);
        Assert.Same(reload, idle.ReloadAction);
        // The action is held for only 0.1 s, but the weapon's busy time follows the clip. The 0.15
        // s run below lands between the two ends.
        Assert.Equal(Now + 0.1f, idle.TimeToFinishReloadAction, 3);
        Assert.True(gun.IsBusy());
        RunFor(0.15f);
        Assert.Null(idle.ReloadAction);
        Assert.False(reload.IsActive());
        Assert.True(gun.IsBusy());
        // Comes on top of the 0.15 s already run, so the whole clip has passed with some slack.
        RunFor(Length(p, "Reload"));
        Assert.False(gun.IsBusy());
    }

    [Theory]
    [InlineData(10f, 5f, 5f, 0.5f)]       // turning 5 degrees left of the view: half the turning clip
    [InlineData(10f, 9.5f, 0.5f, 0.05f)]  // half a degree: below the threshold, stopped
    [InlineData(350f, 10f, -20f, 1f)]     // across north
    [InlineData(10f, 350f, 20f, 1f)]
    [InlineData(90f, 90f, 0f, 0f)]
    public void Turning_the_view_blends_the_turning_clip_by_the_angle(float body, float view, float angle, float weight)
    {
        // The angle is body minus view, wrapped to the short way round: 350 - 10 = 340 becomes
        // -20, and 10 - 350 = -340 becomes 20.
        Assert.Equal(angle, AnimStateIdle.TurnAngle(body, view), 3);
        // The rows fit the size of the angle over 10 degrees, capped at 1: 5 gives 0.5, 0.5 gives
        // 0.05, and 20 gives 1 whatever its sign.
        Assert.Equal(weight, AnimStateIdle.TurnWeight(angle), 3);
    }

    [Fact]
    public void The_player_standing_while_the_view_turns_blends_a_turning_clip()
    {
        Level();
        var p = PlayerAgent(Vector3.Zero);
        p.BodyComponent!.enabled = false;   // the body holds still; only the view turns
        p.BlackBoard.Desires.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 5f * MathF.PI / 180f);
        Host.Run(20);
        // Takes whichever strafe clip is running, so the test doesn't depend on the side; the next
        // check fails if neither is enabled.
        var turning = p.Animation!["StrafeL"]!.enabled ? p.Animation["StrafeL"]! : p.Animation["StrafeR"]!;
        Assert.True(turning.enabled);
        Assert.Equal(0.5f, turning.weight, 1);
    }

    [Fact]
    public void A_looping_scripted_clip_holds_the_state_until_another_action_replaces_it()
    {
        Level();
        var p = PlayerAgent(Vector3.Zero);
        var loop = Give<AgentActionPlayAnim>(p, AgentActionFactory.E_Type.PlayAnim, a => a.AnimName = "Idle");
        Assert.Equal(WrapMode.Loop, p.Animation!["Idle"]!.wrapMode);
        // A looping clip has no end of its own, so the state must still be there after 3 s and
        // leave only for the new action.
        RunFor(3f);
        Assert.IsType<AnimStatePlayAnim>(p.AnimComponent!.CurrentAnimState);
        Give<AgentActionIdle>(p, AgentActionFactory.E_Type.Idle);
        Assert.IsType<AnimStateIdle>(p.AnimComponent.CurrentAnimState);
        Assert.False(loop.IsActive());

        var nameless = Give<AgentActionPlayAnim>(p, AgentActionFactory.E_Type.PlayAnim, a => a.AnimName = "");
        Assert.True(nameless.IsFailed());
    }

    [Fact]
    public void Using_an_object_steps_onto_its_entry_plays_the_users_clip_and_waits_for_the_object()
    {
        Level();
        var p = PlayerAgent(Vector3.Zero);
        var entry = new GameObject("Entry").transform;
        entry.position = new Vector3(0.5f, 0f, 0.5f);
        entry.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var lever = new GameObject("Lever").AddComponent<Rotmarch.Game.Core.InteractionObjectUse>();
        lever.EntryTransform = entry;
        // Shares its name with one of the player's own clips, which is how the IsPlaying check
        // below finds it.
        lever.UserAnimationClip = new AnimationClip { name = "Reload", length = 1f };
        var use = Give<AgentActionUse>(p, AgentActionFactory.E_Type.Use, a => a.InterObj = lever);
        var state = Assert.IsType<AnimStateUse>(p.AnimComponent!.CurrentAnimState);
        Assert.True(p.BlackBoard.BusyAction);
        RunFor(0.3f);
        Assert.Equal(AnimStateUse.E_State.E_USING, state.State);
        // Both heights are set to 0, so only the distance on the ground counts.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 0.5f), new Vector3(p.Position.X, 0f, p.Position.Z)) < 0.1f, "at " + p.Position);
        Assert.Equal(90f, AgentMath.Yaw(p.BlackBoard.Desires.Rotation), 1);
        Assert.True(p.Animation!.IsPlaying("Reload"));
        // a second use is refused, and the machine starts the use over
        var second = Give<AgentActionUse>(p, AgentActionFactory.E_Type.Use, a => a.InterObj = lever);
        Assert.True(second.IsFailed());
        Assert.False(use.IsActive());
        // Neither action is running now, yet the state goes on: the machine must restart the same
        // object instead of making a new one or falling back to idle.
        Assert.Same(state, p.AnimComponent.CurrentAnimState);
        // The 1 s clip began again with the second request, so the wait is measured from there and
        // not from the first use.
        RunFor(1.2f);
        Assert.IsType<AnimStateIdle>(p.AnimComponent.CurrentAnimState);
        Assert.False(p.BlackBoard.BusyAction);
    }

    [Fact]
    public void An_item_use_lowers_throws_once_at_its_moment_and_raises_again()
    {
        Level();
        var p = PlayerAgent(Vector3.Zero);
        Weapon(p, E_WeaponID.Colt1911, 7, 30);
        // The action names no item; the gadget is read from the desires, so it must be set before
        // the action is given.
        p.BlackBoard.Desires.Gadget = E_ItemID.GrenadeFrag;
        var use = Give<AgentActionUseItem>(p, AgentActionFactory.E_Type.UseItem);
        var state = Assert.IsType<AnimStateUseItem>(p.AnimComponent!.CurrentAnimState);
        Assert.True(p.BlackBoard.BusyAction);
        var phases = new List<AnimStateUseItem.E_State>();
        int flips = 0;
        bool thrown = false;
        // The condition is also the probe: on each check it notes a new phase and any change of
        // Throw, and it ends the run once the machine is idle. The 600 limits the run if that
        // never happens.
        Host.RunUntil(() =>
        {
            if (phases.Count == 0 || phases[^1] != state.State) phases.Add(state.State);
            if (use.Throw != thrown)
            {
                // Counts changes in both directions, so a Throw that was set and then cleared
                // again would give 2 and fail.
                flips++;
                thrown = use.Throw;
                Assert.True(Now >= state.ThrowTime - 1e-4f);
            }
            return p.AnimComponent.CurrentAnimState is AnimStateIdle;
        }, 600);
        Assert.Equal(new[] { AnimStateUseItem.E_State.Disarm, AnimStateUseItem.E_State.Use, AnimStateUseItem.E_State.Arm }, phases);
        Assert.Equal(1, flips);
        Assert.False(p.BlackBoard.BusyAction);
        Assert.False(use.IsActive());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_weapon_change_switches_weapons_in_the_same_real_time_at_any_time_scale(float scale)
    {
        Level();
        var p = PlayerAgent(Vector3.Zero);
        Weapon(p, E_WeaponID.M4, 30, 90);
        // Added last, so the Colt is in hand and the change to the M4 is a real one.
        Weapon(p, E_WeaponID.Colt1911, 7, 30);
        Time.timeScale = scale;
        // Measured on the unscaled clock, since at a scale of 0.5 game time would show only half
        // the real duration and the two rows could not share one expectation.
        float start = Time.unscaledTime;
        var change = Give<AgentActionWeaponChange>(p, AgentActionFactory.E_Type.WeaponChange, a => a.NewWeapon = E_WeaponID.M4);
        var state = Assert.IsType<AnimStateWeaponChange>(p.AnimComponent!.CurrentAnimState);
        Host.RunUntil(() => p.AnimComponent.CurrentAnimState is AnimStateIdle, 600);
        float took = Time.unscaledTime - start;
        Assert.Equal(E_WeaponID.M4, p.WeaponComponent!.CurrentWeapon);
        Assert.False(change.IsActive());
        // Both clips in full plus a net 0.1 s, with no time scale in the sum. The range below
        // allows for the change ending on a frame boundary.
        float expected = 0.2f + Length(p, "Disarm") + Length(p, "Arm") - 0.1f;
        Assert.InRange(took, expected - 0.05f, expected + 0.1f);
        // The state object is still readable after the machine has left it, and it must have
        // reached its Show phase.
        Assert.Equal(AnimStateWeaponChange.E_State.Show, state.State);
    }
}
