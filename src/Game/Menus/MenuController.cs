/*
 * Turns two analogue axes into menu steps by tracking how far the stick travels rather than
 * testing one fixed threshold. Update has to run before the direction queries: it feeds each axis
 * to UpdateAxis, which sets the state of two opposite buttons, and the Pressed queries then
 * consume that state through Query, once per press. OK and back bypass the buttons and read the
 * input directly, with OK limited to one success per frame.
 */
namespace Rotmarch.Game.Menus;

/// <summary>Two analogue axes as four one-shot direction presses, plus the OK and back keys, for driving a menu by pad or keyboard.</summary>
public sealed class MenuController
{
    public enum E_Dir
    {
        LEFT = 0,
        RIGHT = 1,
        UP = 2,
        DOWN = 3,
    }

    public sealed class Button
    {
        public bool Pressed;
        public bool FirstQuery;
        public float LastRelaxPos;
        public float LastPressedPos;

        public Button() => Reset();

        public void Reset()
        {
            Pressed = false;
            FirstQuery = true;
            LastRelaxPos = 0f;
            LastPressedPos = 0f;
        }
    }

    public readonly Button[] Buttons = { new(), new(), new(), new() };
    public float DeadZone = 0.1f;
    public float MoveDelta = 0.2f;

    public void Update() => Update(Axis("HorizontalMove", "HorizontalMovePC"), Axis("VerticalMove", "VerticalMovePC"));

    /// <summary>The pad's axis, or the arrow keys' axis when the pad rests, so a keyboard drives the menu too.</summary>
    private static float Axis(string pad, string keys)
    {
        var v = Input.GetAxisRaw(pad);
        return v != 0f ? v : Input.GetAxisRaw(keys);
    }

    public void Update(float horizontal, float vertical)
    {
        UpdateAxis(horizontal, Buttons[(int)E_Dir.RIGHT], Buttons[(int)E_Dir.LEFT]);
        UpdateAxis(vertical, Buttons[(int)E_Dir.UP], Buttons[(int)E_Dir.DOWN]);
    }

    /// <summary>
    /// A press needs more than MoveDelta of travel from the resting point, a release the same
    /// travel back from the furthest point reached. From rest at 0, 0.25 presses p; pushed on to 1
    /// it releases at 0.7 and presses again at 0.95 without passing the centre. The else-if chain
    /// allows one change per call, so a jump from 1 to -1 releases p first and presses n on the
    /// next call.
    /// </summary>
    private void UpdateAxis(float v, Button p, Button n)
    {
        var trackNegativeOnly = false;
        if (p.Pressed && v < p.LastPressedPos - MoveDelta)
        {
            Release(p, v);
        }
        else if (!p.Pressed && v > p.LastRelaxPos + MoveDelta)
        {
            p.Pressed = true;
            p.LastPressedPos = v;
            trackNegativeOnly = true;
        }
        else if (n.Pressed && v > n.LastPressedPos + MoveDelta)
        {
            Release(n, v);
        }
        else if (!n.Pressed && v < n.LastRelaxPos - MoveDelta)
        {
            n.Pressed = true;
            n.LastPressedPos = v;
        }

        if (!trackNegativeOnly)
        {
            // The resting point follows the stick back but stops at DeadZone: after a release at
            // 0.7 and a return to 0 it rests at 0.1, so the next press needs more than 0.3.
            if (p.Pressed) p.LastPressedPos = MathF.Max(p.LastPressedPos, v);
            else if (v < p.LastRelaxPos) p.LastRelaxPos = MathF.Max(v, DeadZone);
        }
        if (n.Pressed) n.LastPressedPos = MathF.Min(n.LastPressedPos, v);
        else if (v > n.LastRelaxPos) n.LastRelaxPos = MathF.Min(v, -DeadZone);
    }

    private static void Release(Button b, float v)
    {
        b.Pressed = false;
        b.FirstQuery = true;
        b.LastPressedPos = 0f;
        b.LastRelaxPos = v;
    }

    private bool Query(E_Dir dir)
    {
        var b = Buttons[(int)dir];
        if (!b.Pressed || !b.FirstQuery) return false;
        b.FirstQuery = false;
        return true;
    }

    public bool PressedLeft() => Query(E_Dir.LEFT);
    public bool PressedRight() => Query(E_Dir.RIGHT);
    public bool PressedUp() => Query(E_Dir.UP);
    public bool PressedDown() => Query(E_Dir.DOWN);

    private int m_OkTakenFrame = -1;

    /// <summary>One press answers one screen: a popup that closes on it does not hand the same press to the screen below.</summary>
    public bool PressedOk()
    {
        var down = Player.PlayerControlsGamepad.ButtonDown(Player.PlayerControlsGamepad.E_Input.Fire)
                   || Input.GetKeyDown("1") || Input.GetKeyDown("8") || Input.GetKeyDown("return") || Input.GetKeyDown("enter");
        if (!down || Time.frameCount == m_OkTakenFrame) return false;
        m_OkTakenFrame = Time.frameCount;
        return true;
    }

    public bool PressedBack() => Input.GetKeyDown("escape");
}
