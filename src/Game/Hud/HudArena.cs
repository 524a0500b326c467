using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Hud;

/// <summary>The arena's score panel: the number counts up to each score the director sets; shown in arena games only.</summary>
public sealed class HudArena : HudComponent
{
    public static readonly string s_PivotMainName = "MainHUD";
    public static readonly string s_LayoutMainName = "HUD_Layout";
    public static readonly string s_ArenaParent = "Arena";

    public GUIBase_Widget? m_Arena;
    public bool m_ShowArena;
    public AnimatedNumber? m_Score;
    public int m_ScoreVal;
    public const int ScoreDigits = 6;
    /// <summary>Scores and money an arena's long run reaches, their texts made as it loads.</summary>
    public const int ArenaNumbers = 10000;
    private CityGUIResources.NumberCount? m_Count;

    public override void Init()
    {
        var layout = FindMainLayout();
        if (layout is null) return;
        m_Arena = layout.GetWidget(s_ArenaParent);
        var label = GuiBaseUtils.GetChildLabel(m_Arena, "Score");
        // the score gains digits as the waves go on
        label?.HoldRoom(ScoreDigits);
        HudIndicators.PrepareNumbers(ArenaNumbers);
        m_Score = label is null ? null : new AnimatedNumber(label);
        // the score counts again at every kill: one kept count for the panel's number
        m_Count = m_Score is null ? null : new CityGUIResources.NumberCount(m_Score);
        m_ScoreVal = 0;
    }

    public override void Reset() { }

    public override bool VisibleOnStart() => Core.Game.Instance is { GameplayType: GameplayType.Arena };

    public void SetScore(int val)
    {
        var number = m_Score;
        if (number is not null && number.Label)
        {
            number.Label.StopAllCoroutines();
            m_Count ??= new CityGUIResources.NumberCount(number);
            number.Label.StartCoroutine(m_Count.From(m_ScoreVal, val, 1f, ""));
        }
        m_ScoreVal = val;
    }

    public void ShowArena(bool show)
    {
        if (m_Visible) m_Arena?.Show(show, true);
        m_ShowArena = show;
    }

    protected override void ShowWidgets(bool on) => m_Arena?.Show(on && m_ShowArena, true);
}
