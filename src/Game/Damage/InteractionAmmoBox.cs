using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Damage;

/// <summary>
/// A crate of rounds: used, it fills every gun the player carries, clip and reserve, shows its message and is ready
/// again a fixed time later, fights or not.
/// </summary>
public class InteractionAmmoBox : InteractionObject
{
    public int RefreshTime = 30;

    [NonSerialized] public GameObject? m_GameObject;

    private void Awake()
    {
        Transform = transform;
        m_GameObject = gameObject;
    }

    private void Start()
    {
        Initialize();
        DisableDuringFight = false;
    }

    public override void DoInteraction()
    {
        base.DoInteraction();
        InteractionObjectUsable = false;
        Disable();
        Invoke(nameof(Refreshed), RefreshTime);
        Player.Player.Instance?.LoadAllWeapon();
        if (Player.Player.Instance?.Owner?.WeaponComponent is { } weapons)
            foreach (var w in weapons.Weapons.Values) w.SetAmmo(w.MaxAmmoInClip, w.MaxAmmoInWeapon);
        GuiHUD.Instance?.ShowMessage(GuiHUD.E_MessageType.Console, 3001030, false, 0f);
    }

    public void Refreshed()
    {
        InteractionObjectUsable = true;
        Enable();
    }

    public override void Reset()
    {
        base.Reset();
        CancelInvoke(nameof(Refreshed));
    }
}
