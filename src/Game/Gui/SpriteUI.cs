/*
 * Lays out quads in screen pixels on top of the slot pool and mesh of SpriteManager. Awake runs
 * the base setup, then creates an orthographic camera for which one world unit is one pixel and
 * the origin is the screen centre. Each element gets its own client object, put at the quad's
 * centre by ScreenPlacement, and the inherited AddSprite attaches a quad to it. Later moves and
 * resizes shift the client first, then let the sprite rewrite its corners and flag the upload.
 */
using System.Collections;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Gui;

/// <summary>A sprite batch in screen space: quads placed in screen pixels under its own orthographic camera.</summary>
public class SpriteUI : SpriteManager
{
    /// <summary>
    /// The values serve as the sign of Y in the placement formulas, so they must stay -1 and 1.
    /// </summary>
    public enum ZeroLocationEnum { LowerLeft = -1, UpperLeft = 1 }

    public int DrawDepth = 100;
    public LayerMask UILayer;
    public ZeroLocationEnum ZeroLocation = ZeroLocationEnum.LowerLeft;
    protected Camera? _uiCamera;
    protected GameObject? _uiCameraHolder;
    protected float _xOffset;
    protected float _yOffset;

    public Camera? UICamera => _uiCamera;

    protected override void Awake()
    {
        base.Awake();
        _uiCameraHolder = new GameObject("UI Camera");
        _uiCamera = _uiCameraHolder.AddComponent<Camera>();
        // Clears depth only, so the picture of cameras drawn earlier stays visible behind the
        // elements.
        _uiCamera.clearFlags = CameraClearFlags.Depth;
        _uiCamera.nearClipPlane = 0.3f;
        _uiCamera.farClipPlane = 100f;
        _uiCamera.depth = DrawDepth;
        _uiCamera.rect = new Rect(0f, 0f, 1f, 1f);
        _uiCamera.orthographic = true;
        // The orthographic size is half the visible height, so half the screen height makes one
        // unit equal one pixel.
        _uiCamera.orthographicSize = Screen.height / 2f;
        _uiCamera.cullingMask = UILayer;
        // Elements at depth 0 lie 10 units from the camera, within its clip range of 0.3 to 100.
        _uiCameraHolder.transform.position = new Vector3(0f, 0f, -10f);
        UpdateUISize();
    }

    /// <summary>
    /// Stores the shift from a screen corner to the centre. On an 800 by 600 screen it is (-400,
    /// 300): a 100 by 40 quad at (10, 20) has its client at X = 10 - 400 + 50 = -340 and Y = (300 -
    /// 20 - 20) * -1 = -260 for LowerLeft, or 260 for UpperLeft.
    /// </summary>
    public void UpdateUISize()
    {
        _xOffset = -Screen.width / 2f;
        _yOffset = Screen.height / 2f;
    }

    /// <summary>Where the client of a quad with this left-down corner and size sits.</summary>
    public Vector3 ScreenPlacement(Vector2 leftDown, float width, float height, float depth) => new(
        leftDown.X + _xOffset + width / 2f,
        (_yOffset - leftDown.Y - height / 2f) * (int)ZeroLocation,
        depth);

    public Sprite AddElement(Vector2 leftDown, float width, float height, float depth, int leftPixelX, int bottomPixelY, int pixelWidth, int pixelHeight) =>
        AddUIElement(leftDown, width, height, depth, PixelCoordToUVCoord(leftPixelX, bottomPixelY), PixelSpaceToUVSpace(pixelWidth, pixelHeight), null, true);

    public Sprite AddElement(Vector2 leftDown, float width, float height, float depth, Vector2 lowerLeftUV, Vector2 uvSize) =>
        AddUIElement(leftDown, width, height, depth, lowerLeftUV, uvSize, null, true);

    /// <summary>The manager and active arguments are accepted for callers that pass them; nothing reads them.</summary>
    public Sprite AddUIElement(Vector2 leftDown, float width, float height, float depth, Vector2 lowerLeftUV, Vector2 uvSize, UIManager? uiManager, bool isActive)
    {
        // Picks up a changed screen size for the new element; the move and resize methods use the
        // offsets stored last.
        UpdateUISize();
        var client = new GameObject("UI Element");
        client.transform.position = ScreenPlacement(leftDown, width, height, depth);
        // An object takes a single layer number while UILayer is a mask, so its lowest set bit is
        // used. An empty mask leaves the default layer.
        var layer = LowestLayer(UILayer);
        if (layer >= 0) client.layer = layer;
        return AddSprite(client, width, height, lowerLeftUV, uvSize, false);
    }

    public void UpdateSpriteSize(Sprite sprite, Vector2 leftDown, float width, float height)
    {
        var t = sprite.clientTransform;
        if (t is null || !t) return;
        // Keeps the client's depth, whereas SetSpritePosition and SetSpriteCenterPosition put it
        // at 0.
        t.position = ScreenPlacement(leftDown, width, height, t.position.Z);
        sprite.SetSizeXY(width, height);
        sprite.Transform();
        UpdatePositions();
    }

    public void UpdateSpriteSize(Sprite sprite, Vector2 leftDown, float width, float height, Vector2 lowerLeftUV, Vector2 uvSize)
    {
        UpdateSpriteSize(sprite, leftDown, width, height);
        sprite.lowerLeftUV = lowerLeftUV;
        sprite.uvDimensions = uvSize;
    }

    public void UpdateSpriteSize(Sprite sprite, Vector2 leftDown, float width, float height, int leftPixelX, int bottomPixelY, int pixelWidth, int pixelHeight) =>
        UpdateSpriteSize(sprite, leftDown, width, height, PixelCoordToUVCoord(leftPixelX, bottomPixelY), PixelSpaceToUVSpace(pixelWidth, pixelHeight));

    public void SetSpritePosition(Sprite sprite, Vector2 leftDown)
    {
        var t = sprite.clientTransform;
        if (t is null || !t) return;
        t.position = ScreenPlacement(leftDown, sprite.width, sprite.height, 0f);
        Transform(sprite);
    }

    public void SetSpriteCenterPosition(Sprite sprite, Vector2 centre)
    {
        var t = sprite.clientTransform;
        if (t is null || !t) return;
        // No half size is added, since the client sits at the centre of its quad.
        t.position = new Vector3(centre.X + _xOffset, (_yOffset - centre.Y) * (int)ZeroLocation, 0f);
        Transform(sprite);
    }

    /// <summary>After <paramref name="delay"/> s, eases the quad to <paramref name="leftDown"/> over <paramref name="time"/> s.</summary>
    public IEnumerator MoveSprite(Sprite sprite, float time, float delay, Vector2 leftDown)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        var t = sprite.clientTransform;
        if (t is null || !t) yield break;
        // Read after the delay, so a move made while waiting becomes the starting point. The end
        // point is computed once and has depth 0.
        var start = t.position;
        var end = ScreenPlacement(leftDown, sprite.width, sprite.height, 0f);
        // Jumps straight to the end, which also keeps the division by time below away from zero.
        if (time <= 0f)
        {
            t.position = end;
            Transform(sprite);
            yield break;
        }
        var elapsed = 0f;
        while (elapsed < time)
        {
            // Capping at time makes the last step run with a fraction of exactly 1.
            elapsed = Math.Min(time, elapsed + Time.deltaTime);
            // The client may have been destroyed since the previous frame.
            if (!t) yield break;
            t.position = Mathfx.Hermite(start, end, elapsed / time);
            Transform(sprite);
            yield return WaitFor.EndOfFrame;
        }
    }

    /// <summary>
    /// Mask 36 has bits 2 and 5 set and gives 2; an empty mask gives -1.
    /// </summary>
    private static int LowestLayer(int mask)
    {
        for (var i = 0; i < 32; i++)
            if ((mask & (1 << i)) != 0) return i;
        return -1;
    }
}
