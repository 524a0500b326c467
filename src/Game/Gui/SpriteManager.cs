/*
 * Keeps many quads in shared vertex, UV, colour and index arrays and draws them through one mesh.
 * Awake creates the mesh and the first block of slots; AddSprite takes a slot from
 * availableBlocks, growing the arrays when none is left, and RemoveSprite gives it back. Methods
 * that alter a quad update the arrays and set a changed flag, and LateUpdate uploads the flagged
 * arrays and clears the flags. Slot i keeps vertices 4i to 4i+3 and indices 6i to 6i+5 for good,
 * so reuse never touches the triangles.
 */
namespace Rotmarch.Game.Gui;

/// <summary>
/// Draws many world-space quads (blood marks) as one mesh with one material. Quads come from a pool that grows in
/// blocks and never shrinks; each frame only what changed is uploaded.
/// </summary>
public class SpriteManager : Behaviour
{
    public enum SPRITE_PLANE { XY = 0, XZ = 1, YZ = 2 }

    public enum WINDING_ORDER { CCW = 0, CW = 1 }

    private const string MAIN_TEX = "_MainTex";
    private const string UPDATE_BOUNDS = "UpdateBounds";
    private const string HOLDER_NAME = "UiTemp";
    /// <summary>
    /// A layer mask, not a layer number: only bit 14 is set, so the ground ray tests layer 14
    /// alone.
    /// </summary>
    private const int GROUND_MASK = 1 << 14;

    public Material? material;
    /// <summary>
    /// Slots added per growth. Awake reads it for the first block, so a later change affects only
    /// the growths that follow.
    /// </summary>
    public int allocBlockSize = 16;
    public SPRITE_PLANE plane;
    /// <summary>
    /// Read only when a slot is created; changing it later leaves the triangles of existing slots
    /// as they are.
    /// </summary>
    public WINDING_ORDER winding;
    public bool autoUpdateBounds;

    protected List<Sprite> availableBlocks = new();
    protected bool vertsChanged;
    protected bool uvsChanged;
    protected bool colorsChanged;
    /// <summary>
    /// Outranks the other flags: the arrays have a new length, so LateUpdate rebuilds the whole
    /// mesh instead of updating parts.
    /// </summary>
    protected bool vertCountChanged;
    protected bool updateBounds;
    protected Sprite[] sprites = [];
    protected List<Sprite> activeBlocks = new();
    protected List<Sprite> activeBillboards = new();
    protected float boundUpdateInterval;
    protected MeshFilter? meshFilter;
    protected MeshRenderer? meshRenderer;
    protected Mesh? mesh;
    protected Vector3[] vertices = [];
    protected int[] triIndices = [];
    protected Vector2[] UVs = [];
    protected Color[] colors = [];

    // the arrays of InitArrays hold a placeholder quad that the first growth replaces
    private bool m_Grown;

    /// <summary>
    /// Counts slots in use and free ones alike: with a block size of 16 and 3 quads shown it is 16,
    /// and FreeCount is 13.
    /// </summary>
    public int SpriteCount => m_Grown ? sprites.Length : 0;
    public int FreeCount => availableBlocks.Count;
    public Mesh? BatchMesh => mesh;

    protected virtual void Awake()
    {
        meshFilter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        meshRenderer.castShadows = false;
        meshRenderer.receiveShadows = false;
        if (material is not null) meshRenderer.sharedMaterial = material;
        mesh = new Mesh { name = name + " sprites" };
        mesh.MarkDynamic();
        meshFilter.mesh = mesh;
        // Resets m_Grown, so the growth below allocates fresh arrays. Resizing the placeholder
        // instead would meet its null sprite when handing out the new buffers.
        InitArrays();
        EnlargeArrays(allocBlockSize);
        // The vertices are already in world space, so a position or rotation of this object would
        // shift every quad a second time.
        transform.position = Vector3.Zero;
        transform.rotation = Quaternion.Identity;
    }

    protected virtual void OnDestroy()
    {
        // The holder objects are not children of this one and have to be destroyed by hand. Before
        // the first growth the array holds only a null placeholder. The truth test skips sprites
        // that are already destroyed; clients are left alone.
        if (!m_Grown) return;
        foreach (var s in sprites)
            if (s is not null && s && s.dummyGO is not null) Destroy(s.dummyGO);
    }

    /// <summary>
    /// Before Awake only the field is set, and Awake hands it to the renderer. UVs computed earlier
    /// from pixel sizes stay as they were for the previous sheet.
    /// </summary>
    public void SetMaterial(Material mat)
    {
        material = mat;
        if (meshRenderer is not null) meshRenderer.sharedMaterial = mat;
    }

    protected void InitArrays()
    {
        sprites = new Sprite[1];
        vertices = new Vector3[4];
        UVs = new Vector2[4];
        colors = new Color[4];
        triIndices = new int[6];
        m_Grown = false;
    }

    /// <summary>Adds <paramref name="count"/> free quads; returns the first new index.</summary>
    protected int EnlargeArrays(int count)
    {
        // At least one slot must come out, because AddSprite reads availableBlocks[0] right after
        // growing; a block size of 0 would leave that list empty.
        count = Math.Max(1, count);
        int first;
        if (!m_Grown)
        {
            first = 0;
            sprites = new Sprite[count];
            vertices = new Vector3[count * 4];
            UVs = new Vector2[count * 4];
            colors = new Color[count * 4];
            triIndices = new int[count * 6];
            m_Grown = true;
        }
        else
        {
            first = sprites.Length;
            Array.Resize(ref sprites, first + count);
            Array.Resize(ref vertices, vertices.Length + count * 4);
            Array.Resize(ref UVs, UVs.Length + count * 4);
            Array.Resize(ref colors, colors.Length + count * 4);
            Array.Resize(ref triIndices, triIndices.Length + count * 6);
            // Array.Resize allocates new arrays, so existing sprites must be pointed at them;
            // otherwise they would go on writing to arrays that are no longer uploaded.
            for (var i = 0; i < first; i++) sprites[i].SetBuffers(vertices, UVs);
        }

        for (var i = first; i < sprites.Length; i++)
        {
            var holder = new GameObject(HOLDER_NAME) { hideFlags = HideFlags.HideInHierarchy };
            var s = holder.AddComponent<Sprite>();
            s.dummyGO = holder;
            s.index = i;
            s.manager = this;
            s.SetBuffers(vertices, UVs);
            // Slot 3 gets vertices 12, 13, 14 and 15, and the same numbers index its UVs and
            // colours.
            s.mv1 = s.uv1 = s.cv1 = i * 4;
            s.mv2 = s.uv2 = s.cv2 = i * 4 + 1;
            s.mv3 = s.uv3 = s.cv3 = i * 4 + 2;
            s.mv4 = s.uv4 = s.cv4 = i * 4 + 3;
            s.color = Color.white;
            for (var k = 0; k < 4; k++) colors[i * 4 + k] = Color.white;
            s.m_Free = true;
            availableBlocks.Add(s);
            WriteTriangles(i);
            sprites[i] = s;
        }

        vertsChanged = uvsChanged = colorsChanged = vertCountChanged = true;
        return first;
    }

    /// <summary>
    /// Corners run upper left, lower left, lower right, upper right, as in WriteUVs, and are split
    /// along the lower-left to upper-right diagonal. Slot 2 in CCW order fills indices 12 to 17
    /// with 8, 9, 11, 11, 9, 10.
    /// </summary>
    private void WriteTriangles(int i)
    {
        var t = i * 6;
        var v = i * 4;
        if (winding == WINDING_ORDER.CCW)
        {
            triIndices[t] = v; triIndices[t + 1] = v + 1; triIndices[t + 2] = v + 3;
            triIndices[t + 3] = v + 3; triIndices[t + 4] = v + 1; triIndices[t + 5] = v + 2;
        }
        else
        {
            triIndices[t] = v; triIndices[t + 1] = v + 3; triIndices[t + 2] = v + 1;
            triIndices[t + 3] = v + 3; triIndices[t + 4] = v + 2; triIndices[t + 5] = v + 1;
        }
    }

    /// <summary>A quad for a pixel rectangle of the sprite sheet (y of the bottom edge measured from the top).</summary>
    public Sprite AddSprite(GameObject client, float width, float height, int leftPixelX, int bottomPixelY, int pixelWidth, int pixelHeight, bool billboarded)
    {
        var lowerLeft = PixelCoordToUVCoord(leftPixelX, bottomPixelY);
        var size = PixelSpaceToUVSpace(pixelWidth, pixelHeight);
        return AddSprite(client, width, height, lowerLeft, size, billboarded);
    }

    public Sprite AddSprite(GameObject client, float width, float height, Vector2 lowerLeftUV, Vector2 UVDimensions, bool billboarded)
    {
        // Slots leave from the front and return at the end, so the one free longest is reused
        // first.
        if (availableBlocks.Count == 0) EnlargeArrays(allocBlockSize);
        var s = availableBlocks[0];
        availableBlocks.RemoveAt(0);
        s.m_Free = false;

        s.client = client;
        s.lowerLeftUV = lowerLeftUV;
        s.uvDimensions = UVDimensions;
        // The plane is read for each new quad, and a value outside the enum is treated as XY.
        switch (plane)
        {
            case SPRITE_PLANE.XZ: s.SetSizeXZ(width, height); break;
            case SPRITE_PLANE.YZ: s.SetSizeYZ(width, height); break;
            default: s.SetSizeXY(width, height); break;
        }
        if (billboarded)
        {
            s.billboarded = true;
            activeBillboards.Add(s);
        }
        else
        {
            activeBlocks.Add(s);
        }
        // Client and size are set before the sprite is asked to place itself. Colours need no
        // write here: the slot holds those stored at its creation or by its last UpdateColors.
        s.Transform();
        WriteUVs(s);
        vertsChanged = true;
        uvsChanged = true;
        return s;
    }

    public void SetBillboarded(Sprite sprite)
    {
        activeBlocks.Remove(sprite);
        sprite.billboarded = true;
        // A hidden quad belongs to neither active list; it only gets the flag, which ShowSprite
        // reads to choose the list. The Contains test keeps a repeated call from listing it twice.
        if (!sprite.hidden && !activeBillboards.Contains(sprite)) activeBillboards.Add(sprite);
    }

    public void RemoveSprite(Sprite sprite)
    {
        // A second removal would put the slot into availableBlocks twice, and two later callers
        // would then share one quad.
        if (sprite is null || sprite.manager != this || sprite.m_Free) return;
        if (sprite.billboarded) activeBillboards.Remove(sprite);
        else activeBlocks.Remove(sprite);
        // Comes after the list removal, which still needs the billboarded flag to pick the list.
        sprite.Clear();
        UpdateColors(sprite);
        sprite.m_Free = true;
        availableBlocks.Add(sprite);
        vertsChanged = true;
    }

    /// <summary>
    /// The slot stays with its owner and is still part of the mesh, so hiding relies on Collapse
    /// changing the corners. Leaving the active list stops Update from placing a billboard again.
    /// </summary>
    public void HideSprite(Sprite sprite)
    {
        if (sprite.billboarded) activeBillboards.Remove(sprite);
        else activeBlocks.Remove(sprite);
        sprite.m_hidden___DoNotAccessExternally = true;
        sprite.Collapse();
        vertsChanged = true;
    }

    public void ShowSprite(Sprite sprite)
    {
        // A quad that is already visible is still in its list, so going on would add it a second
        // time.
        if (sprite.client is null || !sprite.hidden) return;
        sprite.m_hidden___DoNotAccessExternally = false;
        sprite.Transform();
        if (sprite.billboarded) activeBillboards.Add(sprite);
        else activeBlocks.Add(sprite);
        vertsChanged = true;
    }

    public Sprite? GetSprite(int i) => m_Grown && i >= 0 && i < sprites.Length ? sprites[i] : null;

    public void Transform(Sprite sprite)
    {
        sprite.Transform();
        vertsChanged = true;
    }

    /// <summary>Places the quad as usual, then drops it onto the ground layer below its client when there is ground within reach.</summary>
    public void TransformToGround(Sprite sprite)
    {
        var t = sprite.clientTransform;
        if (t is null || !t) return;
        var hit = Physics.Raycast(t.position, new Vector3(0f, -2f, 0f), out var info, 5f, GROUND_MASK);
        // A miss passes 0, so the quad is still placed, only without lowering; ground 1.5 units
        // below the client passes 1.5.
        sprite.PlaceLowered(hit ? info.distance : 0f);
        vertsChanged = true;
    }

    public void TransformBillboarded(Sprite sprite)
    {
        var cam = Camera.main;
        if (cam is null) return;
        sprite.PlaceBillboard(cam.transform.rotation);
        vertsChanged = true;
    }

    /// <summary>
    /// Only requests the upload. The corners must already have been rewritten through the sprite,
    /// as UpdateSpriteSize of SpriteUI does.
    /// </summary>
    public void UpdatePositions() => vertsChanged = true;

    public void UpdateUV(Sprite sprite)
    {
        WriteUVs(sprite);
        uvsChanged = true;
    }

    /// <summary>
    /// With lower left (0.25, 0.5) and size (0.125, 0.25) the corners become (0.25, 0.75), (0.25,
    /// 0.5), (0.375, 0.5) and (0.375, 0.75).
    /// </summary>
    private void WriteUVs(Sprite s)
    {
        var ll = s.lowerLeftUV;
        var d = s.uvDimensions;
        UVs[s.uv1] = new Vector2(ll.X, ll.Y + d.Y);
        UVs[s.uv2] = ll;
        UVs[s.uv3] = new Vector2(ll.X + d.X, ll.Y);
        UVs[s.uv4] = new Vector2(ll.X + d.X, ll.Y + d.Y);
    }

    public void UpdateColors(Sprite sprite)
    {
        colors[sprite.cv1] = sprite.color;
        colors[sprite.cv2] = sprite.color;
        colors[sprite.cv3] = sprite.color;
        colors[sprite.cv4] = sprite.color;
        colorsChanged = true;
    }

    public void UpdateBounds() => updateBounds = true;

    public void ScheduleBoundsUpdate(float seconds)
    {
        boundUpdateInterval = seconds;
        // The timer finds its method by name, so UPDATE_BOUNDS must match UpdateBounds. Cancelling
        // first keeps repeated calls from stacking timers, and zero or less leaves the timer off.
        CancelInvoke(UPDATE_BOUNDS);
        if (seconds > 0f) InvokeRepeating(UPDATE_BOUNDS, seconds, seconds);
    }

    public void CancelBoundsUpdate() => CancelInvoke(UPDATE_BOUNDS);

    public Vector2 PixelSpaceToUVSpace(float x, float y)
    {
        var (w, h) = SheetSize();
        return new Vector2(x / w, y / h);
    }

    public Vector2 PixelCoordToUVCoord(float x, float y)
    {
        var (w, h) = SheetSize();
        // Pixel rows count down from the top while V counts up from the bottom, hence the flip:
        // row 64 of a 256 pixel sheet gives 0.75. Sizes in PixelSpaceToUVSpace are not flipped.
        return new Vector2(x / w, 1f - y / h);
    }

    private (float W, float H) SheetSize()
    {
        var tex = material?.GetTexture(MAIN_TEX);
        if (tex is null || !tex || tex.width <= 0 || tex.height <= 0)
        {
            Debug.LogError("SpriteManager: no sprite sheet in \"" + MAIN_TEX + "\" of " + name + "; pixel sizes taken as texture units");
            // Avoids a division by zero or a null texture; a 32 pixel width then becomes 32 in UV
            // units.
            return (1f, 1f);
        }
        return (tex.width, tex.height);
    }

    protected virtual void Update()
    {
        if (activeBillboards.Count == 0) return;
        var cam = Camera.main;
        // Without a main camera the billboards keep their last placement.
        if (cam is null) return;
        var rot = cam.transform.rotation;
        for (var i = 0; i < activeBillboards.Count; i++) activeBillboards[i].PlaceBillboard(rot);
        vertsChanged = true;
    }

    protected virtual void LateUpdate()
    {
        var m = mesh;
        if (m is null) return;
        if (vertCountChanged)
        {
            // This branch sends every array and recalculates the bounds, so all pending requests
            // are met at once.
            vertCountChanged = vertsChanged = uvsChanged = colorsChanged = updateBounds = false;
            m.Clear();
            m.vertices = vertices;
            m.uv = UVs;
            m.colors = colors;
            // Goes after the vertices, since the indices refer to them.
            m.triangles = triIndices;
            m.RecalculateBounds();
            return;
        }
        if (vertsChanged)
        {
            vertsChanged = false;
            m.SetVertices(vertices);
            // the renderer is culled by these bounds, so quads that moved must stay inside them
            updateBounds = true;
        }
        // Checked after the vertices so that bounds requested just above are computed in the same
        // frame.
        if (updateBounds)
        {
            updateBounds = false;
            m.RecalculateBounds();
        }
        if (colorsChanged)
        {
            colorsChanged = false;
            m.SetColors(colors);
        }
        if (uvsChanged)
        {
            uvsChanged = false;
            m.SetUVs(UVs);
        }
    }
}
