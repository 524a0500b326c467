/*
 * Keeps the city's status bar in step with the player's data. Init finds the widgets and
 * subscribes to the player's change events, Show puts the bar up and writes the current values,
 * and Destroy unsubscribes. Numbers reach the labels in two ways: the plain setters write them at
 * once, while the event handlers start a count from the value last remembered. Both ways share the
 * remembered gold, money, rank and progress fields, which hold the latest target and not the text
 * on screen, so a setter must update them whichever way it shows the number.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

/// <summary>The bar at the top of the city map: gold, money, rank and the progress to the next rank, following the player's data.</summary>
public class PlayerStatusBar
{
    public const string LAYOUT = "StatusBar";
    public const float DISABLED_ALPHA = 0.25f;

    private GUIBase_Layout? m_Dialog;
    private AnimatedNumber? m_Gold, m_Money, m_Level, m_LevelProgress;
    private GUIBase_Sprite? m_FullBar, m_EmptyBar;
    private GUIBase_Button? m_BuyGold, m_Options;
    private GUIBase_Widget? m_GoldWidget, m_MoneyWidget, m_XpWidget;
    /// <summary>
    /// The values last set. A count still running on screen may not have reached them yet, and the
    /// next count starts from them.
    /// </summary>
    private int m_MoneyVal, m_GoldVal, m_RankVal, m_RankProgress;
    private PersistenInfoChanged? m_OnGold, m_OnMoney, m_OnXp;
    /// <summary>
    /// The player object whose events Init hooked. Destroy works on this one because Ppi is looked
    /// up afresh on each read and could give another object by then.
    /// </summary>
    private PlayerPersistantInfo? m_Subscribed;

    public int moneyShown => m_MoneyVal;
    public int goldShown => m_GoldVal;
    public int rankShown => m_RankVal;
    public int rankProgress => m_RankProgress;
    public GUIBase_Layout? layout => m_Dialog;

    private static PlayerPersistantInfo? Ppi => Game.Core.Game.Instance?.PlayerPersistentInfo;

    public void Init(GUIBase_Pivot? pivot)
    {
        m_Dialog = pivot?.GetLayout(LAYOUT);
        if (m_Dialog is null)
        {
            Debug.LogError("PlayerStatusBar: can't find layout '" + LAYOUT + "'");
            return;
        }
        m_GoldWidget = m_Dialog.GetWidget("Gold", true);
        m_MoneyWidget = m_Dialog.GetWidget("$", true);
        m_XpWidget = m_Dialog.GetWidget("XP", true);
        m_Gold = AnimatedNumber.Of(m_GoldWidget);
        m_Money = AnimatedNumber.Of(m_MoneyWidget);
        m_Level = AnimatedNumber.Of(m_Dialog.GetWidget("LevelText", true));
        m_LevelProgress = AnimatedNumber.Of(m_Dialog.GetWidget("ProgressText", true));
        m_FullBar = m_Dialog.GetWidget("FullBar", true)?.GetComponent<GUIBase_Sprite>();
        m_EmptyBar = m_Dialog.GetWidget("EmptyBar", true)?.GetComponent<GUIBase_Sprite>();
        m_BuyGold = GuiBaseUtils.GetButton(m_Dialog, "ButtonBuyGold");
        m_Options = GuiBaseUtils.GetButton(m_Dialog, "ButtonOptions");
        var ppi = Ppi;
        // Without player data the widgets are still found, but nothing is subscribed and
        // m_Subscribed stays null, so Destroy has nothing to undo.
        if (ppi is null) return;
        m_OnGold = OnGoldChanged;
        m_OnMoney = OnMoneyChanged;
        m_OnXp = OnExperienceChanged;
        // Pair each Init with one Destroy: a second Init would add the handlers again, and Destroy
        // takes off only one set.
        ppi.OnGoldChanged += m_OnGold;
        ppi.OnMoneyChanged += m_OnMoney;
        ppi.OnExperienceChanged += m_OnXp;
        m_Subscribed = ppi;
    }

    /// <summary>Shows the bar; only options and gold have buttons on it, the other handlers stay unbound.</summary>
    public void Show(GUIBase_Button.TouchDelegate? back, GUIBase_Button.TouchDelegate? gold, GUIBase_Button.TouchDelegate? money,
        GUIBase_Button.TouchDelegate? xp, GUIBase_Button.TouchDelegate? options)
    {
        if (m_Dialog is null) return;
        ZKGuiManager.Instance?.ShowLayout(m_Dialog, true);
        GuiBaseUtils.RegisterButtonDelegate(m_Dialog, "ButtonOptions", options, null);
        GuiBaseUtils.RegisterButtonDelegate(m_Dialog, "ButtonBuyGold", gold, null);
        // Writes the present values without a count, so the bar opens on current numbers even if
        // they changed while it was hidden.
        InitData();
    }

    public void Hide() => ZKGuiManager.Instance?.ShowLayout(m_Dialog, false);

    public void InitData()
    {
        var ppi = Ppi;
        if (ppi is null) return;
        SetGold(ppi.gold);
        SetMoney(ppi.money);
        SetXp();
    }

    private static void ShowAtOnce(AnimatedNumber? number, int value)
    {
        if (number is null) return;
        // A count still running would write its next step over the new text, so it is stopped
        // first.
        number.Label.StopAllCoroutines();
        number.Label.SetNewText(value.ToString(CultureInfo.InvariantCulture));
    }

    public void SetGold(int Gold)
    {
        m_GoldVal = Gold;
        ShowAtOnce(m_Gold, Gold);
    }

    public void SetMoney(int Money)
    {
        m_MoneyVal = Money;
        ShowAtOnce(m_Money, Money);
    }

    public void SetXp()
    {
        m_Level?.Label.StopAllCoroutines();
        m_LevelProgress?.Label.StopAllCoroutines();
        var ppi = Ppi;
        if (ppi is null) return;
        var rank = ppi.rank;
        SetPlayerLevel(rank, ppi.experience, PlayerPersistantInfo.GetPlayerMinExperienceForRank(rank),
            PlayerPersistantInfo.GetPlayerMaxExperienceForRank(rank), true);
    }

    private static void Count(AnimatedNumber? number, int from, int to, string suffix)
    {
        if (number is null) return;
        number.Label.StopAllCoroutines();
        number.Label.StartCoroutine(CityGUIResources.AnimateNumber(from, to, number, 1f, suffix));
    }

    /// <summary>Counts from the value last remembered, not from the number on screen, so a count in progress restarts cleanly.</summary>
    public void SetGoldAnimate(int Gold)
    {
        Count(m_Gold, m_GoldVal, Gold, "");
        // Updated only after Count has taken the old value as its start; the other way round the
        // count would run from the new value to itself.
        m_GoldVal = Gold;
    }

    public void SetMoneyAnimate(int Money)
    {
        Count(m_Money, m_MoneyVal, Money, "");
        m_MoneyVal = Money;
    }

    public void SetXpAnimate()
    {
        m_Level?.Label.StopAllCoroutines();
        m_LevelProgress?.Label.StopAllCoroutines();
        var ppi = Ppi;
        if (ppi is null) return;
        // Read before SetPlayerLevel overwrites both fields, since the counts below start from the
        // old numbers.
        var oldRank = m_RankVal;
        var oldProgress = m_RankProgress;
        var rank = ppi.rank;
        // The false leaves the label texts to the counts below; the bar itself still jumps to its
        // new length at once.
        SetPlayerLevel(rank, ppi.experience, PlayerPersistantInfo.GetPlayerMinExperienceForRank(rank),
            PlayerPersistantInfo.GetPlayerMaxExperienceForRank(rank), false);
        Count(m_Level, oldRank, m_RankVal, "");
        // Progress that went down means a new rank, so the count starts from zero: from 80 % to 15
        // % it runs 0 to 15, while from 40 % to 55 % it runs 40 to 55.
        Count(m_LevelProgress, m_RankProgress < oldProgress ? 0 : oldProgress, m_RankProgress, "%");
    }

    /// <summary>Fills the bar from its left edge by the share of the rank's experience reached; progress tops out at 99 %.</summary>
    public void SetPlayerLevel(int Level, int Xp, int MinXp, int MaxXp, bool updateGui)
    {
        // An empty experience range would divide by zero, so it counts as no progress. With 1000
        // to 2000 as the range, 1250 gives 0.25; values outside the range are clamped to 0 or 1.
        var a = MinXp == MaxXp ? 0f : Math.Clamp((Xp - MinXp) / (float)(MaxXp - MinXp), 0f, 1f);
        var empty = m_EmptyBar?.Widget;
        var w = empty?.m_Width ?? 0f;
        var b = w * a;
        var f = (int)MathF.Round(b, MidpointRounding.ToEven);
        // The fill keeps a width of at least 1, so its horizontal scale is never zero.
        if (f == 0) f = 1;
        var g = (int)MathF.Round(b * 0.5f, MidpointRounding.ToEven);
        m_RankVal = Level;
        // Rounded up, so the first bit of experience already shows 1 %. A share of 0.995 gives
        // 100, which the next line holds at 99, as it does a full bar.
        m_RankProgress = (int)MathF.Ceiling(a * 100f);
        if (m_RankProgress == 100) m_RankProgress = 99;
        if (updateGui)
        {
            m_Level?.Label.SetNewText(Level.ToString(CultureInfo.InvariantCulture));
            m_LevelProgress?.Label.SetNewText(m_RankProgress.ToString(CultureInfo.InvariantCulture) + "%");
        }
        var full = m_FullBar?.Widget;
        if (full is null || empty is null) return;
        var e = empty.transform.localPosition;
        // The fill's centre goes half its length right of the empty bar's left edge. With a width
        // of 200 and a share of 0.25, the fill is 50 long and g is 25, so the centre lies 25 - 100
        // = -75 from the empty bar's centre.
        full.transform.localPosition = new Vector3(e.X + g - 0.5f * w, e.Y, e.Z);
        full.transform.localScale = new Vector3(f, 1f, 1f);
        full.SetModify();
    }

    public void OnGoldChanged()
    {
        if (Ppi is { } ppi) SetGoldAnimate(ppi.gold);
    }

    public void OnMoneyChanged()
    {
        if (Ppi is { } ppi) SetMoneyAnimate(ppi.money);
    }

    public void OnExperienceChanged() => SetXpAnimate();

    public void EnableControls(bool enable)
    {
        if (m_Dialog is null) return;
        m_Dialog.EnableControls(enable);
        // The two buttons are also disabled one by one, and they fade together with the gold,
        // money and experience widgets so that the whole bar looks inactive.
        m_BuyGold?.SetDisabled(!enable);
        m_Options?.SetDisabled(!enable);
        var alpha = enable ? 1f : DISABLED_ALPHA;
        SetAlpha(m_BuyGold?.Widget, alpha);
        SetAlpha(m_Options?.Widget, alpha);
        SetAlpha(m_GoldWidget, alpha);
        SetAlpha(m_MoneyWidget, alpha);
        SetAlpha(m_XpWidget, alpha);
    }

    private static void SetAlpha(GUIBase_Widget? widget, float alpha)
    {
        if (widget is null) return;
        // The alpha is set on each widget found below this one too, so texts and sprites inside a
        // group fade with it.
        foreach (var w in widget.GetComponentsInChildren<GUIBase_Widget>(true)) w.m_FadeAlpha = alpha;
    }

    internal bool IsPointOnButtons(Vector2 guiPoint) => CityGUIResources.On(m_BuyGold, guiPoint) || CityGUIResources.On(m_Options, guiPoint);

    public void Destroy()
    {
        var ppi = m_Subscribed;
        // Once the game instance is gone the handlers are left alone and only the reference is
        // dropped.
        if (ppi is not null && Game.Core.Game.Instance is not null)
        {
            ppi.OnGoldChanged -= m_OnGold;
            ppi.OnMoneyChanged -= m_OnMoney;
            ppi.OnExperienceChanged -= m_OnXp;
        }
        // Makes a second Destroy do nothing.
        m_Subscribed = null;
    }
}
