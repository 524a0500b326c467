namespace Rotmarch.Game.Core;

/// <summary>The level's named on/off states, in the designer's order (the order is the checkpoint's format).</summary>
[Serializable]
public class GameEvents
{
    public enum E_State
    {
        False = 0,
        True = 1,
    }

    public delegate void EventHandler(string name, E_State state);

    public List<string> _Names = new();
    public List<E_State> _States = new();

    private readonly Dictionary<string, EventHandler> EventHandlers = new(StringComparer.Ordinal);

    public List<string> Names => _Names;
    public List<string> EventNames => _Names;
    public int Count => _Names.Count;

    public bool Add(string name, E_State state)
    {
        if (Exist(name)) return false;
        _Names.Add(name);
        _States.Add(state);
        return true;
    }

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
        Add("RESET", E_State.False);
    }

    public int FindIndex(string name)
    {
        for (var i = 0; i < _Names.Count; i++)
            if (string.Equals(_Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public bool Exist(string name) => FindIndex(name) != -1;

    public E_State GetState(string name)
    {
        var i = FindIndex(name);
        return i >= 0 && i < _States.Count ? _States[i] : E_State.False;
    }

    public void Update(string name, E_State state)
    {
        var i = FindIndex(name);
        if (i < 0) return;
        while (_States.Count <= i) _States.Add(E_State.False);
        _States[i] = state;
        if (EventHandlers.TryGetValue(name, out var h)) h(name, state);
    }

    public void AddEventChangeHandler(string name, EventHandler handler)
    {
        if (!Exist(name))
        {
            Debug.LogError("GameEvents dont contact event " + name);
            return;
        }
        EventHandlers[name] = EventHandlers.TryGetValue(name, out var h) ? h + handler : handler;
    }

    public void RemoveEventChangeHandler(string name, EventHandler handler)
    {
        if (!Exist(name))
        {
            Debug.LogError("GameEvents dont contact event " + name);
            return;
        }
        if (!EventHandlers.TryGetValue(name, out var h)) return;
        var rest = h - handler;
        if (rest is null) EventHandlers.Remove(name);
        else EventHandlers[name] = rest;
    }

    public void Save_Save()
    {
        var t = Game.SaveKeyPrefix;
        for (var i = 0; i < _Names.Count; i++) PlayerPrefs.SetInt(t + "GB" + i, (int)GetState(_Names[i]));
    }

    public void Save_Load()
    {
        var t = Game.SaveKeyPrefix;
        for (var i = 0; i < _Names.Count; i++)
        {
            while (_States.Count <= i) _States.Add(E_State.False);
            _States[i] = PlayerPrefs.GetInt(t + "GB" + i, 0) != 0 ? E_State.True : E_State.False;
        }
    }
}

/// <summary>The level's holder of its game events.</summary>
public class GameBlackboard : Behaviour
{
    public GameEvents _GameEvents = new();

    private static GameBlackboard? s_Instance;

    public static GameBlackboard? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    public GameEvents GameEvents => _GameEvents;
    public int NumberOfGameEvents => _GameEvents.Count;

    private void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return;
        }
        s_Instance = this;
        _GameEvents.Add("RESET", GameEvents.E_State.False);
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void Save_Save() => _GameEvents.Save_Save();
    public void Save_Load() => _GameEvents.Save_Load();
    public void Save_Clear() { }
}
