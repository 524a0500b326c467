using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace Rotmarch.Game.Cloud;

/// <summary>
/// Where the cloud service is and how to talk to it: read once from "cloud.json" in the user's data folder (or the
/// file named by ROTMARCH_CLOUD_CONFIG). Without a service address the cloud layer stays off and the game plays
/// offline. The service writes a matching file into its own data folder when it starts.
/// </summary>
public static class CloudSettings
{
    public const string FileName = "cloud.json";
    public const string ConfigVariable = "ROTMARCH_CLOUD_CONFIG";

    /// <summary>The salt every build has used; changing it makes remembered logins and accounts unusable.</summary>
    public const string DefaultPasswordSalt = "5E0C7A1F93B24D68A1C9F07E2B6D4831";

    private static bool s_Loaded;
    private static string? s_ServiceAddress;
    private static string? s_RsaPublicKeyXml;
    private static string s_PasswordSalt = DefaultPasswordSalt;
    private static float s_RequestTimeOut = BaseCloudAction.DefaultTimeOut;

    /// <summary>The service's HTTPS address ("https://host:port"); null or empty: no cloud.</summary>
    public static string? ServiceAddress { get { EnsureLoaded(); return s_ServiceAddress; } }

    /// <summary>The request cipher's RSA public key in the XML key-value form (kept for the protocol, not for protection).</summary>
    public static string? RsaPublicKeyXml { get { EnsureLoaded(); return s_RsaPublicKeyXml; } }

    /// <summary>32 upper-case hexadecimal characters appended to a password before it is hashed.</summary>
    public static string PasswordSalt { get { EnsureLoaded(); return s_PasswordSalt; } }

    /// <summary>Seconds after which a game action's request counts as failed (its transport is cancelled too).</summary>
    public static float RequestTimeOut { get { EnsureLoaded(); return s_RequestTimeOut; } }

    /// <summary>True when an address and a key are set.</summary>
    public static bool IsConfigured => !string.IsNullOrEmpty(ServiceAddress) && !string.IsNullOrEmpty(RsaPublicKeyXml);

    /// <summary>Sets everything at once (tests, or a host that reads its own configuration).</summary>
    public static void Configure(string? serviceAddress, string? rsaPublicKeyXml, string? passwordSalt = null, float requestTimeOut = BaseCloudAction.DefaultTimeOut)
    {
        s_Loaded = true;
        s_ServiceAddress = Normalise(serviceAddress);
        s_RsaPublicKeyXml = string.IsNullOrWhiteSpace(rsaPublicKeyXml) ? null : rsaPublicKeyXml;
        s_PasswordSalt = string.IsNullOrEmpty(passwordSalt) ? DefaultPasswordSalt : passwordSalt;
        s_RequestTimeOut = requestTimeOut > 0 ? requestTimeOut : BaseCloudAction.DefaultTimeOut;
    }

    /// <summary>Back to "not read yet": the next use reads the file again.</summary>
    public static void Reset()
    {
        s_Loaded = false;
        s_ServiceAddress = null;
        s_RsaPublicKeyXml = null;
        s_PasswordSalt = DefaultPasswordSalt;
        s_RequestTimeOut = BaseCloudAction.DefaultTimeOut;
    }

    /// <summary>Reads a settings file: {"serviceAddress", "rsaPublicKeyXml", "passwordSalt", "requestTimeOut", "trustedCertificate"}.</summary>
    public static bool LoadFile(string path)
    {
        s_Loaded = true;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            string? Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var timeOut = root.TryGetProperty("requestTimeOut", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetSingle() : BaseCloudAction.DefaultTimeOut;
            Configure(Text("serviceAddress"), Text("rsaPublicKeyXml"), Text("passwordSalt"), timeOut);
            var cert = Text("trustedCertificate");
            if (!string.IsNullOrEmpty(cert))
            {
                var certPath = Path.IsPathRooted(cert) ? cert : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "", cert);
                WWW.TrustCertificate(X509CertificateLoader.LoadCertificateFromFile(certPath));
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or System.Security.Cryptography.CryptographicException or InvalidOperationException)
        {
            Debug.LogError("CloudSettings: cannot read " + path + " (" + e.Message + "); the cloud stays off");
            Configure(null, null);
            return false;
        }
    }

    private static void EnsureLoaded()
    {
        if (s_Loaded) return;
        s_Loaded = true;
        var path = Environment.GetEnvironmentVariable(ConfigVariable);
        if (string.IsNullOrEmpty(path))
        {
            var dir = Application.persistentDataPath;
            if (string.IsNullOrEmpty(dir)) return;
            path = Path.Combine(dir, FileName);
        }
        if (File.Exists(path)) LoadFile(path);
    }

    private static string? Normalise(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        address = address.Trim().TrimEnd('/');
        if (address.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return address;
        Debug.LogError("CloudSettings: the service address must be an https address; the cloud stays off");
        return null;
    }
}
