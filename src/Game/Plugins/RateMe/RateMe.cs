using Base = Rotmarch.Game.Plugins.Base;

namespace Rotmarch.Plugins;

/// <summary>The store-rating prompt: a three-button dialog whose answer is remembered across runs.</summary>
public sealed class RateMe : Base
{
    public enum EAction { NotSet = 0, Unknown = 1, Rate = 2, Later = 3, Never = 4 }

    public new sealed class Settings : Base.Settings
    {
        public const string NAME = "RATE_ME";
        public const int VERSION = 170914;

        public Settings() : base(NAME, VERSION) { }

        public override bool IsValid() => true;
    }

    public const string OBJECT_NAME = "RateMe";
    public const double DAYS_TO_REMINDER = 2.0;

    private static GameObject? m_Object;
    private static RateMe? m_Instance;
    private static RateMeHandler? m_Handler;
    private static IRateMePlatform? m_Platform;

    /// <summary>Makes the dialog platform; the desktop's own unless the game runs on the phone.</summary>
    internal static Func<IRateMePlatform> PlatformFactory = static () =>
        Application.platform == RuntimePlatform.Android ? new RateMeAndroid() : new RateMeDesktop();

    public RateMe(Settings settings) : base(settings) { }

    protected override void Initialize()
    {
        if (m_Object) return;
        m_Instance = this;
        m_Object = new GameObject(OBJECT_NAME);
        EngineObject.DontDestroyOnLoad(m_Object);
        m_Handler = m_Object.AddComponent<RateMeHandler>();
        m_Platform = PlatformFactory();
    }

    protected override void Deinitialize()
    {
        if (m_Object) EngineObject.Destroy(m_Object);
        m_Object = null;
        m_Instance = null;
        m_Handler = null;
    }

    /// <summary>The plugin that made the host object, or none.</summary>
    public static RateMe? Instance => m_Instance;

    public bool IsSupported() => true;

    public bool IsShown() => IsInitialized() && m_Handler is not null && m_Handler.IsShown;

    internal static IRateMePlatform? Platform => m_Platform;

    /// <summary>Shows the prompt unless one is open, or (unless forced) the player declined or asked for later lately.</summary>
    public void ShowRateMe(string title, string message, string openUrl, string rateButton, string laterButton, string neverButton,
        bool force, double daysToReminder, Action<EAction>? result)
    {
        if (!IsInitialized() || m_Handler is null || m_Handler.IsShown) return;
        if (!force && !RateMeConditions.CanBeShown(daysToReminder)) return;
        m_Platform?.ShowRateMe(title, message, rateButton, laterButton, neverButton, force);
        m_Handler.WaitForResponse(openUrl, result);
    }

    public void Reset()
    {
        RateMeConditions.Reset();
        Debug.Log("RateMe saved values were reset.");
    }

    /// <summary>Forgets the run's prompt (a fresh engine run).</summary>
    internal static void ResetStatics()
    {
        m_Object = null;
        m_Instance = null;
        m_Handler = null;
        m_Platform = null;
        RateMeHandler.Result = EAction.NotSet;
        PlatformFactory = static () => Application.platform == RuntimePlatform.Android ? new RateMeAndroid() : new RateMeDesktop();
    }
}
