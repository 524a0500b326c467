using System.Collections;
using System.Globalization;
using System.Text.Json;
using Rotmarch.Game.Cloud;

namespace Rotmarch.Game.Plugins;

/// <summary>Where the game reaches remote configuration: <c>RC.Instance</c>.</summary>
public static class RC
{
    public static FirebaseRemoteConfigWrapper Instance => FirebaseRemoteConfigWrapper.Instance;
}

/// <summary>
/// Remote configuration by key. The values come from the "remoteConfig" section of the app settings document on our
/// cloud service (<see cref="GetRemoteConfig"/>); offline, or for a key the document lacks, a read gives the defaults
/// handed over by <see cref="Init"/>, or else the caller's own default.
/// </summary>
public sealed class FirebaseRemoteConfigWrapper
{
    public const string SECTION = "remoteConfig";


    private bool _isInitialized;
    private bool _isFetchInProgress;

    public readonly Dictionary<string, object> defaultConfigValues = new()
    {
        ["MaxInterstitalsPerDay"] = 6,
        ["NextAdDelay"] = 300,
        ["NoInterstitialsAfterRewardVideoInterval"] = 360,
        ["NoInterstitialsAfterRewardVideoOfferInterval"] = 60,
    };

    // What the service holds: the defaults handed over and the values fetched and activated, as JSON texts.
    private readonly Dictionary<string, string> m_Defaults = new();
    private readonly Dictionary<string, string> m_Active = new();

    public static FirebaseRemoteConfigWrapper Instance => RunState.Instance<FirebaseRemoteConfigWrapper>() ??= new FirebaseRemoteConfigWrapper();

    public bool IsInitialized => _isInitialized;
    public bool IsFetchInProgress => _isFetchInProgress;

    public void Init()
    {
        if (_isInitialized) return;
        foreach (var (key, value) in defaultConfigValues)
            m_Defaults[key] = JsonSerializer.Serialize(value);
        _isInitialized = true;
        FetchAndApplyRemoteConfig();
    }

    public void FetchAndApplyRemoteConfig()
    {
        if (_isFetchInProgress) return;
        _isFetchInProgress = true;
        var action = new GetRemoteConfig(BaseCloudAction.DefaultTimeOut);
        GameCloudManager.AddAction(action);
        Foundation.Coroutines.Start(WaitForFetch(action), true);
    }

    public void RefreshConfigValues() => FetchAndApplyRemoteConfig();

    private IEnumerator WaitForFetch(GetRemoteConfig action)
    {
        while (!action.isDone) yield return null;
        if (action.isSucceeded)
        {
            Debug.Log("Remote Config fetch successful.");
            Activate(action.Values);
            Debug.Log("Remote Config values activated.");
        }
        else
        {
            Debug.LogError("Remote Config fetch failed.");
        }
        _isFetchInProgress = false;
    }

    /// <summary>Takes the remote values of an app settings document fetched elsewhere (the start-up's).</summary>
    public void ApplyAppSettings(string? document) => Activate(GetRemoteConfig.ReadSection(document));

    private void Activate(IReadOnlyDictionary<string, string> values)
    {
        foreach (var (key, value) in values) m_Active[key] = value;
    }

    private string? Raw(string key) => m_Active.TryGetValue(key, out var v) ? v : m_Defaults.TryGetValue(key, out var d) ? d : null;

    public int GetInt(string key, int defaultValue)
    {
        var raw = Raw(key);
        if (raw is null) return defaultValue;
        if (long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return unchecked((int)l);
        if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return unchecked((int)(long)d);
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        var raw = Raw(key);
        return raw is not null && double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? (float)d : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        var raw = Raw(key);
        if (raw is null) return defaultValue;
        try
        {
            using var doc = JsonDocument.Parse(raw);
            return doc.RootElement.ValueKind == JsonValueKind.String ? doc.RootElement.GetString() ?? defaultValue : doc.RootElement.GetRawText();
        }
        catch (JsonException)
        {
            return defaultValue;
        }
    }

    /// <summary>A key without a value gives the caller's default, as the number reads do.</summary>
    public bool GetBool(string key, bool defaultValue)
    {
        var raw = Raw(key);
        if (raw is null) return defaultValue;
        if (raw == "true" || raw == "\"true\"") return true;
        if (raw == "false" || raw == "\"false\"") return false;
        return long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l != 0 : defaultValue;
    }
}

/// <summary>Fetches the app settings document and keeps the members of its remote-configuration section.</summary>
public sealed class GetRemoteConfig : DefaultCloudAction
{
    private Dictionary<string, string> m_Values = new();

    public GetRemoteConfig(float inTimeOut) : base(null, inTimeOut) { }

    public IReadOnlyDictionary<string, string> Values => m_Values;

    protected override CloudServices.AsyncOpResult GetCloudAsyncOp() =>
        Services.ProductGetParam(GameCloudManager.productID, CloudServices.PROP_ID_GENERIC_SETTINGS, "", null);

    protected override void OnSuccess() => m_Values = ReadSection(result);

    /// <summary>The section's members as JSON texts; nothing for a document without a readable section.</summary>
    public static Dictionary<string, string> ReadSection(string? document)
    {
        var values = new Dictionary<string, string>();
        try
        {
            using var doc = JsonDocument.Parse(document ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(FirebaseRemoteConfigWrapper.SECTION, out var section)
                || section.ValueKind != JsonValueKind.Object)
                return values;
            foreach (var member in section.EnumerateObject())
                if (member.Value.ValueKind is not (JsonValueKind.Null or JsonValueKind.Object or JsonValueKind.Array))
                    values[member.Name] = member.Value.GetRawText();
        }
        catch (JsonException e)
        {
            Debug.LogError("GetRemoteConfig: the app settings document cannot be read -> " + e.Message);
        }
        return values;
    }
}
