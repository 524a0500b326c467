/*
 * Keeps a lock in one of two states and matches its visibility, collision, animation and sound to
 * that state. Lock shows and blocks at once, while Unlock changes State at once but leaves the
 * hiding to HideRoutine, which lets animation and sound play out. Reset goes straight to unlocked
 * without either, and Awake ends with it, so a lock starts open.
 */
using System.Collections;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>A lock with its blocking collision, locked and unlocked with animation and sound.</summary>
public class PadLock : Behaviour
{
    public enum E_State
    {
        E_OFF = 0,
        E_ON = 1,
    }

    public GameObject? Collision;
    [NonSerialized] public Animation? Animation;
    [NonSerialized] public GameObject? GameObject;
    [NonSerialized] public AudioSource? AudioSource;
    public AnimationClip? AnimON;
    public AnimationClip? AnimOFF;
    public AnimationClip? AnimLoop;
    public AudioClip? SoundOn;
    public AudioClip? SoundOff;
    [NonSerialized] public E_State State;
    public bool HideWhenUnlock = true;

    private void Awake()
    {
        Animation = GetComponent<Animation>();
        GameObject = gameObject;
        AudioSource = GetComponent<AudioSource>();
        Reset();
    }

    private void OnEnable()
    {
        // Activating the object from elsewhere while it is unlocked hides it again; a locked one
        // stays visible.
        if (State != E_State.E_OFF) return;
        Hide();
    }

    private void Hide()
    {
        // The collision goes off whatever HideWhenUnlock says, so a lock that stays visible still
        // lets the player through.
        if (HideWhenUnlock) (GameObject ?? gameObject)._SetActiveRecursively(false);
        Collision._SetActiveRecursively(false);
    }

    [NESAction]
    public void Reset()
    {
        State = E_State.E_OFF;
        Animation?.Stop();
        Hide();
    }

    [NESAction]
    public void Lock()
    {
        if (State == E_State.E_ON) return;
        // Set before the object is activated: activation can run OnEnable, which hides the lock
        // while State is E_OFF.
        State = E_State.E_ON;
        (GameObject ?? gameObject)._SetActiveRecursively(true);
        Collision._SetActiveRecursively(true);
        if (Animation is not null)
        {
            Play(AnimON);
            if (AnimLoop is not null)
            {
                // The clip must be known to the Animation before it can be queued by name.
                Ensure(AnimLoop);
                Animation.PlayQueued(AnimLoop.name);
            }
        }
        if (SoundOn is not null) AudioSource?.PlayOneShot(SoundOn);
    }

    [NESAction]
    public void Unlock()
    {
        if (State == E_State.E_OFF) return;
        // Set before the routine starts, so a second Unlock returns early and does not start
        // another routine.
        State = E_State.E_OFF;
        StartCoroutine(HideRoutine());
    }

    /// <summary>
    /// Also called by name through Invoke, so it must stay without parameters.
    /// </summary>
    public void CollisionOff() => Collision._SetActiveRecursively(false);

    private IEnumerator HideRoutine()
    {
        yield return new WaitForSeconds(0.3f);
        Animation?.Stop();
        Play(AnimOFF);
        var wait = 0f;
        if (SoundOff is not null)
        {
            AudioSource?.PlayOneShot(SoundOff);
            wait = SoundOff.length;
        }
        // The wait is the longer of sound and clip, counted after the first 0.3 seconds. With a
        // sound of 1.2 and a clip of 0.8 seconds, the collision goes off at 0.8 and the object
        // hides at 1.2. With a clip of 2 seconds, both happen at 2.
        if (AnimOFF is not null && AnimOFF.length > wait) wait = AnimOFF.length;
        else Invoke(nameof(CollisionOff), AnimOFF?.length ?? 0f);
        yield return new WaitForSeconds(wait);
        if (HideWhenUnlock) (GameObject ?? gameObject)._SetActiveRecursively(false);
        CollisionOff();
    }

    private void Ensure(AnimationClip clip)
    {
        // Adds a clip once under its own name; a clip already there is left as it is.
        if (Animation is not null && Animation[clip.name] is null) Animation.AddClip(clip, clip.name);
    }

    private void Play(AnimationClip? clip)
    {
        if (clip is null || Animation is null) return;
        Ensure(clip);
        Animation.Play(clip.name);
    }
}
