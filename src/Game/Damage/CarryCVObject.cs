/*
 * Runs one carry task between two child trigger volumes, as a small state machine. Activate stores
 * the caller's two callbacks and switches the triggers on. A player entering the source trigger
 * then leads to PickUp, and one entering the target trigger leads to PutDown. Each accepts only
 * the state the other leaves behind or a fresh activation, so the order cannot be skipped. Every
 * transition goes through ApplyState, which derives what is shown from m_State and m_Activated,
 * before the callback runs.
 */
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>
/// One carrying task: a box picked up at its source trigger and put down at its target trigger. The objective that
/// offers it counts its deliveries through the two callbacks.
/// </summary>
public class CarryCVObject : Behaviour
{
    /// <summary>
    /// FINISHED_INIT accepts a pick-up just as INIT does, but keeps the previously delivered box
    /// visible at the target while the next one waits at the source.
    /// </summary>
    public enum State
    {
        INIT = 0,
        PICKED = 1,
        FINISHED = 2,
        FINISHED_INIT = 3,
    }

    public delegate void ObjectOperation(CarryCVObject obj);

    public int Instances = 1;
    public AudioClip? PickUpSound;
    public AudioClip? PutDownSound;

    [NonSerialized] public State m_State;
    [NonSerialized] public bool m_Activated;
    [NonSerialized] public CarryCVObjectTrigger? m_PickUpTrigger;
    [NonSerialized] public CarryCVObjectTrigger? m_PutDownTrigger;
    [NonSerialized] public int m_Instances;
    [NonSerialized] public GameObject? m_PickUp_Box;
    [NonSerialized] public GameObject? m_PutDown_Target;
    [NonSerialized] public GameObject? m_PutDown_Box;

    [NonSerialized] private ObjectOperation? m_PickUp;
    [NonSerialized] private ObjectOperation? m_PutDown;

    private void Awake()
    {
        // The argument true also finds triggers on inactive objects, which is how SetTriggers
        // leaves them.
        var triggers = GetComponentsInChildren<CarryCVObjectTrigger>(true);
        if (triggers.Length != 2)
            Debug.LogWarning("CarryCVObject name: " + name + " -  expected 2 CarryCVObjectTrigger child objects, found " + triggers.Length);
        if (triggers.Length > 0)
        {
            // Only the first trigger's name is tested; the second takes the remaining role
            // whatever it is called. A lone trigger not named "Source" becomes the target, leaving
            // the source null.
            var firstIsSource = triggers[0].name == "Source";
            var other = triggers.Length > 1 ? triggers[1] : null;
            m_PickUpTrigger = firstIsSource ? triggers[0] : other;
            m_PutDownTrigger = firstIsSource ? other : triggers[0];
        }
        if (m_PickUpTrigger is not null)
        {
            m_PickUpTrigger.m_TriggerActivated = PickUp;
            m_PickUp_Box = DirectChild(m_PickUpTrigger.transform, "Box");
        }
        if (m_PutDownTrigger is not null)
        {
            m_PutDownTrigger.m_TriggerActivated = PutDown;
            m_PutDown_Target = DirectChild(m_PutDownTrigger.transform, "Target");
            m_PutDown_Box = DirectChild(m_PutDownTrigger.transform, "Box");
        }
        // Deliveries count down on this copy, so the configured Instances stays unchanged.
        m_Instances = Instances;
    }

    private static GameObject? DirectChild(Transform t, string childName)
    {
        // Looks at immediate children only and returns the first match, or null if there is none.
        for (var i = 0; i < t.childCount; i++)
            if (t.GetChild(i).name == childName) return t.GetChild(i).gameObject;
        return null;
    }

    public bool IsActive => m_Activated;

    public GameObject? Source() => m_PickUp_Box;

    public GameObject? Target() => m_PutDown_Target;

    public int UsableInstances() => m_Instances;

    public void Activate(ObjectOperation pickUp, ObjectOperation putDown)
    {
        m_Activated = true;
        // Activating again straight after a delivery gives FINISHED_INIT; from any other state the
        // task starts over at INIT, and a box being carried is forgotten.
        m_State = m_State == State.FINISHED ? State.FINISHED_INIT : State.INIT;
        m_PickUp = pickUp;
        m_PutDown = putDown;
        SetTriggers(true);
        ApplyState();
    }

    public void Deactivate()
    {
        // The state returns to INIT, so a later Activate does not show the earlier delivery;
        // m_Instances keeps its count.
        m_State = State.INIT;
        m_PickUp = null;
        m_PutDown = null;
        m_Activated = false;
        SetTriggers(false);
        ApplyState();
    }

    /// <summary>The player entered the source trigger.</summary>
    public void PickUp()
    {
        if (m_State != State.INIT && m_State != State.FINISHED_INIT) return;
        m_State = State.PICKED;
        Play(PickUpSound);
        ApplyState();
        // Called last, so the callback sees the finished transition and may itself call Activate
        // or Deactivate.
        m_PickUp?.Invoke(this);
    }

    /// <summary>The player entered the target trigger: one delivery fewer.</summary>
    public void PutDown()
    {
        if (m_State != State.PICKED) return;
        m_State = State.FINISHED;
        // The count drops before the callback, so with 3 instances the first delivery's callback
        // reads 2 from UsableInstances.
        m_Instances--;
        Play(PutDownSound);
        ApplyState();
        m_PutDown?.Invoke(this);
    }

    private void Play(AudioClip? clip)
    {
        var audio = GetComponent<AudioSource>();
        if (audio is null || clip is null) return;
        audio.clip = clip;
        audio.Play();
    }

    private void SetTriggers(bool on)
    {
        m_PickUpTrigger?.gameObject.SetActive(on);
        m_PutDownTrigger?.gameObject.SetActive(on);
    }

    private void ApplyState()
    {
        // The "or" belongs to the pattern, so m_Activated must hold for both states; an inactive
        // task shows nothing.
        var source = m_Activated && m_State is State.INIT or State.FINISHED_INIT;
        var delivered = m_Activated && m_State is State.FINISHED or State.FINISHED_INIT;
        var target = m_Activated && m_State == State.PICKED;
        m_PickUp_Box._SetActiveRecursively(source);
        m_PutDown_Box._SetActiveRecursively(delivered);
        m_PutDown_Target._SetActiveRecursively(target);
    }
}

/// <summary>A source or target volume of a carried object: the player entering it calls its callback.</summary>
public class CarryCVObjectTrigger : Behaviour
{
    [NonSerialized] public Action? m_TriggerActivated;

    private void OnTriggerEnter(Collider other)
    {
        // The player component must sit on the very object whose collider entered; other colliders
        // are ignored.
        if (other.gameObject.GetComponent<ComponentPlayer>() is null) return;
        m_TriggerActivated?.Invoke();
    }
}
