/*
 * Checks the sound content at two levels: first each listed clip by itself, loaded by path and
 * measured sample by sample, then the player template and the GUI scenes that must point to those
 * clips. CoreTest has already booted a headless engine on the repository's content when a test
 * body runs, so Resources reads the real files. The reference checks compare object identity and
 * so rely on Resources.Load giving one instance per path. The GUI theory also replaces the static
 * GuiDevice.Current and has to put a default device back.
 */
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Content;

/// <summary>The generated sounds as the engine reads them (lengths in samples at 22,050 Hz), and the documents that name them.</summary>
public class SoundContentTests : CoreTest
{
    /// <summary>
    /// Each row holds path, exact sample count and whether the clip loops. Lengths are whole
    /// samples, so 0.05 s, which is 1102.5 samples, stands as 1102, while 264600 is exactly 12 s. A
    /// regenerated sound of another length needs its row changed too.
    /// </summary>
    public static TheoryData<string, int, bool> Clips => new()
    {
        { "sounds/music/default", 264600, true },
        { "sounds/music/win_menu", 57330, false },
        { "sounds/music/lost_menu", 66150, false },
        { "sounds/player/TimeWarpIn", 22050, false },
        { "sounds/player/TimeWarpOut", 22050, false },
        { "sounds/gui/press", 1102, false },
        { "sounds/gui/release", 992, false },
        { "sounds/gui/whoosh_in", 7717, false },
        { "sounds/gui/whoosh_out", 7717, false },
        { "sounds/objects/use", 4851, false },
        { "sounds/explosions/Explosion", 39690, false },
        { "sounds/explosions/ExplosionSmall", 22050, false },
        { "sounds/explosions/ExplosionWater", 26460, false },
        { "sounds/impacts/Default", 4851, false },
        { "sounds/impacts/Concrete", 5512, false },
        { "sounds/impacts/Ceramic", 6615, false },
        { "sounds/impacts/Wood", 5512, false },
        { "sounds/impacts/Fabric", 3969, false },
        { "sounds/impacts/Glass", 11025, false },
        { "sounds/impacts/Metal", 13230, false },
        { "sounds/impacts/Paper", 4410, false },
        { "sounds/impacts/Water", 7717, false },
        { "sounds/impacts/Body", 4851, false },
        { "sounds/impacts/BounceHard", 3528, false },
        { "sounds/impacts/BounceMetal", 8820, false },
        { "sounds/impacts/BounceSoft", 3087, false },
        { "sounds/impacts/BounceWater", 5512, false },
        { "sounds/impacts/Stick", 2646, false },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_loads_with_its_length_and_rate_unclipped_and_without_a_click_at_its_ends(string path, int samples, bool loops)
    {
        var clip = Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(1, clip.channels);
        Assert.Equal(samples, clip.samples);
        Assert.Equal(samples / 22050f, clip.length, 4);

        // One float per sample is enough only because the clip was just shown to have a single
        // channel.
        var data = new float[clip.samples];
        Assert.True(clip.GetData(data, 0));
        var peak = 0f;
        foreach (var s in data) peak = MathF.Max(peak, MathF.Abs(s));
        // Full scale is 1, so the lower bound catches a silent or very faint clip and the upper
        // one keeps headroom below clipping.
        Assert.InRange(peak, 0.2f, 0.9f);
        if (loops)
        {
            // the wrap from the last sample to the first is no larger than an ordinary step of the bed
            Assert.True(MathF.Abs(data[^1] - data[0]) < 0.02f, "step at the loop point " + (data[^1] - data[0]));
        }
        else
        {
            // A one-shot clip must start and end at exactly zero, since a jump from or to silence
            // would be heard as a click.
            Assert.Equal(0f, data[0]);
            Assert.Equal(0f, data[^1]);
        }
    }

    [Fact]
    public void Player_template_carries_the_time_warp_sounds()
    {
        var player = Resources.Load<ComponentPlayer>("Player/PlayerFPV");
        Assert.NotNull(player);
        Assert.Same(Resources.Load<AudioClip>("sounds/player/TimeWarpIn"), player.SoundSetup.TimeWarpIn);
        Assert.Same(Resources.Load<AudioClip>("sounds/player/TimeWarpOut"), player.SoundSetup.TimeWarpOut);
    }

    [Theory]
    [InlineData("WidgetGallery")]
    [InlineData("Gui_16_9")]
    [InlineData("Gui_4_3")]
    public void Gui_scene_buttons_and_layouts_sound_through_the_managers_2d_source(string scene)
    {
        // The device is static and outlives the test, so the finally block sets a default one
        // again even when an assertion fails.
        GuiDevice.Current = new ScriptedGuiDevice(1280, 720);
        try
        {
            SceneManager.LoadScene(scene);
            Host.Run(3);
            var press = Resources.Load<AudioClip>("sounds/gui/press");
            var release = Resources.Load<AudioClip>("sounds/gui/release");
            var buttons = EngineObject.FindObjectsOfType<GUIBase_Button>();
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                // The null-conditional turns a button without a sound into a failed comparison
                // instead of a null reference; that the press clip itself exists is covered by its
                // row in Clips.
                Assert.Same(press, b.buttonDownSoundIn?.audioClip);
                Assert.Same(release, b.buttonDownSoundOut?.audioClip);
            }
            var layouts = EngineObject.FindObjectsOfType<GUIBase_Layout>();
            Assert.NotEmpty(layouts);
            foreach (var l in layouts)
            {
                Assert.Same(Resources.Load<AudioClip>("sounds/gui/whoosh_in"), l.m_InSound?.audioClip);
                Assert.Same(Resources.Load<AudioClip>("sounds/gui/whoosh_out"), l.m_OutSound?.audioClip);
            }
            var source = ZKGuiManager.Instance!.GetComponent<GuiAudioSource>()!.engineSource!;
            // A blend of 0 is fully 2D, so GUI sounds do not depend on where the listener stands.
            Assert.Equal(0f, source.spatialBlend);
        }
        finally
        {
            GuiDevice.Current = new ScriptedGuiDevice();
        }
    }
}
