using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>One door for the planner's log lines into the engine log.</summary>
internal static class AgentLog
{
    public static void Info(string text) => Debug.Log(text);

    public static void Error(string text) => Debug.LogError(text);
}
