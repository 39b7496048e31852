/*
 * Checks AssetCacheManager on top of the asset pipeline: request ids, the timing of answers,
 * shared entries, delayed release, UI packages and scenes. CacheHarness wraps AssetHarness, starts
 * the cache and adds a CacheDriver, so that each step also updates the cache. A test writes
 * bundles, makes requests and calls Settle until the answers arrive, by default in Answers. Every
 * request has its own id, while requests for the same bundle and asset share one entry, which
 * holds the load id, the reference count and the cache time.
 */
using V3D.Engine.Assets;
using V3D.UI;
using V3D.Client.Tests.Assets;
using V3D.Engine;

namespace V3D.Client.Tests.Download;

/// <summary>Runs the cache's update right after the asset manager's, as the application delegate does.</summary>
public sealed class CacheDriver : ScriptComponent
{
    protected override void Update() => AssetCacheManager.Instance.Update();
}

/// <summary>The asset pipeline harness with the script-facing cache on top; answers are noted with their frame.</summary>
internal sealed class CacheHarness : IDisposable
{
    public readonly AssetHarness H = new();
    /// <summary>
    /// Measures the time spent on answering, apart from the engine clock. It stands still unless a
    /// test moves it, so a slow machine cannot cut the answers short.
    /// </summary>
    public readonly ManualClock CacheBudget = new();
    public readonly List<(int Frame, int Id, bool Ok)> Answers = new();

    public CacheHarness()
    {
        // The old singletons go first, because the Cache property creates the instance that the
        // following lines set up.
        AssetCacheManager.DestroyInstance();
        UIManager.DestroyInstance();
        Cache.BudgetClock = CacheBudget;
        Cache.Start();
        AssetCacheManager.RequestInfo.DefaultRequestCallBack = (id, ok) => Answers.Add((H.Frame, id, ok));
        new SceneObject("_Cache").AddComponent<CacheDriver>();
    }

    public AssetCacheManager Cache => AssetCacheManager.Instance;

    /// <summary>Steps until the condition holds (at most 30 frames).</summary>
    public void Settle(Func<bool> done)
    {
        // The condition is checked before each step, so one that already holds costs no frame, and
        // a load that never ends fails after 30 steps instead of hanging.
        for (int i = 0; i < 30 && !done(); i++)
            H.Step();
        Assert.True(done(), "the pipeline did not settle");
    }

    public void Settle(int answers) => Settle(() => Answers.Count >= answers);

    public void Dispose()
    {
        // The cache lets go of its loads while the pipeline below it still exists, so H is
        // disposed last.
        Cache.ClearAllCache();
        AssetCacheManager.RequestInfo.DefaultRequestCallBack = null;
        AssetCacheManager.DestroyInstance();
        UIManager.DestroyInstance();
        H.Dispose();
    }
}

public sealed class AssetCacheTests : IDisposable
{
    readonly CacheHarness c = new();

    public void Dispose() => c.Dispose();

    AssetCacheManager Cache => c.Cache;

    [Fact]
    public void Answers_come_from_a_later_update_never_inside_the_request_and_ids_never_repeat()
    {
        c.H.TextBundle("a.ab", "x");
        int first = Cache.LoadAsset("a.ab", "x", 0);
        Assert.True(first > 0);
        c.Settle(1);
        // Settle stops at the frame that brought the answer, so the recorded frame must equal the
        // current one.
        Assert.Equal([(c.H.Frame, first, true)], c.Answers);
        Assert.Equal("x", c.H.Manager.GetTextAsset("a.ab", "x")!.Text);

        // Already loaded: a new id, answered at the next update only.
        int second = Cache.LoadAsset("a.ab", "x", 0);
        Assert.Equal(first + 1, second);
        Assert.Single(c.Answers);
        // Called directly, without a step, so the answer carries the current frame number.
        Cache.Update();
        Assert.Equal((c.H.Frame, second, true), c.Answers[^1]);

        // Clearing the cache does not restart the id counter.
        Cache.ClearAllCache();
        int third = Cache.LoadBundle("a.ab", 0);
        Assert.Equal(second + 1, third);
        // The streaming call returns 0, which is outside the request ids since those start above
        // 0. An unknown id likewise reports 0 progress and does not throw.
        Assert.Equal(0, Cache.LoadStreamingAsset("note.txt", 5));
        Assert.Equal(0f, Cache.GetProgress(12345));
    }

    /// <summary>
    /// Both requests share one entry, and the first one's 10 s stand although the second asks for
    /// 0. The 3 s between the two releases show that the wait is counted from the last one.
    /// </summary>
    [Fact]
    public void An_entry_keeps_its_first_cache_time_and_is_released_after_it_at_a_tick()
    {
        c.H.TextBundle("a.ab", "x");
        int r10 = Cache.LoadAsset("a.ab", "x", 10);
        int r0 = Cache.LoadAsset("a.ab", "x", 0);
        c.Settle(2);
        var entry = Cache.GetEntry("a.ab", "x")!;
        Assert.Equal(10f, entry.cacheTime);
        int loadId = entry.id;

        Cache.Unload(r10);
        c.H.Clock.Advance(3);
        Cache.Unload(r0);
        float last = Time.RealtimeSinceStartup;
        float before = last;
        // Keeps the time before and after each step, so the release is pinned to the one step that
        // crosses last + 10. The limit of 20 s ends the loop if it never comes.
        while (entry.id != 0 && Time.RealtimeSinceStartup < last + 20)
        {
            before = Time.RealtimeSinceStartup;
            c.H.Step();
        }
        // Released by the first update that comes more than 10 s after the last release.
        Assert.True(before <= last + 10 && Time.RealtimeSinceStartup > last + 10, $"{last} {before} {Time.RealtimeSinceStartup}");
        // A load id of 0 marks a released entry; the entry object itself stays in the cache and is
        // found again under the same key.
        Assert.Equal(0, entry.id);
        Assert.Equal(AssetCacheManager.AssetCacheState.Unload, entry.cacheState);
        Assert.Null(c.H.Manager.GetAssetRequest(loadId));
        Assert.Same(entry, Cache.GetEntry("a.ab", "x"));
    }

    [Fact]
    public void Without_a_cache_time_the_last_release_unloads_at_once_and_an_unfinished_request_is_never_answered()
    {
        c.H.TextBundle("a.ab", "x");
        int r = Cache.LoadAsset("a.ab", "x", 0);
        int loadId = Cache.GetEntry("a.ab", "x")!.id;
        Assert.NotNull(c.H.Manager.GetAssetRequest(loadId));
        Cache.Unload(r);
        Assert.Equal(0, Cache.GetEntry("a.ab", "x")!.id);
        // The load had not finished, so the manager may have removed the request already or only
        // marked it cancelled. The steps below show that no late answer follows.
        Assert.True(c.H.Manager.GetAssetRequest(loadId) is null or { IsCancel: true });
        c.H.Step(4);
        Assert.Empty(c.Answers);
        Cache.Unload(r); // ignored
    }

    [Fact]
    public void Delayed_releases_happen_one_per_three_hundredths_of_a_second()
    {
        foreach (var b in new[] { "a.ab", "b.ab", "c.ab" })
            c.H.TextBundle(b, "x");
        // The cache time is tiny but not zero: zero would release inside Unload, while this puts
        // all three on the delayed path and makes them due by the first 0.01 s step.
        var ids = new[] { "a.ab", "b.ab", "c.ab" }.Select(b => Cache.LoadAsset(b, "x", 0.001f)).ToArray();
        c.Settle(3);
        foreach (int id in ids)
            Cache.Unload(id);
        var released = new List<float>();
        for (int i = 0; i < 30 && released.Count < 3; i++)
        {
            c.H.Clock.Advance(0.01);
            EngineLoop.Step();
            int n = new[] { "a.ab", "b.ab", "c.ab" }.Count(b => Cache.GetEntry(b, "x")!.id == 0);
            // Notes one time for each newly released entry. Two released in the same step would
            // get equal times and fail the spacing check.
            while (released.Count < n)
                released.Add(Time.RealtimeSinceStartup);
        }
        Assert.Equal(3, released.Count);
        // The 1e-4 allows for float rounding in the clock values.
        Assert.True(released[1] - released[0] > 0.03f - 1e-4f && released[2] - released[1] > 0.03f - 1e-4f,
            string.Join(", ", released));
        Assert.Equal(0, Cache.PendingReleases);
    }

    [Fact]
    public void A_failed_load_answers_every_holder_false_without_loading_again_until_released()
    {
        c.H.TextBundle("a.ab", "x");
        int r1 = Cache.LoadAsset("a.ab", "missing", 0);
        int r2 = Cache.LoadAsset("a.ab", "missing", 0);
        c.Settle(2);
        Assert.Equal([(r1, false), (r2, false)], c.Answers.Select(a => (a.Id, a.Ok)));
        int loadId = Cache.GetEntry("a.ab", "missing")!.id;

        // The failure stays with the entry, so a third request is answered false from it under the
        // same load id.
        int r3 = Cache.LoadAsset("a.ab", "missing", 0);
        Assert.Equal(loadId, Cache.GetEntry("a.ab", "missing")!.id);
        c.H.Step();
        Assert.Equal((r3, false), (c.Answers[^1].Id, c.Answers[^1].Ok));

        foreach (var r in new[] { r1, r2, r3 })
            Cache.Unload(r);
        // Once all three holders have let go, the same request starts a new load with a new id.
        // Its answer is still to come, so the count stays at 3.
        int r4 = Cache.LoadAsset("a.ab", "missing", 0);
        Assert.NotEqual(loadId, Cache.GetEntry("a.ab", "missing")!.id);
        Assert.Equal(3, c.Answers.Count);
        Cache.Unload(r4);
    }

    [Fact]
    public void A_ui_entry_adds_its_package_before_the_answer_and_removes_it_at_release()
    {
        const string desc = """{ "id": "main0001", "name": "main", "items": [] }""";
        c.H.Bundle("ui/main.ab", w => w.Add("main", AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(desc)));
        var seen = new List<bool>();
        // Looks the package up inside the callback, which proves that it was added before the
        // answer. Its id is the bundle path, not the id in the description.
        int r = Cache.LoadAllAsset("ui/main.ab", true, 0, (_, ok) => seen.Add(ok && WidgetPackage.GetById("ui/main.ab") != null));
        c.Settle(() => seen.Count == 1);
        Assert.Equal([true], seen);
        Assert.Empty(c.Answers); // a request with its own callback does not reach the scripts' hook
        Cache.Unload(r);
        Assert.Empty(WidgetPackage.GetPackages());

        // A failed UI load adds and removes nothing.
        var failed = Cache.LoadAllAsset("nowhere.ab", true, 0);
        c.Settle(1);
        Assert.Equal([(failed, false)], c.Answers.Select(a => (a.Id, a.Ok)));
        Assert.Empty(WidgetPackage.GetPackages());
        Cache.Unload(failed);
        Assert.Empty(WidgetPackage.GetPackages());
    }

    [Fact]
    public void A_ui_bundle_whose_package_cannot_be_added_answers_every_waiting_request_with_failure()
    {
        // The bundle exists but holds only an asset named "other", so it is adding the package
        // that fails, not finding the bundle.
        c.H.TextBundle("ui/broken.ab", "other");
        var answers = new List<bool>();
        int r1 = Cache.LoadAllAsset("ui/broken.ab", true, 0, (_, ok) => answers.Add(ok));
        int r2 = Cache.LoadAllAsset("ui/broken.ab", true, 0, (_, ok) => answers.Add(ok));
        c.Settle(() => answers.Count == 2);
        Assert.Equal([false, false], answers);
        // Releasing it asks the UI for nothing: no error from removing a package that was never added.
        Cache.Unload(r1);
        Cache.Unload(r2);
        Assert.DoesNotContain(c.H.Log, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void Answers_stop_once_five_milliseconds_are_spent_and_go_on_in_order_next_frame()
    {
        c.H.TextBundle("a.ab", "x");
        // Loads the entry beforehand and holds it, so the six requests below wait only for their
        // answers and not for a load.
        int warm = Cache.LoadAsset("a.ab", "x", 0);
        c.Settle(1);
        var ids = Enumerable.Range(0, 6).Select(_ => Cache.LoadAsset("a.ab", "x", 0)).ToArray();
        var order = new List<(int Frame, int Id)>();
        AssetCacheManager.RequestInfo.DefaultRequestCallBack = (id, _) =>
        {
            order.Add((c.H.Frame, id));
            c.CacheBudget.Advance(0.002);
        };
        c.H.Step();
        c.H.Step();
        int f = order[0].Frame;
        Assert.Equal(ids, order.Select(o => o.Id));
        // Each answer costs 2 ms and the budget is checked between answers: 2 and 4 ms go on, 6 ms
        // stops. Three answers fit in a frame, and the other three follow in the next one.
        Assert.Equal([f, f, f, f + 1, f + 1, f + 1], order.Select(o => o.Frame));
        Cache.Unload(warm);
    }

    /// <summary>
    /// No entry has load id 999; the completion must end in a warning and not in an exception.
    /// </summary>
    [Fact]
    public void A_completion_no_entry_holds_is_logged()
    {
        Cache.OnLoadFinish(999, true);
        Assert.Contains(c.H.Log, l => l.Text == "AssetCacheManager: OnLoadFinish AssetInfo Not Exist 999" && l.Type == LogType.Warning);
    }

    [Fact]
    public void A_scene_entry_is_one_per_bundle_and_a_download_entry_has_its_own_key()
    {
        int s1 = Cache.LoadScene("world.ab", "first");
        int s2 = Cache.LoadScene("world.ab", "second");
        // Scenes are stored under a fixed key instead of the asset name, so the second request
        // joins the first entry: the count becomes 2 and the name stays "first".
        var scene = Cache.GetEntry("world.ab", AssetCacheManager._SCENE_KEY)!;
        Assert.Equal(("first", 2, AssetCacheManager.AssetCacheType.Scene), (scene.assetName, scene.refCount, scene.cacheType));
        int d = Cache.DownloadBundle("world.ab");
        Assert.Equal(AssetCacheManager.AssetCacheType.Download, Cache.GetEntry("world.ab", AssetCacheManager._DOWNLOAD_KEY)!.cacheType);
        // Waits for the download's own id, because the scene requests may be answered before or
        // after it.
        c.Settle(() => c.Answers.Any(a => a.Id == d));
        Assert.Contains(c.Answers, a => a.Id == d && a.Ok);
        foreach (var id in new[] { s1, s2, d })
            Cache.Unload(id);
    }
}
