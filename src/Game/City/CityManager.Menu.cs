using Rotmarch.Game.Menus;

namespace Rotmarch.Game.City;

/// <summary>The city's side of the city menu: the map steps aside while a menu screen is open and comes back after.</summary>
public partial class CityManager
{
    /// <summary>Suspends and resumes to let pass without effect (a screen change that closes and opens at once).</summary>
    public int m_SkipSuspend;
    public int m_SkipResume;

    /// <summary>The map is covered and takes no input.</summary>
    public bool IsMapSuspended { get; private set; }

    /// <summary>Told when the map is covered (true) or uncovered (false): its cover screen, input and dialogs follow it.</summary>
    public event Action<bool>? MapSuspendChanged;

    private void Awake()
    {
        GuiMainMenu.m_OnCityMapSuspend = OnCityMapSuspend;
        GuiMainMenu.m_OnCityMapResume = OnCityMapResume;
    }

    private void OnDestroy()
    {
        if (GuiMainMenu.m_OnCityMapSuspend == OnCityMapSuspend) GuiMainMenu.m_OnCityMapSuspend = null;
        if (GuiMainMenu.m_OnCityMapResume == OnCityMapResume) GuiMainMenu.m_OnCityMapResume = null;
    }

    public void OnCityMapSuspend()
    {
        if (m_SkipSuspend > 0)
        {
            m_SkipSuspend--;
            return;
        }
        IsMapSuspended = true;
        MapSuspendChanged?.Invoke(true);
    }

    public void OnCityMapResume()
    {
        if (m_SkipResume > 0)
        {
            m_SkipResume--;
            return;
        }
        IsMapSuspended = false;
        MapSuspendChanged?.Invoke(false);
    }

    /// <summary>The map's exit button: asks, and quits on Ok.</summary>
    public void ExitActivated()
    {
        if (GuiMainMenu.Instance is { } menu) GuiExitConfirm.AskToQuit(menu);
    }
}
