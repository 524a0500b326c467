/*
 * Checks which component a coroutine belongs to and what ends it: stopping by component, handle or
 * name, deactivation, destruction and scene loads. Routines raise Ticks or write to a local log
 * once per step, and the tests compare those before and after Host.Run, which advances the given
 * number of frames.
 */
using System.Collections;
using Rotmarch.Engine;

namespace Rotmarch.Engine.Tests.Core;

public class RoutineOwnershipTests : EngineTest
{
    private sealed class Owner : Behaviour
    {
        public Coroutine? Handle;
        public int Ticks;

        public IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        private void Done() => Trace.Add(name + ".Done");
    }

    /// <summary>
    /// Belongs to no component by itself: the one that calls StartCoroutine owns it, whichever
    /// counter it raises.
    /// </summary>
    private static IEnumerator CountOn(Owner counter)
    {
        while (true)
        {
            counter.Ticks++;
            yield return null;
        }
    }

    [Fact]
    public void StopAllIsPerComponentWhoeverStartedTheRoutines()
    {
        Host.Frame();
        var go = new GameObject("o");
        var a = go.AddComponent<Owner>();
        var b = go.AddComponent<Owner>();
        a.StartCoroutine(a.Count());
        b.StartCoroutine(b.Count());
        a.StartCoroutine(CountOn(b));   // counts b's ticks, but belongs to a
        b.StartCoroutine(CountOn(a));   // belongs to b
        IEnumerator Parent() { yield return CountOn(b); }
        b.StartCoroutine(Parent());     // nested child of a routine on b
        Host.Frame();
        b.StopAllCoroutines();
        // Taken after the stop. With nothing stopped, three frames would add 6 to a, from two
        // routines, and 9 to b, from three.
        int aBefore = a.Ticks, bBefore = b.Ticks;
        Host.Run(3);
        Assert.Equal(aBefore + 3, a.Ticks);        // only a's own Count runs on for a
        Assert.Equal(bBefore + 3, b.Ticks);        // a's CountOn(b) goes on; b's own three stopped
    }

    [Theory]
    [InlineData("StopAll")]
    [InlineData("StopHandle")]
    [InlineData("StopByName")]
    [InlineData("Deactivate")]
    [InlineData("DestroyObject")]
    public void ARoutineThatStopsItselfInsideItsStepEndsCleanly(string how)
    {
        Host.Frame();
        var o = new GameObject("self").AddComponent<Owner>();
        var log = new List<string>();
        IEnumerator R()
        {
            log.Add("first");
            // The stop waits for the second step, by which time StartCoroutine has returned and
            // o.Handle is set.
            yield return null;
            log.Add("before");
            switch (how)
            {
                case "StopAll": o.StopAllCoroutines(); break;
                case "StopHandle": o.StopCoroutine(o.Handle); break;
                case "StopByName": o.StopCoroutine("R"); break;   // not started by name: nothing stops
                case "Deactivate": o.gameObject.SetActive(false); break;
                case "DestroyObject": EngineObject.Destroy(o.gameObject); break;
            }
            // A stop can't cut a running step short: it goes on to its next yield, so "after" is
            // logged and "resumed" is not.
            log.Add("after");
            yield return null;
            log.Add("resumed");
        }
        o.Handle = o.StartCoroutine(R());
        var logs = Logged(() => Host.Run(4));
        Assert.Empty(logs);
        var expected = how == "StopByName" ? new[] { "first", "before", "after", "resumed" } : new[] { "first", "before", "after" };
        Assert.Equal(expected, log);
        // Holds for a stopped routine and for one that ran to its end, as in the StopByName case.
        Assert.True(o.Handle!.isDone);
    }

    [Fact]
    public void StoppingAHandleStopsTheChildItWaitsOn()
    {
        Host.Frame();
        var o = new GameObject("o").AddComponent<Owner>();
        var log = new List<string>();
        // Never ends by itself, so had it outlived its parent's handle, "child" would appear in
        // the log again.
        IEnumerator Child() { while (true) { log.Add("child"); yield return null; } }
        IEnumerator Parent() { yield return Child(); log.Add("parent resumed"); }
        var h = o.StartCoroutine(Parent());
        Host.Frame();
        o.StopCoroutine(h);
        log.Clear();
        Host.Run(3);
        Assert.Empty(log);
    }

    [Fact]
    public void KeptObjectsKeepRoutinesAndTimedCallsAcrossLoads_OthersLoseThemUnrun()
    {
        SceneManager.RegisterScene("A", () => { });
        SceneManager.RegisterScene("B", () => { });
        SceneManager.LoadSceneImmediate("A");
        var kept = new GameObject("kept").AddComponent<Owner>();
        // Marks the object to outlive scene loads, and its routines and timed calls go with it.
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        var local = new GameObject("local").AddComponent<Owner>();
        kept.StartCoroutine(kept.Count());
        local.StartCoroutine(local.Count());
        kept.Invoke("Done", 0.5f);
        local.Invoke("Done", 0.5f);
        Host.Frame();
        // Takes effect in the frame run next, so ticks are counted from after that frame.
        SceneManager.LoadScene("B");
        Host.Frame();
        var keptTicks = kept.Ticks;
        // Forty frames are enough to pass the 0.5 second delay, so a surviving call on the local
        // object would have added "local.Done" too.
        Host.Run(40);
        Assert.Equal(keptTicks + 40, kept.Ticks);
        Assert.True(local == null);
        Assert.Equal(new[] { "kept.Done" }, Trace.Lines);
        Assert.Equal(1, Coroutines.RunningCount);   // only the kept routine is left in the scheduler
    }
}
