/*
 * Drives an InteractionTarget through blackboard events and checks what its state starts: an
 * animation, delayed sounds and a camera cut. Target() builds the target with one state, the test
 * enables it, and each Set call then makes it weigh the whole event combination again. Times are
 * measured from the Set that met the combination, and are checked a little before and after each
 * expected change.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Xunit;

namespace Rotmarch.Game.Tests.Core.Level;

/// <summary>Targets: event combinations, the restarted animation, timed sounds and the guarded camera cut.</summary>
public class InteractionTargetTests : LevelObjectTest
{
    public InteractionTargetTests() : base("Power", "Gate") { }

    /// <summary>
    /// The state asks for Power True and Gate False together, so with both events False at the
    /// start, setting Power alone completes it.
    /// </summary>
    private (InteractionTarget target, InteractionTargetState state, Animation anim) Target()
    {
        var target = Child<InteractionTarget>("Gate");
        var anim = target.gameObject.AddComponent<Animation>();
        var clip = Clip("open", 1f);
        anim.AddClip(clip, clip.name);
        var state = new InteractionTargetState { Animation = anim, AnimationClip = clip };
        state.GameEvents.Add(new InteractionTargetState.GameEvent("Power", GameEvents.E_State.True));
        state.GameEvents.Add(new InteractionTargetState.GameEvent("Gate", GameEvents.E_State.False));
        target.InteractionStates.Add(state);
        return (target, state, anim);
    }

    [Fact]
    public void A_state_plays_when_its_combination_holds_restarts_a_running_animation_and_watches_only_while_enabled()
    {
        var (target, _, anim) = Target();
        Host.Run(1);
        Set("Power", true);
        Assert.False(anim.IsPlaying("open")); // built disabled

        // The combination already holds here, yet enabling alone plays nothing; it takes an event
        // update after it.
        target.Enable();
        target.Enable(); // subscribes once
        Set("Gate", true);
        Assert.False(anim.IsPlaying("open"));
        Set("Gate", false);
        Assert.True(anim.IsPlaying("open"));
        Host.Run(30);
        Assert.True(anim["open"]!.time > 0.4f);
        Set("Gate", false); // same state again: the whole combination still holds
        // Exactly zero can be expected because no frame runs between the restart and this check.
        Assert.Equal(0f, anim["open"]!.time);

        target.Disable();
        target.Disable();
        // Without this stop the clip from before would still be playing and hide whether the
        // disabled target reacted.
        anim.Stop();
        Set("Gate", false);
        Assert.False(anim.IsPlaying("open"));
    }

    private static AudioSource Source(AudioClip clip)
    {
        var source = new GameObject("Sound").AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    [Fact]
    public void A_timed_sound_plays_from_its_delay_for_its_life_and_reset_silences_it()
    {
        var (target, state, _) = Target();
        // The clip lasts 10 s, far beyond the sound's life, so the silence after 1 + 2 = 3 s comes
        // from the life running out and not from the clip's end.
        var audio = Source(Sound("hum", 10f));
        state.Sounds.Add(new InteractionTargetState.InteractionSound(audio, 1f, 2f, null));
        Host.Run(1);
        target.Enable();
        var t0 = Time.time;
        Set("Power", true);
        RunTo(t0, 0.9f);
        Assert.False(audio.isPlaying);
        RunTo(t0, 1.1f);
        Assert.True(audio.isPlaying);
        RunTo(t0, 2.9f);
        Assert.True(audio.isPlaying);
        RunTo(t0, 3.1f);
        Assert.False(audio.isPlaying);

        // Power is already True, but setting it again starts the delay anew. The reset then comes
        // at 1.1 s, well before the life would end the sound at 3 s.
        Set("Power", true);
        RunTo(Time.time, 1.1f);
        Assert.True(audio.isPlaying);
        target.Reset();
        Assert.False(audio.isPlaying);
    }

    [Fact]
    public void The_camera_cut_waits_for_the_animation_brings_the_main_camera_back_and_ignores_a_second_start()
    {
        var (target, state, _) = Target();
        var cam = CutsceneCamera();
        state.Camera = cam.GetComponent<Camera>();
        state.CameraAnimation = Clip("pan", 0.5f);
        Host.Run(1);
        Assert.False(cam.activeSelf);
        target.Enable();
        var t0 = Time.time;
        Set("Power", true);
        Assert.True(LevelCutscene.IsRunning);

        // The target's own 1 s animation plays out, then 0.2 s to black.
        RunTo(t0, 1.15f);
        Assert.True(MainCamera.activeSelf);
        Assert.True(PlayerComponent.MoveStopped);
        RunTo(t0, 1.3f);
        Assert.False(MainCamera.activeSelf);
        Assert.True(cam.activeSelf);
        Set("Power", true); // restarts the animation but no second cut
        // 1 + 0.2 + 0.2 + 0.5 + 0.2 s before the cut back.
        RunTo(t0, 2.2f);
        Assert.True(MainCamera.activeSelf);
        Assert.False(cam.activeSelf);
        Assert.False(PlayerComponent.MoveStopped);
        // A second cut begun at 1.3 s would still be running now, as one takes about 2.1 s.
        Assert.False(LevelCutscene.IsRunning);
    }
}
