using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The graveyard arena fought by the machine player: the plans of its busiest stretch (a dozen bodies searching at
/// once, the deepest plans of the run) take their world-state properties and search nodes, and the bodies their
/// actions and remembered facts, and their hits the copies that replay an injury clip still playing, from what the
/// level made as its body pools filled.
/// </summary>
public class FightPlanningPoolsTests : GameCoreTest
{
    [Fact]
    public void A_graveyard_fight_plans_and_acts_with_what_was_made_as_the_level_loaded()
    {
        var game = StartArenaFresh("graveyard", 52);
        var props = WorldStatePropFactory.CreatedCount;
        var nodes = AStarGOAPMap.NodePoolSize;
        var actions = AgentActionFactory.CreatedCount;
        var facts = FactsFactory.CreatedCount;
        var copies = Animation.CopiesMade;
        var player = new ScriptedPlayer(Step);
        var arena = ArenaDirector.Instance!;
        for (var f = 0; f < 3000; f++) player.ArenaTurn(arena);
        Assert.True(game.MissionResultData.KilledZombies >= 20, $"{game.MissionResultData.KilledZombies} kills: the busy fight did not happen");
        Assert.Equal((props, nodes, actions, facts, copies),
            (WorldStatePropFactory.CreatedCount, AStarGOAPMap.NodePoolSize, AgentActionFactory.CreatedCount, FactsFactory.CreatedCount, Animation.CopiesMade));
    }
}
