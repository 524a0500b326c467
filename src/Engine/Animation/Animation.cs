using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// Plays clips on a transform hierarchy by name: one state per clip, layered and cross-faded. Evaluated once a frame
/// after the routines and before the late steps: every animated bone gets position, rotation and scale written, so a
/// late-step override of a bone wins for that frame.
/// </summary>
public sealed class Animation : Behaviour, System.Collections.IEnumerable
{
    private AnimationClip? m_Clip;

    /// <summary>The default clip; set after the states were made, it joins them so <see cref="Play()"/> finds it.</summary>
    public AnimationClip? clip
    {
        get => m_Clip;
        set
        {
            m_Clip = value;
            if (m_StatesMade && value is not null && !HasClip(value)) AddClip(value, value.name);
        }
    }
    public bool playAutomatically = true;
    public WrapMode wrapMode = WrapMode.Default;
    public bool animatePhysics;
    /// <summary>Designer clip list (added as states when the component first wakes).</summary>
    public List<AnimationClip> clips = new();

    [NonSerialized] private readonly List<AnimationState> m_States = new();
    // A zombie carries over a hundred states and plays two or three: the frame walks only the enabled ones (in the
    // order of m_States) and finds a state by its name without comparing it with every other.
    [NonSerialized] private readonly List<AnimationState> m_Playing = new(8);
    [NonSerialized] private readonly Dictionary<string, AnimationState> m_ByName = new(StringComparer.Ordinal);
    [NonSerialized] private bool m_ByNameValid;
    [NonSerialized] private int m_NextSeq;
    [NonSerialized] private int m_QueuedCount;
    [NonSerialized] private bool m_StatesMade;
    [NonSerialized] private bool m_Registered;
    [NonSerialized] private int m_SyncLayers;

    // Bones bound by any state, with their rest pose and this frame's blend sums.
    internal sealed class Bone
    {
        public Transform? T;
        public string Path = "";
        public Vector3 RestPos, RestScale;
        public Quaternion RestRot;
        public Vector3 Pos, Scale;
        public Quaternion Rot;
        public float Total, Remaining, LayerSum;
        public Vector3 AddPos;
        public Quaternion AddRot;
        public Vector3 AddScale;
        public bool Additive;
        public bool Written;                 // what the last evaluation left on the bone
        public Vector3 WrittenPos, WrittenScale;
        public Quaternion WrittenRot;
    }

    [NonSerialized] private readonly List<Bone> m_Bones = new();
    [NonSerialized] private readonly List<FloatSlot> m_FloatSlots = new();
    [NonSerialized] private int m_BindSerial;
    [NonSerialized] private readonly List<(AnimationState State, AnimationEvent Event)> m_PendingEvents = new(8);
    [NonSerialized] private AnimationState[] m_Order = new AnimationState[16];
    // What the last evaluation was made of, state by state in m_Order: a frame that brings the same states at the
    // same times and weights to bones nobody moved since would write the pose they already hold (an eye's glow
    // clamped at its end, a clip paused).
    [NonSerialized] private Made[] m_Made = new Made[16];
    [NonSerialized] private int m_MadeCount = -1;
    [NonSerialized] private int m_MadeSerial;

    private struct Made
    {
        public AnimationState State;
        public AnimationClip Clip;
        public int ClipEdits, Layer;
        public float Time, Weight;
        public AnimationBlendMode Blend;
    }

    internal struct FloatSlot
    {
        public FloatBinding Binding;
        public float Sum, Total;
    }

    // ---- states -------------------------------------------------------------------------------------------------

    private void EnsureStates()
    {
        if (m_StatesMade) return;
        m_StatesMade = true;
        foreach (var c in clips)
            if (c is not null) AddClip(c, c.name);
        if (m_Clip is not null && GetState(m_Clip.name) is null) AddClip(m_Clip, m_Clip.name);
    }

    public AnimationState? this[string name] => GetState(name);

    /// <summary>Whether a state plays this clip, under any name.</summary>
    private bool HasClip(AnimationClip c)
    {
        foreach (var s in m_States)
            if (ReferenceEquals(s.m_Clip, c)) return true;
        return GetState(c.name) is not null;
    }

    private AnimationState? GetState(string name)
    {
        EnsureStates();
        if (!m_ByNameValid)
        {
            m_ByNameValid = true;
            m_ByName.Clear();
            for (var i = 0; i < m_States.Count; i++)
            {
                var s = m_States[i];
                if (!s.IsClone) m_ByName.TryAdd(s.m_Name, s);
            }
        }
        return name is not null && m_ByName.TryGetValue(name, out var found) ? found : null;
    }

    internal void NamesChanged() => m_ByNameValid = false;

    private void AddState(AnimationState s)
    {
        s.m_Seq = m_NextSeq++;
        m_States.Add(s);
        if (!s.IsClone) m_ByNameValid = false;
        if (s.m_Queued) m_QueuedCount++;
        if (s.m_Enabled)
        {
            s.m_Enabled = false;
            SetEnabled(s, true);
        }
    }

    private void RemoveStateAt(int i)
    {
        var s = m_States[i];
        m_States.RemoveAt(i);
        s.m_Seq = -1;
        if (!s.IsClone) m_ByNameValid = false;
        if (s.m_Queued) m_QueuedCount--;
        if (s.m_Enabled) m_Playing.Remove(s);
        if (s.IsClone && m_SpareClones.Count < m_SpareRoom) m_SpareClones.Add(s);
    }

    private void RemoveState(AnimationState s)
    {
        var i = m_States.IndexOf(s);
        if (i >= 0) RemoveStateAt(i);
    }

    internal void SetEnabled(AnimationState s, bool enabled)
    {
        if (s.m_Enabled == enabled) return;
        s.m_Enabled = enabled;
        if (!enabled)
        {
            m_Playing.Remove(s);
            return;
        }
        // a state dropped from the list plays no more, whatever its flag says
        if (!ReferenceEquals(s.m_Owner, this) || s.m_Seq < 0) return;
        var j = m_Playing.Count;
        while (j > 0 && m_Playing[j - 1].m_Seq > s.m_Seq) j--;
        m_Playing.Insert(j, s);
    }

    private void SetQueued(AnimationState s, bool queued)
    {
        if (s.m_Queued == queued) return;
        s.m_Queued = queued;
        m_QueuedCount += queued ? 1 : -1;
    }

    public int GetClipCount()
    {
        EnsureStates();
        var n = 0;
        foreach (var s in m_States) if (!s.IsClone) n++;
        return n;
    }

    public List<AnimationState>.Enumerator GetEnumerator()
    {
        EnsureStates();
        return m_States.GetEnumerator();
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public void AddClip(AnimationClip? clip, string newName)
    {
        if (clip is null)
        {
            Debug.LogError("Animation: AddClip was given no clip (" + newName + ")");
            return;
        }
        EnsureStates();
        newName ??= clip.name;
        var existing = GetState(newName);
        if (existing is not null)
        {
            existing.m_Clip = clip;
            existing.m_WrapMode = clip.wrapMode;
            existing.m_BindSerial = -1;
            return;
        }
        AddState(new AnimationState(this, clip, newName));
    }

    public void RemoveClip(string clipName)
    {
        EnsureStates();
        for (var i = m_States.Count - 1; i >= 0; i--)
        {
            var s = m_States[i];
            if (s.m_Name == clipName || s.m_CloneOf?.m_Name == clipName) RemoveStateAt(i);
        }
        m_SpareClones.Clear();
    }

    public void RemoveClip(AnimationClip clip)
    {
        EnsureStates();
        for (var i = m_States.Count - 1; i >= 0; i--)
            if (ReferenceEquals(m_States[i].m_Clip, clip)) RemoveStateAt(i);
        m_SpareClones.Clear();
    }

    public AnimationClip? GetClip(string name) => GetState(name)?.m_Clip;

    public bool isPlaying
    {
        get
        {
            EnsureStates();
            return m_Playing.Count > 0;
        }
    }

    /// <summary>True while the named state or a queued copy of it plays.</summary>
    public bool IsPlaying(string name)
    {
        EnsureStates();
        for (var i = 0; i < m_Playing.Count; i++)
            if (m_Playing[i].m_Name == name) return true;
        return false;
    }

    // ---- playing ------------------------------------------------------------------------------------------------

    public bool Play() => Play(PlayMode.StopSameLayer);

    public bool Play(PlayMode mode) => clip is not null && Play(clip.name, mode);

    /// <summary>Starts the state at full weight from the time it has (so a time set just before holds).</summary>
    public bool Play(string animation, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = GetState(animation);
        if (s is null)
        {
            Debug.LogWarning("Animation: no clip '" + animation + "' on " + name);
            return false;
        }
        StopOthers(s, mode, 0f);
        Start(s);
        s.weight = 1f;
        return true;
    }

    public void CrossFade(string animation, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = GetState(animation);
        if (s is null)
        {
            Debug.LogWarning("Animation: no clip '" + animation + "' on " + name);
            return;
        }
        CrossFadeState(s, fadeLength, mode);
    }

    private void CrossFadeState(AnimationState s, float fadeLength, PlayMode mode)
    {
        StopOthers(s, mode, fadeLength);
        if (!s.m_Enabled) Start(s);
        s.FadeTo(1f, fadeLength, false);
    }

    /// <summary>Fades the state to <paramref name="targetWeight"/>, starting it when stopped; the others are left alone.</summary>
    public void Blend(string animation, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var s = GetState(animation);
        if (s is null)
        {
            Debug.LogWarning("Animation: no clip '" + animation + "' on " + name);
            return;
        }
        if (!s.m_Enabled) Start(s);
        s.FadeTo(targetWeight, fadeLength, false);
    }

    public AnimationState? CrossFadeQueued(string animation, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        Queue(animation, fadeLength, queue, mode);

    public AnimationState? PlayQueued(string animation, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        Queue(animation, 0f, queue, mode);

    /// <summary>Queued plays run on a temporary copy of the state, so a clip already playing restarts over its running self.</summary>
    private AnimationState? Queue(string animation, float fade, QueueMode queue, PlayMode mode)
    {
        var original = GetState(animation);
        if (original is null)
        {
            Debug.LogWarning("Animation: no clip '" + animation + "' on " + name);
            return null;
        }
        var copy = SpareCloneOf(original) ?? NewCopy(original);
        copy.m_Layer = original.m_Layer;
        copy.m_Speed = original.m_Speed;
        copy.m_WrapMode = original.m_WrapMode;
        copy.m_BlendMode = original.m_BlendMode;
        copy.m_Queued = true;
        copy.m_QueueFade = fade;
        copy.m_QueueMode = queue;
        copy.m_QueuePlayMode = mode;
        AddState(copy);
        if (queue == QueueMode.PlayNow) StartQueued(copy);
        return copy;
    }

    // A body's hit plays its injury clip queued at nearly every hit: the copies that ended are kept (bound to their
    // bones already) and taken again for the same clip's next queued play. Nobody keeps a copy past its end: the
    // game's queued plays drop what the call hands back.
    private const int SPARE_CLONES = 4;
    [NonSerialized] private readonly List<AnimationState> m_SpareClones = new(SPARE_CLONES);
    /// <summary>Copies made for queued plays since the program started, those made ahead included.</summary>
    public static int CopiesMade { get; private set; }

    private AnimationState NewCopy(AnimationState original)
    {
        CopiesMade++;
        return new AnimationState(this, original.m_Clip, original.m_Name) { m_CloneOf = original };
    }

    // ended copies kept at most: the four of any clip, and one more for each copy made ahead
    [NonSerialized] private int m_SpareRoom = SPARE_CLONES;

    /// <summary>
    /// Makes spare copies of the state for its queued plays ahead, bound to the bones now, so that the clip's first
    /// queued plays on this body (a hit on a body already playing its injury clip, and another hit before that copy
    /// ends) take them instead of making copies in the middle of a fight. Clips with float curves are left alone:
    /// their binding adds slots that every evaluation walks. Tops the state's spares up to <paramref name="count"/>;
    /// returns how many were made.
    /// </summary>
    public int KeepQueuedCopies(string animation, int count)
    {
        var original = GetState(animation);
        if (original is null || original.IsClone || original.m_Clip.m_Floats.Count > 0) return 0;
        var have = 0;
        for (var i = 0; i < m_SpareClones.Count; i++)
            if (ReferenceEquals(m_SpareClones[i].m_CloneOf, original)) have++;
        if (have >= count) return 0;
        // the states' own bindings first, in the order the first evaluation would make them
        BindAll();
        m_SpareRoom += count - have;
        // room for every ended copy it may keep, so an ended copy's return never grows the list in a fight
        if (m_SpareClones.Capacity < m_SpareRoom) m_SpareClones.Capacity = m_SpareRoom;
        for (var k = have; k < count; k++)
        {
            var copy = NewCopy(original);
            Bind(copy);
            m_SpareClones.Add(copy);
        }
        return count - have;
    }

    /// <summary>An ended copy of the state, put back as a new copy starts (its bindings kept), or none.</summary>
    private AnimationState? SpareCloneOf(AnimationState original)
    {
        for (var i = 0; i < m_SpareClones.Count; i++)
        {
            var c = m_SpareClones[i];
            if (!ReferenceEquals(c.m_CloneOf, original) || !ReferenceEquals(c.m_Clip, original.m_Clip) || c.m_Name != original.m_Name) continue;
            m_SpareClones.RemoveAt(i);
            c.m_Enabled = false;
            ClearPlayback(c);
            c.m_Fresh = false;
            Array.Clear(c.m_KeyHints);
            return c;
        }
        return null;
    }

    private void StartQueued(AnimationState copy)
    {
        SetQueued(copy, false);
        copy.m_Time = copy.m_Speed < 0f ? copy.length : 0f;
        if (copy.m_QueueFade > 0f) CrossFadeState(copy, copy.m_QueueFade, copy.m_QueuePlayMode);
        else
        {
            StopOthers(copy, copy.m_QueuePlayMode, 0f);
            Start(copy);
            copy.weight = 1f;
        }
    }

    public void Stop()
    {
        EnsureStates();
        for (var i = m_States.Count - 1; i >= 0; i--) StopState(m_States[i]);
    }

    public void Stop(string animation)
    {
        EnsureStates();
        for (var i = m_States.Count - 1; i >= 0; i--)
            if (m_States[i].m_Name == animation) StopState(m_States[i]);
    }

    public void Rewind()
    {
        EnsureStates();
        foreach (var s in m_States) s.Rewind();
    }

    public void Rewind(string animation) => GetState(animation)?.Rewind();

    /// <summary>Keeps the states of a layer at one normalised time.</summary>
    public void SyncLayer(int layer)
    {
        if ((uint)layer < 32u) m_SyncLayers |= 1 << layer;
    }

    /// <summary>Poses the object at the enabled states' current times without advancing them.</summary>
    public void Sample()
    {
        EnsureStates();
        Evaluate();
    }

    private void Start(AnimationState s)
    {
        SetEnabled(s, true);
        s.m_Fresh = true;
        s.m_EndAfterEval = false;
        SetQueued(s, false);
    }

    internal void StopState(AnimationState s)
    {
        if (s.m_Queued && s.IsClone)
        {
            RemoveState(s);
            return;
        }
        SetEnabled(s, false);
        ClearPlayback(s);
        if (s.IsClone) RemoveState(s);
    }

    /// <summary>A state back at its start, its weight and fade gone: a stopped state, or an ended copy taken again.</summary>
    private static void ClearPlayback(AnimationState s)
    {
        s.m_Time = 0f;
        s.m_Weight = 0f;
        s.m_TargetWeight = 0f;
        s.m_FadeRate = 0f;
        s.m_StopWhenFaded = false;
        s.m_EndAfterEval = false;
    }

    private void StopOthers(AnimationState keep, PlayMode mode, float fade)
    {
        EnsureStates();
        for (var i = m_Playing.Count - 1; i >= 0; i--)
        {
            if (i >= m_Playing.Count) continue;
            var s = m_Playing[i];
            if (s == keep || s.m_Queued) continue;
            if (mode == PlayMode.StopSameLayer && s.m_Layer != keep.m_Layer) continue;
            if (fade > 0f) s.FadeTo(0f, fade, true);
            else StopState(s);
        }
    }

    // ---- frame --------------------------------------------------------------------------------------------------

    internal void Advance(float dt)
    {
        EnsureStates();
        var count = m_Playing.Count;
        for (var i = 0; i < count; i++)
        {
            var s = m_Playing[i];
            if (s.m_FadeRate > 0f)
            {
                s.m_Weight = Mathf.MoveTowards(s.m_Weight, s.m_TargetWeight, s.m_FadeRate * dt);
                if (s.m_Weight == s.m_TargetWeight)
                {
                    s.m_FadeRate = 0f;
                    if (s.m_StopWhenFaded && s.m_Weight <= 0f) s.m_EndAfterEval = true;
                }
            }
            var prev = s.m_Time;
            var next = prev + dt * s.m_Speed;
            var fresh = s.m_Fresh;
            s.m_Fresh = false;
            var len = s.length;
            var wrap = s.EffectiveWrap;
            if (wrap == WrapMode.Once)
            {
                if (s.m_Speed >= 0f && next >= len) { next = len; s.m_EndAfterEval = true; }
                else if (s.m_Speed < 0f && next <= 0f) { next = 0f; s.m_EndAfterEval = true; }
            }
            s.m_Time = next;
            if (s.m_Clip.m_Events.Count > 0 && (next != prev || fresh)) CollectEvents(s, prev, next, fresh, len, wrap);
        }
        if (m_SyncLayers != 0) Sync();
        // Queued copies start once the others of their layer are done (a fading queue starts its fade before the end).
        for (var i = 0; m_QueuedCount > 0 && i < m_States.Count; i++)
        {
            var q = m_States[i];
            if (!q.m_Queued) continue;
            var ready = true;
            for (var j = 0; j < m_Playing.Count; j++)
            {
                var o = m_Playing[j];
                if (o == q || o.m_Queued || o.m_EndAfterEval || o.m_Layer != q.m_Layer) continue;
                if (o.EffectiveWrap != WrapMode.Once || TimeLeft(o) > q.m_QueueFade) { ready = false; break; }
            }
            if (ready) StartQueued(q);
        }
    }

    private static float TimeLeft(AnimationState s)
    {
        if (s.m_Speed == 0f) return float.PositiveInfinity;
        return s.m_Speed > 0f ? (s.length - s.m_Time) / s.m_Speed : s.m_Time / -s.m_Speed;
    }

    private void Sync()
    {
        for (var layer = 0; layer < 32; layer++)
        {
            if (((m_SyncLayers >> layer) & 1) == 0) continue;
            AnimationState? lead = null;
            foreach (var s in m_Playing)
                if (s.m_Layer == layer && (lead is null || s.m_Weight > lead.m_Weight)) lead = s;
            if (lead is null) continue;
            var n = lead.normalizedTime;
            foreach (var s in m_Playing)
                if (s != lead && s.m_Layer == layer) s.m_Time = n * s.length;
        }
    }

    /// <summary>Events whose time lies in the span just played, once for each pass over them (loops and ping-pong too).</summary>
    private void CollectEvents(AnimationState s, float prev, float next, bool fresh, float len, WrapMode wrap)
    {
        var forward = next >= prev;
        var lo = forward ? prev : next;
        var hi = forward ? next : prev;
        var events = s.m_Clip.m_Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var et = e.time;
            if (wrap == WrapMode.Loop && len > 0f)
            {
                AddOccurrences(s, e, et, len, lo, hi, forward, fresh);
            }
            else if (wrap == WrapMode.PingPong && len > 0f)
            {
                AddOccurrences(s, e, et, 2f * len, lo, hi, forward, fresh);
                if (et > 0f && et < len) AddOccurrences(s, e, 2f * len - et, 2f * len, lo, hi, forward, fresh);
            }
            else if (InSpan(et, lo, hi, forward, fresh)) m_PendingEvents.Add((s, e));
        }
    }

    private void AddOccurrences(AnimationState s, AnimationEvent e, float et, float period, float lo, float hi, bool forward, bool fresh)
    {
        var k0 = MathF.Floor((lo - et) / period);
        for (var k = k0; k <= k0 + 64f; k++)
        {
            var t = et + k * period;
            if (t > hi) break;
            if (InSpan(t, lo, hi, forward, fresh)) m_PendingEvents.Add((s, e));
        }
    }

    // Forwards the span is (prev, next], backwards [next, prev); a just-started state includes its start time.
    private static bool InSpan(float t, float lo, float hi, bool forward, bool fresh) =>
        forward ? (t > lo || (fresh && t == lo)) && t <= hi : t >= lo && (t < hi || (fresh && t == hi));

    internal void AfterEvaluate()
    {
        for (var i = m_Playing.Count - 1; i >= 0; i--)
        {
            if (i >= m_Playing.Count) continue;
            var s = m_Playing[i];
            if (s.m_EndAfterEval) StopState(s);
        }
        if (m_PendingEvents.Count == 0) return;
        var go = gameObject;
        for (var i = 0; i < m_PendingEvents.Count; i++)
        {
            var e = m_PendingEvents[i].Event;
            if (string.IsNullOrEmpty(e.functionName)) continue;
            try { go.SendMessage(e.functionName, e.Argument, e.messageOptions); }
            catch (Exception ex) { Debug.LogException(ex, this); }
        }
        m_PendingEvents.Clear();
    }

    // ---- pose ---------------------------------------------------------------------------------------------------

    private int BoneIndex(string path)
    {
        for (var i = 0; i < m_Bones.Count; i++)
            if (m_Bones[i].Path == path) return m_Bones[i].T is null ? -1 : i;
        var t = path.Length == 0 ? transform : transform.Find(path);
        var b = new Bone { T = t, Path = path };
        if (t is not null)
        {
            b.RestPos = t.localPosition;
            b.RestRot = t.localRotation;
            b.RestScale = t.localScale;
        }
        m_Bones.Add(b);
        return t is null ? -1 : m_Bones.Count - 1;
    }

    private void Bind(AnimationState s)
    {
        if (s.m_BindSerial == m_BindSerial) return;
        s.m_BindSerial = m_BindSerial;
        var tracks = s.m_Clip.m_Tracks;
        if (s.m_BoneOfTrack.Length != tracks.Count) s.m_BoneOfTrack = new int[tracks.Count];
        if (s.m_KeyHints.Length != tracks.Count * BoneTrack.CURVES) s.m_KeyHints = new int[tracks.Count * BoneTrack.CURVES];
        for (var i = 0; i < tracks.Count; i++) s.m_BoneOfTrack[i] = BoneIndex(tracks[i].Path);
        var floats = s.m_Clip.m_Floats;
        s.m_FloatBindings = floats.Count == 0 ? Array.Empty<FloatBinding>() : new FloatBinding[floats.Count];
        s.m_FloatSlotBase = m_FloatSlots.Count;
        for (var i = 0; i < floats.Count; i++)
        {
            var f = floats[i];
            var bone = f.Path.Length == 0 ? transform : transform.Find(f.Path);
            s.m_FloatBindings[i] = bone is null ? default : FloatBinding.Bind(bone.gameObject, f);
            m_FloatSlots.Add(new FloatSlot { Binding = s.m_FloatBindings[i] });
        }
    }

    /// <summary>Drops bone bindings (after the hierarchy changed); the next evaluation binds again.</summary>
    public void Rebind()
    {
        m_Bones.Clear();
        m_FloatSlots.Clear();
        m_BindSerial++;
    }

    // The serial every state was last bound at: a clip first played in the middle of a fight binds nothing then.
    [NonSerialized] private int m_AllBoundSerial = -1;

    /// <summary>
    /// Makes the states and binds every one to its bones now rather than at the first evaluation: a pooled copy set
    /// up as its pool fills does it while the level loads, not in the frame of its first life. The bones' rest pose
    /// is read now, so it is for a copy whose bones nothing has moved yet.
    /// </summary>
    public void BindStates()
    {
        EnsureStates();
        BindAll();
    }

    private void BindAll()
    {
        if (m_AllBoundSerial == m_BindSerial) return;
        m_AllBoundSerial = m_BindSerial;
        for (var i = 0; i < m_States.Count; i++) Bind(m_States[i]);
    }

    internal void Evaluate()
    {
        BindAll();
        // States by layer, highest first (stable for equal layers).
        var n = 0;
        for (var i = 0; i < m_Playing.Count; i++)
        {
            var s = m_Playing[i];
            if (s.m_Weight <= 0f) continue;
            if (n == m_Order.Length) Array.Resize(ref m_Order, n * 2);
            m_Order[n++] = s;
            Bind(s);
        }
        if (n == 0)
        {
            m_MadeCount = -1;
            return;
        }
        for (var i = 1; i < n; i++)
        {
            var x = m_Order[i];
            var j = i - 1;
            while (j >= 0 && m_Order[j].m_Layer < x.m_Layer)
            {
                m_Order[j + 1] = m_Order[j];
                j--;
            }
            m_Order[j + 1] = x;
        }
        if (SameAsMade(n)) return;
        RecordMade(n);
        var bones = m_Bones;
        for (var b = 0; b < bones.Count; b++)
        {
            var bone = bones[b];
            bone.Pos = Vector3.Zero;
            bone.Scale = Vector3.Zero;
            bone.Rot = default;
            bone.Total = 0f;
            bone.Remaining = 1f;
            bone.Additive = false;
            bone.AddPos = Vector3.Zero;
            bone.AddRot = Quaternion.Identity;
            bone.AddScale = Vector3.One;
        }
        for (var f = 0; f < m_FloatSlots.Count; f++)
        {
            var slot = m_FloatSlots[f];
            slot.Sum = 0f;
            slot.Total = 0f;
            m_FloatSlots[f] = slot;
        }

        var start = 0;
        while (start < n)
        {
            var layer = m_Order[start].m_Layer;
            var end = start;
            while (end < n && m_Order[end].m_Layer == layer) end++;
            for (var b = 0; b < bones.Count; b++) bones[b].LayerSum = 0f;
            for (var k = start; k < end; k++)
            {
                var s = m_Order[k];
                if (s.m_BlendMode != AnimationBlendMode.Blend) continue;
                foreach (var bi in s.m_BoneOfTrack)
                    if (bi >= 0) bones[bi].LayerSum += s.m_Weight;
            }
            for (var k = start; k < end; k++)
            {
                var s = m_Order[k];
                var t = s.LocalTime;
                var tracks = s.m_Clip.m_Tracks;
                var additive = s.m_BlendMode == AnimationBlendMode.Additive;
                for (var ti = 0; ti < tracks.Count; ti++)
                {
                    var bi = s.m_BoneOfTrack[ti];
                    if (bi < 0) continue;
                    var bone = bones[bi];
                    if (bone.T is null) continue;
                    var tr = tracks[ti];
                    tr.Sample(t, bone.RestPos, bone.RestRot, bone.RestScale, s.m_KeyHints.AsSpan(ti * BoneTrack.CURVES, BoneTrack.CURVES), out var p, out var r, out var sc);
                    if (additive)
                    {
                        tr.Sample(0f, bone.RestPos, bone.RestRot, bone.RestScale, out var p0, out var r0, out var s0);
                        var w = MathF.Min(s.m_Weight, 1f);
                        bone.Additive = true;
                        bone.AddPos += (p - p0) * w;
                        bone.AddRot = Quaternion.Slerp(Quaternion.Identity, r * Quaternion.Inverse(r0), w) * bone.AddRot;
                        bone.AddScale *= Vector3.Lerp(Vector3.One, Div(sc, s0), w);
                        continue;
                    }
                    var share = s.m_Weight / MathF.Max(bone.LayerSum, 1f) * bone.Remaining;
                    if (share <= 0f) continue;
                    bone.Pos += p * share;
                    bone.Scale += sc * share;
                    if (bone.Total > 0f && Quaternion.Dot(bone.Rot, r) < 0f) r = -r;
                    bone.Rot += r * share;
                    bone.Total += share;
                }
                if (!additive && s.m_FloatBindings.Length > 0)
                {
                    var floats = s.m_Clip.m_Floats;
                    for (var fi = 0; fi < s.m_FloatBindings.Length && fi < floats.Count; fi++)
                    {
                        var idx = s.m_FloatSlotBase + fi;
                        if (idx >= m_FloatSlots.Count) break;
                        var slot = m_FloatSlots[idx];
                        slot.Sum += floats[fi].Curve.Evaluate(t) * s.m_Weight;
                        slot.Total += s.m_Weight;
                        m_FloatSlots[idx] = slot;
                    }
                }
            }
            for (var b = 0; b < bones.Count; b++)
            {
                var bone = bones[b];
                if (bone.LayerSum > 0f) bone.Remaining *= 1f - MathF.Min(bone.LayerSum, 1f);
            }
            start = end;
        }

        // Write: the normalised blend (bones with no share this frame keep what they have), then the additive layers.
        for (var b = 0; b < bones.Count; b++)
        {
            var bone = bones[b];
            var t = bone.T;
            bone.Written = false;
            if (t is null || t.m_Destroyed) continue;
            if (bone.Total <= 0f && !bone.Additive) continue;
            Vector3 p, sc;
            Quaternion r;
            if (bone.Total > 0f)
            {
                var inv = 1f / bone.Total;
                p = bone.Pos * inv;
                sc = bone.Scale * inv;
                var l = bone.Rot.Length();
                r = l > 1e-6f ? bone.Rot * (1f / l) : bone.RestRot;
            }
            else
            {
                p = bone.RestPos;
                r = bone.RestRot;
                sc = bone.RestScale;
            }
            if (bone.Additive)
            {
                p += bone.AddPos;
                r = Quaternion.Normalize(bone.AddRot * r);
                sc *= bone.AddScale;
            }
            // a bone held still (no curve, a flat one, a pose at rest) tells nobody below it of a change that is none
            if (t.localPosition != p || t.localRotation != r) t.SetLocalPositionAndRotation(p, r);
            if (t.localScale != sc) t.localScale = sc;
            bone.Written = true;
            bone.WrittenPos = p;
            bone.WrittenRot = r;
            bone.WrittenScale = sc;
        }
        for (var f = 0; f < m_FloatSlots.Count; f++)
        {
            var slot = m_FloatSlots[f];
            if (slot.Total <= 0f || slot.Binding.Target is null) continue;
            slot.Binding.Target(slot.Binding.Owner!, slot.Sum / slot.Total);
        }
        m_MadeCount = n;
        m_MadeSerial = m_BindSerial;
    }

    private bool SameAsMade(int n)
    {
        // float curves write into components, whose values nobody keeps track of here
        if (n != m_MadeCount || m_MadeSerial != m_BindSerial || m_FloatSlots.Count > 0) return false;
        for (var k = 0; k < n; k++)
        {
            var s = m_Order[k];
            ref var m = ref m_Made[k];
            if (!ReferenceEquals(s, m.State) || !ReferenceEquals(s.m_Clip, m.Clip) || s.m_Clip.m_Edits != m.ClipEdits || s.m_Layer != m.Layer
                || s.m_BlendMode != m.Blend || s.m_Weight != m.Weight || s.LocalTime != m.Time) return false;
        }
        var bones = m_Bones;
        for (var b = 0; b < bones.Count; b++)
        {
            var bone = bones[b];
            if (!bone.Written) continue;
            var t = bone.T;
            if (t is null || t.m_Destroyed) return false;
            if (t.localPosition != bone.WrittenPos || t.localRotation != bone.WrittenRot || t.localScale != bone.WrittenScale) return false;
        }
        return true;
    }

    private void RecordMade(int n)
    {
        if (m_Made.Length < n) m_Made = new Made[m_Order.Length];
        for (var k = 0; k < n; k++)
        {
            var s = m_Order[k];
            m_Made[k] = new Made
            {
                State = s, Clip = s.m_Clip, ClipEdits = s.m_Clip.m_Edits, Layer = s.m_Layer, Blend = s.m_BlendMode, Weight = s.m_Weight, Time = s.LocalTime,
            };
        }
        // counted as made once the pose is written in full (see the end of Evaluate)
        m_MadeCount = -1;
    }

    private static Vector3 Div(Vector3 a, Vector3 b) => new(b.X != 0f ? a.X / b.X : 1f, b.Y != 0f ? a.Y / b.Y : 1f, b.Z != 0f ? a.Z / b.Z : 1f);

    // ---- engine hooks -------------------------------------------------------------------------------------------

    internal override void OnEngineLiveChanged(bool live)
    {
        var sys = AnimationSystem.s_Current;
        if (live)
        {
            if (!m_Registered && sys is not null)
            {
                sys.m_Players.Add(this);
                m_Registered = true;
            }
            EnsureStates();
            if (playAutomatically && clip is not null && !isPlaying) Play();
        }
        else if (m_Registered)
        {
            sys?.m_Players.Remove(this);
            m_Registered = false;
        }
    }

    internal override void OnEngineDestroyed() => OnEngineLiveChanged(false);

    /// <summary>The copy gets states of its own with the original's values, bound to its own bones.</summary>
    internal override void OnEngineCloned(Component original)
    {
        var o = (Animation)original;
        m_SyncLayers = o.m_SyncLayers;
        if (!o.m_StatesMade) return;
        m_StatesMade = true;
        m_States.Clear();
        m_Playing.Clear();
        m_QueuedCount = 0;
        m_ByNameValid = false;
        foreach (var s in o.m_States)
        {
            if (s.IsClone) continue;
            AddState(new AnimationState(this, s.m_Clip, s.m_Name)
            {
                m_Enabled = s.m_Enabled,
                m_Time = s.m_Time,
                m_Speed = s.m_Speed,
                m_Weight = s.m_Weight,
                m_TargetWeight = s.m_TargetWeight,
                m_FadeRate = s.m_FadeRate,
                m_StopWhenFaded = s.m_StopWhenFaded,
                m_Layer = s.m_Layer,
                m_WrapMode = s.m_WrapMode,
                m_BlendMode = s.m_BlendMode,
            });
        }
    }
}
