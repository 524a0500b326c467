using Rotmarch.Game.Cloud;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.City;

/// <summary>The city map's manager: owns the sites, the mission generator and the city progress document.</summary>
public partial class CityManager : Behaviour
{
    public const int MAP_SCROLL_UNLOCK_CHAPTER = 3;
    public const int DAILY_BONUS_UNLOCK_MISSION = 3;
    public const int SHOP_UNLOCK_CHAPTER = 2;
    public const int SAFE_HAVEN_UNLOCK_CHAPTER = 3;
    public const int EQUIP_UNLOCK_CHAPTER = 2;
    public const int MISSION_TUTORIAL_UNLOCK_CHAPTER = 2;
    public const int BANK_UNLOCK_CHAPTER = 2;
    public const int ARENA_UNLOCK_MISSION = 4;
    public const int CASINO_UNLOCK_MISSION = 3;
    public const int DAILY_AVAILABLE_ARENA_GAMES = 5;
    public const int ONE_TIME_OFFER_UNLOCK_MISSION = 5;
    public const int DAILY_MISSION_GOLD_BONUS = 5;
    public const int DAILY_CASINO_CHIP_BONUS = 2;
    public const int CASINO_BUY_CHIPS = 5;
    public const int CASINO_BUY_CHIPS_GOLD_COST = 20;
    public const int PLAYER_RANKUP_GOLD_REWARD = 5;
    public const int WEAPON_GOLD_UNLOCK_COST_PER_LEVEL = 50;
    public const int MISSIONS_BETWEEN_CHOPPER_DROP = 8;
    public const int CITY_SAVE_VERSION_SPECIAL_REWARD = 5;
    public const int CITY_SAVE_VERSION_REMOVE_M4_ADD_SCORPION = 6;
    public const int CITY_SAVE_VERSION = 10;

    public bool m_ZuruVivadIntroduced;
    public bool m_ShopIntroduced;
    public bool m_EquipIntroduced;
    public bool m_MissionIntroduced;
    public bool m_ZuruVivadTutorialIntroduced;
    public bool m_ShopTutorialIntroduced;
    public bool m_EquipTutorialIntroduced;
    public bool m_BankIntroduced;
    public int m_ScheduledChopperDrop = MISSIONS_BETWEEN_CHOPPER_DROP;
    public bool m_ArenaIntroduced;
    public bool m_HalloweenAdvertShown;
    public bool m_ChristmasAdvertShown;
    public bool m_TapJoyAdvertShown;
    public bool m_WasUserBefore111;

    private MissionManager? m_MissionManager;
    private CitySiteManager? m_SiteManager;
    private Casino? m_Casino;
    private readonly OneTimeSaleOfferManager m_OneTimeSaleOfferManager = new();
    private CitySiteIcon? m_ActiveIcon;
    private bool m_ProgressUnreadable;

    public MissionManager? missionManager => m_MissionManager;
    public CitySiteManager? siteManager => m_SiteManager;
    public OneTimeSaleOfferManager oneTimeSaleOfferManager => m_OneTimeSaleOfferManager;
    public Casino? casino => m_Casino;

    /// <summary>The site whose mission or arena run is being played; its slot travels in the document across the level load.</summary>
    public CitySiteIcon? activeSite { get => m_ActiveIcon; set => m_ActiveIcon = value; }

    /// <summary>
    /// True when the stored progress could not be read this visit: the stored text is kept (a copy sits beside it) and
    /// no save writes over it, so nothing of it is lost while the player plays on with the defaults.
    /// </summary>
    public bool progressUnreadable => m_ProgressUnreadable;

    private static PlayerPersistantInfo? Ppi => Game.Core.Game.Instance?.PlayerPersistentInfo;

    /// <summary>Builds the mission generator and the site manager over this object's slots.</summary>
    public void InitManagers()
    {
        m_MissionManager = new MissionManager();
        m_MissionManager.Init(gameObject);
        m_SiteManager = new CitySiteManager();
        m_SiteManager.Init(gameObject, m_MissionManager);
        m_Casino ??= GetComponent<Casino>();
        // a run with a seed of its own repeats: the city's own generators, seeded from the clock, start alike in it, or the
        // sites and levels they pick would shift the engine's draws, and so every later mission, from run to run
        if (Random.IsSeedFixed)
        {
            m_MissionManager.SeedRandom(0);
            m_SiteManager.slotManager.SeedRandom(0);
            m_MissionManager.missionGraphicData?.SeedRandom(0);
        }
    }

    private static void SetFlag(IDataFile file, string key, bool value) => file.SetInt(key, value ? 1 : 0);

    private static bool GetFlag(IDataFile file, string key) => file.GetInt(key, 0) > 0;

    public IDataFile GetCityProgress()
    {
        var file = new DataFileJSON();
        file.SetInt("VERSION", CITY_SAVE_VERSION);
        file.SetString("DEVICE_SIG", SysUtils.GetUniqueDeviceID());
        SetFlag(file, "SAFE_HAVEN_INTRODUCED", m_ZuruVivadIntroduced);
        SetFlag(file, "SHOP_INTRODUCED", m_ShopIntroduced);
        SetFlag(file, "EQUIP_INTRODUCED", m_EquipIntroduced);
        SetFlag(file, "MISSION_INTRODUCED", m_MissionIntroduced);
        SetFlag(file, "SAFE_HAVEN_TUTORIAL_INTRODUCED", m_ZuruVivadTutorialIntroduced);
        SetFlag(file, "SHOP_TUTORIAL_INTRODUCED", m_ShopTutorialIntroduced);
        SetFlag(file, "EQUIP_TUTORIAL_INTRODUCED", m_EquipTutorialIntroduced);
        SetFlag(file, "BANK_INTRODUCED", m_BankIntroduced);
        file.SetInt("SCHEDULED_CHOPPER_DROP", m_ScheduledChopperDrop);
        SetFlag(file, "ARENA_INTRODUCED", m_ArenaIntroduced);
        SetFlag(file, "HALLOWEEN_ADVERT", m_HalloweenAdvertShown);
        SetFlag(file, "CHRISTMAS_ADVERT", m_ChristmasAdvertShown);
        SetFlag(file, "TAPJOY_ADVERT", m_TapJoyAdvertShown);
        SetFlag(file, "WasUserBefore111", m_WasUserBefore111);
        var activeSlot = m_ActiveIcon is not null && m_ActiveIcon ? m_ActiveIcon.siteInfo?.slot : null;
        if (activeSlot is not null) file.SetInt(GameSaveLoadUtl.ACTIVE_SITE_KEY, activeSlot.m_UID);
        m_Casino?.Save(file);
        m_SiteManager?.Save(file);
        m_MissionManager?.Save(file);
        m_OneTimeSaleOfferManager.Save(file);
        return file;
    }

    public string GetCityProgressAsJSON() => GetCityProgress().ToString();

    /// <summary>Stores the city progress and the player's data; false when the city progress was not stored.</summary>
    public bool Save() => Save(true);

    /// <summary>
    /// As <see cref="Save()"/>; without <paramref name="offerUsed"/> an offer chosen but not yet shown stays the one
    /// to show (a save between two introductions keeps the first read, not the offer still to come).
    /// </summary>
    private bool Save(bool offerUsed)
    {
        var game = Game.Core.Game.Instance;
        if (game is not null && !game.SaveProgress) return false;
        var stored = false;
        if (m_ProgressUnreadable)
            Debug.LogError("CityManager: the stored city progress could not be read, so it is not saved over; the player's data is saved");
        else
        {
            if (offerUsed) m_OneTimeSaleOfferManager.ConsumeActiveOffer();
            stored = GameSaveLoadUtl.SaveGameData(GetCityProgress());
        }
        var ppi = game?.PlayerPersistentInfo;
        if (ppi is not null)
        {
            ppi.Save();
            // an open booking reaches the cloud once it is written whole
            if (!GameSaveLoadUtl.BookingOpen) SendPlayerDataToCloud();
        }
        if (game is not null) game.DeleteProgress = false;
        return stored;
    }

    private static void SendPlayerDataToCloud()
    {
        var ppi = Game.Core.Game.Instance?.PlayerPersistentInfo;
        if (ppi is not null && CloudUser.instance.isUserAuthenticated) GameCloudManager.SendPPIToCloud(ppi.GetPlayerDataAsJsonStr());
    }

    /// <summary>Reads the stored progress into the managers; the after-load flow (results, spawning, tutorials) follows it.</summary>
    public void Load()
    {
        var user = CloudUser.instance;
        if (user.CanAutoAuthenticate()) user.AuthenticateLocalUser();
        if (m_MissionManager is null || m_SiteManager is null) InitManagers();

        // a mission that ended in a run closed before its result was booked is shown and booked now
        var game = Game.Core.Game.Instance;
        if (game is not null && game.MissionResultData.Result == MissionResult.Type.NONE && GameSaveLoadUtl.OpenMissionOutcome(game.MissionResultData))
            Debug.Log("CityManager: the outcome of a mission that ended before the program closed is shown and booked now");
        var file = GameSaveLoadUtl.OpenReadGameData(out var state);
        m_ProgressUnreadable = state == DataReadState.Unreadable;
        if (m_ProgressUnreadable)
            Debug.LogError("CityManager: the stored city progress is unreadable; it is kept as it is and the city starts from the defaults without saving over it");
        LoadFrom(file, state);
        ContinueAfterLoad();
    }

    /// <summary>Reads a progress document; <paramref name="state"/> tells a first start (no document) from one that could not be read.</summary>
    public void LoadFrom(IDataFile file, DataReadState state = DataReadState.Read)
    {
        var version = file.GetInt("VERSION", -1);
        m_WasUserBefore111 = file.GetInt("WasUserBefore111", version is >= 1 and <= 5 ? 1 : 0) > 0;
        var activeSlotUid = file.GetInt(GameSaveLoadUtl.ACTIVE_SITE_KEY, -1);
        m_ZuruVivadIntroduced = GetFlag(file, "SAFE_HAVEN_INTRODUCED");
        m_ShopIntroduced = GetFlag(file, "SHOP_INTRODUCED");
        m_EquipIntroduced = GetFlag(file, "EQUIP_INTRODUCED");
        m_MissionIntroduced = GetFlag(file, "MISSION_INTRODUCED");
        m_ZuruVivadTutorialIntroduced = GetFlag(file, "SAFE_HAVEN_TUTORIAL_INTRODUCED");
        m_ShopTutorialIntroduced = GetFlag(file, "SHOP_TUTORIAL_INTRODUCED");
        m_EquipTutorialIntroduced = GetFlag(file, "EQUIP_TUTORIAL_INTRODUCED");
        m_BankIntroduced = GetFlag(file, "BANK_INTRODUCED");
        m_ScheduledChopperDrop = file.GetInt("SCHEDULED_CHOPPER_DROP", MISSIONS_BETWEEN_CHOPPER_DROP);
        m_ArenaIntroduced = GetFlag(file, "ARENA_INTRODUCED");
        m_HalloweenAdvertShown = GetFlag(file, "HALLOWEEN_ADVERT");
        m_ChristmasAdvertShown = GetFlag(file, "CHRISTMAS_ADVERT");
        m_TapJoyAdvertShown = GetFlag(file, "TAPJOY_ADVERT");

        var ppi = Ppi;
        // An unreadable store is not a first start: the player's weapons are not reshaped for a new player.
        if (ppi is not null && version <= CITY_SAVE_VERSION_REMOVE_M4_ADD_SCORPION && state != DataReadState.Unreadable) MigrateWeapons(ppi);

        if (m_MissionManager is null || m_SiteManager is null) InitManagers();
        m_Casino?.Load(file);
        m_SiteManager!.SpawnSpecialSites();
        m_SiteManager.Load(file, ppi?.storyId ?? 0, ppi?.experience ?? 0, version);
        m_MissionManager!.Load(file);
        m_OneTimeSaleOfferManager.Load(file);

        if ((ppi?.storyId ?? 0) >= 3) m_ShopIntroduced = true;

        m_ActiveIcon = null;
        if (activeSlotUid >= 0)
        {
            foreach (var icon in m_SiteManager.SpawnedIcons)
                if (icon.siteInfo?.slot?.m_UID == activeSlotUid) m_ActiveIcon = icon;
            var arena = m_SiteManager.iconArena;
            if (arena is not null && arena.siteInfo?.slot?.m_UID == activeSlotUid) m_ActiveIcon = arena;
        }
        if ((Game.Core.Game.Instance?.MissionResultData.Result ?? MissionResult.Type.NONE) == MissionResult.Type.NONE) m_ActiveIcon = null;
    }

    /// <summary>Saves before version 7 started with the M4; from then on the Scorpion takes its place in the early chapters.</summary>
    internal static void MigrateWeapons(PlayerPersistantInfo ppi)
    {
        if (!ppi.InventoryList.ContainsWeapon(E_WeaponID.Scorpion)) ppi.InventoryAddWeapon(E_WeaponID.Scorpion, E_UpgradeLevel.Mk1);
        if (ppi.storyId > 4) return;
        var m4Equipped = ppi.EquipList.ContainsWeapon(E_WeaponID.M4);
        if (ppi.InventoryList.ContainsWeapon(E_WeaponID.M4)) ppi.InventoryRemoveWeapon(E_WeaponID.M4);
        if (m4Equipped) ppi.EquipAddWeapon(E_WeaponID.Scorpion, E_UpgradeLevel.Mk1);
    }
}
