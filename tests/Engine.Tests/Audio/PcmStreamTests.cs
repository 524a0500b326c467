/*
 * Checks how PCM clips are cut into blocks for an audio port, and how a read position is kept
 * inside the data. The feeder tests follow one order: Begin sets clip, start frame and looping,
 * Pump fills the port's free blocks, and Play on the fake port uses frames up and records them in
 * Heard. The cursor and FrameAt tests need no port. Ramp gives each frame its own value, so a
 * recorded sample tells which frame it came from.
 */
namespace Rotmarch.Engine.Tests.Audio;

public class PcmStreamTests
{
    /// <summary>Frame i of channel c holds 1000 * (c + 1) + i + 1, so silence and every misplaced frame show.</summary>
    internal static PcmData Ramp(int frames, int channels = 1, int frequency = 1000)
    {
        // Samples are interleaved: with two channels, frame 0 is s[0] = 1001 and s[1] = 2001. Up
        // to 1000 frames the channels' ranges do not overlap.
        var s = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++) s[i * channels + c] = 1000 * (c + 1) + i + 1;
        return new PcmData(s, frames, channels, frequency);
    }

    /// <summary>
    /// Must stay the same formula as Ramp, or the feeder tests compare against the wrong frame.
    /// </summary>
    private static float Expected(int frame, int channel) => 1000 * (channel + 1) + frame + 1;

    [Theory]
    [InlineData(1000, 300, 0, 1)]
    [InlineData(1000, 300, 750, 1)]
    [InlineData(100, 256, 37, 1)]   // a loop shorter than a block wraps several times inside it
    [InlineData(1000, 128, 999, 2)]
    public void ALoopIsFedAsTheClipOverAndOverFromTheStartFrameWithNothingBetween(int frames, int block, int start, int channels)
    {
        var feeder = new PcmStreamFeeder();
        var port = new FakePort(block, channels);
        feeder.Begin(Ramp(frames, channels), start, loop: true);
        feeder.Pump(port);
        // uneven chunks, as device periods and game frames never line up (never more than a block, so never starved)
        var chunks = new[] { 17, 101, 3, 64 };
        var total = 0;
        // Plays at least five clip lengths, so even the 1000-frame clips cross their end several
        // times.
        for (var k = 0; total < frames * 5; k++)
        {
            var n = chunks[k % chunks.Length];
            port.Play(n);
            total += n;
            feeder.Pump(port);
        }
        Assert.False(feeder.Drained);
        for (var i = 0; i < total; i++)
            for (var c = 0; c < channels; c++)
                Assert.Equal(Expected((start + i) % frames, c), port.Heard[i * channels + c]);
    }

    [Fact]
    public void AClipThatDoesNotLoopStartsAtItsOffsetThenFallsSilentAndStopsBeingWritten()
    {
        var feeder = new PcmStreamFeeder();
        var port = new FakePort(100, 1);
        // From 750, 250 frames remain: two full blocks, then a third of 50 frames padded with 50
        // of silence.
        feeder.Begin(Ramp(1000), 750, loop: false);
        Assert.Equal(2, feeder.Pump(port));
        port.Play(100);
        Assert.Equal(1, feeder.Pump(port));
        port.Play(100);
        feeder.Pump(port);
        Assert.True(feeder.Drained);
        var writes = port.Writes;
        port.Play(300);
        Assert.Equal(0, feeder.Pump(port));
        Assert.Equal(writes, port.Writes);

        for (var i = 0; i < 250; i++) Assert.Equal(Expected(750 + i, 0), port.Heard[i]);
        Assert.All(port.Heard.Skip(250), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void PumpWritesOnlyTheBlocksThePortHasRoomFor()
    {
        var feeder = new PcmStreamFeeder();
        var port = new FakePort(64, 1);
        feeder.Begin(Ramp(1000), 0, loop: true);
        Assert.Equal(2, feeder.Pump(port));
        Assert.Equal(0, feeder.Pump(port));
        port.Play(10);
        Assert.Equal(0, feeder.Pump(port));
        // Together with the 10 above this makes 64 frames, one whole block, and only then does
        // room for a block appear.
        port.Play(54);
        Assert.Equal(1, feeder.Pump(port));
        // a starved port (a long frame) is refilled at once and carries on where the data was
        port.Play(500);
        Assert.Equal(2, feeder.Pump(port));
        port.Play(1);
        // Three blocks of 64 were written before the port ran dry, so the next frame heard is 192,
        // not one moved on by the 500 played.
        Assert.Equal(Expected(192, 0), port.Heard[^1]);
    }

    [Theory]
    [InlineData(0.7f, 22050, 15435)]     // 0.7f is a hair under 0.7: rounded, not cut
    [InlineData(0.75f, 1000, 750)]
    [InlineData(-1f, 1000, 0)]
    [InlineData(float.NaN, 1000, 0)]
    [InlineData(99f, 1000, 1000)]
    public void SecondsBecomeTheNearestFrameWithinTheData(float seconds, int frequency, long frame)
    {
        var pcm = new PcmData(new float[frequency], frequency, 1, frequency);
        Assert.Equal(frame, pcm.FrameAt(seconds));
    }

    /// <summary>
    /// A loop wraps both ways (1250 to 250, -1 to 999); otherwise the position is held in 0..1000,
    /// where 1000 is the end and reads as ended.
    /// </summary>
    [Theory]
    [InlineData(true, 1250, 250)]
    [InlineData(true, -1, 999)]
    [InlineData(false, 1250, 1000)]
    [InlineData(false, -1, 0)]
    public void SeekWrapsALoopAndHoldsAnythingElseInTheData(bool loop, long to, long position)
    {
        var c = new PcmCursor();
        c.Begin(Ramp(1000), 0, loop);
        c.Seek(to);
        Assert.Equal(position, c.Position);
        Assert.Equal(!loop && position == 1000, c.Ended);
    }

    [Fact]
    public void EmptyDataReadsAsSilenceEvenWhenLooping()
    {
        var c = new PcmCursor();
        c.Begin(new PcmData(Array.Empty<float>(), 0, 1, 1000), 5, loop: true);
        // Filled with nines so the test sees that Read overwrites the buffer with zeros although
        // it returns 0 frames.
        var into = new float[] { 9, 9, 9 };
        Assert.Equal(0, c.Read(into, 3));
        Assert.Equal(new float[3], into);
        Assert.True(c.Ended);
    }
}
