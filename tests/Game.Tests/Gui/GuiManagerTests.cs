/*
 * Checks the GUI manager over whole frames: fitting a platform to the screen, batching widgets
 * into renderers, applying show and hide requests, running the screen fade, and coping with
 * missing or destroyed objects. Most tests build a tree with the fixture, make a request, run
 * frames and then look at the outcome, because show and hide requests wait for the manager's late
 * step. ComputeFit and CalcRendererKey are static, so their tests need no tree. The fade tests
 * need only BuildRoot, since the manager brings its own fade sprite.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Gui;
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Tests.Gui;

public class GuiManagerTests : GuiFixture
{
    // Design size 480 × 320; expected x scale, y scale and horizontal offset (NaN: position untouched).
    [Theory]
    [InlineData(1024, 768, 2.133333f, 2.133333f, float.NaN)]   // 4:3, uniform by width
    [InlineData(1450, 1000, 3.020833f, 3.020833f, float.NaN)]  // exactly 1.45, still uniform
    [InlineData(1280, 800, 2.666667f, 2.5f, float.NaN)]        // 16:10, stretched both ways
    [InlineData(1280, 720, 2.666667f, 2.25f, float.NaN)]       // 16:9
    [InlineData(1990, 1000, 3.75f, 3.125f, 95f)]               // exactly 1.99, narrowed and centred
    [InlineData(1440, 720, 2.7f, 2.25f, 72f)]                  // 2:1
    [InlineData(2560, 1080, 4.05f, 3.375f, 308f)]              // 21:9
    public void PlatformFitsTheScreenByTheAspectRules(int w, int h, float sx, float sy, float offset)
    {
        // On wide screens the picture is held to 1.8 times the height and the rest is split
        // between both sides. At 1990 × 1000 the width is 1800, so x is 1800 / 480 = 3.75, y is
        // 1000 / 320 = 3.125 and the offset is (1990 − 1800) / 2 = 95.
        ZKGuiManager.ComputeFit(480, 320, w, h, out var x, out var y, out var off);
        Assert.Equal(sx, x, 3);
        Assert.Equal(sy, y, 3);
        if (float.IsNaN(offset)) Assert.Null(off);
        else Assert.Equal(offset, off!.Value, 2);
    }

    [Fact]
    public void RegisteredPlatformIsScaledPlacedAndTellsItsLayouts()
    {
        // The screen size must be set before the first frame, in which the platform is fitted.
        // BuildRoot copies it as the design size, so 480 × 320 is written over that copy
        // afterwards.
        Device.ScreenWidth = 1440;
        Device.ScreenHeight = 720;
        BuildRoot();
        Platform.m_Width = 480;
        Platform.m_Height = 320;
        Platform.transform.localPosition = new System.Numerics.Vector3(0f, 5f, 0f);
        var pivot = Pivot("P", Platform.transform);
        var layout = Layout("L", pivot.transform);
        Host.Frame();
        Assert.Equal(new System.Numerics.Vector3(2.7f, 2.25f, 1f), Platform.transform.localScale);
        // The offset replaces X only: 1440 − 480 × 2.7 leaves 144, half of it on each side, while
        // the Y of 5 set above survives.
        Assert.Equal(72f, Platform.transform.localPosition.X, 3);
        Assert.Equal(5f, Platform.transform.localPosition.Y);
        Assert.Same(Platform, Manager.GetPlatform(layout));
        Assert.Same(Platform, Manager.GetPlatform(pivot));
        Assert.Equal(new System.Numerics.Vector2(2.7f, 2.25f), layout.m_LayoutScale);
        Assert.Equal(new System.Numerics.Vector2(480f, 320f), layout.m_PlatformSize);
    }

    [Fact]
    public void RendererKeyPacksMaterialLayoutAndQueue()
    {
        var key = ZKGuiManager.CalcRendererKey(13, 3, Material);
        // The material's instance id fills the bits from 32 up, the layout number starts at bit 16
        // and the queue lies below it. For layout 3 and queue 13 the lower part is 196608 + 13 =
        // 196621.
        Assert.Equal(((ulong)Material.GetInstanceID() << 32) + (3UL << 16) + 13UL, key);
        // Widgets of different layouts never share a key, whatever the queue.
        Assert.NotEqual(ZKGuiManager.CalcRendererKey(0, 1, Material), ZKGuiManager.CalcRendererKey(0, 2, Material));
    }

    [Fact]
    public void BatchesSplitByLayoutAndQueueAndLiveUntilTheirLastWidgetUnregisters()
    {
        BuildRoot();
        var pivot = Pivot("P", Platform.transform);
        var a = Layout("A", pivot.transform, layer: 1);
        var b = Layout("B", pivot.transform, layer: 2);
        var a1 = Widget("a1", a.transform, 100, 100, 10, 10);
        var a2 = Widget("a2", a.transform, 200, 100, 10, 10);
        var a3 = Widget("a3", a.transform, 300, 100, 10, 10, layer: 3);
        var b1 = Widget("b1", b.transform, 100, 200, 10, 10);
        Ready(pivot);

        Assert.Same(a1.GetGuiRenderer(), a2.GetGuiRenderer());
        Assert.NotSame(a1.GetGuiRenderer(), b1.GetGuiRenderer());
        Assert.NotSame(a1.GetGuiRenderer(), a3.GetGuiRenderer());
        // Both a1 and a2 have queue 10 in layout A, a3 has 13 and b1 has 20, so four widgets make
        // three batches.
        Assert.Equal(3, Manager.RendererCount);
        Assert.Equal(10, a1.GetGuiRenderer()!.GetMaterial()!.renderQueue);   // widget layer 0 + 10 × layout layer 1
        Assert.Equal(13, a3.GetGuiRenderer()!.GetMaterial()!.renderQueue);
        Assert.Equal(20, b1.GetGuiRenderer()!.GetMaterial()!.renderQueue);
        Assert.NotSame(Material, a1.m_Material);                               // the widget draws with the batch's copy
        // The name carries the id of the material the widget was given, not that of the batch's
        // copy, followed by the queue.
        Assert.StartsWith("ZK Gui Rend-" + Material.GetInstanceID() + "-10-", a1.GetGuiRenderer()!.gameObject.name);
        Assert.Equal(3, Manager.CountDrawCalls());                             // one per batch; the fade is hidden at alpha 0

        // Held in a local because the test goes on asking about the renderer after its widgets
        // have left it. An engine object converts to false once it is destroyed.
        var shared = a1.GetGuiRenderer()!;
        Manager.UnRegisterWidget(a1, shared);
        // A frame runs before each check, so a destruction asked for by the first unregistering
        // would show here; the batch must survive while a2 still uses it.
        Host.Frame();
        Assert.True(shared);
        Manager.UnRegisterWidget(a2, shared);
        Host.Frame();
        Assert.False(shared);
        Assert.Equal(2, Manager.RendererCount);
    }

    [Fact]
    public void ShowThenHideInOneFrameEndsHiddenAfterTheShowStepRan()
    {
        BuildRoot();
        var pivot = Pivot("P", Platform.transform);
        var layout = Layout("L", pivot.transform);
        var w = Widget("W", layout.transform, 100, 100, 20, 20);
        var cb = Touchable(w);
        // A plain frame instead of Ready: the layout is initialised but not shown, so the callback
        // list is still empty when the requests come.
        Host.Frame();

        Manager.ShowLayout(layout, true);
        Manager.ShowLayout(layout, false);
        Assert.False(layout.IsVisible());   // nothing happens before the late step
        Host.Frame();
        Assert.False(layout.IsVisible());
        Assert.False(w.IsVisible());
        // Both requests are carried out in the order they were made rather than cancelling out, so
        // the widget hears a show before the hide.
        Assert.Equal([E_CallbackType.E_CT_SHOW, E_CallbackType.E_CT_HIDE], cb.Calls);
    }

    [Fact]
    public void RequestsFromAnyStepTakeEffectInThatFramesLateStep()
    {
        BuildRoot();
        var pivot = Pivot("P", Platform.transform);
        var layout = Layout("L", pivot.transform);
        var w = Widget("W", layout.transform, 100, 100, 20, 20);
        var child = Widget("Child", w.transform, 10, 0, 5, 5);
        Ready(pivot);
        Assert.True(w.IsVisible() && child.IsVisible());

        var asker = new GameObject("Asker").AddComponent<LateAsker>();
        asker.Target = w;
        // Show is left at false, so this first request hides the widget.
        asker.Recursive = false;
        Host.Frame();
        Assert.False(w.IsVisible());
        Assert.True(child.IsVisible());            // not recursive: only the widget itself
        Assert.True(w.GetSprite(0)!.hidden);

        // The target has to be set again for each request because the asker clears it after use.
        // Recursive is still false here, and the child was never hidden.
        asker.Target = w;
        asker.Show = true;
        Host.Frame();
        Assert.True(w.IsVisible());
        asker.Target = w;
        asker.Show = false;
        asker.Recursive = true;
        Host.Frame();
        Assert.False(w.IsVisible() || child.IsVisible());
        Assert.False(w.GetGuiRenderer()!.gameObject.activeSelf);   // a batch with no visible quad costs no draw
    }

    /// <summary>Asks for a widget change in an ordinary late step, which runs before the manager's.</summary>
    private sealed class LateAsker : Behaviour
    {
        public GUIBase_Widget? Target;
        public bool Show;
        public bool Recursive;

        private void LateUpdate()
        {
            // Clearing the target makes each assignment count for one frame only; without it the
            // request would be repeated every frame.
            Target?.Show(Show, Recursive);
            Target = null;
        }
    }

    [Fact]
    public void SecondManagerRemovesItselfAndTheFirstKeepsWorking()
    {
        BuildRoot();
        var second = new GameObject("Second").AddComponent<ZKGuiManager>();
        // The second manager is gone after one frame, and Instance must still point at the first.
        Host.Frame();
        Assert.False(second);
        Assert.Same(Manager, ZKGuiManager.Instance);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.02f, false)]
    public void FadeEndsHiddenOnlyAtOrBelowTheLimit(float target, bool hidden)
    {
        BuildRoot();
        Manager.SetFadeOut(1f);
        // Starts from alpha 1, so a lower target means fading into transparent, and the state
        // changes at once rather than at the end of the frame.
        Manager.StartFadeEx(0.5f, target);
        Assert.Equal(ZKGuiManager.E_Fading.IntoTransparent, Manager.FadeState);
        // A frame is about 1/60 s, so 40 frames outlast the half second. The fade then rests
        // exactly on its target, and only the target of 0 hides the sprite; 0.02 stays drawn.
        Host.Run(40);
        Assert.Equal(target, Manager.CurrentFade, 4);
        Assert.Equal(hidden, Manager.FadeSprite!.hidden);
        Assert.Equal(ZKGuiManager.E_Fading.None, Manager.FadeState);
    }

    [Theory]
    [InlineData(0.96f, ZKGuiManager.E_Fading.Black)]
    [InlineData(0.95f, ZKGuiManager.E_Fading.None)]
    public void IdleFadeStateFollowsTheBlackThreshold(float alpha, ZKGuiManager.E_Fading state)
    {
        BuildRoot();
        Manager.SetFadeOut(alpha);
        // The threshold itself is excluded: 0.95 still counts as no fade, 0.96 as black.
        Assert.Equal(state, Manager.FadeState);
    }

    [Fact]
    public void FadeOfZeroDurationJumpsToItsTarget()
    {
        BuildRoot();
        Manager.SetFadeOut(0f);
        Manager.FadeOut(0f);
        Host.Frame();
        Assert.Equal(1f, Manager.CurrentFade);
        // Elapsed time divided by a duration of zero could yield NaN, which would spread into the
        // sprite's colour, so the drawn alpha is checked as well as the manager's value.
        Assert.False(float.IsNaN(Manager.FadeSprite!.color.a));
        Assert.Equal(ZKGuiManager.E_Fading.Black, Manager.FadeState);
    }

    [Fact]
    public void FadeInStartsAtTheEndOfTheFrameAndRunsOnRealTimeWhilePaused()
    {
        BuildRoot();
        Manager.SetFadeOut(1f);
        // With game time stopped, only a fade that runs on real time can make progress.
        Time.timeScale = 0f;
        Manager.FadeIn(1f);
        Assert.Equal(ZKGuiManager.E_Fading.Black, Manager.FadeState);   // not started yet
        Host.Frame();
        Assert.Equal(ZKGuiManager.E_Fading.IntoTransparent, Manager.FadeState);
        Host.Run(30);
        // Thirty frames are about half of the one-second fade; the range leaves room for the frame
        // in which it starts. Forty more carry it past the end.
        Assert.InRange(Manager.CurrentFade, 0.4f, 0.6f);
        Host.Run(40);
        Assert.Equal(0f, Manager.CurrentFade);
        Assert.True(Manager.FadeSprite!.hidden);
    }

    [Fact]
    public void MissingPivotsAreLoggedByName()
    {
        BuildRoot();
        // The name exists but the object has no pivot component, which must give the longer
        // message. Both lookups log and return null instead of throwing.
        new GameObject("NotAPivot");
        Assert.Null(Manager.GetPivot("Nope"));
        Assert.Null(Manager.GetPivot("NotAPivot"));
        Assert.Contains("Can't find PIVOT 'Nope'", Log);
        Assert.Contains("Can't find PIVOT 'NotAPivot'. There is object with that name in the scene, but it is not GUIBase_Pivot.", Log);
    }

    [Fact]
    public void DestroyedLayoutIsSkippedAndTheListCompacted()
    {
        BuildRoot();
        var pivot = Pivot("P", Platform.transform);
        var a = Layout("A", pivot.transform);
        var b = Layout("B", pivot.transform);
        var c = Layout("C", pivot.transform);
        var wc = Widget("wc", c.transform, 50, 50, 10, 10);
        Ready(pivot);
        // The middle layout is destroyed, so C has to move up in the list without being lost. Two
        // frames pass before the count is checked.
        EngineObject.Destroy(b.gameObject);
        Host.Frame();
        Host.Frame();
        Assert.Equal(2, Manager.LayoutCount);
        Assert.Same(a, Manager.GetLayout("A"));
        Assert.Same(c, Manager.GetLayout("C"));
        wc.transform.localPosition = new System.Numerics.Vector3(60, 50, 0);
        Host.Frame();
        // Sprite positions count from the screen's centre, hence the 640, half of 1280.
        Assert.Equal(60f - 640f, wc.GetSprite(0)!.Matrix.Translation.X, 3);   // C is still updated
    }
}
