using System.Collections.Concurrent;

namespace V3D.Engine.Assets;

/// <summary>Where assets come from (an open bundle or a resource folder), with the objects already made from it.</summary>
internal abstract class AssetSource
{
    // Written on the main thread; read by workers only as a hint of what need not be decoded. One writer:
    // one lock, not one per processor, and a small table that grows with the bundle.
    protected readonly ConcurrentDictionary<string, EngineObject> Loaded = new(1, 7, StringComparer.Ordinal);

    public abstract string SourceName { get; }

    /// <summary>The source can still give assets (an unloaded bundle cannot).</summary>
    public abstract bool IsAlive { get; }

    /// <summary>Any thread: the kind and stored bytes of an asset; false when it is not there. Throws InvalidDataException for corrupt data.</summary>
    public abstract bool TryRead(string asset, out AssetKind kind, out byte[] bytes);

    /// <summary>Any thread: the source another bundle name stands for, or null.</summary>
    public abstract AssetSource? Other(string bundleName);

    public bool IsLoadedHint(string asset) => Loaded.TryGetValue(asset, out var o) && EngineObject.IsAlive(o);

    public EngineObject? GetLoaded(string asset) => Loaded.TryGetValue(asset, out var o) && EngineObject.IsAlive(o) ? o : null;

    public virtual void AddLoaded(string asset, EngineObject obj)
    {
        Loaded[asset] = obj;
        AssetOrigins.Set(obj, this, asset);
    }

    /// <summary>Forgets one object (its single-asset unload).</summary>
    public void Forget(string asset, EngineObject obj)
    {
        if (Loaded.TryGetValue(asset, out var o) && ReferenceEquals(o, obj)) Loaded.TryRemove(asset, out _);
    }

    public ICollection<EngineObject> LoadedObjects => Loaded.Values;
}

/// <summary>Which source and asset name an engine object was made from.</summary>
internal static class AssetOrigins
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineObject, Origin> Table = new();

    internal sealed record Origin(AssetSource Source, string Asset);

    public static void Set(EngineObject obj, AssetSource source, string asset) => Table.AddOrUpdate(obj, new Origin(source, asset));

    public static Origin? Get(EngineObject obj) => Table.TryGetValue(obj, out var o) ? o : null;

    public static void Remove(EngineObject obj) => Table.Remove(obj);

    public static void Clear() => Table.Clear();
}
