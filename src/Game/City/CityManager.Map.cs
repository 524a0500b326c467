using Rotmarch.Game.Cloud.Hub;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.City;

/// <summary>The map under the player's hand: taps on sites, the screens they open, suspension under menus and input as the tutorial allows.</summary>
public partial class CityManager
{
    public const float SHORT_INPUT_PAUSE = 0.2f;
    public const float MONEY_INPUT_PAUSE = 0.5f;

    private int Chapter => Ppi?.storyId ?? 0;

    /// <summary>Opens a screen of the city menu; when there is none of that name the map takes input again.</summary>
    private void ShowMenuScreen(string name)
    {
        var menu = GuiMainMenu.Instance;
        if (menu is not null) menu.ShowScreen(name, false);
        if (menu is not null && menu.IsScreenActive(name)) return;
        Debug.LogWarning("CityManager: the city menu has no screen '" + name + "' to show");
        EnableInput();
    }

    // ---- taps ----

    /// <summary>The city input's tap listener: the site under the ray opens what it offers.</summary>
    public void TouchEvent(Collider? collider)
    {
        var icon = collider is null ? null : collider.gameObject.GetComponent<CitySiteIcon>();
        if (icon is null) return;
        m_CityCamera?.MoveCameraCloserTo(icon.transform.position);
        var info = icon.siteInfo;
        if (info is CityMissionInfo mission)
        {
            DisableInput();
            m_ActiveIcon = icon;
            ShowMissionStartFor(mission);
            return;
        }
        switch (info?.infoType)
        {
            case CitySiteInfo.InfoType.Shop: ShopActivated(); break;
            case CitySiteInfo.InfoType.ZuruVivad: ZuruVivadActivated(); break;
            case CitySiteInfo.InfoType.Bank: BankActivated(); break;
            case CitySiteInfo.InfoType.Equip: EquipActivated(); break;
            case CitySiteInfo.InfoType.Arena: ArenaActivated(); break;
            case CitySiteInfo.InfoType.Money: MoneyIconActivated(); break;
            case CitySiteInfo.InfoType.Casino: CasinoActivated(); break;
        }
    }

    private void ShowMissionStartFor(CityMissionInfo mission) =>
        m_GuiDialogs?.ShowMissionStart(MissionStartAccept, MissionStartClose, MissionStartEquip, MissionStartBuy, MissionStartEquippedOwned, mission);

    // ---- screens opened from the map and the HUD ----

    public void ShopActivated()
    {
        DisableInput();
        if (Chapter == SHOP_UNLOCK_CHAPTER && !m_ShopIntroduced)
        {
            m_ShopIntroduced = true;
            if (GuiShopMenu.Instance is { } shop) shop.TutorialMode = true;
            Save();
        }
        ShowMenuScreen("Shop");
    }

    public void EquipActivated()
    {
        m_ActiveIcon = null;
        DisableInput();
        if (Chapter == EQUIP_UNLOCK_CHAPTER && !m_EquipIntroduced)
        {
            if (GuiEquipMenu.Instance is { } equip) equip.TutorialMode = true;
            m_EquipIntroduced = true;
            Save();
        }
        ShowMenuScreen("Equip");
    }

    public void ZuruVivadActivated()
    {
        DisableInput();
        if (Chapter == SAFE_HAVEN_UNLOCK_CHAPTER && !m_ZuruVivadIntroduced)
        {
            m_ZuruVivadIntroduced = true;
            Save();
        }
        // the hub has a scene of its own, loaded over the map the first time and shown when it is ready
        if (ZuruVivad.Instance is null && !SceneManager.Exists(ZuruVivad.SCENE))
        {
            Debug.LogWarning("CityManager: the account hub is not in this build");
            EnableInput();
            return;
        }
        ZuruVivad.Open();
    }

    public void BankActivated()
    {
        DisableInput();
        ShowMenuScreen("Bank");
    }

    public void FreeGoldActivated()
    {
        DisableInput();
        ShowMenuScreen("FreeGold");
    }

    public void MoneyIconActivated()
    {
        m_Input?.Disable();
        CancelInvoke(nameof(EnableInput));
        Invoke(nameof(EnableInput), MONEY_INPUT_PAUSE);
    }

    public void CasinoActivated()
    {
        DisableInput();
        m_GuiResources?.HideAllIndicators();
        m_GuiResources?.HideObjective();
        SwitchCameras(CameraType.CASINO);
        if (m_CityCamera is not null) m_CityCamera.enabled = false;
        Casino.Show(CasinoDectivated);
    }

    public void CasinoDectivated()
    {
        UpdateMissionHudIndicators(false);
        EnableInput();
        UpdateObjective();
        SwitchCameras(CameraType.CITY);
        if (m_CityCamera is not null) m_CityCamera.enabled = true;
        Casino.Hide();
        UpdateMissionHudIndicators(false);
    }

    // ---- suspension under other menus ----

    public void OnCityMapSuspend()
    {
        if (m_DisableNextSuspend > 0)
        {
            m_DisableNextSuspend--;
            m_DisableNextResume++;
            return;
        }
        m_OtherScreens.Show(null);
        DisableInput();
        m_GuiDialogs?.DisableScreens();
    }

    public void OnCityMapResume()
    {
        if (m_DisableNextResume > 0)
        {
            m_DisableNextResume--;
            return;
        }
        m_OtherScreens.Hide();
        m_GuiDialogs?.EnableScreens();
        // a popup closed over the casino hands the map back to the casino, which gives it to the player when it closes
        if (Casino.isVisible) return;
        if (m_ActiveIcon is not null && m_ActiveIcon && m_ActiveIcon.missionInfo is { } mission) ShowMissionStartFor(mission);
        else TutorialProgress(false);
    }

    /// <summary>The next suspension and the resumption after it are let pass, for a screen over a dialog that stays open.</summary>
    public void DisableNextSuspendAndResume() => m_DisableNextSuspend++;

    // ---- input ----

    private bool m_InputEnabled = true;

    /// <summary>True from the last enabling of the map's input until the next disabling.</summary>
    public bool inputEnabled => m_InputEnabled;

    public bool inputDisabled => !m_InputEnabled;

    public void DisableInput()
    {
        m_InputEnabled = false;
        m_GuiResources?.CityHudDisableInput();
        m_GuiResources?.statusBar.EnableControls(false);
        m_Input?.Disable();
    }

    /// <summary>Enables the HUD, the status bar and the map as far as the introductions of the current chapter allow.</summary>
    public void EnableInput()
    {
        m_InputEnabled = true;
        var chapter = Chapter;
        var kind = CitySiteInfo.InfoType.Normal;
        var full = false;
        if (chapter == SHOP_UNLOCK_CHAPTER && !m_ShopIntroduced)
            kind = m_ShopTutorialIntroduced ? CitySiteInfo.InfoType.Shop : CitySiteInfo.InfoType.None;
        else if (chapter == EQUIP_UNLOCK_CHAPTER && !m_EquipIntroduced)
            kind = m_EquipTutorialIntroduced ? CitySiteInfo.InfoType.Equip : CitySiteInfo.InfoType.None;
        else if (chapter == SAFE_HAVEN_UNLOCK_CHAPTER && !m_ZuruVivadIntroduced)
            kind = m_ZuruVivadTutorialIntroduced ? CitySiteInfo.InfoType.ZuruVivad : CitySiteInfo.InfoType.None;
        else full = true;
        m_GuiResources?.CityHudEnableInput(kind);
        m_GuiResources?.statusBar.EnableControls(full && m_ShopIntroduced);
        if (m_Input is null) return;
        var locked = (chapter == SAFE_HAVEN_UNLOCK_CHAPTER && !m_ZuruVivadIntroduced)
            || (chapter == EQUIP_UNLOCK_CHAPTER && (!m_EquipIntroduced || !m_ShopIntroduced));
        if (locked) m_Input.Disable();
        else m_Input.Enable(chapter >= MAP_SCROLL_UNLOCK_CHAPTER);
    }

    public void DisableInputForShortTime()
    {
        m_InputEnabled = false;
        m_Input?.Disable();
        m_GuiResources?.CityHudDisableInput();
        CancelInvoke(nameof(EnableInput));
        Invoke(nameof(EnableInput), SHORT_INPUT_PAUSE);
    }

    public void EnableInputAndIndicators(bool enable)
    {
        if (!enable)
        {
            DisableInput();
            return;
        }
        UpdateMissionHudIndicators(false);
        EnableInput();
    }

    public void EnableStatusBarButtons(bool hidden) => m_GuiResources?.EnableStatusBarButtons(hidden);
}
