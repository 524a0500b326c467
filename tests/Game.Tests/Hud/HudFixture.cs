/*
 * Base for HUD tests: the constructor makes the game, loads the GUI scene, creates the player and
 * then initialises and shows the HUD, in that order. Derived tests add weapons with AddWeapon and
 * let time pass with RunFor.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Hud;

/// <summary>The level GUI scene's HUD, initialised and shown, with a player of 100 health carrying the given weapons.</summary>
public abstract class HudTest : CoreTest
{
    protected readonly GuiHUD Hud;
    protected readonly ComponentPlayer PlayerComponent;
    protected readonly ComponentWeapons Weapons;

    protected HudTest()
    {
        MakeGame();
        // Loaded additively, so that what MakeGame set up stays in place beside the GUI scene.
        SceneManager.LoadScene(Mission.GUI_16_9, LoadSceneMode.Additive);
        Host.Run(2);
        var go = EngineObject.Instantiate(Resources.Load<GameObject>("Player/PlayerFPV")!);
        PlayerComponent = go.GetComponent<ComponentPlayer>()!;
        // The static instance is set before the HUD is initialised, and Dispose clears it again so
        // that no later test finds this player.
        Player.Player.Instance = PlayerComponent;
        Agent.BlackBoard.BaseSetup.MaxHealth = 100f;
        Agent.BlackBoard.Health = 100f;
        // Uses the prefab's weapons component if there is one, so that a second is not added.
        Weapons = go.GetComponent<ComponentWeapons>() ?? go.AddComponent<ComponentWeapons>();
        Hud = GuiHUD.Instance!;
        Hud.Init(null);
        Hud.Show();
        Host.Run(1);
    }

    protected Rotmarch.Game.Agents.AgentHuman Agent => PlayerComponent.Owner!;

    protected WeaponBase AddWeapon(E_WeaponID id, int clip, int reserve, int clipSize = 10)
    {
        var w = new GameObject(id.ToString()).AddComponent<WeaponBase>();
        w.Settings = new WeaponSettings { ID = id };
        // A negative reserve is passed on to SetAmmo unchanged, but the weapon's maximum is held
        // at 0 or more.
        w.SettingsData = new WeaponSettings.Data { MaxAmmoInClip = clipSize, MaxAmmoInWeapon = Math.Max(reserve, 0) };
        w.SetAmmo(clip, reserve);
        Weapons.Weapons[id] = w;
        return w;
    }

    /// <summary>Runs frames of the fixed headless clock (1/60 s) for about that many seconds.</summary>
    protected void RunFor(float seconds) => Host.Run((int)MathF.Round(seconds * 60f));

    public override void Dispose()
    {
        Player.Player.Instance = null;
        base.Dispose();
    }
}
