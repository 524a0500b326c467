/*
 * Moves the two halves of a barricade between three states by animation and switches its off-mesh
 * links and action points along with them. Awake finds the halves and icons by child name and
 * starts from m_InitState. FullyOpen, OpenForAi and Close return if that state is already reached;
 * otherwise Restart replaces the running coroutine. Each coroutine picks its clips from
 * m_ActualState, which changes when a motion ends and so still names the state the motion started
 * from.
 */
using System.Collections;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

/// <summary>
/// A barricade of two animated halves: closed, fully open, or open for zombies only (the upper half up, the lower one
/// down), which also switches on the action points of its links. Each half closes by playing its opening clip backwards.
/// </summary>
public class DynamicCVObstacle : Behaviour
{
    public enum E_State
    {
        Closed = 0,
        FullyOpen = 1,
        OpenForAI = 2,
    }

    public E_State m_InitState;
    public AnimationClip? m_OpenAnimUpper;
    public AnimationClip? m_OpenAnimLower;
    public AudioClip? m_OpenSoundUpper;
    public AudioClip? m_OpenSoundLower;
    public AnimationClip? m_CloseAnimUpper;
    public AnimationClip? m_CloseAnimLower;
    public AudioClip? m_CloseSoundUpper;
    public AudioClip? m_CloseSoundLower;

    [NonSerialized] public GameObject? UpperMesh;
    [NonSerialized] public GameObject? LowerMesh;
    [NonSerialized] public Animation? AnimationUpper;
    [NonSerialized] public Animation? AnimationLower;
    [NonSerialized] public AudioSource? AudioUpper;
    [NonSerialized] public AudioSource? AudioLower;
    [NonSerialized] public OffMeshLink[] OffMeshLinks = Array.Empty<OffMeshLink>();
    [NonSerialized] public ActionPoint[] ActionPoints = Array.Empty<ActionPoint>();
    [NonSerialized] public E_State m_ActualState;
    [NonSerialized] public readonly List<GameObject> m_Icons = new();

    private Coroutine? m_Routine;

    private void Awake()
    {
        // Overwrites whatever the level data holds in the close fields, so a half closes with its
        // opening clip and sound.
        m_CloseAnimUpper = m_OpenAnimUpper;
        m_CloseAnimLower = m_OpenAnimLower;
        m_CloseSoundUpper = m_OpenSoundUpper;
        m_CloseSoundLower = m_OpenSoundLower;

        var t = transform;
        // Looks at direct children and matches their names exactly; a child with another name is
        // passed over silently.
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            switch (child.name)
            {
                case "UpperMesh":
                    UpperMesh = child.gameObject;
                    CollectIcons(child);
                    if (child.GetComponent<Renderer>() is { } ru) ru.enabled = true;
                    break;
                case "LowerMesh":
                    LowerMesh = child.gameObject;
                    LowerMesh.SetActive(true);
                    CollectIcons(child);
                    if (child.GetComponent<Renderer>() is { } rl) rl.enabled = true;
                    break;
                case "Icon":
                    m_Icons.Add(child.gameObject);
                    break;
            }
        }
        // Icons stay hidden until ShowIcons(true).
        for (var i = 0; i < m_Icons.Count; i++) m_Icons[i]._SetActiveRecursively(false);
        if (LowerMesh is null) Debug.LogError("DynamicCVObstacle " + name + ": no LowerMesh child");

        // The upper half may be missing without an error; the coroutines test for it before they
        // use its clip.
        if (UpperMesh is not null)
        {
            AnimationUpper = UpperMesh.GetComponent<Animation>();
            AudioUpper = UpperMesh.GetComponent<AudioSource>();
            LevelClips.Ensure(AnimationUpper, m_OpenAnimUpper);
        }
        if (LowerMesh is not null)
        {
            AnimationLower = LowerMesh.GetComponent<Animation>();
            AudioLower = LowerMesh.GetComponent<AudioSource>();
            LevelClips.Ensure(AnimationLower, m_OpenAnimLower);
        }

        m_ActualState = m_InitState;
        // The true takes in links and action points on inactive children as well.
        OffMeshLinks = GetComponentsInChildren<OffMeshLink>(true);
        ActionPoints = GetComponentsInChildren<ActionPoint>(true);
        SetOffMeshLinks(m_ActualState);
        CheckDataConsistency();
    }

    /// <summary>
    /// Reaches one level below a half; icons directly under the obstacle are taken by the switch in
    /// Awake.
    /// </summary>
    private void CollectIcons(Transform half)
    {
        for (var j = 0; j < half.childCount; j++)
            if (half.GetChild(j).name == "Icon") m_Icons.Add(half.GetChild(j).gameObject);
    }

    public virtual void CheckDataConsistency() { }

    [NESAction]
    public void FullyOpen()
    {
        if (m_ActualState == E_State.FullyOpen) return;
        Restart(FullOpening());
    }

    [NESAction]
    public void OpenForAi()
    {
        if (m_ActualState == E_State.OpenForAI) return;
        Restart(AiOpening());
    }

    [NESAction]
    public void Close()
    {
        if (m_ActualState == E_State.Closed) return;
        Restart(Closing());
    }

    [NESAction]
    public void ShowIcons(bool show)
    {
        for (var i = 0; i < m_Icons.Count; i++) m_Icons[i]._SetActiveRecursively(show);
    }

    /// <summary>
    /// A routine stopped midway doesn't reach its later steps, so m_ActualState stays what it was
    /// before that motion.
    /// </summary>
    private void Restart(IEnumerator routine)
    {
        if (m_Routine is not null) StopCoroutine(m_Routine);
        m_Routine = StartCoroutine(routine);
    }

    private IEnumerator FullOpening()
    {
        // From OpenForAI the upper half is already up, so just the lower one moves.
        if (m_ActualState == E_State.Closed && UpperMesh is not null)
        {
            LevelClips.Sound(AudioUpper, m_OpenSoundUpper);
            LevelClips.Forwards(AnimationUpper, m_OpenAnimUpper);
        }
        LevelClips.Sound(AudioLower, m_OpenSoundLower);
        LevelClips.Forwards(AnimationLower, m_OpenAnimLower);
        // Timed by the lower half, which moves from either starting state. A clip of 2 seconds
        // gives 1.99: links and action points switch after 0.995, the state after another 0.995.
        var t = LevelClips.Length(m_OpenAnimLower) - 0.01f;
        yield return new WaitForSeconds(t / 2f);
        SetOffMeshLinks(E_State.FullyOpen);
        // Turns the action points off, which matters when coming from OpenForAI.
        SetActionPoints(E_State.FullyOpen);
        yield return new WaitForSeconds(t / 2f);
        m_ActualState = E_State.FullyOpen;
        m_Routine = null;
    }

    private IEnumerator AiOpening()
    {
        // From Closed the upper half goes up and sets the time; from FullyOpen the lower half
        // comes back and sets it. If the obstacle is closed and has no upper half, nothing moves
        // and t stays 0.
        var t = 0f;
        if (m_ActualState == E_State.Closed && UpperMesh is not null)
        {
            LevelClips.Sound(AudioUpper, m_OpenSoundUpper);
            LevelClips.Forwards(AnimationUpper, m_OpenAnimUpper);
            t = LevelClips.Length(m_OpenAnimUpper) - 0.01f;
        }
        else if (m_ActualState == E_State.FullyOpen)
        {
            LevelClips.Sound(AudioLower, m_CloseSoundLower);
            LevelClips.Backwards(AnimationLower, m_CloseAnimLower);
            t = LevelClips.Length(m_CloseAnimLower) - 0.01f;
        }
        yield return new WaitForSeconds(t / 2f);
        SetOffMeshLinks(E_State.OpenForAI);
        SetActionPoints(E_State.OpenForAI);
        yield return new WaitForSeconds(t / 2f);
        m_ActualState = E_State.OpenForAI;
        m_Routine = null;
    }

    private IEnumerator Closing()
    {
        var t = 0f;
        // The upper half is up in both open states, so it comes back without a test of the state.
        if (UpperMesh is not null)
        {
            LevelClips.Sound(AudioUpper, m_CloseSoundUpper);
            LevelClips.Backwards(AnimationUpper, m_CloseAnimUpper);
            t = LevelClips.Length(m_CloseAnimUpper) - 0.01f;
        }
        // The lower half is down in FullyOpen alone; its clip's length then replaces the upper
        // one's as the wait.
        if (m_ActualState == E_State.FullyOpen)
        {
            LevelClips.Sound(AudioLower, m_CloseSoundLower);
            LevelClips.Backwards(AnimationLower, m_CloseAnimLower);
            t = LevelClips.Length(m_CloseAnimLower) - 0.01f;
        }
        // Switched off before the wait, so that links and action points are out of use from the
        // first moment of closing.
        SetOffMeshLinks(E_State.Closed);
        SetActionPoints(E_State.Closed);
        yield return new WaitForSeconds(t);
        m_ActualState = E_State.Closed;
        m_Routine = null;
    }

    public void SetOffMeshLinks(E_State state)
    {
        // Both open states count as passable; what sets OpenForAI apart is the action points.
        for (var i = 0; i < OffMeshLinks.Length; i++) OffMeshLinks[i].activated = state != E_State.Closed;
    }

    public void SetActionPoints(E_State state)
    {
        // Enabled in OpenForAI alone, so a call with FullyOpen or Closed turns the points off.
        for (var i = 0; i < ActionPoints.Length; i++) ActionPoints[i].enabled = state == E_State.OpenForAI;
    }

    public bool IsActivatedWithGameZone() => true;

    public void Enable() { }

    public void Disable() { }

    public void Reset() { }
}
