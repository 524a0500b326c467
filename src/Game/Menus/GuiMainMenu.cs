/*
 * Runs the stack of screens and popups laid over the city map. Start creates or finds the screens
 * and registers each under a name; LateUpdate initialises them once the GUI layouts are ready, and
 * from then on updates the visible ones and reads the back key. ShowScreen and ShowPopup push by
 * name, Back pops, and the two static delegates tell the map when the stack starts to fill and
 * when it has been emptied. The dialogs below are registered here too and answer through their
 * owner menu.
 */
using Rotmarch.Game.Gui;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.Menus;

/// <summary>The city's menu owner: its screens and popups over the city map, which gets control back when the last one closes.</summary>
public partial class GuiMainMenu : BaseMenu
{
    public delegate void MenuDelegate();

    private bool m_IsInitialized;
    public static GuiMainMenu? Instance { get; private set; }
    /// <summary>
    /// Invoked by AfterOpening when the stack goes from empty to holding a screen; its counterpart
    /// below is invoked when Back or ClosePopupScreenHack clears the stack.
    /// </summary>
    public static MenuDelegate? m_OnCityMapSuspend;
    public static MenuDelegate? m_OnCityMapResume;

    public GuiShopMenu? m_ShopScreen;
    public GuiEquipMenu? m_EquipScreen;
    public GuiShopBuyPopup? m_ShopBuyPopup;
    public GuiShopUpgradePopup? m_ShopUpgradePopup;
    public GuiShopNotFundsPopup? m_NotFundsPopup;
    public GuiShopMessageBox? m_ShopMessageBox;
    public GuiBankScreen? m_BankScreen;
    public GuiOkDialog? m_OkDialog;
    public GuiExitConfirm? m_GuiExitConfirm;
    public GuiShopFreeGold? m_FreeGoldScreen;

    public readonly MenuController MenuCtrl = new();
    /// <summary>
    /// Set when the first screen opens over the map and used up by the next LateUpdate that finds
    /// an active screen, which then skips reading input.
    /// </summary>
    public bool HACK_disableInputForOneTick;
    public bool DisableBack;

    public bool IsInitialized => m_IsInitialized;

    private void Awake()
    {
        // A live menu keeps the slot, so a second one waking up does not replace it; a reference
        // that tests false is replaced.
        if (Instance is null || !Instance) Instance = this;
    }

    private void OnDestroy()
    {
        // A duplicate that never became Instance must not clear the slot of the menu that did.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Every screen has to be registered here or through RegisterScreen before LateUpdate
    /// initialises them. The shop screen comes only from the scene and may be missing, while the
    /// funds popup is added when the scene has none.
    /// </summary>
    private void Start()
    {
        m_ShopScreen = FindObjectOfType<GuiShopMenu>();
        m_EquipScreen = gameObject.AddComponent<GuiEquipMenu>();
        m_ShopBuyPopup = gameObject.AddComponent<GuiShopBuyPopup>();
        m_ShopUpgradePopup = gameObject.AddComponent<GuiShopUpgradePopup>();
        m_NotFundsPopup = FindObjectOfType<GuiShopNotFundsPopup>() ?? gameObject.AddComponent<GuiShopNotFundsPopup>();
        m_ShopMessageBox = gameObject.AddComponent<GuiShopMessageBox>();
        m_BankScreen = gameObject.AddComponent<GuiBankScreen>();
        m_OkDialog = gameObject.AddComponent<GuiOkDialog>();
        m_GuiExitConfirm = gameObject.AddComponent<GuiExitConfirm>();
        m_FreeGoldScreen = gameObject.AddComponent<GuiShopFreeGold>();
        // Gathered once, inactive children included; GuiReady polls this array, so a layout added
        // later is not waited for.
        m_GuiLayouts = gameObject.GetComponentsInChildren<GUIBase_Layout>(true);
        if (m_ShopScreen is not null) _RegisterScreen("Shop", m_ShopScreen);
        else Debug.LogWarning("GuiMainMenu: the scene has no shop screen");
        _RegisterScreen("Equip", m_EquipScreen);
        _RegisterScreen("ShopBuyPopup", m_ShopBuyPopup);
        _RegisterScreen("ShopUpgradePopup", m_ShopUpgradePopup);
        _RegisterScreen("NotFundsPopup", m_NotFundsPopup);
        _RegisterScreen("ShopMessageBox", m_ShopMessageBox);
        _RegisterScreen("Bank", m_BankScreen);
        _RegisterScreen("OkDialog", m_OkDialog);
        _RegisterScreen("ExitConfirm", m_GuiExitConfirm);
        _RegisterScreen("FreeGold", m_FreeGoldScreen);
        if (ShopDataBridge.Instance is null) ShopDataBridge.CreateInstance();
    }

    private void LateUpdate()
    {
        if (!m_IsInitialized)
        {
            // Until the layouts are ready nothing is updated and no input is read; the check
            // repeats on the next frame.
            if (!GuiReady()) return;
            _InitScreens(this);
            InitOptionsScreen();
            m_IsInitialized = true;
            // Comes after _InitScreens because the popup it may open needs its labels looked up
            // first.
            TellOfKeptSave();
            return;
        }
        _UpdateVisibleScreens();
        if (m_ActiveScreens.Count == 0) return;
        // Tested after the visible screens are updated, so a newly opened screen still gets its
        // update and only the input is skipped.
        if (HACK_disableInputForOneTick)
        {
            HACK_disableInputForOneTick = false;
            return;
        }
        MenuCtrl.Update();
        if (DisableBack || !MenuCtrl.PressedBack()) return;
        // Shop popups handle the back key themselves; for other screens it pops the stack.
        if (activeScreen is GuiShopPopupBase popup) popup.BackKey();
        else Back();
    }

    public const int TEXT_SAVE_KEPT_CAPTION = 2040701;
    public const int TEXT_SAVE_KEPT_MESSAGE = 2040702;

    /// <summary>A saved game that could not be used was kept aside at the start: the player hears of it once.</summary>
    private void TellOfKeptSave()
    {
        var ppi = Game.Core.Game.Instance?.PlayerPersistentInfo;
        if (ppi is null || !ppi.SaveKeptAside) return;
        // Cleared before the popup opens, so the message is given only once.
        ppi.SaveKeptAside = false;
        var texts = Game.Core.TextDatabase.instance;
        ShowPopup("OkDialog", texts[TEXT_SAVE_KEPT_CAPTION], texts[TEXT_SAVE_KEPT_MESSAGE], null);
    }

    private GUIBase_Layout[] m_GuiLayouts = Array.Empty<GUIBase_Layout>();

    /// <summary>The screens look their widgets up once, so they wait until the GUI's layouts have gathered theirs.</summary>
    private bool GuiReady()
    {
        // Entries that test false are skipped, and a menu with no layouts counts as ready.
        foreach (var layout in m_GuiLayouts)
            if (layout && !layout.IsInitialized) return false;
        return true;
    }

    public override void ShowScreen(string inScreenName, bool inClearStack)
    {
        // Asking for the screen already on top does nothing, even when inClearStack is true.
        if (activeScreenName == inScreenName) return;
        // Taken before the stack changes. With two screens open and inClearStack set, the depth
        // goes from 2 to 1, but AfterOpening sees 2 and does not suspend the map a second time.
        var depth = screenStackDepth;
        if (inClearStack) _ClearStack();
        else _HideTopScreen();
        _ShowScreen(inScreenName);
        AfterOpening(depth);
    }

    public override void ShowPopup(string inPopupName, string inCaption, string inText, PopupHandler? inHandler)
    {
        // A popup already on top keeps its caption, text and handler; the new ones are dropped.
        if (activeScreenName == inPopupName) return;
        var depth = screenStackDepth;
        // The screen below is disabled rather than hidden, unlike in ShowScreen.
        _DisableTopScreen();
        _ShowScreen(inPopupName);
        // Confirms that the popup really came to the top, so the texts and handler never go to
        // another screen.
        if (activeScreenName == inPopupName && activeScreen is BasePopupScreen popup)
        {
            popup.SetCaption(inCaption);
            popup.SetText(inText);
            popup.SetHandler(inHandler);
        }
        AfterOpening(depth);
    }

    /// <summary>The first screen over the map suspends it, and the key that opened it is not also a back press.</summary>
    private void AfterOpening(int depthBefore)
    {
        // The second test covers an opening that put nothing on the stack: the map then stays in
        // control.
        if (depthBefore != 0 || screenStackDepth == 0) return;
        m_OnCityMapSuspend?.Invoke();
        HACK_disableInputForOneTick = true;
    }

    public override void Back()
    {
        // From depth 2 the screen below returns and the map stays suspended; at depth 1 the stack
        // is cleared and the map resumes.
        if (screenStackDepth > 1)
        {
            _Back();
            return;
        }
        _ClearStack();
        m_OnCityMapResume?.Invoke();
    }

    /// <summary>A screen made elsewhere joins the menu under its name, before the menu initialises its screens.</summary>
    public void RegisterScreen(string name, BaseMenuScreen screen) => _RegisterScreen(name, screen);

    /// <summary>
    /// Pops directly, without the depth test and the map's resume call that Back makes.
    /// </summary>
    public void RemoveTopFromStackHack() => _Back();

    /// <summary>
    /// Takes the popup off the top of the stack without going back through the screen under it. A popup that was the
    /// only screen (the casino's shortfall) empties the stack, and the map's suspension its opening began ends with it.
    /// </summary>
    public void ClosePopupScreenHack()
    {
        if (screenStackDepth > 1)
        {
            _Back();
            return;
        }
        _ClearStack();
        m_OnCityMapResume?.Invoke();
    }

    public bool IsScreenActive(string screenName) => activeScreenName == screenName;

    public override void DoCommand(string inCommand) => Debug.LogError("Unknown command " + inCommand);

    public override void Exit()
    {
        Debug.Log("Quiting application");
        Application.Quit();
    }
}

/// <summary>A caption, a text and OK.</summary>
public class GuiOkDialog : BasePopupScreen
{
    /// <summary>
    /// GuiExitConfirm overrides these two names to run the same initialisation on its own layout.
    /// </summary>
    protected virtual string PivotName => "OkDialog";
    protected virtual string LayoutName => "OkDialog_Layout";

    protected GUIBase_Pivot? m_ScreenPivot;
    protected GUIBase_Layout? m_ScreenLayout;
    protected GUIBase_Label? m_StatusLabel;
    protected GUIBase_Label? m_CaptionLabel;

    protected override void OnGUI_Init()
    {
        m_ScreenPivot = GetPivot(PivotName);
        // A missing layout aborts the initialisation with an exception, so isInitialized is not
        // set here.
        m_ScreenLayout = m_ScreenPivot.GetLayout(LayoutName) ?? throw new ZKScreenInitException("Can't find layout with name [ " + LayoutName + " }");
        PrepareButton(m_ScreenLayout, "OK_Button", null, OnOk);
        InitMore(m_ScreenLayout);
        m_StatusLabel = PrepareLabel(m_ScreenLayout, "Text_Label");
        m_CaptionLabel = PrepareLabel(m_ScreenLayout, "Caption_Label");
        isInitialized = true;
    }

    /// <summary>
    /// Hook for a subclass's extra buttons, called once the layout is found and before the labels
    /// are prepared.
    /// </summary>
    protected virtual void InitMore(GUIBase_Layout layout) { }

    protected override void OnGUI_Show() => ZKGuiManager.Instance?.ShowLayout(m_ScreenLayout, true);
    protected override void OnGUI_Hide() => ZKGuiManager.Instance?.ShowLayout(m_ScreenLayout, false);

    public override void SetCaption(string inCaption) => m_CaptionLabel?.SetNewText(inCaption);
    public override void SetText(string inText) => m_StatusLabel?.SetNewText(inText);

    /// <summary>
    /// Does nothing unless inside is true. The menu goes back before the result is sent, so the
    /// handler runs with this dialog off the stack and can open the next popup, even one of the
    /// same name, which ShowPopup would ignore while it was still on top.
    /// </summary>
    protected void Answer(bool inside, E_PopupResultCode result)
    {
        if (!inside) return;
        m_OwnerMenu?.Back();
        SendResult(result);
    }

    public void OnOk(bool inside) => Answer(inside, E_PopupResultCode.Ok);
}

/// <summary>Quit or stay.</summary>
public class GuiExitConfirm : GuiOkDialog
{
    protected override string PivotName => "ExitConfirm";
    protected override string LayoutName => "ExitConfirm_Layout";

    protected override void InitMore(GUIBase_Layout layout) => PrepareButton(layout, "Cancel_Button", null, OnCancel);

    public void OnCancel(bool inside) => Answer(inside, E_PopupResultCode.Cancel);

    public const int TEXT_EXIT_CAPTION = 2000002;
    public const int TEXT_EXIT_TEXT = 2000027;

    /// <summary>The city's exit question; Ok quits the application.</summary>
    public static void AskToQuit(IScreenOwner menu)
    {
        // The menu passed in must have a screen registered as "ExitConfirm". Any answer but Ok
        // just leaves the dialog closed, since Answer has already gone back.
        var texts = Core.TextDatabase.instance;
        menu.ShowPopup("ExitConfirm", texts[TEXT_EXIT_CAPTION], texts[TEXT_EXIT_TEXT], (popup, result) =>
        {
            if (result != E_PopupResultCode.Ok) return;
            Debug.Log("Quitting application");
            Application.Quit();
        });
    }
}

/// <summary>An empty screen standing for the map itself.</summary>
public class GuiMapDummyScreen : BaseMenuScreen
{
    /// <summary>
    /// There are no widgets to look up, so being initialised is only a matter of the flag.
    /// </summary>
    protected override void OnGUI_Init() => isInitialized = true;
    protected override void OnGUI_Destroy() => isInitialized = false;
}
