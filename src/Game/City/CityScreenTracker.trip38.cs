namespace Rotmarch.Game.City;

/// <summary>The open city screens in the order they were shown; the last one takes the back key.</summary>
public partial class CityScreenTracker
{
    private readonly List<CityBaseScreen> m_ActiveScreens = new();

    public void ScreenActivated(CityBaseScreen screen) => m_ActiveScreens.Add(screen);

    public void ScreenDeactivated(CityBaseScreen screen) => m_ActiveScreens.Remove(screen);

    public bool AnyScreenActive() => m_ActiveScreens.Count > 0;

    /// <summary>The screen shown last, which takes the back key.</summary>
    public CityBaseScreen? TopScreen => m_ActiveScreens.Count > 0 ? m_ActiveScreens[^1] : null;

    public void ProcessBackButton()
    {
        if (m_ActiveScreens.Count > 0) m_ActiveScreens[^1]?.ProcessBackButton();
    }
}
