/*
 * Checks immediate drawing: GL primitives, Graphics.DrawMeshNow, clears and the matrix stack.
 * Small components draw from different engine callbacks, and the tests read the resulting
 * operations, vertices and matrices from RenderSystem.LastFrame. What matters throughout is when a
 * call was made, since that decides its place relative to the scene, its matrices and its target.
 * GL state such as the matrices and the selected material is shared, so the components push, pop
 * and restore what they change.
 */
using System.Collections;
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Rendering;

public class ImmediateDrawTests : EngineTest
{
    private static RenderFrame Frame => RenderSystem.LastFrame!;

    private static Material NewMaterial(string name) => new(Shader.Find("Unlit/Transparent")) { name = name };

    /// <summary>An overlay after its camera drew: a line and a quad in a 0..1 projection.</summary>
    public class Overlay : Behaviour
    {
        public Material? Material;

        private void OnPostRender()
        {
            // SetPass comes first because it selects the material that the following primitives
            // are recorded with.
            Material!.SetPass(0);
            // LoadOrtho replaces the current matrices, so the push and the matching pop keep the
            // change from reaching whatever draws next.
            GL.PushMatrix();
            GL.LoadOrtho();
            GL.Begin(GL.LINES);
            // The colour is current state: it applies to the vertices given after it until another
            // call changes it.
            GL.Color(Color.red);
            GL.Vertex3(0f, 0f, 0f);
            GL.Vertex3(1f, 1f, 0f);
            GL.End();
            GL.Begin(GL.QUADS);
            GL.Color(Color.white);
            GL.TexCoord2(0f, 0f); GL.Vertex3(0.1f, 0.1f, 0f);
            GL.TexCoord2(0f, 1f); GL.Vertex3(0.1f, 0.2f, 0f);
            GL.TexCoord2(1f, 1f); GL.Vertex3(0.2f, 0.2f, 0f);
            GL.TexCoord2(1f, 0f); GL.Vertex3(0.2f, 0.1f, 0f);
            GL.End();
            GL.PopMatrix();
        }
    }

    /// <summary>A mesh drawn in the world after the scene, with the camera's matrices.</summary>
    public class WorldMesh : Behaviour
    {
        public Material? Material;
        public Mesh? Mesh;
        public Matrix4x4 SeenModelView;

        private void OnRenderObject()
        {
            // Copied during the callback, because the camera's matrix is gone from GL once its
            // drawing ends.
            SeenModelView = GL.modelview;
            Material!.SetPass(0);
            Graphics.DrawMeshNow(Mesh!, Matrix4x4.CreateTranslation(0f, 0f, 5f));
        }
    }

    /// <summary>An image effect drawing a grid mesh into its target, as the wave effects do.</summary>
    public class GridEffect : Behaviour
    {
        public Material? Material;
        public Mesh? Grid;

        private void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            // DrawMeshNow draws into the active target and takes no destination, so the effect
            // switches it and puts the old one back for later drawing. For the last effect on a
            // screen camera the destination is null.
            var previous = RenderTexture.active;
            RenderTexture.active = destination;
            // The scene reaches the grid through the material's main texture, which the test later
            // finds on the recorded operation.
            Material!.mainTexture = source;
            Material.SetPass(0);
            Graphics.DrawMeshNow(Grid!, Matrix4x4.Identity);
            RenderTexture.active = previous;
        }
    }

    /// <summary>Draws a quad in pixels at the end of every frame.</summary>
    public class Late : Behaviour
    {
        public Material? Material;
        private static readonly WaitForEndOfFrame s_Wait = new();

        private IEnumerator Start()
        {
            // Never ends by itself: each pass waits for the end of a frame and then records one
            // triangle, giving one operation per frame.
            while (true)
            {
                yield return s_Wait;
                Material!.SetPass(0);
                GL.PushMatrix();
                // Maps x from 0 to Screen.width and y from 0 to Screen.height, so the vertices
                // that follow are in pixels.
                GL.LoadPixelMatrix();
                GL.Begin(GL.TRIANGLES);
                GL.Vertex3(0f, 0f, -1f); GL.Vertex3(0f, 10f, -1f); GL.Vertex3(10f, 0f, -1f);
                GL.End();
                GL.PopMatrix();
            }
        }
    }

    /// <summary>
    /// One sub-mesh with three corners. The name matters, as the misuse test expects "tri" in its
    /// message.
    /// </summary>
    private static Mesh Triangle() => new() { name = "tri", vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, triangles = new[] { 0, 1, 2 } };

    [Fact]
    public void PostRenderPrimitivesAreRecordedAfterTheSceneWithTheirPassMatricesAndVertices()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var mat = NewMaterial("overlay");
        cam.gameObject.AddComponent<Overlay>().Material = mat;
        Host.Frame();

        var pass = Frame.Pass(0);
        Assert.Equal(2, Frame.Ops.Count);
        var (line, quad) = (Frame.Ops[0], Frame.Ops[1]);
        // Each Begin and End pair yields one operation, here a line of two vertices and a quad of
        // four.
        Assert.Equal((RenderOpKind.Immediate, GL.LINES, 2), (line.Kind, line.Mode, line.VertexCount));
        Assert.Equal((RenderOpKind.Immediate, GL.QUADS, 4), (quad.Kind, quad.Mode, quad.VertexCount));
        Assert.Equal(0, pass.OpsAt);                   // both after the scene of this camera
        Assert.Same(pass, line.ScenePass);             // into whatever the scene went to
        Assert.Same(cam, line.Camera);
        Assert.Same(mat, line.Material);
        Assert.True(line.Overlay);

        // the 0..1 projection puts (0, 0) and (1, 1) at the corners of clip space
        var p = line.ModelView * line.Projection;
        Near(new Vector2(-1f, -1f), Clip(Vector3.Zero, p));
        Near(new Vector2(1f, 1f), Clip(Vector3.One, p));

        var v = Frame.Vertices;
        // The operations share one vertex list: 2 for the line and 4 for the quad. The quad thus
        // starts at index 2, and its third corner, (0.2, 0.2), is at index 4.
        Assert.Equal(6, v.Count);
        Assert.Equal((new Vector3(1f, 1f, 0f), Color.red), (v[1].Position, v[1].Color));
        Assert.Equal((new Vector3(0.2f, 0.2f, 0f), new Vector2(1f, 1f), Color.white), (v[quad.VertexStart + 2].Position, v[quad.VertexStart + 2].Uv, v[quad.VertexStart + 2].Color));

        // the matrices came back: drawing after the camera starts from the identity again
        Assert.Equal(Matrix4x4.Identity, GL.modelview);
        Host.Frame();
        Assert.Equal(2, Frame.Ops.Count);   // each frame records its own, not on top of the last one's
        Assert.Equal(6, Frame.Vertices.Count);
    }

    /// <summary>
    /// Compares to four decimal places, as the matrix products carry rounding errors.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    /// <summary>
    /// Takes a point to clip space and divides by W, so the result runs from -1 to 1 across the
    /// view.
    /// </summary>
    private static Vector2 Clip(Vector3 p, Matrix4x4 m)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), m);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    [Fact]
    public void RenderObjectDrawsMeshesWithTheCamerasMatrices()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // Away from the origin the view matrix differs from the identity, so a forgotten camera
        // matrix would show in the comparisons below.
        cam.transform.position = new Vector3(1f, 2f, -3f);
        var world = new GameObject("world").AddComponent<WorldMesh>();
        world.Material = NewMaterial("w");
        world.Mesh = Triangle();
        Host.Frame();

        var op = Assert.Single(Frame.Ops);
        Assert.Equal(RenderOpKind.Mesh, op.Kind);
        Assert.Same(world.Mesh, op.Mesh);
        // DrawMeshNow was called without a sub-mesh index, which is recorded as -1.
        Assert.Equal(-1, op.SubMesh);
        // The object's own matrix is kept apart from the camera's, so ModelView below equals the
        // plain view matrix.
        Assert.Equal(Matrix4x4.CreateTranslation(0f, 0f, 5f), op.Matrix);
        Assert.Equal(cam.worldToCameraMatrix, op.ModelView);
        Assert.Equal(cam.worldToCameraMatrix, world.SeenModelView);
        Assert.Equal(cam.projectionMatrix, op.Projection);
        Assert.False(op.Overlay);   // depth-tested against the scene
        Assert.Same(Frame.Pass(0), op.ScenePass);
    }

    [Fact]
    public void WithImageEffectsTheOverlayGoesIntoTheSceneTextureAndTheEffectsGridIntoItsTarget()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.gameObject.AddComponent<Overlay>().Material = NewMaterial("overlay");
        var fx = cam.gameObject.AddComponent<GridEffect>();
        fx.Material = new Material(Shader.Find("ZENTRIK/PostFX/ExplosionFX"));
        fx.Grid = Triangle();
        Host.Frame();

        var pass = Frame.Pass(0);
        Assert.NotNull(pass.Target);   // the effect's source, where the scene and the overlay go
        // The overlay gives the first two operations, its line and quad, and the effect's grid
        // comes third.
        Assert.Equal(3, Frame.Ops.Count);
        Assert.Same(pass, Frame.Ops[0].ScenePass);
        var grid = Frame.Ops[2];
        Assert.Equal(RenderOpKind.Mesh, grid.Kind);
        // The grid belongs to the effect chain and not to the scene, so it names no scene pass and
        // goes by its destination instead.
        Assert.Null(grid.ScenePass);
        Assert.Null(grid.Dest);                     // the camera's final target: the screen
        Assert.Same(pass.Target, grid.Material!.mainTexture);
        Assert.Equal(Matrix4x4.Identity, grid.ModelView);   // clip space in image effects
        Assert.Equal(Matrix4x4.Identity, grid.Projection);
    }

    [Fact]
    public void EndOfFrameDrawingIsRecordedAfterTheDrawnFrameAndKeptForIt()
    {
        new GameObject("cam").AddComponent<Camera>();
        new GameObject("late").AddComponent<Late>().Material = NewMaterial("late");
        // Late draws in both frames, so finding one operation after the second shows that late
        // drawing does not pile up.
        Host.Frame();
        Host.Frame();

        var op = Assert.Single(Frame.Ops);
        // LateFrom is the index of the first operation recorded after the frame was drawn; nothing
        // came before it here, hence 0.
        Assert.Equal(0, Frame.LateFrom);            // after everything the backend drew
        Assert.Null(op.ScenePass);
        Assert.Null(op.Camera);
        Assert.True(op.Overlay);
        var p = op.ModelView * op.Projection;
        Near(new Vector2(-1f, -1f), Clip(Vector3.Zero, p));
        Near(new Vector2(1f, 1f), Clip(new Vector3(Screen.width, Screen.height, 0f), p));
    }

    [Fact]
    public void MatrixStackAndCurrentVertexState()
    {
        GL.LoadIdentity();
        // The scale acts first: (1, 1, 1) becomes (2, 2, 2) and then (3, 2, 2). The other order
        // would give (4, 2, 2).
        var a = Matrix4x4.CreateTranslation(1f, 0f, 0f);
        var b = Matrix4x4.CreateScale(2f);
        GL.MultMatrix(a);
        GL.PushMatrix();
        GL.MultMatrix(b);
        // the newest matrix acts first on a point
        Assert.Equal(new Vector3(3f, 2f, 2f), Vector3.Transform(Vector3.One, GL.modelview));
        // LoadOrtho also switches the overlay flag on, and PopMatrix must bring back both the
        // matrix and the flag.
        GL.LoadOrtho();
        Assert.True(GL.IsOverlay);
        GL.PopMatrix();
        Assert.Equal(a, GL.modelview);
        Assert.False(GL.IsOverlay);

        var mat = NewMaterial("m");
        // Pass 1 does not exist in this material: SetPass answers false and leaves no material
        // active.
        Assert.False(mat.SetPass(1));
        Assert.Null(Graphics.activeMaterial);
        Assert.True(mat.SetPass(0));
        Assert.Same(mat, Graphics.activeMaterial);

        GL.Vertex3(9f, 9f, 9f);   // outside Begin: dropped
        GL.Begin(GL.TRIANGLES);
        GL.Color(Color.green);
        GL.TexCoord2(0.5f, 0.25f);
        GL.Vertex3(0f, 0f, 0f);
        GL.Vertex3(1f, 0f, 0f);
        // Changing the colour between vertices affects the third alone, while the texture
        // coordinate set once holds for the three of them.
        GL.Color(Color.blue);
        GL.Vertex3(0f, 1f, 0f);
        GL.End();
        GL.Begin(GL.LINES);
        GL.End();                 // nothing given: nothing recorded

        // No frame has run since the calls, so End itself has put the operation into the current
        // record.
        var op = Assert.Single(Frame.Ops);
        Assert.Equal(3, op.VertexCount);
        var v = Frame.Vertices;
        Assert.Equal(new[] { Color.green, Color.green, Color.blue }, new[] { v[0].Color, v[1].Color, v[2].Color });
        Assert.All(v, x => Assert.Equal(new Vector2(0.5f, 0.25f), x.Uv));
    }

    [Fact]
    public void ClearsGoToTheActiveTargetAndAreReplayedBeforeTheScene()
    {
        new GameObject("cam").AddComponent<Camera>();
        var rt = new RenderTexture(16, 16, 16);
        var previous = RenderTexture.active;
        // A clear has no target argument and takes whatever is active at the call. Putting the old
        // target back before the frame must not change the one already recorded.
        RenderTexture.active = rt;
        GL.Clear(true, true, Color.blue);
        RenderTexture.active = previous;
        GL.Clear(false, false, Color.red);   // clears nothing: not recorded
        Host.Frame();

        var op = Assert.Single(Frame.Ops);
        Assert.Equal((RenderOpKind.Clear, true, true, Color.blue), (op.Kind, op.ClearDepth, op.ClearColor, op.Color));
        Assert.Same(rt, op.Dest);
        Assert.Null(op.ScenePass);
        // The clear was asked for before the frame, so it is operation 0 and the scene follows at
        // position 1.
        Assert.Equal(1, Frame.Pass(0).OpsAt);
    }

    /// <summary>
    /// Pairs each wrong call with its exact log line. The calls are wrapped as actions so that they
    /// run inside the test, with the engine up and the log captured. 33 pushes pass the limit of 32
    /// by one, which gives a single message.
    /// </summary>
    public static IEnumerable<object[]> Misuses() => new[]
    {
        new object[] { (Action)(() => GL.End()), "Error: GL: End without Begin" },
        new object[] { (Action)(() => GL.PopMatrix()), "Error: GL: PopMatrix without PushMatrix" },
        new object[] { (Action)(() => GL.Begin(3)), "Error: GL: unknown primitive mode 3" },
        new object[] { (Action)(() => Graphics.DrawMeshNow(null!, Matrix4x4.Identity)), "Error: Graphics: DrawMeshNow without a mesh" },
        new object[] { (Action)(() => Graphics.DrawMeshNow(Triangle(), Matrix4x4.Identity, 1)), "Error: Graphics: DrawMeshNow sub-mesh 1 out of range in tri" },
        new object[] { (Action)(() => { for (var i = 0; i < 33; i++) GL.PushMatrix(); }), "Error: GL: matrix stack overflow (more than 32 pushes)" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void MisusesAreLoggedAndRecordNothing(Action misuse, string logged)
    {
        var log = Logged(misuse);
        // Compares the whole log, so a second message or a different wording fails as well.
        Assert.Equal(new[] { logged }, log);
        // Runs a frame so that anything the wrong call had left queued would show up among the
        // operations.
        Host.Frame();
        Assert.Empty(Frame.Ops);
    }

    [Fact]
    public void AMeshDrawnBeforeAnyPassIsSelectedUsesTheDefaultMaterialWarnedOnce()
    {
        // Both draws happen under one capture: the error must appear once, yet both meshes are
        // recorded with the default material.
        var log = Logged(() =>
        {
            Graphics.DrawMeshNow(Triangle(), Matrix4x4.Identity);
            Graphics.DrawMeshNow(Triangle(), Matrix4x4.Identity);
        });
        Assert.Single(log);
        Assert.StartsWith("Error: Graphics: DrawMeshNow before any Material.SetPass", log[0], StringComparison.Ordinal);
        Host.Frame();
        Assert.Equal(2, Frame.Ops.Count);
        Assert.All(Frame.Ops, o => Assert.Same(RenderSystem.DefaultMaterial, o.Material));
    }
}
