/*
 * Starts the demo levels in a stepped game and checks what their content has to provide: a clean
 * log, the right mission variant, zombie routes, baked light, a radio call, a door and the demo
 * menu. The tests boot the game or start a mission through helpers inherited from GameCoreTest,
 * advance it frame by frame and read the live scene, so a check depends on the frames run before
 * it. Problems judges the log and SetDownBelow finds a zombie's footing for more than one check.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>The demo levels as shipped, loaded the way the demo menu starts each of its missions.</summary>
public class DemoLevelTests : GameCoreTest
{
    /// <summary>Warnings of other subsystems' content still missing, each with what brings it.</summary>
    internal static readonly string[] KnownForeignWarnings =
    {
        "CopyMaterialSettings - Invalid source widget",  // the weapons' HUD icons are not authored yet
    };

    /// <summary>
    /// A row gives the level, the mission type, the name of the gameplay variant and its expected
    /// objective. Both underpass rows name their variant GamePlay1, so only the mission type tells
    /// them apart.
    /// </summary>
    public static TheoryData<string, E_MissionType, string, GameFlowObjective.ObjectiveType> Missions => new()
    {
        { "level_01", E_MissionType.KillZombies, "GamePlay1_kill", GameFlowObjective.ObjectiveType.KillAllZombies },
        { "underpass", E_MissionType.CarryResources, "GamePlay1", GameFlowObjective.ObjectiveType.CarryObject },
        { "underpass", E_MissionType.KillZombies, "GamePlay1", GameFlowObjective.ObjectiveType.KillAllZombies },
        { "ulicka_01", E_MissionType.KillZombies, "GamePlay1_kill", GameFlowObjective.ObjectiveType.KillAllZombies },
        { "mall", E_MissionType.TimeDefense, "GamePlay2_def", GameFlowObjective.ObjectiveType.Timer },
        { "mall", E_MissionType.CarryResources, "GamePlay3_carry", GameFlowObjective.ObjectiveType.CarryObject },
        { "ulicka_01", E_MissionType.CarryResources, "GamePlay1", GameFlowObjective.ObjectiveType.CarryObject },
    };

    /// <summary>The zombie kinds' own templates; without them no zombie can be pooled.</summary>
    internal static bool ZombieKindsAuthored => Resources.Load<GameObject>("Enemies/ZombieSlow1") is not null;

    internal const string ZombieKindsMissing = "the zombie kinds' templates (Enemies/ZombieSlow1) are missing from content";

    /// <summary>
    /// Keeps lines that begin with one of four severities, then drops those containing a known
    /// text: "Warning: CopyMaterialSettings - Invalid source widget" goes, another warning stays.
    /// The known texts are matched whatever the severity, so an entry added there silences an error
    /// with the same words too. The query is lazy and reads the log when enumerated.
    /// </summary>
    internal static IEnumerable<string> Problems(IEnumerable<string> log) =>
        log.Where(l => (l.StartsWith("Warning:", StringComparison.Ordinal) || l.StartsWith("Error:", StringComparison.Ordinal)
                        || l.StartsWith("Exception:", StringComparison.Ordinal) || l.StartsWith("Assert:", StringComparison.Ordinal))
                       && !KnownForeignWarnings.Any(k => l.Contains(k, StringComparison.Ordinal)));

    private static Bounds ZoneBox(GameZone zone) => zone.GetComponent<BoxCollider>()!.bounds;

    /// <summary>Where a zombie spawned at the point stands: the point is above it, at head height.</summary>
    internal static Vector3 SetDownBelow(SpawnPointEnemy point)
    {
        var at = point.transform.position;
        // The ray starts one unit above the point and is five long, so it reaches four below: from
        // a height of 1.6 it runs from 2.6 down to -2.4. The mask admits the SpawnGround layer
        // alone, which keeps other colliders from passing for the floor.
        Assert.True(Physics.Raycast(at + Vector3.UnitY, -Vector3.UnitY, out var ground, 5f, 1 << Rotmarch.Game.Foundation.ObjectLayer.SpawnGround),
            point.transform.parent!.name + "/" + point.name + " stands over no spawn ground at " + at);
        return ground.point;
    }

    /// <summary>
    /// Runs once for each row of Missions, going from the loaded variant to its started objective
    /// and then to the geometry. The doors are opened before the paths are computed, since a closed
    /// one can cut its zombies off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Missions))]
    public void Each_mission_loads_clean_with_its_variant_and_zombies_can_reach_the_player(string level, E_MissionType type,
        string subtype, GameFlowObjective.ObjectiveType objectiveType)
    {
        StartMission(level, type, subtype);
        Assert.Equal(level, SceneManager.GetActiveScene().name);
        Assert.Empty(Problems(Log));
        // A substring match, so looking for GamePlay1 would also count a line about
        // GamePlay1_kill; a second such variant enabled by mistake fails here.
        Assert.Single(Log, l => l.Contains("Enabled GamePlay: " + subtype, StringComparison.Ordinal));

        // only the support of this mission type plays, with its variant
        var supports = Mission.Instance!.transform.parent!.GetComponentsInChildren<GameFlowSupport>(true);
        // Inactive supports are collected too and then filtered, so Assert.Single fails both when
        // none plays and when two do.
        var playing = Assert.Single(supports, s => s.gameObject.activeInHierarchy);
        Assert.Equal(type, playing.MissionType);
        Assert.Equal(subtype, playing.m_ActualGameplay!.name);
        Assert.NotNull(playing.m_SpawnSettings);
        Assert.Equal(3, playing.m_SpawnSettings!.SpawnSettingsCount());
        var objective = Assert.Single(playing.m_ActualGameplay.GetComponentsInChildren<GameFlowObjective>(true));
        Assert.Equal(objectiveType, objective.m_Objective);
        // Ids of zero or below are skipped, so an objective may fill fewer than three texts.
        foreach (var id in new[] { objective.m_ObjectiveText, objective.m_ObjectiveText2, objective.m_ObjectiveText3 }.Where(i => i > 0))
            Assert.True(TextDatabase.instance.Exists(id), "text " + id);
        if (objectiveType == GameFlowObjective.ObjectiveType.CarryObject) Assert.True(objective.CarryDLObjectsLimit >= 3);

        // the objective, its text and the spawns start where the player starts, holding out too
        Frames(5);
        Assert.NotEqual("", Rotmarch.Game.Hud.GuiHUD.hudMessages!.m_Objective!.m_Text);
        // A kill or timer objective shows its start by a limit above zero; the remaining arm, used
        // for carrying, asks that nothing is counted as carried yet.
        Assert.True(objectiveType switch
        {
            GameFlowObjective.ObjectiveType.KillAllZombies => objective.KilledZombiesLimit > 0,
            GameFlowObjective.ObjectiveType.Timer => objective.TimerLimit > 0f,
            _ => objective.CarryDLObjectsCounter == 0,
        }, "the objective did not start");
        Assert.Contains(EngineObject.FindObjectsOfType<SpawnZone>(true), z => z.gameObject.activeInHierarchy);

        // zones: two or three checkpoints, each with its restart point on the walkable ground inside it
        var zones = Mission.Instance.GameZones.Cast<GameZone>().ToList();
        Assert.InRange(zones.Count, 2, 3);
        // zombies behind a door come out once it opens
        foreach (var door in EngineObject.FindObjectsOfType<Door>(true)) door.SetOffMeshLinks(Door.E_State.Open);
        // One path object serves every calculation below, so its status has to be read before the
        // next point overwrites it.
        var path = new NavMeshPath();
        foreach (var zone in zones)
        {
            var start = zone.GetComponentInChildren<SpawnPointPlayer>(true)!.transform.position;
            // The start is raised by one unit before the test, because a point at floor level may
            // lie on or just under the lower face of the box.
            Assert.True(ZoneBox(zone).Contains(start + Vector3.UnitY), zone.name + " start outside its zone");
            Assert.True(NavMesh.SamplePosition(start, out var onMesh, 0.3f, NavMesh.AllAreas), zone.name + " start off the mesh");

            // every zombie spawn point stands over the mesh, where its zombie is set down, and has a whole path to
            // the zone's start, over the links where it stands on a ledge or a dock
            foreach (var point in zone.GetComponentsInChildren<SpawnPointEnemy>(true))
            {
                var at = SetDownBelow(point);
                Assert.True(NavMesh.SamplePosition(at, out var hit, 0.4f, NavMesh.AllAreas), zone.name + "/" + point.name + " off the mesh at " + at);
                Assert.True(NavMesh.CalculatePath(hit.position, onMesh.position, NavMesh.AllAreas, path), point.name);
                // A path may be found and still end short of the start, so the status is checked
                // besides the result of the call.
                Assert.True(path.status == NavMeshPathStatus.PathComplete, zone.name + "/" + point.transform.parent!.name + "/" + point.name + ": " + path.status);
            }
        }

        // links where zombies climb or drop join the mesh at both ends
        var links = Mission.Instance.transform.parent!.GetComponentsInChildren<OffMeshLink>(true);
        Assert.True(links.Length >= 3);
        Assert.All(links, l => Assert.True(l.valid && l.activated, l.name));

        // carried objects and their destinations stand on the walkable ground
        foreach (var carry in playing.GetComponentsInChildren<CarryCVObject>(true))
        foreach (var end in carry.GetComponentsInChildren<CarryCVObjectTrigger>(true))
            Assert.True(NavMesh.SamplePosition(end.transform.position, out _, 0.4f, NavMesh.AllAreas), carry.name + "/" + end.name);

        // lit: a sun, lamps, and the level's ambient
        var lights = EngineObject.FindObjectsOfType<Light>();
        Assert.Contains(lights, l => l.type == LightType.Directional);
        Assert.True(lights.Count(l => l.type == LightType.Point) >= 6);
    }

    [Fact]
    public void The_city_stand_in_opens_the_demo_menu_and_a_mission_from_it()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        ScriptedInput.Current.TapKey(KeyCode.M);
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == DemoMenuLink.SCENE, 10));
        // The scene's name can match before its interface can be used; the lookup and click below
        // need the menu pivot to exist and be visible.
        Assert.True(StepUntil(() => GuiDemoMenu.Instance is { Level: "" } && ZkReady(), 120));
        var play = Rotmarch.Game.Gui.GuiBaseUtils.GetLayout("Play_Layout", Rotmarch.Game.Gui.ZKGuiManager.Instance!.GetPivot("MenuPivot"))!;
        ScreenClicks.Click(play.GetWidget("PlayLevel1_2Button", true)!, Step);
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        Assert.Equal("underpass", SceneManager.GetActiveScene().name);
        // The underpass also has a carrying mission, so the level's name alone would not prove
        // that the right button was wired.
        Assert.Equal(E_MissionType.KillZombies, Game.Core.Game.Instance!.MissionType);
    }

    [Fact]
    public void The_underpass_comes_up_with_its_baked_shade_under_the_railway()
    {
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1");
        Assert.NotEmpty(LightmapSettings.lightmaps);

        // the middle of a floor's top face, read from the lightmap it is baked into
        static float Brightness(string name)
        {
            var r = EngineObject.FindObjectsOfType<MeshRenderer>().Single(m => m.name == name);
            var map = LightmapSettings.LightmapOf(r);
            Assert.NotNull(map);
            var so = r.lightmapScaleOffset;
            // Scales the face's coordinate by X and Y of the renderer's rectangle and shifts it by
            // Z and W. A coordinate of 0.5 with scale 0.25 and offset 0.5 gives 0.625, which is
            // pixel 640 on a map 1024 wide.
            var uv = LightmapUv.CubeFace(2, new Vector2(0.5f, 0.5f)) * new Vector2(so.X, so.Y) + new Vector2(so.Z, so.W);
            var c = map!.GetPixel((int)(uv.X * map.width), (int)(uv.Y * map.height));
            return c.r + c.g + c.b;
        }
        // Compares sums of the three colour channels: with the road at 1.5, the tunnel floor has
        // to stay below 1.05.
        Assert.True(Brightness("TunnelFloor") < Brightness("Road") * 0.7f);
    }

    [Fact]
    public void A_radio_call_plays_its_lines_as_the_player_walks_up_the_underpass_street()
    {
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1");
        Frames(5);
        // Establishes that no call is running before the move, so the one found afterwards is due
        // to where the player stands.
        Assert.Null(GuiSubtitlesRenderer.Instance?.m_CurrentSubtitles);
        Rotmarch.Game.Player.Player.Instance!.Owner!.transform.position = new Vector3(0f, 0f, 7f);
        Assert.True(StepUntil(() => GuiSubtitlesRenderer.Instance?.m_CurrentSubtitles is not null, 60), "no radio call started");
        Assert.Equal("RadioCall2", GuiSubtitlesRenderer.Instance!.m_CurrentSubtitles!.name);
    }

    [Fact]
    public void The_mall_storeroom_door_holds_its_zombies_until_the_player_comes_into_the_hall()
    {
        StartMission("mall", E_MissionType.CarryResources, "GamePlay3_carry");
        var door = EngineObject.FindObjectsOfType<Door>().Single();
        // The parent's name is part of the search because point names need not be unique across
        // spawn zones; Single throws on no match or on two.
        var inside = SetDownBelow(EngineObject.FindObjectsOfType<SpawnPointEnemy>(true)
            .Single(p => p.name == "Point6" && p.transform.parent!.name == "SpawnHall"));
        var hall = new Vector3(0f, 0f, 20f);
        var path = new NavMeshPath();
        // Queries the mesh afresh on each call, so the answer follows the door. It is also false
        // when either end is off the mesh; the true result after opening shows that both ends can
        // be found.
        bool Reachable() => NavMesh.SamplePosition(inside, out var a, 0.4f, NavMesh.AllAreas)
                            && NavMesh.SamplePosition(hall, out var b, 0.4f, NavMesh.AllAreas)
                            && NavMesh.CalculatePath(a.position, b.position, NavMesh.AllAreas, path)
                            && path.status == NavMeshPathStatus.PathComplete;

        Frames(10);
        Assert.Equal(Door.E_State.Close, door.m_ActualState);
        Assert.False(Reachable());

        Rotmarch.Game.Player.Player.Instance!.Owner!.transform.position = new Vector3(0f, 0f, 4f);
        Assert.True(StepUntil(() => door.m_ActualState == Door.E_State.Open, 300));
        Assert.True(Reachable());
    }

    [Fact]
    public void The_demo_menu_background_flies_through_the_underpass_shot_after_shot()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        SceneManager.LoadScene(DemoMenuLink.SCENE);
        // Lets the requested scene come up before its slideshow is looked for.
        Step();
        var show = EngineObject.FindObjectsOfType<CameraSlideshow>().Single();
        Assert.Equal(new[] { "slideshow_street", "slideshow_tunnel", "slideshow_yard" }, show.animName);
        Assert.NotNull(show.fadeWIdget);
        Assert.NotNull(GameObject.Find("Backdrop"));
        // Longer frames cover more of the flight per step: 40 of them make two seconds.
        Run.FrameTime = 1.0 / 20.0;
        Frames(40);
        var p0 = show.transform.position;
        Frames(40);
        Assert.True(System.Numerics.Vector3.Distance(p0, show.transform.position) > 1f);
        // The index counts from zero, so 1 is the second shot, reached only once the first has
        // given way.
        Assert.True(StepUntil(() => show.currentAnim == 1, 200));
        Assert.Empty(DemoLevelTests.Problems(Log));
    }

    /// <summary>
    /// False while the manager or its pivot is still missing, so it can be polled from the first
    /// frame of the scene.
    /// </summary>
    private static bool ZkReady() => Rotmarch.Game.Gui.ZKGuiManager.Instance?.GetPivot("MenuPivot") is { } p && p.IsVisible();
}
