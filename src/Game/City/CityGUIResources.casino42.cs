namespace Rotmarch.Game.City;

// The least of the city HUD's notification line that the chopper drop uses.
public static partial class CityGUIResources
{
    /// <summary>The text id on the notification line, 0 when none shows.</summary>
    public static int notificationText { get; private set; }

    public static void ShowNotification(int textId) => notificationText = textId;

    public static void HideNotification() => notificationText = 0;
}
