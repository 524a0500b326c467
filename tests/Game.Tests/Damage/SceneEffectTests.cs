/*
 * Runs the scene effects (lightning, pulsing scale, character shadow, floor reflection and mirror)
 * as components on engine objects and checks the geometry, scales, matrices and textures they
 * leave behind. Effects that work over time are advanced through Host, while the atlas tiles and
 * the floor reflection come from direct calls with no frame run. The atlas test works out its
 * expected tiles beside the call, so a change to the blending formula has to be made in both
 * places.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Damage;

public class SceneEffectTests : CoreTest
{
    [Fact]
    public void Parallel_bolts_of_the_x_faces_run_straight_along_x_from_face_to_face()
    {
        var fx = new GameObject("Storm").AddComponent<LightningFX>();
        Assert.Equal(2, fx.m_NumEmitPlanes);
        Assert.Equal(20 * 128, fx.m_Mesh!.vertices.Length);
        for (var j = 0; j < 20; j++)
        {
            // Each bolt owns 128 consecutive vertices in groups of four, so bolt j starts at 128 *
            // j and offset 4 * 31 + 2 = 126 lies in its last group, at the far face.
            var start = fx.Vertex(128 * j);
            var end = fx.Vertex(128 * j + 4 * 31 + 2);
            Assert.Equal(1.5f, start.X, 4);
            Assert.Equal(-1.5f, end.X, 4);
            Assert.Equal(start.Y, end.Y, 4);
            Assert.Equal(start.Z, end.Z, 4);
        }
    }

    [Fact]
    public void A_pulsing_scale_swings_two_either_side_of_its_start_every_two_seconds()
    {
        var go = new GameObject("Pulse");
        go.transform.localScale = new Vector3(3f, 3f, 3f);
        go.AddComponent<ScaleAnimationOnObject>();
        float min = float.MaxValue, max = float.MinValue;
        // 120 frames are two seconds at the host's 60 frames a second, one full period, so both
        // extremes 3 + 2 and 3 - 2 are met. The bounds are looser on the inner side because a
        // frame may fall just beside the peak.
        for (var i = 0; i < 120; i++)
        {
            Host.Frame();
            min = MathF.Min(min, go.transform.localScale.X);
            max = MathF.Max(max, go.transform.localScale.X);
        }
        Assert.InRange(max, 4.99f, 5.001f);
        Assert.InRange(min, 0.999f, 1.01f);
        Assert.Equal(3f, go.transform.localScale.X, 1);   // back where it started after one period
    }

    [Fact]
    public void A_character_without_the_named_bones_logs_once_and_casts_no_shadow()
    {
        var lines = new List<string>();
        // Held in a variable so that the finally block removes the same delegate; a handler left
        // on this static event would go on collecting lines from later tests.
        Debug.LogCallback cb = (text, _, _) => lines.Add(text);
        Debug.logMessageReceived += cb;
        try
        {
            var body = new GameObject("Body");
            // Only one bone exists, so binding fails. Two frames then run, which would log the
            // message twice if binding were tried again per frame.
            new GameObject("pelvis").transform.SetParent(body.transform, false);
            var shadow = body.AddComponent<CharacterShadow>();
            Host.Run(2);
            Assert.False(shadow.m_InitOK);
            Assert.Equal("characterShadowPlane", shadow.ShadowPlaneGameObject!.name);
        }
        finally { Debug.logMessageReceived -= cb; }
        Assert.Single(lines, l => l == "CharacterShadow: unable to bind bones");
    }

    [Theory]
    [InlineData(0.5f, 3, 1)]
    [InlineData(0.99f, 7, 4)]
    [InlineData(0.2f, 5, 60)]
    public void The_shadow_atlas_blends_a_frame_into_the_next_wrapping_at_the_clip_end(float fraction, int frames, int start)
    {
        CharacterShadow.AtlasTiles(new CharacterShadow.S_AnimIndexRec { m_StartFrameInAtlas = start, m_NumFrames = frames }, fraction, 32, out var tiles, out var lerp);
        var f = fraction * frames;
        Assert.Equal(f - MathF.Floor(f), lerp, 4);
        // For 0.99 of 7 frames from tile 4, f is 6.93: the source is 4 + 6 = 10 and the next frame
        // is 7 % 7 = 0, back at tile 4. Starting at 60 instead crosses a row of 32: tile 61 is
        // column 29, row 1.
        var src = start + (int)MathF.Floor(f);
        var dst = start + ((int)MathF.Floor(f) + 1) % frames;
        Assert.Equal(new Vector4(src % 32, src / 32, dst % 32, dst / 32), tiles);
        // Without a record the result is the fixed pair of the last tile (31, 31) and the first
        // (0, 0).
        CharacterShadow.AtlasTiles(null, fraction, 32, out tiles, out lerp);
        Assert.Equal(new Vector4(31, 31, 0, 0), tiles);
    }

    [Fact]
    public void A_floor_reflection_mirrors_the_view_and_clips_at_the_floor()
    {
        var view = new GameObject("View").AddComponent<Camera>();
        view.transform.position = new Vector3(0f, 2f, -5f);
        var refl = new GameObject("Refl").AddComponent<Camera>();
        var rc = refl.gameObject.AddComponent<ReflectionCam>();
        rc.m_ReflectionPlaneHeightOffs = -2f;   // the floor at y = 0
        // With no offset the clip plane lies exactly on the floor, which the depth check of -1
        // below depends on.
        rc.m_ClipPlaneOffset = 0f;
        rc.UpdateReflCamPos(refl, view);

        // a point above the floor is seen where its mirror image under the floor would be
        var above = new Vector3(1f, 1f, 3f);
        var below = new Vector3(1f, -1f, 3f);
        Assert.True(Vector3.Distance(Vector3.Transform(above, refl.worldToCameraMatrix), Vector3.Transform(below, view.worldToCameraMatrix)) < 1e-4f);
        // a point on the floor lies on the near plane of the oblique projection
        var onFloor = Vector4.Transform(new Vector4(Vector3.Transform(new Vector3(0.5f, 0f, 4f), refl.worldToCameraMatrix), 1f), refl.projectionMatrix);
        Assert.Equal(-1f, onFloor.Z / onFloor.W, 3);
    }

    [Fact]
    public void A_mirror_renders_into_its_texture_and_makes_a_new_one_when_its_size_changes()
    {
        var cam = new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 1f, -3f);
        var mirror = GameObject.CreatePrimitive(PrimitiveType.Quad);
        mirror.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var m = mirror.AddComponent<MirrorReflection>();
        Host.Run(2);
        var first = m.m_ReflectionTexture;
        Assert.NotNull(first);
        Assert.Equal(256, first!.width);
        Assert.Single(m.m_ReflectionCameras);
        Assert.False(MirrorReflection.s_InsideRendering);

        m.m_TextureSize = 128;
        Host.Run(1);
        // A new size replaces the texture but must not add a second reflection camera, hence the
        // count of one after it.
        Assert.NotSame(first, m.m_ReflectionTexture);
        Assert.Equal(128, m.m_ReflectionTexture!.width);
        Assert.Single(m.m_ReflectionCameras);

        // Disabling has to release the texture and the cameras at once, as no frame runs before
        // the checks.
        m.enabled = false;
        Assert.Null(m.m_ReflectionTexture);
        Assert.Empty(m.m_ReflectionCameras);
    }
}
