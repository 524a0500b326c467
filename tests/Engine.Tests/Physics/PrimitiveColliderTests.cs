/*
 * Checks that each primitive is created with a renderer and a collider of matching size, by
 * casting a ray from the origin along +z at one placed 5 m away.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Physics;

public class PrimitiveColliderTests : EngineTest
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f)]
    [InlineData(PrimitiveType.Capsule, 0.5f)]
    [InlineData(PrimitiveType.Plane, 0f)]
    public void PrimitivesComeWithTheirShapesCollider(PrimitiveType type, float frontFromCentre)
    {
        var go = GameObject.CreatePrimitive(type);
        go.transform.position = new Vector3(0, 0, 5);
        // The plane faces up when made; -90 degrees about x turns that face to -z, towards the
        // ray.
        if (type == PrimitiveType.Plane) go.transform.rotation = QuaternionUtil.Euler(-90, 0, 0);
        Assert.NotNull(go.GetComponent<Collider>());
        Assert.NotNull(go.GetComponent<MeshRenderer>());
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(go, hit.collider.gameObject);
        // A cube's front is at 5 - 0.5 = 4.5, the flat plane's at 5.
        Assert.Equal(5f - frontFromCentre, hit.distance, 3);
    }
}
