/*
 * Feeds a scripted input source and checks what the engine's input queries report frame by frame.
 * A change made on the script becomes visible when the host runs a frame, so the tests set state,
 * step, then assert. The first class covers keys, touches, axes, joysticks and screen size; the
 * second covers presses and releases that both fall between two samples, through the script's tap
 * calls and then directly on a PressQueue.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Input;

public class InputTests : EngineTest
{
    /// <summary>
    /// Looked up on each use rather than stored, because every test starts its own host and a
    /// stored static could outlive it.
    /// </summary>
    private static ScriptedInput Script => ScriptedInput.Current;

    private sealed class KeyWatch : Behaviour
    {
        public readonly List<string> Seen = new();

        private void Update()
        {
            if (Engine.Input.GetKeyDown(KeyCode.Escape)) Seen.Add("down");
            if (Engine.Input.GetKey("escape")) Seen.Add("held");
            if (Engine.Input.GetKeyUp(KeyCode.Escape)) Seen.Add("up");
        }

        private void LateUpdate()
        {
            // constant through the frame
            if (Engine.Input.GetKeyDown(KeyCode.Escape)) Seen.Add("late-down");
        }
    }

    [Fact]
    public void KeyEdgesHoldForExactlyOneFrame()
    {
        var w = new GameObject("w").AddComponent<KeyWatch>();
        Script.SetKey(KeyCode.Escape, true);
        Host.Frame();
        // The list compares order too: both Update entries come before the one from LateUpdate,
        // and the press edge is still set by then.
        Assert.Equal(new[] { "down", "held", "late-down" }, w.Seen);
        w.Seen.Clear();
        Host.Frame();
        Assert.Equal(new[] { "held" }, w.Seen);
        w.Seen.Clear();
        Script.SetKey(KeyCode.Escape, false);
        Host.Frame();
        // The release frame reports the up edge but no longer "held", so the two never overlap.
        Assert.Equal(new[] { "up" }, w.Seen);
        w.Seen.Clear();
        Host.Frame();
        Assert.Empty(w.Seen);
    }

    [Fact]
    public void TheLeftButtonIsFingerZeroWithEveryPhaseAndEndedOnce()
    {
        var phases = new List<TouchPhase>();
        // Runs one frame and appends the phase of every touch in it. A frame without touches adds
        // nothing, which is how the final step proves that Ended is reported once.
        void Step()
        {
            Host.Frame();
            for (var i = 0; i < Engine.Input.touchCount; i++) phases.Add(Engine.Input.GetTouch(i).phase);
        }

        Script.SetMousePosition(100, 100).SetMouseButton(0, true);
        Step();
        Step();
        Script.SetMousePosition(130, 90);
        Step();
        var moved = Engine.Input.GetTouch(0);
        // The delta is measured from the previous frame's position: 130 - 100 = 30 and 90 - 100 =
        // -10.
        Assert.Equal(new Vector2(30, -10), moved.deltaPosition);
        Assert.Equal(0, moved.fingerId);
        Assert.True(moved.deltaTime > 0f);
        Script.SetMouseButton(0, false);
        Step();
        Step();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
        Assert.Equal(0, Engine.Input.touchCount);
        Assert.True(Engine.Input.GetMouseButtonUp(0) == false);
    }

    [Fact]
    public void RealTouchesKeepTheirIdsAndTimeDeltas()
    {
        // Finger ids are chosen by the source and need not start at 0 or be contiguous. The time
        // delta given for finger 3 must come back unchanged.
        Script.SetTouch(3, 10, 10, 0.05f).SetTouch(7, 50, 50);
        Host.Frame();
        Assert.Equal(2, Engine.Input.touchCount);
        Assert.Equal(3, Engine.Input.GetTouch(0).fingerId);
        Assert.Equal(0.05f, Engine.Input.GetTouch(0).deltaTime);
        Script.LiftTouch(3).SetTouch(7, 60, 50);
        Host.Frame();
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).phase);
        Assert.Equal(TouchPhase.Moved, Engine.Input.GetTouch(1).phase);
        // The lifted finger stays listed for its Ended frame and is dropped in the next. Finger 7
        // then moves from index 1 to index 0, so an index does not identify a finger across
        // frames.
        Host.Frame();
        Assert.Equal(1, Engine.Input.touchCount);
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(0).phase);
    }

    [Fact]
    public void AxesAndJoysticks()
    {
        Script.SetKey(KeyCode.D, true).SetJoystickNames("", "Pad").SetJoystickButton(1, 0, true);
        Host.Frame();
        Assert.Equal(1f, Engine.Input.GetAxisRaw("Horizontal"));
        // The raw axis jumps to 1 at once while the smoothed one is still on its way; it reaches
        // exactly 1 within the 60 frames run below.
        Assert.InRange(Engine.Input.GetAxis("Horizontal"), 0.01f, 0.99f);
        Assert.True(Engine.Input.GetKeyDown((KeyCode)350));
        Assert.True(Engine.Input.GetKey("joystick button 0"));
        Assert.Equal(new[] { "", "Pad" }, Engine.Input.GetJoystickNames());
        Assert.True(Engine.Input.anyKeyDown);
        Host.Run(60);
        Assert.Equal(1f, Engine.Input.GetAxis("Horizontal"));
        // An unknown axis name yields 0 and one log line instead of an exception.
        var log = Logged(() => Assert.Equal(0f, Engine.Input.GetAxis("NoSuchAxis")));
        Assert.Single(log);
    }

    // Frames with nothing held, the mouse still and the sticks centred leave the axes as they are: each device
    // must still wake them, and the frame it lets go still shows the release.
    [Theory]
    [InlineData("key", "Jump")]
    [InlineData("mouse button", "Fire1")]
    [InlineData("mouse move", "Mouse X")]
    [InlineData("scroll", "Mouse ScrollWheel")]
    [InlineData("stick", "HorizontalMove")]
    public void Axes_at_rest_wake_to_every_device_and_settle_again(string device, string axis)
    {
        // Shared by all calls of Act. Each "on" moves the mouse another 40 (100 to 140, later 140
        // to 180), and "off" repeats the last position, which gives a delta of zero.
        var mouseX = 100f;
        void Act(bool on)
        {
            switch (device)
            {
                case "key": Script.SetKey(KeyCode.Space, on); break;
                case "mouse button": Script.SetMouseButton(0, on); break;
                case "mouse move": Script.SetMousePosition(on ? mouseX += 40f : mouseX, 100); break;
                // Nothing is undone on "off": a scroll amount counts for one frame only and falls
                // back to zero by itself.
                case "scroll": if (on) Script.Scroll(2f); break;
                default: Script.SetJoystickAxis(1, 0, on ? 0.5f : 0f); break;
            }
        }
        Act(false);
        Host.Run(5);
        Assert.Equal(0f, Engine.Input.GetAxisRaw(axis));
        Act(true);
        Host.Frame();
        Assert.NotEqual(0f, Engine.Input.GetAxisRaw(axis));
        // Button queries accept any axis name here, so mouse movement, scrolling and a stick count
        // as a press when the axis leaves zero and as a release when it returns.
        Assert.True(Engine.Input.GetButtonDown(axis));
        Act(false);
        Host.Frame();
        Assert.Equal(0f, Engine.Input.GetAxisRaw(axis));
        Assert.True(Engine.Input.GetButtonUp(axis));
        Host.Frame();
        Assert.False(Engine.Input.GetButtonUp(axis));
        // The smoothed value may trail the raw one, so it gets 120 frames to come back to exactly
        // 0 before the second press.
        Host.Run(120);
        Assert.Equal(0f, Engine.Input.GetAxis(axis));
        // and once settled, the next press is seen on its first frame again
        Act(true);
        Host.Frame();
        Assert.True(Engine.Input.GetButtonDown(axis));
    }

    // Keys at both ends of the key table and in its middle: the table is scanned in blocks with a tail.
    [Theory]
    [InlineData(KeyCode.Backspace, KeyCode.Z)]
    [InlineData(KeyCode.A, KeyCode.Mouse5)]
    [InlineData(KeyCode.Mouse6, (KeyCode)(KeyNames.COUNT - 1))]
    public void AnyKeyReportsHoldsAndNewPresses(KeyCode first, KeyCode second)
    {
        Host.Frame();
        Assert.False(Engine.Input.anyKey);
        Script.SetKey(first, true);
        Host.Frame();
        Assert.True(Engine.Input.anyKey);
        Assert.True(Engine.Input.anyKeyDown);
        Host.Frame();
        Assert.True(Engine.Input.anyKey);
        Assert.False(Engine.Input.anyKeyDown);
        // The first key is still down, so anyKey was already true; anyKeyDown has to notice the
        // additional key by itself.
        Script.SetKey(second, true);
        Host.Frame();
        Assert.True(Engine.Input.anyKeyDown);
        Script.SetKey(first, false).SetKey(second, false);
        Host.Frame();
        Assert.False(Engine.Input.anyKey);
        Assert.False(Engine.Input.anyKeyDown);
    }

    [Fact]
    public void ScreenSizeChangesAreNotified()
    {
        var sizes = new List<(int, int)>();
        Screen.sizeChanged += (w, h) => sizes.Add((w, h));
        Script.SetScreenSize(800, 600);
        Host.Frame();
        // The second frame sees the same size and must not notify again, hence the single entry
        // expected below.
        Host.Frame();
        Assert.Equal(800, Screen.width);
        Assert.Equal(new[] { (800, 600) }, sizes);
    }
}

public class QuickPressTests : EngineTest
{
    private static ScriptedInput Script => ScriptedInput.Current;

    private sealed class Edges : Behaviour
    {
        public readonly List<string> Seen = new();

        private void Update()
        {
            // Every entry carries its frame number, so the expected lists fix both the order
            // within a frame and the frame itself.
            var f = Time.frameCount;
            if (Engine.Input.GetMouseButtonDown(0)) Seen.Add("down@" + f);
            if (Engine.Input.GetMouseButtonUp(0)) Seen.Add("up@" + f);
            for (var i = 0; i < Engine.Input.touchCount; i++)
            {
                var t = Engine.Input.GetTouch(i);
                // Moved and Stationary are left out, so a held finger adds no entries between its
                // first and last frame.
                if (t.phase is TouchPhase.Began or TouchPhase.Ended) Seen.Add("finger " + t.phase + "@" + f);
            }
            if (Engine.Input.GetKeyDown(KeyCode.R)) Seen.Add("R down@" + f);
            if (Engine.Input.GetKeyUp(KeyCode.R)) Seen.Add("R up@" + f);
        }
    }

    [Fact]
    public void APressAndReleaseBetweenTwoSamplesGiveBothEdgesOnConsecutiveFrames()
    {
        Host.Frame();
        var e = new GameObject("e").AddComponent<Edges>();
        // Each tap puts a press and a release ahead of the next sample. Frame 1 has already run,
        // so the press shows in frame 2 and the release is held back to frame 3.
        Script.SetMousePosition(50, 50).TapMouseButton(0).TapKey(KeyCode.R);
        Host.Run(3);
        Assert.Equal(new[] { "down@2", "finger Began@2", "R down@2", "up@3", "finger Ended@3", "R up@3" }, e.Seen);
    }

    [Fact]
    public void TwoQuickClicksCountAsTwo_AHeldPressIsUnchanged()
    {
        Host.Frame();
        var e = new GameObject("e").AddComponent<Edges>();
        // Four changes on one button are played out one per frame: down in 2, up in 3, down in 4,
        // up in 5.
        Script.SetMousePosition(50, 50).TapMouseButton(0).TapMouseButton(0);
        Host.Run(5);
        Assert.Equal(new[] { "down@2", "finger Began@2", "up@3", "finger Ended@3", "down@4", "finger Began@4", "up@5", "finger Ended@5" }, e.Seen);

        e.Seen.Clear();
        Script.SetMouseButton(0, true);
        // Frames 1 to 6 are used up, so the press covers frames 7 to 9 and the release lands in
        // frame 10, with no extra delay from the queue.
        Host.Run(3);
        Script.SetMouseButton(0, false);
        Host.Run(2);
        Assert.Equal(new[] { "down@7", "finger Began@7", "up@10", "finger Ended@10" }, e.Seen);
    }

    [Fact]
    public void TheQueueKeepsEveryChangeInOrder()
    {
        // A source that reports held state plus changes: press-only queues, lagging held state, focus loss.
        var q = new PressQueue(2);
        var held = new bool[2];
        // Samples slot 0 once per frame and returns its states as digits: "011" means up in the
        // first frame, then down in two.
        string Run(int frames, bool followHeld = true)
        {
            var s = "";
            for (var i = 0; i < frames; i++)
            {
                // Sample writes its result into the array it is given, so it gets a copy and the
                // held state stays as the test set it.
                var state = (bool[])held.Clone();
                q.Sample(state, 0, followHeld);
                s += state[0] ? "1" : "0";
            }
            return s;
        }

        q.Pressed(0);                       // pressed and released inside a frame, seen as a press only
        Assert.Equal("100", Run(3));
        held[0] = true;
        q.Pressed(0);
        // The queued press and the held state agree, so they merge into one lasting press with no
        // gap.
        Assert.Equal("111", Run(3));
        q.Pressed(0);                       // released and pressed again while held: both changes kept
        Assert.Equal("011", Run(3));
        held[0] = false;
        Assert.Equal("00", Run(2));

        q.Press(0);                         // events ahead of a lagging held state
        // With followHeld off, the last queued change stands although held[0] is false; the same
        // press would otherwise end as soon as the held state was followed.
        Assert.Equal("111", Run(3, followHeld: false));
        q.Release(0);
        Assert.Equal("00", Run(2, followHeld: false));
        q.Press(0);
        q.ReleaseAll();
        // ReleaseAll drops the waiting press instead of playing it out first: the very first
        // sample is already up.
        Assert.Equal("0", Run(1, followHeld: false));
    }
}
