using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace Rotmarch.CloudServer;

/// <summary>The service's keys in its data folder: the request cipher's RSA key and, without one given, a TLS certificate.</summary>
public static class KeyMaterial
{
    public const string RsaPrivateFile = "request-key.xml";
    public const string RsaPublicFile = "request-key.public.xml";
    public const string CertificateFile = "server.pfx";
    public const string PublicCertificateFile = "server.cer";
    public const string ClientSettingsFile = "cloud.json";

    /// <summary>The request key, made on the first start; its private half never leaves the folder.</summary>
    public static RSA LoadOrCreateRequestKey(string dataDir)
    {
        var path = Path.Combine(dataDir, RsaPrivateFile);
        var rsa = RSA.Create();
        if (File.Exists(path))
        {
            KeepPrivate(path, create: false);
            rsa.FromXmlString(File.ReadAllText(path));
            return rsa;
        }
        rsa.ImportParameters(RequestKey.Generate());
        WritePrivate(path, rsa.ToXmlString(true));
        File.WriteAllText(Path.Combine(dataDir, RsaPublicFile), rsa.ToXmlString(false));
        return rsa;
    }

    /// <summary>The given certificate, or a self-signed one for this machine kept in the data folder.</summary>
    public static X509Certificate2 LoadOrCreateCertificate(ServerOptions o)
    {
        if (o.Certificate is not null) return o.Certificate;
        if (!string.IsNullOrEmpty(o.CertificatePath))
            return X509CertificateLoader.LoadPkcs12FromFile(o.CertificatePath, o.CertificatePassword);
        var path = Path.Combine(o.DataDir, CertificateFile);
        if (File.Exists(path))
        {
            KeepPrivate(path, create: false);
            return X509CertificateLoader.LoadPkcs12FromFile(path, null);
        }
        var cert = CreateSelfSigned("localhost", new[] { IPAddress.Loopback, IPAddress.IPv6Loopback, o.BindAddress });
        File.WriteAllBytes(Path.Combine(o.DataDir, PublicCertificateFile), cert.Export(X509ContentType.Cert));
        var pfx = cert.Export(X509ContentType.Pkcs12);
        WritePrivate(path, pfx);
        return X509CertificateLoader.LoadPkcs12(pfx, null);
    }

    public static X509Certificate2 CreateSelfSigned(string dnsName, IEnumerable<IPAddress> addresses)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=" + dnsName, key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName(dnsName);
        foreach (var a in addresses.Distinct())
            if (!a.Equals(IPAddress.Any) && !a.Equals(IPAddress.IPv6Any)) san.AddIpAddress(a);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(2));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>The settings file the game reads ("cloud.json"), pointing at this service.</summary>
    public static void WriteClientSettings(string dataDir, string serviceAddress, string publicKeyXml, bool withCertificate, string salt)
    {
        var doc = new Dictionary<string, object?>
        {
            ["serviceAddress"] = serviceAddress,
            ["rsaPublicKeyXml"] = publicKeyXml,
            ["passwordSalt"] = salt,
        };
        if (withCertificate) doc["trustedCertificate"] = PublicCertificateFile;
        File.WriteAllText(Path.Combine(dataDir, ClientSettingsFile), JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Makes a file of secrets readable and writable by its owner only: one found looser (copied in, made by hand) is
    /// tightened before it is read; a missing one is made empty with that mode when <paramref name="create"/>.
    /// </summary>
    public static void KeepPrivate(string path, bool create)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            if (!create) return;
            using var f = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly });
            return;
        }
        if ((File.GetUnixFileMode(path) & ~ownerOnly) != 0) File.SetUnixFileMode(path, ownerOnly);
    }

    private static void WritePrivate(string path, string text) => WritePrivate(path, System.Text.Encoding.UTF8.GetBytes(text));

    private static void WritePrivate(string path, byte[] bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var f = new FileStream(path, options);
        f.Write(bytes);
    }
}
