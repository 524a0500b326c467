using System.Collections.Concurrent;
using System.Reflection;

namespace Rotmarch.Engine;

/// <summary>Timed calls by method name, on scaled game time, owned by their component.</summary>
internal static class Invoker
{
    private struct Entry
    {
        public Behaviour Owner;
        public string Name;
        public Action<Behaviour> Fn;
        public double Due;
        public float Period;   // < 0: once
        public long Seq;
        public bool Cancelled;
    }

    private static readonly List<Entry> s_Entries = new(64);
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> s_Methods = new();
    private static long s_Seq;
    private static bool s_Running;

    internal static void Reset()
    {
        s_Entries.Clear();
        s_Seq = 0;
        s_Running = false;
    }

    internal static int Count => s_Entries.Count;

    public static void Schedule(Behaviour owner, string name, float delay, float period)
    {
        var fn = Resolve(owner.GetType(), name);
        if (fn is null)
        {
            Debug.LogError("Trying to Invoke method: " + owner.GetType().Name + "." + name + " couldn't be called.", owner);
            return;
        }
        if (owner.m_Destroyed || owner.m_PendingDestroy) return;
        s_Entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Fn = fn,
            Due = Time.s_Time + Math.Max(0f, delay),
            Period = period,
            Seq = ++s_Seq,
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
        for (var i = 0; i < s_Entries.Count; i++)
        {
            var e = s_Entries[i];
            if (e.Cancelled || !ReferenceEquals(e.Owner, owner) || (name is not null && e.Name != name)) continue;
            e.Cancelled = true;
            s_Entries[i] = e;
        }
        if (!s_Running) s_Entries.RemoveAll(static e => e.Cancelled);
    }

    public static bool IsInvoking(Behaviour owner, string? name)
    {
        for (var i = 0; i < s_Entries.Count; i++)
        {
            var e = s_Entries[i];
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        }
        return false;
    }

    /// <summary>Runs every due call in due-time order, ties in scheduling order; a repeating call fires once per elapsed period.</summary>
    internal static void RunDue()
    {
        if (s_Entries.Count == 0) return;
        var now = Time.s_Time;
        // Calls scheduled by the calls of this pass wait for the next frame's pass, even with a delay of 0.
        var lastSeq = s_Seq;
        s_Running = true;
        try
        {
            while (true)
            {
                var best = -1;
                for (var i = 0; i < s_Entries.Count; i++)
                {
                    var e = s_Entries[i];
                    if (e.Cancelled || e.Due > now || e.Seq > lastSeq) continue;
                    if (e.Owner.m_Destroyed) { e.Cancelled = true; s_Entries[i] = e; continue; }
                    if (e.Owner.m_PendingDestroy) continue;
                    if (best < 0 || e.Due < s_Entries[best].Due || (e.Due == s_Entries[best].Due && e.Seq < s_Entries[best].Seq)) best = i;
                }
                if (best < 0) break;
                var entry = s_Entries[best];
                if (entry.Period < 0f) entry.Cancelled = true;
                else
                {
                    // A period of 0 or less fires once a frame.
                    entry.Due = entry.Period > 0f ? entry.Due + entry.Period : Math.BitIncrement(now);
                }
                s_Entries[best] = entry;
                try { entry.Fn(entry.Owner); }
                catch (Exception ex) { Debug.LogException(ex, entry.Owner); }
            }
        }
        finally
        {
            s_Running = false;
            s_Entries.RemoveAll(static e => e.Cancelled);
        }
    }
}
