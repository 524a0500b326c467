/*
 * Checks the pooled wait objects and the coroutine runner by stepping a headless engine frame by
 * frame. The small iterator methods append to m_Trace as they run, so the order and number of its
 * entries show which steps have run and when. A test starts one of them through Coroutines, which
 * runs the first step inside the Start call, then advances frames with Host.Run and reads the
 * trace and IsBusy. Routines can be addressed by handle, by owner or by method, and the tests pin
 * how those ways differ. Log, used for the exception check, comes from the base class.
 */
using System.Collections;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Tests.Foundation;

public class WaitForTests
{
    /// <summary>
    /// The finite rows fit hundredths of a second, cut to a whole number, plus one: 0.5 gives 50 +
    /// 1 = 51 and 0.001 gives 0 + 1 = 1. Values too large for an int must land on int.MinValue, so
    /// they share one key.
    /// </summary>
    [Theory]
    [InlineData(1f, 101)]
    [InlineData(0.8f, 81)]
    [InlineData(0.5f, 51)]
    [InlineData(0.01f, 2)]
    [InlineData(0.001f, 1)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.MaxValue, int.MinValue)]
    public void KeyIsSinglePrecision(float seconds, int key) => Assert.Equal(key, WaitFor.Key(seconds));

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void NonPositiveGivesNull(float s)
    {
        Assert.Null(WaitFor.Seconds(s));
        Assert.Null(WaitFor.UnscaledSeconds(s));
    }

    [Fact]
    public void PooledByKeyAndReusedWhenFree()
    {
        // The pool is static, so it is emptied first to keep waits left by other tests out of this
        // one.
        WaitFor.Clear();
        var a = WaitFor.Seconds(1f)!;
        // The length follows from the key, not from the request: 1 s has key 101, which lasts 1.01
        // s.
        Assert.Equal(1.01f, a.Duration, 6);
        var b = WaitFor.Seconds(1f)!;
        // The first wait is still busy, so a second request with the same key has to get another
        // object.
        Assert.NotSame(a, b);
        Assert.NotSame(a, WaitFor.UnscaledSeconds(1f));
        // Run a out: it becomes free and is handed out again, reset.
        a.m_ElapsedTime = 5f;
        a.IsBusy = false;
        var c = WaitFor.Seconds(1f)!;
        Assert.Same(a, c);
        Assert.True(c.IsBusy);
        // The 5 s written above must be gone; it is past the 1.01 s duration, so a wait handed out
        // with it would end too early.
        Assert.Equal(0f, c.m_ElapsedTime);
        Assert.Same(WaitFor.EndOfFrame, WaitFor.EndOfFrame);
        Assert.Same(WaitFor.FixedUpdate, WaitFor.FixedUpdate);
    }
}

public class CoroutinesTests : FoundationEngineTest
{
    private readonly List<string> m_Trace = new();

    /// <summary>
    /// Takes count + 1 steps to finish, because the end entry is written only on the step after the
    /// last yield. With count 0 it ends in its very first step.
    /// </summary>
    private IEnumerator Steps(string tag, int count)
    {
        for (var i = 0; i < count; i++)
        {
            m_Trace.Add(tag + i);
            yield return null;
        }
        m_Trace.Add(tag + "end");
    }

    private IEnumerator Wait(string tag, float seconds)
    {
        m_Trace.Add(tag + ":start@" + Time.frameCount);
        yield return WaitFor.Seconds(seconds);
        m_Trace.Add(tag + ":done@" + Time.frameCount);
    }

    private IEnumerator Forever()
    {
        while (true)
        {
            m_Trace.Add("tick");
            yield return null;
        }
    }

    private IEnumerator Nested()
    {
        m_Trace.Add("outer");
        yield return Steps("in", 2);
        m_Trace.Add("outer-after");
    }

    private int NotARoutine() => 0;

    [Fact]
    public void FirstStepRunsInsideStartAndTheWrapperActsLikeAnyRoutine()
    {
        // Start runs the outer routine to its yield and also enters the inner one up to its own
        // first yield, so two entries exist before any frame has run.
        var h = Coroutines.Start(this, Nested());
        Assert.Equal(new[] { "outer", "in0" }, m_Trace);
        Assert.True(Coroutines.IsBusy(h));
        Host.Run(4);
        Assert.Equal(new[] { "outer", "in0", "in1", "inend", "outer-after" }, m_Trace);
        Assert.False(Coroutines.IsBusy(h));
        Assert.False(Coroutines.IsBusy(this));
    }

    [Fact]
    public void PooledWaitsLastTheirKeyedDuration()
    {
        Host.Run(1);
        var start = Time.frameCount;
        Coroutines.Start(Wait("w", 0.1f));   // key 11: 0.11 s, 7 frames of 1/60 s
        Host.RunUntil(() => m_Trace.Count == 2, 100);
        // Six frames make 0.1 s, short of 0.11, and seven make about 0.117. The difference is 6
        // and not 7 because the frame numbered start counts as the first of the seven.
        Assert.Equal("w:done@" + (start + 6), m_Trace[1]);
    }

    [Fact]
    public void StopByNameSparesOwnerAndRoutineStartsButStopByOwnerDoesNot()
    {
        var byRoutine = Coroutines.Start(this, Forever());
        var byFunc = Coroutines.Start(Forever);
        // The name matches only the start made from the method itself. A routine object passed in
        // is not found by the name of the method that made it, though its owner still finds it.
        Coroutines.Stop(this, nameof(Forever));
        Assert.True(Coroutines.IsBusy(byRoutine));
        Assert.False(Coroutines.IsBusy(byFunc));
        Coroutines.Stop(this);
        Assert.False(Coroutines.IsBusy(byRoutine));
        // Both starts have already traced a tick in their first step, so the list is emptied to
        // show that the following frames add none.
        m_Trace.Clear();
        Host.Run(3);
        Assert.Empty(m_Trace);
    }

    [Fact]
    public void StopByHandleIsImmediateButAWaitRunsOutFirst()
    {
        var h = Coroutines.Start(Wait("w", 10f));
        Coroutines.Stop(h);
        Assert.False(Coroutines.IsBusy(h));
        var w = WaitFor.Seconds(10f);   // the stopped routine's wait is still busy
        // 700 frames of 1/60 s are about 11.7 s, longer than the 10.01 s wait. A routine that was
        // merely delayed would have written its second entry by then.
        Host.Run(700);
        Assert.Single(m_Trace);
        Assert.NotNull(w);
    }

    [Fact]
    public void StopBeforeAnyStartCreatesNoRunnerButIsBusyDoes()
    {
        Coroutines.Stop(this);
        Coroutines.Stop((Coroutine?)null);
        Coroutines.StopAll();
        Assert.False(Coroutines.Exists);
        // Must come after the Exists check above, since this query creates the runner object by
        // itself.
        Assert.False(Coroutines.IsBusy(this));
        Assert.True(Coroutines.Exists);
        var runner = GameObject.Find("Coroutines");
        Assert.NotNull(runner);
        Assert.Equal(HideFlags.HideAndDontSave, runner!.hideFlags);
    }

    [Fact]
    public void RoutineEndingInItsFirstStepIsNotBusy()
    {
        var h = Coroutines.Start(this, Steps("x", 0));
        Assert.NotNull(h);
        Assert.False(Coroutines.IsBusy(h));
        Assert.False(Coroutines.IsBusy(this));
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndNoLongerBusy()
    {
        var h = Coroutines.Start(this, Throwing());
        Host.Run(2);
        Assert.Contains(Log, l => l.type == LogType.Exception);
        Assert.False(Coroutines.IsBusy(h));
        Assert.False(Coroutines.IsBusy(this));

        IEnumerator Throwing()
        {
            // Yielding first moves the throw into a later frame, so it happens in the engine's
            // update and not inside the Start call.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void SceneLoadsDropRoutinesNotMarkedToStay()
    {
        SceneManager.RegisterScene("A", () => new GameObject("a"));
        SceneManager.RegisterScene("B", () => new GameObject("b"));
        SceneManager.RegisterScene("Extra", () => new GameObject("extra"));
        SceneManager.LoadSceneImmediate("A");
        var kept = Coroutines.Start(this, Forever(), dontStopOnLoad: true);
        var dropped = Coroutines.Start(Steps("d", 1000));
        var marked = Coroutines.Start(Steps("m", 1000));
        Coroutines.DontStopOnLoad(marked);

        SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
        // The load takes effect during the next frame, so a frame is run before looking. An
        // additive load drops no routine, not even an unmarked one.
        Host.Run(1);
        Assert.True(Coroutines.IsBusy(dropped));

        SceneManager.LoadScene("B");
        Host.Run(1);
        Assert.True(Coroutines.IsBusy(kept));
        Assert.True(Coroutines.IsBusy(marked));
        Assert.False(Coroutines.IsBusy(dropped));
        m_Trace.Clear();
        Host.Run(2);
        // Two frames give two ticks from the kept routine. The marked one writes to the same list,
        // hence the filter.
        Assert.Equal(2, m_Trace.Count(t => t == "tick"));
        Assert.DoesNotContain(m_Trace, t => t.StartsWith('d'));
        Assert.NotNull(GameObject.Find("Coroutines"));
    }

    [Fact]
    public void CleanUpDropsFinishedHoldersAboutOnceASecond()
    {
        for (var i = 0; i < 5; i++) Coroutines.Start(Steps("s" + i, 1));
        Assert.Equal(5, Coroutines.HolderCount);
        // Each routine ends on the first frame, but its holder stays until the periodic sweep; 75
        // frames are 1.25 s, enough to reach one.
        Host.Run(75);
        Assert.Equal(0, Coroutines.HolderCount);
    }

    [Fact]
    public void StartByNameChecksOwnerMethodAndReturnType()
    {
        Assert.Equal("Owner can't be null", Assert.Throws<MemberAccessException>(() => Coroutines.Start((object?)null, "Forever", false)).Message);
        // an untyped null binds to the generic function forms
        Assert.Equal("Owner can't be null", Assert.Throws<MemberAccessException>(() => Coroutines.Start(null!, "Forever", false)).Message);
        Assert.Equal("Owner can't be null", Assert.Throws<MemberAccessException>(() => Coroutines.Start(null!, "Forever", new object[] { 1 })).Message);
        Assert.Equal("Owner can't be null", Assert.Throws<MemberAccessException>(() => Coroutines.Start(null!, "Forever", true, new object[] { 1 })).Message);
        var missing = Assert.Throws<MemberAccessException>(() => Coroutines.Start(this, "Nope", false));
        Assert.Equal("Object " + this + " doesn't contain method of name 'Nope'", missing.Message);
        var wrong = Assert.Throws<MemberAccessException>(() => Coroutines.Start(this, nameof(NotARoutine), false));
        Assert.Equal("Return value of method CoroutinesTests.NotARoutine() should be of type IEnumerator", wrong.Message);

        var h = Coroutines.Start(this, nameof(Steps), new object[] { "n", 3 });
        Assert.Equal(new[] { "n0" }, m_Trace);
        Coroutines.Stop(this, nameof(Steps));
        Assert.False(Coroutines.IsBusy(h));
    }

    [Fact]
    public void GenericFormsPassTheirArguments()
    {
        Coroutines.Start<string, int>(Steps, "g", 1);
        Assert.Equal(new[] { "g0" }, m_Trace);
        Coroutines.Stop<string, int>(Steps);
        // With count 1 the next step would add "gend", so an unchanged trace proves the stop.
        Host.Run(2);
        Assert.Equal(new[] { "g0" }, m_Trace);
    }

    [Fact]
    public void SafeInvokeCallsOnlyALiveDelegate()
    {
        Action<int, int>? none = null;
        none.SafeInvoke(1, 2);
        var sum = 0;
        Action<int, int, int, int, int> five = (a, b, c, d, e) => sum = a + b + c + d + e;
        five.SafeInvoke(1, 2, 3, 4, 5);
        Assert.Equal(15, sum);
        Action boom = () => throw new InvalidOperationException();
        // Only a null delegate is skipped; an exception thrown by a live one reaches the caller.
        Assert.Throws<InvalidOperationException>(() => boom.SafeInvoke());
    }
}
