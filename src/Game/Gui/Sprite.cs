/*
 * Keeps one quad's corners, texture rectangle, colour and animation state, and writes its corners
 * into vertex arrays shared with a SpriteManager. The SetSize methods build local corners around
 * the offset, and Transform or one of the Place methods carries them through the client into the
 * slots mv1 to mv4. Changes to UVs, colour and visibility are passed to the manager, which is told
 * which sprite changed. Animations advance through StepAnim, run once at the start and then on a
 * repeating timer. SetBuffers and the slot numbers must be in place before a sprite with a client
 * is sized or transformed.
 */
namespace Rotmarch.Game.Gui;

public delegate void AnimCompleteDelegate();

/// <summary>
/// One quad of a <see cref="SpriteManager"/>: four corner offsets carried through its client's transform into the
/// manager's world-space arrays, with a texture rectangle, a colour and frame animations.
/// </summary>
public class Sprite : Behaviour
{
    /// <summary>
    /// Must equal the method name StepAnim, because the timer is started and cancelled by this
    /// string.
    /// </summary>
    private const string STEP_ANIM = "StepAnim";

    protected float m_width;
    protected float m_height;
    protected Vector2 m_lowerLeftUV;
    protected Vector2 m_UVDimensions;
    protected GameObject? m_client;
    protected SpriteManager? m_manager;
    protected bool m_billboarded;
    public bool m_hidden___DoNotAccessExternally;
    /// <summary>
    /// Empty until SetBuffers is called, so writing a corner before that throws.
    /// </summary>
    protected Vector3[] meshVerts = [];
    protected Vector2[] UVs = [];
    public Rotmarch.Engine.Transform? clientTransform;
    /// <summary>
    /// Baked into v1 to v4 when a size is set; a later change shows only after the size is set
    /// again.
    /// </summary>
    public Vector3 offset = Vector3.Zero;
    /// <summary>
    /// Assigning this field does not reach the manager; SetColor stores the colour and passes it
    /// on.
    /// </summary>
    public Color color = Color.white;
    public int index;
    public Vector3 v1, v2, v3, v4;
    /// <summary>
    /// Slots in meshVerts for the four corners: v1 is written to mv1, v2 to mv2 and so on.
    /// </summary>
    public int mv1, mv2, mv3, mv4;
    public int uv1, uv2, uv3, uv4;
    public int cv1, cv2, cv3, cv4;
    protected List<UVAnimation> animations = new();
    /// <summary>
    /// Stays set while paused and after the last frame; Clear is what sets it back to null.
    /// </summary>
    protected UVAnimation? curAnim;
    protected AnimCompleteDelegate? animCompleteDelegate;
    public GameObject? dummyGO;

    // a removed quad is free until handed out again; removing it twice must not list it twice
    internal bool m_Free;

    public SpriteManager? manager
    {
        get => m_manager;
        set => m_manager = value;
    }

    /// <summary>The object followed; its name becomes the holder's.</summary>
    public GameObject? client
    {
        get => m_client;
        set
        {
            m_client = value;
            if (value is not null && value)
            {
                if (dummyGO is not null && dummyGO) dummyGO.name = value.name;
                clientTransform = value.transform;
            }
            else
            {
                // Without a transform the placing methods return early, so the corners already in
                // the buffer stay until Collapse or a new client replaces them.
                clientTransform = null;
            }
        }
    }

    public Vector2 lowerLeftUV
    {
        get => m_lowerLeftUV;
        set
        {
            m_lowerLeftUV = value;
            m_manager?.UpdateUV(this);
        }
    }

    public Vector2 uvDimensions
    {
        get => m_UVDimensions;
        set
        {
            m_UVDimensions = value;
            m_manager?.UpdateUV(this);
        }
    }

    public float width => m_width;
    public float height => m_height;

    public bool billboarded
    {
        get => m_billboarded;
        set => m_billboarded = value;
    }

    public bool hidden
    {
        get => m_hidden___DoNotAccessExternally;
        set
        {
            // The setter leaves the flag itself to the manager's hide and show calls. Without a
            // manager the request is dropped, not remembered.
            if (value == m_hidden___DoNotAccessExternally || m_manager is null) return;
            if (value) m_manager.HideSprite(this);
            else m_manager.ShowSprite(this);
        }
    }

    public UVAnimation? CurrentAnimation => curAnim;

    public void SetSizeXY(float width, float height)
    {
        m_width = width;
        m_height = height;
        var hw = width * 0.5f;
        var hh = height * 0.5f;
        // The corners run top left, bottom left, bottom right, top right. With no offset, width 4
        // and height 2 give v1 (-2, 1, 0) and v3 (2, -1, 0).
        v1 = offset + new Vector3(-hw, hh, 0f);
        v2 = offset + new Vector3(-hw, -hh, 0f);
        v3 = offset + new Vector3(hw, -hh, 0f);
        v4 = offset + new Vector3(hw, hh, 0f);
        Transform();
    }

    public void SetSizeXZ(float width, float height)
    {
        m_width = width;
        m_height = height;
        var hw = width * 0.5f;
        var hh = height * 0.5f;
        // The same corner order laid flat, with height along z: width 4 and height 2 give v1 (-2,
        // 0, 1).
        v1 = offset + new Vector3(-hw, 0f, hh);
        v2 = offset + new Vector3(-hw, 0f, -hh);
        v3 = offset + new Vector3(hw, 0f, -hh);
        v4 = offset + new Vector3(hw, 0f, hh);
        Transform();
    }

    /// <summary>Width along z, height along y.</summary>
    public void SetSizeYZ(float width, float height)
    {
        m_width = width;
        m_height = height;
        var hw = width * 0.5f;
        var hh = height * 0.5f;
        v1 = offset + new Vector3(0f, hh, -hw);
        v2 = offset + new Vector3(0f, -hh, -hw);
        v3 = offset + new Vector3(0f, -hh, hw);
        v4 = offset + new Vector3(0f, hh, hw);
        Transform();
    }

    /// <summary>Stores the size and moves only the right-hand corners (a bar growing from its left edge).</summary>
    public void SetWidthHeightXY(float width, float height)
    {
        m_width = width;
        m_height = height;
        var hw = width * 0.5f;
        var hh = height * 0.5f;
        // v1 and v2 keep the values of the last full sizing. After SetSizeXY(4, 2), a call with
        // (6, 2) leaves the left edge at -2 and puts the right edge at 3.
        v3 = offset + new Vector3(hw, -hh, 0f);
        v4 = offset + new Vector3(hw, hh, 0f);
        Transform();
    }

    /// <summary>Corners through the client's full transform into world space.</summary>
    public void Transform()
    {
        var t = clientTransform;
        if (t is null || !t) return;
        // The matrix carries position, rotation and scale, so a scaled client scales the quad too.
        var m = t.localToWorldMatrix;
        meshVerts[mv1] = Vector3.Transform(v1, m);
        meshVerts[mv2] = Vector3.Transform(v2, m);
        meshVerts[mv3] = Vector3.Transform(v3, m);
        meshVerts[mv4] = Vector3.Transform(v4, m);
        m_manager?.UpdatePositions();
    }

    /// <summary>Corners turned by the inverse of <paramref name="t"/>'s rotation about the client's position.</summary>
    public void TransformBillboarded(Rotmarch.Engine.Transform t)
    {
        var c = clientTransform;
        if (c is null || !c || t is null || !t) return;
        // Only the client's position is used here; its own rotation and scale do not affect the
        // quad.
        var pos = c.position;
        var rot = Quaternion.Inverse(t.rotation);
        meshVerts[mv1] = pos + Vector3.Transform(v1, rot);
        meshVerts[mv2] = pos + Vector3.Transform(v2, rot);
        meshVerts[mv3] = pos + Vector3.Transform(v3, rot);
        meshVerts[mv4] = pos + Vector3.Transform(v4, rot);
        m_manager?.UpdatePositions();
    }

    public void TransformToGround() => m_manager?.TransformToGround(this);

    /// <summary>
    /// Takes the rotation ready-made and, unlike TransformBillboarded, does not call
    /// UpdatePositions, so the caller must see to that after placing its sprites.
    /// </summary>
    internal void PlaceBillboard(Quaternion rotation)
    {
        var c = clientTransform;
        if (c is null || !c) return;
        var pos = c.position;
        meshVerts[mv1] = pos + Vector3.Transform(v1, rotation);
        meshVerts[mv2] = pos + Vector3.Transform(v2, rotation);
        meshVerts[mv3] = pos + Vector3.Transform(v3, rotation);
        meshVerts[mv4] = pos + Vector3.Transform(v4, rotation);
    }

    internal void PlaceLowered(float drop)
    {
        var t = clientTransform;
        if (t is null || !t) return;
        var m = t.localToWorldMatrix;
        var down = new Vector3(0f, drop, 0f);
        // The drop is taken off after the transform, so it runs along world y however the client
        // is turned: a corner at y 5 with drop 2 lands at 3.
        meshVerts[mv1] = Vector3.Transform(v1, m) - down;
        meshVerts[mv2] = Vector3.Transform(v2, m) - down;
        meshVerts[mv3] = Vector3.Transform(v3, m) - down;
        meshVerts[mv4] = Vector3.Transform(v4, m) - down;
    }

    /// <summary>
    /// Four corners on one point enclose no area, so the quad covers no pixels while its slots stay
    /// in the arrays. The manager is not notified from here.
    /// </summary>
    internal void Collapse()
    {
        meshVerts[mv1] = Vector3.Zero;
        meshVerts[mv2] = Vector3.Zero;
        meshVerts[mv3] = Vector3.Zero;
        meshVerts[mv4] = Vector3.Zero;
    }

    /// <summary>Back to a fresh free quad: no size, no client, white, no animation.</summary>
    internal void Clear()
    {
        StopAnimation();
        m_width = m_height = 0f;
        offset = Vector3.Zero;
        v1 = v2 = v3 = v4 = Vector3.Zero;
        Collapse();
        client = null;
        m_billboarded = false;
        // Written directly, because the property would call the manager to show the quad.
        m_hidden___DoNotAccessExternally = false;
        color = Color.white;
    }

    /// <summary>
    /// Keeps references, not copies, so corner writes land in the caller's own arrays. If those
    /// arrays are reallocated, this must be called again or the sprite goes on writing to the old
    /// ones.
    /// </summary>
    public void SetBuffers(Vector3[] v, Vector2[] uv)
    {
        meshVerts = v;
        UVs = uv;
    }

    public void SetColor(Color c)
    {
        color = c;
        m_manager?.UpdateColors(this);
    }

    public void AddAnimation(UVAnimation anim) => animations.Add(anim);

    public void SetAnimCompleteDelegate(AnimCompleteDelegate? del) => animCompleteDelegate = del;

    public void PlayAnim(UVAnimation anim)
    {
        // Stops the previous timer first; otherwise it would go on stepping the new animation at
        // the old rate.
        CancelInvoke(STEP_ANIM);
        curAnim = anim;
        curAnim.Reset();
        // Steps at once, since the timer first fires only after a full period.
        StepAnim();
        Repeat();
    }

    public void PlayAnim(string name)
    {
        // The loop does not stop at a match, so with duplicate names the last one added is left
        // playing. An unknown name changes nothing.
        for (var i = 0; i < animations.Count; i++)
            if (animations[i].name == name) PlayAnim(animations[i]);
    }

    public void PlayAnimInReverse(UVAnimation anim)
    {
        CancelInvoke(STEP_ANIM);
        curAnim = anim;
        curAnim.Reset();
        curAnim.PlayInReverse();
        StepAnim();
        Repeat();
    }

    public void PlayAnimInReverse(string name)
    {
        for (var i = 0; i < animations.Count; i++)
            if (animations[i].name == name) PlayAnimInReverse(animations[i]);
    }

    /// <summary>
    /// Only the timer stops; curAnim keeps its place for UnpauseAnim.
    /// </summary>
    public void PauseAnim() => CancelInvoke(STEP_ANIM);

    public void UnpauseAnim()
    {
        if (curAnim is null) return;
        StepAnim();
        Repeat();
    }

    public void StepAnim()
    {
        if (curAnim is null) return;
        // Writes the field by reference, bypassing the lowerLeftUV setter, so the manager is told
        // once below, and only when there is a frame.
        if (curAnim.GetNextFrame(ref m_lowerLeftUV))
        {
            m_manager?.UpdateUV(this);
            return;
        }
        // No frame was left: the timer is cancelled before the delegate runs, so an animation
        // started by the delegate keeps its own timer.
        CancelInvoke(STEP_ANIM);
        animCompleteDelegate?.Invoke();
    }

    private void Repeat()
    {
        // a frame rate of zero or less shows one frame and holds it; an animation StepAnim just ended stays ended
        if (curAnim is null || curAnim.framerate <= 0f || AnimationOver(curAnim)) return;
        // Seconds per frame: a rate of 10 gives 0.1.
        var period = 1f / curAnim.framerate;
        InvokeRepeating(STEP_ANIM, period, period);
    }

    /// <summary>
    /// A loopCycles of -1 never runs out. Otherwise the count must exceed it: with loopCycles 2 the
    /// animation is over once numLoops reaches 3.
    /// </summary>
    private static bool AnimationOver(UVAnimation a) => a.frames.Length == 0 || (a.loopCycles != -1 && a.numLoops > a.loopCycles);

    /// <summary>
    /// Ends without calling the completion delegate, and with curAnim null a later UnpauseAnim does
    /// nothing.
    /// </summary>
    private void StopAnimation()
    {
        CancelInvoke(STEP_ANIM);
        curAnim = null;
    }
}
