/*
 * Checks how a skinned mesh renderer deforms vertices, normals and bounds from its bones, when it
 * skips the work, and when it draws the source mesh untouched. Arm builds a small body with two
 * bones and takes the bind poses at once, so a test changes the pose only after that call.
 * Host.Frame then lets the renderer refresh DrawMesh, which the tests read through Drawn or
 * directly and compare with positions worked out by hand.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Rendering;

public class SkinningTests : EngineTest
{
    /// <summary>A bar of two vertices per bone: root bone at the origin, tip bone at (0, 1, 0).</summary>
    private static (SkinnedMeshRenderer, Transform Root, Transform Tip) Arm(BoneWeight[] weights)
    {
        var body = new GameObject("body");
        var root = new GameObject("root").transform;
        root.SetParent(body.transform, false);
        var tip = new GameObject("tip").transform;
        tip.SetParent(root, false);
        tip.localPosition = new Vector3(0, 1, 0);

        var mesh = new Mesh { name = "arm" };
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 2, 0) };
        mesh.normals = new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX };
        mesh.triangles = new[] { 0, 1, 2 };
        mesh.RecalculateBounds();
        // A bind pose takes a vertex from mesh space into its bone's space. The plain inverse of
        // the bone's world matrix is enough only because body still stands at the origin, where
        // mesh and world space coincide.
        Matrix4x4.Invert(root.localToWorldMatrix, out var rootBind);
        Matrix4x4.Invert(tip.localToWorldMatrix, out var tipBind);
        mesh.bindposes = new[] { rootBind, tipBind };
        // One entry per vertex, so callers pass three weights, or an empty array for a mesh
        // without skinning.
        mesh.boneWeights = weights;

        var r = body.AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = mesh;
        r.bones = new[] { root, tip };
        return (r, root, tip);
    }

    private static BoneWeight On(int bone) => new() { boneIndex0 = bone, weight0 = 1f };

    private static Vector3[] Drawn(SkinnedMeshRenderer r) => r.DrawMesh!.VerticesRaw;

    /// <summary>
    /// Rotated floats rarely come out exact, so points match when they lie within 1e-4 of each
    /// other.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void VerticesFollowTheirRotatedBoneAndTheRestStay()
    {
        // Only vertex 2 hangs on the tip, so the tip's turn must leave vertex 1 where it was.
        var (r, _, tip) = Arm(new[] { On(0), On(0), On(1) });
        Host.Frame();
        Near(new Vector3(1, 2, 0), Drawn(r)[2]);

        tip.localRotation = QuaternionUtil.AngleAxis(90f, Vector3.UnitZ);
        Host.Frame();

        // (1, 2) is (1, 1) from the tip at (0, 1); a quarter turn about z takes it to (-1, 1)
        var expected = tip.position + Vector3.Transform(new Vector3(1, 1, 0), tip.rotation);
        Near(expected, Drawn(r)[2]);
        Near(new Vector3(1, 0, 0), Drawn(r)[1]);
        Near(Vector3.Transform(Vector3.UnitX, tip.rotation), r.DrawMesh!.NormalsRaw[2]);
        // the source mesh is never written
        Assert.Equal(new Vector3(1, 2, 0), r.sharedMesh!.vertices[2]);
        // bounds follow the pose
        Assert.True(r.bounds.min.X < -0.5f + tip.position.X);
    }

    [Fact]
    public void WeightsBlendBonesAndTheResultIsInTheRenderersSpace()
    {
        // The root alone would leave vertex 2 at (1, 2, 0) and the raised tip alone would put it
        // at (1, 4, 0); equal halves give (1, 3, 0).
        var half = new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f };
        var (r, _, tip) = Arm(new[] { On(0), On(0), half });
        tip.localPosition = new Vector3(0, 3, 0);   // the tip bone moved 2 up
        r.transform.position = new Vector3(10, 0, 0);  // moving everything leaves the local result alone
        Host.Frame();

        Near(new Vector3(1, 3, 0), Drawn(r)[2]);
        var baked = new Mesh();
        r.BakeMesh(baked);
        Near(new Vector3(1, 3, 0), baked.vertices[2]);
    }

    [Fact]
    public void AnUnchangedPoseIsNotSkinnedAgain()
    {
        var (r, root, _) = Arm(new[] { On(0), On(0), On(1) });
        Host.Frame();
        var mesh = r.DrawMesh!;
        var version = mesh.m_Version;
        Host.Run(3);
        Assert.Same(mesh, r.DrawMesh);
        Assert.Equal(version, mesh.m_Version);
        // Turning the root changes the pose, so the drawn mesh must get a new version; without
        // this step a renderer that never updates would pass too.
        root.Rotate(0, 0, 10);
        Host.Frame();
        Assert.NotEqual(version, mesh.m_Version);
    }

    [Fact]
    public void WithoutWeightsOrBonesTheMeshDrawsAsItIs()
    {
        var (r, _, _) = Arm(Array.Empty<BoneWeight>());
        Host.Frame();
        Assert.Same(r.sharedMesh, r.DrawMesh);
        // Weights are now present but the bone list is empty, so the renderer must fall back to
        // the shared mesh instead of looking up bone 7.
        r.sharedMesh!.boneWeights = new[] { On(0), On(0), On(7) };   // a bone that does not exist
        r.bones = Array.Empty<Transform>();
        Host.Frame();
        Assert.Same(r.sharedMesh, r.DrawMesh);
    }
}
