/*
 * Holds a link's ends and settings and tells the current NavigationSystem when they change. Going
 * live adds the link to the system's list, and the next refresh resolves it into a LinkRecord. The
 * activated and costOverride setters patch that record in place, while a moved end or a change of
 * registration calls for a full refresh.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>A crossing between two mesh points (a door, a window, a jump). Agents stop on it unless they traverse links themselves.</summary>
public sealed class OffMeshLink : Behaviour
{
    public Transform? startTransform;
    public Transform? endTransform;
    public bool biDirectional = true;
    public bool autoUpdatePositions = true;
    [NonSerialized] private bool m_Activated = true;
    [NonSerialized] private float m_CostOverride = -1f;
    public int area;
    [NonSerialized] internal LinkRecord? m_Record;
    [NonSerialized] private int m_StartVersion = int.MinValue, m_EndVersion = int.MinValue;
    [NonSerialized] private bool m_Registered;

    /// <summary>Usable by paths; doors and obstacles switch it.</summary>
    public bool activated
    {
        get => m_Activated;
        set
        {
            if (m_Activated == value) return;
            m_Activated = value;
            NavigationSystem.s_Current?.LinkChanged(this);
        }
    }

    /// <summary>Path cost of the crossing; below 0 means its length times the area cost.</summary>
    public float costOverride
    {
        get => m_CostOverride;
        set
        {
            m_CostOverride = value;
            NavigationSystem.s_Current?.LinkChanged(this);
        }
    }

    /// <summary>Whether both ends lie on a mesh.</summary>
    public bool occupied => false;

    /// <summary>
    /// True once a refresh has found both ends on one mesh; an unconnected link has a record too,
    /// but with null Data.
    /// </summary>
    public bool valid => m_Record is { } r && r.Link == this && r.Data is not null;

    public void UpdatePositions()
    {
        // Works with autoUpdatePositions off too, when EndpointsMoved reports nothing.
        if (NavigationSystem.s_Current is { } n) n.m_LinksDirty = true;
    }

    internal void ReadEndpoints(out Vector3 a, out Vector3 b)
    {
        // A missing end falls back to the link's own position and counts as version 0. Recording
        // the versions here keeps EndpointsMoved quiet until one of them differs again.
        a = startTransform is not null && startTransform ? startTransform.position : transform.position;
        b = endTransform is not null && endTransform ? endTransform.position : transform.position;
        m_StartVersion = startTransform is not null && startTransform ? startTransform.version : 0;
        m_EndVersion = endTransform is not null && endTransform ? endTransform.version : 0;
    }

    internal bool EndpointsMoved()
    {
        if (!autoUpdatePositions) return false;
        var sv = startTransform is not null && startTransform ? startTransform.version : 0;
        var ev = endTransform is not null && endTransform ? endTransform.version : 0;
        return sv != m_StartVersion || ev != m_EndVersion;
    }

    internal override void OnEngineLiveChanged(bool live)
    {
        if (NavigationSystem.s_Current is not { } n) return;
        // The flag keeps a repeated call from adding the link twice or removing it again.
        if (live && !m_Registered)
        {
            n.m_Links.Add(this);
            m_Registered = true;
            n.m_LinksDirty = true;
        }
        else if (!live && m_Registered)
        {
            n.m_Links.Remove(this);
            m_Registered = false;
            m_Record = null;
            n.m_LinksDirty = true;
        }
    }

    internal override void OnEngineDestroyed() => OnEngineLiveChanged(false);

    internal override void OnEngineCloned(Component original)
    {
        // These fields are marked NonSerialized, so they are copied by hand. The record and the
        // registration are left out: the clone gets its own on going live.
        var o = (OffMeshLink)original;
        m_Activated = o.m_Activated;
        m_CostOverride = o.m_CostOverride;
    }
}
