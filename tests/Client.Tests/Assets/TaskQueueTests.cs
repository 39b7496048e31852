/*
 * Tests how the asset task queue chooses which tasks to step on each Update. A FakeTask writes a
 * line to a shared log whenever the queue steps it, so the log shows both the order of steps and,
 * by absence, the tasks that were held back. Three rules interact: a task waits while a kind in
 * its ban mask stands ahead of it, counted tasks need a free running slot, and a walk stops once
 * its time budget is used up. Time comes from a manual clock that the fakes advance, so the
 * results don't depend on the speed of the machine.
 */
using V3D.Engine;
using static V3D.Client.AssetTask;

namespace V3D.Client.Tests.Assets;

/// <summary>A task of any kind whose start and poll results and step cost the test decides.</summary>
internal sealed class FakeTask : AssetTask
{
    private readonly int mType;
    /// <summary>
    /// Kinds that hold this task back when they stand ahead of it in the walk, as a sum of
    /// AssetTaskType bits. For example 104 = 64 + 32 + 8, so a load waits behind a scene load (8)
    /// or a scene unload (32) but not behind a bundle load (1).
    /// </summary>
    private readonly int mMask;
    /// <summary>
    /// True for the kinds that take a running slot; downloads fall to the default case and take
    /// none.
    /// </summary>
    private readonly bool mCounted;
    private readonly List<string> mLog;
    private readonly ManualClock? mClock;
    public readonly string Name;
    /// <summary>
    /// Asked on each start attempt. While it returns false the task stays unstarted and is asked
    /// again on a later walk.
    /// </summary>
    public Func<bool> CanStart = () => true;
    public Func<bool> Finished = () => true;
    /// <summary>
    /// Milliseconds each start or poll adds to the clock. It is read at the step itself, so a test
    /// may set it after the task was queued; without a clock it has no effect.
    /// </summary>
    public double StepMs;

    public FakeTask(string name, AssetTaskType type, List<string> log, ManualClock? clock = null)
    {
        Name = name;
        mType = (int)type;
        mLog = log;
        mClock = clock;
        (mMask, mCounted) = type switch
        {
            AssetTaskType.LoadBundle or AssetTaskType.LoadAsset or AssetTaskType.LoadAllAsset or AssetTaskType.LoadScene
                or AssetTaskType.UnLoadAsset => (104, true),
            AssetTaskType.UnloadBundle => (64, true),
            AssetTaskType.UnloadScene => (40, true),
            AssetTaskType.UnloadUnuseAsset => (0, true),
            _ => (0, false),
        };
    }

    public override int TaskType => mType;
    public override int BanSelfRunTaskMask => mMask;
    public override bool IsCommonTask => mCounted;

    /// <summary>
    /// The cost is charged before the answer, so a refused start uses up budget too. ":wait" means
    /// the queue asked and was refused, while a task held by mask or slot logs nothing.
    /// </summary>
    protected override bool OnStart()
    {
        Cost();
        bool ok = CanStart();
        mLog.Add(Name + (ok ? ":start" : ":wait"));
        return ok;
    }

    protected override bool OnUpdate()
    {
        Cost();
        bool done = Finished();
        mLog.Add(Name + (done ? ":end" : ":poll"));
        return done;
    }

    /// <summary>
    /// The clock advances in seconds, so 2.5 ms becomes 0.0025.
    /// </summary>
    private void Cost() => mClock?.Advance(StepMs / 1000.0);

    protected override void OnEnd() { }

    protected internal override void OnReset() { }
}

public class TaskQueueTests : IDisposable
{
    private readonly List<string> mLog = new();
    private readonly ManualClock mClock = new();
    private readonly AssetTaskManager mQueue;

    public TaskQueueTests()
    {
        // The running count is static on AssetTask and shared between queues, so it is reset
        // before and after each test to keep one test's unfinished tasks from taking slots in the
        // next.
        ResetTaskNum();
        mQueue = new AssetTaskManager(mClock);
    }

    public void Dispose() => ResetTaskNum();

    private FakeTask Add(string name, AssetTaskType type)
    {
        var t = new FakeTask(name, type, mLog, mClock);
        mQueue.AddTask(t);
        return t;
    }

    /// <summary>
    /// Runs one Update and returns only the steps it made. The copy matters because the next call
    /// clears the same list.
    /// </summary>
    private string[] Walk()
    {
        mLog.Clear();
        mQueue.Update();
        return mLog.ToArray();
    }

    [Fact]
    public void ASceneLoadAtTheHeadHoldsBackEverythingBehindIt()
    {
        bool bundleLoaded = false;
        var scene = Add("scene", AssetTaskType.LoadScene);
        scene.CanStart = () => bundleLoaded;
        Add("asset", AssetTaskType.LoadAsset);

        Assert.Equal(["scene:wait"], Walk());
        Assert.Equal(["scene:wait"], Walk());
        bundleLoaded = true;
        // A successful start is not followed by a poll in the same walk, so even a task that is
        // finished at once needs two walks.
        Assert.Equal(["scene:start"], Walk());
        // The scene load ends and leaves the list; the asset task becomes the head in the same walk.
        Assert.Equal(["scene:end", "asset:start"], Walk());
        Assert.Equal(["asset:end"], Walk());
        Assert.Equal(0, mQueue.GetWaitTaskNum());
    }

    [Fact]
    public void TheSweepHoldsBackLoadsBehindItUntilItLeaves()
    {
        Add("load1", AssetTaskType.LoadAsset);
        var sweep = Add("sweep", AssetTaskType.UnloadUnuseAsset);
        Add("load2", AssetTaskType.LoadAsset);
        bool swept = false;
        sweep.Finished = () => swept;

        // The sweep's own mask is 0, so it starts behind a running load, while load2 behind it is
        // held.
        Assert.Equal(["load1:start", "sweep:start"], Walk());
        Assert.Equal(["load1:end", "sweep:poll"], Walk()); // the sweep is now the head; load2 still blocked
        Assert.Equal(["sweep:poll"], Walk());
        swept = true;
        Assert.Equal(["sweep:end", "load2:start"], Walk());
    }

    [Fact]
    public void ASceneUnloadWaitsBehindTheSceneLoadOfTheSameBundle()
    {
        Add("bundle", AssetTaskType.LoadBundle);
        var load = Add("sceneload", AssetTaskType.LoadScene);
        Add("sceneunload", AssetTaskType.UnloadScene);
        bool loaded = false;
        load.Finished = () => loaded;

        Assert.Equal(["bundle:start", "sceneload:start"], Walk()); // 104 does not hold 1: the scene load runs
        Assert.Equal(["bundle:end", "sceneload:poll"], Walk()); // head again: the unload (40 holds 8) waits
        loaded = true;
        Assert.Equal(["sceneload:end", "sceneunload:start"], Walk());
    }

    [Fact]
    public void TheHeadIsSteppedWhateverItsMaskAndAnEndedTaskKeepsItsKindElsewhere()
    {
        var first = Add("unloadscene", AssetTaskType.UnloadScene);
        first.Finished = () => false;
        Add("scene", AssetTaskType.LoadScene);
        Assert.Equal(["unloadscene:start"], Walk()); // the scene load behind it is held (104 holds 32)

        // The still running unloadscene keeps its slot, since the count is shared. With bundle and
        // sceneA that makes three of five, so it is the mask and not the slot limit that holds
        // asset back.
        var q2 = new AssetTaskManager(mClock);
        var log = mLog;
        var a = new FakeTask("bundle", AssetTaskType.LoadBundle, log) { Finished = () => false };
        var b = new FakeTask("sceneA", AssetTaskType.LoadScene, log);
        var c = new FakeTask("asset", AssetTaskType.LoadAsset, log);
        q2.AddTask(a);
        q2.AddTask(b);
        q2.AddTask(c);
        log.Clear();
        q2.Update();
        Assert.Equal(["bundle:start", "sceneA:start"], log);
        log.Clear();
        q2.Update(); // sceneA ends but its kind stays in the mask: asset is held
        // Compare the scene load that ends at the head: there the next task becomes the head and
        // starts in the same walk. Here bundle stays the head, so asset has to wait for another
        // walk.
        Assert.Equal(["bundle:poll", "sceneA:end"], log);
    }

    [Fact]
    public void CountedTasksTakeRunningSlotsAndDownloadsDoNot()
    {
        // ToList is needed: without it each later enumeration would run the Select again and queue
        // new tasks.
        var loads = Enumerable.Range(0, 6).Select(i => Add("load" + i, AssetTaskType.LoadBundle)).ToList();
        foreach (var l in loads)
            l.Finished = () => false;
        var downloads = Enumerable.Range(0, 8).Select(i => Add("dl" + i, AssetTaskType.DonwloadBundle)).ToList();
        foreach (var d in downloads)
            d.Finished = () => false;

        var walk = Walk();
        Assert.Equal(5, walk.Count(s => s.StartsWith("load") && s.EndsWith(":start")));
        Assert.DoesNotContain("load5:start", walk); // the sixth is idle and not asked: no slot
        Assert.Equal(8, walk.Count(s => s.StartsWith("dl") && s.EndsWith(":start"))); // the walk goes on past it
        Assert.Equal(5, mQueue.GetRunTaskNum());

        loads[0].Finished = () => true;
        walk = Walk();
        Assert.Contains("load0:end", walk);
        Assert.Contains("load5:start", walk);
        // load0 gave its slot back before the walk reached load5, so the count goes from 5 to 4
        // and back to 5.
        Assert.Equal(5, CurTaskNum);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void TheSlotLimitCanBeChanged(int max)
    {
        // With a limit of 0 even the head gets no slot, so neither load is asked and only the
        // download runs. With 1, b starts in the walk in which a ends.
        SetMaxTaskNum(max);
        Add("a", AssetTaskType.LoadAsset);
        Add("b", AssetTaskType.LoadAsset);
        Add("dl", AssetTaskType.DonwloadBundle);
        var walk = Walk();
        Assert.Equal(max, walk.Count(s => s.EndsWith(":start") && !s.StartsWith("dl")));
        Assert.Contains("dl:start", walk);
        walk = Walk();
        Assert.Equal(max == 1 ? ["a:end", "b:start", "dl:end"] : ["dl:end"], walk);
    }

    [Fact]
    public void AWalkPastItsBudgetLeavesTheRestForTheNextFrameInOrder()
    {
        var tasks = Enumerable.Range(0, 5).Select(i => Add("t" + i, AssetTaskType.DonwloadBundle)).ToList();
        foreach (var t in tasks)
            t.StepMs = 2.5;
        // 0, 2.5, 5.0 ms before steps 1-3 are within 5 whole ms; before the fourth 7.5 ms is over.
        Assert.Equal(["t0:start", "t1:start", "t2:start"], Walk());
        // The three ends cost 7.5 ms again, so t3 still isn't reached. Once they have left the
        // list, t3 and t4 come first in the following walk.
        Assert.Equal(["t0:end", "t1:end", "t2:end"], Walk()); // new walk, new budget: the ends come first
        Assert.Equal(["t3:start", "t4:start"], Walk());

        // The first step always runs, however long the budget is over.
        var slow = new AssetTaskManager(mClock);
        var big = new FakeTask("big", AssetTaskType.DonwloadBundle, mLog, mClock) { StepMs = 50 };
        slow.AddTask(big);
        slow.AddTask(new FakeTask("next", AssetTaskType.DonwloadBundle, mLog, mClock));
        mLog.Clear();
        slow.Update();
        Assert.Equal(["big:start"], mLog);

        // Ending big costs another 50 ms, which is within 100, so next gets its turn in the same
        // walk.
        slow.SetTaskOverTime(100);
        mLog.Clear();
        slow.Update();
        Assert.Equal(["big:end", "next:start"], mLog);
    }

    [Fact]
    public void TasksAddedDuringAWalkAreSteppedInTheSameWalk()
    {
        var first = Add("first", AssetTaskType.LoadAsset);
        bool started = false;
        // Queues the second task from inside the first one's start, while the walk is under way.
        // The flag keeps it from being queued twice. An UnloadBundle has mask 64, which doesn't
        // include a LoadAsset, so nothing holds it behind first.
        first.CanStart = () =>
        {
            if (!started)
                mQueue.AddTask(new FakeTask("late", AssetTaskType.UnloadBundle, mLog, mClock));
            started = true;
            return true;
        };
        Assert.Equal(["first:start", "late:start"], Walk());
        Assert.Equal(["first:end", "late:end"], Walk());
    }
}
