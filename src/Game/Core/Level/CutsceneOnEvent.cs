/*
 * Plays a scripted camera flight when a set of game events reaches the wanted states. A change of
 * any listed event calls EventHandler, which checks the whole list and hands the PlayCutscene
 * coroutine to LevelCutscene. Both subclasses run the same steps in order: FadeToBlack, CutIn,
 * Flight, CutOut, then LevelCutscene.End. The player is held from the first step until CutOut, and
 * the main camera taken away by CutIn is kept in a field until CutOut restores it, so the two must
 * stay paired.
 */
using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Core;

/// <summary>The common part of the two event cutscenes: watching the conditions and the camera cut around a flight.</summary>
public abstract class CutsceneOnEventBase : Behaviour, IGameZoneControledObject
{
    public GameObject? CutsceneCamera;
    public AnimationClip? CameraAnim;
    /// <summary>
    /// Each time covers one whole cut, half to black and half back. FadeInTime is spent on the cut
    /// into the cutscene and FadeOutTime on the cut back to the game, so 0.3 means 0.15 seconds on
    /// either side of the black.
    /// </summary>
    public float FadeOutTime = 0.3f;
    public float FadeInTime = 0.3f;
    public List<OnGameEvent> OnGameEvents = new();

    /// <summary>
    /// Kept in a field so that OnDestroy removes the same delegate that Start added.
    /// </summary>
    [NonSerialized] private GameEvents.EventHandler? m_Handler;
    [NonSerialized] private GameObject? m_MainCamera;

    /// <summary>Runs started; a trigger while a cutscene runs is ignored.</summary>
    public int Runs { get; private set; }

    private void Start()
    {
        var events = GameBlackboard.Instance?.GameEvents;
        m_Handler ??= EventHandler;
        if (events is not null)
            for (var i = 0; i < OnGameEvents.Count; i++) events.AddEventChangeHandler(OnGameEvents[i].Name, m_Handler);
        CutsceneCamera._SetActiveRecursively(false);
    }

    private void OnDestroy()
    {
        var events = GameBlackboard.Instance?.GameEvents;
        if (events is null || m_Handler is null) return;
        for (var i = 0; i < OnGameEvents.Count; i++)
            if (events.Exist(OnGameEvents[i].Name)) events.RemoveEventChangeHandler(OnGameEvents[i].Name, m_Handler);
    }

    public void Enable() { }

    public void Disable() { }

    public void Reset() { }

    /// <summary>
    /// The arguments are not used: a change of one event only prompts a fresh look at all
    /// conditions.
    /// </summary>
    public void EventHandler(string name, GameEvents.E_State state)
    {
        if (!OnGameEvent.AllHold(OnGameEvents)) return;
        // Calling PlayCutscene only builds the iterator; none of its steps run unless the start is
        // accepted, so a refused trigger leaves player and camera untouched.
        if (LevelCutscene.TryStart(this, this, PlayCutscene())) Runs++;
    }

    protected abstract IEnumerator PlayCutscene();

    protected static void StopPlayer(bool stop)
    {
        var agent = LevelCutscene.PlayerAgent;
        if (agent is not null) agent.BlackBoard.DontUpdate = stop;
        Rotmarch.Game.Player.Player.Instance?.StopMove(stop);
    }

    /// <summary>The player held still and the screen faded to black.</summary>
    protected IEnumerator FadeToBlack()
    {
        // The player is held before the early exit below, so a cutscene with no fade time still
        // stops them.
        StopPlayer(true);
        if (FadeInTime <= 0f) yield break;
        LevelCutscene.FadeOut(FadeInTime / 2f);
        yield return new WaitForSeconds(FadeInTime / 2f);
    }

    /// <summary>The cut to the cutscene camera, the HUD hidden.</summary>
    protected void CutIn(Transform? playerStart)
    {
        // Moved before the cutscene camera comes on, while the screen is black if there is a fade.
        if (playerStart is not null) LevelCutscene.PlayerAgent?.Teleport(playerStart);
        m_MainCamera = LevelCutscene.HideMainCamera();
        GuiHUD.Instance?.Hide();
        GuiHUD.Instance?.PlayCutsceneBegin();
        CutsceneCamera._SetActiveRecursively(true);
    }

    /// <summary>The fade in, the flight and the fade to black.</summary>
    protected IEnumerator Flight(float length)
    {
        if (FadeInTime > 0f)
        {
            LevelCutscene.FadeIn(FadeInTime / 2f);
            yield return new WaitForSeconds(FadeInTime / 2f);
        }
        // The length comes from the camera clip. With a 5 second clip and both fade times at 0.3,
        // the player is held for 0.15 + 0.15 + 5 + 0.15 = 5.45 seconds.
        yield return new WaitForSeconds(length);
        LevelCutscene.FadeOut(FadeOutTime / 2f);
        yield return new WaitForSeconds(FadeOutTime / 2f);
    }

    /// <summary>The cut back to the main camera with control given back.</summary>
    protected void CutOut(Transform? playerLeave)
    {
        // The screen is black after Flight, so the jump to the leaving place is not seen.
        if (playerLeave is not null) LevelCutscene.PlayerAgent?.Teleport(playerLeave);
        CutsceneCamera._SetActiveRecursively(false);
        m_MainCamera._SetActiveRecursively(true);
        m_MainCamera = null;
        // Nothing waits for this fade: control returns while the picture is still coming back.
        LevelCutscene.FadeIn(FadeOutTime / 2f);
        StopPlayer(false);
        GuiHUD.Instance?.PlayCutsceneEnd();
        GuiHUD.Instance?.Show();
    }
}

/// <summary>A camera flight that starts when its game-event conditions hold.</summary>
public class PlayCameraAnimOnEvent : CutsceneOnEventBase
{
    public Transform? LeaveTransform;
    public Transform? StartTransform;

    protected override IEnumerator PlayCutscene()
    {
        yield return FadeToBlack();
        CutIn(StartTransform);
        var length = LevelCutscene.PlayOn(CutsceneCamera, CameraAnim);
        yield return Flight(length);
        CutOut(LeaveTransform);
        LevelCutscene.End();
    }
}

/// <summary>A camera flight with animated actors, sending its game events at the end.</summary>
public class PlayCutsceneOnEvent : CutsceneOnEventBase
{
    [Serializable]
    public class Actor
    {
        public Transform? LeaveTransform;
        public Transform? StartTransform;
        public AnimationClip? Animation;
        public AgentHuman? Agent;
        public GameObject? AnimatedGameObject;

        public Actor()
        {
        }

        public Actor(AgentHuman? agent, GameObject? go, AnimationClip? animation, Transform? startTransform, Transform? leaveTransform)
        {
            Agent = agent;
            AnimatedGameObject = go;
            Animation = animation;
            StartTransform = startTransform;
            LeaveTransform = leaveTransform;
        }
    }

    public List<Actor> Actors = new();
    public EventSender sendEvents = new();

    /// <summary>
    /// An entry may hold a plain object, an agent or both. The agent goes through Teleport because
    /// its wishes, such as its facing, must be set along with its position.
    /// </summary>
    private static void Place(Actor a, Transform to)
    {
        if (a.AnimatedGameObject is not null)
        {
            a.AnimatedGameObject.transform.position = to.position;
            a.AnimatedGameObject.transform.rotation = to.rotation;
        }
        a.Agent?.Teleport(to);
    }

    protected override IEnumerator PlayCutscene()
    {
        yield return FadeToBlack();
        // Actors take their places before the cut, so the cutscene camera does not show them
        // jumping.
        for (var i = 0; i < Actors.Count; i++)
            if (Actors[i].StartTransform is { } start) Place(Actors[i], start);
        CutIn(null);
        for (var i = 0; i < Actors.Count; i++)
        {
            var a = Actors[i];
            if (a.Animation is null) continue;
            if (a.Agent is not null)
            {
                var anim = a.Agent.GetComponent<Animation>();
                // The action below carries only the clip's name, so the agent's Animation has to
                // know the clip first; one it already has is not added again.
                if (anim is not null && anim[a.Animation.name] is null) anim.AddClip(a.Animation, a.Animation.name);
                if (AgentActionFactory.Create(AgentActionFactory.E_Type.PlayAnim) is AgentActionPlayAnim action)
                {
                    action.AnimName = a.Animation.name;
                    a.Agent.BlackBoard.ActionAdd(action);
                }
            }
            // The returned length is ignored: the camera clip alone decides how long the cutscene
            // lasts, even if an actor's clip is longer.
            if (a.AnimatedGameObject is not null) LevelCutscene.PlayOn(a.AnimatedGameObject, a.Animation);
        }
        var length = LevelCutscene.PlayOn(CutsceneCamera, CameraAnim);
        yield return Flight(length);
        for (var i = 0; i < Actors.Count; i++)
            if (Actors[i].LeaveTransform is { } leave) Place(Actors[i], leave);
        CutOut(null);
        sendEvents.Send();
        LevelCutscene.End();
    }
}
