namespace Rotmarch.Game.Player;

/// <summary>One weapon of an agent.</summary>
public partial class WeaponBase : Behaviour
{
    public E_WeaponID WeaponID;
    public E_WeaponType WeaponType;
    public int AmmoInClip;
    public int AmmoInWeapon;
    public int ClipSize = 1;
    public int CriticalAmmo;
    public bool HasIronSightCrosshair;
    public float FinalDispersion;
    public float EffectiveRange = 20f;
    public float MaxRange = 40f;
    private float m_BusyTime = -1f;

    public int WeaponAmmo => AmmoInWeapon;

    public bool IsFullyLoaded => AmmoInClip >= ClipSize;

    public bool IsCriticalAmmo => CriticalAmmo >= AmmoInClip;

    public bool HasAnyAmmo => AmmoInClip + AmmoInWeapon > 0;

    public bool IsBusy() => m_BusyTime > Time.timeSinceLevelLoad;

    public void SetBusy(float t) => m_BusyTime = Time.timeSinceLevelLoad + t;

    /// <summary>1 up to the effective range, 0 from the maximum range, linear between.</summary>
    public float DamageByRangeRatio(float distance)
    {
        if (distance <= EffectiveRange) return 1f;
        if (distance >= MaxRange) return 0f;
        return 1f - (distance - EffectiveRange) / (MaxRange - EffectiveRange);
    }

    /// <summary>The aim-assist search: whether a target was found, and the hit.</summary>
    public Vector3 ComputeAimAssistDir(out bool targetFound, out RaycastHit hitData)
    {
        targetFound = false;
        hitData = default;
        return transform.forward;
    }
}
