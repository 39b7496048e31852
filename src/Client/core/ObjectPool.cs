namespace V3D.Client;

/// <summary>
/// A stack of idle objects with optional actions on get, recycle and release, an optional cap on
/// idle objects (negative: no cap) and an auto-clear that drops every idle object once, after a
/// release, they outnumber half of the objects the pool accounts for. Main thread only.
/// </summary>
public class ObjectPool<T> where T : new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRecycle;
    private readonly Action<T>? m_ActionOnRelease;
    private readonly int m_MaxCacheCount;
    private readonly bool m_AutoClearUnused;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRecycle, Action<T>? actionOnRelease,
        int maxCacheCount, bool autoClearUnused)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRecycle = actionOnRecycle;
        m_ActionOnRelease = actionOnRelease;
        m_MaxCacheCount = maxCacheCount;
        m_AutoClearUnused = autoClearUnused;
    }

    /// <summary>Objects created by the pool and not yet dropped.</summary>
    public int countAll { get; private set; }

    public int countInactive => m_Stack.Count;

    public int countActive => countAll - countInactive;

    public T Get()
    {
        T element;
        if (m_Stack.Count > 0)
        {
            element = m_Stack.Pop();
        }
        else
        {
            element = new T();
            countAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_MaxCacheCount < 0 || countInactive < m_MaxCacheCount)
        {
            m_ActionOnRecycle?.Invoke(element);
            m_Stack.Push(element);
        }
        else
        {
            m_ActionOnRelease?.Invoke(element);
            countAll--;
        }
        if (m_AutoClearUnused && countInactive > countAll / 2)
            ClearUnused();
    }

    /// <summary>Drops every idle object, running the release action from the top of the stack down.</summary>
    public void ClearUnused()
    {
        int n = m_Stack.Count;
        DropIdle();
        countAll -= n;
    }

    /// <summary>As <see cref="ClearUnused"/>, and objects still handed out are no longer counted.</summary>
    public void Clear()
    {
        DropIdle();
        countAll = 0;
    }

    private void DropIdle()
    {
        if (m_ActionOnRelease != null)
            foreach (var element in m_Stack) // Stack enumerates from the top down
                m_ActionOnRelease(element);
        m_Stack.Clear();
    }
}

/// <summary>A process-wide pool of empty lists.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_ListPool = new(null, l => l.Clear(), l => l.Clear(), -1, true);

    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
}

/// <summary>A process-wide pool of empty dictionaries.</summary>
public static class DictionaryPool<K, V> where K : notnull
{
    private static readonly ObjectPool<Dictionary<K, V>> s_ListPool = new(null, d => d.Clear(), d => d.Clear(), -1, true);

    public static Dictionary<K, V> Get() => s_ListPool.Get();

    public static void Release(Dictionary<K, V> toRelease) => s_ListPool.Release(toRelease);
}
