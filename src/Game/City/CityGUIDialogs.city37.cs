/*
 * Answers a request for the mission start dialog with a log line and the close handler, leaving
 * accept, equip and buy uncalled.
 */
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

/// <summary>The city's dialogs; until they are built a site's dialog is only logged.</summary>
public partial class CityGUIDialogs
{
    public void ShowMissionStart(GUIBase_Button.TouchDelegate? accept, GUIBase_Button.TouchDelegate? close, GUIBase_Button.TouchDelegate? equip,
        GUIBase_Button.ReleaseDelegate? buy, GUIBase_Button.TouchDelegate? ownedEquipped, CityMissionInfo missionInfo)
    {
        Debug.Log("CityGUIDialogs: the mission start dialog is not built yet (" + missionInfo + ")");
        // Runs before ShowMissionStart returns, so the caller must be ready for its close handler
        // during the call.
        close?.Invoke();
    }

    public void Destroy()
    {
    }

    public void EnableScreens()
    {
    }

    public void DisableScreens()
    {
    }
}
