/*
 * Compares animation blending on worker threads with blending one player after another, and
 * demands the same bits. Crowd builds bodies that share one set of clips, Play drives them by the
 * s_Plays scripts and records the bone poses, and WithBlendsFrom sets the static threshold that
 * decides between the two ways. The first test runs the same crowd both ways and compares the
 * recordings. The second has one player's event start another player in mid-frame and checks the
 * pose that results.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Animation;

/// <summary>On its clip's event, plays a clip on another body's player: code called out between two players' turns.</summary>
public class PlayOther : Behaviour
{
    public global::Rotmarch.Engine.Animation? Other;
    public string Clip = "";
    /// <summary>
    /// Stays at -1 until Kick runs, so the test can both wait for the event and tell that it never
    /// fired.
    /// </summary>
    public int Frame = -1;

    public void Kick()
    {
        Frame = Time.frameCount;
        Other!.Play(Clip);
    }
}

public class ParallelBlendTests : EngineTest
{
    private static readonly string[] s_Bones = { "arm", "arm/hand", "leg" };

    /// <summary>
    /// The length is assigned last, after the curves are in place, so the value passed in is the
    /// one that stands.
    /// </summary>
    private static AnimationClip Clip(string name, WrapMode wrap, float length, Action<AnimationClip> curves)
    {
        var c = new AnimationClip { name = name, wrapMode = wrap };
        curves(c);
        c.length = length;
        return c;
    }

    /// <summary>
    /// Starts and ends on a, so a looping clip meets itself in value, and reaches b at 37% of the
    /// length. Wave(1.1f, 0f, 0.4f) has keys of 0 at 0, 0.4 at 0.407 and 0 at 1.1. The uneven
    /// tangents keep the results away from round numbers, where a difference in arithmetic could
    /// stay hidden.
    /// </summary>
    private static AnimationCurve Wave(float length, float a, float b) =>
        new(new Keyframe(0f, a, 0f, 1.5f), new Keyframe(length * 0.37f, b, -0.4f, 0.2f), new Keyframe(length, a, 0.7f, 0f));

    // Clips that take every path of the blend: positions, quaternions, Euler angles on two axes (the rest fills the
    // third), scale, a ping-pong, a clip that ends.
    private static AnimationClip[] Clips()
    {
        var walk = Clip("walk", WrapMode.Loop, 1.1f, c =>
        {
            c.SetCurve("arm", typeof(Transform), "localPosition.x", Wave(1.1f, 0f, 0.4f));
            c.SetCurve("arm/hand", typeof(Transform), "localEulerAngles.x", Wave(1.1f, -30f, 45f));
            c.SetCurve("arm/hand", typeof(Transform), "localEulerAngles.z", Wave(1.1f, 10f, -20f));
            c.SetCurve("leg", typeof(Transform), "localPosition.y", Wave(1.1f, 0.2f, -0.1f));
        });
        var run = Clip("run", WrapMode.Loop, 0.7f, c =>
        {
            // Only x and w of the quaternion have curves, so the blend has to supply y and z and
            // cope with a rotation that is not of unit length.
            c.SetCurve("arm", typeof(Transform), "localRotation.x", Wave(0.7f, 0f, 0.3f));
            c.SetCurve("arm", typeof(Transform), "localRotation.w", Wave(0.7f, 1f, 0.9f));
            c.SetCurve("leg", typeof(Transform), "localEulerAngles.y", Wave(0.7f, 170f, -170f));
            c.SetCurve("leg", typeof(Transform), "localScale.x", Wave(0.7f, 1f, 1.3f));
        });
        var wave = Clip("wave", WrapMode.PingPong, 0.9f, c =>
        {
            c.SetCurve("arm/hand", typeof(Transform), "localPosition.z", Wave(0.9f, 0.1f, 0.6f));
            c.SetCurve("arm/hand", typeof(Transform), "localScale.y", Wave(0.9f, 1f, 0.5f));
        });
        var nod = Clip("nod", WrapMode.Loop, 0.5f, c => c.SetCurve("arm", typeof(Transform), "localEulerAngles.x", Wave(0.5f, 0f, 25f)));
        var hit = Clip("hit", WrapMode.Once, 0.4f, c =>
        {
            c.SetCurve("arm", typeof(Transform), "localPosition.x", Wave(0.4f, 0.3f, -0.2f));
            c.SetCurve("leg", typeof(Transform), "localEulerAngles.x", Wave(0.4f, 0f, 60f));
        });
        return new[] { walk, run, wave, nod, hit };
    }

    // How each body of the crowd plays: started at its frame 0, changed at its frame 40 (frames counted from the
    // body's own offset, so the crowd's changes fall on different frames).
    private static readonly (string Name, Action<global::Rotmarch.Engine.Animation> Start, Action<global::Rotmarch.Engine.Animation> Change)[] s_Plays =
    {
        ("one loop", a => a.Play("walk"), a => { }),
        ("cross-fade", a => a.Play("walk"), a => a.CrossFade("run", 0.4f)),
        ("blend of two", a => { a.Play("walk"); a.Blend("run", 0.35f, 0f); }, a => a.Blend("run", 0.9f, 0.5f)),
        ("upper layer", a => { a["wave"]!.layer = 1; a.Play("run"); a.Blend("wave", 0.6f, 0.2f); }, a => a.CrossFade("walk", 0.3f)),
        ("additive", a => { a["nod"]!.blendMode = AnimationBlendMode.Additive; a["nod"]!.layer = 2; a.Play("walk"); a.Blend("nod", 0.8f, 0f); }, a => a.Blend("nod", 0.2f, 0.3f)),
        ("queued", a => a.Play("hit"), a => { a.Play("hit"); a.CrossFadeQueued("walk", 0.2f); }),
        ("speed and time", a => { a.Play("run"); a["run"]!.speed = -1.3f; }, a => a["run"]!.normalizedTime = 0.61f),
        ("stopped", a => a.Play("wave"), a => a.Stop()),
    };

    /// <summary>
    /// The bodies are built the same way but for offsets that grow with i, in the arm's x and the
    /// hand's pitch. A pose written to the wrong body therefore shows up in channels that the
    /// playing clips leave alone.
    /// </summary>
    private List<global::Rotmarch.Engine.Animation> Crowd(int count)
    {
        var clips = Clips();
        var crowd = new List<global::Rotmarch.Engine.Animation>(count);
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("body " + i);
            var arm = new GameObject("arm");
            arm.transform.SetParent(go.transform, false);
            arm.transform.localPosition = new Vector3(0.1f * i, 1f, 0f);
            var hand = new GameObject("hand");
            hand.transform.SetParent(arm.transform, false);
            hand.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.01f * i, 0f);
            new GameObject("leg").transform.SetParent(go.transform, false);
            var anim = go.AddComponent<global::Rotmarch.Engine.Animation>();
            anim.playAutomatically = false;
            anim.wrapMode = WrapMode.Loop;
            foreach (var c in clips) anim.AddClip(c, c.name);
            crowd.Add(anim);
        }
        return crowd;
    }

    /// <summary>Every bone's pose of every body, frame by frame, as bits.</summary>
    private List<int> Play(int count, int frames)
    {
        var crowd = Crowd(count);
        // Three bones of ten floats each make the 30: position 3, scale 3, rotation 4.
        var poses = new List<int>(count * frames * 30);
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < crowd.Count; i++)
            {
                // Body 9 starts at frame 2 and changes at frame 42, using script 1. There are
                // seven offsets and eight scripts, so the pairing repeats only after 56 bodies.
                // Before its start local is negative and the body is left alone.
                var local = f - i % 7;
                var play = s_Plays[i % s_Plays.Length];
                if (local == 0) play.Start(crowd[i]);
                else if (local == 40) play.Change(crowd[i]);
            }
            Host.Frame();
            foreach (var a in crowd)
                foreach (var path in s_Bones)
                {
                    // The order of body, bone, then position, scale and rotation is what the first
                    // test uses to turn an index back into a frame, body and bone. Change both
                    // together.
                    var t = a.transform.Find(path)!;
                    Add(poses, t.localPosition);
                    Add(poses, t.localScale);
                    var r = t.localRotation;
                    Add(poses, new Vector3(r.X, r.Y, r.Z));
                    poses.Add(BitConverter.SingleToInt32Bits(r.W));
                }
        }
        // The crowd is destroyed and one more frame run before returning, so that its players do
        // not take part in the next recording made by the same test.
        foreach (var a in crowd) EngineObject.Destroy(a.gameObject);
        Host.Frame();
        return poses;
    }

    /// <summary>
    /// Stores the raw bits, so the comparison has no tolerance: even 0 and -0 count as different.
    /// </summary>
    private static void Add(List<int> poses, Vector3 v)
    {
        poses.Add(BitConverter.SingleToInt32Bits(v.X));
        poses.Add(BitConverter.SingleToInt32Bits(v.Y));
        poses.Add(BitConverter.SingleToInt32Bits(v.Z));
    }

    /// <summary>
    /// Sets the crowd size from which blends are shared out, and puts the old value back even if
    /// run throws, as the setting is static. int.MaxValue keeps a crowd serial; 2 shares out almost
    /// any.
    /// </summary>
    private static T WithBlendsFrom<T>(int from, Func<T> run)
    {
        var was = AnimationSystem.ParallelFrom;
        AnimationSystem.ParallelFrom = from;
        try { return run(); }
        finally { AnimationSystem.ParallelFrom = was; }
    }

    [Fact]
    public void A_crowd_blended_on_the_workers_poses_every_bone_to_the_bit_as_one_player_after_another()
    {
        const int COUNT = 48, FRAMES = 150;
        var pool = WorkerPool.Shared;
        Assert.NotNull(pool);
        var serial = WithBlendsFrom(int.MaxValue, () => Play(COUNT, FRAMES));
        var runs = pool!.Runs;
        var shared = WithBlendsFrom(2, () => Play(COUNT, FRAMES));
        // Without this check the test could pass with both recordings made serially. At least 140
        // pool runs are asked for over the 150 recorded frames, which leaves room for a few frames
        // that share nothing.
        Assert.True(pool.Runs - runs >= FRAMES - 10, "the crowd's blends were not shared out: " + (pool.Runs - runs) + " runs");
        Assert.Equal(serial.Count, shared.Count);
        // Ints per body and frame, 30. For k = 4000: frame 4000 / 1440 = 2, body 133 % 48 = 37,
        // and 4000 % 30 / 10 = 1, which is arm/hand.
        var per = s_Bones.Length * 10;
        for (var k = 0; k < serial.Count; k++)
            if (serial[k] != shared[k])
            {
                var body = k / per % COUNT;
                Assert.Fail($"frame {k / (per * COUNT)}, body {body} ({s_Plays[body % s_Plays.Length].Name}), bone {s_Bones[k % per / 10]}: "
                    + $"{BitConverter.Int32BitsToSingle(serial[k])} one after another, {BitConverter.Int32BitsToSingle(shared[k])} shared out");
            }
    }

    [Fact]
    public void A_player_started_by_an_earlier_player_s_event_poses_in_that_frame_among_a_crowd_blended_on_the_workers()
    {
        var crowd = Crowd(24);
        foreach (var a in crowd) a.Play("walk");
        var kick = new AnimationClip { name = "kick", wrapMode = WrapMode.Once };
        kick.SetCurve("leg", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        kick.AddEvent(new AnimationEvent { time = 0.25f, functionName = "Kick" });
        // The caller must come earlier in the crowd than the player it starts, since the test
        // expects the later one still to have its turn in the same frame.
        var first = crowd[3];
        var later = crowd[17];
        first.AddClip(kick, "kick");
        var caller = first.gameObject.AddComponent<PlayOther>();
        caller.Other = later;
        caller.Clip = "hit";
        var runs = WorkerPool.Shared!.Runs;
        WithBlendsFrom(2, () =>
        {
            first.Play("kick");
            // Stops right after the frame in which the event fired, so the later player has had no
            // further frame. The event is due at 0.25 s, about 15 frames in; 40 is only a limit
            // for when it never comes.
            for (var f = 0; f < 40 && caller.Frame < 0; f++) Host.Frame();
            return 0;
        });
        Assert.True(caller.Frame > 0, "the event did not fire");
        Assert.True(WorkerPool.Shared.Runs > runs);
        // the later player advanced after the call: its clip has run one frame's time, as the event's frame poses it
        var state = later["hit"]!;
        // One frame at 60 per second. A zero here would mean that the later player had already
        // taken its turn, or was skipped, when the event started its clip.
        Assert.Equal(1f / 60f, state.time, 5);
        var leg = later.transform.Find("leg")!;
        // A fresh body sampled at the same time gives the expected pose. The hit clip has no
        // position curve for the leg, so the second equality also requires that nothing of walk's
        // localPosition.y is left in the pose.
        var expected = new GameObject("probe");
        new GameObject("leg").transform.SetParent(expected.transform, false);
        state.clip.SampleAnimation(expected, state.time);
        Assert.Equal(expected.transform.Find("leg")!.localRotation, leg.localRotation);
        Assert.Equal(expected.transform.Find("leg")!.localPosition, leg.localPosition);
    }
}
