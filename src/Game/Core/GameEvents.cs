/*
 * Keeps a level's named on/off events, tells listeners when one is set, and saves them in the
 * checkpoint. Names and states are parallel lists joined by index; the state list may be shorter,
 * and a missing state counts as False. Handlers are kept apart, by name, and are called from
 * Update only. GameBlackboard holds the level's one set, adds the RESET event as it wakes and
 * passes checkpoint calls on.
 */
using System.Globalization;

namespace Rotmarch.Game.Core;

/// <summary>
/// A level's named on/off states with their change handlers. An event's index in the list is what the checkpoint
/// stores, so the list's order is part of the saved format.
/// </summary>
[Serializable]
public class GameEvents
{
    public enum E_State
    {
        False = 0,
        True = 1,
    }

    public delegate void EventHandler(string name, E_State state);

    public const string RESET = "RESET";

    public List<string> _Names = new();
    public List<E_State> _States = new();

    /// <summary>
    /// Not serialized, so it is null until EventHandlers is first read; code that only looks a
    /// handler up tests the field and avoids creating the dictionary.
    /// </summary>
    [NonSerialized]
    private Dictionary<string, EventHandler>? m_EventHandlers;

    public Dictionary<string, EventHandler> EventHandlers => m_EventHandlers ??= new Dictionary<string, EventHandler>(StringComparer.Ordinal);

    public List<string> Names => _Names;

    public List<string> EventNames => _Names;

    public int Count => _Names.Count;

    /// <summary>
    /// Returns false for a name already listed and leaves its state alone. Missing states are
    /// filled in first so the new one lands on its own index: with three names after the add and
    /// one state, one False is added, then the state at index 2.
    /// </summary>
    public bool Add(string name, E_State state)
    {
        if (FindIndex(name) >= 0) return false;
        _Names.Add(name);
        while (_States.Count < _Names.Count - 1) _States.Add(E_State.False);
        _States.Add(state);
        return true;
    }

    /// <summary>
    /// Later events move down one index and so to another checkpoint key; states saved before the
    /// removal no longer line up. Handlers stay registered under the name.
    /// </summary>
    public void Remove(string name)
    {
        var i = FindIndex(name);
        if (i < 0) return;
        _Names.RemoveAt(i);
        if (i < _States.Count) _States.RemoveAt(i);
    }

    public void Clear()
    {
        _Names.Clear();
        _States.Clear();
        Add(RESET, E_State.False);
    }

    public int FindIndex(string name)
    {
        for (var i = 0; i < _Names.Count; i++)
            if (string.Equals(_Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public bool Exist(string name) => FindIndex(name) != -1;

    /// <summary>
    /// An unknown name also reads False; Exist tells the two apart.
    /// </summary>
    public E_State GetState(string name)
    {
        var i = FindIndex(name);
        return i < 0 || i >= _States.Count ? E_State.False : _States[i];
    }

    public void Update(string name, E_State state)
    {
        var i = FindIndex(name);
        if (i < 0) return;
        while (_States.Count <= i) _States.Add(E_State.False);
        _States[i] = state;
        // Called on every update, even when the state is unchanged, and after the state is stored,
        // so a handler that calls GetState sees the new value.
        if (m_EventHandlers is not null && m_EventHandlers.TryGetValue(name, out var handler)) handler(name, state);
    }

    public void AddEventChangeHandler(string name, EventHandler handler)
    {
        if (!Exist(name))
        {
            Debug.LogError("GameEvents dont contact event " + name);
            return;
        }
        // Handlers for one event are chained; one added twice is called twice and has to be
        // removed twice.
        EventHandlers[name] = EventHandlers.TryGetValue(name, out var h) ? h + handler : handler;
    }

    public void RemoveEventChangeHandler(string name, EventHandler handler)
    {
        if (!Exist(name))
        {
            Debug.LogError("GameEvents dont contact event " + name);
            return;
        }
        if (m_EventHandlers is null || !m_EventHandlers.TryGetValue(name, out var h)) return;
        var left = h - handler;
        if (left is null) m_EventHandlers.Remove(name);
        else m_EventHandlers[name] = left;
    }

    /// <summary>Writes each state under the checkpoint key of its index.</summary>
    public void Save_Save()
    {
        var prefix = Game.CheckpointPrefix;
        // Only sets the values; PlayerPrefs.Save is left to the caller. The event at index 2 goes
        // under the prefix followed by "GB2".
        for (var i = 0; i < _Names.Count; i++)
            PlayerPrefs.SetInt(prefix + "GB" + i.ToString(CultureInfo.InvariantCulture), i < _States.Count && _States[i] == E_State.True ? 1 : 0);
    }

    /// <summary>Reads back the states of the events listed now; a missing key reads False.</summary>
    public void Save_Load()
    {
        var prefix = Game.CheckpointPrefix;
        while (_States.Count < _Names.Count) _States.Add(E_State.False);
        // States are assigned directly and no handler is called, so listeners have to read the
        // restored states themselves.
        for (var i = 0; i < _Names.Count; i++)
            _States[i] = PlayerPrefs.GetInt(prefix + "GB" + i.ToString(CultureInfo.InvariantCulture), 0) == 1 ? E_State.True : E_State.False;
    }
}

/// <summary>The level's game events, one per level scene.</summary>
public class GameBlackboard : Behaviour
{
    private static GameBlackboard? s_Instance;

    public static GameBlackboard? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    public GameEvents _GameEvents = new();

    public GameEvents GameEvents => _GameEvents;

    public int NumberOfGameEvents => _GameEvents.Count;

    private void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            // Removes only this component; the object it sits on stays.
            Destroy(this);
            return;
        }
        s_Instance = this;
        // Appended at the end when the level does not list it, so the other events keep their
        // indices; if it is listed, its state stays as set.
        _GameEvents.Add(GameEvents.RESET, GameEvents.E_State.False);
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void Save_Save() => _GameEvents.Save_Save();

    public void Save_Load() => _GameEvents.Save_Load();

    public void Save_Clear()
    {
    }
}
