using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The graveyard arena fought by the machine player: a turn a body started goes back to the action pool when it ends
/// and the pool hands it to the next body that turns; the body that started it must not go on holding it as its own.
/// </summary>
public class PooledTurnTests : GameCoreTest
{
    [Fact]
    public void A_body_lets_go_of_its_turn_once_the_pool_has_lent_it_to_another()
    {
        StartArenaFresh("graveyard", 52);
        var player = new ScriptedPlayer(Step);
        var arena = ArenaDirector.Instance!;
        var holders = new Dictionary<AgentActionRotate, ComponentBody>();
        // the pool may lend a turn out in the frame its first body's step has already run; that body sees it at its
        // next step, so a second holder is a fault from the second frame on
        var shared = new HashSet<ComponentBody>();
        var sharedBefore = new HashSet<ComponentBody>();
        var turns = 0;
        for (var f = 0; f < 3000; f++)
        {
            player.ArenaTurn(arena);
            holders.Clear();
            (sharedBefore, shared) = (shared, sharedBefore);
            shared.Clear();
            foreach (var body in EngineObject.FindObjectsOfType<ComponentBody>())
            {
                if (body.ActionRotate is not { } turn) continue;
                turns++;
                if (!holders.TryAdd(turn, body))
                {
                    var first = holders[turn];
                    shared.Add(first);
                    shared.Add(body);
                    Assert.False(sharedBefore.Contains(first) && sharedBefore.Contains(body),
                        $"frame {f}: {first.name} and {body.name} have held one turn for two frames");
                }
            }
        }
        Assert.True(turns > 100, $"only {turns} turns held: the fight did not happen");
    }
}
