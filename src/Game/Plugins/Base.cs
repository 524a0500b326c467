namespace Rotmarch.Game.Plugins;

/// <summary>
/// The base of every wrapper of an outside library. Its start guard keeps a library that kills the process while it
/// starts from doing so at every launch: each attempt is counted on storage before the start code runs and a
/// completed start sets the count back to 0; after a start that never finished, only the third attempt and then
/// every tenth count try again.
/// </summary>
public abstract class Base
{
    public abstract class Settings
    {
        protected string m_Name;
        protected int m_Version;

        protected Settings(string name, int version)
        {
            m_Name = name;
            m_Version = version;
        }

        public string Name => m_Name;

        public int Version => m_Version;

        public abstract bool IsValid();
    }

    public const string PREFIX_PLUGINS = "PLUGINS.";
    public const string POSTFIX_INIT = ".INIT";
    public const string POSTFIX_VERSION = ".VERSION";
    public const int INIT_OK = 0;
    public const int INIT_RETRY = 3;
    public const int INIT_PERIOD = 10;

    protected bool m_Initialized;
    protected Settings? m_Settings;

    protected Base(Settings settings) => m_Settings = settings;

    public Settings? PluginSettings => m_Settings;

    protected abstract void Initialize();

    protected abstract void Deinitialize();

    public void Init()
    {
        if (m_Initialized) return;
        if (m_Settings is null || !m_Settings.IsValid()) return;
        if (!PreInitialize()) return;
        Initialize();
        PostInitialize();
        m_Initialized = true;
    }

    public void Done()
    {
        Deinitialize();
        m_Initialized = false;
        m_Settings = null;
    }

    public bool IsInitialized() => m_Initialized;

    public string StateID => PREFIX_PLUGINS + m_Settings?.Name + POSTFIX_INIT;

    public string VersionID => PREFIX_PLUGINS + m_Settings?.Name + POSTFIX_VERSION;

    public int InitState
    {
        get => PlayerPrefs.GetInt(StateID, INIT_OK);
        set
        {
            PlayerPrefs.SetInt(StateID, value);
            PlayerPrefs.Save();
        }
    }

    public int InitVersion
    {
        get => PlayerPrefs.GetInt(VersionID, CurrentVersion);
        set
        {
            PlayerPrefs.SetInt(VersionID, value);
            PlayerPrefs.Save();
        }
    }

    private int CurrentVersion => m_Settings?.Version ?? 0;

    /// <summary>The start guard's decision; counts the attempt on storage before any start code runs.</summary>
    public bool PreInitialize()
    {
        var a = InitState;
        if (!PlayerPrefs.HasKey(VersionID)) InitVersion = CurrentVersion;
        if (InitVersion == CurrentVersion)
        {
            InitState = a + 1;
            return ShouldTry(a);
        }
        // An update starts the count afresh.
        InitVersion = CurrentVersion;
        InitState = INIT_OK;
        return a == INIT_OK;
    }

    public void PostInitialize() => InitState = INIT_OK;

    public bool WasLastPluginInitializationSuccess() => InitState == INIT_OK;

    public bool ShouldTryPluginInitialization() => ShouldTry(InitState);

    public void RegisterPluginInitializationSkipping() => InitState = InitState + 1;

    private static bool ShouldTry(int count) => count % INIT_PERIOD == 0 || count == INIT_RETRY;

    public void Log(string message) => Debug.Log("PLUGIN " + m_Settings?.Name + ": " + message);

    public void LogWarning(string message) => Debug.LogWarning("PLUGIN " + m_Settings?.Name + ": " + message);
}
