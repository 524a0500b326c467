using System.Globalization;
using System.Reflection;

namespace Rotmarch.Engine;

public static partial class Application
{
    private static string? s_Version;

    /// <summary>The informational version of the program (the entry assembly's, else the engine's).</summary>
    public static string version
    {
        get => s_Version ??= VersionOf(Assembly.GetEntryAssembly(), typeof(Application).Assembly);
        set => s_Version = value;
    }

    internal static string VersionOf(Assembly? entry, Assembly fallback)
    {
        var v = InformationalVersion(entry);
        if (v.Length > 0) return v;
        v = InformationalVersion(fallback);
        return v.Length > 0 ? v : fallback.GetName().Version?.ToString() ?? "0.0.0";
    }

    private static string InformationalVersion(Assembly? a) =>
        a?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";

    /// <summary>The user's language in English ("English", "German" ...): English unless the system names another.</summary>
    public static string systemLanguage => LanguageOf(CultureInfo.CurrentUICulture);

    internal static string LanguageOf(CultureInfo culture)
    {
        // the invariant culture is what a system with no language set gives
        var c = culture;
        while (!c.IsNeutralCulture && !Equals(c.Parent, CultureInfo.InvariantCulture) && !Equals(c, CultureInfo.InvariantCulture)) c = c.Parent;
        if (Equals(c, CultureInfo.InvariantCulture) || c.Name.Length == 0) return "English";
        var name = c.EnglishName;
        var cut = name.IndexOf(" (", StringComparison.Ordinal);
        return cut > 0 ? name[..cut] : name;
    }
}
