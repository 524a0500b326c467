/*
 * Builds the scenes the physics tests share: small helpers each make a named object with one
 * collider, and Steps lets the world run. PhysLog writes the callbacks an object receives into
 * Trace, whose lines the tests then compare in order. A test therefore places its colliders and
 * loggers first, runs steps, reads Trace, and clears it before the next stage.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Physics;

public abstract class PhysicsTest : EngineTest
{
    protected static BoxCollider Box(Vector3 pos, Vector3 size, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    protected static SphereCollider Sphere(Vector3 pos, float r, string name = "sphere")
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var s = go.AddComponent<SphereCollider>();
        s.radius = r;
        return s;
    }

    protected static CapsuleCollider Capsule(Vector3 pos, float r, float h, int axis = 1, string name = "capsule")
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = r;
        c.height = h;
        c.direction = axis;
        return c;
    }

    /// <summary>A 2 x 2 quad in the plane z = pos.z facing -z (towards a viewer at negative z), uv 0..1.</summary>
    protected static MeshCollider Quad(Vector3 pos, string name = "quad")
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var m = go.AddComponent<MeshCollider>();
        // Both triangles share the diagonal 0-2 and wind the same way: edges (0,2,0) and (2,2,0)
        // have the cross product (0,0,-4), which points to -z.
        m.SetMesh(
            [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
            [0, 1, 2, 0, 2, 3],
            [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        return m;
    }

    /// <summary>A 20 x 20 floor quad at height y facing up.</summary>
    protected static MeshCollider Floor(float y)
    {
        var go = new GameObject("floor");
        var m = go.AddComponent<MeshCollider>();
        // The height sits in the vertices and the object stays at the origin. This winding gives a
        // cross product along +y, so the face looks up.
        m.SetMesh([new(-10, y, -10), new(-10, y, 10), new(10, y, 10), new(10, y, -10)], [0, 1, 2, 0, 2, 3]);
        return m;
    }

    /// <summary>
    /// Waits until at least n physics steps have run, counted by a new component so that earlier
    /// steps don't matter.
    /// </summary>
    protected void Steps(int n)
    {
        // Physics steps run on the fixed clock; enough frames for n steps.
        var target = n;
        var count = 0;
        var counter = new GameObject("stepcounter").AddComponent<StepCounter>();
        // The test is >=, so a frame that runs several steps at once can pass the target and still
        // end the wait.
        Host.RunUntil(() => { count = counter.Count; return count >= target; });
        EngineObject.DestroyImmediate(counter.gameObject);
    }
}

public sealed class StepCounter : Behaviour
{
    /// <summary>
    /// Starts at 0 for each new component and goes up once per fixed update.
    /// </summary>
    public int Count;
    private void FixedUpdate() => Count++;
}

/// <summary>Logs every trigger and collision callback as "tag.Kind(other)".</summary>
public sealed class PhysLog : Behaviour
{
    /// <summary>
    /// Set right after AddComponent, before the first step, or the lines would start with a bare
    /// dot.
    /// </summary>
    public string Tag = "";
    private void OnTriggerEnter(Collider c) => Trace.Add(Tag + ".Enter(" + c.name + ")");
    private void OnTriggerStay(Collider c) => Trace.Add(Tag + ".Stay(" + c.name + ")");
    private void OnTriggerExit(Collider c) => Trace.Add(Tag + ".Exit(" + c.name + ")");
    /// <summary>
    /// The number of contacts follows the name, as in "ball.CEnter(floor,1)".
    /// </summary>
    private void OnCollisionEnter(Collision c) => Trace.Add(Tag + ".CEnter(" + c.collider.name + "," + c.contactCount + ")");
    private void OnCollisionExit(Collision c) => Trace.Add(Tag + ".CExit(" + c.collider.name + ")");
}
