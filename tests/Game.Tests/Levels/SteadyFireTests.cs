using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The underpass with its zombies gone: the player fires clip after clip into the road ahead. Once the first clip
/// and its reload are done, a shot, its impact, the aim's checks and the falling ammunition count make nothing new.
/// </summary>
public class SteadyFireTests : GameCoreTest
{
    private static ScriptedInput Script => ScriptedInput.Current;

    private static ComponentWeapons Weapons => Rotmarch.Game.Player.Player.Instance!.GetComponent<ComponentWeapons>()!;

    /// <summary>One frame of the trigger pulled and let go in turn, a reload when the clip is empty.</summary>
    private static void FireFrame(ScriptedPlayer player, Vector3 at, ref bool held)
    {
        if (Weapons.GetCurrentWeapon() is { ClipAmmo: 0 })
        {
            Script.SetMouseButton(0, false);
            held = false;
            Script.TapKey(KeyCode.R);
            return;
        }
        player.Aim(at);
        held = !held;
        Script.SetMouseButton(0, held);
    }

    [Fact]
    public void Firing_clip_after_clip_at_the_road_allocates_nothing_once_the_first_clip_is_spent()
    {
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1");
        UntilPlaying();
        SpawnManager.Instance!.StopSpawning();
        foreach (var z in EngineObject.FindObjectsOfType<AgentHuman>())
            if (!z.IsPlayer) z.gameObject.SetActive(false);
        var player = new ScriptedPlayer(Step);
        var me = ScriptedPlayer.Agent;
        var ahead = me.Forward;
        ahead.Y = 0f;
        var at = me.Position + 6f * Vector3.Normalize(ahead) + new Vector3(0f, 0.3f, 0f);
        var held = false;
        var weapon = Weapons.GetCurrentWeapon()!;
        var reserve = weapon.WeaponAmmo;
        Assert.True(StepUntil(() =>
        {
            FireFrame(player, at, ref held);
            return weapon.WeaponAmmo < reserve && weapon.ClipAmmo > 0 && !weapon.IsBusy();
        }, 600), "the first clip was not spent and reloaded");

        var shots = 0;
        var reloads = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            var clip = weapon.ClipAmmo;
            FireFrame(player, at, ref held);
            Run.Frame();
            if (weapon.ClipAmmo < clip) shots++;
            else if (weapon.ClipAmmo > clip) reloads++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.True(shots >= 40 && reloads >= 1, $"{shots} shots and {reloads} reloads: the fight the frames were to hold did not happen");
    }
}
