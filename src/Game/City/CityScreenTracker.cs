using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

/// <summary>The kinds of screens the city map opens over itself.</summary>
public enum CityScreen
{
    ArenaResult = 0,
    ArenaStart = 1,
    DailyReward = 2,
    NoticeDailyRewardBeOnline = 3,
    MissionResult = 5,
    MissionStart = 6,
    ObjectiveCompleted = 7,
    Promoted = 8,
    SiteInfo = 9,
    SpecialReward = 10,
    StoryChapter = 11,
    StoryEvent = 12,
    CasinoMain = 13,
    CasinoSpecialReward = 14,
    HalloweenAdvert = 15,
    ChristmasAdvert = 16,
    OneTimeSaleOffer = 17,
    TapJoyAdvert = 18,
    NewVersionPopUp = 19,
    DoubleRewardPopUp = 20,
    Other = 21,
}

/// <summary>A dialog or screen over the city map: while shown it is listed by the city's tracker and the back key reaches it.</summary>
public class CityBaseScreen
{
    protected GUIBase_Button.TouchDelegate? m_CloseDelegate;

    public CityBaseScreen(CityScreen kind)
    {
    }

    public virtual void Show(GUIBase_Button.TouchDelegate? inCloseDelegate)
    {
        m_CloseDelegate = inCloseDelegate;
        CityManager.Instance?.ScreenTracker?.ScreenActivated(this);
    }

    public virtual void Hide()
    {
        m_CloseDelegate = null;
        CityManager.Instance?.ScreenTracker?.ScreenDeactivated(this);
    }

    public virtual void ProcessBackButton() => m_CloseDelegate?.Invoke();

    public GUIBase_Button.TouchDelegate? GetCloseDelegate() => m_CloseDelegate;
}

/// <summary>The city screens open now, each once, in the order they were last shown; it holds popups back and routes the back key.</summary>
public class CityScreenTracker
{
    private readonly List<CityBaseScreen> m_ActiveScreens = new();

    public IReadOnlyList<CityBaseScreen> ActiveScreens => m_ActiveScreens;

    /// <summary>
    /// Lists the screen as the one shown last. A screen shown again while open keeps one entry: it closes with one hide,
    /// and a second entry left behind would hold the back key and the popups on a screen no longer shown.
    /// </summary>
    public void ScreenActivated(CityBaseScreen screen)
    {
        m_ActiveScreens.Remove(screen);
        m_ActiveScreens.Add(screen);
    }

    public void ScreenDeactivated(CityBaseScreen screen) => m_ActiveScreens.Remove(screen);

    public bool AnyScreenActive() => m_ActiveScreens.Count > 0;

    /// <summary>The screen shown last, which takes the back key.</summary>
    public CityBaseScreen? TopScreen => m_ActiveScreens.Count > 0 ? m_ActiveScreens[^1] : null;

    public void ProcessBackButton()
    {
        if (m_ActiveScreens.Count == 0) return;
        m_ActiveScreens[^1]?.ProcessBackButton();
    }
}
