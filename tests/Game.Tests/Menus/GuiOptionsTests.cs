/*
 * Tests the static GuiOptions: loading and saving through PlayerPrefs, defaults for missing or
 * damaged values, and the mirroring of the touch controls for left-handed play. Most tests set
 * fields, call Save or Load and compare the fields or the stored keys; the mirroring test places
 * the controls itself and passes a screen width. The options are static and outlive a test, so
 * Dispose has to put back what the tests change.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Menus;

public class GuiOptionsTests : CoreTest
{
    /// <summary>
    /// Dispose clears the positions of the controls in this list; one left out would carry its
    /// position into the next test.
    /// </summary>
    private static readonly GuiOptions.ControlPos[] s_All =
    {
        GuiOptions.FireUseButton, GuiOptions.PauseButton, GuiOptions.MoveStick, GuiOptions.ReloadButton, GuiOptions.AimButton,
        GuiOptions.WeaponButton, GuiOptions.GadgetButtons[0], GuiOptions.GadgetButtons[1], GuiOptions.GadgetButtons[2],
        GuiOptions.GadgetButtons[3], GuiOptions.GadgetButtons[4],
    };

    public override void Dispose()
    {
        GuiOptions.leftHandAiming = false;
        GuiOptions.ResetToDefaults();
        // Cleared after the reset, so that whatever the steps above leave in the flag does not
        // reach the next test.
        GuiOptions.leftHandControlsNeedUpdate = false;
        // Done by hand because ResetToDefaults keeps the offsets.
        foreach (var c in s_All) c.OrigPos = c.Offset = Vector2.Zero;
        base.Dispose();
    }

    [Fact]
    public void Missing_keys_load_as_the_defaults()
    {
        // These values all differ from the defaults expected below, so a pass means that Load
        // really wrote them and did not skip the missing keys.
        GuiOptions.sensitivity = 0.9f;
        GuiOptions.musicVolume = 0.1f;
        GuiOptions.subtitles = false;
        GuiOptions.m_ControlScheme = GuiOptions.E_ControlScheme.Scheme2;
        GuiOptions.ShowBlood = false;
        GuiOptions.MoveStick.Offset = new Vector2(5f, 5f);
        GuiOptions.Load();
        Assert.Equal((0.5f, 0.7f, true, false, false), (GuiOptions.sensitivity, GuiOptions.musicVolume, GuiOptions.subtitles, GuiOptions.invertYAxis, GuiOptions.leftHandAiming));
        Assert.Equal(GuiOptions.E_ControlScheme.Scheme1, GuiOptions.m_ControlScheme);
        Assert.Equal((true, true, true, false), (GuiOptions.musicOn, GuiOptions.ShowBlood, GuiOptions.showMogaHelp, GuiOptions.leftHandControlsNeedUpdate));
        Assert.Equal(GuiOptions.DefaultGraphicDetail, GuiOptions.graphicDetail);
        Assert.Equal(Vector2.Zero, GuiOptions.MoveStick.Offset);
    }

    [Fact]
    public void Saved_options_load_back_under_their_keys()
    {
        GuiOptions.sensitivity = 0.25f;
        GuiOptions.musicVolume = 0.4f;
        GuiOptions.invertYAxis = true;
        GuiOptions.m_ControlScheme = GuiOptions.E_ControlScheme.Scheme2;
        GuiOptions.graphicDetail = 3;
        GuiOptions.ShowBlood = false;
        GuiOptions.FireUseButton.Offset = new Vector2(-12f, 7f);
        GuiOptions.GadgetButtons[3].Offset = new Vector2(4f, -2f);
        GuiOptions.Save();
        // Switches are stored as 1 or 0. An offset is stored as separate floats, and a gadget
        // button's index ends its key, so GadgetButtons[3] uses OptionsGadgetButtonX3.
        Assert.Equal(1, PlayerPrefs.GetInt("OptionsInvertYAxis"));
        Assert.Equal(0, PlayerPrefs.GetInt("ShowBlood"));
        Assert.Equal(-12f, PlayerPrefs.GetFloat("OptionsFireButtonX"));
        Assert.Equal(4f, PlayerPrefs.GetFloat("OptionsGadgetButtonX3"));
        Assert.False(PlayerPrefs.HasKey("ListenerVolume"));

        // Memory is wiped before Load so that the values compared can only come from the store.
        // The two offsets need their own line, as the reset does not touch them.
        GuiOptions.ResetToDefaults();
        GuiOptions.FireUseButton.Offset = GuiOptions.GadgetButtons[3].Offset = Vector2.Zero;
        GuiOptions.Load();
        Assert.Equal((0.25f, 0.4f, true, 3, false), (GuiOptions.sensitivity, GuiOptions.musicVolume, GuiOptions.invertYAxis, GuiOptions.graphicDetail, GuiOptions.ShowBlood));
        Assert.Equal(GuiOptions.E_ControlScheme.Scheme2, GuiOptions.m_ControlScheme);
        Assert.Equal(new Vector2(-12f, 7f), GuiOptions.FireUseButton.Offset);
        Assert.Equal(new Vector2(4f, -2f), GuiOptions.GadgetButtons[3].Offset);
    }

    /// <summary>
    /// The stored switch is folded into the volume: with the switch at 0 the stored 0.8 is dropped
    /// and the volume becomes 0, while musicOn stays true.
    /// </summary>
    [Fact]
    public void A_stored_music_off_loads_as_music_on_at_volume_zero()
    {
        PlayerPrefs.SetInt("OptionsMusicOn", 0);
        PlayerPrefs.SetFloat("OptionsMusicVolume", 0.8f);
        GuiOptions.Load();
        Assert.True(GuiOptions.musicOn);
        Assert.Equal(0f, GuiOptions.musicVolume);
    }

    [Fact]
    public void Left_hand_mirroring_moves_the_hand_controls_on_the_wrong_half_only_once()
    {
        // A 1281-pixel screen: the centre line is 640.
        GuiOptions.FireUseButton.OrigPos = new Vector2(1100f, 600f);
        GuiOptions.ReloadButton.OrigPos = new Vector2(1000f, 650f);
        GuiOptions.MoveStick.OrigPos = new Vector2(150f, 550f);
        GuiOptions.PauseButton.OrigPos = new Vector2(1230f, 40f);
        GuiOptions.WeaponButton.OrigPos = new Vector2(800f, 680f);
        GuiOptions.AimButton.OrigPos = new Vector2(640f, 300f);
        GuiOptions.ReloadButton.Offset = new Vector2(-20f, 5f);
        GuiOptions.leftHandAiming = true;
        GuiOptions.SwitchLeftHandAimingControls(1281);

        Assert.Equal(1281f - 1100f, GuiOptions.FireUseButton.Positon.X);
        // Positon is OrigPos plus Offset, so Reload stood at 1000 - 20 = 980 and 650 + 5 = 655.
        // Mirroring gives 1281 - 980 = 301 and leaves the height alone.
        Assert.Equal(new Vector2(1281f - 980f, 655f), GuiOptions.ReloadButton.Positon);
        Assert.Equal(1281f - 150f, GuiOptions.MoveStick.Positon.X);
        // Pause and Weapon are on the right half too but stay put, as they are not among the
        // controls that change hands.
        Assert.Equal(1230f, GuiOptions.PauseButton.Positon.X);
        Assert.Equal(800f, GuiOptions.WeaponButton.Positon.X);
        Assert.Equal(640f, GuiOptions.AimButton.Positon.X);    // on the centre line: never moved
        Assert.False(GuiOptions.leftHandControlsNeedUpdate);

        var fire = GuiOptions.FireUseButton.Offset;
        // Fire now stands at 181, already on the left half, so a second call must leave it there;
        // mirroring blindly would send it back to 1100.
        GuiOptions.SwitchLeftHandAimingControls(1281);
        Assert.Equal(fire, GuiOptions.FireUseButton.Offset);

        // Back to the right hand: the dragged offset comes back with the control.
        GuiOptions.leftHandAiming = false;
        GuiOptions.SwitchLeftHandAimingControls(1281);
        // The way back mirrors 301 to 980, which is again 20 left of the original 1000.
        Assert.Equal(new Vector2(-20f, 5f), GuiOptions.ReloadButton.Offset);
    }

    [Fact]
    public void Changing_the_hand_without_a_HUD_leaves_the_mirroring_to_the_next_HUD_and_reset_keeps_offsets()
    {
        GuiOptions.SetNewLeftHandAiming(true);
        // With no HUD there are no control positions to mirror yet, so the change is only noted in
        // this flag. Save stores the flag as well, so the pending work is not lost with the
        // session.
        Assert.True(GuiOptions.leftHandControlsNeedUpdate);
        GuiOptions.Save();
        Assert.Equal(1, PlayerPrefs.GetInt("OptionsLeftHandControlsNeedUpdate"));

        GuiOptions.MoveStick.Offset = new Vector2(30f, 0f);
        GuiOptions.ResetToDefaults();
        Assert.False(GuiOptions.leftHandAiming);
        Assert.Equal(new Vector2(30f, 0f), GuiOptions.MoveStick.Offset);
    }

    /// <summary>
    /// Each row holds the key, the value stored, a short name for the field to read and the result
    /// expected. A finite number outside its range is pulled to the nearest limit (7 becomes 1, -3
    /// becomes 0); an infinite number, text under a number's key or an unknown scheme gives the
    /// default.
    /// </summary>
    public static TheoryData<string, object, string, object> Damaged => new()
    {
        { "OptionsSensitivityRM2", float.NegativeInfinity, "sensitivity", 0.5f },
        { "OptionsSensitivityRM2", 7f, "sensitivity", 1f },
        { "OptionsMusicVolume", -3f, "music", 0f },
        { "OptionsMusicVolume", "loud", "music", 0.7f },
        { "OptionsControlScheme", 9, "scheme", GuiOptions.E_ControlScheme.Scheme1 },
        { "OptionsGraphicDetail", -2, "graphics", -1 },
        { "OptionsFireButtonX", float.PositiveInfinity, "fireX", 0f },
        { "OptionsMoveStickY", 1e12f, "stickY", GuiOptions.MAX_CONTROL_OFFSET },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_stored_value_loads_inside_its_range_or_as_its_default(string key, object stored, string field, object expected)
    {
        // The runtime type of the stored value picks the setter, which lets a row put text under a
        // key that Load reads as a float.
        switch (stored)
        {
            case float f: PlayerPrefs.SetFloat(key, f); break;
            case int i: PlayerPrefs.SetInt(key, i); break;
            default: PlayerPrefs.SetString(key, (string)stored); break;
        }
        GuiOptions.Load();
        // For graphics, -1 means the default detail, so the row does not depend on what that
        // default is. The last arm serves stickY.
        object actual = field switch
        {
            "sensitivity" => GuiOptions.sensitivity,
            "music" => GuiOptions.musicVolume,
            "scheme" => GuiOptions.m_ControlScheme,
            "graphics" => GuiOptions.graphicDetail == GuiOptions.DefaultGraphicDetail ? -1 : GuiOptions.graphicDetail,
            "fireX" => GuiOptions.FireUseButton.Offset.X,
            _ => GuiOptions.MoveStick.Offset.Y,
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Stored_options_survive_a_restart_of_the_program()
    {
        GuiOptions.sensitivity = 0.8f;
        GuiOptions.subtitles = false;
        GuiOptions.leftHandAiming = true;
        GuiOptions.AimButton.Offset = new Vector2(-40f, 12f);
        GuiOptions.Save();
        // GuiOptions.Save only fills PlayerPrefs; this call writes them out for the boot that
        // follows.
        PlayerPrefs.Save();

        Boot(RepoContent);
        // The process keeps running through Boot, so static fields could still hold the saved
        // values. They are set to others first, which leaves Load as the only source of a match.
        GuiOptions.ResetToDefaults();
        GuiOptions.leftHandAiming = false;
        GuiOptions.AimButton.Offset = Vector2.Zero;
        GuiOptions.Load();
        Assert.Equal((0.8f, false, true), (GuiOptions.sensitivity, GuiOptions.subtitles, GuiOptions.leftHandAiming));
        Assert.Equal(new Vector2(-40f, 12f), GuiOptions.AimButton.Offset);
    }
}
