using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rotmarch.Engine;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>What a host backend that draws can tell about its graphics device.</summary>
public interface IGraphicsDeviceInfo
{
    string GraphicsDeviceName { get; }
    string GraphicsDeviceVendor { get; }
    string GraphicsDeviceVersion { get; }
    int GraphicsMemorySize { get; }
}

public static partial class Application
{
    private static NetworkReachability s_Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Reachable by default; tests and the host may set it.</summary>
    public static NetworkReachability internetReachability
    {
        get => s_Reachability;
        set => s_Reachability = value;
    }

    /// <summary>Addresses opened so far in this run (headless runs open nothing else).</summary>
    internal static readonly List<string> s_OpenedUrls = new();

    /// <summary>Opens an http or https address with the desktop's opener; any other scheme is logged and refused.</summary>
    public static void OpenURL(string url) => TryOpenURL(url);

    /// <summary>As <see cref="OpenURL"/>; false when the address was refused or the opener failed.</summary>
    public static bool TryOpenURL(string url)
    {
        if (!WWW.TryParseWebAddress(url ?? "", out var uri, out var why))
        {
            Debug.LogWarning("Application: refused to open an address: " + why);
            return false;
        }
        // The query may carry tokens: the log names only where it goes.
        Debug.Log("Application: opening " + uri!.GetLeftPart(UriPartial.Path));
        lock (s_OpenedUrls) s_OpenedUrls.Add(uri.AbsoluteUri);
        if (isBatchMode) return true;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogError("Application: could not open the address (" + e.Message + ")");
            return false;
        }
    }
}

/// <summary>Facts about the machine the game runs on.</summary>
public static class SystemInfo
{
    internal const string DeviceIdRecord = "engine.deviceUniqueIdentifier";
    private static readonly object s_Lock = new();

    public static string operatingSystem => RuntimeInformation.OSDescription;

    public static string processorType => RuntimeInformation.ProcessArchitecture.ToString();

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Memory the process may use, in MB.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string deviceName => Environment.MachineName;

    public static string deviceModel => "Desktop " + RuntimeInformation.OSArchitecture;

    public static string deviceType => "Desktop";

    private static IGraphicsDeviceInfo? Gpu => Hosting.EngineLoop.Backend as IGraphicsDeviceInfo;

    public static string graphicsDeviceName => Gpu?.GraphicsDeviceName ?? "headless";

    public static string graphicsDeviceVendor => Gpu?.GraphicsDeviceVendor ?? "headless";

    public static string graphicsDeviceVersion => Gpu?.GraphicsDeviceVersion ?? "headless";

    public static int graphicsDeviceID => 0;

    public static int graphicsDeviceVendorID => 0;

    public static int graphicsMemorySize => Gpu?.GraphicsMemorySize ?? 0;

    public static int graphicsShaderLevel => Gpu is null ? 0 : 30;

    public static bool supportsShadows => false;

    public static bool supportsRenderTextures => true;

    public static bool supportsImageEffects => true;

    /// <summary>A GUID made on first use and kept with the store (game keys and DeleteAll leave it alone).</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (s_Lock)
            {
                var store = PlatformServices.Store;
                var id = store.GetMeta(DeviceIdRecord);
                if (!string.IsNullOrEmpty(id)) return id;
                id = Guid.NewGuid().ToString("N");
                store.SetMeta(DeviceIdRecord, id);
                return id;
            }
        }
    }
}
