/*
 * Times three operations on one city: writing its progress as JSON, reading that JSON back into
 * the mission manager, and generating a mission. Setup starts the engine, advances the player's
 * progress, builds a city with eight site slots and keeps the resulting document in m_Document.
 * ReadHistories depends on that stored text, and all three benchmarks work on the same m_City.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Bench;

/// <summary>The city's progress document built and read back, and one generated mission, over the shipped tables.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class CityBench
{
    private CityManager m_City = null!;
    private string m_Document = "";

    private static string ContentDir()
    {
        // Climbs from the binaries to the folder holding the solution file, and throws if no
        // parent has it, so a wrong location stops Setup at once.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rotmarch.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/");
    }

    [GlobalSetup]
    public void Setup()
    {
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = ContentDir(), DataDir = Path.Combine(Path.GetTempPath(), "rotmarch-bench-city") });
        var game = new GameObject("Game").AddComponent<Game.Core.Game>();
        game.PlayerPersistentInfo.Initialize();
        game.PlayerPersistentInfo.NextStoryChapter();
        game.PlayerPersistentInfo.NextStoryChapter();
        game.PlayerPersistentInfo.PlayerData.Params.m_TotalMissionsPlayed = 9;
        var city = new GameObject("City");
        // The slots are created and parented before CityManager is added to their parent, so they
        // are already in place when the manager arrives. UIDs run from 1 to 8, and only the last
        // slot gets a name.
        for (var i = 1; i <= 8; i++)
        {
            var slot = new GameObject("Slot" + i);
            slot.transform.SetParent(city.transform, false);
            slot.transform.position = new Vector3(i, 0, 0);
            var s = slot.AddComponent<CitySiteSlot>();
            s.m_UID = i;
            if (i == 8) s.m_SlotName = "ARENA";
        }
        m_City = city.AddComponent<CityManager>();
        m_City.LoadFrom(new DataFileJSON("{\"VERSION\":10}"));
        m_City.siteManager!.SpawnAvailableMissions(2, 0);
        m_Document = m_City.GetCityProgressAsJSON();
    }

    [Benchmark]
    public int BuildDocument() => m_City.GetCityProgressAsJSON().Length;

    [Benchmark]
    public int ReadHistories()
    {
        m_City.missionManager!.Load(new DataFileJSON(m_Document));
        return m_City.missionManager.levelHistory.Count;
    }

    [Benchmark]
    public int GenerateMission()
    {
        var data = m_City.missionManager!.GenerateMission(2, false, MissionFlowData.Difficulty.Normal);
        // A generated mission is handed straight back, so the measured time covers both calls.
        // When none was generated there is nothing to hand back and the result is 0.
        if (data is not null) m_City.missionManager.MissionRemovedFromActiveList(new CityMissionInfo(data));
        return data?.level.Length ?? 0;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();
}
