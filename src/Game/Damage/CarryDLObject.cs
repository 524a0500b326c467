namespace Rotmarch.Game.Damage;

/// <summary>
/// An object the player carries from its pick-up box to its put-down target. Here the availability and the two
/// callbacks; the carrying itself comes with the world objects.
/// </summary>
public class CarryDLObject : Behaviour
{
    public delegate void ObjectOperation(CarryDLObject obj);

    public int m_Instances = 1;
    public GameObject? m_PickUp_Box;
    public GameObject? m_PutDown_Target;

    [NonSerialized] private ObjectOperation? m_PickUp;
    [NonSerialized] private ObjectOperation? m_PutDown;

    public bool IsActive => m_PickUp is not null;

    public void Activate(ObjectOperation pickUp, ObjectOperation putDown)
    {
        gameObject.SetActive(true);
        m_PickUp = pickUp;
        m_PutDown = putDown;
    }

    public void Deactivate()
    {
        m_PickUp = null;
        m_PutDown = null;
        gameObject.SetActive(false);
    }

    /// <summary>The player took the object from its box.</summary>
    public void PickUp() => m_PickUp?.Invoke(this);

    /// <summary>The player set the object down at its target: one delivery fewer.</summary>
    public void PutDown()
    {
        if (m_PutDown is null) return;
        if (m_Instances > 0) m_Instances--;
        m_PutDown(this);
    }
}
