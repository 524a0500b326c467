using System.Globalization;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.City;

/// <summary>
/// A new player's first chapter as a child program on a data folder, with the mouse and keys: the first mission played
/// and won in the level by the machine player, the second a made-up run of the city's (only its booking is under
/// test), each result counted and closed and every dialog after it closed, up to the second chapter. The same journey
/// goes on from whatever a killed run left on the folder. It prints "point NAME STATE" at each moment a kill is tried
/// at, and at the one it was told to stop at it prints "stop NAME" and waits to be killed (or, told "quit:NAME", quits
/// three frames later as closing the window does); at the end "done STATE".
/// </summary>
internal sealed class BookingJourney : GameCoreTest
{
    public const string VERB = "booking-journey";

    /// <summary>The stop of a journey played to its end.</summary>
    public const string TO_THE_END = "none";

    private readonly string m_Stop;
    private string m_Tag = "start";

    private BookingJourney(string dataDir, string stop) : base(dataDir) => m_Stop = stop;

    public static int Go(string dataDir, string stop)
    {
        try
        {
            new BookingJourney(dataDir, stop).Play();
            return 0;
        }
        catch (Exception e)
        {
            Say("fail " + e.ToString().ReplaceLineEndings(" | "));
            return 2;
        }
    }

    private static CityManager City => CityManager.Instance!;

    private static CityGUIDialogs Dialogs => City.guiDialogs!;

    private static PlayerPersistantInfo Ppi => Game.Core.Game.Instance!.PlayerPersistentInfo;

    private static void Say(string line)
    {
        System.Console.Out.WriteLine(line);
        System.Console.Out.Flush();
    }

    /// <summary>What a booking changes: money, experience, gold, missions, chapter and its progress, the sites on the map.</summary>
    public static string State()
    {
        var ppi = Ppi;
        var sites = new List<int>();
        if (CityManager.Instance?.siteManager is { } manager)
            foreach (var icon in manager.SpawnedIcons)
                if (icon.missionInfo is { } m) sites.Add(m.missionData.mission?.m_UID ?? -1);
        sites.Sort();
        return string.Create(CultureInfo.InvariantCulture,
            $"money={ppi.money};xp={ppi.experience};gold={ppi.gold};played={ppi.PlayerData.Params.MissionCount};missions={ppi.totalMissionsPlayed};chapter={ppi.storyId};progress={ppi.chapterProgress};sites={string.Join(',', sites)}");
    }

    /// <summary>The prefix of a stop where the player quits three frames later, as closing the window does.</summary>
    public const string QUIT = "quit:";

    private void Point(string name)
    {
        Say("point " + name + " " + State());
        if (m_Stop == QUIT + name)
        {
            Frames(3);
            EngineLoop.Shutdown();
            Say("quit " + name);
            Environment.Exit(0);
        }
        if (name != m_Stop) return;
        Say("stop " + name);
        // the parent kills the program here; it never outlives for long a parent that failed to
        Thread.Sleep(TimeSpan.FromMinutes(20));
        Environment.Exit(3);
    }

    private void Click(GUIBase_Layout layout, string name)
    {
        var p = GuiBaseUtils.GetButton(layout, name)!.transform.position;
        ScriptedInput.Current.SetMousePosition(p.X, Screen.height - p.Y).TapMouseButton(0);
        Frames(2);
    }

    private void Play()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 3000), "the city did not load");
        Step();
        // the second mission is the city's made-up run, and a run going on from it is made with the switch on too
        if (Ppi.chapterProgress >= 1) Game.Core.Game.Instance!.SimulateFPSMissions = true;
        for (var turn = 0; turn < 40; turn++)
        {
            Assert.True(StepUntil(() => City.ScreenTracker.TopScreen is CityDialog { layout: not null }, 900), "the city shows nothing to go on with");
            var top = (CityDialog)City.ScreenTracker.TopScreen!;
            var layout = top.layout!;
            if (top == Dialogs.m_MissionResult) Result(layout);
            else if (top == Dialogs.m_MissionStart) Accept(layout);
            else if (top == Dialogs.m_DoubleRewardDlg) Click(layout, "ButtonCloseDoubleReward");
            else
            {
                var story = Ppi.storyId;
                Point(m_Tag + ":" + layout.name + "@" + story.ToString(CultureInfo.InvariantCulture));
                Assert.True(GuiBaseUtils.GetButton(layout, "ButtonClose") is { } close && close.GetComponent<GUIBase_Widget>() is { } w && w.IsVisible(), layout.name + " has no close to click");
                Click(layout, "ButtonClose");
                // the second chapter's story closes the chain of the first chapter's last mission
                if (story >= 2) break;
            }
        }
        Assert.True(Ppi.storyId >= 2, "the journey did not reach the second chapter");
        Frames(10);
        Say("done " + State());
    }

    private void Accept(GUIBase_Layout start)
    {
        Assert.Equal(1, Ppi.storyId);
        var game = Game.Core.Game.Instance!;
        if (Ppi.chapterProgress == 0)
        {
            Click(start, "ButtonAccept");
            Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500), "the mission did not load");
            UntilPlaying();
            Run.FrameTime = 1.0 / 20.0;
            new Rotmarch.Game.Player.ScriptedPlayer(Step) { KeepAway = 5f }.PlayObjective(20 * 300);
            Assert.Equal(MissionResult.Type.SUCCESS, game.MissionResultData.Result);
            m_Tag = "first";
            Point("first:level-end");
            Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 1500), "the city did not load after the mission");
            Run.FrameTime = 1.0 / 60.0;
            return;
        }
        // a made-up run, drawn alike in every run of the journey
        game.SimulateFPSMissions = true;
        CityManager.tmpCounter = 0;
        Rotmarch.Engine.Random.InitState(7);
        Click(start, "ButtonAccept");
    }

    private void Result(GUIBase_Layout result)
    {
        m_Tag = Ppi.chapterProgress == 0 ? "first" : "second";
        Point(m_Tag + ":counting");
        var record = Dialogs.m_MissionResult.missionInfo!;
        var total = GuiBaseUtils.PrepareLabel(result, "ProfitTotalMoney")!;
        Assert.True(StepUntil(() => total.GetText() == record.totalMoney + "$" || City.ScreenTracker.TopScreen != Dialogs.m_MissionResult, 600), "the result was not counted");
        // the double reward's offer may open over the result meanwhile: it is turned down
        if (City.ScreenTracker.TopScreen == Dialogs.m_DoubleRewardDlg) Click(Dialogs.m_DoubleRewardDlg.layout!, "ButtonCloseDoubleReward");
        Assert.True(StepUntil(() => total.GetText() == record.totalMoney + "$", 600), "the result was not counted to its total: " + total.GetText());
        Click(result, "ButtonClose");
        Point(m_Tag + ":closed");
    }
}
