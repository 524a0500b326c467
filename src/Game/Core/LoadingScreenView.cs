/*
 * Adds its own camera on waking, which clears to a near-black colour behind the caption.
 */
namespace Rotmarch.Game.Core;

/// <summary>What a loading-screen scene shows: a dark screen with a caption.</summary>
public class LoadingScreenView : Behaviour
{
    public string Caption = "Loading...";

    private readonly GUIStyle m_Style = new() { alignment = TextAnchor.MiddleCenter, fontSize = 24 };

    private void Awake()
    {
        var cam = gameObject.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.02f, 0.02f, 0.03f);
    }

    /// <summary>
    /// Spans the full width from 80% down: on a 720 high screen, from 576 to 616.
    /// </summary>
    private void OnGUI() => GUI.Label(new Rect(0f, Screen.height * 0.8f, Screen.width, 40f), Caption, m_Style);
}
