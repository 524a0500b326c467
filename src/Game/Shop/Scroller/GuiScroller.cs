/*
 * Moves a row of item widgets by shifting their common pivot, where item i is centred when the
 * pivot's X is -ItemOffset * i. InitGui comes first, then AddItem for each entry, then Update once
 * per frame. Update reads m_DragInput, handles taps, holds and the wheel, and runs the state for
 * the present scroll mode. At the end it derives the current item from the pivot and reports a
 * change, so listeners hear of items passed during a slide as well as the final one.
 */
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Shop;

/// <summary>The view of one strip item.</summary>
public abstract class IScrollItem
{
    public abstract void Show();
    public abstract void Hide();
    public abstract void UpdateItemInfo();
}

/// <summary>
/// A horizontal strip of equally spaced item widgets under one pivot: follows the finger, coasts, snaps to whole items
/// with eased transitions and tells its owner when the current item changes and when a hold starts and ends.
/// </summary>
public sealed class GuiScroller<T> where T : class
{
    public delegate void ChangeDelegate();
    public delegate void HoldDelegate(int itemIndex, T itemId);
    public delegate void HoldEndDelegate();

    /// <summary>
    /// A released drag goes through Momentum to Anim and ends in Idle; taps, the wheel and ScrollBy
    /// enter Anim directly.
    /// </summary>
    public enum E_ScrollMode
    {
        Drag = 0,
        Momentum = 1,
        Anim = 2,
        Idle = 3,
    }

    public sealed class Item : IComparable<Item>
    {
        public T m_UID;
        public GUIBase_Widget? m_Widget;
        public IScrollItem? m_ItemGui;

        public Item(T uid, GUIBase_Widget? widget, IScrollItem? itemGui)
        {
            m_UID = uid;
            m_Widget = widget;
            m_ItemGui = itemGui;
        }

        public int CompareTo(Item? other) => other is null ? 1 : Comparer<T>.Default.Compare(m_UID, other.m_UID);
    }

    public sealed class Transition
    {
        public float m_From, m_To, m_BeginTime, m_Duration;

        public Transition(float from, float to, float duration)
        {
            m_From = from;
            m_To = to;
            // Uses the clock of GuiDragInput, so replacing that clock drives gestures and
            // transitions alike.
            m_BeginTime = GuiDragInput.s_Now();
            m_Duration = duration;
        }

        public float GetTransition()
        {
            // A duration of zero or less jumps straight to the end and avoids a division by zero,
            // as happens when a snap starts exactly on its target.
            var t = m_Duration <= 0f ? 1f : Math.Clamp((GuiDragInput.s_Now() - m_BeginTime) / m_Duration, 0f, 1f);
            return Mathfx.Sinerp(m_From, m_To, t);
        }

        /// <summary>
        /// True just after the end time, when t in GetTransition is already held at 1, so the last
        /// step is taken at the end of the curve.
        /// </summary>
        public bool IsDone => GuiDragInput.s_Now() > m_BeginTime + m_Duration;
    }

    public const float ITEM_OFFSET = 312f;

    // The wheel a desktop strip answers as well as the drag; tests put their own in place.
    internal static Func<float> s_Wheel = static () => Input.mouseScrollDelta.Y;

    public ChangeDelegate? m_OnSelectionChange;
    public HoldDelegate? m_OnHoldBegin;
    public HoldEndDelegate? m_OnHoldEnd;
    public string m_DebugName = "";
    /// <summary>
    /// Index seen by the latest change check in Update, kept apart from m_CurrentItemIndex, which
    /// may already name the target of a slide.
    /// </summary>
    public int m_LastItem = -1;
    public readonly List<Item> m_Items = new();
    public GUIBase_Pivot? m_ScrollPivot;
    public GUIBase_Layout? m_BackgroundLayout;
    public int m_CurrentItemIndex = -1;
    public float m_ScrollLimitMin, m_ScrollLimitMax, m_ScrollLimitHardMin, m_ScrollLimitHardMax;
    public readonly GuiDragInput m_DragInput = new();
    public Transition? m_Transition;
    public E_ScrollMode m_ScrollMode = E_ScrollMode.Idle;
    public bool m_WasHolding;

    public float ItemOffset { get; set; } = ITEM_OFFSET;

    public int Count => m_Items.Count;

    public void InitGui(GUIBase_Layout? bgLayout, GUIBase_Pivot? scrollPivot)
    {
        m_BackgroundLayout = bgLayout;
        m_ScrollPivot = scrollPivot;
        var area = GuiBaseUtils.PrepareSprite(bgLayout, "ActiveArea_Sprite");
        if (area?.Widget is { } w)
        {
            var r = w.GetRectInScreenCoords();
            // Flips the rectangle to a Y axis measured from the opposite screen edge: on a height
            // of 1080, y 800 with height 200 becomes 1080 - 900 - 100 = 80.
            m_DragInput.SetActiveArea(new Rect(r.x, GuiDevice.ScreenHeight - (r.y + r.height / 2f) - r.height / 2f, r.width, r.height));
        }
        // Resets the spacing to 312, so a different value has to be set after InitGui and before
        // the first AddItem, which uses it for positions and limits.
        ItemOffset = ITEM_OFFSET;
        m_DragInput.isHorizontal = true;
    }

    private float PivotX => m_ScrollPivot is null ? 0f : m_ScrollPivot.transform.localPosition.X;

    private void SetPivotX(float x)
    {
        if (m_ScrollPivot is null) return;
        var p = m_ScrollPivot.transform.localPosition;
        m_ScrollPivot.transform.localPosition = new Vector3(x, p.Y, 0f);
    }

    public void AddItem(T uid, GUIBase_Widget? widget, IScrollItem? itemGui)
    {
        var item = new Item(uid, widget, itemGui);
        if (widget is not null)
        {
            var p = widget.transform.localPosition;
            // The count before adding is the new item's index, so the third item lands at 2 * 312
            // = 624.
            widget.transform.localPosition = new Vector3(ItemOffset * m_Items.Count, p.Y, 0f);
        }
        m_Items.Add(item);
        ComputeScrollLimits();
    }

    public void Clear()
    {
        // The widgets are not hidden by this. HideItems walks the same list, so it has to be
        // called earlier if they should disappear.
        m_Items.Clear();
        m_CurrentItemIndex = -1;
    }

    public void HideItems()
    {
        foreach (var i in m_Items) i.m_ItemGui?.Hide();
    }

    public void UpdateItemsViews()
    {
        foreach (var i in m_Items)
        {
            // Fresh data must be in place before Show, because the tile paints from its stored
            // copy.
            i.m_ItemGui?.UpdateItemInfo();
            i.m_ItemGui?.Show();
        }
    }

    public void Show()
    {
        var mgr = ZKGuiManager.Instance;
        mgr?.ShowPivot(m_ScrollPivot, true);
        mgr?.ShowLayout(m_BackgroundLayout, true);
        UpdateItemsViews();
    }

    public void Hide()
    {
        var mgr = ZKGuiManager.Instance;
        mgr?.ShowPivot(m_ScrollPivot, false);
        mgr?.ShowLayout(m_BackgroundLayout, false);
    }

    public bool HasSelection() => m_CurrentItemIndex >= 0 && m_CurrentItemIndex < m_Items.Count;

    /// <summary>
    /// Throws when nothing is selected; check HasSelection first.
    /// </summary>
    public T GetSelectedItem() => m_Items[m_CurrentItemIndex].m_UID;

    public void SetSelectedItem(T uid)
    {
        var i = FindItemIndex(uid);
        // An unknown id falls back to the first item.
        ScrollToItem(i < 0 ? 0 : i);
    }

    public int FindItemIndex(T uid)
    {
        for (var i = 0; i < m_Items.Count; i++)
            if (EqualityComparer<T>.Default.Equals(m_Items[i].m_UID, uid)) return i;
        return -1;
    }

    public void ScrollToItem(int index)
    {
        // Jumps without a transition and reports at once. m_LastItem is left alone, so the next
        // Update reports again if the index differs from it; listeners must tolerate the repeat.
        SetPivotX(-ItemOffset * index);
        m_CurrentItemIndex = index;
        m_OnSelectionChange?.Invoke();
    }

    /// <summary>Slides to the item this many places away (the wheel, the arrow keys), as a tap on it would.</summary>
    public void ScrollBy(int places)
    {
        if (m_Items.Count == 0 || m_DragInput.IsDragging) return;
        // During a slide counting starts from m_CurrentItemIndex, which names the target until
        // Update sees the pivot enter another item. Two quick wheel steps from item 0 can
        // therefore add up to item 2.
        var from = m_ScrollMode == E_ScrollMode.Anim && m_CurrentItemIndex >= 0 ? m_CurrentItemIndex : GetCurrentItem();
        AnimateTo(from + places);
    }

    /// <summary>
    /// Needs at least one item, because Math.Clamp throws when its upper bound is -1; the callers
    /// check this.
    /// </summary>
    private void AnimateTo(int index)
    {
        var target = Math.Clamp(index, 0, m_Items.Count - 1);
        m_ScrollMode = E_ScrollMode.Anim;
        // One place takes 0.5 s and every further place 0.15 s more, so three places take 0.8 s.
        // It has to be worked out before m_CurrentItemIndex is overwritten.
        var duration = (MathF.Abs(m_CurrentItemIndex - target) - 1f) * 0.15f + 0.5f;
        m_Transition = new Transition(PivotX, -ItemOffset * target, duration);
        m_CurrentItemIndex = target;
    }

    /// <summary>
    /// Adding half a spacing rounds to the closest item: pivot -500 gives (156 + 500) / 312 = 2.1,
    /// so item 2. An empty strip yields 0.
    /// </summary>
    public int GetCurrentItem() => Math.Clamp((int)((0.5f * ItemOffset - PivotX) / ItemOffset), 0, Math.Max(0, m_Items.Count - 1));

    public int GetNearestItem(float lastScrollDir)
    {
        // Leans towards the direction of travel. At pivot -400, moving left gives (280.8 + 400) /
        // 312 = 2.18, item 2, while moving right gives 1.38, item 1. The result is not clamped;
        // callers use ClampIndex.
        var b = lastScrollDir > 0f ? 0.1f : lastScrollDir < 0f ? 0.9f : 0.5f;
        return (int)((b * ItemOffset - PivotX) / ItemOffset);
    }

    public int GetItemOnPos(float pos)
    {
        // Positions are counted from the screen centre, where the pivot's zero lies. Without a
        // layout, on a width of 1920 and pivot -312, a tap at 1300 gives (340 + 312 + 156) / 312 =
        // 2.59, item 2. The index may lie outside the list, so callers clamp or check it.
        var x = m_BackgroundLayout is null
            ? pos - GuiDevice.ScreenWidth / 2
            : m_BackgroundLayout.ScreenPosToLayoutSpace(new Vector2(pos - GuiDevice.ScreenWidth / 2, 0f)).X;
        return (int)((x - PivotX + 0.5f * ItemOffset) / ItemOffset);
    }

    public void MoveScrollerPivot(Vector2 delta)
    {
        if (m_ScrollPivot is null) return;
        var d = m_BackgroundLayout is null ? delta : m_BackgroundLayout.ScreenDeltaToLayoutSpace(delta);
        var p = m_ScrollPivot.transform.localPosition;
        // The hard limits stop the pivot here however fast the drag is; the soft ones merely
        // trigger a snap back.
        m_ScrollPivot.transform.localPosition = new Vector3(Math.Clamp(p.X + d.X, m_ScrollLimitHardMin, m_ScrollLimitHardMax), p.Y + d.Y, p.Z);
    }

    public bool AdjustScrollToLimits()
    {
        // Moves nothing despite its name: it reports whether the pivot has passed a soft limit.
        var x = PivotX;
        return x > m_ScrollLimitMax || x < m_ScrollLimitMin;
    }

    public void ComputeScrollLimits()
    {
        // With four items at 312 the soft range is -1014 to 78 and the hard range -1170 to 234, a
        // quarter and three quarters of a spacing beyond the end items.
        var d = ItemOffset;
        var n = m_Items.Count;
        m_ScrollLimitMax = 0.25f * d;
        m_ScrollLimitMin = -(0.25f * d + d * (n - 1));
        m_ScrollLimitHardMax = 0.75f * d;
        m_ScrollLimitHardMin = -(0.75f * d + d * (n - 1));
    }

    public void Update()
    {
        if (m_ScrollPivot is null) return;
        var drag = m_DragInput;
        drag.Update();
        var n = m_Items.Count;
        if (drag.tapEvent)
        {
            var i = GetItemOnPos(drag.tapEventPos);
            // Cleared right after reading, or the same tap would start a new slide in the next
            // frame.
            drag.ClearTapEvent();
            if (n > 0) AnimateTo(i);
        }
        // An end is reported only for a hold whose begin was reported; a hold that hit no item
        // stays silent and is tried again next frame.
        if (m_WasHolding)
        {
            if (!drag.isHolding)
            {
                m_OnHoldEnd?.Invoke();
                m_WasHolding = false;
            }
        }
        else if (drag.isHolding)
        {
            var i = GetItemOnPos(drag.holdingPos);
            if (i >= 0 && i < n)
            {
                m_OnHoldBegin?.Invoke(i, m_Items[i].m_UID);
                m_WasHolding = true;
            }
        }
        if (drag.IsDragging)
        {
            m_ScrollMode = E_ScrollMode.Drag;
            // Touching the strip drops a running slide, so the finger takes over from wherever the
            // pivot is.
            m_Transition = null;
            DragState();
        }
        else
        {
            var wheel = s_Wheel();
            // A positive wheel value goes to the previous item, and the wheel is ignored while the
            // pointer is outside the drag area.
            if (wheel != 0f && n > 0 && PointerInArea()) ScrollBy(wheel > 0f ? -1 : 1);
            switch (m_ScrollMode)
            {
                case E_ScrollMode.Drag: DragState(); break;
                case E_ScrollMode.Momentum: MomentumState(); break;
                case E_ScrollMode.Anim: AnimState(); break;
            }
        }
        // Read from the pivot after all movement of this frame, so the index follows what is at
        // the centre even in the middle of a slide.
        var cur = GetCurrentItem();
        if (cur != m_LastItem)
        {
            m_LastItem = cur;
            m_CurrentItemIndex = cur;
            m_OnSelectionChange?.Invoke();
        }
    }

    private bool PointerInArea()
    {
        var p = GuiDevice.Current.MousePosition;
        var a = m_DragInput.m_ActiveArea;
        return a.x <= p.X && p.X < a.x + a.width && a.y <= p.Y && p.Y < a.y + a.height;
    }

    private int ClampIndex(int i) => Math.Clamp(i, 0, Math.Max(0, m_Items.Count - 1));

    private void DragState()
    {
        var drag = m_DragInput;
        if (!drag.IsDragging)
        {
            // The release frame just changes the mode; coasting begins with the next Update, when
            // the drag input supplies movement from the fling speed.
            m_ScrollMode = E_ScrollMode.Momentum;
            return;
        }
        MoveScrollerPivot(drag.ScrollDelta);
        if (!AdjustScrollToLimits()) return;
        // Past a soft limit a way back is prepared, but while the finger stays down the next
        // Update discards it. It plays once the finger is lifted.
        m_ScrollMode = E_ScrollMode.Anim;
        m_CurrentItemIndex = ClampIndex(GetNearestItem(drag.ScrollDelta.X));
        m_Transition = new Transition(PivotX, -ItemOffset * m_CurrentItemIndex, 0.35f);
    }

    private void MomentumState()
    {
        var drag = m_DragInput;
        MoveScrollerPivot(drag.ScrollDelta);
        // Coasting lasts while the speed exceeds MinSpeed and the pivot is within the soft limits;
        // after that the strip snaps to an item.
        if (drag.HasMomentum() && !AdjustScrollToLimits()) return;
        m_ScrollMode = E_ScrollMode.Anim;
        m_CurrentItemIndex = ClampIndex(GetNearestItem(drag.ScrollDelta.X));
        var x = PivotX;
        // The snap takes distance over speed, so it carries on at roughly the coasting pace. The
        // floor of 300 rules out division by zero: 156 units at rest take 0.52 s.
        m_Transition = new Transition(x, -ItemOffset * m_CurrentItemIndex, MathF.Abs(x + ItemOffset * m_CurrentItemIndex) / MathF.Max(drag.MoveSpeed, drag.MinSpeed));
    }

    private void AnimState()
    {
        if (m_Transition is null)
        {
            m_ScrollMode = E_ScrollMode.Idle;
            return;
        }
        // The position is set before the end test, so the final value is applied in the frame that
        // switches to Idle.
        SetPivotX(m_Transition.GetTransition());
        if (!m_Transition.IsDone) return;
        m_Transition = null;
        m_ScrollMode = E_ScrollMode.Idle;
    }
}
