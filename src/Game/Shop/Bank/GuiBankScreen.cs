/*
 * Runs the bank screen and pays gold for a confirmed visit to a social page. OnGUI_Init binds the
 * buttons and builds one SiteData per page, taking its rewarded state from the player's bank data,
 * and OnGUI_Show relabels the rewarded ones. m_VisitingSite links the later steps: WaitForLogin
 * opens its address, OnApplicationPause adjusts the wait on return, and OnStatusCheckResult pays
 * for it and clears it. The shop bridge must exist before OnGUI_Init, which reads the player data
 * through it.
 */
using System.Collections;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Shop;

/// <summary>The bank of the city: the offer-wall banner, three social pages (marked when already rewarded) and more apps.</summary>
public class GuiBankScreen : BaseMenuScreen
{
    public const int TextID_Reward_Caption = 1011110;
    public const int TextID_Reward_Message = 1011111;
    public const int TextID_Rewarded_FBZKG = 1011091;
    public const int TextID_Rewarded_FBRM = 1011101;
    public const int TextID_Rewarded_FBKN = 1011081;
    public const int TextID_CheckingStatus = 1011120;
    /// <summary>
    /// Used both in the popup text and in the payment, so the amount announced is the amount added.
    /// </summary>
    public const int PAGE_REWARD_GOLD = 5;

    // The build's social pages: address and identifier of each.
    public const string PageZKG = "https://social.rotmarch.example/rotmarch";
    public const string PageZKGId = "rotmarch";
    public const string PageRM = "https://social.rotmarch.example/rotmarch-city";
    public const string PageRMId = "rotmarch-city";
    public const string PageKN = "https://social.rotmarch.example/rotmarch-news";
    public const string PageKNId = "rotmarch-news";

    public sealed class SiteData
    {
        public string m_URL = "";
        public string m_ID = "";
        public bool m_Rewarded;
        /// <summary>
        /// Chooses the player's list that records the reward: FacebookSites when true, TwitterSites
        /// when false.
        /// </summary>
        public bool m_FBSite;
        public GUIBase_Button? m_Button;
        public string m_ButtonRewardedLabel = "";
    }

    private GUIBase_Layout? m_ScreenLayout;
    private GUIBase_Button? m_ButtonFBRM, m_ButtonFBZKG, m_ButtonFBKN;
    private SiteData? m_FacebookZKG, m_FacebookRM, m_FacebookKN;
    /// <summary>
    /// Null means no visit is in progress, and the result, login and pause handlers then have
    /// nothing to act on.
    /// </summary>
    private SiteData? m_VisitingSite;
    private bool m_LoggedIn;
    /// <summary>
    /// Seconds left to wait for a login answer; zero or less means no wait is pending.
    /// </summary>
    private float m_WaitForLogin;

    public SiteData? PageZkg => m_FacebookZKG;

    private static PPIBankData Bank => ShopDataBridge.Bridge.PPI.BankData;

    protected override void OnGUI_Init()
    {
        m_ScreenLayout = GetLayout(GuiShopFreeGold.PIVOT, "Bank");
        PrepareButton(m_ScreenLayout, "ButtonClose", null, _ => OnClose(null));
        PrepareButton(m_ScreenLayout, "ButtonBanner", null, _ => OnButtonAdBanner(null));
        m_ButtonFBRM = PrepareButton(m_ScreenLayout, "ButtonFBRM", null, _ => OnButtonFBRM(null));
        m_ButtonFBZKG = PrepareButton(m_ScreenLayout, "ButtonFBZKG", null, _ => OnButtonFBZKG(null));
        m_ButtonFBKN = PrepareButton(m_ScreenLayout, "ButtonFBKN", null, _ => OnButtonFBKN(null));
        PrepareButton(m_ScreenLayout, "ButtonMoreApps", null, _ => OnButtonMoreApps(null));
        var texts = TextDatabase.instance;
        // Built after the buttons, because each SiteData keeps a reference to its own button for
        // relabelling.
        m_FacebookZKG = Site(PageZKG, PageZKGId, m_ButtonFBZKG, texts[TextID_Rewarded_FBZKG]);
        m_FacebookRM = Site(PageRM, PageRMId, m_ButtonFBRM, texts[TextID_Rewarded_FBRM]);
        m_FacebookKN = Site(PageKN, PageKNId, m_ButtonFBKN, texts[TextID_Rewarded_FBKN]);
        isInitialized = true;
    }

    /// <summary>
    /// The rewarded state is read from the player data once, here; OnStatusCheckResult later
    /// updates the object and the list together.
    /// </summary>
    private static SiteData Site(string url, string id, GUIBase_Button? button, string caption) => new()
    {
        m_URL = url,
        m_ID = id,
        m_Rewarded = Bank.FacebookSites.Contains(id),
        m_FBSite = true,
        m_Button = button,
        m_ButtonRewardedLabel = caption,
    };

    protected override void OnGUI_Show()
    {
        ZKGuiManager.Instance?.ShowLayout(m_ScreenLayout, true);
        UpdateSiteButton(m_FacebookZKG);
        UpdateSiteButton(m_FacebookRM);
        UpdateSiteButton(m_FacebookKN);
        // A visit does not outlive reopening the screen, so a result that arrives afterwards pays
        // nothing.
        m_VisitingSite = null;
    }

    /// <summary>
    /// Works in one direction: a rewarded page gets its new caption, and any other page keeps the
    /// text of the layout. Both captions are set so the text reads the same when the button is
    /// disabled.
    /// </summary>
    public void UpdateSiteButton(SiteData? site)
    {
        if (site is null || !site.m_Rewarded || site.m_Button is null || string.IsNullOrEmpty(site.m_ButtonRewardedLabel)) return;
        GuiBaseUtils.GetChildLabel(site.m_Button.Widget, "Button_Caption")?.SetNewText(site.m_ButtonRewardedLabel);
        GuiBaseUtils.GetChildLabel(site.m_Button.Widget, "Button_CaptionDisabled")?.SetNewText(site.m_ButtonRewardedLabel);
    }

    protected override void OnGUI_Hide() => ZKGuiManager.Instance?.ShowLayout(m_ScreenLayout, false);
    protected override void OnGUI_Enable() => m_ScreenLayout?.EnableControls(true);
    protected override void OnGUI_Disable() => m_ScreenLayout?.EnableControls(false);

    public void OnClose(GUIBase_Widget? w) => m_OwnerMenu?.Back();
    public void OnButtonAdBanner(GUIBase_Widget? w) => Core.Game.Ads?.ShowOfferWall(GuiShopMenu.PLACEMENT_OFFER_WALL, null);
    public void OnButtonFBRM(GUIBase_Widget? w) { }
    public void OnButtonFBZKG(GUIBase_Widget? w) { }
    public void OnButtonFBKN(GUIBase_Widget? w) { }
    public void OnButtonMoreApps(GUIBase_Widget? w) { }
    public void VisitSite(SiteData site) { }

    public void OnStatusCheckResult(bool result)
    {
        // A negative result leaves m_VisitingSite set, so a later positive check can still pay for
        // the same visit.
        if (!result || m_VisitingSite is null) return;
        var texts = TextDatabase.instance;
        m_OwnerMenu?.ShowPopup("OkDialog", texts[TextID_Reward_Caption],
            texts[TextID_Reward_Message].Replace("%d", PAGE_REWARD_GOLD.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), null);
        (m_VisitingSite.m_FBSite ? Bank.FacebookSites : Bank.TwitterSites).Add(m_VisitingSite.m_ID);
        var ppi = ShopDataBridge.Bridge.PPI;
        ppi.AddGold(PAGE_REWARD_GOLD);
        // Saved after both the page id and the gold are in the player data, so the two are stored
        // together.
        ppi.Save();
        m_VisitingSite.m_Rewarded = true;
        UpdateSiteButton(m_VisitingSite);
        // Ends the visit; a second positive result then stops at the first check and does not pay
        // again.
        m_VisitingSite = null;
    }

    public void OnLoginResult(bool result)
    {
        m_LoggedIn = result;
        // Ends the countdown early: WaitForLogin sees zero at its next quarter-second check and
        // goes on.
        m_WaitForLogin = 0f;
    }

    /// <summary>
    /// Counts down in quarter seconds, so 15 seconds take 60 steps. With no wait pending it skips
    /// both pauses and opens the page at once.
    /// </summary>
    public IEnumerator WaitForLogin()
    {
        var waited = m_WaitForLogin > 0f;
        while (m_WaitForLogin > 0f)
        {
            m_WaitForLogin -= 0.25f;
            yield return new WaitForSecondsRealtime(0.25f);
        }
        // The extra half second applies only when there was a wait, whether it ended by an answer
        // or by running out.
        if (waited) yield return new WaitForSecondsRealtime(0.5f);
        if (m_VisitingSite is not null) Plugins.UniWebView.Open(m_VisitingSite.m_URL, null, false);
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused || m_VisitingSite is null || m_VisitingSite.m_Rewarded) return;
        // On return to the game the remaining wait is cut to at most 15 seconds: 40 becomes 15,
        // while 6 stays 6.
        if (m_WaitForLogin > 0f) m_WaitForLogin = MathF.Min(m_WaitForLogin, 15f);
        else m_LoggedIn = false;
    }
}
