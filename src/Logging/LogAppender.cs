/*
 * Defines what the logger can ask of an appender and holds the session identifier and run state
 * that subclasses stamp on their entries. Only LogMessage must be implemented; the pause and quit
 * hooks just record the state, and the remaining hooks have simple defaults to override.
 */
using System.Text;

namespace Rotmarch.Logging;

/// <summary>Base of every appender: receives each message the logger lets through.</summary>
public abstract class LogAppender
{
    public const string ENGINE_LOG_GROUP_NAME = "EngineLog";

    private static volatile bool s_EngineMsgSet;

    /// <summary>Set just before an appender writes to the host's log, so the logger skips capturing that line.</summary>
    public static bool EngineMsgSet
    {
        get => s_EngineMsgSet;
        set => s_EngineMsgSet = value;
    }

    /// <summary>
    /// One instance serves the whole process and StringBuilder is not thread-safe, so two threads
    /// must not use it at once.
    /// </summary>
    public static readonly StringBuilder StringBuilder = new(2048);

    private volatile string m_SessionIdentifier = string.Empty;
    private volatile int m_State;

    public string SessionIdentifier
    {
        get => m_SessionIdentifier;
        // Null becomes an empty string, so readers need no null check.
        protected set => m_SessionIdentifier = value ?? string.Empty;
    }

    public E_StateType State
    {
        get => (E_StateType)m_State;
        protected set => m_State = (int)value;
    }

    public abstract void LogMessage(E_LogType type, string group, ulong timeSinceStartup, string message, string stack, object? uObject);

    public virtual bool IsSendingToEngine() => false;

    public virtual void SetSessionIdentifier(string identifier) => SessionIdentifier = identifier;

    public virtual void Dispose()
    {
    }

    public virtual void OnApplicationPause(bool pause) => State = pause ? E_StateType.Paused : E_StateType.Running;

    public virtual void OnApplicationQuit() => State = E_StateType.Quit;

    public virtual void CheckFromLastRunFinished()
    {
    }
}
