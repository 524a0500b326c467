/*
 * Checks the casino's rules through its static state, then the slot machine on a small object tree
 * built by hand. ScriptedRandom replaces the casino's generator, so a test decides in advance
 * which spins win and which prize comes. Because Casino is static, CasinoTests resets it and fills
 * the prize table before each test. CasinoSlotMachineTests sets or spins the reels directly and
 * reads them back through Shown(), indexed by reel and then row, with row 1 as the pay line.
 */
using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Foundation;
using Xunit;
using Sym = Rotmarch.Game.City.CasinoSlotMachine.Symbols;

namespace Rotmarch.Game.Tests.City;

/// <summary>The casino's own generator with the draws a test scripts, one per call.</summary>
internal sealed class ScriptedRandom : System.Random
{
    private readonly Queue<double> m_Draws;

    public ScriptedRandom(params double[] draws) => m_Draws = new Queue<double>(draws);

    /// <summary>
    /// Once the script runs out, each further draw is 0.99, which wins a spin and, on a fresh prize
    /// table, picks Medium1. Only NextDouble is scripted.
    /// </summary>
    public override double NextDouble() => m_Draws.Count > 0 ? m_Draws.Dequeue() : 0.99;
}

public class CasinoTests : CityTest
{
    public CasinoTests()
    {
        // The reset comes first so that flags and cooldowns left by an earlier test cannot reach
        // this one.
        Casino.ResetStatics();
        Casino.InitializeRewards();
    }

    private Casino.Prize Prize(Sym id) => Casino.prizes.Single(p => p.id == id);

    /// <summary>
    /// A winning spin takes two draws, one for the win and one for the prize, and a losing spin
    /// takes one. The script therefore splits into (0.1, 0.0), (0.5, 0.0) and (0.5). The first spin
    /// uses up its 0.1 although it wins regardless.
    /// </summary>
    [Fact]
    public void The_first_spin_ever_wins_even_with_the_daily_bonus_which_then_serves_the_second_spin()
    {
        Casino.ActivateDailyReward();
        // 0.1 would lose against either limit; the first spin does not ask.
        Casino.UseRandom(new ScriptedRandom(0.1, 0.0, 0.5, 0.0, 0.5));
        Casino.GenerateReward(out var first);
        Assert.True(first);
        Assert.True(Casino.dailyBonusActive);
        // 0.5 loses against 0.66 but wins against the bonus limit 0.45, which is then used up
        Casino.GenerateReward(out var second);
        Assert.True(second);
        Assert.False(Casino.dailyBonusActive);
        Casino.GenerateReward(out var third);
        Assert.False(third);
    }

    /// <summary>
    /// The fraction is scaled by the total weight and falls into one prize's stretch of the running
    /// sum. The close pairs straddle the borders near 17 and 45: 0.1948 * 87.25 is 16.996, still
    /// Small1, while 0.1949 * 87.25 is 17.005, already Small2.
    /// </summary>
    [Theory]
    [InlineData(0.0, Sym.Small1)]
    [InlineData(0.1948, Sym.Small1)]
    [InlineData(0.1949, Sym.Small2)]
    [InlineData(0.5157, Sym.Small2)]
    [InlineData(0.5159, Sym.Small3)]
    [InlineData(0.7421, Sym.Small5)]
    [InlineData(0.83, Sym.Medium1)]
    [InlineData(0.9999, Sym.Medium1)]
    public void A_prize_is_drawn_by_weight_among_those_not_cooling_down(double fraction, Sym expected)
    {
        // On opening the cooling prizes (Medium2, Big1, Jackpot) weigh nothing: the total is 87.25.
        Casino.UseRandom(new ScriptedRandom(fraction));
        Assert.Equal(expected, Casino.GetRandomPrize()!.id);
    }

    [Fact]
    public void Cooldowns_open_medium2_on_the_second_spin_big1_on_the_fourth_and_the_jackpot_on_the_sixth()
    {
        var firstWinnable = new Dictionary<Sym, int>();
        for (var spin = 1; spin <= 8; spin++)
        {
            // The check runs before the cooldowns go down, so a prize first seen on spin n needed
            // n - 1 decreases: one for Medium2, three for Big1, five for the jackpot.
            foreach (var p in Casino.prizes)
                if (p.GetProbability() > 0 && !firstWinnable.ContainsKey(p.id)) firstWinnable[p.id] = spin;
            foreach (var p in Casino.prizes) p.DecreaseCollDown();
        }
        Assert.Equal((2, 4, 6), (firstWinnable[Sym.Medium2], firstWinnable[Sym.Big1], firstWinnable[Sym.Jackpot]));
        Assert.All(Casino.prizes.Where(p => p.id <= Sym.Medium1), p => Assert.Equal(1, firstWinnable[p.id]));
    }

    [Fact]
    public void A_won_jackpot_cannot_come_again_in_the_next_eight_spins()
    {
        var jackpot = Prize(Sym.Jackpot);
        jackpot.coolDown = 0;
        var gold = Ppi.gold;
        jackpot.ApplyReward();
        Assert.Equal(gold + 200, Ppi.gold);
        var blocked = 0;
        // Paying the prize starts its cooldown again from the 0 set above. The limit of 20 only
        // ends the loop if the jackpot never opens.
        for (var spin = 0; spin < 20 && jackpot.GetProbability() <= 0; spin++)
        {
            blocked++;
            jackpot.DecreaseCollDown();
        }
        Assert.Equal(8, blocked);
    }

    /// <summary>
    /// The factor is rounded before it is multiplied, so each amount is a whole multiple of
    /// perZombie: at r = 0.25 and 7 per zombie, Small1 pays 7 * 29 = 203.
    /// </summary>
    [Theory]
    [InlineData(10, 0.5f, 330, 210)]
    [InlineData(10, 0f, 250, 180)]
    [InlineData(10, 1f, 400, 240)]
    [InlineData(7, 0.25f, 7 * 29, 7 * 20)]
    public void Money_prizes_scale_with_money_per_zombie_rounding_half_to_even(int perZombie, float r, int small1, int small2)
    {
        Assert.Equal(small1, Casino.Small1Amount(perZombie, r));
        Assert.Equal(small2, Casino.Small2Amount(perZombie, r));
    }

    [Fact]
    public void A_spin_takes_a_chip_and_a_win_pays_its_prize_while_no_chips_do_nothing()
    {
        Ppi.PlayerData.Params.Tickets = 0;
        // The spin without chips must leave both draws in the queue. Had it used them, the paid
        // spin would draw 0.99 for its prize and pay Medium1 instead of Small1.
        Casino.UseRandom(new ScriptedRandom(0.9, 0.0));
        Casino.Spin();
        Assert.True(Casino.playsFirstTime);

        Ppi.AddTicket(1);
        var money = Ppi.money;
        Casino.Spin();
        Assert.Equal(0, Ppi.numTickets);
        Assert.False(Casino.playsFirstTime);
        // no machine in the scene: the prize (Small1, drawn at 0.0) is granted at once
        Assert.Equal(money + Prize(Sym.Small1).amount, Ppi.money);
        Assert.Null(Casino.winning);
    }

    /// <summary>
    /// One purchase sells one pack: 25 gold leaves 5, and 19 gold is too little and stays
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 5)]
    [InlineData(25, 5, 5)]
    [InlineData(19, 19, 0)]
    public void Buying_chips_costs_twenty_gold_for_five(int gold, int goldAfter, int chips)
    {
        Ppi.PlayerData.Params.Gold = gold;
        Ppi.PlayerData.Params.Tickets = 0;
        Casino.BuyChips();
        Assert.Equal((goldAfter, chips), (Ppi.gold, Ppi.numTickets));
    }

    [Fact]
    public void Chips_paid_by_a_video_arrive_a_moment_later()
    {
        Ppi.PlayerData.Params.Tickets = 0;
        Casino.AddChips(2);
        Assert.Equal(0, Ppi.numTickets);
        for (var i = 0; i < 60 && Ppi.numTickets == 0; i++) Host.Frame();
        Assert.Equal(2, Ppi.numTickets);
    }

    [Fact]
    public void The_casino_section_is_saved_and_read_back()
    {
        Casino.playsFirstTime = false;
        Casino.ActivateDailyReward();
        Prize(Sym.Big1).coolDown = 2;
        var file = new DataFileJSON();
        Casino.SaveSection(file);
        var text = file.ToString();
        // Flags are written as 0 or 1, and the match on one unbroken string also fixes the order
        // of the keys.
        Assert.Contains("\"CASINO_played\":0,\"CASINO_dailyBonus\":1,\"Casino_RewardId_1\":0,\"Casino_RewardCooldown_1\":0", text);

        Casino.ResetStatics();
        Casino.InitializeRewards();
        Casino.LoadSection(new DataFileJSON(text));
        Assert.False(Casino.playsFirstTime);
        Assert.True(Casino.dailyBonusActive);
        Assert.Equal(2, Prize(Sym.Big1).coolDown);

        // Missing keys set the defaults; they do not keep the values loaded just before.
        Casino.LoadSection(new DataFileJSON("{}"));
        Assert.True(Casino.playsFirstTime);
        Assert.False(Casino.dailyBonusActive);
    }
}

public class CasinoSlotMachineTests : CityTest
{
    private readonly CasinoSlotMachine m_Machine;
    private int m_Rewards;

    public CasinoSlotMachineTests()
    {
        // The reels, named A_01 to C_03, have to hang under the machine before the component is
        // added.
        var root = new GameObject("slot_machine");
        var machine = new GameObject("Machine");
        machine.transform.SetParent(root.transform, false);
        var reels = new GameObject(CasinoSlotMachine.REELS);
        reels.transform.SetParent(machine.transform, false);
        foreach (var reel in new[] { "A", "B", "C" })
            for (var row = 1; row <= 3; row++)
                new GameObject(reel + "_0" + row).transform.SetParent(reels.transform, false);
        m_Machine = machine.AddComponent<CasinoSlotMachine>();
        // The clip lengths set how long a spin lasts: 22050 * 2 samples at 22050 Hz are two
        // seconds for a win, and the loss clip is one second.
        m_Machine.m_SpinWin = AudioClip.Create("win", 22050 * 2, 1, 22050, false);
        m_Machine.m_SpinLost = AudioClip.Create("lost", 22050, 1, 22050, false);
        m_Machine.m_RewardCallback += () => m_Rewards++;
        Host.Frame();
    }

    /// <summary>
    /// The middle number of each column is the symbol's own value. The neighbours differ by reel
    /// and wrap round: on the left strip 8 is followed by 0.
    /// </summary>
    [Theory]
    [InlineData(Sym.Jackpot, new[] { 7, 8, 0 }, new[] { 4, 8, 2 }, new[] { 3, 8, 5 })]
    [InlineData(Sym.Small1, new[] { 8, 0, 1 }, new[] { 4, 0, 2 }, new[] { 3, 0, 5 })]
    [InlineData(Sym.Small5, new[] { 3, 4, 5 }, new[] { 0, 4, 6 }, new[] { 7, 4, 1 })]
    public void A_win_shows_three_of_its_symbol_on_the_pay_line_and_the_reels_strips_around_them(Sym symbol, int[] left, int[] centre, int[] right)
    {
        m_Machine.SetMachineState(symbol, true);
        var shown = m_Machine.Shown();
        for (var row = 0; row < 3; row++)
            Assert.Equal((left[row], centre[row], right[row]), (shown[0, row], shown[1, row], shown[2, row]));
    }

    [Fact]
    public void A_loss_never_shows_three_equal_symbols_on_the_pay_line()
    {
        // The fixed seed makes the 300 losing states repeatable. The check covers three of any
        // symbol, not just the one passed in.
        Rotmarch.Engine.Random.InitState(5);
        for (var i = 0; i < 300; i++)
        {
            m_Machine.SetMachineState(Sym.Jackpot, false);
            var s = m_Machine.Shown();
            Assert.False(s[0, 1] == s[1, 1] && s[1, 1] == s[2, 1]);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_machine_is_busy_for_its_sound_and_only_a_win_calls_the_casino_back(bool win)
    {
        m_Machine.Spin(Sym.Big1, win);
        Assert.True(m_Machine.IsBusy());
        var busyFrames = 0;
        while (m_Machine.IsBusy() && busyFrames < 600)
        {
            Host.Frame();
            busyFrames++;
        }
        Assert.False(m_Machine.IsBusy());
        var seconds = busyFrames * Time.deltaTime;
        Assert.InRange(seconds, win ? 1.9 : 0.9, win ? 2.1 : 1.1);
        Assert.Equal(win ? 1 : 0, m_Rewards);
        if (win) Assert.All(new[] { 0, 1, 2 }, reel => Assert.Equal((int)Sym.Big1, m_Machine.Shown()[reel, 1]));
    }
}
