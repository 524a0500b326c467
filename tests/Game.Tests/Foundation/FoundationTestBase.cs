/*
 * Gives derived tests a freshly started engine and a list of its log messages: the constructor
 * boots and then subscribes, and Dispose undoes both in reverse order.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;


namespace Rotmarch.Game.Tests.Foundation;

/// <summary>Boots a quiet headless engine per test and records what is logged.</summary>
public abstract class FoundationEngineTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<(LogType type, string text)> Log = new();
    /// <summary>
    /// Kept in a field because the handler must be removed from the static event through the same
    /// delegate that was added.
    /// </summary>
    private readonly Debug.LogCallback m_Hook;

    protected FoundationEngineTest(string? contentDir = null)
    {
        Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = contentDir ?? Path.GetTempPath() });
        m_Hook = (c, s, t) => Log.Add((t, c));
        Debug.logMessageReceived += m_Hook;
    }

    /// <summary>
    /// Both type and text must match exactly; returns 0 when nothing matches.
    /// </summary>
    protected int Count(LogType type, string text)
    {
        var n = 0;
        foreach (var (t, c) in Log)
            if (t == type && c == text) n++;
        return n;
    }

    public virtual void Dispose()
    {
        Debug.logMessageReceived -= m_Hook;
        EngineLoop.Shutdown();
        GC.SuppressFinalize(this);
    }
}
