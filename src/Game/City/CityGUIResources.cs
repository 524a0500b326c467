/*
 * Drives the city map's standing HUD, screen fade and status bar, and supplies the stepped
 * routines that count numbers and zoom dialogs. The constructor finds the pivot, then the layouts
 * and widgets under it, subscribes to ticket changes and shows the first chip count; Destroy ends
 * the subscription. A site kind maps to a slot shared by the widget and wanted arrays, and calls
 * between BeginIndicators and EndIndicators are recorded, then applied as differences. Widgets
 * that are not found stay null and are skipped. The animations run as coroutines on the label,
 * widget or layout they change.
 */
using System.Collections;
using System.Globalization;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

/// <summary>A label that counts, with the scale it rests at.</summary>
public sealed class AnimatedNumber
{
    private readonly GUIBase_Label m_Label;
    private readonly Vector3 m_OrigScale;

    public AnimatedNumber(GUIBase_Label label)
    {
        m_Label = label;
        // The scale is captured once, here, so the counter must be made while the label is at
        // rest; made in the middle of a pop, it would take the enlarged scale as its rest scale.
        m_OrigScale = label.transform.localScale;
    }

    public GUIBase_Label Label => m_Label;

    public Vector3 OrigScale => m_OrigScale;

    public Vector3 RestScale => m_OrigScale;

    public void RestoreOrigScale() => m_Label.transform.localScale = m_OrigScale;

    /// <summary>The first label on the widget or below it, as a counter; null when the widget or the label is missing.</summary>
    public static AnimatedNumber? Of(GUIBase_Widget? widget)
    {
        var label = widget?.GetComponentInChildren<GUIBase_Label>(true);
        return label is null ? null : new AnimatedNumber(label);
    }
}

/// <summary>
/// The city map's standing GUI (the HUD with its indicators and banners, the screen fade and the status bar) and the
/// animations every city dialog and counter shares.
/// </summary>
public class CityGUIResources
{
    public const string PIVOT = "CityScreens";
    public const int INDICATOR_COUNT = 10;
    public const int NUMBER_STEPS = 15;
    public const float NUMBER_STEP_TIME = 0.033f;
    public const float DIALOG_STEP_TIME = 0.02f;
    public const float FADE_OUT_TIME = 0.8f;

    public struct ScreenFade
    {
        public GUIBase_Layout? m_Dialog;
        public GameObject? m_BlackPlane;
        public Vector3 m_OrigPos;
    }

    public struct CityHud
    {
        public AnimatedNumber? m_ChipsStatus;
        public GUIBase_Layout? m_Dialog;
        /// <summary>
        /// Index 0 holds the button named Indicator1 and index 9 holds Indicator10; an entry is
        /// null when its button is not found.
        /// </summary>
        public GUIBase_Button?[] m_Indicator;
        public GUIBase_Button? m_ZuruVivad;
        public GUIBase_Widget? m_ZuruVivadTutorial;
        public GUIBase_Button? m_Shop;
        public GUIBase_Widget? m_ShopTutorial;
        public GUIBase_Button? m_Equip;
        public GUIBase_Widget? m_EquipTutorial;
        public GUIBase_Button? m_Bank;
        public GUIBase_Button? m_Casino;
        public GUIBase_Widget? m_ObjectiveParent;
        public GUIBase_Widget? m_ObjectiveBck;
        public GUIBase_Label? m_ObjectiveText;
        public Vector3 m_ObjectiveOrigPos;
        public GUIBase_Widget? m_NotificationParent;
        public GUIBase_Widget? m_NotificationBck;
        public GUIBase_Label? m_NotificationText;
        public Vector3 m_NotificationOrigPos;

        /// <summary>Breathes the widget's colour between full and 0.7 until its routines are stopped.</summary>
        public static IEnumerator Blink(GUIBase_Widget widget)
        {
            // The loop has no end of its own: whoever starts it must stop the widget's coroutines
            // and then put the colour back, as StopBlink does, or the widget keeps the shade it
            // had.
            while (true)
            {
                var c = 1f;
                while (c > 0.7f)
                {
                    // The same value goes to all four channels, so the alpha dims with the colour.
                    // From 1 in steps of 0.018 it takes 17 steps to pass 0.7, and about as many to
                    // return, so one cycle lasts a little over a second.
                    widget.m_Color = new Color(c, c, c, c);
                    c -= 0.018f;
                    yield return WaitFor.Seconds(0.033f);
                }
                while (c < 1f)
                {
                    widget.m_Color = new Color(c, c, c, c);
                    c += 0.018f;
                    yield return WaitFor.Seconds(0.033f);
                }
            }
        }

        /// <summary>Sets a banner's text and sizes and places its background to fit it.</summary>
        public static void ShowText(string text, GUIBase_Label? label, GUIBase_Widget? background, Vector3 origPos)
        {
            if (label is null) return;
            // The text is set before textSize is read, so that the width used below can belong to
            // the new text.
            label.SetNewText(text);
            var n = text.Length;
            // The width left after a fixed 34 and 8 for each character. For 10 characters and a
            // text width of 214 it is 214 - 34 - 80 = 100, which gives the background an X scale
            // of 2 and moves it by 50 - 23 = 27 from its original X.
            var a = label.textSize.X - 34f - 8f * n;
            if (background is not null)
            {
                // Placed from the original position and not from the current one, so showing
                // several texts in turn does not make the banner drift.
                background.transform.localPosition = new Vector3(origPos.X + 0.5f * a - 2.3f * n, origPos.Y, origPos.Z);
                background.transform.localScale = new Vector3(1f + a / 100f, 1f, 1f);
                background.Show(true, true);
            }
            label.Widget?.Show(true, true);
        }
    }

    private readonly PlayerStatusBar m_StatusBar = new();
    private ScreenFade m_ScreenFade;
    private CityHud m_CityHud;
    private GUIBase_Pivot? m_Pivot;
    /// <summary>
    /// Kept so that Destroy removes the same delegate that was added; it stays null when there was
    /// no player info to subscribe to.
    /// </summary>
    private Core.PersistenInfoChanged? m_ChipsHandler;

    public PlayerStatusBar statusBar => m_StatusBar;

    public GUIBase_Layout? hudLayout => m_CityHud.m_Dialog;

    public GUIBase_Layout? screenFadeLayout => m_ScreenFade.m_Dialog;

    public CityGUIResources()
    {
        var gui = ZKGuiManager.Instance;
        // Must come before both setup methods, which look their layouts up under this pivot. With
        // no GUI manager it is null, and both setups log an error and leave their layout null.
        m_Pivot = gui?.GetPivot(PIVOT);
        SetupScreenFade();
        SetupHud();
        m_StatusBar.Init(m_Pivot);
        var ppi = Ppi;
        if (ppi is not null)
        {
            m_ChipsHandler = OnChipsChanged;
            ppi.OnTicketChanged += m_ChipsHandler;
        }
        // The event only reports later changes, so the current count is put on the label here. It
        // needs the counter that SetupHud made.
        OnChipsChanged();
    }

    private static Core.PlayerPersistantInfo? Ppi => Core.Game.Instance?.PlayerPersistentInfo;

    private void SetupScreenFade()
    {
        var layout = m_Pivot?.GetLayout("ScreenFade");
        if (layout is null) Debug.LogError("CityGUIResources: can't find layout 'ScreenFade' under pivot '" + PIVOT + "'");
        m_ScreenFade.m_Dialog = layout;
        m_ScreenFade.m_OrigPos = layout?.transform.localPosition ?? Vector3.Zero;
        var cam = Camera.main;
        if (cam is null) return;
        var t = cam.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            // Only direct children of the main camera are looked at and the first match is taken;
            // without one the black plane stays null and HideScreenFade skips it.
            if (child.name != "camerablackplane") continue;
            m_ScreenFade.m_BlackPlane = child;
            break;
        }
    }

    private void SetupHud()
    {
        var layout = m_Pivot?.GetLayout("CityHud");
        if (layout is null) Debug.LogError("CityGUIResources: can't find layout 'CityHud' under pivot '" + PIVOT + "'");
        m_CityHud.m_Dialog = layout;
        // Allocated before the early return, because CityHudEnableInput and IsPointOnButtons walk
        // the array even when the HUD layout is missing.
        m_CityHud.m_Indicator = new GUIBase_Button?[INDICATOR_COUNT];
        if (layout is null) return;
        for (var i = 0; i < INDICATOR_COUNT; i++)
            m_CityHud.m_Indicator[i] = GuiBaseUtils.GetButton(layout, "Indicator" + (i + 1).ToString(CultureInfo.InvariantCulture));
        m_CityHud.m_ZuruVivad = GuiBaseUtils.GetButton(layout, "ZuruVivadButton");
        m_CityHud.m_ZuruVivadTutorial = layout.GetWidget("TutorialZuruVivad", true);
        m_CityHud.m_Shop = GuiBaseUtils.GetButton(layout, "Shop");
        m_CityHud.m_ShopTutorial = layout.GetWidget("TutorialShop", true);
        m_CityHud.m_Equip = GuiBaseUtils.GetButton(layout, "Equip");
        m_CityHud.m_EquipTutorial = layout.GetWidget("TutorialEquip", true);
        m_CityHud.m_Bank = GuiBaseUtils.GetButton(layout, "FreeGold");
        m_CityHud.m_Casino = GuiBaseUtils.GetButton(layout, "CasinoButton");
        // The chip counter is the first label found under the casino button, so it is null when
        // that button is missing.
        m_CityHud.m_ChipsStatus = AnimatedNumber.Of(m_CityHud.m_Casino?.Widget);
        m_CityHud.m_ObjectiveParent = layout.GetWidget("Objective", true);
        m_CityHud.m_ObjectiveBck = layout.GetWidget("ObjectiveBck", true);
        m_CityHud.m_ObjectiveText = layout.GetWidget("ObjectiveText", true)?.GetComponent<GUIBase_Label>();
        // Remembered because ShowText moves the background with each text and needs the untouched
        // position as its base.
        m_CityHud.m_ObjectiveOrigPos = m_CityHud.m_ObjectiveBck?.transform.localPosition ?? Vector3.Zero;
        m_CityHud.m_NotificationParent = layout.GetWidget("Notification", true);
        m_CityHud.m_NotificationBck = layout.GetWidget("NotificationBck", true);
        m_CityHud.m_NotificationText = layout.GetWidget("NotificationText", true)?.GetComponent<GUIBase_Label>();
        m_CityHud.m_NotificationOrigPos = m_CityHud.m_NotificationBck?.transform.localPosition ?? Vector3.Zero;
        // Must stay last: it copies the widgets of the buttons found above into the slot array,
        // and a button looked up later would have an empty slot.
        FillSlotWidgets();
    }

    public void Destroy()
    {
        m_StatusBar.Destroy();
        var ppi = Ppi;
        if (ppi is not null && m_ChipsHandler is not null) ppi.OnTicketChanged -= m_ChipsHandler;
        m_ChipsHandler = null;
    }

    // ---- screen fade ----

    public void ShowScreenFade(bool instant)
    {
        var layout = m_ScreenFade.m_Dialog;
        if (layout is null) return;
        // The instant way shows the layout with no animation; the other runs ShowDialog, which
        // also plays the zoom sound and takes about 0.2 seconds.
        if (instant) ZKGuiManager.Instance?.ShowLayout(layout, true);
        else StartDialogRoutine(layout, ShowDialog(layout, m_ScreenFade.m_OrigPos));
    }

    public void HideScreenFade()
    {
        // The second test is the object's own conversion to bool, made in addition to the null
        // check before the plane is touched.
        if (m_ScreenFade.m_BlackPlane is not null && m_ScreenFade.m_BlackPlane) m_ScreenFade.m_BlackPlane.SetActive(false);
        var layout = m_ScreenFade.m_Dialog;
        if (layout is null) return;
        // Over 0.8 seconds at 0.02 a step this is about 40 steps of fading at an unchanged scale.
        // The routine is started directly and not through HideDialog, so no zoom sound plays.
        layout.StartCoroutine(InternalShowHideDialog(layout, m_ScreenFade.m_OrigPos, FADE_OUT_TIME, false, 0f));
    }

    private static void StartDialogRoutine(GUIBase_Layout layout, IEnumerator routine) => layout.StartCoroutine(routine);

    // ---- the city HUD ----

    public void ShowCityHud(GUIBase_Button.TouchDelegate?[] indicators, GUIBase_Button.TouchDelegate? hideout, GUIBase_Button.TouchDelegate? shop,
        GUIBase_Button.TouchDelegate? equip, GUIBase_Button.TouchDelegate? freeGold, GUIBase_Button.TouchDelegate? casino)
    {
        var layout = m_CityHud.m_Dialog;
        if (layout is null) return;
        // Handlers beyond the tenth are ignored, and a shorter array leaves the remaining
        // indicators without a registration from this call.
        for (var i = 0; i < indicators.Length && i < INDICATOR_COUNT; i++)
        {
            // Registration goes by name: the found button's own name is used, or the name built
            // from its index when the button was not found.
            var name = m_CityHud.m_Indicator[i]?.gameObject.name ?? "Indicator" + (i + 1).ToString(CultureInfo.InvariantCulture);
            GuiBaseUtils.RegisterButtonDelegate(layout, name, indicators[i], null);
        }
        GuiBaseUtils.RegisterButtonDelegate(layout, "ZuruVivadButton", hideout, null);
        GuiBaseUtils.RegisterButtonDelegate(layout, "Shop", shop, null);
        GuiBaseUtils.RegisterButtonDelegate(layout, "Equip", equip, null);
        GuiBaseUtils.RegisterButtonDelegate(layout, "FreeGold", freeGold, null);
        GuiBaseUtils.RegisterButtonDelegate(layout, "CasinoButton", casino, null);
        ZKGuiManager.Instance?.ShowLayout(layout, true);
        // Ends with every HUD button enabled, whatever an earlier CityHudEnableInput or
        // CityHudDisableInput left disabled.
        CityHudEnableInput(CitySiteInfo.InfoType.Normal);
    }

    /// <summary>
    /// Shows the HUD again with the handlers and the enabled state it already has; the overload
    /// with parameters must have registered the handlers first.
    /// </summary>
    public void ShowCityHud() => ZKGuiManager.Instance?.ShowLayout(m_CityHud.m_Dialog, true);

    public void HideCityHud() => ZKGuiManager.Instance?.ShowLayout(m_CityHud.m_Dialog, false);

    /// <summary><c>Normal</c> enables every HUD button, a site kind only its own, any other kind none.</summary>
    public void CityHudEnableInput(CitySiteInfo.InfoType kind)
    {
        var all = kind == CitySiteInfo.InfoType.Normal;
        // Indicators have no kind of their own here, so they are enabled under Normal and disabled
        // under any single site kind.
        foreach (var b in m_CityHud.m_Indicator) b?.SetDisabled(!all);
        m_CityHud.m_Shop?.SetDisabled(!(all || kind == CitySiteInfo.InfoType.Shop));
        m_CityHud.m_Equip?.SetDisabled(!(all || kind == CitySiteInfo.InfoType.Equip));
        m_CityHud.m_Bank?.SetDisabled(!(all || kind == CitySiteInfo.InfoType.Bank));
        m_CityHud.m_Casino?.SetDisabled(!(all || kind == CitySiteInfo.InfoType.Casino));
        m_CityHud.m_ZuruVivad?.SetDisabled(!(all || kind == CitySiteInfo.InfoType.ZuruVivad));
    }

    /// <summary>
    /// None is neither Normal nor one of the kinds tested, so each comparison fails and all the
    /// buttons are disabled.
    /// </summary>
    public void CityHudDisableInput() => CityHudEnableInput(CitySiteInfo.InfoType.None);

    public void ShowObjective(string text)
    {
        // An empty or null text means no objective, so the line is hidden and no empty banner is
        // laid out.
        if (string.IsNullOrEmpty(text))
        {
            HideObjective();
            return;
        }
        CityHud.ShowText(text, m_CityHud.m_ObjectiveText, m_CityHud.m_ObjectiveBck, m_CityHud.m_ObjectiveOrigPos);
    }

    public void HideObjective() => m_CityHud.m_ObjectiveParent?.Show(false, true);

    /// <summary>
    /// Under a screen that covers the map (a menu, the account hub, the casino) the HUD and the status bar are not
    /// drawn; what they show is left as it is, so the map comes back as it was when the screen goes.
    /// </summary>
    public void CoverHud(bool covered)
    {
        var alpha = covered ? 0f : 1f;
        if (m_CityHud.m_Dialog is { } hud) hud.m_FadeAlpha = alpha;
        if (m_StatusBar.layout is { } bar) bar.m_FadeAlpha = alpha;
    }

    /// <summary>Under a dialog the objective and notification lines are not drawn: their texts would read through its panel.</summary>
    public void CoverHudLines(bool covered)
    {
        var alpha = covered ? 0f : 1f;
        // This copies the struct, but its fields are references, so the alphas are written to the
        // live widgets.
        var hud = m_CityHud;
        SetFade(hud.m_ObjectiveParent, alpha);
        SetFade(hud.m_ObjectiveBck, alpha);
        SetFade(hud.m_ObjectiveText?.Widget, alpha);
        SetFade(hud.m_NotificationParent, alpha);
        SetFade(hud.m_NotificationBck, alpha);
        SetFade(hud.m_NotificationText?.Widget, alpha);
    }

    private static void SetFade(GUIBase_Widget? widget, float alpha)
    {
        if (widget is not null) widget.m_FadeAlpha = alpha;
    }

    /// <summary>
    /// A null text becomes an empty one, since ShowText reads its length. Unlike ShowObjective, an
    /// empty text does not hide the line; HideNotification does that.
    /// </summary>
    public void ShowNotification(string text) =>
        CityHud.ShowText(text ?? "", m_CityHud.m_NotificationText, m_CityHud.m_NotificationBck, m_CityHud.m_NotificationOrigPos);

    private void HideNotificationLine() => m_CityHud.m_NotificationParent?.Show(false, true);

    /// <summary>The text id on the notification line, 0 when none shows.</summary>
    public static int notificationText
    {
        get => RunState.Share<NotificationRun>().TextId;
        private set => RunState.Share<NotificationRun>().TextId = value;
    }

    // the notification line outlives the city's screens within a run, not the run
    private sealed class NotificationRun
    {
        public int TextId;
    }

    /// <summary>Shows a text of the text database on the live city's notification line.</summary>
    public static void ShowNotification(int textId)
    {
        // The id is recorded even when no city is live. In that case the null-conditional chain
        // also skips its argument, so the text database is not read.
        notificationText = textId;
        CityManager.Instance?.guiResources?.ShowNotification(Core.TextDatabase.instance[textId]);
    }

    public static void HideNotification()
    {
        notificationText = 0;
        CityManager.Instance?.guiResources?.HideNotificationLine();
    }

    /// <summary>
    /// The index counts only for Normal, where anything outside 0 to 9 gives null; the other kinds
    /// have one button each and ignore it.
    /// </summary>
    private GUIBase_Button? ButtonOf(CitySiteInfo.InfoType kind, int index) => kind switch
    {
        CitySiteInfo.InfoType.Normal => index >= 0 && index < INDICATOR_COUNT ? m_CityHud.m_Indicator[index] : null,
        CitySiteInfo.InfoType.Shop => m_CityHud.m_Shop,
        CitySiteInfo.InfoType.ZuruVivad => m_CityHud.m_ZuruVivad,
        CitySiteInfo.InfoType.Bank => m_CityHud.m_Bank,
        CitySiteInfo.InfoType.Equip => m_CityHud.m_Equip,
        CitySiteInfo.InfoType.Casino => m_CityHud.m_Casino,
        _ => null,
    };

    private GUIBase_Widget? TutorialOf(CitySiteInfo.InfoType kind) => kind switch
    {
        CitySiteInfo.InfoType.Shop => m_CityHud.m_ShopTutorial,
        CitySiteInfo.InfoType.ZuruVivad => m_CityHud.m_ZuruVivadTutorial,
        CitySiteInfo.InfoType.Equip => m_CityHud.m_EquipTutorial,
        _ => null,
    };

    // While the camera moves the indicators are placed every frame: inside a batch the hide-all-then-show-some is only
    // recorded, and at its end only the widgets whose visibility changes are told, and a blink already running goes on.
    private const int SHOP_SLOT = INDICATOR_COUNT, HUB_SLOT = SHOP_SLOT + 1, EQUIP_SLOT = SHOP_SLOT + 2, BANK_SLOT = SHOP_SLOT + 3,
        CASINO_SLOT = SHOP_SLOT + 4, TUTORIAL_SLOT = SHOP_SLOT + 5, SLOT_COUNT = TUTORIAL_SLOT + 3;

    /// <summary>
    /// Slots 0 to 9 are the indicators, 10 to 14 shop, hub, equipment, bank and casino, and 15 to
    /// 17 the three tutorial widgets, 18 in all. m_Wanted uses the same numbering.
    /// </summary>
    private readonly GUIBase_Widget?[] m_SlotWidgets = new GUIBase_Widget?[SLOT_COUNT];
    private readonly bool[] m_Wanted = new bool[SLOT_COUNT];
    /// <summary>
    /// What the batch asks for, indexed by BlinkOf; m_Blinking beside it is what runs now, and
    /// EndIndicators acts where the two differ.
    /// </summary>
    private readonly bool[] m_BlinkWanted = new bool[3];
    private readonly bool[] m_Blinking = new bool[3];
    private bool m_Batch;

    /// <summary>
    /// Gives -1 for an index outside 0 to 9 or a kind without a HUD button, so callers must test
    /// the sign before indexing an array.
    /// </summary>
    private static int SlotOf(CitySiteInfo.InfoType kind, int index) => kind switch
    {
        CitySiteInfo.InfoType.Normal => index >= 0 && index < INDICATOR_COUNT ? index : -1,
        CitySiteInfo.InfoType.Shop => SHOP_SLOT,
        CitySiteInfo.InfoType.ZuruVivad => HUB_SLOT,
        CitySiteInfo.InfoType.Equip => EQUIP_SLOT,
        CitySiteInfo.InfoType.Bank => BANK_SLOT,
        CitySiteInfo.InfoType.Casino => CASINO_SLOT,
        _ => -1,
    };

    /// <summary>The blinking buttons: shop, account hub, equipment (0 to 2), or -1.</summary>
    private static int BlinkOf(int slot) => slot is >= SHOP_SLOT and <= EQUIP_SLOT ? slot - SHOP_SLOT : -1;

    private void FillSlotWidgets()
    {
        for (var i = 0; i < INDICATOR_COUNT; i++) m_SlotWidgets[i] = m_CityHud.m_Indicator[i]?.Widget;
        m_SlotWidgets[SHOP_SLOT] = m_CityHud.m_Shop?.Widget;
        m_SlotWidgets[HUB_SLOT] = m_CityHud.m_ZuruVivad?.Widget;
        m_SlotWidgets[EQUIP_SLOT] = m_CityHud.m_Equip?.Widget;
        m_SlotWidgets[BANK_SLOT] = m_CityHud.m_Bank?.Widget;
        m_SlotWidgets[CASINO_SLOT] = m_CityHud.m_Casino?.Widget;
        // The three tutorial slots must keep the order shop, hub, equipment, the same as BlinkOf,
        // because a button's tutorial is found at TUTORIAL_SLOT plus its blink index.
        m_SlotWidgets[TUTORIAL_SLOT] = m_CityHud.m_ShopTutorial;
        m_SlotWidgets[TUTORIAL_SLOT + 1] = m_CityHud.m_ZuruVivadTutorial;
        m_SlotWidgets[TUTORIAL_SLOT + 2] = m_CityHud.m_EquipTutorial;
    }

    /// <summary>
    /// Starts from nothing wanted, so an indicator that is not shown again before EndIndicators is
    /// hidden by it. Each call needs its EndIndicators, or later show and hide calls are only
    /// recorded.
    /// </summary>
    public void BeginIndicators()
    {
        m_Batch = true;
        Array.Clear(m_Wanted);
        Array.Clear(m_BlinkWanted);
    }

    public void EndIndicators()
    {
        m_Batch = false;
        for (var i = 0; i < SLOT_COUNT; i++)
        {
            var w = m_SlotWidgets[i];
            if (w is null) continue;
            var blink = BlinkOf(i);
            // A blink that is no longer wanted ends before the visibility is settled, and its
            // colour returns to full white.
            if (blink >= 0 && m_Blinking[blink] && !m_BlinkWanted[blink]) StopBlink(w, blink);
            // Show is called only on a change, so an indicator that stays on screen is not told
            // again each frame.
            if (w.IsVisible() != m_Wanted[i]) w.Show(m_Wanted[i], true);
            // Started only when it is not running yet: a restart on each frame would hold the
            // blink at its first, full shade.
            if (blink >= 0 && m_BlinkWanted[blink] && !m_Blinking[blink])
            {
                w.StopAllCoroutines();
                w.StartCoroutine(CityHud.Blink(w));
                m_Blinking[blink] = true;
            }
        }
    }

    private void StopBlink(GUIBase_Widget w, int blink)
    {
        // Stops every coroutine on the widget and not just the blink, so nothing else that must go
        // on may be run on these widgets.
        w.StopAllCoroutines();
        w.m_Color = new Color(1f, 1f, 1f, 1f);
        m_Blinking[blink] = false;
    }

    public void ShowIndicator(CitySiteInfo.InfoType kind, int index)
    {
        var slot = SlotOf(kind, index);
        // An unknown kind or index has slot -1 and is treated like a missing widget: the call does
        // nothing.
        var w = slot < 0 ? null : m_SlotWidgets[slot];
        if (w is null) return;
        var blink = BlinkOf(slot);
        if (m_Batch)
        {
            m_Wanted[slot] = true;
            // A plain show cancels a blink asked for earlier in the batch, so
            // ShowIndicatorTutorial has to be called after ShowIndicator for the same button.
            if (blink >= 0) m_BlinkWanted[blink] = false;
            // A running blink keeps its colour here, or it would flash to full on each frame; if
            // it turns out not to be wanted, StopBlink resets the colour at the end of the batch.
            if (blink < 0 || !m_Blinking[blink]) w.m_Color = new Color(1f, 1f, 1f, 1f);
            return;
        }
        w.Show(true, true);
        w.StopAllCoroutines();
        w.m_Color = new Color(1f, 1f, 1f, 1f);
        if (blink >= 0) m_Blinking[blink] = false;
    }

    /// <summary>
    /// Shows the tutorial widget of a button and makes the button blink. It does not show the
    /// button itself, so ShowIndicator is needed for that, and when the tutorial widget is missing
    /// there is no blink either.
    /// </summary>
    public void ShowIndicatorTutorial(CitySiteInfo.InfoType kind)
    {
        // Only these three kinds have a blink index; for another kind BlinkOf would give -1 and
        // the sum below would point at the casino's slot.
        if (kind is not (CitySiteInfo.InfoType.Shop or CitySiteInfo.InfoType.ZuruVivad or CitySiteInfo.InfoType.Equip)) return;
        var slot = SlotOf(kind, 0);
        // For the equipment button the slot is 12 and its blink index 2, so the tutorial is at 15
        // + 2 = 17.
        var tutorial = m_SlotWidgets[TUTORIAL_SLOT + BlinkOf(slot)];
        if (tutorial is null) return;
        var w = m_SlotWidgets[slot];
        if (m_Batch)
        {
            m_Wanted[TUTORIAL_SLOT + BlinkOf(slot)] = true;
            m_BlinkWanted[BlinkOf(slot)] = w is not null;
            return;
        }
        tutorial.Show(true, true);
        if (w is null) return;
        w.StopAllCoroutines();
        w.StartCoroutine(CityHud.Blink(w));
        m_Blinking[BlinkOf(slot)] = true;
    }

    public void HideAllIndicators()
    {
        if (m_Batch)
        {
            // Within a batch only the wishes are cleared; what is on screen stays until
            // EndIndicators, which avoids a hide and show of the same widget.
            Array.Clear(m_Wanted);
            Array.Clear(m_BlinkWanted);
            return;
        }
        for (var i = 0; i < SLOT_COUNT; i++)
        {
            var w = m_SlotWidgets[i];
            if (w is null) continue;
            var blink = BlinkOf(i);
            // Outside a batch the three blinking buttons are reset whether or not a blink runs, so
            // they come back in full colour when next shown.
            if (blink >= 0) StopBlink(w, blink);
            w.Show(false, true);
        }
    }

    /// <summary>
    /// A button that is not found gives the zero vector, which a caller cannot tell from a button
    /// that really stands there.
    /// </summary>
    public Vector3 GetIndicatorPos(CitySiteInfo.InfoType kind, int index) => ButtonOf(kind, index)?.transform.position ?? Vector3.Zero;

    public void MoveIndicator(CitySiteInfo.InfoType kind, int index, Vector3 position)
    {
        var b = ButtonOf(kind, index);
        if (b is not null) b.transform.position = position;
    }

    public void MoveIndicatorTutorial(CitySiteInfo.InfoType kind, Vector3 position)
    {
        var w = TutorialOf(kind);
        if (w is not null) w.transform.position = position;
    }

    /// <summary>True when a screen point (origin bottom left) lies on a shown HUD or status bar button.</summary>
    public bool IsPointOnButtons(Vector3 screenPoint)
    {
        // GUI points count down from the top, so Y is flipped: on a screen 600 high, a point at
        // 500 from the bottom becomes 100 from the top.
        var p = new Vector2(screenPoint.X, GuiDevice.ScreenHeight - screenPoint.Y);
        foreach (var b in m_CityHud.m_Indicator)
            if (On(b, p)) return true;
        return On(m_CityHud.m_Shop, p) || On(m_CityHud.m_Equip, p) || On(m_CityHud.m_Bank, p) || On(m_CityHud.m_Casino, p)
            || On(m_CityHud.m_ZuruVivad, p) || m_StatusBar.IsPointOnButtons(p);
    }

    /// <summary>
    /// Hidden buttons do not count, but disabled ones do, since only the visibility and the area
    /// are tested.
    /// </summary>
    internal static bool On(GUIBase_Button? b, Vector2 guiPoint)
    {
        var w = b?.Widget;
        return w is not null && w.IsVisible() && w.IsMouseOver(guiPoint);
    }

    public void EnableStatusBarButtons(bool hidden) => m_StatusBar.EnableControls(hidden);

    public void OnChipsChanged() => SetChipsAnimate(Ppi?.numTickets ?? 0);

    public void SetChipsAnimate(int chips)
    {
        var number = m_CityHud.m_ChipsStatus;
        if (number is null) return;
        // The replaced run does not get to restore the scale, but the first step of the new one
        // does.
        number.Label.StopAllCoroutines();
        // Both ends are the same number, so nothing is counted: the label gets its text at once
        // and rests at its original scale.
        number.Label.StartCoroutine(AnimateNumber(chips, chips, number, 1f, ""));
    }

    // ---- shared routines ----

    /// <summary>Counts the label from one value to another in at most 15 steps, popping its scale and settling back.</summary>
    public static IEnumerator AnimateNumber(int initValue, int finalValue, AnimatedNumber number, float speedModif, string suffix) =>
        new NumberCount(number).From(initValue, finalValue, speedModif, suffix);

    /// <summary>
    /// The count of <see cref="AnimateNumber"/> as a reusable routine: a counter restarted at every change (the
    /// arena's score at each kill) keeps one and starts it again, allocating nothing; its waits are its own for the
    /// same reason (see <see cref="WaitFor.Seconds(ref WaitFor.WaitForSeconds, float)"/>).
    /// </summary>
    public sealed class NumberCount(AnimatedNumber number) : SteppedRoutine
    {
        private int m_From, m_To, m_Val, m_StepSize;
        private float m_Speed, m_Sx, m_Sy, m_Dx, m_Dy;
        private string m_Suffix = "";
        private WaitFor.WaitForSeconds? m_Wait = new();

        /// <summary>Sets what the next run counts; start it (again) after.</summary>
        public NumberCount From(int initValue, int finalValue, float speedModif, string suffix)
        {
            m_From = initValue;
            m_To = finalValue;
            // Multiplies the wait between steps, so a larger value counts more slowly: 2 makes
            // each wait 0.066 seconds.
            m_Speed = speedModif;
            m_Suffix = suffix;
            return this;
        }

        private string Text(int v) => m_Suffix.Length == 0 ? Hud.HudIndicators.NumberText(v) : v.ToString(CultureInfo.InvariantCulture) + m_Suffix;

        public override bool MoveNext()
        {
            switch (m_Step)
            {
                case 0:
                {
                    CityManager.Instance?.PlaySound(CityManager.Sounds.GUI_NumberLoop, true);
                    var d = Math.Abs(m_To - m_From);
                    // A difference below 16 counts by ones. For 100 the step is 100 / 15 rounded
                    // up, 7, so 14 steps reach 98 and the clamped fifteenth 100; for 16 the step
                    // is 2 and 8 steps are enough.
                    m_StepSize = d < 16 ? 1 : (int)MathF.Ceiling(d / (float)NUMBER_STEPS);
                    number.RestoreOrigScale();
                    m_Val = m_From;
                    var o = number.OrigScale;
                    m_Sx = 1.6f * o.X;
                    m_Sy = 1.6f * o.Y;
                    // A negative amount, a fifteenth of the way from 1.6 back to 1: for an
                    // original scale of 1 it is -0.04, so the first step shows 1.56 and the
                    // fifteenth 1.
                    m_Dx = (o.X - 1.6f * o.X) / NUMBER_STEPS;
                    m_Dy = (o.Y - 1.6f * o.Y) / NUMBER_STEPS;
                    number.Label.transform.localScale = new Vector3(o.X, o.Y, o.X);
                    if (m_From == m_To)
                    {
                        number.Label.SetNewText(Text(m_From));
                        // With nothing to count the run goes straight to its end, which also stops
                        // the loop sound started above.
                        goto case 2;
                    }
                    m_Step = 1;
                    goto case 1;
                }
                case 1:
                {
                    var up = m_From < m_To;
                    if (!(up ? m_Val < m_To : m_Val > m_To)) goto case 2;
                    // Clamped to the target, because the rounded-up step would otherwise run past
                    // it in either direction.
                    m_Val = up ? Math.Min(m_Val + m_StepSize, m_To) : Math.Max(m_Val - m_StepSize, m_To);
                    number.Label.SetNewText(Text(m_Val));
                    m_Sx += m_Dx;
                    m_Sy += m_Dy;
                    number.Label.transform.localScale = new Vector3(m_Sx, m_Sy, m_Sx);
                    m_Current = WaitFor.Seconds(ref m_Wait, m_Speed * NUMBER_STEP_TIME);
                    // The step stays at 1, so each call counts once more until the target is
                    // reached and control falls to the end step.
                    return true;
                }
                case 2:
                    // A count of fewer than 15 steps is still enlarged here, at 1.28 after 8 steps
                    // for an original scale of 1, so the rest scale is set outright.
                    number.RestoreOrigScale();
                    CityManager.Instance?.StopSound(CityManager.Sounds.GUI_NumberLoop);
                    m_Step = 3;
                    // A short hold after the last number, so a routine waiting on this one goes on
                    // only after it.
                    m_Current = WaitFor.Seconds(ref m_Wait, 0.15f);
                    return true;
                default:
                    m_Current = null;
                    return false;
            }
        }
    }

    /// <summary>Zooms a dialog in from 85 % while it fades in, or fades it out and hides it, about its platform's centre.</summary>
    public static IEnumerator InternalShowHideDialog(GUIBase_Layout layout, Vector3 origPos, float totalTime, bool show, float initDelay) =>
        new DialogZoom().For(layout, origPos, totalTime, show, initDelay);

    /// <summary>
    /// The zoom of <see cref="InternalShowHideDialog"/> as a reusable routine: a dialog shown and hidden again and again
    /// in a fight (a station's offer) keeps one for each way and starts it again, allocating nothing.
    /// </summary>
    public sealed class DialogZoom : SteppedRoutine
    {
        private GUIBase_Layout? m_Layout;
        private Vector3 m_OrigPos, m_Scale;
        private Vector2 m_Half;
        private float m_TotalTime, m_InitDelay, m_Steps;
        // what each step adds to the scale and the fade (taken away when hiding)
        private float scaleAdd, alphaAdd;
        private bool m_Show;
        private int m_I;
        private WaitFor.WaitForSeconds? m_Wait = new();

        /// <summary>Sets what the next run does; start it (again) after.</summary>
        public DialogZoom For(GUIBase_Layout layout, Vector3 origPos, float totalTime, bool show, float initDelay)
        {
            m_Layout = layout;
            m_OrigPos = origPos;
            m_TotalTime = totalTime;
            m_Show = show;
            m_InitDelay = initDelay;
            return this;
        }

        public override bool MoveNext()
        {
            var layout = m_Layout;
            // Without a call of For there is no layout, and the routine ends at once.
            if (layout is null) return false;
            switch (m_Step)
            {
                case 0:
                {
                    m_Scale = m_Show ? new Vector3(0.85f, 0.85f, 0.85f) : Vector3.One;
                    var platform = ZKGuiManager.Instance?.GetPlatform(layout);
                    // Half the platform's size is needed to keep the zoom centred; without a
                    // platform it is zero and the dialog scales about its own origin.
                    m_Half = platform is null ? Vector2.Zero : new Vector2(platform.m_Width * 0.5f, platform.m_Height * 0.5f);
                    // Kept as a float: 0.2 seconds gives about 10 steps and 0.1 about 5. A total
                    // time of 0 gives no steps, and the increments computed from it, though not
                    // finite, are never applied.
                    m_Steps = m_TotalTime / DIALOG_STEP_TIME;
                    // Showing grows the scale from 0.85 by about 0.015 a step over 10 steps;
                    // hiding adds nothing, so a closing dialog fades without shrinking.
                    scaleAdd = (m_Show ? 1f - 0.85f : 0f) / m_Steps;
                    // Showing fades half as fast again as the zoom: at 0.15 a step, full alpha is
                    // passed on the seventh of 10 steps. The excess over 1 is removed by the
                    // closing step.
                    alphaAdd = 1f / m_Steps * (m_Show ? 1.5f : 1f);
                    if (m_Show)
                    {
                        ZKGuiManager.Instance?.ShowLayout(layout, true);
                        // The dialog is shown fully transparent, because its small starting scale
                        // is not applied until a later step.
                        layout.m_FadeAlpha = 0f;
                    }
                    else
                    {
                        layout.m_FadeAlpha = 1f;
                    }
                    m_Step = 1;
                    m_Current = WaitFor.EndOfFrame;
                    return true;
                }
                case 1:
                    m_I = 0;
                    m_Step = 2;
                    // Tells a real delay from zero with a small tolerance; with no delay the first
                    // zoom step runs in this same call.
                    if (MathF.Abs(m_InitDelay) > 0.000001f * MathF.Max(1f, MathF.Abs(m_InitDelay)))
                    {
                        m_Current = WaitFor.Seconds(ref m_Wait, m_InitDelay);
                        return true;
                    }
                    goto case 2;
                case 2:
                {
                    var t = layout.transform;
                    if (m_I < m_Steps)
                    {
                        var s = m_Scale;
                        t.localScale = s;
                        // Moves the dialog by half the size it has lost, which keeps the centre
                        // still: on a platform 1024 wide, at scale 0.85, X shifts by 512 * 0.15 =
                        // 76.8.
                        t.localPosition = new Vector3(m_OrigPos.X + m_Half.X * (1f - s.X), m_OrigPos.Y + m_Half.Y * (1f - s.Y), m_OrigPos.Z);
                        var sign = m_Show ? 1f : -1f;
                        layout.m_FadeAlpha += sign * alphaAdd;
                        m_Scale.X += sign * scaleAdd;
                        m_Scale.Y += sign * scaleAdd;
                        m_I++;
                        m_Current = WaitFor.Seconds(ref m_Wait, DIALOG_STEP_TIME);
                        return true;
                    }
                    // Hidden before the transform and alpha are restored, or the faded dialog
                    // would be put back at full alpha while still shown.
                    if (!m_Show) ZKGuiManager.Instance?.ShowLayout(layout, false);
                    t.localPosition = m_OrigPos;
                    // Needed because the last zoom step falls short of full size, at about 0.985
                    // after 10 steps, and Z is not grown at all.
                    t.localScale = Vector3.One;
                    layout.m_FadeAlpha = 1f;
                    m_Step = 3;
                    m_Current = WaitFor.Seconds(ref m_Wait, 0.01f);
                    return true;
                }
                default:
                    m_Current = null;
                    return false;
            }
        }
    }

    /// <summary>
    /// Yields the zoom as a nested routine, so a caller that waits on this one goes on only after
    /// the dialog is at rest.
    /// </summary>
    public static IEnumerator ShowDialog(GUIBase_Layout layout, Vector3 origPos)
    {
        CityManager.Instance?.PlaySound(CityManager.Sounds.GUI_ZoomIn, false);
        yield return InternalShowHideDialog(layout, origPos, 0.2f, true, 0f);
    }

    public static IEnumerator HideDialog(GUIBase_Layout layout, Vector3 origPos)
    {
        CityManager.Instance?.PlaySound(CityManager.Sounds.GUI_ZoomOut, false);
        yield return InternalShowHideDialog(layout, origPos, 0.1f, false, 0f);
    }

    /// <summary>The dialog at rest at once.</summary>
    public static IEnumerator Reset(GUIBase_Layout layout, Vector3 origPos)
    {
        ResetNow(layout, origPos);
        yield return WaitFor.EndOfFrame;
    }

    /// <summary>What <see cref="Reset"/> does as it starts.</summary>
    public static void ResetNow(GUIBase_Layout layout, Vector3 origPos)
    {
        layout.transform.localPosition = origPos;
        layout.transform.localScale = Vector3.One;
        layout.m_FadeAlpha = 1f;
    }

    /// <summary>Pulses the widget's fade alpha until the routines it runs on are stopped.</summary>
    public static IEnumerator HighlightObject(GUIBase_Widget widget)
    {
        while (true)
        {
            // Stopping the routine does not restore the alpha, so a stop in the dim half leaves
            // 0.4 until something else writes it.
            widget.m_FadeAlpha = 0.4f;
            yield return WaitFor.Seconds(0.3f);
            widget.m_FadeAlpha = 1f;
            yield return WaitFor.Seconds(0.3f);
        }
    }

    /// <summary>The dialog pattern: stop what runs on the layout, reset it, then zoom it in.</summary>
    public static void ShowDialogOn(GUIBase_Layout layout, Vector3 origPos)
    {
        // Two zooms on one layout would both write its scale, position and alpha, so the running
        // one is stopped first.
        layout.StopAllCoroutines();
        // Started before the zoom so that its single write of full alpha comes first; after the
        // zoom's first step it would undo the transparent start.
        layout.StartCoroutine(Reset(layout, origPos));
        layout.StartCoroutine(ShowDialog(layout, origPos));
    }

    /// <summary>The dialog pattern: stop what runs on the layout, reset it, then fade it out.</summary>
    public static void HideDialogOn(GUIBase_Layout layout, Vector3 origPos)
    {
        layout.StopAllCoroutines();
        // A dialog caught halfway through opening is put at rest first, so the fade always begins
        // from full size and full alpha.
        layout.StartCoroutine(Reset(layout, origPos));
        layout.StartCoroutine(HideDialog(layout, origPos));
    }
}
