/*
 * Checks which clip names the animation sets pick for a given speed, wound, pose or weapon. Where
 * the pick is random, the tests draw many times or accept any name of the group. The sets are
 * asked directly on bare objects, with no level and no clips loaded, so only the choice of a name
 * is tested and not its playing.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Tests.Foundation;

namespace Rotmarch.Game.Tests.Agents;

public class AnimSetTests : FoundationEngineTest
{
    [Fact]
    public void Bag_gives_each_name_once_in_its_first_round_and_never_the_same_name_twice_running()
    {
        var bag = new AnimSet.Randomizer("A", "B", "C");
        // The order within a round is random, so the three names are sorted before they are
        // compared.
        Assert.Equal(["A", "B", "C"], new[] { bag.Get(), bag.Get(), bag.Get() }.Order());
        string last = "";
        var seen = new HashSet<string>();
        // 300 draws run through many rounds, so the rule is also tested where one round ends and
        // the next begins, the place where a name could follow itself.
        for (int i = 0; i < 300; i++)
        {
            string name = bag.Get();
            Assert.NotEqual(last, name);
            seen.Add(name);
            last = name;
        }
        Assert.Equal(3, seen.Count);
        var one = new AnimSet.Randomizer("Only");
        // With a single name there is nothing to switch to, so the bag repeats it.
        for (int i = 0; i < 5; i++) Assert.Equal("Only", one.Get());
    }

    [Theory]
    [InlineData(1.2f, true, "Walk1,Walk2,Walk3,Walk4")]
    [InlineData(0.9f, true, "Walk1")]
    [InlineData(0.7f, true, "WalkSlow1,WalkSlow2,WalkSlow3,WalkSlow4")]
    [InlineData(3f, false, "Run1")]
    [InlineData(3.2f, false, "RunFast1,RunFast2,RunFast3,RunFast4")]
    [InlineData(5f, false, "Sprint1,Sprint2")]
    public void Walk_and_run_cycles_match_the_zombie_s_speed(float speed, bool walk, string names)
    {
        var allowed = names.Split(',');
        var list = walk ? AnimSetZombie.Walk : AnimSetZombie.Run;
        string fallback = walk ? "Walk1" : "Run1";
        var seen = new HashSet<string>();
        // The tolerance grows with the speed: 0.18 at 1.2 and 0.75 at 5. With 200 draws each
        // allowed name is practically certain to come up, and comparing whole sets also fails on a
        // name that is not allowed.
        for (int i = 0; i < 200; i++) seen.Add(list.GetRandomAnim(speed, 0.15f * speed, fallback));
        Assert.Equal(allowed.Order(), seen.Order());
    }

    private static (AgentHuman, T) Zombie<T>() where T : AnimSetZombie, new()
    {
        // The object is active while it is put together, so each component wakes with only the
        // earlier ones present. Keep the order of enemy, agent and set.
        var go = new GameObject("Z");
        go.AddComponent<ComponentEnemy>();
        var agent = go.AddComponent<AgentHuman>();
        return (agent, go.AddComponent<T>());
    }

    [Fact]
    public void Zombie_clips_by_situation()
    {
        var (agent, set) = Zombie<AnimSetZombie>();
        // Only the start of the name is checked, since the rest depends on which variant is
        // picked.
        Assert.StartsWith("AttackR", set.GetWeaponAnim(E_WeaponAction.MeleeRight));
        // With two limbs lost the arm attack turns into a bite, although the same action is asked
        // for; Vomit keeps its clip.
        agent.EnemyComponent!.LimbMgr.LimbsDecapitated = 2;
        Assert.Equal("AttackBite", set.GetWeaponAnim(E_WeaponAction.MeleeRight));
        Assert.Equal("Spit", set.GetWeaponAnim(E_WeaponAction.Vomit));
        // The angle picks between two turn sizes: 100 degrees takes the 90 clip and 20 degrees the
        // 45 one.
        Assert.Equal("TurnL90", set.GetRotateAnim(E_RotationType.Left, 100f));
        Assert.Equal("TurnR45", set.GetRotateAnim(E_RotationType.Right, 20f));
        // The same flag and direction give a destroy clip for a leg but an ordinary hit clip for
        // the head.
        Assert.Equal("InjuryLLegDestroy", set.GetInjuryAnim(E_BodyPart.LeftLeg, true, E_Direction.Left));
        Assert.Contains(set.GetInjuryAnim(E_BodyPart.Head, true, E_Direction.Left), new[] { "InjuryHeadHit1", "InjuryHeadHit2" });
        Assert.Equal("DeathLLeg1", set.GetDeathAnim(E_BodyPart.LeftLeg));
        Assert.Equal("Idle1", set.GetIdleAnim());

        // Crawling is stated twice, as the pose in the world state and as the motion type. Both
        // are set so that every query below sees a crawling zombie.
        agent.WorldState.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.Crawl);
        agent.BlackBoard.MotionType = E_MotionType.Crawl;
        Assert.Equal("CrawlIdle", set.GetIdleAnim());
        Assert.Equal("CrawlLeftHand", set.GetMoveAnim(E_MotionSide.Left));
        Assert.Equal("CrawlTurnR", set.GetRotateAnim(E_RotationType.Right, 100f));
        Assert.Equal("CrawlAttackL", set.GetWeaponAnim(E_WeaponAction.MeleeLeft));
        Assert.StartsWith("CrawlDeath", set.GetDeathAnim(E_BodyPart.Head));
        // Requests that a zombie has no clip for throw instead of falling back to another clip, so
        // a caller must not ask for them.
        Assert.Throws<ArgumentException>(() => set.GetWeaponAnim(E_WeaponAction.Reload));
        Assert.Throws<NotSupportedException>(() => set.GetStrafeAnim(E_StrafeDirection.Left));
    }

    [Fact]
    public void Kinds_differ_where_their_sets_say()
    {
        var (_, athlete) = Zombie<AnimSetZombieAthlete>();
        Assert.Equal("Sprint3", athlete.GetRunAnim());
        var (boss, set) = Zombie<AnimSetZombieBoss1>();
        // GetMoveAnim takes no motion type, so it is set on the blackboard first.
        boss.BlackBoard.MotionType = E_MotionType.Run;
        Assert.Equal("BossRun", set.GetMoveAnim(E_MotionSide.Center));
        Assert.Equal("BossIdleLoop", set.GetIdleAnim());
        Assert.StartsWith("BossAttack", set.GetWeaponAnim(E_WeaponAction.MeleeLeft));
        var (_, santa) = Zombie<AnimSetZombieBossSanta>();
        Assert.Equal("SantaThrowR", santa.GetWeaponAnim(E_WeaponAction.ThrowRight));
        // This kind answers Vomit with a boss attack, where the plain zombie set gives "Spit".
        Assert.StartsWith("BossAttack", santa.GetWeaponAnim(E_WeaponAction.Vomit));
        var (swat, swatSet) = Zombie<AnimSetZombieSwat>();
        // A light hit on the right leg may show the clip of either leg, so both names are
        // accepted.
        Assert.Contains(swatSet.GetInjuryAnim(E_BodyPart.RightLeg, false, E_Direction.Left), new[] { "InjuryLLegSmall", "InjuryRLegSmall" });
        Assert.NotNull(swat);
    }

    [Fact]
    public void Player_clips_follow_iron_sight_and_the_weapon_s_record()
    {
        var go = new GameObject("P");
        var agent = go.AddComponent<AgentHuman>();
        var set = go.AddComponent<AnimSetPlayer>();
        // No weapon record has been handed over yet, so these are the set's default names.
        Assert.Equal("Fire", set.GetWeaponAnim(E_WeaponAction.Fire));
        agent.BlackBoard.Desires.WeaponIronSight = true;
        Assert.Equal("AimFire", set.GetWeaponAnim(E_WeaponAction.Fire));
        // Iron sight is still on, so the lookup reads AimFire from the new record; the default
        // "AimFire" must no longer come back.
        set.OnWeaponChanged(new AnimSetPlayer.PlayerAnims { AimFire = "RifleAimFire" });
        Assert.Equal("RifleAimFire", set.GetWeaponAnim(E_WeaponAction.Fire));
        Assert.Equal("InjuryFrontL", set.GetInjuryAnim(E_BodyPart.Body, false, E_Direction.ForwardLeft));
        Assert.Equal("throwGrenade", set.GetGadgetAnim(Rotmarch.Game.Core.E_ItemID.GrenadeFrag));
    }

    /// <summary>
    /// The factor is real time divided by scaled time: 0.016 / 0.004 gives 4, so an animation sped
    /// up by it keeps real pace at quarter speed. A zero on either side gives 1, which avoids a
    /// division by zero and a factor of 0.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 0.016f, 1f)]
    [InlineData(0.016f, 0.004f, 4f)]
    [InlineData(0f, 0.016f, 1f)]       // paused: no real time passed
    [InlineData(0.016f, 0f, 1f)]       // time scale 0
    [InlineData(0f, 0f, 1f)]
    public void Real_time_factor_is_one_when_either_frame_time_is_zero(float real, float scaled, float k) =>
        Assert.Equal(k, AnimState.RealTimeFactor(real, scaled));
}
