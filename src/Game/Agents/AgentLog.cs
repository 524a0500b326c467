namespace Rotmarch.Game.Agents;

/// <summary>One door for agent log lines, so the sink can move to the engine log without touching callers.</summary>
internal static class AgentLog
{
    public enum Level { Info, Error }

    /// <summary>Receives every line; when unset, errors go to standard error and info lines are dropped.</summary>
    public static Action<Level, string>? Sink;

    public static void Info(string text)
    {
        Sink?.Invoke(Level.Info, text);
    }

    public static void Error(string text)
    {
        if (Sink != null) Sink(Level.Error, text);
        else Console.Error.WriteLine(text);
    }
}
