/*
 * Runs an immediate-mode GUI: once a frame Render gathers input events, lists the live behaviours
 * that have an OnGUI, and calls them for Layout, then once per input event, then for Repaint.
 * BeginPass comes before each call and restarts the id sequence, so a control keeps its id between
 * passes only while OnGUI asks for ids in the same order. Controls read the one shared Event,
 * compare their id with the hot and keyboard control, and hand back the new value, which the
 * caller must store. Draw records commands during Repaint alone, into a list that Render empties
 * each frame.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>The GUI passes' shared state and the control logic under <see cref="GUI"/> and <see cref="GUILayout"/>.</summary>
internal static class ImGui
{
    internal const int KeyBackspace = 8;
    internal const int KeyReturn = 13;

    /// <summary>What the GUI keeps from pass to pass within one run (<see cref="RunState"/> holds it).</summary>
    internal sealed class PerRun
    {
        internal GUISkin? DefaultSkin;
        internal readonly GuiDrawList DrawList = new();
        internal readonly Event Event = new();
        internal Behaviour? Owner;
        internal int IdBase, IdSeq;
        internal string? NextName;
        /// <summary>
        /// Left alone by BeginPass, so focus asked for before the control was ever named waits
        /// until NameNext meets that name.
        /// </summary>
        internal string? PendingFocus;
        /// <summary>
        /// Kept between passes; a name used twice points to the id that took it last.
        /// </summary>
        internal readonly Dictionary<string, int> NameToId = new(StringComparer.Ordinal);
        internal readonly Dictionary<int, string> IdToName = new();
        internal Vector2 GroupOffset;
        internal readonly Stack<Vector2> Groups = new();
        internal int HotControl, KeyboardControl;
        internal int LayoutDepth;
        internal Event? Current;
        /// <summary>
        /// Drained by Render, which puts these after the events of the input source.
        /// </summary>
        internal readonly List<GuiInputEvent> Queued = new();
        internal bool FromEngineInput;
    }

    internal static PerRun S => RunState.Current.Gui;

    /// <summary>
    /// Built on first read, then kept for the rest of the run.
    /// </summary>
    internal static GUISkin DefaultSkin => S.DefaultSkin ??= new GUISkin();

    internal static GuiDrawList DrawList => S.DrawList;

    internal static bool IsRepaint => S.Event.type == EventType.Repaint;

    /// <summary>Fresh per-pass state for one behaviour's OnGUI.</summary>
    internal static void BeginPass(Behaviour? owner)
    {
        var s = S;
        s.Owner = owner;
        // Gives each behaviour its own block of 4096 ids: instance 3 starts at 12288, so its first
        // control is 12289. Blocks stay apart while one OnGUI asks for no more than 4096 ids. The
        // product may wrap for large instance ids.
        s.IdBase = owner is null ? 0 : unchecked(owner.GetInstanceID() * 4096);
        s.IdSeq = 0;
        s.NextName = null;
        s.GroupOffset = Vector2.Zero;
        s.Groups.Clear();
        GUI.ResetPassState();
        GUILayout.BeginPass();
    }

    internal static int NextId()
    {
        var s = S;
        // Incremented before use, so with no owner the first id is 1; 0 stands for "no control" in
        // NameOf and Command.
        return unchecked(s.IdBase + ++s.IdSeq);
    }

    /// <summary>Gives the control the pending name, and focus when it was asked for by that name.</summary>
    internal static void NameNext(int id)
    {
        var s = S;
        var name = s.NextName;
        if (name is null) return;
        // Cleared at once, so one control takes the name and the next stays unnamed.
        s.NextName = null;
        s.NameToId[name] = id;
        s.IdToName[id] = name;
        if (s.PendingFocus == name)
        {
            s.KeyboardControl = id;
            s.PendingFocus = null;
        }
    }

    internal static void FocusByName(string name)
    {
        // An empty or null name drops keyboard focus instead of looking anything up.
        if (string.IsNullOrEmpty(name)) { GUIUtility.keyboardControl = 0; return; }
        if (S.NameToId.TryGetValue(name, out var id)) GUIUtility.keyboardControl = id;
        else S.PendingFocus = name;
    }

    internal static string NameOf(int id) => id != 0 && S.IdToName.TryGetValue(id, out var n) ? n : "";

    /// <summary>
    /// Moves a rect from group to GUI coordinates. The GUI matrix is not applied here; Command
    /// sends it along separately.
    /// </summary>
    internal static Rect Offset(Rect r)
    {
        var o = S.GroupOffset;
        return new(r.x + o.X, r.y + o.Y, r.width, r.height);
    }

    /// <summary>The pointer in the current group's GUI coordinates (through the inverse GUI matrix).</summary>
    internal static Vector2 ToGui(Vector2 screen)
    {
        var m = GUI.matrix;
        // The matrix is undone before the group offset, the reverse of how a command is built.
        // With an identity matrix and offset (10, 20), the pointer (15, 25) becomes (5, 5). A
        // matrix with no inverse is ignored.
        if (!m.IsIdentity && Matrix4x4.Invert(m, out var inv)) screen = Vector2.Transform(screen, inv);
        return screen - S.GroupOffset;
    }

    /// <summary>
    /// Takes the rect as the control was given it; one already passed through Offset would count
    /// the group twice.
    /// </summary>
    internal static bool PointerIn(Rect r) => r.Contains(ToGui(S.Event.mousePosition));

    /// <summary>Button logic: capture on press inside, true on the release over it.</summary>
    internal static bool Press(int id, Rect r)
    {
        var e = S.Event;
        switch (e.type)
        {
            case EventType.MouseDown:
                if (GUI.enabled && PointerIn(r))
                {
                    GUIUtility.hotControl = id;
                    e.Use();
                }
                return false;
            case EventType.MouseUp:
                if (GUIUtility.hotControl != id) return false;
                // Capture ends wherever the release lands, so dragging off a button cancels the
                // click. PointerIn reads the position after Use, which therefore has to leave
                // mousePosition as it was.
                GUIUtility.hotControl = 0;
                e.Use();
                return PointerIn(r);
        }
        return false;
    }

    /// <summary>
    /// Slider logic: a press inside grabs, and drags then follow the pointer even outside the rect
    /// until the release. Without a grab the value passed in comes back unchanged, even if it lies
    /// outside the range.
    /// </summary>
    internal static float Slide(int id, Rect r, float value, float left, float right)
    {
        var e = S.Event;
        var grab = false;
        switch (e.type)
        {
            case EventType.MouseDown:
                if (GUI.enabled && PointerIn(r)) { GUIUtility.hotControl = id; grab = true; }
                break;
            case EventType.MouseDrag:
                grab = GUIUtility.hotControl == id;
                break;
            case EventType.MouseUp:
                if (GUIUtility.hotControl == id) { GUIUtility.hotControl = 0; e.Use(); }
                break;
        }
        if (!grab) return value;
        // With x 10, width 200 and the pointer at 60, t is 0.25, so a range of 0 to 8 gives 2.
        // Clamping holds the ends, left may exceed right, and a rect without width gives left.
        var t = r.width <= 0 ? 0 : Mathf.Clamp01((ToGui(e.mousePosition).X - r.x) / r.width);
        e.Use();
        var v = left + (right - left) * t;
        if (v != value) GUI.changed = true;
        return v;
    }

    /// <summary>
    /// Text field logic: a press inside takes focus, and key presses then edit the end of the text,
    /// as there is no caret.
    /// </summary>
    internal static string Text(Rect r, string text, int maxLength, GUIStyle style, bool multiline)
    {
        text ??= "";
        // Taken whatever the event is; skipping it in some passes would shift the ids of the
        // controls after this one.
        var id = NextId();
        NameNext(id);
        var e = S.Event;
        if (e.type == EventType.MouseDown && GUI.enabled && PointerIn(r))
        {
            GUIUtility.keyboardControl = id;
            e.Use();
        }
        else if (e.type == EventType.KeyDown && GUIUtility.keyboardControl == id && GUI.enabled)
        {
            var before = text;
            if (e.keyCode == KeyBackspace || e.character == '\b')
            {
                if (text.Length > 0) text = text[..^1];
                e.Use();
            }
            else if (e.character == '\n' || e.character == '\r' || e.keyCode == KeyReturn)
            {
                // A single-line field leaves Return unused, so other code in the same OnGUI can
                // still react to it.
                if (multiline) { text += "\n"; e.Use(); }
            }
            else if (e.character != '\0' && !char.IsControl(e.character))
            {
                text += e.character;
                e.Use();
            }
            // Cut before the comparison below: with a limit of 3, typing "d" after "abc" gives
            // "abc" again and reports no change. A negative limit means none, and text that comes
            // in too long is cut only on a key press.
            if (maxLength >= 0 && text.Length > maxLength) text = text[..maxLength];
            if (!ReferenceEquals(before, text) && before != text) GUI.changed = true;
        }
        Draw(multiline ? GuiDrawKind.TextArea : GuiDrawKind.TextField, r, GUIContent.Temp(text), style, false, id);
        return text;
    }

    internal static void Draw(GuiDrawKind kind, Rect r, GUIContent content, GUIStyle style, bool on, int id)
    {
        if (!IsRepaint) return;
        Add(Command(kind, r, content, style, on, id, 0));
    }

    /// <summary>
    /// Snapshots the GUI state at the call, so later changes to colour, matrix or depth leave the
    /// command as it is. Id 0 marks a passive element, never active, hovered or focused. A disabled
    /// GUI halves alpha, for example 0.8 to 0.4.
    /// </summary>
    internal static GuiDrawCommand Command(GuiDrawKind kind, Rect r, GUIContent content, GUIStyle style, bool on, int id, float value)
    {
        var hot = id != 0 && GUIUtility.hotControl == id;
        return new GuiDrawCommand
        {
            Kind = kind,
            Rect = Offset(r),
            Text = content.text,
            Texture = content.image,
            Style = style,
            On = on,
            Active = hot,
            Hover = id != 0 && PointerIn(r),
            Focused = id != 0 && GUIUtility.keyboardControl == id,
            Color = GUI.enabled ? GUI.color : new Color(GUI.color.r, GUI.color.g, GUI.color.b, GUI.color.a * 0.5f),
            Matrix = GUI.matrix,
            Value = value,
            Depth = GUI.depth,
        };
    }

    /// <summary>
    /// Does not test for Repaint as Draw does, so a direct caller must.
    /// </summary>
    internal static void Add(in GuiDrawCommand c) => DrawList.Commands.Add(c);
}

/// <summary>Runs the GUI passes of every enabled behaviour with an OnGUI, in execution order, when drawing.</summary>
internal sealed class ImGuiSystem : EngineSystem
{
    /// <summary>
    /// One delegate per behaviour type, shared by all runs in the process.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Action<Behaviour>?> s_OnGui = new();
    private readonly List<Behaviour> m_Behaviours = new(16);
    /// <summary>
    /// Parallel to m_Behaviours: the call at index i belongs to the behaviour at index i, so both
    /// are refilled together.
    /// </summary>
    private readonly List<Action<Behaviour>> m_Calls = new(16);
    private readonly List<GuiInputEvent> m_Events = new(16);
    private readonly InputGuiEvents m_FromInput = new();
    /// <summary>
    /// Survives the frame, since Layout and Repaint have no event of their own to take a position
    /// from.
    /// </summary>
    private Vector2 m_LastPointer;

    // After the cameras: the GUI draws over the scene.
    public override int Order => 1000;

    internal GuiDrawList DrawList => ImGui.DrawList;

    // the run's GUI state is new with the run; what a pass sets (colour, matrix, skin, layout) starts clean too
    public override void Boot(EngineOptions options) => ImGui.BeginPass(null);


    public override void Render()
    {
        m_Events.Clear();
        if (EngineLoop.Backend is IGuiInputSource src) src.CollectGuiEvents(m_Events);
        else if (GuiInput.FromEngineInput) m_FromInput.CollectGuiEvents(m_Events);
        var queued = ImGui.S.Queued;
        m_Events.AddRange(queued);
        queued.Clear();

        Collect();
        var list = ImGui.DrawList;
        // Emptied before the early return, so the last frame's GUI vanishes once no behaviour
        // draws any more.
        list.Commands.Clear();
        list.Frame = Time.frameCount;
        if (m_Behaviours.Count == 0) return;

        var e = ImGui.S.Event;
        Event.current = e;
        var none = default(GuiInputEvent);
        none.Position = m_LastPointer;
        e.Set(EventType.Layout, none);
        RunAll(EventType.Layout, none);
        for (var i = 0; i < m_Events.Count; i++)
        {
            var ev = m_Events[i];
            // Other event types do not move the remembered pointer.
            if (ev.Type is EventType.MouseDown or EventType.MouseUp or EventType.MouseDrag or EventType.MouseMove) m_LastPointer = ev.Position;
            RunAll(ev.Type, ev);
        }
        // Taken again after the events, so hover in Repaint matches this frame's last pointer
        // position.
        none.Position = m_LastPointer;
        RunAll(EventType.Repaint, none);
        Event.current = null;
        ImGui.BeginPass(null);
    }

    private void RunAll(EventType type, in GuiInputEvent ev)
    {
        var e = ImGui.S.Event;
        for (var i = 0; i < m_Behaviours.Count; i++)
        {
            var b = m_Behaviours[i];
            // Checked again on every pass, because an OnGUI that ran earlier this frame may have
            // destroyed this behaviour.
            if (!b.m_LiveState || b.m_PendingDestroy) continue;
            if (type == EventType.Layout && !b.useGUILayout) continue;
            // Set anew for each behaviour, so an event used by one still reaches the next.
            e.Set(type, ev);
            ImGui.BeginPass(b);
            // An exception ends this behaviour's pass only; the others still run.
            try { m_Calls[i](b); }
            catch (Exception ex) { Debug.LogException(ex, b); }
        }
    }

    private void Collect()
    {
        m_Behaviours.Clear();
        var all = World.ReceiversOf("OnGUI");   // in execution order already
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (!b.m_LiveState || b.m_PendingDestroy || b.m_Destroyed) continue;
            m_Behaviours.Add(b);
        }
        m_Calls.Clear();
        for (var i = 0; i < m_Behaviours.Count; i++)
        {
            var t = m_Behaviours[i].GetType();
            if (!s_OnGui.TryGetValue(t, out var fn))
            {
                fn = BehaviourTypeInfo.Open(BehaviourTypeInfo.FindParameterless(t, "OnGUI"));
                // Stored even when null, so a type is not looked up again.
                s_OnGui[t] = fn;
            }
            m_Calls.Add(fn!);
        }
    }
}
