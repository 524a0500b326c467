/*
 * Tests how the game opens outside pages, from the web view facade and the support links down to
 * the address check before the browser. The facade allows one page at a time: Open sets
 * LoadingInProgress, and the flag must clear on success, refusal, a close message or a failed
 * start, or later pages would be ignored. Addresses that pass the check land in the Opened list
 * instead of a browser. Frames drive the view, so most results are read after Host.Frame.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Plugins;
using Rotmarch.Plugins;
using GameWebView = Rotmarch.Game.Plugins.UniWebView;
using PluginWebView = Rotmarch.Plugins.UniWebView;

namespace Rotmarch.Game.Tests.Plugins;

public class WebViewTests : PluginTest
{
    [Fact]
    public void APageGoesToTheBrowserIsReportedFinishedAndTheViewClosesItself()
    {
        var finished = new List<(int, string)>();
        var closed = 0;
        GameWebView.OnClose += () => closed++;
        GameWebView.Open("https://partner.test/page?a=1", (status, url) => finished.Add((status, url)), null, false);
        var view = PluginWebView.View!;
        // No rectangle was given, so the view takes the whole screen.
        Assert.Equal(GameWebView.GetScreenRect(), view.Frame);
        Assert.Equal(new Rect(0, 0, Screen.width, Screen.height), view.Frame);
        Assert.True(view.BackButtonEnabled);
        Assert.True(GameWebView.LoadingInProgress);

        GameWebView.Open("https://partner.test/second", null, false);   // one page at a time
        Host.Frame();

        // The second address is missing because its Open came while the first page was in
        // progress; it was dropped, not queued.
        Assert.Equal(new[] { "https://partner.test/page?a=1" }, Opened);
        Assert.Equal(new[] { (200, "https://partner.test/page?a=1") }, finished);
        Assert.True(view.Visible);
        Assert.Equal(1, closed);
        Assert.False(GameWebView.LoadingInProgress);
        // Closing frees the facade at once, but the view's object is gone only after one more
        // frame.
        Host.Frame();
        Assert.Null(GameObject.Find(PluginWebView.OBJECT_NAME));

        // the next page builds a new view
        GameWebView.Open("https://partner.test/second", new Rect(10, 20, 300, 200), true);
        Assert.Equal(new Rect(10, 20, 300, 200), PluginWebView.View!.ReferenceRect);
        Assert.True(PluginWebView.View.ToolbarShown);
        Host.Frame();
        Assert.Equal("https://partner.test/second", Opened[^1]);
    }

    /// <summary>
    /// The cases cover a script scheme, a local file, a web address carrying a user name and
    /// password, and text that is no address.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://user:pw@partner.test/")]
    [InlineData("not an address")]
    public void ARefusedAddressStaysHiddenAndStillFreesTheFacade(string url)
    {
        var finished = new List<int>();
        GameWebView.Open(url, (status, _) => finished.Add(status), null, false);
        var view = PluginWebView.View!;
        Host.Frame();
        Assert.Empty(Opened);
        // A refusal does not call the finish callback, so a caller cannot count on hearing back;
        // the facade is freed all the same.
        Assert.Empty(finished);
        Assert.False(view.Visible);
        Assert.False(GameWebView.LoadingInProgress);
        Assert.Contains(Log, l => l.StartsWith("Warning: WebViewComponent: refused to open an address", StringComparison.Ordinal));
    }

    [Fact]
    public void ACloseMessageClosesButAForeignViewsCloseRequestIsRefused()
    {
        PluginWebView.SetOpenLinksInExternalBrowser(true);   // before any view: nothing to change
        GameWebView.Open("https://partner.test/", null, false);
        var view = PluginWebView.View!;
        var foreign = new GameObject("other").AddComponent<WebViewComponent>();
        // The handler agrees only to the facade's own view, so it answers false for the foreign
        // one and RequestClose reports the refusal.
        foreign.OnShouldClose += v => ReferenceEquals(v, view);
        Assert.False(foreign.RequestClose());
        // The close message acts within the call: the flag and the instance are checked without
        // running a frame.
        view.ReceiveMessage("uniwebview://action?close=1");
        Assert.False(GameWebView.LoadingInProgress);
        Assert.Null(PluginWebView.Instance);
    }

    [Fact]
    public void AViewThatDidNotStartDoesNotLockTheFacadeForTheRun()
    {
        GameWebView.Factory = () =>
        {
            var refused = new PluginWebView();
            refused.Done();   // no settings: its start is refused like a start the guard holds back
            return refused;
        };
        GameWebView.Open("https://partner.test/", null, false);
        // If the flag stayed set after a failed start, each later Open would be dropped as a
        // second page.
        Assert.False(GameWebView.LoadingInProgress);
        Assert.Contains("Warning: UniWebView: the web view did not start; the page is not opened", Log);

        // With a working factory the same address opens in the same run, which shows that the
        // failed start left nothing locked.
        GameWebView.Factory = () => new PluginWebView();
        GameWebView.Open("https://partner.test/", null, false);
        Host.Frame();
        Assert.Equal(new[] { "https://partner.test/" }, Opened);
    }
}

/// <summary>
/// Covers how support links are built from PlatformLinks and which addresses ExternalBrowser lets
/// through.
/// </summary>
public class SupportHelperTests : PluginTest
{
    [Fact]
    public void TheShippedLinksAreHttpsAndOpenWithTheToolbar()
    {
        Assert.StartsWith("https://", SupportHelper.termsOfServiceLink, StringComparison.Ordinal);
        Assert.Equal(SupportHelper.termsOfServiceLink, SupportHelper.contactUsLink);
        Assert.Contains(SupportHelper.REQUEST_PATH + "?ticket_form_id=", SupportHelper.termsOfServiceLink, StringComparison.Ordinal);
        Assert.Contains(SupportHelper.ARTICLES_PATH, SupportHelper.privacyPolicyLink, StringComparison.Ordinal);
        Assert.StartsWith("https://", PlatformLinks.StorePage, StringComparison.Ordinal);

        SupportHelper.ShowPrivacyTerms();
        Assert.True(Rotmarch.Plugins.UniWebView.View!.ToolbarShown);
        // The first page must finish and close before the next call, or the facade would ignore
        // the second one.
        Host.Frame();
        SupportHelper.ShowEulaTerms();
        Host.Frame();
        Assert.Equal(new[] { SupportHelper.privacyPolicyLink, SupportHelper.termsOfServiceLink }, Opened);
    }

    /// <summary>
    /// The first row shows ids being escaped, so "&amp;" becomes %26 and "/" becomes %2F and
    /// neither can add a parameter or a path step. The second shows that only the site's scheme and
    /// host are kept. A site that is not https, or a blank id, gives an empty link.
    /// </summary>
    [Theory]
    [InlineData("https://help.test/", "12&x=<y>", "a b/../c", "https://help.test/hc/en-us/requests/new?ticket_form_id=12%26x%3D%3Cy%3E", "https://help.test/hc/en-us/articles/a%20b%2F..%2Fc")]
    [InlineData("https://help.test/some/path?q=1", "7", "9", "https://help.test/hc/en-us/requests/new?ticket_form_id=7", "https://help.test/hc/en-us/articles/9")]
    [InlineData("http://help.test", "7", "9", "", "")]
    [InlineData("javascript:alert(1)//", "7", "9", "", "")]
    [InlineData("https://help.test", "", " ", "", "")]
    public void SettingsAreEscapedIntoHttpsLinksOrGiveNone(string site, string form, string article, string terms, string privacy)
    {
        PlatformLinks.Current = new PlatformLinks { SupportSiteUrl = site, SupportTicketFormId = form, PrivacyArticle = article };
        Assert.Equal(terms, SupportHelper.termsOfServiceLink);
        Assert.Equal(privacy, SupportHelper.privacyPolicyLink);
        SupportHelper.ShowFeedbackPage();
        Host.Frame();
        // The feedback page uses the same link as the terms. An empty link opens nothing and must
        // still leave the facade free.
        Assert.Equal(terms.Length == 0 ? Array.Empty<string>() : new[] { terms }, Opened);
        Assert.False(GameWebView.LoadingInProgress);
    }

    /// <summary>
    /// Plain http passes only when httpsOnly is false. The last three rows also pass false, so they
    /// are refused for their scheme, their user part or being empty.
    /// </summary>
    [Theory]
    [InlineData("https://store.test/x", true, true)]
    [InlineData("http://store.test/x", true, false)]
    [InlineData("http://store.test/x", false, true)]
    [InlineData("market://details?id=org.rotmarch", false, false)]
    [InlineData("https://a@store.test/", false, false)]
    [InlineData("", false, false)]
    public void TheOpenerTakesOnlyCheckedWebAddresses(string url, bool httpsOnly, bool opened)
    {
        Assert.Equal(opened, ExternalBrowser.Open("Test", url, httpsOnly));
        // The returned value must agree with what reached the opener, so a refused address leaves
        // the list empty.
        Assert.Equal(opened ? 1 : 0, Opened.Count);
    }
}
