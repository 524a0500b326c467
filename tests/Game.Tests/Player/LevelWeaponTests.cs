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

        var manager = ProjectileManager.Instance!;
        var clip = current.ClipAmmo;
        weapons.HandleFire();
        Assert.Equal(clip - 1, current.ClipAmmo);
        Assert.NotEmpty(manager.ActiveProjectiles);
        Step();
        Step();
        Assert.Empty(manager.ActiveProjectiles);
    }
}
