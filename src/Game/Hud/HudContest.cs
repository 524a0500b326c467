/*
 * Runs one timed tapping contest over up to five tracked objects and reports the outcome through a
 * callback. Init finds the widgets; StartContest then binds the objects to reusable button slots,
 * shuffles the play order and restarts the timing. LateUpdate works in a fixed order: clock, keys,
 * reveals, positions, windows and fades, cleanup, and last the final result. Taps from the GUI and
 * from keys meet in ContestButtonDelegate, which changes the state and reports partial successes.
 * StopContest or a final result leads to Terminating, where the buttons fade out.
 */
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Hud;

/// <summary>
/// The quick-time buttons of a close grapple: one button over each object on the zombie's body, revealed one after
/// another in a random order; each must be tapped within its window in the order of appearance. Runs on its own
/// clock of real frame times, so slow motion does not slow it.
/// </summary>
public sealed class HudContest : HudComponent
{
    /// <summary>
    /// InProgress leads to Success or Fail, which last only until LateUpdate reports them and moves
    /// on to Terminating; that holds while buttons fade and then gives way to Inactive.
    /// </summary>
    public enum ContestState
    {
        Inactive = 0,
        InProgress = 1,
        Success = 2,
        Fail = 3,
        Terminating = 4,
    }

    public sealed class ContestElement
    {
        public enum State
        {
            None = 0,
            InProgress = 1,
            Success = 2,
            Fail = 3,
        }

        /// <summary>
        /// Number of the button in the layout, from 1; it stays fixed while m_Contest is shuffled,
        /// so a tap finds its element by this and not by list position.
        /// </summary>
        public int TrueIndex;
        public GUIBase_Button? Button;
        public GUIBase_Sprite? Indicator;
        public GUIBase_Sprite? SuccessIndicator;
        public GUIBase_Sprite? FailIndicator;
        public GUIBase_Label? Key;
        public GameObject? Parent;
        public State ContestState;
        public float TouchTimeLimit;
        /// <summary>
        /// Set on one element at a time, the next in shuffled order; tapping a revealed element
        /// without it fails the contest.
        /// </summary>
        public bool ShouldBePressed;
        public bool Active;
        /// <summary>
        /// Clock reading at which the button was revealed, not an elapsed time; UpdateElement may
        /// move it back to start a fade.
        /// </summary>
        public float TimeFromStart;
        public readonly bool[] visibility = new bool[4];

        public float TimeLimit => TouchTimeLimit;

        internal GUIBase_Widget? ButtonWidget => Button?.Widget;
    }

    public const int MaxButtons = 5;
    public const float MaxScaleAdd = 1f;
    /// <summary>
    /// With these values and short frames, five buttons appear at about 0, 0.7, 1.4, 2.1 and 2.8 s.
    /// The first window lasts 1.3 * 1.6 = 2.08 s and the others 1.3 s, so the last closes at about
    /// 4.1 s.
    /// </summary>
    public const float IntervalBetweenButtons = 0.7f;
    public const float ShowTime = 1.3f;
    public const float FirstShowTimeFactor = 1.6f;
    public const float ButtonFadeOut = 0.2f;
    public static readonly string s_PivotMainName = "MainHUD";
    public static readonly string s_LayoutMainName = "Contest";
    public static readonly string s_ContestButton1 = "ContestButton1";
    public static readonly string s_ContestButton2 = "ContestButton2";
    public static readonly string s_ContestButton3 = "ContestButton3";
    public static readonly string s_ContestButton4 = "ContestButton4";
    public static readonly string s_ContestButton5 = "ContestButton5";

    public static readonly Color SuccessColor = new(0.2f, 0.8f, 0.2f, 1f);
    public static readonly Color FailColor = new(0.8f, 0.1f, 0.1f, 1f);
    public static readonly Color DefaultColor = new(1f, 1f, 1f, 1f);

    // keys that tap the numbered buttons in the window; the action keys tap the due one (SimulateIngameAction)
    private static readonly KeyCode[] s_ButtonKeys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5 };
    private static readonly KeyCode[] s_DueKeys = { KeyCode.Space, KeyCode.E, KeyCode.B, KeyCode.X };

    public Camera? m_ContestCamera;
    public float m_HudTimeFromStart;
    public GUIBase_Layout? m_Main;
    public readonly ContestElement[] m_ContestResources = new ContestElement[MaxButtons];
    /// <summary>
    /// The running contest in play order; its elements are the same objects as in
    /// m_ContestResources, so clearing it loses no widgets.
    /// </summary>
    public readonly List<ContestElement> m_Contest = new(MaxButtons);
    public GuiHUD.ContestResultCallback? m_Callback;
    public float m_TimeFromStart;
    public ContestState m_ContestState;

    private readonly GUIBase_Button.TouchDelegate[] m_Delegates;

    public HudContest()
    {
        m_Delegates = new GUIBase_Button.TouchDelegate[] { ContestButton1Delegate, ContestButton2Delegate, ContestButton3Delegate, ContestButton4Delegate, ContestButton5Delegate };
        for (var i = 0; i < MaxButtons; i++) m_ContestResources[i] = new ContestElement { TrueIndex = i + 1 };
    }

    public override void Init()
    {
        m_HudTimeFromStart = 0f;
        var pivot = ZKGuiManager.Instance?.GetPivot(s_PivotMainName);
        if (pivot is null)
        {
            Debug.LogError("'" + s_PivotMainName + NOT_FOUND);
            return;
        }
        m_Main = pivot.GetLayout(s_LayoutMainName);
        if (m_Main is null)
        {
            Debug.LogError("'" + s_LayoutMainName + NOT_FOUND);
            return;
        }
        for (var n = 1; n <= MaxButtons; n++)
        {
            var e = m_ContestResources[n - 1];
            e.TrueIndex = n;
            e.Button = GuiBaseUtils.RegisterButtonDelegate(m_Main, "ContestButton" + n, m_Delegates[n - 1], null);
            var go = e.Button?.gameObject;
            e.Indicator = GetChildByName<GUIBase_Sprite>(go, "Indicator" + n);
            e.SuccessIndicator = GetChildByName<GUIBase_Sprite>(go, "Indicator" + n + "Success");
            e.FailIndicator = GetChildByName<GUIBase_Sprite>(go, "Indicator" + n + "Fail");
            e.Key = GetChildByName<GUIBase_Label>(go, "ContestKey" + n);
            // a key's digit is laid out at its button's first showing, which may come in any grab: laid out here
            e.Key?.PrepareHidden();
        }
        FindCamera();
    }

    /// <summary>
    /// Looks for a GameCamera on the main camera, then on its parent, and prefers its CameraFPV to
    /// the main camera itself. Without a main camera the buttons are not moved to their objects.
    /// </summary>
    private void FindCamera()
    {
        var main = Camera.main;
        if (main is null) return;
        var game = main.GetComponent<GameCamera>() ?? main.transform.parent?.GetComponent<GameCamera>();
        m_ContestCamera = game?.CameraFPV ?? main;
    }

    public override void Reset() { }

    public override bool VisibleOnStart() => true;

    public bool IsRunning => m_ContestState is ContestState.InProgress or ContestState.Success or ContestState.Fail;

    /// <summary>
    /// Objects past the fifth are ignored. A null object still takes a slot: its button is revealed
    /// and must be tapped, but is not moved into place.
    /// </summary>
    public void StartContest(GameObject?[] objects, GuiHUD.ContestResultCallback? callback)
    {
        m_Contest.Clear();
        m_Callback = callback;
        for (var i = 0; i < objects.Length && i < MaxButtons; i++)
        {
            var e = m_ContestResources[i];
            e.Parent = objects[i];
            m_Contest.Add(e);
        }
        for (var i = 0; i < m_Contest.Count; i++)
        {
            var e = m_Contest[i];
            e.ContestState = ContestElement.State.InProgress;
            e.TouchTimeLimit = ShowTime;
            e.TimeFromStart = 0f;
            e.ShouldBePressed = false;
            e.Active = false;
            if (e.ButtonWidget is { } w && w.IsVisible()) w.Show(false, true);
            SetAlpha(e, 1f);
            Tint(e.Indicator, DefaultColor);
        }
        ContainersUtils.Shuffle(m_Contest);
        if (m_Contest.Count > 0)
        {
            m_Contest[0].ShouldBePressed = true;
            m_Contest[0].TouchTimeLimit = ShowTime * FirstShowTimeFactor;
        }
        m_ContestState = ContestState.InProgress;
        m_TimeFromStart = m_HudTimeFromStart;
        ActivateButtons();
    }

    /// <summary>Starts the fade of whatever is on screen; no answer goes to the callback after this.</summary>
    public void StopContest() => m_ContestState = ContestState.Terminating;

    /// <summary>
    /// Reveals elements 0 to k, where k is the number of whole intervals since the start: 1.5 / 0.7
    /// gives 2, so three are out. A long frame may reveal several at once, and they then share a
    /// start time. Answered elements are skipped, so a faded success does not come back.
    /// </summary>
    private void ActivateButtons()
    {
        if (m_ContestState != ContestState.InProgress || m_Contest.Count == 0) return;
        var k = (int)MathF.Floor((m_HudTimeFromStart - m_TimeFromStart) / IntervalBetweenButtons);
        k = Math.Clamp(k, 0, m_Contest.Count - 1);
        for (var i = 0; i <= k; i++)
        {
            var e = m_Contest[i];
            if (e.Active || e.ContestState != ContestElement.State.InProgress) continue;
            e.Active = true;
            e.TimeFromStart = m_HudTimeFromStart;
            if (e.ButtonWidget is { } w && !w.IsVisible()) w.Show(true, false);
            if (e.Indicator?.Widget is { } iw && !iw.IsVisible()) iw.Show(true, false);
            e.Key?.Widget?.Show(true, false);
        }
    }

    public override void LateUpdate(float deltaTime)
    {
        m_HudTimeFromStart += deltaTime;
        if (m_Contest.Count > 0)
        {
            // Keys come before the reveals and the window checks: a key tap in the frame that a
            // window runs out still counts, and a button revealed in this frame cannot be hit by a
            // key until the next.
            if (m_ContestState == ContestState.InProgress) PollKeys();
            ActivateButtons();
        }
        var anyActive = false;
        for (var i = 0; i < m_Contest.Count; i++)
        {
            var e = m_Contest[i];
            // Buttons not yet revealed are placed too, so they come up at their object.
            if (e.Parent is not null && e.Parent && m_ContestCamera is not null && m_ContestCamera && e.ButtonWidget is { } w)
            {
                var s = m_ContestCamera.WorldToScreenPoint(e.Parent.transform.position);
                // Screen points count Y from the bottom and the layout from the top: 300 on a 1080
                // high screen becomes 780.
                w.transform.position = new Vector3(s.X, Screen.height - s.Y, 0f);
            }
            if (!e.Active) continue;
            anyActive = true;
            UpdateElement(e);
        }
        // anyActive was taken before UpdateElement ran, so cleanup comes in the frame after the
        // last fade ends, or at once if nothing was revealed.
        if (m_ContestState == ContestState.Terminating && !anyActive)
        {
            m_ContestState = ContestState.Inactive;
            for (var i = 0; i < m_Contest.Count; i++) m_Contest[i].ButtonWidget?.Show(false, true);
            m_Contest.Clear();
        }
        if (m_ContestState == ContestState.Success)
        {
            // The state moves on before the callback runs, so a callback that starts a new contest
            // does not have its InProgress overwritten, and the result is given once.
            m_ContestState = ContestState.Terminating;
            m_Callback?.Invoke(null, GuiHUD.ContestResult.Success);
        }
        else if (m_ContestState == ContestState.Fail)
        {
            m_ContestState = ContestState.Terminating;
            m_Callback?.Invoke(null, GuiHUD.ContestResult.Fail);
        }
    }

    // the desktop's keys: the digit of a numbered button, or an action key for the due one
    private void PollKeys()
    {
        for (var i = 0; i < s_ButtonKeys.Length; i++)
            if (Input.GetKeyDown(s_ButtonKeys[i])) { ContestButtonDelegate(i + 1); return; }
        for (var i = 0; i < s_DueKeys.Length; i++)
            if (Input.GetKeyDown(s_DueKeys[i])) { SimulateIngameAction(); return; }
    }

    /// <summary>
    /// A button tapped in time stays until its window ends and then fades; one still unanswered at
    /// that point fails the contest.
    /// </summary>
    private void UpdateElement(ContestElement e)
    {
        var t = m_HudTimeFromStart - e.TimeFromStart;
        var limit = e.TouchTimeLimit;
        float alpha;
        var fading = false;
        if (m_ContestState == ContestState.Terminating)
        {
            if (t < limit)
            {
                // Moves the start back so that the window ends now and the fade begins at full
                // alpha: at clock 10 with a limit of 1.3 the start becomes 8.7, and 0.1 s later
                // alpha is 1 - 0.1 / 0.2 = 0.5.
                e.TimeFromStart = m_HudTimeFromStart - limit;
                t = limit;
            }
            alpha = 1f - Math.Clamp(t - limit, 0f, ButtonFadeOut) / ButtonFadeOut;
            fading = true;
        }
        else if (t > limit)
        {
            if (e.ContestState == ContestElement.State.InProgress)
            {
                e.ContestState = ContestElement.State.Fail;
                ShowOnly(e.FailIndicator);
                Tint(e.Indicator, FailColor);
                m_ContestState = ContestState.Fail;
            }
            alpha = 1f - Math.Clamp(t - limit, 0f, ButtonFadeOut) / ButtonFadeOut;
            fading = true;
        }
        else
        {
            alpha = 1f;
            if (e.Indicator is { } ind) ind.transform.localScale = Vector3.One * PulseScale(t, limit);
        }
        SetAlpha(e, alpha);
        // The clamp makes alpha exactly 0 once the 0.2 s have passed, and that ends the element's
        // updates.
        if (fading && IsZero(alpha)) e.Active = false;
    }

    /// <summary>The ring's scale t seconds into a window of <paramref name="limit"/>: 1 at both ends, 2 halfway.</summary>
    public static float PulseScale(float t, float limit)
    {
        // p runs from 0 to 2 over the window, and the second half mirrors the first: with a limit
        // of 1.3, both 0.325 s and 0.975 s give an angle of pi / 4 and a scale of about 1.71. The
        // limit must not be zero.
        var p = 2f * t / limit;
        var angle = t <= limit * 0.5f ? Math.Clamp(p, 0f, 1f) * MathF.PI * 0.5f : (1f - MathF.Min(p - 1f, 1f)) * MathF.PI * 0.5f;
        return 1f + MaxScaleAdd * MathF.Sin(angle);
    }

    private static bool IsZero(float a) => MathF.Abs(a) <= MathF.Max(1e-6f * MathF.Abs(a), float.Epsilon * 8f);

    private static void SetAlpha(ContestElement e, float alpha)
    {
        if (e.ButtonWidget is { } b) b.m_FadeAlpha = alpha;
        if (e.Indicator?.Widget is { } i) i.m_FadeAlpha = alpha;
        if (e.FailIndicator?.Widget is { } f) f.m_FadeAlpha = alpha;
        if (e.SuccessIndicator?.Widget is { } s) s.m_FadeAlpha = alpha;
    }

    private static void Tint(GUIBase_Sprite? sprite, Color c)
    {
        if (sprite?.Widget is { } w) w.m_Color = c;
    }

    private static void ShowOnly(GUIBase_Sprite? sprite) => sprite?.Widget?.Show(true, false);

    public void ContestButton1Delegate() => ContestButtonDelegate(1);
    public void ContestButton2Delegate() => ContestButtonDelegate(2);
    public void ContestButton3Delegate() => ContestButtonDelegate(3);
    public void ContestButton4Delegate() => ContestButtonDelegate(4);
    public void ContestButton5Delegate() => ContestButtonDelegate(5);

    /// <summary>
    /// Taps on buttons that are not revealed or already answered are ignored, while a revealed one
    /// tapped out of turn fails the whole contest.
    /// </summary>
    public void ContestButtonDelegate(int buttonID)
    {
        if (m_ContestState != ContestState.InProgress) return;
        var i = m_Contest.FindIndex(e => e.TrueIndex == buttonID);
        if (i < 0) return;
        var e = m_Contest[i];
        if (!e.Active || e.ContestState != ContestElement.State.InProgress) return;
        if (e.ShouldBePressed)
        {
            e.ContestState = ContestElement.State.Success;
            e.ShouldBePressed = false;
            ShowOnly(e.SuccessIndicator);
            Tint(e.Indicator, SuccessColor);
            if (i == m_Contest.Count - 1) m_ContestState = ContestState.Success;
            else m_Contest[i + 1].ShouldBePressed = true;
            // The last tap is reported here with its object as well, before LateUpdate sends the
            // final Success with null. The state is already updated when the callback runs.
            m_Callback?.Invoke(e.Parent, GuiHUD.ContestResult.PartialSucess);
            return;
        }
        m_ContestState = ContestState.Fail;
        ShowOnly(e.FailIndicator);
        Tint(e.Indicator, FailColor);
    }

    /// <summary>A pad's or keyboard's tap on the button that is due, when it is on screen.</summary>
    public void SimulateIngameAction()
    {
        if (m_ContestState != ContestState.InProgress) return;
        for (var i = 0; i < m_Contest.Count; i++)
        {
            var e = m_Contest[i];
            // Picks the due element itself, so this path cannot tap a wrong button; before the due
            // one is revealed nothing happens.
            if (e.ShouldBePressed && e.Active && e.ContestState == ContestElement.State.InProgress)
            {
                ContestButtonDelegate(e.TrueIndex);
                return;
            }
        }
    }

    protected override void ShowWidgets(bool on)
    {
        if (m_Main is null) return;
        // Recorded only while the layout is visible; a second hide would otherwise overwrite the
        // saved flags with hidden ones.
        if (!on && m_Main.IsVisible())
        {
            for (var i = 0; i < m_Contest.Count; i++)
            {
                var e = m_Contest[i];
                e.visibility[0] = e.ButtonWidget?.IsVisible() == true;
                e.visibility[1] = e.Indicator?.Widget?.IsVisible() == true;
                e.visibility[2] = e.SuccessIndicator?.Widget?.IsVisible() == true;
                e.visibility[3] = e.FailIndicator?.Widget?.IsVisible() == true;
            }
        }
        ZKGuiManager.Instance?.ShowLayout(m_Main, on);
        if (!on) return;
        for (var i = 0; i < m_Contest.Count; i++)
        {
            var e = m_Contest[i];
            e.ButtonWidget?.Show(e.visibility[0], false);
            e.Indicator?.Widget?.Show(e.visibility[1], false);
            e.SuccessIndicator?.Widget?.Show(e.visibility[2], false);
            e.FailIndicator?.Widget?.Show(e.visibility[3], false);
        }
    }
}
