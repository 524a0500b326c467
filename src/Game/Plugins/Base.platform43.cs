/*
 * Takes a plugin through its start and stop: Init calls the subclass's Initialize once the
 * settings pass IsValid, and Done calls Deinitialize and drops the settings. Subclasses supply the
 * work; m_Initialized keeps a second Init from repeating it.
 */
namespace Rotmarch.Plugins;

/// <summary>
/// The least plugin base the platform plugins need until the start guard lands: settings, a one-time start, a stop
/// and the plugin's log lines.
/// </summary>
public abstract partial class Base
{
    public abstract class Settings
    {
        protected readonly string m_Name;
        protected readonly int m_Version;

        protected Settings(string name, int version)
        {
            m_Name = name;
            m_Version = version;
        }

        public string Name => m_Name;

        public int Version => m_Version;

        public abstract bool IsValid();
    }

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
        Initialize();
        // Set only after Initialize returns, so a start that throws leaves it false and the next
        // Init tries again.
        m_Initialized = true;
    }

    public void Done()
    {
        Deinitialize();
        m_Initialized = false;
        // Dropped after Deinitialize, which can still log the plugin's name; with null settings a
        // later Init returns early.
        m_Settings = null;
    }

    public bool IsInitialized() => m_Initialized;

    protected void Log(string message) => Debug.Log("PLUGIN " + m_Settings?.Name + ": " + message);

    protected void LogWarning(string message) => Debug.LogWarning("PLUGIN " + m_Settings?.Name + ": " + message);
}
