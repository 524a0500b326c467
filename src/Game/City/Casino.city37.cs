/*
 * Stands in for the casino screen: Show logs, then calls the close handler immediately.
 */
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

public partial class Casino
{
    public void Init()
    {
    }

    public void Show(GUIBase_Button.TouchDelegate? closeHandler)
    {
        Debug.Log("Casino: the casino screen is not built yet");
        closeHandler?.Invoke();
    }

    public void Hide()
    {
    }
}
