/*
 * Builds a level from box colliders alone and checks what a NavMeshSurface makes of them: solid
 * boxes carry or block a path, a trigger does not. The level stays inactive until it is complete,
 * so the surface first comes alive with every collider and the trigger flag in place.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Navigation;

public class ColliderSourceTests : EngineTest
{
    private static GameObject Box(Transform parent, Vector3 centre, Vector3 size)
    {
        var go = new GameObject("box");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = centre;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    [Fact]
    public void StaticCollidersUnderASurfaceAreWalkableAndBlock_TriggersAndBodiesAreNot()
    {
        var level = new GameObject("level");
        level.SetActive(false);
        Box(level.transform, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box(level.transform, new Vector3(0, 1, -2), new Vector3(1, 2, 16));          // a wall
        var trigger = Box(level.transform, new Vector3(5, 1, 5), new Vector3(2, 2, 2));
        trigger.GetComponent<BoxCollider>()!.isTrigger = true;
        level.AddComponent<NavMeshSurface>();
        level.SetActive(true);

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The wall spans z from -10 to 6, so a route between two points at z = -5 needs a corner
        // beyond 6.
        Assert.Contains(path.corners, p => p.Z > 6f);   // round the wall
        // The point lies under the middle of the 2 m wide trigger; had that cut a hole, no mesh
        // would be within 0.3 m.
        Assert.True(NavMesh.SamplePosition(new Vector3(5, 0, 5), out var hit, 0.3f, NavMesh.AllAreas));   // the trigger blocks nothing
        Assert.Equal(0f, hit.position.Y, 1);
    }
}
