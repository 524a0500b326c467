/*
 * Plays scripted mouse frames against a real button and checks the order of its callbacks, its
 * state, its texture area and its sounds. MakeButton wires the delegates to write into m_Calls, so
 * one list shows what ran and in which order. A test changes the button first, then calls
 * ShowLayout, then Mouse or Click, which run the frames that read the input. The button is 80 by
 * 40 around (100, 100), which makes (400, 300) a point well outside it.
 */
using System.Numerics;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Tests.Gui;

public class ButtonTests : GuiTextTest
{
    /// <summary>
    /// The runner makes a new instance for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> m_Calls = new();

    /// <summary>
    /// Stands in as the parent widget and keeps its own list, so its calls do not mix with those of
    /// the button's delegates.
    /// </summary>
    private sealed class Parent : GUIBase_Callback
    {
        public readonly List<string> Calls = new();
        public override void ChildButtonPressed(float value) => Calls.Add("pressed " + value);
        public override void ChildButtonReleased() => Calls.Add("released");
    }

    private GUIBase_Button MakeButton(bool withDownSprite = true)
    {
        var w = AddWidget("Button", 100, 100, 80, 40);
        w.m_InTexPos = new Vector2(0f, 0f);
        w.m_InTexSize = new Vector2(0.5f, 0.25f);
        var b = w.gameObject.AddComponent<GUIBase_Button>();
        if (withDownSprite)
        {
            // This widget only lends its texture area to the pressed look; it lies away from the
            // button and is not shown with the layout.
            var down = AddWidget("Down", 300, 300, 80, 40);
            down.m_InTexPos = new Vector2(0.5f, 0.5f);
            down.m_InTexSize = new Vector2(0.5f, 0.25f);
            down.m_VisibleOnLayoutShow = false;
            b.buttonDownSprite = down.gameObject.AddComponent<GUIBase_Sprite>();
        }
        b.buttonDownSoundIn = new GuiSoundClip("in", 0.1f);
        b.buttonDownSoundOut = new GuiSoundClip("out", 0.1f);
        b.disabledSound = new GuiSoundClip("disabled", 0.1f);
        b.m_TouchDelegate = () => m_Calls.Add("touch");
        b.m_TouchDelegate2 = _ => m_Calls.Add("touch2");
        b.m_ReleaseDelegate = inside => m_Calls.Add("release " + inside);
        b.m_ReleaseDelegate2 = _ => m_Calls.Add("release2");
        b.m_CancelDelegate2 = _ => m_Calls.Add("cancel2");
        return b;
    }

    private GuiAudioSource Audio => Manager.GetComponent<GuiAudioSource>()!;

    [Fact]
    public void LayoutRegistersTheTouchDelegateOfANamedButtonOnly()
    {
        var b = MakeButton(withDownSprite: false);
        AddWidget("Plain", 300, 300, 40, 40);
        ShowLayout();
        // Registering replaces the m_TouchDelegate set in MakeButton, so "touch" is gone from the
        // calls while "touch2" stays. A widget without a button and a name that is not there are
        // passed over without an exception.
        Layout.RegisterButtonTouchDelegate("Button", () => m_Calls.Add("layout touch"));
        Layout.RegisterButtonTouchDelegate("Plain", () => m_Calls.Add("never"));
        Layout.RegisterButtonTouchDelegate("Missing", () => m_Calls.Add("never"));
        Mouse(100, 100, true);
        Assert.Equal(new[] { "layout touch", "touch2" }, m_Calls);
        Assert.NotNull(b.m_TouchDelegate);
    }

    [Fact]
    public void TapOverTheButtonRunsTouchThenReleaseInsideAndSwapsTheLook()
    {
        var b = MakeButton();
        ShowLayout();
        Assert.Equal(GUIBase_Button.E_ButtonState.E_BS_IDLE, b.CurrentState);
        Mouse(100, 100, true);
        Assert.Equal(GUIBase_Button.E_ButtonState.E_BS_BUTTON_DOWN, b.CurrentState);
        // Texture positions count down from the top but UVs count up from the bottom: the pressed
        // area at y 0.5, height 0.25, gives 1 - 0.5 - 0.25 = 0.25. The idle area at y 0 gives
        // 0.75.
        Assert.Equal(new Vector2(0.5f, 0.25f), b.Widget!.GetSprite(0)!.lowerLeftUV);
        Assert.Equal("in", Audio.LastClip?.name);
        Mouse(100, 100, false);
        Assert.Equal(new[] { "touch", "touch2", "release True", "release2" }, m_Calls);
        Assert.Equal(GUIBase_Button.E_ButtonState.E_BS_IDLE, b.CurrentState);
        Assert.Equal(new Vector2(0f, 0.75f), b.Widget!.GetSprite(0)!.lowerLeftUV);
        Assert.Equal("out", Audio.LastClip?.name);
    }

    [Fact]
    public void SlideOffTakesThePressBackAndTellsTheParent()
    {
        var b = MakeButton();
        var parent = b.gameObject.AddComponent<Parent>();
        b.m_ParentWidget = parent;
        b.m_ValueChangedInParent = -1f;
        ShowLayout();
        // The lift lies outside, so the release reports False; the parent is given
        // m_ValueChangedInParent with the press and then one release.
        Click(100, 100, 400, 300);
        Assert.Equal(new[] { "touch", "touch2", "release False", "release2" }, m_Calls);
        Assert.Equal(new[] { "pressed -1", "released" }, parent.Calls);
    }

    [Fact]
    public void DisabledButtonPlaysItsSoundAndPassesTheTouchOn()
    {
        var b = MakeButton();
        b.initStateDisabled = true;
        // Shares the disabled button's place, so its count shows whether the touch was passed on.
        var under = AddWidget("Under", 100, 100, 80, 40).gameObject.AddComponent<GUIBase_Button>();
        var underTouched = 0;
        under.m_TouchDelegate = () => underTouched++;
        ShowLayout();
        Assert.Equal(GUIBase_Button.E_ButtonState.E_BS_DISABLED, b.CurrentState);
        Click(100, 100, 100, 100);
        Assert.Empty(m_Calls);
        Assert.Equal("disabled", Audio.LastClip?.name);
        Assert.Equal(1, underTouched);
    }

    [Fact]
    public void HidingAnUntouchedButtonReleasesOutsideAndCancels()
    {
        MakeButton();
        ShowLayout();
        // The hide takes effect in the next frame. The button was not pressed, yet it reports a
        // release outside and a cancel, without "release2".
        Manager.ShowLayout(Layout, false);
        Host.Frame();
        Assert.Equal(new[] { "release False", "cancel2" }, m_Calls);
    }

    [Fact]
    public void StayDownHoldsUntilForcedUp()
    {
        var b = MakeButton();
        // A whole click, lift included, leaves such a button down; here ForceDownStatus(false)
        // brings it back to idle.
        b.stayDown = true;
        ShowLayout();
        Click(100, 100, 100, 100);
        Assert.True(b.isDown);
        Assert.Equal(GUIBase_Button.E_ButtonState.E_BS_BUTTON_DOWN, b.CurrentState);
        b.ForceDownStatus(false);
        Assert.Equal(GUIBase_Button.E_ButtonState.E_BS_IDLE, b.CurrentState);
    }

    [Fact]
    public void WithoutDownSpriteTheTouchOnlyPlaysTheSoundAndAutoColourHalvesTheIdleLabel()
    {
        var b = MakeButton(withDownSprite: false);
        var label = AddWidget("Label", 100, 100, 10, 10, b.transform);
        b.idleLabel = label;
        b.autoColorLabels = true;
        ShowLayout();
        // With no pressed look the button does not ask for the end of a touch, so it stays idle
        // while held and only the sound tells of the press.
        Assert.False(b.TestFlag((int)GUIBase_Callback.E_CallbackType.E_CT_ON_TOUCH_END));
        Mouse(100, 100, true);
        Assert.Equal(GUIBase_Button.E_ButtonState.E_BS_IDLE, b.CurrentState);
        Assert.Equal("in", Audio.LastClip?.name);
        b.SetDisabled(true);
        // Disabling fades the label to half and enabling restores it to 1, with no frame run
        // between.
        Assert.Equal(0.5f, label.m_FadeAlpha);
        b.SetDisabled(false);
        Assert.Equal(1f, label.m_FadeAlpha);
    }
}
