/*
 * Plays subtitle sequences through the shared GuiSubtitlesRenderer and measures them on the engine
 * clock. Sequence builds a GuiSubtitles component with lines, an optional voice and optional start
 * events. It then runs by Activate or by a change on the blackboard, and the renderer keeps it in
 * m_CurrentSubtitles until it ends or another takes over. Shown and Running read the renderer's
 * state, and Until turns a wait for such a state into seconds to compare with a range.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Hud;

namespace Rotmarch.Game.Tests.Menus;

/// <summary>Subtitle sequences on the level GUI scene's renderer, timed on the fixed headless clock.</summary>
public class SubtitlesTests : HudTest
{
    private readonly GameBlackboard m_Blackboard;
    private readonly GuiSubtitlesRenderer m_Renderer;

    public SubtitlesTests()
    {
        // Sequences with events watch this blackboard, so Instance is set before a test creates
        // one.
        m_Blackboard = new GameObject("Blackboard").AddComponent<GameBlackboard>();
        GameBlackboard.Instance = m_Blackboard;
        m_Renderer = GuiSubtitlesRenderer.Instance!;
        Host.Run(1);
    }

    public override void Dispose()
    {
        // The option is static and one test turns it off, so it is restored here even if that test
        // fails halfway.
        GuiOptions.subtitles = true;
        base.Dispose();
    }

    private static readonly List<GuiSubtitles.GameEvent> s_GateOpenAlarmOff = new()
    {
        new GuiSubtitles.GameEvent("Gate", GameEvents.E_State.True), new GuiSubtitles.GameEvent("Alarm", GameEvents.E_State.False),
    };

    private GuiSubtitles Sequence(float voiceSeconds, bool walk = false, params (int Id, float Time)[] lines) => Sequence(voiceSeconds, walk, null, lines);

    private GuiSubtitles Sequence(float voiceSeconds, bool walk, List<GuiSubtitles.GameEvent>? events, params (int Id, float Time)[] lines)
    {
        // The fields are filled in before the frame below runs, so the component starts with its
        // events and lines in place.
        var s = new GameObject("Sequence").AddComponent<GuiSubtitles>();
        if (events is not null) s.GameEvents = events;
        s.SequenceEx = lines.Select(l => new GuiSubtitles.SubtitleLineEx { TextID = l.Id, Time = l.Time }).ToArray();
        s.ForceWalkOnPlayer = walk;
        // Samples are seconds times the rate of 8000, so 2 seconds give 16000 samples. With 0 the
        // sequence has no voice at all.
        if (voiceSeconds > 0f) s.Voice = AudioClip.Create("voice", (int)(voiceSeconds * 8000), 1, 8000, false);
        Host.Run(1);
        return s;
    }

    private string Shown => m_Renderer.m_Label!.GetText();

    private bool Running => m_Renderer.m_CurrentSubtitles is not null;

    /// <summary>Seconds from now until the condition holds (checked every frame), or -1 within the limit.</summary>
    private float Until(Func<bool> condition, float limit = 10f)
    {
        // The condition is tested before a frame is run, so the result is 0 if it already holds.
        // The -1 of a timeout lies outside the ranges the tests accept, so a timeout fails them.
        var t0 = Time.time;
        while (Time.time - t0 < limit)
        {
            if (condition()) return Time.time - t0;
            Host.Run(1);
        }
        return -1f;
    }

    [Fact]
    public void Lines_follow_one_another_for_their_times_and_the_sequence_ends_with_the_longer_of_lines_and_voice()
    {
        var s = Sequence(0f, false, (3080001, 1f), (3080002, 0.5f));
        s.Activate();
        Assert.InRange(Until(() => Shown.StartsWith("Radio: Anyone", StringComparison.Ordinal)), 0.05f, 0.3f);
        Assert.True(m_Renderer.m_Background!.IsVisible());
        // Each wait counts from the moment the previous one ended. The first line stays for its 1
        // second, then the label is empty for about 0.3 seconds before the second line.
        Assert.InRange(Until(() => Shown.Length == 0), 0.95f, 1.1f);
        Assert.InRange(Until(() => Shown.StartsWith("Radio: Hold", StringComparison.Ordinal)), 0.25f, 0.35f);
        // Counted from the appearance of the second line: its 0.5 seconds plus a short tail before
        // the renderer lets go of the sequence.
        Assert.InRange(Until(() => !Running), 0.75f, 1.1f);
        Assert.False(m_Renderer.m_Background.IsVisible());
        Assert.False(m_Renderer.enabled);

        // With subtitles off the voice still plays, nothing is shown, and the voice's end ends the sequence.
        GuiOptions.subtitles = false;
        // The line lasts 0.5 seconds and the voice 2, so an end near 2 seconds shows that the
        // voice decides.
        Sequence(2f, false, (3080001, 0.5f)).Activate();
        Host.Run(3);
        Assert.True(m_Renderer.m_Audio!.isPlaying);
        Assert.False(m_Renderer.m_Background.IsVisible());
        Assert.InRange(Until(() => !Running), 1.8f, 2.3f);
    }

    [Fact]
    public void A_sequence_starts_when_all_its_events_reach_their_states_and_a_newer_one_cuts_it_short()
    {
        var events = m_Blackboard.GameEvents;
        // Both events start in the state opposite to the wanted one, so neither condition is met
        // when the sequence is created.
        events.Add("Gate", GameEvents.E_State.False);
        events.Add("Alarm", GameEvents.E_State.True);
        var s = Sequence(3f, true, s_GateOpenAlarmOff, (3080001, 2f));
        events.Update("Gate", GameEvents.E_State.True);
        Assert.False(Running);
        // The second match starts the sequence inside this call, with no frame in between. The
        // component then disables itself.
        events.Update("Alarm", GameEvents.E_State.False);
        Assert.True(Running);
        Assert.False(s.enabled);
        Host.Run(2);
        // The sequence was built with walk forced on, which takes the HUD actions away while it
        // runs.
        Assert.False(GuiHUD.hudActions!.IsVisible());

        // Opening the menu hides the panel and pauses the voice; closing brings both back.
        Until(() => Shown.Length > 0);
        // The two flags run opposite ways: false hides the running subtitles, while true suspends
        // the renderer.
        GuiSubtitles.ShowAllRunning(false);
        GuiSubtitlesRenderer.Suspend(true);
        Host.Run(2);
        Assert.False(m_Renderer.m_Background!.IsVisible());
        Assert.False(m_Renderer.m_Audio!.isPlaying);
        GuiSubtitles.ShowAllRunning(true);
        GuiSubtitlesRenderer.Suspend(false);
        Host.Run(2);
        Assert.True(m_Renderer.m_Background.IsVisible());
        Assert.True(m_Renderer.m_Audio.isPlaying);

        // Has neither a voice nor forced walk. Taking over must therefore bring the HUD actions
        // back and silence the 3 second voice of the sequence it cuts short.
        var other = Sequence(0f, false, (3080003, 0.5f));
        other.Activate();
        Assert.Same(other, m_Renderer.m_CurrentSubtitles);
        Host.Run(2);
        Assert.True(GuiHUD.hudActions.IsVisible());
        Assert.False(m_Renderer.m_Audio.isPlaying);
        Assert.InRange(Until(() => Shown.StartsWith("Radio: Watch", StringComparison.Ordinal)), 0f, 0.3f);
    }

    [Fact]
    public void A_sequence_without_lines_never_shows_the_panel()
    {
        Sequence(1f).Activate();
        for (var i = 0; i < 30; i++)
        {
            Host.Run(2);
            Assert.False(m_Renderer.m_Background!.IsVisible());
        }
        // The loop may already have outlasted the 1 second voice, so a wait of 0 is accepted too.
        Assert.InRange(Until(() => !Running), 0.0f, 0.5f);
    }

    [Fact]
    public void A_radio_call_template_speaks_its_voice_under_its_line()
    {
        var call = ((GameObject)EngineObject.Instantiate(Resources.Load<GameObject>("Subtitles/RadioCall2")!)).GetComponent<GuiSubtitles>()!;
        Host.Run(1);
        call.Activate();
        Assert.InRange(Until(() => Shown.StartsWith("Radio: Hold", StringComparison.Ordinal)), 0f, 0.3f);
        Assert.True(m_Renderer.m_Audio!.isPlaying);
        // The expected time is read from the clip itself, so the check still holds if the template
        // gets a voice of another length.
        Assert.InRange(Until(() => !Running), call.Voice!.length - 0.5f, call.Voice.length + 0.5f);
    }
}
