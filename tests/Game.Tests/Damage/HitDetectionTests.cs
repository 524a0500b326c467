using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Tests.Damage;

public class HitDetectionTests : HitTest
{
    private static bool AcceptAll(RaycastHit hit, HitZone? zone, bool dead) => true;

    private static bool AcceptTargets(RaycastHit hit, HitZone? zone, bool dead) => hit.collider.gameObject.name.StartsWith("Target", StringComparison.Ordinal);

    [Fact]
    public void RecordsComeFromAPoolThatGrowsByThirtyTwoAndIsReusedAfterTheFrame()
    {
        // the pool is process-wide and keeps the size of the busiest frame so far: measure from where it stands
        Box("Wall", new Vector3(0f, 0f, 2f), Vector3.One);
        Physics.SyncTransforms();
        var start = HitDetection.PoolSize;
        Assert.True(start >= HitDetection.HPoolInitSize);
        var first = HitDetection.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, -1)[0];
        for (var i = 1; i < start + 36; i++) HitDetection.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, -1);
        Assert.Equal(start + 36, HitDetection.NextFree);
        Assert.Equal(start + 64, HitDetection.PoolSize);

        HitDetection.Update();
        Assert.Equal(0, HitDetection.NextFree);
        Assert.Same(first, HitDetection.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, -1)[0]);
        Assert.Equal(start + 64, HitDetection.PoolSize);
    }

    /// <summary>
    /// Boxes along the ray, made in the order given: the list is nearest first whatever order the engine keeps its
    /// colliders in, for two records as for many.
    /// </summary>
    [Theory]
    [InlineData(new[] { 9, 3 })]
    [InlineData(new[] { 3, 9 })]
    [InlineData(new[] { 12, 3, 7 })]
    [InlineData(new[] { 7, 12, 3 })]
    [InlineData(new[] { 3, 12, 7 })]
    [InlineData(new[] { 15, 5, 11, 2, 8 })]
    public void ResultsAreNearestFirstWhateverOrderTheCollidersWereMadeIn(int[] distances)
    {
        foreach (var d in distances) Box("At" + d, new Vector3(0f, 0f, d), Vector3.One);
        Physics.SyncTransforms();
        var expected = distances.Order().Select(d => "At" + d).ToArray();
        Assert.Equal(expected, HitDetection.RayCast(Vector3.Zero, Vector3.UnitZ, 20f, -1).Select(h => h.data.collider.gameObject.name));
        Assert.Equal(expected, HitDetection.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, 20f, -1).Select(h => h.data.collider.gameObject.name));
    }

    [Fact]
    public void ResultsAreNearestFirstAndAListComesBackThirtyTwoCastsLater()
    {
        Box("Far", new Vector3(0f, 0f, 9f), Vector3.One);
        Box("Near", new Vector3(0f, 0f, 3f), Vector3.One);
        Physics.SyncTransforms();
        var list = HitDetection.RayCast(Vector3.Zero, Vector3.UnitZ, 20f, -1);
        Assert.Equal(new[] { "Near", "Far" }, list.Select(h => h.data.collider.gameObject.name));
        for (var i = 0; i < 31; i++) Assert.NotSame(list, HitDetection.RayCast(Vector3.Zero, Vector3.UnitZ, 20f, -1));
        var again = HitDetection.SphereCast(new Vector3(50f, 0f, 0f), 0.1f, Vector3.UnitZ, 1f, -1);
        Assert.Same(list, again);
        Assert.Empty(again);
    }

    [Fact]
    public void ACollectionWhoseShapesAllMissGivesNoRecordForItsColliderAndKeepsNone()
    {
        var z = new Zombie(new Vector3(0f, 0f, 10f));
        HitDetection.Update();
        // through the coarse box's corner, clear of the capsule and the head: the turned-down hit's record goes back
        Assert.Empty(HitDetection.SphereCast(new Vector3(0.38f, 0.1f, 0f), 0.01f, Vector3.UnitZ, 50f, -1));
        Assert.Empty(HitDetection.RayCast(new Vector3(0.38f, 0.1f, 0f), Vector3.UnitZ, 50f, -1));
        Assert.Equal(0, HitDetection.NextFree);
        var kept = Assert.Single(HitDetection.SphereCast(new Vector3(0f, 1f, 0f), 0.05f, Vector3.UnitZ, 50f, -1));
        Assert.Same(z.Body, kept.hitZone);
        Assert.Equal(1, HitDetection.NextFree);
    }

    [Fact]
    public void FirstCollisionOnRayTakesTheNearestSolidObstacleAndSkipsOnlyTheIgnoredObjectItself()
    {
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.False(HitUtils.FirstCollisionOnRay(ray, 50f, null, AcceptAll, out var none));
        Assert.Equal(1e8f, none.distance);
        Assert.Null(none.hitObj);

        var self = Box("Self", new Vector3(0f, 0f, 1f), Vector3.One);
        var child = Box("Child", new Vector3(0f, 0f, 3f), Vector3.One);
        child.transform.SetParent(self.transform, true);
        Box("Trigger", new Vector3(0f, 0f, 2f), Vector3.One, trigger: true);
        Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        Box("TargetBehind", new Vector3(0f, 0f, 8f), Vector3.One);
        Physics.SyncTransforms();

        Assert.True(HitUtils.FirstCollisionOnRay(ray, 50f, self, AcceptAll, out var data));
        Assert.Same(child, data.hitObj);
        Assert.False(HitUtils.FirstCollisionOnRay(ray, 50f, self, AcceptTargets, out data));
        Assert.Same(child, data.hitObj);
        Assert.Equal(2.5f, data.distance, 3);
    }

    /// <summary>
    /// Forty candidates the judge accepts, each hidden from the origin behind the first blocker, and a target beyond them
    /// in plain sight: each candidate costs one line-of-sight cast, more than the pooled result lists, so the sweep's
    /// own list is recycled during the search unless the candidates were copied first.
    /// </summary>
    [Fact]
    public void TheAccurateSweepFindsItsTargetBehindMoreCandidatesThanThePoolHasLists()
    {
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        for (var k = 0; k < 40; k++)
        {
            var z = 3f + 0.5f * k;
            Box("Blocker" + k, new Vector3(0f, 0f, z - 0.2f), new Vector3(0.1f, 0.1f, 0.1f));
            Box("TargetHidden" + k, new Vector3(0f, 0f, z), new Vector3(0.04f, 0.04f, 0.04f));
        }
        Physics.SyncTransforms();
        Assert.False(HitUtils.SphereCollisionOnRayAccurate(ray, 50f, 2f, null, AcceptTargets, out var hidden, 0f));
        Assert.Null(hidden.hitObj);

        var target = Box("TargetInSight", new Vector3(1.9f, 0f, 40f), new Vector3(0.1f, 0.1f, 0.1f));
        Physics.SyncTransforms();
        HitDetection.Update();
        Assert.True(HitUtils.SphereCollisionOnRayAccurate(ray, 50f, 2f, null, AcceptTargets, out var found, 0f));
        Assert.Same(target, found.hitObj);
        // the sweep and its eighty-odd line-of-sight casts read their hits and keep no record: a frame of such checks
        // through a crowd no longer takes the pool past its size
        Assert.Equal(0, HitDetection.NextFree);
    }

    [Fact]
    public void AQueryGivesBackOnlyTheRecordsTakenAfterItsMark()
    {
        Box("Wall", new Vector3(0f, 0f, 4f), Vector3.One);
        Physics.SyncTransforms();
        HitDetection.Update();
        var held = HitDetection.RayCast(Vector3.Zero, Vector3.UnitZ, 20f, -1)[0];
        Assert.True(HitUtils.FirstCollisionOnRay(new Ray(Vector3.Zero, Vector3.UnitZ), 20f, null, AcceptAll, out _));
        Assert.Equal(1, HitDetection.NextFree);
        Assert.NotSame(held, HitDetection.RayCast(Vector3.Zero, Vector3.UnitZ, 20f, -1)[0]);
        HitDetection.GiveBackTo(5);
        Assert.Equal(2, HitDetection.NextFree);
    }

    [Fact]
    public void AnOffsetSweepReportsItsDistanceFromTheRayOrigin()
    {
        var target = Box("Target", new Vector3(0f, 0f, 20f), Vector3.One);
        Physics.SyncTransforms();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(HitUtils.SphereCollisionOnRayAccurate(ray, 26f, 0.52f, null, AcceptTargets, out var data, 12.9f));
        Assert.Same(target, data.hitObj);
        Assert.Equal(19.5f - 0.52f, data.distance, 2);
    }
}
