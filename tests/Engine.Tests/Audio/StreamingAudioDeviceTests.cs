/*
 * Checks which output calls the streaming audio device makes and what is then heard. Some tests
 * drive the device directly through Start, Set, SetPaused, Stop and Release; the others play
 * AudioSources and let the engine's audio system drive it frame by frame. Both end in the fake
 * output, which logs its calls as text and keeps open stream ports whose Heard list holds the
 * samples played. Clip samples are numbered from 1, so a heard value is its frame index plus one.
 */
using Rotmarch.Engine.Hosting;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Audio;

public class StreamingAudioDeviceTests : EngineTest
{
    private readonly FakeAudioOutput m_Out = new();
    private readonly StreamingAudioDevice m_Device;

    public StreamingAudioDeviceTests()
    {
        m_Device = new StreamingAudioDevice(m_Out);
        // The audio system must hold this device before a source plays, or the source tests would
        // leave nothing in m_Out.
        EngineHooks.Get<AudioSystem>()!.Device = m_Device;
    }

    private static AudioClip Clip(string name, float seconds, int frequency = 1000)
    {
        var n = (int)(seconds * frequency);
        var c = AudioClip.Create(name, n, 1, frequency, false);
        var data = new float[n];
        // Starts at 1 so that the first frame cannot be taken for silence.
        for (var i = 0; i < n; i++) data[i] = i + 1;
        c.SetData(data, 0);
        return c;
    }

    private AudioSource Source(AudioClip clip, bool loop = false)
    {
        var s = new GameObject("s").AddComponent<AudioSource>();
        // Keeps the source quiet until the test calls Play, so the logged calls come from the
        // steps under test.
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>Runs frames while the output plays what each frame lasts (1000 Hz clips: 1/60 s is about 17 frames).</summary>
    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The frame comes first: it starts or moves voices, and the tick then plays them. A
            // voice started in this frame is therefore already heard after Run(1).
            Host.Frame();
            m_Out.Tick(17);
        }
    }

    /// <summary>
    /// The first row is the only one that gets a plain sound: short, from the beginning and not
    /// looping. Each other row changes one of these three and must open a stream at the clip's 1000
    /// Hz and one channel.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, false, "sound c")]
    [InlineData(0.5f, 0f, true, "stream 1000x1")]
    [InlineData(0.5f, 0.25f, false, "stream 1000x1")]
    [InlineData(3f, 0f, false, "stream 1000x1")]
    public void ShortOneShotsPlayOnSoundsAndLoopsLateStartsAndLongClipsStream(float seconds, float from, bool loop, string opened)
    {
        var h = m_Device.Start(Clip("c", seconds), from, loop);
        Assert.Equal(opened, m_Out.Calls[0]);
        Assert.Equal(opened.StartsWith("stream"), m_Device.IsStreamed(h));
    }

    [Fact]
    public void AClipKeptOnlyAsAFileIsDecodedOnceAndStillHeardWhenItCannotBe()
    {
        var clip = AudioClip.Create("file", 0, 1, 1000, false);
        // Without samples in memory the device has to ask the output to decode the file.
        clip.m_Samples = null;
        m_Device.Start(clip, 0f, true);
        m_Device.Start(clip, 0f, true);
        // Decoded is not set yet, so both voices fall back to a sound, even though they loop. One
        // "decode file" for two starts shows that the failed attempt is remembered.
        Assert.Equal(new[] { "decode file", "sound file", "sound file" }, m_Out.Calls);

        m_Out.Calls.Clear();
        m_Out.Decoded = PcmStreamTests.Ramp(500, 2, 44100);
        var other = AudioClip.Create("other", 0, 1, 1000, false);
        other.m_Samples = null;
        m_Device.Start(other, 0.5f, false);
        // The stream takes its format from the decoded data (44100 Hz, two channels), not from the
        // 1000 Hz mono the clip was created with.
        Assert.Equal(new[] { "decode other", "stream 44100x2" }, m_Out.Calls);
    }

    [Fact]
    public void AVoiceIsSilentUntilItsFirstUnpauseAndOnlyChangesReachTheOutput()
    {
        var h = m_Device.Start(Clip("c", 0.5f), 0f, false);
        m_Device.Set(h, 0.5f, 1f, 0f);
        // Pausing a voice that has not begun must reach the output neither as a pause nor as a
        // play.
        m_Device.SetPaused(h, true);
        Assert.DoesNotContain("play 0", m_Out.Calls);
        m_Device.SetPaused(h, false);
        m_Device.Set(h, 0.5f, 1f, 0f);
        m_Device.SetPaused(h, false);
        m_Device.Set(h, 2f, 0f, -3f);
        m_Device.SetPaused(h, true);
        m_Device.SetPaused(h, true);
        m_Device.SetPaused(h, false);
        m_Device.Stop(h);
        m_Device.Stop(h);
        // The first unpause is logged as "play", a later one as "resume". Repeating a value or a
        // state logs nothing, and neither does the second Stop. Out-of-range settings are clamped:
        // volume 2 to 1, pitch 0 to 0.01, pan -3 to -1.
        Assert.Equal(new[]
        {
            "sound c", "volume 0 0.5", "pitch 0 1", "pan 0 0", "play 0", "volume 0 1", "pitch 0 0.01", "pan 0 -1",
            "pause 0", "resume 0", "close 0",
        }, m_Out.Calls);
        Assert.Equal(0, m_Device.VoiceCount);
    }

    [Fact]
    public void ReleasingAClipSilencesItsVoicesButTheirHandlesStayTheSourcesUntilStopped()
    {
        var clip = Clip("c", 0.5f);
        var a = m_Device.Start(clip, 0f, true);
        var b = m_Device.Start(Clip("d", 0.5f), 0f, false);
        m_Device.Release(clip);
        Assert.Equal(new[] { "stream 1000x1", "sound d", "close 0", "release c" }, m_Out.Calls);
        // a new voice must not take the released one's handle, or its source would stop a stranger
        var c = m_Device.Start(Clip("e", 0.5f), 0f, false);
        Assert.NotEqual(a, c);
        // The voice behind this handle is already closed, so unpausing it must not start anything
        // on the output.
        m_Device.SetPaused(a, false);
        Assert.DoesNotContain("play 0", m_Out.Calls);
        m_Device.Stop(a);
        // The released voice counts until its own Stop: three voices before this call, b and c
        // after it.
        Assert.Equal(2, m_Device.VoiceCount);
        Assert.True(b >= 0);
    }

    [Fact]
    public void ALoopingSourceIsStartedOnceAndHeardGaplessOverItsLoops()
    {
        var s = Source(Clip("bed", 0.5f), loop: true);
        s.Play();
        // 120 frames at 17 samples each play 2040 samples, four passes over the 500-sample clip,
        // so the check below crosses the loop point several times.
        Run(120);
        Assert.True(s.isPlaying);
        Assert.Single(m_Out.Calls, c => c.StartsWith("stream"));
        Assert.DoesNotContain(m_Out.Calls, c => c.StartsWith("close"));
        var heard = m_Out.Ports.Values.Single().Heard;
        Assert.True(heard.Count > 1500);
        for (var i = 0; i < heard.Count; i++) Assert.Equal(i % 500 + 1, heard[i]);
    }

    [Fact]
    public void TimeSetBeforePlayAndWhilePlayingIsWhereTheVoiceStarts()
    {
        var s = Source(Clip("voice", 1f));
        s.time = 0.75f;
        s.Play();
        Run(1);
        // 0.75 s at 1000 Hz is frame 750, which holds 751.
        Assert.Equal(751f, m_Out.Ports.Values.Single().Heard[0]);

        s.time = 0.25f;
        Run(1);
        Assert.Equal(new[] { "stream 1000x1", "close 0", "stream 1000x1" }, m_Out.Calls.Where(c => c.StartsWith("stream") || c.StartsWith("close")));
        // Single still holds after the move because the closed port has left Ports; the one
        // remaining is the new stream, begun at frame 250.
        Assert.Equal(251f, m_Out.Ports.Values.Single().Heard[0]);
    }

    [Fact]
    public void PausedAndListenerHeldSourcesKeepTheirVoiceAndResumeWhereTheyWere()
    {
        var s = Source(Clip("bed", 0.5f), loop: true);
        s.Play();
        Run(6);
        s.Pause();
        Run(30);
        var port = m_Out.Ports.Values.Single();
        // Taken while the source is paused, so that a larger count at the end shows that the same
        // port went on playing.
        var heard = port.Heard.Count;
        s.Play();      // resumes, as UnPause does
        Run(6);
        AudioListener.pause = true;
        var late = Source(Clip("late", 2f));
        late.Play();
        Run(30);
        AudioListener.pause = false;
        Run(1);

        Assert.Equal(2, m_Out.Calls.Count(c => c.StartsWith("stream")));
        // The first pause and resume come from the source's own Pause and Play, the second pair
        // from the listener. No "close 0" or new stream is needed for either.
        Assert.Equal(new[] { "play 0", "pause 0", "resume 0", "pause 0", "resume 0" },
            m_Out.Calls.Where(c => c.StartsWith("play 0") || c.StartsWith("pause 0") || c.StartsWith("resume 0")));
        // the late source was armed while the listener held everything and is played only now
        Assert.Equal("play 1", m_Out.Calls.Last(c => c.StartsWith("play")));
        Assert.True(port.Heard.Count > heard);
        // Unbroken numbering over the whole recording shows that neither pause skipped or repeated
        // a frame.
        for (var i = 0; i < port.Heard.Count; i++) Assert.Equal(i % 500 + 1, port.Heard[i]);
    }

    [Fact]
    public void PlayDelayedSoundsAfterTheDelayAtTheTimeTheFrameCarriedItPast()
    {
        var s = Source(Clip("late", 1f));
        s.PlayDelayed(0.51f);
        // 30 frames are 0.5 s, just short of the 0.51 s delay: the source already counts as
        // playing, but its time stands at 0 and no voice is open.
        Run(30);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Empty(m_Out.Calls);
        // the 31st frame ends 1/150 s past the delay: the voice starts that far into the clip
        Run(1);
        Assert.Equal("stream 1000x1", m_Out.Calls[0]);
        // 31/60 s less 0.51 s is about 0.00667 s, or 6.67 frames, which rounds to frame 7 and so
        // to the value 8.
        Assert.Equal(8f, m_Out.Ports.Values.Single().Heard[0]);
        Run(5);
        // Five more frames add 5/60 s to the 1/150 s of the start, which makes 0.09 s.
        Assert.Equal(0.09f, s.time, 3);
        Run(60);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void LoopTurnedOnWhilePlayingMovesTheVoiceToALoopingOneWhereTheClockIs()
    {
        var s = Source(Clip("c", 0.5f));
        s.Play();
        Run(6);
        // The voice began as a plain sound, so looping it means closing that sound and opening a
        // stream.
        s.loop = true;
        Run(60);
        Assert.True(s.isPlaying);
        Assert.Equal(new[] { "sound c", "close 0", "stream 1000x1" },
            m_Out.Calls.Where(c => c.StartsWith("sound") || c.StartsWith("stream") || c.StartsWith("close")));
        // seven frames in: 7/60 s is frame 117 of the clip
        Assert.Equal(118f, m_Out.Ports.Values.Single().Heard[0]);
    }
}
