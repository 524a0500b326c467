/*
 * Tests the extras a city offers the player: the chopper mission, the daily reward, a seasonal
 * advert, the double reward and the one-time sale offers. City tests use either a small hand-built
 * city or the shipped scene, and step frames through Host so that coroutines and dialogs advance
 * in game time. Most offer tests need only a OneTimeSaleOfferManager: OneTimeSaleOfferAvailable
 * picks the offer, the Actual methods describe it, and consuming it records the weapon and
 * schedules the next. Rank, missions played, deaths and the received bonus come from the shared
 * player data, so they are set before the code that reads them.
 */
using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;
using Xunit;
using Bound = Rotmarch.Game.City.MissionFlowData.StoryBound;

namespace Rotmarch.Game.Tests.City;

public class CityRewardsTests : CityTest
{
    /// <summary>
    /// Registers one mission row bound to the chopper and one bound to the daily reward, so each of
    /// these has a single candidate. A test can pass its own city object to control which slots
    /// exist.
    /// </summary>
    private CityManager City(GameObject? cityObject = null)
    {
        UseTables();
        Level("a");
        Row(1, 0, E_MissionType.CarryResources, Bound.ChopperMission, levels: "a");
        Row(2, 0, E_MissionType.KillZombies, Bound.DailyReward, levels: "a");
        var go = cityObject ?? StandardCity();
        go.AddComponent<Casino>();
        var city = go.AddComponent<CityManager>();
        city.InitManagers();
        return city;
    }

    private void Played(int missions) => Ppi.PlayerData.Params.m_TotalMissionsPlayed = missions;

    /// <summary>
    /// Adds up the frame times, so it covers at least s seconds of game time and can run over by
    /// part of a frame. Checks near a deadline therefore leave half a second on either side.
    /// </summary>
    private void Seconds(float s)
    {
        for (var t = 0f; t < s; t += Time.deltaTime) Host.Frame();
    }

    [Fact]
    public void The_chopper_brings_its_mission_after_seventeen_seconds_and_leaves_five_seconds_later()
    {
        var city = City();
        Played(9);
        // With 9 missions played, the drop scheduled for 8 is already due.
        Assert.Equal(8, city.m_ScheduledChopperDrop);
        city.SpawnChopperMission();
        Assert.NotNull(city.m_ActiveHelicopter);
        Assert.Equal(30, city.m_ActiveHelicopterSlot!.m_UID);
        Assert.Equal(CityManager.TEXT_CHOPPER_INCOMING, CityGUIResources.notificationText);

        Seconds(16.5f);
        Assert.Empty(city.siteManager!.SpawnedIcons);
        // This brings the total to about 17.5 seconds, just past the moment of the drop.
        Seconds(1f);
        Assert.Equal(30, city.siteManager.SpawnedIcons.Single().siteInfo!.slot!.m_UID);
        // The next drop is set 8 missions after the number played now, not after the old schedule:
        // 9 + 8 = 17. In the test below, 8 played gives 16.
        Assert.Equal(17, city.m_ScheduledChopperDrop);
        Assert.Null(city.m_ActiveHelicopterSlot);
        Assert.Equal(0, CityGUIResources.notificationText);
        // The mission has been placed and the slot released, but the helicopter is still flying.
        // It goes about 22 seconds after the start, within the five seconds that follow.
        Assert.True(city.m_ActiveHelicopter);

        Seconds(5f);
        Assert.False(city.m_ActiveHelicopter);
    }

    [Fact]
    public void A_mission_accepted_mid_flight_gets_the_drop_at_once_and_without_a_free_slot_nothing_comes()
    {
        var city = City();
        Played(8);
        city.SpawnChopperMission();
        Seconds(3f);
        // The helicopter is kept in a local, so that the check below asks the object itself
        // whether it still exists and not the manager's field.
        var helicopter = city.m_ActiveHelicopter;
        // Stopping the flight does not cancel the delivery: the mission is placed and the next
        // drop scheduled at once, 3 seconds in instead of 17.
        city.StopHelicopterCoroutine();
        Frames(1);
        Assert.Single(city.siteManager!.SpawnedIcons);
        Assert.Equal(16, city.m_ScheduledChopperDrop);
        Assert.False(helicopter);
        // Runs well past the time of the normal drop, to show that the stopped flight does not
        // deliver a second mission.
        Seconds(20f);
        Assert.Single(city.siteManager.SpawnedIcons);

        // This city has only a normal slot and none for the chopper. The schedule stays at 8, so
        // the failed attempt does not use up the drop.
        var noSlot = City(CityWithSlots((1, CitySiteSlot.Type.Normal, "", 1)));
        noSlot.SpawnChopperMission();
        Assert.Null(noSlot.m_ActiveHelicopter);
        Assert.Equal(8, noSlot.m_ScheduledChopperDrop);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.Frame();
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_daily_reward_waits_for_three_missions(int played, bool expected)
    {
        var city = City();
        Played(played);
        Assert.Equal(expected, city.CanShowDailyReward());
        // Once the bonus is marked as received the reward is refused, even with enough missions
        // played.
        Ppi.SetBonusReceived();
        Assert.False(city.CanShowDailyReward());
    }

    [Fact]
    public void Closing_the_daily_reward_pays_chips_the_casino_bonus_and_arena_runs_then_opens_the_casino()
    {
        // the shipped city of a fifth-chapter player who has not had today's reward: it opens on the reward
        Ppi.PlayerData.Params.m_StoryId = 5;
        Played(12);
        var city = ShippedCityScene();
        // Waits for the city to open the dialog by itself. The limit of 120 frames turns a dialog
        // that does not come into a failed check instead of an endless loop.
        for (var i = 0; i < 120 && city.ScreenTracker.TopScreen is not CityGUIDialogs.DailyRewardDlg; i++) Host.Frame();
        Assert.IsType<CityGUIDialogs.DailyRewardDlg>(city.ScreenTracker.TopScreen);
        Assert.True(city.inputDisabled);
        var chips = Ppi.numTickets;
        Host.Run(20);
        // each prize says what it is under its amount
        var reward = city.guiDialogs!.m_DailyReward.layout!;
        foreach (var (count, caption, amount) in new[] { ("Reward1_Count", "Reward1_Caption", "+" + Ppi.numGoldForGoldMission), ("Reward3_Count", "Reward3_Caption", "+2") })
        {
            Assert.Equal(amount, GuiBaseUtils.PrepareLabel(reward, count)!.GetText());
            Assert.True(reward.GetWidget(caption)!.IsVisible(), caption + " is not shown");
            Assert.NotEqual("", GuiBaseUtils.PrepareLabel(reward, caption)!.GetText());
        }
        // The click is given Host.Frame so that it can step the game while the button is worked;
        // the rewards are checked only afterwards.
        ScreenClicks.Click(GuiBaseUtils.GetButton(reward, "ButtonClose")!, Host.Frame);

        Assert.Equal(chips + CityManager.DAILY_CASINO_CHIP_BONUS, Ppi.numTickets);
        Assert.True(Casino.dailyBonusActive);
        Assert.False(Ppi.IsBonusAvailable());
        Assert.All(city.siteManager!.iconArena!.arenaInfo!.arenas, a => Assert.Equal(100000, a.availableGames));
        Assert.Contains(city.siteManager.SpawnedIcons, i => i.missionInfo?.story == Bound.DailyReward);
        Assert.True(Casino.isVisible);
        Assert.IsNotType<CityGUIDialogs.DailyRewardDlg>(city.ScreenTracker.TopScreen);
    }

    /// <summary>The shipped city scene, loaded and run until its GUI is up.</summary>
    private CityManager ShippedCityScene()
    {
        Rotmarch.Game.Plugins.StandIn.StandInAdOptions.Fill = false;
        GuiDevice.Current = GuiDevice.EngineDevice;
        SceneManager.LoadScene("City");
        for (var i = 0; i < 300 && CityManager.Instance is not { guiInitialized: true }; i++) Host.Frame();
        return CityManager.Instance!;
    }

    [Fact]
    public void A_seasonal_advert_is_shown_once_per_document()
    {
        // the shipped city of a fifth-chapter player who has had today's reward, on Halloween: it opens the advert itself
        Ppi.PlayerData.Params.m_StoryId = 5;
        Played(12);
        // With the daily reward already taken, its dialog does not come up in place of the advert.
        Ppi.SetBonusReceived();
        TheGame.SetSeasonFlags(new DateTime(2026, 10, 31));
        var city = ShippedCityScene();
        for (var i = 0; i < 120 && city.ScreenTracker.TopScreen is not CityGUIDialogs.HalloweenAdvertDlg; i++) Host.Frame();
        Assert.IsType<CityGUIDialogs.HalloweenAdvertDlg>(city.ScreenTracker.TopScreen);
        Assert.True(city.inputDisabled);
        Host.Run(20);
        ScreenClicks.Click(GuiBaseUtils.GetButton(city.guiDialogs!.m_HalloweenAdvert.layout!, "ButtonClose")!, Host.Frame);
        Assert.True(city.m_HalloweenAdvertShown);
        // The test does not call Save itself: showing and closing the advert is enough to get the
        // mark into the store.
        Assert.Equal(1, GameSaveLoadUtl.OpenReadGameData().GetInt("HALLOWEEN_ADVERT", 0));
        Assert.False(city.inputDisabled);
        // and it does not come again
        Host.Run(60);
        Assert.Null(city.ScreenTracker.TopScreen);
    }

    [Fact]
    public void Without_a_video_to_show_no_double_reward_is_offered()
    {
        // the shipped city of a fifth-chapter player who has had today's reward, on a day outside the seasons
        Ppi.PlayerData.Params.m_StoryId = 5;
        Played(12);
        Ppi.SetBonusReceived();
        TheGame.SetSeasonFlags(new DateTime(2026, 7, 1));
        var city = ShippedCityScene();
        Host.Run(30);
        Assert.Null(city.ScreenTracker.TopScreen);
        // The coroutine is stepped by hand instead of being started, so its end can be seen. It
        // may yield at most four times; one more fails the test.
        var routine = city.ShowDoubleRewardCoroutine();
        // through its wait to its end: nothing opens
        for (var steps = 0; routine.MoveNext(); steps++) Assert.True(steps < 4);
        Assert.Null(city.ScreenTracker.TopScreen);
        // the offer shown all the same is closed with its button, and doubles nothing
        city.ShowDoubleReward();
        var offer = city.guiDialogs!.m_DoubleRewardDlg;
        Assert.Same(offer, city.ScreenTracker.TopScreen);
        Host.Run(20);
        ScreenClicks.Click(GuiBaseUtils.GetButton(offer.layout!, "ButtonCloseDoubleReward")!, Host.Frame);
        Assert.Null(city.ScreenTracker.TopScreen);
        Assert.False(Ppi.lastMissionRewardDoubled);
    }
}

public class OneTimeSaleOfferTests : CityTest
{
    /// <summary>
    /// Gives exactly the experience at which the rank begins. Five missions is the smallest number
    /// that allows an offer, so by default only rank and schedule matter.
    /// </summary>
    private void Player(int rank, int played = 5)
    {
        Ppi.PlayerData.Params.Experience = PlayerPersistantInfo.GetPlayerMinExperienceForRank(rank);
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = played;
    }

    /// <summary>
    /// The qualifying weapon belongs to rank 6. At rank 8 it lies the required two ranks below the
    /// player, at rank 7 only one, so there is no offer.
    /// </summary>
    [Theory]
    [InlineData(4, 8, false)]
    [InlineData(5, 8, true)]
    [InlineData(5, 7, false)]
    public void An_offer_needs_five_missions_and_a_gold_weapon_two_ranks_below_the_player(int played, int rank, bool expected)
    {
        Player(rank, played);
        var offers = new OneTimeSaleOfferManager();
        // This call also selects the offer, so it has to come before ActualOneTimeSaleOffer is
        // read.
        Assert.Equal(expected, offers.OneTimeSaleOfferAvailable());
        // at rank 8 only the rank-6 gold weapon qualifies
        if (expected) Assert.Equal((int)E_WeaponID.Chainsaw, offers.ActualOneTimeSaleOffer()!.Id);
    }

    [Fact]
    public void A_weapon_offered_twice_is_never_offered_again()
    {
        Player(8);
        var offers = new OneTimeSaleOfferManager();
        // The Chainsaw is the only candidate at rank 8, so ruling it out leaves nothing to offer.
        offers.m_UsedOffers.AddRange(new[] { E_WeaponID.Chainsaw, E_WeaponID.Chainsaw });
        Assert.False(offers.OneTimeSaleOfferAvailable());
    }

    /// <summary>
    /// The Chainsaw is 2 ranks below a rank-8 player and 8 below a rank-14 one; the larger gap
    /// moves the range from 15-35 to 45-60 percent. Discounts are random, hence the forty seeds.
    /// </summary>
    [Theory]
    [InlineData(8, 0.15f, 0.35f)]
    [InlineData(14, 0.45f, 0.6f)]
    public void The_discount_grows_with_the_rank_gap_and_is_capped(int rank, float min, float max)
    {
        Player(rank);
        for (var seed = 0; seed < 40; seed++)
        {
            Rotmarch.Engine.Random.InitState(seed);
            var offers = new OneTimeSaleOfferManager();
            Assert.True(offers.OneTimeSaleOfferAvailable());
            // Looks the weapon up in the whole list, because at higher ranks the offer picked may
            // be another weapon.
            var chainsaw = offers.m_Offers.Single(o => o.m_Offer!.Id == (int)E_WeaponID.Chainsaw);
            Assert.InRange(chainsaw.m_Discount, min - 1e-4f, max + 1e-4f);
        }
    }

    [Fact]
    public void An_offer_due_by_deaths_has_the_higher_discount_and_schedules_the_next_after_twelve_to_sixteen_deaths_at_rank_eight()
    {
        Player(8);
        Ppi.PlayerData.Params.Deaths = 6;
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 60; seed++)
        {
            Rotmarch.Engine.Random.InitState(seed);
            // The time is set far out of reach while the death limit equals the player's 6 deaths,
            // so deaths alone make the offer due. The discount then comes from the upper half of
            // the usual 0.15 to 0.35.
            var offers = new OneTimeSaleOfferManager { m_NextOfferGameTime = 1e6f, m_NextOfferGameDeaths = 6 };
            Assert.True(offers.OneTimeSaleOfferAvailable());
            Assert.InRange(offers.ActualOfferDiscount(), 0.25f - 1e-4f, 0.35f + 1e-4f);
            offers.ConsumeActiveOffer();
            // The new limit counts from the current deaths: 6 + 12 = 18 up to 6 + 16 = 22.
            // Consuming also replaces the distant time with one 28 to 42 minutes ahead, in
            // seconds.
            Assert.InRange(offers.m_NextOfferGameDeaths, 18, 22);
            seen.Add(offers.m_NextOfferGameDeaths);
            Assert.InRange(offers.m_NextOfferGameTime, 60f * 28f, 60f * 42f);
        }
        // Both ends must turn up among the sixty seeds, which shows that the range includes them
        // and is not narrower.
        Assert.Contains(18, seen);
        Assert.Contains(22, seen);
    }

    [Fact]
    public void A_backup_copy_of_the_document_leaves_the_offer_on_show_and_only_a_save_consumes_it()
    {
        Player(8);
        var go = StandardCity();
        go.AddComponent<Casino>();
        UseTables();
        var city = go.AddComponent<CityManager>();
        city.InitManagers();
        var offers = city.oneTimeSaleOfferManager;
        Assert.True(offers.OneTimeSaleOfferAvailable());

        // Building the document only reads the offer: it is not listed as used and stays selected,
        // so a backup can be made while the dialog is open.
        var backup = city.GetCityProgressAsJSON();
        Assert.DoesNotContain("OfferUsed1", backup);
        Assert.True(offers.m_Initialized);
        Assert.True(offers.OneTimeSaleOfferAvailable());

        // Save consumes the offer before it writes, as the stored document below already names the
        // weapon and holds the next time. Resetting m_Initialized makes the next query choose
        // afresh.
        Assert.True(city.Save());
        Assert.Equal(new[] { E_WeaponID.Chainsaw }, offers.m_UsedOffers);
        Assert.False(offers.m_Initialized);
        var stored = GameSaveLoadUtl.OpenReadGameData();
        Assert.Equal((int)E_WeaponID.Chainsaw, stored.GetInt("OfferUsed1", 0));
        Assert.True(stored.GetFloat("NextOfferGameTime", 0) > 0);

        // a save with no offer on show keeps the schedule
        var time = offers.m_NextOfferGameTime;
        // With no offer selected, Save has nothing to consume, so neither the schedule nor the
        // list of used weapons may change.
        Assert.False(offers.OneTimeSaleOfferAvailable());
        Assert.True(city.Save());
        Assert.Equal(time, offers.m_NextOfferGameTime);
        Assert.Single(offers.m_UsedOffers);
    }

    /// <summary>
    /// Both prices fit a full price of 470: three quarters of it is 352.5, which rounds to the even
    /// 352, and half is exactly 235.
    /// </summary>
    [Theory]
    [InlineData(E_WeaponID.Crossbow, 0.25f, 25, 352)]
    [InlineData(E_WeaponID.Crossbow, 0.5f, 50, 235)]
    public void The_dialog_shows_the_discount_and_the_price_rounded_half_to_even(E_WeaponID weapon, float discount, int percent, int price)
    {
        // Setting the active offer directly bypasses rank, schedule and random discount, so only
        // the percentage and the price are under test.
        var offers = new OneTimeSaleOfferManager { m_ActiveOffer = new OneTimeSaleOfferManager.Offer(new Game.Shop.ShopItemId((int)weapon, Game.Shop.GuiShop.E_ItemType.Weapon), discount) };
        Assert.Equal((percent, price), (offers.ActualOfferSalePercent(), offers.ActualOfferPrice()));
    }
}
