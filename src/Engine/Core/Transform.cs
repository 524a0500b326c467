using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>Position, rotation and scale in a parent chain. Axes: +x right, +y up, +z forward.</summary>
public sealed class Transform : Component, System.Collections.IEnumerable
{
    internal Transform? m_Parent;
    internal readonly List<Transform> m_Children = new(0);
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private bool m_Dirty = true;
    private Matrix4x4 m_LocalToWorld;
    private Quaternion m_WorldRotation = Quaternion.Identity;

    /// <summary>
    /// Differs from the value last read whenever the pose changed since (this transform's or an ancestor's); systems
    /// compare it to skip work. Reading it brings the pose up to date, so the next change is seen as one.
    /// </summary>
    public int version
    {
        get { Refresh(); return m_Version; }
    }

    // Starts above a consumer's zero, so a transform never read yet counts as changed.
    private int m_Version = 1;
    // the inverse of the world matrix as of version m_InverseVersion: ground under a crowd is asked it again and again
    private Matrix4x4 m_WorldToLocal;
    private int m_InverseVersion;

    /// <summary>
    /// Told when the pose changes after it was last brought up to date (read), so a system keeping a copy of the pose
    /// need not poll; further changes before the next read are not told again.
    /// </summary>
    internal Action<Transform>? m_OnPoseChanged;

    public Transform? parent
    {
        get => m_Parent is not null && !m_Parent.m_Destroyed ? m_Parent : null;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_Parent is not null) t = t.m_Parent;
            return t;
        }
    }

    public int childCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    public int GetSiblingIndex() => m_Parent?.m_Children.IndexOf(this) ?? (m_GameObject?.m_Scene?.m_Roots.IndexOf(m_GameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        var list = m_Parent?.m_Children;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform? p)
    {
        if (p is null) return false;
        for (var t = this; t is not null; t = t.m_Parent)
            if (ReferenceEquals(t, p)) return true;
        return false;
    }

    public void SetParent(Transform? p) => SetParent(p, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? p, bool worldPositionStays)
    {
        if (ReferenceEquals(p, m_Parent)) return;
        if (p is not null && p.IsChildOf(this)) throw new InvalidOperationException("Transform: cannot parent an object under its own descendant");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        World.Reparent(this, p);
        if (worldPositionStays)
        {
            if (p is null) { m_LocalPosition = wp; m_LocalRotation = wr; m_LocalScale = ws; }
            else
            {
                m_LocalPosition = p.InverseTransformPoint(wp);
                m_LocalRotation = Quaternion.Normalize(Quaternion.Inverse(p.rotation) * wr);
                var ps = p.lossyScale;
                m_LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    // ---- local pose -------------------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        set { m_LocalRotation = value; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => QuaternionUtil.ToEuler(m_LocalRotation);
        set { m_LocalRotation = QuaternionUtil.Euler(value); MarkDirty(); }
    }

    // ---- world pose -------------------------------------------------------------------------------------

    public Vector3 position
    {
        get { Refresh(); return m_LocalToWorld.Translation; }
        set
        {
            m_LocalPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return m_WorldRotation; }
        set
        {
            m_LocalRotation = m_Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(m_Parent.rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => QuaternionUtil.ToEuler(rotation);
        set => rotation = QuaternionUtil.Euler(value);
    }

    /// <summary>World scale as a vector (exact without skew).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = m_LocalScale;
            for (var p = m_Parent; p is not null; p = p.m_Parent) s *= p.m_LocalScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = QuaternionUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = QuaternionUtil.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = QuaternionUtil.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix: world = local * localToWorldMatrix.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return m_LocalToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (m_InverseVersion != m_Version)
            {
                Matrix4x4.Invert(m_LocalToWorld, out m_WorldToLocal);
                m_InverseVersion = m_Version;
            }
            return m_WorldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        m_LocalPosition = pos;
        m_LocalRotation = rot;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    /// <summary>Rotation only (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>Rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta) => Translate(delta, Space.Self);

    public void Translate(Vector3 delta, Space relativeTo)
    {
        position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Translate(float x, float y, float z) => Translate(new Vector3(x, y, z), Space.Self);

    /// <summary>Rotates by Euler angles in degrees, about own axes unless <paramref name="relativeTo"/> is World.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = QuaternionUtil.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = Quaternion.Normalize(m_LocalRotation * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z), Space.Self);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        if (relativeTo == Space.Self) localRotation = Quaternion.Normalize(m_LocalRotation * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        var pos = position;
        position = point + Vector3.Transform(pos - point, q);
        rotation = Quaternion.Normalize(q * rotation);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        if (d.LengthSquared() < 1e-12f) return;
        rotation = QuaternionUtil.LookRotation(d, worldUp);
    }

    // ---- children by name -------------------------------------------------------------------------------

    /// <summary>A direct child by name, or a slash path below this transform; inactive children included.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path.IndexOf('/') < 0) return FindChild(this, path);
        var t = this;
        var start = 0;
        while (t is not null && start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var len = (slash < 0 ? path.Length : slash) - start;
            t = FindChild(t, path.AsSpan(start, len));
            if (slash < 0) return t;
            start = slash + 1;
        }
        return t;
    }

    public Transform? FindChild(string name) => Find(name);

    private static Transform? FindChild(Transform t, ReadOnlySpan<char> name)
    {
        var list = t.m_Children;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.m_PendingDestroy && name.SequenceEqual(c.gameObject.name)) return c;
        }
        return null;
    }

    public System.Collections.IEnumerator GetEnumerator() => m_Children.ToArray().GetEnumerator();

    /// <summary>"root/child/grandchild" — the hierarchy path used in logs and documents.</summary>
    public string GetPath()
    {
        if (m_Parent is null) return gameObject.name;
        return m_Parent.GetPath() + "/" + gameObject.name;
    }

    // ---- cache ------------------------------------------------------------------------------------------

    // A dirty transform's descendants are all dirty too (bringing one up to date brings its ancestors first), and
    // its version moved on since anyone last read it: a second change before the next read has nothing to tell, so
    // a bone animated every frame does not walk its subtree again for each channel.
    internal void MarkDirty()
    {
        if (m_Dirty) return;
        m_Dirty = true;
        m_Version++;
        m_OnPoseChanged?.Invoke(this);
        for (var i = 0; i < m_Children.Count; i++) m_Children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!m_Dirty) return;
        var local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation);
        local.Translation = m_LocalPosition;
        if (m_Parent is null)
        {
            m_LocalToWorld = local;
            m_WorldRotation = m_LocalRotation;
        }
        else
        {
            m_LocalToWorld = local * m_Parent.localToWorldMatrix;
            m_WorldRotation = Quaternion.Normalize(m_Parent.rotation * m_LocalRotation);
        }
        m_Dirty = false;
    }
}

public enum Space
{
    World = 0,
    Self = 1,
}
