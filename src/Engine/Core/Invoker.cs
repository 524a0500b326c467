using System.Collections.Concurrent;
using System.Reflection;

namespace Rotmarch.Engine;

/// <summary>Timed calls by method name, on scaled game time, owned by their component.</summary>
internal static class Invoker
{
    internal struct Entry
    {
        public Behaviour Owner;
        public string Name;
        public Action<Behaviour> Fn;
        public double Due;
        public float Period;   // < 0: once
        public long Seq;
        public bool Cancelled;
    }

    /// <summary>One run's timed calls (<see cref="RunState"/> holds them).</summary>
    internal sealed class PerRun
    {
        internal readonly List<Entry> Entries = new(64);
        internal long Seq;
        internal bool Running;
    }

    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> s_Methods = new();

    private static PerRun S => RunState.Current.Invoker;

    internal static int Count => S.Entries.Count;

    public static void Schedule(Behaviour owner, string name, float delay, float period)
    {
        var fn = Resolve(owner.GetType(), name);
        if (fn is null)
        {
            Debug.LogError("Trying to Invoke method: " + owner.GetType().Name + "." + name + " couldn't be called.", owner);
            return;
        }
        if (owner.m_Destroyed || owner.m_PendingDestroy) return;
        var run = S;
        run.Entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Fn = fn,
            Due = Time.S.Now + Math.Max(0f, delay),
            Period = period,
            Seq = ++run.Seq,
        });
    }

    /// <summary>Finds the method now, so the first timed call by that name in a fight makes nothing.</summary>
    internal static void Prepare(Type type, string name) => Resolve(type, name);

    /// <summary>The parameterless method of that name on the run-time type, public or not.</summary>
    private static Action<Behaviour>? Resolve(Type type, string name) =>
        s_Methods.GetOrAdd((type, name), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m is not null) return BehaviourTypeInfo.Open(m);
            }
            return null;
        });

    public static void Cancel(Behaviour owner, string? name)
    {
        var run = S;
        var entries = run.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || !ReferenceEquals(e.Owner, owner) || (name is not null && e.Name != name)) continue;
            e.Cancelled = true;
            entries[i] = e;
        }
        if (!run.Running) entries.RemoveAll(static e => e.Cancelled);
    }

    public static bool IsInvoking(Behaviour owner, string? name)
    {
        var entries = S.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        }
        return false;
    }

    /// <summary>Runs every due call in due-time order, ties in scheduling order; a repeating call fires once per elapsed period.</summary>
    internal static void RunDue()
    {
        var run = S;
        var entries = run.Entries;
        if (entries.Count == 0) return;
        var now = Time.S.Now;
        // Calls scheduled by the calls of this pass wait for the next frame's pass, even with a delay of 0.
        var lastSeq = run.Seq;
        run.Running = true;
        try
        {
            while (true)
            {
                var best = -1;
                for (var i = 0; i < entries.Count; i++)
                {
                    var e = entries[i];
                    if (e.Cancelled || e.Due > now || e.Seq > lastSeq) continue;
                    if (e.Owner.m_Destroyed) { e.Cancelled = true; entries[i] = e; continue; }
                    if (e.Owner.m_PendingDestroy) continue;
                    if (best < 0 || e.Due < entries[best].Due || (e.Due == entries[best].Due && e.Seq < entries[best].Seq)) best = i;
                }
                if (best < 0) break;
                var entry = entries[best];
                if (entry.Period < 0f) entry.Cancelled = true;
                else
                {
                    // A period of 0 or less fires once a frame.
                    entry.Due = entry.Period > 0f ? entry.Due + entry.Period : Math.BitIncrement(now);
                }
                entries[best] = entry;
                try { entry.Fn(entry.Owner); }
                catch (Exception ex) { Debug.LogException(ex, entry.Owner); }
            }
        }
        finally
        {
            run.Running = false;
            entries.RemoveAll(static e => e.Cancelled);
        }
    }
}
