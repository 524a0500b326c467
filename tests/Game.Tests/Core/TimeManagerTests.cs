/*
 * Checks how TimeManager drives the engine's time scale through blends, pauses and the debug
 * override. Each test starts with a fresh manager that has already lived one frame, and steps time
 * by frames of 0.025 s, so 40 frames make one real second. The engine's time scale is global,
 * which is why Dispose puts it back to 1.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.Core;

public class TimeManagerTests : CoreTest
{
    private readonly TimeManager m_Tm;

    public TimeManagerTests()
    {
        Host.FrameTime = 0.025;
        m_Tm = new GameObject("TM").AddComponent<TimeManager>();
        Host.Frame();
    }

    public override void Dispose()
    {
        Time.timeScale = 1f;
        base.Dispose();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.Frame();
    }

    [Theory]
    // scale, blend-in, blend-out, hold, frames of 0.025 s, expected engine scale
    [InlineData(0.15f, 0.15f, 0f, 0f, 3, 0.575f)]
    [InlineData(0.15f, 0.15f, 0f, 0f, 6, 0.15f)]
    [InlineData(0.15f, 0.15f, 0f, 0f, 200, 0.15f)]
    [InlineData(0.3f, 0.5f, 1f, 2f, 10, 0.65f)]
    [InlineData(0.3f, 0.5f, 1f, 2f, 60, 0.3f)]
    [InlineData(0.3f, 0.5f, 1f, 2f, 120, 0.65f)]
    [InlineData(0.3f, 0.5f, 1f, 2f, 141, 1f)]
    [InlineData(0.5f, 0f, 0f, 1f, 2, 0.5f)]
    public void BlendsRunOnRealTime(float scale, float blendIn, float blendOut, float hold, int frames, float expected)
    {
        // With scale 0.3, blend-in 0.5, blend-out 1 and hold 2, ten frames are 0.25 s, half the
        // blend-in: 1 - 0.7 / 2 = 0.65. At 120 frames (3 s) half the blend-out has passed, 0.65
        // again. A hold of 0 keeps the scale with no end.
        m_Tm.SetTimeScale(scale, blendIn, blendOut, hold, false);
        Frames(frames);
        Assert.Equal(expected, Time.timeScale, 3);
        Assert.Equal(expected * 0.033f, Time.fixedDeltaTime, 3);
    }

    [Fact]
    public void ClosingSoundComesOneSecondBeforeTheEndAndTheStartScaleComesBack()
    {
        m_Tm.SetTimeScale(0.3f, 0.5f, 1f, 2f, true);
        // The whole change lasts 0.5 + 2 + 1 = 3.5 s. Frame 99 is at 2.475 s, frame 100 at 2.5 s,
        // and 41 more reach 3.525 s, just past the end.
        Frames(99);
        Assert.False(m_Tm.m_SlowTimeSndPlayed);
        Frames(1);
        Assert.True(m_Tm.m_SlowTimeSndPlayed);
        Frames(41);
        Assert.False(m_Tm.IsChanging);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void PauseFreezesClocksAndBlendsAndAScaleSetMeanwhileWaitsForResume()
    {
        // The setup frame may already have moved the level clock, so only the difference is
        // checked.
        var start = m_Tm.timeSinceLevelLoad;
        Frames(4);
        var level = m_Tm.timeSinceLevelLoad;
        Assert.Equal(0.1f, level - start, 4);
        m_Tm.PauseTime();
        Frames(4);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, m_Tm.GetRealDeltaTime());
        Assert.Equal(level, m_Tm.timeSinceLevelLoad);

        m_Tm.TimeScale = 0.5f;
        Frames(4);
        Assert.Equal(0f, Time.timeScale);
        m_Tm.UnpauseTime();
        // Read before another frame runs: the real delta is back as soon as the pause ends.
        Assert.Equal(0.025f, m_Tm.GetRealDeltaTime(), 4);
        Frames(2);
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Fact]
    public void LevelTimeStandsStillAtScaleZeroAndTheDebugOverrideWins()
    {
        Time.timeScale = 0f;
        Frames(2);
        // Read after two frames at scale zero, so only the three frames that follow are measured.
        var level = m_Tm.timeSinceLevelLoad;
        Frames(3);
        Assert.Equal(level, m_Tm.timeSinceLevelLoad);
        Time.timeScale = 1f;
        m_Tm.SetTimeScale(0.2f, 0.1f, 0f, 0f, false);
        // The 0.2 scale is still in force after these ten frames, since its hold is 0, so the 2
        // read below can only come from the override.
        m_Tm.DebugOverrideTimeScale(2f, true);
        Frames(10);
        Assert.Equal(2f, Time.timeScale);
    }
}
