using System.Globalization;
using System.Text;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// A run with a fixed seed plays the same way every time, also after other runs in the same process: state kept
/// from an earlier run (shared bags, pools, counters) would show as a frame where the two runs part.
/// </summary>
public class SeededRepeatTests : GameCoreTest
{
    private const int FRAMES = 700;

    /// <summary>The graveyard fought by the machine player from a fresh start; one line per frame of where everyone is.</summary>
    private List<string> PlayGraveyard()
    {
        var game = StartArenaFresh("graveyard", 52);
        var player = new ScriptedPlayer(Step);
        var arena = ArenaDirector.Instance!;
        var frames = new List<string>(FRAMES);
        var line = new StringBuilder();
        var zombies = new List<string>();
        for (var f = 0; f < FRAMES; f++)
        {
            player.ArenaTurn(arena);
            var me = ScriptedPlayer.Agent;
            line.Clear();
            line.Append(CultureInfo.InvariantCulture, $"t={Time.time:F3} player {me.Position:F4} {me.BlackBoard.Health:F2}");
            zombies.Clear();
            foreach (var a in EngineObject.FindObjectsOfType<AgentHuman>())
                if (!ReferenceEquals(a, me))
                    zombies.Add(string.Create(CultureInfo.InvariantCulture, $"{a.name} {a.Position:F4} {a.BlackBoard.Health:F2} {a.BlackBoard.MotionType}"));
            zombies.Sort(StringComparer.Ordinal);
            foreach (var z in zombies) line.Append(" | ").Append(z);
            frames.Add(line.ToString());
        }
        Assert.True(game.MissionResultData.KilledZombies > 0, "the machine player killed nothing: the runs compared show no deaths");
        return frames;
    }

    [Fact]
    public void The_graveyard_with_a_fixed_seed_plays_the_same_twice_in_one_process()
    {
        var first = PlayGraveyard();
        var second = PlayGraveyard();
        for (var f = 0; f < FRAMES; f++)
            Assert.True(first[f] == second[f], $"the runs part at frame {f}:\n first:  {first[f]}\n second: {second[f]}");
    }
}
