/*
 * Loads the shipped city scene and works its dialogs as a player would, reading labels by widget
 * name and clicking buttons where they are drawn. Each test calls LoadCity first, since the
 * Dialogs property reads the manager it stores. Records come from Mission and, where a result is
 * needed, from Result, which fills the game's shared result object. The callbacks passed to a
 * dialog only count or collect calls, so a test can tell exactly what a click set off.
 */
using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.City;

/// <summary>The city scene's dialogs headless: what they show, in which order they count, what a click on their buttons calls.</summary>
public class CityDialogsTests : CityTest
{
    /// <summary>
    /// Null until LoadCity has run, so nothing may touch Dialogs before that.
    /// </summary>
    private CityManager m_City = null!;

    /// <summary>
    /// The device is a static setting and is chosen before the scene loads, so the dialogs run on
    /// the engine's device from their first frame.
    /// </summary>
    public CityDialogsTests() => GuiDevice.Current = GuiDevice.EngineDevice;

    public override void Dispose()
    {
        // The static device outlives this test, so a scripted one is put in its place for whatever
        // runs next.
        GuiDevice.Current = new ScriptedGuiDevice();
        base.Dispose();
    }

    private CityGUIDialogs Dialogs => m_City.guiDialogs!;

    private void LoadCity()
    {
        SceneManager.LoadScene("City");
        // The pattern also matches while Instance is still null, so the wait covers both the
        // missing manager and its unfinished GUI. After 20 frames the loop gives up and the
        // assertion below reports it.
        for (var i = 0; i < 20 && CityManager.Instance is not { guiInitialized: true }; i++) Host.Frame();
        m_City = CityManager.Instance!;
        Assert.True(m_City.guiInitialized);
        Host.Frame();
    }

    /// <summary>
    /// The text ids are keys of the text database; the caption 1050010 is the one the start
    /// dialog's test looks up again.
    /// </summary>
    private static MissionFlowData.Mission MissionRow(MissionFlowData.StoryBound bound = MissionFlowData.StoryBound.None) => new()
    {
        storyId = 1, missionType = E_MissionType.KillZombies, storyBound = bound,
        texts = { new MissionTexts { m_Caption = 1050010, m_Objective = 1050012, m_Description = 1050014, m_Success = 1050016, m_Fail = 1050018 } },
    };

    /// <summary>
    /// The player's xp selects the level info, and through it the weapon the mission recommends:
    /// the start dialog's rows use 0 and 200 xp to get one the player owns and one that can be
    /// bought.
    /// </summary>
    private static CityMissionInfo Mission(int playerXp = 0, MissionFlowData.StoryBound bound = MissionFlowData.StoryBound.None)
    {
        var row = MissionRow(bound);
        var info = new CityMissionInfo(new MissionManager.MissionData { mission = row, level = "underpass", levelPreview = "Underpass", texts = row.texts[0] });
        info.AssignPlayerLevelInfo(GameplayData.Instance.playerLevelData!.GetInfoByPlayerXp(playerXp));
        return info;
    }

    private static string Text(GUIBase_Layout layout, string label) => GuiBaseUtils.PrepareLabel(layout, label)!.GetText();

    private static bool Visible(GUIBase_Layout layout, string widget) => layout.GetWidget(widget, true)!.IsVisible();

    private static GUIBase_Button Button(GUIBase_Layout layout, string name) => GuiBaseUtils.GetButton(layout, name)!;

    /// <summary>Lets the dialog slide in, then clicks its button where it is drawn.</summary>
    private void Click(GUIBase_Button button)
    {
        Host.Run(20);
        ScreenClicks.Click(button, Host.Frame);
    }

    private void Click(GUIBase_Layout layout, string name) => Click(Button(layout, name));

    /// <summary>
    /// The values are picked to show how the dialog rounds: 125.4 seconds appear as 02:05, without
    /// the fraction, and a health loss of 0.125 appears as 12 %. Clear drops what an earlier call
    /// left in the shared object.
    /// </summary>
    private MissionResult Result()
    {
        var r = TheGame.MissionResultData;
        r.Clear();
        r.Result = MissionResult.Type.SUCCESS;
        r.MissionTime = 125.4f;
        r.HealthLost = 0.125f;
        r.KilledZombies = 20;
        r.HeadShots = 5;
        r.RemovedLimbs = 3;
        r.Disintegrations = 2;
        r.CollectedMoney = 500;
        return r;
    }

    /// <summary>
    /// Widget names of the counted lines, with the total last. The final texts in the counting test
    /// need an entry for each name here, or the lookup throws.
    /// </summary>
    private static readonly string[] Counted =
    {
        "MissionTimeValue", "InjuredValue", "MissionBonusMoney", "HeadShotsMoney", "RemovedLimbsMoney", "DesintegrationsMoney",
        "MoneyFoundMoney", "MissionEarnedValue", "ProfitTotalMoney",
    };

    [Fact]
    public void TheResultIsCountedLineByLineWithTheTotalLast()
    {
        LoadCity();
        var record = Mission();
        record.missionResult = Result();
        var closed = 0;
        Dialogs.ShowMissionResult(() => closed++, record);
        var layout = Dialogs.m_MissionResult.layout!;
        // Holds the frame in which a line first had any text; the next dictionary holds the frame
        // in which it first showed its final value. Minus one means not yet, and a frame once
        // noted is not overwritten.
        var first = Counted.ToDictionary(n => n, _ => -1);
        var settled = Counted.ToDictionary(n => n, _ => -1);
        var finals = new Dictionary<string, string>
        {
            ["MissionTimeValue"] = "02:05", ["InjuredValue"] = "12 %", ["MissionBonusMoney"] = record.bonusMoney + "$",
            ["HeadShotsMoney"] = record.headShotMoney + "$", ["RemovedLimbsMoney"] = record.limbMoney + "$",
            ["DesintegrationsMoney"] = record.desintegrationMoney + "$", ["MoneyFoundMoney"] = record.foundMoney + "$",
            ["MissionEarnedValue"] = record.totalExperience + "xp", ["ProfitTotalMoney"] = record.totalMoney + "$",
        };
        // The total is the last line to settle, so waiting for it covers the others too; 400
        // frames bound the wait if it never arrives.
        for (var f = 0; f < 400 && settled["ProfitTotalMoney"] < 0; f++)
        {
            Host.Frame();
            foreach (var n in Counted)
            {
                var t = Text(layout, n);
                if (t.Length > 0 && first[n] < 0) first[n] = f;
                if (t == finals[n] && settled[n] < 0) settled[n] = f;
            }
        }
        // This comes before the order checks because a line still at -1 would make some of those
        // comparisons pass by accident.
        Assert.All(Counted, n => Assert.True(settled[n] >= 0, n + " never showed " + finals[n]));
        Assert.True(first["MissionTimeValue"] < first["MissionBonusMoney"]);
        Assert.True(first["MoneyFoundMoney"] < first["MissionEarnedValue"]);
        // the experience is counted out before the total starts
        Assert.True(settled["MissionEarnedValue"] <= first["ProfitTotalMoney"]);
        Assert.Equal(TextDatabase.instance[CityGUIDialogs.MissionResultDlg.TEXT_SUCCESS], Text(layout, "CaptionResult"));
        Assert.False(Visible(layout, "MissionEarnedXP"));

        Click(layout, "ButtonClose");
        Assert.Equal(1, closed);
    }

    [Fact]
    public void HidingTheResultStopsItsCounts()
    {
        LoadCity();
        var record = Mission();
        record.missionResult = Result();
        Dialogs.ShowMissionResult(null, record);
        var layout = Dialogs.m_MissionResult.layout!;
        // Waits until the head shot line has begun, so the dialog is hidden in the middle of its
        // counting, with some lines filled and the total still empty.
        for (var f = 0; f < 200 && Text(layout, "HeadShotsMoney").Length == 0; f++) Host.Frame();
        Host.Frame();
        Dialogs.HideMissionResult();
        var seen = Counted.Select(n => Text(layout, n)).ToList();
        // A count that was still running would change some text within these 120 frames and differ
        // from the texts taken right after hiding.
        for (var f = 0; f < 120; f++) Host.Frame();
        Assert.Equal(seen, Counted.Select(n => Text(layout, n)));
        Assert.Equal("", Text(layout, "ProfitTotalMoney"));
        Assert.False(layout.IsVisible());
    }

    [Fact]
    public void TheDoubleRewardOffersTheTotalTheResultShowed()
    {
        LoadCity();
        var icon = new GameObject("Site").AddComponent<CitySiteIcon>();
        // Several seeds are tried so that the agreement does not hang on one lucky roll. The
        // generator is seeded just before the result is assigned, which keeps each round
        // repeatable.
        for (var seed = 0; seed < 5; seed++)
        {
            var record = Mission();
            icon.Init(record);
            Rotmarch.Engine.Random.InitState(seed);
            record.missionResult = Result();
            var shown = record.totalMoney;
            Dialogs.ShowDoubleReward(null, null, icon);
            var layout = Dialogs.m_DoubleRewardDlg.layout!;
            // Reading the total again after the dialog has opened must give the same amount, or
            // the player would be offered double of something the result never showed.
            Assert.Equal(shown, record.totalMoney);
            Assert.Equal(shown.ToString(), Text(layout, "PreviousReward"));
            Assert.Equal((2 * shown).ToString(), Text(layout, "NewReward"));
            Dialogs.HideDoubleReward();
        }
    }

    /// <summary>
    /// In story 1 the player can only accept. From story 2 on the dialog can be closed and the
    /// equipment opened, and the weapon is either marked as owned (0 xp) or offered for sale (200
    /// xp).
    /// </summary>
    public static TheoryData<int, int, bool, bool, bool, bool, int> StartDialogs => new()
    {
        // story, player xp (its recommended weapon), close shown, equip shown, buy shown, owned shown, weapon name text (0: the weapon's)
        { 1, 0, false, false, false, false, CityGUIDialogs.MissionStartDlg.TEXT_NO_WEAPON },
        { 2, 0, true, true, false, true, 0 },
        { 2, 200, true, true, true, false, 0 },
    };

    [Theory]
    [MemberData(nameof(StartDialogs))]
    public void TheStartDialogShowsWhatTheStoryAndTheWeaponsAllow(int story, int xp, bool close, bool equip, bool buy, bool owned, int nameText)
    {
        LoadCity();
        Ppi.PlayerData.Params.m_StoryId = story;
        // The caption counts the mission about to start, so 41 missions played give 42 in the text
        // expected below.
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 41;
        var record = Mission(xp);
        int accepted = 0, bought = 0;
        // The buy callback gets a flag telling whether the release was inside the button, and only
        // a true one is counted.
        Dialogs.ShowMissionStart(() => accepted++, () => { }, () => { }, inside => bought += inside ? 1 : 0, () => { }, record);
        Host.Frame();
        var layout = Dialogs.m_MissionStart.layout!;
        Assert.Equal(close, Visible(layout, "ButtonClose"));
        Assert.Equal(equip, Visible(layout, "ButtonEquip"));
        Assert.Equal(buy, Visible(layout, "ButtonBuy"));
        Assert.Equal(owned, Visible(layout, "ButtonOwnedEquipped"));
        if (owned)
        {
            Assert.Equal(TextDatabase.instance[CityGUIDialogs.MissionStartDlg.TEXT_OWNED_EQUIPPED], Text(layout, "Button_OwnedEquippedCaption"));
            Assert.False(Button(layout, "ButtonOwnedEquipped").IsDisabled());
        }
        if (buy)
        {
            Host.Run(20);
            // A press that slides off the button before release must not buy; the full click after
            // it must buy exactly once.
            ScreenClicks.PressAndSlideOff(Button(layout, "ButtonBuy"), Host.Frame);
            Assert.Equal(0, bought);
            Click(layout, "ButtonBuy");
            Assert.Equal(1, bought);
        }
        var weapon = WeaponSettingsManager.Instance.Get(record.recommendedWeapon)!;
        Assert.Equal(TextDatabase.instance[nameText == 0 ? weapon.Name : nameText], Text(layout, "WeaponName"));
        Assert.Equal(TextDatabase.instance[1010290] + " 42: " + TextDatabase.instance[1050010], Text(layout, "Caption"));
        Click(layout, "ButtonAccept");
        Assert.Equal(1, accepted);
        Assert.False(Button(layout, "ButtonAccept").IsDisabled());
    }

    [Fact]
    public void TheStoryChapterPagesThroughItsTexts()
    {
        LoadCity();
        // The three story pages and the single debriefing page are separate lists, and the last
        // argument of ShowStoryChapter selects between them: false pages through the story, true
        // through the debriefing.
        var story = new StoryFlowData.Story { storyCaption = 1040100, storyPages = { 1040102, 1040104, 1040120 }, debriefPages = { 1040130 } };
        Dialogs.ShowStoryChapter(null, story, false);
        var layout = Dialogs.m_StoryChapter.layout!;
        var seen = new List<(string, bool, bool)>();
        for (var page = 1; page <= 3; page++)
        {
            // The page is recorded before the click, so each entry describes the page the click
            // then leaves. The third click happens on the last page.
            seen.Add((Text(layout, "PageText"), Button(layout, "ButtonPrev").IsDisabled(), Button(layout, "ButtonNext").IsDisabled()));
            Click(layout, "ButtonNext");
        }
        Assert.Equal(new[] { ("Page 1 of 3", true, false), ("Page 2 of 3", false, false), ("Page 3 of 3", false, true) }, seen.ToArray());
        // the last page's next button is off: its click turns no page
        Assert.Equal("Page 3 of 3", Text(layout, "PageText"));
        // The click on the disabled button must not even reach the paging code, which would log an
        // invalid page.
        Assert.Equal(0, LogCount(CityGUIDialogs.INVALID_PAGE));

        Dialogs.ShowStoryChapter(null, story, true);
        // With one page there is nowhere to turn, so both buttons are off at once.
        Assert.Equal(("Page 1 of 1", true, true), (Text(layout, "PageText"), Button(layout, "ButtonPrev").IsDisabled(), Button(layout, "ButtonNext").IsDisabled()));
    }

    [Fact]
    public void TheArenaCardsStartTheirArenaOnlyWithAWeaponEquipped()
    {
        LoadCity();
        var info = new CityArenaInfo();
        var chosen = new List<int>();
        var closed = 0;
        var arena = m_City.guiArena!;
        arena.ShowArenaStart(i => chosen.Add(i), () => closed++, info);
        var layout = arena.m_ArenaStart.layout!;
        var third = new CityGUIArena.ArenaInfo(layout.GetWidget("Arena3", true));
        Click(third.Accept!);
        // The callback receives an index counted from zero, so the card named Arena3 reports 2.
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("0", third.Score!.GetText());
        Assert.Equal(TextDatabase.instance[1010604], third.Caption!.GetText());
        Click(layout, "ButtonClose");
        Click(layout, "ButtonCloseVirtual");
        ScreenClicks.Press(KeyCode.Escape, Host.Frame);
        // The two close buttons and the Escape key each call the same callback once.
        Assert.Equal(3, closed);

        // With no weapon equipped, clicking each of the four cards must add nothing, so the list
        // still holds just the 2 from before.
        Ppi.EquipList.Weapons.Clear();
        arena.ShowArenaStart(i => chosen.Add(i), null, info);
        for (var k = 1; k <= 4; k++) Click(new CityGUIArena.ArenaInfo(layout.GetWidget("Arena" + k, true)).Accept!);
        Assert.Equal(new[] { 2 }, chosen);
    }
}
