/*
 * Stores the points, widths and colours of a line for the renderer to read. It offers no mesh and
 * no local bounds; WorldPoint gives each point in world space, whichever space it was stored in.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>A strip of points drawn as a ribbon, in world or local space.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] m_Points = new Vector3[2];
    private int m_Count = 2;

    public bool useWorldSpace { get; set; } = true;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public bool loop { get; set; }

    public int positionCount
    {
        get => m_Count;
        set
        {
            m_Count = Math.Max(0, value);
            // The array only grows. Going from 5 points to 2 and back to 5 brings the old last
            // three back, so set them again.
            if (m_Points.Length < m_Count) Array.Resize(ref m_Points, m_Count);
        }
    }

    public void SetVertexCount(int count) => positionCount = count;

    public void SetWidth(float start, float end)
    {
        startWidth = start;
        endWidth = end;
    }

    public void SetColors(Color start, Color end)
    {
        startColor = start;
        endColor = end;
    }

    public void SetPosition(int index, Vector3 position)
    {
        // As uint a negative index becomes huge, so one comparison rejects both ends.
        if ((uint)index >= (uint)m_Count)
        {
            Debug.LogError("LineRenderer: point " + index + " out of range (" + m_Count + ") on " + name);
            return;
        }
        m_Points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)m_Count ? m_Points[index] : Vector3.Zero;

    public void SetPositions(Vector3[] positions)
    {
        // The count goes first because it makes the array large enough for the copy.
        positionCount = positions.Length;
        Array.Copy(positions, m_Points, positions.Length);
    }

    /// <summary>Point i in world space.</summary>
    internal Vector3 WorldPoint(int i) => useWorldSpace ? m_Points[i] : transform.TransformPoint(m_Points[i]);

    internal override Mesh? DrawMesh => null;

    internal override bool TryGetLocalBounds(out Bounds local)
    {
        local = default;
        return false;
    }

    internal override void OnEngineCloned(Component original)
    {
        base.OnEngineCloned(original);
        // Gives the clone its own array, so moving a point on one line leaves the other alone.
        m_Points = (Vector3[])m_Points.Clone();
    }
}
