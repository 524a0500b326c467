using Rotmarch.Game.Core;

namespace Rotmarch.Game.Player;

public class WeaponPistol : WeaponBase { }

public class WeaponSMG : WeaponBase { }

public class WeaponMachineGun : WeaponBase { }

/// <summary>Rifles; the minigun spins up for 0.75 s before its first shot and down again after a pause as long.</summary>
public class WeaponAttackRifle : WeaponBase
{
    public const float m_StartupTime = 0.75f;

    [NonSerialized] public bool m_Firing;
    [NonSerialized] public bool m_StartFire = true;
    [NonSerialized] public float m_FireTimer;

    private bool IsMinigun => WeaponID == E_WeaponID.Minigun;

    public override bool FireStartupDone() => !IsMinigun || !m_StartFire;

    public override void Fire()
    {
        var fire = WeaponAnimsSetup.Fire;
        if (IsMinigun && m_StartFire)
        {
            if (!m_Firing)
            {
                if (Animation is not null && fire is not null)
                {
                    Animation.Stop(fire.name);
                    Animation.Play(fire.name);
                }
                if (SoundsSetup.SoundFire.Count > 0) PlayStartSound(SoundsSetup.SoundFire[0]);
            }
            m_Firing = true;
            return;
        }
        if (IsMinigun) m_FireTimer = 0f;
        SetFireClipSpeed(1f);
        m_Firing = true;
        base.Fire();
    }

    private void PlayStartSound(AudioClip clip)
    {
        if (Audio is null) return;
        if (Audio.isPlaying) Audio.Stop();
        if (!ReferenceEquals(Audio.clip, clip)) Audio.clip = clip;
        Audio.Play();
    }

    protected void SetFireClipSpeed(float speed)
    {
        if (Animation is not null && WeaponAnimsSetup.Fire is { } fire && Animation[fire.name] is { } state) state.speed = speed;
    }

    /// <summary>
    /// Any clip of the list, the source's looping left as it is; the minigun's list opens with its start sound, so its
    /// shots are drawn from index 1 up to, but not including, the last.
    /// </summary>
    public override void PlaySoundFire()
    {
        var list = SoundsSetup.SoundFire;
        var n = list.Count;
        if (Audio is null) return;
        int index;
        if (!IsMinigun)
        {
            if (n == 0) return;
            index = Random.Range(0, n);
        }
        else
        {
            if (n <= 1) return;
            index = n == 2 ? 1 : Random.Range(1, n - 1);
        }
        var clip = list[index];
        if (Audio.isPlaying) Audio.Stop();
        if (!ReferenceEquals(Audio.clip, clip)) Audio.clip = clip;
        Audio.Play();
    }

    private void Update()
    {
        if (!m_Firing) return;
        m_FireTimer += TimeManager.Instance?.GetRealDeltaTime() ?? Time.unscaledDeltaTime;
        if (m_FireTimer >= m_StartupTime)
        {
            var wasStarting = m_StartFire;
            m_StartFire = !m_StartFire;
            if (!wasStarting)
            {
                m_Firing = false;
                m_FireTimer = 0f;
            }
        }
        if (IsMinigun && m_StartFire)
        {
            var t = Math.Clamp(m_FireTimer / m_StartupTime, 0f, 1f);
            SetFireClipSpeed(MathF.Sin(t * MathF.PI / 2f));
        }
    }
}

/// <summary>Blades and saws: an idle loop while shown, cutting loops while striking.</summary>
public class WeaponMelee : WeaponBase
{
    public const float m_StartupTime = 0.35f;

    [NonSerialized] public bool m_Firing;
    [NonSerialized] public bool m_StartFire = true;
    [NonSerialized] public float m_FireTimer;

    public override bool FireStartupDone() => true;

    public override void Fire()
    {
        if (Animation is not null && WeaponAnimsSetup.Fire is { } fire && Animation[fire.name] is { } state) state.speed = 1f;
        m_Firing = true;
        base.Fire();
    }

    private void Update()
    {
        var list = SoundsSetup.SoundFire;
        if (Audio is not null && list.Count > 0)
        {
            var idle = list[0];
            if (!Audio.isPlaying || (!m_Firing && !IsFiring() && !IsBusy() && !ReferenceEquals(Audio.clip, idle))) PlayOnSource(idle, loop: true);
        }
        if (!m_Firing) return;
        m_FireTimer += TimeManager.Instance?.GetRealDeltaTime() ?? Time.unscaledDeltaTime;
        if (m_FireTimer >= m_StartupTime)
        {
            var wasStarting = m_StartFire;
            m_StartFire = !m_StartFire;
            if (!wasStarting)
            {
                m_Firing = false;
                m_FireTimer = 0f;
            }
        }
    }

    /// <summary>A cutting loop, unless one plays already; drawn from every clip after the idle loop, the last included.</summary>
    public override void PlaySoundFire()
    {
        var list = SoundsSetup.SoundFire;
        var n = list.Count;
        if (Audio is null || n <= 1) return;
        if (Audio.isPlaying && Audio.clip is { } playing)
            for (var i = 1; i < n; i++)
                if (ReferenceEquals(list[i], playing)) return;
        PlayOnSource(list[Random.Range(1, n)], loop: true);
    }
}

/// <summary>A spread of pellets sharing the shot's damage; the first flies straight along the aim.</summary>
public class WeaponShotgun : WeaponBase
{
    public int ProjectilesPerShot = 8;

    public override void Initialize(E_WeaponID id, E_UpgradeLevel upgrade, float ammoModificator)
    {
        base.Initialize(id, upgrade, ammoModificator);
        var n = Math.Max(ProjectilesPerShot, 1);
        InitProjSettings.Damage /= n;
        InitProjSettings.MaxRangeDamage /= n;
    }

    public override void SpawnProjectile()
    {
        InitProjSettings.Agent = Owner;
        var dir = ComputeAimAssistDir(out _, out _);
        var type = Settings?.ProjectileType ?? E_ProjectileType.None;
        var pos = ShotPos;
        var manager = ProjectileManager.Instance;
        if (manager is null) return;
        for (var i = 0; i < ProjectilesPerShot; i++)
            manager.SpawnProjectile(type, pos, i == 0 ? dir : ShotDirWithDispersion(dir), InitProjSettings);
    }
}

/// <summary>Aims higher the farther the target, up to 8 m, and starts the shell a little ahead and below.</summary>
public class WeaponGrenadeLauncher : WeaponBase
{
    public override void SpawnProjectile()
    {
        InitProjSettings.Agent = Owner;
        ComputeAimAssistDir(out _, out var hit);
        var t = Math.Clamp(hit.distance * 0.125f, 0f, 1f);
        LaunchFor(t, out var pos, out var dir);
        ProjectileManager.Instance?.SpawnProjectile(Settings?.ProjectileType ?? E_ProjectileType.None, pos, ShotDirWithDispersion(dir), InitProjSettings);
    }

    /// <summary>Start point and direction for the aim factor t in 0..1.</summary>
    public void LaunchFor(float t, out Vector3 pos, out Vector3 dir)
    {
        var up = Camera.main is { } cam ? cam.transform.up : Vector3.UnitY;
        dir = Vector3.Normalize(ShotDir + t * 0.22f * up);
        pos = ShotPos + 0.5f * ShotDir - t * 0.1f * up;
    }
}
