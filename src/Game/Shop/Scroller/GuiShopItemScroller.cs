/*
 * Lays a sorted list of shop items over a reusable pool of cloned tiles and hands the pairs to a
 * GuiScroller. InitGui binds the scroller to its layout, pivot and callbacks. Insert then builds
 * the pool on first use, grows it when the list is longer, sorts the list and gives each item the
 * tile at the same index. The tiles stay in the pool from one fill to the next. Update drives the
 * scroller while controls are enabled, and most of the other calls forward to it.
 */
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Shop;

/// <summary>The shop's and the equipment screen's strip: a cache of cloned tiles filled from a list of item identifiers.</summary>
public sealed class GuiShopItemScroller
{
    public const int maxScrollItems = 40;

    private readonly GameObject? m_ScrollBarPrefab;
    private readonly GuiScroller<ShopItemId> m_ScrollInventory = new();
    private readonly List<GUIBase_Widget> m_ScrollCache = new();
    private readonly GuiShopInfoPopup m_InfoPopup = new();
    private bool m_EnableControls;
    /// <summary>
    /// Set on the first attempt even when there is no template, so the initial batch is made at
    /// most once.
    /// </summary>
    private bool m_CacheMade;
    private string m_DebugName;

    public GuiShopItemScroller(GameObject? scrollBarPrefab, string dbgName)
    {
        m_EnableControls = true;
        m_ScrollBarPrefab = scrollBarPrefab;
        m_DebugName = dbgName;
        if (m_ScrollBarPrefab is null) Debug.LogWarning("GuiShopItemScroller: " + m_DebugName + " has no tile template");
        m_ScrollInventory.m_DebugName = dbgName;
    }

    public GuiScroller<ShopItemId> Strip => m_ScrollInventory;
    public int CacheSize => m_ScrollCache.Count;
    public bool ControlsEnabled => m_EnableControls;
    public string DebugName => m_DebugName;

    // The city holds the shop and the equipment screen hidden from its start: their tiles (forty clones of a template
    // of some thirty widgets each) are made when a strip is first filled, as its screen first shows.
    private void CreateItemsCache()
    {
        if (m_CacheMade) return;
        m_CacheMade = true;
        if (m_ScrollBarPrefab is not null) AddTiles(maxScrollItems);
    }

    private void AddTiles(int count)
    {
        // Both callers test the template for null first, which is what the null-forgiving operator
        // relies on.
        var template = m_ScrollBarPrefab!;
        var parent = template.transform.parent;
        var local = template.transform.localPosition;
        for (var i = 0; i < count; i++)
        {
            var go = EngineObject.Instantiate(template);
            go.name = template.name;
            go.transform.SetParent(parent, false);
            go.transform.localPosition = local;
            var w = go.GetComponent<GUIBase_Widget>();
            // A clone without a widget stays out of the cache, so fewer tiles than the requested
            // count may be added.
            if (w is null) continue;
            m_ScrollCache.Add(w);
            LayoutOf(go)?.AdoptWidgets(go);
        }
    }

    /// <summary>
    /// Starts at the parent and climbs, so the nearest enclosing layout wins and one on the clone
    /// itself is not considered. Null means no ancestor has a layout.
    /// </summary>
    private static GUIBase_Layout? LayoutOf(GameObject go)
    {
        for (var t = go.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<GUIBase_Layout>() is { } l) return l;
        return null;
    }

    public void InitGui(GuiScroller<ShopItemId>.ChangeDelegate? onSelectionChange)
    {
        var pivot = ZKGuiManager.Instance?.GetPivot("ShopMenu");
        m_ScrollInventory.InitGui(GuiBaseUtils.GetLayout("Scroller_Layout", pivot), ZKGuiManager.Instance?.GetPivot("Scroll_Pivot"));
        m_ScrollInventory.m_OnSelectionChange = onSelectionChange;
        m_InfoPopup.GuiInit();
        m_ScrollInventory.m_OnHoldBegin = ShowInfoPopup;
        m_ScrollInventory.m_OnHoldEnd = HideInfoPopup;
    }

    /// <summary>Refills the strip sorted by the given order; a list longer than the cache grows the cache.</summary>
    public void Insert(List<ShopItemId> items, bool hideOwnedHack, Comparison<ShopItemId> compareDlgt)
    {
        // The old entries leave the scroller before their tiles are paired with new items below.
        m_ScrollInventory.HideItems();
        m_ScrollInventory.Clear();
        CreateItemsCache();
        if (m_ScrollCache.Count < items.Count)
        {
            Debug.LogWarning("Scroll cache too small: size " + m_ScrollCache.Count + ", required " + items.Count);
            // Only the shortfall is cloned: 45 items against 40 tiles adds 5.
            if (m_ScrollBarPrefab is not null) AddTiles(items.Count - m_ScrollCache.Count);
        }
        // Reorders the caller's own list, and must come before the pairing so that tile 0 gets the
        // first item in sorted order.
        items.Sort(compareDlgt);
        for (var i = 0; i < items.Count; i++)
        {
            // The tile is null when the cache is still too short, for instance without a template;
            // the item is added all the same.
            var tile = i < m_ScrollCache.Count ? m_ScrollCache[i] : null;
            m_ScrollInventory.AddItem(items[i], tile, new GuiScrollItem(items[i], tile, hideOwnedHack));
        }
    }

    public void Update()
    {
        if (m_EnableControls) m_ScrollInventory.Update();
    }

    public void Show() => m_ScrollInventory.Show();
    public void Hide() => m_ScrollInventory.Hide();
    public void UpdateItemsViews() => m_ScrollInventory.UpdateItemsViews();

    public void SetSelectedItem(ShopItemId? id)
    {
        // Null leaves the current selection as it is.
        if (id is not null) m_ScrollInventory.SetSelectedItem(id);
    }

    /// <summary>
    /// The scroller is asked for its item only when it has a selection; EmptyId stands for none.
    /// </summary>
    public ShopItemId GetSelectedItem() => m_ScrollInventory.HasSelection() ? m_ScrollInventory.GetSelectedItem() : ShopItemId.EmptyId;

    public bool HasSelection() => m_ScrollInventory.HasSelection();

    public void EnableGui(bool on) => m_EnableControls = on;

    /// <summary>Slides to the neighbouring item (the arrow keys).</summary>
    public void ScrollBy(int places) => m_ScrollInventory.ScrollBy(places);

    public void ShowInfoPopup(int itemIndex, ShopItemId itemId) { }

    public void HideInfoPopup() => m_InfoPopup.Hide();
}
