/*
 * Exercises the camera effects (explosion and slow-time waves, colour matrix, flashes, glows)
 * together with hit effects, blood sprites, screen drops and the least-recently-used cache. Pure
 * calculations are called directly. The other tests build a small scene, emit an effect and step
 * the Host by a number of frames or until a condition holds, then read the effect's own lists and
 * enabled flag. Frame limits on the waits make an effect that never ends fail instead of hanging.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Damage;

public class CombatAndPostEffectTests : CoreTest
{
    private static Camera MainCamera()
    {
        var go = new GameObject("Cam") { tag = "MainCamera" };
        return go.AddComponent<Camera>();
    }

    private static ZKExplosionPostFX.S_WaveParams Wave(float duration = 1.5f, float delay = 0f, float radius = 1f) =>
        new() { m_Amplitude = 0.3f, m_Freq = 20f, m_Speed = 1.4f, m_Duration = duration, m_Radius = radius, m_Delay = delay };

    [Fact]
    public void Explosion_waves_use_four_slots_and_run_from_minus_their_delay_to_their_duration_on_the_effects_clock()
    {
        var fx = MainCamera().gameObject.AddComponent<ZKExplosionPostFX>();
        Assert.Same(fx, ZKExplosionPostFX.Instance);
        fx.EmitGrenadeExplosionWave(new Vector2(0.5f, 0.5f), Wave(0.5f));
        // The short wave already holds slot 0, so only three of these four long waves find a slot
        // and the last is dropped without an error.
        for (var i = 0; i < 4; i++) fx.EmitGrenadeExplosionWave(new Vector2(0.1f * i, 0.5f), Wave(10f));
        Assert.Equal(4, fx.NumActiveEffects());
        Assert.Equal(new[] { 0, 1, 2, 3 }, fx.m_ActiveWaves.Select(w => w.m_SlotIdx));
        // Only the 0.5 second wave can end within this wait, which frees slot 0 while the three
        // long ones run on.
        Assert.True(Host.RunUntil(() => fx.NumActiveEffects() == 3, 60));
        fx.EmitGrenadeExplosionWave(Vector2.Zero, Wave());
        // The new wave is appended to the end of the list but takes the lowest freed slot, so list
        // position and slot index are not the same thing.
        Assert.Equal(0, fx.m_ActiveWaves[^1].m_SlotIdx);

        fx.Reset();
        fx.m_TimeScale = 4f;
        fx.EmitGrenadeExplosionWave(Vector2.Zero, Wave(1.5f, 0.5f));
        var wave = fx.m_ActiveWaves[0];
        Assert.Equal(-0.5f, wave.m_Time);
        // The stored duration includes the delay: 1.5 + 0.5 = 2. The clock runs from -0.5 to 2, a
        // span of 2.5, and at a time scale of 4 that takes 2.5 / 4 = 0.625 seconds of game time.
        Assert.Equal(2f, wave.m_Duration);
        var start = Time.time;
        Assert.True(Host.RunUntil(() => fx.NumActiveEffects() == 0, 120));
        Assert.InRange(Time.time - start, 0.625f - 0.02f, 0.625f + 0.02f);

        // a wave without a radius reaches nothing: a finite attenuation, no division by zero
        fx.EmitGrenadeExplosionWave(Vector2.Zero, Wave(radius: 0f));
        Assert.True(float.IsFinite(fx.m_ActiveWaves[0].m_DistAtt) && fx.m_ActiveWaves[0].m_DistAtt >= 1e5f);
    }

    [Fact]
    public void The_slow_time_wave_is_not_shown_over_an_explosion_and_switches_itself_off_when_done()
    {
        var cam = MainCamera();
        var explosion = cam.gameObject.AddComponent<ZKExplosionPostFX>();
        var slow = cam.gameObject.AddComponent<ZKSlowTimeFX>();
        slow.enabled = false;
        // This wave is still active on the same camera when the slow-time wave is requested, so
        // that request must be refused and leave the component disabled.
        explosion.EmitGrenadeExplosionWave(Vector2.Zero, Wave(0.2f));
        slow.EmitGrenadeExplosionWave(new Vector2(0.5f, 0.5f), new ZKSlowTimeFX.S_WaveParams { m_Duration = 0.2f, m_Radius = 1f });
        Assert.Equal(0, slow.NumActiveEffects());
        Assert.False(slow.enabled);
        // These frames let the 0.2 second explosion wave run out; without them the second request
        // would be refused like the first.
        Host.Run(30);
        slow.EmitGrenadeExplosionWave(new Vector2(0.5f, 0.5f), new ZKSlowTimeFX.S_WaveParams { m_Duration = 0.2f, m_Radius = 1f });
        Assert.True(slow.enabled);
        Assert.True(Host.RunUntil(() => !slow.enabled, 60));
    }

    /// <summary>
    /// Row one is behind the camera with radius 1 and is mirrored to the screen centre. Row two is
    /// behind with radius 0.5 and is refused. Row three has a negative distance, which puts it in
    /// front, where the same small radius is accepted.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, true, 0.5f)]
    [InlineData(10f, 0.5f, false, 0f)]
    [InlineData(-10f, 0.5f, true, 0.5f)]
    public void A_wave_behind_the_camera_is_mirrored_in_front_unless_it_is_small(float behind, float radius, bool shown, float x)
    {
        var cam = MainCamera();
        var mgr = new GameObject("Mgr").AddComponent<CamExplosionFXMgr>();
        CamExplosionFXMgr.PreloadResources();
        // The test never adds this component itself; the manager's set-up has put it on the
        // camera, switched off until a wave needs it.
        var fx = cam.GetComponent<ZKExplosionPostFX>()!;
        Assert.False(fx.enabled);
        // the camera looks along +z: "behind" is negative z
        Assert.Equal(shown, mgr.SpawnExplosionWaveFX(new Vector3(0f, 0f, -behind), Wave(radius: radius)));
        Assert.Equal(shown ? 1 : 0, fx.NumActiveEffects());
        // A refused wave leaves the list empty, so the index reads below would throw.
        if (!shown) return;
        Assert.True(fx.enabled);
        Assert.Equal(x, fx.m_ActiveWaves[0].m_Center.X, 3);
        Assert.Equal(0.5f, fx.m_ActiveWaves[0].m_Center.Y, 3);
        Assert.True(Host.RunUntil(() => !fx.enabled, 200));   // off again once the wave is over
    }

    [Fact]
    public void Full_colour_correction_with_no_saturation_gives_the_luminance_in_every_channel()
    {
        // Vector4.Transform multiplies a row vector by the matrix, while ColorMatrix lays its
        // result out for column vectors, hence the transpose. With these inputs each channel
        // becomes 0.0617 + 0.3047 + 0.0738 = 0.4402.
        var m = Matrix4x4.Transpose(ZKColorCorrectionEffect.ColorMatrix(1f, 1f, 0f, 0f, Vector3.Zero));
        var c = new Vector4(0.2f, 0.5f, 0.9f, 1f);
        var y = 0.3086f * c.X + 0.6094f * c.Y + 0.082f * c.Z;
        var o = Vector4.Transform(c, m);
        Assert.Equal(y, o.X, 4);
        Assert.Equal(y, o.Y, 4);
        Assert.Equal(y, o.Z, 4);
        Assert.Equal(1f, o.W, 4);

        // the offset acts first, then contrast, brightness; a zero hue leaves it alone
        m = Matrix4x4.Transpose(ZKColorCorrectionEffect.ColorMatrix(1.1f, 2f, 1f, 0f, new Vector3(0.1f, 0f, 0f)));
        o = Vector4.Transform(c, m);
        // Red goes 0.2 + 0.1 = 0.3 by the offset, then 2 * (0.3 - 0.5) + 0.5 = 0.1 by contrast,
        // then 0.2 because brightness 1.1 adds 0.1. Another order of steps would give a different
        // number.
        Assert.Equal(2f * (0.3f - 0.5f) + 0.5f + 0.1f, o.X, 4);
        Assert.Equal(2f * (0.5f - 0.5f) + 0.5f + 0.1f, o.Y, 4);
    }

    /// <summary>
    /// With a peak time of 0.5 and a length of 4, the weight at 0.25 is 0.25 / 0.5 = 0.5. The later
    /// rows fit a straight fall from 1 to 4: at 2.5 it is (4 - 2.5) / (4 - 1) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(4f, 0f)]
    public void A_flash_rises_to_full_holds_and_falls_to_nothing_at_its_end(float t, float weight) =>
        Assert.Equal(weight, ZKScreenSpaceVertexGridFX.FlashBangFunc(t, 0.5f, 4f), 4);

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]    // no length: nothing, not NaN
    [InlineData(0f, 0.5f, 0f, 0f)]
    [InlineData(0.1f, 0f, 4f, 1f)]      // no rise: full at once
    public void A_flash_without_length_or_rise_gives_a_number(float t, float peak, float duration, float weight)
    {
        var w = ZKScreenSpaceVertexGridFX.FlashBangFunc(t, peak, duration);
        Assert.False(float.IsNaN(w));
        Assert.Equal(weight, w, 4);
    }

    [Fact]
    public void A_flash_is_dropped_six_seconds_after_it_started_whatever_its_own_length()
    {
        var fx = MainCamera().gameObject.AddComponent<ZKScreenSpaceVertexGridFX>();
        fx.SpawnFlashbang(Color.white, 1f, 4f);
        var t0 = Time.time;
        Assert.True(fx.AnyEffectActive());
        Assert.Equal(1f, fx.FlashColor(t0 + 0.75f).X, 4);
        Assert.Equal(0f, fx.FlashColor(t0 + 5f).X, 4);
        // The flash already weighs nothing at five seconds but is still counted. Removal happens
        // inside FlashColor, judged by the time passed in, which is why no frame has to run here.
        Assert.Equal(1, fx.NumActiveFlashbangs());
        fx.FlashColor(t0 + 6.01f);
        Assert.Equal(0, fx.NumActiveFlashbangs());
    }

    [Fact]
    public void The_visibility_cache_forgets_the_least_recently_used_emitter_first()
    {
        var cache = new LRUCache<int, int>(128);
        for (var i = 0; i < 128; i++) cache.add(i, i);
        Assert.True(cache.get(0, out _));   // 0 is fresh again, 1 is now the oldest
        // This is the 129th key in a cache of 128, so one entry must go, and the lookup above has
        // moved that fate from key 0 to key 1.
        cache.add(128, 128);
        Assert.Equal(128, cache.Count);
        Assert.False(cache.get(1, out _));
        Assert.True(cache.get(0, out var v0));
        Assert.Equal(0, v0);
        // Adding a key that is present replaces its value in place, so the count stays at 128 and
        // nothing is evicted.
        cache.add(0, 7);
        Assert.True(cache.get(0, out v0));
        Assert.Equal(7, v0);
        Assert.Equal(128, cache.Count);
    }

    [Theory]
    [InlineData(3.5f, true)]    // wall 1.5 in front of the glow, 3.5 from the camera: the 1-unit ray misses it
    [InlineData(0.6f, false)]   // wall within 1 unit of the camera
    public void A_glow_is_hidden_only_by_what_lies_within_a_unit_of_the_camera(float wallFromCamera, bool visible)
    {
        var cam = MainCamera();
        var fx = cam.gameObject.AddComponent<ZKScreenSpaceVertexGridFX>();
        new GameObject("Mgr").AddComponent<ScreenSpaceLightFXMgr>();
        var glow = new GameObject("Lamp");
        glow.transform.position = new Vector3(0f, 0f, 5f);
        glow.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);   // facing the camera
        glow.AddComponent<ScreenSpaceGlowEmitter>();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 0f, wallFromCamera);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.1f);
        Host.Run(2);
        Assert.Equal(visible ? 1 : 0, fx.NumActiveGlows());
        Assert.Equal(visible, fx.enabled);

        // within the cache's age the old answer stands even when the wall goes
        wall.SetActive(false);
        Host.Run(1);
        Assert.Equal(visible ? 1 : 0, fx.NumActiveGlows());
        // By now the cached answer has aged out and the ray is cast again without the wall, so
        // both rows expect one glow, including the one that was hidden.
        Host.Run(20);
        Assert.Equal(1, fx.NumActiveGlows());
    }

    /// <summary>
    /// The templates are assigned while the object is inactive, because the caches are filled when
    /// the component wakes. WaterHit is deliberately left without one, which the next test relies
    /// on.
    /// </summary>
    private static CombatEffectsManager HitEffects()
    {
        var go = new GameObject("Effects");
        go.SetActive(false);
        var m = go.AddComponent<CombatEffectsManager>();
        m.HumanHit.Prefab = Resources.Load<GameObject>("Effects/HumanHit");
        m.DefaultHit.Prefab = Resources.Load<GameObject>("Effects/DefaultHit");
        m.MetalHit.Prefab = Resources.Load<GameObject>("Effects/MetalHit");
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void Hit_effects_go_by_layer_grow_by_two_when_busy_and_come_back_when_their_particles_are_gone()
    {
        var m = HitEffects();
        Assert.Equal(10, m.HumanHit.Total);
        Assert.Empty(m.WaterHit.Cache);   // no template: nothing
        // Layer 30 has no effect set of its own here and falls back to DefaultHit, while 29
        // selects MetalHit and 31 selects HumanHit.
        var odd = new GameObject("Odd") { layer = 30 };
        m.PlayHitEffect(odd, Vector3.Zero, Vector3.UnitZ);
        Assert.Single(m.DefaultHit.InUse);
        var metal = new GameObject("Pipe") { layer = 29 };
        m.PlayHitEffect(metal, Vector3.Zero, Vector3.UnitZ);
        Assert.Single(m.MetalHit.InUse);

        var body = new GameObject("Body") { layer = 31 };
        // Ten hits use up the prepared instances and the eleventh adds two more, giving 12 in
        // total with 11 in use and one idle. Growth is kept: all 12 are in the cache afterwards.
        for (var i = 0; i < 11; i++) m.PlayHitEffect(body, Vector3.Zero, Vector3.UnitX);
        Assert.Equal(12, m.HumanHit.Total);
        Assert.Equal(11, m.HumanHit.InUse.Count);
        Assert.True(Host.RunUntil(() => m.HumanHit.InUse.Count == 0, 200));
        Assert.Equal(12, m.HumanHit.Cache.Count);
        Assert.All(m.HumanHit.Cache, c => Assert.False(c.GameObject.activeSelf));
    }

    [Fact]
    public void A_hit_on_an_object_drawn_off_screen_plays_nothing()
    {
        MainCamera();
        var m = HitEffects();
        var behind = new GameObject("Behind") { layer = 31 };
        behind.transform.position = new Vector3(0f, 0f, -10f);
        behind.AddComponent<MeshFilter>().sharedMesh = Resources.Load<Mesh>("models/zombie") ?? new Mesh();
        behind.AddComponent<MeshRenderer>();
        // The renderer needs drawn frames before its visibility means anything. The camera at the
        // origin looks along +z, so an object at z = -10 is not seen; otherwise layer 31 would
        // play a HumanHit.
        Host.Run(2);
        m.PlayHitEffect(behind, behind.transform.position, Vector3.UnitZ);
        Assert.Empty(m.HumanHit.InUse);
    }

    [Fact]
    public void Ground_blood_keeps_thirty_sprites_and_a_splatter_joins_once_grown()
    {
        var go = new GameObject("Sprites");
        go.AddComponent<Rotmarch.Game.Gui.SpriteManager>().plane = Rotmarch.Game.Gui.SpriteManager.SPRITE_PLANE.XZ;
        var m = go.AddComponent<SpriteEffectsManager>();
        for (var i = 0; i < 31; i++) m.CreateBlood(new Vector3(i, 0f, 0f));
        // Creating a sprite does not enforce the limit; trimming happens as frames run. The oldest
        // goes first, so the sprite at x = 0 disappears and the one at x = 1 becomes the head of
        // the list.
        Assert.Equal(31, m.Sprites.Count);
        Host.Run(3);
        Assert.Equal(30, m.Sprites.Count);
        Assert.Equal(1f, m.Sprites[0].client!.transform.position.X);

        var at = new GameObject("Wound").transform;
        m.CreateBloodSlatter(at, 0.6f, 0.6f);
        Host.Run(2);
        Assert.Equal(30, m.Sprites.Count);
        // While it grows, the splatter is not part of the list. Joining lifts the count above
        // thirty, so the wait is for 31.
        Assert.True(Host.RunUntil(() => m.Sprites.Count == 31, 60));
        m.ReleaseBloodSprites();
        Assert.Empty(m.Sprites);
    }

    [Fact]
    public void Screen_drops_stop_at_their_cap_and_expire_on_level_time()
    {
        MainCamera();
        var drops = new GameObject("Drops").AddComponent<ScreenDrops>();
        drops.m_MaxVisibleDrops = 5;
        drops.SpawnDrops(8);
        // Eight drops are asked for and the three above the cap are discarded, not queued; once
        // the five expire, new ones are accepted again.
        Assert.Equal(5, drops.NumDecals());
        Assert.All(drops.m_Decals, d => Assert.InRange(d.m_Duration, 2.5f, 2.75f));
        Host.Run(1);
        Assert.False(drops.GetComponent<MeshRenderer>()!.enabled);
        // Each drop takes four vertices and the mesh holds two more, so five drops give 22.
        Assert.Equal(5 * 4 + 2, drops.GetMesh()!.vertices.Length);
        Assert.True(Host.RunUntil(() => drops.NumDecals() == 0, 240));
        drops.SpawnDrops(2);
        Assert.Equal(2, drops.NumDecals());
    }
}
