/*
 * Checks what a widget makes of its fields: quad depth, texture rectangle, rotation, touch area,
 * show callbacks and fade alpha. Tests change a transform or field, run a frame and read the
 * sprite, because the frame carries the change over to the quad. Ready is used where widgets must
 * be visible; a plain Host.Frame is enough to create slot 0. Widget coordinates start at the top
 * left with y down, while sprite matrices count from the screen's centre with y up.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Gui;
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Tests.Gui;

public class GuiWidgetTests : GuiFixture
{
    [Fact]
    public void QuadDepthFollowsWidgetLayerThenLayoutLayer()
    {
        BuildRoot();
        var pivot = Pivot("P", Platform.transform);
        var l1 = Layout("L1", pivot.transform, layer: 1);
        var l2 = Layout("L2", pivot.transform, layer: 2);
        var a = Widget("a", l1.transform, 100, 100, 10, 10, layer: 0);
        var b = Widget("b", l1.transform, 100, 100, 10, 10, layer: 5);
        var c = Widget("c", l2.transform, 100, 100, 10, 10, layer: 0);
        Host.Frame();
        // The depths fit −(layout layer + widget layer / 10): layer 5 in layout 1 gives −1.5.
        // Widget layers up to 9 thus stay behind the next layout, which begins at −2.
        float Z(GUIBase_Widget w) => w.GetSprite(0)!.Matrix.Translation.Z;
        Assert.Equal(-1f, Z(a), 5);
        Assert.Equal(-1.5f, Z(b), 5);
        Assert.Equal(-2f, Z(c), 5);
        Assert.True(Z(a) > Z(b) && Z(b) > Z(c));   // nearer the camera at z −100 as layers rise
    }

    [Fact]
    public void TextureRectangleBecomesAPixelRectangle()
    {
        BuildRoot();
        var l = Layout("L", Pivot("P", Platform.transform).transform);
        var w = Widget("W", l.transform, 100, 100, 10, 10);
        // Must be set before the first frame, which builds the slot. The texture position counts
        // from the top: half the height ends at row 128, so the lower edge has v = 1 − 128 / 256 =
        // 0.5.
        w.m_InTexPos = new Vector2(0.25f, 0f);
        w.m_InTexSize = new Vector2(0.5f, 0.5f);
        Host.Frame();
        var s = w.GetSprite(0)!;
        // left 64, bottom 128, width 128, height 128 of 256.
        Assert.Equal(new Vector2(0.25f, 0.5f), s.lowerLeftUV);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.uvDimensions);
    }

    [Fact]
    public void RotatedWidgetTurnsItsSlotsAroundItsOrigin()
    {
        BuildRoot();
        var pivot = Pivot("P", Platform.transform);
        var l = Layout("L", pivot.transform);
        var w = Widget("W", l.transform, 200, 200, 10, 10);
        Ready(pivot);
        // The slot sits ten pixels to the right of the widget's origin at 200, 200. The quarter
        // turn moves that offset from 10, 0 to 0, 10.
        var slot = w.AddSprite(new Vector2(210, 200), 4, 4, 1, 1, 0, 0, 0, 4, 4);
        w.transform.localEulerAngles = new Vector3(0, 0, 90);
        Host.Frame();
        var t = w.GetSprite(slot)!.Matrix.Translation;
        // Widget coordinates (200, 210): ten pixels below the origin, y down; world y is up.
        Assert.Equal(200f - 640f, t.X, 3);
        Assert.Equal(360f - 210f, t.Y, 3);
    }

    [Fact]
    public void TouchRectangleIsScaledAboutTheDrawnOne()
    {
        BuildRoot();
        var l = Layout("L", Pivot("P", Platform.transform).transform);
        var w = Widget("W", l.transform, 100, 100, 20, 20);
        var cb = w.gameObject.AddComponent<WideTouch>();
        w.RegisterCallback(cb, (int)E_CallbackType.E_CT_ON_TOUCH_BEGIN);
        // Half of 20 doubled is 20, so the area runs from 80 to 120 around the centre. The lower
        // edge belongs to it, the upper edge does not.
        Assert.True(w.IsMouseOver(new Vector2(80, 80)));
        Assert.True(w.IsMouseOver(new Vector2(119.9f, 119.9f)));
        Assert.False(w.IsMouseOver(new Vector2(120, 100)));
        Assert.False(w.IsMouseOver(new Vector2(100, 79.9f)));
    }

    private sealed class WideTouch : GUIBase_Callback
    {
        public override bool Callback(E_CallbackType type) => true;

        /// <summary>
        /// The factors multiply the drawn size for touch tests only.
        /// </summary>
        public override void GetTouchAreaScale(out float w, out float h)
        {
            w = 2f;
            h = 2f;
        }
    }

    [Fact]
    public void ShowingAVisibleWidgetCallsShowAgainAndProxySlotsStayHidden()
    {
        BuildRoot();
        var pivot = Pivot("P", Platform.transform);
        var l = Layout("L", pivot.transform);
        var w = Widget("W", l.transform, 100, 100, 20, 20);
        var cb = Touchable(w);
        w.m_InitProxyFlag = true;
        Ready(pivot);
        Assert.True(w.GetSprite(0)!.hidden);       // proxy: never shown by the widget
        // Acts without waiting for a frame. Ready caused the first show callback, and this call on
        // a widget already visible causes the second.
        w.ShowImmediate(true, false);
        Assert.Equal(2, cb.Count(E_CallbackType.E_CT_SHOW));
    }

    [Fact]
    public void FadeMultipliesThroughWidgetLayoutAndPivot()
    {
        BuildRoot();
        var pivot = Pivot("P", Platform.transform);
        var l = Layout("L", pivot.transform);
        var parent = Widget("Parent", l.transform, 100, 100, 20, 20);
        var child = Widget("Child", parent.transform, 0, 0, 5, 5);
        Ready(pivot);
        pivot.m_FadeAlpha = 0.5f;
        l.m_FadeAlpha = 0.5f;
        parent.m_FadeAlpha = 0.5f;
        Host.Frame();
        // The widget's own 0.5 times the layout's 0.5 times the pivot's 0.5.
        Assert.Equal(0.125f, parent.GetSprite(0)!.color.a, 5);
        // The child's own alpha is 1, and GetFadeAlpha also takes in its parent widget: 0.5 × 0.5
        // × 0.5. Its sprite below leaves the parent widget out and gets only layout times pivot,
        // 0.25.
        Assert.Equal(0.125f, child.GetFadeAlpha(false), 5);
        Assert.Equal(0.25f, child.GetSprite(0)!.color.a, 5);    // drawn with the alpha its layout passes down
    }

    [Fact]
    public void WidgetWithoutMaterialIsLoggedAndDrawsNothing()
    {
        BuildRoot();
        var l = Layout("L", Pivot("P", Platform.transform).transform);
        var w = Widget("Bare", l.transform, 100, 100, 20, 20);
        // Cleared after creation because passing null to the helper would select the shared
        // material.
        w.m_Material = null;
        Host.Frame();
        // The list is searched for an equal entry, so the text must match exactly, including the
        // space before the name.
        Assert.Contains("Material renderer for widget ' Bare' is missing", Log);
        Assert.Null(w.GetGuiRenderer());
    }
}
