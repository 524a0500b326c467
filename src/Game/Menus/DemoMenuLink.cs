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

    private static bool s_MissionPending;
    private readonly GUIStyle m_Style = new() { alignment = TextAnchor.MiddleCenter, fontSize = 20 };

    /// <summary>The demo menu started a mission; its result is booked when the city loads again.</summary>
    public static void MissionStarted() => s_MissionPending = true;

    internal static void Reset() => s_MissionPending = false;

    private void Start() => BookPendingMission();

    /// <summary>Books the last demo mission once; true when there was one with a result.</summary>
    public static bool BookPendingMission()
    {
        var game = Core.Game.Instance;
        if (!s_MissionPending || game is null) return false;
        s_MissionPending = false;
        var result = game.MissionResultData;
        if (result.Result == MissionResult.Type.NONE) return false;
        var ppi = game.PlayerPersistentInfo;
        ppi.AddMoney(ppi.roundMoney);
        ppi.roundMoney = 0;
        ppi.MissionFinished(result.Result == MissionResult.Type.SUCCESS, result.MissionTime);
        if (!ppi.Save()) Debug.LogError("DemoMenuLink: the player's data could not be saved after the mission");
        return true;
    }

    private void Update()
    {
        // the key leaves the city for the demo menu's own scene, so no dialog is left open beneath it
        if (Input.GetKeyDown(KeyCode.M)) Open();
    }

    public void Open() => SceneManager.LoadScene(SCENE);

    private void OnGUI()
    {
        // under the city's dialogs and popups: the button shows and works only over the free map
        if (City.CityManager.AnyModalOpen()) return;
        if (GUI.Button(new Rect(Screen.width * 0.5f - 130f, Screen.height - 70f, 260f, 44f), CAPTION, m_Style)) Open();
    }
}
