using Rotmarch.Engine;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Tests.Gui;

/// <summary>The GUI follows the engine's screen when the headless host changes its size.</summary>
public class GuiResizeTests : GuiFixture
{
    [Theory]
    [InlineData(1024, 768)]    // 4:3, uniform by width
    [InlineData(1440, 720)]    // 2:1, narrowed and centred
    [InlineData(1280, 800)]    // 16:10, stretched
    [InlineData(1280, 1000)]   // same width, taller than 4:3: uniform by width again
    public void ScreenResizeRefitsCameraPlatformWidgetsAndFade(int w, int h)
    {
        GuiDevice.Current = null!;                            // read the engine's screen, as the game does
        BuildRoot();
        Platform.m_Width = 480;
        Platform.m_Height = 320;
        Platform.transform.localPosition = new System.Numerics.Vector3(5f, 0f, 0f);
        var pivot = Pivot("P", Platform.transform);
        var layout = Layout("L", pivot.transform);
        var widget = Widget("W", layout.transform, 240, 160, 20, 10);
        Ready(pivot);

        // There and back: the first refit shows the new size, the second that nothing of the old fit is left over.
        Check(1280, 720);
        ScriptedInput.Current.SetScreenSize(w, h);
        Host.Frame();
        Check(w, h);
        ScriptedInput.Current.SetScreenSize(1280, 720);
        Host.Frame();
        Check(1280, 720);

        void Check(int sw, int sh)
        {
            ZKGuiManager.ComputeFit(480, 320, sw, sh, out var sx, out var sy, out var off);
            Assert.Equal(sh * 0.5f, Manager.UiCamera!.orthographicSize);
            var tr = Platform.transform;
            Assert.Equal(off ?? 5f, tr.localPosition.X, 3);
            Assert.Equal(sx, tr.localScale.X, 4);
            Assert.Equal(sy, tr.localScale.Y, 4);
            Assert.Equal(new System.Numerics.Vector2(sx, sy), layout.m_LayoutScale);

            // The widget's centre in camera space: screen pixels from the top left, shifted to the screen's centre.
            var quad = widget.GetSprite(0)!;
            var x = (off ?? 5f) + 240f * sx - sw * 0.5f;
            var y = sh * 0.5f - 160f * sy;
            Assert.Equal(x, quad.Matrix.Translation.X, 2);
            Assert.Equal(y, quad.Matrix.Translation.Y, 2);
            Assert.Equal(20f * sx, quad.width, 3);

            var fade = Manager.FadeSprite!;
            Assert.Equal(sw, fade.width);
            Assert.Equal(sh, fade.height);
            Assert.Equal(0f, fade.Matrix.Translation.X, 3);
            Assert.Equal(0f, fade.Matrix.Translation.Y, 3);
            Assert.True(fade.hidden);                         // refitting does not show a cleared fade
        }
    }
}
