/*
 * Offers a level's use points to the player and runs what happens on use. Enabled objects sit in a
 * static list, which OfferedNear searches with live conditions, while the icon follows IsActive,
 * built from cached flags that Enable and EventHandler refresh. A subclass calls Initialize from
 * its Start to become usable and to hear its game events. DoInteraction then starts the effects,
 * IsInteractionFinished tells when they are over, and Reset makes the object usable again. Camera
 * cutscenes go through LevelCutscene, which lets one run at a time.
 */
using System.Collections;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>
/// Base of the level's use points: the icon, where the user stands, the clip it plays and the game-event conditions
/// that decide whether the object is offered.
/// </summary>
public abstract class InteractionObject : Behaviour
{
    public static int UseLayer = 16;

    /// <summary>How far from the player, on the ground, an object is still within reach of the use key.</summary>
    public const float USE_REACH = 2f;

    // the level's use points that are in play now, so the use key finds one without searching the scene
    private static readonly List<InteractionObject> s_Live = new();

    public GameObject? Icon;
    public Transform? EntryTransform;
    public AnimationClip? UserAnimationClip;

    [NonSerialized] public Animation? Animation;
    [NonSerialized] public Transform? Transform;
    [NonSerialized] private bool _InteractionObjectUsable;
    /// <summary>
    /// Cached result of the event conditions, refreshed by Enable and EventHandler; IsOffered
    /// evaluates the conditions anew instead.
    /// </summary>
    [NonSerialized] public bool AllEventsAreOn;
    public List<OnGameEvent> OnGameEvents = new();
    [NonSerialized] public float EndOfInteraction;

    private GameEvents.EventHandler? m_Handler;

    public bool InteractionObjectUsable
    {
        get => _InteractionObjectUsable;
        set
        {
            _InteractionObjectUsable = value;
            // Turning the flag off hides the icon at once. Turning it on leaves the icon alone
            // until Enable or a game event works out IsActive again.
            if (!value) Icon._SetActiveRecursively(false);
        }
    }

    /// <summary>
    /// Writes the flag past the property, so no icon is touched; the subclasses' Reset methods use
    /// it.
    /// </summary>
    protected void SetUsableStorage(bool value) => _InteractionObjectUsable = value;

    public bool DisableDuringFight { get; set; }

    public bool IsEnabled { get; set; }

    public Vector3 Position => EntryTransform is not null ? EntryTransform.position : transform.position;

    /// <summary>
    /// Decides the icon. It asks for the zone's enabling, which IsOffered does not, so an object
    /// can be offered while its icon is hidden.
    /// </summary>
    public bool IsActive => InteractionObjectUsable && AllEventsAreOn && IsEnabled;

    protected float UserClipLength => UserAnimationClip is null ? 0f : UserAnimationClip.length;

    /// <summary>
    /// The base version goes by the clock and ignores the setter. Subclasses whose end depends on a
    /// coroutine override both halves with a flag.
    /// </summary>
    public virtual bool IsInteractionFinished
    {
        get => EndOfInteraction < Time.timeSinceLevelLoad;
        set { }
    }

    public virtual Transform? GetEntryTransform() => EntryTransform;

    public string GetUserAnimation() => UserAnimationClip is null ? "" : UserAnimationClip.name;

    public virtual float UseTime => UserClipLength;

    /// <summary>
    /// Called from the subclasses' Start. Until it has run the usable flag is false, so the object
    /// is neither offered nor active.
    /// </summary>
    public void Initialize()
    {
        _InteractionObjectUsable = true;
        DisableDuringFight = true;
        Transform = transform;
        var events = GameBlackboard.Instance?.GameEvents;
        // One delegate serves all the listed names, since EventHandler checks the whole list
        // whichever event changed.
        m_Handler ??= EventHandler;
        for (var i = 0; i < OnGameEvents.Count; i++) events?.AddEventChangeHandler(OnGameEvents[i].Name, m_Handler);
        // An icon without a collider gets a sphere of 1.5 times the default radius on the use
        // layer. An icon that brings its own collider keeps its size and layer.
        if (Icon is not null && Icon.GetComponent<Collider>() is null)
        {
            var sphere = Icon.AddComponent<SphereCollider>();
            Icon.layer = UseLayer;
            sphere.radius *= 1.5f;
        }
    }

    /// <summary>
    /// Usable and with its conditions met now, on an object in play: what the use key may take. The zone's enabling
    /// is not asked, since nothing in a level enables a plain use point before the player first walks up to it.
    /// </summary>
    public bool IsOffered => InteractionObjectUsable && isActiveAndEnabled && OnGameEvent.AllHold(OnGameEvents);

    /// <summary>The offered object nearest to the point on the ground within the use reach, measured to the object or to where its user stands.</summary>
    public static InteractionObject? OfferedNear(Vector3 point)
    {
        InteractionObject? best = null;
        // Distances are compared squared to spare the root, so the limit starts at 2 * 2 = 4 and
        // shrinks to the best match so far.
        var bestDist = USE_REACH * USE_REACH;
        for (var i = 0; i < s_Live.Count; i++)
        {
            var o = s_Live[i];
            // The second test catches an engine object that is destroyed although the reference is
            // not null.
            if (o is null || !o || !o.IsOffered) continue;
            // The nearer of the two points counts: with the object 3 away (9) and its entry point
            // 1.5 away (2.25), 2.25 is used and the object is in reach.
            var d = MathF.Min(FlatDistanceSq(point, o.transform.position), FlatDistanceSq(point, o.Position));
            // Equality passes, so an object exactly 2 away is in reach, and of two equally near
            // objects the later one in the list wins.
            if (d > bestDist) continue;
            bestDist = d;
            best = o;
        }
        return best;
    }

    /// <summary>
    /// Squared distance on X and Z; height is left out, so (0, 5, 0) and (1, 0, 1) give 2.
    /// </summary>
    private static float FlatDistanceSq(Vector3 a, Vector3 b)
    {
        var x = a.X - b.X;
        var z = a.Z - b.Z;
        return x * x + z * z;
    }

    /// <summary>
    /// An override must call this base version or the use key will not find the object. The check
    /// keeps one entry per object, because OnDisable removes a single one.
    /// </summary>
    protected virtual void OnEnable()
    {
        if (!s_Live.Contains(this)) s_Live.Add(this);
    }

    protected virtual void OnDisable() => s_Live.Remove(this);

    public virtual void Enable()
    {
        IsEnabled = true;
        // The flags must be up to date before IsActive is read for the icon on the next line.
        AllEventsAreOn = OnGameEvent.AllHold(OnGameEvents);
        Icon._SetActiveRecursively(IsActive);
    }

    /// <summary>
    /// Withdraws the zone's enabling and the icon but leaves the usable flag, so a later Enable can
    /// show the object again.
    /// </summary>
    public virtual void Disable()
    {
        Icon._SetActiveRecursively(false);
        IsEnabled = false;
    }

    /// <summary>
    /// Ends 0.3 s before the user's clip does: a 2 s clip started at level time 10 ends at 11.7.
    /// Without a clip the end is 9.7, already past, so the use counts as finished at once.
    /// </summary>
    public virtual void DoInteraction() => EndOfInteraction = Time.timeSinceLevelLoad + UserClipLength - 0.3f;

    public virtual void Reset() => _InteractionObjectUsable = true;

    protected virtual void OnDestroy()
    {
        s_Live.Remove(this);
        UserAnimationClip = null;
    }

    /// <summary>The animation player of a visual, set to play its clips once.</summary>
    protected static Animation? OncePlayer(GameObject? visual)
    {
        if (visual is null) return null;
        var anim = visual.GetComponent<Animation>();
        // A single pass, so a clip authored to loop does not go on after the use.
        if (anim is not null) anim.wrapMode = WrapMode.Once;
        return anim;
    }

    /// <summary>Plays the state named after <paramref name="clip"/>, adding the clip as that state when the player lacks it.</summary>
    protected static bool PlayClip(Animation? anim, AnimationClip? clip)
    {
        // False tells the caller that there was no player or no clip, and nothing was started.
        if (anim is null || clip is null) return false;
        if (anim[clip.name] is null) anim.AddClip(clip, clip.name);
        return anim.Play(clip.name);
    }

    /// <summary>
    /// Neither argument is read: a change to one event makes the whole condition list be evaluated
    /// again. An unusable or disabled object returns early and keeps its cached result until the
    /// next Enable.
    /// </summary>
    public void EventHandler(string name, GameEvents.E_State state)
    {
        if (!InteractionObjectUsable || !enabled) return;
        AllEventsAreOn = OnGameEvent.AllHold(OnGameEvents);
        Icon._SetActiveRecursively(IsActive);
    }

    /// <summary>
    /// Without a mission the events are dropped.
    /// </summary>
    protected static void SendEvents(List<GameEvent> events)
    {
        var mission = Mission.Instance;
        if (mission is null) return;
        for (var i = 0; i < events.Count; i++) mission.SendGameEvent(events[i]);
    }

    /// <summary>
    /// Showing comes first, so an object in both lists ends up hidden.
    /// </summary>
    protected static void ShowHide(List<GameObject> show, List<GameObject> hide)
    {
        for (var i = 0; i < show.Count; i++) show[i]._SetActiveRecursively(true);
        for (var i = 0; i < hide.Count; i++) hide[i]._SetActiveRecursively(false);
    }
}

/// <summary>A use point that plays its sound, sends its game events and shows and hides objects.</summary>
public class InteractionObjectUse : InteractionObject
{
    public AnimationClip? AnimationClip;
    public AudioSource? Audio;
    public List<GameObject> HideGameObjects = new();
    public List<GameObject> ShowGameObjects = new();
    public bool DisableAfterUse = true;
    public GameObject? Visual;
    public List<GameEvent> GameEvents = new();

    private void Awake() => Animation = OncePlayer(Visual);

    private void Start() => Initialize();

    /// <summary>
    /// The base call sets the end time from the user's clip, not from the object's own
    /// AnimationClip. The usable flag drops before the events go out, so if one of them leads back
    /// to EventHandler, it returns early and does not show the icon again.
    /// </summary>
    public override void DoInteraction()
    {
        base.DoInteraction();
        if (DisableAfterUse) InteractionObjectUsable = false;
        if (Audio is not null) Audio.Play();
        PlayClip(Animation, AnimationClip);
        SendEvents(GameEvents);
        ShowHide(ShowGameObjects, HideGameObjects);
    }

    public override void Reset()
    {
        SetUsableStorage(true);
        if (Visual is null) return;
        if (Animation is not null) Animation.Stop();
        // Stopping leaves the visual in its current pose, so the clip's first frame is applied to
        // put it back at the start.
        if (AnimationClip is not null) AnimationClip.SampleAnimation(Visual, 0f);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        AnimationClip = null;
        Audio = null;
        Visual = null;
        HideGameObjects.Clear();
        ShowGameObjects.Clear();
    }
}

/// <summary>
/// A use point that plays a short camera cutscene with fades. It shares the level's one-cutscene-at-a-time slot: a
/// use while another cut runs is ignored and ends at once, leaving the object usable.
/// </summary>
public class InteractionObjectCutscene : InteractionObject
{
    public AudioSource? Audio;
    public List<GameObject> HideGameObjects = new();
    public List<GameObject> ShowGameObjects = new();
    public bool DisableAfterUse = true;
    public GameObject? CutsceneCamera;
    public AnimationClip? CameraAnim;
    public float FadeOutTime = 0.3f;
    public float FadeInTime = 0.3f;
    public Transform? StartCutsceneTransform;
    public Transform? EndCutsceneTransform;
    public List<GameEvent> GameEvents = new();

    /// <summary>
    /// Set by the end of the routine or by a refused use, and read through IsInteractionFinished in
    /// place of the base clock.
    /// </summary>
    [NonSerialized] private bool m_Finished;

    /// <summary>Runs started.</summary>
    public int Runs { get; private set; }

    private void Awake() => CutsceneCamera._SetActiveRecursively(false);

    private void Start() => Initialize();

    public override bool IsInteractionFinished
    {
        get => m_Finished;
        set => m_Finished = value;
    }

    /// <summary>
    /// With a 4 s camera clip and the default fades this is 4.6 s. The routine reports its end
    /// after about 4.45 s, because it does not wait for the last 0.15 s fade.
    /// </summary>
    public override float UseTime => (CameraAnim is null ? 0f : CameraAnim.length) + FadeInTime + FadeOutTime;

    public override void DoInteraction()
    {
        // Asked before anything changes: TryStart would refuse too, but by then the flag would be
        // off and the events sent. Marking the use finished releases a caller that waits for its
        // end.
        if (LevelCutscene.IsRunning)
        {
            LevelCutscene.Ignored(this);
            m_Finished = true;
            return;
        }
        if (DisableAfterUse) InteractionObjectUsable = false;
        SendEvents(GameEvents);
        ShowHide(ShowGameObjects, HideGameObjects);
        m_Finished = false;
        // The object is host and owner in one, so its own coroutine carries the cut.
        if (LevelCutscene.TryStart(this, this, PlayCutscene())) Runs++;
    }

    /// <summary>
    /// Takes the player's movement, the agent's updates, the main camera, the HUD and the cutscene
    /// slot, and gives them back in the tail. A new way out of this method must return all of them,
    /// or the player stays frozen.
    /// </summary>
    private IEnumerator PlayCutscene()
    {
        m_Finished = false;
        var player = Rotmarch.Game.Player.Player.Instance;
        var agent = LevelCutscene.PlayerAgent;
        player?.StopMove(true);
        if (agent is not null) agent.BlackBoard.DontUpdate = true;
        if (FadeInTime > 0f)
        {
            LevelCutscene.FadeOut(FadeInTime / 2f);
            yield return new WaitForSeconds(FadeInTime / 2f);
        }

        // Must come before the cutscene camera is switched on, or Camera.main could return that
        // one. The reference is kept because Camera.main does not find a camera on an inactive
        // object.
        var main = LevelCutscene.HideMainCamera();
        Hud.GuiHUD.Instance?.Hide();
        CutsceneCamera._SetActiveRecursively(true);
        // Follows the activation, as an animation does not play on an inactive object. The length
        // is 0 without a camera or clip, which leaves just the fades.
        var length = LevelCutscene.PlayOn(CutsceneCamera, CameraAnim);
        if (StartCutsceneTransform is not null) agent?.Teleport(StartCutsceneTransform);
        if (agent is not null && UserAnimationClip is not null
            && Agents.AgentActionFactory.Create(Agents.AgentActionFactory.E_Type.PlayAnim) is Agents.AgentActionPlayAnim action)
        {
            action.AnimName = UserAnimationClip.name;
            agent.BlackBoard.ActionAdd(action);
        }
        if (Audio is not null) Audio.Play();

        if (FadeInTime > 0f)
        {
            LevelCutscene.FadeIn(FadeInTime / 2f);
            yield return new WaitForSeconds(FadeInTime / 2f);
        }
        yield return new WaitForSeconds(length);
        if (FadeOutTime > 0f)
        {
            LevelCutscene.FadeOut(FadeOutTime / 2f);
            yield return new WaitForSeconds(FadeOutTime / 2f);
        }

        // The jump and the camera swap happen after the fade-out wait, so with a fade time set
        // they are covered by the dark screen.
        if (EndCutsceneTransform is not null) agent?.Teleport(EndCutsceneTransform);
        CutsceneCamera._SetActiveRecursively(false);
        main._SetActiveRecursively(true);
        if (FadeOutTime > 0f) LevelCutscene.FadeIn(FadeOutTime / 2f);
        if (agent is not null) agent.BlackBoard.DontUpdate = false;
        player?.StopMove(false);
        Hud.GuiHUD.Instance?.Show();
        m_Finished = true;
        // Last, so that no other cut can start before camera, player and HUD are restored.
        LevelCutscene.End();
    }

    public override void Reset()
    {
        m_Finished = false;
        SetUsableStorage(true);
    }
}

/// <summary>A hidden collectible: found once for good, stored under "Collectible" + its number.</summary>
public class InteractionObjectCollectible : InteractionObject
{
    public const int maxId = 99;

    public int colectibleID;
    public float textTimeout = 5f;
    public GameObject? Visual;
    public AnimationClip? AnimationClip;
    public AudioSource? Audio;

    /// <summary>
    /// Stays true when Start rejects the object, which makes DoInteraction do nothing.
    /// </summary>
    private bool m_Inert = true;

    public GameObject? CachedGameObject { get; set; }

    private void Awake()
    {
        Transform = transform;
        CachedGameObject = gameObject;
        Animation = OncePlayer(Visual);
    }

    private void Start()
    {
        if (gameObject.GetFirstComponentUpward<GameZone>() is null)
        {
            Debug.LogError("This object must be a child of GameZone: '" + name + "'");
            return;
        }
        // 99 passes and 100 is refused. ResetCollectiblesSave clears up to maxId, so a higher
        // number would survive a reset.
        if (colectibleID > maxId)
        {
            Debug.LogError("Collectible '" + name + "' has id > " + maxId + ". (" + colectibleID + ")");
            return;
        }
        m_Inert = false;
        // A found object is hidden before Initialize, so it registers no event handler and does
        // not become usable.
        if (AlreadyFound())
        {
            Hide();
            return;
        }
        Initialize();
        // Has to follow Initialize, which sets this to true.
        DisableDuringFight = false;
    }

    /// <summary>
    /// Number 7 gives the key "Collectible7". Objects with the same number share the key, so
    /// finding one marks them all as found.
    /// </summary>
    public static string GetCollectibleName(int id) => "Collectible" + id;

    /// <summary>
    /// A key that was not stored reads as 0, meaning not found.
    /// </summary>
    public static bool CollectibleFound(int id) => PlayerPrefs.GetInt(GetCollectibleName(id), 0) != 0;

    /// <summary>Clears every valid number, 0 to 99.</summary>
    public static void ResetCollectiblesSave()
    {
        for (var i = 0; i <= maxId; i++)
            if (PlayerPrefs.HasKey(GetCollectibleName(i))) PlayerPrefs.DeleteKey(GetCollectibleName(i));
    }

    public bool AlreadyFound() => CollectibleFound(colectibleID);

    public void SaveCollectible() => PlayerPrefs.SetInt(GetCollectibleName(colectibleID), 1);

    /// <summary>
    /// Disable clears the enabling and the icon; deactivating the object then runs OnDisable, which
    /// takes it off the use key's list.
    /// </summary>
    public void Hide()
    {
        Disable();
        gameObject._SetActiveRecursively(false);
    }

    public void HideAfterInteraction() => Hide();

    public override void DoInteraction()
    {
        if (m_Inert) return;
        InteractionObjectUsable = false;
        if (Audio is not null) Audio.Play();
        var delay = 0f;
        if (AnimationClip is not null && Animation is not null)
        {
            delay = AnimationClip.length;
            PlayClip(Animation, AnimationClip);
        }
        // Hiding waits for the longer of the object's clip and the user's. A 1 s clip with a 2 s
        // user clip hides after 2.1 s, and a 3 s clip after 3 s.
        if (delay < UseTime) delay = UseTime + 0.1f;
        // Stored before the delayed hide, so the find holds even if the level ends first. From
        // here on AlreadyFound is true, and Enable or Reset hides the object.
        SaveCollectible();
        Invoke(nameof(HideAfterInteraction), delay);
    }

    public override void Enable()
    {
        if (AlreadyFound()) Hide();
        else base.Enable();
    }

    public override void Reset()
    {
        if (AlreadyFound()) Hide();
        else SetUsableStorage(true);
    }
}

/// <summary>A weapon box: its use disables it and finishes after half the fade-out time.</summary>
public class InteractionWeaponBox : InteractionObject
{
    public Player.E_WeaponID Weapon;
    public GameObject? WeaponVisual;
    public AudioClip? SoundTake;
    public GameObject? CutsceneCamera;
    public AnimationClip? CameraAnim;
    public float FadeOutTime = 0.3f;
    public float FadeInTime = 0.3f;
    public AnimationClip? AnimOpen;
    public AnimationClip? AnimClose;
    public AudioClip? SoundOpen;
    public AudioClip? SoundClose;
    public float ParticleDelay;

    [NonSerialized] private bool m_Finished;

    private void Start()
    {
        Initialize();
        CutsceneCamera._SetActiveRecursively(false);
        // The lid's player sits on the box itself, not on a separate visual, and keeps its own
        // wrap mode.
        Animation = GetComponent<Animation>();
    }

    public override bool IsInteractionFinished
    {
        get => m_Finished;
        set => m_Finished = value;
    }

    /// <summary>
    /// The visible effect is the lid's clip and sounds; the coroutine just times the end of the use
    /// and does not wait for the lid.
    /// </summary>
    public override void DoInteraction()
    {
        InteractionObjectUsable = false;
        Disable();
        LevelCutscene.PlayerAgent?.SoundPlay(SoundTake);
        OpenClose(AnimOpen, SoundOpen);
        StartCoroutine(PlayCutscene());
    }

    // The lid's clip on the box's own player and its sound from the box.
    private void OpenClose(AnimationClip? clip, AudioClip? sound)
    {
        PlayClip(Animation, clip);
        if (sound is not null) AudioSource.PlayClipAtPoint(sound, transform.position);
    }

    private IEnumerator PlayCutscene()
    {
        // With the default 0.3 the use finishes after 0.15 s.
        yield return new WaitForSeconds(FadeOutTime / 2f);
        m_Finished = true;
    }

    public override void Reset()
    {
        WeaponVisual._SetActiveRecursively(true);
        CancelInvoke();
        StopAllCoroutines();
        // The flag tells whether the box was opened, so it must be read before the next line sets
        // it. An unused box plays no closing clip or sound.
        if (!InteractionObjectUsable) OpenClose(AnimClose, SoundClose);
        SetUsableStorage(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        WeaponVisual = null;
        SoundTake = null;
        CutsceneCamera = null;
        CameraAnim = null;
        AnimOpen = null;
        AnimClose = null;
        SoundOpen = null;
        SoundClose = null;
    }
}
