/*
 * Gives the city map one object through which its modal dialogs are shown and hidden. Constructing
 * CityGUIDialogs creates the dialog objects, then Init hands them a shared pivot and the name of
 * their layout; the Show and Hide methods afterwards forward to the matching dialog. In the
 * dialogs defined here, Show fills labels and pictures and binds the caller's delegates to
 * buttons, and Hide takes those bindings away again. Player, mission and shop figures are read
 * from singletons at the moment of Show, and a missing singleton leads to a zero or a skipped
 * step.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.City;

/// <summary>The city map's modal dialogs, built once with the city's GUI; the city manager opens them with the handlers that decide what their buttons do.</summary>
public partial class CityGUIDialogs
{
    /// <summary>
    /// Template of the page counter: StoryChapterDlg puts the current page in place of %d1 and the
    /// page count in place of %d2, so a translated text needs both marks to show both numbers.
    /// </summary>
    public const int TEXT_PAGE = 1010270;
    public const int TEXT_PROMOTED = 1010250;
    /// <summary>
    /// Composite format string that receives the rank-up gold; PromotionDlg.Message falls back to
    /// the unformatted text when the format is malformed.
    /// </summary>
    public const int TEXT_PROMOTED_GOLD = 1010251;
    /// <summary>
    /// Template whose %d is replaced by the whole-number percentage from
    /// OneTimeSaleOfferDlg.SaleOff.
    /// </summary>
    public const int TEXT_SALE_OFF = 1013010;
    /// <summary>
    /// DailyRewardDlg prints this number as "+2" and grants nothing itself, so the code that books
    /// the chips has to agree with it.
    /// </summary>
    public const int DAILY_REWARD_CHIPS = 2;
    public const string INVALID_PAGE = "Invalid text count, requested: ";

    /// <summary>What the special reward dialog shows.</summary>
    public class SpecialRewardInfo
    {
        /// <summary>
        /// Empty defaults let a partly filled reward be shown without null checks; a null Picture
        /// leaves the dialog's picture widget untouched.
        /// </summary>
        public string Amount = "";
        public string Name = "";
        public GUIBase_Widget? Picture;
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so these dialog objects exist by the
    /// time Init binds them to their layouts. A dialog added here also needs its own Init line
    /// below.
    /// </summary>
    public readonly StoryChapterDlg m_StoryChapter = new();
    public readonly StoryEventDlg m_StoryEvent = new();
    public readonly DoubleRewardDlg m_DoubleRewardDlg = new();
    public readonly OneTimeSaleOfferDlg m_OneTimeSaleOffer = new();
    public readonly TapJoyAdvertDlg m_TapJoyAdvert = new();
    public readonly HalloweenAdvertDlg m_HalloweenAdvert = new();
    public readonly ChristmasAdvertDlg m_ChristmasAdvert = new();
    public readonly DailyRewardDlg m_DailyReward = new();
    public readonly NewVersionPopUpDlg m_NewVersionPopUp = new();
    public readonly SiteInfoDlg m_SiteInfo = new();
    public readonly MissionStartDlg m_MissionStart = new();
    public readonly MissionResultDlg m_MissionResult = new();
    public readonly PromotionDlg m_Promotion = new();
    public readonly SpecialRewardDlg m_SpecialReward = new();
    private GUIBase_Pivot? m_Pivot;

    public CityGUIDialogs() => Init();

    private void Init()
    {
        // Without a GUI manager the pivot stays null, and that null is still passed on to the
        // dialogs' Init calls.
        m_Pivot = ZKGuiManager.Instance?.GetPivot(CityDialog.PIVOT);
        m_StoryChapter.Init(m_Pivot, "StoryChapter");
        m_StoryEvent.Init(m_Pivot, "StoryEvent");
        m_OneTimeSaleOffer.Init(m_Pivot, "OneTimeSaleOffer");
        // The strings are layout names under the pivot and need not match the class or field
        // names: this dialog uses "DoubleMoneyLayout" and the promotion dialog uses "Promoted".
        m_DoubleRewardDlg.Init(m_Pivot, "DoubleMoneyLayout");
        m_TapJoyAdvert.Init(m_Pivot, "TapJoyAdvert");
        m_HalloweenAdvert.Init(m_Pivot, "HalloweenAdvert");
        m_ChristmasAdvert.Init(m_Pivot, "ChristmasAdvert");
        m_DailyReward.Init(m_Pivot, "DailyReward");
        m_SiteInfo.Init(m_Pivot, "SiteInfo");
        m_MissionStart.Init(m_Pivot, "MissionStart");
        m_MissionResult.Init(m_Pivot, "MissionResult");
        m_Promotion.Init(m_Pivot, "Promoted");
        m_SpecialReward.Init(m_Pivot, "SpecialReward");
        m_NewVersionPopUp.Init(m_Pivot, "NewVersionPopUp");
    }

    public void Destroy() { }

    public void EnableScreens() { }

    public void DisableScreens() { }

    public void ShowStoryChapter(GUIBase_Button.TouchDelegate? close, StoryFlowData.Story story, bool isDebriefing) => m_StoryChapter.Show(close, story, isDebriefing);
    public void HideStoryChapter() => m_StoryChapter.Hide();

    public void ShowStoryEvent(GUIBase_Button.TouchDelegate? close, int text) => m_StoryEvent.Show(close, text);
    public void HideStoryEvent() => m_StoryEvent.Hide();

    public void ShowDoubleReward(GUIBase_Button.TouchDelegate? close, GUIBase_Button.TouchDelegate? accept, CitySiteIcon? activeIcon) =>
        m_DoubleRewardDlg.Show(close, accept, activeIcon);
    public void HideDoubleReward() => m_DoubleRewardDlg.Hide();

    public void ShowOneTimeSaleOffer(GUIBase_Button.TouchDelegate? close, OneTimeSaleOfferManager manager) => m_OneTimeSaleOffer.Show(close, manager);
    public void HideOneTimeSaleOffer() => m_OneTimeSaleOffer.Hide();

    /// <summary>
    /// The advert dialogs have no content to fill in, so null takes the place of the fill action
    /// that StoryEventDlg and SiteInfoDlg pass.
    /// </summary>
    public void ShowTapJoyAdvert(GUIBase_Button.TouchDelegate? close) => m_TapJoyAdvert.Show(close, null);
    public void HideTapJoyAdvert() => m_TapJoyAdvert.Hide();

    public void ShowHalloweenAdvert(GUIBase_Button.TouchDelegate? close) => m_HalloweenAdvert.Show(close, null);
    public void HideHalloweenAdvert() => m_HalloweenAdvert.Hide();

    public void ShowChristmasAdvert(GUIBase_Button.TouchDelegate? close) => m_ChristmasAdvert.Show(close, null);
    public void HideChristmasAdvert() => m_ChristmasAdvert.Hide();

    public void ShowDailyReward(GUIBase_Button.TouchDelegate? close, bool arenaUnlocked) => m_DailyReward.Show(close, false);
    public void HideDailyReward() => m_DailyReward.Hide();

    /// <summary>
    /// There is no matching hide method here, because the notice is meant to stay until the player
    /// leaves for the update.
    /// </summary>
    public void ShowNewVersionPopUp(GUIBase_Button.TouchDelegate? goUpdate) => m_NewVersionPopUp.Show(goUpdate, null);

    public void ShowSiteInfo(GUIBase_Button.TouchDelegate? close, int text) => m_SiteInfo.Show(close, text);
    public void HideSiteInfo() => m_SiteInfo.Hide();

    public void ShowPromotion(GUIBase_Button.TouchDelegate? close, bool newGoodsInShop) => m_Promotion.Show(close, newGoodsInShop);
    public void HidePromotion() => m_Promotion.Hide();

    public void ShowSpecialReward(GUIBase_Button.TouchDelegate? close, SpecialRewardInfo? reward) => m_SpecialReward.Show(close, reward);
    public void HideSpecialReward() => m_SpecialReward.Hide();

    public void ShowMissionStart(GUIBase_Button.TouchDelegate? accept, GUIBase_Button.TouchDelegate? close, GUIBase_Button.TouchDelegate? equip,
        GUIBase_Button.ReleaseDelegate? buy, GUIBase_Button.TouchDelegate? ownedEquipped, CityMissionInfo missionInfo) =>
        m_MissionStart.Show(accept, close, equip, buy, ownedEquipped, missionInfo);
    public void HideMissionStart() => m_MissionStart.Hide();
    public void MissionStartDisableControls(bool disable) => m_MissionStart.DisableControls(disable);

    public void ShowMissionResult(GUIBase_Button.TouchDelegate? close, CityMissionInfo missionInfo) => m_MissionResult.Show(close, missionInfo);
    public void HideMissionResult() => m_MissionResult.Hide();
    public void UpdateTotalMoney() => m_MissionResult.UpdateTotalMoney();

    // ---- the smaller dialogs ------------------------------------------------------------------------

    /// <summary>A chapter's story or its debriefing, page by page.</summary>
    public class StoryChapterDlg : CityDialog
    {
        private StoryFlowData.Story? m_Story;
        private bool m_IsDebriefing;
        /// <summary>
        /// Counts from 1, as the player sees it; UpdateText subtracts 1 to index the page list.
        /// </summary>
        private int m_Page = 1;

        public StoryChapterDlg() : base(CityScreen.StoryChapter) { }

        public int page => m_Page;

        public bool isDebriefing => m_IsDebriefing;

        public void Show(GUIBase_Button.TouchDelegate? close, StoryFlowData.Story story, bool isDebriefing)
        {
            base.Show(close);
            var picture = isDebriefing ? story.debriefPicture : story.storyPicture;
            var portrait = Sprite("Portrait_Sprite");
            // The picture is copied only when the layout has the portrait sprite and the story
            // names a picture; otherwise the sprite keeps what it showed before.
            if (portrait is not null && !string.IsNullOrEmpty(picture)) CopyPicture(WidgetOf(portrait), "BriefingPortraits/" + picture);
            // Story, mode and page have to be set before UpdateText, which reads all three.
            // Resetting the page to 1 matters because the same dialog object is reused for later
            // chapters.
            m_Story = story;
            m_IsDebriefing = isDebriefing;
            m_Page = 1;
            Bind("ButtonPrev", Prev);
            Bind("ButtonNext", Next);
            Bind("ButtonClose", close);
            Label("Caption")?.SetNewText(story.storyCaption);
            UpdateText();
            ShowPattern();
        }

        public override void Hide()
        {
            base.Hide();
            // the layout stays on the screen while it fades out: a second click on its close would run the chapter's chain again
            Bind("ButtonPrev", null);
            Bind("ButtonNext", null);
            Bind("ButtonClose", null);
            HidePattern();
        }

        public void Prev()
        {
            // UpdateText guards the upper end of the page range and not the lower one, so what
            // keeps the page from reaching 0 is the disabling of ButtonPrev on page 1.
            m_Page--;
            UpdateText();
            FlushVisibility();
        }

        public void Next()
        {
            // Stepping past the last page is prevented by disabling ButtonNext there; if it
            // happens anyway, UpdateText logs a warning and keeps the old text.
            m_Page++;
            UpdateText();
            FlushVisibility();
        }

        /// <summary>
        /// Redraws the page text, the counter and the two arrows from m_Story, m_IsDebriefing and
        /// m_Page. Call it after changing one of them, since nothing else refreshes the arrows.
        /// </summary>
        private void UpdateText()
        {
            if (m_Story is null) return;
            var pages = m_IsDebriefing ? m_Story.debriefPages : m_Story.storyPages;
            // Covers a story without pages too: 0 is less than page 1, so the warning is logged
            // and the text, arrows and counter stay as they were.
            if (pages.Count < m_Page)
            {
                Debug.LogWarning(INVALID_PAGE + m_Page.ToString(CultureInfo.InvariantCulture) + ", available: " + pages.Count.ToString(CultureInfo.InvariantCulture));
                return;
            }
            TextArea("Description")?.SetNewText(pages[m_Page - 1]);
            // With three pages, page 1 shows just the next arrow, page 2 shows both and page 3
            // shows just the previous one; a single page shows neither.
            var last = m_Page == pages.Count;
            // a way that leads nowhere is neither live nor drawn
            var noNext = last || pages.Count <= 1;
            SetDisabled(Button("ButtonNext"), noNext);
            Show(Button("ButtonNext"), !noNext);
            var pageText = Label("PageText");
            Show(pageText, true);
            SetDisabled(Button("ButtonPrev"), m_Page <= 1);
            Show(Button("ButtonPrev"), m_Page > 1);
            // On page 2 of 5, "%d1" becomes "2" and "%d2" becomes "5". The template is fetched
            // afresh for each redraw, so the marks are still there to replace.
            pageText?.SetNewText(Text(TEXT_PAGE).Replace("%d1", m_Page.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("%d2", pages.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
    }

    public class StoryEventDlg : CitySimpleDialog
    {
        public StoryEventDlg() : base(CityScreen.StoryEvent, false) { }

        /// <summary>
        /// The lambda cannot convert to int, so this call resolves to the inherited Show that takes
        /// a fill action and does not recurse into itself. SiteInfoDlg and DailyRewardDlg rely on
        /// the same overload choice.
        /// </summary>
        public void Show(GUIBase_Button.TouchDelegate? close, int text) => Show(close, () => TextArea("Description")?.SetNewText(text));
    }

    public class SiteInfoDlg : CitySimpleDialog
    {
        public SiteInfoDlg() : base(CityScreen.SiteInfo, true) { }

        public void Show(GUIBase_Button.TouchDelegate? close, int text) => Show(close, () => TextArea("Description")?.SetNewText(text));
    }

    public class TapJoyAdvertDlg : CitySimpleDialog
    {
        public TapJoyAdvertDlg() : base(CityScreen.TapJoyAdvert, true) { }
    }

    public class HalloweenAdvertDlg : CitySimpleDialog
    {
        public HalloweenAdvertDlg() : base(CityScreen.HalloweenAdvert, true) { }
    }

    public class ChristmasAdvertDlg : CitySimpleDialog
    {
        public ChristmasAdvertDlg() : base(CityScreen.ChristmasAdvert, true) { }
    }

    /// <summary>The new-version notice: its button opens the store page and it never leaves the screen.</summary>
    public class NewVersionPopUpDlg : CitySimpleDialog
    {
        public NewVersionPopUpDlg() : base(CityScreen.NewVersionPopUp, false) { }
    }

    public class DailyRewardDlg : CitySimpleDialog
    {
        public DailyRewardDlg() : base(CityScreen.DailyReward, false) { }

        public void Show(GUIBase_Button.TouchDelegate? close, bool arenaUnlocked) => Show(close, () =>
        {
            Show(Widget("Reward1"), true);
            Show(Widget("Reward3"), true);
            // The gold comes from the player's current data and reads "+0" when no game instance
            // exists.
            var gold = Core.Game.Instance?.PlayerPersistentInfo.numGoldForGoldMission ?? 0;
            Label("Reward1_Count")?.SetNewText("+" + gold.ToString(CultureInfo.InvariantCulture));
            Label("Reward3_Count")?.SetNewText("+" + DAILY_REWARD_CHIPS.ToString(CultureInfo.InvariantCulture));
            CityManager.Instance?.PlaySound(CityManager.Sounds.GUI_Reward, false);
        });
    }

    /// <summary>Offers to double the mission's money; shows the money the result dialog counted, never a recomputed one.</summary>
    public class DoubleRewardDlg : CityDialog
    {
        public DoubleRewardDlg() : base(CityScreen.DoubleRewardPopUp) { }

        public GUIBase_Layout? m_DoubleReward => m_Dialog;

        public void Show(GUIBase_Button.TouchDelegate? close, GUIBase_Button.TouchDelegate? accept, CitySiteIcon? activeIcon)
        {
            base.Show(close);
            Bind("ButtonCloseDoubleReward", close);
            Bind("ButtonAcceptDoubleReward", accept);
            // Without an icon or a mission record the two reward labels keep their old text, while
            // the buttons are bound and the dialog still appears.
            var record = activeIcon is null ? null : activeIcon.missionInfo;
            if (record is not null)
            {
                // Setting the result again would draw the random bonus again and show (and book) another total.
                var result = Core.Game.Instance?.MissionResultData;
                // The stored result is filled in only when the record has none, which keeps a
                // total that was already counted stable. It has to come before the labels, which
                // read totalMoney from the same record.
                if (record.missionResult is null && result is not null) record.missionResult = result;
                Label("PreviousReward")?.SetNewText(record.totalMoney.ToString(CultureInfo.InvariantCulture));
                // Shows what accepting would lead to, for example 300 for a mission that earned
                // 150. This only displays the figure; the money itself is left to the accept
                // handler.
                Label("NewReward")?.SetNewText((2 * record.totalMoney).ToString(CultureInfo.InvariantCulture));
            }
            ShowPattern();
        }

        public override void Hide()
        {
            base.Hide();
            Bind("ButtonCloseDoubleReward", null);
            Bind("ButtonAcceptDoubleReward", null);
            HidePattern();
        }
    }

    /// <summary>A one-time discount on a weapon.</summary>
    public class OneTimeSaleOfferDlg : CityDialog
    {
        /// <summary>
        /// Held from Show until Hide. The purchase code treats null as "no offer open" and does
        /// nothing.
        /// </summary>
        private OneTimeSaleOfferManager? m_Manager;

        public OneTimeSaleOfferDlg() : base(CityScreen.OneTimeSaleOffer) { }

        public void Show(GUIBase_Button.TouchDelegate? close, OneTimeSaleOfferManager manager)
        {
            base.Show(close);
            Bind("ButtonClose", close);
            // Must be set before CheckMoney runs, because that method returns early without a
            // manager and the buy button would then stay unbound by this call.
            m_Manager = manager;
            var bridge = ShopDataBridge.Instance;
            var item = manager.ActualOneTimeSaleOffer();
            var discount = manager.ActualOfferDiscount();
            var price = manager.ActualOfferOrigPrice();
            // Stays false when the shop bridge or the item is missing, so the dialog then shows
            // the money sprite and not the gold one.
            var isGold = false;
            if (bridge is not null && item is not null)
            {
                var info = bridge.GetItemInfo(item);
                Label("WeaponName")?.SetNewText(info.NameTextId);
                if (info.SpriteWidget is { } picture) Widget("WeaponPicture")?.CopyMaterialSettings(picture);
                isGold = info.GoldCurrency;
            }
            Label("SaleOffLabel")?.SetNewText(Text(TEXT_SALE_OFF).Replace("%d", SaleOff(discount).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
            CheckMoney();
            // Cost_Label carries the price to pay and Cost_Label2 the price before the discount.
            Label("Cost_Label")?.SetNewText(DiscountedCost(price, discount).ToString(CultureInfo.InvariantCulture));
            Label("Cost_Label2")?.SetNewText(price.ToString(CultureInfo.InvariantCulture));
            Show(Widget("Gold_Sprite"), isGold, false);
            Show(Widget("Money_Sprite"), !isGold, false);
            ShowPattern();
        }

        /// <summary>
        /// Turns a fraction into a whole percentage, so 0.25 gives 25. Halves go to the even
        /// neighbour: 0.125 is 12.5 percent and shows as 12.
        /// </summary>
        public static int SaleOff(float discount) => (int)MathF.Round(discount * 100f, MidpointRounding.ToEven);

        /// <summary>
        /// The discount is a fraction of the price, and the result is rounded to a whole coin with
        /// halves going to the even number. At 0.25 off, a price of 30 gives 22.5 and so 22, while
        /// a price of 10 gives 7.5 and so 8.
        /// </summary>
        public static int DiscountedCost(int price, float discount) => (int)MathF.Round(price - discount * price, MidpointRounding.ToEven);

        /// <summary>
        /// Binds the purchase handler only if the player can pay the discounted price, which is why
        /// the full price is not what gets tested here.
        /// </summary>
        private void CheckMoney()
        {
            var bridge = ShopDataBridge.Instance;
            var item = m_Manager?.ActualOneTimeSaleOffer();
            if (m_Manager is null || bridge is null || item is null) return;
            if (bridge.HaveEnoughMoney(item, m_Manager.ActualOfferDiscount())) Bind("Buy_Button", BuyButton);
        }

        /// <summary>
        /// Looks the offer up again at the click and does not reuse values from Show; a missing
        /// manager, bridge or item ends it without a purchase.
        /// </summary>
        private void BuyButton()
        {
            var bridge = ShopDataBridge.Instance;
            var item = m_Manager?.ActualOneTimeSaleOffer();
            if (m_Manager is null || bridge is null || item is null) return;
            // The purchase is synchronised before the equip menu tries to equip the item, and the
            // close delegate comes last because closing may lead to Hide, which drops m_Manager.
            bridge.SynchroniseBoughtItem(item, m_Manager.ActualOfferDiscount());
            GuiEquipMenu.Instance?.TryEquipBoughtItem(item);
            GetCloseDelegate()?.Invoke();
        }

        public override void Hide()
        {
            base.Hide();
            Bind("ButtonClose", null);
            // From here on a late click on the buy button finds no manager and buys nothing while
            // the layout is still disappearing.
            m_Manager = null;
            HidePattern();
        }
    }

    /// <summary>A rank-up: the new rank and the gold it brings, with a hint when the shop has new goods.</summary>
    public class PromotionDlg : CityDialog
    {
        public PromotionDlg() : base(CityScreen.Promoted) { }

        public void Show(GUIBase_Button.TouchDelegate? close, bool newGoodsInShop)
        {
            // The base receives null and the caller's handler is bound to ButtonClose directly, so
            // the inherited close delegate is not the one to rely on in this dialog.
            base.Show(null);
            Bind("ButtonClose", close);
            var rank = Core.Game.Instance?.PlayerPersistentInfo.rank ?? 0;
            Label("Message")?.SetNewText(Message(rank));
            // The shop hint is set on every opening, in both directions, because the reused layout
            // would otherwise keep the state of the last promotion.
            Show(WidgetOf(Label("Shop")), newGoodsInShop);
            CityManager.Instance?.PlaySound(CityManager.Sounds.GUI_Promoted, false);
            // The appearing animation is given the layout's original position, and Hide passes the
            // same one to the reverse animation. Without a layout there is nothing to animate.
            if (m_Dialog is not null) Run(CityGUIResources.ShowDialog(m_Dialog, m_OrigPos));
            FlushVisibility();
        }

        /// <summary>
        /// Joins the promotion text, the rank and the gold text. Being static and free of widgets,
        /// it can be called without an open dialog.
        /// </summary>
        public static string Message(int rank)
        {
            var gold = Text(TEXT_PROMOTED_GOLD);
            try
            {
                // If formatting throws, the assignment does not happen and gold keeps the raw
                // text, so a bad translation costs the number and not the whole dialog.
                gold = string.Format(CultureInfo.InvariantCulture, gold, CityManager.PLAYER_RANKUP_GOLD_REWARD);
            }
            catch (FormatException)
            {
            }
            return Text(TEXT_PROMOTED) + " " + rank.ToString(CultureInfo.InvariantCulture) + "  " + gold;
        }

        public override void Hide()
        {
            base.Hide();
            // Unbinding first keeps a second click from running the close handler again while the
            // layout animates away.
            Bind("ButtonClose", null);
            if (m_Dialog is not null) Run(CityGUIResources.HideDialog(m_Dialog, m_OrigPos));
        }
    }

    /// <summary>What a special bonus granted; with nothing granted it still offers its close button so the city goes on.</summary>
    public class SpecialRewardDlg : CityDialog
    {
        public SpecialRewardDlg() : base(CityScreen.SpecialReward) { }

        public void Show(GUIBase_Button.TouchDelegate? close, SpecialRewardInfo? reward)
        {
            base.Show(null);
            Bind("ButtonClose", close);
            // A null reward writes empty strings, which clears the amount and name left by an
            // earlier reward.
            Label("Reward_Count")?.SetNewText(reward?.Amount ?? "");
            Label("Reward_Label")?.SetNewText(reward?.Name ?? "");
            if (reward?.Picture is { } picture) Widget("Reward1")?.CopyMaterialSettings(picture);
            CityManager.Instance?.PlaySound(CityManager.Sounds.GUI_Reward, false);
            // Started after the labels and picture are set, so the layout appears with its new
            // content.
            if (m_Dialog is not null) Run(CityGUIResources.ShowDialog(m_Dialog, m_OrigPos));
        }

        public override void Hide()
        {
            base.Hide();
            Bind("ButtonClose", null);
            if (m_Dialog is not null) Run(CityGUIResources.HideDialog(m_Dialog, m_OrigPos));
        }
    }
}
