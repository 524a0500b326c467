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

    private static Data m_Data;

    /// <summary>The device's UTC clock; tests move it.</summary>
    internal static Func<DateTime> DeviceUtcNow = static () => DateTime.UtcNow;

    public static Data SyncData => m_Data;

    public static DateTime UtcNow => m_Data.CloudSyncTime.Ticks <= 0 ? DeviceUtcNow() : DeviceUtcNow() + m_Data.Offset;

    public static DateTime UtcToday => UtcNow.Date;

    public static DateTime Today => DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc).ToLocalTime().Date;

    public static void SetCloudTime(DateTime cloudTime)
    {
        m_Data.CloudSyncTime = cloudTime;
        m_Data.ClientSyncTime = DeviceUtcNow();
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
            m_Data.CloudSyncTime = cloud;
            m_Data.ClientSyncTime = t;
        }
        catch (JsonException)
        {
            m_Data.CloudSyncTime = t;
            m_Data.ClientSyncTime = t;
        }
    }

    internal static void Reset()
    {
        m_Data = default;
        DeviceUtcNow = static () => DateTime.UtcNow;
    }
}
