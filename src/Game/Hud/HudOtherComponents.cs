using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Hud;

// The HUD components below keep what gameplay hands them; their widgets come with their own panels.

/// <summary>Combat info: hits counted and the last achievement notice.</summary>
public sealed class HudCombatInfo : HudComponent
{
    public int m_Hits;
    public string m_Achievement = "";

    public override void Init() { }
    public override void Reset() { }
    public override bool VisibleOnStart() => true;
    protected override void ShowWidgets(bool on) { }

    public void OnAgentHit(E_BodyPart bodyPart, bool bodyPartRemoved) => m_Hits = Math.Min(m_Hits + 1, 999);

    public void ShowAchievementNotify(string text) => m_Achievement = text;
}

/// <summary>Arena score panel: shown in arena games only.</summary>
public sealed class HudArena : HudComponent
{
    public int m_Score;

    public override void Init() { }
    public override void Reset() { }
    public override bool VisibleOnStart() => Core.Game.Instance is { GameplayType: GameplayType.Arena };
    protected override void ShowWidgets(bool on) { }

    public void SetScore(int score) => m_Score = score;
}

/// <summary>In-level buy dialog: the station it is open for.</summary>
public sealed class HudIngameBuy : HudComponent
{
    public IngameBuy? m_Station;
    public GuiHUD.IngameBuyCallback? m_Callback;

    public override void Init() { }
    public override void Reset() { }
    public override bool VisibleOnStart() => true;
    protected override void ShowWidgets(bool on) { }

    public void ShowBuy(IngameBuy? station, GuiHUD.IngameBuyCallback? callback)
    {
        m_Station = station;
        m_Callback = callback;
    }

    public void HideBuy()
    {
        m_Station = null;
        m_Callback = null;
    }

    /// <summary>A pad's action key accepts the open offer.</summary>
    public void SimulateAction()
    {
        var cb = m_Callback;
        if (m_Station is null || cb is null) return;
        cb(true);
    }
}
