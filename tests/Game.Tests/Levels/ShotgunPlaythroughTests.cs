using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// A shotgun as the player who bought one meets it: rank 5 (the zombies' health grown with it), the Remington 870 in
/// the one weapon slot a new player has, the yard of the daily reward's mission, played by the machine player through
/// the mouse and keys.
/// </summary>
public class ShotgunPlaythroughTests : GameCoreTest
{
    [Fact]
    public void At_rank_5_the_Remington_870_clears_the_yard_with_a_few_blasts_a_zombie()
    {
        var game = StartMission("level_01", E_MissionType.KillZombies, "", g =>
        {
            var ppi = g.PlayerPersistentInfo;
            ppi.PlayerData.Params.Experience = PlayerPersistantInfo.GetPlayerMinExperienceForRank(5);
            ppi.InventoryAddWeapon(E_WeaponID.Remington870, E_UpgradeLevel.Mk1);
            ppi.PlayerData.EquipList.Weapons.Clear();
            ppi.EquipAddWeapon(E_WeaponID.Remington870, E_UpgradeLevel.Mk1);
        });
        UntilPlaying();
        var weapon = Rotmarch.Game.Player.Player.Instance!.GetComponent<ComponentWeapons>()!.GetCurrentWeapon() as WeaponShotgun;
        Assert.True(weapon is { WeaponID: E_WeaponID.Remington870 }, "the Remington 870 is not in the player's hands");
        var pellets = weapon!.ProjectilesPerShot;
        Run.FrameTime = 1.0 / 20.0;
        var player = new ScriptedPlayer(Step) { HeadFirst = true };
        player.PlayObjective(20 * 180);
        var result = game.MissionResultData;
        // every pellet counts as a shot fired
        var blasts = result.ShotsFired / pellets;
        Assert.False(player.Died, $"the player died after {blasts} blasts and {result.KilledZombies} kills");
        Assert.Equal(MissionResult.Type.SUCCESS, result.Result);
        // a blast from up close takes most of a zombie's health: a pellet carries its share of the shot's damage
        Assert.True(blasts <= 3 * result.KilledZombies, $"{blasts} blasts for {result.KilledZombies} kills ({result.ShotHits} pellets hit)");
    }
}
