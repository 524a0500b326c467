using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;
using Xunit;

namespace Rotmarch.Game.Tests.Core.Level;

public class UseMusicReminderTests : LevelTest
{
    public UseMusicReminderTests() : base("Valve") { }

    /// <summary>
    /// A use point is offered while its conditions hold, its icon showing it, and drops out of offer, icon and all, as
    /// soon as the level's events break them; it comes back when they hold again.
    /// </summary>
    [Fact]
    public void Use_object_is_offered_by_its_conditions_and_its_icon_follows_them()
    {
        var use = Child<InteractionObjectUse>("Valve");
        var icon = new GameObject("Icon");
        icon.transform.SetParent(use.transform, false);
        use.Icon = icon;
        use.UserAnimationClip = new AnimationClip { name = "turn", length = 0.2f };
        use.OnGameEvents.Add(new OnGameEvent("Valve", GameEvents.E_State.False));
        Host.Run(2);
        use.Enable();
        Assert.True(use.IsActive);
        Assert.True(use.IsOffered);
        Assert.True(icon.activeSelf);

        Blackboard.GameEvents.Update("Valve", GameEvents.E_State.True);
        Assert.False(use.IsActive);
        Assert.False(use.IsOffered);
        Assert.False(icon.activeSelf);
        Assert.True(use.InteractionObjectUsable);

        Blackboard.GameEvents.Update("Valve", GameEvents.E_State.False);
        Assert.True(use.IsActive);
        Assert.True(use.IsOffered);
        Assert.True(icon.activeSelf);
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

/// <summary>The school yard's generator in its scripted variant, used as the player uses it.</summary>
public class GeneratorUseTests : GameCoreTest
{
    /// <summary>
    /// The player walks up to the generator, the HUD names the key and E uses it: the use plays to its end, the
    /// generator's event is sent and what runs is shown, and the generator is out of use for good, E starting nothing
    /// more. A reset makes it usable again (nothing in a level resets its use points, so that is the object's own call).
    /// </summary>
    [Fact]
    public void Use_object_used_with_E_sends_its_event_and_disables_after_use()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Game.Core.Game.Instance!;
        game.MissionSubtype = "StoryScript";
        game.LoadLevel("level_01");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1200));
        UntilPlaying();
        Run.FrameTime = 1.0 / 20.0;
        var generator = EngineObject.FindObjectsOfType<InteractionObjectUse>().Single(o => o.name == "Generator");
        var running = Assert.Single(generator.ShowGameObjects);
        var events = GameBlackboard.Instance!.GameEvents;
        var player = new Rotmarch.Game.Player.ScriptedPlayer(Step);
        var body = Rotmarch.Game.Player.ScriptedPlayer.Agent;
        Assert.False(running.activeSelf);
        Assert.Equal(GameEvents.E_State.False, events.GetState("GeneratorOn"));

        Assert.True(player.WalkUpToUse(generator), "the generator was not offered");
        Assert.Equal("Press E to use", GuiHUD.hudMessages!.m_ConsoleRows[0]!.m_Text);
        ScriptedInput.Current.TapKey(KeyCode.E);
        Assert.True(StepUntil(() => body.BlackBoard.BusyAction, 20), "E did not start the use");
        Assert.True(StepUntil(() => !generator.InteractionObjectUsable, 40), "the use never reached the generator");
        Assert.True(running.activeSelf);
        // the event goes out on the frame after the use
        Frames(2);
        Assert.Equal(GameEvents.E_State.True, events.GetState("GeneratorOn"));
        Assert.True(StepUntil(() => generator.IsInteractionFinished && !body.BlackBoard.BusyAction, 100), "the use did not end");
        Assert.False(generator.IsOffered);
        Assert.Null(InteractionObject.OfferedNear(body.Position));

        ScriptedInput.Current.TapKey(KeyCode.E);
        for (var f = 0; f < 20; f++)
        {
            Step();
            Assert.False(body.BlackBoard.BusyAction, "E started a second use");
        }

        generator.Reset();
        Assert.True(generator.InteractionObjectUsable);
        Assert.True(generator.IsOffered);
    }
}
