/*
 * Turns the player's view input into rate-limited aiming of a mounted gun. While a
 * StaticWeaponController sits in the player's StatWpnController slot, its Update scales the view
 * deltas and passes them as degree changes to the TargetingSystem. That class sets targets on two
 * Rotators, and its own Update steps them, rebuilds the aim, turns the hinge and runs a four-state
 * sound cycle. Rotators work in radians, while the settings and the angle changes are in degrees.
 * Start has to run before the rig can turn, because it replaces the initial zero-speed rotators
 * with ones built from the settings.
 */
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>One rate-limited axis of an aiming rig; angles in radians.</summary>
public class Rotator
{
    /// <summary>
    /// A quarter of a degree. A gap no larger than this leaves the rotator inactive, so Update does
    /// not close it.
    /// </summary>
    public const float ErrorTolerance = 0.004363323f;

    public float m_Current;
    public float m_Target;
    public bool m_AngleLimited;
    public float m_AngleLimitMin;
    public float m_AngleLimitMax;
    public float m_Speed;
    public bool m_Active;

    /// <summary>Limited to <paramref name="Angle"/> ± half of <paramref name="Range"/> unless the range is negative or a full turn or more.</summary>
    public Rotator(float Angle, float Range, float Speed)
    {
        Angle = MathUtils.SanitizeRadians(Angle);
        m_Current = m_Target = Angle;
        m_Speed = Speed;
        if (Range >= 0f && Range < 360f)
        {
            m_AngleLimited = true;
            // Limits lie evenly about the starting angle: Angle 0.5 with Range 1 gives 0 to 1. A
            // zero range makes both limits equal and pins the axis.
            m_AngleLimitMin = Angle - Range * 0.5f;
            m_AngleLimitMax = Angle + Range * 0.5f;
        }
    }

    /// <summary>
    /// Clamps first, then shifts by whole turns until the result is within half a turn of
    /// m_Current, so Update takes the short way round. On an unlimited rotator at 3.0, an input of
    /// -3.0 becomes about 3.28, a move of 0.28 instead of 6.
    /// </summary>
    public float FixAngle(float A)
    {
        if (m_AngleLimited) A = Math.Clamp(A, m_AngleLimitMin, m_AngleLimitMax);
        while (A - m_Current > MathF.PI) A -= 2f * MathF.PI;
        while (m_Current - A > MathF.PI) A += 2f * MathF.PI;
        return A;
    }

    /// <summary>
    /// Jumps without regard to speed but keeps the old target, so the rotator starts travelling
    /// back unless the target is set as well.
    /// </summary>
    public void SetCurrent(float A)
    {
        m_Current = FixAngle(A);
        m_Active = AbsDiff > ErrorTolerance;
    }

    public void SetTarget(float A)
    {
        m_Target = FixAngle(A);
        m_Active = AbsDiff > ErrorTolerance;
    }

    public float Angle
    {
        get => m_Current;
        set => SetCurrent(value);
    }

    public float TargetAngle
    {
        get => m_Target;
        set => SetTarget(value);
    }

    public float Speed => m_Speed;

    public bool IsActive => m_Active;

    public float AbsDiff => MathF.Abs(m_Target - m_Current);

    public void Update(float DeltaTime)
    {
        if (!m_Active) return;
        var step = m_Speed * DeltaTime;
        var rest = m_Target - m_Current;
        // Landing exactly on the target when the rest fits in one step prevents overshoot and
        // jitter. With 2 degrees per step, a gap of 5 closes in steps of 2, 2 and 1.
        m_Current = MathF.Abs(rest) <= step ? m_Target : m_Current + MathF.Sign(rest) * step;
        m_Active = AbsDiff > ErrorTolerance;
    }
}

/// <summary>The aiming rig of a mounted gun: a hinge turned about a base by a heading and a pitch rotator, with motion sounds.</summary>
public class TargetingSystem : Behaviour
{
    public const float InToleranceThreshold = 0.01745329f;
    /// <summary>
    /// Seconds the rig must stay out of tolerance before it counts as moving, and the longest it
    /// still counts as moving once back in. This keeps brief twitches from triggering sounds.
    /// </summary>
    private const float MoveAfter = 0.1f;
    private const float Deg2Rad = 0.017453292f;

    public enum E_State
    {
        Idle = 0,
        Starting = 1,
        InProgress = 2,
        Stopping = 3,
    }

    /// <summary>
    /// The values index m_Dir, and ComputeDirs clears entries 2 to 5 by number, so order and count
    /// must match the array.
    /// </summary>
    public enum E_Dir
    {
        Current = 0,
        Initial = 1,
        MinH = 2,
        MaxH = 3,
        MinV = 4,
        MaxV = 5,
    }

    [Serializable]
    public class PartsSettings
    {
        public Transform? m_Base;
        public Transform? m_Hinge;
    }

    [Serializable]
    public class RotationSettings
    {
        public float m_HRange = 140f;
        public float m_HSpeed = 40f;
        public float m_VRange = 80f;
        public float m_VSpeed = 30f;
    }

    [Serializable]
    public class SoundsSettings
    {
        public AudioSource? m_Source;
        public AudioClip? m_RotStart;
        public AudioClip? m_RotLoop;
        public AudioClip? m_RotStop;
    }

    public PartsSettings m_PartsSettings = new();
    public RotationSettings m_RotSettings = new();
    public SoundsSettings m_SndSettings = new();

    [NonSerialized] public E_State m_State = E_State.Idle;
    [NonSerialized] public bool m_InTolerance = true;
    [NonSerialized] public float m_TimerInTolerance;
    [NonSerialized] public float m_TimerNotInTolerance;
    /// <summary>
    /// Unlimited and with zero speed until Start replaces it, so Update cannot move it before then.
    /// </summary>
    [NonSerialized] public Rotator m_HMotor = new(0f, -1f, 0f);
    [NonSerialized] public Rotator m_VMotor = new(0f, -1f, 0f);
    [NonSerialized] public readonly Vector3[] m_Dir = new Vector3[6];

    /// <summary>
    /// An unassigned part falls back to this object's own transform.
    /// </summary>
    private Transform Base => m_PartsSettings.m_Base ?? transform;

    private Transform Hinge => m_PartsSettings.m_Hinge ?? transform;

    public Vector3 Dir => m_Dir[(int)E_Dir.Current];

    public bool DirInTolerance => m_InTolerance;

    public Vector3 Origin => Hinge.position;

    public Vector3 GetDir(E_Dir d) => m_Dir[(int)d];

    private void Start()
    {
        if (m_SndSettings.m_Source is not null)
        {
            var own = GetComponent<AudioSource>();
            // An assigned source only signals that sound is wanted; the one used is this object's
            // own component, and if there is none the rig runs silently.
            m_SndSettings.m_Source = own;
            if (own is not null)
            {
                own.playOnAwake = false;
                own.loop = true;
            }
        }
        m_State = E_State.Idle;
        m_InTolerance = true;
        m_TimerInTolerance = m_TimerNotInTolerance = 0f;
        ComputeDirs();
        // The rotators start from the hinge's present pose, so their limits centre on it: the
        // default 140 degree range allows 70 to either side.
        MathUtils.VectorToAngles(Base.forward, Base.up, Hinge.forward, out var h, out var v);
        m_HMotor = new Rotator(h, m_RotSettings.m_HRange * Deg2Rad, m_RotSettings.m_HSpeed * Deg2Rad);
        m_VMotor = new Rotator(v, m_RotSettings.m_VRange * Deg2Rad, m_RotSettings.m_VSpeed * Deg2Rad);
    }

    private void ComputeDirs()
    {
        m_Dir[(int)E_Dir.Current] = m_Dir[(int)E_Dir.Initial] = Hinge.forward;
        // An axis without a limit keeps zero vectors here, so readers of GetDir must expect them.
        for (var i = 2; i < 6; i++) m_Dir[i] = Vector3.Zero;
        var f = Base.forward;
        var up = Base.up;
        var hr = m_RotSettings.m_HRange;
        if (hr >= 0f && hr < 360f)
        {
            m_Dir[(int)E_Dir.MinH] = MathUtils.AnglesToVector(f, up, -hr * 0.5f * Deg2Rad, 0f);
            m_Dir[(int)E_Dir.MaxH] = MathUtils.AnglesToVector(f, up, hr * 0.5f * Deg2Rad, 0f);
        }
        var vr = m_RotSettings.m_VRange;
        if (vr >= 0f && vr < 360f)
        {
            m_Dir[(int)E_Dir.MinV] = MathUtils.AnglesToVector(f, up, 0f, -vr * 0.5f * Deg2Rad);
            m_Dir[(int)E_Dir.MaxV] = MathUtils.AnglesToVector(f, up, 0f, vr * 0.5f * Deg2Rad);
        }
    }

    public void SetCurrentDir(Vector3 Dir, bool ResetTargetDir)
    {
        MathUtils.VectorToAngles(Base.forward, Base.up, Dir, out var h, out var v);
        // Current goes before target because SetTarget picks the turn nearest to the current
        // angle.
        m_HMotor.SetCurrent(h);
        m_VMotor.SetCurrent(v);
        if (ResetTargetDir)
        {
            m_HMotor.SetTarget(h);
            m_VMotor.SetTarget(v);
        }
        // Holds until the next Update, which recomputes it from the rotators and only then turns
        // the hinge.
        m_Dir[(int)E_Dir.Current] = Dir;
    }

    public void SetTargetDir(Vector3 Dir)
    {
        MathUtils.VectorToAngles(Base.forward, Base.up, Dir, out var h, out var v);
        m_HMotor.SetTarget(h);
        m_VMotor.SetTarget(v);
    }

    public void SetTargetDirByPos(Vector3 Pos)
    {
        var d = Pos - Origin;
        var len = d.Length();
        // Avoids dividing by a near-zero length when the point lies on the hinge.
        SetTargetDir(len > 0.00001f ? d / len : Vector3.Zero);
    }

    /// <summary>Changes in degrees, added to the current angles.</summary>
    public void SetTargetDirByAngleDiffs(float HChange, float VChange)
    {
        // The change is added to the current angle, not to the earlier target, so repeated calls
        // do not pile up, and a zero change halts an axis that is within its limits.
        m_HMotor.SetTarget(m_HMotor.Angle + HChange * Deg2Rad);
        m_VMotor.SetTarget(m_VMotor.Angle + VChange * Deg2Rad);
    }

    private void Update()
    {
        var dt = Time.deltaTime;
        var src = m_SndSettings.m_Source;
        // Measured before the rotators step, so the axis lagging most decides the tolerance for
        // this frame.
        var d = MathF.Max(m_HMotor.AbsDiff, m_VMotor.AbsDiff);
        m_InTolerance = d <= InToleranceThreshold;
        bool moving;
        if (m_InTolerance)
        {
            m_TimerInTolerance += dt;
            m_TimerNotInTolerance = 0f;
            moving = m_TimerInTolerance <= MoveAfter && (src is null || src.isPlaying);
        }
        else
        {
            m_TimerInTolerance = 0f;
            m_TimerNotInTolerance += dt;
            moving = m_TimerNotInTolerance >= MoveAfter;
        }

        m_HMotor.Update(dt);
        m_VMotor.Update(dt);
        var aim = MathUtils.AnglesToVector(Base.forward, Base.up, m_HMotor.Angle, m_VMotor.Angle);
        // A zero vector gives no direction to look along, so the hinge then keeps its rotation.
        if (aim.LengthSquared() > 0f) Hinge.rotation = QuaternionUtil.LookRotation(aim, Base.up);
        m_Dir[(int)E_Dir.Current] = aim;

        var was = m_State;
        // The "or" belongs to the pattern, so moving is required for both states. Reversing is
        // possible while a start or stop clip still plays.
        if (moving && was is E_State.Idle or E_State.Stopping) ChangeState(E_State.Starting);
        else if (!moving && was is E_State.Starting or E_State.InProgress) ChangeState(E_State.Stopping);
        // Allows one transition per frame and holds Starting or Stopping until its clip ends.
        // Without a source they pass on the next frame.
        if (m_State != was || (src is not null && src.isPlaying)) return;
        if (was == E_State.Stopping) ChangeState(E_State.Idle);
        else if (was == E_State.Starting) ChangeState(E_State.InProgress);
    }

    private void ChangeState(E_State next)
    {
        var src = m_SndSettings.m_Source;
        if (src is not null)
        {
            var f = 0f;
            if (src.isPlaying && m_State != E_State.InProgress && src.clip is { } playing && playing.length > 0f)
                f = 1f - src.time / playing.length;
            src.Stop();
            src.clip = null;
            var clip = next switch
            {
                E_State.Stopping => m_SndSettings.m_RotStop,
                E_State.Starting => m_SndSettings.m_RotStart,
                E_State.InProgress => m_SndSettings.m_RotLoop,
                _ => null,
            };
            if (clip is not null)
            {
                src.clip = clip;
                src.loop = next == E_State.InProgress;
                src.time = next == E_State.InProgress ? 0f : f * clip.length;
                src.Play();
            }
        }
        m_State = next;
    }
}

/// <summary>Hands the player's view input to the rig of a mounted gun while it is bound to the player.</summary>
public class StaticWeaponController : Behaviour
{
    [NonSerialized] public TargetingSystem? m_AimSystem;

    private void Awake() => m_AimSystem = GetComponent<TargetingSystem>();

    public bool IsBound => Player.Instance is { } p && ReferenceEquals(p.StatWpnController, this);

    public void Activate()
    {
        var player = Player.Instance;
        // The slot holds one controller, so activating this one displaces any other.
        if (player is null || ReferenceEquals(player.StatWpnController, this)) return;
        player.StatWpnController = this;
    }

    public void Deactivate()
    {
        var player = Player.Instance;
        // Clears the slot only if this controller still holds it, so a late call cannot unbind
        // another gun.
        if (player is not null && ReferenceEquals(player.StatWpnController, this)) player.StatWpnController = null;
    }

    private void Update()
    {
        var player = Player.Instance;
        if (player is null || !ReferenceEquals(player.StatWpnController, this) || m_AimSystem is null) return;
        var view = player.Controls.View;
        AxisSnap(view.YawAdd, view.PitchAdd, out var h, out var v);
        m_AimSystem.SetTargetDirByAngleDiffs(h, v);
    }

    /// <summary>The view deltas scaled to −1..1, with a minor axis under a tenth of the swipe's square dropped.</summary>
    public static void AxisSnap(float yawAdd, float pitchAdd, out float h, out float v)
    {
        h = Math.Clamp(yawAdd / 30f, -1f, 1f);
        // Pitch is negated, so a positive pitchAdd lowers the pitch angle.
        v = Math.Clamp(-pitchAdd / 40f, -1f, 1f);
        var s = h * h + v * v;
        // No input leaves both outputs at zero and would otherwise divide zero by zero.
        if (s <= 0f) return;
        var hs = h * h / s;
        var vs = v * v / s;
        // The shares add up to 1, so at most one axis is dropped. Yaw 30 with pitch 8 gives h 1
        // and v -0.2; the pitch share is 0.04 / 1.04, about 0.04, so v becomes 0. With pitch 16
        // the share is about 0.14 and v stays -0.4.
        if (hs < 0.1f) h = 0f;
        if (vs < 0.1f) v = 0f;
    }
}

/// <summary>A mounted gun: a weapon that also knows its aiming rig.</summary>
public class StaticWeaponBase : WeaponBase
{
    public TargetingSystem? m_AimSystem;
}
