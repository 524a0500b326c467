/*
 * Tests how custom_inputs gives a gamepad its mapping, lets the player change it in the menu and
 * stores it for each pad. Input is scripted: Connect names a pad and runs a frame, after which the
 * tests read inputK for bindings and the isInput arrays for presses. ClickRow and MouseUpAt turn
 * an input's index into a click, using the menu's own layout fields. Mappings are kept in
 * PlayerPrefs under keys ending in a slot number.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;
using E_Axis = Rotmarch.Game.Menus.custom_inputs.E_JoystickAxis;
using E_Input = Rotmarch.Game.Player.PlayerControlsGamepad.E_Input;

namespace Rotmarch.Game.Tests.Menus;

public class GamepadBindingTests : CoreTest
{
    private const string X360 = "Wired Microsoft X-Box 360 pad (rev 2)";
    /// <summary>
    /// Looked up at each use and not kept in a field, so calls made after a second Boot reach the
    /// input that is current then.
    /// </summary>
    private static ScriptedInput Script => ScriptedInput.Current;

    /// <summary>
    /// The frame lets custom_inputs notice the new name. Call it again after a Boot, since the
    /// instance returned before is then stale.
    /// </summary>
    private custom_inputs Connect(string pad)
    {
        Script.SetJoystickNames(pad);
        Host.Run(1);
        return custom_inputs.Instance;
    }

    private static int Button(int n) => (int)KeyCode.Joystick1Button0 + n;

    /// <summary>
    /// GUI coordinates count down from the top and the mouse position counts up from the bottom,
    /// hence the subtraction. Press and release each need a frame of their own to be seen as a
    /// click.
    /// </summary>
    private void MouseUpAt(float guiX, float guiY)
    {
        Script.SetMousePosition(guiX, Screen.height - guiY).SetMouseButton(0, true);
        Host.Run(1);
        Script.SetMouseButton(0, false);
        Host.Run(1);
    }

    /// <summary>
    /// The menu lists the inputs in two columns. With 15 descriptions half is 7: inputs 0 to 7 fill
    /// the left column, and input 8 becomes row 0 of the right one (8 - 7 - 1).
    /// </summary>
    private void ClickRow(custom_inputs c, int input)
    {
        var half = c.DescriptionString.Length / 2;
        var left = input <= half;
        var row = left ? input : input - half - 1;
        var x = (left ? c.InputBox1_X : c.InputBox1_X2) + c.buttonSize / 2f;
        // Row 0 lies one margin below Boxes_Y; the half height aims at the middle of the box.
        var y = c.Boxes_Y + (row + 1) * c.BoxesMargin_Y + c.BoxesHeight / 2f;
        MouseUpAt(x, y);
    }

    /// <summary>
    /// The last value is Fire's key when Fire has no axis, and Reload's key otherwise. In the first
    /// row Fire sits on Joystick_8b, so 357 is compared with Reload.
    /// </summary>
    [Theory]
    [InlineData(X360, E_Axis.Joystick_8b, 7 + 350)]
    [InlineData("Sony PLAYSTATION(R)3 Controller", E_Axis.NONE, 9 + 350)]
    [InlineData("Some Other Pad", E_Axis.NONE, 15 + 350)]
    public void A_pad_gets_the_table_of_the_model_its_name_contains(string pad, E_Axis fireAxis, int fireKeyOrReload)
    {
        var c = Connect(pad);
        var fire = c.inputK[(int)E_Input.Fire];
        Assert.Equal(fireAxis, fire.joyAxis);
        Assert.Equal(fireKeyOrReload, fireAxis == E_Axis.NONE ? fire.key : c.inputK[(int)E_Input.Reload].key);
    }

    [Fact]
    public void A_button_bound_in_the_menu_is_stored_for_that_pad_and_read_back_after_a_restart()
    {
        GuiInput.FromEngineInput = true;
        var c = Connect(X360);
        c.ShowConfig();
        Host.Run(1);
        ClickRow(c, (int)E_Input.Item1);
        // inputButtonIndex holds the input that waits for a button, and -1 once nothing waits.
        Assert.Equal((int)E_Input.Item1, c.inputButtonIndex);

        // Escape while waiting binds nothing and keeps waiting.
        Script.TapKey(KeyCode.Escape);
        Host.Run(1);
        Assert.Equal((int)E_Input.Item1, c.inputButtonIndex);

        // Reload's button: Item1 takes it and Reload is left unbound.
        Script.SetJoystickButton(1, 7, true);
        Host.Run(1);
        Script.SetJoystickButton(1, 7, false);
        Assert.Equal(-1, c.inputButtonIndex);
        Assert.Equal(Button(7), c.inputK[(int)E_Input.Item1].key);
        Assert.Equal(0, c.inputK[(int)E_Input.Reload].key);
        Assert.Equal("Button7", c.GetButtonLabel((int)E_Input.Item1));

        // its Done button
        MouseUpAt(c.closebuttonX + c.resetbuttonSizeX / 2f, c.resetbuttonLocY + c.resetbuttonHeight / 2f);
        Assert.False(c.IsMenuOn());
        // The first mapping stored goes to slot 0; name, keys and length share that number.
        Assert.Equal(X360, PlayerPrefs.GetString("GamepadName0"));
        Assert.EndsWith("*", PlayerPrefs.GetString("GamepadKeys0"));
        Assert.Equal(15, PlayerPrefs.GetInt("GamepadLength0"));
        PlayerPrefs.Save();

        Boot(RepoContent);
        var again = Connect(X360);
        // A new instance shows that the binding below was read from the store and not left over in
        // memory.
        Assert.NotSame(c, again);
        Assert.Equal(Button(7), again.inputK[(int)E_Input.Item1].key);
        Assert.Equal(0, again.inputK[(int)E_Input.Reload].key);

        Script.SetJoystickButton(1, 7, true);
        Host.Run(1);
        Assert.True(again.isInputDown[(int)E_Input.Item1]);
        Assert.False(again.isInputDown[(int)E_Input.Reload]);
    }

    [Theory]
    [InlineData("", "1*-1*")]                       // empty
    [InlineData("1*2*3*", "-1*-1*-1*")]             // too few parts
    public void A_stored_mapping_that_does_not_fit_is_deleted_and_the_pad_is_left_unbound(string keys, string axes)
    {
        // Slot 4 is used so that the pad has to be found by its stored name. The length says 15,
        // but the strings hold fewer parts than that.
        PlayerPrefs.SetString("GamepadName4", X360);
        PlayerPrefs.SetString("GamepadKeys4", keys);
        PlayerPrefs.SetString("GamepadAxis4", axes);
        PlayerPrefs.SetInt("GamepadLength4", 15);
        var c = Connect(X360);
        // The pad stays wholly unbound, key 0 and no axis; it does not fall back to the table for
        // its model.
        Assert.All(c.inputK, b => Assert.Equal((0, E_Axis.NONE), (b.key, b.joyAxis)));
        Assert.False(PlayerPrefs.HasKey("GamepadName4"));
    }

    [Fact]
    public void New_pads_take_the_slot_after_the_last_written_wrapping_after_the_tenth()
    {
        var c = Connect(X360);
        // Slots count from 0, so 9 is the tenth and the next one wraps to 0. A name already stored
        // wins over that order, as slot 3 shows.
        PlayerPrefs.SetInt("ConfigLastSaveSlot", 9);
        Assert.Equal(0, c.FindSaveSlot("Eleventh pad"));
        PlayerPrefs.SetString("GamepadName3", "Eleventh pad");
        Assert.Equal(3, c.FindSaveSlot("Eleventh pad"));
        PlayerPrefs.DeleteKey("ConfigLastSaveSlot");
        Assert.Equal(0, c.FindSaveSlot("Twelfth pad"));

        // Defaults forget every pad's mapping, not only this one's.
        c.ResetToDefaults();
        Assert.False(PlayerPrefs.HasKey("GamepadName3"));
    }

    [Fact]
    public void An_axis_acts_as_a_button_pressed_above_065_and_released_below_025()
    {
        var c = Connect(X360);
        const int fire = (int)E_Input.Fire;
        // Held follows the upper threshold alone, while Down and Up follow a latch between the
        // two. At 0.4 Held drops without an Up, so the next 0.7 gives no second Down; only after
        // 0.2 has released the latch does 0.7 count as a new press.
        var steps = new (float V, bool Held, bool Down, bool Up)[]
        {
            (0.7f, true, true, false), (0.9f, true, false, false), (0.4f, false, false, false),
            (0.7f, true, false, false), (0.2f, false, false, true), (0.1f, false, false, false), (0.7f, true, true, false),
        };
        foreach (var s in steps)
        {
            c.StepFlags(fire, false, false, false, true, s.V);
            Assert.Equal((s.Held, s.Down, s.Up), (c.isInput[fire], c.isInputDown[fire], c.isInputUp[fire]));
        }
    }

    [Fact]
    public void A_trigger_resting_past_its_threshold_is_not_taken_as_a_press()
    {
        GuiInput.FromEngineInput = true;
        Script.SetJoystickAxis(1, 4, -1f);   // a trigger at rest on the desktop reads -1: "Axis 5 -" full
        var c = Connect(X360);
        c.ShowConfig();
        Host.Run(1);
        ClickRow(c, (int)E_Input.Aim);
        // Two frames with the trigger at full rest value must leave the row waiting.
        Host.Run(2);
        Assert.Equal((int)E_Input.Aim, c.inputButtonIndex);

        // Axes are numbered from 0 here, so index 2 pushed to the positive side is bound as
        // Joystick_3a.
        Script.SetJoystickAxis(1, 2, 0.9f);
        Host.Run(1);
        Assert.Equal(E_Axis.Joystick_3a, c.inputK[(int)E_Input.Aim].joyAxis);
    }
}
