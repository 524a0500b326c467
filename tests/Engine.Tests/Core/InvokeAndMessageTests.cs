/*
 * Covers calling methods by name, either later through Invoke and InvokeRepeating or at once
 * through SendMessage and BroadcastMessage. Timer counts the calls that reach it, and the tests
 * advance frames of 1/60 s to bring timed calls due. The message tests run no frames, since
 * delivery happens inside the call.
 */
using Rotmarch.Engine;

namespace Rotmarch.Engine.Tests.Core;

public class InvokeAndMessageTests : EngineTest
{
    private sealed class Timer : Behaviour
    {
        public readonly List<int> Ticks = new();
        public int Calls;
        public object? Arg;
        public bool CancelOnThird;

        private void Tick()
        {
            Ticks.Add(Time.frameCount);
            // Cancels from inside the running call, so the repetition must cope with being removed
            // while it fires.
            if (CancelOnThird && Ticks.Count == 3) CancelInvoke("Tick");
        }

        /// <summary>
        /// Gives the name lookup two candidates; choosing this one would leave Ticks empty.
        /// </summary>
        private void Tick(int ignored) => throw new InvalidOperationException("the parameterless overload is the one invoked");

        public void Hello() => Calls++;

        public void Take(GameObject go) => Arg = go;
    }

    [Fact]
    public void InvokeFiresOnceAfterItsDelay_RepeatingCatchesUpOnLongFrames()
    {
        Host.Frame();
        var t = new GameObject("t").AddComponent<Timer>();
        t.Invoke("Tick", 0.1f);
        Assert.True(t.IsInvoking("Tick"));
        // Ten frames make about 0.167 s, past the 0.1 s delay but with no second tick expected.
        Host.Run(10);
        Assert.Single(t.Ticks);
        Assert.False(t.IsInvoking("Tick"));

        t.Ticks.Clear();
        t.InvokeRepeating("Tick", 1f, 1f);
        Host.PendingStall = 2.5;   // a long frame (clamped to 1/3 s) — the clock moves less than the stall
        Host.Run(200);
        // The clock moves 1/3 s plus 199 frames, about 3.65 s, so ticks fall due at 1, 2 and 3 s.
        // Counting the whole stall would give about 5.8 s and five ticks, outside the range.
        Assert.InRange(t.Ticks.Count, 3, 4);
    }

    [Fact]
    public void RepeatingFiresOncePerElapsedPeriodWithinOneFrame()
    {
        Host.Frame();
        var t = new GameObject("t").AddComponent<Timer>();
        t.InvokeRepeating("Tick", 0.01f, 0.005f);
        Host.Frame();   // 1/60 s covers the first due time and two more periods
        // Due times 0.010 and 0.015 s lie within the 0.0167 s frame; 0.020 s does not.
        Assert.Equal(2, t.Ticks.Count);
    }

    [Fact]
    public void CancelInsideTheInvokedMethodStopsTheRepetition_TimedCallsSurviveDisabling()
    {
        Host.Frame();
        var t = new GameObject("t").AddComponent<Timer>();
        t.CancelOnThird = true;
        t.InvokeRepeating("Tick", 0f, 0.05f);
        t.enabled = false;
        // Component and object are both switched off before the first tick, so all three ticks
        // happen while inactive.
        t.gameObject.SetActive(false);
        Host.Run(60);
        // One second at a 0.05 s period leaves room for some twenty ticks, so stopping at 3 shows
        // that the cancel worked.
        Assert.Equal(3, t.Ticks.Count);
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void InvokeOfAMissingMethodLogsAndSchedulesNothing()
    {
        var t = new GameObject("t").AddComponent<Timer>();
        var logs = Logged(() => t.Invoke("Nope", 0f));
        Assert.Contains(logs, l => l.Contains("Timer.Nope couldn't be called"));
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void SendMessageReachesDisabledComponentsButNotInactiveObjects()
    {
        var go = new GameObject("m");
        var a = go.AddComponent<Timer>();
        var b = go.AddComponent<Timer>();
        b.enabled = false;
        go.SendMessage("Hello");
        Assert.Equal(1, a.Calls);
        Assert.Equal(1, b.Calls);

        go.SendMessage("Take", go);
        Assert.Same(go, a.Arg);

        go.SetActive(false);
        go.SendMessage("Hello");
        // Still 1 from the earlier call, as the inactive object received nothing.
        Assert.Equal(1, a.Calls);
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, true)]
    [InlineData(SendMessageOptions.DontRequireReceiver, false)]
    public void MissingReceiverLogsOnlyWhenRequired(SendMessageOptions options, bool logged)
    {
        var go = new GameObject("m");
        go.AddComponent<Timer>();
        var logs = Logged(() => go.SendMessage("NoSuchMethod", options));
        Assert.Equal(logged, logs.Any(l => l.Contains("has no receiver")));
    }

    [Fact]
    public void BroadcastReachesActiveDescendants()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        var hidden = new GameObject("hidden");
        child.transform.SetParent(root.transform);
        hidden.transform.SetParent(root.transform);
        var r = root.AddComponent<Timer>();
        var c = child.AddComponent<Timer>();
        var h = hidden.AddComponent<Timer>();
        hidden.SetActive(false);
        root.BroadcastMessage("Hello");
        // The root receives its own broadcast, the active child gets it too, and the inactive
        // child is skipped.
        Assert.Equal((1, 1, 0), (r.Calls, c.Calls, h.Calls));
    }
}
