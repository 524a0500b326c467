/*
 * Starts an underpass kill mission, then drives fire and reload through scripted mouse and key
 * input, checking by name that the body's animation plays the clips listed in the current weapon's
 * own setup.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>The player's body plays the clips of the weapon in his hands: its fire, its reload.</summary>
public class PlayerWeaponClipsTests : GameCoreTest
{
    private static ScriptedInput Script => ScriptedInput.Current;

    [Fact]
    public void Firing_and_reloading_play_the_current_weapons_own_clips()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1");
        UntilPlaying();
        var player = Rotmarch.Game.Player.Player.Instance!.Owner!;
        var weapon = player.WeaponComponent!.GetCurrentWeapon()!;
        var fire = weapon.PlayerAnimsSetup.Fire!.name;
        var reload = weapon.PlayerAnimsSetup.Reload!.name;
        Assert.NotEqual("Fire", fire);
        var body = player.Animation!;

        // The button stays down across steps until the clip is seen, then is let go so the weapon
        // can come to rest; the reload key is tapped only once it is no longer busy.
        Script.SetMouseButton(0, true);
        Assert.True(StepUntil(() => body.IsPlaying(fire), 60), "firing did not play " + fire + "; playing: " + Playing(body));
        Script.SetMouseButton(0, false);
        Assert.True(StepUntil(() => !weapon.IsBusy(), 120));
        Script.TapKey(KeyCode.R);
        Assert.True(StepUntil(() => body.IsPlaying(reload), 30), "reloading did not play " + reload + "; playing: " + Playing(body));
    }

    private static string Playing(Animation body)
    {
        // Built after the wait ends, even when the check passes; disabled states are skipped, and
        // with none enabled the text is empty.
        var names = new List<string>();
        foreach (AnimationState s in body)
            if (s.enabled) names.Add(s.name);
        return string.Join(", ", names);
    }
}
