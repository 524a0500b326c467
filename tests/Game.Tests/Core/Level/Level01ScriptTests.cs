using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;
using Xunit;

namespace Rotmarch.Game.Tests.Core.Level;

/// <summary>The yard's scripted variant played from the city to its end, as its scene document wires it.</summary>
public class Level01ScriptTests : GameCoreTest
{
    private const string Script = "_GameZone/Gameplay/StoryScript/";

    private Transform Player => Rotmarch.Game.Player.Player.Instance!.transform;

    /// <summary>Walks the mission's player in a straight line, a short step each frame.</summary>
    private void WalkTo(float x, float z)
    {
        var from = Player.position;
        var to = new Vector3(x, 0, z);
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / 0.2f));
        for (var i = 1; i <= steps; i++)
        {
            Player.position = Vector3.Lerp(from, to, (float)i / steps);
            Step();
        }
        Frames(2);
    }

    /// <summary>An object of the level by its path below the level's root, active or not.</summary>
    private static GameObject Find(string path) =>
        Mission.Instance!.transform.parent!.Find(path)?.gameObject ?? throw new InvalidOperationException("no " + path);

    /// <summary>
    /// The generator's use: the player, walked up beside it, is told the use key by the HUD; E steps him onto its entry
    /// point, turns him along it and plays the use, which starts the generator. Further off, the key uses nothing.
    /// </summary>
    [Fact]
    public void Using_the_generator_the_player_steps_onto_its_entry_point()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Game.Core.Game.Instance!;
        game.MissionSubtype = "StoryScript";
        game.LoadLevel("level_01");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1200));
        var generator = Find(Script + "Generator").GetComponent<InteractionObjectUse>()!;
        var entry = generator.GetEntryTransform()!;
        Assert.NotNull(entry.GetComponent<Rotmarch.Game.Damage.EntryPoint>());
        var events = GameBlackboard.Instance!.GameEvents;
        var script = ScriptedInput.Current;
        var console = GuiHUD.hudMessages!.m_ConsoleRows[0]!;
        var player = new Rotmarch.Game.Player.ScriptedPlayer(Step);

        // out of reach the key starts nothing and the HUD names no key
        Assert.True(player.WalkTo(entry.position + new Vector3(-3.5f, 0f, -3.5f), 0.3f, 600), "the player did not walk near the generator");
        player.Release();
        script.TapKey(KeyCode.E);
        Frames(30);
        Assert.Equal(GameEvents.E_State.False, events.GetState("GeneratorOn"));
        Assert.NotEqual("Press E to use", console.m_Text);

        Assert.True(player.WalkTo(entry.position + new Vector3(-0.6f, 0f, -0.5f), 0.3f, 600), "the player did not walk up to the generator");
        player.Release();
        Assert.Equal("Press E to use", console.m_Text);
        var body = Rotmarch.Game.Player.Player.Instance!.Owner!;
        Assert.True(Vector3.Distance(body.Position, entry.position) > 0.3f);

        script.TapKey(KeyCode.E);
        Assert.True(StepUntil(() => events.GetState("GeneratorOn") == GameEvents.E_State.True, 300), "the key never started the generator");
        var flat = new Vector2(body.Position.X - entry.position.X, body.Position.Z - entry.position.Z);
        Assert.True(flat.Length() < 0.1f, "the player stands at " + body.Position + ", the entry point is " + entry.position);
        Assert.True(Vector3.Dot(body.Forward, entry.forward) > 0.95f, "the player faces " + body.Forward);
    }

    [Fact]
    public void The_scripted_level_runs_from_its_start_trigger_to_the_city()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Game.Core.Game.Instance!;
        // the scripted variant is drawn by no mission; a run names it
        game.MissionSubtype = "StoryScript";
        game.LoadLevel("level_01");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is not null, 1200));
        var mission = Mission.Instance!;
        var events = GameBlackboard.Instance!.GameEvents;
        var goals = Find(Script + "Goals").GetComponent<NESLogicAnd>()!;
        var exit = Find("_GameZone/Exit");
        Assert.Same(mission.GameZones[0], mission.CurrentGameZone);
        Assert.Equal(0, PlayerPrefs.GetInt("ChapterOnlyGameZone", -1));

        // The trigger at the start activates the objective, whose message the HUD shows.
        Assert.Equal("", GuiHUD.hudMessages!.m_Objective!.m_Text);
        WalkTo(0, 2);
        Assert.Equal("Reach the lookout, start the generator and pick up both supply crates", GuiHUD.hudMessages!.m_Objective!.m_Text);

        // The objective counts its goals: a point reached, two crates collected (each gone once taken), a use.
        WalkTo(3, 4);
        Assert.False(Find(Script + "Crate1").activeSelf);
        WalkTo(4, 8);
        WalkTo(-3, 8);
        Assert.False(Find(Script + "Crate2").activeSelf);
        Assert.Equal(new[] { true, true, false, true }, new[] { "Lookout", "Crate1", "Generator", "Crate2" }
            .Select(n => goals.m_Properties.Single(p => p.m_Name == n).m_ActualValue).ToArray());
        Assert.False(exit.activeSelf);

        // The generator is started with the use key beside it.
        WalkTo(-3, 12);
        ScriptedInput.Current.TapKey(KeyCode.E);
        Assert.True(StepUntil(() => events.GetState("GeneratorOn") == GameEvents.E_State.True, 300), "the use key never started the generator");
        Assert.True(StepUntil(() => exit.activeSelf, 60));

        // The next zone saves the checkpoint with the event states by index.
        WalkTo(0, 18);
        Assert.Same(mission.GameZones[1], mission.CurrentGameZone);
        Assert.Equal(1, PlayerPrefs.GetInt("ChapterOnlyGameZone"));
        Assert.Equal(1, PlayerPrefs.GetInt("ChapterOnlyGB1"));

        // Reloading the checkpoint in the middle gives back the saved states and the player at the zone's start.
        events.Update("GeneratorOn", GameEvents.E_State.False);
        mission.RestartCheckpoint();
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is null, 600));
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is not null, 600));
        Assert.Same(mission.GameZones[1], mission.CurrentGameZone);
        Assert.Equal(GameEvents.E_State.True, events.GetState("GeneratorOn"));
        Assert.Equal(new Vector3(0, 0, 18), Player.position);
        Assert.True(exit.activeSelf);

        // The wired end: the exit calls EndMissionSuccess, the mission ends and the city loads.
        WalkTo(0, 23);
        Assert.True(StepUntil(() => mission.MissionIsEnding, 120));
        Assert.Equal(MissionResult.Type.SUCCESS, game.MissionResultData.Result);
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && !game.IsLoading, 1200));
        Assert.False(Game.Core.Game.IsResumePossible(E_GameType.ChapterOnly));
        Assert.DoesNotContain(Log, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
    }
}
