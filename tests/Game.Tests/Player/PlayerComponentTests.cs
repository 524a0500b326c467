/*
 * Checks the player component in two ways. Gadgets, money, firing, power-ups, injuries and
 * upgrades go through the live component built by the base class, with results read from the
 * blackboard, the world state, the mission result or the round-money event. View turning, target
 * choice, starting health and self-healing are static functions called directly with numbers. The
 * timed tests depend on RunFor, which advances the engine clock by whole frames.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.PlayerTests;

/// <summary>The player component between the input states, the agent and the mission's bookkeeping.</summary>
public class PlayerComponentTests : PlayerControlsTest
{
    private readonly Game.Core.Game m_Game;

    /// <summary>
    /// The base constructor has already built the player and run one frame by now, so the game and
    /// the time manager exist only from here on. Now reads TimeManager.Instance and works only
    /// after this.
    /// </summary>
    public PlayerComponentTests()
    {
        m_Game = MakeGame();
        new GameObject("TimeManager").AddComponent<TimeManager>();
    }

    private PlayerPersistantInfo Ppi => m_Game.PlayerPersistentInfo;

    private static float Now => TimeManager.Instance!.timeSinceLevelLoad;

    private void RunFor(float seconds)
    {
        var end = Time.time + seconds;
        // The small tolerance absorbs rounding in the summed frame times, which could otherwise
        // cost an extra frame and shift the tests that measure time windows.
        Host.RunUntil(() => Time.time >= end - 1e-4f);
    }

    [Fact]
    public void A_gadget_button_uses_a_healing_gadget_at_once_and_hands_a_throw_to_the_planner()
    {
        var gadgets = Agent.GetComponent<ComponentGadgets>() ?? Agent.gameObject.AddComponent<ComponentGadgets>();
        gadgets.AddGadget(E_ItemID.Bandage, 1);
        gadgets.AddGadget(E_ItemID.GrenadeFrag, 2);
        Agent.BlackBoard.BaseSetup.MaxHealth = 100f;
        Agent.BlackBoard.Health = 50f;

        PlayerComponent.ActionUseGadget(E_ItemID.Bandage);
        Assert.Equal(80f, Agent.BlackBoard.Health);
        Assert.Equal(0, gadgets.GetGadget(E_ItemID.Bandage)!.Count);
        // Passes when the property is missing as well as when it is false: the bandage healed 30
        // points on the spot and left the planner nothing to do. The grenade below takes the other
        // path and only records a wish.
        Assert.NotEqual(true, Agent.WorldState.GetWSProperty(E_PropKey.UseGadget)?.GetBool());

        PlayerComponent.ActionUseGadget(E_ItemID.GrenadeFrag);
        Assert.True(Agent.WorldState.GetWSProperty(E_PropKey.UseGadget)?.GetBool());
        Assert.Equal(E_ItemID.GrenadeFrag, Agent.BlackBoard.Desires.Gadget);

        Agent.BlackBoard.Health = 0f;   // a dead player uses nothing
        // A fresh bandage is added so that the empty count cannot be the reason why health stays
        // at zero.
        gadgets.AddGadget(E_ItemID.Bandage, 1);
        PlayerComponent.ActionUseGadget(E_ItemID.Bandage);
        Assert.Equal(0f, Agent.BlackBoard.Health);
    }

    [Fact]
    public void Money_bags_within_half_a_second_are_credited_together()
    {
        var credits = new List<int>();
        Ppi.OnRoundMoneyChanged += () => credits.Add(PlayerComponent.PickedUpMoney);
        PlayerComponent.PickUp(new GameObject("Bag").AddComponent<Pickup_Money>());
        RunFor(0.3f);
        PlayerComponent.PickUp(new GameObject("Bag").AddComponent<Pickup_Money>());
        Assert.Equal(2, PlayerComponent.PickedUpMoney);
        // Now 0.55 s after the first bag but only 0.25 s after the second. The single credit shows
        // that the window runs from the first bag and is not extended by later ones.
        RunFor(0.25f);
        Assert.Single(credits);
        Assert.Equal(0, PlayerComponent.PickedUpMoney);
        // 0.6 s after the first: a new window
        RunFor(0.05f);
        PlayerComponent.PickUp(new GameObject("Bag").AddComponent<Pickup_Money>());
        RunFor(0.3f);
        Assert.Single(credits);
        RunFor(0.25f);
        Assert.Equal(2, credits.Count);
    }

    /// <summary>
    /// The event is raised once for a positive amount, with or without a message; a message alone
    /// does not cause a credit.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1)]          // no message: credited silently
    [InlineData(3, 3001060, 1)]
    [InlineData(0, 3001060, 0)]
    [InlineData(-2, 0, 0)]
    public void Money_credits_only_positive_amounts(int units, int textId, int credits)
    {
        int seen = 0;
        Ppi.OnRoundMoneyChanged += () => seen++;
        PlayerComponent.MoneyPickedUp(units, textId);
        Assert.Equal(credits, seen);
    }

    /// <summary>
    /// The input flag follows the button in both rows, while the weapon trigger also needs a round
    /// in the clip; the 30 in reserve do not count. Releasing the button clears both.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void Fire_sets_the_trigger_only_with_rounds_in_the_clip(int clip, bool trigger)
    {
        GiveWeapon(E_WeaponID.Colt1911, clip, 30);
        PlayerComponent.ActionBeginFire();
        Assert.True(Controls.Fire);
        Assert.Equal(trigger, Agent.BlackBoard.Desires.WeaponTriggerOn);
        PlayerComponent.ActionEndFire();
        Assert.False(Controls.Fire);
        Assert.False(Agent.BlackBoard.Desires.WeaponTriggerOn);
    }

    /// <summary>
    /// Pitch is negative upwards. Firing scales the turn by 0.7 and the iron sight halves it again,
    /// so 10 becomes 3.5. The sum is clamped, not the increment: -50 - 30 = -80 ends at -60. A
    /// stored 310 must be read as -50 first, giving -45; clamped as it stands it would end at 50,
    /// looking down.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, false, false, 0f, 10f)]
    [InlineData(0f, 10f, 0f, true, true, 0f, 3.5f)]       // firing and aiming: 0.7 × 0.5
    [InlineData(0f, 10f, 0f, true, false, 0f, 7f)]
    [InlineData(-50f, 0f, -30f, false, false, -60f, 0f)]   // at most 60 up
    [InlineData(40f, 0f, 30f, false, false, 50f, 0f)]      // at most 50 down
    [InlineData(310f, 0f, 5f, false, false, -45f, 0f)]     // stored as 310: 50 up
    public void Look_increments_turn_the_view_within_its_pitch_limits(float pitch0, float yawAdd, float pitchAdd, bool firing, bool ironSight, float pitch, float yaw)
    {
        var start = QuaternionUtil.Euler(pitch0, 0f, 0f);
        var e = QuaternionUtil.ToEuler(ComponentPlayer.Look(start, yawAdd, pitchAdd, firing, ironSight));
        Assert.Equal(pitch, e.X >= 180f ? e.X - 360f : e.X, 2);
        Assert.Equal(yaw, e.Y > 180f ? e.Y - 360f : e.Y, 2);
        // A roll of zero can come back as a value just under 360, so both ends of the circle are
        // accepted.
        Assert.True(MathF.Abs(e.Z) < 0.01f || MathF.Abs(e.Z - 360f) < 0.01f, "roll " + e.Z);
    }

    /// <summary>
    /// The first two rows swap the same enemies to show that list order does not matter. In the
    /// last row 25 is out of the cone, and 5 beats -12 because only the size of the angle counts.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 15f }, 0)]
    [InlineData(new[] { 15f, 10f }, 1)]
    [InlineData(new[] { 25f }, -1)]          // about 20 degrees at most
    [InlineData(new[] { 25f, -12f, 5f }, 2)]
    public void The_iron_sight_picks_the_enemy_most_nearly_ahead(float[] degrees, int expected)
    {
        var enemies = new List<AgentHuman>();
        foreach (var d in degrees)
        {
            var a = new GameObject("Enemy").AddComponent<AgentHuman>();
            var r = d * MathF.PI / 180f;
            a.transform.position = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * 10f;
            enemies.Add(a);
        }
        var best = ComponentPlayer.PickAimTarget(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 1.7f, 0), 50f, enemies, out _);
        Assert.Same(expected < 0 ? null : enemies[expected], best);
        Assert.Null(ComponentPlayer.PickAimTarget(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 5f, enemies, out _));   // beyond range
    }

    /// <summary>
    /// The end is fixed when the power-up is added: 7 kills so far plus 10 makes 17. It counts as
    /// expiring with three or fewer kills left, so from 14 on, and at 17 it is gone and no longer
    /// expiring.
    /// </summary>
    [Fact]
    public void A_power_up_runs_out_after_its_kills()
    {
        var result = m_Game.MissionResultData;
        result.KilledZombies = 7;
        PlayerComponent.AddPowerup(E_ItemID.BoosterDamage, 10);
        var seen = new List<(int Kills, bool Expiring, E_ItemID Active)>();
        for (var kills = 13; kills <= 17; kills++)
        {
            result.KilledZombies = kills;
            Host.Frame();
            seen.Add((kills, PlayerComponent.IsActivePowerupExpiring(), PlayerComponent.GetActivePowerup()));
        }
        Assert.Equal(new[]
        {
            (13, false, E_ItemID.BoosterDamage), (14, true, E_ItemID.BoosterDamage), (15, true, E_ItemID.BoosterDamage),
            (16, true, E_ItemID.BoosterDamage), (17, false, E_ItemID.None),
        }, seen);
    }

    [Fact]
    public void A_vomit_hit_plays_the_spit_clip_under_its_own_lock_and_counts_the_health_lost()
    {
        var spit = AudioClip.Create("Spit", 22050, 1, 22050, false);
        var hit = AudioClip.Create("Hit", 22050, 1, 22050, false);
        PlayerComponent.SoundSetup.SpitHit = spit;
        PlayerComponent.SoundSetup.Hit = new[] { hit };
        Agent.BlackBoard.BaseSetup.MaxHealth = 100f;
        var injury = (AgentActionInjury)AgentActionFactory.Create(AgentActionFactory.E_Type.Injury)!;
        injury.WeaponType = E_WeaponType.Vomit;
        // as a blow of 25 on a player with more health left makes it
        injury.Damage = 25f;
        injury.HealthLost = 25f;
        PlayerComponent.HandleAction(injury);
        Assert.Equal(Now, PlayerComponent.LastInjuryTime);
        // Stored as a share of full health: 25 of 100 points is 0.25.
        Assert.Equal(0.25f, m_Game.MissionResultData.HealthLost, 3);
        // the spit holds its lock for the clip's second; the other hits are free
        Assert.Equal(0f, Agent.SoundUniquePlay(spit, 1f, "Vomit"));
        Assert.True(Agent.SoundUniquePlay(hit, 1f, "Hit") > 0f);
        RunFor(1.05f);
        Assert.True(Agent.SoundUniquePlay(spit, 1f, "Vomit") > 0f);
        AgentActionFactory.Clear();
    }

    [Theory]
    [InlineData(1, 100f, 80f)]
    [InlineData(2, 100f, 100f)]
    [InlineData(0, 140f, 140f)]
    public void The_first_story_chapter_starts_a_mission_at_four_fifths_health(int story, float max, float health) =>
        Assert.Equal(health, ComponentPlayer.StartHealth(max, story), 3);

    /// <summary>
    /// Health1 and HealthExclusive each add 40 to the base of 100. Three rounds of activation
    /// expose a bonus that piles up: with Health1 alone the maximum would read 180 in the second
    /// round instead of 140.
    /// </summary>
    [Theory]
    [InlineData(false, false, 100f)]
    [InlineData(true, false, 140f)]
    [InlineData(true, true, 180f)]
    public void Health_upgrades_add_their_bonus_once_however_often_the_player_is_activated(bool health1, bool exclusive, float max)
    {
        var upgrades = Ppi.Upgrades.Upgrades;
        if (health1) upgrades.Add(new PPIUpgradeList.UpgradeData { ID = E_UpgradeID.Health1 });
        if (exclusive) upgrades.Add(new PPIUpgradeList.UpgradeData { ID = E_UpgradeID.HealthExclusive });
        upgrades.Add(new PPIUpgradeList.UpgradeData { ID = E_UpgradeID.Health2 });   // adds nothing here
        Agent.BlackBoard.BaseSetup.MaxHealth = 100f;
        for (var reload = 0; reload < 3; reload++)
        {
            PlayerComponent.Activate(null);
            Assert.Equal(max, Agent.BlackBoard.BaseSetup.MaxHealth);
            Assert.Equal(max, Agent.BlackBoard.Health);
            PlayerComponent.Deactivate();
        }
    }

    /// <summary>
    /// Healing starts at exactly 10 s, and a step of 0.1 s at 3 points a second adds 0.3. From 99.9
    /// that would give 100.2, so the cap applies.
    /// </summary>
    [Theory]
    [InlineData(9.9f, 50f, 50f)]       // hurt too recently
    [InlineData(10f, 50f, 50.3f)]      // 3 points a second
    [InlineData(30f, 99.9f, 100f)]     // capped at the maximum
    public void Health_heals_itself_ten_seconds_after_the_last_hit(float since, float health, float after)
    {
        var bb = new BlackBoard(Agent) { AutoHeal = true, Health = health };
        bb.BaseSetup.MaxHealth = 100f;
        ComponentPlayer.AutoHeal(bb, 100f + since, 0.1f, 100f);
        Assert.Equal(after, bb.Health, 3);
        bb.AutoHeal = false;
        bb.Health = health;
        ComponentPlayer.AutoHeal(bb, 200f, 0.1f, 100f);
        Assert.Equal(health, bb.Health);
    }
}
