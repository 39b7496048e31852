using System.Collections.Concurrent;
using System.Reflection;

namespace V3D.Engine;

/// <summary>
/// Text messages from the host platform to a scene object's scripts: sent from any thread, delivered on the
/// main thread at the start of the next frame, to every script component of the first active object with
/// that name that has a public method of that name taking one text.
/// </summary>
public static class HostMessages
{
    /// <summary>Messages waiting beyond this are refused, so a flood cannot grow without bound.</summary>
    public const int MaxPending = 4096;

    static readonly ConcurrentQueue<(string Target, string Method, string Text)> Queue = new();
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static int Pending => Queue.Count;

    /// <summary>Queues a message; false when the queue is full.</summary>
    public static bool Send(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        if (Queue.Count >= MaxPending) return false;
        Queue.Enqueue((objectName, methodName, message ?? ""));
        return true;
    }

    /// <summary>Delivers what has arrived so far (main thread); messages sent meanwhile wait for the next frame.</summary>
    public static void Deliver()
    {
        int n = Queue.Count;
        while (n-- > 0 && Queue.TryDequeue(out var m))
        {
            var target = SceneObject.Find(m.Target);
            if (target is null)
            {
                EngineLog.LogWarning($"host message {m.Method}: no object \"{m.Target}\"");
                continue;
            }
            bool received = false;
            foreach (var c in target.GetComponents<ScriptComponent>())
            {
                var method = Methods.GetOrAdd((c.GetType(), m.Method), static k =>
                    k.Item1.GetMethod(k.Item2, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]));
                if (method is null || c.IsDestroyed) continue;
                received = true;
                try { method.Invoke(c, [m.Text]); }
                catch (TargetInvocationException e) { EngineLog.LogException(e.InnerException ?? e); }
            }
            if (!received) EngineLog.LogWarning($"host message {m.Method}: \"{m.Target}\" has no receiver");
        }
    }

    internal static void Reset() => Queue.Clear();
}
