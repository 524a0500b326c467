/*
 * Keeps one gamepad binding per logical input and turns pad buttons and half-axes into held,
 * pressed and released flags. The Instance getter builds the object and runs Init, which defines
 * the axes, sizes the arrays and calls LoadConfig; until then the arrays are empty. With the menu
 * closed, Update looks for a changed pad and steps the flags from inputK. With it open, OnGUI
 * draws the rows and passes a waiting input to DetectInputSetup, which writes inputK. Closing the
 * menu stores inputK in PlayerPrefs as two '*'-separated strings under a slot found by pad name,
 * and both defaults and stored layouts come back through Load.
 */
using System.Globalization;
using System.Text;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Menus;

/// <summary>
/// The gamepad's fifteen inputs bound to buttons and half-axes: one stored mapping per gamepad name, built-in mappings
/// for known models, per-frame held/pressed/released flags for the player's gamepad controls, and a full-screen binding
/// menu drawn with the immediate-mode GUI. One object for the whole run, made on first use.
/// </summary>
[ExecutionOrder(-90)]
public class custom_inputs : Behaviour
{
    public delegate void HideDelegate();

    /// <summary>
    /// The values index JoyAxis and m_AxisHeldAtWait and are written to PlayerPrefs as numbers, so
    /// reordering them would change the meaning of layouts already stored.
    /// </summary>
    public enum E_JoystickAxis
    {
        NONE = -1,
        JoystickUp = 0,
        JoystickDown = 1,
        JoystickLeft = 2,
        JoystickRight = 3,
        Joystick_3a = 4,
        Joystick_3b = 5,
        Joystick_4a = 6,
        Joystick_4b = 7,
        Joystick_5a = 8,
        Joystick_5b = 9,
        Joystick_6a = 10,
        Joystick_6b = 11,
        Joystick_7a = 12,
        Joystick_7b = 13,
        Joystick_8a = 14,
        Joystick_8b = 15,
        COUNT = 16,
    }

    /// <summary>
    /// Pairs the name under which the input layer knows the half-axis (axis) with the label the
    /// binding menu shows (name).
    /// </summary>
    public sealed class JAxis
    {
        public readonly string axis;
        public readonly string name;

        public JAxis(string axis, string name)
        {
            this.axis = axis;
            this.name = name;
        }
    }

    /// <summary>One binding: a key code (0 none) when <see cref="joyAxis"/> is NONE, else that half-axis.</summary>
    public sealed class JoyInput
    {
        public int key;
        public E_JoystickAxis joyAxis = E_JoystickAxis.NONE;

        public JoyInput() { }

        /// <summary>
        /// Drops the key whenever an axis is given, so a binding made here is a key or an axis but
        /// not both; key 0 with NONE is an unbound input.
        /// </summary>
        public JoyInput(int key, E_JoystickAxis axis)
        {
            this.key = axis == E_JoystickAxis.NONE ? key : 0;
            joyAxis = axis;
        }
    }

    /// <summary>
    /// The idName is looked for inside the reported pad name, so it may be just a part of that
    /// name.
    /// </summary>
    public sealed class GpadConfig
    {
        public readonly string idName;
        public readonly JoyInput[] defaults;

        public GpadConfig(string idName, JoyInput[] defaults)
        {
            this.idName = idName;
            this.defaults = defaults;
        }
    }

    /// <summary>
    /// Slots are numbered 0 to 9; a further pad name makes FindSaveSlot start again at 0.
    /// </summary>
    public const int MaxSaveSlots = 10;
    public const string TEMPLATE = "InputManagerController";
    /// <summary>
    /// The slot number is appended to these names, so slot 3 keeps its pad name under
    /// "GamepadName3". Only sKeyLastSaveSlot is used without a number. Changing any of them orphans
    /// the layouts players have stored.
    /// </summary>
    public static readonly string sKeyGpadName = "GamepadName";
    public static readonly string sKeyGpadKeys = "GamepadKeys";
    public static readonly string sKeyGpadAxis = "GamepadAxis";
    public static readonly string sKeyGpadKeyLength = "GamepadLength";
    public static readonly string sKeyLastSaveSlot = "ConfigLastSaveSlot";
    public static readonly string s_NvidiaShield1 = "nvidia_Corporation nvidia_joypad";
    public static readonly string s_NvidiaShield2 = "NVIDIA Corporation NVIDIA Controller v01";

    /// <summary>
    /// Must stay in the order of E_JoystickAxis, because a binding's axis value is used directly as
    /// the index here.
    /// </summary>
    public static readonly JAxis[] JoyAxis =
    {
        new("JoystickUp", "Up"), new("JoystickDown", "Down"), new("JoystickLeft", "Left"), new("JoystickRight", "Right"),
        new("Joystick_3a", "Axis 3 +"), new("Joystick_3b", "Axis 3 -"), new("Joystick_4a", "Axis 4 +"), new("Joystick_4b", "Axis 4 -"),
        new("Joystick_5a", "Axis 5 +"), new("Joystick_5b", "Axis 5 -"), new("Joystick_6a", "Axis 6 +"), new("Joystick_6b", "Axis 6 -"),
        new("Joystick_7a", "Axis 7 +"), new("Joystick_7b", "Axis 7 -"), new("Joystick_8a", "Axis 8 +"), new("Joystick_8b", "Axis 8 -"),
    };

    /// <summary>
    /// Button n of the first pad: the codes are consecutive, so B(7) is Joystick1Button0 + 7.
    /// </summary>
    private static JoyInput B(int n) => new((int)KeyCode.Joystick1Button0 + n, E_JoystickAxis.NONE);
    private static JoyInput A(E_JoystickAxis a) => new(0, a);
    private static JoyInput None => new(0, E_JoystickAxis.NONE);

    /// <summary>
    /// Lays out a model's fifteen entries: the eleven given inputs at 0 to 10, then four half-axes
    /// shared by the models built here at 11 to 14. The positions are the input indices used by
    /// inputK, so an entry inserted in the middle would shift every later binding.
    /// </summary>
    private static JoyInput[] Table(JoyInput fire, JoyInput reload, JoyInput pause, JoyInput prev, JoyInput next, JoyInput aim,
        JoyInput i1, JoyInput i2, JoyInput i3, JoyInput i4, JoyInput action) =>
        new[]
        {
            fire, reload, pause, prev, next, aim, i1, i2, i3, i4, action,
            A(E_JoystickAxis.JoystickRight), A(E_JoystickAxis.JoystickUp), A(E_JoystickAxis.Joystick_3b), A(E_JoystickAxis.Joystick_4a),
        };

    /// <summary>
    /// Fifteen unbound entries; the number has to match DescriptionString, or SetDefaults logs a
    /// length error.
    /// </summary>
    public static readonly JoyInput[] EmptyDefaults = Enumerable.Range(0, 15).Select(_ => None).ToArray();

    public static readonly JoyInput[] X360Default = Table(A(E_JoystickAxis.Joystick_8b), B(7), B(11), A(E_JoystickAxis.Joystick_5a),
        A(E_JoystickAxis.Joystick_5b), A(E_JoystickAxis.Joystick_7b), B(0), B(1), B(3), B(4), A(E_JoystickAxis.Joystick_6b));

    public static readonly JoyInput[] PS3Default = Table(B(9), B(11), B(3), B(7), B(5), B(10), B(12), B(13), B(14), B(15), B(6));

    public static readonly JoyInput[] LogitechDualDefault = Table(B(7), B(5), B(9), A(E_JoystickAxis.Joystick_5a), A(E_JoystickAxis.Joystick_5b),
        B(6), B(1), B(2), B(3), B(5), A(E_JoystickAxis.Joystick_6b));

    public static readonly JoyInput[] LogitechF710Default = Table(A(E_JoystickAxis.Joystick_8b), B(7), B(11), A(E_JoystickAxis.Joystick_5a),
        A(E_JoystickAxis.Joystick_5b), B(6), B(5), B(1), B(2), B(3), A(E_JoystickAxis.Joystick_6b));

    public static readonly JoyInput[] WikiPadControllerDefault = Table(A(E_JoystickAxis.Joystick_8b), B(7), B(11), A(E_JoystickAxis.Joystick_5a),
        A(E_JoystickAxis.Joystick_5b), B(2), B(5), B(1), B(3), B(4), A(E_JoystickAxis.Joystick_6b));

    /// <summary>
    /// The aim entry is None, so this pad starts with no aim binding until the player sets one in
    /// the menu.
    /// </summary>
    public static readonly JoyInput[] MogaProHIDDefault = Table(B(2), B(7), B(11), A(E_JoystickAxis.Joystick_5a), A(E_JoystickAxis.Joystick_5b),
        None, B(3), B(4), B(1), B(5), B(6));

    public static readonly JoyInput[] NVidiaShieldDefault = Table(A(E_JoystickAxis.Joystick_8b), B(7), B(11), A(E_JoystickAxis.Joystick_5a),
        A(E_JoystickAxis.Joystick_5b), B(2), B(4), B(1), B(5), B(3), B(6));

    /// <summary>
    /// Any other pad, as the desktop's input layer numbers every pad's buttons and axes alike: right trigger fires, X
    /// reloads, Start pauses, the shoulders change weapons, the left trigger aims, the cross picks gadgets, A acts.
    /// </summary>
    public static readonly JoyInput[] StandardPadDefault =
    {
        B(15), B(2), B(7), B(4), B(5), B(14), B(10), B(13), B(11), B(12), B(0),
        A(E_JoystickAxis.JoystickRight), A(E_JoystickAxis.JoystickUp), A(E_JoystickAxis.Joystick_3a), A(E_JoystickAxis.Joystick_4a),
    };


    // ---- instance fields ----

    public HideDelegate? m_OnHideDelegate;
    /// <summary>
    /// While this is set, Update neither looks for another pad nor steps the input flags, so
    /// presses made to bind an input do not reach them.
    /// </summary>
    public bool menuOn;
    public Texture? inputManagerLogo;
    /// <summary>
    /// Text ids 2020010 to 2020024, one per input. The length of this array is also the number of
    /// inputs, through Count, and a stored layout of another length is refused.
    /// </summary>
    public int[] DescriptionString = Enumerable.Range(2020010, 15).ToArray();
    public JoyInput[] inputK = Array.Empty<JoyInput>();
    public float Boxes_Y = 100f;
    public float BoxesMargin_Y = 32f;
    public float BoxesHeight = 27f;
    public float BoxesMargin_X = 20f;
    public int DescriptionSize = 140;
    public int buttonSize = 140;
    public float DescriptionBox_X, InputBox1_X, DescriptionBox_X2, InputBox1_X2;
    public float resetbuttonLocY = 550f;
    public float resetbuttonSizeX = 220f;
    public float resetbuttonHeight = 40f;
    public float resetbuttonX, closebuttonX;
    public float Title_Y = 50f;
    public float screenMarginX = 100f;
    public float screenMarginY = 50f;
    /// <summary>
    /// When set, one key or axis may serve several inputs; otherwise a new binding takes it away
    /// from the others.
    /// </summary>
    public bool allowDuplicates;
    /// <summary>
    /// The input waiting for a press in the menu, or -1 when none is.
    /// </summary>
    public int inputButtonIndex = -1;
    /// <summary>
    /// Per input, true while its axis is armed: the next rise above 0.65 then counts as a press.
    /// </summary>
    public bool[] tempjoy1 = Array.Empty<bool>();
    /// <summary>
    /// Per input, true once its axis has been pressed and its release has not yet been reported.
    /// </summary>
    public bool[] tempjoy2 = Array.Empty<bool>();
    public bool[] isInput = Array.Empty<bool>();
    public bool[] isInputDown = Array.Empty<bool>();
    public bool[] isInputUp = Array.Empty<bool>();
    public GUISkin? OurSkin;
    public GUISkin? OurSkin_Korean;
    public string sTitle = "", sAction = "", sButton = "", sDefaults = "", sDone = "";
    public string[] sDescription = Array.Empty<string>();

    /// <summary>
    /// Searched from the top, and the first entry whose idName occurs in the pad's name wins, so a
    /// more specific name has to stand before a more general one.
    /// </summary>
    public readonly GpadConfig[] supportedGpads =
    {
        new("Logitech Logitech Dual Action", LogitechDualDefault),
        new("Sony PLAYSTATION(R)3 Controller", PS3Default),
        new("Microsoft X-Box 360 pad", X360Default),
        new("Generic X-Box pad", LogitechF710Default),
        new("WikiPad Controller", WikiPadControllerDefault),
        new("Moga Pro HID", MogaProHIDDefault),
        new(s_NvidiaShield1, NVidiaShieldDefault),
        new(s_NvidiaShield2, NVidiaShieldDefault),
    };

    private bool m_Initialised;
    private static readonly Color s_Held = new(1f, 0.7f, 0.25f, 1f);
    private static readonly Color s_Idle = new(1f, 1f, 1f, 1f);
    // Half-axes already past their threshold when an input began waiting (a trigger resting at full), which a press
    // must not be taken from until they come back.
    private readonly bool[] m_AxisHeldAtWait = new bool[(int)E_JoystickAxis.COUNT];
    /// <summary>
    /// The input for which m_AxisHeldAtWait was filled; -1 makes the next wait fill it again, even
    /// when the same input is chosen twice in a row.
    /// </summary>
    private int m_WaitingFor = -1;
    /// <summary>
    /// The pad name seen by the last LoadConfig, null when no pad was connected; CheckPadChange
    /// compares against it.
    /// </summary>
    private string? m_LoadedFor;
    private float m_NextPadCheck;

    /// <summary>The one binding service; made from its template on first use and kept across scene loads.</summary>
    public static custom_inputs Instance
    {
        get
        {
            ref var kept = ref RunState.Instance<custom_inputs>();
            // A kept object that no longer tests true is not returned; a new one is built in its
            // place.
            if (kept is not null && kept) return kept;
            var template = Resources.Load<GameObject>(TEMPLATE);
            GameObject go;
            if (template is not null) go = (GameObject)EngineObject.Instantiate(template);
            else
            {
                Debug.LogWarning("custom_inputs: template '" + TEMPLATE + "' not found, using the built-in set-up");
                go = new GameObject(TEMPLATE);
            }
            // The template may already carry the component, in which case its own field values are
            // kept; otherwise a new one is added with the values above.
            var c = go.GetComponent<custom_inputs>() ?? go.AddComponent<custom_inputs>();
            kept = c;
            // Called here rather than left to an engine callback, so the caller receives bindings
            // and flag arrays that are ready to read.
            c.Init();
            DontDestroyOnLoad(go);
            return c;
        }
    }

    /// <summary>True when the connected gamepad is the handheld's own controller.</summary>
    public static bool IsNVidiaShield()
    {
        var name = Core.Game.CurrentJoystickName();
        return name is not null && (name.Contains(s_NvidiaShield1, StringComparison.Ordinal) || name.Contains(s_NvidiaShield2, StringComparison.Ordinal));
    }

    private int Count => DescriptionString.Length;

    public void Init()
    {
        // Makes a repeated call harmless: a second run would rebuild the arrays and throw away
        // bindings changed since.
        if (m_Initialised) return;
        m_Initialised = true;
        // The half-axes must exist before UpdateFlags or the menu reads them by name.
        DefineHalfAxes();
        var n = Count;
        inputK = new JoyInput[n];
        for (var i = 0; i < n; i++) inputK[i] = new JoyInput();
        tempjoy1 = new bool[n];
        tempjoy2 = new bool[n];
        isInput = new bool[n];
        isInputDown = new bool[n];
        isInputUp = new bool[n];
        InitTexts();
        // Comes after the arrays are made and fills inputK from the stored slot or a default
        // table.
        LoadConfig();
        // Arms every axis, so one already past 0.65 in the first frame counts as a press.
        Array.Fill(tempjoy1, true);
    }

    /// <summary>
    /// The menu places everything with explicit rectangles, so the automatic layout pass is not
    /// needed.
    /// </summary>
    private void Start() => useGUILayout = false;

    /// <summary>
    /// The sixteen half-axes of the binding: each reads its direction as 0 to 1 (the opposite direction negative, which
    /// no threshold takes), so a move or view input bound to one reads the whole stick.
    /// </summary>
    private static void DefineHalfAxes()
    {
        for (var i = 0; i < JoyAxis.Length; i++)
        {
            int axis;
            bool invert;
            switch (i)
            {
                case 0: axis = 1; invert = true; break;
                case 1: axis = 1; invert = false; break;
                case 2: axis = 0; invert = true; break;
                case 3: axis = 0; invert = false; break;
                // From index 4 on, two entries share one physical axis counted from 0, the odd one
                // inverted. Index 9 (Joystick_5b) gives 2 + 5 / 2 = 4, the fifth axis, inverted.
                default: axis = 2 + (i - 4) / 2; invert = (i & 1) == 1; break;
            }
            Input.DefineAxis(new InputAxis { Name = JoyAxis[i].axis, Source = AxisSource.Joystick, JoystickAxis = axis, Invert = invert, Dead = 0.05f });
        }
    }

    /// <summary>
    /// Run by Init and again by ShowConfig, so the menu shows what the text database holds at the
    /// moment it opens.
    /// </summary>
    public void InitTexts()
    {
        var db = TextDatabase.instance;
        sTitle = db[2020000];
        sAction = db[2020001];
        sButton = db[2020002];
        sDefaults = db[2020003];
        sDone = db[2020004];
        sDescription = new string[Count];
        for (var i = 0; i < sDescription.Length; i++) sDescription[i] = db[DescriptionString[i]];
    }

    // ---- queries of the player's controls ----

    public string GetAxisName(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends
        // of the range.
        if ((uint)index >= (uint)inputK.Length) return "";
        var a = inputK[index].joyAxis;
        // Empty for an input bound to a button or to nothing, since there is no axis to read.
        return a is > E_JoystickAxis.NONE and < E_JoystickAxis.COUNT ? JoyAxis[(int)a].axis : "";
    }

    /// <summary>
    /// The enum's value is used as the index into inputK, so E_Input and the default tables must
    /// keep the same order.
    /// </summary>
    public string GetAxisName(PlayerControlsGamepad.E_Input input) => GetAxisName((int)input);

    public bool IsMenuOn() => menuOn;

    // ---- menu ----

    public void ShowConfig()
    {
        InitTexts();
        menuOn = true;
        inputButtonIndex = -1;
        m_WaitingFor = -1;
    }

    /// <summary>
    /// Closes the menu first and then tells the listener, which therefore finds the layout stored
    /// and menuOn false.
    /// </summary>
    public void CloseAndSaveConfig()
    {
        inputButtonIndex = -1;
        m_WaitingFor = -1;
        menuOn = false;
        var name = Core.Game.CurrentJoystickName();
        // With no pad connected there is no name to file the layout under, so the changes stay in
        // memory and nothing is stored.
        if (name is not null) saveInputs(FindSaveSlot(name));
        m_OnHideDelegate?.Invoke();
    }

    /// <summary>
    /// Clears the stored layouts of all pads, not just the connected one. The defaults are put into
    /// inputK but written to a slot only when the menu is closed.
    /// </summary>
    public void ResetToDefaults()
    {
        inputButtonIndex = -1;
        m_WaitingFor = -1;
        // Without this entry FindSaveSlot starts from -1 again, so the next layout goes to slot 0.
        PlayerPrefs.DeleteKey(sKeyLastSaveSlot);
        for (var s = 0; s < MaxSaveSlots; s++) DeleteConfigKeys(s);
        SetDefaultConfig(Core.Game.CurrentJoystickName() ?? "");
    }

    // ---- loading and saving ----

    public void LoadConfig()
    {
        SetDefaults(EmptyDefaults);
        var name = Core.Game.CurrentJoystickName();
        // Recorded before any of the returns below, so CheckPadChange does not load again each
        // second for the same pad, even after a failed load.
        m_LoadedFor = name;
        if (name is null)
        {
            // No pad yet: the standard layout, so a pad plugged in later answers at once.
            SetDefaults(StandardPadDefault);
            return;
        }
        var slot = StoredConfigIndex(name);
        if (slot < 0)
        {
            Debug.Log("Setting default config: " + name);
            SetDefaultConfig(name);
            return;
        }
        Debug.Log("Loading config from slot: " + slot + "gpad: " + name);
        // A slot that cannot be read is deleted, so that it is not found and tried again at the
        // next load.
        if (loadConfig(slot)) return;
        Debug.Log("Load from slot " + slot + " failed, deleting saved data");
        DeleteConfigKeys(slot);
        SetDefaults(EmptyDefaults);
    }

    /// <summary>
    /// Returns the lowest slot holding exactly this name, or -1. Unlike the model search, a partial
    /// match does not count, so two pads of one model with different names keep separate layouts.
    /// </summary>
    public int StoredConfigIndex(string name)
    {
        for (var s = 0; s < MaxSaveSlots; s++)
        {
            var key = sKeyGpadName + s.ToString(CultureInfo.InvariantCulture);
            if (PlayerPrefs.HasKey(key) && PlayerPrefs.GetString(key) == name) return s;
        }
        return -1;
    }

    public bool HasStoredConfig(string name) => StoredConfigIndex(name) >= 0;

    public bool HasDefaultConfig(string name) => FindModel(name) is not null;

    /// <summary>
    /// Case-sensitive search for a known idName inside the pad's name; null means no built-in table
    /// fits.
    /// </summary>
    private GpadConfig? FindModel(string name)
    {
        for (var i = 0; i < supportedGpads.Length; i++)
            if (name.Contains(supportedGpads[i].idName, StringComparison.Ordinal)) return supportedGpads[i];
        return null;
    }

    /// <summary>The model's table; a pad of no known model gets the desktop's standard layout rather than nothing.</summary>
    public void SetDefaultConfig(string name) => SetDefaults(FindModel(name)?.defaults ?? StandardPadDefault);

    /// <summary>
    /// Writes the table in the stored text form and hands it to Load, so defaults pass the same
    /// checks as saved layouts. Load makes new JoyInput objects, which keeps the shared static
    /// tables out of inputK.
    /// </summary>
    public void SetDefaults(JoyInput[] table)
    {
        var n = Count;
        if (table.Length != n)
            Debug.LogError("Defaults length (" + table.Length + ") do not match DescriptionString (" + n + ")");
        var m = Math.Min(n, table.Length);
        var keys = new StringBuilder();
        var axes = new StringBuilder();
        for (var i = 0; i < n; i++)
        {
            // A table that is too short leaves the remaining inputs unbound, and surplus entries
            // are ignored.
            var e = i < m ? table[i] : new JoyInput();
            keys.Append(e.key.ToString(CultureInfo.InvariantCulture)).Append('*');
            axes.Append(((int)e.joyAxis).ToString(CultureInfo.InvariantCulture)).Append('*');
        }
        Load(keys.ToString(), axes.ToString());
    }

    /// <summary>
    /// Returns false, leaving inputK as it was, when the slot's count differs from Count or one of
    /// its strings is missing.
    /// </summary>
    public bool loadConfig(int slot)
    {
        var s = slot.ToString(CultureInfo.InvariantCulture);
        var n = Count;
        // A slot without a count reads as 0 and so fails the comparison below.
        var saved = PlayerPrefs.GetInt(sKeyGpadKeyLength + s, 0);
        if (saved != n)
        {
            Debug.LogError("Load failed - savedLength (" + saved + ") do not match DescriptionString.Length (" + n + ")");
            return false;
        }
        if (PlayerPrefs.HasKey(sKeyGpadKeys + s) && PlayerPrefs.HasKey(sKeyGpadAxis + s))
            return Load(PlayerPrefs.GetString(sKeyGpadKeys + s), PlayerPrefs.GetString(sKeyGpadAxis + s));
        Debug.LogError("Load failed - keys not saved");
        return false;
    }

    /// <summary>
    /// Parses both strings into inputK and returns whether it could. The length checks come before
    /// the first write, so a refused pair of strings leaves the present bindings untouched.
    /// </summary>
    public bool Load(string keys, string axes)
    {
        if (string.IsNullOrEmpty(keys) || string.IsNullOrEmpty(axes))
        {
            Debug.LogError("Load failed - empty strings");
            return false;
        }
        var n = Count;
        var k = keys.Split('*');
        var a = axes.Split('*');
        // Each value is followed by '*', so a layout of 15 inputs splits into 16 parts, the last
        // one empty. That is why the test is for too few parts and not for an exact count.
        if (k.Length < n || a.Length < n)
        {
            Debug.LogError("Load failed - lengt of parset strings do not match: " + n + ", " + k.Length + ", " + a.Length);
            return false;
        }
        if (inputK.Length != n) inputK = new JoyInput[n];
        for (var i = 0; i < n; i++)
        {
            var key = int.TryParse(k[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kv) ? kv : 0;
            var axis = int.TryParse(a[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var av) ? av : 0;
            // A stored value outside the tables binds nothing rather than an unknown key or axis.
            if (axis < -1 || axis >= (int)E_JoystickAxis.COUNT) axis = -1;
            // Besides negative numbers, this drops codes that are not members of KeyCode; the
            // input is then unbound unless it has an axis.
            if (key < 0 || !Enum.IsDefined((KeyCode)key)) key = 0;
            inputK[i] = new JoyInput(key, (E_JoystickAxis)axis);
        }
        return true;
    }

    /// <summary>
    /// Reuses the slot already holding this pad. A new pad gets the slot after the last one
    /// written: with nothing stored -1 becomes 0, after 4 comes 5, and after 9 it wraps to 0 and
    /// overwrites that slot. An out-of-range stored number also ends at 0.
    /// </summary>
    public int FindSaveSlot(string name)
    {
        var held = StoredConfigIndex(name);
        if (held >= 0) return held;
        var last = PlayerPrefs.GetInt(sKeyLastSaveSlot, -1);
        return last + 1 >= MaxSaveSlots || last + 1 < 0 ? 0 : last + 1;
    }

    public void saveInputs(int slot)
    {
        var keys = new StringBuilder();
        var axes = new StringBuilder();
        for (var i = 0; i < inputK.Length; i++)
        {
            keys.Append(inputK[i].key.ToString(CultureInfo.InvariantCulture)).Append('*');
            axes.Append(((int)inputK[i].joyAxis).ToString(CultureInfo.InvariantCulture)).Append('*');
        }
        // FindSaveSlot counts on from this number when it next needs a slot for an unknown pad.
        PlayerPrefs.SetInt(sKeyLastSaveSlot, slot);
        Save(slot, Core.Game.CurrentJoystickName() ?? "", keys.ToString(), axes.ToString(), inputK.Length);
    }

    /// <summary>
    /// Writes the slot's four entries together: the name finds the slot again, and loadConfig needs
    /// the other three to accept it.
    /// </summary>
    public void Save(int slot, string gpadName, string keys, string axes, int count)
    {
        var s = slot.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(sKeyGpadName + s, gpadName);
        PlayerPrefs.SetString(sKeyGpadKeys + s, keys);
        PlayerPrefs.SetString(sKeyGpadAxis + s, axes);
        PlayerPrefs.SetInt(sKeyGpadKeyLength + s, count);
    }

    /// <summary>
    /// Once the name is gone StoredConfigIndex passes over the slot, so its pad is treated as
    /// having no stored layout.
    /// </summary>
    public void DeleteConfigKeys(int slot)
    {
        var s = slot.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.DeleteKey(sKeyGpadName + s);
        PlayerPrefs.DeleteKey(sKeyGpadKeys + s);
        PlayerPrefs.DeleteKey(sKeyGpadAxis + s);
        PlayerPrefs.DeleteKey(sKeyGpadKeyLength + s);
    }

    // ---- binding ----

    public string GetButtonLabel(int index)
    {
        if ((uint)index >= (uint)inputK.Length) return "";
        var b = inputK[index];
        if (b.joyAxis is > E_JoystickAxis.NONE and < E_JoystickAxis.COUNT) return JoyAxis[(int)b.joyAxis].name;
        var name = ((KeyCode)b.key).ToString();
        // Cuts the prefix and the pad digit: "Joystick1Button3" has '1' at position 8 and becomes
        // "Button3". The any-pad form "JoystickButton3" has 'B' there and loses just the prefix in
        // the next line, giving the same label.
        if (name.Length > 9 && name.StartsWith("Joystick", StringComparison.Ordinal) && name[8] is >= '0' and <= '4') return name.Substring(9);
        return name.StartsWith("Joystick", StringComparison.Ordinal) ? name.Substring(8) : name;
    }

    /// <summary>The key or half-axis pressed in this GUI pass, or none (key 0, axis NONE).</summary>
    public JoyInput GetPressedInput()
    {
        var e = Event.current;
        // Pad buttons also arrive as key events under the any-pad codes; the scan below names them by pad instead.
        if (e is not null && e.type == EventType.KeyDown && e.keyCode != 0 && e.keyCode != (int)KeyCode.Escape && e.keyCode < (int)KeyCode.Mouse0)
            return new JoyInput(e.keyCode, E_JoystickAxis.NONE);
        // Escape counts as no press, so it cannot be bound and the input goes on waiting.
        if (e is not null && e.keyCode == (int)KeyCode.Escape) return new JoyInput();
        // Pad buttons are tried before the axes, so a trigger that reports both binds as a button.
        // The lowest code held wins.
        for (var c = 350; c <= 408; c++)
            if (Input.GetKey((KeyCode)c)) return new JoyInput(c, E_JoystickAxis.NONE);
        // On the first pass of a wait, notes which half-axes are already past their threshold.
        // Without this a trigger resting at full would be bound at once.
        if (m_WaitingFor != inputButtonIndex)
        {
            m_WaitingFor = inputButtonIndex;
            for (var i = 0; i < JoyAxis.Length; i++) m_AxisHeldAtWait[i] = AxisOver(i);
        }
        for (var i = 0; i < JoyAxis.Length; i++)
        {
            var over = AxisOver(i);
            // Falling back below the threshold lifts the mark, so the next push of that axis is
            // accepted. A trigger resting at 1 is ignored until it reads 0.8 or less.
            if (!over) m_AxisHeldAtWait[i] = false;
            else if (!m_AxisHeldAtWait[i]) return new JoyInput(0, (E_JoystickAxis)i);
        }
        return new JoyInput();
    }

    /// <summary>
    /// The four stick directions (indices 0 to 3) count as pushed above 0.5; the other axes need
    /// more than 0.8.
    /// </summary>
    private static bool AxisOver(int i) => Input.GetAxisRaw(JoyAxis[i].axis) > (i < 4 ? 0.5f : 0.8f);

    public void DetectInputSetup()
    {
        var i = inputButtonIndex;
        if (i < 0 || i >= inputK.Length) return;
        var p = GetPressedInput();
        // Nothing was pressed in this pass, so the input stays waiting and the next GUI pass asks
        // again.
        if (p.key == 0 && p.joyAxis == E_JoystickAxis.NONE) return;
        // Stored before the duplicate check, which with mode 1 skips this index and so leaves the
        // new binding in place.
        inputK[i] = p;
        if (p.joyAxis != E_JoystickAxis.NONE) checDoubleAxis(p.joyAxis, i, 1);
        else checDoubles(p.key, i, 1);
        inputButtonIndex = -1;
        m_WaitingFor = -1;
    }

    /// <summary>
    /// Unbinds the other inputs that use this key. The entry at index is spared unless mode is 2,
    /// which clears it as well.
    /// </summary>
    public void checDoubles(int key, int index, int mode)
    {
        if (allowDuplicates) return;
        for (var i = 0; i < inputK.Length; i++)
        {
            if (i == index && mode != 2) continue;
            // Axis bindings carry key 0, so the axis is tested too, to compare real key bindings
            // alone.
            if (inputK[i].joyAxis == E_JoystickAxis.NONE && inputK[i].key == key) inputK[i] = new JoyInput();
        }
    }

    /// <summary>
    /// The same rule as checDoubles for a half-axis. The opposite half is a different value, so
    /// Axis 3 + and Axis 3 - can serve two inputs.
    /// </summary>
    public void checDoubleAxis(E_JoystickAxis axis, int index, int mode)
    {
        if (allowDuplicates) return;
        for (var i = 0; i < inputK.Length; i++)
        {
            if (i == index && mode != 2) continue;
            if (inputK[i].joyAxis == axis) inputK[i] = new JoyInput();
        }
    }

    // ---- each frame ----

    private void Update()
    {
        // Recomputed each frame, so the menu follows a change of window size.
        LayoutMenu(Screen.width, Screen.height);
        if (!menuOn)
        {
            CheckPadChange();
            UpdateFlags();
        }
    }

    // Bindings follow the pad that is plugged in: a different pad loads its own (looked at once a second).
    private void CheckPadChange()
    {
        // Real time, so a changed pad is noticed even while game time is stopped.
        var now = Time.realtimeSinceStartup;
        if (now < m_NextPadCheck) return;
        m_NextPadCheck = now + 1f;
        // Unplugging also counts as a change: the name becomes null and LoadConfig puts in the
        // standard layout.
        if (Core.Game.CurrentJoystickName() != m_LoadedFor) LoadConfig();
    }

    /// <summary>
    /// Splits the screen into two columns of label and button around the lines c1 and c2. For 1280
    /// by 720 with the default margins, w is 1180, the boxes are 196 wide, and c1 and c2 are 345
    /// and 935; the left labels then start at 139 and their buttons at 355.
    /// </summary>
    public void LayoutMenu(int screenWidth, int screenHeight)
    {
        var n = Count;
        var w = screenWidth - screenMarginX;
        DescriptionSize = buttonSize = (int)w / 6;
        // The divisor is the row count with some room to spare: 15 inputs give 7 + 4 = 11, so at a
        // height of 720 the rows are 530 / 11, about 48, apart.
        BoxesMargin_Y = (screenHeight - screenMarginY - Boxes_Y - resetbuttonHeight) / (n / 2 + 4);
        BoxesHeight = 0.75f * BoxesMargin_Y;
        var c1 = 0.25f * w + screenMarginX / 2f;
        var c2 = 0.75f * w + screenMarginX / 2f;
        DescriptionBox_X = c1 - BoxesMargin_X / 2f - DescriptionSize;
        InputBox1_X = c1 + BoxesMargin_X / 2f;
        DescriptionBox_X2 = c2 - BoxesMargin_X / 2f - DescriptionSize;
        InputBox1_X2 = c2 + BoxesMargin_X / 2f;
        var half = screenWidth / 2;
        resetbuttonX = half - resetbuttonSizeX - 2f * BoxesMargin_X;
        closebuttonX = half + 2f * BoxesMargin_X;
        resetbuttonLocY = screenHeight - screenMarginY / 2f - resetbuttonHeight - BoxesMargin_Y;
    }

    private void UpdateFlags()
    {
        for (var i = 0; i < inputK.Length; i++)
        {
            var b = inputK[i];
            var axisBound = b.joyAxis is > E_JoystickAxis.NONE and < E_JoystickAxis.COUNT;
            // The opposite direction reads negative and is raised to 0, so it neither presses nor
            // blocks a release.
            var v = axisBound ? MathF.Max(0f, Input.GetAxisRaw(JoyAxis[(int)b.joyAxis].axis)) : 0f;
            var key = axisBound ? KeyCode.None : (KeyCode)b.key;
            var held = key != KeyCode.None && Input.GetKey(key);
            // Buttons pass on the engine's own pressed and released flags; for an axis these are
            // false and StepFlags works them out from v.
            StepFlags(i, held, key != KeyCode.None && Input.GetKeyDown(key), key != KeyCode.None && Input.GetKeyUp(key), axisBound, v);
        }
    }

    /// <summary>One input's flags for a frame; an axis acts as a button pressed above 0.65 and released below 0.25.</summary>
    public void StepFlags(int i, bool keyHeld, bool keyDown, bool keyUp, bool axisBound, float v)
    {
        // Between 0.25 and 0.65 an axis is no longer held, yet its release has not been reported
        // either.
        isInput[i] = keyHeld || v > 0.65f;
        isInputDown[i] = keyDown;
        isInputUp[i] = keyUp;
        if (!axisBound) return;
        // Readings of 0, 0.7, 0.7, 0.4, 0.1 give a press on the first 0.7, nothing on the second
        // or at 0.4, and a release at 0.1. The gap between the thresholds stops a trembling
        // trigger from firing repeatedly: going from 0.4 back to 0.7 is no new press.
        if (v > 0.65f)
        {
            isInputDown[i] = tempjoy1[i];
            tempjoy1[i] = false;
            isInputUp[i] = false;
            tempjoy2[i] = true;
            return;
        }
        // The axis has come back far enough to be armed for its next press.
        if (!tempjoy1[i] && v < 0.25f)
        {
            isInputDown[i] = false;
            tempjoy1[i] = true;
        }
        // Reports the release for one frame; clearing the flag keeps the following frames at rest
        // from repeating it.
        if (v < 0.25f && tempjoy2[i])
        {
            isInputUp[i] = true;
            tempjoy2[i] = false;
        }
    }

    // ---- the binding menu ----

    private void OnGUI()
    {
        if (!menuOn) return;
        if (OurSkin is not null) GUI.skin = OurSkin;
        var sw = Screen.width;
        var sh = Screen.height;
        if (inputManagerLogo is not null) GUI.DrawTexture(new Rect(0, 0, sw, sh), inputManagerLogo);
        GUI.Box(new Rect(50, 25, sw - 100, sh - 50), "", GUI.skin.window);
        GUI.Label(new Rect(DescriptionBox_X, Title_Y, sw - 2 * DescriptionBox_X, 30), sTitle, GUI.skin.textField);
        var headY = Boxes_Y - 5;
        GUI.Label(new Rect(DescriptionBox_X, headY, DescriptionSize, BoxesHeight), sAction, GUI.skin.textField);
        GUI.Label(new Rect(InputBox1_X, headY, buttonSize, BoxesHeight), sButton, GUI.skin.textField);
        GUI.Label(new Rect(DescriptionBox_X2, headY, DescriptionSize, BoxesHeight), sAction, GUI.skin.textField);
        GUI.Label(new Rect(InputBox1_X2, headY, buttonSize, BoxesHeight), sButton, GUI.skin.textField);

        var e = Event.current;
        // Read before any button is drawn, since a button that is clicked may use up the event.
        var released = e is not null && e.type == EventType.MouseUp;
        if (GUI.Button(new Rect(resetbuttonX, resetbuttonLocY, resetbuttonSizeX, resetbuttonHeight), sDefaults)) ResetToDefaults();
        if (GUI.Button(new Rect(closebuttonX, resetbuttonLocY, resetbuttonSizeX, resetbuttonHeight), sDone))
        {
            CloseAndSaveConfig();
            // The menu is closed now, so no rows are drawn and no press is taken in this pass.
            return;
        }

        var n = Count;
        var half = n / 2;
        var pointer = e is null ? Vector2.Zero : e.mousePosition;
        for (var i = 0; i < n; i++)
        {
            // The left column takes the middle index too: with 15 inputs half is 7, so 0 to 7
            // stand on the left in rows 0 to 7 and 8 to 14 on the right in rows 0 to 6.
            var left = i <= half;
            var row = left ? i : i - half - 1;
            var y = Boxes_Y + (row + 1) * BoxesMargin_Y;
            var descX = left ? DescriptionBox_X : DescriptionBox_X2;
            var btnX = left ? InputBox1_X : InputBox1_X2;
            GUI.Label(new Rect(descX, y, DescriptionSize, BoxesHeight), i < sDescription.Length ? sDescription[i] : "", GUI.skin.box);
            var r = new Rect(btnX, y, buttonSize, BoxesHeight);
            // The input waiting for a press is drawn held down.
            var waiting = inputButtonIndex == i;
            if (waiting) GUI.color = s_Held;
            // The button is drawn for its looks and its result ignored; the click is worked out
            // below from the mouse release.
            GUI.Button(r, waiting ? "> " + GetButtonLabel(i) + " <" : GetButtonLabel(i), GUI.skin.button);
            if (waiting) GUI.color = s_Idle;
            // A row can be chosen only while no other input is waiting. The right and bottom edges
            // lie outside the box.
            if (released && inputButtonIndex < 0 && r.x <= pointer.X && pointer.X < r.x + r.width && r.y <= pointer.Y && pointer.Y < r.y + r.height)
                inputButtonIndex = i;
        }

        // Runs in the same pass as the click, so the axes already held are noted at once. While an
        // input waits, Escape does not close the menu.
        if (inputButtonIndex >= 0) DetectInputSetup();
        else if (e is not null && e.type == EventType.KeyDown && e.keyCode == (int)KeyCode.Escape) CloseAndSaveConfig();
    }
}
