namespace Rotmarch.Game.Plugins;

/// <summary>The settings asset of the ads start-up module ("AdsSettings" in content/).</summary>
public class AdsSettings : Component
{
    public const string RESOURCE = "AdsSettings";
    public const string ASSET_PATH = "content/AdsSettings.json";

    public bool SDKAutoInitIS;

    /// <summary>Apply the player's consent answer to the ad-mediation SDK before it starts.</summary>
    public bool consentAllIS;

    public bool SDKAutoInitTapjoy;
    public string androidKeyTapjoy = "";
    public string iOSKeyTapjoy = "";

    /// <summary>Apply the player's consent answer to the offer-wall SDK before it connects.</summary>
    public bool consentAllTapjoy;

    public static AdsSettings? Load() => (Resources.Load(RESOURCE, typeof(GameObject)) as GameObject)?.GetComponent<AdsSettings>();
}

/// <summary>The ad-mediation SDK's own settings asset ("IronSourceMediationSettings" in content/).</summary>
public class IronSourceMediationSettings : Component
{
    public const string RESOURCE = "IronSourceMediationSettings";

    public string AndroidAppKey = "";
    public bool EnableAdapterDebug;
    public bool EnableIntegrationHelper;

    public static IronSourceMediationSettings? Load() =>
        (Resources.Load(RESOURCE, typeof(GameObject)) as GameObject)?.GetComponent<IronSourceMediationSettings>();
}
