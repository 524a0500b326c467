namespace Rotmarch.Game.Player;

/// <summary>
/// Draws its object as one primitive in one colour, or with a material file when one is named: weapon and projectile
/// bodies until they have models, and level geometry.
/// </summary>
public class PrimitiveShape : Behaviour
{
    public PrimitiveType Shape = PrimitiveType.Cube;
    public Color Color = Color.gray;
    /// <summary>Shared by every shape that names it, so a level's walls of one material draw together.</summary>
    public Material? Material;

    private void Awake()
    {
        if (GetComponent<MeshFilter>() is not null) return;
        var temp = GameObject.CreatePrimitive(Shape);
        var mesh = temp.GetComponent<MeshFilter>()?.sharedMesh;
        var material = temp.GetComponent<MeshRenderer>()?.sharedMaterial;
        EngineObject.DestroyImmediate(temp);
        if (mesh is null) return;
        gameObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = gameObject.AddComponent<MeshRenderer>();
        if (Material is not null) renderer.sharedMaterial = Material;
        else if (material is not null) renderer.sharedMaterial = new Material(material) { color = Color };
    }
}
