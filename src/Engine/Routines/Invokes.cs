/*
 * Keeps one static list of delayed calls, each bound to a component's method that FindMethod
 * looked up by name. Add appends an entry, Cancel only marks entries done, and Run, meant to be
 * called once per frame, makes the due calls and then sweeps out the marked ones. Because entries
 * are never removed by Add or Cancel, called methods may use both while Run is looping.
 */
using System.Reflection;

namespace V3D.Engine;

/// <summary>Calls of parameterless methods by name, after a delay in scaled time, optionally repeating.</summary>
internal static class Invokes
{
    internal sealed class Entry
    {
        public ScriptComponent Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public double Due;
        public double Rate;
        public bool Repeat;
        public bool Done;
    }

    static readonly List<Entry> Entries = new();
    static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    /// <summary>
    /// Number of entries marked done but still in the list; whoever sets Done must raise it, or Run
    /// skips the sweep.
    /// </summary>
    static int _done;

    /// <summary>A parameterless instance method by name on the type or its bases; cached per type.</summary>
    internal static MethodInfo? FindMethod(Type type, string name)
    {
        // Failed lookups are cached as null too, so a missing name is searched for once per type.
        if (Methods.TryGetValue((type, name), out var m)) return m;
        m = null;
        // Walks the bases one by one because reflection on a derived type does not return private
        // methods of its bases; the most derived match wins.
        for (var t = type; t is not null && m is null; t = t.BaseType)
        {
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
        }
        Methods[(type, name)] = m;
        return m;
    }

    internal static void Add(ScriptComponent owner, string name, float delay, float rate, bool repeat)
    {
        var method = FindMethod(owner.GetType(), name);
        if (method is null)
        {
            EngineLog.LogError("cannot invoke " + owner.GetType().Name + "." + name + ": no parameterless method of that name");
            return;
        }
        // A void method becomes a direct delegate; others need reflection, and their result is
        // dropped. A negative delay counts as zero, and repeating with a rate of zero or less
        // becomes a single call.
        Entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Call = method.ReturnType == typeof(void)
                ? (Action)Delegate.CreateDelegate(typeof(Action), owner, method)
                : () => method.Invoke(owner, null),
            Due = Time.GameTimeAsDouble + Math.Max(0f, delay),
            Rate = rate,
            Repeat = repeat && rate > 0f,
        });
    }

    internal static void Cancel(ScriptComponent owner, string? name)
    {
        for (var i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            // Skipping entries already done keeps _done from counting them twice.
            if (e.Done || !ReferenceEquals(e.Owner, owner) || (name is not null && e.Name != name)) continue;
            e.Done = true;
            _done++;
        }
    }

    internal static bool IsInvoking(ScriptComponent owner, string? name)
    {
        for (var i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (!e.Done && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        }
        return false;
    }

    /// <summary>Runs the calls that are due; calls added meanwhile wait for the next frame.</summary>
    internal static void Run()
    {
        // Fixing the count here leaves entries added by the calls below for the next Run.
        var n = Entries.Count;
        if (n == 0) return;
        var now = Time.GameTimeAsDouble;
        for (var i = 0; i < n; i++)
        {
            var e = Entries[i];
            if (e.Done) continue;
            if (e.Owner._destroyed)
            {
                e.Done = true;
                _done++;
                continue;
            }
            if (e.Due > now) continue;
            if (e.Repeat)
            {
                // Steps from the planned time, not from now, so the rhythm does not drift. With
                // Due 1.0, Rate 0.5 and now 2.2, this Run calls once and Due becomes 1.5; later
                // Runs catch up one call each.
                e.Due += e.Rate;
            }
            else
            {
                // Marked before the call, so the method sees itself as no longer pending and can
                // schedule itself anew.
                e.Done = true;
                _done++;
            }
            try { e.Call(); }
            catch (Exception ex) { EngineLog.LogException(ex); }
        }
        if (_done > 0)
        {
            Entries.RemoveAll(static e => e.Done);
            _done = 0;
        }
    }

    internal static void Reset()
    {
        // The method cache stays, as it depends only on types and names.
        Entries.Clear();
        _done = 0;
    }
}
