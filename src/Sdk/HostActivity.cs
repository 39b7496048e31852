using System.Collections.Concurrent;
using V3D.Engine;

namespace V3D.Sdk;

/// <summary>One call the activity received: the method, its arguments and the thread it came on.</summary>
public sealed record ActivityCall(string Method, object?[] Args, int ThreadId, bool OnUiThread);

/// <summary>A failing activity call: a method it lacks, a wrong argument list or an error inside the method.</summary>
public sealed class ActivityCallException : Exception
{
    public ActivityCallException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The window of the activity and its layout attributes (only the brightness is kept).</summary>
public sealed class ActivityWindow
{
    public sealed class LayoutAttributes
    {
        /// <summary>0 dark to 1 full; negative: the system's setting.</summary>
        public float ScreenBrightness = -1f;
    }

    readonly object _lock = new();
    LayoutAttributes _attributes = new();

    /// <summary>A copy of the attributes, as the platform hands them out.</summary>
    public LayoutAttributes GetAttributes()
    {
        lock (_lock) return new LayoutAttributes { ScreenBrightness = _attributes.ScreenBrightness };
    }

    public void SetAttributes(LayoutAttributes attributes)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        lock (_lock) _attributes = new LayoutAttributes { ScreenBrightness = attributes.ScreenBrightness };
    }
}

/// <summary>
/// The host activity the game runs inside: answers named method calls with typed arguments, records every
/// call, runs posted work on its own UI thread and sends text messages back to the root object, which
/// arrive on the main thread at the next frame. Methods and scripted failures are set up by whoever
/// creates it; <see cref="PublisherSdk"/> adds the publisher's functions.
/// </summary>
public sealed class HostActivity : IDisposable
{
    /// <summary>Where the player keeps the current activity; read anew for every call.</summary>
    public static volatile HostActivity? Current;

    public const string MessageMethod = "OnNativeMessage";

    /// <summary>Calls kept in <see cref="Calls"/>; older ones are forgotten.</summary>
    public const int MaxRecordedCalls = 4096;

    sealed record Method(Type[] Parameters, Func<object?[], object?> Body);

    readonly ConcurrentDictionary<string, Method> _methods = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, ConcurrentQueue<string>> _failures = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<ActivityCall> _calls = new();
    readonly BlockingCollection<Action> _uiWork = new();
    readonly Thread _uiThread;
    int _uiPending;
    volatile bool _onUi;

    public HostActivity(string rootObjectName = "_AppRoot")
    {
        RootObjectName = rootObjectName;
        _uiThread = new Thread(RunUiThread) { IsBackground = true, Name = "activity UI" };
        _uiThread.Start();
        AddMethod("runOnUiThread", [typeof(Action)], a => { RunOnUiThread((Action)a[0]!); return null; });
        AddMethod("getWindow", [], _ => Window);
    }

    /// <summary>The object whose scripts receive the messages.</summary>
    public string RootObjectName { get; }

    public ActivityWindow Window { get; } = new();

    public int UiThreadId => _uiThread.ManagedThreadId;

    /// <summary>Every call so far, oldest first.</summary>
    public ActivityCall[] Calls => _calls.ToArray();

    /// <summary>Errors thrown by posted work; they stay on the activity's side.</summary>
    public ConcurrentQueue<Exception> UiErrors { get; } = new();

    /// <summary>Adds or replaces a method taking exactly these argument types (string, int, bool, long, float...).</summary>
    public void AddMethod(string name, Type[] parameters, Func<object?[], object?> body) =>
        _methods[name] = new Method(parameters, body);

    public bool HasMethod(string name) => _methods.ContainsKey(name);

    /// <summary>The next call of <paramref name="method"/> fails with this message (scripted failure).</summary>
    public void FailNext(string method, string message) =>
        _failures.GetOrAdd(method, _ => new ConcurrentQueue<string>()).Enqueue(message);

    /// <summary>Calls a method with its argument list (null: none); the result is what the method gave.</summary>
    public object? Call(string method, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        _calls.Enqueue(new ActivityCall(method, (object?[])args.Clone(), Environment.CurrentManagedThreadId, _onUi && Environment.CurrentManagedThreadId == UiThreadId));
        if (_calls.Count > MaxRecordedCalls) _calls.TryDequeue(out _);
        if (!_methods.TryGetValue(method, out var m))
            throw new ActivityCallException($"no method {method} on the activity");
        if (args.Length != m.Parameters.Length)
            throw new ActivityCallException($"{method} takes {m.Parameters.Length} arguments, got {args.Length}");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is null ? m.Parameters[i].IsValueType : !m.Parameters[i].IsInstanceOfType(args[i]))
                throw new ActivityCallException($"{method}: argument {i + 1} must be {m.Parameters[i].Name}, got {args[i]?.GetType().Name ?? "null"}");
        }
        if (_failures.TryGetValue(method, out var q) && q.TryDequeue(out var failure))
            throw new ActivityCallException($"{method}: {failure}");
        try
        {
            return m.Body(args);
        }
        catch (Exception e) when (e is not ActivityCallException)
        {
            throw new ActivityCallException($"{method}: {e.Message}", e);
        }
    }

    /// <summary>A call whose result the bridge converts to <typeparamref name="T"/> (bool, int, long, float or string).</summary>
    public T Call<T>(string method, object?[]? args)
    {
        var r = Call(method, args);
        try
        {
            object? converted = typeof(T) == typeof(string) ? r?.ToString()
                : r is null ? throw new InvalidCastException("no result")
                : Convert.ChangeType(r, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
            return (T)converted!;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new ActivityCallException($"{method}: result {r ?? "null"} is not a {typeof(T).Name}", e);
        }
    }

    /// <summary>Runs <paramref name="work"/> later on the activity's UI thread; its errors stay there.</summary>
    public void RunOnUiThread(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref _uiPending);
        _uiWork.Add(work);
    }

    /// <summary>Waits until the UI thread has run everything posted so far (tests and benchmarks).</summary>
    public void WaitUiIdle()
    {
        var done = new ManualResetEventSlim();
        RunOnUiThread(done.Set);
        done.Wait();
    }

    public int UiPending => Volatile.Read(ref _uiPending);

    /// <summary>Sends a text message to the root object; it arrives on the main thread at the next frame.</summary>
    public bool SendMessage(string text) => HostMessages.Send(RootObjectName, MessageMethod, text);

    void RunUiThread()
    {
        foreach (var work in _uiWork.GetConsumingEnumerable())
        {
            _onUi = true;
            try { work(); }
            catch (Exception e) { UiErrors.Enqueue(e); }
            finally
            {
                _onUi = false;
                Interlocked.Decrement(ref _uiPending);
            }
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        _uiWork.CompleteAdding();
        if (Environment.CurrentManagedThreadId != UiThreadId) _uiThread.Join();
    }
}
