using System.Diagnostics;
using System.Globalization;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Console = System.Console;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;

namespace Rotmarch.App;

/// <summary>
/// --bench play: the game's balance sheet, ten seeds a row (five in chapter 3's), each started from a fresh data folder. Two players play
/// every row: the machine player and the same player within a person's limits (<see cref="HumanLimits"/>). The rows:
/// every demo mission and the first two waves of every arena as a new player meets them; the story's first five
/// missions at the rank the story reaches them; chapter 3's missions, the daily reward's and the arenas at ranks 3
/// and 5 with a weapon a player can afford by then. Each row prints wins, the median time to win, health left, shots
/// fired and hit, kills, how long a player who stands still lives, and beside them the zombies' health and the
/// weapon's damage per second. Every row runs in a process of its own, a few at a time.
/// </summary>
public static class PlayBench
{
    private const double FRAME = 1.0 / 20.0;
    private const int SEEDS = 10;
    // chapter 3's block holds most of the rows: fewer seeds keep the whole run within minutes
    private const int CHAPTER3_SEEDS = 5;
    private const int MISSION_FRAMES = 20 * 600;
    // a still player who outlives three minutes is shown as such
    private const int STILL_FRAMES = 20 * 180;
    // a child process runs one row, named by this variable
    private const string ROW_VARIABLE = "ROTMARCH_PLAY_ROW";

    private enum Way
    {
        /// <summary>The demo menu's button, by its key and a click.</summary>
        Demo,
        /// <summary>Loaded as the city's start dialog loads a mission.</summary>
        Mission,
        /// <summary>Loaded as the city's arena dialog loads an arena.</summary>
        Arena,
        /// <summary>The arena's scene started on its own.</summary>
        ArenaScene,
    }

    private enum Profile
    {
        Machine,
        Human,
        Still,
    }

    private sealed record Row(string Section, string Name, Way Way, string Target, E_MissionType Type = E_MissionType.KillZombies,
        MissionFlowData.Difficulty Difficulty = MissionFlowData.Difficulty.Normal, int Rank = 1, E_WeaponID Weapon = E_WeaponID.Scorpion)
    {
        /// <summary>What the still player's figure depends on: not the weapon.</summary>
        public string StillKey => $"{Way} {Target} {Type} {Difficulty} {Rank}";

        public bool IsArena => Way is Way.Arena or Way.ArenaScene;

        public int Seeds => Section == CHAPTER3 ? CHAPTER3_SEEDS : SEEDS;
    }

    private const string DEMO = "the demo missions and the arenas' first two waves, as a new player meets them (rank 1, the Scorpion)";
    private const string STORY = "the story's first five missions, at the rank the story's journey reaches them (the Scorpion)";
    private const string CHAPTER3 = "chapter 3's missions, the daily reward's and the arenas' first two waves at ranks 3 and 5, with a weapon bought by then";

    private static readonly string[] s_Arenas = { "graveyard", "northpole", "subway", "arena_3" };

    private static List<Row> Rows()
    {
        var rows = new List<Row>
        {
            new(DEMO, "underpass kill", Way.Demo, "PlayLevel1_2Button"),
            new(DEMO, "underpass carry", Way.Demo, "PlayLevel1_1Button"),
            new(DEMO, "ulicka_01 kill", Way.Demo, "PlayLevel1_3Button"),
            new(DEMO, "ulicka_01 carry", Way.Demo, "PlayLevel2_3Button"),
            new(DEMO, "mall defend", Way.Demo, "PlayLevel2_1Button"),
            new(DEMO, "mall carry", Way.Demo, "PlayLevel2_2Button"),
        };
        foreach (var arena in s_Arenas) rows.Add(new(DEMO, arena + " w1-2", Way.ArenaScene, arena));
        // the missions the story's journey plays in its order, with the rank it had at each start
        rows.Add(new(STORY, "1 level_01 kill", Way.Mission, "level_01", E_MissionType.KillZombies, MissionFlowData.Difficulty.Easy, 1));
        rows.Add(new(STORY, "2 underpass carry", Way.Mission, "underpass", E_MissionType.CarryResources, MissionFlowData.Difficulty.Easy, 1));
        rows.Add(new(STORY, "4 ulicka_01 kill", Way.Mission, "ulicka_01", E_MissionType.KillZombies, MissionFlowData.Difficulty.Normal, 3));
        rows.Add(new(STORY, "6 level_01 kill", Way.Mission, "level_01", E_MissionType.KillZombies, MissionFlowData.Difficulty.Normal, 3));
        rows.Add(new(STORY, "5 underpass carry", Way.Mission, "underpass", E_MissionType.CarryResources, MissionFlowData.Difficulty.Normal, 4));
        foreach (var (rank, weapon) in new[] { (3, E_WeaponID.Uzi), (5, E_WeaponID.Uzi), (5, E_WeaponID.Remington870) })
        {
            rows.Add(new(CHAPTER3, "10 mall defend", Way.Mission, "mall", E_MissionType.TimeDefense, MissionFlowData.Difficulty.Normal, rank, weapon));
            rows.Add(new(CHAPTER3, "11 mall carry", Way.Mission, "mall", E_MissionType.CarryResources, MissionFlowData.Difficulty.Hard, rank, weapon));
            rows.Add(new(CHAPTER3, "12 ulicka_01 kill", Way.Mission, "ulicka_01", E_MissionType.KillZombies, MissionFlowData.Difficulty.Normal, rank, weapon));
            rows.Add(new(CHAPTER3, "29 daily level_01", Way.Mission, "level_01", E_MissionType.KillZombies, MissionFlowData.Difficulty.Normal, rank, weapon));
            rows.Add(new(CHAPTER3, "29 daily underpass", Way.Mission, "underpass", E_MissionType.KillZombies, MissionFlowData.Difficulty.Normal, rank, weapon));
            foreach (var arena in s_Arenas) rows.Add(new(CHAPTER3, arena + " w1-2", Way.Arena, arena, Rank: rank, Weapon: weapon));
        }
        return rows;
    }

    private readonly record struct Run(bool Won, float Seconds, float Health, int Shots, int Hits, int Kills, int ZombieHealth, float Dps);

    /// <summary><paramref name="scene"/> keeps the rows of the one level (all of them without it).</summary>
    public static int Start(EngineOptions options, string? scene = null)
    {
        var rows = Rows();
        if (Environment.GetEnvironmentVariable(ROW_VARIABLE) is { Length: > 0 } job) return Child(options, rows, job);
        var jobs = new List<(int Row, Profile Profile)>();
        var still = new Dictionary<string, int>();
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (scene is not null && r.Target != scene && !r.Name.Split(' ').Contains(scene)) continue;
            jobs.Add((i, Profile.Machine));
            jobs.Add((i, Profile.Human));
            if (still.TryAdd(r.StillKey, i)) jobs.Add((i, Profile.Still));
        }
        var results = RunAll(options, jobs);
        if (results is null) return 1;
        Console.WriteLine($"play: the machine player and the human-like one ({Describe(new HumanLimits())}), {SEEDS} seeds a row ({CHAPTER3_SEEDS} in chapter 3's), frame step {FRAME:F2} s");
        string? section = null;
        foreach (var (i, profile) in jobs)
        {
            if (profile == Profile.Still) continue;
            var r = rows[i];
            if (r.Section != section)
            {
                section = r.Section;
                Console.WriteLine();
                Console.WriteLine("play: " + section);
                Console.WriteLine($"{"mission",-20} {"rank",4} {"weapon",-12} {"dps",5} {"zombie hp",9} {"player",-7} {"wins",5} {"median win s",12} {"health left",11} {"shots",6} {"hits",6} {"kills",5} {"still: s to death",17}");
            }
            Print(r, profile, results[(i, profile)], results[(still[r.StillKey], Profile.Still)]);
        }
        return 0;
    }

    private static string Describe(HumanLimits h) => string.Create(CultureInfo.InvariantCulture,
        $"reaction {h.ReactionSeconds * 1000f:F0} ms, aim settling in {h.SettleSeconds * 1000f:F0} ms, turns up to {h.TurnDegreesPerSecond:F0} degrees/s, knows the zombies seen on the screen or heard within {h.HearingRange:F1} m for {h.MemorySeconds:F0} s");

    /// <summary>Each job in a child process of the app, a few at a time; the runs of every job, or null when one failed.</summary>
    private static Dictionary<(int, Profile), List<Run>>? RunAll(EngineOptions options, List<(int Row, Profile Profile)> jobs)
    {
        var results = new Dictionary<(int, Profile), List<Run>>();
        var parallel = Math.Clamp(Environment.ProcessorCount / 3, 1, 6);
        var failed = false;
        var next = 0;
        var running = new List<(Process Process, (int, Profile) Job, Task<string> Output)>();
        while (next < jobs.Count || running.Count > 0)
        {
            while (next < jobs.Count && running.Count < parallel)
            {
                var job = jobs[next++];
                var process = StartChild(options, job.Row + ":" + job.Profile);
                running.Add((process, job, process.StandardOutput.ReadToEndAsync()));
            }
            var done = Task.WaitAny(running.Select(r => (Task)r.Output).ToArray());
            var (p, j, output) = running[done];
            running.RemoveAt(done);
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"PlayBench: the row {j} ended with {p.ExitCode}");
                failed = true;
            }
            results[j] = Parse(output.Result);
            p.Dispose();
        }
        return failed ? null : results;
    }

    private static Process StartChild(EngineOptions options, string job)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        var self = Environment.ProcessPath!;
        info.FileName = self;
        // run through the dotnet host, the app's own assembly comes first
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(PlayBench).Assembly.Location);
        foreach (var a in new[] { "--headless", "--bench", "play" }) info.ArgumentList.Add(a);
        if (options.ContentDir is { } content)
        {
            info.ArgumentList.Add("--content");
            info.ArgumentList.Add(content);
        }
        info.Environment[ROW_VARIABLE] = job;
        return Process.Start(info)!;
    }

    private const string RUN = "run";

    private static List<Run> Parse(string output)
    {
        var runs = new List<Run>();
        foreach (var line in output.Split('\n'))
        {
            var f = line.Trim().Split(' ');
            if (f.Length != 9 || f[0] != RUN) continue;
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            runs.Add(new Run(f[1] == "1", F(2), F(3), I(4), I(5), I(6), I(7), F(8)));
        }
        return runs;
    }

    /// <summary>One job of a child process: its runs, one line each.</summary>
    private static int Child(EngineOptions options, List<Row> rows, string job)
    {
        var parts = job.Split(':');
        var row = rows[int.Parse(parts[0], CultureInfo.InvariantCulture)];
        var profile = Enum.Parse<Profile>(parts[1]);
        foreach (var r in Play(options, row, profile))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{RUN} {(r.Won ? 1 : 0)} {r.Seconds:R} {r.Health:R} {r.Shots} {r.Hits} {r.Kills} {r.ZombieHealth} {r.Dps:R}"));
        return 0;
    }

    private static void Print(Row row, Profile profile, List<Run> runs, List<Run> still)
    {
        var wins = runs.Where(r => r.Won).ToList();
        string Median(IEnumerable<float> v)
        {
            var a = v.Order().ToArray();
            if (a.Length == 0) return "-";
            var m = a[a.Length / 2];
            return float.IsPositiveInfinity(m) ? ">180" : m.ToString("F0", CultureInfo.InvariantCulture);
        }
        var hp = runs.Select(r => (float)r.ZombieHealth).Where(h => h > 0f);
        var dps = runs.Select(r => r.Dps).Where(d => d > 0f);
        Console.WriteLine($"{row.Name,-20} {row.Rank,4} {row.Weapon,-12} {Median(dps),5} {Median(hp),9} {(profile == Profile.Human ? "human" : "machine"),-7} "
            + $"{wins.Count + "/" + runs.Count,5} {Median(wins.Select(r => r.Seconds)),12} {Median(wins.Select(r => r.Health)),11} "
            + $"{Median(runs.Select(r => (float)r.Shots)),6} {Median(runs.Select(r => (float)r.Hits)),6} {Median(runs.Select(r => (float)r.Kills)),5} "
            + $"{Median(still.Select(r => r.Seconds)),17}");
    }

    /// <summary>The weapon's first grade: the damage of a shot (all its pellets) over the time between shots.</summary>
    private static float Dps(E_WeaponID weapon)
    {
        var data = WeaponSettingsManager.Instance.Get(weapon)?.Upgrades is { Length: > 0 } rows ? rows[0] : null;
        return data is null || data.FireTime <= 0f ? 0f : data.Damage / data.FireTime;
    }

    private static Func<ScriptedPlayer, bool> Starter(Row row) => row.Way switch
    {
        Way.Demo => p => ToTheCity() && p.StartDemoMission(row.Target),
        Way.ArenaScene => _ =>
        {
            Boot.Start(row.Target);
            return InLevel(1500);
        },
        _ => p => ToTheCity() && FromTheCity(row, p),
    };

    private static bool ToTheCity()
    {
        Boot.Start(null);
        for (var i = 0; i < 3000 && SceneManager.GetActiveScene().name != "City"; i++) EngineLoop.Frame();
        return SceneManager.GetActiveScene().name == "City";
    }

    private static bool InLevel(int frames)
    {
        for (var i = 0; i < frames && Rotmarch.Game.Player.Player.Instance is not { Owner: not null }; i++) EngineLoop.Frame();
        return Rotmarch.Game.Player.Player.Instance is { Owner: not null };
    }

    /// <summary>
    /// The player's rank and equipment set in the save as the story leaves them (the rank's experience, the row's
    /// weapon in the one weapon slot a new player has), then the level loaded as the city's start dialogs load it.
    /// </summary>
    private static bool FromTheCity(Row row, ScriptedPlayer player)
    {
        var game = Rotmarch.Game.Core.Game.Instance!;
        var ppi = game.PlayerPersistentInfo;
        ppi.PlayerData.Params.Experience = PlayerPersistantInfo.GetPlayerMinExperienceForRank(row.Rank);
        ppi.InventoryAddWeapon(row.Weapon, E_UpgradeLevel.Mk1);
        ppi.PlayerData.EquipList.Weapons.Clear();
        ppi.EquipAddWeapon(row.Weapon, E_UpgradeLevel.Mk1);
        game.StandaloneMission = false;
        game.EnemyAutoSpawn = false;
        if (row.IsArena) game.GameplayType = GameplayType.Arena;
        else
        {
            game.GameplayType = GameplayType.Missions;
            game.MissionType = row.Type;
            game.MissionSubtype = "";
            game.Difficulty = row.Difficulty;
        }
        game.LoadLevel(row.Target);
        return InLevel(3000) && player.WaitForPlay(3000);
    }

    private static List<Run> Play(EngineOptions options, Row row, Profile profile)
    {
        var runs = new List<Run>();
        for (var seed = 1; seed <= row.Seeds; seed++)
        {
            var data = Path.Combine(Path.GetTempPath(), "rotmarch-play-" + Environment.ProcessId + "-" + seed);
            if (Directory.Exists(data)) Directory.Delete(data, true);
            GameDataReset.All();
            var host = HeadlessHost.Start(BenchCommand.Quiet(options, data, seed));
            var player = new ScriptedPlayer(host.Frame) { Human = profile == Profile.Human ? new HumanLimits() : null };
            // the story's journey aims head first at every distance once the zombies grow with the rank
            if (row.Section != DEMO && profile == Profile.Machine) player.HeadFirst = true;
            if (Starter(row)(player))
            {
                host.FrameTime = FRAME;
                var health = GameplayData.Instance.EnemyHealth();
                var run = profile == Profile.Still ? StandStill(host) : PlayOut(player, row);
                runs.Add(run with { ZombieHealth = health, Dps = Dps(row.Weapon) });
            }
            else runs.Add(new Run(false, 0f, 0f, 0, 0, 0, 0, 0f));
            EngineLoop.Shutdown();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return runs;
    }

    private static Run PlayOut(ScriptedPlayer player, Row row)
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
        return new Run(won, Time.time - start, player.HealthLeft, r.ShotsFired, r.ShotHits, r.KilledZombies, 0, 0f);
    }

    private static Run StandStill(HeadlessHost host)
    {
        var agent = ScriptedPlayer.Agent;
        var start = Time.time;
        for (var f = 0; f < STILL_FRAMES && agent.IsAlive; f++) host.Frame();
        return new Run(false, agent.IsAlive ? float.PositiveInfinity : Time.time - start, 0f, 0, 0, 0, 0, 0f);
    }
}
