/*
 * Offers gold for adverts through two buttons, the offer wall and a rewarded video. OnGUI_Show
 * starts a coroutine that asks the advert service every half second whether each kind is
 * available, and OnGUI_Hide stops it. The last answers are kept in two flags that must agree with
 * the buttons' state, because Poll changes a button only when its answer differs from the flag.
 */
using System.Collections;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Shop;

/// <summary>Earn gold without paying: the offer wall and a rewarded video, each enabled while such an advert is ready.</summary>
public class GuiShopFreeGold : BaseMenuScreen
{
    public const string PLACEMENT_REWARD_VIDEO_GOLD = "PLACEMENT_REWARD_VIDEO_GOLD";
    public const float POLL_INTERVAL = 0.5f;

    /// <summary>The pivot of the free-gold and bank layouts in the city menu (not the city scene's "CityScreens").</summary>
    public const string PIVOT = "BankScreens";

    private GUIBase_Layout? m_Layout;
    private GUIBase_Button? m_RewardedVideoButton;
    private GUIBase_Button? m_OfferwallButton;
    /// <summary>
    /// Non-null only while the screen is shown. It holds a single coroutine, so each show needs its
    /// hide before the next.
    /// </summary>
    private Coroutine? m_AdAvailabilityCheck;
    /// <summary>
    /// Last answer applied to the video button. It starts false, matching the disabled state that
    /// OnGUI_Init gives the button.
    /// </summary>
    private bool m_IsRewardedVideoLoaded;
    private bool m_IsOfferwallLoaded;

    public GUIBase_Button? RewardedVideoButton => m_RewardedVideoButton;
    public GUIBase_Button? OfferwallButton => m_OfferwallButton;
    public bool Polling => m_AdAvailabilityCheck is not null;

    protected override void OnGUI_Init()
    {
        m_Layout = GetLayout(GuiShopFreeGold.PIVOT, "FreeGold");
        PrepareButton(m_Layout, "ButtonClose", null, OnButtonBack);
        m_OfferwallButton = PrepareButton(m_Layout, "ButtonGold2", null, OnButtonGold);
        m_RewardedVideoButton = PrepareButton(m_Layout, "ButtonGoldVideo", null, OnButtonVideo);
        m_RewardedVideoButton.SetDisabled(true);
        m_OfferwallButton.SetDisabled(true);
        isInitialized = true;
    }

    protected override void OnGUI_Show()
    {
        ZKGuiManager.Instance?.ShowLayout(m_Layout, true);
        m_AdAvailabilityCheck = StartCoroutine(AdAvailabilityCheck());
    }

    protected override void OnGUI_Hide()
    {
        ZKGuiManager.Instance?.ShowLayout(m_Layout, false);
        if (m_AdAvailabilityCheck is not null) StopCoroutine(m_AdAvailabilityCheck);
        // Cleared along with the stop, since Polling reports on this field alone.
        m_AdAvailabilityCheck = null;
    }

    protected override void OnGUI_Enable()
    {
        Debug.Log("Enable Shop menu");
        m_Layout?.EnableControls(true);
    }

    protected override void OnGUI_Disable() => m_Layout?.EnableControls(false);

    private IEnumerator AdAvailabilityCheck()
    {
        var wait = new WaitForSecondsRealtime(POLL_INTERVAL);
        while (true)
        {
            // Polls before the first wait, so the buttons are up to date as soon as the screen
            // opens.
            Poll();
            yield return wait;
        }
    }

    /// <summary>Only a changed answer touches its button.</summary>
    private void Poll()
    {
        var ads = Core.Game.Ads;
        // Without an advert service both answers are false, which disables a button that was
        // enabled before.
        var wall = ads is not null && ads.IsAnyOfferWallAdLoaded(GuiShopMenu.PLACEMENT_OFFER_WALL);
        var video = ads is not null && ads.CanShowRewardVideo(PLACEMENT_REWARD_VIDEO_GOLD);
        if (wall != m_IsOfferwallLoaded)
        {
            m_IsOfferwallLoaded = wall;
            m_OfferwallButton?.SetDisabled(!wall);
        }
        if (video != m_IsRewardedVideoLoaded)
        {
            m_IsRewardedVideoLoaded = video;
            m_RewardedVideoButton?.SetDisabled(!video);
        }
    }

    public void OnButtonBack(bool inside)
    {
        // A release outside the button arrives with inside false and counts as a cancelled press,
        // as in the other handlers.
        if (inside) m_OwnerMenu?.Back();
    }

    public void OnButtonGold(bool inside)
    {
        if (inside) GuiShopMenu.ShowFreeGoldOffer(new ShopItemId((int)Core.E_FundID.TapJoyInApp, GuiShop.E_ItemType.Fund));
    }

    public void OnButtonVideo(bool inside)
    {
        if (!inside) return;
        // Disabled at once so the video cannot be started twice from here before the next poll.
        m_RewardedVideoButton?.SetDisabled(true);
        // Must change together with the button. If it stayed true, a poll answering true would see
        // no difference and the button would remain disabled.
        m_IsRewardedVideoLoaded = false;
        Core.Game.Ads?.ShowRewardVideoAd(PLACEMENT_REWARD_VIDEO_GOLD, null);
    }
}
