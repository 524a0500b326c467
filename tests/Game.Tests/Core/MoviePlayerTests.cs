/*
 * Checks movie playback in two settings: the intro that runs after boot, including one that never
 * starts, and a movie started directly through MoviePlayer.Play. Both go through MoviePlayer's
 * static state, so the tests step frames until its flags change.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.Core;

public class MoviePlayerTests : GameCoreTest
{
    [Fact]
    public void OnAFreshInstallTheIntroPlaysItsMovieAndEnds()
    {
        BootGame();
        Assert.True(MoviePlayer.IsIntroPlaying);
        Assert.True(MoviePlayer.IsWarmingUp);
        Assert.True(StepUntil(() => !MoviePlayer.IsWarmingUp, 120));
        Assert.True(StepUntil(() => MoviePlayer.TimeToSkip > 0f, 10));
        Assert.True(StepUntil(() => !MoviePlayer.IsIntroRunning, 400));
        Assert.False(MoviePlayer.IsIntroPlaying);
        Assert.True(Game.Core.Game.Instance!.IntroSequenceDone);
    }

    [Fact]
    public void AnIntroWhoseMovieNeverStartsIsGivenUpAfterItsLengthAndAFewSeconds()
    {
        BootGame();
        var intro = EngineObject.FindObjectOfType<IntroVideoPlayer>()!;
        // Removing the clip right after boot leaves the player nothing to start, so only the time
        // limit can end the intro. The intro is still stored as seen.
        intro.m_VideoPlayer!.clip = null;
        Assert.True(StepUntil(() => Game.Core.Game.Instance!.IntroSequenceDone, 60 * 12));
        Assert.Equal(1, LogCount("did not end in time"));
        Assert.False(MoviePlayer.IsIntroPlaying);
        Assert.Equal(1, PlayerPrefs.GetInt("intro_video", -1));
    }

    [Fact]
    public void AFullScreenMovieIsDrawnByThePlayerOverItsBackgroundColourUntilItEnds()
    {
        var red = new Color(0.5f, 0f, 0f, 1f);
        Assert.NotNull(MoviePlayer.Play("Intro", true, red, null, false, false));
        // A second request while one movie is pending returns null and logs, leaving the first
        // running.
        Assert.Null(MoviePlayer.Play("Intro"));
        Assert.Equal(1, LogCount("Can't play two movies in one time!"));
        Assert.True(StepUntil(() => MoviePlayer.IsPlaying, 30));
        Frames(3);
        var player = MoviePlayer.Instance!;
        var video = player.GetComponent<VideoPlayer>()!;
        Assert.Equal(VideoRenderMode.APIOnly, video.renderMode);
        Assert.Equal(red, player.BackgroundMaterial!.color);
        Assert.NotNull(video.texture);
        // In APIOnly mode the video component draws nothing itself, so its texture has to reach
        // the picture material.
        Assert.Same(video.texture, player.PictureMaterial!.mainTexture);
        MoviePlayer.Stop();
        Assert.True(StepUntil(() => !MoviePlayer.IsPlaying, 5));
        Assert.False(player.gameObject.activeSelf);
    }

    /// <summary>
    /// At 1024 wide, 16:9 needs 576 of 768 lines, leaving 192, or 96 for each bar. At 720 high, 4:3
    /// needs 960 of 1280 columns, leaving 160 on each side.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 1024, 768, 0, 96)]
    [InlineData(4f / 3f, 1280, 720, 160, 0)]
    [InlineData(16f / 9f, 1280, 720, 0, 0)]
    public void LetterboxBars(float aspect, int w, int h, float left, float bottom)
    {
        var bars = MoviePlayer.Letterbox(aspect, w, h, true);
        Assert.Equal(left, bars.X, 2);
        Assert.Equal(bottom, bars.Y, 2);
    }
}
