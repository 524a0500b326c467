namespace Rotmarch.Game.Menus;

/// <summary>The view and control options the player's input devices read.</summary>
public partial class GuiOptions
{
    public enum E_ControlScheme
    {
        /// <summary>A floating joystick that shows up where the thumb lands.</summary>
        Scheme1 = 0,
        /// <summary>A fixed joystick at the player's chosen position.</summary>
        Scheme2 = 1,
    }

    public enum E_ControlSide { Neutral = 0, LeftHand = 1, RightHand = 2 }

    /// <summary>A movable control's place, in GUI pixels with y growing downwards.</summary>
    public class ControlPos
    {
        public Vector2 OrigPos;
        public Vector2 Offset;
        public readonly E_ControlSide Side;

        public ControlPos(E_ControlSide side) => Side = side;

        public Vector2 Positon => OrigPos + Offset;
    }

    public const float DefaultSensitivity = 0.5f;

    /// <summary>View sensitivity 0..1 from the options slider (stored as "OptionsSensitivityRM2").</summary>
    public static float sensitivity = DefaultSensitivity;
    public static bool invertYAxis;
    public static bool leftHandAiming;
    public static E_ControlScheme m_ControlScheme = E_ControlScheme.Scheme1;
    public static ControlPos MoveStick = new(E_ControlSide.LeftHand);
}
