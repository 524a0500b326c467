namespace Rotmarch.Game.Player;

/// <summary>Draws its object as one primitive in one colour: weapon and projectile bodies until they have models.</summary>
public class PrimitiveShape : Behaviour
{
    public PrimitiveType Shape = PrimitiveType.Cube;
    public Color Color = Color.gray;
    /// <summary>Drawn with this material as it stands instead of the default one in <see cref="Color"/>.</summary>
    public Material? Material;

    private void Awake() => Build();

    /// <summary>Gives the object its mesh and renderer once; woken later, it keeps them.</summary>
    public void Build()
    {
        if (GetComponent<MeshFilter>() is not null) return;
        // a pooled pickup's parts wake during the fight: no throwaway primitive is built to borrow its mesh
        var (mesh, material) = PrimitiveFactory.Parts?.Invoke(Shape) ?? (null, null);
        if (mesh is null) return;
        gameObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        // a renderer written with the object (baked level geometry names it in its lightmap data) is kept
        var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        if (Material is not null) renderer.sharedMaterial = Material;
        else if (material is not null) renderer.sharedMaterial = new Material(material) { color = Color };
    }
}
