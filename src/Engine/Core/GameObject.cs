namespace Rotmarch.Engine;

/// <summary>A scene object: a name, tag, layer, active flag, one transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> m_Components = new(4);
    internal bool m_ActiveSelf = true;
    internal bool m_ActiveInHierarchy;
    internal bool m_EverActive;
    internal Scene? m_Scene;
    internal bool m_IsTemplate;     // a loaded template: shared, live and inert
    private int m_Layer;
    private string m_Tag = "Untagged";

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, true) { }

    public GameObject(string name, params Type[] components) : this(name, true)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, bool register)
    {
        this.name = name;
        transform = new Transform();
        transform.m_GameObject = this;
        m_Components.Add(transform);
        if (register) World.Register(this);
    }

    public Transform transform { get; }

    public GameObject gameObject => this;

    public int layer
    {
        get => m_Layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0..31");
            m_Layer = value;
        }
    }

    public string tag
    {
        get => m_Tag;
        set => m_Tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => string.Equals(m_Tag, t, StringComparison.Ordinal);

    public bool activeSelf => m_ActiveSelf;

    public bool activeInHierarchy => m_ActiveInHierarchy && !m_PendingDestroy && !m_Destroyed;

    public bool isStatic { get; set; }

    public Scene scene => m_Scene ?? Scene.None;

    /// <summary>Sets this object's own flag only; descendants switched off keep their flags.</summary>
    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value) return;
        m_ActiveSelf = value;
        World.RefreshHierarchy(this);
    }

    /// <summary>Sets the own flag of this object and of every descendant, depth first.</summary>
    public void SetActiveRecursively(bool value)
    {
        SetFlagsRecursive(transform, value);
        World.RefreshHierarchy(this);
    }

    private static void SetFlagsRecursive(Transform t, bool value)
    {
        t.gameObject.m_ActiveSelf = value;
        for (var i = 0; i < t.m_Children.Count; i++) SetFlagsRecursive(t.m_Children[i], value);
    }

    // ---- components -------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("GameObject: " + type.Name + " is not a component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("GameObject: an object has exactly one transform", nameof(type));
        return World.AddComponent(this, (Component)Activator.CreateInstance(type)!);
    }

    internal static bool Usable(Component c) => !c.m_PendingDestroy && !c.m_Destroyed;

    public T? GetComponent<T>() where T : class
    {
        var list = m_Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && Usable(list[i])) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = m_Components;
        for (var i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && Usable(list[i])) return list[i];
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        var list = m_Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i].GetType().Name == typeName && Usable(list[i])) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        var list = m_Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && Usable(list[i])) results.Add(t);
    }

    /// <summary>The object's own first, then depth-first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => FindInChildren<T>(transform, includeInactive);

    private static T? FindInChildren<T>(Transform t, bool includeInactive) where T : class
    {
        var go = t.gameObject;
        if (!includeInactive && !go.activeInHierarchy) return null;
        var c = go.GetComponent<T>();
        if (c is not null) return c;
        for (var i = 0; i < t.m_Children.Count; i++)
        {
            var r = FindInChildren<T>(t.m_Children[i], includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(includeInactive, r);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(transform, includeInactive, results);
    }

    private static void CollectInChildren<T>(Transform t, bool includeInactive, List<T> results) where T : class
    {
        var go = t.gameObject;
        if (!includeInactive && !go.activeInHierarchy) return;
        var list = go.m_Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T c && Usable(list[i])) results.Add(c);
        for (var i = 0; i < t.m_Children.Count; i++) CollectInChildren(t.m_Children[i], includeInactive, results);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        var tmp = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            t.gameObject.GetComponents(tmp);
            r.AddRange(tmp);
        }
        return r.ToArray();
    }

    // ---- messages ---------------------------------------------------------------------------------------

    /// <summary>
    /// Names a message the game will send, so the classes with its method have their receivers made with their first
    /// component, not at the first message (a name sent once is remembered the same way).
    /// </summary>
    public static void ExpectMessage(string methodName) => Messaging.Expect(methodName);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        Messaging.Send(this, methodName, value, options);

    public void SendMessage(string methodName, SendMessageOptions options) => Messaging.Send(this, methodName, null, options);

    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        Messaging.SendUpwards(this, methodName, value, options);

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        Messaging.Broadcast(this, methodName, value, options);

    // ---- look-ups ---------------------------------------------------------------------------------------

    /// <summary>First active object of that name over every loaded scene; "/name" looks at roots only; "a/b" is a path.</summary>
    public static GameObject? Find(string name) => World.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => World.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.FindAllWithTag(tag);

    /// <summary>Creates an object with one primitive shape (mesh and collider are attached by the systems that own them).</summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        PrimitiveFactory.Build?.Invoke(go, type);
        return go;
    }
}

public enum PrimitiveType
{
    Sphere = 0,
    Capsule = 1,
    Cylinder = 2,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}

/// <summary>Rendering and physics fill primitives in; the core only names the shapes.</summary>
public static class PrimitiveFactory
{
    public static Action<GameObject, PrimitiveType>? Build;

    /// <summary>
    /// The shared mesh and default material rendering gives a new primitive of the shape (nulls without rendering), for
    /// objects that only draw as one: asking makes no throwaway object, collider or renderer.
    /// </summary>
    public static Func<PrimitiveType, (Mesh? Mesh, Material? Material)>? Parts;
}
