/*
 * Answers which clip the player's body plays when idling, moving, strafing, handling a weapon,
 * being hurt or dying. OnWeaponChanged takes a weapon's clips, RecordOf turns them into a record
 * of names, and Clear makes that record current and empties the cached names. The Get methods then
 * look at the iron sight wish, the motion type or a direction and fetch the name through Cached,
 * which copies it from the record on first use. Until a weapon's record arrives, DefaultAnims
 * supplies the names.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Agents;

/// <summary>The player's clips: per weapon, from the weapon's clip record, cached until the weapon changes.</summary>
public class AnimSetPlayer : AnimSet
{
    /// <summary>One clip name per role of the player's body with a weapon in hand.</summary>
    [Serializable]
    public class PlayerAnims
    {
        public string Run = "Run", Walk = "Walk", Idle = "Idle", Fire = "Fire", Reload = "Reload", Arm = "Arm", Disarm = "Disarm";
        public string InjuryL = "InjuryL", InjuryR = "InjuryR", InjuryFrontL = "InjuryFrontL", InjuryFrontR = "InjuryFrontR";
        public string Death = "Death", StrafeL = "StrafeL", StrafeR = "StrafeR", AimIdle = "AimIdle", AimFire = "AimFire", AimWalk = "AimWalk";
    }

    /// <summary>The names taken from the current record; empty until first asked.</summary>
    public class CachedAnimNames
    {
        public string m_Run = "", m_Walk = "", m_Idle = "", m_Fire = "", m_Reload = "", m_Arm = "", m_Disarm = "";
        public string m_InjuryL = "", m_InjuryR = "", m_InjuryFrontL = "", m_InjuryFrontR = "", m_Death = "";
        public string m_StrafeL = "", m_StrafeR = "", m_AimIdle = "", m_AimFire = "", m_AimWalk = "";
        public PlayerAnims? m_AnimsInfo;
        public Player.ComponentWeapons? m_Component;

        /// <summary>
        /// Each name must be emptied here, because Cached treats any non-empty string as still
        /// valid. A new role left out of these lines would keep playing the previous weapon's clip.
        /// </summary>
        public void Clear(PlayerAnims? info)
        {
            m_Run = m_Walk = m_Idle = m_Fire = m_Reload = m_Arm = m_Disarm = "";
            m_InjuryL = m_InjuryR = m_InjuryFrontL = m_InjuryFrontR = m_Death = "";
            m_StrafeL = m_StrafeR = m_AimIdle = m_AimFire = m_AimWalk = "";
            m_AnimsInfo = info;
        }
    }

    /// <summary>The clips used while no weapon hands over its own record.</summary>
    public PlayerAnims DefaultAnims = new();

    private BlackBoard? m_BlackBoard;
    private readonly CachedAnimNames m_PlayerAnims = new();

    private void Awake()
    {
        // Without an agent on the object the blackboard stays null; IronSight then reads false and
        // GetMoveAnim falls through to the idle clip.
        m_BlackBoard = GetComponent<AgentHuman>()?.BlackBoard;
        m_PlayerAnims.m_Component = GetComponent<Player.ComponentWeapons>();
        m_PlayerAnims.Clear(DefaultAnims);
    }

    /// <summary>Forgets the cached names and takes the new weapon's record (the default clips without one).</summary>
    public void OnWeaponChanged(PlayerAnims? record = null) => m_PlayerAnims.Clear(record ?? DefaultAnims);

    /// <summary>The message of the weapon component: the current weapon's own clips, or none without a weapon.</summary>
    public void OnWeaponChanged(Player.WeaponBase.PlayerAnimsInfo? clips) => OnWeaponChanged(clips is null ? null : RecordOf(clips));

    /// <summary>
    /// Outlives weapon changes, so drawing a known weapon again builds no new record. The defaults
    /// copied into a record stay there even if DefaultAnims is changed later.
    /// </summary>
    private readonly Dictionary<Player.WeaponBase.PlayerAnimsInfo, PlayerAnims> m_Records = new();

    /// <summary>The names of a weapon's clips, made once per weapon; a role the weapon has no clip for keeps the default.</summary>
    private PlayerAnims RecordOf(Player.WeaponBase.PlayerAnimsInfo clips)
    {
        if (m_Records.TryGetValue(clips, out var record)) return record;
        var d = DefaultAnims;
        // A missing clip and a clip with an empty name both fall back. With the initial defaults,
        // a weapon that has just a fire clip called "PistolFire" gets Fire = "PistolFire" and Run
        // = "Run".
        static string Name(AnimationClip? clip, string fallback) => clip is not null && !string.IsNullOrEmpty(clip.name) ? clip.name : fallback;
        record = new PlayerAnims
        {
            Run = Name(clips.Run, d.Run), Walk = Name(clips.Walk, d.Walk), Idle = Name(clips.Idle, d.Idle), Fire = Name(clips.Fire, d.Fire),
            Reload = Name(clips.Reload, d.Reload), Arm = Name(clips.Arm, d.Arm), Disarm = Name(clips.Disarm, d.Disarm),
            InjuryL = Name(clips.InjuryL, d.InjuryL), InjuryR = Name(clips.InjuryR, d.InjuryR),
            InjuryFrontL = Name(clips.InjuryFrontL, d.InjuryFrontL), InjuryFrontR = Name(clips.InjuryFrontR, d.InjuryFrontR),
            Death = Name(clips.Death, d.Death), StrafeL = Name(clips.StrafeL, d.StrafeL), StrafeR = Name(clips.StrafeR, d.StrafeR),
            AimIdle = Name(clips.AimIdle, d.AimIdle), AimFire = Name(clips.AimFire, d.AimFire), AimWalk = Name(clips.AimWalk, d.AimWalk),
        };
        m_Records[clips] = record;
        return record;
    }

    /// <summary>
    /// An empty cache means not asked yet. The first call copies the name, and later edits of the
    /// record go unseen until Clear; a null or empty source is looked up again on the next call.
    /// </summary>
    private static string Cached(ref string cache, string? source) => cache.Length > 0 ? cache : cache = source ?? "";

    private bool IronSight => m_BlackBoard?.Desires.WeaponIronSight == true;

    /// <summary>
    /// Covers the time before Awake or OnWeaponChanged has set a record.
    /// </summary>
    private PlayerAnims Info => m_PlayerAnims.m_AnimsInfo ?? DefaultAnims;

    /// <summary>
    /// The sights are read on each call and the two idles are cached apart, so raising or lowering
    /// them needs no Clear.
    /// </summary>
    public override string GetIdleAnim() =>
        IronSight ? Cached(ref m_PlayerAnims.m_AimIdle, Info.AimIdle) : Cached(ref m_PlayerAnims.m_Idle, Info.Idle);

    public override string GetIdleActionAnim() => Cached(ref m_PlayerAnims.m_Idle, Info.Idle);

    public override string GetMoveAnim(E_MotionSide motionSide)
    {
        // Aiming is tested before the motion type, so with sights up even running gives the aimed
        // walk.
        if (IronSight) return Cached(ref m_PlayerAnims.m_AimWalk, Info.AimWalk);
        return m_BlackBoard?.MotionType switch
        {
            E_MotionType.Walk => Cached(ref m_PlayerAnims.m_Walk, Info.Walk),
            E_MotionType.Run => Cached(ref m_PlayerAnims.m_Run, Info.Run),
            _ => GetIdleAnim(),
        };
    }

    public override string GetStrafeAnim(E_StrafeDirection dir) => dir switch
    {
        E_StrafeDirection.Right => Cached(ref m_PlayerAnims.m_StrafeR, Info.StrafeR),
        E_StrafeDirection.Left => Cached(ref m_PlayerAnims.m_StrafeL, Info.StrafeL),
        _ => throw new ArgumentException(" = " + dir, nameof(dir)),
    };

    /// <summary>
    /// Just firing has an aimed variant; an action without a case gets the idle clip instead of an
    /// exception.
    /// </summary>
    public override string GetWeaponAnim(E_WeaponAction action) => action switch
    {
        E_WeaponAction.Disarm => Cached(ref m_PlayerAnims.m_Disarm, Info.Disarm),
        E_WeaponAction.Arm => Cached(ref m_PlayerAnims.m_Arm, Info.Arm),
        E_WeaponAction.Fire => IronSight ? Cached(ref m_PlayerAnims.m_AimFire, Info.AimFire) : Cached(ref m_PlayerAnims.m_Fire, Info.Fire),
        E_WeaponAction.Reload => Cached(ref m_PlayerAnims.m_Reload, Info.Reload),
        _ => GetIdleAnim(),
    };

    /// <summary>
    /// The direction alone decides; body part and destruction are ignored. A direction without a
    /// case draws 0 or 1: 0 gives the right clip, 1 the left.
    /// </summary>
    public override string GetInjuryAnim(E_BodyPart bodyPart, bool bDestroy, E_Direction direction) => direction switch
    {
        E_Direction.ForwardLeft => Cached(ref m_PlayerAnims.m_InjuryFrontL, Info.InjuryFrontL),
        E_Direction.ForwardRight => Cached(ref m_PlayerAnims.m_InjuryFrontR, Info.InjuryFrontR),
        E_Direction.Left => Cached(ref m_PlayerAnims.m_InjuryL, Info.InjuryL),
        E_Direction.Right => Cached(ref m_PlayerAnims.m_InjuryR, Info.InjuryR),
        _ => Random.Range(0, 2) == 0 ? Cached(ref m_PlayerAnims.m_InjuryR, Info.InjuryR) : Cached(ref m_PlayerAnims.m_InjuryL, Info.InjuryL),
    };

    public override string GetDeathAnim(E_BodyPart bodyPart) => Cached(ref m_PlayerAnims.m_Death, Info.Death);

    /// <summary>
    /// A fixed name for whatever item is used, taken neither from the weapon's record nor from the
    /// cache.
    /// </summary>
    public override string GetGadgetAnim(E_ItemID item) => "throwGrenade";
}
