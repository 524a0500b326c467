/*
 * Covers the mounted gun: the rig that turns toward a target within limits, the rotator that does
 * the turning for one angle, and the controller that feeds the rig from the player's view input.
 * Rig builds a gun around a hinge, Heading reads back where it points, and the host runs frames at
 * 60 a second so that motion plays out in time.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Weapons;

public class StaticWeaponTests : CoreTest
{
    /// <summary>
    /// Multiplying by it turns degrees into radians, and dividing turns radians back into degrees.
    /// </summary>
    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// The settings are filled in while the gun is inactive, so the rig is switched on with its
    /// base, hinge, range and sounds in place. The hinge's start heading is the centre of the
    /// allowed range. Each clip has 4410 samples at 44100 Hz, which is 0.1 s.
    /// </summary>
    private static TargetingSystem Rig(float startHeading, float hRange = 140f, bool sound = false)
    {
        var go = new GameObject("Gun");
        go.SetActive(false);
        var hinge = new GameObject("Hinge").transform;
        hinge.SetParent(go.transform, false);
        hinge.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, startHeading * Deg);
        var rig = go.AddComponent<TargetingSystem>();
        rig.m_PartsSettings.m_Base = go.transform;
        rig.m_PartsSettings.m_Hinge = hinge;
        rig.m_RotSettings.m_HRange = hRange;
        if (sound)
        {
            var src = go.AddComponent<AudioSource>();
            rig.m_SndSettings.m_Source = src;
            rig.m_SndSettings.m_RotStart = AudioClip.Create("start", 4410, 1, 44100, false);
            rig.m_SndSettings.m_RotLoop = AudioClip.Create("loop", 4410, 1, 44100, false);
            rig.m_SndSettings.m_RotStop = AudioClip.Create("stop", 4410, 1, 44100, false);
        }
        go.SetActive(true);
        return rig;
    }

    private static float Heading(TargetingSystem rig)
    {
        // Measured from +Z about the Y axis; the pitch part is dropped.
        MathUtils.VectorToAngles(Vector3.UnitZ, Vector3.UnitY, rig.Dir, out var h, out _);
        return h / Deg;
    }

    [Theory]
    [InlineData(-90f, -40f)]
    [InlineData(170f, 100f)]
    [InlineData(60f, 60f)]
    public void A_rig_turns_within_its_range_centred_on_its_starting_aim(float wanted, float reached)
    {
        // A start at 30 with a range of 140 allows 30 - 70 = -40 up to 30 + 70 = 100. A target
        // beyond that ends at the nearer limit and still counts as in tolerance. The farthest turn
        // is 70 degrees, well within the 200 that 5 s allow.
        var rig = Rig(30f);
        Host.Run(1);
        rig.SetTargetDir(MathUtils.AnglesToVector(Vector3.UnitZ, Vector3.UnitY, wanted * Deg, 0f));
        Host.Run(300);   // 5 s at 40 degrees per second
        Assert.Equal(reached, Heading(rig), 1);
        Assert.True(rig.DirInTolerance);
    }

    [Fact]
    public void A_rotator_follows_its_target_at_its_speed_by_the_short_way_round()
    {
        var r = new Rotator(350f * Deg, 400f, 90f * Deg);   // a full turn or more: unlimited
        Assert.False(r.m_AngleLimited);
        // From 350 the short way to 10 is 20 degrees forward, so the target is kept unwrapped as
        // 370. At 90 degrees per second, 0.1 s leads to 359; the next second could cover 90 but
        // stops at the 11 that remain.
        r.SetTarget(10f * Deg);
        Assert.Equal(370f * Deg, r.TargetAngle, 4);
        r.Update(0.1f);
        Assert.Equal(359f * Deg, r.Angle, 4);
        r.Update(1f);
        Assert.False(r.IsActive);
        r.SetTarget(r.Angle + 0.2f * Deg);   // within a quarter degree: nothing to do
        Assert.False(r.IsActive);
    }

    [Theory]
    [InlineData(24f, -6f, 0.8f, 0f)]       // yaw part four times the pitch part: heading only
    [InlineData(22.5f, -10f, 0.75f, 0.25f)] // exactly three times: both
    [InlineData(90f, 0f, 1f, 0f)]
    [InlineData(0f, 80f, 0f, -1f)]
    public void The_controller_snaps_a_mostly_one_axis_swipe_to_that_axis(float yaw, float pitch, float h, float v)
    {
        // The rows fit yaw / 30 and -pitch / 40, each limited to 1 either way: 22.5 / 30 = 0.75
        // and 10 / 40 = 0.25, while 80 / 40 = 2 is cut to 1. An upward, negative pitch comes out
        // positive.
        StaticWeaponController.AxisSnap(yaw, pitch, out var gotH, out var gotV);
        Assert.Equal(h, gotH, 5);
        Assert.Equal(v, gotV, 5);
    }

    [Fact]
    public void The_bound_controller_turns_the_gun_from_the_view_input_and_a_second_binding_replaces_it()
    {
        var player = new GameObject("Player").AddComponent<ComponentPlayer>();
        Player.Player.Instance = player;
        var rig = Rig(0f);
        // The first controller sits on the rig's own object and can turn it; the second sits on a
        // bare object and serves just to take over the binding.
        var first = rig.gameObject.AddComponent<StaticWeaponController>();
        var second = new GameObject("Other").AddComponent<StaticWeaponController>();
        Host.Run(1);
        player.enabled = false;   // keeps the view input the test sets
        first.Activate();
        Assert.Same(first, player.StatWpnController);
        // The input is set again before each frame. Sixty frames are 1 s, so at 40 degrees per
        // second the heading cannot pass 40, and the lower bound leaves room for the start.
        for (var i = 0; i < 60; i++)
        {
            player.Controls.View.YawAdd = 30f;
            player.Controls.View.PitchAdd = 0f;
            Host.Frame();
        }
        Assert.InRange(Heading(rig), 20f, 41f);

        second.Activate();
        // Deactivating a controller that is no longer bound must leave the newer binding alone;
        // the player's reference is cleared when the bound one is deactivated.
        first.Deactivate();
        Assert.Same(second, player.StatWpnController);
        second.Deactivate();
        Assert.Null(player.StatWpnController);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rig_runs_its_motion_states_with_or_without_a_sound_source(bool sound)
    {
        var rig = Rig(0f, sound: sound);
        Host.Run(30);   // without a source the rig counts as moving for its first 0.1 s in tolerance
        Assert.Equal(TargetingSystem.E_State.Idle, rig.m_State);
        rig.SetTargetDirByAngleDiffs(90f, 0f);
        // The list starts with the state right after the new target is set, still Idle, and grows
        // just when the state changes. Even a full 90 degrees would take 135 frames at 40 degrees
        // per second, so 400 leave time to stop and settle.
        var seen = new List<TargetingSystem.E_State> { rig.m_State };
        for (var i = 0; i < 400; i++)
        {
            Host.Frame();
            if (rig.m_State != seen[^1]) seen.Add(rig.m_State);
        }
        Assert.Equal(new[] { TargetingSystem.E_State.Idle, TargetingSystem.E_State.Starting, TargetingSystem.E_State.InProgress, TargetingSystem.E_State.Stopping, TargetingSystem.E_State.Idle }, seen);
        if (sound) Assert.False(rig.m_SndSettings.m_Source!.isPlaying);
    }
}
