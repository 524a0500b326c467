using System.Globalization;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Core;
using Console = System.Console;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;

namespace Rotmarch.App;

/// <summary>
/// --bench play: the machine player over every demo mission and the first two waves of every arena, ten seeds each,
/// started from a fresh data folder with the default equipment; it prints the game's balance sheet (wins, median
/// time to win, health left, shots fired and hit) and how long a player who stands still lives.
/// </summary>
public static class PlayBench
{
    private const double FRAME = 1.0 / 20.0;
    private const int SEEDS = 10;
    private const int MISSION_FRAMES = 20 * 600;
    // a still player who outlives three minutes is shown as such
    private const int STILL_FRAMES = 20 * 180;

    private static readonly (string Name, string Button)[] s_Missions =
    {
        ("underpass kill", "PlayLevel1_2Button"),
        ("underpass carry", "PlayLevel1_1Button"),
        ("ulicka_01 kill", "PlayLevel1_3Button"),
        ("ulicka_01 carry", "PlayLevel2_3Button"),
        ("mall defend", "PlayLevel2_1Button"),
        ("mall carry", "PlayLevel2_2Button"),
    };

    private static readonly string[] s_Arenas = { "graveyard", "northpole", "subway", "arena_3" };

    private readonly record struct Run(bool Won, float Seconds, float Health, int Shots, int Hits);

    /// <summary><paramref name="scene"/> keeps the rows of the one level (all of them without it).</summary>
    public static int Start(EngineOptions options, string? scene = null)
    {
        var n = SEEDS;
        Console.WriteLine($"play: the machine player, {n} seeds each, frame step {FRAME:F2} s");
        Console.WriteLine($"{"mission",-18} {"wins",5} {"median win s",12} {"health left",11} {"shots",7} {"hits",7} {"still: s to death",17}");
        foreach (var (name, button) in s_Missions)
            if (scene is null || name.StartsWith(scene + " ", StringComparison.Ordinal))
                Print(name, Play(options, n, seed => StartMission(button)), Play(options, n, seed => StartMission(button), still: true));
        foreach (var arena in s_Arenas)
            if (scene is null || arena == scene)
                Print(arena + " w1-2", Play(options, n, _ => StartArena(arena)), Play(options, n, _ => StartArena(arena), still: true));
        return 0;
    }

    private static void Print(string name, List<Run> runs, List<Run> still)
    {
        var wins = runs.Where(r => r.Won).ToList();
        string Median(IEnumerable<float> v)
        {
            var a = v.Order().ToArray();
            if (a.Length == 0) return "-";
            var m = a[a.Length / 2];
            return float.IsPositiveInfinity(m) ? ">180" : m.ToString("F0", CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"{name,-18} {wins.Count + "/" + runs.Count,5} {Median(wins.Select(r => r.Seconds)),12} "
            + $"{Median(wins.Select(r => r.Health)),11} {Median(runs.Select(r => (float)r.Shots)),7} {Median(runs.Select(r => (float)r.Hits)),7} "
            + $"{Median(still.Select(r => r.Seconds)),17}");
    }

    private static Func<ScriptedPlayer, bool> StartMission(string button) => p =>
    {
        Boot.Start(null);
        for (var i = 0; i < 3000 && SceneManager.GetActiveScene().name != "City"; i++) EngineLoop.Frame();
        return SceneManager.GetActiveScene().name == "City" && p.StartDemoMission(button);
    };

    private static Func<ScriptedPlayer, bool> StartArena(string level) => _ =>
    {
        Boot.Start(level);
        for (var i = 0; i < 1500 && Rotmarch.Game.Player.Player.Instance is not { Owner: not null }; i++) EngineLoop.Frame();
        return Rotmarch.Game.Player.Player.Instance is { Owner: not null };
    };

    private static List<Run> Play(EngineOptions options, int seeds, Func<int, Func<ScriptedPlayer, bool>> start, bool still = false)
    {
        var runs = new List<Run>();
        for (var seed = 1; seed <= seeds; seed++)
        {
            var data = Path.Combine(Path.GetTempPath(), "rotmarch-play-" + Environment.ProcessId + "-" + seed);
            if (Directory.Exists(data)) Directory.Delete(data, true);
            GameDataReset.All();
            var host = HeadlessHost.Start(BenchCommand.Quiet(options, data, seed));
            var player = new ScriptedPlayer(host.Frame);
            if (start(seed)(player))
            {
                host.FrameTime = FRAME;
                runs.Add(still ? StandStill(host) : PlayOut(player));
            }
            else runs.Add(new Run(false, 0f, 0f, 0, 0));
            EngineLoop.Shutdown();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return runs;
    }

    private static Run PlayOut(ScriptedPlayer player)
    {
        var game = Rotmarch.Game.Core.Game.Instance!;
        var arena = ArenaDirector.Instance is { enabled: true } a ? a : null;
        var start = Time.time;
        bool Waves() => arena!.m_Wave >= 2 && arena.m_States.actualState == ArenaDirector.State.PauseBetweenWaves;
        if (arena is null) player.PlayObjective(MISSION_FRAMES);
        else
            for (var f = 0; f < MISSION_FRAMES && !player.Died && !Waves(); f++)
                player.ArenaTurn(arena);
        player.Release();
        var r = game.MissionResultData;
        var won = !player.Died && (arena is null ? r.Result == MissionResult.Type.SUCCESS : Waves());
        return new Run(won, Time.time - start, player.HealthLeft, r.ShotsFired, r.ShotHits);
    }

    private static Run StandStill(HeadlessHost host)
    {
        var agent = ScriptedPlayer.Agent;
        var start = Time.time;
        for (var f = 0; f < STILL_FRAMES && agent.IsAlive; f++) host.Frame();
        return new Run(false, agent.IsAlive ? float.PositiveInfinity : Time.time - start, 0f, 0, 0);
    }
}
