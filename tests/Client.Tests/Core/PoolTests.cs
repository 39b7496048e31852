/*
 * Checks the counting and dropping rules of ObjectPool, then the shared list and dictionary pools
 * and the Singleton base class. Make builds a pool whose callbacks write to a log, so a test can
 * compare the order of recycle and release calls as well as the counters. Idle objects are handed
 * out last in, first out, and a dropped object leaves countAll.
 */
using V3D.Client;

namespace V3D.Client.Tests.Core;

public class PoolTests
{
    private sealed class Item { public int Id; }

    /// <summary>
    /// The get callback runs inside Get, before the test can set Id, so a new item is logged as
    /// "get0"; the assertions filter those entries out.
    /// </summary>
    private static (ObjectPool<Item> pool, List<string> log) Make(int cap, bool autoClear)
    {
        var log = new List<string>();
        var pool = new ObjectPool<Item>(
            i => log.Add($"get{i.Id}"), i => log.Add($"recycle{i.Id}"), i => log.Add($"release{i.Id}"), cap, autoClear);
        return (pool, log);
    }

    [Fact]
    public void GetCreatesAndCountsThenReusesLastReleased()
    {
        var (pool, _) = Make(-1, false);
        var a = pool.Get(); a.Id = 1;
        var b = pool.Get(); b.Id = 2;
        Assert.Equal(2, pool.countAll);
        Assert.Equal(2, pool.countActive);
        pool.Release(a);
        pool.Release(b);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.countAll);
        Assert.Equal(0, pool.countInactive);
    }

    /// <summary>
    /// With no room for idle objects the release callback runs but the recycle callback does not,
    /// so "release7" is the only entry left.
    /// </summary>
    [Fact]
    public void CapZeroWithoutAutoClearDropsEveryRelease()
    {
        var (pool, log) = Make(0, false);
        var a = pool.Get(); a.Id = 7;
        pool.Release(a);
        Assert.Equal(0, pool.countAll);
        Assert.Equal(0, pool.countInactive);
        Assert.Equal(new[] { "release7" }, log.Where(s => !s.StartsWith("get")));
    }

    [Fact]
    public void AutoClearDropsIdleWhenMoreThanHalf()
    {
        var (pool, log) = Make(-1, true);
        // ToList runs the Get calls once; a lazy sequence would take new items each time it was
        // read.
        var items = Enumerable.Range(1, 3).Select(i => { var it = pool.Get(); it.Id = i; return it; }).ToList();
        pool.Release(items[0]);                 // idle 1, not > 3/2 = 1: kept
        Assert.Equal(1, pool.countInactive);
        Assert.Equal(3, pool.countAll);
        pool.Release(items[1]);                 // idle 2 > 1: both dropped, top first
        Assert.Equal(0, pool.countInactive);
        Assert.Equal(1, pool.countAll);
        Assert.Equal(new[] { "recycle1", "recycle2", "release2", "release1" }, log.Where(s => !s.StartsWith("get")));
    }

    /// <summary>
    /// One object counted gives a limit of 1 / 2 = 0, and one idle is more than that. An
    /// auto-clearing pool with a single object in use therefore does not reuse it.
    /// </summary>
    [Fact]
    public void SingleObjectOutIsDroppedOnItsRelease()
    {
        var (pool, _) = Make(-1, true);
        pool.Release(pool.Get());
        Assert.Equal(0, pool.countAll);
        Assert.Equal(0, pool.countInactive);
    }

    /// <summary>
    /// Clear sets countAll from 3 to 0 although b and c are still out. Releasing b then drops it
    /// and takes the count to 0 - 1 = -1.
    /// </summary>
    [Fact]
    public void ClearForgetsObjectsStillOutAndAutoClearDropsThemLater()
    {
        var (pool, log) = Make(-1, true);
        var a = pool.Get(); a.Id = 1;
        var b = pool.Get(); b.Id = 2;
        var c = pool.Get(); c.Id = 3;
        pool.Release(a);
        pool.Clear();
        Assert.Equal(0, pool.countAll);
        Assert.Equal(0, pool.countInactive);
        log.Clear();
        pool.Release(b); // idle 1 > countAll 0 / 2
        Assert.Equal(new[] { "recycle2", "release2" }, log);
        Assert.Equal(-1, pool.countAll); // the pool does not detect objects it no longer counts
        Assert.Equal(0, pool.countInactive);
        GC.KeepAlive(c);
    }

    /// <summary>
    /// The first release fills the only idle place; the second object is dropped, which brings
    /// countAll from 2 to 1.
    /// </summary>
    [Fact]
    public void CappedPoolKeepsAtMostCapIdle()
    {
        var (pool, _) = Make(1, false);
        var a = pool.Get(); var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        Assert.Equal(1, pool.countInactive);
        Assert.Equal(1, pool.countAll);
        Assert.Same(a, pool.Get());
    }

    [Fact]
    public void ListAndDictionaryPoolsHandOutEmptyContainers()
    {
        // Keeps a second list counted. If the shared pool auto-clears, one idle is not more than 2
        // / 2 = 1, so the filled list is kept and the check for emptiness can test a reused one.
        var outstanding = ListPool<int>.Get();
        var list = ListPool<int>.Get();
        list.AddRange(new[] { 1, 2, 3 });
        ListPool<int>.Release(list);
        var again = ListPool<int>.Get();
        Assert.Empty(again);
        ListPool<int>.Release(again);
        ListPool<int>.Release(outstanding);

        var keep = DictionaryPool<string, int>.Get();
        var d = DictionaryPool<string, int>.Get();
        d["a"] = 1;
        DictionaryPool<string, int>.Release(d);
        Assert.Empty(DictionaryPool<string, int>.Get());
        DictionaryPool<string, int>.Release(keep);
    }

    /// <summary>
    /// Made counts constructor runs and survives DestroyInstance, so the test compares it with an
    /// earlier reading.
    /// </summary>
    private sealed class Counted : Singleton<Counted> { public static int Made; public Counted() => Made++; }

    [Fact]
    public void SingletonCreatesOnceUntilDestroyed()
    {
        Counted.DestroyInstance();
        int before = Counted.Made;
        var a = Counted.Instance;
        // With an instance already there this must leave it in place, which the count of before +
        // 1 confirms.
        Counted.CreateInstance();
        Assert.Same(a, Counted.GetInstance());
        Assert.Equal(before + 1, Counted.Made);
        Counted.DestroyInstance();
        Assert.NotSame(a, Counted.Instance);
    }
}
