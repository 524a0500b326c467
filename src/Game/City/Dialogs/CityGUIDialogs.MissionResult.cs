/*
 * Shows the result of a run and counts its money and experience up, with a shared base for
 * missions and arena runs and the mission's own dialog on top of it. A subclass stores its record,
 * turns it into Figures and calls ShowResult, which calls back into FillHeader, sets the
 * favourites and starts the Counting routine. The routines run on the layout, so stopping the
 * layout's routines ends the whole sequence at once, as Hide does. Init must have found the layout
 * first, since the counters wrap its labels.
 */
using System.Collections;
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

/// <summary>
/// The result of a mission or an arena run counted out line by line: the run's figures, the money per source, the
/// experience and the total, as the site's record computed them.
/// </summary>
public abstract class CityResultDialog : CityDialog
{
    public const float COUNT_DELAY = 0.01f;
    public const float FOUND_MONEY_PAUSE = 0.5f;

    /// <summary>
    /// Shared slot for the first money line: its widget is named by FirstMoneyWidget, a bonus for a
    /// mission and the money spent for an arena run.
    /// </summary>
    public AnimatedNumber? m_FirstMoney;
    public AnimatedNumber? HeadShotsMoney;
    public AnimatedNumber? RemovedLimbsMoney;
    public AnimatedNumber? DesintegrationsMoney;
    public AnimatedNumber? MoneyFoundMoney;
    public AnimatedNumber? MissionEarnedValue;
    public AnimatedNumber? ProfitTotalMoney;

    protected CityResultDialog(CityScreen kind) : base(kind) { }

    /// <summary>The figures the dialog counts to, in the order it counts them.</summary>
    public readonly record struct Figures(int FirstMoney, int HeadShotMoney, int LimbMoney, int DesintegrationMoney, int FoundMoney,
        int WastedMoney, int Experience, int Total);

    protected abstract string FirstMoneyWidget { get; }

    public override void Init(GUIBase_Pivot? pivot, string layoutName)
    {
        // The base has to find the layout first, because Counter looks its labels up there and
        // would otherwise get null for each.
        base.Init(pivot, layoutName);
        m_FirstMoney = Counter(FirstMoneyWidget);
        HeadShotsMoney = Counter("HeadShotsMoney");
        RemovedLimbsMoney = Counter("RemovedLimbsMoney");
        DesintegrationsMoney = Counter("DesintegrationsMoney");
        MoneyFoundMoney = Counter("MoneyFoundMoney");
        MissionEarnedValue = Counter("MissionEarnedValue");
        ProfitTotalMoney = Counter("ProfitTotalMoney");
    }

    /// <summary>
    /// A label the layout lacks gives no counter, and Count and CountAndWait skip a null one.
    /// </summary>
    private AnimatedNumber? Counter(string name) => Label(name) is { } label ? new AnimatedNumber(label) : null;

    protected void ShowResult(GUIBase_Button.TouchDelegate? close, MissionResult? result, Figures figures)
    {
        base.Show(close);
        Bind("ButtonClose", close);
        FillHeader();
        // a run without a favourite has no settings to look up: its sprite is hidden
        var gadget = result?.GetFavouriteItem() ?? E_ItemID.None;
        var weapon = result?.GetFavouriteWeapon() ?? Player.E_WeaponID.None;
        var shown = ShowFavourite("BestGadgetSprite", gadget == E_ItemID.None ? null : ItemSettingsManager.Instance.Get(gadget)?.ShopWidget, gadget != E_ItemID.None);
        // The |= runs the call even when the gadget was already shown; a || would skip it and
        // leave the weapon sprite unset.
        shown |= ShowFavourite("BestWeaponSprite", weapon == Player.E_WeaponID.None ? null : WeaponSettingsManager.Instance.Get(weapon)?.ShopWidget, weapon != Player.E_WeaponID.None);
        // the favourites' title goes with them: no empty frame under it
        Show(Widget("BestTitle"), shown, false);
        // The layout is shown before FlushVisibility below, since showing it brings its widgets
        // back and would undo the hiding queued by Show.
        if (m_Dialog is not null) ZKGuiManager.Instance?.ShowLayout(m_Dialog, true);
        Show(Widget("MissionEarnedXP"), false, false);
        if (m_Dialog is null) return;
        StopRoutines();
        Run(CityGUIResources.Reset(m_Dialog, m_OrigPos));
        // A record without a result still opens the dialog: the run's lines then come from a fresh
        // MissionResult, while the money comes from the figures.
        Run(Counting(result ?? new MissionResult(), figures));
        FlushVisibility();
    }

    protected abstract void FillHeader();

    /// <summary>Shows the favourite's picture on the sprite; a favourite without a picture to show hides it, as none does. True when shown.</summary>
    private bool ShowFavourite(string sprite, GUIBase_Widget? picture, bool any)
    {
        var target = WidgetOf(Sprite(sprite));
        if (!any || picture is null || picture.m_Material?.mainTexture is null)
        {
            Show(target, false);
            return false;
        }
        // Nothing is queued for a sprite with a picture, as showing the layout already makes it
        // visible.
        target?.CopyMaterialSettings(picture);
        return target is not null;
    }

    private void Reveal(string name, string text)
    {
        var label = Label(name);
        if (label is null) return;
        ShowNow(WidgetOf(label), true);
        label.SetNewText(text);
    }

    /// <summary>
    /// Starts the count as a routine of its own and returns at once, so several lines can be
    /// counting together while Counting moves on.
    /// </summary>
    private void Count(AnimatedNumber? counter, int value, string suffix)
    {
        if (counter is null) return;
        ShowNow(WidgetOf(counter.Label), true);
        Run(CityGUIResources.AnimateNumber(0, value, counter, 1f, suffix));
    }

    private static IEnumerator Wait(IEnumerator routine)
    {
        while (routine.MoveNext()) yield return routine.Current;
    }

    /// <summary>
    /// Unlike Count, steps the animation inside the caller's routine, so the caller goes on only
    /// when the number has finished. A missing counter ends at once and does not hold up what
    /// follows.
    /// </summary>
    private IEnumerator CountAndWait(AnimatedNumber? counter, int value, string suffix)
    {
        if (counter is null) yield break;
        ShowNow(WidgetOf(counter.Label), true);
        var inner = CityGUIResources.AnimateNumber(0, value, counter, 1f, suffix);
        while (inner.MoveNext()) yield return inner.Current;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private IEnumerator Counting(MissionResult r, Figures f)
    {
        var delay = new WaitForSeconds(COUNT_DELAY);
        // The zoom is played to its end before the first line appears.
        var show = Wait(CityGUIResources.ShowDialog(m_Dialog!, m_OrigPos));
        while (show.MoveNext()) yield return show.Current;
        Reveal("MissionTimeValue", r.GetMissionTime());
        yield return delay;
        Reveal("KilledZombiesValue", Number(r.KilledZombies));
        yield return delay;
        Reveal("FireAccuracyValue", Number(r.FireAccuracy) + "%");
        yield return delay;
        // HealthLost is a fraction turned into whole percent, with halves going to the even
        // number: 0.125 becomes 12.5 and shows "12 %". FireAccuracy above is printed without
        // scaling.
        Reveal("InjuredValue", Number((int)MathF.Round(r.HealthLost * 100f, MidpointRounding.ToEven)) + " %");
        yield return delay;
        Reveal("WastedMoneyValue", Number(f.WastedMoney));
        yield return delay;
        Count(m_FirstMoney, f.FirstMoney, "$");
        yield return delay;
        Reveal("HeadshotsValue", Number(r.HeadShots));
        yield return delay;
        Count(HeadShotsMoney, f.HeadShotMoney, "$");
        yield return delay;
        Reveal("RemovedLimbsValue", Number(r.RemovedLimbs));
        yield return delay;
        Count(RemovedLimbsMoney, f.LimbMoney, "$");
        yield return delay;
        Reveal("DisintegrationsValue", Number(r.Disintegrations));
        yield return delay;
        Count(DesintegrationsMoney, f.DesintegrationMoney, "$");
        yield return delay;
        yield return delay;
        Count(MoneyFoundMoney, f.FoundMoney, "$");
        // Only a fixed pause: the found money's count runs in its own routine and is not waited
        // for.
        yield return new WaitForSeconds(FOUND_MONEY_PAUSE);
        // Experience and total are stepped one after the other, so the total starts only when the
        // experience stands at its final value.
        var xp = CountAndWait(MissionEarnedValue, f.Experience, "xp");
        while (xp.MoveNext()) yield return xp.Current;
        var total = CountAndWait(ProfitTotalMoney, f.Total, "$");
        while (total.MoveNext()) yield return total.Current;
    }

    public override void Hide()
    {
        base.Hide();
        Bind("ButtonClose", null);
        if (m_Dialog is null) return;
        // Must come before the two Run calls, since it stops every routine on the layout and would
        // take the hiding with it.
        StopRoutines();
        Run(CityGUIResources.Reset(m_Dialog, m_OrigPos));
        // a tick cut off by the stop would loop on
        CityManager.Instance?.StopSound(CityManager.Sounds.GUI_NumberLoop);
        Run(CityGUIResources.HideDialog(m_Dialog, m_OrigPos));
    }
}

public partial class CityGUIDialogs
{
    public class MissionResultDlg : CityResultDialog
    {
        public const int TEXT_SUCCESS = 1010110;
        public const int TEXT_FAIL = 1010112;
        public const int TEXT_QUIT = 1010114;

        public readonly Color m_FailColor = new(1f, 0.1f, 0.1f, 1f);
        public CityMissionInfo? missionInfo;

        public MissionResultDlg() : base(CityScreen.MissionResult) { }

        public AnimatedNumber? MissionBonusMoney => m_FirstMoney;

        protected override string FirstMoneyWidget => "MissionBonusMoney";

        public void Show(GUIBase_Button.TouchDelegate? close, CityMissionInfo info)
        {
            // Stored before ShowResult because FillHeader and later UpdateTotalMoney read it.
            missionInfo = info;
            ShowResult(close, info.missionResult, FiguresOf(info));
        }

        public static Figures FiguresOf(CityMissionInfo m) =>
            new(m.bonusMoney, m.headShotMoney, m.limbMoney, m.desintegrationMoney, m.foundMoney, m.wastedMoney, m.totalExperience, m.totalMoney);

        protected override void FillHeader()
        {
            // A missing record or result compares as not successful, so the caption falls to the
            // fail text.
            var success = missionInfo?.missionResult?.Result == MissionResult.Type.SUCCESS;
            // a mission the player left through the pause menu was not lost to the zombies: its failure text would lie
            var quit = !success && missionInfo?.missionResult?.Quit == true;
            if (missionInfo is not null)
                TextArea("Description")?.SetNewText(success ? missionInfo.successText : quit ? TEXT_QUIT : missionInfo.failText);
            // The caption knows only success and fail: a mission that was quit has its own
            // description but still carries the fail caption.
            if (Label("CaptionResult") is { } caption)
            {
                if (WidgetOf(caption) is { } w) w.m_Color = m_FailColor;
                caption.SetNewText(success ? TEXT_SUCCESS : TEXT_FAIL);
            }
        }

        /// <summary>Counts the total on to twice the mission's money, once the doubled reward is earned.</summary>
        public void UpdateTotalMoney()
        {
            if (missionInfo is null || ProfitTotalMoney is null) return;
            // Starts from the total the dialog has counted to, so the number continues instead of
            // restarting at 0: 350 runs on to 700. This changes the display only; no money is
            // granted here.
            var total = missionInfo.totalMoney;
            Run(CityGUIResources.AnimateNumber(total, 2 * total, ProfitTotalMoney, 0.8f, "$"));
        }
    }
}
