namespace Rotmarch.Game.Plugins;

/// <summary>
/// The outside pages the game links to, read from the template "_Settings/_PlatformLinks": the store page and the
/// support site with its request form and privacy article. Each is opened only over https.
/// </summary>
public class PlatformLinks : Component
{
    public const string PATH = "_Settings/_PlatformLinks";

    public string StorePageUrl = "";
    public string SupportSiteUrl = "";
    public string SupportTicketFormId = "";
    public string PrivacyArticle = "";
    /// <summary>The offer-wall service's earn page the shop opens for free gold (https).</summary>
    public string OfferWallEarnPageUrl = "";

    // the run's links, read from the content at their first use
    private sealed class PerRun
    {
        public PlatformLinks? Current;
    }

    public static PlatformLinks Current
    {
        get
        {
            var run = RunState.Share<PerRun>();
            if (run.Current is not null) return run.Current;
            var template = Resources.Load(PATH, typeof(GameObject)) as GameObject;
            run.Current = template is null ? null : template.GetComponent<PlatformLinks>();
            if (run.Current is null)
            {
                Debug.LogWarning("PlatformLinks: " + PATH + " is missing; no outside page can be opened");
                run.Current = new PlatformLinks();
            }
            return run.Current;
        }
        internal set => RunState.Share<PerRun>().Current = value;
    }

    /// <summary>The game's store page (https), or empty when it is not set.</summary>
    public static string StorePage => ExternalBrowser.Check(Current.StorePageUrl, true, out _) ?? "";

    /// <summary>The offer-wall earn page (https), or empty when it is not set.</summary>
    public static string OfferWallEarnPage => ExternalBrowser.Check(Current.OfferWallEarnPageUrl, true, out _) ?? "";

}
