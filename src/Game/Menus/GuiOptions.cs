using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Menus;

/// <summary>The player's options, kept for the run and stored in the key-value store under fixed keys.</summary>
public static class GuiOptions
{
    public enum E_ControlScheme
    {
        Scheme1 = 0,
        Scheme2 = 1,
    }

    public enum E_ControlSide
    {
        Neutral = 0,
        LeftHand = 1,
        RightHand = 2,
    }

    /// <summary>A movable touch control: where the layout put it, how far the player moved it, and its hand.</summary>
    public sealed class ControlPos
    {
        public Vector2 OrigPos;
        public Vector2 Offset;
        public readonly E_ControlSide Side;

        public ControlPos(E_ControlSide side) => Side = side;

        public Vector2 Positon => OrigPos + Offset;
    }

    public const string KEY_SENSITIVITY = "OptionsSensitivityRM2";
    public const string KEY_MUSIC_VOLUME = "OptionsMusicVolume";
    public const string KEY_SUBTITLES = "OptionsSubtitles";
    public const string KEY_INVERT_Y = "OptionsInvertYAxis";
    public const string KEY_LEFT_HAND = "OptionsLeftHandAiming";
    public const string KEY_SCHEME = "OptionsControlScheme";
    public const string KEY_GRAPHIC_DETAIL = "OptionsGraphicDetail";
    public const string KEY_MUSIC_ON = "OptionsMusicOn";
    public const string KEY_SHOW_BLOOD = "ShowBlood";
    public const string KEY_MOGA_HELP = "OptionsShowMogaHelp";
    public const string KEY_LEFT_HAND_UPDATE = "OptionsLeftHandControlsNeedUpdate";

    public static float DefaultMusicVolume = 0.7f;
    public static bool DefaultSubtitles = true;
    public static bool DefaultInvertYAxis;
    public static bool DefaultLeftHandAiming;
    public static bool DefaultMusicOn = true;
    public static E_ControlScheme DefaultScheme = E_ControlScheme.Scheme1;
    public static float DefaultSensitivity = 0.5f;
    public static bool DefaultShowBlood = true;

    // The options as this run holds them until the options menu reads them from the store (Load), and where the
    // HUD's layout put the touch controls: a run starts from the defaults, as a fresh start of the program does.
    private sealed class PerRun
    {
        public float Sensitivity = 0.5f;
        public float MusicVolume = 0.7f;
        public bool Subtitles = true;
        public bool InvertYAxis;
        public bool LeftHandAiming;
        public E_ControlScheme ControlScheme = E_ControlScheme.Scheme1;
        public float ListenerVolume = 1f;
        public int GraphicDetail;
        public bool MusicOn = true;
        public bool ShowMogaHelp = true;
        public bool LeftHandControlsNeedUpdate;
        public bool ShowBlood = true;

        public readonly ControlPos FireUseButton = new(E_ControlSide.RightHand);
        public readonly ControlPos PauseButton = new(E_ControlSide.Neutral);
        public readonly ControlPos MoveStick = new(E_ControlSide.LeftHand);
        public readonly ControlPos ReloadButton = new(E_ControlSide.RightHand);
        public readonly ControlPos AimButton = new(E_ControlSide.RightHand);
        public readonly ControlPos WeaponButton = new(E_ControlSide.Neutral);
        public readonly ControlPos[] GadgetButtons =
        {
            new(E_ControlSide.RightHand), new(E_ControlSide.RightHand), new(E_ControlSide.RightHand),
            new(E_ControlSide.RightHand), new(E_ControlSide.RightHand),
        };

        // Offsets in the order of the stored keys: name, then its control.
        public readonly (string Name, ControlPos Control)[] Offsets;

        public PerRun() =>
            Offsets = new[]
            {
                ("OptionsFireButton", FireUseButton),
                ("OptionsPauseButton", PauseButton),
                ("OptionsWeaponButton", WeaponButton),
                ("OptionsGadgetButton", GadgetButtons[0]),
                ("OptionsGadgetButton", GadgetButtons[1]),
                ("OptionsGadgetButton", GadgetButtons[2]),
                ("OptionsGadgetButton", GadgetButtons[3]),
                ("OptionsGadgetButton", GadgetButtons[4]),
                ("OptionsMoveStick", MoveStick),
                ("OptionsReloadButton", ReloadButton),
                ("OptionsAimButton", AimButton),
            };
    }

    private static PerRun S => RunState.Share<PerRun>();

    public static float sensitivity { get => S.Sensitivity; set => S.Sensitivity = value; }
    public static float musicVolume { get => S.MusicVolume; set => S.MusicVolume = value; }
    public static bool subtitles { get => S.Subtitles; set => S.Subtitles = value; }
    public static bool invertYAxis { get => S.InvertYAxis; set => S.InvertYAxis = value; }
    public static bool leftHandAiming { get => S.LeftHandAiming; set => S.LeftHandAiming = value; }
    public static E_ControlScheme m_ControlScheme { get => S.ControlScheme; set => S.ControlScheme = value; }
    /// <summary>The volume a mission fades the listener in to; never stored.</summary>
    public static float ListenerVolume { get => S.ListenerVolume; set => S.ListenerVolume = value; }
    public static int graphicDetail { get => S.GraphicDetail; set => S.GraphicDetail = value; }
    public static bool musicOn { get => S.MusicOn; set => S.MusicOn = value; }
    public static bool showMogaHelp { get => S.ShowMogaHelp; set => S.ShowMogaHelp = value; }
    public static bool leftHandControlsNeedUpdate { get => S.LeftHandControlsNeedUpdate; set => S.LeftHandControlsNeedUpdate = value; }
    /// <summary>Blood decorations shown; whoever changes it calls <c>ApplyBloodSettings()</c>.</summary>
    public static bool ShowBlood { get => S.ShowBlood; set => S.ShowBlood = value; }

    public static ControlPos FireUseButton => S.FireUseButton;
    public static ControlPos PauseButton => S.PauseButton;
    public static ControlPos MoveStick => S.MoveStick;
    public static ControlPos ReloadButton => S.ReloadButton;
    public static ControlPos AimButton => S.AimButton;
    public static ControlPos WeaponButton => S.WeaponButton;
    public static ControlPos[] GadgetButtons => S.GadgetButtons;

    /// <summary>The device's detected grade, asked each time.</summary>
    public static int DefaultGraphicDetail => (int)DeviceInfo.DetectedPerformanceGrade;

    private static string OffsetKey(int i, char axis)
    {
        var name = S.Offsets[i].Name;
        // The gadget keys carry their index after the axis letter.
        return i is >= 3 and <= 7 ? name + axis + (i - 3).ToString(CultureInfo.InvariantCulture) : name + axis;
    }

    private static bool GetBool(string key, bool fallback) => PlayerPrefs.GetInt(key, fallback ? 1 : 0) != 0;

    private static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);

    /// <summary>The farthest a dragged control may sit from its designed place, in pixels.</summary>
    public const float MAX_CONTROL_OFFSET = 8192f;

    // A stored value out of its range (an edited or damaged store) is brought back into it, a value that is no number
    // at all or no known choice falls back to its default, so a bad key never reaches the controls or the mixer.
    private static float Unit(string key, float fallback)
    {
        var v = PlayerPrefs.GetFloat(key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }

    private static float Offset(string key)
    {
        var v = PlayerPrefs.GetFloat(key, 0f);
        return float.IsFinite(v) ? Math.Clamp(v, -MAX_CONTROL_OFFSET, MAX_CONTROL_OFFSET) : 0f;
    }

    public static void Load()
    {
        sensitivity = Unit(KEY_SENSITIVITY, DefaultSensitivity);
        musicVolume = Unit(KEY_MUSIC_VOLUME, DefaultMusicVolume);
        subtitles = GetBool(KEY_SUBTITLES, DefaultSubtitles);
        invertYAxis = GetBool(KEY_INVERT_Y, DefaultInvertYAxis);
        leftHandAiming = GetBool(KEY_LEFT_HAND, DefaultLeftHandAiming);
        var scheme = PlayerPrefs.GetInt(KEY_SCHEME, (int)DefaultScheme);
        m_ControlScheme = scheme is (int)E_ControlScheme.Scheme1 or (int)E_ControlScheme.Scheme2 ? (E_ControlScheme)scheme : DefaultScheme;
        var offsets = S.Offsets;
        for (var i = 0; i < offsets.Length; i++)
            offsets[i].Control.Offset = new Vector2(Offset(OffsetKey(i, 'X')), Offset(OffsetKey(i, 'Y')));
        var grade = PlayerPrefs.GetInt(KEY_GRAPHIC_DETAIL, DefaultGraphicDetail);
        graphicDetail = grade is >= 0 and <= (int)DeviceInfo.Performance.Auto ? grade : DefaultGraphicDetail;
        musicOn = GetBool(KEY_MUSIC_ON, DefaultMusicOn);
        if (!musicOn)
        {
            // Music used to be switched off by a flag; now a zero volume says it.
            musicOn = true;
            musicVolume = 0f;
        }
        ShowBlood = GetBool(KEY_SHOW_BLOOD, DefaultShowBlood);
        showMogaHelp = GetBool(KEY_MOGA_HELP, true);
        leftHandControlsNeedUpdate = GetBool(KEY_LEFT_HAND_UPDATE, false);

        MusicManager.Instance?.ApplyOptionsChange();
    }

    public static void Save()
    {
        PlayerPrefs.SetFloat(KEY_SENSITIVITY, sensitivity);
        PlayerPrefs.SetFloat(KEY_MUSIC_VOLUME, musicVolume);
        SetBool(KEY_SUBTITLES, subtitles);
        SetBool(KEY_INVERT_Y, invertYAxis);
        SetBool(KEY_LEFT_HAND, leftHandAiming);
        PlayerPrefs.SetInt(KEY_SCHEME, (int)m_ControlScheme);
        var offsets = S.Offsets;
        for (var i = 0; i < offsets.Length; i++)
        {
            var o = offsets[i].Control.Offset;
            PlayerPrefs.SetFloat(OffsetKey(i, 'X'), o.X);
            PlayerPrefs.SetFloat(OffsetKey(i, 'Y'), o.Y);
        }
        PlayerPrefs.SetInt(KEY_GRAPHIC_DETAIL, graphicDetail);
        SetBool(KEY_MUSIC_ON, musicOn);
        SetBool(KEY_SHOW_BLOOD, ShowBlood);
        SetBool(KEY_MOGA_HELP, showMogaHelp);
        SetBool(KEY_LEFT_HAND_UPDATE, leftHandControlsNeedUpdate);
    }

    /// <summary>Back to the defaults, except the dragged control offsets; nothing is saved.</summary>
    public static void ResetToDefaults()
    {
        sensitivity = DefaultSensitivity;
        musicVolume = DefaultMusicVolume;
        subtitles = DefaultSubtitles;
        invertYAxis = DefaultInvertYAxis;
        m_ControlScheme = DefaultScheme;
        musicOn = DefaultMusicOn;
        graphicDetail = DefaultGraphicDetail;
        showMogaHelp = true;
        ShowBlood = DefaultShowBlood;
        SetNewLeftHandAiming(DefaultLeftHandAiming);
    }

    public static void SetNewLeftHandAiming(bool newVal)
    {
        if (newVal == leftHandAiming) return;
        leftHandAiming = newVal;
        if (GuiHUD.Instance is { Initialised: true }) SwitchLeftHandAimingControls();
        else leftHandControlsNeedUpdate = true;
    }

    /// <summary>Moves every hand-bound control that sits on the wrong half of the screen to its mirror position.</summary>
    public static void SwitchLeftHandAimingControls() => SwitchLeftHandAimingControls(Screen.width);

    public static void SwitchLeftHandAimingControls(int screenWidth)
    {
        var half = screenWidth / 2;
        MirrorIfWrongSide(FireUseButton, screenWidth, half);
        MirrorIfWrongSide(PauseButton, screenWidth, half);
        MirrorIfWrongSide(WeaponButton, screenWidth, half);
        MirrorIfWrongSide(MoveStick, screenWidth, half);
        MirrorIfWrongSide(ReloadButton, screenWidth, half);
        MirrorIfWrongSide(AimButton, screenWidth, half);
        for (var i = 0; i < GadgetButtons.Length; i++) MirrorIfWrongSide(GadgetButtons[i], screenWidth, half);

        GuiHUD.Instance?.UpdateControlsPosition();
        Player.Player.Instance?.Controls?.TouchControls?.OnControlSchemeChange();
        leftHandControlsNeedUpdate = false;
    }

    private static void MirrorIfWrongSide(ControlPos c, int screenWidth, int half)
    {
        var x = c.OrigPos.X + c.Offset.X;
        var mirror = c.Side switch
        {
            E_ControlSide.LeftHand => leftHandAiming ? x < half : x > half,
            E_ControlSide.RightHand => leftHandAiming ? x > half : x < half,
            _ => false,
        };
        if (mirror) c.Offset = new Vector2(screenWidth - x - c.OrigPos.X, c.Offset.Y);
    }

    public static void ApplyBloodSettings() => DisableBlood.ApplyBloodSettings();
}
