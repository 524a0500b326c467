using System.Collections;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.City;

/// <summary>The city map's casino: chips and prizes.</summary>
public partial class Casino : Behaviour
{
    public enum PrizeType
    {
        Money = 0,
        Gold = 1,
        Chip = 2,
        Gadget = 3,
    }

    public const int CHIPS_FOR_GOLD = 5;
    public const int CASINO_BUY_CHIPS_GOLD_COST = 20;

    /// <summary>True while the player's first spin, which always wins, is still to come.</summary>
    public bool m_PlaysFirstTime = true;
    public bool m_DailyBonusActive;

    /// <summary>The casino section of the city progress document.</summary>
    public void Save(IDataFile file)
    {
        file.SetInt("CASINO_played", m_PlaysFirstTime ? 1 : 0);
        file.SetInt("CASINO_dailyBonus", m_DailyBonusActive ? 1 : 0);
    }

    public void Load(IDataFile file)
    {
        m_PlaysFirstTime = file.GetInt("CASINO_played", 1) > 0;
        m_DailyBonusActive = file.GetInt("CASINO_dailyBonus", 0) > 0;
    }

    /// <summary>Chips credited so far in this run (the city's progress document keeps them later).</summary>
    public static int Chips { get; set; }

    /// <summary>Credits chips after 0.45 s; 0 buys five chips for 20 gold when the player has that much.</summary>
    public static void AddChips(int amount)
    {
        var game = Game.Core.Game.Instance;
        if (amount == 0)
        {
            var ppi = game?.PlayerPersistentInfo;
            if (ppi is null || ppi.gold < CASINO_BUY_CHIPS_GOLD_COST) return;
            ppi.RemoveGold(CASINO_BUY_CHIPS_GOLD_COST);
            amount = CHIPS_FOR_GOLD;
        }
        if (game is null) { Chips += amount; return; }
        game.StartCoroutine(CreditLater(amount));
    }

    private static IEnumerator CreditLater(int amount)
    {
        yield return new WaitForSeconds(0.45f);
        Chips += amount;
    }
}
