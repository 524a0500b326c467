namespace Rotmarch.Game.City;

/// <summary>Gives a part of a site icon its look: a lit primitive of one colour, without a collider of its own.</summary>
public class CityIconShape : Behaviour
{
    public PrimitiveType shape = PrimitiveType.Cube;
    public Color color = new(1f, 1f, 1f);

    private void Awake()
    {
        var part = GameObject.CreatePrimitive(shape);
        part.name = "Shape";
        var collider = part.GetComponent<Collider>();
        if (collider is not null) DestroyImmediate(collider);
        part.transform.SetParent(transform, false);
        var material = part.GetComponent<MeshRenderer>()?.material;
        if (material is not null) material.color = color;
    }
}
