/*
 * Places, hides and tints the crosshair pieces that Init finds in the main layout, and shows a
 * mark on hits. LateUpdate sets the geometry and ages the mark with the frame time, while
 * LateUpdate100ms asks the weapon's aim assist for a target and writes one colour to the pieces.
 * TargetHit starts or prolongs the mark; m_TargetHit and m_TargetHitTimer carry it from there to
 * the updates. A missing layout or piece leaves null entries, which the updates skip.
 */
using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Hud;

/// <summary>The five-piece crosshair: spread by the weapon's dispersion, tinted by its aim assist, with a hit mark.</summary>
public sealed class HudCrosshair : HudComponent
{
    public const float MAX_DISPERSION = 25f;
    public const float HIT_HOLD = 0.15f;
    /// <summary>
    /// The mark holds at full alpha for 0.15 s and then fades: at 0.3 s alpha is 1 - 0.15 / 0.3 =
    /// 0.5, and past 0.45 s it is over.
    /// </summary>
    public const float HIT_FADE = 0.3f;

    public GUIBase_Widget? CrosshairParent;
    public GUIBase_Sprite? CrosshairCenter, CrosshairLeft, CrosshairRight, CrosshairUp, CrosshairDown;
    public GUIBase_Sprite? HitLeftUp, HitLeftDown, HitRightUp, HitRightDown;
    public bool m_TargetHit;
    public float m_TargetHitTimer;
    public Color m_NeutralEffective = new(1f, 1f, 1f, 0f);
    public Color m_EnemyEffective = new(1f, 0.1f, 0.1f, 0f);
    public Color m_EnemyIneffective = new(0.2f, 0.1f, 0.05f, 0.25f);

    public static readonly string s_CrosshairParentName = "Crosshair";
    /// <summary>
    /// Init relies on this order: the first five names fill m_Pieces and the last four m_Hits.
    /// </summary>
    public static readonly string[] s_CrosshairName =
    {
        "CrosshairCenter", "CrosshairLeft", "CrosshairRight", "CrosshairUp", "CrosshairDown",
        "HitLeftUp", "HitLeftDown", "HitRightUp", "HitRightDown",
    };

    private readonly GUIBase_Sprite?[] m_Pieces = new GUIBase_Sprite?[5];
    private readonly GUIBase_Sprite?[] m_Hits = new GUIBase_Sprite?[4];

    public override void Init()
    {
        var layout = FindMainLayout();
        if (layout is null) return;
        CrosshairParent = layout.GetWidget(s_CrosshairParentName);
        var s = new GUIBase_Sprite?[9];
        for (var i = 0; i < 9; i++) s[i] = GuiBaseUtils.PrepareSprite(layout, s_CrosshairName[i]);
        CrosshairCenter = s[0]; CrosshairLeft = s[1]; CrosshairRight = s[2]; CrosshairUp = s[3]; CrosshairDown = s[4];
        HitLeftUp = s[5]; HitLeftDown = s[6]; HitRightUp = s[7]; HitRightDown = s[8];
        for (var i = 0; i < 5; i++) m_Pieces[i] = s[i];
        for (var i = 0; i < 4; i++) m_Hits[i] = s[5 + i];
    }

    public override void Reset() { }

    public override bool VisibleOnStart() => true;

    /// <summary>Arm offset from the centre in layout units for a dispersion and a screen width in pixels.</summary>
    public static float Spread(float dispersion, int screenWidth, float leftWidth) =>
        Math.Clamp(dispersion, 0f, MAX_DISPERSION) * screenWidth * 0.006f + leftWidth / 3f;

    /// <summary>Alpha of the hit mark that many seconds after the last hit; negative once it is over.</summary>
    public static float HitAlpha(float timer) =>
        timer > HIT_HOLD + HIT_FADE ? -1f : timer <= HIT_HOLD ? 1f : Math.Clamp(1f - (timer - HIT_HOLD) / HIT_FADE, 0f, 1f);

    /// <summary>The tint for a target at the range ratio r of the weapon (1 effective, 0 out of range).</summary>
    public Color RangeColour(float r)
    {
        if (r > 0.95f) return m_EnemyEffective;
        if (r < 0.1f) return m_EnemyIneffective;
        // Between the two limits the effective colour enters at half weight: at r = 0.5 red is 1 *
        // 0.5 * 0.5 + 0.2 * 0.5 = 0.35 and alpha 0.25 * 0.5 = 0.125.
        var e = m_EnemyEffective;
        var n = m_EnemyIneffective;
        return new Color(e.r * 0.5f * r + n.r * (1f - r), e.g * 0.5f * r + n.g * (1f - r), e.b * 0.5f * r + n.b * (1f - r), e.a * 0.5f * r + n.a * (1f - r));
    }

    /// <summary>
    /// Gives null and selected false when there is no player, no weapon component or no weapon
    /// chosen; the updates then use zero dispersion and the neutral tint.
    /// </summary>
    private static WeaponBase? CurrentWeapon(out bool selected)
    {
        selected = false;
        var weapons = Player.Player.Instance?.Owner?.WeaponComponent;
        if (weapons is null || weapons.CurrentWeapon == E_WeaponID.None) return null;
        selected = true;
        return weapons.GetWeapon(weapons.CurrentWeapon);
    }

    public override void LateUpdate(float deltaTime)
    {
        if (!m_Visible) return;
        var weapon = CurrentWeapon(out var selected);
        if (CrosshairParent is not null)
        {
            var player = Player.Player.Instance;
            // Melee weapons hide the crosshair, as do iron sights on a weapon without a crosshair
            // for them; with no weapon it stays. Scale is used and not Show, so the visibility set
            // by ShowWidgets is left alone.
            var hide = selected && weapon is not null && (weapon.WeaponType == E_WeaponType.Melee ||
                (player?.Owner is { } agent && agent.BlackBoard.Desires.WeaponIronSight && !weapon.HasIronSightCrosshair));
            var scale = hide ? Vector3.Zero : Vector3.One;
            var tr = CrosshairParent.transform;
            if (tr.localScale != scale) tr.localScale = scale;
        }
        if (CrosshairCenter is not null && CrosshairLeft is not null && CrosshairRight is not null && Camera.main is not null)
        {
            // A dispersion of 5 on a 1920 wide screen with a left arm 30 wide gives 57.6 + 10 =
            // 67.6.
            var s = Spread(weapon?.FinalDispersion ?? 0f, Screen.width, CrosshairLeft.Widget?.m_Width ?? 0f);
            var c = CrosshairCenter.transform.position;
            var want = new Vector3(c.X - s, c.Y, c.Z);
            // The left arm stands for the other three: they are moved only when it is out of
            // place, so moving another arm alone would not be undone here.
            if (CrosshairLeft.transform.position != want)
            {
                CrosshairLeft.transform.position = want;
                CrosshairRight.transform.position = new Vector3(c.X + s, c.Y, c.Z);
                if (CrosshairUp is not null) CrosshairUp.transform.position = new Vector3(c.X, c.Y - s, c.Z);
                if (CrosshairDown is not null) CrosshairDown.transform.position = new Vector3(c.X, c.Y + s, c.Z);
            }
        }
        if (!m_TargetHit) return;
        m_TargetHitTimer += deltaTime;
        var a = HitAlpha(m_TargetHitTimer);
        if (a < 0f)
        {
            m_TargetHit = false;
            ShowHits(false);
            return;
        }
        for (var i = 0; i < m_Hits.Length; i++)
            if (m_Hits[i]?.Widget is { } w) w.m_FadeAlpha = a;
    }

    public override void LateUpdate100ms()
    {
        if (!m_Visible || !IsEnabled() || Camera.main is null || Player.Player.Instance is null) return;
        var weapon = CurrentWeapon(out _);
        var found = false;
        var distance = 1000f;
        if (weapon is not null)
        {
            weapon.ComputeAimAssistDir(out found, out var hit);
            distance = hit.distance;
        }
        // Without a target, or without a weapon to look for one, the neutral colour is used;
        // otherwise the damage ratio at the hit distance picks the tint.
        var colour = !found ? m_NeutralEffective : weapon is not null ? RangeColour(weapon.DamageByRangeRatio(distance)) : m_EnemyEffective;
        for (var i = 0; i < m_Pieces.Length; i++)
            if (m_Pieces[i]?.Widget is { } w) w.m_Color = colour;
        if (!m_TargetHit) return;
        for (var i = 0; i < m_Hits.Length; i++)
            if (m_Hits[i]?.Widget is { } w) w.m_Color = colour;
    }

    /// <summary>
    /// A hit during a running mark only sets the timer back to zero, so its hold counts from the
    /// start again. While the component is disabled no mark is started.
    /// </summary>
    public void TargetHit()
    {
        if (!m_TargetHit && IsEnabled())
        {
            m_TargetHit = true;
            for (var i = 0; i < m_Hits.Length; i++)
                if (m_Hits[i]?.Widget is { } w) w.m_FadeAlpha = 1f;
            ShowHits(true);
        }
        m_TargetHitTimer = 0f;
    }

    public void HideHitIndicator()
    {
        m_TargetHit = false;
        ShowHits(false);
    }

    private void ShowHits(bool on)
    {
        for (var i = 0; i < m_Hits.Length; i++) m_Hits[i]?.Widget?.Show(on, true);
    }

    protected override void ShowWidgets(bool on)
    {
        CrosshairParent?.Show(on, true);
        // The marks belong on screen only during a hit, so showing the crosshair hides them again
        // unless one is running.
        if (on && !m_TargetHit) ShowHits(false);
    }
}
