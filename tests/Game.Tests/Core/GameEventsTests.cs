/*
 * Checks the named true/false events of a level, from the list itself through its checkpoint
 * storage to the blackboard component that owns one. The storage tests work on PlayerPrefs keys
 * directly, because the saved form goes by list position and not by name, which makes the order of
 * events part of the save format.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.Core;

public class GameEventsTests : CoreTest
{
    [Fact]
    public void AddRemoveClearAndHandlers()
    {
        var e = new GameEvents();
        e.Clear();
        Assert.Equal(new[] { "RESET" }, e.Names);
        Assert.True(e.Add("Door", GameEvents.E_State.True));
        // Adding a name again is refused and leaves the first state in place.
        Assert.False(e.Add("Door", GameEvents.E_State.False));
        Assert.Equal(GameEvents.E_State.True, e.GetState("Door"));

        var calls = new List<(string, GameEvents.E_State)>();
        // The delegate is kept in a variable so that the same one can be removed later.
        GameEvents.EventHandler h = (n, s) => calls.Add((n, s));
        e.AddEventChangeHandler("RESET", h);
        e.Update("RESET", GameEvents.E_State.True);
        e.Update("RESET", GameEvents.E_State.False);
        // Setting the state it already has still calls the handler, hence three calls.
        e.Update("RESET", GameEvents.E_State.False);
        Assert.Equal(new[] { ("RESET", GameEvents.E_State.True), ("RESET", GameEvents.E_State.False), ("RESET", GameEvents.E_State.False) }, calls);
        e.RemoveEventChangeHandler("RESET", h);
        e.Update("RESET", GameEvents.E_State.True);
        Assert.Equal(3, calls.Count);

        e.AddEventChangeHandler("Nope", h);
        // The log is counted before the other calls with the unknown name, so the line belongs to
        // the handler call.
        Assert.Equal(1, LogCount("GameEvents dont contact event Nope"));
        Assert.Equal(GameEvents.E_State.False, e.GetState("Nope"));
        e.Update("Nope", GameEvents.E_State.True);
        Assert.False(e.Exist("Nope"));
    }

    [Fact]
    public void StatesGoToTheCheckpointByIndexAndComeBackInTheListsOrder()
    {
        var e = new GameEvents();
        e.Add("A", GameEvents.E_State.False);
        e.Add("B", GameEvents.E_State.True);
        e.Add("RESET", GameEvents.E_State.False);
        e.Save_Save();
        // The default of -1 tells a missing key from a stored False, which is 0.
        Assert.Equal(new[] { 0, 1, 0 }, new[] { 0, 1, 2 }.Select(i => PlayerPrefs.GetInt("ChapterOnlyGB" + i, -1)).ToArray());

        // Slot 2 was saved for RESET but is loaded into C, the third event here, so C becomes
        // False. D has no saved slot and also ends up False, although it was True before.
        var back = new GameEvents();
        back.Add("A", GameEvents.E_State.True);
        back.Add("B", GameEvents.E_State.False);
        back.Add("C", GameEvents.E_State.True);
        back.Add("D", GameEvents.E_State.True);
        back.Save_Load();
        Assert.Equal(new[] { GameEvents.E_State.False, GameEvents.E_State.True, GameEvents.E_State.False, GameEvents.E_State.False }, back._States);
    }

    [Fact]
    public void CheckpointClearLeavesEventKeysFromOneHundredOn()
    {
        var game = MakeGame();
        for (var i = 0; i < 120; i++) PlayerPrefs.SetInt("ChapterOnlyGB" + i, 1);
        PlayerPrefs.SetInt("ChapterOnlySaveExist", 1);
        // Only indexes below 100 are cleared, so 99 goes and 100 stays; with no checkpoint left,
        // loading gives the first level at zone 0.
        game.Save_Clear();
        Assert.False(PlayerPrefs.HasKey("ChapterOnlySaveExist"));
        Assert.False(PlayerPrefs.HasKey("ChapterOnlyGB99"));
        Assert.True(PlayerPrefs.HasKey("ChapterOnlyGB100"));
        game.Save_Load();
        Assert.Equal(("level_01", 0), (game.CurrentLevel, game.CurrentGameZone));
    }

    [Fact]
    public void ASecondBlackboardRemovesItselfAndEveryBlackboardHasReset()
    {
        var first = new GameObject("BB").AddComponent<GameBlackboard>();
        var second = new GameObject("BB2").AddComponent<GameBlackboard>();
        Host.Frame();
        Assert.Same(first, GameBlackboard.Instance);
        // This tests the engine object's conversion to bool, which is false once it is destroyed,
        // even though the C# reference is not null.
        Assert.False(second);
        Assert.True(first.GameEvents.Exist("RESET"));
    }
}
