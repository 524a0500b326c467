using Rotmarch.Game.Menus;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.City;

/// <summary>The indicators of off-screen sites, the fixed HUD buttons and the status bar's handlers.</summary>
public partial class CityManager
{
    /// <summary>
    /// True while a dialog of the city, a screen or popup of the city menu, the account hub or the casino holds the
    /// player: the desktop's own buttons over the map then stay hidden and their keys do nothing.
    /// </summary>
    public static bool AnyModalOpen()
    {
        if (Casino.isVisible) return true;
        if (GuiMainMenu.Instance is { } menu && menu && menu.screenStackDepth > 0) return true;
        if (Cloud.Hub.ZuruVivad.Instance is { } hub && hub && hub.isShown) return true;
        var city = Instance;
        return city is not null && city && city.ScreenTracker.AnyScreenActive();
    }

    /// <summary>The fixed HUD indicators sit this share of the screen's height above its bottom.</summary>
    public const float FIXED_INDICATOR_HEIGHT_SHARE = 170f / 1200f;

    /// <summary>Hides every indicator, then shows one on the screen's edge for each off-screen site and the HUD's unlocked buttons.</summary>
    public void UpdateMissionHudIndicators(bool onlyCameraMoved)
    {
        var gui = m_GuiResources;
        if (gui is null) return;
        gui.BeginIndicators();
        gui.HideAllIndicators();
        var sites = m_SiteManager?.SpawnedIcons;
        var slot = 0;
        if (sites is not null && m_HudUtility is not null && m_CityCamera is not null)
        {
            for (var i = 0; i < sites.Count; i++)
            {
                var icon = sites[i];
                // Past the tenth off-screen site there is no slot left; those sites wait until one frees.
                if (slot < CityGUIResources.INDICATOR_COUNT
                    && m_HudUtility.FindIntersectionWithScreen(m_CityCamera.WorldToScreenPoint(icon.transform.position), out var p))
                {
                    icon.indicatorIndex = slot;
                    var z = gui.GetIndicatorPos(CitySiteInfo.InfoType.Normal, slot).Z;
                    gui.MoveIndicator(CitySiteInfo.InfoType.Normal, slot, new Vector3(p.X, p.Y, z));
                    gui.ShowIndicator(CitySiteInfo.InfoType.Normal, slot);
                    slot++;
                }
                else
                {
                    icon.indicatorIndex = -1;
                }
            }
        }

        var chapter = Chapter;
        if (chapter >= SAFE_HAVEN_UNLOCK_CHAPTER)
        {
            var p = PlaceFixed(CitySiteInfo.InfoType.ZuruVivad);
            if (chapter == SAFE_HAVEN_UNLOCK_CHAPTER && m_ZuruVivadTutorialIntroduced && !m_ZuruVivadIntroduced) ShowTutorialAt(CitySiteInfo.InfoType.ZuruVivad, p);
        }
        if (chapter >= SHOP_UNLOCK_CHAPTER)
        {
            var p = PlaceFixed(CitySiteInfo.InfoType.Shop);
            if (chapter == SHOP_UNLOCK_CHAPTER && m_ShopTutorialIntroduced && !m_ShopIntroduced) ShowTutorialAt(CitySiteInfo.InfoType.Shop, p);
        }
        if (chapter >= EQUIP_UNLOCK_CHAPTER)
        {
            var p = PlaceFixed(CitySiteInfo.InfoType.Equip);
            if (chapter == EQUIP_UNLOCK_CHAPTER && m_EquipTutorialIntroduced && !m_EquipIntroduced && m_ShopIntroduced) ShowTutorialAt(CitySiteInfo.InfoType.Equip, p);
        }
        if (chapter >= BANK_UNLOCK_CHAPTER) PlaceFixed(CitySiteInfo.InfoType.Bank);
        if ((Ppi?.totalMissionsPlayed ?? 0) >= CASINO_UNLOCK_MISSION) PlaceFixed(CitySiteInfo.InfoType.Casino);
        gui.EndIndicators();
    }

    private Vector3 PlaceFixed(CitySiteInfo.InfoType kind)
    {
        var gui = m_GuiResources!;
        var p = gui.GetIndicatorPos(kind, 0);
        var h = m_HudUtility?.GetScreenBottom() ?? Screen.height;
        p.Y = h - h * FIXED_INDICATOR_HEIGHT_SHARE;
        gui.MoveIndicator(kind, 0, p);
        gui.ShowIndicator(kind, 0);
        return p;
    }

    private void ShowTutorialAt(CitySiteInfo.InfoType kind, Vector3 p)
    {
        m_GuiResources!.MoveIndicatorTutorial(kind, p);
        m_GuiResources.ShowIndicatorTutorial(kind);
    }

    private string m_ObjectiveText = "";

    /// <summary>The objective line as last shown on the city HUD.</summary>
    public string objectiveText => m_ObjectiveText;

    private void ShowObjective(string text)
    {
        m_ObjectiveText = text;
        m_GuiResources?.ShowObjective(text);
    }

    private void ShowScreenFade(bool instant) => m_GuiResources?.ShowScreenFade(instant);

    private void HideScreenFade() => m_GuiResources?.HideScreenFade();

    // A city built in code may get its camera after it started.
    private CityCamera? CityCam => m_CityCamera ??= GetComponent<CityCamera>();

    private void CenterCameraOn(Vector3 pos) => CityCam?.CenterCameraOn(pos);

    private void MoveCameraCloserTo(Vector3 pos) => CityCam?.MoveCameraCloserTo(pos);

    /// <summary>Centres the camera on the site the indicator stands for.</summary>
    public void IndicatorPressed(int index)
    {
        var sites = m_SiteManager?.SpawnedIcons;
        if (sites is null) return;
        for (var i = 0; i < sites.Count; i++)
        {
            if (sites[i].indicatorIndex != index) continue;
            m_CityCamera?.CenterCameraOn(sites[i].transform.position);
            DisableInputForShortTime();
            return;
        }
    }

    public void Indicator1Pressed() => IndicatorPressed(0);
    public void Indicator2Pressed() => IndicatorPressed(1);
    public void Indicator3Pressed() => IndicatorPressed(2);
    public void Indicator4Pressed() => IndicatorPressed(3);
    public void Indicator5Pressed() => IndicatorPressed(4);
    public void Indicator6Pressed() => IndicatorPressed(5);
    public void Indicator7Pressed() => IndicatorPressed(6);
    public void Indicator8Pressed() => IndicatorPressed(7);
    public void Indicator9Pressed() => IndicatorPressed(8);
    public void Indicator10Pressed() => IndicatorPressed(9);

    public void IndicatorHideoutPressed() => ZuruVivadActivated();
    public void IndicatorShopPressed() => ShopActivated();
    public void IndicatorEquipPressed() => EquipActivated();
    public void IndicatorFreeGoldPressed() => FreeGoldActivated();
    public void IndicatorCasinoPressed() => CasinoActivated();

    public void StatusBarBackPressed()
    {
    }

    public void StatusBarGoldPressed() => OpenShopFunds();

    public void StatusBarMoneyPressed() => OpenShopFunds();

    /// <summary>The shop sells funds on its bank screen, so the gold and money counters open that.</summary>
    private void OpenShopFunds()
    {
        if (!m_ShopIntroduced) return;
        DisableInput();
        ShowMenuScreen("Bank");
    }

    public void StatusBarXpPressed()
    {
        if (m_ZuruVivadIntroduced) ZuruVivadActivated();
    }

    public void StatusBarOptionsPressed()
    {
        OnCityMapSuspend();
        var options = GuiOptionsMenu.Instance;
        if (options is null)
        {
            Debug.LogWarning("CityManager: the options screen is not in this scene");
            OnCityMapResume();
            return;
        }
        options.m_OnHideDelegate = OnCityMapResume;
        options.Show();
    }
}
