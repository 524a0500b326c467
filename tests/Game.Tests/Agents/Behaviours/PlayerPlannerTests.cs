/*
 * Checks the player's goals and actions at planner level, with no animation behind them. Player
 * builds the agent, a test raises a request by setting a world state key, and Tick lets the goal
 * manager plan. The agent actions raised are collected in Raised, and the test plays the
 * animation's part by calling SetSuccess or SetFailed on them. Time moves only when a test adds to
 * Now.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Agents;

public class PlayerPlannerTests : BehaviourFixture
{
    private static readonly E_GOAPAction[] Actions =
    {
        E_GOAPAction.Goto, E_GOAPAction.Move, E_GOAPAction.Use, E_GOAPAction.WeaponReload, E_GOAPAction.WeaponChange, E_GOAPAction.UseGadget,
    };

    private static readonly E_GOAPGoals[] Goals =
    {
        E_GOAPGoals.Move, E_GOAPGoals.UseWorldObject, E_GOAPGoals.WeaponReload, E_GOAPGoals.WeaponChange, E_GOAPGoals.UseGadget,
    };

    /// <summary>
    /// Filled by Player, so it may be used only after that call.
    /// </summary>
    private WeaponBase m_Weapon = null!;

    /// <summary>The player's agent with its planner and one pistol of 10 rounds a clip.</summary>
    private AgentHuman Player(int clip, int reserve)
    {
        // The fixture's zombie serves as the body and is turned into a player by its type. Goals
        // are added before InitializeGOAP.
        AgentHuman p = Zombie(Vector3.Zero, Actions);
        p.AgentType = E_AgentType.Player;
        foreach (var goal in Goals) p.AddGOAPGoal(goal);
        p.InitializeGOAP();
        var weapons = p.gameObject.AddComponent<ComponentWeapons>();
        m_Weapon = new GameObject("Pistol").AddComponent<WeaponBase>();
        m_Weapon.Settings = new WeaponSettings { ID = E_WeaponID.Colt1911 };
        m_Weapon.SettingsData = new WeaponSettings.Data { MaxAmmoInClip = 10, MaxAmmoInWeapon = 100 };
        m_Weapon.SetAmmo(clip, reserve);
        weapons.Weapons[E_WeaponID.Colt1911] = m_Weapon;
        weapons.CurrentWeapon = E_WeaponID.Colt1911;
        // Set whatever the clip holds; a test that wants a reload sets the key to false itself.
        Key(p, E_PropKey.WeaponLoaded, true);
        return p;
    }

    /// <summary>
    /// The running goal is updated first, so an action that has just ended closes its goal before
    /// the manager chooses. One Tick can thus finish one goal and start the next.
    /// </summary>
    private static void Tick(AgentHuman p)
    {
        p.GoalManager.UpdateCurrentGoal();
        p.GoalManager.ManageGoals();
    }

    [Fact]
    public void An_empty_clip_is_reloaded_once_and_the_weapon_counts_as_loaded_again()
    {
        var p = Player(0, 30);
        Key(p, E_PropKey.WeaponLoaded, false);

        Tick(p);
        var reload = Assert.Single(RaisedOf<AgentActionReload>());
        Assert.False(p.GoalManager.CurrentGoal!.IsPlanInterruptible());
        // The key is still false while the reload runs, yet a further tick must not raise a second
        // one.
        Tick(p);
        Assert.Single(RaisedOf<AgentActionReload>());

        // Nothing moves the rounds here, so the test does: 10 in the clip and 20 left of the 30.
        // This comes before the success, so the weapon is already full when the goal closes.
        m_Weapon.SetAmmo(10, 20);
        reload.SetSuccess();
        Tick(p);
        Assert.True(p.WorldState.GetWSProperty(E_PropKey.WeaponLoaded)!.GetBool());
        Assert.Null(p.GoalManager.CurrentGoal);
    }

    [Fact]
    public void Without_reserve_the_reload_request_is_not_planned_and_stays_pending()
    {
        var p = Player(0, 0);
        Key(p, E_PropKey.WeaponLoaded, false);

        Tick(p);

        Assert.Empty(RaisedOf<AgentActionReload>());
        // The key stays false, so the request is not lost for want of rounds.
        Assert.False(p.WorldState.GetWSProperty(E_PropKey.WeaponLoaded)!.GetBool());
    }

    [Fact]
    public void A_reload_request_right_after_a_reload_waits_out_the_1_s_rest()
    {
        var p = Player(0, 30);
        Key(p, E_PropKey.WeaponLoaded, false);
        Tick(p);
        // A failed reload starts the rest as well. The tick after it closes the goal, and setting
        // the key again makes the new request.
        RaisedOf<AgentActionReload>()[0].SetFailed();
        Tick(p);
        Key(p, E_PropKey.WeaponLoaded, false);

        Now += 0.5f;
        Tick(p);
        Assert.Single(RaisedOf<AgentActionReload>());
        // 0.5 s lies within the rest of 1 s; 0.5 + 0.6 = 1.1 s lies beyond it, and the pending
        // request is planned without being set again.
        Now += 0.6f;
        Tick(p);
        Assert.Equal(2, RaisedOf<AgentActionReload>().Count);
    }

    [Fact]
    public void A_weapon_change_hands_the_chosen_weapon_on_and_keeps_the_motion_meanwhile()
    {
        var p = Player(10, 30);
        p.BlackBoard.Desires.Weapon = E_WeaponID.Striker;
        Key(p, E_PropKey.WeaponChange, true);

        Tick(p);

        var change = Assert.Single(RaisedOf<AgentActionWeaponChange>());
        Assert.Equal(E_WeaponID.Striker, change.NewWeapon);
        // The flag lasts as long as the change does; the tick after the success takes back both
        // the flag and the request.
        Assert.True(p.BlackBoard.KeepMotion);
        change.SetSuccess();
        Tick(p);
        Assert.False(p.WorldState.GetWSProperty(E_PropKey.WeaponChange)!.GetBool());
        Assert.False(p.BlackBoard.KeepMotion);
    }

    [Fact]
    public void Moving_with_an_empty_clip_reloads_on_the_way_without_the_reload_goal()
    {
        var p = Player(0, 30);
        p.BlackBoard.Desires.MoveDirection = Vector3.UnitZ;
        // A false AtTargetPos is what asks for the move; the direction alone is not the request.
        Key(p, E_PropKey.AtTargetPos, false);
        Tick(p);
        Assert.IsType<GOAPActionMove>(p.GoalManager.GetPlan()!.CurrentAction);
        Assert.Single(RaisedOf<AgentActionMove>());

        Key(p, E_PropKey.WeaponLoaded, false);
        // Updates the plan alone and leaves the goal manager out, so no reload goal can be chosen
        // here: the reload has to come from the move action.
        p.GoalManager.GetPlan()!.Update();
        Assert.Single(RaisedOf<AgentActionReload>());

        // No direction means the move is over: the next tick sets AtTargetPos back to true and
        // raises an idle action last.
        p.BlackBoard.Desires.MoveDirection = Vector3.Zero;
        Tick(p);
        Assert.True(p.WorldState.GetWSProperty(E_PropKey.AtTargetPos)!.GetBool());
        Assert.IsType<AgentActionIdle>(Raised[^1]);
    }

    [Fact]
    public void Using_an_object_stops_the_player_until_the_use_ends_and_a_second_use_waits_5_s()
    {
        var p = Player(10, 30);
        var lever = new GameObject("Lever").AddComponent<Game.Core.InteractionObjectUse>();
        p.BlackBoard.Desires.InteractionObject = lever;
        Key(p, E_PropKey.UseWorldObject, true);

        Tick(p);
        var use = Assert.Single(RaisedOf<AgentActionUse>());
        Assert.Same(lever, use.InterObj);
        // The object is handed over to the action and cleared from the desires, so the wish does
        // not linger.
        Assert.Null(p.BlackBoard.Desires.InteractionObject);
        Assert.True(p.BlackBoard.Stop && p.BlackBoard.BusyAction);

        use.SetSuccess();
        Tick(p);
        Assert.False(p.BlackBoard.Stop || p.BlackBoard.BusyAction);
        Assert.False(p.WorldState.GetWSProperty(E_PropKey.UseWorldObject)!.GetBool());

        Key(p, E_PropKey.UseWorldObject, true);
        // The rest is 5 s: a request at 4.9 s stays pending, and at 4.9 + 0.2 = 5.1 s it is
        // carried out.
        Now += 4.9f;
        Tick(p);
        Assert.Single(RaisedOf<AgentActionUse>());
        Now += 0.2f;
        Tick(p);
        Assert.Equal(2, RaisedOf<AgentActionUse>().Count);
    }

    [Fact]
    public void A_thrown_gadget_keeps_the_agent_busy_until_the_throw_ends()
    {
        var p = Player(10, 30);
        Key(p, E_PropKey.UseGadget, true);

        Tick(p);
        var thrown = Assert.Single(RaisedOf<AgentActionUseItem>());
        Assert.True(p.BlackBoard.BusyAction);
        thrown.SetSuccess();
        Tick(p);
        // The tick after the throw's success releases the agent and clears the request together; a
        // key left true would ask for another throw.
        Assert.False(p.BlackBoard.BusyAction);
        Assert.False(p.WorldState.GetWSProperty(E_PropKey.UseGadget)!.GetBool());
    }
}
