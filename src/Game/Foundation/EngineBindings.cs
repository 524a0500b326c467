namespace Rotmarch.Game.Foundation;

/// <summary>The engine's layer table as the foundation's.</summary>
public sealed class EngineLayerTable : ILayerTable
{
    public int NameToLayer(string name) => LayerMask.NameToLayer(name);
}

/// <summary>The engine's ray cast (triggers included, every layer) as the foundation's.</summary>
public sealed class EngineRayCaster : IRayCaster
{
    private RaycastHit[] m_Buffer = new RaycastHit[32];

    public void RaycastAll(Vector3 origin, Vector3 direction, float distance, List<RayHitInfo> results)
    {
        results.Clear();
        int n;
        while ((n = Physics.RaycastNonAlloc(origin, direction, m_Buffer, distance, ~0, QueryTriggerInteraction.Collide)) == m_Buffer.Length)
            m_Buffer = new RaycastHit[m_Buffer.Length * 2];
        for (var i = 0; i < n; i++)
        {
            var h = m_Buffer[i];
            results.Add(new RayHitInfo(h.collider.gameObject, h.collider.isTrigger, h.distance));
        }
    }
}
