/*
 * Checks that GuiAnimation poses engine clips from real time while the engine's own Animation
 * player stays idle. Two tests use Tree to put clips loaded from content on a layout or pivot,
 * show it through Manager, and compare the pose with elapsed real time. The other two drive
 * GuiAnimation directly with PoseAt, which takes a clip time and applies the pose at once. There
 * the wrap mode and the clip's identity decide the result.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Tests.Gui;

/// <summary>GUI clips are the engine's clips from content, posed by real time and never advanced by the engine itself.</summary>
public class GuiEngineClipTests : GuiFixture
{
    private GUIBase_Layout m_Layout = null!;
    private GUIBase_Pivot m_Pivot = null!;

    /// <summary>
    /// A null name leaves that in animation unset, so a test animates just the layout or just the
    /// pivot.
    /// </summary>
    private void Tree(string? layoutIn = null, string? pivotIn = null)
    {
        BuildRoot();
        m_Pivot = Pivot("P", Platform.transform);
        m_Layout = Layout("L", m_Pivot.transform);
        Widget("W", m_Layout.transform, 100, 100, 10, 10);
        if (layoutIn is not null) m_Layout.m_InAnimation = Resources.Load<AnimationClip>(layoutIn);
        if (pivotIn is not null) m_Pivot.m_InAnimation = Resources.Load<AnimationClip>(pivotIn);
    }

    private static float Since(float start) => Time.realtimeSinceStartup - start;

    [Fact]
    public void ContentClipSlidesTheLayoutByRealTimeWhileTimeScaleIsZero()
    {
        Tree(layoutIn: GuiTestScene.CLIP_SLIDE_IN);
        var clip = m_Layout.m_InAnimation!;
        Assert.Equal(WrapMode.Once, clip.wrapMode);
        Assert.Equal(0.8f, clip.length, 4);
        Host.Frame();
        Time.timeScale = 0f;
        Manager.ShowLayout(m_Layout, true);
        Host.Frame();
        var start = Time.realtimeSinceStartup;               // the frame that started the clip

        // The reference pose: the same clip sampled alone at the real time the platform reached.
        var probe = new GameObject("Probe");
        // Stops about halfway through the 0.8 s clip, where a wrong clock would show clearly in
        // the position.
        Host.RunUntil(() => Since(start) >= 0.4f, 60);
        clip.SampleAnimation(probe, Since(start));
        Assert.Equal(probe.transform.localPosition.Y, m_Layout.transform.localPosition.Y, 2);
        // Rules out a false match in which the probe and the layout both rest at the clip's end, y
        // = 0.
        Assert.InRange(m_Layout.transform.localPosition.Y, -100f, -20f);
        Assert.Equal(0f, Time.deltaTime);

        Host.RunUntil(() => m_Layout.ShowDone, 120);
        Assert.Equal(0f, m_Layout.transform.localPosition.Y, 3);
        Assert.False(m_Layout.GetComponent<Animation>()!.isPlaying);   // the engine has nothing left to advance
    }

    [Fact]
    public void FadeCurveOnThePivotComponentFadesItsWidgets()
    {
        Tree(pivotIn: GuiTestScene.CLIP_OVERLAY_IN);
        Host.Frame();
        Time.timeScale = 0f;
        Manager.ShowPivot(m_Pivot, true);
        Assert.Equal(0f, m_Pivot.m_FadeAlpha, 3);               // posed at 0 when it starts
        var start = Time.realtimeSinceStartup;
        Host.RunUntil(() => Since(start) >= 0.3f, 60);
        // The fade rises linearly over 0.6 s, so 0.3 s gives about 0.5. One decimal of tolerance
        // is enough to tell real time from a clock stopped by timeScale 0.
        Assert.Equal(Since(start) / 0.6f, m_Pivot.m_FadeAlpha, 1);
        var w = m_Layout.GetWidget("W")!;
        // The pivot's fade has to reach the sprite colour, since that is what gets drawn.
        Assert.Equal(m_Pivot.m_FadeAlpha, w.GetSprite(0)!.color.a, 2);
        Host.Run(30);
        Assert.Equal(1f, m_Pivot.m_FadeAlpha, 3);
        Assert.Equal(0, Platform.PlayingAnimCount);
    }

    [Fact]
    public void PosedPlayerHoldsItsPoseWhenTheGameRunsOn()
    {
        BuildRoot();
        var go = new GameObject("A");
        var a = go.AddComponent<GuiAnimation>();
        var clip = new AnimationClip { name = "Move", wrapMode = WrapMode.Loop };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 100f));
        a.clip = clip;
        a.PoseAt(1.25f);                                        // loops: a quarter in
        Assert.Equal(25f, go.transform.localPosition.X, 3);
        Host.Run(30);
        Assert.Equal(25f, go.transform.localPosition.X, 3);
        // The two flags differ on purpose: GuiAnimation counts as playing, while the engine player
        // inside it is idle and so cannot move the pose during the 30 frames.
        Assert.True(a.isPlaying);
        Assert.False(a.player.isPlaying);

        a.wrapMode = WrapMode.ClampForever;                     // the player's wrap mode wins over the clip's
        a.PoseAt(1.25f);
        // Under ClampForever the time 1.25 is held at the clip's end, giving 100 where the loop
        // gave 25.
        Assert.Equal(100f, go.transform.localPosition.X, 3);

        a.Stop();
        a.Sample();                                             // a stopped player shows its clip's start
        Assert.Equal(0f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void ClipsSharingANameKeepTheirOwnStates()
    {
        BuildRoot();
        var go = new GameObject("A");
        var a = go.AddComponent<GuiAnimation>();
        var up = new AnimationClip { name = "Same" };
        up.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        var down = new AnimationClip { name = "Same" };
        down.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, -10f));
        // Going back and forth makes later rounds meet both clips already known to the player. A
        // lookup by name would then return the wrong one and flip the sign of y.
        for (var i = 0; i < 3; i++)
        {
            a.clip = up;
            a.PoseAt(1f);
            Assert.Equal(10f, go.transform.localPosition.Y, 3);
            a.clip = down;
            a.PoseAt(1f);
            Assert.Equal(-10f, go.transform.localPosition.Y, 3);
        }
        // Each clip is added once, not once per switch: six assignments leave two clips.
        Assert.Equal(2, a.player.GetClipCount());
    }
}
