using System.Globalization;
using System.Text.Json;

namespace Rotmarch.Game.Plugins;

/// <summary>A UTC clock that can be set to the cloud server's time; until then it is the device's.</summary>
public static class CloudDateTime
{
    public struct Data
    {
        public DateTime CloudSyncTime;
        public DateTime ClientSyncTime;

        public TimeSpan Offset => CloudSyncTime - ClientSyncTime;
    }

    // the run's sync with the cloud, and the device clock it is measured by
    private sealed class PerRun
    {
        public Data Data;
        public Func<DateTime> DeviceUtcNow = static () => DateTime.UtcNow;
    }

    private static ref Data SyncState => ref RunState.Share<PerRun>().Data;

    /// <summary>The device's UTC clock; tests move it.</summary>
    internal static Func<DateTime> DeviceUtcNow
    {
        get => RunState.Share<PerRun>().DeviceUtcNow;
        set => RunState.Share<PerRun>().DeviceUtcNow = value;
    }

    public static Data SyncData => SyncState;

    public static DateTime UtcNow => SyncState.CloudSyncTime.Ticks <= 0 ? DeviceUtcNow() : DeviceUtcNow() + SyncState.Offset;

    public static DateTime UtcToday => UtcNow.Date;

    public static DateTime Today => DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc).ToLocalTime().Date;

    public static void SetCloudTime(DateTime cloudTime)
    {
        SyncState.CloudSyncTime = cloudTime;
        SyncState.ClientSyncTime = DeviceUtcNow();
    }

    /// <summary>Takes the server's "time" member; a text without a usable one gives no offset. Never fails.</summary>
    public static void Load(string? json)
    {
        var t = DeviceUtcNow();
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            var cloud = t;
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("time", out var member))
            {
                var text = member.ValueKind == JsonValueKind.String ? member.GetString() : member.GetRawText();
                if (DateTime.TryParse(text, Engine.Hosting.EngineLoop.DeviceCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
                    cloud = parsed;
            }
            SyncState.CloudSyncTime = cloud;
            SyncState.ClientSyncTime = t;
        }
        catch (JsonException)
        {
            SyncState.CloudSyncTime = t;
            SyncState.ClientSyncTime = t;
        }
    }
}
