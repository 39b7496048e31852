namespace V3D.Client;

/// <summary>
/// One unit of engine work of the asset pipeline, run by <see cref="AssetTaskManager"/>: idle until its start
/// step succeeds, then running until its poll step reports the end. Counted tasks take one of
/// <see cref="MaxTaskNum"/> running slots while they run.
/// </summary>
public abstract class AssetTask
{
    /// <summary>Kinds of task, as bits of the walk's mask.</summary>
    public enum AssetTaskType
    {
        LoadBundle = 1,
        LoadAsset = 2,
        LoadAllAsset = 4,
        LoadScene = 8,
        UnloadBundle = 16,
        UnloadScene = 32,
        UnloadUnuseAsset = 64,
        DonwloadBundle = 128,
        UnLoadAsset = 256,
    }

    protected bool mRunning;

    /// <summary>Counted tasks running now, over all queues.</summary>
    public static int CurTaskNum;

    /// <summary>The most counted tasks that may run at once.</summary>
    public static int MaxTaskNum = 5;

    public bool IsRunning => mRunning;

    protected abstract bool OnStart();
    protected abstract bool OnUpdate();
    protected abstract void OnEnd();
    protected internal abstract void OnReset();
    public abstract int TaskType { get; }
    public abstract int BanSelfRunTaskMask { get; }
    public virtual bool IsCommonTask => true;

    /// <summary>One step; true when the task ended in it. The poll never runs in the step that started the task.</summary>
    public bool Update()
    {
        if (mRunning)
        {
            if (!OnUpdate())
                return false;
            mRunning = false;
            if (IsCommonTask)
                CurTaskNum--;
            OnEnd();
            return true;
        }
        if (IsCommonTask && CurTaskNum >= MaxTaskNum)
            return false;
        if (OnStart())
        {
            mRunning = true;
            if (IsCommonTask)
                CurTaskNum++;
        }
        return false;
    }

    public void Reset() => OnReset();

    /// <summary>Called by the queue once the task has ended and been reset; a pooled task takes itself back.</summary>
    protected internal virtual void Recycle() { }

    public static void SetMaxTaskNum(int n) => MaxTaskNum = n;

    public static int GetMaxTaskNum() => MaxTaskNum;

    public static int GetCurTaskNum() => CurTaskNum;

    public static void ResetTaskNum()
    {
        MaxTaskNum = 5;
        CurTaskNum = 0;
    }
}

/// <summary>Idle tasks of one kind, reused by the next task of that kind (main thread).</summary>
internal static class TaskPool<T> where T : AssetTask
{
    private const int MaxIdle = 4096;
    private static readonly Stack<T> sIdle = new();

    public static T? Take() => sIdle.TryPop(out var task) ? task : null;

    public static void Put(T task)
    {
        if (sIdle.Count < MaxIdle)
            sIdle.Push(task);
    }
}
