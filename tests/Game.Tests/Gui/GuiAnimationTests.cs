/*
 * Plays short GUI clips and checks how the platform times, ends and stops them. Each test builds
 * the root, makes linear clips with Clip, starts them directly through Platform.PlayAnim or by
 * showing a layout or pivot through Manager, then steps frames with Host. Clips follow real
 * elapsed time, so several tests set Time.timeScale to 0 and still expect movement. The end
 * callback and PlayingAnimCount show what the platform has finished and what it still runs.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Tests.Gui;

public class GuiAnimationTests : GuiFixture
{
    /// <summary>
    /// The curve is linear from 0 to 100 over the whole length, so x tells the clip's progress: a
    /// 0.5 s clip stands at 50 after 0.25 s. The empty path binds the curve to the object that
    /// carries the player.
    /// </summary>
    private static AnimationClip Clip(string name, float length, WrapMode mode = WrapMode.Once)
    {
        var c = new AnimationClip { name = name, wrapMode = mode, length = length };
        c.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, length, 100f));
        return c;
    }

    private GuiAnimation Animated(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(Platform.transform, false);
        return go.AddComponent<GuiAnimation>();
    }

    [Fact]
    public void LayoutInClipRunsOnRealTimeWhileTheGameIsPaused()
    {
        BuildRoot();
        var pivot = Pivot("P", Platform.transform);
        var layout = Layout("L", pivot.transform);
        layout.m_InAnimation = Clip("In", 0.5f);
        var w = Widget("W", layout.transform, 100, 100, 10, 10);
        Touchable(w);
        Host.Frame();
        Time.timeScale = 0f;
        Manager.ShowLayout(layout, true);
        Host.Frame();
        var start = Time.realtimeSinceStartup;
        Assert.False(layout.ShowDone);                       // the in clip holds input off meanwhile
        Host.RunUntil(() => layout.ShowDone, 120);
        Assert.True(layout.ShowDone);
        Assert.Equal(0f, Time.deltaTime);
        Assert.InRange(Time.realtimeSinceStartup - start, 0.5f, 0.55f);
        // The clip ends on a frame at or past 0.5 s, yet the layout must rest on the last key,
        // 100, without overshoot.
        Assert.Equal(100f, layout.transform.localPosition.X, 3);
    }

    [Fact]
    public void OnceClipEndsOnlyAfterItsLength()
    {
        BuildRoot();
        Host.Frame();
        var a = Animated("A");
        a.clip = Clip("A", 0.5f);
        var ended = new List<float>();
        var started = Time.realtimeSinceStartup;
        Platform.PlayAnim(a, null, i => ended.Add(Time.realtimeSinceStartup - started), 7);
        var lastBefore = 0f;
        // The frame limit stops the loop if the clip never ends; Assert.Single then fails instead
        // of the test hanging.
        while (ended.Count == 0 && Time.frameCount < 200)
        {
            // Taken before each frame, so after the loop it holds the time of the last frame on
            // which the clip was still running. Together with ended[0] it brackets the end: that
            // frame had not passed 0.5 s, the next one had.
            lastBefore = Time.realtimeSinceStartup - started;
            Host.Frame();
        }
        Assert.Single(ended);
        Assert.True(ended[0] > 0.5f);
        Assert.True(lastBefore <= 0.5f + 1e-6f);
        Assert.Equal(0, Platform.PlayingAnimCount);
    }

    [Fact]
    public void TwoEndingInOneFrameNotifyTheLaterStartedFirst()
    {
        BuildRoot();
        Host.Frame();
        var order = new List<int>();
        var a = Animated("A");
        a.clip = Clip("A", 0.1f);
        var b = Animated("B");
        b.clip = Clip("B", 0.1f);
        var loop = Animated("Loop");
        loop.clip = Clip("Loop", 0.1f, WrapMode.Loop);
        Platform.PlayAnim(a, null, i => order.Add(i), 1);
        Platform.PlayAnim(b, null, i => order.Add(i), 2);
        Platform.PlayAnim(loop, null, i => order.Add(i), 3);
        Host.Run(20);
        // Both clips have the same length and start in the same frame, so they end together. The
        // callback receives the number given to PlayAnim, and 2 before 1 shows the later start is
        // notified first.
        Assert.Equal([2, 1], order);
        Assert.Equal(1, Platform.PlayingAnimCount);        // loops never end by themselves
    }

    [Fact]
    public void StoppingRemovesAtOnceWithoutNotifying()
    {
        BuildRoot();
        Host.Frame();
        var notified = new List<int>();
        var a = Animated("A");
        a.clip = Clip("A", 0.2f);
        var b = Animated("B");
        b.clip = Clip("B", 0.2f);
        Platform.PlayAnim(a, null, i => notified.Add(i), 1);
        Platform.PlayAnim(b, null, i => notified.Add(i), 2);
        Host.Frame();
        Platform.StopAnim(a);
        // Checked before another frame runs: the entry must be gone as soon as StopAnim returns.
        Assert.Equal(1, Platform.PlayingAnimCount);
        Host.Run(20);
        Assert.Equal([2], notified);
        Platform.StopAnim(a);                               // not playing: only stops and samples
        Assert.Equal(0, Platform.PlayingAnimCount);
    }

    [Fact]
    public void PivotOutClipKeepsLayoutsShownUntilItEndsAndInClipHandsOverToTheLoop()
    {
        BuildRoot();
        var pivot = Pivot("P", Platform.transform);
        var layout = Layout("L", pivot.transform);
        Widget("W", layout.transform, 100, 100, 10, 10);
        pivot.m_InAnimation = Clip("In", 0.2f);
        pivot.m_LoopAnimation = Clip("Loop", 1f, WrapMode.Loop);
        pivot.m_OutAnimation = Clip("Out", 0.3f);
        Host.Frame();
        Time.timeScale = 0f;
        Manager.ShowPivot(pivot, true);
        // Enough frames to outlast the 0.2 s in clip, after which the pivot's one player holds the
        // loop clip.
        Host.Run(20);
        var anim = pivot.GetComponent<GuiAnimation>()!;
        Assert.Same(pivot.m_LoopAnimation, anim.clip);
        Assert.Equal(1, Platform.PlayingAnimCount);

        Manager.ShowPivot(pivot, false);
        Host.Frame();
        Assert.True(layout.IsVisible());
        // One frame into the 0.3 s out clip the layout still showed; these frames carry it past
        // the end, where hiding happens.
        Host.Run(25);
        Assert.False(layout.IsVisible());
        Assert.Same(layout, pivot.GetLayout("L"));
    }

    [Fact]
    public void WidgetAnimationMovesItsQuadsWhilePaused()
    {
        BuildRoot();
        var pivot = Pivot("P", Platform.transform);
        var layout = Layout("L", pivot.transform);
        var w = Widget("W", layout.transform, 0, 100, 10, 10);
        var anim = w.gameObject.AddComponent<GuiAnimation>();
        // ClampForever holds the last pose, so running past the 1 s length leaves x at 100.
        anim.clip = Clip("Move", 1f, WrapMode.ClampForever);
        Ready(pivot);
        Time.timeScale = 0f;
        Platform.PlayAnim(anim, w, null, -1);
        Host.Run(70);
        // The sprite matrix has its x origin 640 to the right of the layout's, so position 100
        // becomes -540.
        Assert.Equal(100f - 640f, w.GetSprite(0)!.Matrix.Translation.X, 2);
    }
}
