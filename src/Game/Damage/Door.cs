/*
 * Opens and closes a level part by animation, with sound, and switches its off-mesh links along
 * with the motion. Open and Close return at once if the door already has that state; otherwise
 * Restart stops the running coroutine and starts Opening or Closing. m_ActualState names the last
 * finished state and changes at the end of a motion, while the links change during it.
 */
using System.Collections;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

/// <summary>One animated part that opens and closes on level actions; its off-mesh links are usable while it is open.</summary>
public class Door : Behaviour, IGameZoneChild_AutoRegister
{
    public enum E_State
    {
        Close = 0,
        Open = 1,
    }

    public E_State m_InitState;
    public AnimationClip? m_OpenAnim;
    public AudioClip? m_OpenSound;
    public AnimationClip? m_CloseAnim;
    public AudioClip? m_CloseSound;

    [NonSerialized] public GameObject? m_GameObject;
    [NonSerialized] public Animation? m_Animation;
    [NonSerialized] public AudioSource? m_Audio;
    [NonSerialized] public OffMeshLink[] OffMeshLinks = Array.Empty<OffMeshLink>();
    [NonSerialized] public E_State m_ActualState;
    [NonSerialized] public bool m_PingPongAnim;

    private Coroutine? m_Routine;

    private void Awake()
    {
        m_GameObject = gameObject;
        m_Animation = GetComponent<Animation>();
        m_Audio = GetComponent<AudioSource>();
        m_ActualState = m_InitState;
        LevelClips.Ensure(m_Animation, m_OpenAnim);
        LevelClips.Ensure(m_Animation, m_CloseAnim);
        // One clip serves both motions here, so Closing plays it backwards.
        if (m_OpenAnim is not null && ReferenceEquals(m_OpenAnim, m_CloseAnim))
        {
            m_PingPongAnim = true;
            if (m_Animation?[m_OpenAnim.name] is { } s) s.wrapMode = WrapMode.Once;
        }
        OffMeshLinks = GetComponents<OffMeshLink>();
        SetOffMeshLinks(m_ActualState);
        CheckDataConsistency();
    }

    public virtual void CheckDataConsistency() { }

    [NESAction]
    public void Open()
    {
        if (m_ActualState == E_State.Open) return;
        Restart(Opening());
    }

    [NESAction]
    public void Close()
    {
        if (m_ActualState == E_State.Close) return;
        Restart(Closing());
    }

    /// <summary>
    /// Keeps to one motion at a time: a stopped routine no longer reaches its later steps, so it
    /// changes neither links nor state after that.
    /// </summary>
    private void Restart(IEnumerator routine)
    {
        if (m_Routine is not null) StopCoroutine(m_Routine);
        m_Routine = StartCoroutine(routine);
    }

    private IEnumerator Opening()
    {
        LevelClips.Sound(m_Audio, m_OpenSound);
        LevelClips.Forwards(m_Animation, m_OpenAnim);
        // For a clip of 1 second t is 0.99: the links open after 0.495 and the state changes after
        // another 0.495, just before the clip ends.
        var t = LevelClips.Length(m_OpenAnim) - 0.01f;
        yield return new WaitForSeconds(t / 2f);
        SetOffMeshLinks(E_State.Open);
        yield return new WaitForSeconds(t / 2f);
        m_ActualState = E_State.Open;
        m_Routine = null;
    }

    private IEnumerator Closing()
    {
        LevelClips.Sound(m_Audio, m_CloseSound);
        if (m_PingPongAnim) LevelClips.Backwards(m_Animation, m_CloseAnim);
        else LevelClips.Forwards(m_Animation, m_CloseAnim);
        // Cut before the wait, so that the links are off from the first moment of closing; Opening
        // waits for the halfway point instead.
        SetOffMeshLinks(E_State.Close);
        yield return new WaitForSeconds(LevelClips.Length(m_CloseAnim) - 0.01f);
        m_ActualState = E_State.Close;
        m_Routine = null;
    }

    public void SetOffMeshLinks(E_State state)
    {
        for (var i = 0; i < OffMeshLinks.Length; i++) OffMeshLinks[i].activated = state == E_State.Open;
    }

    public bool IsActivatedWithGameZone() => true;

    /// <summary>
    /// Empty like Disable and Reset, so these calls leave the door in the state it has.
    /// </summary>
    public void Enable() { }

    public void Disable() { }

    public void Reset() { }
}
