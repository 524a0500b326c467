using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Player;

/// <summary>
/// Where the player's input devices meet the player component: each frame the devices write one move request and
/// one look increment here, and their buttons (and the HUD's) raise the delegates the player component binds.
/// </summary>
public class PlayerControlStates
{
    public delegate void ButtonDelegate();
    public delegate void GadgetDelegate(E_ItemID item);
    public delegate void ObjectUseDelegate(InteractionObject? obj);
    public delegate void TouchUpdate_Delegate(Vector2 position, Vector2 delta);
    public delegate void WeaponDelegate(E_WeaponID weapon);

    public class MoveState
    {
        public bool Enabled = true;
        /// <summary>World-space horizontal, unit length or zero.</summary>
        public Vector3 Direction;
        /// <summary>How hard the stick is pushed, 0..1.</summary>
        public float Force;

        public void ZeroInput()
        {
            Force = 0f;
            Direction = Vector3.Zero;
        }
    }

    public class ViewState
    {
        public const int MaxSmooth = 5;

        public bool Enabled = true;
        /// <summary>Degrees added to the yaw this frame; positive turns right.</summary>
        public float YawAdd;
        /// <summary>Degrees added to the pitch this frame; negative looks up.</summary>
        public float PitchAdd;
        public float SensitivityModifier = 1f;
        /// <summary>Recent samples, oldest first: x the pitch increment, y the yaw increment.</summary>
        public readonly List<Vector2> Values = new(MaxSmooth);

        public void ZeroInput(bool clearSmooth)
        {
            YawAdd = 0f;
            PitchAdd = 0f;
            if (clearSmooth) Values.Clear();
        }

        public void SetNewRotation(float yaw, float pitch, bool smooth)
        {
            yaw *= SensitivityModifier;
            pitch *= SensitivityModifier;
            if (smooth)
            {
                if (Values.Count >= MaxSmooth) Values.RemoveAt(0);
                Values.Add(new Vector2(pitch, yaw));
                // linear weights: the newest sample counts n times as much as the oldest
                var n = Values.Count;
                var sum = Vector2.Zero;
                for (var i = 0; i < n; i++) sum += Values[i] * (i + 1);
                var mean = sum / (n * (n + 1) * 0.5f);
                yaw = mean.Y;
                pitch = mean.X;
            }
            YawAdd = yaw;
            PitchAdd = GuiOptions.invertYAxis ? -pitch : pitch;
        }
    }

    /// <summary>Seconds a back press must come after the last touch to count (a palm on the screen edge is no press).</summary>
    public const float BackKeyTouchGuard = 0.25f;

    public readonly MoveState Move = new();
    public readonly ViewState View = new();
    public bool ActionsEnabled = true;
    public bool Fire;
    public bool Use;

    public ButtonDelegate? FireDownDelegate;
    public ButtonDelegate? FireUpDelegate;
    public ButtonDelegate? UseDelegate;
    public ButtonDelegate? ReloadDelegate;
    public ButtonDelegate? IronSightDelegate;
    public GadgetDelegate? UseGadgetDelegate;
    public ObjectUseDelegate? UseObjectDelegate;
    public TouchUpdate_Delegate? TouchUpdateDelegate;
    public WeaponDelegate? ChangeWeaponDelegate;

    public PlayerControlsTouch? TouchControls;
    public PlayerControlsPC? PCControls;
    public PlayerControlsGamepad? GamepadControls;
    public PlayerControlsXperia? XperiaControls;

    /// <summary>Scratch transform the devices turn stick directions with.</summary>
    public Transform? _Temp;

    private ComponentPlayer? m_Player;

    public PlayerControlStates() { }

    public PlayerControlStates(ComponentPlayer player) => m_Player = player;

    /// <summary>The player component these states belong to, if any.</summary>
    public ComponentPlayer? Player => m_Player is not null && m_Player ? m_Player : null;

    /// <summary>Level time: stops while paused; the engine's time since load outside a mission.</summary>
    internal static float LevelNow => TimeManager.Instance?.timeSinceLevelLoad ?? Time.timeSinceLevelLoad;

    internal static bool InGame => Game.Core.Game.Instance is not { } g || g.GameState == E_GameState.Game;

    internal static bool ScreenFading => ZKGuiManager.Instance is { } gui && gui.FadeState != ZKGuiManager.E_Fading.None;

    /// <summary>
    /// Whether the touch screen's buttons and move stick are shown: on a phone always; on the desktop from the first
    /// real finger on the screen until the keyboard or the held mouse plays again.
    /// </summary>
    public static bool TouchControlsShown
    {
        get => RunState.Share<SharedRun>().TouchControlsShown;
        private set => RunState.Share<SharedRun>().TouchControlsShown = value;
    }

    /// <summary>
    /// Whether the touch screen is the device in use: on a phone always; on the desktop only from a real finger on
    /// the screen in play until the keyboard or the held mouse plays again (the options' touch rows follow it).
    /// </summary>
    public static bool TouchControlsInUse
    {
        get => RunState.Share<SharedRun>().TouchControlsInUse;
        private set => RunState.Share<SharedRun>().TouchControlsInUse = value;
    }

    // what every player's controls share in a run: a run starts with the touch controls shown, in use on a phone
    private sealed class SharedRun
    {
        public bool TouchControlsShown = true;
        public bool TouchControlsInUse = Application.isMobilePlatform;
    }

    /// <summary>Forgets which device played last, for a fresh run.</summary>
    /// <summary>Creates the devices: touch always; the keypad phone's own device there, else the gamepad and, on the desktop, keyboard and mouse.</summary>
    public void Start()
    {
        _Temp = new GameObject("_PlayerControlsTemp").transform;
        TouchControls = new PlayerControlsTouch(this);
        TouchControls.Start();
        if (Game.Core.Game.Instance is { IsXperiaPlay: true })
        {
            XperiaControls = new PlayerControlsXperia(this);
            return;
        }
        GamepadControls = new PlayerControlsGamepad(this);
        if (!Application.isMobilePlatform) PCControls = new PlayerControlsPC(this);
        TouchControlsShown = PCControls is null;
    }

    private void FollowDeviceInUse()
    {
        if (PCControls is null) return;
        if (Input.touchCount > 0 && !Input.touchesFromMouse) TouchControlsShown = TouchControlsInUse = true;
        else if (PCControls.CursorLocked && Input.anyKey) TouchControlsShown = TouchControlsInUse = false;
    }

    public void Update()
    {
        Move.ZeroInput();
        View.YawAdd = 0f;
        View.PitchAdd = 0f;
        Use = false;

        if (!InGame)
        {
            PCControls?.OnOutOfPlay();
            return;
        }

        PCControls?.Update();
        XperiaControls?.Update();
        FollowDeviceInUse();

        var hud = GuiHUD.Instance;
        if (hud is not null && !hud.IsHidden && Input.GetKeyDown(KeyCode.Escape) && TouchControls is not null
            && LevelNow > TouchControls.LastTouchControlTime + BackKeyTouchGuard && !ScreenFading && InGame)
        {
            hud.SwitchToIngameMenu();
        }

        GamepadControls?.Update();
        TouchControls?.Update();
    }

    public void Reset()
    {
        Fire = false;
        Move.Direction = Vector3.Zero;
        Move.Force = 0f;
        TouchControls?.Reset();
    }

    public void DisableInput()
    {
        Reset();
        Move.Enabled = false;
        ActionsEnabled = false;
    }

    public void EnableInput()
    {
        Move.Enabled = true;
        ActionsEnabled = true;
    }

    public void DisableView() => View.Enabled = false;

    public void EnableView() => View.Enabled = true;

    public void SwitchToCombatMode() => Move.Enabled = true;

    public void SwitchToUseMode() => Move.Enabled = true;

    /// <summary>The player agent's yaw in degrees (0 without a player).</summary>
    internal float PlayerYaw
    {
        get
        {
            var agent = Player?.Owner;
            return agent is null ? 0f : agent.transform.eulerAngles.Y;
        }
    }

    /// <summary>A local (x right, z forward) direction turned by the player's yaw.</summary>
    internal Vector3 TurnByPlayerYaw(Vector3 local)
    {
        var rotation = QuaternionUtil.Euler(0f, PlayerYaw, 0f);
        if (_Temp is not null && _Temp)
        {
            _Temp.rotation = rotation;
            return _Temp.TransformDirection(local);
        }
        return Vector3.Transform(local, rotation);
    }

    /// <summary>The player component's use mode: the fire button means use.</summary>
    internal bool InUseMode => Player is { UseMode: true };
}
