/*
 * Keeps the registry of components and drives their life from creation through Awake, OnEnable and
 * Start to the frame passes and destruction. Register and AddComponent number and list new
 * components, RefreshHierarchy works out which objects are active, and RefreshLive fires the
 * enable and disable steps and queues behaviours for FlushStarts. RunPass then calls started, live
 * behaviours in execution order, from a packed delegate array while nothing changes and by a
 * checked walk otherwise. Destroy only marks and queues; ProcessDestroyQueue later runs the
 * destroy steps and compacts the lists. The state is static and unlocked, and callbacks may
 * re-enter these methods, so flags are set before callbacks run and tested again after them.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rotmarch.Engine;

/// <summary>Every live object, the callback lists and the lifecycle rules. One per process, reset by the hosts.</summary>
internal static class World
{
    internal static readonly List<Component> s_AllComponents = new(1024);
    internal static readonly List<Behaviour> s_UpdateList = new(1024);
    internal static readonly List<Behaviour> s_LateUpdateList = new(1024);
    internal static readonly List<Behaviour> s_FixedUpdateList = new(256);
    /// <summary>
    /// Holds a list only for callback names that ReceiversOf has been asked for; from then on
    /// RegisterCallbacks adds new behaviours to it and CompactComponents removes destroyed ones.
    /// </summary>
    private static readonly List<(string Name, List<Behaviour> Items)> s_Receivers = new();
    /// <summary>
    /// Behaviours registered while a pass is walking wait here, because an insert in the middle of
    /// a walked list would shift the entries under the walk's index. MergePending moves them over
    /// once the outermost pass ends.
    /// </summary>
    private static readonly List<Behaviour> s_PendingUpdate = new(64), s_PendingLate = new(64), s_PendingFixed = new(64);
    private static readonly List<Behaviour> s_StartQueue = new(256);
    private static readonly List<Behaviour> s_StartBatch = new(256);
    private static readonly List<EngineObject> s_DestroyQueue = new(64);
    private static readonly List<(EngineObject obj, double due)> s_DelayedDestroys = new();
    private static readonly Stack<List<Component>> s_ListPool = new();
    private static readonly Stack<List<GameObject>> s_ObjListPool = new();
    /// <summary>
    /// The last creation number given out. Numbers only rise until Reset, so they break ties
    /// between behaviours of equal order in favour of the older one.
    /// </summary>
    private static long s_Seq;
    private static int s_Iterating;               // > 0 while a callback pass walks a list
    /// <summary>
    /// The number of the latest pass. RefreshLive stamps it on a behaviour that goes live during a
    /// pass, which lets that pass tell newcomers from behaviours that were live when it began.
    /// </summary>
    internal static int s_PassSerial;
    // Bumped by every change that can make a behaviour start or stop taking part in a pass (started, live,
    // pending destruction, list membership): while it holds still, a pass calls a packed copy of its delegates.
    internal static int s_RunEpoch;

    // Where the packed run under way ends. Every change to the run epoch lowers it to 0, so the run stops right
    // after the call that made the change without a test of its own after each call.
    private static nint s_PackedEnd;

    /// <summary>
    /// Must be called by whatever changes a state that PassCache.Build tests or the order of a pass
    /// list. The epoch makes the caches stale for later passes, while the lowered end stops a
    /// packed run already under way; the epoch alone would be noticed only after the remaining
    /// delegates had been called.
    /// </summary>
    private static void RunsChanged()
    {
        s_RunEpoch++;
        s_PackedEnd = 0;
    }

    // Bumped by whatever can change which body a collider belongs to: a new component, a destroy, a new parent.
    internal static int s_BodyEpoch;
    /// <summary>
    /// Indexed by the numeric value of Pass, so there must be one cache for each value of that
    /// enum.
    /// </summary>
    private static readonly PassCache[] s_PassCaches = [new(), new(), new()];
    internal static int s_WakeSuspended;          // > 0 while a scene or copy is being built
    /// <summary>
    /// Set when a component is flagged destroyed but still sits in the lists, so that
    /// ProcessDestroyQueue sweeps them only when there is something to remove.
    /// </summary>
    private static bool s_ComponentsDirty;

    internal static void Reset()
    {
        // The epoch is moved on, not zeroed, so a packed run under way ends and its number cannot
        // match an earlier one. Forgetting the caches also lets go of delegates that would keep
        // old behaviours in memory.
        RunsChanged();
        foreach (var cache in s_PassCaches) cache.Forget();
        s_AllComponents.Clear();
        s_UpdateList.Clear();
        s_LateUpdateList.Clear();
        s_FixedUpdateList.Clear();
        s_Receivers.Clear();
        s_PendingUpdate.Clear();
        s_PendingLate.Clear();
        s_PendingFixed.Clear();
        s_StartQueue.Clear();
        s_StartBatch.Clear();
        s_DestroyQueue.Clear();
        s_DelayedDestroys.Clear();
        s_Seq = 0;
        s_Iterating = 0;
        s_PassSerial = 0;
        s_WakeSuspended = 0;
    }

    // ---- registration -----------------------------------------------------------------------------------

    internal static void Register(GameObject go)
    {
        var scene = SceneManager.TargetSceneForNewObjects();
        go.m_Scene = scene;
        scene.m_Roots.Add(go);
        var t = go.transform;
        // The transform is numbered and listed here because it does not come through AddComponent.
        t.m_CreationSeq = ++s_Seq;
        s_AllComponents.Add(t);
        // A new object is active; it wakes when its first component arrives or now when it has none to wake.
        if (s_WakeSuspended == 0) RefreshHierarchy(go);
    }

    /// <summary>
    /// The owner and creation number are set before the callbacks are registered, since Insert
    /// sorts by that number. A template's component stops short of the world's lists and is never
    /// woken here. While waking is suspended, or the object is inactive, Awake is left to a later
    /// RefreshHierarchy.
    /// </summary>
    internal static Component AddComponent(GameObject go, Component c)
    {
        if (go.m_Destroyed) throw new InvalidOperationException("GameObject: cannot add a component to a destroyed object");
        c.m_GameObject = go;
        c.m_CreationSeq = ++s_Seq;
        go.m_Components.Add(c);
        s_BodyEpoch++;
        if (go.m_IsTemplate) return c;
        s_AllComponents.Add(c);
        if (c is Behaviour b) RegisterCallbacks(b);
        if (s_WakeSuspended == 0 && go.m_ActiveInHierarchy && !go.m_PendingDestroy)
        {
            if (b_Is(c, out var beh) && !beh.m_Awoken)
            {
                // Set before the call, so an Awake that toggles its own object or otherwise leads
                // back here cannot run a second time.
                beh.m_Awoken = true;
                Call(beh, beh.TypeInfo.AwakeFn, "Awake");
            }
            // The live state is read only after Awake has returned, so what Awake changed decides
            // whether OnEnable follows.
            RefreshLive(c);
        }
        return c;
    }

    private static bool b_Is(Component c, out Behaviour b)
    {
        b = (c as Behaviour)!;
        return b is not null;
    }

    /// <summary>Templates join the world when copied: the copy's components are registered here.</summary>
    internal static void RegisterCopiedComponent(Component c)
    {
        // A copy gets its own number at this point, which places it after older behaviours of the
        // same order. Nothing is woken here; that is left to a hierarchy refresh.
        c.m_CreationSeq = ++s_Seq;
        s_AllComponents.Add(c);
        if (c is Behaviour b) RegisterCallbacks(b);
    }

    /// <summary>
    /// Binds each frame callback to its instance once, so a pass can call a plain Action with no
    /// look-up. Callers add the component to s_AllComponents first: a receiver list that does not
    /// exist yet will then find it there when ReceiversOf builds it.
    /// </summary>
    private static void RegisterCallbacks(Behaviour b)
    {
        var info = b.TypeInfo;
        if (info.Update is not null) { b.m_UpdateFn = BehaviourTypeInfo.Bind(info.Update, b); AddOrdered(s_UpdateList, s_PendingUpdate, b); }
        if (info.LateUpdate is not null) { b.m_LateUpdateFn = BehaviourTypeInfo.Bind(info.LateUpdate, b); AddOrdered(s_LateUpdateList, s_PendingLate, b); }
        if (info.FixedUpdate is not null) { b.m_FixedUpdateFn = BehaviourTypeInfo.Bind(info.FixedUpdate, b); AddOrdered(s_FixedUpdateList, s_PendingFixed, b); }
        for (var i = 0; i < s_Receivers.Count; i++)
            if (info.Declares(s_Receivers[i].Name)) Insert(s_Receivers[i].Items, b);
    }

    private static void AddOrdered(List<Behaviour> list, List<Behaviour> pending, Behaviour b)
    {
        // The nesting count, not the particular list, decides: even a behaviour for another pass's
        // list waits until the outermost pass is over.
        if (s_Iterating > 0) { pending.Add(b); return; }
        Insert(list, b);
    }

    private static void Insert(List<Behaviour> list, Behaviour b)
    {
        // Lists stay sorted by (order, creation); most additions go at the end.
        RunsChanged();
        // Walks back from the end to the first entry that does not sort after b. With orders 0, 0,
        // 100 and a new behaviour of order 0, i goes from 3 to 2 and stops, because the entry at 1
        // has the same order and a lower creation number; b lands at index 2, before the 100.
        var i = list.Count;
        while (i > 0 && Compare(list[i - 1], b) > 0) i--;
        list.Insert(i, b);
    }

    /// <summary>
    /// Lower order first, then lower creation number. Since the numbers differ, two behaviours do
    /// not compare equal, and List.Sort, which does not keep the order of equal items, still gives
    /// one fixed result.
    /// </summary>
    internal static int Compare(Behaviour a, Behaviour b)
    {
        var c = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        return c != 0 ? c : a.m_CreationSeq.CompareTo(b.m_CreationSeq);
    }

    private sealed class OrderComparer : IComparer<Behaviour>, IComparer<Component>
    {
        public static readonly OrderComparer Instance = new();
        // List.Sort through an IComparer wraps it in a new delegate on every call; these are made once
        public static readonly Comparison<Behaviour> Behaviours = Instance.Compare;
        public static readonly Comparison<Component> Components = Instance.Compare;
        public int Compare(Behaviour? a, Behaviour? b) => World.Compare(a!, b!);
        public int Compare(Component? a, Component? b)
        {
            // Components that are not behaviours count as order 0, so in a wake batch a behaviour
            // of order -10 comes before them and one of order 10 after them.
            var oa = a is Behaviour ba ? ba.TypeInfo.Order : 0;
            var ob = b is Behaviour bb ? bb.TypeInfo.Order : 0;
            var c = oa.CompareTo(ob);
            return c != 0 ? c : a!.m_CreationSeq.CompareTo(b!.m_CreationSeq);
        }
    }

    /// <summary>
    /// Every behaviour declaring the callback <paramref name="name"/>, in execution order, kept up to date as
    /// behaviours come and go (systems walk it instead of every component each frame). Entries may be disabled or
    /// inactive: callers test the live state.
    /// </summary>
    internal static List<Behaviour> ReceiversOf(string name)
    {
        // The caller gets the kept list itself, not a copy. It must not change it, and registering
        // a behaviour during a walk can shift the entries, because receiver lists do not use the
        // pending lists.
        for (var i = 0; i < s_Receivers.Count; i++)
            if (s_Receivers[i].Name == name) return s_Receivers[i].Items;
        // The first request for a name scans all components once. Destroyed ones are skipped
        // because they can stay in s_AllComponents until the next compaction.
        var items = new List<Behaviour>();
        foreach (var c in s_AllComponents)
            if (c is Behaviour b && !b.m_Destroyed && b.TypeInfo.Declares(name)) items.Add(b);
        items.Sort(OrderComparer.Behaviours);
        s_Receivers.Add((name, items));
        return items;
    }

    // ---- activation and enabling ------------------------------------------------------------------------

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs the creation, enable and disable steps.</summary>
    internal static void RefreshHierarchy(GameObject go)
    {
        // The flags of the whole subtree are settled first and callbacks run only afterwards, so
        // an Awake or OnDisable sees a consistent hierarchy. The list is rented because such a
        // callback may refresh another object, and a nested call then needs a list of its own.
        if (s_WakeSuspended > 0 || go.m_IsTemplate || go.m_Destroyed) return;
        var changed = RentObjList();
        RecomputeFrom(go, changed);
        ApplyChanges(changed);
        ReturnObjList(changed);
    }

    /// <summary>Wakes several roots as one batch (a scene after it is built), so execution order holds across them.</summary>
    internal static void RefreshHierarchy(GameObject[] roots)
    {
        if (s_WakeSuspended > 0) return;
        var changed = RentObjList();
        foreach (var go in roots)
            if (!go.m_IsTemplate && !go.m_Destroyed) RecomputeFrom(go, changed);
        ApplyChanges(changed);
        ReturnObjList(changed);
    }

    private static void RecomputeFrom(GameObject go, List<GameObject> changed)
    {
        // Starts from the parent's stored flag without climbing further, so it relies on the
        // ancestors' flags being up to date already.
        var parent = go.transform.m_Parent;
        var parentActive = parent is null || parent.gameObject.m_ActiveInHierarchy;
        Recompute(go.transform, parentActive, changed);
    }

    private static void ApplyChanges(List<GameObject> changed)
    {
        if (changed.Count == 0) return;
        // Objects that went inactive are handled at once in the loop, while components of newly
        // active ones are gathered and woken together. So the batch's own disable steps come
        // before its wake steps, and sorting can work across objects.
        var waking = RentList();
        for (var i = 0; i < changed.Count; i++)
        {
            var o = changed[i];
            var comps = o.m_Components;
            if (!o.m_ActiveInHierarchy)
            {
                for (var k = 0; k < comps.Count; k++)
                {
                    var c = comps[k];
                    RefreshLive(c);
                    // Going inactive ends a behaviour's coroutines. RefreshLive alone does not, so
                    // a component that stops being live on an object that stays active keeps them.
                    if (c is Behaviour b) Coroutines.StopAll(b);
                }
            }
            else
            {
                o.m_EverActive = true;
                for (var k = 0; k < comps.Count; k++) waking.Add(comps[k]);
            }
        }
        if (waking.Count > 0) Wake(waking);
        ReturnList(waking);
    }

    private static void Recompute(Transform t, bool parentActive, List<GameObject> changed)
    {
        // An object is active when its parent is, its own switch is on and it is not awaiting
        // destruction. Only flips are recorded: if a root is switched off above a child that is
        // already off, the root is added and the child is not. The child still passes its state
        // down.
        var go = t.gameObject;
        var now = parentActive && go.m_ActiveSelf && !go.m_PendingDestroy;
        if (now != go.m_ActiveInHierarchy)
        {
            go.m_ActiveInHierarchy = now;
            changed.Add(go);
        }
        for (var i = 0; i < t.m_Children.Count; i++) Recompute(t.m_Children[i], now, changed);
    }

    /// <summary>Awake (first time) and enable steps for a batch, in execution order.</summary>
    private static void Wake(List<Component> batch)
    {
        // The batch holds components of several objects, so it is sorted as a whole; going object
        // by object would break execution order between them.
        batch.Sort(OrderComparer.Components);
        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            var go = c.m_GameObject;
            // Tested for each component because a callback earlier in the batch may have
            // deactivated or destroyed its object since the list was gathered.
            if (go is null || !go.m_ActiveInHierarchy || c.m_PendingDestroy || c.m_Destroyed) continue;
            if (c is Behaviour b && !b.m_Awoken)
            {
                b.m_Awoken = true;
                Call(b, b.TypeInfo.AwakeFn, "Awake");
                // Awake itself may have switched the object off or asked for destruction; the
                // component then gets no OnEnable.
                if (!go.m_ActiveInHierarchy || c.m_PendingDestroy) continue;
            }
            RefreshLive(c);
        }
    }

    /// <summary>Brings OnEnable/OnDisable (and the engine hook) in line with the component's live state.</summary>
    internal static void RefreshLive(Component c)
    {
        if (s_WakeSuspended > 0) return;
        var live = c.IsLive;
        // A behaviour does not count as live before its Awake, which keeps OnEnable from coming
        // first.
        if (c is Behaviour b && !b.m_Awoken) live = false;
        if (live == c.m_LiveState) return;
        // Stored before any callback runs. Repeated calls with no change return above, and a
        // nested call made from OnEnable or OnDisable compares against the new state, so the same
        // step is not fired again.
        c.m_LiveState = live;
        RunsChanged();
        if (c is Behaviour beh)
        {
            if (live)
            {
                // A behaviour enabled by another's Update in pass 7 is stamped 7 and skipped by
                // the rest of that pass, wherever it stands in the list; pass 8 may call it.
                // Outside a pass the stamp is -1, which matches no pass number.
                beh.m_LiveSincePass = s_Iterating > 0 ? s_PassSerial : -1;
                Call(beh, beh.TypeInfo.OnEnableFn, "OnEnable");
                // The state is read again because OnEnable may have disabled the behaviour. The
                // queued flag keeps it from entering the start queue twice when it is switched off
                // and on before its Start.
                if (!beh.m_Started && !beh.m_StartQueued && beh.m_LiveState)
                {
                    beh.m_StartQueued = true;
                    s_StartQueue.Add(beh);
                }
            }
            else
            {
                Call(beh, beh.TypeInfo.OnDisableFn, "OnDisable");
            }
        }
        try { c.OnEngineLiveChanged(live); }
        catch (Exception e) { Debug.LogException(e, c); }
    }

    /// <summary>
    /// Makes a behaviour go through Start once more. With the started flag cleared, passes leave it
    /// out until FlushStarts has handled it. If it is not live now, nothing is queued here, and
    /// RefreshLive queues it when it next goes live.
    /// </summary>
    internal static void StartAgain(Behaviour b)
    {
        if (b.m_Destroyed || b.m_PendingDestroy) return;
        b.m_Started = false;
        RunsChanged();
        if (!b.m_LiveState || b.m_StartQueued) return;
        b.m_StartQueued = true;
        s_StartQueue.Add(b);
    }

    // ---- frame passes -----------------------------------------------------------------------------------

    /// <summary>Starts every live, unstarted behaviour, including those the Starts themselves create.</summary>
    internal static void FlushStarts()
    {
        while (s_StartQueue.Count > 0)
        {
            // The queue is moved into a batch before it is sorted and run, so behaviours that a
            // Start brings to life collect in the emptied queue and form the next round. Execution
            // order therefore holds within a round, not between rounds.
            s_StartBatch.Clear();
            s_StartBatch.AddRange(s_StartQueue);
            s_StartQueue.Clear();
            s_StartBatch.Sort(OrderComparer.Behaviours);
            for (var i = 0; i < s_StartBatch.Count; i++)
            {
                var b = s_StartBatch[i];
                // Cleared before the tests, so a behaviour dropped here because it is no longer
                // live can be queued again by RefreshLive.
                b.m_StartQueued = false;
                if (b.m_Started || !b.m_LiveState || !b.IsLive) continue;
                b.m_Started = true;
                RunsChanged();
                var info = b.TypeInfo;
                // A Start that returns a routine takes precedence over a plain one. If making the
                // routine throws, the error is logged, nothing is handed to Coroutines, and the
                // behaviour still counts as started.
                if (info.StartRoutineFn is not null)
                {
                    System.Collections.IEnumerator? routine = null;
                    try { routine = info.StartRoutineFn(b); }
                    catch (Exception e) { Debug.LogException(e, b); }
                    if (routine is not null) Coroutines.Start(b, routine, null);
                }
                else if (info.StartVoidFn is not null)
                {
                    Call(b, info.StartVoidFn, "Start");
                }
            }
        }
        s_StartBatch.Clear();
    }

    /// <summary>
    /// The values index s_PassCaches, and the switches on Pass treat anything but the first two as
    /// FixedUpdate. A new value needs its own cache, list and switch arms.
    /// </summary>
    internal enum Pass { Update, LateUpdate, FixedUpdate }

    internal static void RunPass(Pass pass)
    {
        var list = pass switch { Pass.Update => s_UpdateList, Pass.LateUpdate => s_LateUpdateList, _ => s_FixedUpdateList };
        var serial = ++s_PassSerial;
        s_Iterating++;
        try
        {
            // Taken once: behaviours registered during the pass go to the pending lists, so the
            // walk need not look for a longer list.
            var count = list.Count;
            var from = 0;
            // Only the outermost pass runs packed. A nested one would overwrite s_PackedEnd, which
            // the outer loop is still reading, so it takes the checked walk from index 0.
            if (s_Iterating == 1)
            {
                from = RunPacked(s_PassCaches[(int)pass], list, pass);
                if (from < 0) from = count;
            }
            for (var i = from; i < count; i++)
            {
                var b = list[i];
                // Tested right before each call because the calls before it may have changed any
                // of these states.
                if (!b.m_Started || !b.m_LiveState || b.m_PendingDestroy || b.m_LiveSincePass == serial) continue;
                var fn = pass switch { Pass.Update => b.m_UpdateFn, Pass.LateUpdate => b.m_LateUpdateFn, _ => b.m_FixedUpdateFn };
                try { fn!(); }
                catch (Exception e) { Debug.LogException(e, b); }
            }
        }
        finally
        {
            s_Iterating--;
        }
        if (s_Iterating == 0) MergePending();
    }

    /// <summary>
    /// The delegates of the behaviours that take part, packed in list order, for a pass whose list and states
    /// held still since the pass before (a frame with changes pays the checked walk only). Returns -1 when every
    /// call was made, else the list index the checked walk goes on from: a call changed some state.
    /// </summary>
    private static int RunPacked(PassCache cache, List<Behaviour> list, Pass pass)
    {
        var epoch = s_RunEpoch;
        if (cache.Epoch != epoch)
        {
            // A new epoch is only noted the first time, and the cache is built if the next pass
            // still finds it. With the epoch just moved to 41, the first pass stores 41 and
            // returns 0 for a checked walk, the second builds and runs packed, and later ones
            // reuse the arrays until the epoch moves. Frames that keep changing thus never pay for
            // a build.
            if (cache.SeenEpoch != epoch)
            {
                cache.SeenEpoch = epoch;
                return 0;
            }
            cache.Build(list, pass, epoch);
        }
        var k = 0;
        var failedAt = 0;
        while (true)
        {
            // Set again on each turn of the loop, since the loop resumes after a throw. This is
            // reached only while the epoch is unchanged, so it cannot undo a stop asked for by
            // RunsChanged.
            s_PackedEnd = cache.Count;
            // the handler sits outside the loop's method so the loop keeps its index in a register
            try
            {
                k = CallPacked(cache.Fns, k, ref failedAt);
            }
            catch (Exception e)
            {
                // The throw lost CallPacked's own index, so failedAt gives it back. The call that
                // threw counts as made: the run goes on with the next one, or the checked walk
                // takes over behind it if the epoch moved before the throw.
                k = failedAt;
                Debug.LogException(e, list[cache.ListIndex[k]]);
                if (s_RunEpoch != epoch) return cache.ListIndex[k] + 1;
                k++;
                continue;
            }
            // The epoch is compared rather than k with the count, because the last call may be the
            // one that made the change. Say ListIndex is 0, 2, 3 and the second call changes
            // something: k comes back as 2, ListIndex[1] is 2, and the checked walk goes on from
            // list index 3.
            if (s_RunEpoch == epoch) return -1;
            return cache.ListIndex[k - 1] + 1;
        }
    }

    /// <summary>
    /// Calls fns[from..) up to the run's end, which is read from memory at every step: a change lowers it to 0
    /// (RunsChanged), so the run stops right after the call that made it. Returns the index after the last call;
    /// <paramref name="failedAt"/> names the call a throw came from.
    /// </summary>
    private static int CallPacked(Action[] fns, int from, ref int failedAt)
    {
        // the end never exceeds the cache's count, which no call can raise, so the index stays inside fns
        // (a native-sized index spares a widening at every step)
        ref var first = ref MemoryMarshal.GetArrayDataReference(fns);
        nint k = from;
        for (; k < s_PackedEnd; k++)
        {
            // Written before the call, since a throw leaves no return value to tell which delegate
            // it came from.
            failedAt = (int)k;
            Unsafe.Add(ref first, k)();
        }
        return (int)k;
    }

    private sealed class PassCache
    {
        public Action[] Fns = Array.Empty<Action>();
        public int[] ListIndex = Array.Empty<int>();
        public int Count;
        /// <summary>
        /// Epoch is the run epoch the arrays were built for, and SeenEpoch the one a pass last met;
        /// they differ while a change has been noted but not yet packed. The value -1 stands for
        /// none.
        /// </summary>
        public int Epoch = -1;
        public int SeenEpoch = -1;

        public void Build(List<Behaviour> list, Pass pass, int epoch)
        {
            var count = list.Count;
            // Grows with half as much again to spare: 100 entries make room for 150. When the
            // arrays are large enough, the old delegates are cleared first, so a shorter new run
            // does not keep departed behaviours alive through the slots behind it.
            if (Fns.Length < count)
            {
                Fns = new Action[count + count / 2];
                ListIndex = new int[Fns.Length];
            }
            else Array.Clear(Fns, 0, Count);
            var n = 0;
            for (var i = 0; i < count; i++)
            {
                var b = list[i];
                // The same tests as the checked walk, without the pass stamp: the build happens
                // before the pass makes its first call, so nothing can have gone live during it
                // yet.
                if (!b.m_Started || !b.m_LiveState || b.m_PendingDestroy) continue;
                var fn = pass switch { Pass.Update => b.m_UpdateFn, Pass.LateUpdate => b.m_LateUpdateFn, _ => b.m_FixedUpdateFn };
                if (fn is null) continue;
                Fns[n] = fn;
                ListIndex[n++] = i;
            }
            Count = n;
            Epoch = epoch;
        }

        public void Forget()
        {
            Array.Clear(Fns, 0, Count);
            Count = 0;
            Epoch = SeenEpoch = -1;
        }
    }

    /// <summary>
    /// Runs with no pass under way, so inserting is allowed again. Each insert finds the sorted
    /// place and moves the run epoch, which sends the next pass through the checked walk.
    /// </summary>
    private static void MergePending()
    {
        if (s_PendingUpdate.Count > 0) { foreach (var b in s_PendingUpdate) Insert(s_UpdateList, b); s_PendingUpdate.Clear(); }
        if (s_PendingLate.Count > 0) { foreach (var b in s_PendingLate) Insert(s_LateUpdateList, b); s_PendingLate.Clear(); }
        if (s_PendingFixed.Count > 0) { foreach (var b in s_PendingFixed) Insert(s_FixedUpdateList, b); s_PendingFixed.Clear(); }
    }

    /// <summary>Runs a callback with the engine's containment: an exception is logged and the frame goes on.</summary>
    internal static void Call(Behaviour b, Action<Behaviour>? fn, string what)
    {
        if (fn is null) return;
        try { fn(b); }
        catch (Exception e) { Debug.LogException(e, b); }
    }

    /// <summary>Sends a callback with one argument to every live behaviour (focus, pause).</summary>
    internal static void BroadcastToAll(Func<BehaviourTypeInfo, Action<Behaviour, bool>?> pick, bool value)
    {
        // New components are appended, so those a callback adds lie beyond this count and do not
        // get the message. The live state is not tested: an awoken behaviour that is disabled on
        // an active object is called too.
        var count = s_AllComponents.Count;
        for (var i = 0; i < count; i++)
        {
            if (s_AllComponents[i] is not Behaviour b || b.m_Destroyed || b.m_PendingDestroy || !b.m_Awoken) continue;
            if (b.m_GameObject is null || !b.m_GameObject.m_ActiveInHierarchy) continue;
            var fn = pick(b.TypeInfo);
            if (fn is null) continue;
            try { fn(b, value); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    internal static void SendQuit()
    {
        // Walks a copy because a quit callback may add or remove components, and changing a list
        // during foreach throws.
        var snapshot = s_AllComponents.ToArray();
        foreach (var c in snapshot)
        {
            if (c is not Behaviour b || b.m_Destroyed || !b.m_Awoken) continue;
            if (b.m_GameObject is null || !b.m_GameObject.m_ActiveInHierarchy) continue;
            Call(b, b.TypeInfo.OnApplicationQuitFn, "OnApplicationQuit");
        }
    }

    // ---- destruction ------------------------------------------------------------------------------------

    internal static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.m_Destroyed || obj.m_PendingDestroy) return;
        // A delayed destroy is only noted. The object is not marked, so it keeps taking part in
        // passes until ProcessDelayedDestroys finds it due and calls back here with no delay.
        if (delay > 0f)
        {
            s_DelayedDestroys.Add((obj, Time.S.Now + delay));
            return;
        }
        if (obj is Transform)
        {
            Debug.LogError("Destroying the transform component is not allowed; destroy its game object instead.");
            return;
        }
        // Marking takes effect at once, so passes and finders skip the object from here on, while
        // OnDisable and OnDestroy wait for ProcessDestroyQueue. The mark also makes a second
        // Destroy of the same object return early.
        MarkPending(obj);
        s_DestroyQueue.Add(obj);
    }

    private static void MarkPending(EngineObject obj)
    {
        // Needed because a packed run does not test the pending flag before its calls; without the
        // new epoch a marked behaviour would still be called.
        RunsChanged();
        s_BodyEpoch++;
        switch (obj)
        {
            case GameObject go:
                MarkTree(go.transform);
                break;
            case Component c:
                c.m_PendingDestroy = true;
                break;
            default:
                obj.m_PendingDestroy = true;
                break;
        }
    }

    private static void MarkTree(Transform t)
    {
        s_BodyEpoch++;
        var go = t.gameObject;
        go.m_PendingDestroy = true;
        // The mark is copied to the components so that passes and finders can test the component
        // alone, without looking at its owner.
        foreach (var c in go.m_Components) c.m_PendingDestroy = true;
        for (var i = 0; i < t.m_Children.Count; i++) MarkTree(t.m_Children[i]);
    }

    internal static void ProcessDelayedDestroys()
    {
        if (s_DelayedDestroys.Count == 0) return;
        var now = Time.S.Now;
        // Goes backwards so that RemoveAt moves only entries already looked at. With due times 1,
        // 5 and 2 at time 3, the third is queued, the second stays, and then the first is queued.
        for (var i = s_DelayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = s_DelayedDestroys[i];
            if (due > now) continue;
            s_DelayedDestroys.RemoveAt(i);
            Destroy(obj, 0f);
        }
    }

    /// <summary>The end-of-frame destroy step.</summary>
    internal static void ProcessDestroyQueue()
    {
        // Destroy steps may destroy more; loop until the queue is empty.
        var guard = 0;
        // Each round takes what the round before it queued. The limit of 64 rounds stops destroy
        // callbacks that keep destroying new objects from holding up the frame for ever; what is
        // left stays queued for the next call.
        while (s_DestroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = s_DestroyQueue.ToArray();
            s_DestroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
        if (s_ComponentsDirty) CompactComponents();
    }

    internal static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.m_Destroyed) return;
        if (obj is Transform) { Debug.LogError("Destroying the transform component is not allowed; destroy its game object instead."); return; }
        // Unlike Destroy, this accepts an object that is already pending: its steps run now and
        // its queue entry is dropped. The lists are not compacted here, so they hold the dead
        // components until a later sweep, and readers have to test m_Destroyed.
        MarkPending(obj);
        DestroyNow(obj);
        s_DestroyQueue.Remove(obj);
    }

    private static void DestroyNow(EngineObject obj)
    {
        if (obj.m_Destroyed) return;
        switch (obj)
        {
            case GameObject go:
                // The order matters: callbacks run while the tree is still whole and attached,
                // then its top is taken out of its parent or scene, and only then are the objects
                // flagged destroyed.
                DestroySubtreeSteps(go.transform);
                DetachFromParentOrScene(go.transform);
                FinishSubtree(go.transform);
                break;
            case Component c:
                // The component leaves its object only after its steps, so OnDisable and OnDestroy
                // can still reach the object and the components beside it.
                DestroyComponentSteps(c);
                c.m_GameObject?.m_Components.Remove(c);
                c.m_Destroyed = true;
                s_BodyEpoch++;
                s_ComponentsDirty = true;
                break;
            default:
                try { obj.OnAssetDestroyed(); }
                catch (Exception e) { Debug.LogException(e); }
                obj.m_Destroyed = true;
                break;
        }
    }

    private static void DestroySubtreeSteps(Transform t)
    {
        // An object's own components go before those of its children. Index loops are used because
        // a callback may change these lists while they are walked.
        var comps = t.gameObject.m_Components;
        for (var i = 0; i < comps.Count; i++) DestroyComponentSteps(comps[i]);
        for (var i = 0; i < t.m_Children.Count; i++) DestroySubtreeSteps(t.m_Children[i]);
    }

    private static void DestroyComponentSteps(Component c)
    {
        if (c.m_Destroyed) return;
        if (c.m_LiveState)
        {
            // Cleared before OnDisable, so a RefreshLive or a nested destroy reached from that
            // callback does not take the component as still live and disable it twice.
            c.m_LiveState = false;
            RunsChanged();
            if (c is Behaviour lb) Call(lb, lb.TypeInfo.OnDisableFn, "OnDisable");
            try { c.OnEngineLiveChanged(false); }
            catch (Exception e) { Debug.LogException(e, c); }
        }
        if (c is Behaviour b)
        {
            Coroutines.StopAll(b);
            Invoker.Cancel(b, null);
            // OnDestroy pairs with Awake: a behaviour that was never woken, for instance because
            // its object was never active, goes without it.
            if (b.m_Awoken) Call(b, b.TypeInfo.OnDestroyFn, "OnDestroy");
        }
        try { c.OnEngineDestroyed(); }
        catch (Exception e) { Debug.LogException(e, c); }
    }

    /// <summary>
    /// Sets flags only and runs no callbacks. The children are still linked to their parents here,
    /// which is how the walk reaches them after the top has been detached.
    /// </summary>
    private static void FinishSubtree(Transform t)
    {
        s_BodyEpoch++;
        var go = t.gameObject;
        foreach (var c in go.m_Components) c.m_Destroyed = true;
        go.m_Destroyed = true;
        go.m_ActiveInHierarchy = false;
        s_ComponentsDirty = true;
        for (var i = 0; i < t.m_Children.Count; i++) FinishSubtree(t.m_Children[i]);
    }

    private static void DetachFromParentOrScene(Transform t)
    {
        if (t.m_Parent is not null) RemoveSame(t.m_Parent.m_Children, t);
        else if (t.gameObject.m_Scene is { } scene) RemoveSame(scene.m_Roots, t.gameObject);
        t.m_Parent = null;
        s_BodyEpoch++;
    }

    private static void CompactComponents()
    {
        s_ComponentsDirty = false;
        // Removing entries shifts list positions, so the ListIndex values kept in the pass caches
        // no longer hold.
        RunsChanged();
        s_AllComponents.RemoveAll(static c => c.m_Destroyed);
        s_UpdateList.RemoveAll(static c => c.m_Destroyed);
        s_LateUpdateList.RemoveAll(static c => c.m_Destroyed);
        s_FixedUpdateList.RemoveAll(static c => c.m_Destroyed);
        foreach (var (_, items) in s_Receivers) items.RemoveAll(static c => c.m_Destroyed);
    }

    /// <summary>Destroys every object of the given scenes: all are marked first, then the destroy steps run.</summary>
    internal static void DestroyScenes(List<Scene> scenes)
    {
        foreach (var s in scenes)
            foreach (var go in s.m_Roots) MarkTree(go.transform);
        foreach (var s in scenes)
        {
            // Copied because callbacks may add or remove roots. The steps run for all the scenes
            // before any object is flagged destroyed below, so a callback in one scene can still
            // use objects of another that is going too.
            var roots = s.m_Roots.ToArray();
            foreach (var go in roots) DestroySubtreeSteps(go.transform);
        }
        foreach (var s in scenes)
        {
            var roots = s.m_Roots.ToArray();
            foreach (var go in roots) FinishSubtree(go.transform);
            s.m_Roots.Clear();
            s.m_IsLoaded = false;
        }
        // Objects queued by Destroy earlier may have gone with their scene; objects that belong
        // elsewhere stay queued.
        s_DestroyQueue.RemoveAll(static o => o.m_Destroyed);
        CompactComponents();
    }

    // ---- hierarchy --------------------------------------------------------------------------------------

    /// <summary>
    /// Removes the first entry that is <paramref name="item"/> itself: a list's own removal asks the type's default
    /// equality comparer, made the first time a type is compared (a mask's first drop from its zombie, mid-fight).
    /// </summary>
    internal static void RemoveSame<T>(List<T> list, T item) where T : class
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
    }

    internal static void Reparent(Transform t, Transform? p)
    {
        var go = t.gameObject;
        // A transform is listed in exactly one place, its parent's children or its scene's roots,
        // so it must leave the old one before it joins the new.
        if (t.m_Parent is not null) RemoveSame(t.m_Parent.m_Children, t);
        else if (go.m_Scene is { } scene) RemoveSame(scene.m_Roots, go);
        t.m_Parent = p;
        s_BodyEpoch++;
        if (p is not null)
        {
            p.m_Children.Add(t);
            var scene = p.gameObject.m_Scene;
            // The scene and the template flag follow the new parent. The subtree is walked only
            // when they differ, which keeps a move within one scene cheap.
            if (!ReferenceEquals(scene, go.m_Scene)) SetSceneRecursive(t, scene);
            if (p.gameObject.m_IsTemplate != go.m_IsTemplate) SetTemplateRecursive(t, p.gameObject.m_IsTemplate);
        }
        else if (!go.m_IsTemplate)
        {
            // A detached object becomes a root of the scene it was already in, or of the target
            // scene if it had none. Templates are left out of the root lists.
            go.m_Scene ??= SceneManager.TargetSceneForNewObjects();
            go.m_Scene.m_Roots.Add(go);
        }
        RefreshHierarchy(go);
    }

    private static void SetSceneRecursive(Transform t, Scene? scene)
    {
        t.gameObject.m_Scene = scene;
        for (var i = 0; i < t.m_Children.Count; i++) SetSceneRecursive(t.m_Children[i], scene);
    }

    private static void SetTemplateRecursive(Transform t, bool template)
    {
        t.gameObject.m_IsTemplate = template;
        for (var i = 0; i < t.m_Children.Count; i++) SetTemplateRecursive(t.m_Children[i], template);
    }

    internal static void DontDestroyOnLoad(EngineObject? obj)
    {
        // Accepts a game object or one of its components. Only roots can be kept, because a child
        // belongs to its parent's scene; the whole subtree moves to the kept scene with its root.
        var go = obj as GameObject ?? (obj as Component)?.m_GameObject;
        if (go is null || go.m_Destroyed) return;
        if (go.transform.m_Parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root objects: " + go.name);
            return;
        }
        var kept = SceneManager.KeptScene;
        if (ReferenceEquals(go.m_Scene, kept)) return;
        go.m_Scene?.m_Roots.Remove(go);
        kept.m_Roots.Add(go);
        SetSceneRecursive(go.transform, kept);
    }

    // ---- look-ups ---------------------------------------------------------------------------------------

    internal static GameObject? FindByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Three forms are understood: "/Hud" matches roots only, "Hud/Bar" is a path, and a bare
        // "Bar" matches at any depth. For "/Hud/Bar" the leading slash is cut, first is "Hud" and
        // rest is "Bar".
        var rootsOnly = name[0] == '/';
        var path = rootsOnly ? name.AsSpan(1) : name.AsSpan();
        var slash = path.IndexOf('/');
        var scenes = SceneManager.S.Loaded;
        if (slash >= 0)
        {
            var first = path[..slash];
            var rest = path[(slash + 1)..].ToString();
            for (var s = 0; s < scenes.Count; s++)
            {
                foreach (var root in scenes[s].m_Roots)
                {
                    if (!root.activeInHierarchy || !first.SequenceEqual(root.name)) continue;
                    var t = root.transform.Find(rest);
                    if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            }
            // Without a leading slash, a path that fits no root is tried again with its first part
            // matched at any depth.
            return rootsOnly ? null : FindPathAnywhere(name);
        }
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].m_Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var r = rootsOnly ? (roots[i].activeInHierarchy && path.SequenceEqual(roots[i].name) ? roots[i] : null)
                                  : FindInTree(roots[i].transform, path);
                if (r is not null) return r;
            }
        }
        return null;
    }

    private static GameObject? FindPathAnywhere(string path)
    {
        var scenes = SceneManager.S.Loaded;
        // The caller has made sure that the path contains a slash; without one, the index of -1
        // would make the slices below throw.
        var slash = path.IndexOf('/');
        var first = path[..slash];
        var rest = path[(slash + 1)..];
        for (var s = 0; s < scenes.Count; s++)
            foreach (var root in scenes[s].m_Roots)
            {
                var r = FindPathBelow(root.transform, first, rest);
                if (r is not null) return r;
            }
        return null;
    }

    private static GameObject? FindPathBelow(Transform t, string first, string rest)
    {
        var go = t.gameObject;
        // Children of an inactive object are inactive too, so the whole branch can be left out.
        if (!go.activeInHierarchy) return null;
        // A matching first name whose rest is not found does not end the search: a deeper object
        // of the same name may still fit.
        if (go.name == first)
        {
            var f = t.Find(rest);
            if (f is not null && f.gameObject.activeInHierarchy) return f.gameObject;
        }
        for (var i = 0; i < t.m_Children.Count; i++)
        {
            var r = FindPathBelow(t.m_Children[i], first, rest);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>
    /// Depth first, with an object tested before its children, so a match higher on a branch wins
    /// over one below it.
    /// </summary>
    private static GameObject? FindInTree(Transform t, ReadOnlySpan<char> name)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        if (name.SequenceEqual(go.name)) return go;
        for (var i = 0; i < t.m_Children.Count; i++)
        {
            var r = FindInTree(t.m_Children[i], name);
            if (r is not null) return r;
        }
        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        var scenes = SceneManager.S.Loaded;
        for (var s = 0; s < scenes.Count; s++)
            foreach (var root in scenes[s].m_Roots)
            {
                var r = FindTagInTree(root.transform, tag);
                if (r is not null) return r;
            }
        return null;
    }

    private static GameObject? FindTagInTree(Transform t, string tag)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        if (go.CompareTag(tag)) return go;
        for (var i = 0; i < t.m_Children.Count; i++)
        {
            var r = FindTagInTree(t.m_Children[i], tag);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>
    /// Returns an empty array when nothing matches, while FindWithTag returns null. Both see only
    /// active objects in loaded scenes.
    /// </summary>
    internal static GameObject[] FindAllWithTag(string tag)
    {
        var result = new List<GameObject>();
        var scenes = SceneManager.S.Loaded;
        for (var s = 0; s < scenes.Count; s++)
            foreach (var root in scenes[s].m_Roots) CollectTag(root.transform, tag, result);
        return result.ToArray();
    }

    private static void CollectTag(Transform t, string tag, List<GameObject> result)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (go.CompareTag(tag)) result.Add(go);
        for (var i = 0; i < t.m_Children.Count; i++) CollectTag(t.m_Children[i], tag, result);
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        // The list is in creation order, so the oldest match is returned. T may be an interface,
        // since the test is made on the component's runtime type.
        var list = s_AllComponents;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && Findable(list[i], includeInactive)) return t;
        return null;
    }

    /// <summary>What the finders see: a live component on an object in a scene, active unless inactive ones are asked for.</summary>
    private static bool Findable(Component c, bool includeInactive) =>
        !c.m_PendingDestroy && !c.m_Destroyed && c.m_GameObject is { } go && go.m_Scene is not null && (includeInactive || go.m_ActiveInHierarchy);

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var r = new List<T>();
        var list = s_AllComponents;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && Findable(list[i], includeInactive)) r.Add(t);
        return r.ToArray();
    }

    internal static T[] FindObjectsOfTypeAll<T>() where T : class
    {
        // The widest search: it skips only destroyed components, so inactive and pending ones are
        // included. AddComponent keeps template components out of s_AllComponents, so those of
        // loaded templates are added from Resources.
        var r = new List<T>();
        foreach (var c in s_AllComponents)
            if (c is T t && !c.m_Destroyed) r.Add(t);
        foreach (var t in Resources.LoadedTemplatesComponents<T>()) r.Add(t);
        return r.ToArray();
    }

    // ---- scratch lists ----------------------------------------------------------------------------------

    private static List<Component> RentList() => s_ListPool.Count > 0 ? s_ListPool.Pop() : new List<Component>(16);

    /// <summary>
    /// Cleared before it goes back, so the pool keeps no component alive and the next renter starts
    /// with an empty list. The caller must not use the list afterwards.
    /// </summary>
    private static void ReturnList(List<Component> l) { l.Clear(); s_ListPool.Push(l); }

    private static List<GameObject> RentObjList() => s_ObjListPool.Count > 0 ? s_ObjListPool.Pop() : new List<GameObject>(16);

    private static void ReturnObjList(List<GameObject> l) { l.Clear(); s_ObjListPool.Push(l); }
}
