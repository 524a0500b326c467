/*
 * Holds a fixed set of reusable position entries around one agent and searches them for a place to
 * go. Whoever samples writes into the entries of Positions; the queries only read them. Each query
 * drops entries by their stored distances through Passes, then ranks or filters the rest by
 * Alignment with a direction or by distance to a point. The result is the live entry, not a copy,
 * so its values change with the next sampling or Reset, and null means nothing qualified.
 */
using System.Numerics;
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Enemies;

/// <summary>
/// An agent's memory of sampled positions around it (how far it gets towards each, whether the enemy is seen from
/// there, how far the nearest enemy is) and the queries that pick a point to move to.
/// </summary>
public class AiRecon
{
    public class NearPositionData
    {
        public Vector3 Position;
        public float Distance;
        public bool SeeEnemy;
        public float DistanceToNearestEnemy;

        /// <summary>
        /// A zero Distance makes the entry fail queries with a positive minimum distance until it
        /// is sampled again; Position and DistanceToNearestEnemy keep their last values.
        /// </summary>
        public void Reset()
        {
            SeeEnemy = false;
            Distance = 0f;
        }
    }

    /// <summary>
    /// For a unit direction, 0.1 admits points up to about 84 degrees off it, so the best-direction
    /// queries return null rather than a point behind the agent.
    /// </summary>
    private const float StartBestDot = 0.1f;
    private const float NearestLimit = 1000f;

    public int MaxPosition { get; }
    public float Distance { get; }
    public readonly Agent? Owner;
    public readonly List<NearPositionData> Positions;

    // candidates of the random query, kept so a query allocates nothing
    private readonly List<NearPositionData> m_Candidates = new();

    public AiRecon(Agent? owner, int maxPosition, float distance)
    {
        Owner = owner;
        MaxPosition = maxPosition;
        Distance = distance;
        // Math.Max is for a negative maxPosition, which the List capacity would reject with an
        // exception; such an instance has no entries and its queries return null.
        Positions = new List<NearPositionData>(Math.Max(maxPosition, 0));
        for (int i = 0; i < maxPosition; i++) Positions.Add(new NearPositionData());
    }

    public void Reset()
    {
        for (int i = 0; i < Positions.Count; i++) Positions[i].Reset();
    }

    private Vector3 OwnerPosition => Owner is not null && Owner ? Owner.Position : Vector3.Zero;

    /// <summary>The direction's dot with the way from the owner to the point; 0 for a point where the owner stands.</summary>
    private float Alignment(Vector3 direction, Vector3 position)
    {
        Vector3 to = position - OwnerPosition;
        float len = to.Length();
        // Only the way to the point is normalised, so direction must have unit length for the dot
        // limits to mean an angle; the length test avoids dividing by zero.
        return len <= 0.00001f ? 0f : Vector3.Dot(direction, to / len);
    }

    private static bool Passes(NearPositionData p, float minDistance, float minDistanceToEnemy) =>
        !(p.DistanceToNearestEnemy < minDistanceToEnemy) && !(p.Distance < minDistance);

    public NearPositionData? GetBestPositionInDirection(Vector3 direction, float minDistance, float minDistanceToEnemy)
    {
        NearPositionData? best = null;
        float bestDot = StartBestDot;
        for (int i = 0; i < Positions.Count; i++)
        {
            NearPositionData p = Positions[i];
            if (!Passes(p, minDistance, minDistanceToEnemy)) continue;
            float dot = Alignment(direction, p.Position);
            if (dot < bestDot) continue;
            best = p;
            bestDot = dot;
            // Raising the minimum means a later entry must be at least as well aligned and at
            // least as far, so list order matters. With dot 0.5 at distance 4 first, a later 0.9
            // at 3 is dropped by Passes; in the other order the 0.9 entry wins.
            minDistance = p.Distance;
        }
        return best;
    }

    public NearPositionData? GetBestPositionInDirection(Vector3 direction, float minDistance, float minDistanceToEnemy, bool seeEnemy)
    {
        NearPositionData? best = null;
        float bestDot = StartBestDot;
        for (int i = 0; i < Positions.Count; i++)
        {
            NearPositionData p = Positions[i];
            // The flag must match exactly: false asks for points from which the enemy is not seen,
            // not for any point.
            if (!Passes(p, minDistance, minDistanceToEnemy) || p.SeeEnemy != seeEnemy) continue;
            float dot = Alignment(direction, p.Position);
            if (dot < bestDot || dot < StartBestDot) continue;
            best = p;
            bestDot = dot;
            minDistance = p.Distance;
        }
        return best;
    }

    public NearPositionData? GetNearestPositionToPos(Vector3 position, float minDistanceFromMe, float minDistanceToEnemy)
    {
        NearPositionData? best = null;
        float bestDistance = NearestLimit;
        for (int i = 0; i < Positions.Count; i++)
        {
            NearPositionData p = Positions[i];
            if (!Passes(p, minDistanceFromMe, minDistanceToEnemy)) continue;
            float d = Vector3.Distance(p.Position, position);
            // A point exactly 1000 away still counts, and of equally near ones the later in the
            // list wins.
            if (d > bestDistance) continue;
            best = p;
            bestDistance = d;
        }
        return best;
    }

    public NearPositionData? GetFarestPositionToPos(Vector3 position, float minDistanceFromMe, float minDistanceToEnemy)
    {
        NearPositionData? best = null;
        float bestDistance = 0f;
        for (int i = 0; i < Positions.Count; i++)
        {
            NearPositionData p = Positions[i];
            if (!Passes(p, minDistanceFromMe, minDistanceToEnemy)) continue;
            float d = Vector3.Distance(p.Position, position);
            if (d < bestDistance) continue;
            best = p;
            bestDistance = d;
        }
        return best;
    }

    public NearPositionData? GetRandomPositionInDirection(Vector3 direction, float minDistance, float minDistanceToEnemy,
        float highestDot, float lowestDot, bool seeEnemy)
    {
        m_Candidates.Clear();
        for (int i = 0; i < Positions.Count; i++)
        {
            NearPositionData p = Positions[i];
            if (!Passes(p, minDistance, minDistanceToEnemy) || p.SeeEnemy != seeEnemy) continue;
            float dot = Alignment(direction, p.Position);
            if (dot >= lowestDot && dot <= highestDot) m_Candidates.Add(p);
        }
        if (m_Candidates.Count == 0) return null;
        NearPositionData pick = m_Candidates[Random.Range(0, m_Candidates.Count)];
        m_Candidates.Clear();
        return pick;
    }
}
