/*
 * Gives city screens their shared open and close steps: Show stores the close delegate and enters
 * the screen in the city's tracker, and Hide undoes both. Derived screens add their own widgets
 * and must call the base methods, or the tracker's list no longer matches what is open.
 */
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

/// <summary>A city dialog or screen: while shown it is listed by the city's screen tracker and takes the back key.</summary>
public partial class CityBaseScreen
{
    protected GUIBase_Button.TouchDelegate? m_CloseDelegate;

    public CityBaseScreen(CityScreen kind) { }

    public virtual void Show(GUIBase_Button.TouchDelegate? inCloseDelegate)
    {
        m_CloseDelegate = inCloseDelegate;
        // Without a city manager the screen still opens but is listed nowhere.
        CityManager.Instance?.ScreenTracker.ScreenActivated(this);
    }

    public virtual void Hide()
    {
        m_CloseDelegate = null;
        CityManager.Instance?.ScreenTracker.ScreenDeactivated(this);
    }

    /// <summary>
    /// Does nothing when Show was given null or after Hide.
    /// </summary>
    public virtual void ProcessBackButton() => m_CloseDelegate?.Invoke();

    public GUIBase_Button.TouchDelegate? GetCloseDelegate() => m_CloseDelegate;
}
