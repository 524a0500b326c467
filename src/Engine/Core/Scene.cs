namespace Rotmarch.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal static readonly Scene None = new("", -1) { m_IsLoaded = false };
    internal readonly List<GameObject> m_Roots = new();
    internal bool m_IsLoaded = true;

    internal Scene(string name, int handle)
    {
        this.name = name;
        this.handle = handle;
    }

    public string name { get; }

    public int handle { get; }

    public bool isLoaded => m_IsLoaded;

    public bool IsValid() => handle >= 0;

    public int rootCount => m_Roots.Count;

    public GameObject[] GetRootGameObjects() => m_Roots.ToArray();

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(m_Roots);
    }

    public override string ToString() => name;
}

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>Builds a named scene's objects; code builders and the scene-document reader both implement it.</summary>
public interface ISceneSource
{
    bool Has(string sceneName);

    /// <summary>Creates the scene's objects (they are woken after the whole scene exists).</summary>
    void Build(string sceneName);

    /// <summary>A load of the scene is coming: what it reads may start on a worker thread now.</summary>
    void ReadAhead(string sceneName) { }

    IEnumerable<string> SceneNames { get; }
}

/// <summary>Scene loading: single loads replace the running scenes at the end of the frame; additive ones join them.</summary>
public static class SceneManager
{
    internal static readonly List<Scene> s_Loaded = new();
    private static readonly List<ISceneSource> s_Sources = new();
    private static readonly Dictionary<string, Action> s_Builders = new(StringComparer.Ordinal);
    private static readonly List<(string name, LoadSceneMode mode, AsyncOperation op)> s_Requests = new();
    private static Scene? s_Active;
    private static Scene? s_Kept;
    private static Scene? s_Building;
    private static int s_NextHandle;

    /// <summary>Called after a scene is built and woken, before its Starts.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    public static int sceneCount => s_Loaded.Count;

    internal static Scene KeptScene
    {
        get
        {
            if (s_Kept is null)
            {
                s_Kept = new Scene("DontDestroyOnLoad", s_NextHandle++);
                s_Loaded.Add(s_Kept);
            }
            return s_Kept;
        }
    }

    internal static void Reset()
    {
        s_Loaded.Clear();
        s_Requests.Clear();
        s_Builders.Clear();
        s_Sources.Clear();
        s_Active = null;
        s_Kept = null;
        s_Building = null;
        s_NextHandle = 0;
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    public static Scene GetActiveScene() => TargetSceneForNewObjects();

    public static Scene GetSceneAt(int index) => s_Loaded[index];

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in s_Loaded) if (s.name == name) return s;
        return null;
    }

    /// <summary>Registers a scene made in code.</summary>
    public static void RegisterScene(string name, Action build) => s_Builders[name] = build;

    public static void AddSource(ISceneSource source)
    {
        if (!s_Sources.Contains(source)) s_Sources.Add(source);
    }

    public static bool Exists(string name)
    {
        if (s_Builders.ContainsKey(name)) return true;
        foreach (var s in s_Sources) if (s.Has(name)) return true;
        return false;
    }

    public static IEnumerable<string> AllSceneNames()
    {
        var set = new SortedSet<string>(s_Builders.Keys, StringComparer.Ordinal);
        foreach (var s in s_Sources) set.UnionWith(s.SceneNames);
        return set;
    }

    public static void LoadScene(string name) => LoadScene(name, LoadSceneMode.Single);

    public static void LoadScene(string name, LoadSceneMode mode) => Request(name, mode);

    public static AsyncOperation? LoadSceneAsync(string name) => Request(name, LoadSceneMode.Single);

    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode) => Request(name, mode);

    private static AsyncOperation? Request(string name, LoadSceneMode mode)
    {
        if (!Exists(name))
        {
            Debug.LogError("Scene '" + name + "' couldn't be loaded because it is not known to the engine.");
            return null;
        }
        var op = new AsyncOperation { progress = 0.9f };
        s_Requests.Add((name, mode, op));
        // the load runs at the end of the frame: the rest of the frame overlaps its reading
        if (!s_Builders.ContainsKey(name))
            foreach (var s in s_Sources)
                if (s.Has(name)) { s.ReadAhead(name); break; }
        return op;
    }

    internal static Scene TargetSceneForNewObjects()
    {
        if (s_Building is not null) return s_Building;
        if (s_Active is not null && s_Active.m_IsLoaded) return s_Active;
        s_Active = new Scene("Untitled", s_NextHandle++);
        s_Loaded.Insert(0, s_Active);
        return s_Active;
    }

    /// <summary>Loads a scene at once (before the first frame, at start-up); later loads go through LoadScene.</summary>
    public static void LoadSceneImmediate(string name)
    {
        if (!Exists(name))
        {
            Debug.LogError("Scene '" + name + "' couldn't be loaded because it is not known to the engine.");
            return;
        }
        LoadNow(name, LoadSceneMode.Single, null);
    }

    internal static bool HasPendingLoads => s_Requests.Count > 0;

    /// <summary>The frame's last step: carries out the loads asked for during it.</summary>
    internal static void ProcessLoads()
    {
        if (s_Requests.Count == 0) return;
        var requests = s_Requests.ToArray();
        s_Requests.Clear();
        foreach (var (name, mode, op) in requests) LoadNow(name, mode, op);
    }

    internal static Scene LoadNow(string name, LoadSceneMode mode, AsyncOperation? op)
    {
        if (mode == LoadSceneMode.Single)
        {
            var old = new List<Scene>();
            foreach (var s in s_Loaded) if (!ReferenceEquals(s, s_Kept)) old.Add(s);
            World.DestroyScenes(old);
            foreach (var s in old)
            {
                s_Loaded.Remove(s);
                try { sceneUnloaded?.Invoke(s); }
                catch (Exception e) { Debug.LogException(e); }
            }
            Coroutines.DropStopped();
        }
        var scene = new Scene(name, s_NextHandle++);
        var keptIndex = s_Kept is null ? -1 : s_Loaded.IndexOf(s_Kept);
        if (keptIndex >= 0) s_Loaded.Insert(keptIndex, scene); else s_Loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            s_Active = scene;
            Time.MarkLevelLoaded();
        }
        var prev = s_Building;
        s_Building = scene;
        World.s_WakeSuspended++;
        try
        {
            if (s_Builders.TryGetValue(name, out var build)) build();
            else
            {
                foreach (var src in s_Sources)
                    if (src.Has(name)) { src.Build(name); break; }
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            World.s_WakeSuspended--;
            s_Building = prev;
        }
        World.RefreshHierarchy(scene.m_Roots.ToArray());
        op?.Complete();
        try { sceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Debug.LogException(e); }
        return scene;
    }
}

/// <summary>Work that completes over frames; a routine yielding it resumes in the first pass after it is done.</summary>
public class AsyncOperation : YieldInstruction
{
    public bool isDone { get; internal set; }

    public float progress { get; internal set; }

    public bool allowSceneActivation { get; set; } = true;

    public int priority { get; set; }

    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        try { completed?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
