/*
 * A GuiSubtitles holds the data and decides when to start; the playing is done by the one
 * GuiSubtitlesRenderer, reached through static calls that do nothing when there is none. A new
 * request ends the running sequence before starting its own coroutine, which shows the panel,
 * starts the voice, steps through the lines and waits for the voice to finish. Both a normal end
 * and a forced stop go through OnSequenceEnd, which gives back the weapon controls and clears
 * m_CurrentSubtitles. Suspend and the coroutine share wasAudioPlaying, so that a paused voice is
 * not taken for a finished one.
 */
using System.Collections;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Menus;

/// <summary>
/// One voiced sequence of a level: a voice clip and timed text lines, started when its game events all reach their
/// states (or by name through <see cref="Activate"/>), and played by the one <see cref="GuiSubtitlesRenderer"/>.
/// </summary>
public class GuiSubtitles : Behaviour
{
    [Serializable]
    public class SubtitleLineEx
    {
        public int TextID;
        /// <summary>
        /// Seconds the line stays up. A 0.3 second gap follows each line, so lines of 2 and 3
        /// seconds take 5.6 seconds together.
        /// </summary>
        public float Time;
    }

    [Serializable]
    public class GameEvent
    {
        public string Name = "";
        public GameEvents.E_State State;

        public GameEvent() { }

        public GameEvent(string name, GameEvents.E_State state)
        {
            Name = name;
            State = state;
        }
    }

    public AudioClip? Voice;
    public SubtitleLineEx[] SequenceEx = Array.Empty<SubtitleLineEx>();
    public bool ForceWalkOnPlayer;
    public bool ForceShow;
    public List<GameEvent> GameEvents = new();

    /// <summary>
    /// Kept so that OnDestroy removes the very delegate that Start added; it stays null when there
    /// was nothing to subscribe to.
    /// </summary>
    private Core.GameEvents.EventHandler? m_Handler;
    private Core.GameEvents? m_Events;

    public bool hasAnyText => SequenceEx.Length > 0;

    private void Start()
    {
        m_Events = GameBlackboard.Instance?.GameEvents;
        if (m_Events is not null && GameEvents.Count > 0)
        {
            m_Handler = OnEventChanged;
            for (var i = 0; i < GameEvents.Count; i++) m_Events.AddEventChangeHandler(GameEvents[i].Name, m_Handler);
        }
        // The component needs no updates of its own: event handlers still reach it, and the
        // coroutine runs on the renderer.
        enabled = false;
    }

    private void OnDestroy()
    {
        if (m_Events is null || m_Handler is null) return;
        for (var i = 0; i < GameEvents.Count; i++) m_Events.RemoveEventChangeHandler(GameEvents[i].Name, m_Handler);
    }

    private void OnEventChanged(string name, Core.GameEvents.E_State state)
    {
        var events = m_Events;
        if (events is null) return;
        // Checks the whole list and not just the event that changed, so with two events the first
        // to reach its state starts nothing. A later change that arrives while all still match
        // starts the sequence again.
        for (var i = 0; i < GameEvents.Count; i++)
            if (events.GetState(GameEvents[i].Name) != GameEvents[i].State) return;
        GuiSubtitlesRenderer.ShowSubtitles(this);
    }

    [NESAction]
    public void Activate() => GuiSubtitlesRenderer.ShowSubtitles(this);

    public static void DeactivateAllRuning() => GuiSubtitlesRenderer.Deactivate();

    public static void ShowAllRunning(bool show) => GuiSubtitlesRenderer.ShowAllRunning(show);
}

/// <summary>
/// Plays one subtitle sequence at a time: the voice on its own source, the lines on a label over a background panel
/// that fades in and out. Enabled exactly while it has a sequence.
/// </summary>
public class GuiSubtitlesRenderer : Behaviour
{
    private const string ROUTINE = nameof(RunSubtitlesSequence);

    public GUIBase_Layout? m_Background;
    public GUIBase_Label? m_Label;
    public AudioSource? m_Audio;
    public GuiSubtitles? m_CurrentSubtitles;
    public bool wasAudioPlaying;

    private static GuiSubtitlesRenderer? s_Instance;

    public static GuiSubtitlesRenderer? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    private void Awake()
    {
        // The latest renderer to wake takes over the static calls.
        Instance = this;
        m_Audio = GetComponent<AudioSource>();
        if (m_Audio is not null) m_Audio.playOnAwake = false;
    }

    private void Start()
    {
        if (m_Label is null && m_Background is not null)
        {
            // The true argument includes inactive children, so a label in a hidden panel is found
            // as well.
            var labels = m_Background.gameObject.GetComponentsInChildren<GUIBase_Label>(true);
            if (labels.Length > 0) m_Label = labels[0];
        }
        // A sequence may already have been requested between Awake and Start, and must not be
        // switched off here.
        if (m_CurrentSubtitles is null) enabled = false;
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    // ---- class-wide entry points ----

    public static void ShowSubtitles(GuiSubtitles? subtitles) => Instance?.ShowSubtitlesInternal(subtitles);

    public static void Deactivate() => Instance?.DeactivateInternal();

    public static void ShowAllRunning(bool show) => Instance?.ShowAllRunningInternal(show);

    public static void Suspend(bool suspend) => Instance?.SuspendInternal(suspend);

    // ---- one renderer ----

    private void ShowSubtitlesInternal(GuiSubtitles? subtitles)
    {
        // Must come before the assignment below: OnSequenceEnd reads the old sequence to decide
        // whether to give the weapon controls back.
        if (m_CurrentSubtitles is not null) DeactivateInternal();
        m_CurrentSubtitles = subtitles;
        // A null request thus only stops what is running.
        if (subtitles is null) return;
        // DeactivateInternal returns at once on a disabled renderer, so it has to be enabled for
        // the sequence to be stoppable.
        enabled = true;
        m_Label?.Clear();
        StartCoroutine(ROUTINE);
    }

    /// <summary>
    /// Acts only for sequences with ForceWalkOnPlayer, and here that flag affects the weapon
    /// trigger and the weapon controls, not movement.
    /// </summary>
    public void OnSequenceBegin()
    {
        if (m_CurrentSubtitles is not { ForceWalkOnPlayer: true }) return;
        if (Player.Player.Instance?.Owner is { } agent) agent.BlackBoard.Desires.WeaponTriggerOn = false;
        GuiHUD.Instance?.HideWeaponControls();
    }

    public void OnSequenceEnd()
    {
        // Reads the sequence, so it has to come before the field is cleared below.
        if (m_CurrentSubtitles is { ForceWalkOnPlayer: true }) GuiHUD.Instance?.ShowWeaponControls();
        if (m_Background is not null && m_Background.IsVisible()) ZKGuiManager.Instance?.ShowLayout(m_Background, false);
        m_CurrentSubtitles = null;
        enabled = false;
        wasAudioPlaying = false;
    }

    /// <summary>
    /// ForceShow overrides the player's subtitle setting, but a sequence without lines never gets a
    /// panel.
    /// </summary>
    public bool CanShowBackground() =>
        m_Background is not null && m_CurrentSubtitles is { } s && s.hasAnyText && (GuiOptions.subtitles || s.ForceShow);

    private bool LinesShown => m_CurrentSubtitles is { } s && (GuiOptions.subtitles || s.ForceShow);

    public IEnumerator RunSubtitlesSequence()
    {
        var seq = m_CurrentSubtitles;
        if (seq is null) yield break;
        OnSequenceBegin();
        // Waits for the panel to finish appearing, so neither voice nor text starts before it.
        if (CanShowBackground()) yield return ShowBackGround();

        // Does not depend on the subtitle setting: with subtitles off the voice still plays.
        if (seq.Voice is not null && m_Audio is not null)
        {
            m_Audio.clip = seq.Voice;
            m_Audio.Play();
        }

        if (LinesShown)
        {
            var lines = seq.SequenceEx;
            for (var i = 0; i < lines.Length; i++)
            {
                m_Label?.SetNewText(lines[i].TextID);
                yield return new WaitForSeconds(lines[i].Time);
                m_Label?.Clear();
                yield return new WaitForSeconds(0.3f);
            }
        }

        if (m_Background is not null) yield return HideBackGround();

        while (m_Audio is not null && (m_Audio.isPlaying || wasAudioPlaying)) yield return new WaitForSeconds(0.2f);
        // Reached only once the voice is neither playing nor suspended, so a voice longer than its
        // lines keeps the weapon controls hidden to its end.
        OnSequenceEnd();
    }

    public IEnumerator ShowBackGround()
    {
        var gui = ZKGuiManager.Instance;
        if (gui is null || m_Background is null) yield break;
        gui.ShowLayout(m_Background, true);
        // Waits 0.1 seconds before the first test, giving the layout time to start its fade. The
        // loop also ends if the panel is destroyed.
        do yield return new WaitForSeconds(0.1f);
        while (m_Background && !m_Background.ShowDone);
    }

    public IEnumerator HideBackGround()
    {
        var gui = ZKGuiManager.Instance;
        if (gui is null || m_Background is null) yield break;
        gui.ShowLayout(m_Background, false);
        do yield return new WaitForSeconds(0.1f);
        while (m_Background && !m_Background.HideDone);
    }

    private void DeactivateInternal()
    {
        if (!enabled) return;
        // Cuts the coroutine off before its own ending, which is why OnSequenceEnd is called by
        // hand below.
        StopAllCoroutines();
        if (m_Background is not null) ZKGuiManager.Instance?.ShowLayout(m_Background, false);
        if (m_Audio is not null && m_Audio.clip is not null) m_Audio.Stop();
        OnSequenceEnd();
    }

    /// <summary>
    /// Changes only the panel and the enabled state; neither the coroutine nor the voice is
    /// stopped.
    /// </summary>
    private void ShowAllRunningInternal(bool show)
    {
        if (!show || CanShowBackground())
        {
            if (m_Background is not null) ZKGuiManager.Instance?.ShowLayout(m_Background, show);
            enabled = show && m_CurrentSubtitles is not null;
            return;
        }
        // Reached when showing is asked for but no panel is allowed, as for a voice without text.
        if (m_CurrentSubtitles is not null) enabled = true;
    }

    private void SuspendInternal(bool suspend)
    {
        var audio = m_Audio;
        if (audio is null || audio.clip is null) return;
        if (suspend)
        {
            // A second suspend finds the voice silent and leaves the flag as it is, so the resume
            // still works.
            if (!audio.isPlaying) return;
            audio.Pause();
            wasAudioPlaying = true;
            return;
        }
        // Resumes only a voice that was paused here; one that had already ended stays silent.
        if (wasAudioPlaying) audio.UnPause();
        wasAudioPlaying = false;
    }
}
