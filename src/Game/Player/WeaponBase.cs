/*
 * Runs a gun from its settings row to its shots. Initialize picks the row for the upgrade level,
 * fills the ammunition and prepares the projectile settings; AddToOwner then lends the player
 * clips to the owner and takes the reload and arm times from them. Fire, Reload, WeaponArm and
 * WeaponDisArm set deadlines in level time, and Fire refuses to shoot until the busy one has
 * passed. ShowWeapon starts and stops the routine that hides the muzzle flash after a shot, and
 * LateUpdate corrects clip speeds while game time and real time differ.
 */
using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>
/// A gun on a pooled weapon object: settings row, clip and reserve, busy and firing deadlines, the fire sequence,
/// aim assist along the camera's line of sight, dispersion, reload, arming and disarming.
/// </summary>
/// <remarks>
/// A reserve of −1 is infinite: every sum and test treats it so, so a weapon on an infinite reserve is never
/// empty and its clip always refills.
/// </remarks>
public class WeaponBase : Behaviour
{
    /// <summary>
    /// Clips for the owner's body: AddToOwner adds them to the owner's Animation and
    /// RemoveFromOwner takes them off. The lengths of Reload and Arm also become the weapon's busy
    /// times.
    /// </summary>
    [Serializable]
    public class PlayerAnimsInfo
    {
        public AnimationClip? Run, Walk, Idle, Fire, Reload, Arm, Disarm, InjuryL, InjuryR, InjuryFrontL, InjuryFrontR, Death, StrafeL, StrafeR;
        public AnimationClip? AimIdle, AimFire, AimWalk;

        /// <summary>The clips in their order; the aim clips last.</summary>
        public IEnumerable<AnimationClip?> All()
        {
            yield return Run; yield return Walk; yield return Idle; yield return Fire; yield return Reload; yield return Arm;
            yield return Disarm; yield return InjuryL; yield return InjuryR; yield return InjuryFrontL; yield return InjuryFrontR;
            yield return Death; yield return StrafeL; yield return StrafeR; yield return AimIdle; yield return AimFire; yield return AimWalk;
        }
    }

    /// <summary>
    /// Clips for the weapon's own Animation, added by name in Initialize. They set no timing.
    /// </summary>
    [Serializable]
    public class WeaponAnimsInfo
    {
        public AnimationClip? Run, Walk, Idle, Fire, Reload, Arm, Disarm;

        public IEnumerable<AnimationClip?> All()
        {
            yield return Run; yield return Walk; yield return Idle; yield return Fire; yield return Reload; yield return Arm; yield return Disarm;
        }
    }

    [Serializable]
    public class SoundsInfo
    {
        public AudioClip? Arm, Disarm, Reload;
        public List<AudioClip> SoundFire = new();
    }

    public const float ShotPosOffset = 0.3f;

    public PlayerAnimsInfo PlayerAnimsSetup = new();
    public WeaponAnimsInfo WeaponAnimsSetup = new();
    public SoundsInfo SoundsSetup = new();
    public GameObject? Muzzle;
    public ParticleSystem? Shells;

    [NonSerialized] public AgentHuman? Owner;
    [NonSerialized] public WeaponSettings? Settings;
    [NonSerialized] public WeaponSettings.Data? SettingsData;
    private float _MoveDispersion;
    private float _ShootDispersion;
    private int _AmmoInClip;
    private int _AmmoInWeapon;
    [NonSerialized] public float AmmoModificator = 1f;
    [NonSerialized] protected GameObject? GameObj;
    [NonSerialized] protected Transform? Transform;
    [NonSerialized] public AudioSource? Audio;
    [NonSerialized] public Animation? Animation;
    [NonSerialized] public float TimeReload;
    [NonSerialized] public float TimeArm;
    /// <summary>
    /// Countdown for LateUpdate: 2 while the clocks differ, 1 for the frame that restores normal
    /// speed, 0 when clip speeds are left alone.
    /// </summary>
    [NonSerialized] public int UpdateAnimations;
    [NonSerialized] public ProjectileInitSettings InitProjSettings = new();
    /// <summary>
    /// A moment in level time, not a duration; Reset puts it to zero, which frees the weapon at
    /// once.
    /// </summary>
    [NonSerialized] public float Busy;
    [NonSerialized] public float Firing;

    private Coroutine? m_FireEffect;

    // ---- settings and ammunition -------------------------------------------------------------------------

    public E_WeaponID WeaponID => Settings?.ID ?? E_WeaponID.None;
    public E_WeaponType WeaponType => Settings?.WeaponType ?? E_WeaponType.Unknown;
    public int MaxAmmoInClip => SettingsData?.MaxAmmoInClip ?? 0;

    /// <summary>Clip and reserve scaled by the multiplier, less one clip; −1 (infinite) and 0 stay as they are.</summary>
    public int MaxAmmoInWeapon => ReserveSize(SettingsData?.MaxAmmoInWeapon ?? 0, MaxAmmoInClip, AmmoModificator);

    public static int ReserveSize(int reserve, int clip, float modifier)
    {
        if (reserve <= 0) return reserve;
        // The multiplier applies to clip and reserve together, and the unscaled clip is then taken
        // off. Reserve 90, clip 30 and modifier 1.5 give 135 + 15 = 150, which with the clip makes
        // 180, or 1.5 times 120.
        return (int)MathF.Floor(modifier * reserve + (modifier - 1f) * clip);
    }

    /// <summary>
    /// Either side is enough: the settings row, or a −1 stored through SetAmmo on a weapon whose
    /// row is finite.
    /// </summary>
    public bool HasInfiniteReserve => MaxAmmoInWeapon < 0 || _AmmoInWeapon < 0;

    public int ClipAmmo
    {
        get => _AmmoInClip;
        // The inner Max keeps the upper bound from falling below the lower one, for which
        // Math.Clamp throws. Before Initialize the maximum is 0, so any value is stored as 0.
        set => _AmmoInClip = Math.Clamp(value, 0, Math.Max(MaxAmmoInClip, 0));
    }

    public int WeaponAmmo
    {
        get => _AmmoInWeapon;
        // On an infinite row the value given is ignored and −1 is stored. On a finite row −1 is
        // clamped to 0, so this setter can't make a reserve infinite.
        set => _AmmoInWeapon = MaxAmmoInWeapon < 0 ? -1 : Math.Clamp(value, 0, MaxAmmoInWeapon);
    }

    /// <summary>Clip plus reserve; <see cref="int.MaxValue"/> on an infinite reserve.</summary>
    public int TotalAmmo => HasInfiniteReserve ? int.MaxValue : _AmmoInClip + _AmmoInWeapon;

    public bool HasAnyAmmo => TotalAmmo > 0;

    public virtual bool IsFull => HasInfiniteReserve ? _AmmoInClip >= MaxAmmoInClip : _AmmoInClip + _AmmoInWeapon == MaxAmmoInClip + MaxAmmoInWeapon;

    public bool IsFullyLoaded => _AmmoInClip == MaxAmmoInClip;
    public bool IsFullAuto => Settings?.FireType == WeaponSettings.E_FireType.Auto;
    /// <summary>
    /// Looks at the clip only. Without settings the threshold is 0, so just an empty clip is
    /// critical.
    /// </summary>
    public bool IsCriticalAmmo => (SettingsData?.CriticalAmmo ?? 0f) >= _AmmoInClip;
    public float FireTime => SettingsData?.FireTime ?? 0f;
    public float MaxRange => SettingsData?.MaxRange ?? 0f;
    public float EffectiveRange => SettingsData?.EffectiveRange ?? 0f;
    public bool CanAim => Settings?.CanAim ?? false;
    public float IronSightFov => Settings?.AimFov ?? 0f;
    public bool HasIronSightCrosshair => Settings?.AimCross ?? false;

    public float MoveDispersion
    {
        get => _MoveDispersion;
        // The setter takes a factor and stores degrees, while the getter returns the degrees. With
        // DispersionAddMove at 2, setting 0.5 reads back as 1, so writing back a value just read
        // scales it a second time.
        set => _MoveDispersion = (SettingsData?.DispersionAddMove ?? 0f) * value;
    }

    public float ShootDispersion
    {
        get => _ShootDispersion;
        // Scaled in the same way as MoveDispersion, by the row's DispersionAddShoot.
        set => _ShootDispersion = (SettingsData?.DispersionAddShoot ?? 0f) * value;
    }

    /// <summary>Degrees of the shot cone; halved while aiming through the sight.</summary>
    public float FinalDispersion
    {
        get
        {
            var d = (SettingsData?.Dispersion ?? 0f) + _MoveDispersion + _ShootDispersion;
            return Owner is not null && Owner.BlackBoard.Desires.WeaponIronSight ? d * 0.5f : d;
        }
    }

    /// <summary>
    /// Unlike the two property setters this does not clamp, so −1 stays −1 and the caller answers
    /// for the range.
    /// </summary>
    public void SetAmmo(int ammoInClip, int ammoInWeapon)
    {
        _AmmoInClip = ammoInClip;
        _AmmoInWeapon = ammoInWeapon;
    }

    // ---- deadlines ---------------------------------------------------------------------------------------

    public bool IsBusy() => Busy > LevelTime.Now;
    public void SetBusy(float busyTime) => Busy = LevelTime.Now + busyTime;
    public bool IsFiring() => Firing > LevelTime.Now;
    /// <summary>
    /// The extra 0.066 s outlasts the busy time. With a FireTime of 0.1 the next shot is allowed
    /// after 0.1 s while IsFiring holds until 0.166 s, so steady automatic fire reads as one
    /// unbroken burst.
    /// </summary>
    public void SetFiring(float busyTime) => Firing = LevelTime.Now + busyTime + 0.066f;

    // ---- shot origin ----------------------------------------------------------------------------------------

    public Vector3 ShotDir
    {
        get
        {
            // The camera decides where shots go, so they follow the player's view; the owner's
            // facing serves only when there is no main camera.
            if (Camera.main is { } cam) return cam.transform.forward;
            return Owner is not null ? Owner.Forward : Vector3.UnitZ;
        }
    }

    /// <summary>Slightly behind the camera, so a target touching the lens is still hit.</summary>
    public Vector3 ShotPos
    {
        get
        {
            var origin = Camera.main is { } cam ? cam.transform.position : Owner is not null ? Owner.ChestPosition : Vector3.Zero;
            return origin - ShotPosOffset * ShotDir;
        }
    }


    // ---- life cycle --------------------------------------------------------------------------------------------

    public virtual void Initialize(E_WeaponID id, E_UpgradeLevel upgrade, float ammoModificator)
    {
        Settings = WeaponSettingsManager.Instance.Get(id);
        if (Settings is null)
        {
            Debug.LogError("WeaponBase: no settings for " + id);
            return;
        }
        // A level beyond the table uses the last row. The table needs at least one row, because
        // Math.Clamp throws when its upper bound is below the lower.
        var level = Math.Clamp((int)upgrade, 0, Settings.Upgrades.Length - 1);
        SettingsData = Settings.Upgrades[level];
        AmmoModificator = ammoModificator;
        // Both maxima are worked out from SettingsData and AmmoModificator, so those have to be
        // set before the weapon is filled.
        _AmmoInClip = MaxAmmoInClip;
        _AmmoInWeapon = MaxAmmoInWeapon;

        GameObj = gameObject;
        Transform = transform;
        Audio = GetComponent<AudioSource>();
        Animation = GetComponent<Animation>();

        // One object handed over with each shot until the next Initialize; SpawnProjectile fills
        // in the agent just before.
        InitProjSettings = new ProjectileInitSettings
        {
            Weapon = id,
            WeaponType = Settings.WeaponType,
            Damage = SettingsData.Damage,
            BodyPartDamageModif = SettingsData.BodyPartDamageModif,
            Impuls = SettingsData.Impuls,
            Speed = SettingsData.Speed,
            EffectiveRange = SettingsData.EffectiveRange,
            MaxRange = SettingsData.MaxRange,
            MaxRangeDamage = SettingsData.MaxRangeDamage,
        };

        if (Animation is not null)
            foreach (var clip in WeaponAnimsSetup.All())
                if (clip is not null) Animation.AddClip(clip, clip.name);

        // Weaker devices drop the shell particles here; the later uses test Shells for null and so
        // skip them.
        if (DeviceInfo.PerformanceGrade is not (DeviceInfo.Performance.High or DeviceInfo.Performance.UltraHigh)) Shells = null;
    }

    public virtual void Reset()
    {
        Busy = Firing = 0f;
        _AmmoInClip = MaxAmmoInClip;
        _AmmoInWeapon = MaxAmmoInWeapon;
        ShowWeapon(false);
    }

    /// <summary>
    /// Searched anew at each read, inactive children included, so callers keep the result in a
    /// local.
    /// </summary>
    private Animation? OwnerAnimation => Owner is null ? null : Owner.GetComponentInChildren<Animation>(true);

    public virtual void AddToOwner(AgentHuman owner)
    {
        Owner = owner;
        // Taken before the return below, so the times are right even for an owner without an
        // Animation. A missing clip gives 0 and thus no busy time.
        TimeReload = PlayerAnimsSetup.Reload?.length ?? 0f;
        TimeArm = PlayerAnimsSetup.Arm?.length ?? 0f;
        if (OwnerAnimation is not { } anim) return;
        foreach (var clip in PlayerAnimsSetup.All())
            if (clip is not null) anim.AddClip(clip, clip.name);
    }

    public virtual void RemoveFromOwner()
    {
        // OwnerAnimation goes through Owner, which is why Owner is cleared last.
        if (OwnerAnimation is { } anim)
            foreach (var clip in PlayerAnimsSetup.All())
                if (clip is not null && anim.GetClip(clip.name) is not null) anim.RemoveClip(clip.name);
        Owner = null;
    }

    public void ShowWeapon(bool show)
    {
        gameObject._SetActiveRecursively(show);
        // The recursive switch also turned the muzzle on. It has to go off again, because
        // UpdateFireEffect takes an active muzzle as the sign of a shot.
        if (Muzzle is not null) Muzzle._SetActiveRecursively(false);
        if (show)
        {
            // Started only after the object is active, as a coroutine can't start on an inactive
            // one. The null test keeps a second showing from starting another run.
            if (m_FireEffect is null) m_FireEffect = StartCoroutine(UpdateFireEffect());
            Shells?.Play();
        }
        else
        {
            if (m_FireEffect is not null) StopCoroutine(m_FireEffect);
            m_FireEffect = null;
            Shells?.Stop();
        }
    }

    public virtual void WeaponShow(Transform? linkTo, bool relink)
    {
        // Without relink the weapon stays under its present parent with its present pose.
        if (relink && linkTo is not null)
        {
            transform.SetParent(linkTo, false);
            transform.localPosition = Vector3.Zero;
            transform.localRotation = Quaternion.Identity;
        }
        ShowWeapon(true);
    }

    public virtual void WeaponHide(bool unlink)
    {
        if (unlink)
        {
            transform.SetParent(null, false);
            transform.localPosition = Vector3.Zero;
            transform.localRotation = Quaternion.Identity;
        }
        ShowWeapon(false);
    }

    private void OnDestroy()
    {
        SoundsSetup = new SoundsInfo();
        Muzzle = null;
        Shells = null;
        Owner = null;
        Settings = null;
        SettingsData = null;
        GameObj = null;
        Transform = null;
        Audio = null;
        Animation = null;
    }

    // ---- firing ------------------------------------------------------------------------------------------------

    public virtual bool FireStartupDone() => true;

    public virtual void Fire()
    {
        // The only gate on the rate of fire: DecreaseAmmo and SetBusy below close it again after
        // each shot.
        if (_AmmoInClip <= 0 || IsBusy()) return;
        PlaySoundFire();
        SpawnProjectile();
        if (Muzzle is not null)
        {
            var e = Muzzle.transform.localEulerAngles;
            // The integer overload excludes its upper bound, so the flash is turned by 0 to 49
            // whole degrees, which makes successive shots look different.
            Muzzle.transform.localEulerAngles = e with { Z = Random.Range(0, 50) };
            Muzzle._SetActiveRecursively(true);
        }
        Shells?.Emit(1);
        if (Animation is not null && WeaponAnimsSetup.Fire is { } fire)
        {
            // Stopping rewinds the clip, so a shot during the last shot's animation starts it from
            // the beginning.
            Animation.Stop(fire.name);
            Animation.Play(fire.name);
        }
        DecreaseAmmo();
        SetBusy(FireTime);
        SetFiring(FireTime);
        // Only the player's shots are reported to enemies and counted as weapon use.
        if (Owner is not null && Owner.BlackBoard.IsPlayer)
        {
            Mission.Instance?.CurrentGameZone?.SendFactToEnemies(Owner, Owner, E_EventTypes.EnemyFire, 30f, 10f, false);
            Core.Game.Instance?.PlayerPersistentInfo.AddWeaponUse(WeaponID);
        }
    }

    public virtual void DecreaseAmmo()
    {
        if (_AmmoInClip > 0) _AmmoInClip--;
    }

    public virtual Vector3 ShotDirWithDispersion(Vector3 baseDir)
    {
        var half = FinalDispersion;
        // With no cone the vector goes back as it came, length included; otherwise it is
        // normalised first, since aim assist passes an offset to the target and not a unit vector.
        if (half <= 0f || baseDir == Vector3.Zero) return baseDir;
        return MathUtils.RandomVectorInsideCone(Vector3.Normalize(baseDir), half);
    }

    public virtual void SpawnProjectile()
    {
        var dir = Settings is { UseAimAssist: true } ? ComputeAimAssistDir(out _, out _) : ShotDir;
        InitProjSettings.Agent = Owner;
        ProjectileManager.Instance?.SpawnProjectile(Settings?.ProjectileType ?? E_ProjectileType.None, ShotPos, ShotDirWithDispersion(dir), InitProjSettings);
    }

    /// <summary>Uniform over the whole list.</summary>
    public virtual void PlaySoundFire()
    {
        var list = SoundsSetup.SoundFire;
        if (list.Count == 0) return;
        // The integer overload excludes Count, so the index stays within the list.
        PlayOnSource(list[Random.Range(0, list.Count)], loop: false);
    }

    protected void PlayOnSource(AudioClip clip, bool loop)
    {
        if (Audio is null) return;
        Audio.loop = loop;
        // The weapon has one source, so a new sound cuts off the one still playing, as in rapid
        // fire.
        if (Audio.isPlaying) Audio.Stop();
        if (!ReferenceEquals(Audio.clip, clip)) Audio.clip = clip;
        Audio.Play();
    }

    /// <summary>The weapon's one fire-effect run, kept: every showing of the weapon (a grapple's end among them) starts it again.</summary>
    private FireEffectRun? m_FireEffectRun;

    public System.Collections.IEnumerator UpdateFireEffect() => m_FireEffectRun ??= new FireEffectRun(this);

    /// <summary>
    /// The muzzle flash for up to 0.05 s after a shot, one frame of shells, for as long as the weapon is shown. Timed
    /// by hand: nothing allocated per frame.
    /// </summary>
    private sealed class FireEffectRun(WeaponBase weapon) : SteppedRoutine
    {
        private float m_Until;

        /// <summary>
        /// Returns true on every path, so the routine ends only when ShowWeapon stops it. The loop
        /// can't spin: steps 2 and 3 may go on to step 0 within the same frame, but step 0 either
        /// yields or passes to step 1, which yields.
        /// </summary>
        public override bool MoveNext()
        {
            m_Current = null;
            while (true)
            {
                switch (m_Step)
                {
                    case 0:
                        if (weapon.Muzzle is not null && weapon.Muzzle.activeSelf)
                        {
                            // Picked once per flash. A shot seen at 1.000 with a deadline of 1.030
                            // stays lit at 1.000 and 1.017 and goes dark at the 1.033 frame; a
                            // draw of 0 hides it at once.
                            m_Until = Time.time + Random.Range(0f, 0.05f);
                            m_Step = 1;
                            goto case 1;
                        }
                        m_Step = 2;
                        return true;
                    case 1:
                        if (Time.time < m_Until) return true;
                        weapon.Muzzle!._SetActiveRecursively(false);
                        m_Step = 2;
                        return true;
                    case 2:
                        if (weapon.Shells is not null && weapon.Shells.isPlaying)
                        {
                            // Yields a frame before the stop, so the particles Fire emitted get
                            // one frame of playing.
                            m_Step = 3;
                            return true;
                        }
                        m_Step = 0;
                        continue;
                    default:
                        weapon.Shells!.Stop();
                        m_Step = 0;
                        continue;
                }
            }
        }
    }

    // ---- aiming ------------------------------------------------------------------------------------------------

    public float DamageByRangeRatio(float distance)
    {
        var eff = EffectiveRange;
        var max = MaxRange;
        if (distance <= eff) return 1f;
        // Also protects the division below: if the maximum is not above the effective range, a
        // distance past the effective range ends here. With ranges 20 and 60, a distance of 30
        // gives 1 − 10/40 = 0.75.
        if (distance >= max) return 0f;
        return Math.Clamp(1f - (distance - eff) / (max - eff), 0f, 1f);
    }

    private static readonly HitUtils.IsProperHit s_Judge = IsProperHit;

    /// <summary>The aim judge: a live non-player agent, or any object, behind a zone that counts for the player.</summary>
    public static bool IsProperHit(RaycastHit hit, HitZone? zoneHit, bool checkAlsoDead)
    {
        var col = hit.collider;
        if (col is null || col.isTrigger) return false;
        // The zone found by the query comes first; failing that, only the collider's own object is
        // searched, not its parents.
        var zone = zoneHit ?? col.gameObject.GetComponentNoAlloc<HitZone>();
        if (zone is null || !zone || !zone.ForPlayer) return false;
        var agent = col.gameObject.GetFirstComponentUpward<AgentHuman>();
        if (agent is null) return true;
        return (agent.IsAlive || checkAlsoDead) && !agent.BlackBoard.IsPlayer;
    }

    public virtual Vector3 ComputeAimAssistDir(out bool targetFound, out HitUtils.HitData hitData)
    {
        var shotDir = ShotDir;
        var ray = new Ray(ShotPos, Vector3.Normalize(shotDir));
        if (GetAimTarget(ray, out hitData, out _))
        {
            targetFound = true;
            // An offset whose length is the distance to the target. The other branch returns the
            // plain shot direction, so callers can't rely on a unit length.
            return hitData.hitPos - ShotPos;
        }
        targetFound = false;
        return shotDir;
    }

    /// <summary>The ray first; the sphere sweeps catch a target the ray just missed; the nearest find wins.</summary>
    public bool GetAimTarget(Ray ray, out HitUtils.HitData hitData, out bool hitOnlyWithAimAssistent)
    {
        var ignore = Owner is not null ? Owner.gameObject : null;
        var found0 = HitUtils.FirstCollisionOnRay(ray, 40f, ignore, s_Judge, out var data0);
        var found1 = HitUtils.SphereCollisionOnRayAccurate(ray, 13f, 0.4f, ignore, s_Judge, out var data1, 0f);
        var found2 = false;
        var data2 = default(HitUtils.HitData);
        // The wider, longer sweep is tried only when the near one found nothing.
        if (!found1) found2 = HitUtils.SphereCollisionOnRayAccurate(ray, 26f, 0.52f, ignore, s_Judge, out data2, 12.9f);

        var chosen = -1;
        var best = float.MaxValue;
        Consider(0, found0, data0);
        Consider(1, found1, data1);
        Consider(2, found2, data2);
        if (chosen < 0)
        {
            // On a miss the caller still gets the plain ray's data, so the return value has to be
            // checked before it is used.
            hitData = data0;
            hitOnlyWithAimAssistent = false;
            return false;
        }
        hitData = chosen == 0 ? data0 : chosen == 1 ? data1 : data2;
        // True whenever a sweep's find won, even if the plain ray also had a target further off: a
        // ray hit at 18 and a sweep hit at 9 give true.
        hitOnlyWithAimAssistent = chosen != 0;
        return true;

        void Consider(int test, bool found, HitUtils.HitData data)
        {
            if (!found) return;
            var d = Vector3.Distance(data.hitPos, ray.origin);
            // Strictly less, so on equal distances the earlier test wins and a direct ray hit is
            // not reported as assisted.
            if (d < best)
            {
                best = d;
                chosen = test;
            }
        }
    }

    // ---- reload, arm, disarm -------------------------------------------------------------------------------

    public void ReloadClip()
    {
        if (HasInfiniteReserve)
        {
            // The reserve is not touched, so an infinite one stays −1.
            _AmmoInClip = MaxAmmoInClip;
            return;
        }
        if (_AmmoInWeapon <= 0) return;
        // Limited by the room in the clip and by what is left. A clip of 12 out of 30 takes 18
        // from a reserve of 40, leaving 30 and 22; from a reserve of 10 it takes all and ends at
        // 22 and 0.
        var moved = Math.Min(MaxAmmoInClip - _AmmoInClip, _AmmoInWeapon);
        if (moved <= 0) return;
        _AmmoInClip += moved;
        _AmmoInWeapon -= moved;
    }

    public virtual void Reload()
    {
        Owner?.SoundPlay(SoundsSetup.Reload);
        // The cartridges move at the start, and the busy time is what keeps them from being fired
        // before the animation is over.
        ReloadClip();
        if (Animation is not null && WeaponAnimsSetup.Reload is { } clip) Animation.Play(clip.name);
        SetBusy(TimeReload);
    }

    public virtual void WeaponArm() => ArmOrDisarm(WeaponAnimsSetup.Arm, SoundsSetup.Arm);

    public virtual void WeaponDisArm() => ArmOrDisarm(WeaponAnimsSetup.Disarm, SoundsSetup.Disarm);

    /// <summary>Busy for the arm clip in game time; a paused or frozen frame counts as normal speed.</summary>
    private void ArmOrDisarm(AnimationClip? clip, AudioClip? sound)
    {
        if (Animation is not null && clip is not null) Animation.Play(clip.name);
        Owner?.SoundPlay(sound);
        var real = TimeManager.Instance?.GetRealDeltaTime() ?? Time.unscaledDeltaTime;
        var game = Time.deltaTime;
        // The deadline runs in level time while LateUpdate keeps the clips at real speed, so slow
        // motion needs a shorter one: at half speed an arm clip of 0.8 s gives 0.4. The ratio is
        // taken from this frame alone, and disarming uses the arm time too.
        var k = real > 0f && game > 0f ? game / real : 1f;
        SetBusy(TimeArm * k);
    }

    /// <summary>−1 refills everything; a holstered weapon of the player comes back with its clip loaded.</summary>
    public virtual void AddAmmo(int ammo)
    {
        if (ammo == -1)
        {
            _AmmoInClip = MaxAmmoInClip;
            _AmmoInWeapon = MaxAmmoInWeapon;
            return;
        }
        // With no reserve, or an infinite one, the pickup goes into the clip; otherwise into the
        // reserve. What exceeds the maximum is lost.
        if (MaxAmmoInWeapon <= 0) _AmmoInClip = Math.Min(_AmmoInClip + ammo, MaxAmmoInClip);
        else _AmmoInWeapon = Math.Min(_AmmoInWeapon + ammo, MaxAmmoInWeapon);
        // The weapon in hand is left out, so its clip fills only through a reload.
        if (Owner is not null && Owner.BlackBoard.IsPlayer && Owner.WeaponComponent is { } wc && wc.CurrentWeapon != WeaponID) ReloadClip();
    }

    // ---- animation speed in slow motion ---------------------------------------------------------------------

    protected virtual void LateUpdate()
    {
        var game = Time.deltaTime;
        // A paused frame would divide by zero below, so the speeds and the countdown stay as they
        // are.
        if (MathF.Abs(game) < 1e-6f) return;
        var real = TimeManager.Instance?.GetRealDeltaTime() ?? Time.unscaledDeltaTime;
        if (UpdateAnimations > 0)
        {
            // Game time slowed to 0.004 against a real 0.016 gives a speed of 4, which makes the
            // clips look normal on screen.
            var speed = UpdateAnimations == 1 ? 1f : real / game;
            SetSpeed(Animation, speed);
            SetSpeed(OwnerAnimation, speed);
        }
        // After the clocks agree again the count falls from 2 to 1, the next frame sets the speed
        // to exactly 1, and then it reaches 0.
        if (MathF.Abs(real - game) > 0.001f) UpdateAnimations = 2;
        else if (UpdateAnimations > 0) UpdateAnimations--;
    }

    private static void SetSpeed(Animation? anim, float speed)
    {
        if (anim is null) return;
        foreach (var state in anim) state.speed = speed;
    }
}
