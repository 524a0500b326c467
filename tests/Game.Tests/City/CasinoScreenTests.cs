using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.City;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;
using Xunit;

namespace Rotmarch.Game.Tests.City;

/// <summary>
/// The casino in the shipped city scene: its screen, machine and prize dialog as the generator wrote them, played with
/// the mouse. A new player's city holds its first mission's offer open, under which nothing opens the casino, so the
/// casino is opened by its start scene (`--scene Casino`), as the app's boot registers it.
/// </summary>
public class CasinoScreenTests : CityTest
{
    private CasinoGui OpenCasino(int chips)
    {
        Ppi.PlayerData.Params.Tickets = chips;
        // the stand-in networks load on their own thread, so whether a video is ready would depend on timing
        Rotmarch.Game.Plugins.StandIn.StandInAdOptions.Fill = false;
        GuiDevice.Current = GuiDevice.EngineDevice;
        CasinoLink.Register();
        SceneManager.LoadScene(CasinoLink.SCENE);
        for (var i = 0; i < 300 && !Casino.isVisible; i++) Host.Frame();
        Host.Run(20);
        Assert.True(Casino.isVisible);
        return Casino.gui!;
    }

    private void Click(GUIBase_Layout layout, string button) => ScreenClicks.Click(GuiBaseUtils.GetButton(layout, button)!, Host.Frame);

    [Fact]
    public void Without_chips_the_spin_is_off_and_the_buy_panel_and_notice_show()
    {
        var gui = OpenCasino(0);
        var hud = gui.mainHud;
        Assert.True(hud.spinDisabled && hud.isOutOfChips && hud.buyPanelVisible);
        // no video is loaded on a fresh run
        Assert.True(hud.videoDisabled);
        Assert.True(ZKGuiManager.Instance!.GetPivot(CasinoGui.PIVOT) is not null);
        Assert.DoesNotContain(Log, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_winning_spin_keeps_the_screen_busy_then_shows_its_prize_until_collected()
    {
        var gui = OpenCasino(1);
        var hud = gui.mainHud;
        Assert.False(hud.spinDisabled);
        var money = Ppi.money;
        Casino.UseRandom(new ScriptedRandom(0.5, 0.0));
        Click(hud.layout!, "ButtonAccept");
        Assert.True(hud.isBusy && hud.spinDisabled);
        Click(hud.layout!, "Back_Button");
        Assert.True(Casino.isVisible);

        var machine = Casino.slotMachine!;
        for (var i = 0; i < 600 && Casino.winning is not null && !gui.specialReward.layout!.IsVisible(); i++) Host.Frame();
        Assert.True(gui.specialReward.layout!.IsVisible());
        Assert.All(new[] { 0, 1, 2 }, reel => Assert.Equal((int)CasinoSlotMachine.Symbols.Small1, machine.Shown()[reel, 1]));
        Assert.Equal(money, Ppi.money);

        Click(gui.specialReward.layout, "ButtonClose");
        Host.Run(30);
        Assert.False(gui.specialReward.layout.IsVisible());
        Assert.True(Ppi.money > money);
        Assert.True(hud.isOutOfChips);

        for (var i = 0; i < 600 && hud.isBusy; i++) Host.Frame();
        Click(hud.layout!, "Back_Button");
        Host.Run(30);
        Assert.False(Casino.isVisible);
        Assert.False(gui.mainHud.layout!.IsVisible());
    }

    [Fact]
    public void A_won_gadget_is_equipped_in_a_free_slot()
    {
        var gui = OpenCasino(1);
        Ppi.EquipList.Items.Clear();
        // the draws: a win, then a fraction in the third small prize's share (bandages or a medkit)
        Casino.UseRandom(new ScriptedRandom(0.5, 0.58));
        Click(gui.mainHud.layout!, "ButtonAccept");
        for (var i = 0; i < 600 && !gui.specialReward.layout!.IsVisible(); i++) Host.Frame();
        Assert.True(gui.specialReward.layout!.IsVisible(), "the spin did not win");
        var prize = Casino.winning!;
        Assert.Equal(CasinoSlotMachine.Symbols.Small3, prize.id);
        Click(gui.specialReward.layout!, "ButtonClose");
        Host.Run(5);
        Assert.Contains(Ppi.EquipList.Items, i => i.ID is E_ItemID.Bandage or E_ItemID.MedKit);
    }
}
