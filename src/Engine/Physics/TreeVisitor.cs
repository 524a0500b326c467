using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// One query over a collider tree. Queries are structs passed by ref to the trees' generic walks, so each walk is
/// compiled for its query with no indirect calls.
/// </summary>
internal interface ITreeVisitor
{
    /// <summary>True for casts after the nearest hit: nearer child first, and whatever starts beyond <see cref="Limit"/> skipped.</summary>
    bool Ordered { get; }

    /// <summary>How far along the cast a box may start and still count (read only by ordered walks).</summary>
    float Limit { get; }

    /// <summary>Whether a node's or an item's box may hold something the query wants; t: where along the cast it starts.</summary>
    bool Box(in Vector3 min, in Vector3 max, out float t);

    /// <summary>One collider whose box passed; returns true to end the walk.</summary>
    bool Visit(Collider c);
}
