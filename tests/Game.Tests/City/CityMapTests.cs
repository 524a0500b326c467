/*
 * Tests the city map from its start-up through input, camera, popups, HUD buttons and the player's
 * status bar. The abstract base class offers three ways in: the loaded scene, the loaded scene
 * with its opening screens closed, and a bare set of components under a hand-placed camera. The
 * first two, and the bare one when asked for a manager, leave the manager in a shared field that
 * the tests read, so one of them has to run before it is used. State is then moved on by running
 * host frames and scripted keys, or by calling the city's methods directly.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.City;

/// <summary>The shipped city scene, headless, with a new player.</summary>
public abstract class CityMapTest : CityTest
{
    /// <summary>
    /// Stays null until LoadCity, or BareCity with its manager, has run.
    /// </summary>
    protected CityManager City = null!;

    // The city starts the ads; the stand-in networks would load adverts on a thread of their own into later tests.
    protected CityMapTest() => Rotmarch.Game.Plugins.StandIn.StandInAdOptions.Fill = false;

    protected static ScriptedInput Keys => ScriptedInput.Current;

    /// <summary>Loads the city and runs that many frames of it.</summary>
    protected void LoadCity(int frames = 3)
    {
        // The manager is read after one frame has been run for the load, so LoadCity(0) has
        // already spent a frame; the parameter counts the frames after that one.
        SceneManager.LoadScene("City");
        Host.Frame();
        City = CityManager.Instance!;
        for (var i = 0; i < frames; i++) Host.Frame();
    }

    /// <summary>The city's root components under the map's camera, without the scene: the manager is optional.</summary>
    protected GameObject BareCity(bool manager = true)
    {
        // The camera is tagged MainCamera because the tests reach it through Camera.main, and it
        // is created before the components that work with it. Its pitch of 37.8 degrees is
        // converted to radians for the quaternion.
        var cam = new GameObject("CityCamera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().fieldOfView = 45f;
        cam.transform.position = new Vector3(0.8f, CityCamera.CAMERA_HEIGHT, -3f);
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 37.8f * MathF.PI / 180f);
        var root = new GameObject("City");
        root.AddComponent<CityInput>();
        root.AddComponent<CityCamera>();
        root.AddComponent<Casino>();
        if (manager) City = root.AddComponent<CityManager>();
        // One frame lets the new components start before a test calls them.
        Host.Frame();
        return root;
    }

    /// <summary>
    /// Loads the city and closes what it opens for a new player, so the map is the player's: the chapter's story with
    /// Escape, then the first mission's offer, which a new player cannot close (it has no close button), by hiding it.
    /// </summary>
    protected void LoadSettledCity()
    {
        LoadCity(6);
        var tracker = City.ScreenTracker;
        // The bound of ten stops a screen that never closes from hanging the test; the assertion
        // after the loop then fails instead. The twenty frames after each close give the next
        // screen time to open before the tracker is asked again.
        for (var i = 0; i < 10 && tracker.AnyScreenActive(); i++)
        {
            var top = tracker.TopScreen!;
            if (top.GetCloseDelegate() is null) top.Hide();
            else Press(KeyCode.Escape);
            for (var k = 0; k < 20; k++) Host.Frame();
        }
        Assert.False(tracker.AnyScreenActive());
        City.EnableInput();
    }

    protected void WaitForMenu()
    {
        // Waits at most sixty frames, so a menu that never initializes fails the assertion rather
        // than looping forever.
        for (var i = 0; i < 60 && !(GuiMainMenu.Instance?.IsInitialized ?? false); i++) Host.Frame();
        Assert.True(GuiMainMenu.Instance!.IsInitialized);
        Host.Frame();
    }

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    protected void Press(KeyCode key)
    {
        Keys.SetKey(key, true);
        Host.Frame();
        Keys.SetKey(key, false);
        Host.Frame();
    }

    /// <summary>
    /// Also false when there is no menu at all, so a test that expects false should call
    /// WaitForMenu first, or the answer proves nothing.
    /// </summary>
    protected static bool ExitAsked => GuiMainMenu.Instance?.IsScreenActive("ExitConfirm") ?? false;

    public override void Dispose()
    {
        // The scripted input is reached through a static, so a key still held when a test fails
        // half-way is released here before the base class tears down.
        Keys.SetKey(KeyCode.Escape, false);
        base.Dispose();
    }
}

public class CityStartUpTests : CityMapTest
{
    /// <summary>
    /// Saved chapters 0 and 4 move on by one when the GUI is built, while chapter 2 stays. In
    /// chapter 2 the shop has not been introduced yet, so the map's input is held and Escape does
    /// not ask to quit.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(4, 5, true)]
    [InlineData(2, 2, false)]
    public void TheMapCountsTwoFramesAndBuildsItsGuiInTheThirdWhereABackKeyIsIgnored(int savedChapter, int chapter, bool asksToQuit)
    {
        Ppi.PlayerData.Params.m_StoryId = savedChapter;
        LoadCity(0);
        // The loop's condition stops before the increment once startUpFrame reaches 2, so this
        // counts exactly the frames run after LoadCity(0).
        var frames = 0;
        while (City.startUpFrame < 2 && frames++ < 10) Host.Frame();
        Assert.Equal(2, frames);
        Assert.False(City.guiInitialized);
        Assert.Null(City.guiResources);
        Assert.Equal(savedChapter, Ppi.storyId);

        // Escape is held down during the very frame that builds the GUI, and that press must not
        // open the quit question.
        Keys.SetKey(KeyCode.Escape, true);
        Host.Frame();
        Keys.SetKey(KeyCode.Escape, false);
        Assert.True(City.guiInitialized);
        Assert.Equal(chapter, Ppi.storyId);
        WaitForMenu();
        Assert.False(ExitAsked);

        // What a new player is shown first takes the key while it is up; with the map clear, the key asks to quit
        // unless the shop's introduction holds the map's input.
        while (City.ScreenTracker.TopScreen is { } top) top.Hide();
        City.EnableInput();
        Press(KeyCode.Escape);
        Assert.Equal(asksToQuit, ExitAsked);
    }

    [Fact]
    public void TheStartUpArrivesAtTheMapWithItsSitesAndItsGui()
    {
        LoadSettledCity();
        var city = City.m_CityCameraObject!.GetComponent<Camera>()!;
        var casino = City.m_CasinoCameraObject!.GetComponent<Camera>()!;
        Assert.Equal((true, false), (city.enabled, casino.enabled));
        City.SwitchCameras(CityManager.CameraType.CASINO);
        Assert.Equal((false, true), (city.enabled, casino.enabled));
        // 7 is not a known camera type: the call logs one error and leaves both cameras as they
        // were, here with the casino's still on.
        City.SwitchCameras((CityManager.CameraType)7);
        Assert.Equal((false, true), (city.enabled, casino.enabled));
        Assert.Equal(1, LogCount("Unknown camera type!"));
        City.SwitchCameras(CityManager.CameraType.CITY);
        Assert.NotEmpty(City.siteManager!.SpawnedIcons);
        var pivot = ZKGuiManager.Instance!.GetPivot(CityGUIResources.PIVOT)!;
        foreach (var layout in new[] { "CityHud", "StatusBar", "ScreenFade" }) Assert.NotNull(pivot.GetLayout(layout));
        Assert.True(pivot.GetLayout("CityHud")!.IsVisible());
        Assert.True(pivot.GetLayout("StatusBar")!.IsVisible());
        Assert.DoesNotContain(Log, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
    }
}

public class CityFrameStepTests : CityMapTest
{
    /// <summary>
    /// The rows remove the leading rule step by step on the same October date: a forced update wins
    /// over a due bonus; without it three missions give the daily reward; with two missions the
    /// Halloween advert comes up instead. An open screen turns the first two results into None.
    /// </summary>
    [Theory]
    [InlineData(true, 5, true, false, "2026-10-30", false, CityManager.PendingPopup.NewVersion)]
    [InlineData(true, 5, true, false, "2026-10-30", true, CityManager.PendingPopup.None)]
    [InlineData(false, 3, true, false, "2026-10-30", false, CityManager.PendingPopup.DailyReward)]
    [InlineData(false, 3, true, false, "2026-10-30", true, CityManager.PendingPopup.None)]
    [InlineData(false, 2, true, false, "2026-10-30", false, CityManager.PendingPopup.HalloweenAdvert)]
    [InlineData(false, 3, false, false, "2026-10-30", true, CityManager.PendingPopup.None)]
    [InlineData(false, 0, false, true, "2026-10-30", false, CityManager.PendingPopup.None)]
    [InlineData(false, 0, false, false, "2026-12-24", false, CityManager.PendingPopup.ChristmasAdvert)]
    [InlineData(false, 0, false, false, "2026-07-01", false, CityManager.PendingPopup.None)]
    public void OnePopupAtMostAndOnlyTheFirstRuleThatApplies(bool updateForced, int missionsPlayed, bool bonusDue, bool halloweenShown,
        string date, bool screenOpen, CityManager.PendingPopup expected)
    {
        BareCity();
        TheGame.UpdateForced = updateForced;
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = missionsPlayed;
        // Two days back makes the bonus due, and today makes it not due. This is relative to the
        // real clock, while the season below comes from the row's date.
        Ppi.PlayerData.Params.LastBonusTime = bonusDue ? DateTime.Today.AddDays(-2) : DateTime.Today;
        City.m_HalloweenAdvertShown = halloweenShown;
        TheGame.SetSeasonFlags(DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture));
        if (screenOpen) new CityBaseScreen(CityScreen.SiteInfo).Show(null);
        Assert.Equal(expected, City.CheckPendingPopups());
    }

    [Fact]
    public void TheBackKeyGoesToTheScreenShownLastAndOtherwiseAsksToQuit()
    {
        LoadSettledCity();
        WaitForMenu();
        var closed = new List<string>();
        var first = new CityBaseScreen(CityScreen.MissionStart);
        var second = new CityBaseScreen(CityScreen.StoryEvent);
        // These close delegates only record their name and do not hide the screen, so the screen
        // stays on top until Hide is called. That is why the second Escape reaches "first" only
        // after second.Hide().
        first.Show(() => closed.Add("first"));
        second.Show(() => closed.Add("second"));
        Press(KeyCode.Escape);
        second.Hide();
        Press(KeyCode.Escape);
        first.Hide();
        Assert.Equal(new[] { "second", "first" }, closed);
        Assert.False(ExitAsked);

        // With no screen left, the key falls to the map, and a map with disabled input must not
        // ask to quit.
        City.DisableInput();
        Press(KeyCode.Escape);
        Assert.False(ExitAsked);
        City.EnableInput();
        Press(KeyCode.Escape);
        Assert.True(ExitAsked);
    }

    [Fact]
    public void AHudButtonWithoutItsMenuGivesTheMapBack()
    {
        Ppi.PlayerData.Params.m_StoryId = 3;
        LoadCity();
        WaitForMenu();
        // Removing the menu leaves the HUD button with nothing to open; the frame that follows
        // lets the removal take effect before the click.
        EngineObject.Destroy(GuiMainMenu.Instance!.gameObject);
        Host.Frame();
        // Chapter 3 holds the map's input until this introduction is done, so without the flag
        // EnableInput would leave the map disabled and the last assertion would fail for the wrong
        // reason.
        City.m_ZuruVivadIntroduced = true;
        City.EnableInput();
        ScreenClicks.Click(GuiBaseUtils.GetButton(City.guiResources!.hudLayout!, "FreeGold")!, Host.Frame);
        Assert.Equal(1, LogCount("CityManager: the city menu has no screen 'FreeGold' to show"));
        Assert.False(City.cityInput!.IsDisabled());
    }

    [Fact]
    public void ACountedSuspensionSwallowsTheFirstSuspendAndTheResumeAfterIt()
    {
        BareCity();
        var tracker = City.ScreenTracker!;
        // Arms one skip for a suspend and one for a resume. The first suspend therefore covers
        // nothing, the second covers the map, the first resume is swallowed and the second
        // uncovers it: false, true, true, false.
        City.DisableNextSuspendAndResume();
        var covered = new List<bool>();
        City.OnCityMapSuspend();
        covered.Add(tracker.AnyScreenActive());
        City.OnCityMapSuspend();
        covered.Add(tracker.AnyScreenActive());
        City.OnCityMapResume();
        covered.Add(tracker.AnyScreenActive());
        Assert.True(City.cityInput!.IsDisabled());
        City.OnCityMapResume();
        covered.Add(tracker.AnyScreenActive());
        Assert.Equal(new[] { false, true, true, false }, covered);
        Assert.False(City.cityInput.IsDisabled());
    }

    /// <summary>
    /// Chapters 2 and 3 hold the map's input until their introductions are done; chapters 1 and 5
    /// take input even with the flags unset.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    [InlineData(2, true, false)]
    [InlineData(3, false, true)]
    [InlineData(3, true, false)]
    [InlineData(5, false, false)]
    public void TheMapTakesInputAsTheChaptersIntroductionsAllow(int chapter, bool introduced, bool mapDisabled)
    {
        Ppi.PlayerData.Params.m_StoryId = chapter;
        BareCity();
        City.m_ShopIntroduced = City.m_EquipIntroduced = City.m_ZuruVivadIntroduced = introduced;
        City.EnableInput();
        Assert.Equal(mapDisabled, City.cityInput!.IsDisabled());
        // Dragging is a separate permission that depends on the chapter alone, so it is checked
        // only in rows where the map takes input.
        if (!mapDisabled) Assert.Equal(chapter >= CityManager.MAP_SCROLL_UNLOCK_CHAPTER, City.cityInput.m_DraggingEnabled);
    }
}

public class CityInputTests : CityMapTest
{
    /// <summary>
    /// Aims 0.7 units above the icon's origin; the result is in pixels with Y counted from the
    /// bottom.
    /// </summary>
    private Vector3 OnScreen(CitySiteIcon icon) => Camera.main!.WorldToScreenPoint(icon.transform.position + new Vector3(0, 0.7f, 0));

    [Fact]
    public void AReleaseThatNeverBecameADragTapsTheSiteUnderTheRay()
    {
        LoadSettledCity();
        var input = City.cityInput!;
        var hits = new List<Collider>();
        input.RegisterTouchEvent(hits.Add);
        CitySiteIcon? icon = null;
        // Keeps the last icon that lies well inside the screen: 100 pixels from the sides and the
        // bottom, 150 from the top. The 40-pixel move below then stays on screen too.
        foreach (var i in City.siteManager!.SpawnedIcons)
        {
            var p = OnScreen(i);
            if (p.X > 100 && p.X < Screen.width - 100 && p.Y > 100 && p.Y < Screen.height - 150) icon = i;
        }
        Assert.NotNull(icon);
        // Computed once for all rows. The row with dragging allowed comes last because it shifts
        // the camera's requested position.
        var at = OnScreen(icon!);
        // (move in pixels, dragging allowed, tapped): past the drag threshold a release never taps, even back at its start
        foreach (var (move, dragging, tapped) in new[] { (0f, false, true), (3f, false, true), (40f, false, false), (40f, true, false) })
        {
            hits.Clear();
            input.Enable(dragging);
            var before = City.cityCamera!.requestedPos;
            // Press, move and release are three separate steps. The release is back at the
            // starting point, so only the distance reached in between can tell a drag from a tap.
            input.PointerStep(at, true, false);
            input.PointerStep(at + new Vector3(move, 0, 0), false, false);
            input.PointerStep(at, false, true);
            Assert.Equal(tapped, hits.Count == 1 && hits[0].GetComponent<CitySiteIcon>() == icon);
            if (dragging) Assert.NotEqual(before.X, City.cityCamera.requestedPos.X);
        }
    }

    [Fact]
    public void APressOnAHudButtonIsNoTouchOfTheMap()
    {
        LoadCity(6);
        var input = City.cityInput!;
        var gear = City.guiResources!.statusBar.layout!.GetWidget("ButtonOptions")!.GetRectInScreenCoords();
        var hits = new List<Collider>();
        input.RegisterTouchEvent(hits.Add);
        // The widget's rectangle counts Y from the top and the pointer from the bottom, hence the
        // flip.
        input.PointerStep(new Vector3(gear.center.X, Screen.height - gear.center.Y, 0), true, false);
        Assert.False(input.m_Touching);
    }
}

public class CityCameraTests : CityMapTest
{
    /// <summary>
    /// NaN marks the axis that a row does not check.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, CityCamera.MAX_X, float.NaN)]
    [InlineData(-1f, 0f, CityCamera.MIN_X, float.NaN)]
    [InlineData(0f, 1f, float.NaN, CityCamera.MAX_Z)]
    [InlineData(0f, -1f, float.NaN, CityCamera.MIN_Z)]
    public void DraggingFarPastTheEdgeStopsAtTheMapsLimitsAtItsHeight(float dx, float dy, float x, float z)
    {
        var cam = BareCity(false).GetComponent<CityCamera>()!;
        // Forty drags of 300 pixels add up to 12,000, far more than the map allows. The limit
        // applies to the requested position, and the camera itself then follows it over the frames
        // below.
        for (var i = 0; i < 40; i++) cam.DragEvent(new Vector3(dx, dy, 0) * 300f, false);
        if (!float.IsNaN(x)) Assert.Equal(x, cam.requestedPos.X);
        if (!float.IsNaN(z)) Assert.Equal(z, cam.requestedPos.Z);
        Assert.Equal(CityCamera.CAMERA_HEIGHT, cam.requestedPos.Y);
        for (var i = 0; i < 120; i++) Host.Frame();
        Assert.Equal(cam.requestedPos, Camera.main!.transform.position);
    }

    [Fact]
    public void AFlingIsCappedAndEasesOutWithinTheMap()
    {
        var cam = BareCity(false).GetComponent<CityCamera>()!;
        var h = Screen.height;
        // The second argument ends the drag and starts the finishing move. A fling of 40 screen
        // heights is cut to 6, and its duration comes out at 1.3.
        cam.DragEvent(new Vector3(40f * h, 0, 0), true);
        Assert.True(cam.finishingMoveActive);
        Assert.Equal(6f * h, cam.finishingMove.Length(), 1);
        Assert.Equal(1.3f, cam.finishingTimeMax, 3);
        var start = cam.requestedPos;
        cam.RequestCameraMoveScreen(new Vector3(10f * h, 0, 0));
        var single = cam.requestedPos.X - start.X;
        // The world width of a strip two thirds of the screen height wide, at depth 5. On a screen
        // 720 pixels high that is 480 pixels, the most that a single request may move the camera
        // even though ten heights were asked for.
        var width = Camera.main!.ScreenToWorldPoint(new Vector3(h / 1.5f, 0, 5)).X - Camera.main.ScreenToWorldPoint(new Vector3(0, 0, 5)).X;
        Assert.True(single <= width + 0.001f);
        for (var i = 0; i < 120; i++) Host.Frame();
        Assert.False(cam.finishingMoveActive);
        var x = Camera.main.transform.position.X;
        Assert.InRange(x, CityCamera.MIN_X, CityCamera.MAX_X);
    }

    [Fact]
    public void MovingCloserLeavesANearSiteAloneAndApproachesAFarOne()
    {
        var cam = BareCity(false).GetComponent<CityCamera>()!;
        // Lets the camera settle, so that its position can serve as the reference for both moves.
        for (var i = 0; i < 60; i++) Host.Frame();
        var centre = Camera.main!.ScreenToWorldPoint(new Vector3(Screen.width / 2, Screen.height / 2, CityCamera.CENTER_DEPTH));
        var here = Camera.main.transform.position;
        // A site one unit aside counts as near, and the requested position stays where the camera
        // is.
        cam.MoveCameraCloserTo(centre + new Vector3(1f, 0, 0.2f));
        Assert.Equal(here.X, cam.requestedPos.X, 3);
        Assert.Equal(here.Z, cam.requestedPos.Z, 3);
        // A site five units to the left moves the camera only three, so it stops two units short
        // of centring it.
        cam.MoveCameraCloserTo(centre + new Vector3(-5f, 0, 0));
        Assert.Equal(here.X - 3f, cam.requestedPos.X, 2);
        Assert.False(cam.userMovement);
    }
}

/// <summary>
/// Plain geometry without a scene: needs neither the city nor a frame, so it does not derive from
/// the map's base class.
/// </summary>
public class CityIndicatorTests
{
    /// <summary>
    /// Input Y counts from the bottom and the expected Y from the top. At 1280 by 720, x = 8 - 64 =
    /// -56 is far enough out on the left for an indicator at x = 20, while x = -4.8 is not. The
    /// bottom is more lenient: y = -56 shows nothing and y = -248 does. The top is stricter: y =
    /// 620 is still on the screen, yet it gets an indicator at 720 - 638 = 82.
    /// </summary>
    [Theory]
    [InlineData(640f, 300f, false, 0f, 0f)]
    [InlineData(8f - 0.01f * 1280, 360f, false, 0f, 0f)]
    [InlineData(8f - 0.05f * 1280, 360f, true, 20f, 360f)]
    [InlineData(640f, 8f - 0.05f * 1280, false, 0f, 0f)]
    [InlineData(640f, 8f - 0.2f * 1280, true, 640f, 720f - 22f)]
    [InlineData(640f, 620f, true, 640f, 720f - (652f - 14f))]
    public void AnOffScreenSiteGetsAnIndicatorOnTheEdgeTowardsIt(float x, float y, bool shown, float ix, float iy)
    {
        var hud = new CityHudUtility();
        // The edges are derived from this size, so it has to be set before an intersection is
        // asked for.
        hud.InitResolution(1280, 720);
        Assert.Equal(shown, hud.FindIntersectionWithScreen(new Vector3(x, y, 5f), out var p));
        if (!shown) return;
        Assert.Equal(ix, p.X, 2);
        Assert.Equal(iy, p.Y, 2);
    }

    /// <summary>
    /// Touching at an end counts as crossing, as at (10, 0). Parallel segments do not cross, nor
    /// does one that ends at x = 4 before the other at x = 5; the point is then zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 5f, -5f, 5f, 5f, true, 5f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 10f, 0f, 10f, 5f, true, 10f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 0f, 1f, 10f, 1f, false, 0f, 0f)]
    [InlineData(0f, 0f, 4f, 0f, 5f, -5f, 5f, 5f, false, 0f, 0f)]
    public void SegmentsCrossOnlyWithinTheirEnds(float a1, float b1, float a2, float b2, float c1, float d1, float c2, float d2, bool cross, float x, float y)
    {
        Assert.Equal(cross, CityCamera.DoLinesIntersect(new CityCamera.Line(a1, b1, a2, b2), new CityCamera.Line(c1, d1, c2, d2), out var p));
        Assert.Equal(new Vector3(x, y, 0), p);
    }
}

public class CityHudTests : CityMapTest
{
    /// <summary>
    /// Normal opens all six buttons, Equip and ZuruVivad just their own, and None and Arena none.
    /// The names are tested in a fixed order, so the joined text can be compared directly.
    /// </summary>
    [Fact]
    public void OneSiteKindEnablesOnlyItsOwnButton()
    {
        LoadCity();
        var hud = City.guiResources!.hudLayout!;
        foreach (var (kind, enabled) in new[]
                 {
                     (CitySiteInfo.InfoType.Normal, "Indicator1,Shop,Equip,FreeGold,CasinoButton,ZuruVivadButton"),
                     (CitySiteInfo.InfoType.Equip, "Equip"),
                     (CitySiteInfo.InfoType.ZuruVivad, "ZuruVivadButton"),
                     (CitySiteInfo.InfoType.None, ""),
                     (CitySiteInfo.InfoType.Arena, ""),
                 })
        {
            City.guiResources.CityHudEnableInput(kind);
            var on = new List<string>();
            foreach (var name in new[] { "Indicator1", "Shop", "Equip", "FreeGold", "CasinoButton", "ZuruVivadButton" })
                if (!GuiBaseUtils.GetButton(hud, name)!.IsDisabled()) on.Add(name);
            Assert.Equal(enabled, string.Join(",", on));
        }
    }

    [Fact]
    public void TheFixedButtonsShowAsTheStoryUnlocksThemAboveTheScreensBottom()
    {
        LoadCity();
        // With the introductions marked as done, only the chapter and the mission count differ
        // between rows. Going from two missions to three in chapter 2 adds the casino, and chapter
        // 3 with no missions lacks it again.
        City.m_ShopIntroduced = City.m_EquipIntroduced = City.m_ZuruVivadIntroduced = true;
        var hud = City.guiResources!.hudLayout!;
        foreach (var (chapter, missionsPlayed, shown) in new[]
                 {
                     (1, 2, ""),
                     (2, 2, "Shop,Equip,FreeGold"),
                     (2, 3, "Shop,Equip,FreeGold,CasinoButton"),
                     (3, 0, "Shop,Equip,FreeGold,ZuruVivadButton"),
                 })
        {
            Ppi.PlayerData.Params.m_StoryId = chapter;
            Ppi.PlayerData.Params.m_TotalMissionsPlayed = missionsPlayed;
            City.UpdateMissionHudIndicators(false);
            Host.Frame();
            var on = new List<string>();
            foreach (var name in new[] { "Shop", "Equip", "FreeGold", "CasinoButton", "ZuruVivadButton" })
            {
                var w = hud.GetWidget(name)!;
                if (!w.IsVisible()) continue;
                on.Add(name);
                // The buttons sit 170/1200 of the height above the bottom: at 720 pixels that is
                // 102, so Y is 618 from the top.
                Assert.Equal(Screen.height - Screen.height * 170f / 1200f, w.transform.position.Y, 2);
            }
            Assert.Equal(shown, string.Join(",", on));
        }
    }

    [Fact]
    public void TheShopBlinksDuringItsIntroductionAndStopsWhiteOnceOpened()
    {
        Ppi.PlayerData.Params.m_StoryId = 2;
        LoadCity();
        City.m_ShopTutorialIntroduced = true;
        City.m_ShopIntroduced = false;
        var shop = City.guiResources!.hudLayout!.GetWidget("Shop")!;
        var marker = City.guiResources.hudLayout.GetWidget("TutorialShop")!;
        // The lowest red value seen over twenty frames. Sampling over time is needed because a
        // single frame could catch the blink while it is white.
        var lowest = 1f;
        for (var i = 0; i < 20; i++)
        {
            City.UpdateMissionHudIndicators(false);
            Host.Frame();
            lowest = MathF.Min(lowest, shop.m_Color.r);
        }
        Assert.True(lowest < 0.95f);
        Assert.True(marker.IsVisible());
        // Ending the introduction must also restore the colour, or the button would stay at
        // whatever tint the blink had reached.
        City.m_ShopIntroduced = true;
        City.UpdateMissionHudIndicators(false);
        Host.Frame();
        Host.Frame();
        Assert.Equal(new Color(1f, 1f, 1f, 1f), shop.m_Color);
        Assert.False(marker.IsVisible());
        Assert.True(shop.IsVisible());
    }

    [Fact]
    public void OffScreenSitesTakeIndicatorSlotsInSpawnOrder()
    {
        LoadSettledCity();
        var sites = City.siteManager!.SpawnedIcons;
        Assert.True(sites.Count >= 2);
        // Forty units to either side puts the first two sites far outside the view. Slots go by
        // spawn order, not by distance or side: the first site gets index 0 and the second index
        // 1.
        sites[0].transform.position = new Vector3(-40f, 0, 0);
        sites[1].transform.position = new Vector3(40f, 0, 0);
        City.UpdateMissionHudIndicators(false);
        Assert.Equal(0, sites[0].indicatorIndex);
        Assert.Equal(1, sites[1].indicatorIndex);
        var hud = City.guiResources!.hudLayout!;
        Assert.True(City.guiResources.GetIndicatorPos(CitySiteInfo.InfoType.Normal, 0).X < Screen.width / 2f);
        Assert.True(City.guiResources.GetIndicatorPos(CitySiteInfo.InfoType.Normal, 1).X > Screen.width / 2f);
        var before = City.cityCamera!.requestedPos;
        Host.Frame();
        // Button names count from 1 and slots from 0, so Indicator2 belongs to the second site, on
        // the right. Clicking it moves the camera that way and takes the map's input away.
        ScreenClicks.Click(GuiBaseUtils.GetButton(hud, "Indicator2")!, Host.Frame);
        Assert.True(City.cityCamera.requestedPos.X > before.X);
        Assert.True(City.cityInput!.IsDisabled());
    }
}

public class PlayerStatusBarTests : CityMapTest
{
    private PlayerStatusBar Bar => City.guiResources!.statusBar;

    private string Text(string widget) => Bar.layout!.GetWidget(widget)!.GetComponentInChildren<GUIBase_Label>()!.GetText();

    [Fact]
    public void TheBarFillsFromItsLeftEdgeAndProgressNeverShowsAHundred()
    {
        LoadCity();
        var empty = Bar.layout!.GetWidget("EmptyBar")!;
        var full = Bar.layout.GetWidget("FullBar")!.transform;
        Assert.Equal(101f, empty.m_Width);
        // The bar is 101 wide and centred, so a fill of 50 shifts by 25 - 50.5 to keep its left
        // edge in place. 991 of 1000 gives width 100 and 99%; a full 1000 fills all 101 but still
        // reads 99%. The width never falls below 1 in these rows, and an empty or reversed range
        // (10 to 10, 11 to 10) gives width 1 and 0% instead of dividing by zero.
        foreach (var (xp, min, max, width, progress, offset) in new[]
                 {
                     (50, 0, 100, 50, "50%", 25), (991, 0, 1000, 100, "99%", 50), (1000, 0, 1000, 101, "99%", 50),
                     (1, 0, 1000, 1, "1%", 0), (5, 10, 10, 1, "0%", 0), (12, 11, 10, 1, "0%", 0),
                 })
        {
            Bar.SetPlayerLevel(3, xp, min, max, true);
            Assert.Equal(width, full.localScale.X);
            Assert.Equal(empty.transform.localPosition.X + offset - 50.5f, full.localPosition.X, 3);
            Assert.Equal(progress, Text("ProgressText"));
            Assert.Equal("3", Text("LevelText"));
        }
    }

    [Fact]
    public void ACountRestartsFromTheValueLastRememberedAndARankGainedCountsProgressFromZero()
    {
        LoadCity();
        Bar.SetGold(10);
        // From 10 to 40 the step is 30 / 15 = 2, so the first text is 12. The next count starts
        // from the remembered 40 and not from the 12 on show: 60 / 15 = 4 gives 44.
        Bar.SetGoldAnimate(40);
        Assert.Equal("12", Text("Gold"));
        Bar.SetGoldAnimate(100);
        Assert.Equal("44", Text("Gold"));

        var min2 = Game.Core.PlayerPersistantInfo.GetPlayerMinExperienceForRank(2);
        var max2 = Game.Core.PlayerPersistantInfo.GetPlayerMaxExperienceForRank(2);
        // Brings the player to one point short of rank 2; the sixty frames then let that count
        // finish.
        Ppi.AddExperience(min2 - 1 - Ppi.experience);
        for (var i = 0; i < 60; i++) Host.Frame();
        Assert.NotEqual("0%", Text("ProgressText"));
        // Lands a tenth of the way into rank 2, about 10%. Progress counts up from zero for the
        // new rank, so its first step reads 1%.
        Ppi.AddExperience((max2 - min2) / 10 + 1);
        Assert.Equal(2, Bar.rankShown);
        Assert.Equal("1%", Text("ProgressText"));
        Assert.Equal("2", Text("LevelText"));
    }

    [Fact]
    public void DisabledControlsDimTheBarAndIgnoreTouches()
    {
        LoadCity();
        Bar.EnableControls(false);
        // The brightest of the widgets is compared when dimmed and the faintest when restored, so
        // one widget left out of the change fails the test.
        Assert.Equal(0.25f, Bar.layout!.GetWidget("Gold")!.GetComponentsInChildren<GUIBase_Widget>(true).Max(w => w.m_FadeAlpha));
        Assert.True(GuiBaseUtils.GetButton(Bar.layout, "ButtonOptions")!.IsDisabled());
        Bar.EnableControls(true);
        Assert.Equal(1f, Bar.layout.GetWidget("$")!.GetComponentsInChildren<GUIBase_Widget>(true).Min(w => w.m_FadeAlpha));
        Assert.False(GuiBaseUtils.GetButton(Bar.layout, "ButtonBuyGold")!.IsDisabled());
    }
}

