using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The graveyard arena played by the machine player, who walks up to its stations and buys: a station's offer zooms
/// in and out at every visit, and at a station visited before its closing allocates nothing when nothing was bought.
/// </summary>
public class StationOfferTests : GameCoreTest
{
    [Fact]
    public void The_offer_of_a_station_visited_before_closes_without_allocating_when_nothing_is_bought()
    {
        StartArenaFresh("graveyard", 52);
        var player = new ScriptedPlayer(MeasuredFrame);
        var arena = ArenaDirector.Instance!;
        var offer = GuiHUD.hudIngameBuy!;
        var closed = new HashSet<IngameBuy>();
        var measured = new List<string>();
        IngameBuy? open = null;
        var moneyAtOpen = 0;
        for (var f = 0; f < 3000 && !player.Died; f++)
        {
            var wasShown = offer.m_ShowIngameBuy;
            var station = offer.m_IngameBuyComponent;
            player.ArenaTurn(arena);
            if (!wasShown && offer.m_ShowIngameBuy)
            {
                open = offer.m_IngameBuyComponent;
                moneyAtOpen = open?.GetPPIMoney() ?? 0;
            }
            if (!wasShown || offer.m_ShowIngameBuy || (open ?? station) is not { } was) continue;
            // what a purchase grants may be used for the first time as the offer closes: only visits that bought nothing
            if (!closed.Add(was) && was.GetPPIMoney() == moneyAtOpen) measured.Add($"frame {f}, {was.name}: {FrameBytes} B");
            open = null;
        }
        Assert.NotEmpty(measured);
        Assert.All(measured, m => Assert.EndsWith(": 0 B", m));
    }
}
