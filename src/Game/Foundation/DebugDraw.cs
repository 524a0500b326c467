using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Foundation;

/// <summary>Wire shapes for debugging, drawn as the engine's debug lines; no effect on play.</summary>
public static class DebugDraw
{
    public const int MinDetails = 12;
    public const int MidDetails = 24;
    public const int MaxDetails = 36;

    private static readonly Vector3[] DiamondCorner =
        [new(-1, 0, 0), new(1, 0, 0), new(0, -1, 0), new(0, 1, 0), new(0, 0, -1), new(0, 0, 1)];

    private static readonly Vector3[] BoxCorner =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f),
        new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    ];

    private static readonly Vector3[] s_Corners = new Vector3[8];
    private static float m_DisplayTime;

    /// <summary>Seconds each line stays; 0 (one frame) for any value at or below 0.</summary>
    public static float DisplayTime
    {
        get => m_DisplayTime;
        set => m_DisplayTime = value > 0f ? value : 0f;
    }

    public static bool DepthTest { get; set; } = true;

    public static int GetDetailSteps(float radius) => radius < 0.05f ? MinDetails : radius < 0.3f ? MidDetails : MaxDetails;

    public static void Line(Color col, Vector3 from, Vector3 to) => Debug.DrawLine(from, to, col, m_DisplayTime, DepthTest);

    public static void Line(Color col, Vector3 from, Vector3 to, Matrix4x4 local2World) =>
        Line(col, Vector3.Transform(from, local2World), Vector3.Transform(to, local2World));

    public static void Box(Color col, Vector3[] corners)
    {
        for (int i = 0; i < 4; i++)
        {
            Line(col, corners[i], corners[(i + 1) % 4]);
            Line(col, corners[4 + i], corners[4 + (i + 1) % 4]);
            Line(col, corners[i], corners[4 + i]);
        }
    }

    public static void Box(Color col, float width, float height, float depth, Vector3 center)
    {
        var size = new Vector3(width, height, depth);
        for (int i = 0; i < 8; i++) s_Corners[i] = center + BoxCorner[i] * size;
        Box(col, s_Corners);
    }

    public static void Box(Color col, float width, float height, float depth, Matrix4x4 local2World)
    {
        var size = new Vector3(width, height, depth);
        for (int i = 0; i < 8; i++) s_Corners[i] = Vector3.Transform(BoxCorner[i] * size, local2World);
        Box(col, s_Corners);
    }

    /// <summary>Three circles through the centre, in the XY, XZ and YZ planes.</summary>
    public static void Sphere(Color col, float radius, Vector3 center)
    {
        int n = GetDetailSteps(radius);
        float step = 2f * MathF.PI / n;
        for (int i = 0; i < n; i++)
        {
            float a = i * step, b = (i + 1) * step;
            float ca = radius * MathF.Cos(a), sa = radius * MathF.Sin(a), cb = radius * MathF.Cos(b), sb = radius * MathF.Sin(b);
            Line(col, center + new Vector3(ca, sa, 0), center + new Vector3(cb, sb, 0));
            Line(col, center + new Vector3(ca, 0, sa), center + new Vector3(cb, 0, sb));
            Line(col, center + new Vector3(0, ca, sa), center + new Vector3(0, cb, sb));
        }
    }

    /// <summary>A capsule between two cap centres: four side lines and a sphere outline at each end.</summary>
    public static void Capsule(Color col, float radius, Vector3 from, Vector3 to)
    {
        Vector3 axis = to - from;
        Vector3 d = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        Vector3 p1 = Vector3.Normalize(Vector3.Cross(d, MathF.Abs(d.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 p2 = Vector3.Cross(d, p1);
        Line(col, from + p1 * radius, to + p1 * radius);
        Line(col, from - p1 * radius, to - p1 * radius);
        Line(col, from + p2 * radius, to + p2 * radius);
        Line(col, from - p2 * radius, to - p2 * radius);
        Sphere(col, radius, from);
        Sphere(col, radius, to);
    }

    public static void Diamond(Color col, float size, Vector3 center)
    {
        Line(col, center + DiamondCorner[0] * size, center + DiamondCorner[2] * size);
        Line(col, center + DiamondCorner[1] * size, center + DiamondCorner[3] * size);
        Line(col, center + DiamondCorner[2] * size, center + DiamondCorner[1] * size);
        Line(col, center + DiamondCorner[3] * size, center + DiamondCorner[0] * size);
        for (int i = 0; i < 4; i++)
        {
            Line(col, center + DiamondCorner[4] * size, center + DiamondCorner[i] * size);
            Line(col, center + DiamondCorner[5] * size, center + DiamondCorner[i] * size);
        }
    }
}
