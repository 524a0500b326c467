/*
 * Each test starts from a mesh whose changes are marked as uploaded, alters it, and asks
 * PlanUpload what a copy holding a given version and topology version still needs. The answer is
 * nothing, a range for each channel, the whole mesh, or rebuilt buffers. Ranges gather until
 * UploadsTaken() is called, so the tests read the versions they compare against around that call.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Rendering;

/// <summary>What a GPU copy of a mesh is told to upload after each kind of change (the window backend follows the plan).</summary>
public class MeshRangeUploadTests : EngineTest
{
    /// <summary>
    /// Uploaded() gives every channel this length, so (0, N) stands for a whole channel, and a
    /// vertex array of another length is a new layout.
    /// </summary>
    private const int N = 40;

    /// <summary>A mesh of <see cref="N"/> vertices with every channel set, as a copy uploaded just now sees it.</summary>
    private static (Mesh Mesh, int Version, int Topology) Uploaded()
    {
        var m = new Mesh { name = "strip" };
        m.vertices = new Vector3[N];
        m.normals = new Vector3[N];
        m.uv = new Vector2[N];
        m.uv2 = new Vector2[N];
        m.colors = new Color[N];
        m.triangles = new[] { 0, 1, 2 };
        // Drops the ranges left by filling the channels. The versions are read after all the sets,
        // so a later plan shows only what the test itself changes.
        m.UploadsTaken();
        return (m, m.m_Version, m.m_TopologyVersion);
    }

    private static (int, int) R(ChannelRange r) => (r.Start, r.Count);

    [Fact]
    public void ARangedSetUploadsOnlyThatRangeOfThatChannel()
    {
        var (m, v, t) = Uploaded();
        Assert.Equal(MeshUploadKind.None, m.PlanUpload(true, v, t).Kind);

        m.SetVertices(new Vector3[N], 10, 5);
        m.SetColors(new Color[N], 0, 4);
        // The versions passed are still those from before both sets, so one plan covers both
        // changes.
        var plan = m.PlanUpload(true, v, t);
        Assert.Equal(MeshUploadKind.Ranges, plan.Kind);
        Assert.Equal((10, 5), R(plan.Vertices));
        Assert.Equal((0, 4), R(plan.Colors));
        Assert.True(plan.Normals.IsEmpty && plan.Uv.IsEmpty && plan.Uv2.IsEmpty);

        // a second range of the same channel widens it to cover both
        m.SetVertices(new Vector3[N], 30, 2);
        m.SetUVs(new Vector2[N], 39, 1);
        plan = m.PlanUpload(true, v, t);
        // 10 to 15 and 30 to 32 merge into 10 to 32, a count of 22, so the untouched vertices
        // between them are uploaded too.
        Assert.Equal((10, 22), R(plan.Vertices));
        Assert.Equal((39, 1), R(plan.Uv));
    }

    [Fact]
    public void RangesCountFromTheLastUploadAndACopyThatMissedOneUploadsWhole()
    {
        var (m, stale, t) = Uploaded();
        m.SetVertices(new Vector3[N], 0, 8);
        // Read after the first set, this is the version a copy has once it caught up, while stale
        // is from before that set.
        var current = m.m_Version;
        m.UploadsTaken();                      // the backend caught every copy up to here

        m.SetVertices(new Vector3[N], 20, 3);
        var plan = m.PlanUpload(true, current, t);
        // The earlier range 0+8 is gone after UploadsTaken(); without that call the two would have
        // merged into 0+23.
        Assert.Equal((20, 3), R(plan.Vertices));
        // a copy older than the ranges cannot be patched from them
        Assert.Equal(MeshUploadKind.Whole, m.PlanUpload(true, stale, t).Kind);
    }

    public static IEnumerable<object[]> WholeChannelChanges() => new[]
    {
        new object[] { (Action<Mesh>)(m => m.normals = new Vector3[N]), (int)MeshChannel.Normals },
        new object[] { (Action<Mesh>)(m => m.RecalculateNormals()), (int)MeshChannel.Normals },
        new object[] { (Action<Mesh>)(m => m.uv2 = new Vector2[N]), (int)MeshChannel.Uv2 },
        new object[] { (Action<Mesh>)(m => m.SetUVs(new Vector2[N])), (int)MeshChannel.Uv },
        new object[] { (Action<Mesh>)(m => m.SetVertices(new Vector3[N])), (int)MeshChannel.Vertices },
        new object[] { (Action<Mesh>)(m => m.colors32 = new Color32[N]), (int)MeshChannel.Colors },
        new object[] { (Action<Mesh>)(m => m.SetColors(new Color[N + 5], 0, 2)), (int)MeshChannel.Colors },   // another length: the whole array
    };

    [Theory]
    [MemberData(nameof(WholeChannelChanges))]
    public void WholeArraySetsMarkTheirWholeChannel(Action<Mesh> change, int channel)
    {
        var (m, v, t) = Uploaded();
        change(m);
        var plan = m.PlanUpload(true, v, t);
        Assert.Equal(MeshUploadKind.Ranges, plan.Kind);
        // Steps through the channels by enum value, so this check relies on Vertices being the
        // first and Colors the last.
        for (var c = MeshChannel.Vertices; c <= MeshChannel.Colors; c++)
        {
            // a longer colour array than vertices is clipped to the vertex count
            Assert.Equal((int)c == channel ? (0, N) : (0, 0), R(plan[c]));
        }
    }

    /// <summary>
    /// A new vertex count counts even through a ranged set, as with 39 vertices and a range of 3.
    /// New triangles count even when their number stays the same.
    /// </summary>
    public static IEnumerable<object[]> LayoutChanges() => new[]
    {
        new object[] { (Action<Mesh>)(m => m.vertices = new Vector3[N + 1]) },
        new object[] { (Action<Mesh>)(m => m.SetVertices(new Vector3[N - 1], 0, 3)) },
        new object[] { (Action<Mesh>)(m => m.triangles = new[] { 2, 1, 0 }) },
        new object[] { (Action<Mesh>)(m => m.Clear()) },
    };

    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void ANewLayoutRebuildsTheBuffers(Action<Mesh> change)
    {
        var (m, v, t) = Uploaded();
        change(m);
        Assert.Equal(MeshUploadKind.Rebuild, m.PlanUpload(true, v, t).Kind);
        Assert.Equal(MeshUploadKind.Rebuild, m.PlanUpload(false, 0, 0).Kind);   // never uploaded
    }

    [Fact]
    public void ChangesOutsideTheVertexArraysAndRefusedRangesUploadNothing()
    {
        var (m, v, t) = Uploaded();
        m.bindposes = new[] { Matrix4x4.Identity };
        var log = Logged(() => m.SetVertices(new Vector3[N], 38, 5));
        Assert.Equal(new[] { "Error: Mesh: range 38+5 outside an array of 40" }, log);

        var plan = m.PlanUpload(true, v, t);
        // The kind is Ranges although every range is empty, so code that follows a plan can't take
        // Ranges to mean there is data to copy.
        Assert.Equal(MeshUploadKind.Ranges, plan.Kind);
        for (var c = MeshChannel.Vertices; c <= MeshChannel.Colors; c++) Assert.True(plan[c].IsEmpty);
    }

    [Fact]
    public void SkinningRewritesPositionsAndNormalsOnly()
    {
        var (source, _, _) = Uploaded();
        var skinned = source.MakeDeformable();
        // Called before the versions are read, so the plan shows only what Deformed() marks and
        // not the making of the mesh.
        skinned.UploadsTaken();
        var (v, t) = (skinned.m_Version, skinned.m_TopologyVersion);
        skinned.Deformed();

        var plan = skinned.PlanUpload(true, v, t);
        Assert.Equal(((0, N), (0, N)), (R(plan.Vertices), R(plan.Normals)));
        Assert.True(plan.Uv.IsEmpty && plan.Uv2.IsEmpty && plan.Colors.IsEmpty);
    }

    [Fact]
    public void RangedSetsCopyOnlyTheirRangeWithoutReplacingTheArray()
    {
        var (m, _, _) = Uploaded();
        // Kept to show that a ranged set writes into the existing array; a replaced array would
        // fail the reference check.
        var before = m.VerticesRaw;
        var src = new Vector3[N];
        for (var i = 0; i < N; i++) src[i] = new Vector3(i, 0f, 0f);
        m.SetVertices(src, 5, 2);

        Assert.Same(before, m.VerticesRaw);
        // The slice covers indices 4 to 7, the range 5 to 6 plus one untouched neighbour on each
        // side. The values 5 and 6 show that the start applies to the source as well as the
        // target.
        Assert.Equal(new[] { Vector3.Zero, new Vector3(5f, 0f, 0f), new Vector3(6f, 0f, 0f), Vector3.Zero }, m.VerticesRaw[4..8]);
    }
}
