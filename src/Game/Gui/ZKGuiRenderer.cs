namespace Rotmarch.Game.Gui;

/// <summary>Draws many quads of one material as one mesh; slots only grow and freed ones are reused.</summary>
[ExecutionOrder(1010)]
public sealed class ZKGuiRenderer : Behaviour
{
    public enum ZeroLocationEnum { LowerLeft = -1, UpperLeft = 1 }

    public enum SPRITE_PLANE { XY = 0, XZ = 1, YZ = 2 }

    public int UILayer;
    public ZeroLocationEnum ZeroLocation = ZeroLocationEnum.LowerLeft;
    internal float _xOffset, _yOffset;
    internal GuiMaterial? m_Material;
    public int allocBlockSize = 10;
    public SPRITE_PLANE plane = SPRITE_PLANE.XY;

    internal readonly List<ZKGuiSprite> availableBlocks = new();
    internal bool countChanged, vertsChanged, uvsChanged, colorsChanged;
    internal ZKGuiSprite[] sprites = Array.Empty<ZKGuiSprite>();
    internal readonly List<ZKGuiSprite> activeBlocks = new();
    internal GuiMesh? mesh;
    internal Vector3[] vertices = Array.Empty<Vector3>();
    internal int[] triIndices = Array.Empty<int>();
    internal Vector2[] UVs = Array.Empty<Vector2>();
    internal Color[] colors = Array.Empty<Color>();
    internal int m_RegisterdWidgetsCount;

    // Slot ranges written since the last upload, so one changed widget sends only its own block.
    private int m_VertLo = int.MaxValue, m_VertHi = -1;
    private int m_UvLo = int.MaxValue, m_UvHi = -1;
    private int m_ColLo = int.MaxValue, m_ColHi = -1;

    public GuiMesh? Mesh => mesh;
    public int SlotCount => sprites.Length;
    public int ActiveSpriteCount => activeBlocks.Count;
    public int RegisteredWidgetsCount => m_RegisterdWidgetsCount;

    private void Awake()
    {
        mesh = new GuiMesh();
        GuiBatchDraw.Attach(gameObject, mesh);
        GuiBatchDraw.SetMaterial(mesh, m_Material);
        if (sprites.Length == 0) EnlargeArrays(allocBlockSize);
        transform.position = Vector3.Zero;
        transform.rotation = Quaternion.Identity;
        UpdateUISize();
    }

    private void OnEnable() => UpdateMeshIfNeeded();

    private void LateUpdate()
    {
        UpdateMeshIfNeeded();
        if (mesh is not null) GuiBatchDraw.Sync(mesh, m_Material is not null, activeBlocks.Count > 0);
    }

    private void OnDestroy()
    {
        mesh?.Release();
        mesh = null;
        m_Material = null;
        sprites = Array.Empty<ZKGuiSprite>();
        availableBlocks.Clear();
        activeBlocks.Clear();
    }

    public void SetMaterial(GuiMaterial? material)
    {
        m_Material = material;
        GuiBatchDraw.SetMaterial(mesh, material);
    }
    public GuiMaterial? GetMaterial() => m_Material;

    public void InitArrays()
    {
        sprites = new ZKGuiSprite[1];
        sprites[0] = new ZKGuiSprite(this, 0);
        vertices = new Vector3[4];
        UVs = new Vector2[4];
        colors = new Color[4];
        triIndices = new int[6];
    }

    /// <summary>Adds <paramref name="count"/> slots; returns the first new slot number.</summary>
    public int EnlargeArrays(int count)
    {
        int first;
        if (vertices.Length == 0)
        {
            InitArrays();
            first = 0;
            Grow(ref sprites, count - 1);
            // The slot made by InitArrays is replaced below, so the first allocation yields exactly count slots.
            Array.Resize(ref vertices, count * 4);
            Array.Resize(ref UVs, count * 4);
            Array.Resize(ref colors, count * 4);
            Array.Resize(ref triIndices, count * 6);
        }
        else
        {
            first = sprites.Length;
            Grow(ref sprites, count);
            Array.Resize(ref vertices, vertices.Length + 4 * count);
            Array.Resize(ref UVs, UVs.Length + 4 * count);
            Array.Resize(ref colors, colors.Length + 4 * count);
            Array.Resize(ref triIndices, triIndices.Length + 6 * count);
        }
        for (var i = 0; i < first; i++) sprites[i].meshVerts = vertices;
        for (var k = first; k < sprites.Length; k++)
        {
            var s = new ZKGuiSprite(this, k) { meshVerts = vertices, m_Color = new Color(1f, 1f, 1f, 1f) };
            sprites[k] = s;
            availableBlocks.Add(s);
            var v = 4 * k;
            var t = 6 * k;
            triIndices[t] = v; triIndices[t + 1] = v + 3; triIndices[t + 2] = v + 1;
            triIndices[t + 3] = v + 3; triIndices[t + 4] = v + 2; triIndices[t + 5] = v + 1;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = s.m_Color;
        }
        // every slot may show at once: room for all of them keeps a busy HUD's first showing from growing the list
        if (activeBlocks.Capacity < sprites.Length) activeBlocks.Capacity = sprites.Length;
        countChanged = vertsChanged = uvsChanged = colorsChanged = true;
        MarkAll();
        // the mesh takes arrays of the new size now, not at the next upload: a renderer that grows while its object
        // is off (a word the HUD fills in before showing it) would otherwise make them when it is next switched on
        if (mesh is not null) UpdateMeshIfNeeded();
        return first;
    }

    /// <summary>
    /// Room for <paramref name="count"/> more quads in one growth of the usual blocks: a text's glyphs are added one
    /// by one, and each block's growth would otherwise size the mesh again. Quads promised to growing texts
    /// (<see cref="HoldRoom"/>) are not counted as free.
    /// </summary>
    public void Reserve(int count)
    {
        var missing = count + Promised - availableBlocks.Count;
        if (missing > 0) EnlargeArrays((missing + allocBlockSize - 1) / allocBlockSize * allocBlockSize);
    }

    // A count that lengthens mid-fight (money, a score) would take its next quad from whatever is free, and the free
    // quads go to the other texts as they change: the renderer grew, mesh and all, the first time the count gained a
    // digit. Quads promised to such texts stay free for them, so only a text passing its longest length so far grows it.
    private int m_Room, m_RoomTaken;

    /// <summary>Quads promised to texts and not held by them now.</summary>
    internal int Promised => m_Room - m_RoomTaken;

    /// <summary>Keeps <paramref name="quads"/> more free for a text that may grow to that many (made room for now).</summary>
    public void HoldRoom(int quads)
    {
        if (quads <= 0) return;
        m_Room += quads;
        Reserve(0);
    }

    /// <summary>A text gives its promise back (it is destroyed or moves to another renderer).</summary>
    public void ReleaseRoom(int quads, int taken)
    {
        m_Room -= quads;
        m_RoomTaken -= taken;
    }

    /// <summary>A text with a promise takes (positive) or gives back (negative) that many of its promised quads.</summary>
    public void TakeRoom(int quads) => m_RoomTaken += quads;

    private static void Grow(ref ZKGuiSprite[] a, int by)
    {
        if (by > 0) Array.Resize(ref a, a.Length + by);
    }

    public void UpdateUISize()
    {
        _xOffset = -GuiDevice.ScreenWidth * 0.5f;
        _yOffset = GuiDevice.ScreenHeight * 0.5f;
    }

    public Vector2 PixelSpaceToUVSpace(Vector2 xy) => PixelSpaceToUVSpace(xy.X, xy.Y);

    public Vector2 PixelSpaceToUVSpace(float x, float y)
    {
        var tex = m_Material?.GetTexture(GuiMaterial.MAIN_TEX);
        return tex is null ? Vector2.Zero : new Vector2(x / tex.width, y / tex.height);
    }

    public Vector2 PixelCoordToUVCoord(Vector2 xy) => PixelCoordToUVCoord(xy.X, xy.Y);

    public Vector2 PixelCoordToUVCoord(float x, float y)
    {
        var tex = m_Material?.GetTexture(GuiMaterial.MAIN_TEX);
        return tex is null ? Vector2.Zero : new Vector2(x / tex.width, 1f - y / tex.height);
    }

    public ZKGuiSprite AddElement(Vector2 leftDown, float width, float height, float rotAngle, float depth,
        int leftPixelX, int bottomPixelY, int pixelWidth, int pixelHeight)
    {
        var tex = m_Material?.GetTexture(GuiMaterial.MAIN_TEX);
        float tw = tex?.width ?? 1, th = tex?.height ?? 1;
        var uv = new Vector2(leftPixelX / tw, 1f - bottomPixelY / th);
        var size = new Vector2(pixelWidth / tw, pixelHeight / th);
        return AddElement(leftDown, width, height, rotAngle, depth, uv, size);
    }

    public ZKGuiSprite AddElement(Vector2 leftDown, float width, float height, float rotAngle, float depth, Vector2 lowerLeftUV, Vector2 uvSize)
    {
        UpdateUISize();
        var m = Matrix4x4.Identity;
        m.Translation = new Vector3(leftDown.X + width / 2 + _xOffset,
            (GuiDevice.ScreenHeight / 2f - leftDown.Y - height / 2) * (int)ZeroLocation, depth);
        return AddSprite(null, m, width, height, rotAngle, depth, lowerLeftUV, uvSize);
    }

    public ZKGuiSprite AddSprite(object? client, Matrix4x4 matrix, float width, float height, float rotAngle, float depth,
        Vector2 lowerLeftUV, Vector2 UVDimensions)
    {
        if (availableBlocks.Count <= Promised) EnlargeArrays(allocBlockSize);
        var s = availableBlocks[0];
        availableBlocks.RemoveAt(0);
        s.m_HasClient = true;
        s.matrix = matrix;
        s.m_lowerLeftUV = lowerLeftUV;
        s.m_UVDimensions = UVDimensions;
        UpdateUV(s);
        s.SetRotationZ(rotAngle);
        switch (plane)
        {
            case SPRITE_PLANE.YZ: s.SetSizeYZ(width, height, depth); break;
            case SPRITE_PLANE.XZ: s.SetSizeXZ(width, height, depth); break;
            default: s.SetSizeXY(width, height, depth); break;
        }
        activeBlocks.Add(s);
        vertsChanged = uvsChanged = true;
        return s;
    }

    public void UpdateSpritePosSize(ZKGuiSprite sprite, float rx, float ry, float width, float height, float rotAngle, float depth)
    {
        sprite.SetRotationZ(rotAngle);
        sprite.SetSizeXY(width, height, depth);
        var t = sprite.matrix.Translation;
        sprite.matrix.Translation = new Vector3(rx + _xOffset, (_yOffset - ry) * (int)ZeroLocation, t.Z);
        Transform(sprite);
    }

    public void RemoveSprite(ZKGuiSprite sprite)
    {
        sprite.SetSizeXY(0f, 0f, 0f);
        ZeroVerts(sprite.m_Index);
        activeBlocks.Remove(sprite);
        sprite.m_HasClient = false;
        sprite.matrix = Matrix4x4.Identity;
        sprite.m_hidden___DoNotAccessExternally = false;
        sprite.m_Color = new Color(1f, 1f, 1f, 1f);
        sprite.offset = Vector3.Zero;
        availableBlocks.Add(sprite);
        vertsChanged = true;
    }

    public void HideSprite(ZKGuiSprite sprite)
    {
        activeBlocks.Remove(sprite);
        sprite.m_hidden___DoNotAccessExternally = true;
        ZeroVerts(sprite.m_Index);
        vertsChanged = true;
    }

    public void ShowSprite(ZKGuiSprite sprite)
    {
        if (!sprite.m_HasClient || !sprite.m_hidden___DoNotAccessExternally) return;
        sprite.m_hidden___DoNotAccessExternally = false;
        sprite.UpdateVertices(plane);
        activeBlocks.Add(sprite);
        vertsChanged = true;
    }

    public bool IsAnySpriteActive() => activeBlocks.Count > 0;

    public ZKGuiSprite? GetSprite(int i) => i >= 0 && i < sprites.Length ? sprites[i] : null;

    public void Transform(ZKGuiSprite sprite)
    {
        sprite.UpdateVertices(plane);
        vertsChanged = true;
    }

    public void UpdatePositions()
    {
        vertsChanged = true;
        MarkAll();
    }

    public void UpdateUV(ZKGuiSprite s)
    {
        var i = s.m_Index * 4;
        float u = s.m_lowerLeftUV.X, v = s.m_lowerLeftUV.Y, w = s.m_UVDimensions.X, h = s.m_UVDimensions.Y;
        UVs[i] = new Vector2(u, v + h);
        UVs[i + 1] = new Vector2(u, v);
        UVs[i + 2] = new Vector2(u + w, v);
        UVs[i + 3] = new Vector2(u + w, v + h);
        uvsChanged = true;
        Widen(ref m_UvLo, ref m_UvHi, s.m_Index);
    }

    public void UpdateColors(ZKGuiSprite s)
    {
        var i = s.m_Index * 4;
        colors[i] = colors[i + 1] = colors[i + 2] = colors[i + 3] = s.m_Color;
        colorsChanged = true;
        Widen(ref m_ColLo, ref m_ColHi, s.m_Index);
    }

    public int RegisterWidget(GUIBase_Widget widget) => ++m_RegisterdWidgetsCount;
    public int UnRegisterWidget(GUIBase_Widget widget) => --m_RegisterdWidgetsCount;

    public void UpdateMeshIfNeeded()
    {
        if (!vertsChanged && !colorsChanged && !uvsChanged) return;
        var m = mesh;
        if (m is not null)
        {
            if (countChanged) m.Clear();
            int start, count;
            if (vertsChanged) { Range(vertices.Length, m_VertLo, m_VertHi, out start, out count); m.SetVertices(vertices, start, count); }
            if (uvsChanged) { Range(UVs.Length, m_UvLo, m_UvHi, out start, out count); m.SetUVs(UVs, start, count); }
            if (colorsChanged) { Range(colors.Length, m_ColLo, m_ColHi, out start, out count); m.SetColors(colors, start, count); }
            if (countChanged) m.SetTriangles(triIndices);
        }
        countChanged = vertsChanged = uvsChanged = colorsChanged = false;
        m_VertLo = m_UvLo = m_ColLo = int.MaxValue;
        m_VertHi = m_UvHi = m_ColHi = -1;
    }

    private static void Range(int length, int lo, int hi, out int start, out int count)
    {
        if (hi < lo) { start = 0; count = length; return; }
        start = lo * 4;
        count = (hi - lo + 1) * 4;
    }

    internal void MarkVerts(int slot)
    {
        vertsChanged = true;
        Widen(ref m_VertLo, ref m_VertHi, slot);
    }

    private void ZeroVerts(int slot)
    {
        var i = slot * 4;
        vertices[i] = vertices[i + 1] = vertices[i + 2] = vertices[i + 3] = Vector3.Zero;
        MarkVerts(slot);
    }

    private void MarkAll()
    {
        var n = sprites.Length - 1;
        m_VertLo = m_UvLo = m_ColLo = 0;
        m_VertHi = m_UvHi = m_ColHi = n;
    }

    private static void Widen(ref int lo, ref int hi, int slot)
    {
        if (slot < lo) lo = slot;
        if (slot > hi) hi = slot;
    }
}
