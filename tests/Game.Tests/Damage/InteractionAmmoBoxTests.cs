using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Damage;

/// <summary>The underpass's ammunition crate as the player uses it, stepped at 20 frames a second.</summary>
public class InteractionAmmoBoxTests : GameCoreTest
{
    private static ScriptedInput Script => ScriptedInput.Current;

    private static string Console => GuiHUD.hudMessages!.m_ConsoleRows[0]!.m_Text;

    /// <summary>Fires a few rounds into the sky, so that the gun in hand has something to take from the crate.</summary>
    private void FireIntoTheSky(ScriptedPlayer player)
    {
        for (var f = 0; f < 10; f++)
        {
            player.Aim(Camera.main!.transform.position + new Vector3(0f, 30f, 10f));
            Script.SetMouseButton(0, f % 2 == 0);
            Step();
        }
        Script.SetMouseButton(0, false);
        Step();
    }

    /// <summary>
    /// The player walks up to the crate and uses it with E: it fills the gun and is out of use, E taking nothing from it,
    /// until its refresh time has passed, fights or not; then E fills the gun again. A reset of the crate cancels the
    /// wait. (Nothing in a level resets its use points, so the reset is the crate's own call.)
    /// </summary>
    [Fact]
    public void A_used_box_is_out_of_use_until_its_refresh_time_has_passed_and_a_reset_cancels_the_wait()
    {
        Rotmarch.Engine.Random.InitState(52);
        StartMission("underpass", E_MissionType.CarryResources, "GamePlay1");
        UntilPlaying();
        Run.FrameTime = 1.0 / 20.0;
        var player = new ScriptedPlayer(Step) { HeadFirst = true };
        var body = ScriptedPlayer.Agent;
        var crate = EngineObject.FindObjectsOfType<InteractionAmmoBox>().Single(o => o.name == "AmmoCrate");
        Assert.False(crate.DisableDuringFight);
        var gun = body.WeaponComponent!.GetCurrentWeapon()!;
        var full = gun.MaxAmmoInClip + gun.MaxAmmoInWeapon;

        FireIntoTheSky(player);
        Assert.True(gun.TotalAmmo < full);
        Assert.True(player.WalkUpToUse(crate), "the ammunition crate was not offered");
        Assert.Equal("Press E to use", Console);
        Script.TapKey(KeyCode.E);
        Assert.True(StepUntil(() => !crate.InteractionObjectUsable, 40), "E did not use the crate");
        // the frame of the use: its refresh is due a refresh time after it
        var usedAt = Time.time;
        Assert.Equal(full, gun.TotalAmmo);
        Assert.Equal(TextDatabase.instance[3001030], Console);
        Assert.False(crate.IsEnabled);

        // out of use for all but the last tenth of a second of the wait: the player stands by it, fights what comes
        // near, and near the end empties some rounds and presses E, which takes nothing
        var wrong = new List<string>();
        while (Time.time - usedAt < crate.RefreshTime - 1f && body.IsAlive)
        {
            if (crate.InteractionObjectUsable || crate.IsEnabled || crate.IsOffered) wrong.Add("in use again at " + (Time.time - usedAt));
            if (ScriptedPlayer.NearestZombie() is not null) player.FightNearest();
            else
            {
                player.Release();
                Step();
            }
        }
        player.Release();
        Assert.True(body.IsAlive, "the player died by the crate at " + (Time.time - usedAt) + " ammo " + gun.TotalAmmo + " zombies " + EngineObject.FindObjectsOfType<Rotmarch.Game.Agents.AgentHuman>().Count(a => a.IsAlive));
        Assert.True(player.WalkUpToUse(crate) is false, "the crate was offered before its time");
        FireIntoTheSky(player);
        var before = gun.TotalAmmo;
        Assert.True(before < full);
        Script.TapKey(KeyCode.E);
        while (Time.time - usedAt < crate.RefreshTime - 0.1f)
        {
            if (crate.InteractionObjectUsable || crate.IsEnabled) wrong.Add("in use again at " + (Time.time - usedAt));
            Step();
        }
        Assert.Empty(wrong);
        Assert.Equal(before, gun.TotalAmmo);
        Assert.True(StepUntil(() => crate.InteractionObjectUsable, 60), "the crate did not come back into use");
        Assert.True(crate.IsEnabled);

        Assert.True(player.WalkUpToUse(crate), "the refreshed crate was not offered");
        Script.TapKey(KeyCode.E);
        Assert.True(StepUntil(() => !crate.InteractionObjectUsable, 40), "E did not use the refreshed crate");
        Assert.Equal(full, gun.TotalAmmo);
        Assert.True(crate.IsInvoking(nameof(InteractionAmmoBox.Refreshed)));
        crate.Reset();
        Assert.True(crate.InteractionObjectUsable);
        Assert.False(crate.IsInvoking(nameof(InteractionAmmoBox.Refreshed)));
    }
}
