namespace Rotmarch.Game.Cloud.Hub;

/// <summary>
/// The hub scene on its own (started with --scene, without the city): opens the hub once it is ready, and again on
/// H after it was closed. Over another scene it stays idle; whoever loaded the hub opens it.
/// </summary>
public sealed class AccountHubPreview : Behaviour
{
    private bool m_Opened;
    private readonly GUIStyle m_Style = new() { alignment = TextAnchor.UpperCenter, fontSize = 20 };

    private static bool Standalone => City.CityManager.Instance is null;

    private void LateUpdate()
    {
        var hub = ZuruVivad.Instance;
        if (!Standalone || hub is null || !hub.isInitialized) return;
        if (!m_Opened || (Input.GetKeyDown(KeyCode.H) && !hub.isShown))
        {
            m_Opened = true;
            ZuruVivad.Open();
        }
    }

    private void OnGUI()
    {
        var hub = ZuruVivad.Instance;
        if (!Standalone || hub is null || hub.isShown) return;
        GUI.Label(new Rect(0f, Screen.height * 0.5f - 12f, Screen.width, 30f), "Account hub closed - press H to open it again", m_Style);
    }
}
