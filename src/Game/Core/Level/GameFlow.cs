/*
 * Building blocks of a level's wired flow: a relay, a random branch and the mission objective,
 * which all answer an activation by sending events through the NESController found in Awake. An
 * objective's Activate resets old progress, starts the watch for its goal and sets up the HUD.
 * Kill, timer, boss and protect goals are polled by repeating invokes, while deliveries advance
 * through callbacks from the carried objects. Script and protect objectives have no success test
 * of their own and succeed through ForceSuccess. Reset stops the timers and is the common way out
 * for Cancel, ForceSuccess and a new activation.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Core;

/// <summary>A relay: activating it raises "OnActivate".</summary>
[NESEvent("OnActivate")]
public class GameFlowNode : Behaviour
{
    [NonSerialized] public NESController? m_NESController;

    private void Awake() => m_NESController = NESController.Find(gameObject);

    [NESAction]
    public void Activate() => m_NESController?.SendGameEvent(this, "OnActivate");
}

/// <summary>A branch: activating it raises "Var. A" or "Var. B" with equal chance.</summary>
[NESEvent("Var. A", "Var. B")]
public class GameFlowRandom : Behaviour
{
    [NonSerialized] public NESController? m_NESController;

    private void Awake() => m_NESController = NESController.Find(gameObject);

    [NESAction]
    public void Activate()
    {
        // Without a controller there is nobody to tell, so no branch is drawn or logged.
        if (m_NESController is null) return;
        var name = Random.value >= 0.5f ? "Var. A" : "Var. B";
        Debug.Log("GameFlowRandom: " + name);
        m_NESController.SendGameEvent(this, name);
    }
}

/// <summary>
/// A mission objective: once activated it shows its text and counter, watches its goal on timers and raises
/// "CloseToSuccess" once when nearly there and "Success" when done.
/// </summary>
[NESEvent("Success", "CloseToSuccess")]
public class GameFlowObjective : Behaviour, IGameZoneControledObject
{
    public enum ObjectiveType
    {
        KillAllZombies = 0,
        Timer = 1,
        CarryObject = 2,
        ProtectObjects = 3,
        Script = 4,
        KillBoss = 5,
    }

    /// <summary>
    /// Show and Hide switch the HUD counter on or off at activation. Ignore leaves it alone
    /// altogether: its values are not written either, so another objective's counter can stay on
    /// screen.
    /// </summary>
    public enum CounterState
    {
        Show = 0,
        Hide = 1,
        Ignore = 2,
    }

    /// <summary>A protected object and the last health fraction shown for it (-1 before the first pass).</summary>
    public class Destructible
    {
        public DestructibleObject? obj;
        /// <summary>
        /// No real health fraction equals -1, so the first pass sees a change and pushes the
        /// starting value to the HUD.
        /// </summary>
        public float health = -1f;
    }

    private const int CounterMax = 10_000_000;

    public ObjectiveType m_Objective;
    public float m_TimerSeconds;
    public int m_KilledZombies;
    public int m_KilledZombiesRandomAdd;
    /// <summary>
    /// When set, the GameFlowSupport above this object is given the kill limit as its spawn count;
    /// otherwise it is given 0.
    /// </summary>
    public bool m_SpawnExactNumberOfZombies;
    public int m_KilledBosses;
    public CounterState m_CounterState;
    /// <summary>
    /// The first text opens the objective. Carry objectives show the second at the first pick-up
    /// and the third when the second delivery begins.
    /// </summary>
    public int m_ObjectiveText;
    public int m_ObjectiveText2;
    public int m_ObjectiveText3;
    /// <summary>
    /// Activate sets this to true for all types but Script, so the value set in the level matters
    /// only there.
    /// </summary>
    public bool m_DontDisappearText;
    public AudioClip? m_WarningSound;

    /// <summary>
    /// The mission's kill total at activation. Progress is the current total minus this, so earlier
    /// kills do not count.
    /// </summary>
    [NonSerialized] public int KilledZombiesStart;
    [NonSerialized] public int KilledZombiesCounter;
    [NonSerialized] public int KilledZombiesLimit = -1;
    [NonSerialized] public int KilledBossesCounter;
    [NonSerialized] public int KilledBossesLimit;
    [NonSerialized] public bool KilledBossesCounterUpdated;
    [NonSerialized] public float Timer;
    [NonSerialized] public float TimerLimit = -1f;
    [NonSerialized] public bool CloseToSuccessTriggered;
    /// <summary>
    /// Deliveries made so far, or -1 while no carry objective is running; the pick-up and put-down
    /// callbacks use the negative value to tell that they come too late.
    /// </summary>
    [NonSerialized] public int CarryDLObjectsCounter = -1;
    [NonSerialized] public int CarryDLObjectsLimit;
    [NonSerialized] public CarryCVObject? PreviousDLObject;
    [NonSerialized] public int CurrentDLObjectIndex;
    [NonSerialized] public List<CarryCVObject> m_CarryDLObjects = new();
    [NonSerialized] public List<Destructible> m_DestructibleObjects = new();
    [NonSerialized] public NESController? m_NESController;

    /// <summary>
    /// The manager actually subscribed to, kept so that the handler is removed from that one even
    /// if SpawnManager.Instance has changed since.
    /// </summary>
    private SpawnManager? m_BossSubscription;
    private Action<AgentHuman>? m_OnEnemyDeath;
    private CarryCVObject.ObjectOperation? m_PickUp;
    private CarryCVObject.ObjectOperation? m_PutDown;

    private void Awake()
    {
        m_NESController = NESController.Find(gameObject);
        if (m_Objective == ObjectiveType.ProtectObjects)
        {
            // An audio source already on the object is reused. It loops and does not start by
            // itself, because UpdateProtectedObjects switches the warning on and off.
            var audio = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
            audio.loop = true;
            audio.playOnAwake = false;
            audio.clip = m_WarningSound;
            audio.volume = 0.33f;
        }
        Reset();
    }

    private void Start()
    {
        if (m_Objective == ObjectiveType.ProtectObjects) CollectProtectedObjects();
        else if (m_Objective == ObjectiveType.CarryObject) CollectCarryObjects();
    }

    /// <summary>The objects are looked for among the parent's components and its active descendants.</summary>
    private GameObject SearchRoot => transform.parent is { } p ? p.gameObject : gameObject;

    private void CollectProtectedObjects()
    {
        var found = SearchRoot.GetComponentsInChildren<DestructibleObject>();
        for (var i = 0; i < found.Length; i++)
        {
            // Destructible objects not marked as important are left out of the HUD, the average
            // and the losing condition.
            if (!found[i].m_IsImportantObject) continue;
            m_DestructibleObjects.Add(new Destructible { obj = found[i] });
            found[i].Disable();
            found[i].Reset();
            found[i].Enable();
        }
        Debug.Log("Objects to protect: " + m_DestructibleObjects.Count);
    }

    private void CollectCarryObjects()
    {
        var found = SearchRoot.GetComponentsInChildren<CarryCVObject>();
        Debug.Log("Objects to carry: " + found.Length);
        CarryDLObjectsLimit = 0;
        for (var i = 0; i < found.Length; i++)
        {
            m_CarryDLObjects.Add(found[i]);
            // The limit counts instances, not objects: three objects with 2, 1 and 3 instances
            // make 6 deliveries.
            CarryDLObjectsLimit += found[i].m_Instances;
            // All start inactive; NextObjectToCarry activates them one at a time.
            found[i].Deactivate();
        }
        // Shuffled once here, so the order of deliveries differs between level loads but stays the
        // same when the objective is activated again.
        ContainersUtils.Shuffle(m_CarryDLObjects);
    }

    private void OnDestroy() => Unsubscribe();

    public void Enable() { }

    public void Disable() { }

    /// <summary>Also drops the boss subscription, so a re-activated objective counts each death once.</summary>
    public void Reset()
    {
        var audio = GetComponent<AudioSource>();
        if (audio is not null && audio.isPlaying) audio.Stop();
        // Without a name this drops all pending invokes of the behaviour, the tutorial steps as
        // well as the goal's polling.
        CancelInvoke();
        Unsubscribe();
        CurrentDLObjectIndex = 0;
        KilledZombiesLimit = -1;
        TimerLimit = -1f;
        CarryDLObjectsCounter = -1;
        CloseToSuccessTriggered = false;
    }

    [NESAction]
    public void Cancel() => Reset();

    [NESAction]
    public void Activate()
    {
        // Activating a running objective restarts it from zero instead of adding a second set of
        // timers.
        Reset();
        switch (m_Objective)
        {
            case ObjectiveType.KillAllZombies:
                m_DontDisappearText = true;
                // Has to run before ShowObjective, which writes the limit drawn here into the
                // text; the timer case depends on the same order.
                StartKillZombies();
                ShowObjective(m_ObjectiveText);
                break;
            case ObjectiveType.Timer:
                m_DontDisappearText = true;
                StartTimer();
                ShowObjective(m_ObjectiveText);
                break;
            case ObjectiveType.CarryObject:
                m_DontDisappearText = true;
                // Shows no text here because NextObjectToCarry shows it with the first object.
                StartCarryObjects();
                break;
            case ObjectiveType.ProtectObjects:
                m_DontDisappearText = true;
                StartProtectObjects();
                break;
            // Nothing is watched: the objective stays open until the level's wiring calls
            // ForceSuccess or Cancel.
            case ObjectiveType.Script:
                ShowObjective(m_ObjectiveText);
                break;
            case ObjectiveType.KillBoss:
                m_DontDisappearText = true;
                StartKillBoss();
                ShowObjective(m_ObjectiveText);
                break;
        }
        var hud = GuiHUD.Instance;
        if (m_Objective != ObjectiveType.Script && m_CounterState == CounterState.Show) hud?.SetMissionType(MissionTypeShown(m_Objective));
        var support = gameObject.GetFirstComponentUpward<GameFlowSupport>();
        // Read after the switch, since StartKillZombies is what sets the limit; before it, Reset
        // has left -1.
        if (support is not null) support.m_EnemySpawnCount = m_SpawnExactNumberOfZombies ? KilledZombiesLimit : 0;
        else Debug.LogWarning("Can't find GameFlowSupport parent object");
        if (m_CounterState == CounterState.Show) ShowCounter(true);
        else if (m_CounterState == CounterState.Hide) ShowCounter(false);
    }

    private static E_MissionType MissionTypeShown(ObjectiveType t) => t switch
    {
        ObjectiveType.Timer => E_MissionType.TimeDefense,
        ObjectiveType.CarryObject => E_MissionType.CarryResources,
        ObjectiveType.ProtectObjects => E_MissionType.ProtectObjects,
        _ => E_MissionType.KillZombies,
    };

    /// <summary>
    /// Ends the objective from outside. "CloseToSuccess" goes out first if it has not been raised
    /// yet, so wiring that waits for it is not skipped.
    /// </summary>
    [NESAction]
    public void ForceSuccess()
    {
        if (!CloseToSuccessTriggered && m_NESController is not null) Raise("CloseToSuccess");
        if (m_NESController is not null) m_NESController.SendGameEvent(this, "Success");
        if (m_Objective == ObjectiveType.ProtectObjects)
        {
            var hud = GuiHUD.Instance;
            for (var i = 0; i < m_DestructibleObjects.Count; i++)
            {
                var d = m_DestructibleObjects[i].obj;
                if (d is null || hud is null) continue;
                var go = d.gameObject;
                // The last health is written without highlight before the entries are
                // unregistered, so no warning mark is left behind.
                hud.SetObjectHP(go, d.HealthCoef, false);
                hud.HighlightRadarObject(go, false);
                hud.UnregisterRadarObject(go, GuiHUD.E_RadarObjectType.ProtectObject);
                hud.UnregisterObjectHP(go);
            }
        }
        Reset();
    }

    private void Raise(string name)
    {
        // The flag is set before the event is sent, so a receiver that calls back into the
        // objective does not cause a second one.
        if (name == "CloseToSuccess") CloseToSuccessTriggered = true;
        m_NESController?.SendGameEvent(this, name);
    }

    public void ShowCounter(bool show) => GuiHUD.Instance?.ShowCounter(show);

    private void SetCounter(int value)
    {
        if (m_CounterState == CounterState.Ignore) return;
        // Extra kills can push the remainder below zero; the counter then shows 0.
        GuiHUD.Instance?.SetCounter(Math.Clamp(value, 0, CounterMax));
    }

    private void SetCounterTime(float value)
    {
        if (m_CounterState == CounterState.Ignore) return;
        GuiHUD.Instance?.SetCounterTime(Math.Clamp(value, 0f, CounterMax));
    }

    public void ShowObjective(int messageId)
    {
        // The first text id decides for all three: when it is not positive, the objective shows no
        // message.
        if (m_ObjectiveText <= 0) return;
        var text = TextDatabase.instance[messageId];
        switch (m_Objective)
        {
            case ObjectiveType.Timer:
                // The time limit appears as whole seconds, and the invariant culture keeps the
                // number's form independent of the device's language.
                text = text.Replace("%f", MathF.Round(TimerLimit).ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ObjectiveType.KillAllZombies:
                text = text.Replace("%d", KilledZombiesLimit.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ObjectiveType.CarryObject:
                // Deliveries still to make, the current one included: with 6 in all and 1 done the
                // text says 5.
                text = text.Replace("%d", (CarryDLObjectsLimit - CarryDLObjectsCounter).ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
        GuiHUD.Instance?.ShowMessage(GuiHUD.E_MessageType.Objective, text, m_DontDisappearText, 0f);
    }

    private static int MissionKills => Game.Instance?.MissionResultData.KilledZombies ?? 0;

    public void StartKillZombies()
    {
        CancelInvoke(nameof(UpdateKilledZombies));
        KilledZombiesCounter = 0;
        KilledZombiesStart = MissionKills;
        // A random add above 0 makes the goal vary between activations: 10 with an add of 5 draws
        // from a range starting at 10 and 5 wide.
        KilledZombiesLimit = m_KilledZombiesRandomAdd > 0 ? Random.Range(m_KilledZombies, m_KilledZombies + m_KilledZombiesRandomAdd) : m_KilledZombies;
        InvokeRepeating(nameof(UpdateKilledZombies), 0.2f, 0.2f);
        SetCounter(KilledZombiesLimit);
    }

    public void UpdateKilledZombies()
    {
        if (m_Objective != ObjectiveType.KillAllZombies) return;
        var kills = MissionKills;
        // Most passes end here, since the total equals start plus counted kills until somebody
        // dies.
        if (kills == KilledZombiesStart + KilledZombiesCounter) return;
        KilledZombiesCounter = kills - KilledZombiesStart;
        var left = KilledZombiesLimit - KilledZombiesCounter;
        SetCounter(left);
        // With a start of 40 and a limit of 10, the event goes out at a total of 44, when 6 are
        // left, and success follows at 50. A limit of 7 or less raises it with the first counted
        // kill.
        if (Math.Clamp(left, 0, CounterMax) <= 6 && !CloseToSuccessTriggered) Raise("CloseToSuccess");
        if (left > 0) return;
        KilledZombiesLimit = -1;
        Raise("Success");
        CancelInvoke(nameof(UpdateKilledZombies));
    }

    public void StartTimer()
    {
        CancelInvoke(nameof(UpdateTimer));
        Timer = 0f;
        TimerLimit = m_TimerSeconds;
        // The first tick comes after 3 seconds and the next ones each second. Timer counts ticks,
        // not clock time, so a limit of 60 is reached about 62 seconds after activation.
        InvokeRepeating(nameof(UpdateTimer), 3f, 1f);
        SetCounterTime(TimerLimit - Timer);
    }

    public void UpdateTimer()
    {
        Timer += 1f;
        var left = Math.Clamp(TimerLimit - Timer, 0f, CounterMax);
        SetCounterTime(left);
        var alive = SpawnManager.Instance?.m_CounterAlive ?? 0;
        // The warning comes earlier the more enemies live, 2 seconds for each plus 3: with 4 alive
        // it goes out at 11 seconds left.
        if (!CloseToSuccessTriggered && left <= 2 * alive + 3) Raise("CloseToSuccess");
        if (Timer < TimerLimit) return;
        TimerLimit = -1f;
        Raise("Success");
        CancelInvoke(nameof(UpdateTimer));
    }

    /// <summary>Starts the deliveries from the first object again; the first one shows the objective's text.</summary>
    public void StartCarryObjects()
    {
        CurrentDLObjectIndex = 0;
        CarryDLObjectsCounter = -1;
        PreviousDLObject = null;
        NextObjectToCarry();
    }

    public void StartKillBoss()
    {
        CancelInvoke(nameof(UpdateKilledBosses));
        Subscribe();
        // Set so that the first poll runs in full without a death; for a single boss that poll
        // already raises "CloseToSuccess".
        KilledBossesCounterUpdated = true;
        KilledBossesCounter = 0;
        KilledBossesLimit = m_KilledBosses;
        InvokeRepeating(nameof(UpdateKilledBosses), 0.2f, 0.2f);
        SetCounter(KilledBossesLimit);
    }

    public void OnEnemyDeath(AgentHuman enemy)
    {
        if (m_Objective != ObjectiveType.KillBoss) return;
        var kind = enemy.GetComponent<ComponentEnemy>();
        // Only enemies of type Boss1 count. The death is just noted here; the HUD and the events
        // follow at the next poll.
        if (kind is null || kind.AgentType != E_AgentType.Boss1) return;
        KilledBossesCounter++;
        KilledBossesCounterUpdated = true;
    }

    public void UpdateKilledBosses()
    {
        if (!KilledBossesCounterUpdated) return;
        KilledBossesCounterUpdated = false;
        var left = KilledBossesLimit - KilledBossesCounter;
        SetCounter(left);
        if (Math.Clamp(left, 0, CounterMax) == 1 && !CloseToSuccessTriggered)
        {
            Raise("CloseToSuccess");
            // One boss is still left here, so success cannot be due in this pass.
            return;
        }
        if (left > 0) return;
        KilledBossesLimit = -1;
        Raise("Success");
        CancelInvoke(nameof(UpdateKilledBosses));
        Unsubscribe();
    }

    /// <summary>The entry at the current index, wrapped around; none while there is nothing to carry.</summary>
    public CarryCVObject? CurrentCarryObject() =>
        m_CarryDLObjects.Count == 0 ? null : m_CarryDLObjects[CurrentDLObjectIndex % m_CarryDLObjects.Count];

    public CarryCVObject? PreviousCarryObject() => PreviousDLObject;

    /// <summary>
    /// Runs once at the start, taking the counter from -1 to 0, and again after each put-down. It
    /// closes the delivery just made, then activates the next object or ends the objective.
    /// </summary>
    public void NextObjectToCarry()
    {
        var hud = GuiHUD.Instance;
        var current = CurrentCarryObject();
        PreviousDLObject = current;
        // Skipped on the starting call, when the counter is still -1 and no target has been
        // marked.
        if (CarryDLObjectsCounter >= 0 && current is not null) hud?.UnregisterRadarObject(current.m_PutDown_Target, GuiHUD.E_RadarObjectType.CarryObjectTarget);
        CarryDLObjectsCounter++;
        // The index moves on only when the object has no instances left; one with more is
        // activated again.
        if (current is not null && current.m_Instances == 0) CurrentDLObjectIndex++;
        SetCounter(CarryDLObjectsLimit - CarryDLObjectsCounter);
        if (CarryDLObjectsCounter < CarryDLObjectsLimit && CurrentCarryObject() is { } next)
        {
            m_PickUp ??= PickUpObject;
            m_PutDown ??= PutDownObject;
            next.Activate(m_PickUp, m_PutDown);
            hud?.RegisterRadarObject(next.m_PickUp_Box, GuiHUD.E_RadarObjectType.CarryObjectSource);
            if (CarryDLObjectsCounter == 0) ShowObjective(m_ObjectiveText);
            else if (CarryDLObjectsCounter == 1) ShowObjective(m_ObjectiveText3);
            return;
        }
        // Marked as ended before the events go out, so callbacks that still arrive are ignored.
        // With a limit of 0 the very first call comes here and the objective succeeds at once.
        CarryDLObjectsCounter = -1;
        if (!CloseToSuccessTriggered) Raise("CloseToSuccess");
        Raise("Success");
    }

    /// <summary>Ignored once the objective has ended or was cancelled, so a late delivery counts for nothing.</summary>
    public void PickUpObject(CarryCVObject obj)
    {
        if (CarryDLObjectsCounter < 0) return;
        var current = CurrentCarryObject();
        // The object delivered last stays active until the next one is picked up, and is kept if
        // the next instance comes from the same object.
        if (PreviousDLObject is not null && PreviousDLObject != current) PreviousDLObject.Deactivate();
        var hud = GuiHUD.Instance;
        hud?.ShowCarryObjectIcon(true);
        if (current is not null)
        {
            // The radar mark moves from the pick-up box to the place of delivery.
            hud?.UnregisterRadarObject(current.m_PickUp_Box, GuiHUD.E_RadarObjectType.CarryObjectSource);
            hud?.RegisterRadarObject(current.m_PutDown_Target, GuiHUD.E_RadarObjectType.CarryObjectTarget);
        }
        if (CarryDLObjectsCounter == 0) ShowObjective(m_ObjectiveText2);
    }

    public void PutDownObject(CarryCVObject obj)
    {
        if (CarryDLObjectsCounter < 0) return;
        GuiHUD.Instance?.ShowCarryObjectIcon(false);
        NextObjectToCarry();
    }

    public void StartProtectObjects()
    {
        var hud = GuiHUD.Instance;
        var info = Game.Instance?.PlayerPersistentInfo;
        // Players who have not seen the tutorial to its end get two panels: the first for 10
        // seconds, a pause of 10, then the second for 10.
        if (info is not null && !info.ProtectObjectsTutorial)
        {
            hud?.ShowTutorial(5, true);
            Invoke(nameof(HideTutorial), 10f);
        }
        // Named on purpose: a CancelInvoke without a name would also drop the tutorial step
        // scheduled just above.
        CancelInvoke(nameof(UpdateProtectedObjects));
        for (var i = 0; i < m_DestructibleObjects.Count; i++)
        {
            var d = m_DestructibleObjects[i].obj;
            if (d is null) continue;
            hud?.RegisterRadarObject(d.gameObject, GuiHUD.E_RadarObjectType.ProtectObject);
            hud?.RegisterObjectHP(d.gameObject);
        }
        InvokeRepeating(nameof(UpdateProtectedObjects), 0.2f, 0.2f);
    }

    public void HideTutorial()
    {
        GuiHUD.Instance?.ShowTutorial(5, false);
        Invoke(nameof(ShowTutorial2), 10f);
    }

    public void ShowTutorial2()
    {
        GuiHUD.Instance?.ShowTutorial(6, true);
        Invoke(nameof(HideTutorial2), 10f);
    }

    public void HideTutorial2()
    {
        var info = Game.Instance?.PlayerPersistentInfo;
        // Recorded only when the last panel goes away, so an objective reset within those 30
        // seconds shows the tutorial again next time.
        if (info is not null) info.ProtectObjectsTutorial = true;
        GuiHUD.Instance?.ShowTutorial(6, false);
    }

    public void UpdateProtectedObjects()
    {
        var hud = GuiHUD.Instance;
        var audio = GetComponent<AudioSource>();
        var sum = 0f;
        var highlighted = false;
        var lost = false;
        for (var i = 0; i < m_DestructibleObjects.Count; i++)
        {
            var entry = m_DestructibleObjects[i];
            // An object that is gone is skipped and adds nothing to the sum, yet still counts in
            // the average below.
            if (entry.obj is null || !entry.obj) continue;
            var coef = entry.obj.HealthCoef;
            if (!Mathf.Approximately(coef, entry.health))
            {
                entry.health = coef;
                // The object is highlighted on bar and radar at about half health or less; the HUD
                // is touched only when the health has changed.
                var highlight = coef <= 0.51f;
                hud?.SetObjectHP(entry.obj.gameObject, coef, highlight);
                hud?.HighlightRadarObject(entry.obj.gameObject, highlight);
                // Raised only by a weak object whose health changed in this pass, so the looping
                // warning stops at the next pass without such a change.
                highlighted |= highlight;
                // The flag lets only the first object lost in a pass end the mission.
                if (coef <= 0.001f && !lost)
                {
                    lost = true;
                    var mission = Mission.Instance;
                    // A mission already ending keeps its result.
                    if (mission is not null && !mission.MissionIsEnding) mission.EndOfMission(Mission.E_MissionResult.DoorDestroyed, null);
                    if (audio is not null && audio.isPlaying) audio.Stop();
                    // Stops further polls, while this pass still runs to its end and writes the
                    // final average.
                    CancelInvoke(nameof(UpdateProtectedObjects));
                }
            }
            sum += coef;
        }
        // The average is taken over all collected objects: fractions of 1, 0.5 and 0 give 0.5. It
        // is written before the audio check, so the mission result does not depend on a sound
        // source.
        if (Game.Instance is { } game)
            game.MissionResultData.AverageProtectObjectsHP = m_DestructibleObjects.Count > 0 ? sum / m_DestructibleObjects.Count : sum;
        if (audio is null) return;
        // Once an object is lost the warning stays off.
        if (highlighted && !lost)
        {
            if (!audio.isPlaying) audio.Play();
        }
        else if (audio.isPlaying) audio.Stop();
    }

    /// <summary>Living enemies of the current game zone.</summary>
    public int NumOfLiveEnemies()
    {
        var zone = Mission.Instance?.CurrentGameZone;
        if (zone is null) return 0;
        var n = 0;
        for (var i = 0; i < zone.m_Enemies.Count; i++)
            if (zone.m_Enemies[i] is { } e && e && e.IsAlive) n++;
        return n;
    }

    private void Subscribe()
    {
        var manager = SpawnManager.Instance;
        // Already subscribed to this manager means nothing to do; adding the handler twice would
        // count each boss death twice.
        if (manager is null || ReferenceEquals(manager, m_BossSubscription)) return;
        Unsubscribe();
        m_OnEnemyDeath ??= OnEnemyDeath;
        manager.OnEnemyDead += m_OnEnemyDeath;
        m_BossSubscription = manager;
    }

    private void Unsubscribe()
    {
        // May be called at any time, subscribed or not: clearing the field afterwards makes a
        // second call do nothing.
        if (m_BossSubscription is not null && m_OnEnemyDeath is not null) m_BossSubscription.OnEnemyDead -= m_OnEnemyDeath;
        m_BossSubscription = null;
    }
}
