/*
 * Helpers for diagnosis: object paths, call-stack lookups, random strings and a component that
 * lists loaded engine objects. The static helpers keep no state and can be called in any order.
 * The listing component works on a timer: Start schedules Do, Do starts a listing for each kind
 * switched on in its fields, and the results end in Write, which logs them. The shared Verbose
 * switch decides whether anything reaches the log.
 */
using System.Diagnostics;
using System.Text;

namespace Rotmarch.Game.Foundation;

public static class DebugUtils
{
    public const string alpha_big_chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    public const string alpha_small_chars = "abcdefghijklmnopqrstuvwxyz";
    public const string numbers_chars = "0123456789";
    public const string alpha_num_chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// An ordinary method with no build condition, so a false condition throws in release builds
    /// too.
    /// </summary>
    public static void Assert(bool Condition)
    {
        if (!Condition) throw new Exception();
    }

    /// <summary>
    /// Recurses up the transform parents and joins the names from the root down, for example
    /// "Root/Arm/Hand". A null object gives an empty string.
    /// </summary>
    public static string GetFullName(GameObject? Obj)
    {
        if (Obj == null) return "";
        var parent = Obj.transform.parent;
        return parent == null ? Obj.name : GetFullName(parent.gameObject) + "/" + Obj.name;
    }

    public static void GetMethodCallerInfo(out string File, out string Method, out int Line, int StackOffset = 2)
    {
        var frame = new StackTrace(true).GetFrame(StackOffset);
        Method = frame?.GetMethod()?.Name ?? "";
        var file = frame?.GetFileName() ?? "";
        var slash = file.LastIndexOf('\\');
        File = slash >= 0 ? file[(slash + 1)..] : file;
        Line = frame?.GetFileLineNumber() ?? 0;
    }

    public static void DumpCallstack()
    {
        var frames = new StackTrace(true).GetFrames();
        foreach (var f in frames)
            Debug.Log("File :" + f.GetFileName() + ", " + (f.GetMethod()?.ToString() ?? "") + " " + f.GetFileLineNumber());
    }

    /// <summary>
    /// Draws each character independently, so repeats are possible. A Size of 0 gives an empty
    /// string; a negative one throws in the StringBuilder constructor.
    /// </summary>
    public static string GetRandomString(int Size, string AvailibleChars = alpha_num_chars)
    {
        var sb = new StringBuilder(Size);
        for (var i = 0; i < Size; i++) sb.Append(AvailibleChars[Random.Range(0, AvailibleChars.Length)]);
        return sb.ToString();
    }
}

/// <summary>Gathers the loaded resources after a delay, once or periodically (the release form writes nothing).</summary>
public sealed class LogResources : Behaviour
{
    public float m_Delay = 5f;
    public float m_Period;
    public bool m_ListAnimators;
    public bool m_ListParticles;
    public bool m_ListRigidBodies;
    public bool m_ListTextures;

    /// <summary>Write one line per gathered object (off in the release form).</summary>
    public static bool Verbose { get; set; }

    internal int Listings { get; private set; }

    private void Start()
    {
        // Do is scheduled by its name as a string, so renaming the method means changing both
        // calls here.
        if (m_Period <= 0f) Invoke("Do", m_Delay);
        else InvokeRepeating("Do", m_Delay, m_Period);
    }

    private void Do()
    {
        // Counts each run, even when Verbose is off and nothing is logged.
        Listings++;
        if (m_ListTextures) LogTextures();
        if (m_ListRigidBodies) LogComponents<Rigidbody>(false, false);
        // The engine's clip player stands where an animator would.
        if (m_ListAnimators) LogComponents<Animation>(false, false);
        if (m_ListParticles) LogComponents<ParticleSystem>(false, false);
    }

    public static void LogTextures() => Write(EngineObject.FindObjectsOfTypeAll<Texture>());

    public static void LogObjects() => Write(EngineObject.FindObjectsOfTypeAll<EngineObject>());

    public static void LogComponents<T>(bool onlyActive, bool includeTemplates) where T : Component =>
        LogComponents(typeof(T), onlyActive, includeTemplates);

    /// <summary>Lists the components of a kind (its subclasses too); templates only when asked.</summary>
    public static void LogComponents(Type kind, bool onlyActive, bool includeTemplates)
    {
        if (!Verbose) return;
        var all = includeTemplates ? EngineObject.FindObjectsOfTypeAll<Component>() : EngineObject.FindObjectsOfType<Component>(!onlyActive);
        var list = new List<EngineObject>();
        foreach (var c in all)
        {
            if (!kind.IsInstanceOfType(c)) continue;
            // Only Behaviours have an enabled state to test; other components, such as a
            // Rigidbody, pass this filter.
            if (onlyActive && c is Behaviour b && !b.isActiveAndEnabled) continue;
            list.Add(c);
        }
        Write(list.ToArray());
    }

    private static void Write(EngineObject[] objects)
    {
        if (!Verbose) return;
        foreach (var o in objects) Debug.Log("LogResources: " + o);
    }
}
