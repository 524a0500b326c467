/*
 * Draws a texture rectangle, and further quads such as a label's, through a renderer chosen by
 * material and render queue index. Initialization obtains that renderer and creates the main quad;
 * after that, changes to slots only mark the widget as modified, and GUIUpdate carries them to the
 * quads when the transform, colour or that mark calls for it. Each slot pairs a quad with its
 * centre and size, and the centres are measured against m_OrigPos, the position taken when the
 * main quad was added. Touches from the layout are tested against the widget's area and passed to
 * the registered callback.
 */
using Rotmarch.Game.Foundation;
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Gui;

/// <summary>The visual element of the GUI: a texture rectangle drawn as quads in its batch's renderer.</summary>
public sealed class GUIBase_Widget : Behaviour
{
    public enum E_TouchPhase
    {
        E_TP_NONE = 0,
        E_TP_CLICK_BEGIN = 1,
        E_TP_CLICK_RELEASE = 2,
        E_TP_MOUSEOVER_BEGIN = 3,
        E_TP_MOUSEOVER_END = 4,
        E_TP_CLICK_RELEASE_KEYBOARD = 5,
    }

    public delegate void UpdateDelegate();

    public struct S_Sprite
    {
        public ZKGuiSprite? m_Sprite;
        public bool m_IsVisible;
        /// <summary>
        /// Keeps the quad hidden and out of updates even while m_IsVisible is true for its slot.
        /// </summary>
        public bool m_ProxyFlag;
        /// <summary>
        /// Centre of the quad in the coordinates of m_OrigPos; GUIUpdate turns the difference
        /// between the two into an offset from the current position.
        /// </summary>
        public Vector3 m_Pos;
        public float m_Width, m_Height;
    }

    // The nearest single-precision number below 1e-10: below it a change is not worth re-placing the quads.
    private const float EPSILON = 9.9999994e-11f;

    public GuiMaterial? m_Material;
    public int m_FocusID = -1;
    public Vector2 m_InTexPos = new(0.4f, 0.4f);
    public Vector2 m_InTexSize = new(0.2f, 0.2f);
    public int m_GuiWidgetLayer;
    public bool m_InitProxyFlag;
    public bool m_VisibleOnLayoutShow = true;

    /// <summary>A button's hover, pressed or disabled look: a texture source that a show of its parents leaves hidden.</summary>
    internal bool m_IsButtonLook;
    public float m_FadeAlpha = 1f;
    /// <summary>
    /// GUIUpdate takes only red, green and blue from here; the drawn alpha is m_FadeAlpha times the
    /// alpha handed down by the layout.
    /// </summary>
    public Color m_Color = new(1f, 1f, 1f, 1f);
    public float m_Width = 1f, m_Height = 1f;

    internal GUIBase_Layout? m_Layout;
    internal ZKGuiRenderer? m_GuiRenderer;
    internal Vector3 m_OrigPos;
    internal bool m_IsVisible;
    internal GUIBase_Callback? m_Callback;
    internal UpdateDelegate? m_UpdateDelegate;
    internal S_Sprite[]? m_Sprite;
    /// <summary>
    /// Index of the next slot AddSprite will fill; it can equal the array length, and the array
    /// then grows.
    /// </summary>
    internal int m_UnusedSpriteIndex;
    internal GUIBase_Widget? m_ParentWidget;
    internal GUIBase_Pivot? m_ParentPivot;
    internal GUIBase_Layout? m_ParentLayout;
    internal bool m_IsModified = true;
    public bool m_TextScaleFix_HACK;
    internal Vector3 m_Pos, m_Scale;
    internal float m_Rot;
    internal Color m_ColorCached = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// A stack of lists, not a single one, because a show or hide callback may start another
    /// recursive call while the outer one is still walking its list.
    /// </summary>
    [ThreadStatic] private static Stack<List<GUIBase_Widget>>? s_ListPool;

    private void OnDestroy() => m_Material = null;

    // ---- life and registration ----

    public void Initialization(GUIBase_Layout parentLayout, Vector2 layoutScale)
    {
        m_Layout = parentLayout;
        var mgr = ZKGuiManager.Instance;
        var renderer = mgr is null ? null : mgr.RegisterWidget(this, m_Material, RenderQueueIdx());
        if (renderer is null)
        {
            Debug.LogError("Material renderer for widget ' " + gameObject.name + "' is missing");
            return;
        }
        m_GuiRenderer = renderer;
        // The renderer's material replaces the assigned one, so that later texture lookups use
        // what is really drawn.
        m_Material = renderer.GetMaterial();
        AddMainSprite();
        // Comes after the main quad exists, so the behaviour can already work with the sprites.
        if (m_Callback is not null && m_Callback.TestFlag((int)E_CallbackType.E_CT_INIT)) m_Callback.Callback(E_CallbackType.E_CT_INIT);
        PrepareParent();
        m_IsModified = true;
    }

    /// <summary>
    /// Checks the direct parent only. If that has neither layout, pivot nor widget, all three
    /// fields stay null and GetParentFadeAlpha returns 1.
    /// </summary>
    public void PrepareParent()
    {
        var parent = transform.parent;
        if (parent is null) return;
        var go = parent.gameObject;
        var layout = go.GetComponent<GUIBase_Layout>();
        if (layout is not null) { m_ParentLayout = layout; return; }
        var pivot = go.GetComponent<GUIBase_Pivot>();
        if (pivot is not null) { m_ParentPivot = pivot; return; }
        m_ParentWidget = go.GetComponent<GUIBase_Widget>();
    }

    public void RegisterCallback(GUIBase_Callback behaviour, int types)
    {
        m_Callback = behaviour;
        behaviour.m_Flags |= types;
    }

    public void RegisterUpdateDelegate(UpdateDelegate? d) => m_UpdateDelegate = d;

    private int LayoutLayer => m_Layout is null ? 0 : m_Layout.m_LayoutLayer;

    /// <summary>
    /// Widget layers 0 to 9 fit between two layout layers: widget layer 3 in layout layer 2 gives
    /// 23, below the 30 at which layout layer 3 begins.
    /// </summary>
    private int RenderQueueIdx() => m_GuiWidgetLayer + 10 * LayoutLayer;

    /// <summary>
    /// Higher layers get a more negative depth: widget layer 3 in layout layer 2 gives -2.3.
    /// </summary>
    private float CreationDepth => -(m_GuiWidgetLayer * 0.1f + LayoutLayer);

    public void ChangeMaterial(GuiMaterial? material)
    {
        if (material is null)
        {
            Debug.LogError("New Material for widget ' " + gameObject.name + "' is invalid");
            return;
        }
        var mgr = ZKGuiManager.Instance;
        var renderer = mgr is null ? null : mgr.RegisterWidget(this, material, RenderQueueIdx());
        if (renderer is null)
        {
            Debug.LogError("Material renderer for widget ' " + gameObject.name + "' is missing");
            return;
        }
        // The new material is served by the same renderer, so the existing quads can stay and only
        // the material reference is refreshed.
        if (ReferenceEquals(renderer, m_GuiRenderer))
        {
            m_Material = renderer.GetMaterial();
            return;
        }
        // The old renderer is given up only after the new one is known to exist, so a failed
        // change leaves the widget as it was.
        mgr!.UnRegisterWidget(this, m_GuiRenderer);
        m_GuiRenderer = renderer;
        m_Material = renderer.GetMaterial();
        AddMainSprite();
    }

    /// <summary>
    /// Takes over the material and texture rectangle of another widget and rebuilds a quad for
    /// every slot. All slots end up with the widget's own size and position, so separate slot
    /// layouts are not kept.
    /// </summary>
    public void CopyMaterialSettings(GUIBase_Widget? other)
    {
        if (other is null || other.m_Material is null || other.m_Material.mainTexture is null)
        {
            Debug.LogWarning("CopyMaterialSettings - Invalid source widget !!! --- " + ComponentExtension.GetFullName(other));
            return;
        }
        if (m_Sprite is null || m_Sprite.Length == 0)
        {
            Debug.LogWarning("CopyMaterialSettings - Invalid target widget !!! --- " + GameObjectExtension.GetFullName(gameObject));
            return;
        }
        if (m_GuiRenderer is not null)
        {
            // The quads belong to the old renderer and must be returned to it before m_GuiRenderer
            // is replaced.
            for (var i = 0; i < m_Sprite.Length; i++)
            {
                var q = m_Sprite[i].m_Sprite;
                if (q is not null) m_GuiRenderer.RemoveSprite(q);
                m_Sprite[i].m_Sprite = null;
            }
        }
        m_Material = other.m_Material;
        m_InTexPos = other.m_InTexPos;
        m_InTexSize = other.m_InTexSize;
        var mgr = ZKGuiManager.Instance;
        m_GuiRenderer = mgr is null ? null : mgr.RegisterWidget(this, m_Material, RenderQueueIdx());
        if (m_GuiRenderer is null) return;
        m_Material = m_GuiRenderer.GetMaterial();
        var tex = m_Material?.mainTexture;
        if (tex is null) return;
        PixelRect(tex, out var left, out var bottom, out var w, out var h);
        var s = transform.lossyScale;
        var rot = transform.eulerAngles.Z;
        for (var i = 0; i < m_Sprite.Length; i++)
        {
            // The renderer takes a corner, not the centre: with centre X 100, width 40 and scale
            // 2, the quad starts at 100 - 40 = 60 and is 80 wide.
            var q = m_GuiRenderer.AddElement(new Vector2(m_OrigPos.X - s.X * m_Width / 2, m_OrigPos.Y - s.Y * m_Height / 2),
                s.X * m_Width, s.Y * m_Height, rot, CreationDepth, left, bottom, w, h);
            if (!m_IsVisible) m_GuiRenderer.HideSprite(q);
            m_Sprite[i].m_Sprite = q;
            m_Sprite[i].m_Pos = new Vector3(m_OrigPos.X, m_OrigPos.Y, 0f);
            m_Sprite[i].m_Width = m_Width;
            m_Sprite[i].m_Height = m_Height;
        }
        m_IsModified = true;
    }

    // ---- visibility ----

    public void Show(bool visible, bool recursive) => ZKGuiManager.Instance?.ShowWidget(this, visible, recursive);

    public void ShowImmediate(bool visible, bool recursive)
    {
        if (recursive)
        {
            var pool = s_ListPool ??= new Stack<List<GUIBase_Widget>>();
            // room for a whole panel's widgets: a list grown in a fight's first showing of a big panel is kept grown
            var list = pool.Count > 0 ? pool.Pop() : new List<GUIBase_Widget>(64);
            gameObject.GetComponentsInChildren(false, list);
            for (var i = 0; i < list.Count; i++)
                if (!visible || !list[i].m_IsButtonLook) list[i].ShowImmediate(visible, false);
            // Emptied before it goes back, so the pool does not keep widgets alive.
            list.Clear();
            pool.Push(list);
            return;
        }
        if (visible != m_IsVisible)
        {
            // Set before the loop because ShowSprite shows a quad only when the widget itself is
            // visible.
            m_IsVisible = visible;
            m_IsModified = true;
            var n = ReservedSpritesSize;
            for (var i = 0; i < n; i++) ShowSprite(i, visible);
        }
        // Outside the change test on purpose of the flow above: the callback is told of every show
        // or hide request, even one that repeats the current state.
        var cb = m_Callback;
        if (cb is null) return;
        if (visible && cb.TestFlag((int)E_CallbackType.E_CT_SHOW)) cb.Callback(E_CallbackType.E_CT_SHOW);
        else if (!visible && cb.TestFlag((int)E_CallbackType.E_CT_HIDE)) cb.Callback(E_CallbackType.E_CT_HIDE);
    }

    public bool IsVisible() => m_IsVisible;

    /// <summary>
    /// Records the wish in the slot even when there is no quad yet. The quad appears only if the
    /// slot is shown, has no proxy flag and the widget is visible; an index out of range is
    /// ignored.
    /// </summary>
    public void ShowSprite(int index, bool show)
    {
        if (m_Sprite is null || index < 0 || index >= m_Sprite.Length) return;
        ref var slot = ref m_Sprite[index];
        slot.m_IsVisible = show;
        var q = slot.m_Sprite;
        if (q is null || m_GuiRenderer is null) return;
        if (!show || slot.m_ProxyFlag) m_GuiRenderer.HideSprite(q);
        else if (m_IsVisible) m_GuiRenderer.ShowSprite(q);
    }

    /// <summary>
    /// Only stores the flag; the quad itself is hidden or shown at the next ShowSprite for this
    /// index.
    /// </summary>
    public void SetSpriteProxyFlag(int index)
    {
        if (m_Sprite is not null && index >= 0 && index < m_Sprite.Length) m_Sprite[index].m_ProxyFlag = true;
    }

    public void ClearSpriteProxyFlag(int index)
    {
        if (m_Sprite is not null && index >= 0 && index < m_Sprite.Length) m_Sprite[index].m_ProxyFlag = false;
    }

    // ---- sprites ----

    public int ReservedSpritesSize => m_Sprite?.Length ?? 0;

    /// <summary>
    /// Starts with an empty array and does not return existing quads to the renderer, so
    /// ClearSprites first calls HACK_Label_RemoveSprite.
    /// </summary>
    public void ReserveSprites(int size)
    {
        m_Sprite = new S_Sprite[size];
        m_UnusedSpriteIndex = 0;
    }

    public void ReallocateSprites(int newSize)
    {
        if (m_Sprite is null || m_Sprite.Length == 0)
        {
            Debug.LogError("For first allocate use AllocateSprites");
            return;
        }
        if (newSize <= m_Sprite.Length)
        {
            Debug.LogError("Sorry, reducing not implemented. Use AllocateSprites for creating entirely new buffer without copying, or add code handling reduction here.");
            return;
        }
        // Copies the used slots into a larger array. References to slots of the old array no
        // longer reach the live data afterwards.
        Array.Resize(ref m_Sprite, newSize);
    }

    /// <summary>
    /// Converts texture fractions to whole pixels, cutting off remainders. On a 256 by 256 texture,
    /// position (0.25, 0.25) and size (0.5, 0.5) give left 64, width 128, height 128 and bottom 64
    /// + 128 = 192.
    /// </summary>
    private static void PixelRect(GuiTexture tex, Vector2 pos, Vector2 size, out int left, out int bottom, out int width, out int height)
    {
        left = (int)(pos.X * tex.width);
        height = (int)(size.Y * tex.height);
        bottom = (int)(pos.Y * tex.height) + height;
        width = (int)(size.X * tex.width);
    }

    private void PixelRect(GuiTexture tex, out int left, out int bottom, out int width, out int height) =>
        PixelRect(tex, m_InTexPos, m_InTexSize, out left, out bottom, out width, out height);

    public int AddMainSprite()
    {
        var tex = m_Material?.mainTexture;
        if (tex is null) return -1;
        // Every slot offset is measured from this point, so it must be taken before the quad is
        // added at the same place.
        m_OrigPos = transform.position;
        PixelRect(tex, out var left, out var bottom, out var w, out var h);
        var s = transform.lossyScale;
        return AddSprite(new Vector2(m_OrigPos.X, m_OrigPos.Y), m_Width, m_Height, s.X, s.Y, transform.eulerAngles.Z, left, bottom, w, h);
    }

    /// <summary>
    /// Returns the slot index of the new quad, or -1 when there is no renderer or it yields no
    /// quad. The centre is turned into a corner with the scaled size, while the slot stores the
    /// unscaled size because GUIUpdate applies the scale itself.
    /// </summary>
    public int AddSprite(Vector2 centerSpritePos, float width, float height, float scaleWidth, float scaleHeight, float rotAngle,
        int texU, int texV, int texW, int texH)
    {
        if (m_GuiRenderer is null) return -1;
        var q = m_GuiRenderer.AddElement(
            new Vector2(centerSpritePos.X - width * 0.5f * scaleWidth, centerSpritePos.Y - height * 0.5f * scaleHeight),
            width * scaleWidth, height * scaleHeight, rotAngle, CreationDepth, texU, texV, texW, texH);
        if (q is null) return -1;
        // The first sprite creates the array; a full array grows by a single slot, so callers
        // adding many should reserve room beforehand.
        if (m_Sprite is null || m_Sprite.Length == 0) ReserveSprites(1);
        else if (m_UnusedSpriteIndex >= m_Sprite.Length) ReallocateSprites(m_Sprite.Length + 1);
        var idx = m_UnusedSpriteIndex++;
        // Taken only after the array may have been replaced, or the writes would land in the old
        // one.
        ref var slot = ref m_Sprite![idx];
        slot.m_Sprite = q;
        slot.m_IsVisible = m_IsVisible;
        slot.m_ProxyFlag = m_InitProxyFlag;
        slot.m_Pos = new Vector3(centerSpritePos.X, centerSpritePos.Y, 0f);
        slot.m_Width = width;
        slot.m_Height = height;
        ShowSprite(idx, m_IsVisible);
        return idx;
    }

    /// <summary>
    /// Hands the quad straight to the caller without a slot, so GUIUpdate neither moves nor colours
    /// it, and ClearSprites does not remove it.
    /// </summary>
    public ZKGuiSprite? AddSprite(Vector2 leftDown, float width, float height, float rotAngle, float depth,
        int leftPixelX, int bottomPixelY, int pixelWidth, int pixelHeight) =>
        m_GuiRenderer?.AddElement(leftDown, width, height, rotAngle, depth, leftPixelX, bottomPixelY, pixelWidth, pixelHeight);

    public ZKGuiSprite? GetSprite(int index) => m_Sprite is not null && index >= 0 && index < m_Sprite.Length ? m_Sprite[index].m_Sprite : null;

    /// <summary>
    /// Changes the slot only; the quad follows in the next GUIUpdate while the widget is visible.
    /// The position is a centre in the same coordinates as m_OrigPos.
    /// </summary>
    public void UpdateSpritePosAndSize(int index, float posX, float posY, float width, float height)
    {
        if (m_Sprite is null || index < 0 || index >= m_Sprite.Length) return;
        m_Sprite[index].m_Pos = new Vector3(posX, posY, 0f);
        m_Sprite[index].m_Width = width;
        m_Sprite[index].m_Height = height;
        m_IsModified = true;
    }

    public void SetSpritePos(Vector2 pos)
    {
        if (m_Sprite is null || m_Sprite.Length == 0) return;
        m_Sprite[0].m_Pos = new Vector3(pos.X, pos.Y, 0f);
        m_IsModified = true;
    }

    /// <summary>
    /// Acts on the quad directly and leaves the slots alone, so a later GUIUpdate that places the
    /// same quad overwrites these values.
    /// </summary>
    public void UpdateSprite(ZKGuiSprite sprite, float rx, float ry, float width, float height, float rotAngle, float depth) =>
        m_GuiRenderer?.UpdateSpritePosSize(sprite, rx, ry, width, height, rotAngle, depth);

    public void ShowSprite(ZKGuiSprite sprite) => m_GuiRenderer?.ShowSprite(sprite);
    public void HideSprite(ZKGuiSprite sprite) => m_GuiRenderer?.HideSprite(sprite);

    /// <summary>
    /// Returns all quads and drops the array, after which GUIUpdate only runs the update delegate
    /// until sprites are added again.
    /// </summary>
    public void HACK_Label_RemoveSprite()
    {
        if (m_Sprite is not null && m_GuiRenderer is not null)
            for (var i = 0; i < m_Sprite.Length; i++)
                if (m_Sprite[i].m_Sprite is { } q) m_GuiRenderer.RemoveSprite(q);
        m_Sprite = null;
        m_UnusedSpriteIndex = 0;
    }

    /// <summary>Gives every quad back and leaves room for <paramref name="capacity"/> new ones, keeping the slot array when it is large enough.</summary>
    public void ClearSprites(int capacity)
    {
        // A capacity of 0 always drops the array. Otherwise an array of 8 serves a request for 5
        // without a new allocation, and one of 3 is replaced.
        if (m_Sprite is null || m_Sprite.Length < capacity || capacity == 0)
        {
            HACK_Label_RemoveSprite();
            if (capacity > 0) ReserveSprites(capacity);
            return;
        }
        for (var i = 0; i < m_Sprite.Length; i++)
        {
            if (m_Sprite[i].m_Sprite is { } q) m_GuiRenderer?.RemoveSprite(q);
            // Also resets the visibility and proxy flags, so a reused slot does not inherit them.
            m_Sprite[i] = default;
        }
        m_UnusedSpriteIndex = 0;
    }

    /// <summary>Has the renderer make room for that many quads at once, before they are added one by one.</summary>
    public void ReserveQuads(int count) => m_GuiRenderer?.Reserve(count);

    public void SetModify() => m_IsModified = true;

    // ---- update, input, geometry, fade, animation, sound ----

    public void GUIUpdate(float parentAlpha)
    {
        // Runs even while the widget is hidden. It comes before m_Sprite is read because the
        // delegate may replace that array.
        m_UpdateDelegate?.Invoke();
        var sprites = m_Sprite;
        if (sprites is null || sprites.Length == 0 || !m_IsVisible || m_GuiRenderer is null) return;
        var tr = transform;
        var p = tr.position;
        var s = tr.lossyScale;
        var r = tr.eulerAngles.Z;
        var colour = new Color(m_Color.r, m_Color.g, m_Color.b, m_FadeAlpha * parentAlpha);
        var dc = new Vector4(colour.r - m_ColorCached.r, colour.g - m_ColorCached.g, colour.b - m_ColorCached.b, colour.a - m_ColorCached.a);
        // Both sides are squared lengths, so no root is needed; smaller differences count as
        // unchanged.
        var colourChanged = dc.LengthSquared() >= EPSILON;
        var transformChanged = r != m_Rot || Vector3.DistanceSquared(p, m_Pos) >= EPSILON || Vector3.DistanceSquared(s, m_Scale) >= EPSILON;
        if (!colourChanged && !transformChanged && !m_IsModified) return;
        m_Pos = p;
        m_Scale = s;
        m_Rot = r;
        var renderer = m_GuiRenderer;
        if (m_IsModified || transformChanged)
        {
            // Rotates the slot's offset about the widget's position. At 90 degrees c is 0 and n is
            // -1, so an offset of (10, 0) becomes (0, 10).
            var rad = -r * (MathF.PI / 180f);
            var c = MathF.Cos(rad);
            var n = MathF.Sin(rad);
            var depth = -(float)LayoutLayer;
            for (var i = 0; i < sprites.Length; i++)
            {
                ref var slot = ref sprites[i];
                if (!slot.m_IsVisible || slot.m_ProxyFlag || slot.m_Sprite is null) continue;
                var dx = slot.m_Pos.X - m_OrigPos.X;
                var dy = slot.m_Pos.Y - m_OrigPos.Y;
                // Without this flag offsets are used as stored, and only the quad's size follows
                // the scale.
                if (m_TextScaleFix_HACK) { dx *= s.X; dy *= s.Y; }
                renderer.UpdateSpritePosSize(slot.m_Sprite, p.X + c * dx + n * dy, p.Y + c * dy - n * dx,
                    s.X * slot.m_Width, s.Y * slot.m_Height, r, depth);
                slot.m_Sprite.SetColor(colour);
            }
        }
        else
        {
            // Only the colour changed, so the quads keep their place and the costlier placement is
            // left out.
            for (var i = 0; i < sprites.Length; i++)
            {
                ref var slot = ref sprites[i];
                if (!slot.m_IsVisible || slot.m_ProxyFlag || slot.m_Sprite is null) continue;
                slot.m_Sprite.SetColor(colour);
            }
        }
        m_IsModified = false;
        m_ColorCached = colour;
    }

    public bool IsTouchSensitive() => m_Callback is not null && m_Callback.TestFlag((int)E_CallbackType.E_CT_ON_TOUCH_BEGIN);

    /// <summary>
    /// Tests an upright rectangle, ignoring rotation, with the touch area scaled about the widget's
    /// centre. A width of 100 with scale 1.5 gives 150 and moves the left edge by (100 - 150) / 2 =
    /// -25. Left and top edges count as inside, right and bottom ones do not.
    /// </summary>
    public bool IsMouseOver(Vector2 point)
    {
        GetScreenCoords(out var x, out var y, out var w, out var h);
        float fw = 1f, fh = 1f;
        m_Callback?.GetTouchAreaScale(out fw, out fh);
        var W = (int)(fw * w);
        var H = (int)(fh * h);
        var left = x + (w - W) / 2;
        var top = y + (h - H) / 2;
        return left <= point.X && point.X < left + W && top <= point.Y && point.Y < top + H;
    }

    /// <summary>
    /// Returns the callback's answer, which for a begin decides whether the layout captures the
    /// press. The type is not compared with the registered flags, so a callback must cope with
    /// touch types it did not ask for.
    /// </summary>
    public bool HandleTouchEvent(E_TouchPhase touchPhase, bool isMouseOver)
    {
        E_CallbackType type;
        switch (touchPhase)
        {
            case E_TouchPhase.E_TP_CLICK_BEGIN: type = E_CallbackType.E_CT_ON_TOUCH_BEGIN; break;
            case E_TouchPhase.E_TP_CLICK_RELEASE: type = isMouseOver ? E_CallbackType.E_CT_ON_TOUCH_END : E_CallbackType.E_CT_ON_TOUCH_END_OUTSIDE; break;
            case E_TouchPhase.E_TP_MOUSEOVER_BEGIN: type = E_CallbackType.E_CT_ON_MOUSEOVER_BEGIN; break;
            case E_TouchPhase.E_TP_MOUSEOVER_END: type = E_CallbackType.E_CT_ON_MOUSEOVER_END; break;
            case E_TouchPhase.E_TP_CLICK_RELEASE_KEYBOARD: type = E_CallbackType.E_CT_ON_TOUCH_END_KEYBOARD; break;
            default: return false;
        }
        return m_Callback is not null && m_Callback.Callback(type);
    }

    public float GetWidth() => m_Width;
    public float GetHeight() => m_Height;

    /// <summary>
    /// Affects the touch area and quads made later; existing slots keep their own size until
    /// UpdateSpritePosAndSize changes it.
    /// </summary>
    public void SetScreenSize(float x, float y)
    {
        m_Width = x;
        m_Height = y;
    }

    public Vector3 GetOrigPos() => m_OrigPos;

    /// <summary>
    /// Whole pixels with the fraction cut off: a centre of 100 and a width of 25 give x = 87 from
    /// 87.5.
    /// </summary>
    public void GetScreenCoords(out int x, out int y, out int w, out int h)
    {
        var p = transform.position;
        var s = transform.lossyScale;
        var fw = m_Width * s.X;
        var fh = m_Height * s.Y;
        w = (int)fw;
        h = (int)fh;
        x = (int)(p.X - fw / 2);
        y = (int)(p.Y - fh / 2);
    }

    /// <summary>
    /// Same rectangle without rounding, which the layout's overlap check relies on for buttons
    /// whose edges meet.
    /// </summary>
    public Rect GetRectInScreenCoords()
    {
        var p = transform.position;
        var s = transform.lossyScale;
        var w = m_Width * s.X;
        var h = m_Height * s.Y;
        return new Rect(p.X - w / 2, p.Y - h / 2, w, h);
    }

    public void GetTextureCoord(out float left, out float top, out float width, out float height)
    {
        left = m_InTexPos.X; top = m_InTexPos.Y; width = m_InTexSize.X; height = m_InTexSize.Y;
    }

    public Rect GetTextureCoord() => new(m_InTexPos.X, m_InTexPos.Y, m_InTexSize.X, m_InTexSize.Y);

    public GuiMaterial? GetMaterial() => m_Material;
    public GuiTexture? GetTexture() => m_Material?.mainTexture;
    public ZKGuiRenderer? GetGuiRenderer() => m_GuiRenderer;
    public GUIBase_Layout? GetLayout() => m_Layout;
    public int GetLayoutUniqueId() => m_Layout is null ? 0 : m_Layout.GetUniqueId();
    public GUIBase_Callback? GetCallback() => m_Callback;

    /// <summary>
    /// Multiplies the fades of all recorded ancestors. GUIUpdate does not use it: the drawn alpha
    /// comes from the value the layout passes in.
    /// </summary>
    public float GetParentFadeAlpha()
    {
        if (m_ParentWidget is not null) return m_ParentWidget.m_FadeAlpha * m_ParentWidget.GetParentFadeAlpha();
        if (m_ParentPivot is not null) return m_ParentPivot.m_FadeAlpha * m_ParentPivot.GetParentFadeAlpha();
        if (m_ParentLayout is not null) return m_ParentLayout.m_FadeAlpha * m_ParentLayout.GetParentFadeAlpha();
        return 1f;
    }

    public float GetFadeAlpha(bool recursive) => m_FadeAlpha * GetParentFadeAlpha();

    /// <summary>
    /// Relies on the layout set by Initialization; before that nothing plays and the finish
    /// delegate is not called.
    /// </summary>
    public void PlayAnim(GuiAnimation? animation, GUIBase_Widget? widget, GUIBase_Platform.AnimFinishedDelegate? finishDelegate, int customIdx) =>
        m_Layout?.PlayAnim(animation, widget, finishDelegate, customIdx);

    public void StopAnim(GuiAnimation? animation) => m_Layout?.StopAnim(animation);

    public void PlaySound(GuiSoundClip? clip)
    {
        // The audio source is added on the first sound only, and later calls find it again.
        var src = GetComponent<GuiAudioSource>() ?? gameObject.AddComponent<GuiAudioSource>();
        src.PlayOneShot(clip);
    }
}
