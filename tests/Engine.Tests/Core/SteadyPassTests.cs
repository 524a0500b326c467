namespace Rotmarch.Engine.Tests.Core;

/// <summary>Updates once the set of running behaviours has held still for a while: changes made by a call still count at once.</summary>
public class SteadyPassTests : EngineTest
{
    public sealed class Ticker : Behaviour
    {
        public Action<Ticker>? OnTick;
        private void Update()
        {
            Trace.Add(name);
            OnTick?.Invoke(this);
        }
    }

    private Ticker[] Tickers(int n)
    {
        var t = new Ticker[n];
        for (var i = 0; i < n; i++) t[i] = new GameObject("t" + i).AddComponent<Ticker>();
        Host.Run(4);   // long enough to be a steady pass
        Trace.Lines.Clear();
        return t;
    }

    [Fact]
    public void A_call_that_disables_destroys_or_deactivates_later_ones_keeps_them_out_at_once()
    {
        var t = Tickers(5);
        t[0].OnTick = _ =>
        {
            t[1].enabled = false;
            EngineObject.Destroy(t[2].gameObject);
            t[3].gameObject.SetActive(false);
        };
        Host.Frame();
        Assert.Equal(["t0", "t4"], Trace.Lines);
        t[0].OnTick = null;
        Trace.Lines.Clear();
        Host.Run(3);
        Assert.Equal(["t0", "t4", "t0", "t4", "t0", "t4"], Trace.Lines);
    }

    [Fact]
    public void One_enabled_or_created_by_a_call_runs_from_the_next_frame()
    {
        var t = Tickers(3);
        t[2].enabled = false;
        Host.Run(4);
        Trace.Lines.Clear();
        t[0].OnTick = self =>
        {
            t[2].enabled = true;
            new GameObject("late").AddComponent<Ticker>();
            self.OnTick = null;
        };
        Host.Frame();
        Assert.Equal(["t0", "t1"], Trace.Lines);
        Trace.Lines.Clear();
        Host.Frame();
        Assert.Equal(["t0", "t1", "t2", "late"], Trace.Lines);
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_rest_run()
    {
        var t = Tickers(3);
        t[1].OnTick = _ => throw new InvalidOperationException("tick failed");
        var logged = Logged(() => Host.Frame());
        Assert.Equal(["t0", "t1", "t2"], Trace.Lines);
        Assert.Contains(logged, l => l.Contains("tick failed", StringComparison.Ordinal));
    }

    public static TheoryData<string, string[]> FailuresAndChanges => new()
    {
        // one call changes another and fails: the change holds and the calls after it run
        { "1:disable3,fail", ["t0", "t1", "t2", "t4", "t5"] },
        // a failure, then a change further on: the run resumed after the failure still sees the change
        { "1:fail 3:disable4", ["t0", "t1", "t2", "t3", "t5"] },
        // two failures in one pass, the first call and the last
        { "0:fail 5:fail", ["t0", "t1", "t2", "t3", "t4", "t5"] },
        // the last call makes the change: nothing after it to skip, the next frame runs whole
        { "5:disable0", ["t0", "t1", "t2", "t3", "t4", "t5"] },
        // a change, a failure after it, another change after that
        { "0:disable1 2:fail 3:destroy4", ["t0", "t2", "t3", "t5"] },
    };

    [Theory]
    [MemberData(nameof(FailuresAndChanges))]
    public void Failures_and_changes_in_one_frame_keep_the_order_and_every_other_call(string script, string[] expected)
    {
        var t = Tickers(6);
        var failures = 0;
        foreach (var step in script.Split(' '))
        {
            var at = int.Parse(step[..step.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture);
            var acts = step[(step.IndexOf(':') + 1)..].Split(',');
            failures += acts.Count(a => a == "fail");
            t[at].OnTick = self =>
            {
                self.OnTick = null;
                foreach (var act in acts)
                {
                    if (act == "fail") throw new InvalidOperationException("tick failed at " + self.name);
                    var other = t[int.Parse(act[^1..], System.Globalization.CultureInfo.InvariantCulture)];
                    if (act.StartsWith("disable", StringComparison.Ordinal)) other.enabled = false;
                    else EngineObject.Destroy(other.gameObject);
                }
            };
        }
        var log = new StringWriter();
        Debug.SetLogWriter(log);
        try { Host.Frame(); }
        finally { Debug.SetLogWriter(null); }
        Assert.Equal(expected, Trace.Lines);
        // each failure is logged once, against the behaviour that failed, its class named
        var failed = log.ToString().Split('\n').Where(l => l.StartsWith("[exception]", StringComparison.Ordinal)).ToList();
        Assert.Equal(failures, failed.Count);
        Assert.All(failed, l =>
        {
            var who = l[(l.IndexOf("tick failed at ", StringComparison.Ordinal) + 15)..].Split(' ')[0];
            Assert.EndsWith("(" + who + " (" + nameof(Ticker) + "))", l.TrimEnd(), StringComparison.Ordinal);
        });

        // and the frames after it run the behaviours left, in order, each once
        var left = t.Where(x => x != null && x.enabled).Select(x => x.name).ToList();
        Trace.Lines.Clear();
        Host.Run(3);
        Assert.Equal(left.Concat(left).Concat(left), Trace.Lines);
    }
}
