/*
 * Turns a widget's touch, hover, show and hide events into a button's looks, sounds and delegate
 * calls. Start registers with the widget on the same object, E_CT_INIT fills the per-state tables,
 * and Callback then keeps flags such as isDown and m_WasTouched. ForceUpdateButtonVisualState
 * derives a state from the flags, and ChangeButtonState leaves the old state and enters the new
 * one within a single call. The button keeps one sprite and swaps its texture rectangle, while
 * labels are separate widgets shown and hidden. State values 0 to 3 are also the indices into both
 * tables, so they must stay in step.
 */
using Rotmarch.Game.Core;
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Gui;

/// <summary>A push button: looks, labels, clips and sounds per state, and five delegates for the screens.</summary>
public class GUIBase_Button : GUIBase_Callback
{
    public enum E_ButtonState { E_BS_NONE = -1, E_BS_IDLE = 0, E_BS_DISABLED = 1, E_BS_MOUSE_OVER = 2, E_BS_BUTTON_DOWN = 3, E_BS_LAST_IDX = 4 }

    /// <summary>
    /// IN plays the entry sound and starts the clip, OUT ends the old state and hands over to
    /// m_NextState, and LOOP is rest, in which UpdateButton changes nothing.
    /// </summary>
    public enum E_ButtonSubstate { E_BSS_IN = 0, E_BSS_LOOP = 1, E_BSS_OUT = 2 }

    public struct S_SpriteUV
    {
        /// <summary>
        /// False until PrepareUV fills the entry; entering such a state leaves the sprite's
        /// rectangle as it was.
        /// </summary>
        public bool m_IsReady;
        public Vector2 m_LowerLeftUV;
        public Vector2 m_UvDimensions;
    }

    public delegate void TouchDelegate();
    public delegate void ReleaseDelegate(bool inside);
    public delegate void TouchDelegate2(GUIBase_Widget widget);
    public delegate void ReleaseDelegate2(GUIBase_Widget widget);
    public delegate void CancelDelegate2(GUIBase_Widget widget);

    public bool initStateDisabled;
    public float m_TouchableAreaWidthScale = 1f;
    public float m_TouchableAreaHeightScale = 1f;
    public AnimationClip? idleAnimationLoop;
    public GUIBase_Widget? idleLabel;
    public GUIBase_Sprite? disabledSprite;
    public AnimationClip? disabledAnimationLoop;
    public GUIBase_Widget? disabledLabel;
    public GuiSoundClip? disabledSound;
    public GUIBase_Sprite? mouseOverSprite;
    public AnimationClip? mouseOverAnimationLoop;
    public GuiSoundClip? mouseOverSoundIn;
    public GUIBase_Widget? mouseOverLabel;
    public GUIBase_Sprite? buttonDownSprite;
    public AnimationClip? buttonDownAnimationLoop;
    public GuiSoundClip? buttonDownSoundIn;
    public GuiSoundClip? buttonDownSoundOut;
    public GUIBase_Widget? buttonDownLabel;
    /// <summary>
    /// Told of each accepted press, with m_ValueChangedInParent as the argument, so buttons under
    /// one control can each pass a different amount.
    /// </summary>
    public GUIBase_Callback? m_ParentWidget;
    public float m_ValueChangedInParent;
    public bool m_AutoColorLabels;
    /// <summary>
    /// A press then sets isDown, and neither a release nor hiding clears it; ForceDownStatus(false)
    /// does.
    /// </summary>
    public bool m_StayDown;

    public TouchDelegate? m_TouchDelegate;
    /// <summary>
    /// Gets true for a release inside, and false for one outside or when the button is hidden, even
    /// if it was not pressed.
    /// </summary>
    public ReleaseDelegate? m_ReleaseDelegate;
    public TouchDelegate2? m_TouchDelegate2;
    /// <summary>
    /// Has no inside flag: after a press it is called for a release outside as well as inside.
    /// </summary>
    public ReleaseDelegate2? m_ReleaseDelegate2;
    /// <summary>
    /// Called when the button is hidden, pressed or not, and when a touch that was not a press on
    /// this button ends outside it.
    /// </summary>
    public CancelDelegate2? m_CancelDelegate2;

    internal GUIBase_Widget? m_Widget;
    internal E_ButtonState m_CurrentState = E_ButtonState.E_BS_NONE;
    internal E_ButtonState m_NextState = E_ButtonState.E_BS_NONE;
    internal E_ButtonState m_PrevState = E_ButtonState.E_BS_NONE;
    internal E_ButtonSubstate m_Substate = E_ButtonSubstate.E_BSS_LOOP;
    internal S_SpriteUV[] m_UsedSpritesUV = new S_SpriteUV[4];
    internal GuiAnimation? m_Anim;
    /// <summary>
    /// True from an accepted press until its release or the next showing, so that a release without
    /// a press is not reported as a click.
    /// </summary>
    internal bool m_WasTouched;
    internal GUIBase_Widget?[] m_Labels = new GUIBase_Widget?[4];
    internal bool m_Disabled;
    internal bool m_ForceHighlight;
    internal string m_Text = "";
    /// <summary>
    /// 0 means that the text was given as a string and m_Text holds it. Each SetNewText overload
    /// clears the other's field, and GetText chooses by this one.
    /// </summary>
    internal int m_TextID;
    private bool m_IsDown;

    private GUIBase_Widget.UpdateDelegate? m_UpdateDelegate;

    public GUIBase_Widget? Widget => m_Widget;
    public bool autoColorLabels { get => m_AutoColorLabels; set => m_AutoColorLabels = value; }
    public bool stayDown { get => m_StayDown; set => m_StayDown = value; }
    public bool isDown { get => m_IsDown; private set => m_IsDown = value; }
    public E_ButtonState CurrentState => m_CurrentState;

    private void Start()
    {
        m_Widget = GetComponent<GUIBase_Widget>();
        m_Anim = GetComponent<GuiAnimation>();
        if (m_Widget is null) return;
        var flags = E_CallbackType.E_CT_INIT | E_CallbackType.E_CT_SHOW | E_CallbackType.E_CT_HIDE | E_CallbackType.E_CT_ON_TOUCH_BEGIN;
        // Touch ends and hovering are asked for here only if there is a sprite to show for them.
        if (buttonDownSprite is not null) flags |= E_CallbackType.E_CT_ON_TOUCH_END;
        if (mouseOverSprite is not null) flags |= E_CallbackType.E_CT_ON_MOUSEOVER_BEGIN | E_CallbackType.E_CT_ON_MOUSEOVER_END;
        m_Widget.RegisterCallback(this, (int)flags);
        m_Widget.RegisterUpdateDelegate(m_UpdateDelegate ??= UpdateButton);
        // Replaces what a SetDisabled call before Start has set. Nothing is redrawn here; the look
        // follows at E_CT_SHOW.
        m_Disabled = initStateDisabled;
    }

    public override void GetTouchAreaScale(out float scaleWidth, out float scaleHeight)
    {
        scaleWidth = m_TouchableAreaWidthScale;
        scaleHeight = m_TouchableAreaHeightScale;
    }

    public void Show(bool inShow)
    {
        m_Widget?.Show(inShow, !inShow);
        ForceUpdateButtonVisualState();
    }

    public void ForceUpdateButtonVisualState()
    {
        // A hidden button is left alone, as E_CT_SHOW comes back here. The order below is the
        // priority: disabled beats down, down beats the forced highlight, and idle is what
        // remains.
        if (m_Widget is null || !m_Widget.IsVisible()) return;
        if (m_Disabled) ChangeButtonState(E_ButtonState.E_BS_DISABLED);
        else if (isDown) ChangeButtonState(E_ButtonState.E_BS_BUTTON_DOWN);
        else if (m_ForceHighlight) ChangeButtonState(E_ButtonState.E_BS_MOUSE_OVER);
        else ChangeButtonState(E_ButtonState.E_BS_IDLE);
    }

    public void SetDisabled(bool disabled)
    {
        if (disabled == m_Disabled) return;
        m_Disabled = disabled;
        // Without a label of its own the disabled state shows the idle one, so that label is
        // dimmed to half and restored on enabling.
        if (m_AutoColorLabels && disabledLabel is null && idleLabel is not null) idleLabel.m_FadeAlpha = disabled ? 0.5f : 1f;
        ForceUpdateButtonVisualState();
    }

    public bool IsDisabled() => m_Disabled;

    public void ForceHighlight(bool on)
    {
        if (on == m_ForceHighlight) return;
        m_ForceHighlight = on;
        ForceUpdateButtonVisualState();
    }

    public void ForceDownStatus(bool inDown)
    {
        if (inDown == isDown) return;
        isDown = inDown;
        ForceUpdateButtonVisualState();
    }

    public void SetNewText(int inTextID)
    {
        m_TextID = inTextID;
        m_Text = "";
        // Reaches only labels already in the table, which CustomInit fills at E_CT_INIT.
        foreach (var l in m_Labels) l?.GetComponent<GUIBase_Label>()?.SetNewText(inTextID);
    }

    public void SetNewText(string inText)
    {
        m_Text = inText;
        m_TextID = 0;
        foreach (var l in m_Labels) l?.GetComponent<GUIBase_Label>()?.SetNewText(inText);
    }

    public string GetText() => m_TextID == 0 ? m_Text : TextDatabase.instance[m_TextID];

    public void SetLabel(GUIBase_Widget? widget, int stateIdx)
    {
        // An index outside the table is ignored. A widget with neither a label nor a sprite
        // component is stored as null, and its state falls back to the idle label.
        if (stateIdx < 0 || stateIdx >= m_Labels.Length) return;
        m_Labels[stateIdx] = widget is not null && (widget.GetComponent<GUIBase_Label>() is not null || widget.GetComponent<GUIBase_Sprite>() is not null)
            ? widget
            : null;
    }

    /// <summary>
    /// Each registration replaces the handler before it, and null removes it.
    /// </summary>
    public void RegisterTouchDelegate(TouchDelegate? d) => m_TouchDelegate = d;
    public void RegisterReleaseDelegate(ReleaseDelegate? d) => m_ReleaseDelegate = d;
    public void RegisterTouchDelegate2(TouchDelegate2? d) => m_TouchDelegate2 = d;
    public void RegisterReleaseDelegate2(ReleaseDelegate2? d) => m_ReleaseDelegate2 = d;
    public void RegisterCancelDelegate2(CancelDelegate2? d) => m_CancelDelegate2 = d;

    // ---- set-up ----

    public void CustomInit()
    {
        // Emptied first, so that running the set-up again leaves nothing from the earlier run in a
        // state that no longer has a sprite.
        for (var i = 0; i < 4; i++)
        {
            m_UsedSpritesUV[i].m_IsReady = false;
            m_Labels[i] = null;
        }
        PrepareUV(m_Widget, 0);
        SetLabel(idleLabel, 0);
        PrepareState(disabledSprite, disabledLabel, 1);
        PrepareState(mouseOverSprite, mouseOverLabel, 2);
        PrepareState(buttonDownSprite, buttonDownLabel, 3);
    }

    private void PrepareState(GUIBase_Sprite? sprite, GUIBase_Widget? label, int idx)
    {
        // A label counts only together with a sprite; a state without one uses the idle label.
        if (sprite is null) return;
        PrepareUV(sprite.Widget, idx);
        SetLabel(label, idx);
        // The look only lends its texture rectangle to the button's own sprite; a screen shown with its children
        // would otherwise draw every hover, pressed and disabled frame at once.
        if (sprite.Widget is { } look && look.transform.IsChildOf(transform) && !ReferenceEquals(look, m_Widget)) look.m_IsButtonLook = true;
    }

    public void PrepareUV(GUIBase_Widget? widget, int idx)
    {
        if (widget is null || idx < 0 || idx > 3) return;
        widget.GetTextureCoord(out var left, out var top, out var width, out var height);
        // The widget measures from the top and the sprite from the bottom, so the vertical axis is
        // flipped: a top of 0.25 and a height of 0.25 put the lower edge at 1 - 0.5 = 0.5.
        m_UsedSpritesUV[idx] = new S_SpriteUV
        {
            m_IsReady = true,
            m_LowerLeftUV = new Vector2(left, 1f - (top + height)),
            m_UvDimensions = new Vector2(width, height),
        };
    }

    // ---- state machine ----

    public void ChangeButtonState(E_ButtonState s)
    {
        // A plain reset: the old state is not left properly, so there is no exit sound and no
        // sprite change.
        if (s == E_ButtonState.E_BS_NONE)
        {
            m_CurrentState = E_ButtonState.E_BS_NONE;
            m_Substate = E_ButtonSubstate.E_BSS_LOOP;
            m_Widget?.StopAnim(m_Anim);
            return;
        }
        // Asking for the current state again replays no sound and does not restart the clip.
        if (s == m_CurrentState) return;
        if (m_CurrentState == E_ButtonState.E_BS_NONE)
        {
            // From NONE there is no state to leave, so the sprite is set here and only the entry
            // step runs.
            SwitchButtonSprite((int)s, (int)E_ButtonState.E_BS_NONE);
            m_CurrentState = s;
            m_Substate = E_ButtonSubstate.E_BSS_IN;
        }
        else
        {
            // From idle to hover, the first pass runs OUT with idle's clip and makes hover
            // current, and the second runs IN with hover's clip and sound and ends in LOOP.
            m_Substate = E_ButtonSubstate.E_BSS_OUT;
            m_NextState = s;
        }
        // Two passes at most (out, then in); the bound guards against a state the switch does not know.
        for (var guard = 0; guard < 4 && m_Substate != E_ButtonSubstate.E_BSS_LOOP; guard++) UpdateButton();
    }

    public void UpdateButton()
    {
        switch (m_CurrentState)
        {
            case E_ButtonState.E_BS_IDLE: UpdateSubstate(idleAnimationLoop, null, null); break;
            case E_ButtonState.E_BS_DISABLED: UpdateSubstate(disabledAnimationLoop, null, null); break;
            case E_ButtonState.E_BS_MOUSE_OVER: UpdateSubstate(mouseOverAnimationLoop, mouseOverSoundIn, null); break;
            case E_ButtonState.E_BS_BUTTON_DOWN: UpdateSubstate(buttonDownAnimationLoop, buttonDownSoundIn, buttonDownSoundOut); break;
            default: m_Substate = E_ButtonSubstate.E_BSS_LOOP; break;
        }
    }

    public void UpdateSubstate(AnimationClip? animLoop, GuiSoundClip? sndIn, GuiSoundClip? sndOut)
    {
        switch (m_Substate)
        {
            case E_ButtonSubstate.E_BSS_IN:
                // Coming back from a press plays no entry sound, so letting go over the button
                // does not repeat the hover sound.
                if (m_PrevState != E_ButtonState.E_BS_BUTTON_DOWN && sndIn is not null) PlaySound(sndIn);
                m_Substate = E_ButtonSubstate.E_BSS_LOOP;
                if (animLoop is not null && m_Anim is not null)
                {
                    m_Anim.clip = animLoop;
                    m_Anim.Stop();
                    m_Widget?.PlayAnim(m_Anim, m_Widget, null, -1);
                }
                break;
            case E_ButtonSubstate.E_BSS_OUT:
                if (animLoop is not null) m_Widget?.StopAnim(m_Anim);
                if (sndOut is not null) PlaySound(sndOut);
                // Done before m_CurrentState moves on, because the switch needs the old state to
                // hide its label.
                SwitchButtonSprite((int)m_NextState, (int)m_CurrentState);
                m_PrevState = m_CurrentState;
                m_CurrentState = m_NextState;
                m_Substate = E_ButtonSubstate.E_BSS_IN;
                break;
        }
    }

    private static void PlaySound(GuiSoundClip clip) => ZKGuiManager.Instance?.PlayOneShot(clip);

    public void SwitchButtonSprite(int idx, int prevState)
    {
        if (idx < 0 || idx > 3 || m_Widget is null) return;
        var main = m_Widget.GetSprite(0);
        if (main is not null && m_UsedSpritesUV[idx].m_IsReady)
        {
            main.lowerLeftUV = m_UsedSpritesUV[idx].m_LowerLeftUV;
            main.uvDimensions = m_UsedSpritesUV[idx].m_UvDimensions;
        }
        // Hiding has to come before showing: a new state without a label falls back to the idle
        // one, which may be the very widget hidden here.
        if (prevState >= 0 && prevState <= 3 && m_Labels[prevState] is { } old) old.ShowImmediate(false, true);
        var label = m_Labels[idx] ?? m_Labels[0];
        label?.ShowImmediate(m_Widget.IsVisible(), true);
    }

    // ---- events ----

    public override bool Callback(E_CallbackType type)
    {
        var w = m_Widget;
        // True means that the event was handled. A disabled button answers false to touch and
        // hover events, as does a type without a case.
        switch (type)
        {
            case E_CallbackType.E_CT_INIT:
                CustomInit();
                return true;
            case E_CallbackType.E_CT_SHOW:
                // Hiding left the state at NONE, so this goes through the entry step alone and
                // plays no exit sound.
                ForceUpdateButtonVisualState();
                m_WasTouched = false;
                return true;
            case E_CallbackType.E_CT_HIDE:
                m_CurrentState = E_ButtonState.E_BS_NONE;
                m_Substate = E_ButtonSubstate.E_BSS_LOOP;
                // A stay-down button keeps its flag and so comes back pressed when it is shown
                // again.
                if (!m_StayDown) isDown = false;
                m_ReleaseDelegate?.Invoke(false);
                if (w is not null) m_CancelDelegate2?.Invoke(w);
                return true;
            case E_CallbackType.E_CT_ON_TOUCH_BEGIN:
                if (m_Disabled)
                {
                    if (disabledSound is not null) PlaySound(disabledSound);
                    return false;
                }
                m_WasTouched = true;
                if (m_StayDown) isDown = true;
                m_ParentWidget?.ChildButtonPressed(m_ValueChangedInParent);
                // With a sprite, the entry step of the pressed state plays the sound; without one
                // the state does not change and the sound is played here.
                if (buttonDownSprite is not null) ChangeButtonState(E_ButtonState.E_BS_BUTTON_DOWN);
                else if (buttonDownSoundIn is not null) PlaySound(buttonDownSoundIn);
                // The handlers run last, so if one of them hides or disables the button, nothing
                // after it overwrites that.
                m_TouchDelegate?.Invoke();
                if (w is not null) m_TouchDelegate2?.Invoke(w);
                return true;
            case E_CallbackType.E_CT_ON_TOUCH_END:
                // A button disabled during a press calls no release handler.
                if (m_Disabled) return false;
                if (!m_StayDown) isDown = false;
                if (m_WasTouched)
                {
                    // Cleared before the handlers run, so a release event raised from inside one
                    // of them is not reported a second time.
                    m_WasTouched = false;
                    ForceUpdateButtonVisualState();
                    m_ReleaseDelegate?.Invoke(true);
                    if (w is not null) m_ReleaseDelegate2?.Invoke(w);
                }
                return true;
            case E_CallbackType.E_CT_ON_TOUCH_END_OUTSIDE:
                if (m_Disabled) return false;
                if (!m_StayDown) isDown = false;
                if (m_WasTouched)
                {
                    // sliding off the button before letting go takes the press back: the screens' release handlers
                    // act only on a release inside
                    m_WasTouched = false;
                    m_ReleaseDelegate?.Invoke(false);
                    if (w is not null) m_ReleaseDelegate2?.Invoke(w);
                }
                else
                {
                    m_ReleaseDelegate?.Invoke(false);
                    if (w is not null) m_CancelDelegate2?.Invoke(w);
                }
                ForceUpdateButtonVisualState();
                m_ParentWidget?.ChildButtonReleased();
                return true;
            case E_CallbackType.E_CT_ON_TOUCH_END_KEYBOARD:
                if (m_Disabled) return false;
                // Same rule as for the other releases: a stay-down button keeps its flag, and any
                // other is let up.
                isDown = m_StayDown && isDown;
                ForceUpdateButtonVisualState();
                if (m_WasTouched)
                {
                    m_WasTouched = false;
                    m_ReleaseDelegate?.Invoke(true);
                    if (w is not null) m_ReleaseDelegate2?.Invoke(w);
                }
                return true;
            case E_CallbackType.E_CT_ON_MOUSEOVER_BEGIN:
                if (m_Disabled) return false;
                // A button held down keeps its pressed look under the pointer.
                if (mouseOverSprite is not null && !isDown) ChangeButtonState(E_ButtonState.E_BS_MOUSE_OVER);
                return true;
            case E_CallbackType.E_CT_ON_MOUSEOVER_END:
                if (m_Disabled) return false;
                // Returns to what the flags ask for, which can be the pressed look or the forced
                // highlight and not only idle.
                ForceUpdateButtonVisualState();
                return true;
        }
        return false;
    }
}
