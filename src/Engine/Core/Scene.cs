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
    /// <summary>
    /// One run's scenes (<see cref="RunState"/> holds them): the loaded ones, the sources and builders each boot
    /// registers, the loads asked for, and who listens to loads.
    /// </summary>
    internal sealed class PerRun
    {
        internal readonly List<Scene> Loaded = new();
        internal readonly List<ISceneSource> Sources = new();
        internal readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
        internal readonly List<(string name, LoadSceneMode mode, AsyncOperation op)> Requests = new();
        internal Scene? Active;
        internal Scene? Kept;
        internal Scene? Building;
        internal int NextHandle;
        internal Action<Scene, LoadSceneMode>? SceneLoaded;
        internal Action<Scene>? SceneUnloaded;
    }

    internal static PerRun S => RunState.Current.Scenes;

    /// <summary>Called after a scene is built and woken, before its Starts.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => S.SceneUnloaded += value;
        remove => S.SceneUnloaded -= value;
    }

    public static int sceneCount => S.Loaded.Count;

    internal static Scene KeptScene
    {
        get
        {
            if (S.Kept is null)
            {
                S.Kept = new Scene("DontDestroyOnLoad", S.NextHandle++);
                S.Loaded.Add(S.Kept);
            }
            return S.Kept;
        }
    }

    public static Scene GetActiveScene() => TargetSceneForNewObjects();

    public static Scene GetSceneAt(int index) => S.Loaded[index];

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in S.Loaded) if (s.name == name) return s;
        return null;
    }

    /// <summary>Registers a scene made in code.</summary>
    public static void RegisterScene(string name, Action build) => S.Builders[name] = build;

    public static void AddSource(ISceneSource source)
    {
        if (!S.Sources.Contains(source)) S.Sources.Add(source);
    }

    public static bool Exists(string name)
    {
        if (S.Builders.ContainsKey(name)) return true;
        foreach (var s in S.Sources) if (s.Has(name)) return true;
        return false;
    }

    public static IEnumerable<string> AllSceneNames()
    {
        var set = new SortedSet<string>(S.Builders.Keys, StringComparer.Ordinal);
        foreach (var s in S.Sources) set.UnionWith(s.SceneNames);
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
        S.Requests.Add((name, mode, op));
        // the load runs at the end of the frame: the rest of the frame overlaps its reading
        if (!S.Builders.ContainsKey(name))
            foreach (var s in S.Sources)
                if (s.Has(name)) { s.ReadAhead(name); break; }
        return op;
    }

    internal static Scene TargetSceneForNewObjects()
    {
        if (S.Building is not null) return S.Building;
        if (S.Active is not null && S.Active.m_IsLoaded) return S.Active;
        S.Active = new Scene("Untitled", S.NextHandle++);
        S.Loaded.Insert(0, S.Active);
        return S.Active;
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

    internal static bool HasPendingLoads => S.Requests.Count > 0;

    /// <summary>The frame's last step: carries out the loads asked for during it.</summary>
    internal static void ProcessLoads()
    {
        if (S.Requests.Count == 0) return;
        var requests = S.Requests.ToArray();
        S.Requests.Clear();
        foreach (var (name, mode, op) in requests) LoadNow(name, mode, op);
    }

    internal static Scene LoadNow(string name, LoadSceneMode mode, AsyncOperation? op)
    {
        if (mode == LoadSceneMode.Single)
        {
            var old = new List<Scene>();
            foreach (var s in S.Loaded) if (!ReferenceEquals(s, S.Kept)) old.Add(s);
            World.DestroyScenes(old);
            foreach (var s in old)
            {
                S.Loaded.Remove(s);
                try { S.SceneUnloaded?.Invoke(s); }
                catch (Exception e) { Debug.LogException(e); }
            }
            Coroutines.DropStopped();
        }
        var scene = new Scene(name, S.NextHandle++);
        var keptIndex = S.Kept is null ? -1 : S.Loaded.IndexOf(S.Kept);
        if (keptIndex >= 0) S.Loaded.Insert(keptIndex, scene); else S.Loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            S.Active = scene;
            Time.MarkLevelLoaded();
        }
        var prev = S.Building;
        S.Building = scene;
        World.s_WakeSuspended++;
        try
        {
            if (S.Builders.TryGetValue(name, out var build)) build();
            else
            {
                foreach (var src in S.Sources)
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
            S.Building = prev;
        }
        World.RefreshHierarchy(scene.m_Roots.ToArray());
        op?.Complete();
        try { S.SceneLoaded?.Invoke(scene, mode); }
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
