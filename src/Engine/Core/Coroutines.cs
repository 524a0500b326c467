using System.Collections;
using System.Reflection;

namespace Rotmarch.Engine;

/// <summary>Base of the things a routine may yield.</summary>
public class YieldInstruction
{
}

/// <summary>Resumes in the first routine pass with at least that much scaled time since the yield.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; private set; } = seconds;

    /// <summary>
    /// The wait kept in <paramref name="cached"/>, made to last <paramref name="seconds"/> (a new one only when none is
    /// kept yet). The scheduler reads the length once, at the yield, so a routine already waiting on it keeps its own
    /// length, and a routine started over and over with a length that differs each time (a death's random delay, a
    /// lock as long as its clip) makes no new wait each time.
    /// </summary>
    public static WaitForSeconds Reuse(ref WaitForSeconds? cached, float seconds)
    {
        if (cached is null) return cached = new WaitForSeconds(seconds);
        cached.seconds = seconds;
        return cached;
    }
}

/// <summary>Resumes in the first routine pass with at least that much real time since the yield.</summary>
public sealed class WaitForSecondsRealtime(float time) : YieldInstruction
{
    public float waitTime { get; set; } = time;
}

/// <summary>Resumes at the end of this frame, after drawing; one instance may serve many routines.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>Waits while <see cref="keepWaiting"/> is true, tested once per frame in the routine pass.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public virtual void Reset() { }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>
/// A routine object that rewinds to run again (<see cref="Reset"/> puts it back to its start). Started again after
/// its last run ended, it runs in that run's scheduler entry and hands out the same <see cref="Coroutine"/>, so a
/// routine run over and over (a death, a fall, a blink) allocates nothing after its first run. Started again while
/// it still runs, the old run stops first: one object holds one run's place at a time. Its entry and a spare (for a
/// start while the last run, stopped, still sits in a resume list) are made with the object, so a body or manager
/// that makes its routines as it is built starts them for the first time without allocating.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    internal Coroutine m_Handle;
    internal Coroutine m_Spare;

    protected ReusableRoutine()
    {
        m_Handle = new Coroutine(this);
        m_Spare = new Coroutine(this);
    }

    /// <summary>Whether a run of it was started and has neither ended nor been stopped.</summary>
    public bool IsRunning => !m_Handle.isDone;

    public abstract object? Current { get; }

    public abstract bool MoveNext();

    public abstract void Reset();
}

/// <summary>A reusable routine written as numbered steps: where it is and what it last yielded, both cleared by a rewind.</summary>
public abstract class SteppedRoutine : ReusableRoutine
{
    protected int m_Step;
    protected object? m_Current;

    public override object? Current => m_Current;

    public override void Reset()
    {
        m_Step = 0;
        m_Current = null;
    }
}

/// <summary>
/// A kept routine that waits its delay, then acts once: a delayed switch or release started over and over, each run
/// with its own delay, on one wait made with it.
/// </summary>
public abstract class DelayedAction : SteppedRoutine
{
    private WaitForSeconds? m_Wait = new(0f);

    /// <summary>The next run's wait, read as it starts.</summary>
    protected float m_Delay;

    protected abstract void Act();

    public override bool MoveNext()
    {
        switch (m_Step)
        {
            case 0:
                m_Step = 1;
                m_Current = WaitForSeconds.Reuse(ref m_Wait, m_Delay);
                return true;
            case 1:
                m_Step = 2;
                m_Current = null;
                Act();
                return false;
            default:
                return false;
        }
    }
}

/// <summary>A running routine; yield it to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind : byte { None, NextFrame, Seconds, Realtime, EndOfFrame, Fixed, Child, Custom, Async }

    internal Behaviour m_Owner;
    internal IEnumerator m_Routine;
    internal string? m_MethodName;
    /// <summary>Runs a routine yielded by another; nobody outside the scheduler holds it, so it is reused once done.</summary>
    internal bool m_Nested;
    internal bool m_Done;
    internal bool m_Stopped;
    /// <summary>Sits in a resume list (a stopped routine stays there until the next pass of that list drops it).</summary>
    internal bool m_Listed;
    internal WaitKind m_Kind;
    internal double m_Until;
    internal int m_StampFrame;
    internal long m_StampFixed;
    internal object? m_WaitObject;
    internal Coroutine? m_Child;
    internal List<Coroutine>? m_Waiters;

    internal Coroutine(Behaviour owner, IEnumerator routine, string? methodName)
    {
        m_Owner = owner;
        m_Routine = routine;
        m_MethodName = methodName;
    }

    /// <summary>An entry made ahead for a reusable routine: done, so it reads as no run until its first start.</summary>
    internal Coroutine(ReusableRoutine routine)
    {
        m_Owner = null!;
        m_Routine = routine;
        m_Done = true;
    }

    public bool isDone => m_Done || m_Stopped;

    internal void Reuse(Behaviour owner, IEnumerator routine)
    {
        m_Owner = owner;
        m_Routine = routine;
        m_Done = m_Stopped = false;
        m_Kind = WaitKind.None;
        m_Until = 0;
        m_StampFrame = 0;
        m_StampFixed = 0;
        m_WaitObject = null;
        m_Child = null;
    }
}

/// <summary>The routine scheduler: resume points per wait kind, ownership by component.</summary>
internal static class Coroutines
{
    /// <summary>One run's routines (<see cref="RunState"/> holds them): the waits of each kind and the spare entries.</summary>
    internal sealed class PerRun
    {
        internal readonly List<Coroutine> Pass = new(256);
        internal readonly List<Coroutine> EndOfFrame = new(64);
        internal readonly List<Coroutine> Fixed = new(64);
        internal long FixedStepCount;
        internal bool InEndOfFrame;
        internal readonly Stack<Coroutine> NestedPool = new(32);
        internal readonly List<Coroutine> Stopping = new(16);
    }

    private static PerRun S => RunState.Current.Routines;


    internal static int RunningCount => S.Pass.Count + S.EndOfFrame.Count + S.Fixed.Count;

    public static Coroutine? Start(Behaviour owner, IEnumerator? routine, string? methodName)
    {
        if (routine is null)
        {
            Debug.LogError("Coroutine: cannot start a null routine on " + owner.name);
            return null;
        }
        if (owner.m_Destroyed || owner.m_PendingDestroy) return null;
        var go = owner.m_GameObject;
        if (go is null || !go.m_ActiveInHierarchy || go.m_IsTemplate)
        {
            Debug.LogError("Coroutine couldn't be started because the game object '" + (go?.name ?? owner.name) + "' is inactive!", owner);
            return null;
        }
        Coroutine c;
        if (routine is ReusableRoutine reusable)
        {
            c = Rewind(reusable, owner);
            c.m_MethodName = methodName;
        }
        else c = new Coroutine(owner, routine, methodName);
        (owner.m_Coroutines ??= new List<Coroutine>(2)).Add(c);
        Step(c);
        return c;
    }

    /// <summary>
    /// The entry for a new run of a reusable routine: its last one once that sits in no resume list (a stopped run
    /// stays in one until the next pass of that list drops it), else its spare, else a new one; the entry left
    /// behind becomes the spare.
    /// </summary>
    private static Coroutine Rewind(ReusableRoutine routine, Behaviour owner)
    {
        var last = routine.m_Handle;
        if (!last.isDone) StopOne(last);
        routine.Reset();
        if (!last.m_Listed)
        {
            last.Reuse(owner, routine);
            return last;
        }
        var next = routine.m_Spare;
        if (next.m_Listed) next = new Coroutine(owner, routine, null);
        else next.Reuse(owner, routine);
        routine.m_Spare = last;
        return routine.m_Handle = next;
    }

    // routines yielded by routines (pooled timed waits among them) come and go every few frames

    private static Coroutine StartChild(Behaviour owner, IEnumerator routine)
    {
        Coroutine c;
        if (S.NestedPool.Count > 0)
        {
            c = S.NestedPool.Pop();
            c.Reuse(owner, routine);
        }
        else c = new Coroutine(owner, routine, null) { m_Nested = true };
        (owner.m_Coroutines ??= new List<Coroutine>(2)).Add(c);
        Step(c);
        return c;
    }

    public static Coroutine? StartByName(Behaviour owner, string methodName, object? value)
    {
        var m = FindRoutineMethod(owner.GetType(), methodName, value);
        if (m is null)
        {
            Debug.LogError("Coroutine '" + methodName + "' couldn't be started!", owner);
            return null;
        }
        IEnumerator? routine;
        try
        {
            routine = (IEnumerator?)m.Invoke(owner, m.GetParameters().Length == 0 ? null : new[] { value });
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e, owner);
            return null;
        }
        return Start(owner, routine, methodName);
    }

    private static MethodInfo? FindRoutineMethod(Type type, string name, object? value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? noArg = null, oneArg = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1 && (value is null || ps[0].ParameterType.IsInstanceOfType(value))) oneArg ??= m;
            }
        }
        return value is not null ? oneArg ?? noArg : noArg ?? oneArg;
    }

    /// <summary>Runs a routine up to its next yield and files it under that yield's resume point.</summary>
    private static void Step(Coroutine c)
    {
        if (c.m_Stopped || c.m_Done) return;
        var owner = c.m_Owner;
        if (owner.m_Destroyed) { Finish(c); return; }
        bool more;
        try
        {
            more = c.m_Routine.MoveNext();
        }
        catch (Exception e)
        {
            Debug.LogException(e, owner);
            more = false;
        }
        if (c.m_Stopped) return;
        if (!more) { Finish(c); return; }

        var y = c.m_Routine.Current;
        c.m_StampFrame = Time.S.FrameCount;
        switch (y)
        {
            case null:
                Park(c, Coroutine.WaitKind.NextFrame, S.Pass);
                return;
            case WaitForSeconds w:
                c.m_Until = Time.S.Now + w.seconds;
                Park(c, Coroutine.WaitKind.Seconds, S.Pass);
                return;
            case WaitForSecondsRealtime r:
                c.m_Until = Time.realtimeSinceStartupAsDouble + r.waitTime;
                Park(c, Coroutine.WaitKind.Realtime, S.Pass);
                return;
            case WaitForEndOfFrame:
                // A yield made inside the end-of-frame step waits for the next frame's.
                c.m_StampFrame = S.InEndOfFrame ? Time.S.FrameCount + 1 : Time.S.FrameCount;
                Park(c, Coroutine.WaitKind.EndOfFrame, S.EndOfFrame);
                return;
            case WaitForFixedUpdate:
                c.m_StampFixed = S.FixedStepCount;
                Park(c, Coroutine.WaitKind.Fixed, S.Fixed);
                return;
            case Coroutine other:
                if (other.isDone) { Park(c, Coroutine.WaitKind.NextFrame, S.Pass); return; }
                c.m_Kind = Coroutine.WaitKind.Child;
                c.m_Child = other;
                (other.m_Waiters ??= new List<Coroutine>(1)).Add(c);
                return;
            case AsyncOperation op:
                c.m_WaitObject = op;
                Park(c, Coroutine.WaitKind.Async, S.Pass);
                return;
            case CustomYieldInstruction custom:
                c.m_WaitObject = custom;
                Park(c, Coroutine.WaitKind.Custom, S.Pass);
                return;
            case IEnumerator nested:
                var child = StartChild(owner, nested);
                if (child.isDone)
                {
                    // Ended in its first step (a short timed wait on a long frame does): like every other wait,
                    // it resumes the parent on a later frame, so a loop over such waits gives the frame back.
                    Recycle(child);
                    Park(c, Coroutine.WaitKind.NextFrame, S.Pass);
                    return;
                }
                c.m_Kind = Coroutine.WaitKind.Child;
                c.m_Child = child;
                (child.m_Waiters ??= new List<Coroutine>(1)).Add(c);
                return;
            default:
                Park(c, Coroutine.WaitKind.NextFrame, S.Pass);
                return;
        }
    }

    private static void Park(Coroutine c, Coroutine.WaitKind kind, List<Coroutine> list)
    {
        c.m_Kind = kind;
        c.m_Listed = true;
        list.Add(c);
    }

    private static void Finish(Coroutine c)
    {
        c.m_Done = true;
        c.m_Kind = Coroutine.WaitKind.None;
        c.m_Owner.m_Coroutines?.Remove(c);
        ResumeWaiters(c, true);
    }

    private static void ResumeWaiters(Coroutine c, bool now)
    {
        var waiters = c.m_Waiters;
        if (waiters is null) return;
        c.m_Waiters = null;
        foreach (var w in waiters)
        {
            if (w.m_Stopped || w.m_Done || !ReferenceEquals(w.m_Child, c)) continue;
            w.m_Child = null;
            if (now) Step(w);
            else
            {
                w.m_StampFrame = Time.S.FrameCount;
                Park(w, Coroutine.WaitKind.NextFrame, S.Pass);
            }
        }
        if (!c.m_Nested) return;
        waiters.Clear();
        c.m_Waiters = waiters;
        Recycle(c);
    }

    /// <summary>
    /// A nested routine that ended or was stopped is reused once it sits in no resume list: a counter stopped at
    /// every score while it waits would otherwise lose its wait's entry each time.
    /// </summary>
    private static void Recycle(Coroutine c)
    {
        if (!c.m_Nested || !c.isDone || c.m_Listed || S.NestedPool.Contains(c)) return;
        c.m_Routine = null!;
        c.m_WaitObject = null;
        c.m_Child = null;
        S.NestedPool.Push(c);
    }

    private static bool Ready(Coroutine c)
    {
        if (c.m_StampFrame >= Time.S.FrameCount) return false;   // every wait lasts at least into a later frame
        switch (c.m_Kind)
        {
            case Coroutine.WaitKind.NextFrame: return true;
            case Coroutine.WaitKind.Seconds: return Time.S.Now >= c.m_Until;
            case Coroutine.WaitKind.Realtime: return Time.realtimeSinceStartupAsDouble >= c.m_Until;
            case Coroutine.WaitKind.Async: return ((AsyncOperation)c.m_WaitObject!).isDone;
            case Coroutine.WaitKind.Custom:
                try { return !((CustomYieldInstruction)c.m_WaitObject!).keepWaiting; }
                catch (Exception e) { Debug.LogException(e, c.m_Owner); return true; }
            default: return false;
        }
    }

    /// <summary>The frame's routine pass.</summary>
    internal static void RunPass() => RunList(S.Pass, static c => Ready(c));

    internal static void RunEndOfFrame()
    {
        S.InEndOfFrame = true;
        try { RunList(S.EndOfFrame, static c => c.m_StampFrame <= Time.S.FrameCount); }
        finally { S.InEndOfFrame = false; }
    }

    internal static void RunFixed()
    {
        S.FixedStepCount++;
        RunList(S.Fixed, static c => c.m_StampFixed < S.FixedStepCount);
    }

    private static void RunList(List<Coroutine> list, Func<Coroutine, bool> ready)
    {
        var count = list.Count;
        if (count == 0) return;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.m_Stopped || c.m_Done || c.m_Owner.m_Destroyed)
            {
                c.m_Listed = false;
                Recycle(c);
                continue;
            }
            if (c.m_Owner.m_PendingDestroy || !ready(c))
            {
                list[write++] = c;
                continue;
            }
            c.m_Listed = false;
            c.m_Kind = Coroutine.WaitKind.None;
            c.m_WaitObject = null;
            Step(c);
        }
        // Routines parked during the pass were appended after the old entries; slide them down.
        var appended = list.Count - count;
        for (var k = 0; k < appended; k++) list[write + k] = list[count + k];
        list.RemoveRange(write + appended, list.Count - (write + appended));
    }

    public static void Stop(Behaviour owner, Coroutine? c)
    {
        if (c is null || !ReferenceEquals(c.m_Owner, owner)) return;
        StopOne(c);
    }

    // No routine code runs while routines stop (their waiters only go back to a resume list), so no stop comes
    // inside another and one scratch list serves them all: a blink stopped at every reload makes no garbage.

    public static void Stop(Behaviour owner, IEnumerator? routine)
    {
        if (routine is null || owner.m_Coroutines is null) return;
        S.Stopping.AddRange(owner.m_Coroutines);
        foreach (var c in S.Stopping)
            if (ReferenceEquals(c.m_Routine, routine)) StopOne(c);
        S.Stopping.Clear();
    }

    public static void StopByName(Behaviour owner, string methodName)
    {
        var list = owner.m_Coroutines;
        if (list is null) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var c = list[i];
            if (c.m_MethodName == methodName) StopOne(c);
        }
    }

    public static void StopAll(Behaviour owner)
    {
        var list = owner.m_Coroutines;
        if (list is null || list.Count == 0) return;
        S.Stopping.AddRange(list);
        list.Clear();
        foreach (var c in S.Stopping) MarkStopped(c);
        foreach (var c in S.Stopping) ResumeWaiters(c, false);
        S.Stopping.Clear();
    }

    private static void StopOne(Coroutine c)
    {
        if (c.isDone) return;
        MarkStopped(c);
        c.m_Owner.m_Coroutines?.Remove(c);
        for (var child = c.m_Child; child is not null && !child.isDone; child = child.m_Child)
        {
            MarkStopped(child);
            child.m_Owner.m_Coroutines?.Remove(child);
        }
        ResumeWaiters(c, false);
    }

    private static void MarkStopped(Coroutine c)
    {
        c.m_Stopped = true;
        c.m_Kind = Coroutine.WaitKind.None;
    }

    private static readonly Predicate<Coroutine> s_Drop = static c =>
    {
        if (!c.isDone) return false;
        c.m_Listed = false;
        return true;
    };

    /// <summary>Drops stopped routines from the resume lists (after a scene unload).</summary>
    internal static void DropStopped()
    {
        S.Pass.RemoveAll(s_Drop);
        S.EndOfFrame.RemoveAll(s_Drop);
        S.Fixed.RemoveAll(s_Drop);
    }
}
