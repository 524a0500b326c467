using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The underpass's fight: the words that pop for the first time in its middle (the part torn off, the streak's label)
/// were laid out as the level loaded.
/// </summary>
public class FirstShowingsTests : GameCoreTest
{
    private void StartUnderpass()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1");
        UntilPlaying();
    }

    [Fact]
    public void The_first_word_of_a_part_torn_off_and_the_streak_draw_in_quads_their_renderers_held_from_the_start()
    {
        StartUnderpass();
        var info = GuiHUD.hudCombatInfo!;
        var words = info.Messages.Values.ToArray();
        var wordRenderer = words[0].m_Widget!.m_GuiRenderer!;
        var streakRenderer = info.HitInfo!.m_HitsLabel!.m_GuiRenderer!;
        Assert.All(words, w => Assert.Same(wordRenderer, w.m_Widget!.m_GuiRenderer));
        var slots = (wordRenderer.SlotCount, streakRenderer.SlotCount);

        var player = new ScriptedPlayer(Step) { HeadFirst = true };
        HudCombatInfo.Message? shown = null;
        for (var i = 0; i < 4000 && shown is null && !player.Died; i++)
        {
            player.FightNearest();
            shown = words.FirstOrDefault(w => w.IsVisible);
        }
        Assert.True(shown is not null, "no part was torn off a zombie");
        Step();

        var label = shown!.m_Widget!.GetComponent<GUIBase_Label>()!;
        Assert.True(wordRenderer.ActiveSpriteCount >= label.text.Replace(" ", "").Length,
            $"{wordRenderer.ActiveSpriteCount} quads drawn for \"{label.text}\"");
        Assert.True(info.HitInfo.IsVisible && info.HitInfo.m_HitsLabel.IsVisible());
        // a growth here makes the renderer's arrays and its mesh's anew in the middle of the fight
        Assert.Equal(slots, (wordRenderer.SlotCount, streakRenderer.SlotCount));
    }
}
