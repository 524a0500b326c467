/*
 * Runs groups of enemy spawn points: a shared base holds the state and the living enemies, and its
 * subclasses decide when a zone goes live. The event and trigger zones call StartSpawn, whose
 * coroutine visits the points, waits SETTLE_TIME and moves State to E_IN_PROGRESS; from then on
 * FixedUpdate drops dead enemies and sends the mission events. SpawnZone takes another path: it
 * registers with the spawn manager and reports each Enable and Disable to it. Reset returns a zone
 * to waiting, so that it can start and send its events again.
 */
using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Enemies;

/// <summary>A group of enemy spawn points the level switches on and off, which can open with a look at a new enemy kind.</summary>
public class SpawnZoneBase : Behaviour
{
    /// <summary>
    /// Seconds a zone stays in E_SPAWNING_ENEMIES after its last point; FixedUpdate does no
    /// counting until they are over.
    /// </summary>
    public const float SETTLE_TIME = 4f;
    public const float POINT_STEP = 0.01f;
    public const float ENEMY_CLEAR_RADIUS = 2f;
    public const float BEST_DISTANCE = 7f;

    public enum E_ShowFirstTimeEnemy
    {
        No = 0,
        Yes = 1,
    }

    public enum E_State
    {
        E_WAITING_FOR_START = 0,
        E_SPAWNING_ENEMIES = 1,
        E_IN_PROGRESS = 2,
        E_FINISHED = 3,
    }

    [Serializable]
    public class ShowFirstEnemy
    {
        public float Delay;
        public GameObject? Camera;
        public AnimationClip? CameraAnim;
        public float FadeOutTime = 0.3f;
        public float FadeInTime = 0.3f;
        public Transform? PlayerFinalPos;
        public GameObject? Enemy;
    }

    public E_ShowFirstTimeEnemy ShowFirstTimeEnemy;
    public ShowFirstEnemy FirstEnemyShow = new();
    public List<SpawnPointEnemy> SpawnPoints = new();
    /// <summary>
    /// With 0 here, GameEventsToSend goes out on the last death, just before
    /// GameEventsToSendWhenDone.
    /// </summary>
    public int SendEventWhenNumberOfEnemiesLeft;
    public List<GameEvent> GameEventsToSend = new();
    public List<GameEvent> GameEventsToSendWhenDone = new();
    [NonSerialized] public List<AgentHuman> EnemiesAlive = new();
    [NonSerialized] public bool SendEvents = true;
    [NonSerialized] public bool SendEventsWhenDone = true;
    [NonSerialized] public GameZone? MyGameZone;
    /// <summary>
    /// Null until Awake; Enable and Disable then fall back on gameObject, so a zone can be switched
    /// before it has woken.
    /// </summary>
    [NonSerialized] private GameObject? m_GameObject;

    public E_State State { get; protected set; }

    protected virtual void Awake()
    {
        m_GameObject = gameObject;
        SendEvents = true;
        SendEventsWhenDone = true;
        MyGameZone = transform.parent is { } parent ? parent.GetComponent<GameZone>() : null;
    }

    [NESAction]
    public virtual void Enable()
    {
        if (ShowFirstTimeEnemy == E_ShowFirstTimeEnemy.Yes)
        {
            FirstEnemyShow.Camera._SetActiveRecursively(false);
            FirstEnemyShow.Enemy._SetActiveRecursively(false);
        }
        (m_GameObject ?? gameObject)._SetActiveRecursively(true);
    }

    [NESAction]
    public virtual void Disable()
    {
        StopAllCoroutines();
        (m_GameObject ?? gameObject)._SetActiveRecursively(false);
    }

    /// <summary>
    /// Routines stop first, so that an old spawn cannot move State to E_IN_PROGRESS after the
    /// reset. Clearing the list only forgets the enemies; it does not remove them from the level.
    /// </summary>
    public virtual void Reset()
    {
        StopAllCoroutines();
        State = E_State.E_WAITING_FOR_START;
        SendEvents = true;
        SendEventsWhenDone = true;
        EnemiesAlive.Clear();
    }

    /// <summary>
    /// Makes no check of State itself, so callers test for E_WAITING_FOR_START first. Both routines
    /// leave that state before their first yield, which keeps a second event or trigger from
    /// starting the zone again.
    /// </summary>
    public void StartSpawn()
    {
        StartCoroutine(ShowFirstTimeEnemy == E_ShowFirstTimeEnemy.Yes ? ShowEnemyAndSpawn() : SpawnEnemies());
    }

    /// <summary>The per-point step of the zone's routines; the level's enemies come from the spawn manager.</summary>
    public virtual void SpawnEnemy(SpawnPointEnemy point) { }

    public bool IsActive() => EnemiesAlive.Count > 0;

    public AgentHuman? GetEnemy(int index) => index >= 0 && index < EnemiesAlive.Count ? EnemiesAlive[index] : null;

    public int GetEnemyCount() => EnemiesAlive.Count;

    private void FixedUpdate()
    {
        if (State != E_State.E_IN_PROGRESS) return;
        var mission = Mission.Instance;
        // Runs backwards because RemoveAt shifts the later entries down, which leaves the indices
        // still to visit unchanged.
        for (var i = EnemiesAlive.Count - 1; i >= 0; i--)
        {
            var e = EnemiesAlive[i];
            // The bare test of e catches an enemy that was destroyed while the list still held a
            // reference to it.
            if (e is not null && e && e.IsAlive) continue;
            EnemiesAlive.RemoveAt(i);
            // Tested after each removal, not once a step, so the exact match is not jumped over:
            // with a limit of 2 and three of five enemies dead in one step, the count runs 4, 3, 2
            // and the events go out at 2.
            if (SendEvents && EnemiesAlive.Count == SendEventWhenNumberOfEnemiesLeft)
            {
                for (var k = 0; k < GameEventsToSend.Count; k++) mission?.SendGameEvent(GameEventsToSend[k]);
                SendEvents = false;
            }
            // Sits inside the removal path, so it takes a death to send these; an empty list alone
            // sends nothing.
            if (SendEventsWhenDone && EnemiesAlive.Count == 0)
            {
                for (var k = 0; k < GameEventsToSendWhenDone.Count; k++) mission?.SendGameEvent(GameEventsToSendWhenDone[k]);
                SendEventsWhenDone = false;
            }
        }
    }

    private IEnumerator SpawnEnemies()
    {
        State = E_State.E_SPAWNING_ENEMIES;
        yield return new WaitForEndOfFrame();
        for (var i = 0; i < SpawnPoints.Count; i++)
        {
            SpawnEnemy(SpawnPoints[i]);
            yield return new WaitForSeconds(POINT_STEP);
        }
        yield return new WaitForSeconds(SETTLE_TIME);
        State = E_State.E_IN_PROGRESS;
    }

    /// <summary>
    /// With no delay, both fade times at 0.3 and a 2 s clip, the points are served after 0.15 +
    /// 0.15 + 2 + 0.15 = 2.45 s, and State becomes E_IN_PROGRESS 4 s later.
    /// </summary>
    private IEnumerator ShowEnemyAndSpawn()
    {
        var show = FirstEnemyShow;
        // Each time covers a fade to black and the fade back, hence the halves: FadeInTime for the
        // cut to the show, FadeOutTime for the cut back to the game.
        var fadeIn = show.FadeInTime / 2f;
        var fadeOut = show.FadeOutTime / 2f;
        State = E_State.E_SPAWNING_ENEMIES;
        yield return new WaitForSeconds(show.Delay);

        var player = Rotmarch.Game.Player.Player.Instance;
        player?.StopMove(true);
        LevelCutscene.FadeOut(fadeIn);
        yield return new WaitForSeconds(fadeIn);

        // The cameras and the HUD change only once the fade-out has had its time, so the cut is
        // hidden. The returned camera must be kept, as it is switched back on below.
        var mainCamera = LevelCutscene.HideMainCamera();
        GuiHUD.Instance?.Hide();
        show.Camera._SetActiveRecursively(true);
        var length = LevelCutscene.PlayOn(show.Camera, show.CameraAnim);
        show.Enemy._SetActiveRecursively(true);
        LevelCutscene.FadeIn(fadeIn);
        yield return new WaitForSeconds(fadeIn);

        yield return new WaitForSeconds(length);

        LevelCutscene.FadeOut(fadeOut);
        yield return new WaitForSeconds(fadeOut);

        // The teleport, the camera change and the spawning happen in one step behind the black
        // screen, before the fade back; unlike SpawnEnemies, no pause separates the points.
        if (show.PlayerFinalPos is not null) LevelCutscene.PlayerAgent?.Teleport(show.PlayerFinalPos);
        mainCamera._SetActiveRecursively(true);
        show.Camera._SetActiveRecursively(false);
        show.Enemy._SetActiveRecursively(false);
        GuiHUD.Instance?.Show();
        for (var i = 0; i < SpawnPoints.Count; i++) SpawnEnemy(SpawnPoints[i]);
        LevelCutscene.FadeIn(fadeOut);
        // The player can move while the picture is still fading in, as nothing waits for this last
        // fade.
        player?.StopMove(false);
        yield return new WaitForSeconds(SETTLE_TIME);
        State = E_State.E_IN_PROGRESS;
    }

    /// <summary>
    /// The point about 7 m from the player with no enemy within 2 m of it, the first of the best; a random one when none
    /// scores above 0.
    /// </summary>
    public SpawnPointEnemy? GetAvailableSpawnPoint(SpawnPointEnemy[] points)
    {
        if (points.Length == 0) return null;
        var playerPos = Rotmarch.Game.Player.Player.Pos;
        SpawnPointEnemy? best = null;
        var bestScore = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (p is null) continue;
            var pos = p.transform.position;
            // Without a parent GameZone there is nothing to ask about nearby enemies, so every
            // point passes.
            if (MyGameZone is not null && MyGameZone.IsEnemyInRange(pos, ENEMY_CLEAR_RADIUS)) continue;
            // Distance in units of 7 m, capped at 2: 3.5 m gives 0.5, 7 m gives 1, and 14 m or
            // more gives 2.
            var d = MathF.Min(Vector3.Distance(pos, playerPos), 2f * BEST_DISTANCE) / BEST_DISTANCE;
            var score = Mathfx.Hermite(0f, BEST_DISTANCE, d);
            // A tie keeps the earlier point, and since bestScore starts at 0, a point must score
            // above 0 to be chosen.
            if (score <= bestScore) continue;
            bestScore = score;
            best = p;
        }
        // Draws from the whole array, including points the loop skipped, so callers must be ready
        // for a null entry.
        return best ?? points[Random.Range(0, points.Length)];
    }
}

/// <summary>The spawn zone that feeds the spawn manager: its points serve only while the level has it enabled.</summary>
public class SpawnZone : SpawnZoneBase, IGameZoneChild_AutoRegister
{
    /// <summary>
    /// Set by both Enable and Disable, so that Start does not switch off a zone the level has
    /// already decided on.
    /// </summary>
    [NonSerialized] private bool m_Switched;
    // a level's wiring switches its zones on and off as the player moves between its parts
    [NonSerialized] private readonly List<PickupAutoCollectZone> m_Collectors = new();

    private void Start()
    {
        SpawnManager.Instance?.RegisterSpawnZone(this);
        // A zone switched on or off before its first frame keeps that state.
        if (!m_Switched) gameObject._SetActiveRecursively(false);
    }

    public bool IsActivatedWithGameZone() => false;

    public override void Enable()
    {
        m_Switched = true;
        base.Enable();
        // The list is scratch space, refilled from the children, inactive ones included, and
        // emptied afterwards so that it keeps no references.
        var zones = m_Collectors;
        GetComponentsInChildren(true, zones);
        for (var i = 0; i < zones.Count; i++) zones[i].Enable();
        zones.Clear();
        var manager = SpawnManager.Instance;
        if (manager is null) return;
        // A zone that started before the manager existed registers now, with its points active.
        manager.RegisterSpawnZone(this);
        // Told last, when the zone's objects are already active.
        manager.OnSpawnZoneStateChange(this);
    }

    public override void Disable()
    {
        m_Switched = true;
        // The collectors are disabled while their objects are still as they were; base.Disable
        // then turns the whole tree off.
        var zones = m_Collectors;
        GetComponentsInChildren(true, zones);
        for (var i = 0; i < zones.Count; i++) zones[i].Disable();
        zones.Clear();
        base.Disable();
        SpawnManager.Instance?.OnSpawnZoneStateChange(this);
    }
}

/// <summary>A spawn zone that starts once every listed game event has its listed state.</summary>
public class SpawnZoneOnEvent : SpawnZoneBase
{
    public List<OnGameEvent> GameEvents = new();

    /// <summary>
    /// One delegate serves all the listed events. It stays null if Start found no blackboard, which
    /// tells OnDestroy there is nothing to remove.
    /// </summary>
    [NonSerialized] private Rotmarch.Game.Core.GameEvents.EventHandler? m_Handler;

    private void Start()
    {
        var events = GameBlackboard.Instance?.GameEvents;
        if (events is null) return;
        m_Handler ??= EventHandler;
        for (var i = 0; i < GameEvents.Count; i++) events.AddEventChangeHandler(GameEvents[i].Name, m_Handler);
    }

    private void OnDestroy()
    {
        var events = GameBlackboard.Instance?.GameEvents;
        if (events is null || m_Handler is null) return;
        for (var i = 0; i < GameEvents.Count; i++)
            if (events.Exist(GameEvents[i].Name)) events.RemoveEventChangeHandler(GameEvents[i].Name, m_Handler);
    }

    /// <summary>
    /// Ignores which event changed and tests the whole list again, so the events may come in any
    /// order; the zone starts on the change that completes the set.
    /// </summary>
    public void EventHandler(string name, Rotmarch.Game.Core.GameEvents.E_State state)
    {
        if (State != E_State.E_WAITING_FOR_START || !OnGameEvent.AllHold(GameEvents)) return;
        StartSpawn();
    }
}

/// <summary>A spawn zone that starts when the player walks into it.</summary>
public class SpawnZoneOnTrigger : SpawnZoneBase
{
    private void OnTriggerEnter(Collider other)
    {
        // Entering again while the zone is spawning or in progress does nothing; only after Reset
        // can it start anew.
        if (State != E_State.E_WAITING_FOR_START) return;
        if (LevelUtils.IsPlayerController(other)) StartSpawn();
    }
}
