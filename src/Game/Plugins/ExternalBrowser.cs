namespace Rotmarch.Game.Plugins;

/// <summary>Hands checked web addresses to the system's browser; nothing else ever leaves the game.</summary>
public static class ExternalBrowser
{
    /// <summary>The system's opener (tests put their own here so no browser starts).</summary>
    internal static Func<string, bool> Opener
    {
        get => RunState.Share<PerRun>().Opener;
        set => RunState.Share<PerRun>().Opener = value;
    }

    private sealed class PerRun
    {
        public Func<string, bool> Opener = Application.TryOpenURL;
    }

    /// <summary>
    /// The address in its checked, normalised form, or null with the reason: absolute, http or https (https only when
    /// asked), a host, and no user name or password in it (they hide the real host from the player).
    /// </summary>
    public static string? Check(string? url, bool httpsOnly, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { why = "not an absolute address"; return null; }
        var https = uri.Scheme == Uri.UriSchemeHttps;
        if (!https && (httpsOnly || uri.Scheme != Uri.UriSchemeHttp)) { why = "scheme '" + uri.Scheme + "' is not allowed"; return null; }
        if (uri.Host.Length == 0) { why = "no host"; return null; }
        if (uri.UserInfo.Length > 0) { why = "an address with a user name is not opened"; return null; }
        return uri.AbsoluteUri;
    }

    /// <summary>Opens the address when it passes <see cref="Check"/>; false (and a warning naming the caller) when not.</summary>
    public static bool Open(string caller, string? url, bool httpsOnly)
    {
        var checkedUrl = Check(url, httpsOnly, out var why);
        if (checkedUrl is null)
        {
            Debug.LogWarning(caller + ": refused to open an address: " + why);
            return false;
        }
        return Opener(checkedUrl);
    }
}
