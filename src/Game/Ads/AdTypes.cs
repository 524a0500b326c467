namespace Rotmarch.Game.Ads;

/// <summary>Ad types; single bits.</summary>
[Flags]
public enum E_AdType
{
    None = 0,
    Interstitial = 1,
    RewardedVideo = 2,
    OfferWall = 4,
}

/// <summary>One provider's weight for one ad type per platform; only the Android weight is consulted.</summary>
public class AdTypeSetting
{
    public E_AdType AdType;
    public int WeightAndroid;
    public int WeightIOS;
    public int WeightWeb;
    public int WeightWindows;

    public AdTypeSetting() { }

    public AdTypeSetting(E_AdType adType, int weightAndroid, int weightIOS)
    {
        AdType = adType;
        WeightAndroid = weightAndroid;
        WeightIOS = weightIOS;
    }

    public int GetWeight() => WeightAndroid;
}

/// <summary>What the game's registration gives a provider: its name, its ad types and their weights.</summary>
public class AdPlatformSettings
{
    public string ProviderName = "";
    public bool IsAllowed;
    public List<AdTypeSetting> AdTypeSettings = new();

    /// <summary>Seconds the offer-wall routine waits after the wall closes before asking for the credits.</summary>
    public float RewardCheckTimeout = 4f;
}

/// <summary>The game's placement names (keys) to the network's (values), in insertion order.</summary>
public class AdPlacementSettings
{
    private readonly List<KeyValuePair<string, string>> m_Pairs = new();

    public int Count => m_Pairs.Count;

    public IReadOnlyList<KeyValuePair<string, string>> Pairs => m_Pairs;

    /// <summary>Sets the network placement of a game placement; a known key keeps its place.</summary>
    public void Add(string key, string value)
    {
        for (var i = 0; i < m_Pairs.Count; i++)
        {
            if (m_Pairs[i].Key != key) continue;
            m_Pairs[i] = new KeyValuePair<string, string>(key, value);
            return;
        }
        m_Pairs.Add(new KeyValuePair<string, string>(key, value));
    }

    public bool ContainsKey(string? key) => key is not null && IndexOf(key) >= 0;

    public void Clear() => m_Pairs.Clear();

    public string? GetValueByKey(string? key)
    {
        var i = key is null ? -1 : IndexOf(key);
        if (i >= 0) return m_Pairs[i].Value;
        Debug.LogWarning("Advertisement: AdPlacementSettings: Could not find Value for Key: " + key);
        return null;
    }

    /// <summary>The first game placement that maps to the network placement, or none.</summary>
    public string? GetKeyByValue(string? value)
    {
        foreach (var p in m_Pairs)
            if (p.Value == value) return p.Key;
        return null;
    }

    private int IndexOf(string key)
    {
        for (var i = 0; i < m_Pairs.Count; i++)
            if (m_Pairs[i].Key == key) return i;
        return -1;
    }
}

/// <summary>An entry of the optional provider-count limit by platform and device memory.</summary>
public class ProviderCountLimit
{
    public string Platform = "";

    /// <summary>Device memory in megabytes up to which the entry applies.</summary>
    public int MemorySize;

    public int ProviderCount;
}

public static class ProviderNames
{
    public const string AdMob = "AdMob";
    public const string IronSource = "IronSource";
    public const string AerServMediation = "AerServMediation";
    public const string MoPubMediation = "MoPubMediation";
    public const string Chartboost = "Chartboost";
    public const string AppLovin = "AppLovin";
    public const string Tapjoy = "Tapjoy";
    public const string EngineVideoNetwork = "EngineVideoNetwork";
    public const string Smaato = "Smaato";
    public const string SuperSonic = "Supersonic";
    public const string NativeX = "NativeX";
    public const string Vungle = "Vungle";
    public const string Inneractive = "Inneractive";
    public const string SupersonicMediation = "SupersonicMediation";
}
