/*
 * Gives OnGUI code its controls and keeps the settings they draw with, while ids, input, text
 * editing and the recorded draw commands are handled by ImGui and its state S. An interactive
 * control takes an id, claims any name set before it, lets ImGui answer input for that id, then
 * records what to draw. Values are not kept here: the caller passes the current one in and must
 * store the one returned. ResetPassState has to run before each pass, since colors, matrix, skin
 * and the changed flag are static and carry over from one control to the next.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>Control ids, pointer capture, keyboard focus and the GUI matrix helpers.</summary>
public static class GUIUtility
{
    /// <summary>The control the pointer pressed and holds (0 = none).</summary>
    public static int hotControl
    {
        get => ImGui.S.HotControl;
        set => ImGui.S.HotControl = value;
    }

    /// <summary>The control with keyboard focus (0 = none).</summary>
    public static int keyboardControl
    {
        get => ImGui.S.KeyboardControl;
        set => ImGui.S.KeyboardControl = value;
    }

    /// <summary>
    /// Neither overload reads its arguments: the id comes from the same NextId that the built-in
    /// controls use, so a call here takes a place among theirs.
    /// </summary>
    public static int GetControlID(FocusType focus) => ImGui.NextId();

    public static int GetControlID(int hint, FocusType focus) => ImGui.NextId();

    /// <summary>Scales the GUI by <paramref name="scale"/> about the point <paramref name="pivot"/> (GUI pixels).</summary>
    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivot)
    {
        // Row vectors apply the factors left to right: pivot to origin, scale, then back. With
        // scale 2 about (100, 50), the point (110, 50) becomes (10, 0), (20, 0) and finally (120,
        // 50), while the pivot itself stays put.
        var m = Matrix4x4.CreateTranslation(-pivot.X, -pivot.Y, 0) * Matrix4x4.CreateScale(scale.X, scale.Y, 1) * Matrix4x4.CreateTranslation(pivot.X, pivot.Y, 0);
        // Multiplying on the left applies the new scaling before the matrix already set, so nested
        // calls combine and the pivot is read in the caller's own coordinates.
        GUI.matrix = m * GUI.matrix;
    }

    public static void RotateAroundPivot(float angle, Vector2 pivot)
    {
        // The angle is in degrees; 90 about (0, 0) takes (1, 0) to (0, 1).
        var m = Matrix4x4.CreateTranslation(-pivot.X, -pivot.Y, 0) * Matrix4x4.CreateRotationZ(angle * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(pivot.X, pivot.Y, 0);
        GUI.matrix = m * GUI.matrix;
    }

    /// <summary>
    /// The group offset is added before the matrix, so it is scaled too: with offset (10, 20) and a
    /// scale of 2 about the origin, (5, 5) becomes (15, 25) and then (30, 50).
    /// </summary>
    public static Vector2 GUIToScreenPoint(Vector2 p) => Vector2.Transform(p + ImGui.S.GroupOffset, GUI.matrix);

    public static Vector2 ScreenToGUIPoint(Vector2 p) => ImGui.ToGui(p);
}

/// <summary>
/// The immediate-mode GUI, called from OnGUI. Each frame runs a layout pass, one pass per input event and a repaint
/// pass; controls answer input in the input passes and record what to draw in the repaint pass.
/// </summary>
public static class GUI
{
    /// <summary>
    /// Null means no skin was chosen in this pass; the first read then fills in the default.
    /// </summary>
    private static GUISkin? s_Skin;

    /// <summary>The skin of this pass; reset to the default skin at the start of every pass.</summary>
    public static GUISkin skin
    {
        get => s_Skin ??= ImGui.DefaultSkin;
        set => s_Skin = value ?? ImGui.DefaultSkin;
    }

    /// <summary>
    /// Set these before the control they should affect: DrawTexture, for one, reads color, matrix
    /// and depth at the moment it is called.
    /// </summary>
    public static Color color = new(1, 1, 1, 1);
    public static Color backgroundColor = new(1, 1, 1, 1);
    public static Color contentColor = new(1, 1, 1, 1);
    public static bool enabled = true;
    /// <summary>
    /// Stays true once a control raises it, until the next pass or until the caller clears it, so
    /// clear it first to learn about one control alone.
    /// </summary>
    public static bool changed;
    public static int depth;
    public static Matrix4x4 matrix = Matrix4x4.Identity;

    internal static void ResetPassState()
    {
        s_Skin = null;
        color = backgroundColor = contentColor = new Color(1, 1, 1, 1);
        enabled = true;
        changed = false;
        depth = 0;
        matrix = Matrix4x4.Identity;
    }

    // ---- names and focus ---------------------------------------------------------------------------------

    public static void SetNextControlName(string name) => ImGui.S.NextName = name;

    public static void FocusControl(string name) => ImGui.FocusByName(name);

    public static string GetNameOfFocusedControl() => ImGui.NameOf(GUIUtility.keyboardControl);

    // ---- drawing-only controls ----------------------------------------------------------------------------

    public static void Box(Rect position, string text) => Box(position, GUIContent.Temp(text), skin.box);
    public static void Box(Rect position, string text, GUIStyle style) => Box(position, GUIContent.Temp(text), style);
    public static void Box(Rect position, GUIContent content) => Box(position, content, skin.box);

    public static void Box(Rect position, GUIContent content, GUIStyle style)
    {
        // A box answers no input but still takes an id and the pending name, so adding one shifts
        // the ids after it.
        ImGui.NameNext(ImGui.NextId());
        ImGui.Draw(GuiDrawKind.Box, position, content, style, false, 0);
    }

    public static void Label(Rect position, string text) => Label(position, GUIContent.Temp(text), skin.label);
    public static void Label(Rect position, string text, GUIStyle style) => Label(position, GUIContent.Temp(text), style);
    public static void Label(Rect position, GUIContent content) => Label(position, content, skin.label);

    /// <summary>
    /// Unlike Box, this asks for no id and claims no name.
    /// </summary>
    public static void Label(Rect position, GUIContent content, GUIStyle style) => ImGui.Draw(GuiDrawKind.Label, position, content, style, false, 0);

    public static void DrawTexture(Rect position, Texture? image) => DrawTexture(position, image, ScaleMode.StretchToFill);

    public static void DrawTexture(Rect position, Texture? image, ScaleMode scaleMode)
    {
        if (image is null || !ImGui.IsRepaint) return;
        // The group offset goes into the rectangle and the matrix is stored beside it, which keeps
        // the order GUIToScreenPoint uses.
        ImGui.Add(new GuiDrawCommand
        {
            Kind = GuiDrawKind.Texture, Rect = ImGui.Offset(position), Text = "", Style = GUIStyle.none, Texture = image, ScaleMode = scaleMode,
            Color = GUI.color, Matrix = GUI.matrix, Depth = GUI.depth,
        });
    }

    // ---- controls -----------------------------------------------------------------------------------------

    public static bool Button(Rect position, string text) => Button(position, GUIContent.Temp(text), skin.button);
    public static bool Button(Rect position, string text, GUIStyle style) => Button(position, GUIContent.Temp(text), style);
    public static bool Button(Rect position, GUIContent content) => Button(position, content, skin.button);

    /// <summary>True in the pass of the pointer's release over the button that it pressed.</summary>
    public static bool Button(Rect position, GUIContent content, GUIStyle style)
    {
        // Taken in every pass without condition: press and release arrive in different passes, and
        // hotControl can only match them if the button gets the same id in both.
        var id = ImGui.NextId();
        ImGui.NameNext(id);
        var clicked = ImGui.Press(id, position);
        ImGui.Draw(GuiDrawKind.Button, position, content, style, false, id);
        return clicked;
    }

    public static bool Toggle(Rect position, bool value, string text) => Toggle(position, value, GUIContent.Temp(text), skin.toggle);
    public static bool Toggle(Rect position, bool value, string text, GUIStyle style) => Toggle(position, value, GUIContent.Temp(text), style);
    public static bool Toggle(Rect position, bool value, GUIContent content) => Toggle(position, value, content, skin.toggle);

    public static bool Toggle(Rect position, bool value, GUIContent content, GUIStyle style)
    {
        var id = ImGui.NextId();
        ImGui.NameNext(id);
        if (ImGui.Press(id, position))
        {
            // Flipped before drawing, so the command and the returned value agree.
            value = !value;
            changed = true;
        }
        ImGui.Draw(GuiDrawKind.Toggle, position, content, style, value, id);
        return value;
    }

    public static string TextField(Rect position, string text) => TextField(position, text, -1, skin.textField);
    public static string TextField(Rect position, string text, int maxLength) => TextField(position, text, maxLength, skin.textField);
    public static string TextField(Rect position, string text, GUIStyle style) => TextField(position, text, -1, style);
    /// <summary>
    /// Fields and areas share ImGui.Text; the last argument tells them apart, and -1 is passed when
    /// the caller gives no maximum length.
    /// </summary>
    public static string TextField(Rect position, string text, int maxLength, GUIStyle style) => ImGui.Text(position, text, maxLength, style, false);

    public static string TextArea(Rect position, string text) => ImGui.Text(position, text, -1, skin.textArea, true);
    public static string TextArea(Rect position, string text, int maxLength) => ImGui.Text(position, text, maxLength, skin.textArea, true);
    public static string TextArea(Rect position, string text, GUIStyle style) => ImGui.Text(position, text, -1, style, true);

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue) =>
        HorizontalSlider(position, value, leftValue, rightValue, skin.horizontalSlider, skin.horizontalSliderThumb);

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue, GUIStyle slider, GUIStyle thumb)
    {
        var id = ImGui.NextId();
        ImGui.NameNext(id);
        value = ImGui.Slide(id, position, value, leftValue, rightValue);
        if (ImGui.IsRepaint)
        {
            var span = rightValue - leftValue;
            // Position along the track from 0 to 1, also for reversed ranges: 2.5 gives 0.25 from
            // 0 to 10, and 0.75 from 10 to 0. An empty range gives 0 instead of dividing by zero.
            // The clamp affects only the drawing, not the returned value.
            var t = span == 0 ? 0 : Mathf.Clamp01((value - leftValue) / span);
            ImGui.Add(ImGui.Command(GuiDrawKind.Slider, position, GUIContent.none, slider, false, id, t));
        }
        return value;
    }

    // ---- groups -------------------------------------------------------------------------------------------

    /// <summary>Controls inside draw relative to the group's top left.</summary>
    public static void BeginGroup(Rect position)
    {
        // Saves the whole offset so far, so groups nest: one at (5, 5) inside one at (10, 20)
        // draws from (15, 25), and ending it restores (10, 20).
        ImGui.S.Groups.Push(ImGui.S.GroupOffset);
        ImGui.S.GroupOffset += position.position;
    }

    public static void EndGroup()
    {
        // An unmatched call is logged and leaves the offset alone, where Pop on an empty stack
        // would throw.
        if (ImGui.S.Groups.Count == 0) { Debug.LogError("GUI: EndGroup without BeginGroup"); return; }
        ImGui.S.GroupOffset = ImGui.S.Groups.Pop();
    }
}
