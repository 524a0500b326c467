/*
 * Turns a size, an offset and a matrix into four corners and writes them straight into the vertex
 * array shared with the renderer. UVs and colour are kept here and copied out by the renderer's
 * UpdateUV and UpdateColors. Each of these writes also widens the renderer's changed range, which
 * is how the next mesh upload comes to include the slot. The renderer hands a slot out in
 * AddSprite and takes it back in RemoveSprite, so a slot object outlives the quads shown through
 * it.
 */
namespace Rotmarch.Game.Gui;

/// <summary>One quad slot of a <see cref="ZKGuiRenderer"/>: a fixed place in its vertex, UV, colour and triangle arrays.</summary>
public sealed class ZKGuiSprite
{
    internal float m_width, m_height, m_depth;
    internal Vector2 m_lowerLeftUV;
    internal Vector2 m_UVDimensions;
    internal bool m_HasClient;
    internal ZKGuiRenderer m_GuiRenderer;
    internal bool m_hidden___DoNotAccessExternally;
    /// <summary>
    /// The renderer's own array, not a copy. Growing makes a new array, so EnlargeArrays must
    /// assign it to each slot again; a slot left with the old one would write corners that are not
    /// uploaded.
    /// </summary>
    internal Vector3[] meshVerts = Array.Empty<Vector3>();
    internal Matrix4x4 matrix = Matrix4x4.Identity;
    internal Vector3 offset;
    internal Color m_Color = new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Fixes the slot's place in the arrays: slot 3 owns vertices 12 to 15 and triangle indices 18
    /// to 23.
    /// </summary>
    internal int m_Index;

    public ZKGuiSprite(ZKGuiRenderer renderer, int index)
    {
        m_GuiRenderer = renderer;
        m_Index = index;
    }

    public int index { get => m_Index; set => m_Index = value; }
    public bool client { get => m_HasClient; set => m_HasClient = value; }
    public float width => m_width;
    public float height => m_height;
    public float depth => m_depth;
    public Color color => m_Color;
    public Matrix4x4 Matrix => matrix;

    public Vector2 lowerLeftUV
    {
        get => m_lowerLeftUV;
        set
        {
            m_lowerLeftUV = value;
            m_GuiRenderer.UpdateUV(this);
        }
    }

    public Vector2 uvDimensions
    {
        get => m_UVDimensions;
        set
        {
            m_UVDimensions = value;
            m_GuiRenderer.UpdateUV(this);
        }
    }

    public bool hidden
    {
        get => m_hidden___DoNotAccessExternally;
        set
        {
            // Returning on an equal value keeps HideSprite from running again for a slot that is
            // already hidden.
            if (value == m_hidden___DoNotAccessExternally) return;
            if (value) m_GuiRenderer.HideSprite(this);
            else m_hidden___DoNotAccessExternally = false;
        }
    }

    /// <summary>
    /// Corners go upper left, lower left, lower right, upper right, the order in which UpdateUV
    /// writes UVs; changing one without the other would turn the picture. With no offset or depth,
    /// 10 by 4 gives (-5, 2), (-5, -2), (5, -2), (5, 2) before the matrix.
    /// </summary>
    public void SetSizeXY(float w, float h, float d)
    {
        m_width = w; m_height = h; m_depth = d;
        var o = offset;
        Transform(new Vector3(o.X - w / 2, o.Y + h / 2, o.Z + d), new Vector3(o.X - w / 2, o.Y - h / 2, o.Z + d),
            new Vector3(o.X + w / 2, o.Y - h / 2, o.Z + d), new Vector3(o.X + w / 2, o.Y + h / 2, o.Z + d));
    }

    public void SetSizeXZ(float w, float h, float d)
    {
        m_width = w; m_height = h; m_depth = d;
        var o = offset;
        Transform(new Vector3(o.X - w / 2, o.Y + d, o.Z + h / 2), new Vector3(o.X - w / 2, o.Y + d, o.Z - h / 2),
            new Vector3(o.X + w / 2, o.Y + d, o.Z - h / 2), new Vector3(o.X + w / 2, o.Y + d, o.Z + h / 2));
    }

    public void SetSizeYZ(float w, float h, float d)
    {
        m_width = w; m_height = h; m_depth = d;
        var o = offset;
        Transform(new Vector3(o.X + d, o.Y + h / 2, o.Z - w / 2), new Vector3(o.X + d, o.Y - h / 2, o.Z - w / 2),
            new Vector3(o.X + d, o.Y - h / 2, o.Z + w / 2), new Vector3(o.X + d, o.Y + h / 2, o.Z + w / 2));
    }

    /// <summary>
    /// Rebuilds the corners from the stored size, which is needed after the matrix changed or
    /// HideSprite zeroed them.
    /// </summary>
    public void UpdateVertices(ZKGuiRenderer.SPRITE_PLANE plane)
    {
        switch (plane)
        {
            case ZKGuiRenderer.SPRITE_PLANE.XZ: SetSizeXZ(m_width, m_height, m_depth); break;
            case ZKGuiRenderer.SPRITE_PLANE.YZ: SetSizeYZ(m_width, m_height, m_depth); break;
            default: SetSizeXY(m_width, m_height, m_depth); break;
        }
    }

    /// <summary>Writes the four corners, placed by the slot's matrix, into the owner's vertex array.</summary>
    public void Transform(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3)
    {
        var i = m_Index * 4;
        var v = meshVerts;
        v[i] = Vector3.Transform(c0, matrix);
        v[i + 1] = Vector3.Transform(c1, matrix);
        v[i + 2] = Vector3.Transform(c2, matrix);
        v[i + 3] = Vector3.Transform(c3, matrix);
        m_GuiRenderer.MarkVerts(m_Index);
    }

    public void SetColor(Color c)
    {
        m_Color = c;
        m_GuiRenderer.UpdateColors(this);
    }

    public void SetAlpha(float alpha)
    {
        m_Color.a = alpha;
        m_GuiRenderer.UpdateColors(this);
    }

    public void SetBuffers(Vector3[] vertices, Vector2[]? uvs) => meshVerts = vertices;

    /// <summary>The slot matrix with its rotation about z set to <paramref name="degrees"/> and its translation kept.</summary>
    internal void SetRotationZ(float degrees)
    {
        // CreateRotationZ yields a fresh matrix, so the translation is saved first and put back.
        // The corners stay as they were until a size call follows, as in AddSprite and
        // UpdateSpritePosSize.
        var t = matrix.Translation;
        matrix = Matrix4x4.CreateRotationZ(degrees * 0.017453292f);
        matrix.Translation = t;
    }
}
