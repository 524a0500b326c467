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

    // the run's prompt: its host object, handler and platform
    private sealed class PerRun
    {
        public GameObject? Object;
        public RateMe? Instance;
        public RateMeHandler? Handler;
        public IRateMePlatform? Platform;
        public Func<IRateMePlatform> PlatformFactory = static () =>
            Application.platform == RuntimePlatform.Android ? new RateMeAndroid() : new RateMeDesktop();
    }

    private static PerRun S => RunState.Share<PerRun>();

    /// <summary>Makes the dialog platform; the desktop's own unless the game runs on the phone.</summary>
    internal static Func<IRateMePlatform> PlatformFactory
    {
        get => S.PlatformFactory;
        set => S.PlatformFactory = value;
    }

    public RateMe(Settings settings) : base(settings) { }

    protected override void Initialize()
    {
        if (S.Object) return;
        S.Instance = this;
        S.Object = new GameObject(OBJECT_NAME);
        EngineObject.DontDestroyOnLoad(S.Object);
        S.Handler = S.Object.AddComponent<RateMeHandler>();
        S.Platform = PlatformFactory();
    }

    protected override void Deinitialize()
    {
        if (S.Object) EngineObject.Destroy(S.Object);
        S.Object = null;
        S.Instance = null;
        S.Handler = null;
    }

    /// <summary>The plugin that made the host object, or none.</summary>
    public static RateMe? Instance => S.Instance;

    public bool IsSupported() => true;

    public bool IsShown() => IsInitialized() && S.Handler is not null && S.Handler.IsShown;

    internal static IRateMePlatform? Platform => S.Platform;

    /// <summary>Shows the prompt unless one is open, or (unless forced) the player declined or asked for later lately.</summary>
    public void ShowRateMe(string title, string message, string openUrl, string rateButton, string laterButton, string neverButton,
        bool force, double daysToReminder, Action<EAction>? result)
    {
        if (!IsInitialized() || S.Handler is null || S.Handler.IsShown) return;
        if (!force && !RateMeConditions.CanBeShown(daysToReminder)) return;
        S.Platform?.ShowRateMe(title, message, rateButton, laterButton, neverButton, force);
        S.Handler.WaitForResponse(openUrl, result);
    }

    public void Reset()
    {
        RateMeConditions.Reset();
        Debug.Log("RateMe saved values were reset.");
    }

    /// <summary>Forgets the answer the platform's thread left (a fresh engine run).</summary>
    internal static void ResetStatics() => RateMeHandler.Result = EAction.NotSet;
}
