using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// The first-in-first-out queue of asset tasks, walked once a frame under a time budget. The walk stops at the
/// first task whose ban mask meets the kinds of the tasks walked before it since the head.
/// </summary>
public sealed class AssetTaskManager
{
    private LinkedListNode<AssetTask>? mCurTaskNode;
    private readonly LinkedList<AssetTask> mTaskList = new();
    // Idle nodes, kept as a list of their own so that caching one never grows an array.
    private readonly LinkedList<AssetTask> mTaskNodeCache = new();
    private readonly IClock mWatch;
    private double mWatchStart;
    private int mTaskOverTime = 5;

    /// <param name="clock">Clock of the budget; a stopwatch when none is given.</param>
    public AssetTaskManager(IClock? clock = null) => mWatch = clock ?? new SystemClock();

    public void AddTask(AssetTask task)
    {
        var node = mTaskNodeCache.Last;
        if (node != null)
        {
            mTaskNodeCache.RemoveLast();
            node.Value = task;
            mTaskList.AddLast(node);
        }
        else
        {
            mTaskList.AddLast(task);
        }
    }

    public void Update()
    {
        mWatchStart = mWatch.Seconds;
        mCurTaskNode = mTaskList.First;
        if (mCurTaskNode == null)
            return;
        int mask = 0;
        while (true)
        {
            if (IsOverTime())
                break;
            var node = mCurTaskNode!;
            mask = CanExcute(node.Value, node.Previous == null, mask);
            if (mask <= 0)
                break;
            var task = node.Value;
            if (task.Update())
            {
                task.OnReset();
                mCurTaskNode = node.Next;
                mTaskList.Remove(node);
                node.Value = null!;
                mTaskNodeCache.AddLast(node);
                task.Recycle();
            }
            else
            {
                mCurTaskNode = node.Next;
            }
            if (mCurTaskNode == null)
                break;
        }
        mCurTaskNode = null;
    }

    private bool IsOverTime() => (long)((mWatch.Seconds - mWatchStart) * 1000.0) > mTaskOverTime;

    private static int CanExcute(AssetTask task, bool firstTask, int taskMask)
    {
        if (firstTask)
            return task.TaskType;
        if ((taskMask & task.BanSelfRunTaskMask) > 0)
            return -1;
        return taskMask | task.TaskType;
    }

    public int GetWaitTaskNum() => mTaskList.Count;

    public int GetRunTaskNum() => AssetTask.CurTaskNum;

    public void SetTaskOverTime(int val) => mTaskOverTime = val;

    /// <summary>The tasks in queue order (for tests and tools).</summary>
    public IEnumerable<AssetTask> Tasks => mTaskList;
}
