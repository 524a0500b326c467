/*
 * Binds five layout buttons in Init, fills their pictures when SetGadgets hands over the gadget
 * list, and then polls the player's gadget component in LateUpdate for counts, availability and an
 * expiring powerup. Taps run through one delegate per button into UseGadget, which passes the
 * item's id on to the player's controls. SelectNext and SelectPrev move m_SelectedIndex, and
 * ShowGadgetSprites redraws the buttons and puts the mark on the selected one. The list, the
 * button infos and the selection share one index, valid below Shown.
 */
using System.Collections;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Hud;

/// <summary>
/// Up to five gadget buttons with the item's picture and count; a tap uses the item. Unusable ones are faded and
/// passive ones are not tappable. A selection mark steps through the usable ones for pad and keyboard play.
/// </summary>
public sealed class HudGadgets : HudComponent
{
    /// <summary>
    /// Init's delegate array and GuiOptions.GadgetButtons are both indexed up to this bound, so
    /// raising it needs a further TouchDelegate, a layout button and an options entry.
    /// </summary>
    public const int MAX_GADGETS = 5;
    public const float DisabledAlpha = 0.1f;

    public sealed class GadgetInfo
    {
        public GUIBase_Button? m_GadgetButton;
        public GUIBase_Widget? m_GadgetImage;
        public GUIBase_Label? m_GadgetCount;
        public Vector3 m_OrigPos;
        /// <summary>
        /// The count last written to the label. No real count is -1, so the first LateUpdate writes
        /// the text even for a count of 0.
        /// </summary>
        public int m_Instances = -1;
    }

    public List<E_ItemID> Gadgets = new();
    public readonly GadgetInfo[] m_GadgetInfos = new GadgetInfo[MAX_GADGETS];
    /// <summary>
    /// Set while the expiry blink runs, so that LateUpdate starts the coroutines once and not again
    /// each frame.
    /// </summary>
    public bool m_ActivePowerupExpiring;
    public GUIBase_Widget? m_SelectionImage;
    public int m_SelectedIndex;

    public static readonly string s_GadgetImage = "Gadget_Image";
    public static readonly string s_GadgetText = "Gadget_Text";
    public static readonly string s_SelectionImage = "SelectedGadged_Image";

    private GUIBase_Button.TouchDelegate[] m_Delegates = Array.Empty<GUIBase_Button.TouchDelegate>();

    public HudGadgets()
    {
        for (var i = 0; i < MAX_GADGETS; i++) m_GadgetInfos[i] = new GadgetInfo();
    }

    /// <summary>
    /// Touch delegates take no argument, so every button needs its own method to carry its index.
    /// </summary>
    private void TouchDelegate1() => UseGadget(0);
    private void TouchDelegate2() => UseGadget(1);
    private void TouchDelegate3() => UseGadget(2);
    private void TouchDelegate4() => UseGadget(3);
    private void TouchDelegate5() => UseGadget(4);

    /// <summary>How many buttons the list fills: five buttons, so later gadgets are not shown.</summary>
    private int Shown => Math.Min(Gadgets.Count, MAX_GADGETS);

    public override void Init()
    {
        m_Delegates = new GUIBase_Button.TouchDelegate[] { TouchDelegate1, TouchDelegate2, TouchDelegate3, TouchDelegate4, TouchDelegate5 };
        var layout = FindMainLayout();
        if (layout is null) return;
        for (var i = 0; i < MAX_GADGETS; i++)
        {
            var info = m_GadgetInfos[i];
            // Layout names count from 1 and the arrays from 0: "Gadget1" belongs to index 0 and
            // calls UseGadget(0).
            var b = GuiBaseUtils.RegisterButtonDelegate(layout, "Gadget" + (i + 1), m_Delegates[i], null);
            info.m_GadgetButton = b;
            info.m_GadgetImage = GetChildByName<GUIBase_Widget>(b?.gameObject, s_GadgetImage);
            info.m_GadgetCount = GetChildByName<GUIBase_Label>(b?.gameObject, s_GadgetText);
            if (b is not null) info.m_OrigPos = b.transform.position;
            info.m_Instances = -1;
        }
        m_SelectionImage = layout.GetWidget(s_SelectionImage, false);
    }

    public override void Reset() { }

    public override bool VisibleOnStart() => true;

    private static Player.ComponentGadgets? PlayerGadgets => Player.Player.Instance?.Owner?.GadgetsComponent;

    /// <summary>
    /// Keeps the caller's list itself, not a copy, so later changes to that list are seen here as
    /// well. The counts in m_Instances may stay, since they describe the label's text and not the
    /// item.
    /// </summary>
    public void SetGadgets(List<E_ItemID> gadgets)
    {
        Gadgets = gadgets;
        for (var i = 0; i < Shown; i++) SetGadgetHudInfo(Gadgets[i], m_GadgetInfos[i]);
        ShowGadgetSprites(IsVisible() && IsEnabled());
    }

    private static void SetGadgetHudInfo(E_ItemID id, GadgetInfo info)
    {
        if (info.m_GadgetImage is not { } image) return;
        var settings = ItemSettingsManager.Instance.Get(id);
        // An item without settings leaves the button with the picture it had.
        if (settings is null) return;
        image.CopyMaterialSettings(settings.HudWidget);
        image.SetModify();
    }

    /// <summary>
    /// Gives None outside the shown range: with three gadgets, index 3 is None. UseGadget relies on
    /// this to ignore a tap on an empty slot.
    /// </summary>
    public E_ItemID GetGadgetID(int index) => index >= 0 && index < Shown ? Gadgets[index] : E_ItemID.None;

    /// <summary>The facade's name for <see cref="GetGadgetID"/>.</summary>
    public E_ItemID ItemID(int index) => GetGadgetID(index);

    public int GetSelected() => m_SelectedIndex;

    public void SetSelected(int index) { }

    public bool FingerIdInUse(int fingerId) => false;

    private void ShowGadgetSprites(bool show)
    {
        if (Gadgets.Count == 0) return;
        for (var i = 0; i < MAX_GADGETS; i++)
        {
            // The range test must come before the list access, as the loop runs over all five
            // buttons even when the list is shorter.
            var on = show && i < Shown && Gadgets[i] != E_ItemID.None;
            m_GadgetInfos[i].m_GadgetButton?.Widget?.Show(on, true);
        }
        if (m_SelectionImage is null) return;
        if (m_SelectedIndex < 0 || m_SelectedIndex >= MAX_GADGETS)
        {
            m_SelectionImage.Show(false, false);
            return;
        }
        // The mark is placed only here, so a change of selection has to be followed by a call of
        // this method.
        if (m_GadgetInfos[m_SelectedIndex].m_GadgetButton is { } b) m_SelectionImage.transform.position = b.transform.position;
        m_SelectionImage.Show(show, false);
    }

    protected override void ShowWidgets(bool on)
    {
        ShowGadgetSprites(false);
        if (on) ShowGadgetSprites(true);
    }

    public override void LateUpdate(float deltaTime)
    {
        var owner = PlayerGadgets;
        if (owner is null) return;
        var player = Player.Player.Instance;
        // Becomes true if a shown gadget is the expiring powerup this frame. The blink can be
        // stopped only after the whole loop, when no gadget has claimed it.
        var expiringSeen = false;
        for (var i = 0; i < Shown; i++)
        {
            var item = owner.GetGadget(Gadgets[i]);
            if (item is null) continue;
            var info = m_GadgetInfos[i];
            if (player is not null && item.ID == player.ActivePowerup && player.IsActivePowerupExpiring())
            {
                if (!m_ActivePowerupExpiring)
                {
                    StartHighlight(i);
                    m_ActivePowerupExpiring = true;
                }
                expiringSeen = true;
            }
            if (item.Count != info.m_Instances)
            {
                info.m_Instances = item.Count;
                info.m_GadgetCount?.SetNewText(item.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            var available = item.IsAvailableForUse();
            var alpha = available ? 1f : DisabledAlpha;
            // An item without settings counts as passive, since null does not equal Activate.
            if (item.Settings?.ItemUse == E_ItemUse.Activate)
            {
                info.m_GadgetButton?.SetDisabled(!available);
            }
            else
            {
                info.m_GadgetButton?.SetDisabled(true);
                if (available && info.m_GadgetCount?.Widget is { } cw)
                {
                    // A passive item shows its number only for the ReviveAndKillAll behaviour; the
                    // comparison below avoids a Show call in frames where nothing changes.
                    var showCount = item.Behaviour == E_ItemBehaviour.ReviveAndKillAll;
                    if (cw.IsVisible() != showCount) cw.Show(showCount, false);
                }
            }
            if (info.m_GadgetImage is { } img) img.m_FadeAlpha = alpha;
            if (info.m_GadgetCount?.Widget is { } lw) lw.m_FadeAlpha = alpha;
        }
        if (!expiringSeen && m_ActivePowerupExpiring) StopHighlight();
    }

    /// <summary>
    /// Needs an index inside the list. Only the kind of use is tested, not availability, so a faded
    /// gadget can still be selected.
    /// </summary>
    private bool Usable(int index, Player.ComponentGadgets? owner)
    {
        var item = owner?.GetGadget(Gadgets[index]);
        return item is not null && item.Settings?.ItemUse == E_ItemUse.Activate;
    }

    /// <summary>Steps the selection to the next usable gadget, wrapping; nothing without gadgets.</summary>
    public void SelectNext()
    {
        var n = Shown;
        if (n == 0) return;
        var owner = PlayerGadgets;
        // The list may have become shorter since the last step, so the old index is brought back
        // into range first.
        var start = Math.Clamp(m_SelectedIndex, 0, n - 1);
        var i = start;
        // Ends at the start at the latest, so the selection stays put when no other gadget
        // qualifies. With three gadgets, index 2 steps to (2 + 1) % 3 = 0.
        do i = (i + 1) % n;
        while (i != start && !Usable(i, owner));
        m_SelectedIndex = i;
        ShowGadgetSprites(IsVisible() && IsEnabled());
    }

    /// <summary>Steps the selection to the previous usable gadget, wrapping; nothing without gadgets.</summary>
    public void SelectPrev()
    {
        var n = Shown;
        if (n == 0) return;
        var owner = PlayerGadgets;
        var start = Math.Clamp(m_SelectedIndex, 0, n - 1);
        var i = start;
        do
        {
            // Wraps before stepping down, so the index never turns negative: with three gadgets, 0
            // becomes 3 and then 2.
            if (i <= 0) i = n;
            i--;
        }
        while (i != start && !Usable(i, owner));
        m_SelectedIndex = i;
        ShowGadgetSprites(IsVisible() && IsEnabled());
    }

    public void UseGadget(int index)
    {
        ShowGadgetSprites(true);
        var id = GetGadgetID(index);
        if (id == E_ItemID.None) return;
        Player.Player.Instance?.Controls.UseGadgetDelegate?.Invoke(id);
    }

    /// <summary>
    /// Starts new coroutines on every call; LateUpdate guards it with m_ActivePowerupExpiring so
    /// that blinks do not pile up.
    /// </summary>
    public void StartHighlight(int index)
    {
        if (index < 0 || index >= MAX_GADGETS) return;
        var info = m_GadgetInfos[index];
        if (info.m_GadgetImage is { } img) img.StartCoroutine(Blink(img));
        if (info.m_GadgetButton?.Widget is { } w) w.StartCoroutine(Blink(w));
    }

    /// <summary>
    /// Clears all five slots, because the blinking index is not stored. The alpha is put back to 1
    /// since a blink may be cut off in its faded half.
    /// </summary>
    public void StopHighlight()
    {
        m_ActivePowerupExpiring = false;
        for (var i = 0; i < MAX_GADGETS; i++)
        {
            var info = m_GadgetInfos[i];
            if (info.m_GadgetImage is { } img)
            {
                img.StopAllCoroutines();
                img.m_FadeAlpha = 1f;
            }
            if (info.m_GadgetButton?.Widget is { } w)
            {
                w.StopAllCoroutines();
                w.m_FadeAlpha = 1f;
            }
        }
    }

    /// <summary>
    /// Runs without end, a quarter of a second faded and a quarter full, until StopHighlight stops
    /// the widget's coroutines.
    /// </summary>
    private static IEnumerator Blink(GUIBase_Widget w)
    {
        while (true)
        {
            w.m_FadeAlpha = 0.25f;
            yield return new WaitForSeconds(0.25f);
            w.m_FadeAlpha = 1f;
            yield return new WaitForSeconds(0.25f);
        }
    }

    public override void StoreControlsOrigPositions()
    {
        for (var i = 0; i < MAX_GADGETS; i++) HudActions.Store(m_GadgetInfos[i].m_GadgetButton, GuiOptions.GadgetButtons[i]);
    }

    public override void UpdateControlsPosition()
    {
        for (var i = 0; i < MAX_GADGETS; i++) HudActions.Place(m_GadgetInfos[i].m_GadgetButton, GuiOptions.GadgetButtons[i]);
    }
}
