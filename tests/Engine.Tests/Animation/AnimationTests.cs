/*
 * Tests the engine's Animation component by playing small hand-made clips on a two-object rig and
 * reading the bone and the clip states after a known number of frames. Ramp and Constant build
 * clips whose value at any time is easy to work out, Rig puts them on a "body" with an "arm"
 * child, and Host steps the engine at 60 frames a second. The small behaviours at the top receive
 * clip events or touch the bone late in the frame. Time.timeScale is static, so tests that change
 * it set it back at the end.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Animation;

/// <summary>
/// Animation events find these methods by the name in functionName, so renaming one breaks the
/// tests that count its calls.
/// </summary>
public class EventSink : Behaviour
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// The frame number at the end tells calls apart in a failure message; the tests match just the
    /// start, such as "Hit 7".
    /// </summary>
    public void Hit(int n) => Calls.Add("Hit " + n + " @" + Time.frameCount);

    public void Ping() => Calls.Add("Ping");
}

/// <summary>
/// The negative order runs this LateUpdate before LateOverride's, so it sees the scale as the clip
/// left it in the same frame, before it is overridden.
/// </summary>
[ExecutionOrder(-10)]
public class LateWatcher : Behaviour
{
    public Transform? Bone;
    /// <summary>
    /// Starts at a value no clip here writes, so a LateUpdate that did not run cannot pass for a
    /// scale of 1.
    /// </summary>
    public float SeenScale = -1f;

    private void LateUpdate() => SeenScale = Bone!.localScale.X;
}

/// <summary>
/// Stands for game code that changes a bone after the animation has posed it. Bone must be set
/// before the first frame.
/// </summary>
public class LateOverride : Behaviour
{
    public Transform? Bone;

    private void LateUpdate() => Bone!.localScale = new Vector3(0.01f);
}

/// <summary>
/// Expected values follow from the frame count: 30 frames are 0.5 s. A tolerance of 0.02 leaves
/// room for one frame, which is about 0.0167 s.
/// </summary>
public class AnimationTests : EngineTest
{
    /// <summary>A clip moving bone "arm" along x: x = <paramref name="scale"/> * time, over <paramref name="length"/> s.</summary>
    private static AnimationClip Ramp(string name, float length = 1f, float scale = 1f, WrapMode wrap = WrapMode.Default, string path = "arm")
    {
        // With the default scale the bone's x equals the clip's time in seconds, so a position can
        // be read as a time.
        var c = new AnimationClip { name = name, wrapMode = wrap };
        c.SetCurve(path, typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, length, length * scale));
        return c;
    }

    /// <summary>
    /// Automatic play is off, so nothing moves until the test says so. The type is written out in
    /// full because the namespace of these tests ends in Animation as well and would hide it.
    /// </summary>
    private static (global::Rotmarch.Engine.Animation Anim, Transform Arm) Rig(params AnimationClip[] clips)
    {
        var go = new GameObject("body");
        var arm = new GameObject("arm");
        arm.transform.SetParent(go.transform, false);
        var anim = go.AddComponent<global::Rotmarch.Engine.Animation>();
        anim.playAutomatically = false;
        foreach (var c in clips) anim.AddClip(c, c.name);
        return (anim, arm.transform);
    }

    [Fact]
    public void A_default_clip_set_after_waking_becomes_a_state_that_Play_plays()
    {
        var (anim, arm) = Rig();
        // Lets the component wake without any clip, so the one set below arrives late.
        Host.Frame();
        var late = Ramp("late", 2f);
        // Play on a clip that had not become a state could show up as a logged complaint, so the
        // log has to stay empty.
        var log = Logged(() =>
        {
            anim.clip = late;
            Assert.True(anim.Play());
            Host.Run(30);
        });
        Assert.Empty(log);
        Assert.Same(late, anim.GetClip("late"));
        Assert.True(anim.IsPlaying("late"));
        // 30 frames are 0.5 s, and this ramp gives x = time.
        Assert.InRange(arm.localPosition.X, 0.4f, 0.6f);
        // setting the same clip again adds no second state
        anim.clip = late;
        Assert.Equal(1, anim.GetClipCount());
    }

    [Fact]
    public void CrossFade_moves_the_weights_over_the_fade_time_and_stops_the_old_state()
    {
        // Five seconds long, so neither clip ends or wraps while the fade is watched.
        var (anim, _) = Rig(Ramp("a", 5f, wrap: WrapMode.Loop), Ramp("b", 5f, wrap: WrapMode.Loop));
        anim.Play("a");
        Host.Frame();
        anim.CrossFade("b", 0.5f);
        Host.Run(15);   // 0.25 s
        Assert.Equal(0.5f, anim["a"]!.weight, 0.02f);
        Assert.Equal(0.5f, anim["b"]!.weight, 0.02f);
        // 31 frames in all, about 0.517 s, which is just past the 0.5 s fade.
        Host.Run(16);
        Assert.False(anim.IsPlaying("a"));
        Assert.Equal(0f, anim["a"]!.time);
        // Exact, without a tolerance: the finished fade must land on full weight and not near it.
        Assert.Equal(1f, anim["b"]!.weight);
        Assert.True(anim.IsPlaying("b"));
    }

    /// <summary>
    /// One state cannot fade out and start over at the same time, so the restart runs on a copy
    /// while the original fades. Looking the name up must still give the original, and the copy
    /// must vanish once it is done.
    /// </summary>
    [Fact]
    public void Queued_crossfade_to_a_playing_clip_restarts_it_on_a_copy_and_the_named_state_is_the_original()
    {
        var (anim, arm) = Rig(Ramp("a", 2f));
        anim.Play("a");
        Host.Run(60);   // 1 s in
        var original = anim["a"]!;
        var copy = anim.CrossFadeQueued("a", 0.2f, QueueMode.PlayNow);
        Assert.NotNull(copy);
        Assert.NotSame(original, copy);
        // 0.5 s, longer than the 0.2 s fade, so the copy is alone by now.
        Host.Run(30);
        Assert.Same(original, anim["a"]);
        Assert.False(original.enabled);   // faded out and rewound
        Assert.Equal(0f, original.time);
        // The original is off at this point, so it is the running copy that answers for the name.
        Assert.True(anim.IsPlaying("a"));
        Assert.Equal(0.5f, copy!.time, 0.02f);
        // The copy's time alone decides the pose; any weight left on the original would pull x
        // away from 0.5.
        Assert.Equal(0.5f, arm.localPosition.X, 0.02f);
        // 150 frames since the copy began make 2.5 s, past its 2 s length.
        Host.Run(120);   // the copy ends and goes away
        Assert.False(anim.IsPlaying("a"));
        Assert.Equal(1, anim.GetClipCount());
    }

    [Fact]
    public void PlayQueued_starts_when_the_playing_clip_completes()
    {
        var (anim, _) = Rig(Ramp("a", 0.5f), Ramp("b", 1f));
        anim.Play("a");
        anim.PlayQueued("b");
        // 20 frames are 0.33 s, inside the 0.5 s clip; the 15 more below make 0.58 s, so the
        // queued clip has taken over.
        Host.Run(20);
        Assert.True(anim.IsPlaying("a"));
        Assert.False(anim.IsPlaying("b"));
        Host.Run(15);
        Assert.False(anim.IsPlaying("a"));
        Assert.True(anim.IsPlaying("b"));
    }

    /// <summary>
    /// The last value is the x expected on a one-second ramp. PingPong at 1.25 s is 0.25 s into its
    /// way back, so x = 1 - 0.25 = 0.75, where Loop would read 0.25.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1.5f, false, 0f)]           // stopped and rewound; the pose stays at the end
    [InlineData(WrapMode.Loop, 1.5f, true, 0.5f)]
    [InlineData(WrapMode.PingPong, 1.5f, true, 0.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, true, 0.75f)]
    [InlineData(WrapMode.ClampForever, 1.5f, true, 1f)]
    public void Wrap_modes(WrapMode wrap, float seconds, bool playing, float x)
    {
        var (anim, arm) = Rig(Ramp("a", 1f, wrap: wrap));
        anim.Play("a");
        Host.Run((int)MathF.Round(seconds * 60));
        Assert.Equal(playing, anim.IsPlaying("a"));
        // For Once the row's 0 is the rewound time, checked below, while the bone keeps the clip's
        // last pose at 1.
        Assert.Equal(wrap == WrapMode.Once ? 1f : x, arm.localPosition.X, 0.02f);
        if (wrap == WrapMode.Once) Assert.Equal(0f, anim["a"]!.time);
    }

    /// <summary>
    /// Events must be neither skipped nor doubled when a frame crosses the loop's end, and must
    /// also fire when time runs backwards.
    /// </summary>
    [Fact]
    public void Events_fire_once_per_pass_across_loops_and_backwards()
    {
        var loop = Ramp("loop", 1f, wrap: WrapMode.Loop);
        loop.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Hit", intParameter = 7 });
        loop.AddEvent(new AnimationEvent { time = 0f, functionName = "Ping" });
        var (anim, _) = Rig(loop);
        // Put on the same object as the Animation, which is where the events are delivered.
        var sink = anim.gameObject.AddComponent<EventSink>();
        anim.Play("loop");
        Host.Run(60 * 3 + 10);   // 3.17 s: the start, 3 halves, and the starts of loops 2 and 3 and 4
        Assert.Equal(3, sink.Calls.FindAll(c => c.StartsWith("Hit 7")).Count);
        Assert.Equal(4, sink.Calls.FindAll(c => c == "Ping").Count);

        // A clip played backwards from its end with speed -1: the event fires once, then the clip stops.
        var once = Ramp("back", 1f, wrap: WrapMode.Once);
        once.AddEvent(new AnimationEvent { time = 0.25f, functionName = "Hit", intParameter = 1 });
        anim.AddClip(once, "back");
        sink.Calls.Clear();
        var back = anim["back"]!;
        // Playing backwards has to begin at the end. Play must keep this time and not rewind it:
        // one frame later it is 1 - 1/60, about 0.983.
        back.time = back.length;
        back.speed = -1f;
        anim.Play("back");
        Host.Frame();
        Assert.True(anim.IsPlaying("back"));
        Assert.True(back.time < 1f && back.time > 0.9f);   // the set time held
        // 61 frames in all carry the clip from 1 s past 0.25 s and down to its start, where it
        // stops.
        Host.Run(60);
        Assert.Single(sink.Calls, c => c.StartsWith("Hit 1"));
        Assert.False(anim.IsPlaying("back"));
    }

    [Fact]
    public void Clips_write_bones_each_frame_and_a_late_override_wins()
    {
        var c = new AnimationClip { name = "pose", wrapMode = WrapMode.Loop };
        // The clip has a curve for rotation but none for scale, yet the bone's scale is expected
        // back at its rest value each frame.
        c.SetCurve("arm", typeof(Transform), "localEulerAngles.x", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        var (anim, arm) = Rig(c);
        anim.Play("pose");
        var watcher = anim.gameObject.AddComponent<LateWatcher>();
        watcher.Bone = arm;
        var over = anim.gameObject.AddComponent<LateOverride>();
        over.Bone = arm;
        // More than one frame is needed: in the first the scale is 1 anyway, and from the second
        // on it is 1 just because the clip undid the last override.
        Host.Run(3);
        Assert.Equal(0.01f, arm.localScale.X, 1e-5f);   // the override stands after the frame
        Assert.Equal(1f, watcher.SeenScale, 1e-5f);     // but the clip wrote the rest scale again before the late steps
    }

    [Fact]
    public void Higher_layers_take_their_weight_first_and_additive_states_add_on_top()
    {
        var (anim, arm) = Rig(Ramp("base", 10f, scale: 0f, wrap: WrapMode.Loop), Constant("top", 4f), Constant("add", 1f));
        anim["top"]!.layer = 1;
        anim.Play("base");
        // A fade time of 0 sets the weight at once. At weight 1 the higher layer leaves nothing
        // for "base", so x is 4.
        anim.Blend("top", 1f, 0f);
        Host.Frame();
        Assert.Equal(4f, arm.localPosition.X, 1e-4f);
        anim.Blend("top", 0.25f, 0f);
        Host.Frame();
        Assert.Equal(1f, arm.localPosition.X, 1e-4f);   // 0.25 * 4 + 0.75 * 0

        // Additive: the clip's change from its first frame, added at its weight.
        var add = new AnimationClip { name = "addstep" };
        // At 0.5 s this curve reads 11, a change of 1 from its first value of 10. At weight 0.5 it
        // adds 0.5 to the 1 below it; adding the plain value would give 5.5 more.
        add.SetCurve("arm", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 10f, 1f, 12f));
        anim.AddClip(add, "addstep");
        var st = anim["addstep"]!;
        st.blendMode = AnimationBlendMode.Additive;
        st.layer = 2;
        st.time = 0.5f;
        // Holds the state at 0.5 s, so the frame below does not move it along the curve.
        st.speed = 0f;
        anim.Blend("addstep", 0.5f, 0f);
        Host.Frame();
        Assert.Equal(1f + 0.5f * 1f, arm.localPosition.X, 1e-3f);
    }

    /// <summary>
    /// Loops, so it holds its value for as long as it is enabled and does not end during a test.
    /// </summary>
    private static AnimationClip Constant(string name, float x)
    {
        var c = new AnimationClip { name = name, wrapMode = WrapMode.Loop };
        c.SetCurve("arm", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, x));
        return c;
    }

    [Fact]
    public void States_switched_on_by_hand_renamed_or_removed_play_and_answer_by_their_names()
    {
        var (anim, arm) = Rig(Ramp("a", 2f), Constant("b", 4f), Constant("c", 7f));
        var b = anim["b"]!;
        // Switches the state on without Play; the component must pick it up on the next frame.
        b.enabled = true;
        b.weight = 1f;
        Host.Frame();
        Assert.Equal(4f, arm.localPosition.X, 1e-4f);
        Assert.True(anim.IsPlaying("b"));

        anim.Play("c");                                  // stops b, switched on by hand, as it would any other
        Host.Frame();
        Assert.False(b.enabled);
        Assert.Equal(7f, arm.localPosition.X, 1e-4f);

        // States are found by their own name and not by the clip's, so the old name stops
        // answering at once.
        anim["c"]!.name = "walk";
        Assert.Null(anim["c"]);
        Assert.True(anim.IsPlaying("walk"));
        anim.RemoveClip("walk");                         // removed while it plays: nothing plays any more
        Assert.Null(anim["walk"]);
        Assert.False(anim.isPlaying);
        // Moved away first, so a removed state that still wrote its pose would put the bone back
        // at 7.
        arm.localPosition = Vector3.Zero;
        Host.Frame();
        Assert.Equal(0f, arm.localPosition.X);

        // The removed state's name is free again, and the new state answers to it although its
        // clip is called "c2".
        anim.AddClip(Constant("c2", 2f), "walk");
        anim.Play("walk");
        Host.Frame();
        Assert.Equal(2f, arm.localPosition.X, 1e-4f);
    }

    /// <summary>
    /// The pose must equal the curve's own reading exactly, without a tolerance, whichever way time
    /// moved since the last frame. A remembered key position that went stale after a jump or a turn
    /// would show here.
    /// </summary>
    [Fact]
    public void A_clip_played_forwards_backwards_and_by_jumps_poses_as_its_curve_reads_at_each_time()
    {
        // uneven keys, two at one time (a jump) and a stepped segment
        var curve = new AnimationCurve
        {
            keys =
            [
                new(0f, 0f, 0f, 2f), new(0.13f, 0.5f, 1f, 1f), new(0.2f, 0.4f, -3f, -3f), new(0.5f, 1.5f, 0f, 0f), new(0.5f, -1f, 0f, 0f),
                new(0.71f, 2f, 5f, float.PositiveInfinity), new(0.9f, 3f, 0f, 0f), new(1.4f, 0.2f, -1f, -1f), new(2f, 1f, 0f, 0f),
            ],
        };
        var clip = new AnimationClip { name = "uneven", wrapMode = WrapMode.ClampForever };
        clip.SetCurve("arm", typeof(Transform), "localPosition.x", curve);
        var (anim, arm) = Rig(clip);
        anim.Play("uneven");
        var st = anim["uneven"]!;
        // Reads the state's time after the frame and evaluates the curve there, clamped to the
        // curve's 0 to 2 s.
        void Check(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Host.Frame();
                Assert.Equal(curve.Evaluate(Math.Clamp(st.time, 0f, 2f)), arm.localPosition.X);
            }
        }
        Check(100);                     // on past the end
        // 40 frames at this speed take the time back by about 1.13 s, over several keys.
        st.speed = -1.7f;
        Check(40);
        // Jumps both ways, some of them right onto keys, such as the double key at 0.5 and the
        // stepped one at 0.71. The one beyond 1 s then runs backwards, the rest forwards.
        foreach (var t in new[] { 0.5f, 1.9f, 0.05f, 0.71f, 0.2f })
        {
            st.time = t;
            st.speed = t > 1f ? -0.4f : 0.9f;
            Check(7);
        }
    }

    /// <summary>
    /// A held clip's time has no visible effect any more, so skipping its work would be tempting.
    /// Each step here changes something else and expects the next frame to pose the bone anew.
    /// </summary>
    [Fact]
    public void A_clip_held_at_its_end_poses_again_whatever_moved_its_bones_or_changed_its_curves_or_weight()
    {
        var clip = new AnimationClip { name = "held", wrapMode = WrapMode.ClampForever };
        clip.SetCurve("arm", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 0.25f, 3f));
        var (anim, arm) = Rig(clip, Constant("zero", 0f));
        anim.Play("held");
        // 0.5 s, twice the clip's length, so it stands at its last value of 3.
        Host.Run(30);
        Assert.Equal(3f, arm.localPosition.X, 1e-5f);

        arm.localPosition = new Vector3(-1f, 0f, 0f);    // moved between frames by someone else
        Host.Frame();
        Assert.Equal(3f, arm.localPosition.X, 1e-5f);
        // The clip has no rotation curve, but the bone is still put back to its rest rotation.
        arm.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Host.Frame();
        Assert.Equal(Quaternion.Identity, arm.localRotation);

        // Replaces the curve on a clip that is already playing; the running state must use the new
        // one.
        clip.SetCurve("arm", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 0.25f, 5f));
        Host.Frame();
        Assert.Equal(5f, arm.localPosition.X, 1e-5f);

        anim.Blend("zero", 1f, 0f);                      // same layer, equal weights: half of each
        Host.Frame();
        Assert.Equal(2.5f, arm.localPosition.X, 1e-4f);
        anim.Blend("zero", 0f, 0f);
        Host.Frame();
        Assert.Equal(5f, arm.localPosition.X, 1e-4f);
    }

    /// <summary>
    /// Blend alone must switch a state on, before any frame has run. Stop must also reset its time,
    /// so a later play begins at the start.
    /// </summary>
    [Fact]
    public void Blend_starts_a_stopped_clip_and_Stop_rewinds()
    {
        var (anim, _) = Rig(Ramp("a", 2f));
        anim.Blend("a", 1f, 0.3f);
        Assert.True(anim.IsPlaying("a"));
        Host.Run(30);
        Assert.Equal(0.5f, anim["a"]!.time, 0.02f);
        anim.Stop();
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, anim["a"]!.time);
    }

    /// <summary>
    /// Sample poses at once from the states that are enabled, so the state is switched on just
    /// around the call. The frames after it must change neither its time nor the bone.
    /// </summary>
    [Fact]
    public void Sample_poses_enabled_states_at_their_time_without_advancing_at_any_time_scale()
    {
        var (anim, arm) = Rig(Ramp("a", 2f));
        Time.timeScale = 0f;
        var s = anim["a"]!;
        s.enabled = true;
        s.weight = 1f;
        s.time = 1.5f;
        anim.Sample();
        s.enabled = false;
        Assert.Equal(1.5f, arm.localPosition.X, 1e-4f);
        Host.Run(10);
        Assert.Equal(1.5f, s.time);
        Assert.Equal(1.5f, arm.localPosition.X, 1e-4f);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Time_scale_zero_freezes_clips_and_speed_scales_them()
    {
        var (anim, _) = Rig(Ramp("a", 5f));
        // 30 frames at double speed make 1 s of clip time. One frame is now worth about 0.033 s,
        // hence the wider tolerance.
        anim["a"]!.speed = 2f;
        anim.Play("a");
        Host.Run(30);
        Assert.Equal(1f, anim["a"]!.time, 0.04f);
        Time.timeScale = 0f;
        Host.Run(30);
        Assert.Equal(1f, anim["a"]!.time, 0.04f);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Clip_loads_from_a_json_file_through_Resources()
    {
        // Resources loads by a path relative to the content root, so the files must lie beneath
        // it; the random name keeps runs apart.
        var dir = Path.Combine(Resources.ContentRoot, "cliptest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "swing.json"), """
            {
              "wrapMode": "Loop",
              "curves": [
                { "path": "arm", "property": "localPosition", "interpolation": "linear", "keys": [[0, 0, 0, 0], [2, 4, 0, 0]] },
                { "path": "arm", "property": "localScale.y", "keys": [[0, 1], [2, 3]] }
              ],
              "events": [ { "time": 1, "function": "Hit", "int": 5 } ]
            }
            """);
            // localPosition needs three values after the time, and this key has one. Loading must
            // give null and a log line, not an exception.
            File.WriteAllText(Path.Combine(dir, "broken.json"), """{ "curves": [ { "path": "arm", "property": "localPosition", "keys": [[0, 1]] } ] }""");
            var rel = Path.GetFileName(dir);
            var clip = Resources.Load<AnimationClip>(rel + "/swing");
            Assert.NotNull(clip);
            Assert.Equal("swing", clip!.name);
            Assert.Equal(2f, clip.length);
            Assert.Equal(WrapMode.Loop, clip.wrapMode);
            // A second load gives the same object, so a change to a loaded clip is seen by all who
            // load that path.
            Assert.Same(clip, Resources.Load<AnimationClip>(rel + "/swing"));

            var (anim, arm) = Rig(clip);
            var sink = anim.gameObject.AddComponent<EventSink>();
            anim.Play("swing");
            // 63 frames are 1.05 s: x, going from 0 to 4 over 2 s, is 2.1, and the event at 1 s
            // has just passed.
            Host.Run(63);
            Assert.Equal(2.1f, arm.localPosition.X, 0.05f);
            Assert.Equal(2.05f, arm.localScale.Y, 0.05f);
            Assert.Single(sink.Calls, c => c.StartsWith("Hit 5"));

            var log = Logged(() => Assert.Null(Resources.Load<AnimationClip>(rel + "/broken")));
            Assert.Contains(log, l => l.Contains("ClipLoader: cannot read clip"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Instantiated_player_gets_its_own_states_bound_to_its_own_bones()
    {
        var (anim, arm) = Rig(Ramp("a", 2f, wrap: WrapMode.Loop));
        anim.Play("a");
        Host.Run(30);
        // Copied in the middle of play, at 0.5 s, when the original's states are already tied to
        // its bones.
        var copy = EngineObject.Instantiate(anim.gameObject);
        var canim = copy.GetComponent<global::Rotmarch.Engine.Animation>()!;
        var carm = copy.transform.Find("arm")!;
        Assert.NotSame(anim["a"], canim["a"]);
        canim.Stop();
        Host.Run(10);
        Assert.True(anim.IsPlaying("a"));
        Assert.False(canim.IsPlaying("a"));
        // The original moved on for ten frames while the stopped copy did not follow it.
        Assert.NotEqual(arm.localPosition.X, carm.localPosition.X);
    }

    /// <summary>
    /// A pool binds its copies' clips as it fills: a copy's first frame in play then binds nothing (a zombie carries
    /// over a hundred states), and poses its bones as a copy bound at its first frame does.
    /// </summary>
    [Fact]
    public void A_copy_bound_as_its_pool_fills_poses_its_first_frames_as_one_bound_then_without_allocating()
    {
        var clips = new List<AnimationClip>();
        for (var i = 0; i < 40; i++) clips.Add(Ramp("walk" + i, 1f, 1f + i));
        // Never played here, but its path makes the leg a bone the binding has to deal with; the
        // last assertion checks that the leg still stands at its rest position.
        clips.Add(Ramp("kick", 1f, 3f, path: "leg"));
        var (template, _) = Rig(clips.ToArray());
        var leg = new GameObject("leg");
        leg.transform.SetParent(template.transform, false);
        leg.transform.localPosition = new Vector3(0.5f, -1f, 0f);
        template.gameObject.SetActive(false);
        // Switching the copy on and off once gets its waking done here, outside the frames
        // measured later.
        GameObject Copy()
        {
            var copy = EngineObject.Instantiate(template.gameObject);
            copy.SetActive(true);
            copy.SetActive(false);
            return copy;
        }
        var bound = Copy();
        var unbound = Copy();
        // The one difference between the two copies, made while the copy is switched off.
        bound.GetComponent<global::Rotmarch.Engine.Animation>()!.BindStates();
        Host.Run(3);

        (Vector3 Arm, Vector3 Leg)[] FirstFrames(GameObject copy, out long framesBytes)
        {
            var arm = copy.transform.Find("arm")!;
            var leg = copy.transform.Find("leg")!;
            var poses = new (Vector3, Vector3)[5];
            // Activating and Play come before the measuring starts, so what they allocate is not
            // counted.
            copy.SetActive(true);
            copy.GetComponent<global::Rotmarch.Engine.Animation>()!.Play("walk7");
            framesBytes = 0;
            for (var f = 0; f < poses.Length; f++)
            {
                // Counts this thread's allocations around the frame alone; the pose array is made
                // beforehand and filled outside the measured span.
                var before = GC.GetAllocatedBytesForCurrentThread();
                Host.Frame();
                framesBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                poses[f] = (arm.localPosition, leg.localPosition);
            }
            return poses;
        }
        // The bound copy is measured first, so it gains nothing from anything the other copy's
        // frames might have warmed up.
        var boundPoses = FirstFrames(bound, out var boundBytes);
        Assert.Equal(0, boundBytes);
        // All five frames must match exactly, bone by bone, so binding early may not change a
        // pose.
        Assert.Equal(FirstFrames(unbound, out var unboundBytes), boundPoses);
        Assert.True(unboundBytes > 0, "a copy bound at its first frame allocated nothing: the test shows no binding");
        Assert.True(boundPoses[^1].Arm.X > 0f, "the clip did not play");
        Assert.Equal(new Vector3(0.5f, -1f, 0f), boundPoses[^1].Leg);
    }
}
