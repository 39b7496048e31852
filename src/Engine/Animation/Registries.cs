namespace V3D.Engine.Animation;

/// <summary>Factories of a family of types by stored type name (track, clip-content and state-behaviour types).</summary>
internal sealed class NamedFactories<T> where T : class
{
    readonly Dictionary<string, Func<T>> _types = new(StringComparer.Ordinal);

    public void Register(string typeName, Func<T> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(create);
        lock (_types) _types[typeName] = create;
    }

    public bool IsRegistered(string typeName)
    {
        lock (_types) return _types.ContainsKey(typeName);
    }

    public T? Create(string typeName)
    {
        Func<T>? f;
        lock (_types) _types.TryGetValue(typeName, out f);
        return f?.Invoke();
    }
}

/// <summary>The live members of a per-frame walk: removal leaves a hole, holes are squeezed out between walks.</summary>
internal sealed class LiveSlots<T> where T : class
{
    readonly List<T?> _items = new();
    readonly Func<T, int> _getSlot;
    readonly Action<T, int> _setSlot;
    int _holes;

    public LiveSlots(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _items.Count - _holes;

    public void Add(T item)
    {
        if (_getSlot(item) >= 0) return;
        _setSlot(item, _items.Count);
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int i = _getSlot(item);
        if (i < 0) return;
        _items[i] = null;
        _setSlot(item, -1);
        _holes++;
    }

    /// <summary>Runs the action on every member live when the walk starts (members added meanwhile wait for the next walk).</summary>
    public void ForEach<TArg>(Action<T, TArg> action, TArg arg)
    {
        int n = _items.Count;
        for (int i = 0; i < n; i++)
        {
            var item = _items[i];
            if (item is null) continue;
            try { action(item, arg); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        if (_holes > 16 && _holes > _items.Count / 2) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            _setSlot(item, w);
            _items[w++] = item;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    public void Clear()
    {
        foreach (var item in _items)
            if (item is not null) _setSlot(item, -1);
        _items.Clear();
        _holes = 0;
    }
}
