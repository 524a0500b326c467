/*
 * Shows timed text by moving timers forward every frame. ShowMessage picks a FadeText by message
 * type and starts it, and ShowMessageEffect starts a MessageEffect; LateUpdate then advances them
 * all, and each one works out its look from its own timers. A negative timer means idle, and a
 * line or effect that runs out sets itself back to that. Init builds these objects from the
 * layouts, so before it runs, or where a layout is missing, the slots are null and messages for
 * them are dropped. Timers stand still while the HUD is hidden.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Hud;

/// <summary>Text lines of a mission: the objective with its lasting small copy, a second objective, and a four-row console.</summary>
public sealed class HudMessages : HudComponent
{
    public const float ObjectiveHoldDefault = 5f;
    public const float ConsoleHoldDefault = 4f;
    public const float SmallObjectiveDelay = 2f;
    // The objective lines' renderers start with one block of ten quads and grew in the middle of a fight at the first
    // longer line (an arena's "The dead grow stronger!" at its second wave), and a label's glyph slots at its first
    // line longer than any before (a pickup's "Money picked up: 5"): each of the three lines, which draw from one
    // renderer and show at once, holds room for a line of this many glyphs from the HUD's start.
    public const int ObjectiveGlyphsReserved = 64;

    /// <summary>One line that fades in, holds and fades out.</summary>
    public sealed class FadeText
    {
        public GUIBase_Label? m_Label;
        public GUIBase_Sprite? m_Background;
        public string m_Text = "";
        public float m_DelayTimer;
        /// <summary>
        /// Seconds since the line started, or negative when idle. With a fade-in of 0.5, a hold of
        /// 5 and a fade-out of 1, the line is full from 0.5 to 5.5 and ends after 6.5.
        /// </summary>
        public float m_Timer = -1f;
        public float m_Alpha;
        public float m_AlphaWeight = 1f;
        /// <summary>
        /// Seconds at full opacity. Zero or less makes the line last until it is replaced or reset.
        /// </summary>
        public float m_Hold = 5f;
        public float FadeIn = 0.5f;
        public float FadeOut = 0.5f;

        public FadeText(GUIBase_Label? label, GUIBase_Sprite? background, float fadeIn, float fadeOut, float alphaWeight, Color textColour)
        {
            m_Label = label;
            m_Background = background;
            FadeIn = fadeIn;
            FadeOut = fadeOut;
            m_AlphaWeight = alphaWeight;
            if (label?.Widget is { } w) w.m_Color = textColour;
            else if (label is not null && label.GetComponent<GUIBase_Widget>() is { } lw) lw.m_Color = textColour;
        }

        /// <summary>
        /// Also true while a delay is still running, since ShowMessage sets the timer to 0 at once.
        /// </summary>
        public bool IsActive => m_Timer >= 0f;

        /// <summary>Room in the line's renderer for a text of that many glyphs.</summary>
        public void ReserveGlyphs(int count) => m_Label?.HoldRoom(count);

        private GUIBase_Widget? LabelWidget => m_Label is null ? null : m_Label.Widget ?? m_Label.GetComponent<GUIBase_Widget>();

        private GUIBase_Widget? BackWidget => m_Background?.Widget;

        public void ShowMessage(string text, float hold, float delay)
        {
            // A line replaced while fully shown starts at the end of its fade-in, so the new text
            // does not fade in again: with a FadeIn of 0.5, a timer of 3 goes back to 0.5 and the
            // text gets a whole new hold. This must read m_Hold before the new hold is stored.
            // During a fade, with a delay, or on a lasting line, whose hold of 0 leaves no such
            // window, it starts from 0.
            var start = delay <= 0f && m_Timer > FadeIn && m_Timer < FadeIn + m_Hold ? FadeIn : 0f;
            // Stays 0 until the next Update. When the timer starts at FadeIn, that Update gets a
            // ratio above 1, which is clamped to full.
            m_Alpha = 0f;
            m_DelayTimer = delay;
            m_Timer = start;
            m_Text = text;
            m_Hold = hold;
            m_Label?.SetNewText(text);
            ShowParts(true);
            SetAlpha();
        }

        private void ShowParts(bool on)
        {
            LabelWidget?.Show(on, true);
            BackWidget?.Show(on, true);
        }

        public void SetAlpha()
        {
            if (LabelWidget is { } l) l.m_FadeAlpha = m_AlphaWeight * m_Alpha;
            if (BackWidget is { } b) b.m_FadeAlpha = m_AlphaWeight * m_Alpha * 0.2f;
        }

        public void Reset()
        {
            m_Timer = -1f;
            m_Alpha = 0f;
            ShowParts(false);
        }

        public void Update(float delta)
        {
            // On the frame the delay runs out, the code goes on and adds the whole delta to the
            // timer.
            if (m_DelayTimer > 0f)
            {
                m_DelayTimer -= delta;
                if (m_DelayTimer > 0f) return;
            }
            if (m_Timer < 0f) return;
            m_Timer += delta;
            // Fade-out: with a fade-in of 0.5, a hold of 5 and a fade-out of 1, a timer of 6 gives
            // 1 - 0.5 = 0.5.
            if (m_Hold > 0f && m_Timer > FadeIn + m_Hold)
                m_Alpha = 1f - (m_Timer - FadeIn - m_Hold) / FadeOut;
            else if (m_Hold <= 0f && m_Timer > FadeIn)
                // A lasting line ends its fade-in fully shown, whatever frame the fade-in ended on.
                m_Alpha = 1f;
            else if (MathF.Abs(m_Alpha - 1f) >= 1e-6f)
                m_Alpha = m_Timer / FadeIn;
            // The ratios overshoot on the frames that cross an edge, above 1 after the fade-in and
            // below 0 after the fade-out.
            m_Alpha = Math.Clamp(m_Alpha, 0f, 1f);
            SetAlpha();
            if (m_Hold > 0f && m_Timer > FadeIn + m_Hold + FadeOut)
            {
                Reset();
                return;
            }
            if (LabelWidget is { } l && !l.IsVisible()) ShowParts(true);
        }

        /// <summary>
        /// Takes over the other line's text, timer, opacity and hold, so the text goes on from the
        /// same moment in this row, drawn with this row's own weight. An idle source empties this
        /// row. The delay is not copied; console lines start without one.
        /// </summary>
        public void CopyFrom(FadeText other)
        {
            if (!other.IsActive)
            {
                Reset();
                return;
            }
            m_Timer = other.m_Timer;
            m_Text = other.m_Text;
            m_Alpha = other.m_Alpha;
            m_Hold = other.m_Hold;
            m_Label?.SetNewText(m_Text);
            ShowParts(true);
            SetAlpha();
        }
    }

    /// <summary>A pop-up that flies up the screen: its background fades and stretches, its text pops to triple size and back.</summary>
    public sealed class MessageEffect
    {
        /// <summary>
        /// Times are in seconds from the start of the effect. Each fade-out ends just as its part
        /// of the effect does: 0.4 + 0.8 = 1.2 for the text, 0.2 + 0.8 = 1.0 for the background.
        /// </summary>
        public const float TextScaleIn = 0.15f, TextScaleHold = 0f, TextScaleBack = 0.25f, TextFadeIn = 0.1f, TextFadeOut = 0.8f;
        public const float TextBaseScale = 1f, TextFadeOutStart = 0.4f, TextMoveUpStart = 0.1f, TextMoveUpDuration = 1.2f, TextMoveUpScreenRatio = 0.16f;
        public const float BckFadeIn = 0.1f, BckFadeOut = 0.8f, BckFadeOutStart = 0.2f, BckMoveUpStart = 0.1f, BckMoveUpDuration = 1.0f, BckMoveUpScreenRatio = 0.16f;

        public GUIBase_Platform? m_Platform;
        public GUIBase_Sprite? m_Background;
        public GUIBase_Label? m_Text;
        public GUIBase_Widget? m_TextW;
        public Vector3 m_BckOrigPos, m_TextOrigPos;
        public float m_Timer = -1f;
        public float m_BckTimer = -1f;

        public MessageEffect(GUIBase_Platform? platform, GUIBase_Sprite? background, GUIBase_Label? text)
        {
            m_Platform = platform;
            m_Background = background;
            m_Text = text;
            m_TextW = text is null ? null : text.Widget ?? text.GetComponent<GUIBase_Widget>();
            if (background is not null) m_BckOrigPos = background.transform.localPosition;
            if (text is not null) m_TextOrigPos = text.transform.localPosition;
        }

        /// <summary>
        /// Rises are a share of this height; without a platform it is 0 and the effect stays in
        /// place.
        /// </summary>
        private float DesignHeight => m_Platform is null ? 0f : m_Platform.m_Height;

        /// <summary>
        /// Puts scale and place back first, so an effect started again in mid-flight begins from
        /// its layout position. The background's widget is shown here, the text's by the first
        /// UpdateText.
        /// </summary>
        public void Show(string text)
        {
            if (m_Background is not null)
            {
                m_Background.transform.localScale = Vector3.One;
                m_Background.transform.localPosition = m_BckOrigPos;
                m_Background.Widget?.Show(true, true);
            }
            if (m_Text is not null)
            {
                m_Text.transform.localScale = Vector3.One;
                m_Text.transform.localPosition = m_TextOrigPos;
                m_Text.SetNewText(text);
            }
            m_Timer = m_BckTimer = 0f;
        }

        public void UpdateBackground(float delta)
        {
            if (m_BckTimer < 0f || m_Background is null) return;
            m_BckTimer += delta;
            var t = m_BckTimer;
            var w = m_Background.Widget;
            if (t > BckMoveUpDuration)
            {
                w?.Show(false, true);
                m_BckTimer = -1f;
                return;
            }
            // Rises to 1 in the first 0.1 s, holds to 0.2 and then falls: at 0.6 it is 1 - 0.4 /
            // 0.8 = 0.5, drawn at 0.375 after the factor below.
            var a = t < BckFadeIn ? t / BckFadeIn : t > BckFadeOutStart ? 1f - (t - BckFadeOutStart) / BckFadeOut : 1f;
            if (t > BckMoveUpStart && t < BckMoveUpStart + BckMoveUpDuration)
            {
                // Runs from 0 to 0.9, as the move starts at 0.1 and the effect ends at 1.0. At 0.5
                // the background has risen 8% of the design height and is scaled to 0.75 in width
                // and 1.25 in height. Y grows downwards here, so a minus moves it up.
                var u = t - BckMoveUpStart;
                m_Background.transform.localPosition = m_BckOrigPos + new Vector3(0f, -u * DesignHeight * BckMoveUpScreenRatio, 0f);
                m_Background.transform.localScale = new Vector3((1f - u) * 0.5f + 0.5f, u * 0.5f + 1f, 1f);
            }
            if (w is not null) w.m_FadeAlpha = a * 0.75f;
        }

        public void UpdateText(float delta)
        {
            if (m_Timer < 0f || m_Text is null) return;
            m_Timer += delta;
            var t = m_Timer;
            if (m_TextW is { } tw && !tw.IsVisible()) tw.Show(true, true);
            if (t > TextMoveUpDuration)
            {
                m_TextW?.Show(false, true);
                m_Timer = -1f;
                return;
            }
            var b = t < TextFadeIn ? t / TextFadeIn : t > TextFadeOutStart ? 1f - (t - TextFadeOutStart) / TextFadeOut : 1f;
            // The size goes from 1 to 3 at 0.15 s and back to 1 at 0.4 s; halfway back, at 0.275,
            // it is 1 + 2 * sin(45°) = 2.41. The 4 is 1 / TextScaleBack and has to change with it.
            var scale = t <= TextScaleIn ? TextBaseScale + 2f * MathF.Sin(t / TextScaleIn * MathF.PI / 2f)
                : t <= TextScaleIn + TextScaleBack ? TextBaseScale + 2f * MathF.Sin((1f - (t - TextScaleIn) * 4f) * MathF.PI / 2f)
                : TextBaseScale;
            m_Text.transform.localScale = new Vector3(scale, scale, scale);
            if (t > TextMoveUpStart && t < TextMoveUpStart + TextMoveUpDuration)
                m_Text.transform.localPosition = m_TextOrigPos + new Vector3(0f, -MathF.Sin((t - TextMoveUpStart) / TextMoveUpDuration * MathF.PI / 2f) * DesignHeight * TextMoveUpScreenRatio, 0f);
            if (m_TextW is { } w) w.m_FadeAlpha = b * 0.95f;
        }
    }

    public GUIBase_Pivot? m_PivotMessages;
    public GUIBase_Layout? m_ConsoleLayout;
    public GUIBase_Layout? m_EffectLayout;
    public readonly FadeText?[] m_ConsoleRows = new FadeText?[4];
    public readonly MessageEffect?[] m_MessageEffects = new MessageEffect?[4];
    public FadeText? m_Objective;
    public FadeText? m_Objective2;
    public FadeText? m_ObjectiveSmall;
    public GUIBase_Layout? m_ObjectiveLayout;

    public static readonly string s_PivotMessages = "Messages";
    public static readonly string s_Console = "Console";
    public static readonly string s_Objective = "Objectives";
    public static readonly string s_Effects = "Effects";

    private static readonly float[] s_RowWeights = { 1f, 0.85f, 0.7f, 0.55f };
    /// <summary>
    /// The order counts: ShowMessageEffect uses the number of the effect type as the index. Each
    /// name is also the start of two widget names, such as "KillBck" and "KillText".
    /// </summary>
    private static readonly string[] s_EffectNames = { "Kill", "Headshot", "Money", "Ammo" };

    public override void Init()
    {
        var gui = ZKGuiManager.Instance;
        m_PivotMessages = gui?.GetPivot(s_PivotMessages);
        if (m_PivotMessages is null)
        {
            Debug.LogError("Pivot '" + s_PivotMessages + "' not found! ");
            return;
        }
        m_ConsoleLayout = GuiBaseUtils.GetLayout(s_Console, m_PivotMessages);
        if (m_ConsoleLayout is not null)
        {
            for (var i = 0; i < 4; i++)
                m_ConsoleRows[i] = new FadeText(GuiBaseUtils.PrepareLabel(m_ConsoleLayout, "Row" + (i + 1)), null, 0.1f, 2f, s_RowWeights[i], new Color(1f, 0f, 0f, 1f));
            gui!.ShowLayout(m_ConsoleLayout, true);
        }
        m_EffectLayout = GuiBaseUtils.GetLayout(s_Effects, m_PivotMessages);
        if (m_EffectLayout is not null)
        {
            var platform = gui!.GetPlatform(m_PivotMessages);
            for (var i = 0; i < s_EffectNames.Length; i++)
                m_MessageEffects[i] = new MessageEffect(platform, GuiBaseUtils.PrepareSprite(m_EffectLayout, s_EffectNames[i] + "Bck"),
                    GuiBaseUtils.PrepareLabel(m_EffectLayout, s_EffectNames[i] + "Text"));
            gui.ShowLayout(m_EffectLayout, true);
        }
        m_ObjectiveLayout = GuiBaseUtils.GetLayout(s_Objective, m_PivotMessages);
        if (m_ObjectiveLayout is not null)
        {
            var background = m_ObjectiveLayout.GetComponentInChildren<GUIBase_Sprite>();
            m_Objective = new FadeText(GetChildByName<GUIBase_Label>(m_ObjectiveLayout.gameObject, "Text"), background, 0.5f, 1f, 1f, new Color(1f, 1f, 1f, 1f));
            m_Objective2 = new FadeText(GetChildByName<GUIBase_Label>(m_ObjectiveLayout.gameObject, "Text2"), null, 0.5f, 1f, 1f, new Color(0f, 1f, 0f, 1f));
            // The fade-out of 0 is never divided by, because ShowMessage starts this line only
            // with a hold of 0, which skips the fade-out.
            m_ObjectiveSmall = new FadeText(GetChildByName<GUIBase_Label>(m_ObjectiveLayout.gameObject, "SmallText"), null, 1f, 0f, 1f, new Color(1f, 1f, 1f, 1f));
            m_Objective.ReserveGlyphs(ObjectiveGlyphsReserved);
            m_Objective2.ReserveGlyphs(ObjectiveGlyphsReserved);
            m_ObjectiveSmall.ReserveGlyphs(ObjectiveGlyphsReserved);
            gui!.ShowLayout(m_ObjectiveLayout, true);
        }
    }

    public override void Reset() { }

    public override bool VisibleOnStart() => true;

    public void ShowMessage(GuiHUD.E_MessageType type, int messageID, bool dontDisappear, float time) =>
        ShowMessage(type, TextDatabase.instance[messageID], dontDisappear, time);

    public void ShowMessage(GuiHUD.E_MessageType type, string message, bool dontDisappear, float time)
    {
        var hold = time > 0f ? time : ObjectiveHoldDefault;
        switch (type)
        {
            case GuiHUD.E_MessageType.Objective:
                m_Objective?.ShowMessage(message, hold, 0f);
                // The small copy waits until the large line is gone: with a time of 5 the large
                // line ends after 0.5 + 5 + 1 = 6.5 s and the small one starts at 7. Its hold of 0
                // makes it last.
                if (dontDisappear) m_ObjectiveSmall?.ShowMessage(message, 0f, time > 0f ? time + SmallObjectiveDelay : ObjectiveHoldDefault + SmallObjectiveDelay);
                break;
            // Shares the line with the objective and so replaces an objective still on show; the
            // small copy is left alone.
            case GuiHUD.E_MessageType.Information:
                m_Objective?.ShowMessage(message, hold, 0f);
                break;
            case GuiHUD.E_MessageType.Console:
                // Goes from the bottom row up, so each row copies the one above before that is
                // overwritten. In the other order, the text of the top row would end up in every
                // row.
                for (var i = 3; i > 0; i--)
                    if (m_ConsoleRows[i] is { } row && m_ConsoleRows[i - 1] is { } above) row.CopyFrom(above);
                m_ConsoleRows[0]?.ShowMessage(message, time > 0f ? time : ConsoleHoldDefault, 0f);
                break;
            case GuiHUD.E_MessageType.SecondObjective:
                m_Objective2?.ShowMessage(message, hold, 0f);
                break;
        }
    }

    /// <summary>Starts a pop-up effect; nothing in play asks for one.</summary>
    public void ShowMessageEffect(GuiHUD.E_MessageEffect type, string text)
    {
        var i = (int)type;
        if (i >= 0 && i < m_MessageEffects.Length) m_MessageEffects[i]?.Show(text);
    }

    /// <summary>
    /// Switches off visibility only; texts and timers keep their values.
    /// </summary>
    public void HideAllMessages()
    {
        var gui = ZKGuiManager.Instance;
        if (m_ConsoleLayout is not null) gui?.ShowLayout(m_ConsoleLayout, false);
        if (m_PivotMessages is not null) gui?.ShowPivot(m_PivotMessages, false);
    }

    public override void LateUpdate(float deltaTime)
    {
        if (!m_Visible) return;
        m_Objective?.Update(deltaTime);
        m_Objective2?.Update(deltaTime);
        m_ObjectiveSmall?.Update(deltaTime);
        for (var i = 0; i < m_ConsoleRows.Length; i++) m_ConsoleRows[i]?.Update(deltaTime);
        for (var i = 0; i < m_MessageEffects.Length; i++)
        {
            m_MessageEffects[i]?.UpdateBackground(deltaTime);
            m_MessageEffects[i]?.UpdateText(deltaTime);
        }
    }

    protected override void ShowWidgets(bool on)
    {
        var gui = ZKGuiManager.Instance;
        if (m_ConsoleLayout is not null) gui?.ShowLayout(m_ConsoleLayout, on);
        if (m_ObjectiveLayout is not null) gui?.ShowLayout(m_ObjectiveLayout, on);
    }
}
