using System.Collections;
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.City;

/// <summary>
/// The city's casino: a spin costs one chip, decides first whether it wins, then picks a prize by weight among those
/// not cooling down; the first spin ever wins and the spin after the daily reward wins more often. Its state lives
/// for the whole run, across scene loads; the flags are kept in the city progress document.
/// </summary>
public class Casino : Behaviour
{
    public enum PrizeType
    {
        Money = 0,
        Gold = 1,
        Chip = 2,
        Gadget = 3,
    }

    public const string SLOT_MACHINE_OBJECT = "slot_machine";
    public const int CHIPS_FOR_GOLD = 5;
    public const int CASINO_BUY_CHIPS_GOLD_COST = 20;
    public const float CHIPS_DELAY = 0.45f;
    public const float LOSE_LIMIT = 0.66f;
    public const float LOSE_LIMIT_DAILY_BONUS = 0.45f;
    public const int TEXT_MONEY = 1010140;
    public const int TEXT_GOLD = 1010145;

    public sealed class Prize
    {
        public CasinoSlotMachine.Symbols m_Id;
        public PrizeType m_PrizeType;
        public GUIBase_Widget? m_Icon;
        public int m_Name;
        public float m_Probability;
        public int coolDown;
        public int m_Amount;
        public E_ItemID m_Item = E_ItemID.None;

        public Prize(CasinoSlotMachine.Symbols id, PrizeType type, int name, float probability, int initialCoolDown, int amount, GUIBase_Widget? icon)
        {
            m_Id = id;
            m_PrizeType = type;
            m_Name = name;
            m_Probability = probability;
            coolDown = initialCoolDown;
            m_Amount = amount;
            m_Icon = icon;
        }

        /// <summary>A gadget prize: its name and picture are the item's.</summary>
        public Prize(CasinoSlotMachine.Symbols id, E_ItemID item, float probability, int amount)
        {
            m_Id = id;
            m_PrizeType = PrizeType.Gadget;
            m_Item = item;
            m_Probability = probability;
            m_Amount = amount;
            var settings = ItemSettingsManager.Instance.Get(item);
            m_Name = settings?.Name ?? 0;
            m_Icon = settings?.ShopWidget;
        }

        public GUIBase_Widget? icon => m_Icon;
        public int name => m_Name;
        public int amount => m_Amount;
        public CasinoSlotMachine.Symbols id => m_Id;

        public float GetProbability() => coolDown <= 0 ? m_Probability : 0f;

        public void DecreaseCollDown()
        {
            if (coolDown > 0) coolDown--;
        }

        /// <summary>The cooldown a win adds; the small prizes never cool down.</summary>
        public static int CoolDownOnWin(CasinoSlotMachine.Symbols id) => id switch
        {
            CasinoSlotMachine.Symbols.Medium1 => 2,
            CasinoSlotMachine.Symbols.Medium2 => 2,
            CasinoSlotMachine.Symbols.Big1 => 4,
            CasinoSlotMachine.Symbols.Jackpot => 8,
            _ => 0,
        };

        public void ApplyReward()
        {
            var ppi = Core.Game.Instance?.PlayerPersistentInfo;
            switch (m_PrizeType)
            {
                case PrizeType.Money: ppi?.AddMoney(m_Amount); break;
                case PrizeType.Gold: ppi?.AddGold(m_Amount); break;
                case PrizeType.Chip: ppi?.AddTicket(m_Amount); break;
                case PrizeType.Gadget:
                    ppi?.InventoryAddItem(m_Item, m_Amount);
                    // a won gadget goes to a free slot, as a bought one does
                    Shop.GuiEquipMenu.TryEquipBought(new Shop.ShopItemId((int)m_Item, Shop.GuiShop.E_ItemType.Item));
                    break;
                default: Debug.LogWarning("Unknown enum"); break;
            }
            coolDown += CoolDownOnWin(m_Id);
        }
    }

    // Class-wide: one casino per run of the program.
    private static CasinoGui? m_CasinoGui;
    private static CasinoSlotMachine? m_SlotMachine;
    private static bool m_IsVisible;
    private static bool m_IsInitialized;
    private static readonly List<Prize> m_Prizes = new();
    private static Prize? m_Jackpot;
    private static Prize? m_Winning;
    private static System.Random m_Random = new(Environment.TickCount);
    private static bool m_PlaysFirstTime = true;
    private static bool m_DailyBonusActive;

    public static IReadOnlyList<Prize> prizes => m_Prizes;
    public static Prize? jackpot => m_Jackpot;
    public static Prize? winning => m_Winning;
    public static bool isVisible => m_IsVisible;
    public static bool isInitialized => m_IsInitialized;
    public static bool playsFirstTime { get => m_PlaysFirstTime; internal set => m_PlaysFirstTime = value; }
    public static bool dailyBonusActive { get => m_DailyBonusActive; internal set => m_DailyBonusActive = value; }
    public static CasinoGui? gui => m_CasinoGui;
    public static CasinoSlotMachine? slotMachine => m_SlotMachine;

    /// <summary>Repeatable spins (tests, replays): the casino's own generator from a seed.</summary>
    public static void SeedRandom(int seed) => m_Random = new System.Random(seed);

    /// <summary>The casino's own generator, for tests that script its draws.</summary>
    internal static void UseRandom(System.Random random) => m_Random = random;

    /// <summary>Forgets the run's casino (engine restarts in tests).</summary>
    internal static void ResetStatics()
    {
        m_CasinoGui = null;
        m_SlotMachine = null;
        m_IsVisible = m_IsInitialized = false;
        m_Prizes.Clear();
        m_Jackpot = m_Winning = null;
        m_Random = new System.Random(Environment.TickCount);
        m_PlaysFirstTime = true;
        m_DailyBonusActive = false;
    }

    private static PlayerPersistantInfo? Ppi => Core.Game.Instance?.PlayerPersistentInfo;

    private void Awake()
    {
        var machineObject = GameObject.Find(SLOT_MACHINE_OBJECT);
        m_SlotMachine = machineObject is null ? null : machineObject.GetComponentInChildren<CasinoSlotMachine>();
        if (m_SlotMachine is null) Debug.LogWarning("Casino: no slot machine under the object '" + SLOT_MACHINE_OBJECT + "'");
        else m_SlotMachine.m_RewardCallback += ShowReward;
    }

    private void OnDestroy()
    {
        if (m_SlotMachine is not null && m_SlotMachine) m_SlotMachine.m_RewardCallback -= ShowReward;
        m_SlotMachine = null;
        m_CasinoGui = null;
        m_IsVisible = false;
        m_IsInitialized = false;
    }

    public static void Init()
    {
        m_CasinoGui = new CasinoGui();
        m_IsInitialized = true;
    }

    private void Update()
    {
        if (m_IsInitialized && m_IsVisible) m_CasinoGui?.SetBusy(!SpinEnabled());
    }

    public static void Show(GUIBase_Button.TouchDelegate? closeDelegate)
    {
        if (m_IsVisible) return;
        m_IsVisible = true;
        InitializeRewards();
        m_CasinoGui?.ShowMainHud(BuyChips, Spin, closeDelegate, m_Jackpot);
        CheckOutOfChips(false);
    }

    public static void Hide()
    {
        if (!m_IsVisible) return;
        m_IsVisible = false;
        m_CasinoGui?.HideMainHud();
        if (m_SlotMachine is not null && m_SlotMachine) m_SlotMachine.Reset();
    }

    public static void ActivateDailyReward() => m_DailyBonusActive = true;

    public static bool SpinEnabled() => m_SlotMachine is null || !m_SlotMachine || !m_SlotMachine.IsBusy();

    // ---- prizes -------------------------------------------------------------------------------------------

    /// <summary>The prize table of one opening, every prize at its initial cooldown.</summary>
    public static void InitializeRewards()
    {
        m_Prizes.Clear();
        var r1 = Random.value;
        var r2 = Random.value;
        var r3 = Random.value;
        var moneyIcon = FundWidget(E_FundID.Money299);
        var goldIcon = FundWidget(E_FundID.Gold099);

        var mpz = MoneyPerZombie();
        var r4 = Random.value;
        m_Prizes.Add(new Prize(CasinoSlotMachine.Symbols.Small1, PrizeType.Money, TEXT_MONEY, 17f, 0, Small1Amount(mpz, r4), moneyIcon));
        mpz = MoneyPerZombie();
        var r5 = Random.value;
        m_Prizes.Add(new Prize(CasinoSlotMachine.Symbols.Small2, PrizeType.Money, TEXT_MONEY, 28f, 0, Small2Amount(mpz, r5), moneyIcon));
        m_Prizes.Add(r1 <= 0.75f
            ? new Prize(CasinoSlotMachine.Symbols.Small3, E_ItemID.Bandage, 11f, 4)
            : new Prize(CasinoSlotMachine.Symbols.Small3, E_ItemID.MedKit, 11f, 1));
        m_Prizes.Add(new Prize(CasinoSlotMachine.Symbols.Small4, r2 <= 0.5f ? E_ItemID.CutterLaser : E_ItemID.CutterMechanical, 8f, 2));
        m_Prizes.Add(r3 <= 0.2f
            ? new Prize(CasinoSlotMachine.Symbols.Small5, E_ItemID.ReviveKit, 8f, 1)
            : r3 <= 0.6f
                ? new Prize(CasinoSlotMachine.Symbols.Small5, E_ItemID.GrenadeFrag, 8f, 3)
                : new Prize(CasinoSlotMachine.Symbols.Small5, E_ItemID.Turret, 8f, 2));
        m_Prizes.Add(new Prize(CasinoSlotMachine.Symbols.Medium1, PrizeType.Money, TEXT_MONEY, 15.25f, 0, MoneyPerZombie() * 60, moneyIcon));
        m_Prizes.Add(new Prize(CasinoSlotMachine.Symbols.Medium2, PrizeType.Gold, TEXT_GOLD, 10f, 1, 10, goldIcon));
        m_Prizes.Add(new Prize(CasinoSlotMachine.Symbols.Big1, PrizeType.Gold, TEXT_GOLD, 2.5f, 3, 20, goldIcon));
        m_Jackpot = new Prize(CasinoSlotMachine.Symbols.Jackpot, PrizeType.Gold, TEXT_GOLD, 0.25f, 5, 200, goldIcon);
        m_Prizes.Add(m_Jackpot);
    }

    public static int Small1Amount(int moneyPerZombie, float r) => moneyPerZombie * (25 + RoundHalfEven(r * 15f));

    public static int Small2Amount(int moneyPerZombie, float r) => moneyPerZombie * (18 + RoundHalfEven(r * 6f));

    private static int MoneyPerZombie() => GameplayData.Instance.MoneyPerZombie();

    private static GUIBase_Widget? FundWidget(E_FundID id) => FundSettingsManager.Instance.Get(id)?.ShopWidget;

    private static int RoundHalfEven(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    // ---- a spin -------------------------------------------------------------------------------------------

    public static void Spin()
    {
        var ppi = Ppi;
        if (ppi is null || ppi.numTickets <= 0 || !SpinEnabled()) return;
        m_CasinoGui?.SetBusy(true);
        var symbol = GenerateReward(out var win);
        foreach (var p in m_Prizes) p.DecreaseCollDown();
        ppi.RemoveTicket(1);
        CheckOutOfChips(false);
        SaveCity();
        if (m_SlotMachine is not null && m_SlotMachine) m_SlotMachine.Spin(symbol, win);
        else if (win) ShowReward();
    }

    public static CasinoSlotMachine.Symbols GenerateReward(out bool win)
    {
        var x = m_Random.NextDouble();
        if (!m_PlaysFirstTime && GetLoseLimit() > x)
        {
            win = false;
            m_Winning = null;
            return (CasinoSlotMachine.Symbols)Random.Range(0, 9);
        }
        win = true;
        m_PlaysFirstTime = false;
        m_Winning = GetRandomPrize();
        return m_Winning?.m_Id ?? CasinoSlotMachine.Symbols.Small1;
    }

    /// <summary>The share of losing spins; the daily bonus lowers it once.</summary>
    public static float GetLoseLimit()
    {
        if (!m_DailyBonusActive) return LOSE_LIMIT;
        m_DailyBonusActive = false;
        return LOSE_LIMIT_DAILY_BONUS;
    }

    public static Prize? GetRandomPrize()
    {
        var total = 0f;
        foreach (var p in m_Prizes) total += p.GetProbability();
        var v = (float)(m_Random.NextDouble() * total);
        var a = 0f;
        foreach (var p in m_Prizes)
        {
            if (p.coolDown > 0) continue;
            var weight = p.GetProbability();
            if (weight > 0.00001f && a <= v && v < a + weight) return p;
            a += weight;
        }
        return null;
    }

    // ---- the prize dialog ---------------------------------------------------------------------------------

    public static void ShowReward()
    {
        if (m_Winning is null) return;
        m_CasinoGui?.DisableHudControls(true);
        if (m_CasinoGui is null) CloseReward();
        else m_CasinoGui.ShowSpecialReward(CloseReward, m_Winning);
    }

    public static void CloseReward()
    {
        m_Winning?.ApplyReward();
        m_CasinoGui?.HideSpecialReward();
        m_CasinoGui?.DisableHudControls(false);
        CheckOutOfChips(false);
        SaveCity();
        m_Winning = null;
    }

    // ---- chips --------------------------------------------------------------------------------------------

    public static void CheckOutOfChips(bool afterRewordVideo)
    {
        var ppi = Ppi;
        m_CasinoGui?.OutOfChips((ppi?.numTickets ?? 0) <= 0 && !afterRewordVideo);
    }

    /// <summary>Chips paid by a reward arrive 0.45 s later; 0 buys five chips for 20 gold when the player has that much.</summary>
    public static void AddChips(int amount)
    {
        var ppi = Ppi;
        if (amount != 0)
        {
            CheckOutOfChips(true);
            var game = Core.Game.Instance;
            if (game is null) return;
            game.StartCoroutine(CreditLater(amount));
            return;
        }
        if (ppi is null || ppi.gold < CASINO_BUY_CHIPS_GOLD_COST) return;
        ppi.RemoveGold(CASINO_BUY_CHIPS_GOLD_COST);
        ppi.AddTicket(CHIPS_FOR_GOLD);
        CheckOutOfChips(false);
    }

    private static IEnumerator CreditLater(int amount)
    {
        yield return WaitFor.Seconds(CHIPS_DELAY);
        Ppi?.AddTicket(amount);
        CheckOutOfChips(false);
    }

    public static void BuyChips()
    {
        var ppi = Ppi;
        if (ppi is not null && ppi.gold >= CASINO_BUY_CHIPS_GOLD_COST)
        {
            AddChips(0);
            return;
        }
        var menu = GuiMainMenu.Instance;
        var popup = GuiShopNotFundsPopup.Instance;
        if (menu is null || popup is null)
        {
            Debug.LogWarning("Casino: no shop popup to offer gold");
            return;
        }
        m_CasinoGui?.DisableHudControls(true);
        popup.RequiredFunds = ShopDataBridge.Bridge.FindFundsItem(CASINO_BUY_CHIPS_GOLD_COST, true, false, out _);
        popup.RemoveFromTopHack = true;
        menu.ShowPopup("NotFundsPopup", "", "", NoFundsResultHandler);
    }

    public static void NoFundsResultHandler(BasePopupScreen popup, E_PopupResultCode result)
    {
        if (result == E_PopupResultCode.Success) AddChips(0);
        m_CasinoGui?.DisableHudControls(false);
    }

    private static void SaveCity()
    {
        var city = CityManager.Instance;
        if (city is not null && city) city.Save();
        else Ppi?.Save();
    }

    // ---- the casino section of the city progress document ---------------------------------------------------

    public void Save(IDataFile file) => SaveSection(file);

    public void Load(IDataFile file) => LoadSection(file);

    public static void SaveSection(IDataFile file)
    {
        file.SetInt("CASINO_played", m_PlaysFirstTime ? 1 : 0);
        file.SetInt("CASINO_dailyBonus", m_DailyBonusActive ? 1 : 0);
        for (var i = 0; i < m_Prizes.Count; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            file.SetInt("Casino_RewardId_" + n, (int)m_Prizes[i].m_Id);
            file.SetInt("Casino_RewardCooldown_" + n, m_Prizes[i].coolDown);
        }
    }

    public static void LoadSection(IDataFile file)
    {
        m_PlaysFirstTime = file.GetInt("CASINO_played", 1) > 0;
        m_DailyBonusActive = file.GetInt("CASINO_dailyBonus", 0) > 0;
        for (var n = 1; ; n++)
        {
            var suffix = n.ToString(CultureInfo.InvariantCulture);
            if (!file.KeyExists("Casino_RewardId_" + suffix)) break;
            var id = (CasinoSlotMachine.Symbols)file.GetInt("Casino_RewardId_" + suffix, 0);
            foreach (var p in m_Prizes)
            {
                if (p.m_Id != id) continue;
                p.coolDown = file.GetInt("Casino_RewardCooldown_" + suffix, 0);
                break;
            }
        }
    }
}
