using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

/// <summary>The kinds of city screens.</summary>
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

/// <summary>The base of every city dialog and casino screen: open screens are listed in the city's tracker.</summary>
public partial class CityBaseScreen
{
    protected GUIBase_Button.TouchDelegate? m_CloseDelegate;

    public CityBaseScreen(CityScreen kind) { }

    public virtual void Show(GUIBase_Button.TouchDelegate? inCloseDelegate)
    {
        m_CloseDelegate = inCloseDelegate;
        CityManager.Instance?.screenTracker.ScreenActivated(this);
    }

    public virtual void Hide()
    {
        m_CloseDelegate = null;
        CityManager.Instance?.screenTracker.ScreenDeactivated(this);
    }

    public virtual void ProcessBackButton() => m_CloseDelegate?.Invoke();

    public GUIBase_Button.TouchDelegate? GetCloseDelegate() => m_CloseDelegate;
}

/// <summary>The city screens that are open, in the order they were shown; holds back popups and routes the back key.</summary>
public partial class CityScreenTracker
{
    private readonly List<CityBaseScreen> m_ActiveScreens = new();

    public void ScreenActivated(CityBaseScreen screen) => m_ActiveScreens.Add(screen);

    public void ScreenDeactivated(CityBaseScreen screen) => m_ActiveScreens.Remove(screen);

    public bool AnyScreenActive() => m_ActiveScreens.Count > 0;

    public void ProcessBackButton()
    {
        if (m_ActiveScreens.Count > 0) m_ActiveScreens[^1]?.ProcessBackButton();
    }
}
