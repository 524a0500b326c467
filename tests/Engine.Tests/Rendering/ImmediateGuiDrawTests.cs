/*
 * Runs an immediate-mode panel through whole engine frames and checks what input reaches it and
 * what its repaint records. The frame tests script mouse, key or event state, call Host.Frame() so
 * that OnGUI runs, then read the panel's fields or the draw list of the ImGuiSystem hook. A press
 * and its release are given separate frames. The later tests call the depth sort, the line breaker
 * and the style's size estimates directly, with no frame.
 */
using System.Numerics;
using Rotmarch.Engine.Hosting;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Rendering;

public class ImmediateGuiDrawTests : EngineTest
{
    public class Panel : Behaviour
    {
        public int Clicks;
        public string Text = "";
        public Texture? Picture;

        /// <summary>
        /// The order of calls fixes the indices the tests use: command 0 is the button, 1 the text
        /// field and 2 the texture, which is missing while Picture is null. GUI.depth is set first
        /// so that all of them carry depth 1.
        /// </summary>
        private void OnGUI()
        {
            GUI.depth = 1;
            if (GUI.Button(new Rect(100, 50, 200, 40), "Go")) Clicks++;
            Text = GUI.TextField(new Rect(100, 100, 200, 30), Text);
            if (Picture is not null) GUI.DrawTexture(new Rect(0, 0, 64, 64), Picture);
        }
    }

    private static GuiDrawList Drawn => EngineHooks.Get<ImGuiSystem>()!.DrawList;

    /// <summary>
    /// GUI y counts down from the top and the scripted mouse counts up from the bottom, so y is
    /// flipped: GUI y 70 is passed on as Screen.height - 70.
    /// </summary>
    private static ScriptedInput Mouse(float guiX, float guiY, bool down) =>
        ScriptedInput.Current.SetMousePosition(guiX, Screen.height - guiY).SetMouseButton(0, down);

    [Fact]
    public void AScriptedMouseClickReachesTheButtonOnRelease()
    {
        GuiInput.FromEngineInput = true;
        var p = new GameObject("gui").AddComponent<Panel>();
        Mouse(150, 70, false);
        Host.Frame();

        Mouse(150, 70, true);
        Host.Frame();
        // The press lands inside the button (x 100 to 300, y 50 to 90) but only marks it active;
        // the click counts in the frame of the release.
        Assert.Equal(0, p.Clicks);
        Assert.True(Drawn.Commands[0].Active);   // drawn held down

        Mouse(160, 72, false);
        Host.Frame();
        Assert.Equal(1, p.Clicks);
        Assert.False(Drawn.Commands[0].Active);

        // pressed on the button, released elsewhere: no click
        Mouse(150, 70, true);
        Host.Frame();
        Mouse(600, 600, false);
        Host.Frame();
        Assert.Equal(1, p.Clicks);
    }

    [Fact]
    public void TypedCharactersAndBackspaceReachTheFocusedField()
    {
        GuiInput.FromEngineInput = true;
        var p = new GameObject("gui").AddComponent<Panel>();
        // The press on the field runs in a frame of its own, so the field has focus before any
        // characters are typed.
        Mouse(150, 110, true);
        Host.Frame();
        Mouse(150, 110, false);
        ScriptedInput.Current.Type("abc");
        Host.Frame();
        Assert.Equal("abc", p.Text);

        ScriptedInput.Current.SetKey(KeyCode.Backspace, true);
        Host.Frame();
        ScriptedInput.Current.SetKey(KeyCode.Backspace, false);
        Host.Frame();
        Assert.Equal("ab", p.Text);
    }

    [Fact]
    public void WithoutTheSwitchHeadlessGuiIgnoresTheEngineMouse()
    {
        // Needs GuiInput.FromEngineInput to be off at the start; the tests above turn it on and
        // don't turn it off themselves.
        var p = new GameObject("gui").AddComponent<Panel>();
        Mouse(150, 70, true);
        Host.Frame();
        Mouse(150, 70, false);
        Host.Frame();
        Assert.Equal(0, p.Clicks);
        // the scripted event queue still works
        GuiInput.Click(new Vector2(150, 70));
        Host.Frame();
        Assert.Equal(1, p.Clicks);
    }

    [Fact]
    public void TheRepaintRecordsTexturesWithColourMatrixAndDepth()
    {
        var pic = new Texture2D(4, 4) { name = "pic" };
        new GameObject("gui").AddComponent<Panel>().Picture = pic;
        Host.Frame();

        var cmds = Drawn.Commands;
        Assert.Equal(new[] { GuiDrawKind.Button, GuiDrawKind.TextField, GuiDrawKind.Texture }, cmds.ConvertAll(c => c.Kind));
        var tex = cmds[2];
        Assert.Same(pic, tex.Texture);
        Assert.Equal(Color.white, tex.Color);
        Assert.True(tex.Matrix.IsIdentity);
        Assert.Equal(1, tex.Depth);
    }

    [Fact]
    public void HigherDepthsDrawFirstAndTiesKeepTheirOrder()
    {
        var cmds = new List<GuiDrawCommand>();
        foreach (var d in new[] { 0, 2, 0, 1, 2 }) cmds.Add(new GuiDrawCommand { Depth = d });
        var order = new int[cmds.Count];
        GuiDrawSystem.SortByDepth(cmds, order);
        // The result holds indices into cmds, not depths: depth 2 sits at 1 and 4, depth 1 at 3,
        // depth 0 at 0 and 2.
        Assert.Equal(new[] { 1, 4, 3, 0, 2 }, order);
    }

    [Theory]
    [InlineData("one two three", 100f, false, new[] { "one two three" })]
    [InlineData("one two three", 50f, true, new[] { "one two", "three" })]     // 10 px font: 5.5 px a glyph
    [InlineData("one\ntwo", 500f, true, new[] { "one", "two" })]
    [InlineData("abcdefghij", 30f, true, new[] { "abcde", "fghij" })]           // a word longer than the line is cut
    [InlineData("", 30f, true, new[] { "" })]
    public void LinesBreakAtSpacesNewlinesOrInsideLongWords(string text, float width, bool wrap, string[] lines)
    {
        var got = new List<string>();
        var at = 0;
        // The returned end leaves out the break itself, while at moves on to the start of the next
        // line. The body runs once before the test, so an empty text still gives one empty line.
        do
        {
            var start = at;
            var end = GuiText.BreakLine(text, at, width, null, 10, wrap, out at);
            got.Add(text[start..end]);
        }
        while (at < text.Length);
        Assert.Equal(lines, got);
    }

    [Fact]
    public void HeadlessSizesAreEstimatedFromTheFontSize()
    {
        var style = new GUIStyle { fontSize = 10, padding = new RectOffset(2, 2, 1, 1) };
        Assert.Equal(new Vector2(MathF.Ceiling(4 * 10 * 0.55f) + 4, MathF.Ceiling(12f) + 2), style.CalcSize(new GUIContent("abcd")));
        Assert.Equal(2 * 12f + 2, style.CalcSize(new GUIContent("ab\ncd")).Y);
        style.wordWrap = true;
        // With 4 of padding, 54 leaves 50 for text. All 13 glyphs need 71.5, but "one two" needs
        // 38.5, hence two lines of 12 plus 2 of padding.
        Assert.Equal(2 * 12f + 2, style.CalcHeight(new GUIContent("one two three"), 54f));
    }
}
