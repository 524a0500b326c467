/*
 * Loads the real City scene and checks the music and reminder objects it brings along. Each test
 * starts with LoadCity, steps frames to let fades pass, then compares the audio source with clips
 * loaded from Resources. AssertNoErrors closes each test, so an error logged on the way fails it
 * even when the state looks right.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Tests.Core;
using Xunit;

namespace Rotmarch.Game.Tests.Core.Level;

/// <summary>The city scene's music manager as its document wires it, on the shipped clips.</summary>
public class MusicContentTests : CoreTest
{
    /// <summary>
    /// Three frames pass before the manager is read, and the scene name is checked first so that a
    /// failed load is not mistaken for missing music.
    /// </summary>
    private MusicManager LoadCity()
    {
        SceneManager.LoadScene("City");
        Host.Run(3);
        Assert.Equal("City", SceneManager.GetActiveScene().name);
        return Assert.IsType<MusicManager>(MusicManager.Instance);
    }

    private void AssertNoErrors() =>
        Assert.DoesNotContain(Log, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));

    [Fact]
    public void City_plays_its_music_bed_looping_and_fades_it_in_to_the_event_volume()
    {
        var music = LoadCity();
        var audio = Assert.IsType<AudioSource>(music.Audio);
        var bed = Resources.Load<AudioClip>("sounds/music/default");
        Assert.NotNull(bed);
        Assert.Same(bed, audio.clip);
        Assert.True(audio.isPlaying);
        Assert.True(audio.loop);
        Assert.Equal(12f, audio.clip!.length, 3);
        // Only three frames have passed, so the fade must still be below the event volume of 0.8.
        Assert.True(audio.volume < 0.8f);

        Host.Run(70);
        // the city's menus bring the options, whose music volume scales every event
        Assert.Equal(0.8f * Rotmarch.Game.Menus.GuiOptions.musicVolume, audio.volume, 3);
        Assert.True(audio.time > 1f);
        Assert.Equal(new[] { "default", "win_menu", "lost_menu" }, music.GetAvailibleMusicEvents());
        AssertNoErrors();
    }

    [Fact]
    public void City_keeps_the_reminder_notifier_and_its_text()
    {
        LoadCity();
        Assert.NotNull(EngineObject.FindObjectOfType<Notifier>());
        Assert.NotEqual(TextDatabase.UNKNOWN_TEXT, TextDatabase.instance[Notifier.TextId]);
        AssertNoErrors();
    }

    [Theory]
    [InlineData("win_menu", 2.6f)]
    [InlineData("lost_menu", 3.0f)]
    public void Result_music_replaces_the_bed_after_its_fade_and_default_brings_the_bed_back(string name, float seconds)
    {
        var music = LoadCity();
        var audio = music.Audio!;
        // Lets the bed finish its own fade before the switch.
        Host.Run(70);

        music.PlayMusic(name);
        Host.Run(40);
        Assert.Same(Resources.Load<AudioClip>("sounds/music/" + name), audio.clip);
        Assert.Equal(seconds, audio.clip!.length, 3);
        Assert.True(audio.isPlaying);
        // Result events play at full event volume, so the option alone sets the level, without the
        // bed's factor of 0.8.
        Assert.Equal(Rotmarch.Game.Menus.GuiOptions.musicVolume, audio.volume, 3);

        music.PlayMusic(MusicManager.defaultEventName);
        Host.Run(40);
        Assert.Same(Resources.Load<AudioClip>("sounds/music/default"), audio.clip);
        Assert.True(audio.isPlaying);
        AssertNoErrors();
    }
}
