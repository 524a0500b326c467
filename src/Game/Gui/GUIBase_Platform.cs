/*
 * Keeps a list of playing animations and poses each one from the real time since its start.
 * PlayAnim adds an entry and poses it at time 0; Update then advances all entries, and those that
 * have run past their end are queued, reported to their finish delegate and removed. Layouts and
 * pivots reach it through the manager and use the custom index to tell their in and out clips
 * apart. Nothing advances until Start has found the manager.
 */
namespace Rotmarch.Game.Gui;

/// <summary>The root of one GUI: its design size is fitted to the screen, and it poses every GUI animation below it by real time.</summary>
public sealed class GUIBase_Platform : Behaviour
{
    public enum E_SpecialAnimIdx { E_SAI_INANIM = 0, E_SAI_OUTANIM = 1, E_SAI_FIRSTCUSTOM = 10, E_SAI_BUTTONANIM = 11 }

    /// <summary>
    /// Plain int copies of the enum's values, because PlayAnim and the finish delegates carry the
    /// index as an int, where -1 also occurs.
    /// </summary>
    public const int E_SAI_INANIM = 0;
    public const int E_SAI_OUTANIM = 1;
    public const int E_SAI_FIRSTCUSTOM = 10;
    public const int E_SAI_BUTTONANIM = 11;

    public delegate void AnimFinishedDelegate(int animIdx);

    public struct S_AnimDscr
    {
        public GuiAnimation m_Animation;
        public float m_StartTime;
        public float m_Length;
        public int m_CustomIdx;
        public AnimFinishedDelegate? m_AnimFinishedDelegate;
        public GUIBase_Widget? m_Widget;
        /// <summary>
        /// Identifies the entry for its whole life, whereas its index in m_PlayingAnims changes
        /// when an earlier entry is removed.
        /// </summary>
        internal int m_Serial;
    }

    public int m_Width = 320;
    public int m_Height = 480;

    internal ZKGuiManager? m_GuiManager;
    internal List<S_AnimDscr> m_PlayingAnims = new(8);
    // Entries are queued by serial, not by index, so a finish delegate that stops another animation cannot shift them.
    internal List<int> m_AnimsToRemove = new(8);
    internal bool m_IsInitialized;
    internal float? m_UnfittedX;
    private int m_NextSerial;

    public int PlayingAnimCount => m_PlayingAnims.Count;

    private void Start()
    {
        m_IsInitialized = false;
        m_GuiManager = ZKGuiManager.Instance;
        if (m_GuiManager is null)
        {
            Debug.LogError("GuiManager prefab is not present!");
            return;
        }
        m_GuiManager.RegisterPlatform(this);
    }

    private void Update()
    {
        if (m_GuiManager is null) return;
        m_IsInitialized = true;
        ProcessAnimations();
    }

    public bool IsInitialized() => m_IsInitialized;

    /// <summary>
    /// Each call adds an entry, even for an animation that is already playing; the caller stops the
    /// earlier run if it should not go on.
    /// </summary>
    public void PlayAnim(GuiAnimation? animation, GUIBase_Widget? widget, AnimFinishedDelegate? finishDelegate, int customIdx)
    {
        if (animation is null) return;
        // Real time keeps GUI clips moving when game time is paused or slowed.
        var now = Time.realtimeSinceStartup;
        var clip = animation.clip;
        var entry = new S_AnimDscr
        {
            m_Animation = animation,
            m_StartTime = now,
            m_Length = clip?.length ?? 0f,
            m_CustomIdx = customIdx,
            m_AnimFinishedDelegate = finishDelegate,
            m_Widget = widget,
            m_Serial = ++m_NextSerial,
        };
        if (clip is not null) animation.wrapMode = clip.wrapMode;
        m_PlayingAnims.Add(entry);
        // Poses the first frame at once, so the object does not show its old pose until the next
        // Update.
        ProcessAnim(entry, 0f, m_PlayingAnims.Count - 1);
    }

    public void ProcessAnimations()
    {
        var now = Time.realtimeSinceStartup;
        for (var i = 0; i < m_PlayingAnims.Count; i++)
        {
            // The entry is a struct copy, which is enough because posing changes the animation and
            // the widget, not the entry.
            var e = m_PlayingAnims[i];
            ProcessAnim(e, now - e.m_StartTime, i);
        }
        if (m_AnimsToRemove.Count == 0) return;
        for (var k = m_AnimsToRemove.Count - 1; k >= 0; k--)
        {
            var idx = IndexOfSerial(m_AnimsToRemove[k]);
            // An entry may already be gone, for instance when the finish delegate of another one
            // stopped it.
            if (idx < 0) continue;
            var e = m_PlayingAnims[idx];
            if (e.m_CustomIdx != -1) AnimationRemoved(e.m_CustomIdx, e.m_AnimFinishedDelegate);
            // Looked up again because the delegate may have started or stopped animations, which
            // can move or remove this entry.
            idx = IndexOfSerial(e.m_Serial);
            if (idx >= 0) m_PlayingAnims.RemoveAt(idx);
        }
        m_AnimsToRemove.Clear();
    }

    public void ProcessAnim(S_AnimDscr anim, float time, int idx)
    {
        var a = anim.m_Animation;
        if (a is null) return;
        if (a.clip is null) Debug.LogError("anim.m_Animation.clip == null " + a.gameObject.name);
        a.PoseAt(time);
        // Only Default and Once clips end by themselves; other wrap modes run until StopAnim. The
        // comparison is strict: a clip of 0.5 seconds stays at 0.5 and is queued at 0.51. The
        // Contains check prevents a second finish report.
        if ((a.wrapMode == WrapMode.Default || a.wrapMode == WrapMode.Once) && time > anim.m_Length && !m_AnimsToRemove.Contains(anim.m_Serial))
            m_AnimsToRemove.Add(anim.m_Serial);
        // Marks the widget so that its next GUIUpdate places its quads again for the new pose.
        anim.m_Widget?.SetModify();
    }

    /// <summary>
    /// Ends the first entry found for this animation without calling its finish delegate, and
    /// withdraws its queued removal as well.
    /// </summary>
    public void StopAnim(GuiAnimation? animation)
    {
        if (animation is null) return;
        animation.Stop();
        animation.Sample();
        for (var i = 0; i < m_PlayingAnims.Count; i++)
        {
            var e = m_PlayingAnims[i];
            if (!ReferenceEquals(e.m_Animation, animation)) continue;
            e.m_Animation.PoseAt(1f);
            e.m_Widget?.SetModify();
            m_PlayingAnims.RemoveAt(i);
            m_AnimsToRemove.Remove(e.m_Serial);
            return;
        }
    }

    public void AnimationRemoved(int customIdx, AnimFinishedDelegate? finishDelegate) => finishDelegate?.Invoke(customIdx);

    private int IndexOfSerial(int serial)
    {
        for (var i = 0; i < m_PlayingAnims.Count; i++)
            if (m_PlayingAnims[i].m_Serial == serial) return i;
        return -1;
    }
}
