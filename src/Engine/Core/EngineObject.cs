namespace Rotmarch.Engine;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
/// <remarks>
/// A destroyed object compares equal to null through every reference still held to it, because game code
/// tests stale references for liveness.
/// </remarks>
public abstract class EngineObject
{
    private static int s_NextInstanceId = 1;
    private string m_Name = string.Empty;

    internal bool m_PendingDestroy;
    internal bool m_Destroyed;

    protected EngineObject()
    {
        InstanceId = s_NextInstanceId++;
    }

    internal int InstanceId { get; }

    public virtual string name
    {
        get => m_Name;
        set => m_Name = value ?? string.Empty;
    }

    /// <summary>Flags stored for objects that tools must not show or save.</summary>
    public HideFlags hideFlags { get; set; }

    public int GetInstanceID() => InstanceId;

    /// <summary>True from the moment Destroy is called until the object is gone.</summary>
    public bool IsDestroyedOrPending => m_PendingDestroy || m_Destroyed;

    public override string ToString() => m_Name + " (" + GetType().Name + ")";

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a.m_Destroyed;
        var bNull = b is null || b.m_Destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.m_Destroyed;

    // ---- creation and destruction ----------------------------------------------------------------------

    public static void Destroy(EngineObject? obj) => World.Destroy(obj, 0f);

    public static void Destroy(EngineObject? obj, float delay) => World.Destroy(obj, delay);

    public static void DestroyImmediate(EngineObject? obj) => World.DestroyImmediate(obj);

    public static void DontDestroyOnLoad(EngineObject? obj) => World.DontDestroyOnLoad(obj);

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        where T : EngineObject => Cloner.Instantiate(original, null, position, rotation, false);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent)
        where T : EngineObject => Cloner.Instantiate(original, parent, position, rotation, false);

    public static T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>(false);

    public static T? FindObjectOfType<T>(bool includeInactive) where T : class => World.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>() where T : class => World.FindObjectsOfType<T>(false);

    public static T[] FindObjectsOfType<T>(bool includeInactive) where T : class => World.FindObjectsOfType<T>(includeInactive);

    /// <summary>Every live object of a kind in memory, templates and hidden ones too (diagnostics).</summary>
    public static T[] FindObjectsOfTypeAll<T>() where T : class => World.FindObjectsOfTypeAll<T>();

    /// <summary>Releases what an asset holds (textures, buffers) when it is destroyed.</summary>
    internal virtual void OnAssetDestroyed() { }

    /// <summary>Copies this object's own state into a fresh instance during Instantiate; assets override it.</summary>
    internal virtual EngineObject CloneAsset() => (EngineObject)MemberwiseClone();
}

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}
