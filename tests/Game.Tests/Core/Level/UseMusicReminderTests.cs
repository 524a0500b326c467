using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Xunit;

namespace Rotmarch.Game.Tests.Core.Level;

public class UseMusicReminderTests : LevelTest
{
    public UseMusicReminderTests() : base("Valve") { }

    [Fact]
    public void Use_object_is_offered_by_its_conditions_and_disables_after_use()
    {
        var use = Child<InteractionObjectUse>("Valve");
        var icon = new GameObject("Icon");
        icon.transform.SetParent(use.transform, false);
        use.Icon = icon;
        use.UserAnimationClip = new AnimationClip { name = "turn", length = 0.2f };
        use.OnGameEvents.Add(new OnGameEvent("Valve", GameEvents.E_State.False));
        use.GameEvents.Add(new GameEvent("Valve", GameEvents.E_State.True, 0f));
        Host.Run(2);
        use.Enable();
        Assert.True(use.IsActive);
        Assert.True(icon.activeSelf);
        use.DoInteraction();
        Assert.True(use.IsInteractionFinished);
        Assert.False(use.InteractionObjectUsable);
        Assert.False(icon.activeSelf);
        Host.Run(2);
        Assert.Equal(GameEvents.E_State.True, Blackboard.GameEvents.GetState("Valve"));
        use.Reset();
        Assert.True(use.InteractionObjectUsable);
        use.Enable();
        Assert.False(use.IsActive);
    }

    [Fact]
    public void Collectible_99_is_accepted_and_reset_clears_it()
    {
        PlayerPrefs.SetInt("Collectible99", 1);
        Assert.True(InteractionObjectCollectible.CollectibleFound(99));
        InteractionObjectCollectible.ResetCollectiblesSave();
        Assert.False(PlayerPrefs.HasKey("Collectible99"));
    }

    [Fact]
    public void Music_fades_in_and_a_new_switch_replaces_a_running_fade()
    {
        var go = new GameObject("Music");
        var source = go.AddComponent<AudioSource>();
        var music = go.AddComponent<MusicManager>();
        var clip = AudioClip.Create("theme", 44100 * 60, 1, 44100, false);
        music.defaultEvent = new MusicManager.MusicEvent("default", clip, 0f, 1f, 1f);
        Host.Run(30);
        Assert.True(source.isPlaying);
        Assert.InRange(source.volume, 0.3f, 0.7f);
        Host.Run(40);
        Assert.Equal(1f, source.volume);
        music.FadeOutMusic(2f);
        Host.Run(10);
        music.PlayDefaultMusic();
        Host.Run(200);
        Assert.True(source.isPlaying);
        Assert.Same(clip, source.clip);
        Time.timeScale = 0.2f;
        Host.Run(2);
        Assert.Equal(0.5f, source.pitch);
        Time.timeScale = 1f;
        music.PlayMusic("nothing");
        Assert.Equal(1, LogCount("Unknown music type nothing"));

        try
        {
            Rotmarch.Game.Menus.GuiOptions.musicVolume = 0.25f;
            music.ApplyOptionsChange();
            Assert.Equal(0.25f, source.volume);
            Rotmarch.Game.Menus.GuiOptions.musicOn = false;
            music.ApplyOptionsChange();
            Assert.Equal(0f, source.volume);
        }
        finally
        {
            Rotmarch.Game.Menus.GuiOptions.musicOn = true;
            Rotmarch.Game.Menus.GuiOptions.musicVolume = 1f;
        }
    }

    [Fact]
    public void Reminders_are_rescheduled_on_every_resume()
    {
        Notifier.ResetForTests();
        var notifier = Child<Notifier>("Notifier");
        Notifier.Now = () => new DateTime(2024, 3, 1, 23, 30, 0);
        try
        {
            Host.Run(3);
            notifier.SendMessage("OnApplicationPause", false);
            notifier.SendMessage("OnApplicationPause", false);
            var scheduled = LocalNotifications.Scheduled;
            Assert.Equal(3, scheduled.Length);
            Assert.All(scheduled, n => Assert.Equal("ROTMARCH", n.Title));
            var first = Notifier.TimeAtPrimeTime(1);
            Assert.Equal(new DateTime(2024, 3, 2), first.Date);
            Assert.InRange(first.Hour, 17, 21);
        }
        finally
        {
            Notifier.Now = static () => DateTime.Now;
        }
    }
}
