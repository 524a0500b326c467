/*
 * Checks that a clip can pose an object at a time the test picks, with no help from the running
 * player. FadeAndSlide builds a one-second clip over Fader's two fields and the object's height,
 * which the first and last tests use; the lamp test builds its own. The first two tests call
 * SampleAnimation directly, while the last goes through an Animation component: enable a state,
 * set its time, Sample, disable it, then let the host run frames.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Animation;

public class Fader : Behaviour
{
    public float Alpha = 1f;
    public bool Lit;
}

/// <summary>Posing clips by a time of the caller's choosing, as a player that keeps its own clock does.</summary>
public class ClipSamplingTests : EngineTest
{
    /// <summary>
    /// The curves are straight lines over one second, so expected values can be worked out by hand:
    /// at 0.25 Alpha is 0.25 and y is -7.5.
    /// </summary>
    private static AnimationClip FadeAndSlide()
    {
        var c = new AnimationClip { name = "fade", wrapMode = WrapMode.Once };
        c.SetCurve("", typeof(Fader), "Alpha", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        c.SetCurve("", typeof(Fader), "Lit", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        c.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, -10f, 1f, 0f));
        return c;
    }

    [Fact]
    public void SampleAnimation_sets_component_floats_and_only_the_animated_channels()
    {
        var go = new GameObject("w");
        var f = go.AddComponent<Fader>();
        go.transform.localPosition = new Vector3(7f, 3f, 2f);
        go.transform.localScale = new Vector3(2f, 2f, 2f);
        var clip = FadeAndSlide();
        clip.SampleAnimation(go, 0.75f);
        Assert.Equal(0.75f, f.Alpha, 1e-4f);
        Assert.True(f.Lit);
        // Only y has a curve: -10 + 10 * 0.75 = -2.5. X and z must keep the 7 and 2 set above.
        Assert.Equal(new Vector3(7f, -2.5f, 2f), go.transform.localPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), go.transform.localScale);
        clip.SampleAnimation(go, 5f);                   // past the end the last keys hold
        Assert.Equal(1f, f.Alpha, 1e-4f);
    }

    [Fact]
    public void SampleAnimation_sets_a_components_float_and_switch_properties()
    {
        var go = new GameObject("lamp");
        var light = go.AddComponent<Light>();
        var clip = new AnimationClip { name = "flicker", wrapMode = WrapMode.Once };
        clip.SetCurve("", typeof(Light), "intensity", AnimationCurve.Linear(0f, 0f, 1f, 4f));
        clip.SetCurve("", typeof(Light), "enabled", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SampleAnimation(go, 0.25f);
        // A bool is driven by a float curve. Here enabled reads 0.75 and must come out true; at
        // time 0.75 it reads 0.25 and must come out false.
        Assert.Equal((1f, true), (light.intensity, light.enabled));
        clip.SampleAnimation(go, 0.75f);
        Assert.Equal((3f, false), (light.intensity, light.enabled));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Enabled_for_one_sample_then_disabled_the_player_never_moves_by_itself(float timeScale)
    {
        var go = new GameObject("w");
        var f = go.AddComponent<Fader>();
        var anim = go.AddComponent<global::Rotmarch.Engine.Animation>();
        anim.playAutomatically = false;
        anim.AddClip(FadeAndSlide(), "fade");
        Time.timeScale = timeScale;
        try
        {
            anim.Play("fade");
            foreach (var s in anim)
            {
                s.enabled = true;
                s.time = 0.25f;
            }
            anim.Sample();
            // Disabling comes after Sample, since the pose needs an enabled state, and before the
            // frames run, since an enabled state could advance by itself.
            foreach (var s in anim) s.enabled = false;
            Assert.Equal(0.25f, f.Alpha, 1e-4f);
            Assert.False(anim.isPlaying);
            // With timeScale 1 these frames do pass game time, so an unchanged pose and state time
            // show that the disabled state is not advanced.
            Host.Run(20);
            Assert.Equal(0.25f, f.Alpha, 1e-4f);
            Assert.Equal(-7.5f, go.transform.localPosition.Y, 1e-4f);
            Assert.Equal(0.25f, anim["fade"]!.time);
        }
        finally
        {
            // The time scale is static, so the 0 from the first case would otherwise carry over
            // into later tests.
            Time.timeScale = 1f;
        }
    }
}
