/*
 * Keeps a trigger box against which PickupManager tests where drops land. Awake caches the box and
 * switches the object off; Enable switches it on and registers it with the manager, and Disable
 * reverses both. A zone takes part in drops while it is registered, so IsInside matters between
 * those two calls.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>A box in which a dropped pickup goes to the player at once, switched with its game zone or by the level's flow.</summary>
public class PickupAutoCollectZone : Behaviour, IGameZoneChild
{
    public bool m_ActivateWithGZ = true;

    [NonSerialized] public GameObject? m_Object;
    [NonSerialized] public Transform? m_XForm;
    [NonSerialized] public BoxCollider? m_Box;

    private void Awake()
    {
        m_Object = gameObject;
        m_XForm = transform;
        m_Box = GetComponent<BoxCollider>();
        m_Object.layer = ObjectLayer.IgnoreRaycast;
        if (m_Box is not null) m_Box.isTrigger = true;
        m_Object._SetActiveRecursively(false);
    }

    public bool IsActivatedWithGameZone() => m_ActivateWithGZ;

    [NESAction]
    public void Enable()
    {
        gameObject._SetActiveRecursively(true);
        PickupManager.Instance?.RegisterAutoCollectZone(this);
    }

    [NESAction]
    public void Disable()
    {
        gameObject._SetActiveRecursively(false);
        PickupManager.Instance?.UnregisterAutoCollectZone(this);
    }

    public void Reset() { }

    public bool IsInside(Vector3 Point) => m_Box is not null && ColliderUtils.PointInCollider(Point, m_Box, m_XForm);

    /// <summary>
    /// A zone destroyed while enabled must leave the manager's list, or later drops would test a
    /// dead box.
    /// </summary>
    private void OnDestroy() => PickupManager.Instance?.UnregisterAutoCollectZone(this);
}
