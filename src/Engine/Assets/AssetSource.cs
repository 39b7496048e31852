namespace V3D.Engine.Assets;

/// <summary>Where assets come from (an open bundle or a resource folder), with the objects already made from it.</summary>
internal abstract class AssetSource
{
    // Written on the main thread; read by workers only as a hint of what need not be decoded. A plain table
    // under one lock (one writer, no node per entry), made on first use; a bundle keeps its own slots instead.
    Dictionary<string, EngineObject>? _loaded;

    Dictionary<string, EngineObject> Table => _loaded ??= new Dictionary<string, EngineObject>(StringComparer.Ordinal);

    public abstract string SourceName { get; }

    /// <summary>The source can still give assets (an unloaded bundle cannot).</summary>
    public abstract bool IsAlive { get; }

    /// <summary>Any thread: the kind and stored bytes of an asset; false when it is not there. Throws InvalidDataException for corrupt data.</summary>
    public abstract bool TryRead(string asset, out AssetKind kind, out byte[] bytes);

    /// <summary>Any thread: the source another bundle name stands for, or null.</summary>
    public abstract AssetSource? Other(string bundleName);

    public bool IsLoadedHint(string asset) => GetLoaded(asset) != null;

    public virtual EngineObject? GetLoaded(string asset)
    {
        EngineObject? o;
        lock (this) Table.TryGetValue(asset, out o);
        return EngineObject.IsAlive(o) ? o : null;
    }

    public void AddLoaded(string asset, EngineObject obj)
    {
        Store(asset, obj);
        AssetOrigins.Set(obj, this, asset);
    }

    protected virtual void Store(string asset, EngineObject obj)
    {
        lock (this) Table[asset] = obj;
    }

    /// <summary>Forgets one object (its single-asset unload).</summary>
    public virtual void Forget(string asset, EngineObject obj)
    {
        lock (this)
            if (Table.TryGetValue(asset, out var o) && ReferenceEquals(o, obj)) Table.Remove(asset);
    }

    /// <summary>A copy of the objects made from this source.</summary>
    public virtual EngineObject[] LoadedObjects
    {
        get
        {
            lock (this)
            {
                var all = new EngineObject[Table.Count];
                Table.Values.CopyTo(all, 0);
                return all;
            }
        }
    }

    /// <summary>Forgets every object <paramref name="keep"/> refuses, and returns them.</summary>
    protected List<EngineObject> RemoveLoaded(Func<EngineObject, bool> keep)
    {
        var removed = new List<KeyValuePair<string, EngineObject>>();
        lock (this)
        {
            foreach (var kv in Table)
                if (!keep(kv.Value)) removed.Add(kv);
            foreach (var kv in removed) Table.Remove(kv.Key);
        }
        return removed.ConvertAll(kv => kv.Value);
    }
}

/// <summary>Which source and asset name an engine object was made from (kept on the object itself, so filing one costs nothing).</summary>
internal static class AssetOrigins
{
    public static void Set(EngineObject obj, AssetSource source, string asset)
    {
        obj._originSource = source;
        obj._originAsset = asset;
    }

    public static bool TryGet(EngineObject obj, out AssetSource source, out string asset)
    {
        source = obj._originSource!;
        asset = obj._originAsset!;
        return source != null;
    }

    public static void Remove(EngineObject obj)
    {
        obj._originSource = null;
        obj._originAsset = null;
    }
}
