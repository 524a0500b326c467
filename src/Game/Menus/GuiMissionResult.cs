using Rotmarch.Game.Core;

namespace Rotmarch.Game.Menus;

/// <summary>The result banner at the end of a mission.</summary>
public class GuiMissionResult
{
    public const int TEXT_SUCCESS = 3000010;
    public const int TEXT_FAILED = 3000020;
    public const int TEXT_DOOR_DESTROYED = 3000024;
    public const int TEXT_PLAYER_KILLED = 3000025;
    public const int TEXT_ARENA_SCORE = 3000026;

    public delegate void TouchDelegate();

    private int m_Wave;
    private int m_Score;
    private TouchDelegate? m_Delegate;

    public bool IsInitialized { get; private set; }

    public bool IsShown { get; private set; }

    /// <summary>The texts of the banner now shown (caption, then reason), or empty.</summary>
    public string Caption { get; private set; } = "";

    public string Reason { get; private set; } = "";

    public void Init() => IsInitialized = true;

    public void SetArenaScore(int wave, int score)
    {
        m_Wave = wave;
        m_Score = score;
    }

    public void ShowMissionResult(Mission.E_MissionResult result, TouchDelegate? touchDelegate)
    {
        m_Delegate = touchDelegate;
        var texts = TextDatabase.instance;
        if (Game.Core.Game.Instance is { GameplayType: GameplayType.Arena })
        {
            Caption = texts[TEXT_PLAYER_KILLED].Replace("%d", m_Wave.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Reason = texts[TEXT_ARENA_SCORE].Replace("%f", m_Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (result == Mission.E_MissionResult.Success)
        {
            Caption = texts[TEXT_SUCCESS];
            Reason = "";
        }
        else
        {
            Caption = texts[TEXT_FAILED];
            Reason = result switch
            {
                Mission.E_MissionResult.PlayerKilled => texts[TEXT_PLAYER_KILLED],
                Mission.E_MissionResult.DoorDestroyed => texts[TEXT_DOOR_DESTROYED],
                _ => "",
            };
        }
        IsShown = true;
        Cursor.lockState = CursorLockMode.None;
    }

    public void HideMissionResult()
    {
        IsShown = false;
        Cursor.lockState = CursorLockMode.Locked;
    }

    /// <summary>What the banner's button does.</summary>
    public void Touch() => m_Delegate?.Invoke();
}
