namespace Rotmarch.Game.Core;

/// <summary>The intro scene's movie with its skip hint; started by the movie player.</summary>
public class IntroVideoPlayer : Behaviour
{
    public const int TAP_TO_SKIP = 2040041;
    public const int PRESS_BUTTON_TO_SKIP = 2040042;
    public const int HOLD_KEY_TO_SKIP = 2040043;

    public VideoPlayer? m_VideoPlayer;
    public IntroSkipText? m_SkipText;
    public float m_timeToSkip = 2f;

    public void StartVideo()
    {
        OnGamepadConnectionChanged(Game.IsGamepadConnected());
        SetIntroVideoGUI(true);
        if (m_VideoPlayer is not null && m_VideoPlayer) m_VideoPlayer.Play();
    }

    public void OnGamepadConnectionChanged(bool connected)
    {
        if (m_SkipText is null || !m_SkipText) return;
        // the desktop is skipped by its keyboard and mouse, a phone by a finger
        m_SkipText.text = TextDatabase.instance[connected ? PRESS_BUTTON_TO_SKIP : Application.isMobilePlatform ? TAP_TO_SKIP : HOLD_KEY_TO_SKIP];
    }

    public void SetIntroVideoGUI(bool show)
    {
        if (m_VideoPlayer is not null && m_VideoPlayer) m_VideoPlayer.gameObject.SetActive(show);
        if (m_SkipText is not null && m_SkipText) m_SkipText.gameObject.SetActive(show);
    }

    public void StopVideo() => SetIntroVideoGUI(false);
}

/// <summary>The skip hint over the intro: one line of text near the bottom of the screen.</summary>
public class IntroSkipText : Behaviour
{
    public string text = "";
    public GUIStyle m_Style = new() { alignment = TextAnchor.MiddleCenter, fontSize = 18 };

    private void OnGUI()
    {
        if (text.Length == 0) return;
        // the skip hint belongs over the movie, which covers the rest of the GUI
        GUI.depth = -1;
        GUI.Label(new Rect(0f, Screen.height * 0.88f, Screen.width, Screen.height * 0.08f), text, m_Style);
    }
}
