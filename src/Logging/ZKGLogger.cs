/*
 * Passes log messages from the program and from the engine to the appenders of one current logger,
 * m_Instance. The level methods go through Message, which filters, collects a call stack and fans
 * out through SendMessage; engine messages enter at HandleLogFromEngine and skip appenders that
 * write to the engine. The constructor makes the new logger current, subscribes it to the host's
 * log event, builds its identifier and takes over appenders added before it existed.
 * RegisterAsLogHandler must follow to make it the Handler, which CreateAndRegisterLogger does in
 * one call. CheckForExceptionsFromLastRun sends what a crashed run left behind, under that run's
 * identifier.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Rotmarch.Logging;

/// <summary>
/// The logger: filters by level and group, stamps time and call stack, and hands each message to its appenders.
/// Builds nothing by itself; an application that wants it creates and registers it.
/// </summary>
public class ZKGLogger : LogHandler
{
    public const string PREF_LAST_RUN_IDENTIFIER = "ZKGLogger_previousIdentifier";
    /// <summary>
    /// Like UUID, this matches the characters to remove, not those to keep: "Night Owl!" cleaned
    /// with it becomes "NightOwl".
    /// </summary>
    public const string USERNAME = "[^a-zA-Z0-9._-]";
    public const string UUID = "[^A-Fa-f0-9-]";
    /// <summary>
    /// Fits calls that come through the facade and a level method. Adding or removing a wrapper on
    /// that path shifts the first frame shown, which callers can balance with callStackOffset.
    /// </summary>
    public const int STACK_OFFSET = 3;
    public const string ENGINE_CRASH_GROUP_NAME = "EngineCrashReport";
    public const string ANR_GROUP_NAME = "ANRReport";
    public const string FILE_ANR = "/anr_report.txt";

    private readonly List<LogAppender> m_AppendersContainer = new(4);
    /// <summary>
    /// Visibility by group name, filled by EnableGroup and DisableGroup, and by IsAllowed when it
    /// first has to look a group up.
    /// </summary>
    private readonly Dictionary<string, bool> m_LogGroups = new(64);
    private bool m_DefaultGroupVisibility = true;
    private string m_SessionID = string.Empty;
    private string m_Platform = string.Empty;
    private string m_GameName = "NoGame";
    private string m_GameVersion = "0.0.0";
    private string m_UserName = "NoUser";
    private string m_BuildName = "Default";
    private string m_Identifier = string.Empty;
    /// <summary>
    /// Null until the first GenerateIdentifier, which loads what the previous run stored; later
    /// calls leave it alone.
    /// </summary>
    private string? m_LastRunIdentifier;
    private E_LogType m_GenerateCallStackEqAbove;
    private E_LogType m_MinAllowedLogLevel = E_LogType.Info;
    /// <summary>
    /// Levels from here up pass whatever their group says. As both limits start at Info, group
    /// settings have no effect on Info and above until this one is raised.
    /// </summary>
    private E_LogType m_MinNecessaryLogLevel = E_LogType.Info;

    private static ZKGLogger? m_Instance;
    /// <summary>
    /// Holds appenders added while there is no current logger; the next constructor moves them over
    /// and empties the list.
    /// </summary>
    private static readonly List<LogAppender> m_PendingAppenders = new(4);

    private readonly EngineLogCallback m_EngineHandler;
    /// <summary>
    /// Remembered so that Dispose unsubscribes from the same host, whatever LogHost.Current returns
    /// by then.
    /// </summary>
    private ILogHost? m_SubscribedHost;

    public static ZKGLogger CreateAndRegisterLogger(string gameName, string version = "0.0.0", string userName = "NoUser",
        string buildName = "Default", bool appendTimeStamp = true, E_LogType generateCallStackEqAbove = E_LogType.Info)
    {
        var logger = new ZKGLogger(gameName, version, userName, buildName, appendTimeStamp, generateCallStackEqAbove);
        logger.RegisterAsLogHandler();
        return logger;
    }

    public ZKGLogger(string gameName, string version = "0.0.0", string userName = "NoUser", string buildName = "Default",
        bool appendTimeStamp = true, E_LogType generateCallStackEqAbove = E_LogType.Info)
    {
        m_EngineHandler = HandleLogFromEngine;
        var host = LogHost.Current;

        // The "D" form has just hex digits and hyphens, so the cleaning leaves its 36 characters
        // as they are.
        m_SessionID = CleanInput(Guid.NewGuid().ToString("D"), UUID, string.Empty);
        string platform = host.PlatformName;
        if (host.IsEditor)
        {
            platform = "Editor_" + platform;
        }
        m_Platform = CleanInput(platform, USERNAME, string.Empty);
        m_GameName = CleanInput(gameName, USERNAME, string.Empty);
        m_UserName = CleanInput(userName, USERNAME, string.Empty);
        m_GameVersion = CleanInput(version, USERNAME, string.Empty);
        m_BuildName = CleanInput(buildName, USERNAME, string.Empty);
        m_GenerateCallStackEqAbove = generateCallStackEqAbove;

        // Must come before the loop over the pending appenders: without a current logger
        // AddAppender would add to that same list while it is being enumerated, which throws.
        m_Instance = this;

        // Removing first does nothing if the handler isn't subscribed, and guarantees a single
        // subscription afterwards.
        host.LogMessageReceived -= m_EngineHandler;
        host.LogMessageReceived += m_EngineHandler;
        m_SubscribedHost = host;

        RemoveAllAppenders();
        // Runs before the pending appenders are added, because AddAppender hands each one the
        // identifier at that moment.
        GenerateIdentifier();

        foreach (var appender in m_PendingAppenders)
        {
            AddAppender(appender);
        }
        m_PendingAppenders.Clear();
    }

    ~ZKGLogger()
    {
        // An exception that leaves a finaliser ends the process, so a failing appender is
        // swallowed here.
        try
        {
            RemoveAllAppenders();
        }
        catch
        {
            // Nothing can be reported from a finaliser.
        }
    }

    public static ZKGLogger? Instance => m_Instance;

    public string Identifier => m_Identifier;

    public string? LastRunIdentifier => m_LastRunIdentifier;

    public IReadOnlyList<LogAppender> Appenders => m_AppendersContainer;

    /// <summary>
    /// Registers the current logger, the one constructed last, even when called on a different
    /// instance.
    /// </summary>
    public void RegisterAsLogHandler()
    {
        var instance = m_Instance;
        if (instance is null)
        {
            LogHost.Current.WriteLog(EngineLogKind.Error, "ZKGLogger: logger instance is null. WTF?", null);
            return;
        }
        var host = LogHost.Current;
        // The same path is read back by CheckForExceptionsFromLastRun, so the two must stay in
        // step.
        host.InitCrashReporter(host.PersistentDataPath + LoggerUtility.FILE_CRASH);
        Handler = instance;
    }

    public static bool Exists() => m_Instance is not null;

    public static void Dispose()
    {
        var instance = m_Instance;
        if (instance is null)
        {
            return;
        }
        // Unsubscribing comes first, so engine messages raised while the appenders are being
        // disposed no longer arrive here.
        instance.m_SubscribedHost?.LogMessageReceived -= instance.m_EngineHandler;
        instance.m_SubscribedHost = null;
        instance.RemoveAllAppenders();
        m_Instance = null;
    }

    /// <summary>
    /// Works before a logger exists: the appender then waits in the pending list and gets its
    /// identifier when the constructor adds it. Returning the argument with its own type lets
    /// callers create and keep it in one expression.
    /// </summary>
    public static T AddAppender<T>(T appender) where T : LogAppender
    {
        var instance = m_Instance;
        if (instance is not null)
        {
            instance.m_AppendersContainer.Add(appender);
            appender.SetSessionIdentifier(instance.m_Identifier);
        }
        else
        {
            m_PendingAppenders.Add(appender);
        }
        return appender;
    }

    /// <summary>
    /// Disposes the appender even if it was never added, then drops it from both lists, since it
    /// may still be pending.
    /// </summary>
    public static void RemoveAppender(LogAppender appender)
    {
        appender.Dispose();
        m_Instance?.m_AppendersContainer.Remove(appender);
        m_PendingAppenders.Remove(appender);
    }

    public void RemoveAllAppenders()
    {
        for (int i = m_AppendersContainer.Count - 1; i >= 0; i--)
        {
            m_AppendersContainer[i].Dispose();
        }
        m_AppendersContainer.Clear();
    }

    public override void Info(string group, string message, object? uObject = null, int callStackOffset = 0) =>
        Message(E_LogType.Info, group, message, uObject, callStackOffset);

    public override void Warning(string group, string message, object? uObject = null, int callStackOffset = 0) =>
        Message(E_LogType.Warning, group, message, uObject, callStackOffset);

    public override void Error(string group, string message, object? uObject = null, int callStackOffset = 0) =>
        Message(E_LogType.Error, group, message, uObject, callStackOffset);

    public override void Exception(string group, Exception exception, object? uObject = null, int callStackOffset = 0) =>
        Message(E_LogType.Exception, group, exception.ToString(), uObject, callStackOffset);

    public void Message(E_LogType type, string group, string message, object? uObject = null, int callStackOffset = 0)
    {
        if (!IsAllowed(type, group))
        {
            // A refused message doesn't reach the appenders; the host gets its level and group but
            // not its text.
            LogHost.Current.WriteLog(EngineLogKind.Log, "Not allowed: " + LoggerUtility.LogTypeName(type) + " " + group, null);
            return;
        }

        string callStack = string.Empty;
        if (type >= m_GenerateCallStackEqAbove)
        {
            // A failure while walking the stack becomes the call stack text, so the message itself
            // is still delivered.
            try
            {
                // Frames: this method, the level operation, the facade, then the caller.
                callStack = new StackTrace(callStackOffset + STACK_OFFSET, fNeedFileInfo: true).ToString();
            }
            catch (Exception e)
            {
                callStack = "Exception during collecting callstack: " + e;
            }
        }

        SendMessage(type, group, LoggerUtility.NowMilliseconds(), message, callStack, uObject);
    }

    /// <summary>
    /// Checks the two limits before the group: at or above the necessary level passes, below the
    /// allowed level fails, and between them the group decides. A group seen for the first time
    /// there is stored with the default visibility. A null group counts as the empty name, because
    /// a dictionary takes no null key.
    /// </summary>
    public bool IsAllowed(E_LogType type, string group)
    {
        if (type >= m_MinNecessaryLogLevel)
        {
            return true;
        }
        if (type < m_MinAllowedLogLevel)
        {
            return false;
        }
        group ??= string.Empty;
        if (!m_LogGroups.TryGetValue(group, out bool visible))
        {
            visible = m_DefaultGroupVisibility;
            m_LogGroups[group] = visible;
        }
        return visible;
    }

    public void SendMessage(E_LogType type, string group, ulong timeSinceStart, string message, string callStack, object? uObject)
    {
        // Appenders are called from the last added to the first. Walking backwards by index also
        // copes with an appender that removes itself during the call: those that shift have
        // already been served.
        for (int i = m_AppendersContainer.Count - 1; i >= 0; i--)
        {
            m_AppendersContainer[i].LogMessage(type, group, timeSinceStart, message, callStack, uObject);
        }
    }

    public void SendMessageNoEngine(E_LogType type, string group, ulong timeSinceStart, string message, string callStack, object? uObject)
    {
        for (int i = m_AppendersContainer.Count - 1; i >= 0; i--)
        {
            var appender = m_AppendersContainer[i];
            // The message came from the engine, so an appender that writes there would send it
            // straight back.
            if (!appender.IsSendingToEngine())
            {
                appender.LogMessage(type, group, timeSinceStart, message, callStack, uObject);
            }
        }
    }

    public void HandleLogFromEngine(string logString, string stackTrace, EngineLogKind type)
    {
        // A set flag means this engine message is to be skipped. It is cleared below in either
        // case, so one setting suppresses one message.
        if (!LogAppender.EngineMsgSet)
        {
            E_LogType level = GetZKGLogType(type);
            if (IsAllowed(level, LogAppender.ENGINE_LOG_GROUP_NAME))
            {
                SendMessageNoEngine(level, LogAppender.ENGINE_LOG_GROUP_NAME, LoggerUtility.NowMilliseconds(), logString,
                    stackTrace, null);
            }
        }
        LogAppender.EngineMsgSet = false;
    }

    /// <summary>
    /// Engine kinds without a counterpart map to Disabled, and plain Log becomes Info.
    /// </summary>
    public static E_LogType GetZKGLogType(EngineLogKind type) => type switch
    {
        EngineLogKind.Error => E_LogType.Error,
        EngineLogKind.Assert => E_LogType.Assert,
        EngineLogKind.Warning => E_LogType.Warning,
        EngineLogKind.Log => E_LogType.Info,
        EngineLogKind.Exception => E_LogType.Exception,
        _ => E_LogType.Disabled,
    };

    public void EnableGroup(string group) => m_LogGroups[group] = true;

    public void DisableGroup(string group) => m_LogGroups[group] = false;

    public void SetMinAllowedLogType(E_LogType type) => m_MinAllowedLogLevel = type;

    public void SetMinNecessaryLogType(E_LogType type) => m_MinNecessaryLogLevel = type;

    public void SetGenerateCallStackEqualAbove(E_LogType type) => m_GenerateCallStackEqAbove = type;

    public static void ChangeUserName(string userName)
    {
        var instance = m_Instance;
        if (instance is null)
        {
            return;
        }
        instance.m_UserName = CleanInput(userName, USERNAME, string.Empty);
        // The name is part of the identifier, so it is rebuilt, stored and passed to the appenders
        // again.
        instance.GenerateIdentifier();
    }

    /// <summary>
    /// Returns the input unchanged if the replacement fails, for instance on a null input, a
    /// malformed pattern or a match running over one second; the result may then still hold
    /// characters the pattern would remove.
    /// </summary>
    public static string CleanInput(string strIn, string pattern, string replacement)
    {
        try
        {
            return Regex.Replace(strIn, pattern, replacement, RegexOptions.None, TimeSpan.FromSeconds(1));
        }
        catch
        {
            return strIn;
        }
    }

    public void GenerateIdentifier()
    {
        // Spaces separate the six parts, so they are stripped from the parts themselves. An empty
        // part leaves two spaces side by side, which keeps the later parts in position.
        string identifier = string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3} {4} {5}",
            NoSpaces(m_SessionID), NoSpaces(m_Platform), NoSpaces(m_GameName), NoSpaces(m_GameVersion),
            NoSpaces(m_UserName), NoSpaces(m_BuildName));
        var host = LogHost.Current;
        // Has to read before the next line overwrites the stored value, and just once: a second
        // read, after ChangeUserName, would return this run's own identifier.
        m_LastRunIdentifier ??= host.GetString(PREF_LAST_RUN_IDENTIFIER, string.Empty);
        host.SetString(PREF_LAST_RUN_IDENTIFIER, identifier);
        SetIdentifier(identifier);
    }

    /// <summary>
    /// Doesn't store the identifier, so CheckForExceptionsFromLastRun can switch it for a while
    /// without touching what the next run will read.
    /// </summary>
    public void SetIdentifier(string identifier)
    {
        m_Identifier = identifier;
        for (int i = m_AppendersContainer.Count - 1; i >= 0; i--)
        {
            m_AppendersContainer[i].SetSessionIdentifier(identifier);
        }
    }

    public static void OnApplicationPause(bool pause)
    {
        var instance = m_Instance;
        if (instance is null)
        {
            return;
        }
        var list = instance.m_AppendersContainer;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            list[i].OnApplicationPause(pause);
        }
    }

    public static void OnApplicationQuit()
    {
        var instance = m_Instance;
        if (instance is null)
        {
            return;
        }
        var list = instance.m_AppendersContainer;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            list[i].OnApplicationQuit();
        }
    }

    public static void CheckFromLastRunFinished()
    {
        var instance = m_Instance;
        if (instance is null)
        {
            return;
        }
        var list = instance.m_AppendersContainer;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            list[i].CheckFromLastRunFinished();
        }
    }

    public static void CheckForExceptionsFromLastRun()
    {
        var instance = m_Instance;
        if (instance is null)
        {
            return;
        }
        var host = LogHost.Current;
        string current = instance.m_Identifier;
        // The reports belong to the previous run, so the appenders carry its identifier while
        // these are sent; the finally block puts the current one back even if sending throws.
        instance.SetIdentifier(instance.m_LastRunIdentifier ?? string.Empty);
        try
        {
            ReportFile(instance, host.PersistentDataPath + LoggerUtility.FILE_CRASH, ENGINE_CRASH_GROUP_NAME);
            ReportFile(instance, host.PersistentDataPath + FILE_ANR, ANR_GROUP_NAME);

            var reports = host.CrashReports;
            // Goes from the end because removing report i would shift the indexes of those after
            // it.
            for (int i = reports.Count - 1; i >= 0; i--)
            {
                instance.Exception(ENGINE_CRASH_GROUP_NAME, new Exception(reports[i]));
                host.RemoveCrashReport(i);
            }
        }
        finally
        {
            instance.SetIdentifier(current);
        }
        // Called after the identifier is restored, so appenders handle this notice under the
        // current one.
        CheckFromLastRunFinished();
    }

    /// <summary>
    /// Reports the file's text once: the file is deleted before the message goes out. If reading or
    /// deleting fails nothing is reported, and a file still there is tried again on the next check.
    /// A missing file is the normal case and returns silently.
    /// </summary>
    private static void ReportFile(ZKGLogger instance, string path, string group)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }
            text = File.ReadAllText(path, LoggerUtility.Utf8);
            File.Delete(path);
        }
        catch (Exception e)
        {
            LogHost.Info("ZKGLogger: cannot read crash report " + path + ": " + e.Message);
            return;
        }
        // The message is the exception's ToString, so the file's text arrives after the prefix
        // "System.Exception: ", and it passes the usual level and group filter.
        instance.Exception(group, new Exception(text));
    }

    private static string NoSpaces(string? part) => part is null ? string.Empty : part.Replace(" ", string.Empty, StringComparison.Ordinal);
}
