/*
 * Runs the gameplay of one mission type from its root object. Awake compares the root's mission
 * type with the running game's and either picks a child hierarchy to keep active or switches the
 * whole root off. Start then sets up the spawn director and spawn manager, taking settings from
 * the chosen variant, so the choice must come first. Update ticks the manager and watches the
 * bandage count for the tutorial. The script actions hand their requests on to shared instances
 * such as the HUD, the mission and the spawn manager.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Core;

/// <summary>
/// The root of one mission type's gameplay: keeps one variant, drives the spawn manager and offers the level script
/// its general actions.
/// </summary>
[ExecutionOrder(-50)]
[NESEvent("TutorialBandageUsed")]
public class GameFlowSupport : Behaviour
{
    public static readonly string[] s_GameflowTypes = { "static", "run" };
    public static readonly string[] s_SpawnTypes = { "weak", "normal", "intensive", "static defense" };
    public static readonly string[] s_TutorialTypes = { "tutorial1", "tutorial2", "tutorial3", "tutorial4", "tutorial5" };

    public E_MissionType MissionType;
    [NonSerialized] public NESController? m_NESController;
    [NonSerialized] public bool m_BandagesUsed;
    [NonSerialized] public bool m_CheckBandages;
    [NonSerialized] public int m_BandagesCount = -1;
    [NonSerialized] public GameObject? m_ActualGameplay;
    [NonSerialized] public SpawnSettings? m_SpawnSettings;
    [NonSerialized] public SpawnManager.Director? m_SpawnDirector;
    [NonSerialized] public int m_EnemySpawnCount;

    /// <summary>
    /// The controller is looked up whatever the outcome, and automatic enemy spawning is turned off
    /// even when another mission type is running. With no Game instance the root is switched off
    /// too.
    /// </summary>
    private void Awake()
    {
        m_NESController = NESController.Find(gameObject);
        var game = Game.Instance;
        if (game is not null && game.MissionType == MissionType) ChooseGameplay(game.MissionSubtype);
        else gameObject._SetActiveRecursively(false);
        if (game is not null) game.EnemyAutoSpawn = false;
    }

    /// <summary>
    /// Tries an exact, case-sensitive match with the requested subtype, then draws at random if
    /// nothing matched or the subtype is empty. Each pass sets the active state of every child, so
    /// variants left on in the scene are switched off unless chosen.
    /// </summary>
    private void ChooseGameplay(string subtype)
    {
        m_ActualGameplay = null;
        var t = transform;
        if (!string.IsNullOrEmpty(subtype))
        {
            for (var i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                var chosen = child.name == subtype;
                child._SetActiveRecursively(chosen);
                if (chosen) m_ActualGameplay = child;
            }
        }
        if (m_ActualGameplay is null)
        {
            var names = new List<string>();
            for (var i = 0; i < t.childCount; i++)
            {
                var n = t.GetChild(i).name;
                // Variants with Story or Heli in their name are left out of the draw and need an
                // exact subtype. With children StoryA, Yard and Dock the list holds Yard and Dock,
                // and Random.Range(0, 2) gives 0 or 1, as the upper bound is excluded.
                if (!n.Contains("Story", StringComparison.Ordinal) && !n.Contains("Heli", StringComparison.Ordinal)) names.Add(n);
            }
            string? drawn = names.Count > 0 ? names[Random.Range(0, names.Count)] : null;
            for (var i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                var chosen = drawn is not null && m_ActualGameplay is null && child.name == drawn;
                child._SetActiveRecursively(chosen);
                if (chosen) m_ActualGameplay = child;
            }
        }
        if (m_ActualGameplay is not null) Debug.Log("Enabled GamePlay: " + m_ActualGameplay.name);
        else Debug.LogWarning("Can't enable any GamePlay hierarchy!!!");
    }

    private void Start()
    {
        var game = Game.Instance;
        if (game is not null && game.PlayerPersistentInfo.storyId == 1) game.CanHeal = false;
        m_SpawnDirector = new SpawnDirector();
        m_SpawnSettings = m_ActualGameplay is not null ? m_ActualGameplay.GetComponent<SpawnSettings>() : null;
        // Settings on the chosen variant win over those found from this object upward; with
        // neither, the manager gets default data.
        m_SpawnSettings ??= gameObject.GetFirstComponentUpward<SpawnSettings>();
        if (m_SpawnSettings is null) SpawnSettings.CreateSpawnManagerWithDefaultData();
        else
        {
            m_SpawnSettings.CreateSpawnManager();
            m_SpawnSettings.SendSpawnDataToSpawnManager(0);
        }
    }

    private void Update()
    {
        SpawnManager.Instance?.Update(Time.deltaTime);
        if (m_NESController is null || !m_CheckBandages || m_BandagesUsed) return;
        var game = Game.Instance;
        if (game is null || game.PlayerPersistentInfo.storyId != 1) return;
        var items = game.PlayerPersistentInfo.EquipList.Items;
        for (var i = 0; i < items.Count; i++)
        {
            // Fires on the first drop below the stored count: with 3 bandages stored, a count of 3
            // is passed over and 2 sends the event. The m_BandagesUsed flag then ends the check in
            // later frames.
            if (items[i].ID != E_ItemID.Bandage || items[i].Count >= m_BandagesCount) continue;
            m_BandagesUsed = true;
            m_NESController.SendGameEvent(this, "TutorialBandageUsed");
            return;
        }
    }

    private void OnDestroy()
    {
        // The director exists only once Start has run, so a root switched off in Awake doesn't
        // destroy a spawn manager that another root is using.
        if (m_SpawnDirector is not null) SpawnManager.DestroyInstance();
    }

    /// <summary>
    /// Copied into the data that StartSpawning builds, so a change takes effect at the next
    /// StartSpawning; until it is set, the limit is 0.
    /// </summary>
    public void SetEnemySpawnCount(int count) => m_EnemySpawnCount = count;

    public string[] GetAvailableNames() => s_GameflowTypes;
    public string[] GetSpawnTypes() => s_SpawnTypes;
    public string[] GetTutorialTypes() => s_TutorialTypes;

    [NESAction("", "GetAvailableNames")]
    public void SetGameplayType(string type)
    {
        if (type == "static") PickupManager.m_Instance?.m_AutoCollecting = true;
        else if (type == "run") PickupManager.m_Instance?.m_AutoCollecting = false;
    }

    [NESAction]
    public void RegisterRadarObject(GameObject obj) => GuiHUD.Instance?.RegisterRadarObject(obj, GuiHUD.E_RadarObjectType.Target);

    [NESAction]
    public void UnregisterRadarObject(GameObject obj) => GuiHUD.Instance?.UnregisterRadarObject(obj, GuiHUD.E_RadarObjectType.Target);

    [NESAction("", "GetTutorialTypes")]
    public void ShowTutorial(string type)
    {
        var player = Rotmarch.Game.Player.Player.Instance;
        player?.StopMove(false);
        player?.StopView(false);
        // The index is the number in the name less one, so tutorial3 gives 2; tutorial1 and
        // unknown words give 0. Only index 4 stops the player's movement and view.
        var index = type switch
        {
            "tutorial2" => 1,
            "tutorial3" => 2,
            "tutorial4" => 3,
            "tutorial5" => 4,
            _ => 0,
        };
        if (index == 4)
        {
            player?.StopMove(true);
            player?.StopView(true);
        }
        GuiHUD.Instance?.ShowTutorial(index, true);
    }

    [NESAction]
    public void DisableHudControlsTutorial(bool disable) => GuiHUD.Instance?.EnableControlsTutorial(!disable);

    [NESAction]
    public void HideTutorial()
    {
        var player = Rotmarch.Game.Player.Player.Instance;
        player?.StopMove(false);
        player?.StopView(false);
        GuiHUD.Instance?.HideTutorials();
    }

    [NESAction]
    public void StopSpawning() => SpawnManager.Instance?.StopSpawning();

    [NESAction("", "GetSpawnTypes")]
    public void StartSpawning(string type)
    {
        // The data carries the same director whose intensity is set next, before the manager
        // starts with it. Only weak and normal give Normal; intensive, static defense and unknown
        // words give Intensive.
        var data = new SpawnManager.SpawnData { m_EnemiesLimit = m_EnemySpawnCount, m_Director = m_SpawnDirector };
        (m_SpawnDirector as SpawnDirector)?.SetIntensity(type is "weak" or "normal" ? SpawnDirector.GameplayIntensity.Normal : SpawnDirector.GameplayIntensity.Intensive);
        var manager = SpawnManager.Instance;
        if (manager is null) return;
        manager.StopSpawning();
        manager.StartSpawning(data);
    }

    [NESAction]
    public void SpawnBoss(GameObject obj)
    {
        var point = obj is null ? null : obj.GetComponent<SpawnPointEnemy>();
        if (point is null) return;
        var game = Game.Instance;
        var info = GameplayData.Instance.enemySettings?.GetEnemyInfo(E_AgentType.Boss1);
        // A rank equal to sincePlayerRank is enough: with 10 required, rank 9 returns here and
        // rank 10 goes on.
        if (game is null || info is null || game.PlayerPersistentInfo.rank < info.sincePlayerRank) return;
        SpawnManager.Instance?.SpawnEnemy(E_AgentType.Boss1, point);
    }

    [NESAction]
    public void ChangeSpawnSettings(int index) => m_SpawnSettings?.SendSpawnDataToSpawnManager(index);

    [NESAction]
    public void EndMissionSuccess() => Mission.Instance?.EndOfMission(Mission.E_MissionResult.Success, null);

    [NESAction]
    public void EndMissionFail(Mission.E_MissionResult result) => Mission.Instance?.EndOfMission(result, null);

    [NESAction]
    public void StartCheckingBandages()
    {
        m_CheckBandages = true;
        var game = Game.Instance;
        if (game is not null) game.CanHeal = true;
        // With no bandage entry this stays -1, and since no count of 0 or more is below -1, Update
        // then doesn't send the event.
        m_BandagesCount = -1;
        if (game is null) return;
        var items = game.PlayerPersistentInfo.EquipList.Items;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].ID != E_ItemID.Bandage) continue;
            m_BandagesCount = items[i].Count;
            break;
        }
    }
}
