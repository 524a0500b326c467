/*
 * Checks how scaled, unscaled and real time advance from frame to frame. A small component records
 * the deltas seen in its own callbacks, while each test drives the clock through Host.Frame or
 * Host.Run at 1/60 s a frame. The tests run one frame before changing the scale or stalling, so
 * the measured part starts from an ordinary frame.
 */
using Rotmarch.Engine;

namespace Rotmarch.Engine.Tests.Core;

public class ClockTests : EngineTest
{
    private sealed class StepCounter : Behaviour
    {
        public int Fixed;
        /// <summary>
        /// Starts at -1 so that a callback that never ran can't pass for a zero delta.
        /// </summary>
        public float UpdateDelta = -1f, LateDelta = -1f;
        public float SetScaleInUpdate = -1f;

        private void FixedUpdate() => Fixed++;

        private void Update()
        {
            UpdateDelta = Time.deltaTime;
            // Resets itself after one write; 0 is a real request, so only negative values mean
            // nothing to set.
            if (SetScaleInUpdate >= 0f) { Time.timeScale = SetScaleInUpdate; SetScaleInUpdate = -1f; }
        }

        private void LateUpdate() => LateDelta = Time.deltaTime;
    }

    [Theory]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(0f, 1f / 60f, 0)]   // no steps at time scale 0
    [InlineData(1f, 0f, 0)]         // a step of 0 is legal and means no steps
    public void PhysicsStepsRunOnScaledTime(float scale, float step, int expected)
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        Host.Frame();
        Time.timeScale = scale;
        Time.fixedDeltaTime = step;
        c.Fixed = 0;
        Host.Run(60);
        // Rounding may shift a step across the boundary: 60 frames at scale 0.5 give 0.5 s, so 29
        // to 31 steps pass.
        Assert.InRange(c.Fixed, Math.Max(0, expected - 1), expected + 1);
    }

    [Fact]
    public void ATimeScaleWriteTakesEffectFromTheNextFrame_ZeroGivesExactZeroDeltas()
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        Host.Frame();
        c.SetScaleInUpdate = 0f;
        Host.Frame();
        Assert.Equal(1f / 60f, c.LateDelta, 5);   // this frame was measured with the old scale
        var time = Time.time;
        var unscaled = Time.unscaledTime;
        Host.Frame();
        Assert.Equal(0f, c.UpdateDelta);
        Assert.Equal(0f, c.LateDelta);
        Assert.Equal(time, Time.time);
        Assert.True(Time.unscaledTime > unscaled);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void ALongFrameIsClampedInBothDeltasButNotInRealTime()
    {
        Host.Frame();
        var real = Time.realtimeSinceStartupAsDouble;
        Host.PendingStall = 5.0;
        Host.Frame();
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(1f / 3f, Time.unscaledDeltaTime, 5);
        Assert.Equal(5.0 + 1.0 / 60.0, Time.realtimeSinceStartupAsDouble - real, 5);
    }
}
