/*
 * Sends coloured line segments to the render system for debugging. The shorter overloads fill in
 * defaults (white, duration 0, depth test on) and end in the five-argument DrawLine, which alone
 * calls RenderSystem.AddDebugLine.
 */
using System.Numerics;

namespace Rotmarch.Engine;

public static partial class Debug
{
    /// <summary>A line shown for <paramref name="duration"/> seconds (0 = this frame); it has no effect on play.</summary>
    public static void DrawLine(Vector3 start, Vector3 end) => DrawLine(start, end, Color.white, 0f, true);

    public static void DrawLine(Vector3 start, Vector3 end, Color color) => DrawLine(start, end, color, 0f, true);

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration) => DrawLine(start, end, color, duration, true);

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest) =>
        RenderSystem.AddDebugLine(start, end, color, duration, depthTest);

    public static void DrawRay(Vector3 start, Vector3 dir) => DrawLine(start, start + dir, Color.white, 0f, true);

    public static void DrawRay(Vector3 start, Vector3 dir, Color color) => DrawLine(start, start + dir, color, 0f, true);

    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration) => DrawLine(start, start + dir, color, duration, true);

    /// <summary>
    /// The direction is an offset, not normalised, so its length is the length drawn: start (1, 0,
    /// 0) with dir (0, 0, 5) ends at (1, 0, 5).
    /// </summary>
    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration, bool depthTest) =>
        DrawLine(start, start + dir, color, duration, depthTest);
}
