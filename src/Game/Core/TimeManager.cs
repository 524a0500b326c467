/*
 * Drives the engine's time scale through blend-in, hold and blend-out, and keeps a level clock in
 * real seconds. SetTimeScale adds screen effect and sound, then hands over to StartChange, which
 * records the change; Step, called from Update, advances it and writes both the scale and the
 * physics step. PauseTime stores the scale and sets the engine's to 0, and Step does nothing until
 * UnpauseTime puts it back, so a blend resumes where it stopped.
 */
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>
/// Slow motion and pause over the engine's time scale, and the clocks gameplay reads instead of the engine's: a real
/// frame time that is 0 while paused and a level time that only that frame time advances.
/// </summary>
public class TimeManager : Behaviour
{
    private static TimeManager? m_Instance;

    public static TimeManager? Instance
    {
        get => m_Instance is not null && m_Instance ? m_Instance : null;
        set => m_Instance = value;
    }

    /// <summary>
    /// Physics step at scale 1; Step multiplies it by the current scale.
    /// </summary>
    public const float ORIGINAL_FIXED_DELTA = 0.033f;

    /// <summary>
    /// Negative means no override, so 0 is a valid value that freezes time.
    /// </summary>
    internal float m_DebugOverrideTimeScale = -1f;
    /// <summary>Real seconds since the level was loaded, not advancing while paused.</summary>
    public float m_TimeSinceLevelLoad;
    internal bool m_UseScreenEffect;
    internal bool m_SlowTimeSndPlayed;
    internal float m_TimeScale = 1f;
    internal float m_TimeScaleStart = 1f;
    /// <summary>
    /// Real seconds since the change began; negative when none is running.
    /// </summary>
    internal float m_Timer = -1f;
    internal float m_BlendIn, m_BlendOut, m_Duration;
    internal float m_StoredScale = 1f;
    internal bool m_IsPaused;
    internal float m_OriginalFixedTimeDelta = ORIGINAL_FIXED_DELTA;
    private readonly FPSCounter m_FpsCounter = new(0.5f);

    public float timeSinceLevelLoad => m_TimeSinceLevelLoad;

    public float FPS => m_FpsCounter.Value;

    public bool IsPaused => m_IsPaused;

    /// <summary>True while a change of scale is blending or holding.</summary>
    public bool IsChanging => m_Timer >= 0f;

    public float TimeScale
    {
        get => m_TimeScale;
        // With every length 0 the scale applies at the next Step and holds until another change,
        // so IsChanging stays true.
        set => StartChange(value, 0f, 0f, 0f);
    }

    private void Awake() => m_Instance = this;

    private void OnDestroy()
    {
        // Clears the reference only if it is still this one, so destroying an older manager does
        // not unregister a newer one.
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    /// <summary>
    /// Also 0 when the engine's scale is 0, which stops the level clock and a running blend.
    /// </summary>
    public float GetRealDeltaTime() => m_IsPaused || Time.timeScale <= 0f ? 0f : Time.unscaledDeltaTime;

    public void SetTimeScaleInternal(float scale, float blendin, float blendout, float duration) =>
        StartChange(scale, blendin, blendout, duration);

    public void SetTimeScale(float scale, float blendin, float blendout, float duration, bool useScreenEffect)
    {
        m_UseScreenEffect = useScreenEffect;
        m_SlowTimeSndPlayed = false;
        if (Approximately(scale, 1f))
        {
            m_UseScreenEffect = false;
        }
        else if (useScreenEffect)
        {
            BeginSlowTimeFx();
            PlayPlayerSound(true);
        }
        StartChange(scale, blendin, blendout, duration);
    }

    public void BeginSlowTimeFx()
    {
        var fx = ZKSlowTimeFX.Instance;
        if (fx is null || !fx) return;
        fx.m_ColorizationIntensity = 0.25f;
        fx.m_TimeScale = 4f;
        fx.EmitGrenadeExplosionWave(new Vector2(0.5f, 0.5f), new ZKSlowTimeFX.S_WaveParams
        {
            m_Amplitude = 0.75f,
            m_Freq = 10f,
            m_Speed = 1.5f,
            m_Duration = 2f,
            m_Radius = 1f,
            m_Delay = 0f,
        });
    }

    /// <summary>
    /// Pair each call with one UnpauseTime: a second pause in a row would store the 0 set by the
    /// first.
    /// </summary>
    public void PauseTime()
    {
        m_IsPaused = true;
        m_StoredScale = Time.timeScale;
        Time.timeScale = 0f;
    }

    public void UnpauseTime()
    {
        m_IsPaused = false;
        Time.timeScale = m_StoredScale;
    }

    public void DebugOverrideTimeScale(float scale, bool set) => m_DebugOverrideTimeScale = set ? scale : -1f;

    private void StartChange(float scale, float blendin, float blendout, float duration)
    {
        m_BlendIn = blendin;
        m_BlendOut = blendout;
        m_Duration = duration;
        // While paused the engine's scale is 0, so the stored one is the start. A change that
        // interrupts another keeps the earlier start, so the blend-out returns to the scale before
        // both.
        if (m_IsPaused) m_TimeScaleStart = m_StoredScale;
        else if (m_Timer < 0f) m_TimeScaleStart = Time.timeScale;
        m_Timer = 0f;
        m_TimeScale = scale;
    }

    private void Update() => Step();

    /// <summary>One frame of the clocks and the blend.</summary>
    internal void Step()
    {
        if (m_IsPaused) return;
        m_FpsCounter.Update(Time.unscaledDeltaTime);
        var d = GetRealDeltaTime();
        m_TimeSinceLevelLoad += d;

        if (m_Timer >= 0f)
        {
            m_Timer += d;
            // Example from scale 1 with scale 0.2, blend-in 1, hold 5 and blend-out 2: total is 8,
            // the scale is 0.6 at 0.5 s, 0.2 from 1 to 6 s, 0.6 at 7 s and 1 again at 8 s.
            var total = m_BlendIn + m_Duration + m_BlendOut;
            // The closing sound starts one second before the end, once per change.
            if (m_UseScreenEffect && !m_SlowTimeSndPlayed && m_Timer >= total - 1f)
            {
                m_SlowTimeSndPlayed = true;
                PlayPlayerSound(false);
            }
            float scale;
            if (m_Timer <= m_BlendIn + m_Duration)
            {
                // A blend-in of about 0 jumps straight to the target and avoids dividing by it.
                scale = Approximately(m_BlendIn, 0f)
                    ? m_TimeScale
                    : m_TimeScaleStart + (m_TimeScale - m_TimeScaleStart) * Math.Clamp(m_Timer / m_BlendIn, 0f, 1f);
            }
            else if (m_Duration == 0f)
            {
                // A duration of exactly 0 means no end: the target holds and the blend-out is not
                // used.
                scale = m_TimeScale;
            }
            else if (m_Timer >= total || Approximately(m_BlendOut, 0f))
            {
                Time.timeScale = m_TimeScaleStart;
                Time.fixedDeltaTime = m_TimeScaleStart * m_OriginalFixedTimeDelta;
                m_Timer = -1f;
                return;
            }
            else
            {
                scale = m_TimeScale + (m_TimeScaleStart - m_TimeScale) * Math.Clamp((m_Timer - m_BlendIn - m_Duration) / m_BlendOut, 0f, 1f);
            }
            Time.timeScale = scale;
            // Scaling the physics step along with time keeps the number of steps per real second
            // the same in slow motion.
            Time.fixedDeltaTime = scale * m_OriginalFixedTimeDelta;
        }

        // Comes after the blend so that the override wins.
        if (m_DebugOverrideTimeScale >= 0f)
        {
            Time.timeScale = m_DebugOverrideTimeScale;
            Time.fixedDeltaTime = m_DebugOverrideTimeScale * m_OriginalFixedTimeDelta;
        }

        var blood = BloodFXManager.Instance;
        if (blood is not null && blood)
        {
            // With the effect on, the value follows the time scale: 0.2 gives 0.14, and 1 is
            // capped at 0.8.
            blood.m_CurrHealth = m_UseScreenEffect
                ? Math.Clamp(Time.timeScale * (Time.timeScale > 0.95f ? 1f : 0.7f), 0.05f, 0.8f)
                : 1f;
        }
    }

    private static void PlayPlayerSound(bool warpIn)
    {
        var player = Player.Player.Instance;
        if (player is null || player.Owner is null) return;
        player.SoundPlay(warpIn ? player.SoundSetup.TimeWarpIn : player.SoundSetup.TimeWarpOut);
    }

    /// <summary>Equal within a millionth of the larger magnitude (at least 1), or within eight smallest floats.</summary>
    internal static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
