using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The graveyard arena fought by the machine player through its first round of spawn settings into the next: a later
/// wave's start (its spawn order, the kinds' figures, the director's handlers, the wave's text) and the countdowns
/// between waves use what the arena made before, and the new round's zombies still get their stronger figures.
/// </summary>
public class ArenaWaveStartTests : GameCoreTest
{
    [Fact]
    public void A_later_wave_s_start_and_the_countdown_before_it_allocate_nothing_and_a_new_round_is_stronger()
    {
        StartArenaFresh("graveyard", 52);
        var player = new ScriptedPlayer(MeasuredFrame);
        var arena = ArenaDirector.Instance!;
        var rounds = arena.m_SpawnSettings!.SpawnSettingsCount();
        var strongest = new Dictionary<int, float>();
        var measured = new List<string>();
        var starts = 0;
        var countdowns = 0;
        // the fight goes on until the new round's first wave has brought its zombies in: surviving that round is not
        // what is asked here
        var newRoundFrames = 0;
        for (var f = 0; f < 12000 && !player.Died && newRoundFrames < 200; f++)
        {
            if (arena.GetWave() == rounds + 1 && arena.m_States.actualState != ArenaDirector.State.WaveStart) newRoundFrames++;
            var was = arena.m_States.actualState;
            var clock = arena.m_Timer;
            player.ArenaTurn(arena);
            var wave = arena.GetWave();
            foreach (var z in EngineObject.FindObjectsOfType<AgentHuman>())
                if (!z.IsPlayer && z.IsAlive)
                    strongest[wave] = MathF.Max(strongest.GetValueOrDefault(wave), z.BlackBoard.BaseSetup.MaxHealth);
            if (wave < 2) continue;
            // a countdown's tick shows its next number; the pause's other frames hold the player's purchases at the stations
            var what = was == ArenaDirector.State.WaveStart ? "start"
                : was == ArenaDirector.State.PauseBetweenWaves && arena.m_Timer != clock ? "countdown" : null;
            if (what is null) continue;
            if (what == "start") starts++;
            else countdowns++;
            if (FrameBytes != 0) measured.Add($"wave {wave}'s {what}, frame {f}: {FrameBytes} B");
        }
        Assert.False(player.Died, $"the machine player died in wave {arena.GetWave()}, before the next round's zombies came");
        Assert.Equal(rounds, starts);
        Assert.True(countdowns >= (rounds - 1) * ArenaDirector.PAUSE_BETWEEN_WAVES, $"{countdowns} countdown ticks");
        Assert.Empty(measured);
        Assert.True(strongest[rounds + 1] > strongest[1], $"wave 1's strongest {strongest[1]}, the next round's {strongest[rounds + 1]}");
    }
}
