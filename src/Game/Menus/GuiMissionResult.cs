/*
 * Fills and shows the banner that closes a mission and holds the callback that follows it. Init
 * looks up the widgets and comes first; in the arena SetArenaScore must also run before
 * ShowMissionResult, which reads the wave and score as it writes the text. Showing frees the
 * cursor and stores the callback, OnMissionSuccessTouch runs it, and HideMissionResult takes the
 * layout down and drops it.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Menus;

/// <summary>The banner at the end of a mission: success, the reason of a failure, or the arena's wave and score.</summary>
public class GuiMissionResult
{
    public const int TEXT_SUCCESS = 3000010;
    public const int TEXT_FAILED = 3000020;
    public const int TEXT_DOOR_DESTROYED = 3000024;
    public const int TEXT_PLAYER_KILLED = 3000025;
    public const int TEXT_ARENA_SCORE = 3000026;

    public delegate void TouchDelegate();

    public static readonly string s_PivotMissionResultName = "MissionResult";
    public static readonly string s_LayoutMissionResultName = "Result";
    public static readonly string s_MissionResultText = "Text";
    public static readonly string s_MissionResultText2 = "Text2";
    public static readonly string s_MissionResultBackground2 = "Background2";

    public GUIBase_Pivot? m_PivotMissionResult;
    public GUIBase_Layout? m_LayoutMissionResult;
    public GUIBase_Label? m_MissionResultText;
    public GUIBase_Label? m_MissionResultText2;
    public GUIBase_Sprite? m_MissionResultBackground2;
    public TouchDelegate? m_OnMissionResultDelegate;
    public int m_ArenaWave;
    public int m_ArenaScore;

    /// <summary>
    /// Follows the calls to show and hide, not the layout: it turns true even when Init found no
    /// widgets.
    /// </summary>
    public bool IsShown { get; private set; }

    public void Init()
    {
        var gui = ZKGuiManager.Instance;
        m_PivotMissionResult = gui?.GetPivot(s_PivotMissionResultName);
        // Without the pivot the widget fields stay null, and the later methods skip them through
        // their null checks.
        if (m_PivotMissionResult is null)
        {
            Debug.LogError("'" + s_PivotMissionResultName + "' not found!");
            return;
        }
        m_LayoutMissionResult = GuiBaseUtils.GetLayout(s_LayoutMissionResultName, m_PivotMissionResult);
        m_MissionResultText = GuiBaseUtils.PrepareLabel(m_LayoutMissionResult, s_MissionResultText);
        m_MissionResultText2 = GuiBaseUtils.PrepareLabel(m_LayoutMissionResult, s_MissionResultText2);
        m_MissionResultBackground2 = GuiBaseUtils.PrepareSprite(m_LayoutMissionResult, s_MissionResultBackground2);
    }

    /// <summary>
    /// Only stores the numbers; a banner already on screen does not change.
    /// </summary>
    public void SetArenaScore(int wave, int score)
    {
        m_ArenaWave = wave;
        m_ArenaScore = score;
    }

    /// <summary>The arena's second line: every "%d" the wave, every "%f" the score, both whole numbers.</summary>
    public static string ArenaText(string format, int wave, int score) =>
        format.Replace("%d", wave.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("%f", score.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public void ShowMissionResult(Mission.E_MissionResult result, TouchDelegate? callback)
    {
        var texts = TextDatabase.instance;
        // The arena is tested first, so there the result argument plays no part and the banner
        // reads as a player's death with the score below.
        if (Core.Game.Instance is { GameplayType: GameplayType.Arena })
        {
            m_MissionResultText?.SetNewText(TEXT_PLAYER_KILLED);
            // With a text of "Wave %d, score %f", wave 7 and score 1200, the line reads "Wave 7,
            // score 1200".
            m_MissionResultText2?.SetNewText(ArenaText(texts[TEXT_ARENA_SCORE], m_ArenaWave, m_ArenaScore));
            ShowSecondLine(true);
        }
        else if (result != Mission.E_MissionResult.Success)
        {
            ShowSecondLine(true);
            m_MissionResultText?.SetNewText(TEXT_FAILED);
            // Only these two failures have a reason text of their own for the second line.
            if (result == Mission.E_MissionResult.PlayerKilled) m_MissionResultText2?.SetNewText(TEXT_PLAYER_KILLED);
            else if (result == Mission.E_MissionResult.DoorDestroyed) m_MissionResultText2?.SetNewText(TEXT_DOOR_DESTROYED);
        }
        else
        {
            m_MissionResultText?.SetNewText(TEXT_SUCCESS);
            m_MissionResultText2?.Widget?.Show(false, true);
        }
        if (m_LayoutMissionResult is not null) ZKGuiManager.Instance?.ShowLayout(m_LayoutMissionResult, true);
        IsShown = true;
        // The cursor is unlocked and made visible so that the player can point at the banner.
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
        // Replaces any earlier callback. Null is accepted, but a touch then only logs an error.
        m_OnMissionResultDelegate = callback;
    }

    /// <summary>
    /// Switches the second label and the background behind it together.
    /// </summary>
    private void ShowSecondLine(bool on)
    {
        m_MissionResultText2?.Widget?.Show(on, true);
        m_MissionResultBackground2?.Widget?.Show(on, true);
    }

    /// <summary>
    /// Drops the callback without running it and locks the cursor again for play.
    /// </summary>
    public void HideMissionResult()
    {
        if (m_LayoutMissionResult is not null) ZKGuiManager.Instance?.ShowLayout(m_LayoutMissionResult, false);
        IsShown = false;
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
        m_OnMissionResultDelegate = null;
    }

    public void OnMissionSuccessTouch()
    {
        var cb = m_OnMissionResultDelegate;
        if (cb is null)
        {
            Debug.LogError("No delegate for Mission success!");
            return;
        }
        cb();
        // Forgotten once it has run, so another touch ends in the error above instead of running
        // it twice. The layout and IsShown are left as they are; HideMissionResult changes those.
        m_OnMissionResultDelegate = null;
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
    }
}
