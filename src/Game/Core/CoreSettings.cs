namespace Rotmarch.Game.Core;

/// <summary>
/// The game's own configuration values that the designer tables do not cover, read from the template
/// "_Settings/_GameSettings"; the defaults here are the shipped values and apply when the template is missing.
/// </summary>
public class CoreSettings : Component
{
    public const string PATH = "_Settings/_GameSettings";

    /// <summary>The save cipher's key as hexadecimal digits (16 key bytes). Every build that reads the same saves shares it.</summary>
    public const string DEFAULT_SAVE_KEY = "7b3f19d2a4c86e05f1e29a7c3d54b8e6";
    public const int DEFAULT_START_MONEY = 500;
    public const int DEFAULT_START_GOLD = 10;

    public string SaveCipherKey = DEFAULT_SAVE_KEY;
    public int StartMoney = DEFAULT_START_MONEY;
    public int StartGold = DEFAULT_START_GOLD;

    // the run's settings: the template's, or the built-in values when it is missing
    private sealed class PerRun
    {
        public CoreSettings? Current;
        public CoreSettings? Defaults;
    }

    public static CoreSettings Current
    {
        get
        {
            var run = RunState.Share<PerRun>();
            if (run.Current is not null) return run.Current;
            var template = Resources.Load(PATH, typeof(GameObject)) as GameObject;
            run.Current = template is null ? null : template.GetComponent<CoreSettings>();
            if (run.Current is null)
            {
                Debug.LogWarning("CoreSettings: " + PATH + " is missing, the built-in values apply");
                run.Current = run.Defaults ??= new CoreSettings();
            }
            return run.Current;
        }
    }
}
