/*
 * Checks in which frame a timed call fires, depending on where it was scheduled, and that a method
 * may cancel and reschedule itself while it is being invoked. Small behaviours record frame
 * numbers or call counts, and the tests step the host and compare.
 */
using Rotmarch.Engine;

namespace Rotmarch.Engine.Tests.Core;

public class TimedCallTests : EngineTest
{
    /// <summary>Schedules "Fire" with a delay of 0 from the step named in <see cref="From"/>, once.</summary>
    private sealed class ZeroDelay : Behaviour
    {
        public string From = "";
        public int ScheduledAt = -1;
        public readonly List<int> Fired = new();

        private void FixedUpdate() => Schedule("FixedUpdate");
        private void Update() => Schedule("Update");
        private void LateUpdate() => Schedule("LateUpdate");

        private void Schedule(string step)
        {
            // ScheduledAt starts at -1, so only the first matching step schedules. "Timer" matches
            // no step; the test starts that case by invoking Relay.
            if (From != step || ScheduledAt >= 0) return;
            ScheduledAt = Time.frameCount;
            Invoke(From == "Timer" ? "Relay" : "Fire", 0f);
        }

        private void Relay()
        {
            ScheduledAt = Time.frameCount;
            Invoke("Fire", 0f);
        }

        private void Fire() => Fired.Add(Time.frameCount);
    }

    [Theory]
    [InlineData("FixedUpdate", 0)]
    [InlineData("Update", 0)]
    [InlineData("LateUpdate", 1)]
    [InlineData("Timer", 1)]     // scheduled by a timed call: not in the pass under way
    public void ZeroDelayFiresThisFrameOnlyWhenScheduledBeforeTheTimerPass(string from, int framesLater)
    {
        Time.fixedDeltaTime = 1f / 60f;
        var z = new GameObject("z").AddComponent<ZeroDelay>();
        z.From = from;
        if (from == "Timer") z.Invoke("Relay", 0f);
        Host.Run(3);
        // Scheduled from LateUpdate in frame n, the list must be exactly { n + 1 }, which also
        // proves a single firing over the three frames.
        Assert.Equal(new[] { z.ScheduledAt + framesLater }, z.Fired);
    }

    private sealed class Rescheduler : Behaviour
    {
        public float Delay;
        public int Calls;

        private void Tick()
        {
            Calls++;
            CancelInvoke("Tick");
            InvokeRepeating("Tick", Delay, 1f);
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void CancelPlusScheduleInsideTheInvokedMethodLeavesOne(float delay)
    {
        var r = new GameObject("r").AddComponent<Rescheduler>();
        r.Delay = delay;
        r.InvokeRepeating("Tick", 0f, 1f);
        Host.Frame();
        Assert.Equal(1, r.Calls);
        Assert.True(r.IsInvoking("Tick"));
        Host.Run(60);   // one second
        // With 0.5 the calls fall at about 0, 0.5 and 1 second, so 2 or 3. With 0 each call books
        // the next frame: 1 + 60 = 61 at most.
        Assert.InRange(r.Calls, 2, delay == 0f ? 61 : 3);
        r.CancelInvoke("Tick");
        Assert.False(r.IsInvoking());
    }
}
