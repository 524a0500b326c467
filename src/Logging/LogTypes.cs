namespace Rotmarch.Logging;

/// <summary>Log levels; every level comparison in the library compares these values.</summary>
public enum E_LogType
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Assert = 3,
    Exception = 4,
    Disabled = 666,
}

/// <summary>Application state an appender was in when a message arrived.</summary>
public enum E_StateType
{
    Running = 0,
    Paused = 1,
    Quit = 2,
}

/// <summary>Predefined group names; any text is a valid group.</summary>
public static class LogGroup
{
    public const string Default = "Default";
    public const string Lumo = "Lumo";
    public const string LumoDbg = "LumoDbg";
    public const string Orwin = "Orwin";
}
