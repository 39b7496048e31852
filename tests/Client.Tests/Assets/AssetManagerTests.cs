/*
 * Drives the asset manager frame by frame and checks when loads, unloads, downloads and streaming
 * reads take effect. A request queues tasks, and each h.Step runs one manager update, which walks
 * the queue: a task starts in one walk and ends in a later one, after which h.Note records the
 * frame, id and outcome. Requests hold counted references on bundle records, and a count that
 * falls to zero queues an unload. The harness resets process-wide state, so a test needs its own
 * and must dispose it; the fixed frame numbers rely on that.
 */
using System.Text;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;
using State = V3D.Client.AssetBundleInfo.AssetState;

namespace V3D.Client.Tests.Assets;

public class AssetManagerTests : IDisposable
{
    private readonly AssetHarness h = new();

    public void Dispose() => h.Dispose();

    private AssetManager M => h.Manager;

    /// <summary>
    /// Names come in queue order, so comparing them also checks which task is walked first.
    /// </summary>
    private static string[] Kinds(AssetTaskManager q) => q.Tasks.Select(t => t.GetType().Name).ToArray();

    [Fact]
    public void TheWorkedRoadKeepsItsFrames()
    {
        // Registered before the record exists, because a record takes its dependencies when it is
        // made.
        h.Depend("A.bundle", "D.bundle");
        h.TextBundle("A.bundle", "x");
        h.TextBundle("D.bundle", "d");
        h.Step();
        int f0 = h.Frame;

        int id = M.LoadAssetAsync("A.bundle", "x", false, h.Note);
        Assert.Equal(1, id);
        var a = h.Info("A.bundle");
        var d = h.Info("D.bundle");
        // The request counts once on A, and A's first reference counts once on D.
        Assert.Equal((1, 1), (a.RefCount, d.RefCount));
        Assert.Equal((State.Loading, State.Loading), (a.State, d.State));
        var q = M.TaskManager!;
        Assert.Equal(["LoadBundleTask", "LoadBundleTask", "LoadAssetTask"], Kinds(q));
        // The dependency's open is queued ahead of the bundle that needs it.
        Assert.Equal([d, a], q.Tasks.OfType<LoadBundleTask>().Select(t => t.BundleInfo));

        h.Step(); // frame 1: both opens start, the asset task waits without a slot
        Assert.Equal(2, M.GetRunTaskNum());
        Assert.Equal((State.Loading, State.Loading), (a.State, d.State));
        h.Step(); // frame 2: both opens end, the asset load starts
        Assert.Equal((State.Loaded, State.Loaded), (a.State, d.State));
        Assert.Empty(h.Answers);
        h.Step(); // frame 3: the load ends and the callback comes in the same update
        Assert.Equal([(f0 + 3, id, true)], h.Answers);
        Assert.Equal("x", M.GetTextAsset("A.bundle", "x")!.Text);

        M.UnLoad(id);
        // The counts drop inside the call, while the states change only when the queued tasks end.
        Assert.Equal((0, 0), (a.RefCount, d.RefCount));
        Assert.Equal([a, d], q.Tasks.OfType<UnLoadBundleTask>().Select(t => t.BundleInfo));
        h.Step(); // both unload tasks start
        Assert.Equal((State.Loaded, State.Loaded), (a.State, d.State));
        h.Step(); // and unload A, then D
        Assert.Equal((State.Unload, State.Unload), (a.State, d.State));
        Assert.Null(Bundle.FindLoaded("A.bundle"));
        Assert.Null(M.GetAssetObj("A.bundle", "x"));
        Assert.Equal(0, M.GetWaitTaskNum());
    }

    [Fact]
    public void TwoRequestsForOneAssetShareOneLoad()
    {
        h.TextBundle("A.bundle", "x");
        int r1 = M.LoadAssetAsync("A.bundle", "x", false, h.Note);
        int r2 = M.LoadAssetAsync("A.bundle", "x", false, h.Note);
        // After two walks the bundle is open and the asset load has started, so the shared operate
        // can be seen.
        h.Step(2);
        var op = h.Info("A.bundle").PeekOperate("x");
        Assert.NotNull(op);
        h.Step();
        Assert.Equal([(3, r1, true), (3, r2, true)], h.Answers);
        // The pool has made a single operate for both requests.
        Assert.Equal(1, M.LoadAssetOperatePool.countAll);
        Assert.Same(op, h.Info("A.bundle").PeekOperate("x"));
        // The load is shared but the references are not: each request has to be unloaded for
        // itself.
        Assert.Equal(2, h.Info("A.bundle").RefCount);
    }

    [Fact]
    public void ARequestForALoadedAssetIsAnsweredAtALaterWalkNeverInsideTheCall()
    {
        h.TextBundle("A.bundle", "x");
        M.LoadAssetAsync("A.bundle", "x", false, h.Note);
        h.Step(3);
        // Drops the first answer, so that whatever appears later belongs to the second request.
        h.Answers.Clear();

        int again = M.LoadAssetAsync("A.bundle", "x", false, h.Note);
        Assert.Empty(h.Answers);
        h.Step(); // its task starts and finds the shared operate done
        Assert.Empty(h.Answers);
        h.Step();
        Assert.Equal([(5, again, true)], h.Answers);
    }

    [Fact]
    public void CancellingWhileLoadingLetsTheLoadFinishWithoutACallback()
    {
        h.TextBundle("A.bundle", "x");
        int id = M.LoadAssetAsync("A.bundle", "x", false, h.Note);
        h.Step();
        // The open is still under way, so the request can only be marked as cancelled. Its
        // reference keeps the bundle from being unloaded beneath the running tasks.
        M.UnLoad(id);
        var a = h.Info("A.bundle");
        Assert.Equal(1, a.RefCount); // held until the task ends
        h.Step();
        Assert.Equal(1, a.RefCount);
        h.Step(); // the load ends: the request is freed, the bundle's unload is queued and starts
        Assert.Equal(0, a.RefCount);
        // A freed id reports 0, like an unknown one.
        Assert.Equal(0f, M.GetRequestProgress(id));
        h.Step();
        Assert.Equal(State.Unload, a.State);
        // Extra frames give a late callback the chance to show up.
        h.Step(3);
        Assert.Empty(h.Answers);
    }

    [Fact]
    public void FinishCallbacksKeepTheirBudgetAndAFinishedRequestFreedBeforeItsCallbackGetsNone()
    {
        h.TextBundle("A.bundle", "x", "y", "z");
        var answers = new List<int>();
        // The callback moves the budget clock itself, so one call uses up the time a frame allows
        // for callbacks, whatever the speed of the machine.
        Action<int, bool> slow = (id, ok) =>
        {
            answers.Add(id);
            h.Budget.Advance(0.006);
        };
        int rx = M.LoadAssetAsync("A.bundle", "x", false, slow);
        int ry = M.LoadAssetAsync("A.bundle", "y", false, slow);
        int rz = M.LoadAssetAsync("A.bundle", "z", false, slow);
        h.Step(3);
        Assert.Equal([rx], answers); // 6 ms spent: y and z wait for the next frame
        // The load of y has ended and just its callback is pending. Freeing the request has to
        // withdraw that callback, while z still gets its own in the next frame.
        M.UnLoad(ry);
        h.Step();
        Assert.Equal([rx, rz], answers);
        h.Step(2);
        Assert.Equal([rx, rz], answers);
    }

    [Fact]
    public void ASceneUnloadWaitsBehindTheSceneLoadAndKeepsTheBundleLoaded()
    {
        h.Bundle("S.bundle", w => w.Add("level", AssetKind.Scene,
            Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "LevelRoot" } ] }""")));
        var s = h.Info("S.bundle");
        int id = M.LoadSceneAsync("S.bundle", "level", false, h.Note);
        h.Step(); // the open starts
        // The scene cannot be unloaded before it has been loaded, so the cancel queues an unload
        // task behind the load instead of dropping it.
        M.UnLoad(id);
        Assert.Equal(["LoadBundleTask", "LoadSceneTask", "UnloadSceneTask"], Kinds(M.TaskManager!));
        // One reference belongs to the load and one to the waiting unload. The second keeps the
        // bundle open after the load has let go.
        Assert.Equal(2, s.RefCount);

        h.Step(); // open ends, the scene load starts; the unload is held back by it
        Assert.Equal(2, M.GetWaitTaskNum());
        Assert.Null(SceneLoading.FindLoaded("level"));
        h.Step(); // the scene is loaded; the scene load leaves and the unload starts
        Assert.True(SceneLoading.FindLoaded("level")!.IsLoaded);
        Assert.NotNull(SceneObject.Find("LevelRoot"));
        Assert.Equal(1, s.RefCount);
        h.Step(); // the unload ends; the bundle's count reaches 0 only now
        Assert.Null(SceneLoading.FindLoaded("level"));
        Assert.Null(SceneObject.Find("LevelRoot"));
        Assert.Equal(0, s.RefCount);
        // A count of 0 does not close the bundle at once; its own unload task needs one more walk.
        Assert.Equal(State.Loaded, s.State);
        h.Step();
        Assert.Equal(State.Unload, s.State);
        Assert.Empty(h.Answers);
    }

    [Fact]
    public void ReferencesCascadeOnTheirEdgesAndUnloadsQueueParentFirst()
    {
        // A has two dependencies of its own, while X and Y share S. The first half shows a cascade
        // and the second a shared holder.
        h.Depend("A.bundle", "B.bundle", "C.bundle");
        h.Depend("X.bundle", "S.bundle");
        h.Depend("Y.bundle", "S.bundle");
        foreach (var n in new[] { "A", "B", "C", "X", "Y", "S" })
            h.TextBundle(n + ".bundle", "t");
        int r1 = M.LoadBundleAsync("A.bundle", false, h.Note);
        int r2 = M.LoadBundleAsync("A.bundle", false, h.Note);
        int rx = M.LoadBundleAsync("X.bundle", false, h.Note);
        int ry = M.LoadBundleAsync("Y.bundle", false, h.Note);
        var (a, b, c, s) = (h.Info("A.bundle"), h.Info("B.bundle"), h.Info("C.bundle"), h.Info("S.bundle"));
        // A is requested twice, but B and C count 1: a record passes a reference on only when it
        // goes from 0 to 1. S counts 2 because two different parents did so.
        Assert.Equal((2, 1, 1, 2), (a.RefCount, b.RefCount, c.RefCount, s.RefCount));
        h.Step(3); // seven counted opens: five in the first walk, two in the second
        Assert.Equal(4, h.Answers.Count(x => x.Success));

        M.UnLoad(r1);
        // Going from 2 to 1 releases nothing further down.
        Assert.Equal((1, 1, 1), (a.RefCount, b.RefCount, c.RefCount));
        M.UnLoad(r2);
        // This call takes A from 1 to 0, which releases B and C and queues their unloads behind
        // A's.
        Assert.Equal([a, b, c], M.TaskManager!.Tasks.OfType<UnLoadBundleTask>().Select(t => t.BundleInfo));
        M.UnLoad(rx);
        h.Step(2);
        Assert.Equal((State.Unload, State.Unload, State.Unload), (a.State, b.State, c.State));
        Assert.Equal((1, State.Loaded), (s.RefCount, s.State)); // Y still holds it
        M.UnLoad(ry);
        h.Step(2);
        Assert.Equal((0, State.Unload), (s.RefCount, s.State));
    }

    [Fact]
    public void ProgressOfEachRequestType()
    {
        h.Depend("A.bundle", "D.bundle");
        h.TextBundle("A.bundle", "x");
        h.TextBundle("D.bundle", "d");
        h.Bundle("S.bundle", w =>
        {
            w.Add("t", AssetKind.Text, [1]);
            w.Add("level", AssetKind.Scene, Encoding.UTF8.GetBytes("""{ "objects": [] }"""));
        });
        int bundleReq = M.LoadBundleAsync("A.bundle", false, h.Note);
        Assert.Equal(0f, M.GetRequestProgress(bundleReq));
        h.Step(2);
        // The bundle's own share is 0.1 even once it is open.
        Assert.Equal(0.55f, M.GetRequestProgress(bundleReq), 5); // (0.1 + 1 for the loaded dependency) / 2

        int plain = M.LoadBundleAsync("D.bundle", false, h.Note);
        int one = M.LoadAssetAsync("A.bundle", "x", false, h.Note);
        int scene = M.LoadSceneAsync("S.bundle", "level", false, h.Note);
        int all = M.LoadAllAssetAsync("S.bundle", false, h.Note);
        h.Step(6);
        Assert.Equal(5, h.Answers.Count(x => x.Success));
        // Progress does not tell whether a request has ended. These have been answered and still
        // read 0.1 or 0.37, while the single asset reads 1; the callback is the signal.
        Assert.Equal(0.1f, M.GetRequestProgress(plain), 5);
        Assert.Equal(1f, M.GetRequestProgress(one));
        Assert.Equal(0.37f, M.GetRequestProgress(scene), 5);
        Assert.Equal(0.37f, M.GetRequestProgress(all), 5);
        Assert.Equal(0f, M.GetRequestProgress(9999));

        M.UnLoadAssetAsync("A.bundle", "x", h.Note);
        h.Step(2);
        // Removing the asset from the record takes the request's progress back to 0, although that
        // request was never unloaded.
        Assert.Equal(0f, M.GetRequestProgress(one));
        Assert.Null(M.GetAssetObj("A.bundle", "x"));
        Assert.Equal(5, h.Answers.Count); // the unload's callback is never called
    }

    [Fact]
    public void PersistentBundlesSurviveTheRestartStopAndIdsStartAgain()
    {
        h.Depend("P.bundle", "D.bundle");
        h.TextBundle("P.bundle", "x");
        h.TextBundle("D.bundle", "d");
        h.TextBundle("N.bundle", "n");
        // P alone is marked, so D and N show what a persistent stop does to the rest.
        M.SetPersistentRes("P.bundle");
        M.LoadAssetAsync("P.bundle", "x", false, h.Note);
        M.LoadBundleAsync("N.bundle", false, h.Note);
        h.Step(3);
        var p = h.Info("P.bundle");
        var x = M.GetAssetObj("P.bundle", "x");
        Assert.NotNull(x);

        M.Stop(true);
        h.Step();
        M.Start();
        // The same record and asset object come back, so references that callers kept across the
        // stop remain valid.
        Assert.Same(p, h.Info("P.bundle"));
        Assert.Equal(State.Loaded, p.State);
        Assert.Same(x, M.GetAssetObj("P.bundle", "x"));
        Assert.NotNull(Bundle.FindLoaded("P.bundle"));
        Assert.Null(Bundle.FindLoaded("N.bundle"));
        Assert.Null(Bundle.FindLoaded("D.bundle")); // its dependency was not persistent
        Assert.True(p.IsDependencesLoaded); // remembered

        h.Answers.Clear();
        int id = M.LoadAssetAsync("P.bundle", "x", false, h.Note);
        // Start begins the ids at 1 again, so an id from before the stop may now name another
        // request.
        Assert.Equal(1, id);
        Assert.Equal(["LoadAssetTask"], Kinds(M.TaskManager!)); // a loaded record visits no dependencies
        h.Step(2);
        Assert.Equal([(h.Frame, 1, true)], h.Answers);

        M.Stop(false);
        Assert.Null(Bundle.FindLoaded("P.bundle"));
        // The variable still refers to the destroyed object, so Assert.Null would fail. The
        // engine's == reports it as null.
        Assert.True(x == null);
        Assert.False(M.HasBundleInfo("P.bundle"));
        // Id 0 means that no request was made.
        Assert.Equal(0, M.LoadBundleAsync("P.bundle", false, h.Note)); // stopped: nothing is made
    }

    [Fact]
    public void RestartUnloadsEverythingKeepsCountingAndFreesTheSlots()
    {
        for (int i = 0; i < 6; i++)
            h.TextBundle($"b{i}.bundle", "t");
        // The mark protects a bundle from Stop(true) but not from Restart, which leaves no bundle
        // loaded below.
        M.SetPersistentRes("b0.bundle");
        for (int i = 0; i < 6; i++)
            M.LoadBundleAsync($"b{i}.bundle", false, h.Note);
        h.Step(2); // five opened, the sixth started in the second walk
        h.Step();
        Assert.Equal(6, AssetBundleInfo.sAssetBundleNum);
        // Five opens of a bundle that has no file occupy the five task slots at the moment of the
        // restart.
        for (int i = 0; i < 5; i++)
            M.LoadBundleAsync("missing.bundle", false, h.Note);
        h.Step();
        Assert.Equal(5, M.GetRunTaskNum());

        M.Restart();
        // The slots have to be given back here. With five still counted as running, no later task
        // could start.
        Assert.Equal(0, M.GetRunTaskNum());
        Assert.Equal(0, M.GetWaitTaskNum());
        Assert.Empty(Bundle.AllLoaded);
        Assert.Equal(0, AssetBundleInfo.sAssetBundleNum);
        int id = M.LoadBundleAsync("b0.bundle", false, h.Note);
        // Ids go on counting: 6 + 5 requests came before, so the next is 12.
        Assert.Equal(12, id);
        h.Step();
        Assert.Equal(1, M.GetRunTaskNum());
        h.Step();
        Assert.Contains((h.Frame, 12, true), h.Answers);
        // Requests 7 to 11 were in flight and are dropped without a callback.
        Assert.DoesNotContain(h.Answers, a => a.Id is > 6 and < 12);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("persistent stop")]
    public void ABundleWhoseOpenWasInFlightAtAStopOrRestartOpensAgainLater(string how)
    {
        h.TextBundle("A.bundle", "x");
        // Marked so that the persistent stop keeps the record; with an unmarked bundle that case
        // would test a fresh one.
        M.SetPersistentRes("A.bundle");
        M.LoadAssetAsync("A.bundle", "x", false, h.Note);
        h.Step(); // the open is under way
        if (how == "restart")
        {
            M.Restart();
        }
        else
        {
            M.Stop(true);
            M.Start();
            Assert.Equal(State.Unload, h.Info("A.bundle").State); // kept, but not left waiting for the lost open
        }
        h.Step(); // the lost open ends; its bundle is closed again
        Assert.Null(Bundle.FindLoaded("A.bundle"));
        int id = M.LoadAssetAsync("A.bundle", "x", false, h.Note);
        h.Step(3);
        // The list holds one answer, so the request that was lost with the stop is not reported
        // later.
        Assert.Equal([(h.Frame, id, true)], h.Answers);
    }

    [Fact]
    public void TaskSettingsLastUntilTheNextStartOrRestart()
    {
        M.SetMaxTaskNum(2);
        M.SetTaskOverTime(50);
        M.Restart();
        Assert.Equal(2, AssetTask.MaxTaskNum);
        M.Stop(true);
        M.Start();
        // Start puts the default of 5 back, whereas Restart above kept the 2.
        Assert.Equal(5, AssetTask.MaxTaskNum);
    }

    [Theory]
    [InlineData("self")]
    [InlineData("two")]
    [InlineData("three")]
    public void ADependencyCycleIsRefusedWhenRegistered(string shape)
    {
        switch (shape)
        {
            case "self":
                Assert.False(M.AddDependency("A.bundle", ["A.bundle"]));
                break;
            case "two":
                h.Depend("A.bundle", "B.bundle");
                Assert.False(M.AddDependency("B.bundle", ["A.bundle"]));
                break;
            case "three":
                h.Depend("A.bundle", "B.bundle");
                h.Depend("B.bundle", "C.bundle");
                // A closes the ring C, A, B, C. D would be harmless by itself but stands in the
                // same list.
                Assert.False(M.AddDependency("C.bundle", ["D.bundle", "A.bundle"]));
                break;
        }
        Assert.Contains(h.Log, l => l.Type == LogType.Error && l.Text.Contains("cycle"));
        foreach (var n in new[] { "A", "B", "C", "D" })
            h.TextBundle(n + ".bundle", "t");
        M.LoadBundleAsync("A.bundle", false, h.Note);
        M.LoadBundleAsync("C.bundle", false, h.Note);
        h.Step(4);
        Assert.Equal(2, h.Answers.Count(a => a.Success));
        // The bundles still load, so the refused edge did not enter the graph and whatever was
        // registered before it works.
        Assert.True(h.Info("A.bundle").IsDependencesLoaded);
        // A value of 0.1 is that of an open bundle with no dependencies. In the third shape it
        // shows that the whole list was refused, D included.
        Assert.Equal(0.1f, h.Info("C.bundle").GetLoadBundleProgress(), 5);
    }

    [Fact]
    public void TheFirstRegistrationWinsAndReachesRecordsOnlyWhenMadeOrRewired()
    {
        // Asking for an asset makes the bundle's record as a side effect, before any dependency
        // has been registered.
        Assert.Null(M.GetAssetObj("A.bundle", "x"));
        Assert.True(M.HasBundleInfo("A.bundle"));
        h.Depend("A.bundle", "B.bundle");
        // The call reports true although its list is ignored, so true means only that the bundle
        // has an accepted list.
        Assert.True(M.AddDependency("A.bundle", ["C.bundle"]));
        Assert.Equal(["B.bundle"], M.GetDependency("A.bundle"));
        Assert.Empty(h.Info("A.bundle").Dependencies);
        // Passes the registered lists on to records that already exist.
        M.ResetBundleDepdency();
        Assert.Equal(["B.bundle"], h.Info("A.bundle").Dependencies.Select(d => d.AssetBundleName));
    }

    [Fact]
    public void APooledOperateIsNotRecycledWhileATaskStillPollsIt()
    {
        // The path is kept so that an unrelated read can be issued below.
        string file = h.TextBundle("A.bundle", "x");
        int id = M.LoadAssetAsync("A.bundle", "x", false, h.Note);
        h.Step();
        M.UnLoadAssetAsync("A.bundle", "x", null); // its task runs beside the load (masks do not hold it back)
        // Something finishing before the load in the next frame spends the engine's drain budget.
        h.Driver.BeforeUpdate = () =>
        {
            // Clears itself first, so the extra read is issued in one frame only.
            h.Driver.BeforeUpdate = null;
            // The read is queued before the asset load, so it completes first. Its 10 ms use up
            // the budget, and the load's result stays undelivered until the next frame.
            AssetFiles.ReadAsync(file).Completed += _ => h.Budget.Advance(0.01);
        };
        h.Step(); // the load starts and holds the pooled operate; the unload task starts
        var op = h.Info("A.bundle").PeekOperate("x");
        Assert.IsType<LoadAssetOperate>(op);
        h.Step(); // the load is not done yet; the unload removes the operate from the record
        // The record has let the operate go, yet the load task still holds it. Returning it to the
        // pool now would let another load overwrite it under that task.
        Assert.Null(h.Info("A.bundle").PeekOperate("x"));
        Assert.Equal("x", op!.OperateID); // not cleared while the load task polls it
        Assert.False(op.IsDone);
        Assert.Empty(h.Answers);
        h.Step();
        // The request still succeeds, one frame late, though the record no longer had its operate.
        Assert.Equal([(h.Frame, id, true)], h.Answers);
        Assert.Equal("", op.OperateID); // recycled once the load task let go
    }

    [Fact]
    public void EndedTasksAreReusedAndServeOnlyTheirNewRecordAndRequest()
    {
        h.TextBundle("A.bundle", "x");
        h.TextBundle("B.bundle", "y");
        var q = M.TaskManager!;
        int first = M.LoadAssetAsync("A.bundle", "x", false, h.Note);
        // Keeps the task objects themselves, to compare with those handed out for the second
        // request.
        var loads = q.Tasks.ToArray();
        h.Step(3);
        M.UnLoad(first);
        var unload = Assert.IsType<UnLoadBundleTask>(Assert.Single(q.Tasks));
        h.Step(2);
        Assert.Equal(0, M.GetWaitTaskNum());
        // Answered two frames ago, before the two walks that unloaded the bundle.
        Assert.Equal([(h.Frame - 2, first, true)], h.Answers);

        int second = M.LoadAssetAsync("B.bundle", "y", false, h.Note);
        // The same objects return in the same order, so each must have dropped its former record
        // and request when it ended.
        Assert.Equal(loads, q.Tasks.ToArray());
        Assert.All(q.Tasks.Cast<BundleTask>(), t => Assert.Same(h.Info("B.bundle"), t.BundleInfo));
        Assert.Same(M.GetAssetRequest(second), ((BundleTask)loads[1]).LoadRequest);
        h.Step(3);
        Assert.Equal([(h.Frame - 5, first, true), (h.Frame, second, true)], h.Answers);
        Assert.Equal("y", M.GetTextAsset("B.bundle", "y")!.Text);
        Assert.Equal(State.Unload, h.Info("A.bundle").State);
        M.UnLoad(second);
        // The unload task is reused as well and has to point at B now, not at A.
        Assert.Same(unload, Assert.Single(q.Tasks));
        Assert.Same(h.Info("B.bundle"), unload.BundleInfo);
    }

    [Fact]
    public void AFailedOpenLeavesALoadedRecordWithoutABundleAndItsRequestsFail()
    {
        // No file was written for this bundle, so its open fails.
        int open = M.LoadBundleAsync("gone.bundle", false, h.Note);
        int one = M.LoadAssetAsync("gone.bundle", "x", false, h.Note);
        int all = M.LoadAllAssetAsync("gone.bundle", false, h.Note);
        h.Step(3);
        // Sorted by id, so the check does not depend on the order of callbacks within a frame.
        Assert.Equal([(2, open, false), (3, one, false), (3, all, false)], h.Answers.OrderBy(a => a.Id));
        // IsLoaded means that the open has ended, not that there is a bundle. Code that needs the
        // contents must check AssetBundleObj too.
        Assert.True(h.Info("gone.bundle").IsLoaded);
        Assert.Null(h.Info("gone.bundle").AssetBundleObj);
        Assert.Equal(1, M.GetBundleNum());
    }

    [Fact]
    public void ObjectsAreFiledUnderTheirOwnNamesAndReadWithTheirTypes()
    {
        h.Bundle("A.bundle", w =>
        {
            // The asset is requested by its path but filed under the object's name, here "star".
            // Likewise "crate" is found as "Crate", the name inside its template.
            w.Add("ui/icons/star", AssetKind.Texture, AssetHarness.Png(2, 2));
            w.Add("crate", AssetKind.Template, Encoding.UTF8.GetBytes("""{ "object": { "name": "Crate" } }"""));
            w.Add("fx", AssetKind.Descriptor, Encoding.UTF8.GetBytes("""
                { "type": "ParticlePrefabDesc", "fields": { "mPrefab": { "asset": "crate" }, "mIsLoop": true, "mLifeTime": 2.5 } }
                """));
        });
        M.LoadAssetAsync("A.bundle", "ui/icons/star", false, h.Note);
        M.LoadAllAssetAsync("A.bundle", false, h.Note);
        h.Step(5);
        Assert.Equal(2, h.Answers.Count(a => a.Success));
        Assert.Null(M.GetAssetObj("A.bundle", "ui/icons/star"));
        Assert.NotNull(M.GetTexture2D("A.bundle", "star"));
        // Reading an object as the wrong type gives null, not an exception.
        Assert.Null(M.GetMaterial("A.bundle", "star"));

        var fx = M.GetParticlePrefabDesc("A.bundle", "fx")!;
        Assert.True(fx.IsLoop());
        Assert.Equal(2.5f, fx.GetLifeTime());
        // The descriptor refers to the loaded object itself, not to a copy.
        Assert.Same(M.GetSceneObject("A.bundle", "Crate"), fx.GetPrefab());
        // CreateObj makes a new instance at each call and places it in the active scene.
        var one = fx.CreateObj()!;
        var two = fx.CreateObj()!;
        Assert.NotSame(one, two);
        Assert.Same(SceneManager.ActiveScene, one.SceneObject.Scene);
        Assert.NotNull(M.CreateSceneObject("A.bundle", "Crate"));
        Assert.Null(M.CreateSceneObject("A.bundle", "nothing"));
        // Without a prefab there is nothing to create, and the result is null.
        Assert.Null(new ParticlePrefabDesc().CreateObj());
    }

    [Fact]
    public void ABundleBehindPrefixBytesOpensAtItsOffset()
    {
        // The file starts with 777 filler bytes, and the path cache holds that length. Opening at
        // 0 would read the filler instead of the bundle.
        h.Bundle("P.bundle", w => w.Add("x", AssetKind.Text, [42]), prefix: 777);
        int id = M.LoadAssetAsync("P.bundle", "x", false, h.Note);
        h.Step(3);
        Assert.Equal([(3, id, true)], h.Answers);
        Assert.Equal([42], M.GetBytes("P.bundle", "x"));
    }
}

public class ResourceModeTests : IDisposable
{
    private readonly AssetHarness h = new(resourceMode: true);

    /// <summary>
    /// Fields are initialised before the constructor body runs, so the harness has already made its
    /// folder and set it as the project folder.
    /// </summary>
    public ResourceModeTests()
    {
        string folder = Path.Combine(h.Dir, "Assets", "Resources", "ui");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "icon.png"), AssetHarness.Png(4, 4));
        // This file must not count as an asset: progress in quarters, checked below, leaves room
        // for the four others only.
        File.WriteAllText(Path.Combine(folder, "icon.png.meta"), "meta");
        File.WriteAllText(Path.Combine(folder, "label.txt"), "hello");
        File.WriteAllText(Path.Combine(folder, "panel.mat"), """{ "mainTexture": { "asset": "icon" } }""");
        File.WriteAllText(Path.Combine(folder, "level.scene"), """{ "objects": [ { "name": "UiRoot" } ] }""");
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void BundlesStandForResourceFoldersAndLoadWithoutAnEngineBundle()
    {
        var m = h.Manager;
        // The bundle name without its ending stands for the folder Assets/Resources/ui.
        int id = m.LoadAssetAsync("ui.bundle", "panel", false, h.Note);
        h.Step(2);
        Assert.True(h.Info("ui.bundle").IsLoaded); // after two walks
        Assert.Null(h.Info("ui.bundle").AssetBundleObj);
        h.Step();
        Assert.Equal([(3, id, true)], h.Answers);
        var mat = m.GetMaterial("ui.bundle", "panel")!;
        // The material names its texture as "icon". The width 4 shows that the name was resolved
        // to the picture in the folder.
        Assert.Equal(4, mat.MainTexture!.Width);
        // Having no engine bundle is normal in this mode and must not be reported as missing.
        Assert.False(m.IsMissingBundle("ui.bundle"));
        Assert.Empty(m.GetMissingBundleNames());

        int scene = m.LoadSceneAsync("ui.bundle", "level", false, h.Note);
        h.Step(3);
        Assert.Contains(h.Answers, a => a.Id == scene && a.Success);
        Assert.NotNull(SceneObject.Find("UiRoot"));
    }

    [Fact]
    public void LoadAllWalksTheFolderWithItsProgress()
    {
        var m = h.Manager;
        int id = m.LoadAllAssetAsync("ui.bundle", false, h.Note);
        var seen = new List<float>();
        // The limit of 12 frames makes a load that hangs fail the test instead of looping forever.
        for (int i = 0; i < 12 && h.Answers.Count == 0; i++)
        {
            h.Step();
            // The operate exists only once the load has started, so earlier frames add nothing to
            // the list.
            if (h.Info("ui.bundle").PeekOperate(LoadAllAssetOperate.ID) is { } op)
                seen.Add(op.Progress);
        }
        Assert.Equal([(h.Frame, id, true)], h.Answers);
        // Four assets give steps of 0.25. Distinct folds frames in which the progress stood still.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], seen.Distinct());
        Assert.Equal("hello", h.Manager.GetTextAsset("ui.bundle", "label")!.Text);
        Assert.NotNull(h.Manager.GetTexture2D("ui.bundle", "icon"));
    }
}

public class DownloadRoadTests : IDisposable
{
    private readonly AssetHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void DownloadsHappenOnlyForOutdatedItemsAndLoadsWaitForThem()
    {
        var m = h.Manager;
        h.TextBundle("same.bundle", "x"); // local CRC "1"
        h.TextBundle("new.bundle", "x");
        Application.PersistentDataPath = h.Dir; // where a download lands
        // The fourth field is the CRC. For same.bundle it equals the local "1", for new.bundle it
        // differs, and fail.bundle has no local file.
        m.StartCompareFileList("same.bundle|same.bin|10|1|0|0\nnew.bundle|new.bundle.bin|10|2|0|0\nfail.bundle|fail.bin|10|3|0|0");
        m.StopCompareFileList();
        Assert.False(m.IsNeedUpgradeBundle("same.bundle")); // no item: its CRC is current
        Assert.True(m.IsNeedUpgradeBundle("new.bundle"));

        // A bundle that is not on the list has nothing to fetch, so the request succeeds without a
        // transfer.
        int none = m.DownloadBundleAsync("plain.bundle", h.Note);
        int same = m.DownloadBundleAsync("same.bundle", h.Note);
        h.Step(2);
        Assert.Equal([(2, none, true), (2, same, true)], h.Answers);
        Assert.Null(m.GetDownloadInfo("same.bundle"));

        h.Answers.Clear();
        // Passing true asks for the newer file first, so the open may not start on the old one.
        int load = m.LoadAssetAsync("new.bundle", "x", true, h.Note);
        Assert.Equal(AssetBundleInfo.DownloadState.Downloading, h.Info("new.bundle").DownloadStatus);
        h.Step(3);
        Assert.Empty(h.Answers); // the open waits for the download
        Assert.Equal(AssetDownloadInfo.DownloadState.Downloading, m.GetDownloadInfo("new.bundle")!.State);
        // The real transfer gets no reply from the harness's silent peer, so the result is
        // reported by hand.
        m.GetDonwloadManager()!.OnDownloadCallBack("new.bundle", true);
        h.Step(4);
        Assert.Equal([(h.Frame - 1, load, true)], h.Answers);
        // The path cache now points at the downloaded file, under the file name given in the list.
        Assert.Equal(Path.Combine(h.Dir, "new.bundle.bin"), Path.GetFullPath(AssetPathCache.Instance.GetBundlePath("new.bundle")));

        // A download that fails for good: the record keeps the failed operate and reports failure again without a new transfer.
        h.Answers.Clear();
        int f1 = m.DownloadBundleAsync("fail.bundle", h.Note);
        h.Step();
        // Three failures use up the retries and make the failure final.
        for (int i = 0; i < 3; i++)
            m.GetDonwloadManager()!.OnDownloadCallBack("fail.bundle", false);
        h.Step();
        int f2 = m.DownloadBundleAsync("fail.bundle", h.Note);
        h.Step(2);
        Assert.Equal([(h.Frame - 2, f1, false), (h.Frame, f2, false)], h.Answers);
        // The count is still 3 after the second request, which shows that no transfer was started
        // for it.
        Assert.Equal(3, m.GetDownloadInfo("fail.bundle")!.RetryCount);
    }

    [Fact]
    public void ABundleRequestThatNeedsADownloadOnALoadedRecordStartsOne()
    {
        var m = h.Manager;
        h.TextBundle("late.bundle", "x");
        // The record is open before the list reports a newer file with CRC 9, so it cannot count
        // as finished merely because it is loaded.
        m.LoadBundleAsync("late.bundle", false, h.Note);
        h.Step(2);
        m.StartCompareFileList("late.bundle|late.bin|10|9|0|0");
        m.StopCompareFileList();
        int id = m.LoadBundleAsync("late.bundle", true, h.Note);
        // The download is queued first, and the open behind it waits for its result.
        Assert.Equal(["DownloadBundleTask", "LoadBundleTask"], m.TaskManager!.Tasks.Select(t => t.GetType().Name));
        h.Step();
        m.GetDonwloadManager()!.OnDownloadCallBack("late.bundle", true);
        h.Step(3);
        Assert.Contains(h.Answers, a => a.Id == id && a.Success);
    }
}

public class StreamingReadTests : IDisposable
{
    private readonly AssetHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void RequestsForOnePathShareOneReadAndAreReportedAtLaterUpdates()
    {
        Application.StreamingAssetsPath = h.Dir;
        File.WriteAllText(Path.Combine(h.Dir, "note.txt"), "streamed");
        File.WriteAllBytes(Path.Combine(h.Dir, "pic.png"), AssetHarness.Png(2, 3));
        var m = h.Manager;
        int a = m.LoadStreamingAssetAsync("note.txt");
        // A second request for the same path gets an id of its own and is reported separately,
        // though the text is read once.
        int b = m.LoadStreamingAssetAsync("note.txt");
        int p = m.LoadStreamingAssetAsync("pic.png");
        Assert.Equal((1, 2, 3), (a, b, p));
        // An id of 0 means that nothing has finished yet.
        Assert.Equal(0, m.GetFinishStreamingRequest(out _));
        Assert.Null(m.GetTextFromStreamingAsset("note.txt"));
        h.Step(2);
        var finished = new List<int>();
        // Each call takes one finished request off the queue, so the loop ends when 0 comes back.
        for (int id; (id = m.GetFinishStreamingRequest(out bool ok)) != 0;)
        {
            Assert.True(ok);
            finished.Add(id);
        }
        Assert.Equal([1, 2, 3], finished);
        Assert.Equal("streamed", m.GetTextFromStreamingAsset("note.txt"));
        Assert.Equal(3, m.GetTexture2DFromStreamingAsset("pic.png")!.Height);

        m.UnloadStreamingAsset(a);
        // The read is counted by request: b still holds it, and the text goes when b is unloaded
        // too.
        Assert.Equal("streamed", m.GetTextFromStreamingAsset("note.txt"));
        m.UnloadStreamingAsset(b);
        Assert.Null(m.GetTextFromStreamingAsset("note.txt"));
        m.UnloadStreamingAsset(b); // ignored
    }
}
