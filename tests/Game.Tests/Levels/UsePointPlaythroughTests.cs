/*
 * Drives one mortal player through five use points of a single loaded level, in a fixed order and
 * without a reset between them. Each leg looks its object up by name, has the scripted player walk
 * until the point is offered, taps E, then steps the game until the effect shows or the wait runs
 * out. Player, gun and cameras carry over from leg to leg, so a leg has to end with the player
 * free again before the next walk starts.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The underpass's street in its carry mission, mortal, before the first load is fetched: each use point is walked up to, the HUD names the use key, and
/// E uses it — the ammunition crate refills the guns, the fuse box lights its lamp, the weapon locker is emptied, the
/// security monitor shows the street from its camera and hands the view back, the lost badge is found for good.
/// </summary>
public class UsePointPlaythroughTests : GameCoreTest
{
    private static ScriptedInput Script => ScriptedInput.Current;

    private static string Console => GuiHUD.hudMessages!.m_ConsoleRows[0]!.m_Text;

    /// <summary>
    /// Single throws unless exactly one object of the type has the name, so a renamed or doubled
    /// use point fails here and not later in a walk.
    /// </summary>
    private static T Point<T>(string name) where T : InteractionObject =>
        EngineObject.FindObjectsOfType<T>().Single(o => o.name == name);

    [Fact]
    public void Each_use_point_of_the_street_is_offered_by_its_key_and_used_with_E()
    {
        // Seeded before the boot, so that the random draws start from the same state on each run.
        Rotmarch.Engine.Random.InitState(52);
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        var game = Game.Core.Game.Instance!;
        // The mission's fields are set before LoadLevel so that they are in place when the level
        // comes up.
        game.StandaloneMission = false;
        game.MissionType = E_MissionType.CarryResources;
        game.MissionSubtype = "GamePlay1";
        game.LoadLevel("underpass");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        Assert.True(StepUntil(() => Cursor.lockState == CursorLockMode.Locked, 300));
        Assert.False(game.PlayerInvincible);
        Run.FrameTime = 1.0 / 20.0;
        var player = new ScriptedPlayer(Step);
        var body = ScriptedPlayer.Agent;
        // Must be false at the start, or the check after the badge's pickup would prove nothing.
        Assert.False(InteractionObjectCollectible.CollectibleFound(1));

        // a clip fired into the sky first, so that the crate has something to refill
        var gun = body.WeaponComponent!.GetCurrentWeapon()!;
        var full = gun.MaxAmmoInClip + gun.MaxAmmoInWeapon;
        for (var f = 0; f < 20; f++)
        {
            // The target lies 30 up and 10 along Z from the camera, about 72 degrees above the
            // horizon.
            player.Aim(Camera.main!.transform.position + new Vector3(0f, 30f, 10f));
            // Even frames press and odd ones release: 20 frames give ten separate presses, in one
            // second of game time.
            Script.SetMouseButton(0, f % 2 == 0);
            Step();
        }
        Script.SetMouseButton(0, false);
        // Without this shortage the wait for a full gun below would succeed at once, crate or no
        // crate.
        Assert.True(gun.TotalAmmo < full);

        var crate = Point<InteractionAmmoBox>("AmmoCrate");
        Assert.True(player.WalkUpToUse(crate), "the ammunition crate was not offered");
        Assert.Equal("Press E to use", Console);
        Script.TapKey(KeyCode.E);
        Assert.True(StepUntil(() => gun.TotalAmmo == full, 100), "the crate did not refill the gun: " + gun.TotalAmmo + " of " + full);
        Assert.True(StepUntil(() => !crate.IsOffered, 40));

        var fuse = Point<InteractionObjectUse>("FuseBox");
        var lamp = fuse.transform.Find("On")!.gameObject;
        Assert.False(lamp.activeSelf);
        Assert.True(player.WalkUpToUse(fuse), "the fuse box was not offered");
        Assert.Equal("Press E to use", Console);
        Script.TapKey(KeyCode.E);
        Assert.True(StepUntil(() => lamp.activeSelf, 100), "the fuse box's lamp did not light");
        Assert.False(fuse.transform.Find("Off")!.gameObject.activeSelf);
        var entry = fuse.GetEntryTransform()!;
        // Height is left out: offsets of 0.06 on X and Z give 0.085 and pass, 0.08 on both give
        // 0.113 and fail.
        Assert.True(new Vector2(body.Position.X - entry.position.X, body.Position.Z - entry.position.Z).Length() < 0.1f, "the player did not step onto the fuse box's entry point");

        var locker = Point<InteractionWeaponBox>("WeaponLocker");
        Assert.True(player.WalkUpToUse(locker), "the weapon locker was not offered");
        Script.TapKey(KeyCode.E);
        Assert.True(StepUntil(() => !locker.IsOffered, 60), "the weapon locker was not used");
        // The withdrawn offer alone is not enough: the player must also be out of the busy action
        // before walking on.
        Assert.True(StepUntil(() => locker.IsInteractionFinished && !body.BlackBoard.BusyAction, 100), "the locker's use did not end");

        var monitor = Point<InteractionObjectCutscene>("SecurityMonitor");
        // Held from before the use, because the checks below ask about this same camera while it
        // is switched off.
        var gameCamera = Camera.main!;
        var monitorCamera = monitor.CutsceneCamera!;
        Assert.False(monitorCamera.activeSelf);
        Assert.True(player.WalkUpToUse(monitor), "the security monitor was not offered");
        Script.TapKey(KeyCode.E);
        Assert.True(StepUntil(() => monitorCamera.activeInHierarchy, 60), "the monitor's camera never came on");
        Assert.False(gameCamera.gameObject.activeInHierarchy);
        Assert.True(StepUntil(() => monitor.IsInteractionFinished && gameCamera.gameObject.activeInHierarchy, 200), "the view did not come back");
        Assert.False(monitorCamera.activeInHierarchy);
        Assert.False(body.BlackBoard.DontUpdate);

        var badge = Point<InteractionObjectCollectible>("LostBadge");
        Assert.True(player.WalkUpToUse(badge), "the lost badge was not offered");
        Script.TapKey(KeyCode.E);
        Assert.True(StepUntil(() => !badge.gameObject.activeInHierarchy, 200), "the badge stayed where it lay");
        Assert.True(InteractionObjectCollectible.CollectibleFound(1), "the find was not kept");
        Assert.True(body.IsAlive);
        // each use played the user's clip on the player
        Assert.DoesNotContain(Log, l => l.Contains("no clip", StringComparison.Ordinal));
    }
}
