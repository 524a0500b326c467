/*
 * Boots a headless engine on the real content folder and checks the humanoid built by HumanoidRig
 * against its clips. The constructor starts the host and Dispose shuts the engine down, so the
 * test gets its own engine. The test first checks names, paths and wrap modes, then plays the walk
 * to see that a bone really moves.
 */
using System.Numerics;
using Rotmarch.Engine.Hosting;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Animation;

public class HumanoidRigTests : IDisposable
{
    private readonly HeadlessHost m_Host;

    public HumanoidRigTests()
    {
        // Climbs from the test binaries until a folder holding content/clips turns up. If none
        // does, dir ends as null and Path.Combine below throws.
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "content", "clips"))) dir = Path.GetDirectoryName(dir);
        m_Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = Path.Combine(dir!, "content") });
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void The_humanoid_gets_every_clip_and_every_clip_track_finds_its_bone()
    {
        var body = HumanoidRig.Build(withParts: false);
        var anim = body.GetComponent<global::Rotmarch.Engine.Animation>()!;
        Assert.Equal(HumanoidRig.ClipNames.Length, anim.GetClipCount());
        Assert.NotNull(body.transform.Find("pelvis/Rthigh/Rcalf/Rfoot"));
        foreach (var name in HumanoidRig.ClipNames)
        {
            var clip = anim.GetClip(name)!;
            Assert.True(clip.length > 0f, name);
            // A path that finds no transform would leave that track without a bone, so the message
            // names both clip and track.
            foreach (var track in clip.m_Tracks) Assert.True(body.transform.Find(track.Path) is not null, name + ": " + track.Path);
        }
        Assert.Equal(WrapMode.Loop, anim.GetClip("walk")!.wrapMode);
        Assert.Contains(anim.GetClip("attack")!.events, e => e.functionName == "HandleAnimationEvent" && Math.Abs(e.time - 0.25f) < 1e-4f);

        anim.Play("walk");
        m_Host.Run(30);   // half a step: the left thigh swung from +25 to -25 degrees
        var thigh = body.transform.Find("pelvis/Lthigh")!;
        // Euler angles may come back as 0 to 360, so 335 is turned into -25 before comparing, with
        // one degree of tolerance.
        Assert.Equal(-25f, QuaternionUtil.ToEuler(thigh.localRotation).X is var x && x > 180f ? x - 360f : x, 1f);
    }
}
