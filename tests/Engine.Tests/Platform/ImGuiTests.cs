/*
 * Checks the immediate-mode GUI by posting input through GuiInput, running frames and looking at
 * two results: what the panel's OnGUI stored in its fields, and the draw commands recorded by the
 * repaint pass. OnGUI runs several times in a frame, once for layout, once per input event and
 * once for repaint, so a control's answer such as a button press has to come in just one of those
 * passes. Posted input waits until the next Host.Frame. Expected positions follow from the fixed
 * rectangles in Panel, or from the layout that Menu builds.
 */
using System.Numerics;
using Rotmarch.Engine.Hosting;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Platform;

public class ImGuiTests : EngineTest
{
    /// <summary>
    /// Holds one control of each tested kind. Tests set its fields to steer the next frame and read
    /// them back afterwards.
    /// </summary>
    public class Panel : Behaviour
    {
        public readonly List<string> Passes = new();
        public int Pressed, Held;
        public string Field = "";
        public bool Flag;
        public float Slider = 0.5f;
        public Vector2 Scale = Vector2.One;
        public string Focus = "";
        /// <summary>
        /// A request used once: the first pass to see it moves the focus and clears it.
        /// </summary>
        public string? FocusAsk;
        public bool Throw;

        private void OnGUI()
        {
            // Recorded before the throw, so a failing panel still shows which passes reached it.
            Passes.Add(Event.current!.type.ToString());
            if (Throw) throw new InvalidOperationException("broken panel");
            GUIUtility.ScaleAroundPivot(Scale, Vector2.Zero);
            GUI.Box(new Rect(0, 0, 400, 300), "dialog");
            GUI.SetNextControlName("OkButton");
            if (GUI.Button(new Rect(20, 20, 200, 30), "Ok")) Pressed++;
            GUI.SetNextControlName("Name");
            Field = GUI.TextField(new Rect(20, 60, 200, 30), Field, 5);
            Flag = GUI.Toggle(new Rect(20, 100, 200, 30), Flag, "Blood");
            Slider = GUI.HorizontalSlider(new Rect(20, 140, 100, 10), Slider, 0, 10);
            if (FocusAsk is not null) { GUI.FocusControl(FocusAsk); FocusAsk = null; }
            // Read at the end of each pass, so after a frame it holds what the last pass saw.
            Focus = GUI.GetNameOfFocusedControl();
        }
    }

    /// <summary>
    /// Looked up anew at each use, from the system that is running in the current test.
    /// </summary>
    private static GuiDrawList Drawn => EngineHooks.Get<ImGuiSystem>()!.DrawList;

    [Fact]
    public void EachFrameRunsLayoutOnePassPerEventAndRepaint()
    {
        var p = new GameObject("gui").AddComponent<Panel>();
        Host.Frame();
        Assert.Equal(new[] { "Layout", "Repaint" }, p.Passes);
        p.Passes.Clear();
        // Outside the 400 x 300 dialog, so no control is hit, yet the panel still gets a pass for
        // each of the two mouse events.
        GuiInput.Click(new Vector2(500, 500));
        GuiInput.Key(13, '\r');
        Host.Frame();
        Assert.Equal(new[] { "Layout", "MouseDown", "MouseUp", "KeyDown", "KeyUp", "Repaint" }, p.Passes);
        p.Passes.Clear();
        // Drops only the layout pass; repaint still runs.
        p.useGUILayout = false;
        Host.Frame();
        Assert.Equal(new[] { "Repaint" }, p.Passes);
        p.Passes.Clear();
        p.enabled = false;
        Host.Frame();
        Assert.Empty(p.Passes);
        // With no panel left to draw, the list must be empty and not keep the last frame's
        // commands.
        Assert.Empty(Drawn.Commands);
    }

    [Fact]
    public void AButtonReportsItsPressOnceWithThePointersRelease()
    {
        var p = new GameObject("gui").AddComponent<Panel>();
        Host.Frame();
        GuiInput.Post(new GuiInputEvent { Type = EventType.MouseDown, Position = new Vector2(30, 30) });
        Host.Frame();
        Assert.Equal(0, p.Pressed);
        Assert.Contains(Drawn.Commands, c => c.Kind == GuiDrawKind.Button && c.Active);
        // The button covers x 20 to 220 and y 20 to 50, so (219, 49) is its last pixel inside.
        // Release at another point than the press still counts.
        GuiInput.Post(new GuiInputEvent { Type = EventType.MouseUp, Position = new Vector2(219, 49) });
        Host.Frame();
        Assert.Equal(1, p.Pressed);
        // Further frames without input must not repeat the press.
        Host.Run(3);
        Assert.Equal(1, p.Pressed);
        // Right and bottom edges are outside; a press outside and release inside is no click.
        GuiInput.Click(new Vector2(220, 30));
        GuiInput.Post(new GuiInputEvent { Type = EventType.MouseDown, Position = new Vector2(300, 30) });
        GuiInput.Post(new GuiInputEvent { Type = EventType.MouseUp, Position = new Vector2(30, 30) });
        Host.Frame();
        Assert.Equal(1, p.Pressed);
    }

    [Fact]
    public void TheRepaintPassRecordsWhatToDrawInOrder()
    {
        var p = new GameObject("gui").AddComponent<Panel>();
        p.Flag = true;
        Host.Frame();
        var kinds = Drawn.Commands.Select(c => c.Kind).ToArray();
        Assert.Equal(new[] { GuiDrawKind.Box, GuiDrawKind.Button, GuiDrawKind.TextField, GuiDrawKind.Toggle, GuiDrawKind.Slider }, kinds);
        var button = Drawn.Commands[1];
        Assert.Equal(new Rect(20, 20, 200, 30), button.Rect);
        Assert.Equal("Ok", button.Text);
        Assert.Equal("button", button.Style.name);
        Assert.True(Drawn.Commands[3].On);
        // The command holds the place along the track and not the value itself: 0.5 in a range of
        // 0 to 10 is 0.05.
        Assert.Equal(0.05f, Drawn.Commands[4].Value, 4);
    }

    [Fact]
    public void TextFieldsTakeFocusByClickOrNameAndEditWithinTheirLength()
    {
        var p = new GameObject("gui").AddComponent<Panel>();
        Host.Frame();
        GuiInput.Click(new Vector2(30, 70));
        GuiInput.Type("abcdefg");
        GuiInput.Key(8);
        Host.Frame();
        // The field holds 5 letters, so "abcdefg" stops at "abcde", and key 8 then takes off the
        // "e".
        Assert.Equal("abcd", p.Field);
        Assert.Equal("Name", p.Focus);
        p.FocusAsk = "OkButton";
        Host.Run(2);
        Assert.Equal("OkButton", p.Focus);
        // The focus is now on the button, so the typed letter must not reach the field.
        GuiInput.Type("x");
        Host.Frame();
        Assert.Equal("abcd", p.Field);
    }

    [Fact]
    public void TogglesFlipAndSlidersFollowThePointer()
    {
        var p = new GameObject("gui").AddComponent<Panel>();
        Host.Frame();
        GuiInput.Click(new Vector2(25, 110));
        GuiInput.Post(new GuiInputEvent { Type = EventType.MouseDown, Position = new Vector2(45, 145) });
        GuiInput.Post(new GuiInputEvent { Type = EventType.MouseDrag, Position = new Vector2(95, 145) });
        GuiInput.Post(new GuiInputEvent { Type = EventType.MouseUp, Position = new Vector2(400, 145) });
        Host.Frame();
        Assert.True(p.Flag);
        // The track runs from x = 20 to 120, so the drag to 95 gives (95 - 20) / 100 * 10 = 7.5.
        // The release at x = 400 must not move it on to 10.
        Assert.Equal(7.5f, p.Slider, 3);
    }

    [Fact]
    public void TheGuiMatrixScalesDrawingAndPointerAlike()
    {
        var p = new GameObject("gui").AddComponent<Panel>();
        p.Scale = new Vector2(2, 2);
        Host.Frame();
        Assert.Equal(2f, Drawn.Commands[1].Matrix.M11);
        GuiInput.Click(new Vector2(300, 60)); // (150, 30) in GUI pixels: on the button
        Host.Frame();
        Assert.Equal(1, p.Pressed);
        GuiInput.Click(new Vector2(30, 30)); // (15, 15): left of and above it
        Host.Frame();
        Assert.Equal(1, p.Pressed);
    }

    [Fact]
    public void AFailingPanelIsLoggedAndTheOthersStillDraw()
    {
        var bad = new GameObject("bad").AddComponent<Panel>();
        bad.Throw = true;
        // Made after the failing panel, so the error has to be contained for this one to get its
        // passes.
        var good = new GameObject("good").AddComponent<Panel>();
        var log = Logged(() => Host.Frame());
        Assert.Contains(log, l => l.Contains("broken panel", StringComparison.Ordinal));
        Assert.Equal(new[] { "Layout", "Repaint" }, good.Passes);
        // The bad panel throws before it draws anything, so this "Ok" can only be the good one's.
        Assert.Contains(Drawn.Commands, c => c.Text == "Ok");
    }

    /// <summary>
    /// Gives no positions within its area, so the layout has to work out each rectangle from the
    /// order of the calls.
    /// </summary>
    public class Menu : Behaviour
    {
        public readonly List<Rect> Rects = new();
        public int Second;

        private void OnGUI()
        {
            GUILayout.BeginArea(new Rect(100, 50, 300, 400));
            GUILayout.Label("Options");
            GUILayout.Button("First");
            if (GUILayout.Button("Second")) Second++;
            GUILayout.BeginHorizontal();
            GUILayout.Button("A", GUILayout.Width(50));
            GUILayout.Button("B", GUILayout.Width(60));
            GUILayout.EndHorizontal();
            GUILayout.Label("after");
            GUILayout.EndArea();
        }
    }

    [Fact]
    public void LayoutStacksControlsInTheAreaTheSameWayInEveryPass()
    {
        var m = new GameObject("menu").AddComponent<Menu>();
        Host.Frame();
        var cmds = Drawn.Commands;
        var second = cmds.First(c => c.Text == "Second").Rect;
        var first = cmds.First(c => c.Text == "First").Rect;
        var a = cmds.First(c => c.Text == "A").Rect;
        var b = cmds.First(c => c.Text == "B").Rect;
        var after = cmds.First(c => c.Text == "after").Rect;
        // Controls stand 4 pixels in from each side of the area: x is 100 + 4, and the width is
        // 300 - 8 = 292.
        Assert.Equal(100 + 4, first.x);
        Assert.Equal(300 - 8, first.width);
        Assert.True(second.y >= first.yMax);
        // Inside the horizontal group the buttons share a row, and the label after it goes below.
        Assert.Equal(a.y, b.y);
        Assert.Equal(50, a.width);
        Assert.True(b.x >= a.xMax);
        Assert.True(after.y >= a.yMax);
        // The rectangle comes from the last repaint, so the click hits only if the mouse passes
        // lay the button out in the same place.
        GuiInput.Click(second.center);
        Host.Frame();
        Assert.Equal(1, m.Second);
    }

    [Fact]
    public void StylesCopyAndSkinsNameTheirStyles()
    {
        var copy = new GUIStyle(GUI.skin.button) { fontSize = 31, wordWrap = true };
        // The size set on the copy must not reach the skin's own style.
        Assert.Equal(0, GUI.skin.button.fontSize);
        Assert.Equal("button", copy.name);
        // A string converts to the skin's style of that name, and must give the same instance, not
        // a copy.
        GUIStyle byName = "window";
        Assert.Same(GUI.skin.window, byName);
        Assert.Same(GUI.skin.textField, (GUIStyle)"textfield");
        // The 200 letters have no space between them, so wrapping must break inside a word to make
        // the text taller.
        Assert.True(copy.CalcHeight(new GUIContent(new string('w', 200)), 200) > copy.CalcHeight(new GUIContent("w"), 200));
    }
}
