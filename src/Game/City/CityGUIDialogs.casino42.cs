/*
 * Remembers the name of the one reward or advert dialog that is open, with its close and accept
 * handlers. The Show methods go through Open, which overwrites all three values, and the Hide
 * methods through Close, so a dialog's Show and Hide must use the same name. No kept handler is
 * invoked here; they are read from the properties.
 */
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

// The least of the city's dialog container that the rewards open: the handlers are kept for the dialogs to call.
public partial class CityGUIDialogs
{
    public GUIBase_Button.TouchDelegate? PendingClose { get; private set; }
    public GUIBase_Button.TouchDelegate? PendingAccept { get; private set; }
    public string? OpenDialog { get; private set; }

    private void Open(string name, GUIBase_Button.TouchDelegate? close, GUIBase_Button.TouchDelegate? accept = null)
    {
        OpenDialog = name;
        PendingClose = close;
        PendingAccept = accept;
    }

    private void Close(string name)
    {
        // Hiding a dialog that is no longer the open one does nothing, so a late HideDailyReward
        // cannot drop the handlers of an advert opened after it.
        if (OpenDialog != name) return;
        OpenDialog = null;
        PendingClose = PendingAccept = null;
    }

    public void ShowDailyReward(GUIBase_Button.TouchDelegate? close, bool arenaUnlocked) => Open("DailyReward", close);
    public void HideDailyReward() => Close("DailyReward");
    public void ShowDoubleReward(GUIBase_Button.TouchDelegate? close, GUIBase_Button.TouchDelegate? accept, CitySiteIcon? activeIcon) =>
        Open("DoubleMoneyLayout", close, accept);
    public void HideDoubleReward() => Close("DoubleMoneyLayout");
    public void UpdateTotalMoney() { }
    public void ShowHalloweenAdvert(GUIBase_Button.TouchDelegate? close) => Open("HalloweenAdvert", close);
    public void HideHalloweenAdvert() => Close("HalloweenAdvert");
    public void ShowChristmasAdvert(GUIBase_Button.TouchDelegate? close) => Open("ChristmasAdvert", close);
    public void HideChristmasAdvert() => Close("ChristmasAdvert");
    public void ShowTapJoyAdvert(GUIBase_Button.TouchDelegate? close) => Open("TapJoyAdvert", close);
    public void HideTapJoyAdvert() => Close("TapJoyAdvert");
    /// <summary>
    /// The update handler sits in PendingClose, and PendingAccept stays null.
    /// </summary>
    public void ShowNewVersionPopUp(GUIBase_Button.TouchDelegate? goUpdate) => Open("NewVersionPopUp", goUpdate);
}
