namespace Rotmarch.Game.Plugins;

/// <summary>The support site's pages: terms and contact share the request form, privacy is its own article.</summary>
public static class SupportHelper
{
    public const string REQUEST_PATH = "/hc/en-us/requests/new";
    public const string ARTICLES_PATH = "/hc/en-us/articles/";

    public static string termsOfServiceLink => RequestForm();

    public static string contactUsLink => RequestForm();

    public static string privacyPolicyLink
    {
        get
        {
            var site = Site();
            var article = PlatformLinks.Current.PrivacyArticle;
            return site.Length == 0 || string.IsNullOrWhiteSpace(article) ? "" : site + ARTICLES_PATH + Uri.EscapeDataString(article.Trim());
        }
    }

    public static void ShowEulaTerms() => openExternalUrl(termsOfServiceLink);

    public static void ShowPrivacyTerms() => openExternalUrl(privacyPolicyLink);

    public static void ShowFeedbackPage() => openExternalUrl(contactUsLink);

    /// <summary>Any support address, over https only, with the toolbar.</summary>
    public static void openExternalUrl(string url)
    {
        var checkedUrl = ExternalBrowser.Check(url, true, out var why);
        if (checkedUrl is null)
        {
            Debug.LogWarning("SupportHelper: the page is not opened: " + why);
            return;
        }
        UniWebView.Open(checkedUrl, null, true);
    }

    private static string RequestForm()
    {
        var site = Site();
        var form = PlatformLinks.Current.SupportTicketFormId;
        return site.Length == 0 || string.IsNullOrWhiteSpace(form) ? "" : site + REQUEST_PATH + "?ticket_form_id=" + Uri.EscapeDataString(form.Trim());
    }

    /// <summary>The site's https origin ("https://host[:port]"), or empty when the setting is no https address.</summary>
    private static string Site()
    {
        var site = ExternalBrowser.Check(PlatformLinks.Current.SupportSiteUrl, true, out _);
        return site is null ? "" : new Uri(site).GetLeftPart(UriPartial.Authority);
    }
}
