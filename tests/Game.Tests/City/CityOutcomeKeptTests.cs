using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.City;

/// <summary>
/// A mission's outcome outlives a program closed while its result is on show: the next start shows it counted alike
/// and books it once; the double reward pays only the result it was offered over. The missions are the city's made-up
/// runs where only the booking and saving are under test; the double reward's offer follows a level played and won.
/// </summary>
public class CityOutcomeKeptTests : GameCoreTest
{
    private static CityManager City => CityManager.Instance!;

    private static PlayerPersistantInfo Ppi => Game.Core.Game.Instance!.PlayerPersistentInfo;

    private static ScriptedInput Script => ScriptedInput.Current;

    private void BootToCity()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 3000));
        Step();
    }

    private void Click(GUIBase_Layout layout, string name)
    {
        var p = GuiBaseUtils.GetButton(layout, name)!.transform.position;
        Script.SetMousePosition(p.X, Screen.height - p.Y).TapMouseButton(0);
        Frames(2);
    }

    /// <summary>
    /// Closes the chapter's story with Escape and waits for the first mission's start dialog, with the city's made-up
    /// runs on: they follow a fixed pattern from here, and the first is won.
    /// </summary>
    private GUIBase_Layout ToFirstMadeUpMission()
    {
        Script.TapKey(KeyCode.Escape);
        Frames(2);
        Game.Core.Game.Instance!.SimulateFPSMissions = true;
        CityManager.tmpCounter = 0;
        var start = City.guiDialogs!.m_MissionStart.layout!;
        Assert.True(StepUntil(() => start.IsVisible(), 60), "the first mission's start dialog did not open");
        return start;
    }

    private string CountedTotal(CityMissionInfo record)
    {
        var layout = City.guiDialogs!.m_MissionResult.layout!;
        var total = GuiBaseUtils.PrepareLabel(layout, "ProfitTotalMoney")!;
        Assert.True(StepUntil(() => total.GetText() == record.totalMoney + "$", 600), "the result was not counted to its total: " + total.GetText() + " of " + record.totalMoney);
        return total.GetText();
    }

    [Fact]
    public void Booking_and_saving_a_result_left_open_at_a_restart_is_shown_again_alike_and_booked_once()
    {
        BootToCity();
        Assert.Equal(1, Ppi.storyId);
        // the chapter's story first; Escape closes it and the first mission is offered
        var start = ToFirstMadeUpMission();
        var (money, xp, played) = (Ppi.money, Ppi.experience, Ppi.PlayerData.Params.MissionCount);
        Click(start, "ButtonAccept");
        Assert.True(City.guiDialogs!.m_MissionResult.layout!.IsVisible(), "the result did not show");
        // the record the dialog counts and books: the map's active site may move on while the result shows
        var record = City.guiDialogs.m_MissionResult.missionInfo!;
        var (total, totalXp, bonus) = (record.totalMoney, record.totalExperience, record.bonusMoney);
        var shown = CountedTotal(record);

        // the program closes with the result on show: nothing of it is booked yet
        RebootWithScreen(1280, 720);
        BootToCity();
        Assert.Equal((money, xp, played), (Ppi.money, Ppi.experience, Ppi.PlayerData.Params.MissionCount));
        var again = City.guiDialogs!.m_MissionResult.layout!;
        Assert.True(again.IsVisible(), "the kept result was not shown");
        var kept = City.guiDialogs.m_MissionResult.missionInfo!;
        Assert.Equal((total, totalXp, bonus), (kept.totalMoney, kept.totalExperience, kept.bonusMoney));
        Assert.Equal(shown, CountedTotal(kept));
        Click(again, "ButtonClose");
        foreach (var dialog in new CityDialog[] { City.guiDialogs.m_SpecialReward, City.guiDialogs.m_Promotion })
        {
            Step();
            if (dialog.layout!.IsVisible()) Click(dialog.layout, "ButtonClose");
        }
        Assert.Equal(money + total, Ppi.money);
        Assert.Equal(played + 1, Ppi.PlayerData.Params.MissionCount);
        Assert.Equal(MissionResult.Type.NONE, Game.Core.Game.Instance!.MissionResultData.Result);
        var booked = (Ppi.money, Ppi.PlayerData.Params.MissionCount, Ppi.chapterProgress);

        // and the start after that neither shows nor books it
        RebootWithScreen(1280, 720);
        BootToCity();
        Frames(30);
        Assert.False(City.guiDialogs!.m_MissionResult.layout!.IsVisible());
        Assert.Equal(booked, (Ppi.money, Ppi.PlayerData.Params.MissionCount, Ppi.chapterProgress));
        Assert.Equal(MissionResult.Type.NONE, Game.Core.Game.Instance!.MissionResultData.Result);
    }

    [Theory]
    // gold beside the offer's discounted price: exactly enough buys it, one short leaves Buy without effect
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_sale_offer_after_an_introduction_stays_on_show_and_Buy_buys_it_with_exactly_enough_gold(int over, bool buys)
    {
        // a player with four missions behind them, of a rank that some gold weapon's offer can reach, as stored
        BootToCity();
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 4;
        Ppi.PlayerData.Params.Experience = PlayerPersistantInfo.GetPlayerMinExperienceForRank(15);
        Assert.True(Ppi.Save());
        RebootWithScreen(1280, 720);
        BootToCity();
        Assert.Equal(4, Ppi.totalMissionsPlayed);
        Assert.False(City.m_ArenaIntroduced);
        var start = ToFirstMadeUpMission();
        Click(start, "ButtonAccept");
        var result = City.guiDialogs!.m_MissionResult.layout!;
        Assert.True(result.IsVisible());
        // counted out, then closed
        Frames(150);
        Click(result, "ButtonClose");
        foreach (var dialog in new CityDialog[] { City.guiDialogs.m_SpecialReward, City.guiDialogs.m_Promotion })
        {
            Step();
            if (dialog.layout!.IsVisible()) Click(dialog.layout, "ButtonClose");
        }
        // a player of that rank is asked to rate the game after the mission: the prompt takes the clicks until answered
        Assert.True(StepUntil(() => Rotmarch.Game.Plugins.RateMe.IsShown, 30), "no rate-me prompt after the mission");
        var later = Rotmarch.Plugins.RateMeDialog.ButtonRect(1, Screen.width, Screen.height);
        GuiInput.FromEngineInput = true;
        Script.SetMousePosition(later.center.X, Screen.height - later.center.Y).SetMouseButton(0, true);
        Step();
        Script.SetMouseButton(0, false);
        Frames(3);
        Assert.False(Rotmarch.Game.Plugins.RateMe.IsShown, "the prompt's later did not answer it");
        // the fifth mission brings the arena's introduction, and with it an offer is due
        var info = City.guiDialogs.m_SiteInfo.layout!;
        Assert.True(StepUntil(() => info.IsVisible(), 30), "the arena was not introduced");
        var offers = City.oneTimeSaleOfferManager;
        // the offer the introduction's close will show (chosen on first asking)
        Assert.True(offers.OneTimeSaleOfferAvailable(), "no offer is due");
        var offer = offers.ActualOneTimeSaleOffer();
        Assert.NotNull(offer);
        var weapon = (Player.E_WeaponID)offer!.Id;
        var price = offers.ActualOfferPrice();
        Ppi.PlayerData.Params.Gold = price + over;
        Click(info, "ButtonClose");

        var sale = City.guiDialogs.m_OneTimeSaleOffer.layout!;
        Assert.True(sale.IsVisible(), "the offer did not show");
        Frames(10);
        Assert.True(sale.IsVisible(), "the offer left by itself");
        Assert.Same(offer, offers.ActualOneTimeSaleOffer());
        Click(sale, "Buy_Button");
        Assert.Equal(buys, Ppi.InventoryList.ContainsWeapon(weapon));
        Assert.Equal(buys ? 0 : price + over, Ppi.gold);
        if (buys)
        {
            Assert.True(StepUntil(() => !sale.IsVisible(), 60), "the offer stayed after its purchase");
            // the purchase is saved: the next run owns it
            RebootWithScreen(1280, 720);
            BootToCity();
            Assert.True(Ppi.InventoryList.ContainsWeapon(weapon));
        }
    }

    /// <summary>
    /// The story's first mission played and won in the school yard by the machine player, with the mouse and keys, up
    /// to its result on the city map; the ad networks load their videos meanwhile, as they do on a player's device.
    /// </summary>
    private GUIBase_Layout WinTheFirstMissionToItsResult()
    {
        BootToCity();
        Script.TapKey(KeyCode.Escape);
        Frames(2);
        var start = City.guiDialogs!.m_MissionStart.layout!;
        Assert.True(StepUntil(() => start.IsVisible(), 60), "the first mission's start dialog did not open");
        Click(start, "ButtonAccept");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500), "the mission did not load");
        UntilPlaying();
        Run.FrameTime = 1.0 / 20.0;
        var player = new Rotmarch.Game.Player.ScriptedPlayer(Step) { KeepAway = 5f };
        player.PlayObjective(20 * 300);
        Assert.Equal(MissionResult.Type.SUCCESS, Game.Core.Game.Instance!.MissionResultData.Result);
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 1500));
        Run.FrameTime = 1.0 / 60.0;
        var result = City.guiDialogs!.m_MissionResult.layout!;
        Assert.True(StepUntil(() => result.IsVisible(), 60), "the result did not show");
        return result;
    }

    [Fact]
    public void An_adverts_placeholder_over_the_result_takes_every_click_and_what_lies_under_it_none()
    {
        var result = WinTheFirstMissionToItsResult();
        var offer = City.guiDialogs!.m_DoubleRewardDlg.layout!;
        var stand = Rotmarch.Game.Plugins.StandIn.StandInAdScreen.Instance;
        Assert.True(StepUntil(() => offer.IsVisible(), (int)((CityManager.DOUBLE_REWARD_DELAY + 1f) * 60f)), "the offer did not open over the result");
        Click(offer, "ButtonAcceptDoubleReward");
        Assert.True(StepUntil(() => stand.IsShowing, 120), "the video did not start");
        // the result's close lies under the placeholder: a click there is the placeholder's, not the result's
        GuiInput.FromEngineInput = true;
        Click(result, "ButtonClose");
        Frames(5);
        Assert.True(stand.IsShowing);
        Assert.True(result.IsVisible(), "a click on the placeholder closed the result under it");
        // played out, its close in the top right corner (where the status bar's options button lies under it)
        Assert.True(StepUntil(() => stand.Current is { HasPlayed: true }, (int)((Rotmarch.Game.Plugins.StandIn.StandInAdOptions.VideoSeconds + 1f) * 60f)));
        Script.SetMousePosition(Screen.width - 80f, Screen.height - 42f).SetMouseButton(0, true);
        Step();
        Script.SetMouseButton(0, false);
        Frames(10);
        Assert.False(stand.IsShowing, "the placeholder's close did not close it");
        Assert.True(result.IsVisible(), "the placeholder's close also reached the result");
        Assert.False(GuiBaseUtils.GetLayout(GuiOptionsMenu.s_LayoutOptButtonsName, ZKGuiManager.Instance!.GetPivot(GuiOptionsMenu.s_PivotOptName))!.IsVisible(),
            "the placeholder's close also opened the options under it");
    }

    /// <summary>Clicks the close of what the city shows after a booking until the chapter's next mission is offered.</summary>
    private GUIBase_Layout CloseDialogsUntilMissionStart()
    {
        var start = City.guiDialogs!.m_MissionStart.layout!;
        for (var i = 0; i < 8 && !start.IsVisible(); i++)
        {
            Assert.True(StepUntil(() => start.IsVisible() || City.ScreenTracker.TopScreen is CityDialog { layout: not null }, 300), "the city shows nothing to click");
            if (start.IsVisible()) break;
            var top = ((CityDialog)City.ScreenTracker.TopScreen!).layout!;
            Assert.True(top.GetWidget("ButtonClose") is { } close && close.IsVisible(), top.name + " has no close to click");
            Click(top, "ButtonClose");
            Frames(10);
        }
        Assert.True(StepUntil(() => start.IsVisible(), 120), "the next mission was not offered");
        return start;
    }

    [Fact]
    public void The_first_result_shows_the_weapon_used_as_favourite_and_the_second_briefing_labels_its_bonus_and_hides_an_empty_weapon_frame()
    {
        ClearLog();
        var result = WinTheFirstMissionToItsResult();
        Frames(10);
        // the machine player fired but used no gadget: no gadget's settings are looked up, its sprite is hidden
        Assert.Equal(0, LogCount("Can't find settings"));
        Assert.False(result.GetWidget("BestGadgetSprite")!.IsVisible());
        // the weapon it fired shows as favourite, in the picture the shop shows for it, under its title
        var weapon = Game.Core.Game.Instance!.MissionResultData.GetFavouriteWeapon();
        Assert.NotEqual(Rotmarch.Game.Player.E_WeaponID.None, weapon);
        var picture = Rotmarch.Game.Core.WeaponSettingsManager.Instance.Get(weapon)?.ShopWidget;
        Assert.NotNull(picture);
        var favourite = result.GetWidget("BestWeaponSprite")!;
        Assert.True(favourite.IsVisible());
        Assert.True(result.GetWidget("BestTitle")!.IsVisible());
        Assert.Equal(picture!.m_InTexPos, favourite.m_InTexPos);
        Click(result, "ButtonClose");

        // the chapter's second mission carries a special reward: its marker says so; no weapon is recommended for
        // show in the first chapter, so the name line says any will do and no empty picture frames nothing
        var start = CloseDialogsUntilMissionStart();
        Assert.Equal("Day 2: Fuel run", GuiBaseUtils.PrepareLabel(start, "Caption")!.GetText());
        Assert.True(start.GetWidget("Bonus")!.IsVisible());
        Assert.True(start.GetWidget("BonusCaption")!.IsVisible());
        Assert.Equal(TextDatabase.instance[CityGUIDialogs.MissionStartDlg.TEXT_NO_WEAPON], GuiBaseUtils.PrepareLabel(start, "WeaponName")!.GetText());
        Assert.False(start.GetWidget("WeaponPreview")!.IsVisible());
    }

    [Theory]
    // closed before the offer's moment: no offer; or the offer taken, and its video skipped before its end (the
    // result under it takes no click while the video is up)
    [InlineData(false)]
    [InlineData(true)]
    public void The_double_reward_is_offered_only_over_the_open_result_and_a_video_skipped_before_its_end_doubles_nothing(bool accept)
    {
        var result = WinTheFirstMissionToItsResult();
        var ads = Game.Core.Game.Ads!;
        // the videos loaded while the mission was played: the offer has one to show
        Assert.True(ads.CanShowRewardVideo(Rotmarch.Game.Ads.Advertisement.PLACEMENT_REWARD_VIDEO_DOUBLE_REWARD), "no video is ready over the result");
        var record = City.guiDialogs!.m_MissionResult.missionInfo!;
        var offer = City.guiDialogs.m_DoubleRewardDlg.layout!;
        var stand = Rotmarch.Game.Plugins.StandIn.StandInAdScreen.Instance;
        var money = Ppi.money;
        if (accept)
        {
            Assert.True(StepUntil(() => offer.IsVisible(), (int)((CityManager.DOUBLE_REWARD_DELAY + 1f) * 60f)), "the offer did not open over the result");
            Click(offer, "ButtonAcceptDoubleReward");
            Assert.True(StepUntil(() => stand.IsShowing, 120), "the video did not start");
            Frames(30);
            Assert.True(stand.Current is { HasPlayed: false });
            // the placeholder's own skip, in its top right corner: pressed, then released over it (the headless run
            // hands the mouse to the immediate-mode GUI as the window does)
            GuiInput.FromEngineInput = true;
            Script.SetMousePosition(Screen.width - 80f, Screen.height - 42f).SetMouseButton(0, true);
            Step();
            Script.SetMouseButton(0, false);
            Frames(3);
            Assert.False(stand.IsShowing, "the video's skip did not close it");
        }
        else
        {
            // the dialog zooms in for a moment; the player closes it well before the offer's two seconds
            Frames(20);
        }
        Click(result, "ButtonClose");
        Assert.Equal(money + record.totalMoney, Ppi.money);
        // the offer's moment and the video's time pass with the result closed
        for (var f = 0; f < (int)((Rotmarch.Game.Plugins.StandIn.StandInAdOptions.VideoSeconds + 1f) * 60f); f++)
        {
            Assert.False(offer.IsVisible(), "the double reward opened after the result was closed");
            Step();
        }
        Assert.DoesNotContain(Log, l => l.Contains("CLIENT REWARD: Reward for placement", StringComparison.Ordinal));
        Assert.Equal(money + record.totalMoney, Ppi.money);

        // the chapter's next mission, a made-up run as only its booking is under test, is booked single
        var start = CloseDialogsUntilMissionStart();
        Game.Core.Game.Instance!.SimulateFPSMissions = true;
        CityManager.tmpCounter = 0;
        Click(start, "ButtonAccept");
        Assert.True(City.guiDialogs.m_MissionResult.layout!.IsVisible(), "the next result did not show");
        var next = City.guiDialogs.m_MissionResult.missionInfo!;
        CountedTotal(next);
        var before = Ppi.money;
        Click(City.guiDialogs.m_MissionResult.layout!, "ButtonClose");
        Assert.Equal(before + next.totalMoney, Ppi.money);
    }

    [Fact]
    public void The_city_menu_finds_its_bank_and_free_gold_layouts_beside_the_city_dialogs()
    {
        BootToCity();
        Assert.True(StepUntil(() => Rotmarch.Game.Menus.GuiMainMenu.Instance is not null, 300));
        Frames(30);
        Assert.DoesNotContain(Log, l => l.Contains("not properly initialized", StringComparison.Ordinal));
        var pivot = ZKGuiManager.Instance!.GetPivot(Rotmarch.Game.Shop.GuiShopFreeGold.PIVOT)!;
        Assert.NotNull(pivot.GetLayout("FreeGold"));
        Assert.NotNull(pivot.GetLayout("Bank"));
    }
}
