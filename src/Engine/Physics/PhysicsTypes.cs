using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

public enum ForceMode
{
    Force = 0,
    Impulse = 1,
    VelocityChange = 2,
    Acceleration = 5,
}

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
    CollidedSides = 1,
    CollidedAbove = 2,
    CollidedBelow = 4,
}

public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}

public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}

/// <summary>One cast hit; a plain value the caller may copy and keep.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    /// <summary>Interpolated first texture coordinate set at the hit (mesh colliders with coordinates; else zero).</summary>
    public Vector2 textureCoord;
    public Vector3 barycentricCoordinate;
    /// <summary>Triangle of a mesh collider, -1 for other shapes.</summary>
    public int triangleIndex;
    internal Collider? m_Collider;

    public readonly Collider collider => m_Collider!;

    public readonly Rigidbody? rigidbody => m_Collider?.attachedRigidbody;

    /// <summary>The attached body's transform when there is a body, else the collider's.</summary>
    public readonly Transform transform
    {
        get
        {
            var rb = rigidbody;
            return rb is not null ? rb.transform : m_Collider!.transform;
        }
    }

    public readonly Vector2 textureCoord2 => textureCoord;

    public readonly Vector2 lightmapCoord => Vector2.Zero;
}

/// <summary>A contact of a collision: where, along which normal (pointing at this side), with which colliders.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
    internal Collider? m_This, m_Other;

    public readonly Collider thisCollider => m_This!;
    public readonly Collider otherCollider => m_Other!;
}

/// <summary>
/// What a collision callback receives. Instances are pooled by the physics world and reused after the callback
/// returns: copy what you need to keep.
/// </summary>
public sealed class Collision
{
    internal Collider? m_Collider;
    internal Collider? m_ThisCollider;
    internal ContactPoint[] m_Contacts = new ContactPoint[4];
    internal int m_ContactCount;
    internal Vector3 m_RelativeVelocity;
    internal Vector3 m_Impulse;
    private ContactPoint[]? m_Exposed;

    /// <summary>The other collider.</summary>
    public Collider collider => m_Collider!;

    public Rigidbody? rigidbody => m_Collider?.attachedRigidbody;

    public Transform transform => rigidbody is { } rb ? rb.transform : m_Collider!.transform;

    public GameObject gameObject => m_Collider!.gameObject;

    public Vector3 relativeVelocity => m_RelativeVelocity;

    public Vector3 impulse => m_Impulse;

    public int contactCount => m_ContactCount;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)m_ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return m_Contacts[index];
    }

    /// <summary>Copies the contacts into a caller's buffer; returns the count copied.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        var n = Math.Min(buffer.Length, m_ContactCount);
        Array.Copy(m_Contacts, buffer, n);
        return n;
    }

    /// <summary>The contacts as an array of exact length (allocates when the count changes; prefer GetContact).</summary>
    public ContactPoint[] contacts
    {
        get
        {
            if (m_Exposed is null || m_Exposed.Length != m_ContactCount) m_Exposed = new ContactPoint[m_ContactCount];
            Array.Copy(m_Contacts, m_Exposed, m_ContactCount);
            return m_Exposed;
        }
    }

    internal void AddContact(in ContactPoint c)
    {
        if (m_ContactCount == m_Contacts.Length) Array.Resize(ref m_Contacts, m_Contacts.Length * 2);
        m_Contacts[m_ContactCount++] = c;
    }
}

/// <summary>What OnControllerColliderHit receives (pooled per controller; copy what you keep).</summary>
public sealed class ControllerColliderHit
{
    internal CharacterController? m_Controller;
    internal Collider? m_Collider;

    public CharacterController controller => m_Controller!;
    public Collider collider => m_Collider!;
    public Rigidbody? rigidbody => m_Collider?.attachedRigidbody;
    public GameObject gameObject => m_Collider!.gameObject;
    public Transform transform => m_Collider!.transform;
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public Vector3 moveDirection { get; internal set; }
    public float moveLength { get; internal set; }
}

public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 2,
    Multiply = 1,
    Maximum = 3,
}

/// <summary>Surface values shared by colliders; compared by identity.</summary>
public sealed class PhysicMaterial : EngineObject
{
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { }

    public PhysicMaterial(string name) => this.name = name;

    internal static float Combine(float a, float b, PhysicMaterialCombine ma, PhysicMaterialCombine mb)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>A limit of a joint in degrees.</summary>
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;
}
