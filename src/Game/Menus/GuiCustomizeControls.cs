/*
 * Runs the screen on which the touch controls are rearranged. LateInitialize must come first: it
 * finds the pivot and layout and builds the list of dummies. Show copies the stored offsets into
 * working ones, Update turns the first touch or the mouse into DragBegin and DragMove, and those
 * change only the working offsets. The confirm button writes them back and has the HUD follow,
 * while Escape leaves them unwritten, so the next Show starts again from the stored values.
 */
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Menus;

/// <summary>
/// Lets the player drag the HUD's touch controls to new places: one dummy sprite per movable control follows the
/// finger; confirming stores the offsets in <see cref="GuiOptions"/>, moves the real controls and saves.
/// </summary>
public class GuiCustomizeControls : Behaviour
{
    public delegate void CustomizeHideDelegate();

    public sealed class CustomControl
    {
        public string m_Name;
        public GUIBase_Widget? m_WidgetDummy;
        public Transform? m_Transform;
        /// <summary>
        /// Working offset from the designed place, changed by dragging and by reset; it reaches
        /// m_OptionsPos only in OnConfirmButton.
        /// </summary>
        public Vector2 m_TempOffset;
        public GuiOptions.ControlPos m_OptionsPos;

        public CustomControl(string name, GuiOptions.ControlPos pos)
        {
            m_Name = name;
            m_OptionsPos = pos;
        }
    }

    public static readonly string s_CutomizePivotName = "Customize";
    public static readonly string s_CutomizeLayoutName = "Customize_Layout";
    public static readonly string s_ResetButtonName = "ResetButton";
    public static readonly string s_ConfirmButtonName = "BackButton";

    private static GuiCustomizeControls? s_Instance;

    public static GuiCustomizeControls? Instance
    {
        // The second test goes through the object's own bool conversion, so an instance that
        // converts to false is handed out as null.
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    public GUIBase_Pivot? m_CutomizePivot;
    public GUIBase_Layout? m_CutomizeLayout;
    /// <summary>
    /// The order matters: where dummies overlap, DragBegin takes the earliest one in this list.
    /// </summary>
    public readonly List<CustomControl> m_Controls = new();
    public Vector2 DragBeginPos;
    public Vector2 DragBeginOffset;
    public CustomControl? DraggingControl;
    public bool isOn;
    /// <summary>
    /// Invoked after confirm and after cancel. Hide alone does not invoke it, so code that closes
    /// the screen directly gets no callback.
    /// </summary>
    public CustomizeHideDelegate? m_OnHideDelegate;

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        // Clears the reference only if it is still this object, so a later instance that took over
        // in Awake is kept.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>
    /// A missing pivot or layout is logged and ends the setup before any button is bound or dummy
    /// added. The layout has to be found first because Add looks up each sprite in it.
    /// </summary>
    public void LateInitialize()
    {
        m_CutomizePivot = ZKGuiManager.Instance?.GetPivot(s_CutomizePivotName);
        if (m_CutomizePivot is null)
        {
            Debug.LogError("Pivot '" + s_CutomizePivotName + "'  not found");
            return;
        }
        m_CutomizeLayout = m_CutomizePivot.GetLayout(s_CutomizeLayoutName);
        if (m_CutomizeLayout is null)
        {
            Debug.LogError("Layout '" + s_CutomizeLayoutName + "'  not found");
            return;
        }
        GuiBaseUtils.RegisterButtonDelegate(m_CutomizeLayout, s_ResetButtonName, null, OnResetButton);
        GuiBaseUtils.RegisterButtonDelegate(m_CutomizeLayout, s_ConfirmButtonName, null, OnConfirmButton);

        // Emptied first so that a second call does not list each control twice.
        m_Controls.Clear();
        Add("FireDummy", GuiOptions.FireUseButton);
        Add("ReloadDummy", GuiOptions.ReloadButton);
        Add("AimDummy", GuiOptions.AimButton);
        Add("DpadMoveDummy", GuiOptions.MoveStick);
        // The names count from 1 and the options from 0: i = 0 pairs GadgetDummy1 with
        // GadgetButtons[0], i = 3 pairs GadgetDummy4 with GadgetButtons[3].
        for (var i = 0; i < 4; i++) Add("GadgetDummy" + (i + 1), GuiOptions.GadgetButtons[i]);
    }

    /// <summary>
    /// The control is listed even if its sprite is missing. Placing and dragging then pass over it,
    /// but confirm still writes its offset back.
    /// </summary>
    private void Add(string name, GuiOptions.ControlPos pos)
    {
        var c = new CustomControl(name, pos);
        var sprite = GuiBaseUtils.PrepareSprite(m_CutomizeLayout, name);
        c.m_WidgetDummy = sprite?.Widget;
        c.m_Transform = sprite?.transform;
        m_Controls.Add(c);
    }

    public bool IsInitialized => m_CutomizeLayout is not null;

    public void Show()
    {
        if (m_CutomizePivot is null) return;
        isOn = true;
        // Starting from the stored offsets drops whatever an earlier, cancelled visit left in the
        // working ones.
        for (var i = 0; i < m_Controls.Count; i++) m_Controls[i].m_TempOffset = m_Controls[i].m_OptionsPos.Offset;
        DraggingControl = null;
        PlaceDummies();
        var gui = ZKGuiManager.Instance;
        gui?.ShowPivot(m_CutomizePivot, true);
        // A control the HUD has no widget for was never given a designed place; there is nothing to drag.
        for (var i = 0; i < m_Controls.Count; i++)
            if (m_Controls[i].m_WidgetDummy is { } w && m_Controls[i].m_OptionsPos.OrigPos == Vector2.Zero) w.Show(false, true);
    }

    public void Hide()
    {
        isOn = false;
        DraggingControl = null;
        if (m_CutomizePivot is not null) ZKGuiManager.Instance?.ShowPivot(m_CutomizePivot, false);
    }

    private void PlaceDummies()
    {
        for (var i = 0; i < m_Controls.Count; i++)
        {
            var c = m_Controls[i];
            if (c.m_Transform is null) continue;
            // The dummy stands at designed place plus offset: (100, 200) with offset (30, -10)
            // gives (130, 190).
            var p = c.m_OptionsPos.OrigPos + c.m_TempOffset;
            c.m_Transform.position = new Vector3(p.X, p.Y, 0f);
        }
    }

    private void Update()
    {
        if (!isOn) return;
        var dev = GuiDevice.Current;
        if (dev.TouchCount > 0)
        {
            var t = dev.GetTouch(0);
            // Device y runs the other way from GUI y, so it is flipped: on a screen 600 high, y
            // 100 becomes 500.
            var point = new Vector2(t.position.X, dev.ScreenHeight - t.position.Y);
            switch (t.phase)
            {
                case GuiTouchPhase.Began: DragBegin(point); break;
                case GuiTouchPhase.Moved: DragMove(point); break;
                case GuiTouchPhase.Ended or GuiTouchPhase.Canceled: DraggingControl = null; break;
            }
            // While a finger is down the mouse is not read, so one press cannot drive the drag by
            // both routes.
            return;
        }
        var mouse = new Vector2(dev.MousePosition.X, dev.ScreenHeight - dev.MousePosition.Y);
        if (dev.MouseButtonDown(0)) DragBegin(mouse);
        else if (dev.MouseButtonUp(0)) DraggingControl = null;
        else if (DraggingControl is not null && GUIBase_Slider.MouseHeld(dev)) DragMove(mouse);
    }

    /// <summary>Picks the first dummy in list order under the point; a press on empty space starts no drag.</summary>
    public void DragBegin(Vector2 point)
    {
        DraggingControl = null;
        for (var i = 0; i < m_Controls.Count; i++)
        {
            var c = m_Controls[i];
            if (c.m_WidgetDummy is not { } w || !w.IsVisible() || !w.IsMouseOver(point)) continue;
            DraggingControl = c;
            DragBeginPos = point;
            // The offset at the press is kept with the press point, so the dummy does not jump to
            // centre itself under the finger.
            DragBeginOffset = c.m_TempOffset;
            return;
        }
    }

    public void DragMove(Vector2 point)
    {
        if (DraggingControl is null) return;
        // Measured from the start of the drag, not from the last frame, so nothing adds up over
        // time. Start offset (5, 5), press at (100, 100), finger now at (120, 90): the result is
        // (25, -5).
        DraggingControl.m_TempOffset = DragBeginOffset + (point - DragBeginPos);
        PlaceDummies();
    }

    public void DragEnd() => DraggingControl = null;

    /// <summary>
    /// Resets only the working offsets; the stored ones stay until confirm.
    /// </summary>
    private void OnResetButton(bool inside)
    {
        if (!inside) return;
        var width = Screen.width;
        for (var i = 0; i < m_Controls.Count; i++)
        {
            var c = m_Controls[i];
            c.m_TempOffset = Vector2.Zero;
            // For left-handed aiming the default is the mirrored place. With width 1000 and a
            // designed x of 200 the offset is 600, which puts the control at 800, as far from the
            // right edge as it was from the left. Neutral controls keep a zero offset.
            if (GuiOptions.leftHandAiming && c.m_OptionsPos.Side != GuiOptions.E_ControlSide.Neutral)
                c.m_TempOffset = new Vector2(width - 2f * c.m_OptionsPos.OrigPos.X, 0f);
        }
        PlaceDummies();
    }

    private void OnConfirmButton(bool inside)
    {
        if (!inside) return;
        // The offsets must be in the options before the HUD and the touch controls are told to
        // update and before the save, or those steps would run with the old values.
        for (var i = 0; i < m_Controls.Count; i++) m_Controls[i].m_OptionsPos.Offset = m_Controls[i].m_TempOffset;
        GuiHUD.Instance?.UpdateControlsPosition();
        Player.Player.Instance?.Controls?.TouchControls?.OnControlSchemeChange();
        GuiOptions.Save();
        PlayerPrefs.Save();
        // Hiding comes before the callback, so whoever is called finds isOn already false.
        Hide();
        m_OnHideDelegate?.Invoke();
    }

    /// <summary>Leaves without storing the drags.</summary>
    public void OnCancelButton(bool inside)
    {
        if (!inside) return;
        Hide();
        m_OnHideDelegate?.Invoke();
    }

    private void LateUpdate()
    {
        if (isOn && Input.GetKeyDown(KeyCode.Escape)) OnCancelButton(true);
    }
}
