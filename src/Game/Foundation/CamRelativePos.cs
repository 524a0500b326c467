namespace Rotmarch.Game.Foundation;

/// <summary>Keeps its object at a fixed offset from the main camera, optionally on the ground plane only.</summary>
[ExecutionOrder(110)]
public class CamRelativePos : Behaviour
{
    public Vector3 m_Offset;
    public bool m_HorizontalOnly;
    private Transform? m_OwnerTransform;

    private void Awake() => m_OwnerTransform = transform;

    // late, so the camera has moved for this frame
    private void LateUpdate()
    {
        if (m_OwnerTransform is null) return;
        var cam = Camera.main;
        if (cam is null) return;
        var p = cam.transform.position + m_Offset;
        if (m_HorizontalOnly) p.Y = m_OwnerTransform.position.Y;
        m_OwnerTransform.position = p;
    }
}
