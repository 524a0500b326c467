using System.Collections;
using Rotmarch.Engine;

namespace Rotmarch.Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    private sealed class Host_ : Behaviour { }

    private Host_ Make() => new GameObject("h").AddComponent<Host_>();

    private static IEnumerator Steps(List<string> log, object? wait, int count = 2)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add("step" + i + "@" + Time.frameCount);
            yield return wait;
        }
        log.Add("end@" + Time.frameCount);
    }

    [Fact]
    public void FirstStepRunsInsideStart_EveryWaitResumesOnALaterFrame()
    {
        Host.Frame();   // frame 1
        var log = new List<string>();
        Make().StartCoroutine(Steps(log, new WaitForSeconds(0f)));
        Assert.Equal(new[] { "step0@1" }, log);
        Host.Frame();
        Host.Frame();
        Assert.Equal(new[] { "step0@1", "step1@2", "end@3" }, log);
    }

    private sealed class Frames : IEnumerator
    {
        public int Left;
        public object? Current => null;
        public bool MoveNext() => Left-- > 0;
        public void Reset() { }
    }

    [Fact]
    public void NestedRoutinesTakeTurnsWithoutAllocatingOnceWarm()
    {
        var wait = new Frames();
        var rounds = 0;
        var stopNested = false;
        IEnumerator Loop()
        {
            while (true)
            {
                wait.Left = 2;
                yield return wait;        // a reused wait object, the way pooled timed waits are
                rounds++;
                if (stopNested) yield return Inner();
            }
        }
        IEnumerator Inner()
        {
            yield return null;
            rounds += 100;
        }
        Make().StartCoroutine(Loop());
        Host.Run(30);
        // Four windows of the same 300 frames: the loop is at the same point of its turn at each start, so an
        // allocation of the scheduler's turns comes back in every window (anything it makes once every 600 frames or
        // oftener in two or more), while the runtime's own one-time work on this thread lands in one window at most.
        var windows = new long[4];
        for (var w = 0; w < windows.Length; w++)
        {
            var roundsBefore = rounds;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Run(300);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.InRange(rounds - roundsBefore, 140, 160);   // one round every two frames
        }
        Assert.True(windows.Count(b => b != 0) <= 1, "bytes in each window of 300 frames: " + string.Join(", ", windows));

        // a routine that yields a fresh routine still waits for it to finish before going on
        stopNested = true;
        var r0 = rounds;
        Host.Run(12);
        Assert.True(rounds - r0 >= 200, "nested routines did not run to their ends: " + (rounds - r0));
    }

    public static IEnumerable<object[]> Waits() => new[]
    {
        new object[] { "seconds", 0.5f, 1f, 30 },   // 0.5 s at 1/60 s per frame
        new object[] { "seconds", 0.5f, 0.5f, 60 }, // slow motion stretches scaled waits
        new object[] { "realtime", 0.5f, 0.5f, 30 },
        new object[] { "realtime", 0.5f, 0f, 30 },  // real time runs on at scale 0
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void TimedWaitsCountTheirClock(string kind, float seconds, float scale, int expectedFrames)
    {
        Host.Frame();
        Time.timeScale = scale;
        var done = -1;
        var start = Time.frameCount;
        IEnumerator R()
        {
            yield return kind == "seconds" ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds);
            done = Time.frameCount;
        }
        Make().StartCoroutine(R());
        Host.RunUntil(() => done >= 0, 200);
        Assert.InRange(done - start, expectedFrames, expectedFrames + 1);
    }

    // Starts one routine from the named moment and records the frame of its one resume.
    private sealed class Starter : Behaviour
    {
        public string From = "";
        public Func<object?> Wait = () => null;
        public int StartedAt = -1, ResumedAt = -1;

        private void Start() { if (From == "start") Go(); }
        private void Update() { if (From == "update" && StartedAt < 0) Go(); }

        public void Go()
        {
            StartedAt = Time.frameCount;
            StartCoroutine(R());
        }

        private IEnumerator R()
        {
            yield return Wait();
            ResumedAt = Time.frameCount;
        }
    }

    public static IEnumerable<object[]> ResumeFrames() => new[]
    {
        // from, wait, frames after the starting frame; frames last exactly 0.25 s
        new object[] { "update", "null", 1 },
        new object[] { "start", "null", 1 },
        new object[] { "outside", "null", 1 },
        new object[] { "update", "0", 1 },
        new object[] { "start", "0", 1 },
        new object[] { "update", "0.5", 2 },        // ends exactly on a frame: that frame
        new object[] { "update", "0.5001", 3 },     // just after: the next one
        new object[] { "outside", "0.5", 2 },
        new object[] { "update", "real 0.5", 2 },
        new object[] { "update", "real 0.5001", 3 },
    };

    [Theory]
    [MemberData(nameof(ResumeFrames))]
    public void EachWaitResumesOnItsExactFrame(string from, string wait, int framesAfter)
    {
        Host.FrameTime = 0.25;
        Host.Frame();
        Func<object?> w = wait switch
        {
            "null" => () => null,
            _ when wait.StartsWith("real ") => () => new WaitForSecondsRealtime(float.Parse(wait[5..], System.Globalization.CultureInfo.InvariantCulture)),
            _ => () => new WaitForSeconds(float.Parse(wait, System.Globalization.CultureInfo.InvariantCulture)),
        };
        var s = new GameObject("s").AddComponent<Starter>();
        s.From = from;
        s.Wait = w;
        if (from == "outside") s.Go();
        Host.Run(6);
        Assert.True(s.StartedAt > 0);
        Assert.Equal(s.StartedAt + framesAfter, s.ResumedAt);
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZero()
    {
        Host.Frame();
        Time.timeScale = 0f;
        var done = false;
        IEnumerator R() { yield return new WaitForSeconds(0.1f); done = true; }
        Make().StartCoroutine(R());
        Host.Run(100);
        Assert.False(done);
        Assert.Equal(0f, Time.deltaTime);
        Time.timeScale = 1f;
        Host.Run(8);
        Assert.True(done);
    }

    [Fact]
    public void NestedRoutineRunsAsChild_ParentResumesInThePassTheChildEnds()
    {
        Host.Frame();
        var log = new List<string>();
        IEnumerator Child() { log.Add("c0@" + Time.frameCount); yield return null; log.Add("c1@" + Time.frameCount); }
        IEnumerator Parent() { log.Add("p0@" + Time.frameCount); yield return Child(); log.Add("p1@" + Time.frameCount); }
        Make().StartCoroutine(Parent());
        Host.Run(3);
        Assert.Equal(new[] { "p0@1", "c0@1", "c1@2", "p1@2" }, log);
    }

    // Steps like the game's pooled timed waits: each step adds the frame's delta and it ends once its time is over.
    private sealed class DeltaWait(float seconds) : IEnumerator
    {
        private float m_Elapsed;
        public object? Current => null;
        public bool MoveNext() => (m_Elapsed += Time.deltaTime) < seconds;
        public void Reset() => m_Elapsed = 0f;
    }

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(0.25)]      // longer than the blink's wait: the wait ends in its first step
    [InlineData(3.0)]       // a stall far past the clamp of the frame's delta
    public void A_blink_on_short_waits_gives_the_frame_back_whatever_the_frames_length(double frameTime)
    {
        Host.FrameTime = frameTime;
        Host.Frame();
        var toggles = new List<int>();
        var hung = false;
        IEnumerator Blink()
        {
            var wait = new DeltaWait(0.033f);
            while (true)
            {
                toggles.Add(Time.frameCount);
                // a guard of the test only: a routine that never gives the frame back would freeze the run here
                if (toggles.Count(f => f == Time.frameCount) > 3) { hung = true; yield break; }
                wait.Reset();
                yield return wait;
            }
        }
        IEnumerator Outer() { yield return Blink(); }
        var b = Make();
        b.StartCoroutine(Blink());
        b.StartCoroutine(Outer());   // the same blink one routine deeper, as the game's runner starts them
        var frames = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            Host.Frame();
            frames.Add(Time.frameCount);
        }
        Assert.False(hung, "the blink ran on within one frame");
        Assert.All(toggles.GroupBy(f => f), g => Assert.True(g.Count() <= 2, "frame " + g.Key + " toggled " + g.Count() + " times"));
        // and it goes on blinking over the frames
        Assert.Contains(frames[^1], toggles);
    }

    [Fact]
    public void EndOfFrameAndFixedWaits()
    {
        Host.Frame();
        var log = new List<string>();
        var b = Make();
        b.StartCoroutine(Steps(log, new WaitForEndOfFrame(), 1));
        Assert.Equal(new[] { "step0@1" }, log);
        Host.Frame();
        Assert.Equal(new[] { "step0@1", "end@2" }, log);  // started outside a frame: resumes at the end of the next one

        var fixedLog = new List<string>();
        Time.fixedDeltaTime = 1f / 60f;
        b.StartCoroutine(Steps(fixedLog, new WaitForFixedUpdate(), 1));
        Host.Frame();
        Assert.Equal(2, fixedLog.Count);
    }

    [Fact]
    public void StoppingByNameReachesOnlyRoutinesStartedByName_DisablingKeepsThem_DeactivatingStopsThem()
    {
        Host.Frame();
        var b = new GameObject("n").AddComponent<Named>();
        b.StartCoroutine("Count");
        b.StartCoroutine(b.Count());
        Host.Run(2);
        b.StopCoroutine("Count");
        var before = b.Ticks;
        Host.Run(2);
        Assert.Equal(before + 2, b.Ticks);   // the enumerator-started one still runs

        b.enabled = false;
        before = b.Ticks;
        Host.Run(2);
        Assert.Equal(before + 2, b.Ticks);

        b.gameObject.SetActive(false);
        b.gameObject.SetActive(true);
        before = b.Ticks;
        Host.Run(2);
        Assert.Equal(before, b.Ticks);
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithAnError()
    {
        var b = Make();
        b.gameObject.SetActive(false);
        var logs = Logged(() => Assert.Null(b.StartCoroutine(Steps(new List<string>(), null))));
        Assert.Contains(logs, l => l.StartsWith("Error: Coroutine couldn't be started"));
    }

    [Fact]
    public void AThrowingStepEndsOnlyThatRoutine()
    {
        Host.Frame();
        var b = Make();
        var other = new List<string>();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("x"); }
        b.StartCoroutine(Bad());
        b.StartCoroutine(Steps(other, null, 3));
        var logs = Logged(() => Host.Run(4));
        Assert.Single(logs, l => l.StartsWith("Exception"));
        Assert.Contains(other, s => s.StartsWith("end"));
    }

    /// <summary>Logs each step and its frame; waits the given seconds twice, then ends.</summary>
    private sealed class TwoWaits(List<(int Step, int Frame)> log) : ReusableRoutine
    {
        public float Seconds;
        private int m_Step;
        private WaitForSeconds? m_Wait;

        public override object? Current => m_Step <= 2 ? m_Wait : null;

        public override void Reset() => m_Step = 0;

        public override bool MoveNext()
        {
            log.Add((m_Step, Time.frameCount));
            if (m_Step++ == 2) return false;
            WaitForSeconds.Reuse(ref m_Wait, Seconds);
            return true;
        }
    }

    private static int[] StepsOf(List<(int Step, int Frame)> log) => log.Select(l => l.Step).ToArray();

    [Fact]
    public void AReusableRoutineRunsAgainInItsOwnEntryOnTheSameFramesAsAFreshOne()
    {
        Host.Frame();   // frame 1
        var b = Make();
        var log = new List<(int Step, int Frame)>(8);
        var run = new TwoWaits(log) { Seconds = 0.05f };   // three frames at 1/60 s
        var fresh = new List<(int Step, int Frame)>(8);
        var first = b.StartCoroutine(run);
        b.StartCoroutine(new TwoWaits(fresh) { Seconds = 0.05f });
        Host.Run(10);
        Assert.True(first!.isDone);
        Assert.Equal(fresh, log);

        // started again once ended: the same handle, its steps as far apart as a fresh run's, nothing allocated
        log.Clear();
        Host.Run(2);
        var start = Time.frameCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = b.StartCoroutine(run);
        Host.Run(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, again);
        Assert.True(again!.isDone);
        var from = fresh[0].Frame;
        Assert.Equal(fresh.Select(l => (l.Step, l.Frame - from)), log.Select(l => (l.Step, l.Frame - start)));
    }

    [Fact]
    public void AReusableRoutineStartedWhileItRunsOrAfterAStopBeginsAgainFromItsStart()
    {
        Host.Frame();
        var b = Make();
        var log = new List<(int Step, int Frame)>();
        var run = new TwoWaits(log) { Seconds = 1f };
        var old = b.StartCoroutine(run);
        Host.Run(3);
        // again while it waits: the old run stops and the new one starts over, never both at once
        var restarted = b.StartCoroutine(run);
        Assert.True(old!.isDone);
        Assert.False(restarted!.isDone);
        Assert.True(run.IsRunning);
        Host.Run(200);
        Assert.Equal(new[] { 0, 0, 1, 2 }, StepsOf(log));

        // stopped with the rest of its owner's routines, then started in the same frame: it runs from its start
        log.Clear();
        b.StartCoroutine(run);
        b.StopAllCoroutines();
        Assert.False(run.IsRunning);
        b.StartCoroutine(run);
        Host.Run(200);
        Assert.Equal(new[] { 0, 0, 1, 2 }, StepsOf(log));

        // and by its own handle, a frame later, when the stopped run has left the resume list
        log.Clear();
        var handle = b.StartCoroutine(run);
        b.StopCoroutine(handle);
        Host.Frame();
        Assert.Same(handle, b.StartCoroutine(run));
        Host.Run(200);
        Assert.Equal(new[] { 0, 0, 1, 2 }, StepsOf(log));
    }

    [Fact]
    public void AKeptWaitGivenANewLengthServesTheNextRunAndLeavesAWaitingRunItsOwn()
    {
        Host.Frame();
        var b = Make();
        var log = new List<(int Step, int Frame)>(16);
        var run = new TwoWaits(log) { Seconds = 0.05f };
        b.StartCoroutine(run);
        Host.Run(10);

        // a death's delay differs from the last one: the same wait, as far apart as a fresh run's, nothing made
        var fresh = new List<(int Step, int Frame)>(16);
        b.StartCoroutine(new TwoWaits(fresh) { Seconds = 0.1f });
        Host.Run(20);
        log.Clear();
        run.Seconds = 0.1f;
        var start = Time.frameCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        b.StartCoroutine(run);
        Host.Run(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var from = fresh[0].Frame;
        Assert.Equal(fresh.Select(l => (l.Step, l.Frame - from)), log.Select(l => (l.Step, l.Frame - start)));

        // two routines yield one kept wait, the second after making it shorter: each ends on its own length
        WaitForSeconds? shared = null;
        int longEnd = 0, shortEnd = 0;
        IEnumerator Waits(float seconds, Action ended)
        {
            yield return WaitForSeconds.Reuse(ref shared, seconds);
            ended();
        }
        var at = Time.frameCount;
        b.StartCoroutine(Waits(1f, () => longEnd = Time.frameCount));
        b.StartCoroutine(Waits(0.05f, () => shortEnd = Time.frameCount));
        Host.Run(90);
        Assert.InRange(shortEnd - at, 3, 5);
        Assert.InRange(longEnd - at, 60, 62);
    }

    [Fact]
    public void StoppingAllOfAnOwnersRoutinesAllocatesNothing()
    {
        Host.Frame();
        var b = Make();
        var log = new List<(int Step, int Frame)>(256);
        var run = new TwoWaits(log) { Seconds = 0.5f };
        for (var i = 0; i < 3; i++)
        {
            b.StartCoroutine(run);
            b.StopAllCoroutines();
            Host.Frame();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            b.StartCoroutine(run);
            Host.Frame();
            b.StopAllCoroutines();
            Host.Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A body that keeps its routines: room for them in its list as it wakes.</summary>
    private sealed class Keeper : Behaviour
    {
        private void Awake() => ReserveRoutines(4);
    }

    /// <summary>One step, a wait made with the routine, then the end.</summary>
    private sealed class KeptWait(List<int> log) : SteppedRoutine
    {
        private WaitForSeconds? m_Wait = new(0f);

        public override bool MoveNext()
        {
            log.Add(m_Step);
            if (m_Step++ > 0) return false;
            m_Current = WaitForSeconds.Reuse(ref m_Wait, 0.05f);
            return true;
        }
    }

    [Fact]
    public void AKeptRoutineMadeAheadStartsItsFirstRunAndAgainOverItsStoppedRunWithoutAllocating()
    {
        Host.Frame();
        var warm = new GameObject("warm").AddComponent<Keeper>();
        var warmLog = new List<int>(16);
        var warmRun = new KeptWait(warmLog);
        for (var i = 0; i < 3; i++)
        {
            warm.StartCoroutine(warmRun);
            warm.StopAllCoroutines();
            warm.StartCoroutine(warmRun);
            Host.Run(10);
        }

        var b = new GameObject("b").AddComponent<Keeper>();
        var log = new List<int>(16);
        var run = new KeptWait(log);
        Host.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // its first run ever, stopped as a pooled body's routines are at its return and started again in that frame,
        // while the stopped run still sits in the resume list; then both ways once more
        var first = b.StartCoroutine(run);
        b.StopAllCoroutines();
        var second = b.StartCoroutine(run);
        Host.Run(10);
        var third = b.StartCoroutine(run);
        b.StopAllCoroutines();
        var fourth = b.StartCoroutine(run);
        Host.Run(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.NotSame(first, second);
        Assert.True(first!.isDone && second!.isDone && fourth!.isDone);
        Assert.False(run.IsRunning);
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 1 }, log);
        Assert.Contains(third, new[] { first, second });
    }

    private sealed class Named : Behaviour
    {
        public int Ticks;

        public IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }
}
