/*
 * Tests three HUD components against the widgets of the loaded GUI scene, with the game, player
 * and HUD set up by HudTest. Hits, rank changes, scores and buy offers enter through the HUD or
 * the player's info, and the tests then read the component's state and the widgets it drives. Time
 * passes either through RunFor, which runs whole frames, or through a direct LateUpdate where an
 * exact step matters. Host.Run(1) often stands between a change and a check of widget visibility.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Tests.Hud;

/// <summary>The combat info, the arena's score panel and the in-level buy dialog on the level GUI scene's widgets.</summary>
public class HudCombatInfoAndBuyTests : HudTest
{
    private static HudCombatInfo Info => GuiHUD.hudCombatInfo!;
    private static HudIngameBuy Buy => GuiHUD.hudIngameBuy!;
    private static PlayerPersistantInfo Ppi => Game.Core.Game.Instance!.PlayerPersistentInfo;

    // ---- combat info ----

    [Fact]
    public void A_leg_shot_off_pops_its_word_for_half_a_second_peaking_at_a_quarter()
    {
        var leg = Info.Messages[HudCombatInfo.E_MessageType.Leg];
        Hud.OnAgentHit(null, E_BodyPart.LeftLeg, true);
        // This frame already moves the word's progress on, which is why the next step is worked
        // out from m_Progress and not from zero.
        Host.Run(1);
        Assert.True(leg.IsVisible && leg.m_Widget!.IsVisible());
        // at speed 4: the peak a quarter of a second in, the end at half a second
        Info.LateUpdate((1f - leg.m_Progress) / 4f);
        Assert.Equal(leg.m_BaseScale.X * 1.7f, leg.m_Transform!.localScale.X, 3);
        Assert.Equal(1.3f, leg.m_Widget.m_FadeAlpha, 3);
        // From the peak, 0.24 s brings progress to 1.96, just short of the end at 2; another 0.02
        // s takes it to 2.04 and the word goes.
        Info.LateUpdate(0.24f);
        Assert.True(leg.IsVisible);
        Info.LateUpdate(0.02f);
        Host.Run(1);
        Assert.False(leg.IsVisible || leg.m_Widget.IsVisible());
        // a hit that tears nothing off only counts
        Hud.OnAgentHit(null, E_BodyPart.Head, false);
        Assert.DoesNotContain(Info.Messages.Values, m => m.IsVisible);
        Assert.Equal(2, Info.HitInfo!.Count);
    }

    [Fact]
    public void The_newest_word_draws_on_the_lowest_layer()
    {
        Hud.OnAgentHit(null, E_BodyPart.Head, true);
        // After 0.2 s of its half second the Head word is still up, so the two words overlap. The
        // new one takes layer 1 and the older one moves to 2.
        Info.LateUpdate(0.2f);
        Hud.OnAgentHit(null, E_BodyPart.RightArm, true);
        Assert.Equal(1, Info.Messages[HudCombatInfo.E_MessageType.Arm].m_Widget!.m_GuiWidgetLayer);
        Assert.Equal(2, Info.Messages[HudCombatInfo.E_MessageType.Head].m_Widget!.m_GuiWidgetLayer);
    }

    [Fact]
    public void A_streak_lasts_while_hits_come_less_than_five_seconds_apart()
    {
        Hud.OnAgentHit(null, E_BodyPart.Body, false);
        // The five seconds count from the latest hit, not from the first: 4.9 s keeps the streak
        // alive, and the 5.1 s further down are measured from the second hit.
        RunFor(4.9f);
        Hud.OnAgentHit(null, E_BodyPart.Body, false);
        Host.Run(1);
        Assert.Equal(2, Info.HitInfo!.Count);
        Assert.True(Info.HitInfo.m_HitsNumber!.Widget!.IsVisible());
        RunFor(5.1f);
        Assert.False(Info.HitInfo.IsVisible || Info.HitInfo.m_HitsNumber.Widget.IsVisible());
        Hud.OnAgentHit(null, E_BodyPart.Body, false);
        // A hit after the lapse starts again at 1; a streak carried over would show 3.
        Assert.Equal(1, Info.HitInfo.Count);
        Assert.Equal(1, Info.HitInfo.m_HitsNumber.Value);
    }

    /// <summary>
    /// The streak's figure pops to half as large again with each hit; at its largest it still lies on the screen (the
    /// HUD's screen is 1280 x 720).
    /// </summary>
    [Fact]
    public void The_streaks_figure_stays_on_the_screen_at_its_largest()
    {
        // A count of 120 gives the figure three digits, so its width is tested along with its
        // scale.
        for (var i = 0; i < 120; i++) Hud.OnAgentHit(null, E_BodyPart.Body, false);
        var hits = Info.HitInfo!;
        var number = hits.m_HitsNumber!.Widget!;
        var largest = 0f;
        for (var f = 0; f < 30; f++)
        {
            // Thirty steps of 0.02 s follow the pop for 0.6 s, checking the edge at each size on
            // the way and not just at the end.
            Info.LateUpdate(0.02f);
            // The right edge is the centre plus half the width after scaling, so a pop pushes it
            // outwards even though the position stays put.
            var right = number.transform.position.X + number.transform.lossyScale.X * number.GetWidth() / 2f;
            largest = MathF.Max(largest, hits.m_CurrentScale);
            Assert.True(right <= Screen.width - 4f, "the figure reaches " + right + " of " + Screen.width + " at scale " + hits.m_CurrentScale);
        }
        // Shows that the loop did see the pop; had the scale stayed near 1, the edge checks would
        // have passed without proving anything.
        Assert.True(largest > 1.4f);
    }

    [Fact]
    public void Each_rank_change_shows_the_notice_once_for_two_seconds_and_pays_five_gold()
    {
        var gold = Ppi.PlayerData.Params.Gold;
        // The callback is invoked directly, so a notice can be raised without earning a rank;
        // Ppi.rank keeps its value and the same text is expected again later.
        Ppi.OnRankChanged!.Invoke();
        Host.Run(1);
        var rank = Info.RankInfo!;
        Assert.True(rank.IsVisible && rank.m_Parent!.IsVisible());
        Assert.Equal(gold + 5, Ppi.PlayerData.Params.Gold);
        var goldLine = TextDatabase.instance[1010251];
        // The gold line may mark its number with %d or with {0}, depending on the text database,
        // so both forms are filled in. The check for a leftover {0} catches a line that was not
        // formatted.
        var paid = goldLine.Contains("%d") ? goldLine.Replace("%d", "5") : string.Format(System.Globalization.CultureInfo.InvariantCulture, goldLine, 5);
        var expected = TextDatabase.instance[1010250] + " " + Ppi.rank + "  " + paid;
        Assert.DoesNotContain("{0}", expected);
        Assert.Equal(expected, rank.m_Text!.GetText());
        // With the frame already run this makes about 1.92 s, inside the two seconds; the next 0.2
        // s carries it to about 2.12 s.
        RunFor(1.9f);
        Assert.True(rank.IsVisible);
        RunFor(0.2f);
        Assert.False(rank.IsVisible || rank.m_Parent.IsVisible());
        // the label keeps its own words for the next notice
        Ppi.OnRankChanged!.Invoke();
        // If the first notice had overwritten the label's template with its finished line, the
        // second would be built from the wrong words and differ here.
        Assert.Equal(expected, rank.m_Text.GetText());
        Assert.Equal(gold + 10, Ppi.PlayerData.Params.Gold);
    }

    [Fact]
    public void A_rank_notice_draws_its_line_in_quads_its_renderer_held_from_the_start()
    {
        var rank = Info.RankInfo!;
        var renderer = rank.m_Text!.Widget!.m_GuiRenderer!;
        // Both counts are read before the notice. Showing it must raise the number of active
        // sprites by roughly the length of the line while the number of slots stays the same.
        var slots = renderer.SlotCount;
        var drawn = renderer.ActiveSpriteCount;
        Ppi.OnRankChanged!.Invoke();
        Host.Run(1);
        Assert.True(rank.IsVisible && rank.m_Parent!.IsVisible());
        // the glyphs of its line came from quads it held while hidden, not from a growth in the middle of a fight
        Assert.True(renderer.ActiveSpriteCount >= drawn + rank.m_Text.GetText().Length - 2,
            $"{renderer.ActiveSpriteCount - drawn} quads drawn for \"{rank.m_Text.GetText()}\"");
        Assert.Equal(slots, renderer.SlotCount);
    }

    [Fact]
    public void Steady_frames_of_running_notices_and_an_open_offer_allocate_nothing()
    {
        Agent.BlackBoard.Health = 40f;
        SetMoney(5000);
        var station = Station("RestoreHealth");
        Hud.ShowIngameBuy(station, null);
        Hud.OnAgentHit(null, E_BodyPart.Head, true);
        Host.Run(1);
        // A few rounds run unmeasured first, so that one-time allocations fall outside the count.
        for (var i = 0; i < 5; i++)
        {
            Info.LateUpdate(0.001f);
            Buy.LateUpdate200ms();
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // Steps of 1 ms add up to only 0.2 s, so the Head word is still inside its half second
            // and its animation is part of what is measured.
            Info.LateUpdate(0.001f);
            Buy.LateUpdate200ms();
        }
        // The counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.True(Info.Messages[HudCombatInfo.E_MessageType.Head].IsVisible);
    }

    // ---- arena score ----

    [Fact]
    public void The_score_panel_shows_only_in_the_arena_and_ends_on_the_last_score_set()
    {
        var arena = GuiHUD.hudArena!;
        Assert.False(arena.IsVisible());
        Hud.ShowArenaScore(true);
        Host.Run(1);
        Assert.False(arena.m_Arena!.IsVisible());

        // The game type changes before Reset and before the panel is asked for again; the request
        // made outside the arena is not relied on.
        Game.Core.Game.Instance!.GameplayType = GameplayType.Arena;
        Hud.Reset();
        Hud.ShowArenaScore(true);
        Host.Run(1);
        Assert.True(arena.m_Arena.IsVisible());
        Hud.SetArenaScore(40);
        RunFor(0.2f);
        // The second score arrives 0.2 s after the first, and a full second is left for the figure
        // to settle. Both its text and its scale must end at rest on 95.
        Hud.SetArenaScore(95);
        RunFor(1f);
        Assert.Equal("95", arena.m_Score!.Label.GetText());
        Assert.Equal(arena.m_Score.RestScale, arena.m_Score.Label.transform.localScale);
        // hidden with the HUD, the wish to hide waits for the HUD to come back
        Hud.Hide();
        Hud.ShowArenaScore(false);
        Hud.Show();
        Host.Run(1);
        Assert.False(arena.m_Arena.IsVisible());
    }

    // ---- in-level buy dialog ----

    private IngameBuy Station(string kind)
    {
        // The prefab's name ends in the kind. One frame is run so that the new station is set up
        // before a test uses its component.
        var go = EngineObject.Instantiate(Resources.Load<GameObject>("Objects/BuyStation" + kind)!);
        Host.Run(1);
        return go.GetComponent<IngameBuy>()!;
    }

    /// <summary>
    /// Adds the gap between the target and the sum of stored and round money. With 300 stored and
    /// 200 from the round, a target of 5000 adds 4500; a target below the sum adds a negative
    /// amount.
    /// </summary>
    private void SetMoney(int money) => Ppi.AddRoundMoney(money - Ppi.money - Ppi.roundMoney);

    public static TheoryData<string, float, int, bool, string> Offers => new()
    {
        // case, player's health, money, station on cool-down, price line ("$" for a price, else the text id)
        { "health full", 100f, 5000, false, "3000450" },
        { "too poor", 40f, 0, false, "$" },
        { "can buy", 40f, 5000, false, "$" },
        { "resting", 40f, 5000, true, "$" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_dialog_shows_the_price_or_why_nothing_can_be_bought(string name, float health, int money, bool coolDown, string price)
    {
        Agent.BlackBoard.Health = health;
        SetMoney(money);
        var station = Station("RestoreHealth");
        if (coolDown) station.SetCoolDown(25);
        Hud.ShowIngameBuy(station, null);
        Host.Run(1);
        // The verdict comes from the station itself, so the button, caption colour and note are
        // checked against the rule the station applies.
        var verdict = (HudIngameBuy.CanBuy)station.IsBuyPossible();

        var cost = Buy.m_Cost!;
        Assert.Equal(price == "$" ? station.GetCost() + " $" : TextDatabase.instance[int.Parse(price)], cost.GetText());
        // A price is drawn at 1.2 times the label's base scale, while a text giving the reason
        // stays at 1.
        Assert.Equal(price == "$" ? 1.2f : 1f, cost.transform.localScale.X / Buy.m_CostScale.X, 4);
        var canBuy = verdict == HudIngameBuy.CanBuy.Yes;
        // The case's name is part of the expectation: renaming "can buy" in the offers would break
        // this check.
        Assert.Equal(name == "can buy", canBuy);
        Assert.Equal(!canBuy, Buy.m_BuyButton!.IsDisabled());
        Assert.Equal(canBuy ? HudIngameBuy.CaptionEnabled : HudIngameBuy.CaptionDisabled, Buy.m_ButtonText!.Widget!.m_Color);
        Assert.Equal(verdict == HudIngameBuy.CanBuy.NotEnoughMoney, Buy.m_NotEnoughMoney!.Widget!.IsVisible());
        Assert.Equal(TextDatabase.instance[3000430].Replace("%d", station.GetPPIMoney().ToString()), Buy.m_Money!.GetText());
        Assert.Equal(TextDatabase.instance[3000400], Buy.m_Description!.GetText());
        Assert.Equal(station.GetIcon()!.m_Color, Buy.m_Image!.m_Color);
    }

    [Fact]
    public void A_rest_that_ends_short_of_money_brings_up_the_note_while_the_button_stays_disabled()
    {
        Agent.BlackBoard.Health = 40f;
        SetMoney(0);
        var station = Station("RestoreHealth");
        station.SetCoolDown(25);
        Hud.ShowIngameBuy(station, null);
        Host.Run(1);
        Assert.True(Buy.m_BuyButton!.IsDisabled());
        // With no money and a resting station the rest comes first, so the note about money stays
        // hidden.
        Assert.False(Buy.m_NotEnoughMoney!.Widget!.IsVisible());
        // The rest is counted in kills, so bringing the mission's total to the 25 given to
        // SetCoolDown ends it.
        Game.Core.Game.Instance!.MissionResultData.KilledZombies = 25;
        // The open dialog refreshes on the 200 ms tick; 0.25 s is 15 frames, enough to include
        // one.
        RunFor(0.25f);
        Assert.Equal(HudIngameBuy.CanBuy.NotEnoughMoney, (HudIngameBuy.CanBuy)station.IsBuyPossible());
        Assert.True(Buy.m_BuyButton.IsDisabled());
        Assert.True(Buy.m_NotEnoughMoney.Widget.IsVisible());
    }

    [Fact]
    public void Money_earned_at_the_station_enables_the_button_within_a_tick_and_the_pad_buys_as_the_button_does()
    {
        Agent.BlackBoard.Health = 40f;
        SetMoney(0);
        var station = Station("RestoreHealth");
        // The station's own handler is passed as the callback, so a purchase reaches the station
        // and takes effect on health and money.
        Hud.ShowIngameBuy(station, station.IngameBuyFinished);
        Host.Run(1);
        Assert.Same(station, Buy.m_IngameBuyComponent);
        Assert.True(Buy.m_BuyButton!.IsDisabled());
        Assert.True(Buy.m_NotEnoughMoney!.Widget!.IsVisible());

        // Three more than the price makes the charge visible: exactly 3 must remain after the
        // purchase, and still 3 after the second action.
        SetMoney(station.GetCost() + 3);
        RunFor(0.25f);
        Assert.False(Buy.m_BuyButton.IsDisabled());
        Assert.False(Buy.m_NotEnoughMoney.Widget.IsVisible());
        Assert.Equal(HudIngameBuy.CaptionEnabled, Buy.m_ButtonText!.Widget!.m_Color);

        Hud.SimulateIngameAction();
        Assert.Equal(100f, Agent.BlackBoard.Health);
        Assert.Equal(3, station.GetPPIMoney());
        // The stored station is dropped at once, while the dialog's widgets are given 0.3 s to
        // disappear.
        Assert.Null(Buy.m_IngameBuyComponent);
        RunFor(0.3f);
        Assert.False(Buy.m_Dialog!.IsVisible());
        // nothing stored, nothing bought
        Hud.SimulateIngameAction();
        Buy.CloseDialog();
        Assert.Equal(3, station.GetPPIMoney());
    }
}
