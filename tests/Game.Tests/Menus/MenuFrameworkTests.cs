/*
 * Checks the menu framework by driving a small real menu and comparing what its screens recorded.
 * BareMenu opens the protected stack operations of BaseMenu to the tests, and RecordingScreen
 * writes each hook into Calls, so an assertion on that list checks both which hooks ran and their
 * order. The constructor registers and initialises three screens for each test, after which a test
 * pushes, hides, disables and pops by hand. The popup result, keyboard and MenuController tests
 * leave the stack alone and feed their subject with a handler, a fake keyboard or plain axis
 * values.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Menus;

/// <summary>A screen that records its hooks; initialises unless told to throw.</summary>
public class RecordingScreen : BasePopupScreen
{
    /// <summary>
    /// Holds hook names in call order. The fixture clears it after initialisation, so the lists
    /// compared for the three shared screens start without "init".
    /// </summary>
    public readonly List<string> Calls = new();
    public bool Throw;
    public string Caption = "", Text = "";

    protected override void OnGUI_Init()
    {
        Calls.Add("init");
        // Thrown after "init" is recorded and before isInitialized is set, so a failing screen
        // shows that its hook ran and still counts as uninitialised.
        if (Throw) throw new ZKScreenInitException("Can't find pivot with name [ Nope }");
        isInitialized = true;
    }

    protected override void OnGUI_Show() => Calls.Add("show");
    protected override void OnGUI_Hide() => Calls.Add("hide");
    protected override void OnGUI_Update() => Calls.Add("update");
    protected override void OnGUI_Enable() => Calls.Add("enable");
    protected override void OnGUI_Disable() => Calls.Add("disable");
    public override void SetCaption(string inCaption) => Caption = inCaption;
    public override void SetText(string inText) => Text = inText;
}

/// <summary>The owner's protected operations, as they are.</summary>
public class BareMenu : BaseMenu
{
    public override void DoCommand(string inCommand) { }
    /// <summary>
    /// The clear flag is ignored here, and ShowPopup likewise drops its caption, text and handler.
    /// Tests that need an empty stack call Clear themselves.
    /// </summary>
    public override void ShowScreen(string inScreenName, bool inClearStack) => _ShowScreen(inScreenName);
    public override void ShowPopup(string inPopupName, string inCaption, string inText, PopupHandler? inHandler) => _ShowScreen(inPopupName);
    public override void Back() => _Back();
    public override void Exit() { }
    public void Register(string name, BaseMenuScreen s) => _RegisterScreen(name, s);
    public void Init() => _InitScreens(this);
    public void Push(string name) => _ShowScreen(name);
    /// <summary>
    /// Push does not touch the screen below by itself in these tests. Call HideTop first for a
    /// screen change, or DisableTop first for a popup, because Pop later undoes whichever was done.
    /// </summary>
    public void HideTop() => _HideTopScreen();
    public void DisableTop() => _DisableTopScreen();
    public void Pop() => _Back();
    public void Clear() => _ClearStack();
    public void UpdateVisible() => _UpdateVisibleScreens();
    public string? Active => activeScreenName;
    public int Registered => m_Screens.Count;
    /// <summary>
    /// Counts the map from screen to name. It can differ in content from m_Screens once a name is
    /// registered again for another screen.
    /// </summary>
    public int Reverse => m_ScreensToNames_TODO.Count;
}

public class MenuFrameworkTests : CoreTest
{
    private readonly BareMenu m_Menu;
    private readonly RecordingScreen m_A, m_B, m_Popup;

    /// <summary>
    /// Registration has to come before Init, which initialises the registered screens. The menu and
    /// its three screens sit on one GameObject.
    /// </summary>
    public MenuFrameworkTests()
    {
        var go = new GameObject("Menu");
        m_Menu = go.AddComponent<BareMenu>();
        m_A = go.AddComponent<RecordingScreen>();
        m_B = go.AddComponent<RecordingScreen>();
        m_Popup = go.AddComponent<RecordingScreen>();
        m_Menu.Register("A", m_A);
        m_Menu.Register("B", m_B);
        m_Menu.Register("Popup", m_Popup);
        m_Menu.Init();
        foreach (var s in new[] { m_A, m_B, m_Popup }) s.Calls.Clear();
    }

    [Fact]
    public void AScreenChangeHidesAndBackShowsAgainWhileAPopupOnlyDisables()
    {
        m_Menu.Push("A");
        m_Menu.HideTop();
        m_Menu.Push("B");
        // A was shown by Push and hidden by HideTop; pushing B added nothing to its list.
        Assert.Equal(new[] { "show", "hide" }, m_A.Calls);
        m_Menu.DisableTop();
        m_Menu.Push("Popup");
        Assert.True(m_B.isVisible);
        Assert.False(m_B.isEnabled);

        m_Menu.UpdateVisible();          // the popup and the screen under it update, the replaced one does not
        Assert.Equal("update", m_Popup.Calls[^1]);
        Assert.Equal("update", m_B.Calls[^1]);
        Assert.DoesNotContain("update", m_A.Calls);

        m_Menu.Pop();                    // back from the popup: enabled, not shown again
        // Traced for B: "show" from Push, "disable" from DisableTop, "update" while under the
        // popup, and "enable" from Pop. A second "show" here would mean that Pop treated the popup
        // as a screen change.
        Assert.Equal(new[] { "show", "disable", "update", "enable" }, m_B.Calls);
        Assert.Equal("B", m_Menu.Active);
        m_Menu.Pop();                    // back from a screen change: shown again
        Assert.Equal(new[] { "show", "hide", "show" }, m_A.Calls);
        Assert.Equal("A", m_Menu.Active);

        m_Menu.Pop();                    // the last one stays
        Assert.Equal(1, m_Menu.screenStackDepth);
        Assert.True(m_A.isVisible);
        Assert.True(m_Menu.IsThisScreenTop(m_A));
    }

    [Fact]
    public void TheTopScreenShownAgainIsPushedTwiceAndOneBackShowsIt()
    {
        m_Menu.Push("A");
        m_Menu.HideTop();
        // The same screen now fills both stack entries. Pop therefore hides and shows one object,
        // which gives the last "hide" and "show" in the list after the "show", "hide", "show" of
        // the pushes.
        m_Menu.Push("A");
        Assert.Equal(2, m_Menu.screenStackDepth);
        m_Menu.Pop();
        Assert.Equal(1, m_Menu.screenStackDepth);
        Assert.True(m_A.isVisible);
        Assert.Equal(new[] { "show", "hide", "show", "hide", "show" }, m_A.Calls);
    }

    [Fact]
    public void ClearingOverAPopupReEnablesTheScreenBelowBeforeHidingIt()
    {
        m_Menu.Push("A");
        m_Menu.DisableTop();
        m_Menu.Push("Popup");
        m_Menu.Clear();
        // A was only disabled under the popup. Clear first brings it back with "enable" and then
        // hides it, so it does not leave the stack still disabled.
        Assert.Equal(new[] { "show", "disable", "enable", "hide" }, m_A.Calls);
        Assert.Equal(0, m_Menu.screenStackDepth);
        Assert.Null(m_Menu.Active);
        Assert.Null(m_Menu.activeScreen);
    }

    [Fact]
    public void UnknownNamesAndDoubleRegistrationAreLoggedOrKept()
    {
        m_Menu.Push("Nope");
        Assert.Equal(1, LogCount("Screen with name [ Nope ] doesn't exist !!!"));
        Assert.Equal(0, m_Menu.screenStackDepth);
        // Nothing has been shown yet, so the active name is an empty string. After Clear it is
        // null, and code that tests for no active screen has to expect both.
        Assert.Equal("", m_Menu.Active);

        m_Menu.Register("A", m_B);       // the name now means B; both screens stay in the reverse map
        Assert.Equal(3, m_Menu.Registered);
        Assert.Equal(3, m_Menu.Reverse);
        m_Menu.Push("A");
        Assert.True(m_B.isVisible);
        Assert.False(m_A.isVisible);

        // No name leads to A any more, but it was initialised in the constructor, so a second
        // Screen_Init only logs. "Menu" in the message is the name of the GameObject that the
        // screens share.
        m_A.Screen_Init(m_Menu);
        Assert.Equal(1, LogCount("Screen Menu is already initialized"));
    }

    [Fact]
    public void AScreenWhoseInitThrowsStaysRegisteredButIsSkipped()
    {
        var s = new GameObject("Broken").AddComponent<RecordingScreen>();
        s.Throw = true;
        m_Menu.Register("Broken", s);
        // Empties the log so that the two warnings counted below come from Screen_Init alone. Only
        // one of them carries the "was not initialized correctly" text.
        ClearLog();
        s.Screen_Init(m_Menu);
        Assert.False(s.isInitialized);
        Assert.Equal(2, Log.Count(l => l.StartsWith("Warning", StringComparison.Ordinal)));
        Assert.Equal(1, LogCount("was not initialized correctly"));
        // The name is found, but an uninitialised screen is not shown, so its list still holds
        // just "init".
        m_Menu.Push("Broken");
        Assert.False(s.isVisible);
        Assert.Equal(new[] { "init" }, s.Calls);
    }

    [Fact]
    public void APopupAnswersItsHandlerEachTimeAndNobodyWithout()
    {
        var results = new List<E_PopupResultCode>();
        // Sent before a handler is set, so Ok is lost without an error and is missing from the
        // results. The handler stays set after an answer, which is why both later codes arrive.
        m_Popup.SendResult(E_PopupResultCode.Ok);
        m_Popup.SetHandler((p, r) => { Assert.Same(m_Popup, p); results.Add(r); });
        m_Popup.SendResult(E_PopupResultCode.Success);
        m_Popup.SendResult(E_PopupResultCode.Cancel);
        Assert.Equal(new[] { E_PopupResultCode.Success, E_PopupResultCode.Cancel }, results);
    }

    private sealed class FakeKeyboard : IOnScreenKeyboard
    {
        public string text { get; set; } = "";
        public bool done { get; set; }
        /// <summary>
        /// Starts true because an inactive keyboard that is not done counts as closed without
        /// finishing.
        /// </summary>
        public bool active { get; set; } = true;
        public bool wasCanceled { get; set; }
    }

    [Fact]
    public void TheKeyboardCutsLongTextAndAKeyboardClosedUnfinishedGivesTheFirstTextBack()
    {
        var keyboard = new FakeKeyboard();
        // Hands out the same fake on each opening and puts the opening text into it. Its flags
        // carry over, so done has to be reset before the second session.
        OnScreenKeyboard.Service = (t, type, secure, ph) => { keyboard.text = t; return keyboard; };
        try
        {
            var input = new GameObject("Input").AddComponent<Rotmarch.Game.Gui.GUIBase_Button>();
            var closed = new List<(string, bool)>();
            // The first call passes no callback and is refused. The second opens the keyboard, and
            // the third is refused because that one is still open.
            Assert.False(m_A.ShowKeyboard(input, BaseMenuScreen.E_KeyBoardMode.Default, null, "abc", 4));
            Assert.True(m_A.ShowKeyboard(input, BaseMenuScreen.E_KeyBoardMode.Email, (b, t, c) => closed.Add((t, c)), "abc", 4));
            Assert.False(m_A.ShowKeyboard(input, BaseMenuScreen.E_KeyBoardMode.Email, (b, t, c) => closed.Add((t, c)), "x", 4));
            // Eight letters against a limit of 4: the next frame cuts the keyboard's own text to
            // "abcd", and that is also what the callback receives.
            keyboard.text = "abcdefgh";
            Host.Frame();
            Assert.Equal("abcd", keyboard.text);
            keyboard.done = true;
            Host.Frame();
            Assert.Equal(("abcd", false), closed.Single());
            Assert.False(m_A.isInputActive);

            keyboard.done = false;
            // A limit of 0 does not shorten the five letters of "first". Closing without done
            // drops "typed" and reports the opening text with the cancelled flag set.
            m_A.ShowKeyboard(input, BaseMenuScreen.E_KeyBoardMode.Password, (b, t, c) => closed.Add((t, c)), "first", 0);
            keyboard.text = "typed";
            keyboard.active = false;      // closed without finishing
            Host.Frame();
            Host.Frame();
            Assert.Equal(("first", true), closed[^1]);
        }
        finally
        {
            // Service is static, so a fake left in place would reach the tests that run after this
            // one.
            OnScreenKeyboard.Service = null;
        }
    }
}

/// <summary>
/// Needs no engine host: each Update call is one step with a horizontal and a vertical axis value.
/// </summary>
public class MenuControllerTests
{
    [Fact]
    public void ADirectionFiresOnceBeyondItsRestingReferenceAndReleasesOnFallingBack()
    {
        var c = new MenuController();
        c.Update(0.2f, 0f);
        Assert.False(c.PressedRight());
        c.Update(1.0f, 0f);
        // PressedRight uses up the press, so the second call returns false although the direction
        // is still held. The checks on release below read Pressed from Buttons for that reason.
        Assert.True(c.PressedRight());
        Assert.False(c.PressedRight());
        // After a peak of 1.0, a drop of 0.15 keeps the button pressed, while the drop of 0.21 to
        // 0.79 releases it.
        c.Update(0.85f, 0f);
        Assert.True(c.Buttons[(int)MenuController.E_Dir.RIGHT].Pressed);
        c.Update(0.79f, 0f);
        Assert.False(c.Buttons[(int)MenuController.E_Dir.RIGHT].Pressed);
        Assert.False(c.PressedLeft());  // a release is never followed by the opposite press in the same step
    }

    [Fact]
    public void AfterTheAxisWentNegativeTheRightReferenceIsTheDeadZone()
    {
        var c = new MenuController();
        c.Update(-0.5f, 0f);
        Assert.True(c.PressedLeft());
        c.Update(0f, 0f);               // left released
        Assert.Equal(0.1f, c.Buttons[(int)MenuController.E_Dir.RIGHT].LastRelaxPos);
        // With the reference at 0.1, a value of 0.3 lies 0.2 above it and does not fire yet; 0.31
        // does.
        c.Update(0.3f, 0f);
        Assert.False(c.PressedRight());
        c.Update(0.31f, 0f);
        Assert.True(c.PressedRight());
    }

    [Fact]
    public void TheVerticalAxisDrivesUpAndDown()
    {
        var c = new MenuController();
        c.Update(0f, 0.5f);
        Assert.True(c.PressedUp());
        c.Update(0f, -0.5f);            // released up this step
        // The swing from 0.5 to -0.5 was spent on releasing up, so down needs this further step
        // before it fires.
        c.Update(0f, -0.8f);
        Assert.True(c.PressedDown());
    }
}
