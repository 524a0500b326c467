using System.Numerics;

namespace Rotmarch.Engine.Tests.Physics;

/// <summary>Colliders that do not move live in a tree built once; these are the ways they stop being still.</summary>
public class StaticTreeTests : PhysicsTest
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>A row of 1 m boxes along x at 3 m spacing, enough for the static tree to be built at the first query.</summary>
    private static List<BoxCollider> Row(int n = 48)
    {
        var list = new List<BoxCollider>();
        for (var i = 0; i < n; i++) list.Add(Box(new Vector3(i * 3f, 0, 0), Vector3.One, "b" + i));
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), Down, 10f));
        Assert.All(list, b => Assert.True(b.m_StaticSlot >= 0));
        return list;
    }

    private static Collider? HitBelow(Vector3 above)
    {
        return Engine.Physics.Raycast(above + new Vector3(0, 5, 0), Down, out var hit, 10f) ? hit.collider : null;
    }

    public enum Change { Move, MoveAfterBoundsRead, MoveParent, Resize }

    [Theory]
    [InlineData(Change.Move)]
    [InlineData(Change.MoveAfterBoundsRead)]
    [InlineData(Change.MoveParent)]
    [InlineData(Change.Resize)]
    public void A_static_collider_changed_after_the_build_is_hit_where_it_now_is(Change change)
    {
        var row = Row();
        var b = row[10];
        var was = b.transform.position;
        var now = new Vector3(1.5f, 0, 20f);
        switch (change)
        {
            case Change.Move:
                b.transform.position = now;
                break;
            case Change.MoveAfterBoundsRead:
                b.transform.position = now;
                Assert.Equal(now, b.bounds.center);   // the shape catches up before the tree does
                break;
            case Change.MoveParent:
                var parent = new GameObject("parent");
                b.transform.SetParent(parent.transform, true);
                Assert.Same(b, HitBelow(was));
                parent.transform.position = now - was;
                break;
            case Change.Resize:
                b.size = new Vector3(1, 1, 41);         // now reaches z = 20.5
                now = was + new Vector3(0, 0, 20f);
                break;
        }
        // Same frame, then after a step: hit at the new place, (unless it only grew) not at the old one, and once
        // by a ray through both places.
        var dir = Vector3.Normalize(now - was);
        for (var pass = 0; pass < 2; pass++)
        {
            Assert.Same(b, HitBelow(now));
            if (change != Change.Resize) Assert.Null(HitBelow(was));
            Assert.Single(Engine.Physics.RaycastAll(was - dir * 30f, dir, 90f), h => h.collider == b);
            Steps(1);
        }
    }

    [Fact]
    public void Removed_re_enabled_and_added_colliders_are_seen_after_the_build()
    {
        var row = Row();
        row[5].enabled = false;
        EngineObject.DestroyImmediate(row[6].gameObject);
        Assert.Null(HitBelow(row[5].transform.position));
        Assert.Null(HitBelow(new Vector3(18, 0, 0)));
        row[5].enabled = true;
        Assert.Same(row[5], HitBelow(row[5].transform.position));
        var added = Box(new Vector3(18, 0, 0), Vector3.One, "added");
        Assert.Same(added, HitBelow(new Vector3(18, 0, 0)));
        Assert.Equal(new[] { "added", "b5", "b7" },
            Engine.Physics.OverlapSphere(new Vector3(17, 0, 0), 3.6f).Select(c => c.name).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void Moved_colliders_return_to_the_static_tree_once_still_and_stay_found()
    {
        var row = Row();
        Steps(1);
        for (var i = 0; i < 40; i++) row[i].transform.position += new Vector3(0, 0, 10);
        Steps(2);
        Assert.True(row[0].m_StaticSlot < 0);
        Assert.Null(HitBelow(Vector3.Zero));
        Steps(125);
        Assert.All(row, b => Assert.True(b.m_StaticSlot >= 0));
        for (var i = 0; i < row.Count; i++) Assert.Same(row[i], HitBelow(row[i].transform.position));
    }

    [Fact]
    public void A_body_added_to_a_static_collider_carries_it_and_casts_follow()
    {
        Box(new Vector3(70, -1, 0), new Vector3(200, 1, 40), "floor");
        var row = Row();
        var b = row[3];
        var rb = b.gameObject.AddComponent<Rigidbody>();
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        Steps(5);
        var top = b.transform.position.Y + 0.5f;
        Assert.True(top > 0.7f, "top " + top);
        Assert.True(Engine.Physics.Raycast(new Vector3(9, 10, 0), Down, out var hit, 20f));
        Assert.Same(b, hit.collider);
        Assert.Equal(10f - top, hit.distance, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_equally_near_hits_the_earliest_made_collider_is_reported(bool built)
    {
        var first = Box(new Vector3(0, 0, 30), new Vector3(2, 2, 2), "first");
        Box(new Vector3(0, 0, 30.5f), new Vector3(2, 2, 2), "second");
        if (built) Row();
        Assert.Equal(built, first.m_StaticSlot >= 0);
        // The sphere starts inside both: both at distance 0.
        Assert.True(Engine.Physics.SphereCast(new Vector3(0, 0, 30.2f), 0.3f, Vector3.UnitZ, out var hit, 5f));
        Assert.Equal(0f, hit.distance);
        Assert.Same(first, hit.collider);
    }

    /// <summary>
    /// Bodies laid down in a fight come to rest and join the still colliders; the rebuild that takes them in, made by
    /// the next query (a zombie placed on the ground), must find room in the tree's arrays instead of growing them.
    /// </summary>
    [Fact]
    public void Colliders_come_to_rest_after_the_first_build_are_taken_in_by_a_query_without_allocating()
    {
        var row = Row();
        var later = new List<BoxCollider>();
        for (var i = 0; i < 40; i++) later.Add(Box(new Vector3(i * 3f, 0, 6f), Vector3.One, "later" + i));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var hit = HitBelow(new Vector3(9f, 0, 6f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(later[3], hit);
        Assert.All(later, b => Assert.True(b.m_StaticSlot >= 0, b.name + " was not taken into the tree"));
        Assert.Same(row[3], HitBelow(new Vector3(9f, 0, 0)));
    }
}
