/*
 * Runs the casino from opening to payout on one shared state object, S. Show rebuilds the prize
 * table and gives the HUD its BuyChips and Spin callbacks. Spin settles the result first, then
 * charges the chip, saves, and only then starts the slot machine; the machine's reward callback
 * leads to ShowReward and on to CloseReward, where the prize is paid. Init has to run before Show
 * for a HUD to appear, while Awake and OnDestroy attach and release the scene's machine. With no
 * machine, a win goes straight to ShowReward.
 */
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
    /// <summary>
    /// Compared with a draw from 0 up to 1: a draw below 0.66 loses, so about 34 spins in 100 win.
    /// The daily bonus limit of 0.45 raises that to about 55.
    /// </summary>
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
        /// <summary>
        /// A relative weight, not a percentage: GetRandomPrize divides the range by the sum of the
        /// weights still in play, so the table need not add up to any fixed total.
        /// </summary>
        public float m_Probability;
        /// <summary>
        /// Spins this prize still has to sit out. Spin lowers it by one after the draw, so a prize
        /// starting at 1 misses the first spin and can be drawn on the second.
        /// </summary>
        public int coolDown;
        public int m_Amount;
        /// <summary>
        /// Stays None for money, gold and chip prizes; only the gadget constructor sets it.
        /// </summary>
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
            // An item without settings still makes a prize, with name 0 and no picture. The
            // cooldown is left at 0, so gadgets can be drawn from the first spin.
            var settings = ItemSettingsManager.Instance.Get(item);
            m_Name = settings?.Name ?? 0;
            m_Icon = settings?.ShopWidget;
        }

        public GUIBase_Widget? icon => m_Icon;
        public int name => m_Name;
        public int amount => m_Amount;
        public CasinoSlotMachine.Symbols id => m_Id;

        /// <summary>
        /// A cooling prize weighs nothing, which shrinks the total and raises the chance of the
        /// others in proportion.
        /// </summary>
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

        /// <summary>
        /// Pays the prize into the player's persistent info and starts the cooldown. CloseReward
        /// calls it once per win. Without player info nothing is credited, but the cooldown still
        /// rises.
        /// </summary>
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
            // Runs after Spin has already lowered the cooldowns, so the winning spin does not use
            // up any of it. Big1 goes from 0 to 4, sits out the next four spins and can be drawn
            // on the fifth, unless the table is rebuilt before that.
            coolDown += CoolDownOnWin(m_Id);
        }
    }

    // Class-wide: one casino per run.
    private sealed class PerRun
    {
        public CasinoGui? CasinoGui;
        public CasinoSlotMachine? SlotMachine;
        public bool IsVisible;
        public bool IsInitialized;
        public readonly List<Prize> Prizes = new();
        public Prize? Jackpot;
        public Prize? Winning;
        /// <summary>
        /// Decides only whether a spin wins and which prize it gives. Prize amounts, gadget
        /// variants and the symbol of a losing spin come from the engine's Random instead, so
        /// seeding this one does not fix them.
        /// </summary>
        public System.Random Random = new(Environment.TickCount);
        public bool PlaysFirstTime = true;
        public bool DailyBonusActive;
    }

    /// <summary>
    /// Looked up on every access rather than kept in a field, because ResetStatics renews the state
    /// and a stored reference would go on pointing at the old one.
    /// </summary>
    private static PerRun S => RunState.Share<PerRun>();

    public static IReadOnlyList<Prize> prizes => S.Prizes;
    public static Prize? jackpot => S.Jackpot;
    public static Prize? winning => S.Winning;
    public static bool isVisible => S.IsVisible;
    public static bool isInitialized => S.IsInitialized;
    public static bool playsFirstTime { get => S.PlaysFirstTime; internal set => S.PlaysFirstTime = value; }
    public static bool dailyBonusActive { get => S.DailyBonusActive; internal set => S.DailyBonusActive = value; }
    public static CasinoGui? gui => S.CasinoGui;
    public static CasinoSlotMachine? slotMachine => S.SlotMachine;

    /// <summary>Repeatable spins (tests, replays): the casino's own generator from a seed.</summary>
    public static void SeedRandom(int seed) => S.Random = new System.Random(seed);

    /// <summary>The casino's own generator, for tests that script its draws.</summary>
    internal static void UseRandom(System.Random random) => S.Random = random;

    /// <summary>Starts the casino over within the run (a fixture's clean start).</summary>
    internal static void ResetStatics() => RunState.Renew<PerRun>();

    private static PlayerPersistantInfo? Ppi => Core.Game.Instance?.PlayerPersistentInfo;

    /// <summary>
    /// Finds the machine in the loaded scene and subscribes ShowReward to it. The state outlives
    /// the scene, so OnDestroy has to undo both.
    /// </summary>
    private void Awake()
    {
        var machineObject = GameObject.Find(SLOT_MACHINE_OBJECT);
        S.SlotMachine = machineObject is null ? null : machineObject.GetComponentInChildren<CasinoSlotMachine>();
        if (S.SlotMachine is null) Debug.LogWarning("Casino: no slot machine under the object '" + SLOT_MACHINE_OBJECT + "'");
        else S.SlotMachine.m_RewardCallback += ShowReward;
    }

    /// <summary>
    /// Lets go of what belongs to the scene: the machine, the HUD and the visible and initialized
    /// flags. Prizes, a pending win, the first-spin flag and the daily bonus stay in S for the next
    /// scene.
    /// </summary>
    private void OnDestroy()
    {
        if (S.SlotMachine is not null && S.SlotMachine) S.SlotMachine.m_RewardCallback -= ShowReward;
        S.SlotMachine = null;
        S.CasinoGui = null;
        S.IsVisible = false;
        S.IsInitialized = false;
    }

    /// <summary>
    /// Builds a new HUD object. Until this has run, Show still fills the prize table but has no HUD
    /// to open, and Update does nothing.
    /// </summary>
    public static void Init()
    {
        S.CasinoGui = new CasinoGui();
        S.IsInitialized = true;
    }

    private void Update()
    {
        // Mirrors the machine's state each frame; this is what releases the busy mark Spin puts on
        // the HUD once the reels have stopped.
        if (S.IsInitialized && S.IsVisible) S.CasinoGui?.SetBusy(!SpinEnabled());
    }

    public static void Show(GUIBase_Button.TouchDelegate? closeDelegate)
    {
        if (S.IsVisible) return;
        S.IsVisible = true;
        // Must come before ShowMainHud, which is handed the jackpot this call creates.
        InitializeRewards();
        S.CasinoGui?.ShowMainHud(BuyChips, Spin, closeDelegate, S.Jackpot);
        CheckOutOfChips(false);
    }

    public static void Hide()
    {
        if (!S.IsVisible) return;
        S.IsVisible = false;
        S.CasinoGui?.HideMainHud();
        // Returns the machine to rest on closing; a machine that is gone is skipped.
        if (S.SlotMachine is not null && S.SlotMachine) S.SlotMachine.Reset();
    }

    /// <summary>
    /// The bonus waits in S until GetLoseLimit uses it up, and SaveSection stores it, so it need
    /// not be spent in the same session.
    /// </summary>
    public static void ActivateDailyReward() => S.DailyBonusActive = true;

    /// <summary>
    /// A missing machine counts as free, so spins still work without one.
    /// </summary>
    public static bool SpinEnabled() => S.SlotMachine is null || !S.SlotMachine || !S.SlotMachine.IsBusy();

    // ---- prizes -------------------------------------------------------------------------------------------

    /// <summary>The prize table of one opening, every prize at its initial cooldown.</summary>
    public static void InitializeRewards()
    {
        S.Prizes.Clear();
        // These three draws choose the gadget variants further down: r1 for Small3, r2 for Small4
        // and r3 for Small5.
        var r1 = Random.value;
        var r2 = Random.value;
        var r3 = Random.value;
        var moneyIcon = FundWidget(E_FundID.Money299);
        var goldIcon = FundWidget(E_FundID.Gold099);

        var mpz = MoneyPerZombie();
        var r4 = Random.value;
        S.Prizes.Add(new Prize(CasinoSlotMachine.Symbols.Small1, PrizeType.Money, TEXT_MONEY, 17f, 0, Small1Amount(mpz, r4), moneyIcon));
        mpz = MoneyPerZombie();
        var r5 = Random.value;
        S.Prizes.Add(new Prize(CasinoSlotMachine.Symbols.Small2, PrizeType.Money, TEXT_MONEY, 28f, 0, Small2Amount(mpz, r5), moneyIcon));
        // About three openings in four offer four bandages, the rest a single medkit.
        S.Prizes.Add(r1 <= 0.75f
            ? new Prize(CasinoSlotMachine.Symbols.Small3, E_ItemID.Bandage, 11f, 4)
            : new Prize(CasinoSlotMachine.Symbols.Small3, E_ItemID.MedKit, 11f, 1));
        S.Prizes.Add(new Prize(CasinoSlotMachine.Symbols.Small4, r2 <= 0.5f ? E_ItemID.CutterLaser : E_ItemID.CutterMechanical, 8f, 2));
        // One draw splits three ways: up to 0.2 a revive kit, up to 0.6 three frag grenades, above
        // that two turrets, or roughly 20, 40 and 40 percent.
        S.Prizes.Add(r3 <= 0.2f
            ? new Prize(CasinoSlotMachine.Symbols.Small5, E_ItemID.ReviveKit, 8f, 1)
            : r3 <= 0.6f
                ? new Prize(CasinoSlotMachine.Symbols.Small5, E_ItemID.GrenadeFrag, 8f, 3)
                : new Prize(CasinoSlotMachine.Symbols.Small5, E_ItemID.Turret, 8f, 2));
        S.Prizes.Add(new Prize(CasinoSlotMachine.Symbols.Medium1, PrizeType.Money, TEXT_MONEY, 15.25f, 0, MoneyPerZombie() * 60, moneyIcon));
        S.Prizes.Add(new Prize(CasinoSlotMachine.Symbols.Medium2, PrizeType.Gold, TEXT_GOLD, 10f, 1, 10, goldIcon));
        S.Prizes.Add(new Prize(CasinoSlotMachine.Symbols.Big1, PrizeType.Gold, TEXT_GOLD, 2.5f, 3, 20, goldIcon));
        // The same object goes into the list, so a cooldown change shows through both. With
        // nothing cooling the nine weights add up to 100; at opening Medium2, Big1 and this one
        // are cooling, which leaves 87.25.
        S.Jackpot = new Prize(CasinoSlotMachine.Symbols.Jackpot, PrizeType.Gold, TEXT_GOLD, 0.25f, 5, 200, goldIcon);
        S.Prizes.Add(S.Jackpot);
    }

    /// <summary>
    /// Worth 25 to 40 zombies' money. With r = 0.5 the extra is 7.5, rounded to the even 8, so 10
    /// per zombie pays 33 * 10 = 330.
    /// </summary>
    public static int Small1Amount(int moneyPerZombie, float r) => moneyPerZombie * (25 + RoundHalfEven(r * 15f));

    /// <summary>
    /// Worth 18 to 24 zombies' money. With r = 0.75 the extra is 4.5, rounded to the even 4, so 10
    /// per zombie pays 220.
    /// </summary>
    public static int Small2Amount(int moneyPerZombie, float r) => moneyPerZombie * (18 + RoundHalfEven(r * 6f));

    private static int MoneyPerZombie() => GameplayData.Instance.MoneyPerZombie();

    private static GUIBase_Widget? FundWidget(E_FundID id) => FundSettingsManager.Instance.Get(id)?.ShopWidget;

    private static int RoundHalfEven(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    // ---- a spin -------------------------------------------------------------------------------------------

    public static void Spin()
    {
        var ppi = Ppi;
        // Needs player info, at least one chip and a machine at rest; otherwise the press is
        // ignored and nothing is charged.
        if (ppi is null || ppi.numTickets <= 0 || !SpinEnabled()) return;
        S.CasinoGui?.SetBusy(true);
        // The draw comes before the cooldowns drop, so a prize whose last cooling spin is this one
        // is still left out of it.
        var symbol = GenerateReward(out var win);
        foreach (var p in S.Prizes) p.DecreaseCollDown();
        ppi.RemoveTicket(1);
        CheckOutOfChips(false);
        // Saved before the reels turn, so the spent chip, the used-up flags and the lowered
        // cooldowns are handed over for saving without waiting for the animation.
        SaveCity();
        if (S.SlotMachine is not null && S.SlotMachine) S.SlotMachine.Spin(symbol, win);
        else if (win) ShowReward();
    }

    public static CasinoSlotMachine.Symbols GenerateReward(out bool win)
    {
        var x = S.Random.NextDouble();
        // The order of the tests matters: on the first spin GetLoseLimit is not called, so that
        // certain win does not use up the daily bonus.
        if (!S.PlaysFirstTime && GetLoseLimit() > x)
        {
            win = false;
            S.Winning = null;
            // Only a symbol for the reels to show; with Winning null, ShowReward does nothing.
            return (CasinoSlotMachine.Symbols)Random.Range(0, 9);
        }
        win = true;
        S.PlaysFirstTime = false;
        S.Winning = GetRandomPrize();
        return S.Winning?.m_Id ?? CasinoSlotMachine.Symbols.Small1;
    }

    /// <summary>The share of losing spins; the daily bonus lowers it once.</summary>
    public static float GetLoseLimit()
    {
        if (!S.DailyBonusActive) return LOSE_LIMIT;
        // Reading the limit spends the bonus, so call this once per spin and not just to display
        // the odds.
        S.DailyBonusActive = false;
        return LOSE_LIMIT_DAILY_BONUS;
    }

    /// <summary>
    /// Walks the table, giving each available prize a stretch as long as its weight, and returns
    /// the one the draw falls in. At opening the total is 87.25; a draw of 0.5 gives 43.625, past
    /// Small1's 0 to 17 and inside Small2's 17 to 45. Returns null when the table is empty or every
    /// prize is cooling.
    /// </summary>
    public static Prize? GetRandomPrize()
    {
        var total = 0f;
        foreach (var p in S.Prizes) total += p.GetProbability();
        var v = (float)(S.Random.NextDouble() * total);
        var a = 0f;
        foreach (var p in S.Prizes)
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
        // The machine's callback may arrive after a losing spin too; without a winning prize there
        // is no dialog.
        if (S.Winning is null) return;
        S.CasinoGui?.DisableHudControls(true);
        // With no HUD to show the dialog, the prize is paid at once.
        if (S.CasinoGui is null) CloseReward();
        else S.CasinoGui.ShowSpecialReward(CloseReward, S.Winning);
    }

    /// <summary>
    /// Pays first, then refreshes the chip notice and saves, so both reflect the prize. Winning is
    /// cleared last, and a second call then pays nothing.
    /// </summary>
    public static void CloseReward()
    {
        S.Winning?.ApplyReward();
        S.CasinoGui?.HideSpecialReward();
        S.CasinoGui?.DisableHudControls(false);
        CheckOutOfChips(false);
        SaveCity();
        S.Winning = null;
    }

    // ---- chips --------------------------------------------------------------------------------------------

    public static void CheckOutOfChips(bool afterRewordVideo)
    {
        var ppi = Ppi;
        // Missing player info counts as zero chips. Passing true holds the notice back while paid
        // chips are still on their way.
        S.CasinoGui?.OutOfChips((ppi?.numTickets ?? 0) <= 0 && !afterRewordVideo);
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
            // Started on the game object, not on the casino component, so the wait does not depend
            // on the casino's scene.
            game.StartCoroutine(CreditLater(amount));
            return;
        }
        // Gold is checked again here because the funds popup also leads to this branch after a
        // successful purchase.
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

    /// <summary>
    /// Buys straight away when the gold suffices; otherwise opens the shop's funds popup, and
    /// NoFundsResultHandler finishes the purchase.
    /// </summary>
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
        // Locked only after the menu and popup are known to exist, since the popup's result
        // handler is what unlocks the HUD.
        S.CasinoGui?.DisableHudControls(true);
        popup.RequiredFunds = ShopDataBridge.Bridge.FindFundsItem(CASINO_BUY_CHIPS_GOLD_COST, true, false, out _);
        popup.RemoveFromTopHack = true;
        menu.ShowPopup("NotFundsPopup", "", "", NoFundsResultHandler);
    }

    public static void NoFundsResultHandler(BasePopupScreen popup, E_PopupResultCode result)
    {
        if (result == E_PopupResultCode.Success) AddChips(0);
        // Runs for every result, so a cancelled popup does not leave the HUD locked.
        S.CasinoGui?.DisableHudControls(false);
    }

    private static void SaveCity()
    {
        // The city's save is preferred; without a city manager the player info is saved on its
        // own.
        var city = CityManager.Instance;
        if (city is not null && city) city.Save();
        else Ppi?.Save();
    }

    // ---- the casino section of the city progress document ---------------------------------------------------

    public void Save(IDataFile file) => SaveSection(file);

    public void Load(IDataFile file) => LoadSection(file);

    public static void SaveSection(IDataFile file)
    {
        // The stored value runs opposite to its key: 1 means the guaranteed first win is still to
        // come, 0 that it has been used.
        file.SetInt("CASINO_played", S.PlaysFirstTime ? 1 : 0);
        file.SetInt("CASINO_dailyBonus", S.DailyBonusActive ? 1 : 0);
        for (var i = 0; i < S.Prizes.Count; i++)
        {
            // Keys count from 1 without gaps, because LoadSection stops at the first missing
            // number.
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            file.SetInt("Casino_RewardId_" + n, (int)S.Prizes[i].m_Id);
            file.SetInt("Casino_RewardCooldown_" + n, S.Prizes[i].coolDown);
        }
    }

    public static void LoadSection(IDataFile file)
    {
        // A document without these keys gives a new player's state: first win pending, no daily
        // bonus.
        S.PlaysFirstTime = file.GetInt("CASINO_played", 1) > 0;
        S.DailyBonusActive = file.GetInt("CASINO_dailyBonus", 0) > 0;
        for (var n = 1; ; n++)
        {
            var suffix = n.ToString(CultureInfo.InvariantCulture);
            if (!file.KeyExists("Casino_RewardId_" + suffix)) break;
            var id = (CasinoSlotMachine.Symbols)file.GetInt("Casino_RewardId_" + suffix, 0);
            // Matched by symbol, not by position, and only against prizes already in the table; an
            // id with no match is passed over.
            foreach (var p in S.Prizes)
            {
                if (p.m_Id != id) continue;
                p.coolDown = file.GetInt("Casino_RewardCooldown_" + suffix, 0);
                break;
            }
        }
    }
}
