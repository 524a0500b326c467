using System.Runtime;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine.Tests.Core;

/// <summary>
/// A start holds collections off until its first frame has run; the frame's end lets them run again, whether the hold
/// is still on, a scene asked for a collection of its own meanwhile, or the start allocated more than it was given.
/// </summary>
public class StartHeapTests : EngineTest
{
    private sealed class FirstFrame : Behaviour
    {
        public string Does = "";
        public GCLatencyMode? SeenInUpdate;
        public byte[][]? Kept;

        private void Update()
        {
            SeenInUpdate ??= GCSettings.LatencyMode;
            if (Does == "collect") GC.Collect();
            // more than the hold was given, in pieces small and large
            if (Does == "outgrow") Kept = Enumerable.Range(0, 40).Select(i => new byte[i % 2 == 0 ? 1 << 20 : 100_000]).ToArray();
        }
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("collect")]
    [InlineData("outgrow")]
    public void The_first_frames_end_lets_collections_run_again(string does)
    {
        var held = StartHeap.Begin(16L << 20);
        var probe = new GameObject("probe").AddComponent<FirstFrame>();
        probe.Does = does;

        var logged = Logged(() => Host.Run(1));

        Assert.DoesNotContain(logged, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
        if (held && does == "nothing") Assert.Equal(GCLatencyMode.NoGCRegion, probe.SeenInUpdate);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        var before = GC.CollectionCount(0);
        GC.Collect(0);
        Assert.True(GC.CollectionCount(0) > before);
        // a second frame has nothing left to end
        Host.Run(1);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }
}
