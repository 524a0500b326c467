namespace Rotmarch.Game.City;

/// <summary>
/// The way into the casino from the city map (key C or its button), and the "Casino" start scene that opens the city
/// with the casino already open (`--scene Casino`). The city manager opens it when there is one; the stand-in map has
/// none, so the casino is then opened here the same way.
/// </summary>
public sealed class CasinoLink : Behaviour
{
    public const string SCENE = "Casino";
    public const string CITY_SCENE = "City";
    public const string CAPTION = "Casino (C)";
    public const int OPEN_AFTER_FRAMES = 4;

    // asked to open the casino at the start of this run
    private sealed class PerRun
    {
        public bool OpenOnStart;
    }

    private static PerRun S => RunState.Share<PerRun>();
    private readonly GUIStyle m_Style = new() { alignment = TextAnchor.MiddleCenter, fontSize = 20 };
    private int m_Frames;

    public static void Register() => SceneManager.RegisterScene(SCENE, Build);

    private static void Build()
    {
        if (Core.Game.Instance is null)
        {
            var game = new GameObject("Game");
            game.AddComponent<Core.Game>();
        }
        S.OpenOnStart = true;
        new GameObject("CasinoStart").AddComponent<CasinoStart>();
    }

    /// <summary>Loads the city once the game object has started; the casino opens when the city is up.</summary>
    private sealed class CasinoStart : Behaviour
    {
        private void Update() => SceneManager.LoadScene(CITY_SCENE);
    }

    /// <summary>The start scene opens the casino first; the city's own opening waits until the casino closes.</summary>
    public static bool HoldsTheCity => S.OpenOnStart || Casino.isVisible;

    private void Update()
    {
        // The city builds its GUI in its third frame; the casino opens after that.
        if (S.OpenOnStart && ++m_Frames >= OPEN_AFTER_FRAMES)
        {
            S.OpenOnStart = false;
            Open();
        }
        // the key closes the open casino; it opens none beneath a dialog
        if (Input.GetKeyDown(KeyCode.C) && (Casino.isVisible || !CityManager.AnyModalOpen())) Toggle();
    }

    public static void Toggle()
    {
        if (Casino.isVisible) Close();
        else Open();
    }

    public static void Open()
    {
        if (Casino.isVisible) return;
        if (!Casino.isInitialized) Casino.Init();
        var city = CityManager.Instance;
        if (city is not null && city)
        {
            city.CasinoActivated();
            return;
        }
        SwitchToCasinoCamera(true);
        Casino.Show(Close);
    }

    public static void Close()
    {
        var city = CityManager.Instance;
        if (city is not null && city)
        {
            city.CasinoDectivated();
            return;
        }
        SwitchToCasinoCamera(false);
        Casino.Hide();
    }

    private static void SwitchToCasinoCamera(bool casino)
    {
        var casinoCam = GameObject.Find(CityManager.CASINO_CAMERA_OBJECT)?.GetComponent<Camera>();
        foreach (var cam in FindObjectsOfType<Camera>())
            if (cam.gameObject.CompareTag("MainCamera")) cam.enabled = !casino;
        if (casinoCam is not null) casinoCam.enabled = casino;
    }

    private void OnGUI()
    {
        if (CityManager.AnyModalOpen()) return;
        if (GUI.Button(new Rect(Screen.width - 200f, Screen.height - 70f, 180f, 44f), CAPTION, m_Style)) Open();
    }
}
