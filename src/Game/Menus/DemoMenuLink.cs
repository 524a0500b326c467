using Rotmarch.Game.Core;

namespace Rotmarch.Game.Menus;

/// <summary>
/// The way from the city stand-in to the demo menu, and the booking of a demo mission when the player comes back:
/// the money earned in it, the mission's count and time, then a save, so a finished demo mission is never lost.
/// </summary>
public sealed class DemoMenuLink : Behaviour
{
    public const string SCENE = "DemoMenu";
    public const string CAPTION = "Demo missions (M)";

    /// <summary>How long the booked result stays on show over the map (real seconds).</summary>
    public const float NOTICE_SECONDS = 8f;

    // the pending booking and the notice, new with every run
    private sealed class PerRun
    {
        public bool MissionPending;
        public string Notice = "";
        public float NoticeUntil;
        public string OpenedFrom = "";
    }

    private static PerRun S => RunState.Share<PerRun>();

    private readonly GUIStyle m_Style = new() { alignment = TextAnchor.MiddleCenter, fontSize = 20 };

    /// <summary>The line that tells the player what the last demo mission booked; empty once it has gone.</summary>
    public static string Notice => Time.realtimeSinceStartup < S.NoticeUntil ? S.Notice : "";

    /// <summary>The demo menu started a mission; its result is booked when the city loads again.</summary>
    public static void MissionStarted() => S.MissionPending = true;

    private void Start() => BookPendingMission();

    /// <summary>Books the last demo mission once; true when there was one with a result.</summary>
    public static bool BookPendingMission()
    {
        var game = Core.Game.Instance;
        if (!S.MissionPending || game is null) return false;
        S.MissionPending = false;
        var result = game.MissionResultData;
        if (result.Result == MissionResult.Type.NONE) return false;
        var ppi = game.PlayerPersistentInfo;
        var money = ppi.roundMoney;
        var won = result.Result == MissionResult.Type.SUCCESS;
        ppi.AddMoney(money);
        ppi.roundMoney = 0;
        ppi.MissionFinished(won, result.MissionTime);
        if (!ppi.Save()) Debug.LogError("DemoMenuLink: the player's data could not be saved after the mission");
        S.Notice = (won ? "Demo mission won" : result.Quit ? "Demo mission left" : "Demo mission lost")
                   + (money > 0 ? ": " + money.ToString(System.Globalization.CultureInfo.InvariantCulture) + " $ booked" : ": nothing earned");
        S.NoticeUntil = Time.realtimeSinceStartup + NOTICE_SECONDS;
        // booked here, so the city has no site's result to show or book for it
        result.Result = MissionResult.Type.NONE;
        return true;
    }

    private void Update()
    {
        // the key leaves the city for the demo menu's own scene, so no dialog is left open beneath it
        if (Input.GetKeyDown(KeyCode.M)) Open();
    }

    public void Open()
    {
        S.OpenedFrom = SceneManager.GetActiveScene().name;
        SceneManager.LoadScene(SCENE);
    }

    /// <summary>Where the demo menu goes back to: the scene it was opened from, the city when it was started on its own.</summary>
    public static string OpenedFrom => S.OpenedFrom.Length > 0 ? S.OpenedFrom : Core.Game.MainLevel;


    private void OnGUI()
    {
        var notice = Notice;
        if (notice.Length > 0) GUI.Box(new Rect(Screen.width * 0.5f - 220f, 64f, 440f, 40f), notice, m_Style);
        // under the city's dialogs and popups: the button shows and works only over the free map
        if (City.CityManager.AnyModalOpen()) return;
        if (GUI.Button(new Rect(Screen.width * 0.5f - 130f, Screen.height - 70f, 260f, 44f), CAPTION, m_Style)) Open();
    }
}
