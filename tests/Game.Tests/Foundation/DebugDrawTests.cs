/*
 * Captures the line segments that DebugDraw emits and checks each shape by their number and end
 * points. The constructor swaps the static DebugDraw.Sink for one that appends to m_Lines, and
 * Dispose puts the saved sink and the drawing settings back. Points flattens the captured lines
 * into their end points, so a test can measure distances and extents without knowing the order in
 * which a shape is drawn.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;
using Xunit;

namespace Rotmarch.Game.Tests.Foundation;

public sealed class DebugDrawTests : FoundationEngineTest
{
    private readonly List<(Color col, Vector3 a, Vector3 b, float time, bool depth)> m_Lines = new();
    private readonly DebugDraw.LineSink m_Saved;

    public DebugDrawTests()
    {
        m_Saved = DebugDraw.Sink;
        DebugDraw.Sink = (c, a, b, t, d) => m_Lines.Add((c, a, b, t, d));
    }

    /// <summary>
    /// Sink, DisplayTime and DepthTest are static and would leak into later tests, so they are
    /// reset here even when a test has failed.
    /// </summary>
    public override void Dispose()
    {
        DebugDraw.Sink = m_Saved;
        DebugDraw.DisplayTime = 0f;
        DebugDraw.DepthTest = true;
        base.Dispose();
    }

    /// <summary>
    /// Evaluated lazily on each call, so it reflects whatever m_Lines holds at that moment,
    /// including after a Clear.
    /// </summary>
    private IEnumerable<Vector3> Points()
    {
        foreach (var l in m_Lines) { yield return l.a; yield return l.b; }
    }

    [Fact]
    public void SettingsReachEveryLineAndNegativeTimeMeansOneFrame()
    {
        DebugDraw.DisplayTime = -5f;
        Assert.Equal(0f, DebugDraw.DisplayTime);
        DebugDraw.DisplayTime = 2f;
        DebugDraw.DepthTest = false;
        DebugDraw.Box(Color.red, Vector3.Zero, Vector3.One);
        Assert.Equal(12, m_Lines.Count);
        Assert.All(m_Lines, l => Assert.True(l.time == 2f && !l.depth && l.col == Color.red));
    }

    [Theory]
    [InlineData(0.04f, 12)]
    [InlineData(0.2f, 24)]
    [InlineData(1f, 36)]
    public void SphereSegmentsGrowWithRadius(float radius, int segments)
    {
        var centre = new Vector3(1f, 2f, 3f);
        DebugDraw.Sphere(Color.white, radius, centre);
        // A sphere is three full circles, so the line count is three times the segments: 36, 72
        // and 108 for the rows above.
        Assert.Equal(3 * segments, m_Lines.Count);
        Assert.All(Points(), p => Assert.Equal(radius, Vector3.Distance(p, centre), 4));
    }

    [Fact]
    public void HalfCircleArcAtUnitRadiusHas18Segments()
    {
        // Also fills the table that GetCos reads. Eighteen segments need points 0 to 18, so entry
        // 18 is the end of the arc, cos π = -1.
        Assert.Equal(18, DebugDraw.SetDetails(1f, 0f, MathF.PI));
        Assert.Equal(-1f, DebugDraw.GetCos(18), 5);
    }

    [Fact]
    public void ShortCapsuleColliderIsTwoCapsOnAZeroLengthMiddle()
    {
        var go = new GameObject("cap");
        go.transform.position = new Vector3(5f, 0f, 0f);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f;
        // The height is less than twice the radius (0.6 against 1.0), so no straight part remains
        // and the shape becomes a sphere of radius 0.5, with every point that far from the centre.
        cap.height = 0.6f;
        cap.direction = 1;
        DebugDraw.Collider(Color.green, cap);
        // 4 side lines, two closed circles of 36, four half circles of 18
        Assert.Equal(4 + 2 * 36 + 4 * 18, m_Lines.Count);
        var centre = new Vector3(5f, 0f, 0f);
        Assert.All(Points(), p => Assert.Equal(0.5f, Vector3.Distance(p, centre), 4));
        Assert.Equal(0.5f, Points().Max(p => MathF.Abs(p.Y)), 4);
    }

    [Fact]
    public void CapsuleColliderLiesAlongItsAxisAndSpansItsHeight()
    {
        foreach (var (dir, axis) in new[] { (0, Vector3.UnitX), (1, Vector3.UnitY), (2, Vector3.UnitZ) })
        {
            m_Lines.Clear();
            var cap = new GameObject("cap").AddComponent<CapsuleCollider>();
            cap.radius = 0.25f;
            cap.height = 2f;
            cap.direction = dir;
            DebugDraw.Capsule(Color.white, cap);
            // The height includes the round ends, so 2 reaches from -1 to 1 along whichever axis
            // is chosen, with nothing added for the radius.
            Assert.Equal(1f, Points().Max(p => Vector3.Dot(p, axis)), 4);
            Assert.Equal(-1f, Points().Min(p => Vector3.Dot(p, axis)), 4);
        }
    }

    [Fact]
    public void BoxColliderIsDrawnAtItsOwnSize()
    {
        var go = new GameObject("box");
        go.transform.position = new Vector3(0f, 1f, 0f);
        go.transform.localScale = new Vector3(2f, 1f, 1f);
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.5f, 0f);
        box.size = new Vector3(1f, 2f, 3f);
        DebugDraw.Box(Color.white, box);
        Assert.Equal(12, m_Lines.Count);
        // Centre and size go through the transform. In x the half size 0.5 is scaled by 2 to 1; in
        // y the centre is 1 + 0.5 = 1.5 and the half size 1, giving 0.5 to 2.5.
        Assert.Equal(1f, Points().Max(p => p.X), 4);
        Assert.Equal(2.5f, Points().Max(p => p.Y), 4);
        Assert.Equal(0.5f, Points().Min(p => p.Y), 4);
        Assert.Equal(1.5f, Points().Max(p => p.Z), 4);
    }

    [Fact]
    public void OtherCollidersDrawNothing()
    {
        var mesh = new GameObject("m").AddComponent<MeshCollider>();
        DebugDraw.Collider(Color.white, mesh);
        DebugDraw.Collider(Color.white, null);
        Assert.Empty(m_Lines);
    }

    [Fact]
    public void ArrowEndsAtTargetWithFourBarbs()
    {
        var to = new Vector3(0f, 0f, 2f);
        DebugDraw.LineOriented(Color.white, Vector3.Zero, to, 0.5f);
        Assert.Equal(5, m_Lines.Count);
        // The shaft is drawn from the target back to the start, so all five lines begin at the
        // target.
        Assert.Equal((to, Vector3.Zero), (m_Lines[0].a, m_Lines[0].b));
        for (var i = 1; i < 5; i++)
        {
            Assert.Equal(to, m_Lines[i].a);
            // A barb of size 0.5 reaches back from z = 2 to 1.5 and stands 0.35 · 0.5 = 0.175 off
            // the shaft.
            Assert.Equal(1.5f, m_Lines[i].b.Z, 5);
            Assert.Equal(0.175f, new Vector2(m_Lines[i].b.X, m_Lines[i].b.Y).Length(), 5);
        }
    }

    [Fact]
    public void ConeSphereCapsLieOnTheirSpheres()
    {
        // Height 2, tip radius 0.5 at +x, base radius 1 at −x.
        DebugDraw.ConeSphere(Color.white, 2f, 0.5f, 1f, Matrix4x4.Identity);
        // The sphere that meets the cone's side smoothly is centred t · radius beyond the end
        // circle and has radius s · that radius. For the base, s ≈ 1.031 and t = 0.25: the centre
        // lies at x = -1.25, and the distance to the base circle is √(0.25² + 1²) ≈ 1.031.
        var s = MathF.Sqrt(4f + 0.25f) / 2f;
        var t = 0.5f / 2f;
        var capB = new Vector3(-1f - t * 1f, 0f, 0f);
        var capA = new Vector3(1f - t * 0.5f, 0f, 0f);
        // Skips the four side lines, then the lines of constant x, which belong to circles across
        // the axis. What remains comes from the cap arcs.
        var capLines = m_Lines.Skip(4).Where(l => MathF.Abs(l.a.X - l.b.X) > 1e-6f).ToList();
        Assert.NotEmpty(capLines);
        foreach (var l in capLines)
        {
            var onB = MathF.Abs(Vector3.Distance(l.a, capB) - s * 1f) < 1e-4f;
            var onA = MathF.Abs(Vector3.Distance(l.a, capA) - s * 0.5f) < 1e-4f;
            Assert.True(onA || onB, "cap point " + l.a);
        }
        // the big cap wraps past the base: it reaches further out than the base circle
        Assert.InRange(Points().Min(p => p.X), -1f - t - s, -1f - t - 0.99f * s);
    }

    [Fact]
    public void CylinderBetweenPointsSpansThem()
    {
        var from = new Vector3(1f, 0f, 0f);
        var to = new Vector3(1f, 4f, 0f);
        DebugDraw.Cylinder(Color.white, 0.5f, from, to);
        // Four side lines and two rings of 36, with no caps.
        Assert.Equal(4 + 2 * 36, m_Lines.Count);
        Assert.Equal(0f, Points().Min(p => p.Y), 4);
        Assert.Equal(4f, Points().Max(p => p.Y), 4);
        Assert.All(Points(), p => Assert.Equal(0.5f, new Vector2(p.X - 1f, p.Z).Length(), 4));
    }

    [Fact]
    public void DiamondAndCoordinateFrame()
    {
        DebugDraw.Diamond(Color.white, 2f, Vector3.One);
        Assert.Equal(12, m_Lines.Count);
        // All corners lie 2 from the centre along the axes, as in an octahedron, which has 12
        // edges.
        Assert.All(Points(), p => Assert.Equal(2f, Vector3.Distance(p, Vector3.One), 5));
        m_Lines.Clear();
        // System.Numerics multiplies from left to right, so the scale applies first and leaves the
        // offset at 3. An axis of 0.5 then becomes 1 long.
        var frame = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(3f, 0f, 0f);
        DebugDraw.CoordSystem(0.5f, frame);
        Assert.Equal(new[] { new Vector3(4f, 0f, 0f), new Vector3(3f, 1f, 0f), new Vector3(3f, 0f, 1f) }, m_Lines.Select(l => l.b));
        Assert.Equal(new[] { Color.red, Color.green, Color.blue }, m_Lines.Select(l => l.col));
    }
}
