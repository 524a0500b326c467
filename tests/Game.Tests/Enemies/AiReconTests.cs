/*
 * Checks the position queries of AiRecon against hand-written samples instead of sampled ones.
 * Recon builds the object around an owner at the origin and overwrites its records in place, so a
 * test knows each position, reach, sight and enemy distance. The queries then filter these records
 * and choose by direction or distance, with ties going to the later record.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Enemies;

/// <summary>Queries over sampled positions around an agent standing at the origin.</summary>
public class AiReconTests : CoreTest
{
    /// <summary>
    /// The record count comes from the number of tuples, so index i in a test is the i-th tuple
    /// given.
    /// </summary>
    private AiRecon Recon(params (float X, float Z, float Distance, bool See, float Enemy)[] samples)
    {
        var owner = new GameObject("Owner").AddComponent<AgentHuman>();
        owner.transform.position = Vector3.Zero;
        var recon = new AiRecon(owner, samples.Length, 5f);
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            var p = recon.Positions[i];
            (p.Position, p.Distance, p.SeeEnemy, p.DistanceToNearestEnemy) = (new Vector3(s.X, 0, s.Z), s.Distance, s.See, s.Enemy);
        }
        return recon;
    }

    [Fact]
    public void Best_in_direction_takes_the_later_of_equal_alignments_and_never_the_owners_own_spot()
    {
        // Records 1 and 2 both lie along x and align fully, so the later one wins; record 3 is at
        // right angles to it.
        var r = Recon((0, 0, 5, true, 9), (3, 0, 3, true, 9), (4, 0, 4, true, 9), (0, 3, 5, true, 9));
        Assert.Same(r.Positions[2], r.GetBestPositionInDirection(Vector3.UnitX, 0f, 0f));
        // the record at the owner's feet aligns 0 and loses even when it is the only one
        Assert.Null(Recon((0, 0, 5, true, 9)).GetBestPositionInDirection(Vector3.UnitX, 0f, 0f));
        // filters: too short a reach, too near an enemy, the wrong sight
        Assert.Same(r.Positions[2], r.GetBestPositionInDirection(Vector3.UnitX, 3.5f, 0f));
        Assert.Null(r.GetBestPositionInDirection(Vector3.UnitX, 0f, 10f));
        Assert.Null(r.GetBestPositionInDirection(Vector3.UnitX, 0f, 0f, false));
    }

    [Fact]
    public void Nearest_and_farthest_to_a_point_prefer_the_later_of_equals()
    {
        var r = Recon((2, 0, 5, true, 9), (0, 2, 5, true, 9), (-4, 0, 5, true, 9));
        Assert.Same(r.Positions[1], r.GetNearestPositionToPos(Vector3.Zero, 0f, 0f));
        Assert.Same(r.Positions[2], r.GetFarestPositionToPos(Vector3.Zero, 0f, 0f));
        // Seen from (-4, 0, 0) the distances are 6, about 4.47 and 0, so the first record is
        // farthest.
        Assert.Same(r.Positions[0], r.GetFarestPositionToPos(new Vector3(-4, 0, 0), 0f, 0f));
    }

    [Fact]
    public void Random_in_direction_picks_inside_the_dot_band_or_nothing()
    {
        var r = Recon((3, 0, 5, true, 9), (-3, 0, 5, true, 9), (0, 3, 5, true, 9));
        // The alignments are 1, -1 and 0, and only the first lies between 0.5 and 1. Twenty draws
        // make a wrong random pick likely to show.
        for (var i = 0; i < 20; i++)
            Assert.Same(r.Positions[0], r.GetRandomPositionInDirection(Vector3.UnitX, 0f, 0f, 1f, 0.5f, true));
        Assert.Null(r.GetRandomPositionInDirection(Vector3.UnitX, 0f, 0f, 0.4f, 0.3f, true));
        r.Reset();
        Assert.All(r.Positions, p => Assert.Equal((0f, false), (p.Distance, p.SeeEnemy)));
        // A negative count yields an empty list, and no owner is needed to construct one.
        Assert.Empty(new AiRecon(null, -2, 1f).Positions);
    }
}
