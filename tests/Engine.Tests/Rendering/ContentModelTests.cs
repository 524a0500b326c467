/*
 * Loads the committed models through Resources on a headless engine and checks what animation and
 * rendering need from them. The zombie must match the bone paths of HumanoidRig, carry its own
 * clips and skin correctly at rest, while the weapons and arms are checked for muzzles, sizes and
 * clips. The constructor starts the engine on the repository's content folder and Dispose shuts it
 * down, so each test loads afresh.
 */
using Rotmarch.Engine.Hosting;
using Rotmarch.Engine.Tests.Core;
using Anim = Rotmarch.Engine.Animation;

namespace Rotmarch.Engine.Tests.Rendering;

/// <summary>The generated models committed under content/models.</summary>
public sealed class ContentModelTests : IDisposable
{
    public ContentModelTests()
    {
        // Climbs from the test output folder to the nearest ancestor holding content/models. If
        // none does, dir ends as null and Path.Combine throws, failing the test at once.
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "content", "models"))) dir = Path.GetDirectoryName(dir);
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = Path.Combine(dir!, "content") });
    }

    public void Dispose() => EngineLoop.Shutdown();

    [Fact]
    public void The_zombie_has_the_humanoid_bones_so_the_humanoid_clips_drive_it_and_carries_clips_of_its_own()
    {
        GameObject? zombie = null;
        // Loading must log nothing at all, so a warning about the model fails the test too.
        Assert.Empty(LogCapture.Logged(() => zombie = Resources.Load<GameObject>("models/zombie")));
        foreach (var path in HumanoidRig.BonePaths) Assert.True(zombie!.transform.Find(path) is not null, path);
        var smr = zombie!.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
        Assert.Equal(HumanoidRig.BonePaths.Count, smr.bones.Length);
        Assert.Equal(2, smr.sharedMesh!.subMeshCount);
        Assert.Equal(smr.sharedMesh.vertexCount, smr.sharedMesh.uv2.Length);
        // the bind matrices undo the rest pose: skinned at rest, the body stands where it was modelled
        var copy = ((GameObject)EngineObject.Instantiate(zombie)).GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Skins an instance without playing a clip. Bind matrices that did not cancel the rest
        // pose would shift the body, and the centre of its bounds with it.
        copy.Skin();
        Assert.Equal(smr.sharedMesh.bounds.center, copy.DrawMesh!.bounds.center);
        // A track finds its target by path, so the shared clips can move this model just where
        // those paths exist beneath its root.
        foreach (var name in new[] { "walk", "run", "death" })
            foreach (var track in Resources.Load<AnimationClip>("clips/humanoid_" + name)!.m_Tracks)
                Assert.True(zombie.transform.Find(track.Path) is not null, name + ": " + track.Path);

        var anim = zombie.GetComponent<Anim>()!;
        // Idle and movement repeat, the attack plays once, and ClampForever holds the last pose of
        // the death.
        foreach (var (clip, wrap) in new[] { ("idle", WrapMode.Loop), ("walk", WrapMode.Loop), ("run", WrapMode.Loop), ("attack", WrapMode.Once), ("death", WrapMode.ClampForever) })
        {
            var c = anim.GetClip(clip);
            Assert.True(c is not null && c.length > 0f, clip);
            Assert.Equal(wrap, c!.wrapMode);
        }
        Assert.Contains(anim.GetClip("attack")!.events, e => e.functionName == "HandleAnimationEvent" && e.intParameter == 1);
    }

    [Fact]
    public void The_weapons_and_arms_load_and_each_weapon_has_its_own_size_and_a_muzzle()
    {
        var lengths = new Dictionary<string, float>();
        foreach (var name in new[] { "pistol", "smg", "shotgun", "rifle", "machete" })
        {
            var w = Resources.Load<GameObject>("models/" + name)!;
            Assert.NotNull(w.transform.Find("muzzle"));
            // The extent along Z serves as the weapon's length.
            lengths[name] = w.GetComponentInChildren<MeshFilter>(true)!.sharedMesh!.bounds.size.Z;
        }
        Assert.True(lengths["pistol"] < lengths["smg"] && lengths["smg"] < lengths["shotgun"], string.Join(", ", lengths));
        // Distinct drops equal values, so the counts match when no two weapons share a length,
        // including rifle and machete, which the ordering check leaves out.
        Assert.Equal(lengths.Count, lengths.Values.Distinct().Count());
        var arms = Resources.Load<GameObject>("models/fpv_arms")!.GetComponent<Anim>()!;
        foreach (var clip in new[] { "idle", "fire", "reload" }) Assert.NotNull(arms.GetClip(clip));
    }
}
