/*
 * Provides the components and the per-test engine that the content tests share. ContentTest makes
 * a temporary folder, Put fills it, Host starts a headless engine on it when first used, and
 * Dispose shuts that engine down and deletes the folder. DocProbe and DocOther are the components
 * that test documents name, and DocProbe logs its Awake and Start calls in a static list.
 */
using Rotmarch.Engine.Tests.Core;
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine.Tests.Content;

public enum DocMood { Calm, Angry }

[Flags]
public enum DocSense { None = 0, Sight = 1, Smell = 2 }

[Serializable]
public class DocWave
{
    /// <summary>
    /// These initial values matter: tests check that a document which leaves a key out keeps them.
    /// </summary>
    public int Count = 1;
    public string Name = "w";
    public float Delay = 2f;
    public Transform? Spot;
}

/// <summary>
/// Documents set this from a bare number, so 'Layers': -5 ends up in value.
/// </summary>
[Serializable]
public struct DocMask
{
    public int value;
}

/// <summary>A component with one designer field of every kind documents can set.</summary>
public class DocProbe : Behaviour
{
    /// <summary>
    /// Static, so it outlives a test; the ContentTest constructor empties it.
    /// </summary>
    public static readonly List<string> Calls = new();

    public int Count;
    public float Speed;
    public bool Flag;
    public string Text = "";
    public DocMood Mood;
    public DocSense Senses;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Rect Area;
    public DocMask Layers;
    public List<DocWave> Waves = new();
    public int[] Numbers = Array.Empty<int>();
    public DocWave Main = new();
    /// <summary>
    /// Private but marked for serialization, so documents can set it by this name; tests read it
    /// through Secret.
    /// </summary>
    [SerializeField] private int m_Secret = 0;
    public GameObject? Target;
    public Transform? Point;
    public DocProbe? Other;
    public GameObject? Template;
    public List<Transform> Points = new();

    public int Secret => m_Secret;

    /// <summary>
    /// Logs Count and the Count of Other as they are at this moment, for example "First.Awake:1:2",
    /// which shows whether fields and references were set before waking. A missing Other is logged
    /// as "-".
    /// </summary>
    private void Awake() => Calls.Add(name + ".Awake:" + Count + ":" + (Other is null ? "-" : Other.Count.ToString()));

    private void Start() => Calls.Add(name + ".Start");
}

public class DocOther : Behaviour
{
    public float Value;
}

/// <summary>A fresh content folder and a fresh headless engine reading it, per test.</summary>
public abstract class ContentTest : IDisposable
{
    protected readonly string Dir;
    private HeadlessHost? m_Host;

    protected ContentTest()
    {
        DocProbe.Calls.Clear();
        Dir = Path.Combine(Path.GetTempPath(), "rotmarch-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    /// <summary>
    /// Started on first use, so a test that never asks for it has no engine to shut down.
    /// </summary>
    protected HeadlessHost Host => m_Host ??= HeadlessHost.Start(new EngineOptions
    {
        LogToFile = false,
        LogToConsole = false,
        Seed = 1,
        ContentDir = Dir,
        DataDir = Path.Combine(Dir, "..", Path.GetFileName(Dir) + "-data"),
    });

    /// <summary>Writes a file under the content folder; single quotes stand for double quotes to keep fixtures readable.</summary>
    protected void Put(string relative, string text, bool quotes = true)
    {
        var file = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Replaces every single quote, so a text with an apostrophe must pass quotes: false.
        File.WriteAllText(file, quotes ? text.Replace('\'', '"') : text);
    }

    protected static List<string> Logged(Action a) => LogCapture.Logged(a);

    public void Dispose()
    {
        if (m_Host is not null) EngineLoop.Shutdown();
        // A file that is still held open must not fail a test that has otherwise passed.
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
