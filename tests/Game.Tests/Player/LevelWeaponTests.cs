/*
 * Boots the real game, loads a level from the city and checks that the spawned player holds the
 * first equipped weapon and can fire it. The expected weapons are read from the equip list before
 * loading and compared with the player's own afterwards. Input is accepted only once the fade has
 * ended and the cursor is locked, so the click waits for both.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Weapons;

/// <summary>The shipped level: the spawned player takes the equipped weapons from the level's pools and fires them.</summary>
public class LevelWeaponTests : GameCoreTest
{
    [Fact]
    public void TheSpawnedPlayerHoldsItsEquippedWeaponAndFiresItsProjectile()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Rotmarch.Game.Core.Game.Instance!;
        // Weapons are kept by ID, so a weapon equipped twice appears once; the order matters,
        // because the first becomes the current one.
        var equipped = game.PlayerPersistentInfo.EquipList.Weapons.Select(w => w.ID).Distinct().ToArray();
        Assert.NotEmpty(equipped);
        game.LoadLevel("level_01");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is not null, 1200));
        Step();

        var weapons = Rotmarch.Game.Player.Player.Instance!.GetComponent<ComponentWeaponsPlayer>()!;
        Assert.Equal(equipped, weapons.Weapons.Keys);
        Assert.Equal(equipped[0], weapons.CurrentWeapon);
        var current = weapons.GetCurrentWeapon()!;
        Assert.True(current.gameObject.activeInHierarchy);
        Assert.Same(weapons.Hand, current.transform.parent);
        Assert.Equal(0, LogCount("WeaponManager:"));

        // the left mouse button, once the level has faded in and holds the cursor for mouse look
        Assert.True(StepUntil(() => Cursor.lockState == CursorLockMode.Locked
            && Rotmarch.Game.Gui.ZKGuiManager.Instance is { FadeState: Rotmarch.Game.Gui.ZKGuiManager.E_Fading.None }, 600));
        var manager = ProjectileManager.Instance!;
        var clip = current.ClipAmmo;
        var fired = false;
        ScriptedInput.Current.TapMouseButton(0);
        // Looks after each step, because the projectile is gone again two steps later and could be
        // missed by a longer wait.
        for (var i = 0; i < 10 && !fired; i++)
        {
            Step();
            fired = manager.ActiveProjectiles.Count > 0;
        }
        Assert.True(fired, "the click fired nothing");
        Assert.Equal(clip - 1, current.ClipAmmo);
        Step();
        Step();
        Assert.Empty(manager.ActiveProjectiles);
    }
}
