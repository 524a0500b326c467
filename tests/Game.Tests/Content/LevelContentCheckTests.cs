using System.Text.RegularExpressions;
using Rotmarch.Game.Core;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Content;

/// <summary>The levels hold what the game's systems need in play; the check reports each gap by level.</summary>
public class LevelContentCheckTests
{
    [Fact]
    public void Shipped_levels_hold_their_explosions_managers_props_kinds_and_texts()
    {
        var problems = LevelContentCheck.Run(ContentCheckTests.RepoContent());
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    private const string GoodLevel = """
        { "$document": "scene", "objects": [
          { "name": "Level", "children": [
            { "name": "Mission", "components": [ { "type": "Mission", "fields": { "ExplosionCache": { "Definition": [
              { "m_Prefab": { "resource": "Explosions/ExplosionGrenade" } } ] } } } ] },
            { "name": "Spawn", "components": [ { "type": "SpawnSettings", "fields": { "useBoss": false, "settings": [
              { "probability": ["Medium", "High", "None", "None", "None", "None", "None", "None", "None", "None"] } ] } } ] },
            { "name": "Barrel", "template": "Objects/Barrel" } ] } ] }
        """;

    private static TempContent Fixture(string level) => new TempContent()
        .With("scenes/levels/yard.json", level)
        .With("Objects/Barrel.json", """
            { "$document": "template", "root": { "name": "Barrel", "components": [
              { "type": "ExplodableObject", "fields": { "m_Explosion": { "resource": "Explosions/ExplosionSmall" } } } ] } }
            """)
        .With("Objects/Crate.json", """{ "$document": "template", "root": { "name": "Crate" } }""")
        .With("Texts/Texts.eng.txt", "3000710 Kill them all\n")
        .With("Objectives/Yard.json", """
            { "$document": "template", "root": { "name": "O", "components": [
              { "type": "GameFlowObjective", "fields": { "m_ObjectiveText": 3000710, "m_ObjectiveText2": 3999999 } } ] } }
            """);

    [Fact]
    public void A_level_missing_a_blast_a_manager_a_prop_a_kind_or_a_text_is_reported_by_name()
    {
        using var content = Fixture(GoodLevel);
        var problems = LevelContentCheck.Run(content.Dir);

        // the barrel's blast is not pooled by the yard's mission
        Assert.Contains("LevelContentCheck: yard: the explosion cache lacks Explosions/ExplosionSmall, which can go off in the level", problems);
        // a level without its effect managers
        Assert.Contains("LevelContentCheck: yard: no BloodFXManager", problems);
        Assert.Contains("LevelContentCheck: yard: no CombatEffectsManager", problems);
        // a template no level sets out
        Assert.Contains("LevelContentCheck: Objects/Crate.json: no level places this template", problems);
        Assert.DoesNotContain(problems, p => p.Contains("Objects/Barrel.json", StringComparison.Ordinal));
        // walkers and slow zombies spawn; the rest of the table nowhere
        Assert.Contains("LevelContentCheck: no level spawns Vomitter1", problems);
        Assert.Contains("LevelContentCheck: no level spawns Boss1", problems);
        Assert.DoesNotContain("LevelContentCheck: no level spawns Walker1", problems);
        Assert.DoesNotContain("LevelContentCheck: no level spawns ZombieSlow1", problems);
        // a text id the content names that the database lacks
        Assert.Contains("LevelContentCheck: Objectives/Yard.json: text 3999999 is not in the text database", problems);
        Assert.DoesNotContain(problems, p => p.Contains("text 3000710", StringComparison.Ordinal));
    }

    [Fact]
    public void A_vomiting_kind_needs_its_spit_blast_and_a_pooled_boss_counts_only_where_a_script_calls_it()
    {
        var withVomit = GoodLevel.Replace("""["Medium", "High", "None", "None", "None",""", """["Medium", "High", "None", "None", "Low",""", StringComparison.Ordinal)
            .Replace("\"useBoss\": false", "\"useBoss\": true", StringComparison.Ordinal);
        using var content = Fixture(withVomit)
            .With("Weapons/Projectiles/VomitRed.json", """
                { "$document": "template", "root": { "name": "VomitRed", "components": [
                  { "type": "ProjectileVomit", "fields": { "m_Explosion": { "resource": "Explosions/ExplosionVomit" } } } ] } }
                """);
        var problems = LevelContentCheck.Run(content.Dir);
        Assert.Contains("LevelContentCheck: yard: the explosion cache lacks Explosions/ExplosionVomit, which can go off in the level", problems);
        Assert.DoesNotContain("LevelContentCheck: no level spawns Vomitter1", problems);
        // useBoss pools the boss, but only a level script's SpawnBoss brings it out
        Assert.Contains("LevelContentCheck: no level spawns Boss1", problems);
    }

    /// <summary>
    /// Level objects: a kind no playable level sets out is reported (one only in a scene without a mission does not
    /// count), one set out through a placed template counts; a game event an object of the level or of a template it
    /// places sets or watches must be one of the level's events.
    /// </summary>
    [Fact]
    public void A_level_object_kind_placed_nowhere_and_a_game_event_the_level_lacks_are_reported()
    {
        var level = GoodLevel.Replace("""{ "name": "Barrel", "template": "Objects/Barrel" } ] } ] }""", """
            { "name": "Barrel", "template": "Objects/Barrel" },
            { "name": "Board", "components": [ { "type": "GameBlackboard", "fields": { "_GameEvents": { "_Names": ["Lights", "RESET"], "_States": ["False", "False"] } } } ] },
            { "name": "Box", "components": [ { "type": "DamageSwitch", "fields": {
              "SetGameEventsOn": [ { "Name": "Lights", "State": "True", "Delay": 0 } ],
              "SetGameEventsOff": [ { "Name": "Gate", "State": "False", "Delay": 0 } ] } } ] },
            { "name": "Siren", "template": "Objects/Siren" } ] } ] }
            """, StringComparison.Ordinal);
        using var content = Fixture(level)
            .With("Objects/Siren.json", """
                { "$document": "template", "root": { "name": "Siren", "components": [
                  { "type": "DamageEvent", "fields": { "OnGameEvents": [ { "Name": "Armed", "State": "True" } ] } } ] } }
                """)
            .With("scenes/levels/showroom.json", """
                { "$document": "scene", "objects": [ { "name": "Marker", "components": [ { "type": "EntryPoint" } ] } ] }
                """);
        var problems = LevelContentCheck.Run(content.Dir);
        Assert.Contains("LevelContentCheck: yard: game event \"Gate\" is set or watched but not among the level's events", problems);
        Assert.Contains("LevelContentCheck: yard: game event \"Armed\" is set or watched but not among the level's events", problems);
        Assert.DoesNotContain(problems, p => p.Contains("\"Lights\"", StringComparison.Ordinal));
        // placed directly, through a template, or only where no mission plays
        Assert.DoesNotContain("LevelContentCheck: no playable level places DamageSwitch", problems);
        Assert.DoesNotContain("LevelContentCheck: no playable level places DamageEvent", problems);
        Assert.DoesNotContain("LevelContentCheck: no playable level places ExplodableObject", problems);
        Assert.Contains("LevelContentCheck: no playable level places EntryPoint", problems);
        Assert.Contains("LevelContentCheck: no playable level places DestroyObject", problems);
    }

    /// <summary>
    /// A level whose storeroom door shuts in a spawn point, a crate whose solid names no surface, and a use point that
    /// only a story run sets out: the door is reported for the event that turns the zone on without opening it, the
    /// bare solids of the level and of the template it places are reported, triggers are not, and the story run's use
    /// point does not count as placed.
    /// </summary>
    [Fact]
    public void A_spawn_point_shut_behind_a_door_a_solid_without_a_surface_and_a_story_only_use_point_are_reported()
    {
        var level = GoodLevel.Replace("""{ "name": "Barrel", "template": "Objects/Barrel" } ] } ] }""", """
            { "name": "Barrel", "template": "Objects/Barrel" },
            { "name": "Crate", "template": "Objects/Crate", "transform": { "position": [5, 0, 5] } },
            { "name": "Zone", "components": [ { "type": "BoxCollider", "fields": { "isTrigger": true, "size": [20, 6, 20], "center": [0, 2, 10] } },
                                              { "type": "GameZone" } ], "children": [
              { "name": "Wall", "components": [ { "type": "BoxCollider", "fields": { "size": [1, 1, 1] } } ] },
              { "name": "Floor", "components": [ { "type": "BoxCollider", "fields": { "sharedMaterial": { "resource": "physics/Concrete" } } } ] },
              { "name": "StoreDoor", "template": "Objects/Door", "transform": { "position": [2, 0, 20.5] } },
              { "name": "Spawn", "components": [ { "type": "SpawnZone" } ], "children": [
                { "name": "Point0", "transform": { "position": [2, 1.5, 24] }, "components": [ { "type": "SpawnPointEnemy" } ] },
                { "name": "Point1", "transform": { "position": [-4, 1.5, 12] }, "components": [ { "type": "SpawnPointEnemy" } ] } ] } ] },
            { "name": "Gameplay", "children": [ { "name": "StoryScript", "children": [
              { "name": "Lever", "components": [ { "type": "InteractionObjectUse" } ] } ] } ] },
            { "name": "Script", "components": [ { "type": "NESController", "fields": { "m_GameLogicInteractions": [
              { "m_InObject": { "ref": "Level/Start" }, "m_Events": [
                { "m_InComponent": { "ref": "Level/Start", "component": "Trigger" }, "m_Event": "On Enter", "m_Actions": [
                  { "m_Target": { "ref": "Level/Zone/Spawn" }, "m_TargetComponent": { "ref": "Level/Zone/Spawn", "component": "SpawnZone" }, "m_TargetAction": "Enable" } ] } ] },
              { "m_InObject": { "ref": "Level/Hall" }, "m_Events": [
                { "m_InComponent": { "ref": "Level/Hall", "component": "Trigger" }, "m_Event": "On Enter", "m_Actions": [
                  { "m_Target": { "ref": "Level/Zone/Spawn" }, "m_TargetComponent": { "ref": "Level/Zone/Spawn", "component": "SpawnZone" }, "m_TargetAction": "Enable" },
                  { "m_Target": { "ref": "Level/Zone/StoreDoor" }, "m_TargetComponent": { "ref": "Level/Zone/StoreDoor", "component": "Door" }, "m_TargetAction": "Open" } ] } ] } ] } } ] } ] } ] }
            """, StringComparison.Ordinal);
        using var content = Fixture(level)
            .With("Objects/Crate.json", """
                { "$document": "template", "root": { "name": "Crate", "components": [
                  { "type": "Rotmarch.Engine.BoxCollider", "fields": { "size": [1, 1, 1] } },
                  { "type": "BoxCollider", "fields": { "isTrigger": true } } ] } }
                """)
            .With("Objects/Door.json", """{ "$document": "template", "root": { "name": "Door", "components": [ { "type": "Door" } ] } }""");
        var problems = LevelContentCheck.Run(content.Dir);

        Assert.Contains("LevelContentCheck: yard: Level/Zone/Spawn/Point0 stands behind the shut door Level/Zone/StoreDoor when Level/Start \"On Enter\" turns its spawn zone on", problems);
        Assert.DoesNotContain(problems, p => p.Contains("Level/Hall", StringComparison.Ordinal) || p.Contains("Point1", StringComparison.Ordinal));
        Assert.Contains("LevelContentCheck: yard: Level/Zone/Wall: a solid BoxCollider has no surface (sharedMaterial)", problems);
        Assert.Contains("LevelContentCheck: Objects/Crate.json: Crate: a solid BoxCollider has no surface (sharedMaterial)", problems);
        Assert.Single(problems, p => p.Contains("Objects/Crate.json: Crate", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("Floor", StringComparison.Ordinal) || p.Contains("Level/Zone:", StringComparison.Ordinal));
        Assert.Contains("LevelContentCheck: no playable level places InteractionObjectUse", problems);
        Assert.Contains("LevelContentCheck: no playable level places InteractionAmmoBox", problems);
    }

    /// <summary>A level whose kill objective counts the given zombies, some drawn at the start (and a carry of two crates when asked).</summary>
    private static string BriefedLevel(int kills, bool carry, int drawn = 0) => """
        { "$document": "scene", "objects": [ { "name": "Level", "children": [
          { "name": "KillZombies", "components": [ { "type": "GameFlowSupport", "fields": { "MissionType": "KillZombies" } } ], "children": [
            { "name": "GamePlay1", "children": [ { "name": "Goal", "components": [ { "type": "GameFlowObjective",
              "fields": { "m_Objective": "KillAllZombies", "m_ObjectiveText": 3000730, "m_KilledZombies": KILLS, "m_KilledZombiesRandomAdd": DRAWN } } ] } ] },
            { "name": "StoryScript", "children": [ { "name": "Goal", "components": [ { "type": "GameFlowObjective",
              "fields": { "m_Objective": "Script", "m_ObjectiveText": 3000731 } } ] } ] } ] }CARRY ] } ] }
        """.Replace("KILLS", kills.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("DRAWN", drawn.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("CARRY", carry ? """
            , { "name": "CarryResources", "components": [ { "type": "GameFlowSupport", "fields": { "MissionType": "CarryResources" } } ], "children": [
              { "name": "GamePlay1", "children": [
                { "name": "Goal", "components": [ { "type": "GameFlowObjective", "fields": { "m_Objective": "CarryObject", "m_ObjectiveText": 3000732 } } ] },
                { "name": "Crate", "components": [ { "type": "CarryCVObject", "fields": { "Instances": 2 } } ] } ] } ] }
            """ : "", StringComparison.Ordinal);

    /// <summary>
    /// Generated mission rows brief the level table's line for their type in each level they may draw: a line with
    /// another count than the level's kill objective (or a fixed count where the level draws one) is reported for the
    /// row and for the level table, a level whose row names no line for a type a generated row plays there is
    /// reported, and the story script's own objective does not count as what a generated row plays.
    /// </summary>
    [Fact]
    public void A_generated_rows_briefing_that_names_another_count_or_no_line_at_all_is_reported()
    {
        using var content = new TempContent()
            .With("scenes/levels/yard.json", BriefedLevel(5, carry: true))
            .With("scenes/levels/lane.json", BriefedLevel(14, carry: false))
            .With("scenes/levels/park.json", BriefedLevel(5, carry: false, drawn: 3))
            .With("Texts/Texts.eng.txt", "3000730 Kill %d of them\n3000731 Follow the script\n3000732 Carry %d crates home\n")
            .With("Texts/Texts_CityMap.eng.txt", "1058000 Kill 5 of them\n1058003 Carry 2 crates home\n1058010 Kill 12 of them\n")
            .With("City/CityGameplayData.json", """
                { "$document": "template", "root": { "name": "CityGameplayData", "components": [
                  { "type": "MissionFlowData", "fields": { "m_Data": [
                    { "storyId": 1, "missionType": "KillZombies", "storyBound": "None", "levels": ["yard", "lane", "park"], "m_UID": 3 },
                    { "storyId": 1, "missionType": "CarryResources", "storyBound": "ChopperMission", "levels": [], "m_UID": 4 } ] } },
                  { "type": "MissionGraphicData", "fields": { "m_Data": [
                    { "level": "yard", "sinceStoryId": 1, "objectives": [ { "missionType": "KillZombies", "objective": 1058000 },
                                                                           { "missionType": "CarryResources", "objective": 1058003 } ] },
                    { "level": "lane", "sinceStoryId": 1, "objectives": [ { "missionType": "KillZombies", "objective": 1058010 } ] },
                    { "level": "park", "sinceStoryId": 1, "objectives": [ { "missionType": "KillZombies", "objective": 1058000 },
                                                                           { "missionType": "CarryResources", "objective": 1058003 } ] } ] } } ] } }
                """);
        var problems = LevelContentCheck.Run(content.Dir).Where(p => p.Contains("City/CityGameplayData.json", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[]
        {
            "LevelContentCheck: City/CityGameplayData.json: mission row 3 briefs \"Kill 12 of them\" but lane's KillZombies variant GamePlay1 shows \"Kill 14 of them\"",
            "LevelContentCheck: City/CityGameplayData.json: mission row 3 briefs \"Kill 5 of them\" but park's KillZombies variant GamePlay1 shows \"Kill 5 to 7 of them\"",
            // an empty level list draws any level of the table
            "LevelContentCheck: City/CityGameplayData.json: mission row 4 is generated and plays CarryResources in lane, but the level table names no objective for it there",
            "LevelContentCheck: City/CityGameplayData.json: mission row 4 plays CarryResources in park, which has no objective for it",
            "LevelContentCheck: City/CityGameplayData.json: the level table's lane row briefs \"Kill 12 of them\" but lane's KillZombies variant GamePlay1 shows \"Kill 14 of them\"",
            "LevelContentCheck: City/CityGameplayData.json: the level table's park row briefs \"Kill 5 of them\" but park's KillZombies variant GamePlay1 shows \"Kill 5 to 7 of them\"",
            // a line for a mission type the level does not play
            "LevelContentCheck: City/CityGameplayData.json: the level table's park row plays CarryResources in park, which has no objective for it",
        }, problems.Order(StringComparer.Ordinal));
    }

    /// <summary>Every text id the game's code names (an indexer on the texts or a text constant) is in the shipped database.</summary>
    [Fact]
    public void Every_text_id_the_code_names_is_in_the_text_database()
    {
        var content = ContentCheckTests.RepoContent();
        var ids = LevelContentCheck.TextIds(content);
        var src = Path.Combine(Path.GetDirectoryName(content)!, "src", "Game");
        var literal = new Regex(@"\b([1-3][0-9]{6})\b");
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var n = 0;
            foreach (var line in File.ReadLines(file))
            {
                n++;
                // a text id stands in an indexer on the texts or on a line that speaks of a text
                if (!line.Contains("text", StringComparison.OrdinalIgnoreCase) && !line.Contains('[')) continue;
                foreach (Match m in literal.Matches(line))
                {
                    var id = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                    var indexed = line.Contains("[" + m.Groups[1].Value + "]", StringComparison.Ordinal);
                    if ((indexed || line.Contains("text", StringComparison.OrdinalIgnoreCase)) && !ids.Contains(id))
                        missing.Add(Path.GetFileName(file) + ":" + n + ": " + id);
                }
            }
        }
        Assert.True(missing.Count == 0, string.Join(Environment.NewLine, missing));
        Assert.Contains(3000500, ids);
        Assert.Contains(3000505, ids);
        Assert.Contains(3000510, ids);
    }
}
