/*
 * Keeps a dialog in step with one buy station. The public ShowIngameBuy stores the station and the
 * callback, then its private overload starts the zoom and fills the widgets; while the offer is
 * open, LateUpdate200ms calls UpdateIngameBuyData, which rewrites only what has changed unless it
 * is forced. The buy button just invokes the callback, and the offer stays up until HideIngameBuy
 * is called. Init has to run first, as it finds the widgets; when the dialog is not found, showing
 * only records the state.
 */
using System.Globalization;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Hud;

/// <summary>
/// The offer of the buy station the player stands at: picture, description, the price or why nothing can be bought,
/// the player's money and a buy button, refreshed every 200 ms while it is open.
/// </summary>
public sealed class HudIngameBuy : HudComponent
{
    /// <summary>
    /// UpdateIngameBuyData casts the number from IsBuyPossible straight to this enum, so the values
    /// must match what the station returns. A number not listed here would show the price with a
    /// disabled button, as CoolDown does.
    /// </summary>
    public enum CanBuy
    {
        Yes = 0,
        NotEnoughMoney = 1,
        HealthFull = 2,
        AmmoFull = 3,
        CoolDown = 4,
    }

    public const int TEXT_MONEY = 3000430;
    public const int TEXT_NOT_ENOUGH_MONEY = 3000440;
    public const int TEXT_HEALTH_FULL = 3000450;
    public const int TEXT_AMMO_FULL = 3000460;
    public const float PRICE_SCALE = 1.2f;
    public const float SHOW_TIME = 0.1f;
    public const float HIDE_TIME = 0.15f;

    public static readonly Color CaptionEnabled = new(1f, 1f, 1f, 1f);
    public static readonly Color CaptionDisabled = new(0.5f, 0.5f, 0.5f, 1f);

    public GUIBase_Layout? m_Dialog;
    public Vector3 m_OrigPos;
    public GUIBase_Widget? m_Parent;
    public bool m_ShowIngameBuy;
    public IngameBuy? m_IngameBuyComponent;
    public GuiHUD.IngameBuyCallback? m_Callback;
    public GUIBase_Label? m_Description;
    public GUIBase_Label? m_Money;
    public GUIBase_Label? m_NotEnoughMoney;
    public GUIBase_Label? m_Cost;
    public GUIBase_Widget? m_Image;
    public GUIBase_Button? m_BuyButton;
    public GUIBase_Label? m_ButtonText;
    public readonly string s_PivotMainName;
    public readonly string s_LayoutMainName;

    /// <summary>
    /// Made once in the constructor, so every opening registers the same delegate instance instead
    /// of making a new one.
    /// </summary>
    private readonly GUIBase_Button.TouchDelegate m_CloseDialog;
    private string m_MoneyFormat = "";
    /// <summary>
    /// int.MinValue marks that no amount is shown yet, so the first real amount differs from it and
    /// gets written.
    /// </summary>
    private int m_ShownMoney = int.MinValue;
    private int m_ShownCost = int.MinValue;
    private CanBuy m_ShownReason = CanBuy.Yes;
    // a label's size is its scale: the price grows from the size the layout gives it
    public Vector3 m_CostScale = Vector3.One;

    public HudIngameBuy()
    {
        s_PivotMainName = "MainHUD";
        s_LayoutMainName = "IngameBuy";
        m_CloseDialog = CloseDialog;
    }

    public override void Init()
    {
        var pivot = ZKGuiManager.Instance?.GetPivot(s_PivotMainName);
        if (pivot is null)
        {
            Debug.LogError("'" + s_PivotMainName + NOT_FOUND);
            return;
        }
        m_Dialog = pivot.GetLayout(s_LayoutMainName);
        if (m_Dialog is null)
        {
            Debug.LogError("'" + s_LayoutMainName + NOT_FOUND);
            return;
        }
        m_OrigPos = m_Dialog.transform.localPosition;
        m_Parent = m_Dialog.GetWidget("Parent");
        m_Description = GuiBaseUtils.PrepareLabel(m_Dialog, "Item_Description");
        m_Money = GuiBaseUtils.PrepareLabel(m_Dialog, "Inventory_Money");
        m_NotEnoughMoney = GuiBaseUtils.PrepareLabel(m_Dialog, "Item_NotEnoughMoney");
        m_Cost = GuiBaseUtils.PrepareLabel(m_Dialog, "Item_Cost");
        // Kept before the price is ever enlarged: UpdateIngameBuyData scales from this value, so
        // repeated refreshes cannot compound the growth.
        if (m_Cost is not null) m_CostScale = m_Cost.transform.localScale;
        m_Image = m_Dialog.GetWidget("Item_Picture");
        m_BuyButton = GuiBaseUtils.GetButton(m_Dialog, "Button_Ok");
        m_ButtonText = GuiBaseUtils.PrepareLabel(m_Dialog, "Button_Caption");
        m_MoneyFormat = TextDatabase.instance[TEXT_MONEY];
    }

    public override void Reset() { }

    public override bool VisibleOnStart() => true;

    public void ShowIngameBuy(IngameBuy? station, GuiHUD.IngameBuyCallback? closeCallback)
    {
        // Both are stored before the overload runs, since it reads the station for the price,
        // picture and description.
        m_IngameBuyComponent = station;
        m_Callback = closeCallback;
        m_BuyButton?.RegisterTouchDelegate(m_CloseDialog);
        ShowIngameBuy(true);
    }

    public void HideIngameBuy()
    {
        ShowIngameBuy(false);
        m_IngameBuyComponent = null;
        m_Callback = null;
    }

    public void SimulateIngameBuyAccept() => m_Callback?.Invoke(true);

    public void CloseDialog() => m_Callback?.Invoke(true);

    private readonly CityGUIResources.DialogZoom m_ShowZoom = new(), m_HideZoom = new();

    private void ShowIngameBuy(bool show)
    {
        // Recorded even when the HUD is hidden, so that ShowWidgets can bring up an offer opened
        // in the meantime.
        m_ShowIngameBuy = show;
        if (!m_Visible || m_Dialog is null) return;
        var dialog = m_Dialog;
        // A zoom still running from the last show or hide would work against the new one, so it is
        // stopped first.
        dialog.StopAllCoroutines();
        // a station's offer shows and hides at every visit in a fight: its zooms are kept and started again
        if (dialog.gameObject.activeInHierarchy) CityGUIResources.ResetNow(dialog, m_OrigPos);
        if (!show)
        {
            dialog.StartCoroutine(m_HideZoom.For(dialog, m_OrigPos, HIDE_TIME, false, 0f));
            return;
        }
        dialog.StartCoroutine(m_ShowZoom.For(dialog, m_OrigPos, SHOW_TIME, true, 0f));
        m_Parent?.Show(true, true);
        UpdateIngameBuyData(true);
        var station = m_IngameBuyComponent;
        if (station is null) return;
        var icon = station.GetIcon();
        // an icon drawn only as a colour tints the picture's own sprite
        if (m_Image is not null && icon is not null)
        {
            if (icon.m_Material?.mainTexture is not null) m_Image.CopyMaterialSettings(icon);
            else m_Image.m_Color = icon.m_Color;
        }
        m_Description?.SetNewText(DescriptionText(station.Description, station.GetAdditionalDescription()));
    }

    /// <summary>The station's description, with the name of what it grants where it says "%s".</summary>
    public static string DescriptionText(int descriptionId, int additionalId)
    {
        var texts = TextDatabase.instance;
        var text = texts[descriptionId];
        // An additionalId of zero or less leaves the text as it is, "%s" included. Otherwise
        // "Refill %s" with the name "Ammo" gives "Refill Ammo".
        if (additionalId > 0) text = text.Replace("%s", texts[additionalId], StringComparison.Ordinal);
        return text;
    }

    public override void LateUpdate200ms()
    {
        if (m_Visible && m_ShowIngameBuy) UpdateIngameBuyData(false);
    }

    public void UpdateIngameBuyData(bool forced)
    {
        var station = m_IngameBuyComponent;
        if (station is null) return;
        var r = (CanBuy)station.IsBuyPossible();

        if (r is CanBuy.HealthFull or CanBuy.AmmoFull)
        {
            // The label now holds a reason instead of a price. Forgetting the shown cost makes the
            // price be written again once the reason passes, even if the cost is the same.
            m_ShownCost = int.MinValue;
            m_Cost?.SetNewText(TextDatabase.instance[r == CanBuy.HealthFull ? TEXT_HEALTH_FULL : TEXT_AMMO_FULL]);
            // The factor leaves room for rounding: only a scale clearly above the layout's is set
            // back.
            if (m_Cost is not null && m_Cost.transform.localScale.X > m_CostScale.X * 1.0001f) m_Cost.transform.localScale = m_CostScale;
        }
        else if (m_Cost is not null)
        {
            var cost = station.GetCost();
            if (forced || cost != m_ShownCost) m_Cost.SetNewText(cost.ToString(CultureInfo.InvariantCulture) + " $");
            m_ShownCost = cost;
            // Grows the price once: a layout scale of 0.5 becomes 0.6, after which the test fails
            // on later refreshes. Z keeps the layout's scale.
            if (m_Cost.transform.localScale.X < m_CostScale.X * PRICE_SCALE)
                m_Cost.transform.localScale = new Vector3(m_CostScale.X * PRICE_SCALE, m_CostScale.Y * PRICE_SCALE, m_CostScale.Z);
        }

        var money = station.GetPPIMoney();
        if (m_Money is not null && (forced || money != m_ShownMoney))
            m_Money.SetNewText(m_MoneyFormat.Replace("%d", money.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        m_ShownMoney = money;

        // A new reason while the button stays disabled still changes the note (a cool-down that ends short of money).
        var button = m_BuyButton;
        // Compared before m_ShownReason is overwritten in the next line; the other way round it
        // would always be true.
        var sameReason = r == m_ShownReason;
        m_ShownReason = r;
        if (r != CanBuy.Yes)
        {
            // Nothing is left to do when the button is already disabled for the same reason. A
            // change from CoolDown to NotEnoughMoney gets past this line, and the note appears.
            if (button is null || (button.IsDisabled() && !forced && sameReason)) return;
            button.SetDisabled(true);
            if (m_ButtonText?.Widget is { } caption) caption.m_Color = CaptionDisabled;
            if (r == CanBuy.NotEnoughMoney)
            {
                m_NotEnoughMoney?.SetNewText(TEXT_NOT_ENOUGH_MONEY);
                m_NotEnoughMoney?.Widget?.Show(true, true);
            }
            else m_NotEnoughMoney?.Widget?.Show(false, true);
        }
        else
        {
            if (button is null || (!button.IsDisabled() && !forced)) return;
            button.SetDisabled(false);
            if (m_ButtonText?.Widget is { } caption) caption.m_Color = CaptionEnabled;
            m_NotEnoughMoney?.Widget?.Show(false, true);
        }
    }

    /// <summary>
    /// Without an open offer the dialog is hidden whatever the argument says. Coming back into view
    /// forces a refresh, because LateUpdate200ms does nothing while the HUD is hidden and the
    /// amounts may be stale.
    /// </summary>
    protected override void ShowWidgets(bool on)
    {
        if (m_Dialog is null) return;
        var gui = ZKGuiManager.Instance;
        if (!m_ShowIngameBuy)
        {
            gui?.ShowLayout(m_Dialog, false);
            return;
        }
        gui?.ShowLayout(m_Dialog, on);
        m_Parent?.Show(on, true);
        if (on) UpdateIngameBuyData(true);
    }
}
