/*
 * Pins the order of callbacks within a frame and at shutdown. Stepper writes a line to the shared
 * Trace from each callback, and the tests compare the whole sequence or a slice of it. Clearing
 * Trace just before the measured frame keeps set-up lines out of the result.
 */
using System.Collections;
using Rotmarch.Engine;

namespace Rotmarch.Engine.Tests.Core;

public class FrameOrderTests : EngineTest
{
    private sealed class Stepper : Behaviour
    {
        public bool Armed;

        private void Update()
        {
            if (!Armed) return;
            Trace.Add("Update");
            // A zero delay still fires in this same frame, once Update is over.
            Invoke("Timed", 0f);
            StartCoroutine(AtEnd());
        }

        private void Timed() => Trace.Add("Timed");
        private void LateUpdate() { if (Armed) Trace.Add("LateUpdate"); }

        private IEnumerator AtEnd()
        {
            yield return new WaitForEndOfFrame();
            Trace.Add("EndOfFrame");
            // Disarming at the very end of the frame limits the per-frame lines to one frame for
            // each arming.
            Armed = false;
        }

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                // Yielding before the check means the routine first traces on a frame after the
                // one that started it.
                yield return null;
                if (Armed) Trace.Add("Routine");
            }
        }

        private void OnApplicationFocus(bool focused) => Trace.Add("Focus " + focused);
        private void OnApplicationPause(bool paused) => Trace.Add("Pause " + paused);
        private void OnApplicationQuit() => Trace.Add(name + ".Quit");
        private void OnDestroy() => Trace.Add(name + ".OnDestroy");
    }

    [Fact]
    public void UpdateThenTimedCallsThenRoutinesThenLateStepsThenEndOfFrame()
    {
        var s = new GameObject("s").AddComponent<Stepper>();
        s.StartCoroutine(s.EveryFrame());
        // Brings the routine to its yield, so that it resumes in the armed frame.
        Host.Frame();
        s.Armed = true;
        Trace.Lines.Clear();
        Host.Frame();
        Assert.Equal(new[] { "Update", "Timed", "Routine", "LateUpdate", "EndOfFrame" }, Trace.Lines);
    }

    [Fact]
    public void HostEventsReachEveryBehaviourBeforeTheFrameSteps_QuitPrecedesEveryDestroyStep()
    {
        var s = new GameObject("s").AddComponent<Stepper>();
        s.enabled = false;   // disabled behaviours get them too
        var kept = new GameObject("kept").AddComponent<Stepper>();
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        Host.Frame();
        kept.Armed = true;
        Host.NextFocus = false;
        Host.NextPause = true;
        Trace.Lines.Clear();
        Host.Frame();
        // Each event appears twice, once per behaviour; Update appears once because only kept is
        // armed and enabled. Take(5) drops the rest of the frame.
        Assert.Equal(new[] { "Focus False", "Focus False", "Pause True", "Pause True", "Update" }, Trace.Lines.Take(5));
        Host.NextFocus = true;
        Host.NextPause = false;
        Trace.Lines.Clear();
        Host.Frame();
        Assert.Equal(new[] { "Focus True", "Focus True", "Pause False", "Pause False" }, Trace.Lines.Take(4));

        kept.Armed = false;
        Trace.Lines.Clear();
        Rotmarch.Engine.Hosting.EngineLoop.Shutdown();
        // Sorting leaves the order between the two objects open, while Take(2) and Skip(2) still
        // prove that both quits come before either destroy.
        Assert.Equal(new[] { "kept.Quit", "s.Quit" }, Trace.Lines.Take(2).Order());
        Assert.Equal(new[] { "kept.OnDestroy", "s.OnDestroy" }, Trace.Lines.Skip(2).Order());
    }
}
