/*
 * Requests the product's generic settings as a cloud action and reads the advertising limits,
 * rewards and network weights from the JSON it returns. The properties start with built-in
 * defaults; on success OnSuccess hands the result to Read, which overwrites those that the
 * document's advertising section contains. Read goes through GetValueInt, which keeps a value
 * whose member is absent and throws for one that is not a 32-bit integer. Read catches that and
 * logs it, so a bad document does not raise an error in the code that runs the action.
 */
using System.Text.Json;

namespace Rotmarch.Game.Cloud;

/// <summary>
/// Called on an element that is not a JSON object, the lookup raises InvalidOperationException, so
/// Read checks the kind of the section before using it.
/// </summary>
public static class JsonDataExtensions
{
    /// <summary>The integer member, or the default when absent; a member of another kind raises <see cref="FormatException"/>.</summary>
    public static int GetValueInt(this JsonElement data, string name, int defaultValue)
    {
        if (!data.TryGetProperty(name, out var v)) return defaultValue;
        // TryGetInt32 is false for fractions and for numbers out of range, so 3.5 and 3000000000
        // end in the exception just as "3" in quotes or a JSON null does.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        throw new FormatException("member '" + name + "' is not an integer");
    }
}

/// <summary>Fetches the game's advertising settings ("_GenericSettings"); every value has a default that stays when the fetch fails.</summary>
public class GetAppSettings : DefaultCloudAction
{
    public const string SETTINGS_SECTION = "advertisementSettings";

    public string productID => GameCloudManager.productID;

    /// <summary>
    /// These initial values apply until a successful Read replaces them, so code may use the
    /// settings before the request is done.
    /// </summary>
    public int AdGoldReward { get; private set; } = 3;
    public int AdCasinoReward { get; private set; } = 1;
    public int AdGoldPerDay { get; private set; } = 3;
    public int AdCasinoPerDay { get; private set; } = 2;
    /// <summary>
    /// The delays are in seconds: the defaults are 10 minutes and 16 minutes 40 seconds.
    /// </summary>
    public int AdsDelayMinInSeconds { get; private set; } = 600;
    public int AdsDelayMaxInSeconds { get; private set; } = 1000;
    public int InterstitialsPerDayLimit { get; private set; } = 3;
    public int InterstitialsPlayerLevelMin { get; private set; } = 3;
    public int PromotedPlacementInterval { get; private set; } = 259200;
    public int IronSourceOfferwallWeightAndroid { get; private set; } = 1;
    public int IronSourceOfferwallWeightIOS { get; private set; } = 1;
    public int IronSourceVideoWeightAndroid { get; private set; } = 42;
    public int IronSourceVideoWeightIOS { get; private set; } = 42;
    public int ThirdNetworkVideoWeightAndroid { get; private set; } = 2;
    public int ThirdNetworkVideoWeightIOS { get; private set; } = 2;
    public int AdMobVideoWeightAndroid { get; private set; } = 42;
    public int AdMobVideoWeightIOS { get; private set; } = 42;
    public int TapjoyOfferwallWeightAndroid { get; private set; } = 2;
    public int TapjoyOfferwallWeightIOS { get; private set; } = 2;
    public int InterstitialFrequency { get; private set; } = 3;
    public int InterstitialSkipFirstMissionsCount { get; private set; } = 3;
    /// <summary>
    /// This value and the next have no setter and are not read from the document, so the cloud
    /// can't change them.
    /// </summary>
    public int AdDoubleReward { get; } = 100;
    public int AdMoneyPerDay { get; } = 30000;

    public GetAppSettings(float inTimeOut) : base(null, inTimeOut) { }

    protected override CloudServices.AsyncOpResult GetCloudAsyncOp() =>
        Services.ProductGetParam(productID, CloudServices.PROP_ID_GENERIC_SETTINGS, "", null);

    /// <summary>
    /// Runs only for a successful request, so after a failed one the values stay as they were.
    /// </summary>
    protected override void OnSuccess() => Read(result);

    /// <summary>Takes the values of a settings document in read order, stopping at the first bad one.</summary>
    public void Read(string? document)
    {
        try
        {
            // Null is replaced because parsing it would raise ArgumentNullException, which the
            // filter below does not catch. The document is disposed on leaving the block; that is
            // fine here because plain integers are taken out of it, not elements.
            using var doc = JsonDocument.Parse(document ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not a JSON object");
            // A missing or null section counts as "no changes" and returns without an error, while
            // a section of another kind is logged as one.
            if (!doc.RootElement.TryGetProperty(SETTINGS_SECTION, out var s) || s.ValueKind == JsonValueKind.Null) return;
            if (s.ValueKind != JsonValueKind.Object) throw new FormatException("'" + SETTINGS_SECTION + "' is not a JSON object");
            // Each value is its own default, so an absent member keeps what is there now, which
            // after an earlier Read may be that document's value and not the built-in one. A new
            // setting needs the same pattern.
            AdGoldReward = s.GetValueInt("adGoldReward", AdGoldReward);
            AdCasinoReward = s.GetValueInt("adCasinoReward", AdCasinoReward);
            AdGoldPerDay = s.GetValueInt("adGoldPerDay", AdGoldPerDay);
            AdCasinoPerDay = s.GetValueInt("adCasinoPerDay", AdCasinoPerDay);
            AdsDelayMinInSeconds = s.GetValueInt("adsDelayMinInSeconds", AdsDelayMinInSeconds);
            AdsDelayMaxInSeconds = s.GetValueInt("adsDelayMaxInSeconds", AdsDelayMaxInSeconds);
            InterstitialsPerDayLimit = s.GetValueInt("interstitialsPerDayLimit", InterstitialsPerDayLimit);
            InterstitialsPlayerLevelMin = s.GetValueInt("interstitialsPlayerLevelMin", InterstitialsPlayerLevelMin);
            PromotedPlacementInterval = s.GetValueInt("promotedPlacementInterval", PromotedPlacementInterval);
            IronSourceOfferwallWeightAndroid = s.GetValueInt("ironSourceOfferwallWeightAndroid", IronSourceOfferwallWeightAndroid);
            IronSourceOfferwallWeightIOS = s.GetValueInt("ironSourceOfferwallWeightIOS", IronSourceOfferwallWeightIOS);
            IronSourceVideoWeightAndroid = s.GetValueInt("ironSourceVideoWeightAndroid", IronSourceVideoWeightAndroid);
            IronSourceVideoWeightIOS = s.GetValueInt("ironSourceVideoWeightIOS", IronSourceVideoWeightIOS);
            ThirdNetworkVideoWeightAndroid = s.GetValueInt("thirdNetworkVideoWeightAndroid", ThirdNetworkVideoWeightAndroid);
            ThirdNetworkVideoWeightIOS = s.GetValueInt("thirdNetworkVideoWeightIOS", ThirdNetworkVideoWeightIOS);
            AdMobVideoWeightAndroid = s.GetValueInt("adMobVideoWeightAndroid", AdMobVideoWeightAndroid);
            AdMobVideoWeightIOS = s.GetValueInt("adMobVideoWeightIOS", AdMobVideoWeightIOS);
            TapjoyOfferwallWeightAndroid = s.GetValueInt("tapjoyOfferwallWeightAndroid", TapjoyOfferwallWeightAndroid);
            TapjoyOfferwallWeightIOS = s.GetValueInt("tapjoyOfferwallWeightIOS", TapjoyOfferwallWeightIOS);
            InterstitialFrequency = s.GetValueInt("interstitialFrequency", InterstitialFrequency);
            InterstitialSkipFirstMissionsCount = s.GetValueInt("interstitialSkipFirstMissionsCount", InterstitialSkipFirstMissionsCount);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Values read before the bad member stay assigned. If adGoldPerDay is a text,
            // adGoldReward and adCasinoReward are already new, while adCasinoPerDay and the rest
            // keep their old values.
            Debug.LogError("Failed to parse result data when obtaining app settings -> " + e.Message);
        }
    }
}
