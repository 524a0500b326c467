/*
 * Checks how audio sources keep time, pause, resume and end when there is no sound device. Source
 * makes a source with a generated clip, and the tests run the host for a number of frames and
 * compare the source's time with frames / 60 times pitch. The last test runs the audio system's
 * boot again to read what it logs.
 */
using Rotmarch.Engine.Hosting;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Audio;

public class AudioTests : EngineTest
{
    /// <summary>
    /// At 1000 samples a second the sample count is just seconds * 1000, so a 0.2 s clip has 200
    /// samples.
    /// </summary>
    private static AudioSource Source(float seconds, float pitch = 1f)
    {
        var s = new GameObject("s").AddComponent<AudioSource>();
        s.clip = AudioClip.Create("beep", (int)(seconds * 1000), 1, 1000, false);
        s.pitch = pitch;
        return s;
    }

    [Theory]
    [InlineData(1f, 30, 60)]
    [InlineData(2f, 15, 30)]
    public void NullDeviceKeepsTimeAndIsPlayingForTheClipOverPitch(float pitch, int half, int whole)
    {
        var s = Source(1f, pitch);
        s.Play();
        Host.Run(half);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 2);
        // Stops one frame short of the end and then goes one past it. At pitch 1 that is frame 59,
        // still playing, and frame 61, ended; at pitch 2 it is 29 and 31. The exact end frame is
        // left open to rounding.
        Host.Run(whole - half - 1);
        Assert.True(s.isPlaying);
        Host.Run(2);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PauseHoldsThePositionAndStopEndsOneShots()
    {
        var s = Source(1f);
        s.Play();
        Host.Run(12);
        s.Pause();
        Assert.False(s.isPlaying);
        var at = s.time;
        Host.Run(30);
        Assert.Equal(at, s.time);
        s.UnPause();
        Host.Run(6);
        Assert.True(s.isPlaying);
        Assert.Equal(at + 0.1f, s.time, 2);

        // The shot lasts two seconds, so it cannot have run out by itself before Stop clears it.
        s.PlayOneShot(AudioClip.Create("shot", 2000, 1, 1000, false), 0.5f);
        Assert.Single(s.m_OneShots);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Empty(s.m_OneShots);
    }

    [Fact]
    public void ListenerPauseHoldsSourcesInPlaceButNeverTheirOwnPause()
    {
        var a = Source(1f);
        var free = Source(1f);
        free.ignoreListenerPause = true;
        var own = Source(1f);
        a.Play(); free.Play(); own.Play();
        Host.Run(6);
        own.Pause();
        AudioListener.pause = true;
        // Started while the listener is paused, so it must wait at 0 and begin only once the pause
        // is lifted.
        var started = Source(0.2f);
        started.Play();
        Host.Run(30);

        // A source held by the listener still counts as playing, unlike one paused by its own
        // Pause.
        Assert.True(a.isPlaying);
        Assert.Equal(0.1f, a.time, 2);
        // This source ignores the pause and so ran for all 36 frames, 0.6 s, while a stopped at 6
        // frames, 0.1 s.
        Assert.Equal(0.6f, free.time, 2);
        Assert.Equal(0f, started.time);

        AudioListener.pause = false;
        Host.Run(6);
        Assert.Equal(0.2f, a.time, 2);
        // Lifting the listener's pause must not wake a source that was paused on its own.
        Assert.False(own.isPlaying);
        Assert.Equal(0.1f, own.time, 2);
        Assert.Equal(0.1f, started.time, 2);
    }

    [Fact]
    public void PlayWithoutAClipIsHarmlessAndTimeSetBeforePlayIsTheStart()
    {
        var s = new GameObject("s").AddComponent<AudioSource>();
        s.Play();
        Host.Frame();
        Assert.False(s.isPlaying);
        s.clip = AudioClip.Create("c", 1000, 1, 1000, false);
        s.time = 0.75f;
        s.Play();
        Host.Run(6);
        // 0.75 plus 6 frames of 1/60 s.
        Assert.Equal(0.85f, s.time, 2);
        Assert.Equal(1f, s.clip!.length);
    }

    [Fact]
    public void PlayResumesAPausedSourceWhereItWasAndRestartsAPlayingOne()
    {
        var s = Source(1f);
        s.Play();
        Host.Run(30);
        s.Pause();
        Host.Run(10);
        s.Play();
        Host.Run(6);
        Assert.True(s.isPlaying);
        // 30 frames before the pause and 6 after give 0.6; the 10 paused frames add nothing. Play
        // on the source that is now playing goes back to 0.
        Assert.Equal(0.6f, s.time, 2);
        s.Play();
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void WithoutADeviceTheBootSaysSoInOneLine()
    {
        // the boot clears log handlers, so the system's own boot step is run again under the capture
        var sys = EngineHooks.Get<AudioSystem>()!;
        var lines = Logged(() => sys.Boot(new EngineOptions()));
        // The first check allows one line that mentions audio in any case, and the second fixes
        // its exact text, so a second message about audio fails the test.
        Assert.Single(lines, l => l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("Log: AudioSystem: no audio device; sources keep time silently", lines);
        Assert.False(sys.Device.IsReal);
    }
}
