using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Player;

/// <summary>
/// An agent's weapons, the current one in the hand, and the two dispersion timers that widen its cone while the agent
/// moves and while it keeps firing. A held trigger becomes an attack action that comes back here and fires.
/// </summary>
public class ComponentWeapons : Behaviour
{
    public struct MoveDispersionTimer
    {
        public float Increase;
        public float Decrease;
        public float Dispersion;
        public bool Increasing;

        public void Tick(float deltaTime)
        {
            var v = Dispersion;
            if (Increasing)
            {
                if (v >= 1f) return;
                Dispersion = Math.Clamp(v + Increase * deltaTime, 0f, 1f);
                return;
            }
            if (v <= 0f) return;
            if (v > 0.25f) Dispersion = MathF.Min(MathF.Max(v - Decrease * deltaTime, 0.25f), 1f);
            else Dispersion = Math.Clamp(v - 0.12f * Decrease * deltaTime, 0f, 0.25f);
        }
    }

    public struct ShootDispersionTimer
    {
        public float Increase;
        public float Decrease;
        public float Dispersion;
        public float LastFireTime;
        public float FireOnInterval;
        public float DispersionHoldTime;

        /// <param name="now">Game time, scaled.</param>
        public void Tick(float deltaTime, float now)
        {
            var v = Dispersion;
            var since = now - LastFireTime;
            if (v < 1f && since <= FireOnInterval)
            {
                Dispersion = Math.Clamp(v + Increase * deltaTime, 0f, Decrease / 3f);
                return;
            }
            if (v > 0f && since > DispersionHoldTime)
            {
                if (v > 0.25f)
                {
                    v -= Decrease * deltaTime;
                    if (v < 0.25f) v = 0.25f;
                    Dispersion = MathF.Min(v, Decrease / 3f);
                }
                else Dispersion = Math.Clamp(v - 0.15f * Decrease * deltaTime, 0f, 0.25f);
            }
        }
    }

    public Transform? Hand;
    [NonSerialized] protected AgentHuman? m_Owner;
    [NonSerialized] protected E_WeaponID m_CurrentWeapon = E_WeaponID.None;
    [NonSerialized] public MoveDispersionTimer MoveDispersion;
    [NonSerialized] public ShootDispersionTimer ShootDispersion;
    private Dictionary<E_WeaponID, WeaponBase> m_Weapons = new(E_WeaponID_Comparer.Instance);

    /// <summary>The agent's weapons by id, in the order they were added.</summary>
    public Dictionary<E_WeaponID, WeaponBase> Weapons
    {
        get => m_Weapons;
        set => m_Weapons = value;
    }

    public E_WeaponID CurrentWeapon
    {
        get => m_CurrentWeapon;
        set
        {
            m_CurrentWeapon = value;
            OnCurrentWeaponChanged();
        }
    }

    public AgentHuman? Owner => m_Owner;

    /// <summary>Scaled seconds since the level was loaded.</summary>
    protected static float GameTime => Time.timeSinceLevelLoad;

    protected virtual void Awake()
    {
        m_Owner = GetComponent<AgentHuman>();
        if (m_Owner is not null) m_Owner.BlackBoard.ActionHandler += HandleAction;
        m_Weapons = new Dictionary<E_WeaponID, WeaponBase>(E_WeaponID_Comparer.Instance);
    }

    protected virtual void OnDestroy()
    {
        if (m_Owner is not null) m_Owner.BlackBoard.ActionHandler -= HandleAction;
    }

    public virtual void Initialize()
    {
        CurrentWeapon = E_WeaponID.None;
        ResetTimers();
    }

    protected void ResetTimers()
    {
        MoveDispersion = new MoveDispersionTimer { Dispersion = 0f, Increasing = false, Increase = 5f, Decrease = 10f };
        ShootDispersion = new ShootDispersionTimer
        {
            Increase = 0.4f, Decrease = 5f, Dispersion = 0f, LastFireTime = 0f, FireOnInterval = 0.1f, DispersionHoldTime = 0f,
        };
    }

    public WeaponBase? GetCurrentWeapon() => m_CurrentWeapon == E_WeaponID.None ? null : GetWeapon(m_CurrentWeapon);

    public WeaponBase? GetWeapon(E_WeaponID id) => m_Weapons.TryGetValue(id, out var w) ? w : null;

    protected virtual void LateUpdate() => LateStep(Time.deltaTime);

    /// <summary>Timers, dispersion for the weapon, and the trigger turned into a shot.</summary>
    public void LateStep(float d)
    {
        MoveDispersion.Tick(d);
        ShootDispersion.Tick(d, GameTime);
        if (m_Owner is null) return;
        var bb = m_Owner.BlackBoard;
        // set after the tick: it shows from the next frame on
        MoveDispersion.Increasing = bb.MotionType is E_MotionType.Walk or E_MotionType.Run;
        if (m_CurrentWeapon == E_WeaponID.None) return;
        var weapon = GetCurrentWeapon();
        if (weapon is null) return;
        weapon.MoveDispersion = MoveDispersion.Dispersion;
        weapon.ShootDispersion = Math.Clamp(ShootDispersion.Dispersion, 0f, 1f);
        if (weapon.IsBusy() || !bb.Desires.WeaponTriggerOn) return;
        if (weapon.ClipAmmo >= 1)
        {
            if (weapon.FireStartupDone())
            {
                if (AgentActionFactory.Create(AgentActionFactory.E_Type.Attack) is AgentActionAttack attack)
                {
                    attack.AttackDir = bb.FireDir;
                    bb.ActionAdd(attack);
                }
            }
            else HandleFire();
        }
        // one shot per press
        if (!weapon.IsFullAuto) bb.Desires.WeaponTriggerOn = false;
    }

    public virtual void HandleAction(AgentAction action)
    {
        if (action.IsFailed()) return;
        if (action is AgentActionAttack) HandleFire();
        else if (action is AgentActionReload)
        {
            GetCurrentWeapon()?.Reload();
            m_Owner?.WorldState.SetWSProperty(E_PropKey.WeaponLoaded, true);
        }
    }

    /// <summary>Runs whether or not the weapon shot: the fire timer and the use statistics follow the trigger.</summary>
    public void HandleFire()
    {
        var weapon = GetCurrentWeapon();
        if (weapon is null) return;
        weapon.Fire();
        ShootDispersion.Increase = 5f;
        ShootDispersion.LastFireTime = GameTime;
        ShootDispersion.FireOnInterval = 0.1f;
        ShootDispersion.DispersionHoldTime = weapon.FireTime;
        if (weapon.ClipAmmo <= 0) m_Owner?.WorldState.SetWSProperty(E_PropKey.WeaponLoaded, false);
        if (m_Owner is not null && m_Owner.BlackBoard.IsPlayer) Core.Game.Instance?.MissionResultData.WeaponUsed(weapon.WeaponID, weapon.FireTime);
    }

    public void SwitchWeapons(E_WeaponID weaponID)
    {
        var next = GetWeapon(weaponID);
        if (next is null) return;
        GetCurrentWeapon()?.WeaponHide(true);
        CurrentWeapon = weaponID;
        next.WeaponShow(Hand, true);
        m_Owner?.WorldState.SetWSProperty(E_PropKey.WeaponLoaded, next.ClipAmmo > 0);
    }

    public void SetDefaultWeaponToHand(E_WeaponID weapon)
    {
        CurrentWeapon = weapon;
        var w = GetWeapon(weapon);
        if (w is null) return;
        m_Owner?.WorldState.SetWSProperty(E_PropKey.WeaponLoaded, w.ClipAmmo > 0);
        w.WeaponShow(Hand, true);
    }

    public void DisableCurrentWeapon(float disableTime) => GetCurrentWeapon()?.SetBusy(disableTime);

    public bool AddAmmoToWeapon(E_WeaponID WpnID, int AmmoAmount)
    {
        var w = GetWeapon(WpnID);
        if (w is null || w.IsFull) return false;
        w.AddAmmo(AmmoAmount);
        return true;
    }

    public virtual void OnCurrentWeaponChanged() { }
}

/// <summary>Zombies hold no weapons: the timers tick and nothing fires.</summary>
public class ComponentWeaponsAI : ComponentWeapons
{
    public override void Initialize()
    {
        base.Initialize();
        CurrentWeapon = E_WeaponID.None;
    }

    /// <summary>Sent by the mission when the agent goes back to its pool; an agent without weapons has nothing to give back.</summary>
    public void Deactivate()
    {
        Weapons.Clear();
        m_CurrentWeapon = E_WeaponID.None;
    }
}

/// <summary>The player's weapons, taken from the weapon manager at every spawn and given back at removal.</summary>
public class ComponentWeaponsPlayer : ComponentWeapons
{
    private readonly List<E_WeaponID> m_Ids = new();

    /// <summary>1, 1.25, 1.35 or 1.6 with the purchased ammunition upgrades.</summary>
    public static float AmmoMultiplier(bool ammo1, bool ammoExclusive) => 1f + (ammo1 ? 0.25f : 0f) + (ammoExclusive ? 0.35f : 0f);

    public override void Initialize()
    {
        CurrentWeapon = E_WeaponID.None;
        ResetTimers();
        var ppi = Core.Game.Instance?.PlayerPersistentInfo;
        var multiplier = ppi is null ? 1f : AmmoMultiplier(ppi.Upgrades.ContainsUpgrade(E_UpgradeID.Ammo1), ppi.Upgrades.ContainsUpgrade(E_UpgradeID.AmmoExclusive));
        m_Ids.Clear();
        var manager = WeaponManager.Instance;
        if (ppi is not null && manager is not null && m_Owner is not null)
        {
            foreach (var entry in ppi.EquipList.Weapons)
            {
                if (Weapons.ContainsKey(entry.ID)) continue;
                var weapon = manager.GetWeapon(entry.ID, entry.UpgradeLevel, multiplier);
                if (weapon is null) continue;
                Weapons[entry.ID] = weapon;
                weapon.AddToOwner(m_Owner);
                if (m_CurrentWeapon == E_WeaponID.None) m_CurrentWeapon = entry.ID;
                m_Ids.Add(entry.ID);
            }
        }
        GuiHUD.Instance?.SetWeapons(m_Ids);
        SetDefaultWeaponToHand(m_CurrentWeapon);
        m_Owner?.WorldState.SetWSProperty(E_PropKey.WeaponLoaded, GetCurrentWeapon() is { ClipAmmo: > 0 });
        GuiHUD.Instance?.OnCurrentWeaponChanged(m_CurrentWeapon);
    }

    public void Deactivate()
    {
        var manager = WeaponManager.Instance;
        foreach (var w in Weapons.Values)
        {
            if (manager is not null) manager.Return(w);
            else w.RemoveFromOwner();
        }
        Weapons.Clear();
        CurrentWeapon = E_WeaponID.None;
    }

    /// <summary>The player's animation set picks the new weapon's clips.</summary>
    public override void OnCurrentWeaponChanged() =>
        SendMessage("OnWeaponChanged", GetCurrentWeapon()?.PlayerAnimsSetup, SendMessageOptions.DontRequireReceiver);

    protected override void LateUpdate()
    {
        base.LateUpdate();
        AutoSwitchWhenEmpty();
    }

    /// <summary>
    /// When the current weapon is dry, raises the change to the fullest other one as the weapon keys do; an infinite
    /// reserve counts as fullest.
    /// </summary>
    public E_WeaponID AutoSwitchWhenEmpty()
    {
        var player = Player.Instance;
        if (player is null || !player || m_Owner is null) return E_WeaponID.None;
        var current = GetCurrentWeapon();
        if (current is null || current.TotalAmmo != 0 || current.IsBusy() || !player.CanChangeWeapon()) return E_WeaponID.None;
        var best = E_WeaponID.None;
        var bestAmmo = 0;
        foreach (var (id, w) in Weapons)
        {
            var total = w.TotalAmmo;
            if (total > bestAmmo)
            {
                bestAmmo = total;
                best = id;
            }
        }
        if (best == E_WeaponID.None) return best;
        // asked already: the planner takes the change up on its next pass, and the HUD has been told
        if (m_Owner.BlackBoard.Desires.Weapon == best && m_Owner.WorldState.GetWSProperty(E_PropKey.WeaponChange) is { Bool: true }) return best;
        player.Controls.ChangeWeaponDelegate?.Invoke(best);
        GuiHUD.Instance?.OnCurrentWeaponChanged(best);
        return best;
    }
}
