/*
 * Holds the data for sprite-based buttons and the callbacks through which a sprite owner hears of
 * mouse and touch events. SpriteButton stores a rectangle and a sprite but does no hit testing;
 * its owner compares positions and keeps the touch count. UIManager names the notifications, and
 * two adapters implement them with empty bodies, one as a plain class and one as a component.
 */
namespace Rotmarch.Game.Gui;

/// <summary>A screen rectangle tied to a sprite, for touch look-ups by its owner.</summary>
public class SpriteButton
{
    public int TouchCount;
    private Vector2 _screenPosition;
    private Vector2 _LeftDown;
    private Vector2 _RightUp;
    private Sprite? _sprite;

    public Vector2 screenPosition { get => _screenPosition; set => _screenPosition = value; }
    /// <summary>
    /// The two corners are stored as given; nothing here orders them or ties them to
    /// screenPosition.
    /// </summary>
    public Vector2 LeftDown { get => _LeftDown; set => _LeftDown = value; }
    public Vector2 RightUp { get => _RightUp; set => _RightUp = value; }
    public Sprite? sprite { get => _sprite; set => _sprite = value; }

    public bool Hidden
    {
        // Without a sprite this reads false and setting it does nothing. With one, Sprite.hidden
        // decides, and that ignores the change while the sprite has no manager.
        get => _sprite is not null && _sprite.hidden;
        set { if (_sprite is not null) _sprite.hidden = value; }
    }
}

/// <summary>What a screen-sprite owner is told of the mouse and of touches.</summary>
public interface UIManager
{
    void OnMouseDown(Sprite sprite, Vector2 position);
    void OnMouseUp(Sprite sprite, Vector2 position);
    void OnMouseMoved(Sprite sprite, Vector2 position);
    /// <summary>
    /// The exit notifications carry no position, unlike the others.
    /// </summary>
    void OnMouseExit(Sprite sprite);
    void OnTouchDown(Sprite sprite, Vector2 position, Touch touch);
    void OnTouchUp(Sprite sprite, Vector2 position, Touch touch);
    void OnTouchMoved(Sprite sprite, Vector2 position, Touch touch);
    void OnTouchExit(Sprite sprite, Touch touch);
}

/// <summary>Does nothing for every notification; subclasses override what they need.</summary>
public class UIManagerAdapter : UIManager
{
    public virtual void OnMouseDown(Sprite sprite, Vector2 position) { }
    public virtual void OnMouseUp(Sprite sprite, Vector2 position) { }
    public virtual void OnMouseMoved(Sprite sprite, Vector2 position) { }
    public virtual void OnMouseExit(Sprite sprite) { }
    public virtual void OnTouchDown(Sprite sprite, Vector2 position, Touch touch) { }
    public virtual void OnTouchUp(Sprite sprite, Vector2 position, Touch touch) { }
    public virtual void OnTouchMoved(Sprite sprite, Vector2 position, Touch touch) { }
    public virtual void OnTouchExit(Sprite sprite, Touch touch) { }
}

/// <summary>The component form of <see cref="UIManagerAdapter"/>.</summary>
public class UIManagerMonoAdapter : Behaviour, UIManager
{
    /// <summary>
    /// The empty bodies are repeated because a class cannot derive from both Behaviour and
    /// UIManagerAdapter. A method added to UIManager needs a body in both adapters.
    /// </summary>
    public virtual void OnMouseDown(Sprite sprite, Vector2 position) { }
    public virtual void OnMouseUp(Sprite sprite, Vector2 position) { }
    public virtual void OnMouseMoved(Sprite sprite, Vector2 position) { }
    public virtual void OnMouseExit(Sprite sprite) { }
    public virtual void OnTouchDown(Sprite sprite, Vector2 position, Touch touch) { }
    public virtual void OnTouchUp(Sprite sprite, Vector2 position, Touch touch) { }
    public virtual void OnTouchMoved(Sprite sprite, Vector2 position, Touch touch) { }
    public virtual void OnTouchExit(Sprite sprite, Touch touch) { }
}
