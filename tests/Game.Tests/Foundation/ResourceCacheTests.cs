/*
 * Exercises ResourceCache, a pool that copies a template object up front and lends the copies out,
 * and MultiResourceCache, which keeps one such pool per key. A caller takes a copy with Get,
 * activates it itself and hands it back with Return. The tests check growth, the order of reuse
 * and the logged warnings, which are counted through the helper from the base class.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Tests.Foundation;

public class ResourceCacheTests : FoundationEngineTest
{
    /// <summary>
    /// The child lets a test see that copies are inactive below their root as well.
    /// </summary>
    private static GameObject Template()
    {
        var t = new GameObject("Bullet");
        new GameObject("Trail").transform.SetParent(t.transform, false);
        return t;
    }

    [Fact]
    public void FixedPoolRefusesWithAWarningOnEveryCall()
    {
        // A step of -1 fixes the pool at its three copies, so a fourth Get gives null.
        var pool = new ResourceCache(Template(), 3, -1);
        Assert.False(pool.IsResizeable());
        for (var i = 0; i < 3; i++) Assert.NotNull(pool.Get());
        var warning = "ResourceCache::Get() ... Cache for 'Bullet' is empty and set as non-resize-able!";
        Assert.Null(pool.Get());
        Assert.Null(pool.Get());
        Assert.Equal(2, Count(LogType.Warning, warning));
        Assert.Equal(3, pool.GetUsedNum());
    }

    [Fact]
    public void PoolGrowsByItsStepAndNamesCopiesInCreationOrder()
    {
        var pool = new ResourceCache(Template(), 2);
        Assert.True(pool.IsResizeable());
        Assert.Equal(0, pool.GetUsedNum());
        var a = pool.Get()!;
        var b = pool.Get()!;
        var c = pool.Get()!;
        // The third Get finds the two first copies lent out and grows the pool by two. With three
        // of four in use, one stays free.
        Assert.Equal(4, pool.CacheSize);
        Assert.EndsWith("0", a.name);
        Assert.EndsWith("1", b.name);
        Assert.EndsWith("2", c.name);
        Assert.Equal(1, pool.GetFreeNum());
        Assert.Equal(3, pool.GetUsedNum());
    }

    [Fact]
    public void CopiesAreInactiveThroughoutAndStayAsTheCallerLeavesThem()
    {
        var pool = new ResourceCache(Template(), 1);
        var copy = pool.Get()!;
        Assert.False(copy.activeSelf);
        Assert.False(copy.transform.GetChild(0).gameObject.activeSelf);
        // Get hands out an inactive copy and Return does not switch it off, so activation is up to
        // the caller in both directions.
        copy.SetActive(true);
        pool.Return(copy);
        Assert.True(copy.activeSelf);
    }

    [Fact]
    public void FreeListIsFirstInFirstOutAndDuplicatesWarn()
    {
        var pool = new ResourceCache(Template(), 3);
        var a = pool.Get()!;
        var b = pool.Get()!;
        pool.Return(a);
        // A returned copy joins the end of the free list, behind the third copy that was never
        // lent.
        Assert.Same(a, pool.FreeObjectsInOrder()[^1]);
        pool.Return(a);
        Assert.Equal(1, Count(LogType.Warning, "ResourceCache::Return() ... Given object '" + a + "' is already in 'free' list!"));
        // The free copies are the third one and a. Storing a twice would make this 3 and could
        // lend one object to two callers.
        Assert.Equal(2, pool.GetFreeNum());
        pool.Return(null);
        Assert.Equal(1, Count(LogType.Warning, "ResourceCache::Return() ... Given object is 'null'!"));
        // The never-lent copy is at the front, so it comes out first and a follows.
        Assert.NotSame(a, pool.Get());
        Assert.Same(a, pool.Get());
        pool.Return(b);
    }

    [Fact]
    public void MissingTemplatePathCreatesNothing()
    {
        var pool = new ResourceCache("Nowhere/Nothing", 2);
        Assert.Equal(0, pool.CacheSize);
        Assert.Null(pool.Get());
        // The count covers both the constructor and the later Get on the empty pool.
        Assert.Equal(2, Count(LogType.Warning, "ResourceCache::AllocateObjects() ... Resource 'Nowhere/Nothing' not loaded!"));
    }

    [Fact]
    public void SteadyStateGetAndReturnAllocateNothing()
    {
        var pool = new ResourceCache(Template(), 8);
        var held = new GameObject[8];
        // Warm-up rounds let internal lists reach their full size before allocation is measured.
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 8; i++) held[i] = pool.Get()!;
            for (var i = 0; i < 8; i++) pool.Return(held[i]);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 100; round++)
        {
            for (var i = 0; i < 8; i++) held[i] = pool.Get()!;
            for (var i = 0; i < 8; i++) pool.Return(held[i]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private enum Kind { A, B, C }

    [Fact]
    public void MultiCacheReportsUnknownAndEmptyKeys()
    {
        var multi = new MultiResourceCache<Kind, ResourceCache>();
        multi[Kind.A] = new ResourceCache(Template(), 1);
        // B is a known key without a pool, while C is never registered. The two cases are reported
        // differently.
        multi[Kind.B] = null;
        Assert.NotNull(multi.GetWeapon(Kind.A));
        Assert.Null(multi.GetWeapon(Kind.B));
        Assert.Null(multi.GetWeapon(Kind.C));
        multi.Return(Kind.A, null);
        multi.Return(Kind.B, new GameObject("x"));
        multi.Return(Kind.C, new GameObject("y"));
        // This comes from GetWeapon on B. Returning to B logs the "don't have cache" error
        // instead, and C logs the same error for GetWeapon and Return, hence two.
        Assert.Equal(1, Count(LogType.Log, "MultiResourceCache: We don't have resource for this type B"));
        Assert.Equal(2, Count(LogType.Error, "MultiResourceCache: unknown type C"));
        Assert.Equal(1, Count(LogType.Error, "MultiResourceCache: sombody is trying return null object to cache"));
        Assert.Equal(1, Count(LogType.Error, "MultiResourceCache: We don't have cache for this type. This object was not created by this factory"));
    }
}
