using Rotmarch.Game.Plugins.StandIn;

namespace Rotmarch.Game.Plugins;

/// <summary>
/// Starts the two ad SDKs from their settings assets. Consent is the player's: the settings only say that the
/// player's stored answer is handed to an SDK before it starts; without an answer nothing is opted in.
/// </summary>
public static class Ads
{
    public const string LOG_PREFIX = "[Ads] ";

    /// <summary>The player's answer to the ad-privacy question: absent = never asked, 1 = agreed, 0 = refused.</summary>
    public const string KEY_CONSENT = "ads.privacy.consent";

    /// <summary>Test and debug aids of the SDKs are for development builds only.</summary>
    internal static bool DevelopmentBuild =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The player's answer, or none when never asked.</summary>
    public static bool? PlayerConsent
    {
        get => PlayerPrefs.HasKey(KEY_CONSENT) ? PlayerPrefs.GetInt(KEY_CONSENT, 0) > 0 : null;
        set
        {
            if (value is null) PlayerPrefs.DeleteKey(KEY_CONSENT);
            else PlayerPrefs.SetInt(KEY_CONSENT, value.Value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    public static void Initialize()
    {
        var settings = AdsSettings.Load();
        if (settings is null)
        {
            Debug.LogWarning(LOG_PREFIX + "AdsSettings file not found in Resources. Skipping automatic initialization of ads SDKs...");
            return;
        }
        if (settings.SDKAutoInitIS)
        {
            Debug.Log(LOG_PREFIX + "Plexar Ads -> IronSource SDK auto init...");
            InitIronSourceSDKFromConfigFiles();
        }
        else
        {
            Debug.Log(LOG_PREFIX + "Plexar Ads -> IronSource SDK auto init skipped as specified in AdsSettings file");
        }
        if (settings.SDKAutoInitTapjoy)
        {
            Debug.Log(LOG_PREFIX + "Plexar Ads -> Tapjoy SDK auto init...");
            InitTapjoySDKFromConfigFiles();
        }
        else
        {
            Debug.Log(LOG_PREFIX + "Plexar Ads -> Tapjoy SDK auto init skipped as specified in AdsSettings file");
        }
    }

    public static void InitIronSourceSDKFromConfigFiles()
    {
        var settings = AdsSettings.Load();
        if (settings is not null && settings.consentAllIS) ApplyConsentForIronSource();
        var sdk = IronSourceMediationSettings.Load();
        if (sdk is null)
        {
            Debug.LogError(LOG_PREFIX + "The IronSourceMediationSettings config file is missing from content/; see the Advertising section of docs/architecture.md");
            return;
        }
        if (DevelopmentBuild) MediationSdk.setMetaData("is_test_suite", "enable");
        if (sdk.EnableAdapterDebug && DevelopmentBuild)
        {
            Debug.Log(LOG_PREFIX + "Plexar Ads -> IronSource SDK -> Applying set adapters debug option");
            MediationSdk.setAdaptersDebug(true);
        }
        if (sdk.EnableIntegrationHelper && DevelopmentBuild) MediationSdk.validateIntegration();
        if (string.IsNullOrEmpty(sdk.AndroidAppKey))
        {
            Debug.LogError("IronSourceInitilizer Cannot init without AppKey");
            return;
        }
        Debug.Log(LOG_PREFIX + "Plexar Ads -> IronSource.Agent.init() - Version: " + MediationSdk.pluginVersion());
        MediationSdk.init(sdk.AndroidAppKey);
    }

    public static void InitTapjoySDKFromConfigFiles()
    {
        var settings = AdsSettings.Load();
        if (settings is null)
        {
            Debug.LogError("Plexar Ads - InitTapjoySDKFromConfigFiles -> AdsSettings file not found in Resources. Skipping Tapjoy init...");
            return;
        }
        if (settings.consentAllTapjoy) ApplyConsentForTapjoy();
        if (string.IsNullOrEmpty(settings.androidKeyTapjoy))
        {
            Debug.LogError("IronSourceInitilizer Cannot init without AppKey");
            return;
        }
        Debug.Log(LOG_PREFIX + "Plexar Ads -> Tapjoy.Connect() - Version: " + OfferwallSdk.GetVersion());
        OfferwallSdk.Connect(settings.androidKeyTapjoy);
    }

    /// <summary>The player's stored answer for the ad-mediation SDK and its networks; nothing without one.</summary>
    public static void ApplyConsentForIronSource()
    {
        switch (PlayerConsent)
        {
            case true:
                ConsentAllPrivacySettingsForIronSource();
                break;
            case false:
                Debug.Log(LOG_PREFIX + "Plexar Ads -> The player refused ad consent; IronSource SDK opted out");
                MediationSdk.setConsent(false);
                MediationSdk.setMetaData("do_not_sell", "true");
                break;
            default:
                Debug.Log(LOG_PREFIX + "Plexar Ads -> The player was not asked for ad consent; IronSource SDK left without consent");
                break;
        }
    }

    /// <summary>The player's stored answer for the offer-wall SDK; nothing without one.</summary>
    public static void ApplyConsentForTapjoy()
    {
        switch (PlayerConsent)
        {
            case true:
                ConsentAllPrivacySettingsForTapjoy();
                break;
            case false:
                Debug.Log(LOG_PREFIX + "Plexar Ads -> The player refused ad consent; Tapjoy SDK opted out");
                OfferwallSdk.OptOutAdvertisingID(true);
                OfferwallSdk.GetPrivacyPolicy().SetUserConsent("0");
                break;
            default:
                Debug.Log(LOG_PREFIX + "Plexar Ads -> The player was not asked for ad consent; Tapjoy SDK left without consent");
                break;
        }
    }

    /// <summary>Opts in to every privacy setting: only for a player who agreed (see <see cref="ApplyConsentForIronSource"/>).</summary>
    public static void ConsentAllPrivacySettingsForIronSource()
    {
        Debug.Log(LOG_PREFIX + "Plexar Ads -> Opt-In all Privacy and User Consent Settings for IronSource SDK and adapters");
        MediationSdk.setConsent(true);
        foreach (var (key, value) in ConsentMetaData) MediationSdk.setMetaData(key, value);
    }

    /// <summary>Opts in to the offer wall's privacy settings: only for a player who agreed.</summary>
    public static void ConsentAllPrivacySettingsForTapjoy()
    {
        Debug.Log(LOG_PREFIX + "Plexar Ads -> Opt-In all Privacy and User Consent Settings for Tapjoy SDK");
        OfferwallSdk.OptOutAdvertisingID(false);
        var policy = OfferwallSdk.GetPrivacyPolicy();
        policy.SetSubjectToGDPR(true);
        policy.SetUserConsent("1");
        policy.SetBelowConsentAge(false);
    }

    public static readonly (string key, string value)[] ConsentMetaData =
    {
        ("do_not_sell", "false"),
        ("is_child_directed", "false"),
        ("is_deviceid_optout", "false"),
        ("Google_Family_Self_Certified_SDKS", "false"),
        ("EngineVideoNetwork_coppa", "false"),
        ("AppLovin_AgeRestrictedUser", "false"),
        ("AdMob_TFCD", "false"),
        ("AdMob_TFUA", "false"),
        ("AdMob_MaxContentRating", "MAX_AD_CONTENT_RATING_MA"),
        ("HyprMX_ageRestricted", "false"),
        ("InMobi_AgeRestricted", "false"),
        ("Vungle_coppa", "false"),
        ("Meta_Mixed_Audience", "false"),
        ("Mintegral_COPPA", "false"),
        ("Pangle_COPPA", "0"),
    };

    public static void EnableDebugMode()
    {
        if (!DevelopmentBuild)
        {
            Debug.LogWarning(LOG_PREFIX + "Plexar Ads -> Called EnableDebugMode from a non-debug build -> Skipping...");
            return;
        }
        Debug.Log(LOG_PREFIX + "Plexar Ads -> EnableDebugMode");
        MediationSdk.setAdaptersDebug(true);
        MediationSdk.validateIntegration();
        OfferwallSdk.SetDebugEnabled(true);
    }

    public static void LaunchIronSourceTestSuite()
    {
        if (!DevelopmentBuild)
        {
            Debug.LogWarning(LOG_PREFIX + "Plexar Ads -> Called LaunchIronSourceTestSuite from a non-debug build -> Skipping...");
            return;
        }
        MediationSdk.launchTestSuite();
    }
}
