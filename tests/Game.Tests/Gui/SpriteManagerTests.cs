/*
 * Tests a sprite manager that draws many quads through one mesh, and the UV animations played on
 * them. Each test gets a fresh headless engine from the constructor, and Dispose shuts it down.
 * Quads are taken from a pool with AddSprite and tied to a client object that places them; the
 * host must then run a step before the mesh shows the change. The later tests drive UVAnimation by
 * itself first, then through a quad's timer.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Gui;
using Xunit;

namespace Rotmarch.Game.Tests.Gui;

public class SpriteManagerTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    /// <summary>
    /// Texts of the messages logged during a test, for checks on reported problems.
    /// </summary>
    private readonly List<string> m_Log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly Debug.LogCallback m_Hook;

    public SpriteManagerTests()
    {
        m_Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = Path.GetTempPath() });
        m_Hook = (c, s, t) => m_Log.Add(c);
        Debug.logMessageReceived += m_Hook;
    }

    /// <summary>
    /// Unhooks the log before the shutdown, so messages logged while stopping are not collected,
    /// and resets the static time scale for the next test.
    /// </summary>
    public void Dispose()
    {
        Debug.logMessageReceived -= m_Hook;
        Time.timeScale = 1f;
        EngineLoop.Shutdown();
        GC.SuppressFinalize(this);
    }

    private static SpriteManager Manager(SpriteManager.SPRITE_PLANE plane = SpriteManager.SPRITE_PLANE.XY,
        SpriteManager.WINDING_ORDER winding = SpriteManager.WINDING_ORDER.CCW, bool withSheet = true)
    {
        var go = new GameObject("Blood");
        // The object is inactive while the component is added and configured, so that the manager
        // starts with its plane, winding and material already set.
        go.SetActive(false);
        var m = go.AddComponent<SpriteManager>();
        m.plane = plane;
        m.winding = winding;
        m.material = new Material(Shader.Find("Unlit/Transparent")) { mainTexture = withSheet ? new Texture2D(256, 128) : null };
        go.SetActive(true);
        return m;
    }

    private static GameObject Client(Vector3 at, string name = "Splash")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go;
    }

    /// <summary>
    /// Uses the whole texture, from UV (0, 0) with size (1, 1), for tests that do not look at the
    /// UVs.
    /// </summary>
    private static Sprite Add(SpriteManager m, GameObject client, float w = 1f, float h = 1f, bool billboard = false) =>
        m.AddSprite(client, w, h, Vector2.Zero, Vector2.One, billboard);

    /// <summary>
    /// Returns the corners as upper left, lower left, lower right, upper right. The quad's own
    /// indices find them in the shared vertex array. Step the host first, or the mesh still holds
    /// the state before the last change.
    /// </summary>
    private static Vector3[] Corners(SpriteManager m, Sprite s)
    {
        var v = m.BatchMesh!.vertices;
        return new[] { v[s.mv1], v[s.mv2], v[s.mv3], v[s.mv4] };
    }

    /// <summary>
    /// The pool starts with 16 quads and grows by 16. Seventeen requests use up indices 0 to 15,
    /// and the last one gets index 16 from the new block. Existing quads must stay the same
    /// objects, because callers hold on to them.
    /// </summary>
    [Fact]
    public void TheSeventeenthQuadGrowsThePoolByOneBlock()
    {
        var m = Manager();
        Assert.Equal(16, m.SpriteCount);
        Assert.Equal(16, m.FreeCount);
        Assert.Equal("UiTemp", m.GetSprite(0)!.gameObject.name);
        var first = m.GetSprite(0);
        Sprite? last = null;
        for (var i = 0; i < 17; i++) last = Add(m, Client(Vector3.Zero, "Client" + i));
        Assert.Equal(32, m.SpriteCount);
        Assert.Equal(16, last!.index);
        Assert.Same(last, m.GetSprite(16));
        Assert.Null(m.GetSprite(32));
        Assert.Null(m.GetSprite(-1));
        Assert.Equal("Client16", last.gameObject.name);
        Assert.Same(first, m.GetSprite(0));

        m_Host.Run(1);
        var mesh = m.BatchMesh!;
        // 32 quads with 4 vertices each make 128, and with 6 triangle indices each 192. Free quads
        // are in the mesh as well.
        Assert.Equal(128, mesh.vertexCount);
        Assert.Equal(192, mesh.triangles.Length);
        // quads made before the growth still write into the grown arrays
        m.GetSprite(3)!.client!.transform.position = new Vector3(7, 0, 0);
        // Moves the quad to its client's new position. With a size of 1 × 1 around (7, 0, 0), the
        // upper left corner is (6.5, 0.5, 0).
        m.Transform(m.GetSprite(3)!);
        m_Host.Run(1);
        Assert.Equal(new Vector3(6.5f, 0.5f, 0), Corners(m, m.GetSprite(3)!)[0]);
    }

    [Fact]
    public void ARemovedQuadGoesToTheBackOfTheFreeList()
    {
        var m = Manager();
        var a = Add(m, Client(Vector3.Zero));
        var b = Add(m, Client(Vector3.Zero));
        m.RemoveSprite(a);
        // The second removal must do nothing. Queued twice, the quad could be handed to two
        // clients; the free count of 16 − 2 + 1 = 15 shows that it was queued once.
        m.RemoveSprite(a);
        Assert.Equal(15, m.FreeCount);
        Assert.Null(a.client);
        Assert.Equal(Color.white, a.color);

        var taken = new List<Sprite>();
        for (var i = 0; i < 15; i++) taken.Add(Add(m, Client(Vector3.Zero)));
        // Indices 0 and 1 were taken, so the next free one is 2. The removed quad comes back only
        // as the fifteenth, after the 14 untouched ones, and the pool does not grow.
        Assert.Equal(2, taken[0].index);
        Assert.Same(a, taken[^1]);
        Assert.DoesNotContain(b, taken);
        Assert.Equal(16, m.SpriteCount);
    }

    /// <summary>
    /// Width runs along X in the XZ and XY planes and along Z in YZ; height runs along Z in XZ and
    /// along Y in the others. In YZ the client's z of 3 and width of 2 give z from 2 to 4, and the
    /// height of 1 gives y from −0.5 to 0.5.
    /// </summary>
    public static TheoryData<SpriteManager.SPRITE_PLANE, Vector3, Vector3, Vector3, Vector3> PlaneCases => new()
    {
        // client at (5, 0, 3), width 2, height 1: upper left, lower left, lower right, upper right
        { SpriteManager.SPRITE_PLANE.XZ, new(4, 0, 3.5f), new(4, 0, 2.5f), new(6, 0, 2.5f), new(6, 0, 3.5f) },
        { SpriteManager.SPRITE_PLANE.XY, new(4, 0.5f, 3), new(4, -0.5f, 3), new(6, -0.5f, 3), new(6, 0.5f, 3) },
        { SpriteManager.SPRITE_PLANE.YZ, new(5, 0.5f, 2), new(5, -0.5f, 2), new(5, -0.5f, 4), new(5, 0.5f, 4) },
    };

    [Theory]
    [MemberData(nameof(PlaneCases))]
    public void QuadsLieInTheManagersPlaneAroundTheirClient(SpriteManager.SPRITE_PLANE plane, Vector3 c1, Vector3 c2, Vector3 c3, Vector3 c4)
    {
        var m = Manager(plane);
        var s = Add(m, Client(new Vector3(5, 0, 3)), 2f, 1f);
        m_Host.Run(1);
        Assert.Equal(new[] { c1, c2, c3, c4 }, Corners(m, s));
        // The bounds have to follow the vertices, because a renderer may cull a mesh by them.
        Assert.True(m.BatchMesh!.bounds.Contains(new Vector3(5, 0, 3)));
    }

    [Fact]
    public void CornersFollowTheClientsRotationAndScale()
    {
        var m = Manager(SpriteManager.SPRITE_PLANE.XZ);
        var c = Client(new Vector3(0, 1, 0));
        c.transform.rotation = QuaternionUtil.Euler(0, 90, 0);
        c.transform.localScale = new Vector3(2, 2, 2);
        var s = Add(m, c, 2f, 1f);
        m_Host.Run(1);
        var v = Corners(m, s);
        // The unrotated upper left corner of a 2 × 1 quad in XZ is (−1, 0, 0.5). The client's
        // matrix must turn, scale and move it just as it would a child object.
        var expected = Vector3.Transform(new Vector3(-1, 0, 0.5f), c.transform.localToWorldMatrix);
        Assert.True(Vector3.Distance(expected, v[0]) < 1e-5f);
        // From upper left to upper right is the width: 2 × scale 2 = 4.
        Assert.Equal(4f, Vector3.Distance(v[0], v[3]), 4);
    }

    [Theory]
    [InlineData(SpriteManager.WINDING_ORDER.CCW, new[] { 4, 5, 7, 7, 5, 6 })]
    [InlineData(SpriteManager.WINDING_ORDER.CW, new[] { 4, 7, 5, 7, 6, 5 })]
    public void TrianglesFollowTheWinding(SpriteManager.WINDING_ORDER winding, int[] second)
    {
        var m = Manager(winding: winding);
        m_Host.Run(1);
        // Skips the six indices of the first quad. The second uses vertices 4 to 7, so the check
        // also covers the offset per quad; clockwise swaps the last two corners of each triangle.
        Assert.Equal(second, m.BatchMesh!.triangles.AsSpan(6, 6).ToArray());
    }

    [Fact]
    public void PixelRectanglesBecomeTextureRectangles()
    {
        var m = Manager();
        // On the 256 × 128 sheet, x is 64 / 256 = 0.25 and the size is 32 / 256 by 16 / 128, both
        // 0.125. Pixel y counts down from the top and names the lower edge, so v is 1 − 32 / 128 =
        // 0.75.
        var s = m.AddSprite(Client(Vector3.Zero), 1f, 1f, 64, 32, 32, 16, false);
        Assert.Equal(new Vector2(0.25f, 0.75f), s.lowerLeftUV);
        Assert.Equal(new Vector2(0.125f, 0.125f), s.uvDimensions);
        m_Host.Run(1);
        var uv = m.BatchMesh!.uv;
        Assert.Equal(new Vector2(0.25f, 0.875f), uv[s.uv1]);
        Assert.Equal(new Vector2(0.25f, 0.75f), uv[s.uv2]);
        Assert.Equal(new Vector2(0.375f, 0.75f), uv[s.uv3]);
        Assert.Equal(new Vector2(0.375f, 0.875f), uv[s.uv4]);
    }

    [Fact]
    public void PixelRectanglesWithoutASheetAreReported()
    {
        var m = Manager(withSheet: false);
        // There is no texture size to divide by. The call must log this and return rather than
        // throw.
        m.AddSprite(Client(Vector3.Zero), 1f, 1f, 64, 32, 32, 16, false);
        Assert.Contains(m_Log, l => l.StartsWith("SpriteManager: no sprite sheet", StringComparison.Ordinal));
    }

    [Fact]
    public void HidingCollapsesAQuadAndShowingRestoresItFromItsClient()
    {
        var m = Manager();
        var s = Add(m, Client(new Vector3(3, 3, 3)));
        s.hidden = true;
        m_Host.Run(1);
        // A hidden quad stays in the mesh with its four corners on one point, so it covers no
        // area.
        Assert.All(Corners(m, s), v => Assert.Equal(Vector3.Zero, v));

        // Moved while hidden: showing the quad must read the client's position again instead of
        // restoring the old corners.
        s.client!.transform.position = new Vector3(10, 0, 0);
        s.hidden = false;
        m_Host.Run(1);
        Assert.Equal(new Vector3(9.5f, 0.5f, 0), Corners(m, s)[0]);

        // A free quad has no client to take a position from, so asking to show it must leave it
        // hidden.
        var free = m.GetSprite(5)!;
        m.HideSprite(free);
        m.ShowSprite(free);
        Assert.True(free.hidden);
    }

    [Fact]
    public void ColoursReachTheFourCornersOfTheirQuad()
    {
        var m = Manager();
        var a = Add(m, Client(Vector3.Zero));
        var b = Add(m, Client(Vector3.Zero));
        b.SetColor(new Color(1, 0, 0, 0.5f));
        m_Host.Run(1);
        var colours = m.BatchMesh!.colors;
        // The four colours of a quad lie next to each other from cv1. The first quad must stay
        // white when only the second is coloured.
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(Color.white, colours[a.cv1 + k]);
            Assert.Equal(new Color(1, 0, 0, 0.5f), colours[b.cv1 + k]);
        }
    }

    [Fact]
    public void BillboardsTurnWithTheMainCamera()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.transform.rotation = QuaternionUtil.Euler(0, 30, 0);
        var m = Manager();
        var s = Add(m, Client(new Vector3(1, 2, 3)), 2f, 2f, billboard: true);
        m_Host.Run(1);
        var rot = camGo.transform.rotation;
        // The corner offset (−1, 1, 0) of a 2 × 2 quad is turned by the camera's rotation and
        // added to the client's position. The camera's own position plays no part.
        var expected = new Vector3(1, 2, 3) + Vector3.Transform(new Vector3(-1, 1, 0), rot);
        Assert.True(Vector3.Distance(expected, Corners(m, s)[0]) < 1e-5f);

        // Only the camera turns here and no Transform call is made, so the manager has to update
        // billboards by itself.
        camGo.transform.rotation = QuaternionUtil.Euler(0, -60, 0);
        m_Host.Run(1);
        expected = new Vector3(1, 2, 3) + Vector3.Transform(new Vector3(-1, 1, 0), camGo.transform.rotation);
        Assert.True(Vector3.Distance(expected, Corners(m, s)[0]) < 1e-5f);
    }

    [Fact]
    public void GroundPlacementDropsOntoLayerFourteenOnly()
    {
        // The table's top is at 1.4 + 0.1 = 1.5, between the client at height 3 and the floor's
        // top at 0. It is not on layer 14, so the quad must pass through it.
        var other = new GameObject("Table");
        other.AddComponent<BoxCollider>().size = new Vector3(10, 0.2f, 10);
        other.transform.position = new Vector3(0, 1.4f, 0);
        var floor = new GameObject("Floor") { layer = 14 };
        floor.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        floor.transform.position = new Vector3(0, -0.5f, 0);
        m_Host.Run(1);

        var m = Manager(SpriteManager.SPRITE_PLANE.XZ);
        var s = Add(m, Client(new Vector3(0, 3, 0)), 1f, 1f);
        m.TransformToGround(s);
        m_Host.Run(1);
        Assert.All(Corners(m, s), v => Assert.Equal(0f, v.Y, 4));

        // From height 9 the floor is out of reach, and the quad stays at its client's height.
        var high = Add(m, Client(new Vector3(0, 9, 0)), 1f, 1f);
        m.TransformToGround(high);
        m_Host.Run(1);
        Assert.All(Corners(m, high), v => Assert.Equal(9f, v.Y, 4));
    }

    // ---- frame animations ----------------------------------------------------------------------------

    private static UVAnimation FourFrames(int loopCycles, bool pingPong = false)
    {
        // Four cells in one row, each a quarter of the texture wide, at 10 frames per second.
        // Frame n starts at x = n × 0.25, which is how the tests read the frame number back from a
        // UV.
        var a = new UVAnimation { name = "Drip", loopCycles = loopCycles, loopReverse = pingPong };
        a.BuildUVAnim(Vector2.Zero, new Vector2(0.25f, 0.5f), 4, 1, 4, 10f);
        return a;
    }

    /// <summary>
    /// Lists the frames returned by GetNextFrame until it says the animation has ended, or until
    /// max for endless ones. The call advances before it returns, so a forward run lists 1 first
    /// and not 0.
    /// </summary>
    private static List<int> Steps(UVAnimation a, int max, bool reverse = false)
    {
        a.Reset();
        if (reverse) a.PlayInReverse();
        var shown = new List<int>();
        var f = Vector2.Zero;
        while (shown.Count < max && a.GetNextFrame(ref f)) shown.Add((int)MathF.Round(f.X / 0.25f));
        return shown;
    }

    /// <summary>
    /// Columns are loop cycles, ping-pong, reverse and the expected frames. A count of n gives n +
    /// 1 passes. Ping-pong goes there and back within a pass without showing the turning frame
    /// twice, and reverse starts from frame 3, so 2 is listed first.
    /// </summary>
    public static TheoryData<int, bool, bool, int[]> LoopCases => new()
    {
        { 0, false, false, new[] { 1, 2, 3 } },
        { 1, false, false, new[] { 1, 2, 3, 0, 1, 2, 3 } },
        { 0, true, false, new[] { 1, 2, 3, 2, 1, 0 } },
        { 1, true, false, new[] { 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0 } },
        { 0, false, true, new[] { 2, 1, 0 } },
        { 1, false, true, new[] { 2, 1, 0, 3, 2, 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void AnimationPassesEndAfterTheirLoopCycles(int loopCycles, bool pingPong, bool reverse, int[] expected) =>
        Assert.Equal(expected, Steps(FourFrames(loopCycles, pingPong), 100, reverse));

    [Fact]
    public void ALoopCycleOfMinusOneNeverEnds()
    {
        // The limit of 1000 is what ends this list; the animation itself never reports an end.
        var shown = Steps(FourFrames(-1), 1000);
        Assert.Equal(1000, shown.Count);
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, shown.Take(5));
        Assert.Equal(new[] { 2, 1, 0, 3, 2 }, Steps(FourFrames(-1), 5, reverse: true));
    }

    [Fact]
    public void GridFramesGoRowByRowAndStopAtTheCellCount()
    {
        var a = new UVAnimation();
        // Three columns by two rows give six cells, but only five are asked for, so the last is
        // left out. The second row adds the cell height to y: 0.2 + 0.5 = 0.7.
        var frames = a.BuildUVAnim(new Vector2(0.1f, 0.2f), new Vector2(0.25f, 0.5f), 3, 2, 5, 12f);
        Assert.Equal(12f, a.framerate);
        Assert.Equal(new[] { new Vector2(0.1f, 0.2f), new Vector2(0.35f, 0.2f), new Vector2(0.6f, 0.2f), new Vector2(0.1f, 0.7f), new Vector2(0.35f, 0.7f) }, frames);
        a.AppendAnim(new[] { Vector2.One });
        Assert.Equal(6, a.frames.Length);
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 3 })]
    [InlineData(1, new[] { 1, 2, 3, 0, 1, 2, 3 })]
    public void PlayedOnAQuadTheFramesStepOnTheirTimerAndReportTheEnd(int loopCycles, int[] expected)
    {
        var m = Manager();
        var s = Add(m, Client(Vector3.Zero));
        s.AddAnimation(FourFrames(loopCycles));
        var ends = 0;
        s.SetAnimCompleteDelegate(() => ends++);
        var shown = new List<int>();
        // Shows the first step at once, before the host runs, which is why the expected list
        // starts with 1.
        s.PlayAnim("Drip");
        for (var i = 0; i < 120; i++)
        {
            var frame = (int)MathF.Round(s.lowerLeftUV.X / 0.25f);
            // A frame stays up for several host steps, so only changes are recorded.
            if (shown.Count == 0 || shown[^1] != frame) shown.Add(frame);
            m_Host.Run(1);
        }
        Assert.Equal(expected, shown);
        Assert.Equal(1, ends);
        // A timer still running after the end could step the animation again or report its end
        // twice.
        Assert.False(s.IsInvoking("StepAnim"));
        // the quad's UVs show the last frame
        var uv = m.BatchMesh!.uv;
        Assert.Equal(new Vector2(0.75f, 0f), uv[s.uv2]);
    }

    [Fact]
    public void PausedAnimationsHoldTheirFrameAndRemovedQuadsStopAnimating()
    {
        var m = Manager();
        var s = Add(m, Client(Vector3.Zero));
        s.PlayAnim(FourFrames(-1));
        m_Host.Run(7);
        s.PauseAnim();
        var held = s.lowerLeftUV;
        m_Host.Run(30);
        Assert.Equal(held, s.lowerLeftUV);
        // Resuming steps at once: the frame differs before the host has run.
        s.UnpauseAnim();
        Assert.NotEqual(held, s.lowerLeftUV);
        Assert.True(s.IsInvoking("StepAnim"));
        // The quad goes back to the pool, so its timer must stop or it would change the UVs of the
        // next user.
        m.RemoveSprite(s);
        Assert.False(s.IsInvoking("StepAnim"));
    }
}
