using Rotmarch.Logging;

namespace Rotmarch.Game.Foundation;

/// <summary>The logging library's host on the engine: its data folder, its log and its key-value store.</summary>
public sealed class EngineLogHost : ILogHost
{
    private static EngineLogHost? s_Installed;

    private readonly int m_MainThread = Environment.CurrentManagedThreadId;
    private readonly Debug.LogCallback m_Forward;

    /// <summary>
    /// Makes the engine the logging library's host, so the default sink and <c>SysLog</c> write to the engine's log.
    /// Called at every start-up: an engine boot drops the log hooks of the previous one.
    /// </summary>
    public static EngineLogHost Install()
    {
        s_Installed?.Detach();
        var host = new EngineLogHost();
        s_Installed = host;
        LogHost.Current = host;
        return host;
    }

    public EngineLogHost()
    {
        m_Forward = Forward;
        Debug.logMessageReceived += m_Forward;
    }

    public string PersistentDataPath => Application.persistentDataPath;

    public string PlatformName => Application.platform.ToString();

    public bool IsEditor => Application.isEditor;

    public event EngineLogCallback? LogMessageReceived;

    public void WriteLog(EngineLogKind kind, string message, object? context)
    {
        var ctx = context as EngineObject;
        switch (kind)
        {
            case EngineLogKind.Warning: Debug.LogWarning(message, ctx); break;
            case EngineLogKind.Error: Debug.LogError(message, ctx); break;
            case EngineLogKind.Assert: Debug.LogError(message, ctx); break;
            case EngineLogKind.Exception: Debug.LogError(message, ctx); break;
            default: Debug.Log(message, ctx); break;
        }
    }

    public void WriteException(Exception exception, object? context) => Debug.LogException(exception, context as EngineObject);

    // The engine's hook fires on the writing thread; the library wants main-thread writes only.
    private void Forward(string condition, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId != m_MainThread) return;
        var kind = type switch
        {
            LogType.Warning => EngineLogKind.Warning,
            LogType.Error => EngineLogKind.Error,
            LogType.Assert => EngineLogKind.Assert,
            LogType.Exception => EngineLogKind.Exception,
            _ => EngineLogKind.Log,
        };
        LogMessageReceived?.Invoke(condition, stackTrace, kind);
    }

    public string GetString(string key, string defaultValue) => FoundationPlatform.KeyValueStore.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        FoundationPlatform.KeyValueStore.SetString(key, value);
        FoundationPlatform.KeyValueStore.Save();
    }

    /// <summary>The desktop keeps no crash reports of its own.</summary>
    public IReadOnlyList<string> CrashReports => Array.Empty<string>();

    public void RemoveCrashReport(int index) { }

    public void InitCrashReporter(string crashFilePath) => Debug.Log("EngineLogHost: no platform crash reporter; crashes are written by the library to " + crashFilePath);

    /// <summary>Stops forwarding the engine's log.</summary>
    public void Detach() => Debug.logMessageReceived -= m_Forward;
}
