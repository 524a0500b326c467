/*
 * Gives engine tests a fresh headless host each, plus two ways to observe it: a static list of
 * callback names in call order, and a capture of the log lines an action writes. The EngineTest
 * constructor empties the shared list before it starts the host, so callbacks from an earlier test
 * cannot leak into a comparison, and Dispose shuts the loop down again.
 */
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine.Tests.Core;

/// <summary>Records callbacks in order so tests can compare sequences.</summary>
public static class Trace
{
    public static readonly List<string> Lines = new();

    public static void Add(string s) => Lines.Add(s);
}

public class Recorder : Behaviour
{
    public string Tag = "";

    private void Awake() => Trace.Add(Tag + ".Awake");
    private void OnEnable() => Trace.Add(Tag + ".OnEnable");
    private void Start() => Trace.Add(Tag + ".Start");
    private void Update() => Trace.Add(Tag + ".Update");
    private void LateUpdate() => Trace.Add(Tag + ".LateUpdate");
    private void FixedUpdate() => Trace.Add(Tag + ".FixedUpdate");
    private void OnDisable() => Trace.Add(Tag + ".OnDisable");
    private void OnDestroy() => Trace.Add(Tag + ".OnDestroy");
}

/// <summary>Collects the engine log written while an action runs, as "Kind: text" lines.</summary>
public static class LogCapture
{
    public static List<string> Logged(Action a)
    {
        var list = new List<string>();
        Debug.LogCallback cb = (c, s, t) => list.Add(t + ": " + c);
        // The delegate is held in a variable so that the finally block removes this very handler,
        // even when an assertion inside the action throws.
        Debug.logMessageReceived += cb;
        try { a(); }
        finally { Debug.logMessageReceived -= cb; }
        return list;
    }
}

public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected EngineTest()
    {
        Trace.Lines.Clear();
        Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = Path.GetTempPath() });
    }

    public virtual void Dispose()
    {
        EngineLoop.Shutdown();
        GC.SuppressFinalize(this);
    }

    protected static List<string> Logged(Action a) => LogCapture.Logged(a);
}
