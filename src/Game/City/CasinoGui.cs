/*
 * Finds the casino's two layouts under one GUI pivot and fills, shows and hides them; the outer
 * class passes calls on to the nested MainHud and SpecialRewardDlg. The constructor runs both Init
 * methods, which must come before a Show. While MainHud is shown it follows the player's
 * OnTicketChanged event to animate the chip count. ApplyBusyState derives its spin button and buy
 * panel from the out-of-chips and busy states. Both screens register with the city's tracker
 * through CityBaseScreen and skip their widget work when their layout was not found.
 */
using System.Globalization;
using System.Numerics;
using Rotmarch.Game.Ads;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

/// <summary>
/// The casino's screen over the slot machine (pivot "Casino"): spin, buy and close, the chip count, the jackpot, the
/// out-of-chips notice with its buy panel and video button; and the dialog of a won prize. Both are city screens.
/// </summary>
public class CasinoGui
{
    public const string PIVOT = "Casino";
    public const float SHOW_TIME = 0.2f;
    public const float HIDE_TIME = 0.1f;

    private readonly MainHud m_MainHud = new();
    private readonly SpecialRewardDlg m_SpecialReward = new();
    private readonly GUIBase_Pivot? m_Pivot;

    public MainHud mainHud => m_MainHud;
    public SpecialRewardDlg specialReward => m_SpecialReward;

    public CasinoGui()
    {
        m_Pivot = ZKGuiManager.Instance?.GetPivot(PIVOT);
        // A missing pivot is only logged; both Init calls below still run, with null.
        if (m_Pivot is null) Debug.LogError("CasinoGui: no GUI pivot '" + PIVOT + "'");
        m_MainHud.Init(m_Pivot);
        m_SpecialReward.Init(m_Pivot);
    }

    public void ShowMainHud(GUIBase_Button.TouchDelegate? buy, GUIBase_Button.TouchDelegate? accept, GUIBase_Button.TouchDelegate? close, Casino.Prize? jackpot) =>
        m_MainHud.Show(buy, accept, close, jackpot);

    public void HideMainHud() => m_MainHud.Hide();
    public void OutOfChips(bool outOfChips) => m_MainHud.OutOfChips(outOfChips);
    public void SetBusy(bool busy) => m_MainHud.SetBusy(busy);
    public void DisableHudControls(bool disable) => m_MainHud.DisableControls(disable);
    public void ShowSpecialReward(GUIBase_Button.TouchDelegate? close, Casino.Prize reward) => m_SpecialReward.Show(close, reward);
    public void HideSpecialReward() => m_SpecialReward.Hide();
    public void Destroy() { }
    public void DestroyInternal() { }

    /// <summary>
    /// Both coroutines run on the layout, so its StopAllCoroutines cancels them. MainHud calls that
    /// before each use, or an unfinished hide would compete with a new show.
    /// </summary>
    private static void ShowHide(GUIBase_Layout layout, Vector3 origPos, bool show)
    {
        layout.StartCoroutine(CityGUIResources.Reset(layout, origPos));
        layout.StartCoroutine(CityGUIResources.InternalShowHideDialog(layout, origPos, show ? SHOW_TIME : HIDE_TIME, show, 0f));
    }

    /// <summary>
    /// Does nothing when either widget is missing, so the target keeps the picture it had.
    /// </summary>
    private static void CopyPicture(GUIBase_Widget? target, GUIBase_Widget? source)
    {
        if (target is null || source is null) return;
        target.CopyMaterialSettings(source);
    }

    public sealed class MainHud : CityBaseScreen
    {
        /// <summary>
        /// Taken from Casino's constants, so the buy panel's labels follow them when they change.
        /// </summary>
        public const int BUY_CHIPS = Casino.CHIPS_FOR_GOLD;
        public const int BUY_CHIPS_COST = Casino.CASINO_BUY_CHIPS_GOLD_COST;

        private GUIBase_Layout? m_Dialog;
        private Vector3 m_OrigPos;
        private GUIBase_Button? m_Spin;
        private GUIBase_Widget? m_BuyChips;
        private GUIBase_Button? m_RewardedVideoButton;
        private AnimatedNumber? m_Chips;
        /// <summary>
        /// The count the label last animated towards, and the start value of the next animation.
        /// </summary>
        private int m_ChipsCount;
        /// <summary>
        /// The wish to show the buy panel, kept apart from m_BuyChipsVisible, its present state:
        /// when chips run out during a spin, the wish waits until the machine is idle.
        /// </summary>
        private bool m_BuyChipsShouldBeVisible;
        private bool m_OutOfChips;
        private bool m_Busy;
        private bool m_BuyChipsVisible;
        /// <summary>
        /// The player info whose event is hooked. Hide unsubscribes from this object rather than
        /// from the game's current one, which may be another by then.
        /// </summary>
        private PlayerPersistantInfo? m_Subscribed;
        private readonly PersistenInfoChanged m_OnChipsChanged;

        public GUIBase_Button.TouchDelegate? CloseDelegate;

        public MainHud() : base(CityScreen.CasinoMain) => m_OnChipsChanged = OnChipsChanged;

        public GUIBase_Layout? layout => m_Dialog;
        public bool isOutOfChips => m_OutOfChips;
        public bool isBusy => m_Busy;
        public bool spinDisabled => m_Spin is not null && m_Spin.IsDisabled();
        public bool videoDisabled => m_RewardedVideoButton is not null && m_RewardedVideoButton.IsDisabled();
        public bool buyPanelVisible => m_BuyChipsVisible;
        public int chipsCount => m_ChipsCount;

        public void Init(GUIBase_Pivot? pivot)
        {
            m_Dialog = GuiBaseUtils.GetLayout("CasinoScreen", pivot);
            if (m_Dialog is null) return;
            // Taken before an animation here has moved the layout, so that shows and hides work
            // from its resting place.
            m_OrigPos = m_Dialog.transform.localPosition;
            m_Spin = GuiBaseUtils.GetButton(m_Dialog, "ButtonAccept");
            m_BuyChips = m_Dialog.GetWidget("_BuyChips", true);
            m_RewardedVideoButton = GuiBaseUtils.GetButton(m_Dialog, "ButtonWatchVideo");
            var status = m_Dialog.GetWidget("ChipsStatus", true);
            var label = status is null ? null : status.GetComponentInChildren<GUIBase_Label>();
            if (label is not null) m_Chips = new AnimatedNumber(label);
            else Debug.LogError("CasinoGui: no chip count label in 'ChipsStatus'");
        }

        public void Show(GUIBase_Button.TouchDelegate? buy, GUIBase_Button.TouchDelegate? accept, GUIBase_Button.TouchDelegate? close, Casino.Prize? jackpot)
        {
            var ppi = Core.Game.Instance?.PlayerPersistentInfo;
            // Showing twice for the same player must not hook the event twice, or each chip change
            // would start the count animation twice.
            if (ppi is not null && !ReferenceEquals(m_Subscribed, ppi))
            {
                ppi.OnTicketChanged += m_OnChipsChanged;
                m_Subscribed = ppi;
            }
            // Starting from zero makes the counter run up on opening, for example from 0 to 12 for
            // a player with 12 chips. It runs on the label, so stopping the layout's coroutines
            // below does not end it.
            m_ChipsCount = 0;
            OnChipsChanged();
            // The back key gets CloseAttempt rather than the caller's delegate, so it is held to
            // the same busy check as the close buttons.
            base.Show(CloseAttempt);
            // Clears the flag only; the spin button is brought in line by the next SetBusy or
            // OutOfChips.
            m_Busy = false;
            if (m_Dialog is null) return;
            m_Dialog.StopAllCoroutines();
            GuiBaseUtils.RegisterButtonDelegate(m_Dialog, "ButtonAccept", accept, null);
            GuiBaseUtils.RegisterButtonDelegate(m_Dialog, "ButtonClose", CloseAttempt, null);
            GuiBaseUtils.RegisterButtonDelegate(m_Dialog, "Back_Button", CloseAttempt, null);
            GuiBaseUtils.RegisterButtonDelegate(m_Dialog, "ButtonBuy", buy, null);
            GuiBaseUtils.RegisterButtonDelegate(m_Dialog, "ButtonWatchVideo", OnButtonVideo, null);
            CloseDelegate = close;
            if (jackpot is not null)
            {
                CopyPicture(m_Dialog.GetWidget("JackpotPreview", true), jackpot.icon);
                GuiBaseUtils.PrepareLabel(m_Dialog, "JackpotName")?.SetNewText(jackpot.name);
                GuiBaseUtils.PrepareLabel(m_Dialog, "JackpotCount")?.SetNewText("+" + jackpot.amount.ToString(CultureInfo.InvariantCulture));
            }
            ShowHide(m_Dialog, m_OrigPos, true);
            // Opening resets the panel and the video button, so OutOfChips(true) belongs after
            // Show; what an earlier call displayed is hidden again here.
            m_BuyChipsVisible = false;
            m_BuyChips?.Show(false, true);
            m_RewardedVideoButton?.SetDisabled(true);
        }

        public override void Hide()
        {
            if (m_Subscribed is not null)
            {
                m_Subscribed.OnTicketChanged -= m_OnChipsChanged;
                m_Subscribed = null;
            }
            base.Hide();
            if (m_Dialog is null) return;
            GuiBaseUtils.RegisterButtonDelegate(m_Dialog, "ButtonClose", null, null);
            HideBuyChips();
            m_Dialog.StopAllCoroutines();
            ShowHide(m_Dialog, m_OrigPos, false);
        }

        public void OutOfChips(bool outOfChips)
        {
            m_OutOfChips = outOfChips;
            ShowPart("OutOfChips_Plate", outOfChips);
            ShowPart("OutOfChips1", outOfChips);
            ShowPart("OutOfChips2", outOfChips);
            if (outOfChips)
            {
                // Set before ApplyBusyState, which opens the panel at once when idle and otherwise
                // leaves it to a later SetBusy(false).
                m_BuyChipsShouldBeVisible = true;
                // With no ads object the answer is no, and the video button is disabled.
                var canVideo = Core.Game.Ads?.CanShowRewardVideo(Advertisement.PLACEMENT_REWARD_VIDEO_CASINO) ?? false;
                m_RewardedVideoButton?.SetDisabled(!canVideo);
                ApplyBusyState();
            }
            else
            {
                m_RewardedVideoButton?.SetDisabled(true);
                // The wish has to be dropped before ApplyBusyState, which would otherwise open the
                // panel again.
                m_BuyChipsShouldBeVisible = false;
                HideBuyChips();
                ApplyBusyState();
            }
        }

        private void ShowPart(string name, bool show)
        {
            var widget = m_Dialog?.GetWidget(name, true);
            if (widget is null) return;
            // Holds the state for a layout that is hidden now; a visible one also gets it at once
            // from the Show call below.
            widget.m_VisibleOnLayoutShow = show;
            if (m_Dialog is not null && m_Dialog.IsVisible()) widget.Show(show, true);
        }

        public void SetBusy(bool busy)
        {
            m_Busy = busy;
            ApplyBusyState();
        }

        /// <summary>
        /// Spin is enabled only when neither flag is set: if the last chip went into a spin,
        /// SetBusy(false) still leaves the button disabled because m_OutOfChips holds. The panel is
        /// only opened here, never closed.
        /// </summary>
        private void ApplyBusyState()
        {
            var disable = m_OutOfChips || m_Busy;
            if (m_Spin is not null && m_Spin.IsDisabled() != disable) m_Spin.SetDisabled(disable);
            if (!m_Busy && m_BuyChipsShouldBeVisible) ShowBuyChips();
        }

        public void ShowBuyChips()
        {
            // ApplyBusyState may ask again while the panel is open; this keeps it from being shown
            // and labelled anew.
            if (m_BuyChipsVisible) return;
            m_BuyChipsVisible = true;
            m_BuyChips?.Show(true, true);
            GuiBaseUtils.GetChildLabel(m_BuyChips, "ChipsCount")?.SetNewText("+" + BUY_CHIPS.ToString(CultureInfo.InvariantCulture));
            GuiBaseUtils.GetChildLabel(m_BuyChips, "Cost_Label")?.SetNewText(BUY_CHIPS_COST.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// Leaves m_BuyChipsShouldBeVisible alone: while that is set, the next ApplyBusyState that
        /// finds the machine idle opens the panel again.
        /// </summary>
        public void HideBuyChips()
        {
            m_BuyChipsVisible = false;
            m_BuyChips?.Show(false, true);
        }

        /// <summary>
        /// A close request during a spin is dropped, not kept for later.
        /// </summary>
        public void CloseAttempt()
        {
            if (!m_Busy) CloseDelegate?.Invoke();
        }

        private void OnChipsChanged() => SetChipsAnimate(Core.Game.Instance?.PlayerPersistentInfo.numTickets ?? 0);

        /// <summary>
        /// Cancels the running count and starts from the last target, not from the number on
        /// display: sent from 10 to 15 and then told 14, it counts from 15 to 14. m_ChipsCount
        /// changes last because the animation needs the old value as its start.
        /// </summary>
        public void SetChipsAnimate(int chips)
        {
            if (m_Chips is not null)
            {
                m_Chips.Label.StopAllCoroutines();
                m_Chips.Label.StartCoroutine(CityGUIResources.AnimateNumber(m_ChipsCount, chips, m_Chips, 2f, ""));
            }
            m_ChipsCount = chips;
        }

        private void OnButtonVideo() => Core.Game.Ads?.ShowRewardVideoAd(Advertisement.PLACEMENT_REWARD_VIDEO_CASINO, null);

        public void DisableControls(bool disable) => m_Dialog?.EnableControls(!disable);
    }

    public sealed class SpecialRewardDlg : CityBaseScreen
    {
        private GUIBase_Layout? m_Dialog;
        private Vector3 m_OrigPos;

        public SpecialRewardDlg() : base(CityScreen.CasinoSpecialReward) { }

        public GUIBase_Layout? layout => m_Dialog;

        public void Init(GUIBase_Pivot? pivot)
        {
            m_Dialog = GuiBaseUtils.GetLayout("SpecialReward", pivot);
            if (m_Dialog is not null) m_OrigPos = m_Dialog.transform.localPosition;
        }

        public void Show(GUIBase_Button.TouchDelegate? close, Casino.Prize reward)
        {
            // With a null delegate the back key does nothing while this dialog is the top screen;
            // the player leaves it by its close button.
            base.Show(null);
            if (m_Dialog is null) return;
            GuiBaseUtils.RegisterButtonDelegate(m_Dialog, "ButtonClose", close, null);
            GuiBaseUtils.PrepareLabel(m_Dialog, "Reward_Count")?.SetNewText("+" + reward.amount.ToString(CultureInfo.InvariantCulture));
            GuiBaseUtils.PrepareLabel(m_Dialog, "Reward_Label")?.SetNewText(reward.name);
            CopyPicture(m_Dialog.GetWidget("Reward1", true), reward.icon);
            m_Dialog.StartCoroutine(CityGUIResources.InternalShowHideDialog(m_Dialog, m_OrigPos, SHOW_TIME, true, 0f));
        }

        public override void Hide()
        {
            base.Hide();
            if (m_Dialog is null) return;
            // Cleared before the hide animation starts, so a tap on the fading dialog's button has
            // no delegate left to call.
            GuiBaseUtils.RegisterButtonDelegate(m_Dialog, "ButtonClose", null, null);
            m_Dialog.StartCoroutine(CityGUIResources.InternalShowHideDialog(m_Dialog, m_OrigPos, HIDE_TIME, false, 0f));
        }
    }
}
