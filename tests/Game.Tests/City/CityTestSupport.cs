using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.City;

/// <summary>A headless run with the game object, and small tables the test builds itself in place of the shipped ones.</summary>
public abstract class CityTest : CoreTest
{
    protected readonly Game.Core.Game TheGame;
    protected MissionFlowData Missions = null!;
    protected MissionGraphicData Levels = null!;
    protected StoryFlowData Stories = null!;

    protected CityTest()
    {
        TheGame = MakeGame();
        TheGame.PlayerPersistentInfo.Initialize();
    }

    protected PlayerPersistantInfo Ppi => TheGame.PlayerPersistentInfo;

    /// <summary>Empty tables in use by the city; a test adds its rows.</summary>
    protected void UseTables(int seed = 7)
    {
        var go = new GameObject("Tables");
        Missions = go.AddComponent<MissionFlowData>();
        Levels = go.AddComponent<MissionGraphicData>();
        Levels.SeedRandom(seed);
        Stories = go.AddComponent<StoryFlowData>();
        CityGameplayData.Use(Missions, Levels, Stories);
    }

    protected MissionFlowData.Mission Row(int uid, int storyId, E_MissionType type, MissionFlowData.StoryBound bound = MissionFlowData.StoryBound.None,
        bool unique = false, params string[] levels)
    {
        var row = new MissionFlowData.Mission
        {
            m_UID = uid,
            storyId = storyId,
            missionType = type,
            storyBound = bound,
            unique = unique,
            levels = levels.ToList(),
            texts = { new MissionTexts { m_Caption = 900000 + 10 * uid, m_Objective = 900002 + 10 * uid } },
        };
        Missions.m_Data.Add(row);
        return row;
    }

    protected void Level(string name, int sinceStoryId = 1) => Levels.m_Data.Add(new MissionGraphicData.Info { level = name, sinceStoryId = sinceStoryId, preview = { name + "Preview" } });

    protected void Chapter(int id, int missionsRequired, int rankToProgress = 0) =>
        Stories.m_Data.Add(new StoryFlowData.Story { id = id, missionsRequired = missionsRequired, rankToProgress = rankToProgress });

    protected MissionManager NewMissionManager(int seed = 11)
    {
        var m = new MissionManager();
        m.Init(null);
        m.SeedRandom(seed);
        return m;
    }

    /// <summary>A city object with slots as its direct children: (uid, kind, name, first chapter).</summary>
    protected static GameObject CityWithSlots(params (int Uid, CitySiteSlot.Type Type, string Name, int Since)[] slots)
    {
        var city = new GameObject("City");
        foreach (var (uid, type, name, since) in slots)
        {
            var go = new GameObject("Slot" + uid);
            go.transform.SetParent(city.transform, false);
            go.transform.position = new Vector3(uid, 0, 0);
            var slot = go.AddComponent<CitySiteSlot>();
            slot.m_UID = uid;
            slot.m_Type = type;
            slot.m_SlotName = name;
            slot.m_EnableSinceStoryId = since;
        }
        return city;
    }

    /// <summary>Seven unnamed normal slots (uids 1..7), the arena's (20) and a chopper slot (30).</summary>
    protected static GameObject StandardCity() => CityWithSlots(
        (1, CitySiteSlot.Type.Normal, "", 1), (2, CitySiteSlot.Type.Normal, "", 1), (3, CitySiteSlot.Type.Normal, "", 1),
        (4, CitySiteSlot.Type.Normal, "", 1), (5, CitySiteSlot.Type.Normal, "", 1), (6, CitySiteSlot.Type.Normal, "", 1),
        (7, CitySiteSlot.Type.Normal, "", 1), (20, CitySiteSlot.Type.Normal, "ARENA", 1), (30, CitySiteSlot.Type.ChopperMission, "", 1));

    protected static MissionManager.MissionData Data(MissionFlowData.Mission row, string level, MissionFlowData.Difficulty difficulty = MissionFlowData.Difficulty.Normal) =>
        new() { mission = row, level = level, levelPreview = level + "Preview", texts = row.texts[0], difficulty = difficulty };
}

/// <summary>The shipped city scene as a player meets it.</summary>
public static class ShippedCity
{
    /// <summary>
    /// Loads the city scene, waits for its GUI and closes what it opens by itself as a player closes it: Escape, the
    /// close button of a dialog Escape leaves open, and the casino's key for the casino the daily reward opens.
    /// </summary>
    public static CityManager LoadAndSettle(Action frame)
    {
        Rotmarch.Game.Plugins.StandIn.StandInAdOptions.Fill = false;
        Rotmarch.Game.Gui.GuiDevice.Current = Rotmarch.Game.Gui.GuiDevice.EngineDevice;
        SceneManager.LoadScene("City");
        for (var i = 0; i < 300 && CityManager.Instance is not { guiInitialized: true }; i++) frame();
        for (var i = 0; i < 30; i++) frame();
        var city = CityManager.Instance!;
        var seen = new List<string>();
        for (var i = 0; i < 12 && CityManager.AnyModalOpen(); i++)
        {
            var top = city.ScreenTracker.TopScreen;
            seen.Add(top?.GetType().Name ?? (Casino.isVisible ? "Casino" : "?"));
            if (Casino.isVisible) ScreenClicks.Press(KeyCode.C, frame);
            else if (top is CityDialog { layout: { } l } && top.GetCloseDelegate() is null && Rotmarch.Game.Gui.GuiBaseUtils.GetButton(l, "ButtonClose") is { } close)
                ScreenClicks.Click(close, frame);
            else ScreenClicks.Press(KeyCode.Escape, frame);
            for (var k = 0; k < 30; k++) frame();
        }
        Assert.False(CityManager.AnyModalOpen(), "the city's opening dialogs did not close: " + string.Join(", ", seen));
        return city;
    }

    /// <summary>
    /// Clicks the site where the map draws it, clear of the HUD's buttons, until its start dialog opens: one off the
    /// screen is brought in first by its indicator on the screen's edge, one under the HUD by the arrow keys.
    /// </summary>
    public static void OpenSite(CitySiteIcon icon, Action frame)
    {
        var city = CityManager.Instance!;
        var start = city.guiDialogs!.m_MissionStart.layout!;
        var script = ScriptedInput.Current;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++) frame();
        }
        for (var attempt = 0; attempt < 6 && !start.IsVisible(); attempt++)
        {
            if (ClickPoint(icon) is { } p)
            {
                script.SetMousePosition(p.X, p.Y);
                frame();
                script.TapMouseButton(0);
                for (var i = 0; i < 30 && !start.IsVisible(); i++) frame();
                continue;
            }
            if (icon.indicatorIndex >= 0)
            {
                ScreenClicks.Click(city.guiResources!.hudLayout!.GetWidget("Indicator" + (icon.indicatorIndex + 1))!, frame);
                Frames(40);
                continue;
            }
            script.SetKey(KeyCode.UpArrow, true);
            Frames(10);
            script.SetKey(KeyCode.UpArrow, false);
            Frames(30);
        }
        Assert.True(start.IsVisible(), "clicking the site opened no start dialog");
        Assert.Same(icon, city.activeSite);
    }

    /// <summary>A point of the screen where a click meets the site and no HUD button over it, or none.</summary>
    public static Vector3? ClickPoint(CitySiteIcon icon)
    {
        var cam = Camera.main!;
        foreach (var (x, y) in new[] { (0f, 0.7f), (0f, 0.3f), (0f, 1.1f), (0.4f, 0.7f), (-0.4f, 0.7f) })
        {
            var p = cam.WorldToScreenPoint(icon.transform.position + new Vector3(x, y, 0f));
            if (p.Z <= 0 || p.X < 10 || p.X > Screen.width - 10 || p.Y < 10 || p.Y > Screen.height - 10) continue;
            if (CityManager.Instance!.guiResources!.IsPointOnButtons(p)) continue;
            if (Physics.Raycast(cam.ScreenPointToRay(p), out var hit) && hit.collider is { } c && c.GetComponent<CitySiteIcon>() == icon) return p;
        }
        return null;
    }

    /// <summary>Clicks the map where the site is drawn.</summary>
    public static void ClickSite(CitySiteIcon site, Action frame)
    {
        var at = site.GetComponent<Collider>()?.bounds.center ?? site.transform.position;
        var p = Camera.main!.WorldToScreenPoint(at);
        ScriptedInput.Current.SetMousePosition(p.X, p.Y).TapMouseButton(0);
        frame();
        frame();
    }
}
