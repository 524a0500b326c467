using Rotmarch.Game.Player;

namespace Rotmarch.Game.Menus;

/// <summary>The button-binding service: which pad button or axis each logical input is read from.</summary>
public static partial class custom_inputs
{
    /// <summary>Per-frame pressed and released flags of the logical inputs, and their axis names.</summary>
    public sealed class Bindings
    {
        private const int Count = (int)PlayerControlsGamepad.E_Input.COUNT;

        private readonly bool[] m_Down = new bool[Count];
        private readonly bool[] m_Up = new bool[Count];
        private int m_Frame = -1;

        /// <summary>The pad button of each button input (any pad): trigger fires, X reloads, Start pauses, shoulders cycle, the pad's cross picks gadgets, A acts.</summary>
        public readonly KeyCode[] Buttons =
        {
            KeyCode.JoystickButton15, KeyCode.JoystickButton2, KeyCode.JoystickButton7, KeyCode.JoystickButton4, KeyCode.JoystickButton5,
            KeyCode.JoystickButton14, KeyCode.JoystickButton10, KeyCode.JoystickButton13, KeyCode.JoystickButton11, KeyCode.JoystickButton12,
            KeyCode.JoystickButton0,
        };

        public readonly string[] AxisNames = { "", "", "", "" };

        public bool[] isInputDown
        {
            get
            {
                Refresh();
                return m_Down;
            }
        }

        public bool[] isInputUp
        {
            get
            {
                Refresh();
                return m_Up;
            }
        }

        /// <summary>The bound axis name of an axis input; empty when none (the devices then read their default axes).</summary>
        public string GetAxisName(PlayerControlsGamepad.E_Input input)
        {
            var i = (int)input - (int)PlayerControlsGamepad.E_Input.Axis_MoveRight;
            return (uint)i < (uint)AxisNames.Length ? AxisNames[i] : "";
        }

        private void Refresh()
        {
            if (m_Frame == Time.frameCount) return;
            m_Frame = Time.frameCount;
            for (var i = 0; i < Count; i++)
            {
                var key = i < Buttons.Length ? Buttons[i] : KeyCode.None;
                m_Down[i] = key != KeyCode.None && Input.GetKeyDown(key);
                m_Up[i] = key != KeyCode.None && Input.GetKeyUp(key);
            }
        }
    }

    public static readonly Bindings Instance = new();
}
