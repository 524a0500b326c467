using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Damage;

/// <summary>A simple use point: shows a message when used and is ready again a fixed time later, fights or not.</summary>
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
