/*
 * Plays reactions when a set of game events reaches the wanted states. While the target is
 * enabled, its states are subscribed to the blackboard's events; a change makes a state compare
 * its full list and, on a match, start its animation, sounds and camera cut. Sounds and cuts run
 * as coroutines on the mission, since a state is no Behaviour and cannot host them. Camera cuts
 * also need the shared LevelCutscene slot and are dropped when it is taken.
 */
using System.Collections;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Core;

/// <summary>A level object that answers combinations of game events with an animation, timed sounds and a camera cut.</summary>
public class InteractionTarget : Behaviour
{
    public List<InteractionTargetState> InteractionStates = new();

    /// <summary>
    /// True between Enable and Disable; it guards against subscribing the states twice.
    /// </summary>
    [NonSerialized] public bool Enabled;

    public List<InteractionTargetState> States => InteractionStates;

    private void Start()
    {
        for (var i = 0; i < InteractionStates.Count; i++) InteractionStates[i].Initialize(gameObject);
    }

    private void OnDestroy()
    {
        // Must precede the clearing, because Disable walks the list to take the handlers off the
        // blackboard.
        if (Enabled) Disable();
        InteractionStates.Clear();
    }

    [NESAction]
    public void Enable()
    {
        if (Enabled) return;
        for (var i = 0; i < InteractionStates.Count; i++) InteractionStates[i].Enable();
        Enabled = true;
    }

    [NESAction]
    public void Disable()
    {
        if (!Enabled) return;
        for (var i = 0; i < InteractionStates.Count; i++) InteractionStates[i].Disable();
        Enabled = false;
    }

    [NESAction]
    public void Reset()
    {
        // Silences the sounds and leaves the subscriptions as they are.
        for (var i = 0; i < InteractionStates.Count; i++) InteractionStates[i].Reset();
    }
}

/// <summary>One reaction of a target: the event combination that starts it and what it plays.</summary>
[Serializable]
public class InteractionTargetState
{
    [Serializable]
    public class GameEvent
    {
        public string Name = "";
        public GameEvents.E_State State;

        public GameEvent()
        {
        }

        public GameEvent(string name, GameEvents.E_State state)
        {
            Name = name;
            State = state;
        }
    }

    [Serializable]
    public class InteractionParticle
    {
        public float Delay;
        public float Life;
        public Transform? Parent;
    }

    [Serializable]
    public class InteractionSound
    {
        public AudioSource? Audio;
        public float Delay;
        public float Life;
        public Transform? Parent;

        public InteractionSound()
        {
        }

        public InteractionSound(AudioSource? audio, float delay, float life, Transform? parent)
        {
            Audio = audio;
            Delay = delay;
            Life = life;
            Parent = parent;
        }
    }

    /// <summary>
    /// In expressions this name hides the Core.GameEvents type, hence the qualified form in the
    /// methods below.
    /// </summary>
    public List<GameEvent> GameEvents = new();
    public List<InteractionParticle> Emitters = new();
    public List<InteractionSound> Sounds = new();
    public AnimationClip? AnimationClip;
    public Animation? Animation;
    public AnimationClip? CameraAnimation;
    public Camera? Camera;
    [NonSerialized] public GameObject? GameObject;

    /// <summary>
    /// Kept so that Disable removes the delegate that Enable added; null means there is nothing to
    /// remove.
    /// </summary>
    [NonSerialized] private Core.GameEvents.EventHandler? m_Handler;

    private static Core.GameEvents? Events => GameBlackboard.Instance?.GameEvents;

    public void Initialize(GameObject go)
    {
        GameObject = go;
        // The cut's camera stays off until PlayCameraAnim switches it on.
        if (Camera is not null) Camera.gameObject._SetActiveRecursively(false);
    }

    public void Enable()
    {
        var events = Events;
        if (events is null) return;
        m_Handler ??= EventHandler;
        for (var i = 0; i < GameEvents.Count; i++) events.AddEventChangeHandler(GameEvents[i].Name, m_Handler);
    }

    public void Disable()
    {
        var events = Events;
        if (events is null || m_Handler is null) return;
        for (var i = 0; i < GameEvents.Count; i++) events.RemoveEventChangeHandler(GameEvents[i].Name, m_Handler);
    }

    public void Reset()
    {
        for (var i = 0; i < Sounds.Count; i++) Sounds[i].Audio?.Stop();
    }

    /// <summary>
    /// Ignores its arguments and reads each listed event back, so the order of changes does not
    /// matter. If A and B must both be False, A turning False starts nothing while B differs; B's
    /// later change does. Without a blackboard an event counts as False.
    /// </summary>
    public void EventHandler(string name, Core.GameEvents.E_State state)
    {
        var events = Events;
        for (var i = 0; i < GameEvents.Count; i++)
        {
            var now = events?.GetState(GameEvents[i].Name) ?? Core.GameEvents.E_State.False;
            if (now != GameEvents[i].State) return;
        }
        InteractionStart();
    }

    public void InteractionStart()
    {
        var mission = Mission.Instance;
        // The mission hosts the routine, and the camera merely names the run in the log if it is
        // refused. A refused cut does not hold back the animation and sounds below.
        if (Camera is not null && CameraAnimation is not null && mission is not null)
            LevelCutscene.TryStart(mission, Camera, PlayCameraAnim());
        if (Animation is not null && AnimationClip is not null)
        {
            var st = Animation[AnimationClip.name];
            if (st is null)
            {
                Debug.LogError(GameObject + " has no animation '" + AnimationClip.name + "'");
                return;
            }
            // Undoes the extreme speed that InteractionStartEx may have left on this state.
            st.speed = 1f;
            // Play does not restart a clip that is already running, so it is rewound instead.
            if (Animation.IsPlaying(AnimationClip.name)) st.time = 0f;
            else Animation.Play(AnimationClip.name, PlayMode.StopAll);
        }
        if (mission is null) return;
        for (var i = 0; i < Sounds.Count; i++)
        {
            var s = Sounds[i];
            if (s.Audio is null) continue;
            mission.StartCoroutine(SoundRun(s.Audio, s.Delay));
            // Both waits start now, so the life is added to the delay: delay 1 and life 3 play at
            // 1 s and stop at 4 s.
            mission.StartCoroutine(SoundStop(s.Audio, s.Delay + s.Life));
            // Passing true keeps the source's world position when its parent changes.
            if (s.Parent is not null) s.Audio.transform.SetParent(s.Parent, true);
        }
    }

    /// <summary>Puts the target at once into the end pose of its animation.</summary>
    public void InteractionStartEx()
    {
        if (Animation is null || AnimationClip is null) return;
        var st = Animation[AnimationClip.name];
        // At this speed a 5 s clip is through in 0.0005 s, so the next update reaches its end.
        if (st is not null) st.speed = 10000f;
        Animation.Play(AnimationClip.name, PlayMode.StopAll);
        Debug.Log(GameObject + " play anim " + AnimationClip.name);
    }

    private static IEnumerator SoundRun(AudioSource audio, float delay)
    {
        yield return new WaitForSeconds(delay);
        // The source may have been destroyed during the wait.
        if (audio) audio.Play();
    }

    private static IEnumerator SoundStop(AudioSource audio, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (audio) audio.Stop();
    }

    /// <summary>
    /// The slot is already held while the target's own animation plays out, but the player can move
    /// until then. With a 3 s camera clip the player is then held for about 3.6 s: three 0.2 s
    /// fades and the clip.
    /// </summary>
    private IEnumerator PlayCameraAnim()
    {
        if (Animation is not null && AnimationClip is not null)
        {
            var own = Animation[AnimationClip.name];
            if (own is not null) yield return new WaitForSeconds(own.length);
        }
        var player = Rotmarch.Game.Player.Player.Instance;
        player?.StopMove(true);
        LevelCutscene.FadeOut(0.2f);
        yield return new WaitForSeconds(0.2f);

        // Taken before the cut's camera goes on, so that Camera.main cannot return that one; the
        // reference is needed to switch the main camera back on.
        var main = LevelCutscene.HideMainCamera();
        GuiHUD.Instance?.Hide();
        var cam = Camera!.gameObject;
        cam._SetActiveRecursively(true);
        var length = LevelCutscene.PlayOn(cam, CameraAnimation);
        LevelCutscene.FadeIn(0.2f);
        yield return new WaitForSeconds(0.2f);
        yield return new WaitForSeconds(length);

        LevelCutscene.FadeOut(0.2f);
        yield return new WaitForSeconds(0.2f);
        // The cameras swap back after the fade-out wait, while the screen is dark.
        cam._SetActiveRecursively(false);
        main._SetActiveRecursively(true);
        LevelCutscene.FadeIn(0.2f);
        player?.StopMove(false);
        GuiHUD.Instance?.Show();
        // Frees the slot once camera, player and HUD are back; leaving earlier without it would
        // block other cuts while the routine still runs.
        LevelCutscene.End();
    }
}
