/*
 * Checks what a player hears and sees of an agent: locks on unique sounds, the fade curve of
 * looped sounds, the eye clips, and the materials on its body renderers. The sound tests and the
 * eye test that needs a body start with Level and spawn from the templates, then let level time
 * pass, since locks and fades end only as frames run. The material tests need no level: Body
 * builds a bare agent whose two renderers share one material, which shows whether a change stays
 * on the renderers or leaks into the shared material.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Xunit;

namespace Rotmarch.Game.Tests.Agents;

public class AgentLooksTests : AgentWorld
{
    /// <summary>
    /// The length is turned into a count of mono samples, rounded down: 0.5 s gives 11025 samples
    /// at 22050 Hz, so the clip's length reads back as 0.5.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 22050), 1, 22050, false);

    [Fact]
    public void UniqueSoundsShareTheirLockUntilItsTimeHasPassed()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var hurt = Clip("hurt", 0.5f);
        var crit = Clip("crit", 0.8f);

        // The result is the length of the clip that started, or 0 when the named lock is still
        // held. The lock goes by its name and not by the clip: crit is refused under "Injury"
        // while hurt holds it, yet plays at once under "InjuryCrit".
        Assert.Equal(0.5f, z.SoundUniquePlay(hurt, hurt.length, "Injury"), 3);
        Assert.Equal(0f, z.SoundUniquePlay(crit, crit.length, "Injury"));
        Assert.Equal(0.8f, z.SoundUniquePlay(crit, crit.length, "InjuryCrit"), 3);
        // 0.6 s outlasts the 0.5 s lock that hurt took. The refused crit must not have stretched
        // that lock to its own 0.8 s, or "Injury" would still be held here.
        RunFor(0.6f);
        Assert.DoesNotContain("Injury", z.SoundLocks);
        Assert.Equal(0.8f, z.SoundUniquePlay(crit, crit.length, "Injury"), 3);

        // no lock time: it plays and holds nothing
        Assert.Equal(0.5f, z.SoundUniquePlay(hurt, 0f, "Hit"), 3);
        Assert.DoesNotContain("Hit", z.SoundLocks);
        // the short forms lock by the clip's own name; a missing clip plays and locks nothing
        z.SoundUniquePlay(hurt);
        Assert.Contains("hurt", z.SoundLocks);
        Assert.Equal(0f, z.SoundUniquePlay(null));
        Assert.Equal(0f, z.SoundPlay(null));
    }

    [Fact]
    public void ResetReleasesLocksWhoseRoutinesItStopped()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var hurt = Clip("hurt", 0.5f);
        // A lock of 30 s is far longer than the test runs, so only the deactivation can account
        // for it being gone below.
        z.SoundUniquePlay(hurt, 30f, "Injury");

        // a pooled body going back to its pool and out again
        z.Deactivate();
        RunFor(0.2f);

        Assert.Empty(z.SoundLocks);
        // A return of 0.5 instead of 0 shows that the name can be locked afresh, not just that the
        // list was emptied.
        Assert.Equal(0.5f, z.SoundUniquePlay(hurt, hurt.length, "Injury"), 3);
    }

    [Fact]
    public void LoopedSoundFadesInHoldsAndFadesOut()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var source = z.Audio!;
        var loop = Clip("loop", 0.7f);
        // The sound starts after 0.5 s and then lasts 5 s in all: 1 s of fade in, 3 s at full
        // volume and 1 s of fade out. The ranges checked at the end follow from these numbers.
        z.PlayLoopedSound(loop, 0.5f, 5f, 1f, 1f);
        Assert.Equal(0f, source.volume);
        // The loop counts as playing from the call on, through the delay in which the source
        // itself has not started.
        Assert.True(z.IsSoundPlaying(loop));

        // Times are kept relative to the start, so -1 can stand for "not seen yet" without meeting
        // a real value.
        float start = Time.time, firstSound = -1f, fullFrom = -1f, fullTo = -1f, stopped = -1f;
        float prev = 0f;
        bool fellMidway = false;
        Host.RunUntil(() =>
        {
            float t = Time.time - start;
            if (firstSound < 0f && source.isPlaying) firstSound = t;
            // The first and the latest moment at full volume are kept; their distance is the
            // length of the hold.
            if (source.volume >= 1f && source.isPlaying)
            {
                if (fullFrom < 0f) fullFrom = t;
                fullTo = t;
            }
            if (source.isPlaying && source.volume < prev && source.volume >= 1f) fellMidway = true;
            prev = source.volume;
            if (firstSound >= 0f && !source.isPlaying && stopped < 0f) stopped = t;
            // Runs on for 0.1 s after the stop, so that the volume read at the end is the one the
            // source is left with.
            return stopped >= 0f && t > stopped + 0.1f;
        }, 2000);

        // Changes show only from one frame to the next, so each measured span may be off by a few
        // frames.
        float dt = (float)Host.FrameTime;
        Assert.InRange(firstSound, 0.5f, 0.5f + 3 * dt);
        Assert.InRange(fullFrom - firstSound, 1f - 2 * dt, 1f + 2 * dt);
        Assert.InRange(fullTo - fullFrom, 3f - 2 * dt, 3f + 2 * dt);
        Assert.InRange(stopped - fullTo, 1f - 2 * dt, 1f + 2 * dt);
        Assert.False(fellMidway);
        // The fade out ends at volume 0, but the source gets its full volume back, ready for
        // whatever plays on it next.
        Assert.Equal(1f, source.volume);
        Assert.True(source.loop);
    }

    /// <summary>
    /// A pooled zombie starts its moan in every life: a loop started once the last has ended takes that one's place
    /// and allocates nothing, and one started while an earlier loop still holds (its sound stopped by a grapple)
    /// leaves that loop its own fade-out when its time is up.
    /// </summary>
    [Fact]
    public void ALoopStartedAgainAllocatesNothingAndOneStartedWhileAnotherHoldsLeavesItItsFadeOut()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var source = z.Audio!;
        var moan = Clip("moan", 0.7f);
        // The first loop lasts 0.5 s without a delay, so it is over by the end of the 1 s run. Its
        // start also makes whatever the later one can reuse, which is why the allocation is
        // measured on the second call.
        z.PlayLoopedSound(moan, 0f, 0.5f, 0.1f, 0.1f);
        RunFor(1f);
        Assert.False(source.isPlaying);

        // The counter covers this thread only, and nothing but the call may stand between the two
        // readings, or its bytes would be counted too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        z.PlayLoopedSound(moan, 0f, 2f, 0.1f, 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        RunFor(0.5f);
        Assert.True(source.isPlaying && source.volume >= 1f, "the loop did not fade in");

        // Stops the source directly, not through the agent, so the moan's own 2 s go on running,
        // with about 1.5 s of them left.
        source.Stop();
        var grunt = Clip("grunt", 0.7f);
        z.PlayLoopedSound(grunt, 0f, 0.5f, 0.1f, 0.1f);
        // The grunt needs 0.5 s and is over after 0.8 s. The moan is then about 1.3 s old and has
        // not reached its fade out.
        RunFor(0.8f);
        Assert.False(source.isPlaying);
        Assert.Equal(1f, source.volume);
        // the first loop's time runs out 2 s after it started: it fades the source out and stops it once more
        var dipped = false;
        // The fade out shows as a dip below full volume followed by a return to it. Without one
        // the run ends at its limit of 200 and the assert after it fails.
        Host.RunUntil(() =>
        {
            dipped |= source.volume < 1f;
            return dipped && source.volume >= 1f;
        }, 200);
        Assert.True(dipped, "the loop started first never faded out: the second took its place");
    }

    [Fact]
    public void StopsLeaveOneShotsAloneUnlessAsked()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var source = z.Audio!;
        // The clip is set on the source itself with looping off. No frame runs in this test, so
        // the clip cannot end by itself and only the two stop calls can change the answer.
        source.clip = Clip("once", 2f);
        source.loop = false;
        source.Play();
        z.StopLoopedSound();
        Assert.True(z.SoundIsPlaying());
        z.SoundStop();
        Assert.False(z.SoundIsPlaying());
    }

    [Theory]
    [InlineData(E_AgentType.ZombieFast1, "eye_orange")]
    [InlineData(E_AgentType.Vomitter1, "eye_orange")]
    [InlineData(E_AgentType.Walker1, "eye_green")]
    [InlineData(E_AgentType.ZombieSlow1, "eye_green")]
    [InlineData(E_AgentType.Player, "eye_green")]
    [InlineData(E_AgentType.None, "eye_green")]
    [InlineData(E_AgentType.Berserker1, "eye_red")]
    [InlineData(E_AgentType.Boss1, "eye_red")]
    [InlineData(E_AgentType.Swat, "eye_red")]
    [InlineData(E_AgentType.Boss1_small, "eye_red")]
    [InlineData(E_AgentType.Athlete, "eye_red")]
    [InlineData(E_AgentType.BossSanta, "eye_red")]
    public void EyeClipFollowsTheKind(E_AgentType kind, string clip)
    {
        // The clip that puts the eyes out is the glowing one's name with "_off" added, so
        // Vomitter1 gives eye_orange and eye_orange_off.
        Assert.Equal(clip, AgentHuman.EyeClip(kind, true));
        Assert.Equal(clip + "_off", AgentHuman.EyeClip(kind, false));
    }

    [Fact]
    public void EyesGlowAtSpawnAndGoOutOnTheTemplatesOwnClips()
    {
        Level();
        // Vomitter1 is an orange kind, so the clip and the glow child looked up below are the
        // orange ones.
        var z = Zombie(Vector3.Zero, E_AgentType.Vomitter1);
        var eyes = z.TransformEye!.GetComponent<Animation>()!;
        Assert.True(eyes.IsPlaying("eye_orange"));
        // The clip scales the glow over time, so frames must run before its size tells anything;
        // the same holds after the eyes are put out.
        RunFor(0.5f);
        Assert.True(z.TransformEye.Find("Glow_orange")!.localScale.X > 0.01f);

        z.SetEyes(false);
        Assert.True(eyes.IsPlaying("eye_orange_off"));
        RunFor(0.5f);
        Assert.Equal(0f, z.TransformEye.Find("Glow_orange")!.localScale.X, 3);

        // an eye without a clip player is left alone
        var player = PlayerAgent(new Vector3(3, 0, 0));
        // There is no assert: the check is that the call does not throw.
        player.SetEyes(true);
    }

    /// <summary>A bare agent whose body is two skinned renderers drawn with <paramref name="shared"/>.</summary>
    private static AgentHuman Body(Material shared, out SkinnedMeshRenderer main, out SkinnedMeshRenderer lod)
    {
        // The object stays inactive while it is put together, so the agent wakes at the last
        // SetActive with both renderers already under it.
        var go = new GameObject("Body");
        go.SetActive(false);
        var a = new GameObject("Main");
        a.transform.SetParent(go.transform, false);
        main = a.AddComponent<SkinnedMeshRenderer>();
        main.sharedMaterial = shared;
        var b = new GameObject("Lod");
        b.transform.SetParent(go.transform, false);
        lod = b.AddComponent<SkinnedMeshRenderer>();
        lod.sharedMaterial = shared;
        var agent = go.AddComponent<AgentHuman>();
        go.SetActive(true);
        return agent;
    }

    [Fact]
    public void FirstPersonFlagIsWrittenOnlyWhereTheShaderHasIt()
    {
        var character = new Material(Shader.Find("Rotmarch/Character"));
        // The flag goes into the second component. The other three hold distinct nonzero values,
        // so a write that replaced the whole vector would show.
        character.SetVector("_Params", new Vector4(0.25f, 0f, 0.5f, 1f));
        var agent = Body(character, out var main, out var lod);

        agent.SetFPVLayer(true);
        Assert.Equal(new Vector4(0.25f, 1f, 0.5f, 1f), main.sharedMaterial!.GetVector("_Params"));
        Assert.Equal(new Vector4(0.25f, 1f, 0.5f, 1f), lod.sharedMaterial!.GetVector("_Params"));
        // The shared material keeps its 0, so the flag was written to materials of the renderers'
        // own. Writing to the shared one would switch every body drawn with it.
        Assert.Equal(0f, character.GetVector("_Params").Y);
        agent.SetFPVLayer(false);
        Assert.Equal(0f, main.sharedMaterial!.GetVector("_Params").Y);
        Assert.Equal(0f, lod.sharedMaterial!.GetVector("_Params").Y);

        // A material without _Params is left in place as the very same object, with neither a copy
        // made nor the property added.
        var plain = new Material(Shader.Find("Diffuse"));
        var other = Body(plain, out var plainMain, out _);
        other.SetFPVLayer(true);
        Assert.Same(plain, plainMain.sharedMaterial);
        Assert.False(plain.HasProperty("_Params"));
    }

    [Fact]
    public void DissolveRunsOnEachRenderersOwnMaterialAndTakesTheTint()
    {
        var skin = new Material(Shader.Find("Rotmarch/Character"));
        var dissolve = new Material(Shader.Find("Rotmarch/Dissolve"));
        // The template is red and the override green, so the asserts can tell which colour reached
        // the renderers and whether the template was changed.
        dissolve.SetColor("_FXColor", Color.red);
        var agent = Body(skin, out var main, out var lod);
        agent.DiffuseMaterial = skin;
        agent.FadeoutMaterial = dissolve;
        agent.FadeoutOverride = new AgentHuman.FadeoutOverrideDef { enabled = true, color = Color.green };

        agent.SetFadeoutMaterial(-12f, 1f, 2f);
        foreach (var r in new[] { main, lod })
        {
            var m = r.sharedMaterial!;
            // The renderer must hold a copy: time offset and tint belong to one body, and the
            // template serves others too.
            Assert.NotSame(dissolve, m);
            Assert.Equal(dissolve.shader, m.shader);
            Assert.Equal(-12f, m.GetFloat("_TimeOffs"));
            Assert.Equal(1f, m.GetFloat("_Invert"));
            Assert.Equal(2f, m.GetFloat("_Duration"));
            Assert.Equal(Color.green, m.GetColor("_FXColor"));
        }
        Assert.Equal(Color.red, dissolve.GetColor("_FXColor"));

        // Puts the DiffuseMaterial object itself back, not a copy, so the body shares its material
        // again.
        agent.ResetMaterial();
        Assert.Same(skin, main.sharedMaterial);
        Assert.Same(skin, lod.sharedMaterial);

        agent.ShowModel(false);
        Assert.False(main.enabled || lod.enabled);
        agent.ShowModel(true);
        Assert.True(main.enabled && lod.enabled);
    }
}
