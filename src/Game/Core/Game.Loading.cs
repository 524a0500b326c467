/*
 * Moves the game between the main level and the missions and keeps the level checkpoint in
 * PlayerPrefs. LoadLevel, LoadMainMenu and StartNewGame prepare the state and then start the
 * LoadScene coroutine, which passes through a loading-screen scene so that the old scene's objects
 * and assets can go before the target loads. The Save methods share keys that begin with the game
 * type's name, so GameType has to be right before they are called.
 */
using System.Collections;
using System.Globalization;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Core;

public partial class Game
{
    /// <summary>The loading-screen scenes shown on the way to the city and to a level.</summary>
    [Serializable]
    public class LoadingScreens
    {
        public List<string> ForCity = new();
        public List<string> ForMission = new();
    }

    public const string EMPTY_SCENE = "empty";

    /// <summary>Times the scene singletons were cleared in this run.</summary>
    public static int ClearInstancesCount { get; private set; }

    /// <summary>True while the loading routine runs.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The loading screen for the change about to start: from ForMission on the city, else from ForCity.</summary>
    public string LoadingScreen
    {
        get
        {
            var list = SceneManager.GetActiveScene().name == MainLevel ? loadingScreens?.ForMission : loadingScreens?.ForCity;
            if (list is null || list.Count == 0) return EMPTY_SCENE;
            // The integer form of Random.Range excludes its upper bound, so Count is never drawn
            // as an index.
            return list[Random.Range(0, list.Count)];
        }
    }

    public void LoadLevel(string level)
    {
        // Wraps to the lowest int after the highest instead of throwing, even in a checked build.
        MissionCounter = unchecked(MissionCounter + 1);
        PlayerPrefs.SetInt(MISSION_COUNTER, MissionCounter);
        MissionResultData.Clear();
        CurrentLevel = level;
        StartCoroutine(LoadScene(level));
    }

    public void LoadMainMenu(bool inForce)
    {
        if (!inForce && GameState == E_GameState.MainMenu) return;
        var tm = TimeManager.Instance;
        // The scale is restored before the routine starts: its WaitForSeconds runs on scaled time
        // and would not end while a paused game holds the scale at 0.
        if (tm is not null) tm.TimeScale = 1f;
        Time.timeScale = 1f;
        StartCoroutine(LoadScene(MainLevel));
    }

    public void StartNewGame(E_GameDifficulty difficulty)
    {
        // Set first, because the checkpoint keys below are built from the game type. Clearing
        // before loading makes Save_Load find no keys and fall back to its defaults, zone 0 among
        // them.
        GameType = E_GameType.SinglePlayer;
        Save_Clear();
        Save_Load();
        GameDifficulty = difficulty;
        // Replaces the level Save_Load has just set, since a new game begins on the main level.
        CurrentLevel = MainLevel;
        StartCoroutine(LoadScene(MainLevel));
        MissionResultData.Clear();
    }

    /// <summary>The loading routine: through a loading screen to the target, clearing singletons and memory on the way.</summary>
    public IEnumerator LoadScene(string scene)
    {
        IsLoading = true;
        yield return null;
        yield return null;

        ClearInstances();
        // LoadingScreen is read while the scene being left is still active, and that scene decides
        // which list is used.
        SceneManager.LoadScene(LoadingScreen);
        yield return new WaitForSeconds(0.6f);

        // Clears again for singletons that were set during the wait. Static references have to be
        // gone before the unload below, since assets still reachable through them count as used.
        ClearInstances();
        GC.Collect();
        yield return null;
        yield return null;

        yield return Resources.UnloadUnusedAssets();
        yield return null;
        yield return null;

        SceneManager.LoadScene(scene);
        GC.Collect();
        yield return null;
        yield return null;

        yield return Resources.UnloadUnusedAssets();
        GC.Collect();
        // Reset only after the target has loaded and the last unload is done, so the flag covers
        // the whole change.
        IsLoading = false;
    }

    /// <summary>Drops the scene singletons' static references (the objects go with their scene).</summary>
    public static void ClearInstances()
    {
        ClearInstancesCount++;
        AgentActionFactory.Clear();
        FactsFactory.Clear();

        Release(Player.Player.Instance); Player.Player.Instance = null;
        Release(GameCamera.Instance); GameCamera.Instance = null;
        Release(CombatEffectsManager.Instance); CombatEffectsManager.Instance = null;
        Release(ProjectileManager.Instance); ProjectileManager.Instance = null;
        Release(Mission.Instance); Mission.Instance = null;
        Release(MusicManager.Instance); MusicManager.Instance = null;
        Release(BloodFXManager.Instance); BloodFXManager.Instance = null;
        Release(CamExplosionFXMgr.Instance); CamExplosionFXMgr.Instance = null;
        Release(GameBlackboard.Instance); GameBlackboard.Instance = null;
        Release(WeaponManager.Instance); WeaponManager.Instance = null;
        Release(GuiCustomizeControls.Instance); GuiCustomizeControls.Instance = null;
        Release(GuiHUD.Instance); GuiHUD.Instance = null;
        Release(GuiIngameMenu.Instance); GuiIngameMenu.Instance = null;
        Release(GuiOptionsMenu.Instance); GuiOptionsMenu.Instance = null;
        Release(GuiSubtitlesRenderer.Instance); GuiSubtitlesRenderer.Instance = null;
        Release(ZKGuiManager.Instance); ZKGuiManager.Instance = null;
    }

    /// <summary>
    /// The second test uses the engine's own truth value: a destroyed object still has a non-null
    /// reference but counts as false. Live ones have their coroutines and delayed calls stopped, so
    /// none runs on after the static reference is gone.
    /// </summary>
    private static void Release(Behaviour? b)
    {
        if (b is null || !b) return;
        b.StopAllCoroutines();
        b.CancelInvoke();
    }

    /// <summary>
    /// Starts the unload without waiting for it, unlike LoadScene, which yields until it is done.
    /// </summary>
    public static void TryToCleanSomeMemory()
    {
        GC.Collect();
        Resources.UnloadUnusedAssets();
    }

    /// <summary>The key prefix of the level checkpoint: the game type's member name.</summary>
    public static string CheckpointPrefix => (Instance?.GameType ?? E_GameType.ChapterOnly).ToString();

    public const string DEFAULT_LEVEL = "level_01";
    /// <summary>
    /// Save_Clear removes the keys "GB0" to "GB99" behind the prefix; an event key numbered 100 or
    /// higher would survive it.
    /// </summary>
    public const int CHECKPOINT_EVENT_KEYS = 100;

    /// <summary>Writes that a checkpoint exists, with the scene and the zone the player is in.</summary>
    public void Save_Save()
    {
        var t = CheckpointPrefix;
        PlayerPrefs.SetInt(t + "SaveExist", 1);
        PlayerPrefs.SetString(t + "Level", SceneManager.GetActiveScene().name);
        // Without a mission the zone is stored as 0, the same value Save_Load uses when the key is
        // missing.
        PlayerPrefs.SetInt(t + "GameZone", Mission.Instance is { } m ? m.GameZoneIndex : 0);
    }

    public void Save_Clear()
    {
        var t = CheckpointPrefix;
        PlayerPrefs.DeleteKey(t + "SaveExist");
        PlayerPrefs.DeleteKey(t + "Level");
        PlayerPrefs.DeleteKey(t + "GameZone");
        for (var i = 0; i < CHECKPOINT_EVENT_KEYS; i++)
        {
            var key = t + "GB" + i.ToString(CultureInfo.InvariantCulture);
            if (PlayerPrefs.HasKey(key)) PlayerPrefs.DeleteKey(key);
        }
    }

    public void Save_Load()
    {
        var t = CheckpointPrefix;
        CurrentLevel = PlayerPrefs.GetString(t + "Level", DEFAULT_LEVEL) ?? DEFAULT_LEVEL;
        CurrentGameZone = PlayerPrefs.GetInt(t + "GameZone", 0);
    }

    /// <summary>
    /// Builds the key from the argument, not from the running game's type: SinglePlayer reads
    /// "SinglePlayerSaveExist", the key Save_Save writes for that type.
    /// </summary>
    public static bool IsResumePossible(E_GameType gameType) => PlayerPrefs.GetInt(gameType + "SaveExist", 0) == 1;
}
