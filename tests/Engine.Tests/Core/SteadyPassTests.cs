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
}
