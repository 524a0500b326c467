using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

// The least of the city manager's own start-up, input and camera handling that the rewards and the casino call.
public partial class CityManager
{
    public enum CameraType
    {
        CITY = 0,
        CASINO = 1,
    }

    public const int DAILY_CASINO_CHIP_BONUS = 2;
    public const string CASINO_CAMERA_OBJECT = "CasinoCamera";

    public GameObject? m_CityCameraObject;
    public GameObject? m_CasinoCameraObject;

    public CityScreenTracker screenTracker => ScreenTracker;

    public CityGUIDialogs dialogs
    {
        get
        {
            BuildGui();
            return guiDialogs!;
        }
    }

    /// <summary>True while the map takes no taps or drags.</summary>
    public bool inputDisabled => !inputEnabled;

    private bool m_AdvertisingStarted;

    /// <summary>
    /// The city start's part for the ads: the plugin start-up (once per run), the screen query and the interstitial
    /// checks, which run on this component and so stop with the city.
    /// </summary>
    public void StartAdvertising()
    {
        if (m_AdvertisingStarted) return;
        m_AdvertisingStarted = true;
        Plugins.Plugins.Initialize();
        var ads = Core.Game.Ads;
        if (ads is null) return;
        ads.IsAnyScreenActive = screenTracker.AnyScreenActive;
        StartCoroutine(ads.HandleInterstitials_Checks());
    }

    /// <summary>The manager's query goes with the city.</summary>
    public void StopAdvertising()
    {
        var ads = Core.Game.Ads;
        if (ads is not null && ads.IsAnyScreenActive == ScreenTracker.AnyScreenActive) ads.IsAnyScreenActive = null;
    }

    public void CasinoActivated()
    {
        DisableInput();
        SwitchCameras(CameraType.CASINO);
        Casino.Show(CasinoDectivated);
    }

    public void CasinoDectivated()
    {
        UpdateMissionHudIndicators(false);
        EnableInput();
        UpdateObjective();
        SwitchCameras(CameraType.CITY);
        Casino.Hide();
        UpdateMissionHudIndicators(false);
    }

    public void SwitchCameras(CameraType camera)
    {
        if (m_CasinoCameraObject is null) m_CasinoCameraObject = GameObject.Find(CASINO_CAMERA_OBJECT);
        if (m_CityCameraObject is null)
        {
            var main = Camera.main;
            if (main is not null && main.gameObject != m_CasinoCameraObject) m_CityCameraObject = main.gameObject;
        }
        bool casino;
        switch (camera)
        {
            case CameraType.CITY: casino = false; break;
            case CameraType.CASINO: casino = true; break;
            default:
                Debug.LogWarning("Unknown camera type!");
                return;
        }
        SetCamera(m_CityCameraObject, !casino);
        SetCamera(m_CasinoCameraObject, casino);
    }

    private static void SetCamera(GameObject? holder, bool on)
    {
        var cam = holder is null ? null : holder.GetComponentInChildren<Camera>(true);
        if (cam is not null) cam.enabled = on;
    }
}
