using System.Collections.Concurrent;
using Microsoft.Win32.SafeHandles;

namespace V3D.Engine.Assets;

/// <summary>The result of opening a bundle: the bundle, or null when the open failed.</summary>
public sealed class BundleCreateRequest : AsyncOperation
{
    public Bundle? Bundle { get; internal set; }
}

/// <summary>The result of loading from a bundle: one asset, or every asset for a load of all.</summary>
public sealed class BundleAssetRequest : AsyncOperation
{
    public EngineObject? Asset { get; internal set; }

    /// <summary>Every loaded asset for a load of all (null for a single load, or when the bundle was gone).</summary>
    public EngineObject[]? AllAssets { get; internal set; }

    // Counts the loads made into this request; a load's result reaches it only while it is the latest.
    internal int Ticket;

    internal void Rearm()
    {
        Ticket++;
        Asset = null;
        AllAssets = null;
        ResetOperation();
    }
}

/// <summary>
/// An open bundle file. Reading and decoding run on the asset workers; engine objects are made on the main
/// thread at the start of a later frame. Objects in it may refer to objects of other open bundles by name.
/// </summary>
public sealed class Bundle : EngineObject
{
    static readonly ConcurrentDictionary<string, Bundle> Open = new(StringComparer.Ordinal);

    readonly BundleIndex _index;
    readonly string _path;
    readonly Source _source;
    SafeFileHandle? _file;

    Bundle(BundleIndex index, SafeFileHandle file, string path)
    {
        _index = index;
        _file = file;
        _path = path;
        _source = new Source(this);
        Name = index.Name;
    }

    /// <summary>The name written in the bundle.</summary>
    public string BundleName => _index.Name;

    /// <summary>The names of the bundles it was built against.</summary>
    public IReadOnlyList<string> Dependencies => _index.Dependencies;

    public string FilePath => _path;

    /// <summary>Entries stored in it, scenes included.</summary>
    public int EntryCount => _index.Entries.Count;

    public static IReadOnlyCollection<Bundle> AllLoaded => (IReadOnlyCollection<Bundle>)Open.Values;

    public static Bundle? FindLoaded(string bundleName) =>
        bundleName != null && Open.TryGetValue(bundleName, out var b) && IsAlive(b) ? b : null;

    /// <summary>
    /// Opens the bundle that starts <paramref name="offset"/> bytes into the file. With a non-zero
    /// <paramref name="crc"/> the bundle's bytes must have that CRC-32. A missing, truncated or corrupt file, a
    /// wrong CRC or a bundle of the same name already open complete the request with a null bundle.
    /// </summary>
    public static BundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, long offset = 0)
    {
        var request = new BundleCreateRequest();
        OpenJob.Start(path, crc, offset, request);
        return request;
    }

    /// <summary>Opens a bundle file on a worker and registers it on the main thread. Pooled.</summary>
    sealed class OpenJob : AssetJob
    {
        string _path = "";
        uint _crc;
        long _offset;
        BundleCreateRequest? _request;
        BundleIndex? _index;
        SafeFileHandle? _file;
        Exception? _error;

        public static void Start(string path, uint crc, long offset, BundleCreateRequest request)
        {
            var job = JobPool<OpenJob>.Take();
            job._path = path;
            job._crc = crc;
            job._offset = offset;
            job._request = request;
            AssetJobs.Run(job);
        }

        protected internal override void Work()
        {
            try { (_index, _file) = OpenFile(_path, _crc, _offset); }
            catch (Exception e) { _error = e; }
        }

        protected internal override void Complete()
        {
            var request = _request!;
            if (_error != null || _file == null)
                EngineLog.LogError($"Failed to open bundle \"{_path}\" at offset {_offset}: {_error?.Message}");
            else
                request.Bundle = Register(_index!, _file, _path);
            _request = null;
            _index = null;
            _file = null;
            _error = null;
            _path = "";
            JobPool<OpenJob>.Put(this);
            request.Complete();
        }
    }

    /// <summary>Opens a bundle on the calling thread (tools and tests); null on failure.</summary>
    public static Bundle? LoadFromFile(string path, uint crc = 0, long offset = 0)
    {
        try
        {
            var (index, file) = OpenFile(path, crc, offset);
            return Register(index!, file!, path);
        }
        catch (Exception e)
        {
            EngineLog.LogError($"Failed to open bundle \"{path}\" at offset {offset}: {e.Message}");
            return null;
        }
    }

    static (BundleIndex? Index, SafeFileHandle? File) OpenFile(string path, uint crc, long offset)
    {
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var index = BundleFormat.ReadIndex(file, offset);
            if (crc != 0)
            {
                uint actual = BundleFormat.ComputeBundleCrc(file, offset, index);
                if (actual != crc) throw new InvalidDataException($"CRC {actual} does not match the expected {crc}");
            }
            return (index, file);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    static Bundle? Register(BundleIndex index, SafeFileHandle file, string path)
    {
        var bundle = new Bundle(index, file, path);
        if (!Open.TryAdd(index.Name, bundle))
        {
            if (FindLoaded(index.Name) != null)
            {
                file.Dispose();
                EngineLog.LogError($"Bundle \"{index.Name}\" is already open; \"{path}\" was not opened");
                bundle._file = null;
                bundle.MarkDestroyed();
                return null;
            }
            Open[index.Name] = bundle;
        }
        return bundle;
    }

    public bool Contains(string name) => _index.TryGet(name, out var e) && e.Kind != AssetKind.Scene;

    /// <summary>Names of the assets, scenes excluded, in stored order.</summary>
    public string[] GetAllAssetNames()
    {
        var list = new List<string>(_index.Entries.Count);
        foreach (var e in _index.Entries)
            if (e.Kind != AssetKind.Scene) list.Add(e.Name);
        return list.ToArray();
    }

    /// <summary>Names of the scenes, in stored order.</summary>
    public string[] GetAllScenePaths()
    {
        var list = new List<string>();
        foreach (var e in _index.Entries)
            if (e.Kind == AssetKind.Scene) list.Add(e.Name);
        return list.ToArray();
    }

    internal bool HasScene(string name) => _index.TryGet(name, out var e) && e.Kind == AssetKind.Scene;

    internal AssetSource AssetSource => _source;

    /// <summary>Loads one asset and what it refers to; the request's asset is null when it is missing or corrupt.</summary>
    public BundleAssetRequest LoadAssetAsync(string name) => LoadAssetAsync(name, new BundleAssetRequest());

    /// <summary>
    /// Loads one asset into a request the caller owns and reuses: it starts again as not done, and a load made
    /// into it before, if still running, no longer reaches it.
    /// </summary>
    public BundleAssetRequest LoadAssetAsync(string name, BundleAssetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.Rearm();
        if (!IsAlive(this) || name == null)
            LoadOneJob.Start(null, "", request, decode: false);
        else if (_source.GetLoaded(name) != null)
            LoadOneJob.Start(this, name, request, decode: false);
        else
            LoadOneJob.Start(this, name, request, decode: true);
        return request;
    }

    /// <summary>One asset into one request: decoded on a worker, or only handed back when it is already loaded. Pooled.</summary>
    sealed class LoadOneJob : AssetJob
    {
        // A set that grew past this for a large asset is dropped rather than kept by the pool.
        const int MaxKeptSet = 32;

        Bundle? _bundle;
        string _name = "";
        BundleAssetRequest? _request;
        int _ticket;
        bool _decode;
        bool _decoded;
        // Kept with the job between uses, emptied after each.
        AssetCodecs.DecodedSet? _set;

        public static void Start(Bundle? bundle, string name, BundleAssetRequest request, bool decode)
        {
            var job = JobPool<LoadOneJob>.Take();
            job._bundle = bundle;
            job._name = name;
            job._request = request;
            job._ticket = request.Ticket;
            job._decode = decode;
            job._decoded = false;
            if (decode) AssetJobs.Run(job);
            else AssetJobs.Post(job);
        }

        protected internal override void Work()
        {
            // A failed decode completes the request without an asset.
            var set = _set ??= new AssetCodecs.DecodedSet();
            try
            {
                AssetCodecs.DecodeWithRefs(set, _bundle!._source, _name);
                _decoded = true;
            }
            catch (Exception) { _decoded = false; }
        }

        protected internal override void Complete()
        {
            var request = _request!;
            if (request.Ticket == _ticket)
            {
                var bundle = _bundle;
                if (bundle == null) { }
                else if (!_decode) request.Asset = bundle._source.GetLoaded(_name);
                else if (_decoded && IsAlive(bundle))
                {
                    LogFailure(_set!.Roots[0]);
                    request.Asset = AssetCodecs.Resolve(bundle._source, _name, _set);
                }
                request.Complete();
            }
            _bundle = null;
            _request = null;
            _name = "";
            if (_set != null)
            {
                if (_set.Items.Count > MaxKeptSet) _set = null;
                else _set.Clear();
            }
            JobPool<LoadOneJob>.Put(this);
        }
    }

    /// <summary>Loads every asset (scenes excluded); AllAssets holds the ones that loaded, in stored order.</summary>
    public BundleAssetRequest LoadAllAssetsAsync()
    {
        var request = new BundleAssetRequest();
        if (!IsAlive(this))
        {
            AssetJobs.Post(request.Complete);
            return request;
        }
        var names = GetAllAssetNames();
        AssetJobs.Run(() => AssetCodecs.DecodeWithRefs(_source, Array.FindAll(names, n => !_source.IsLoadedHint(n))), (set, error) =>
        {
            if (set != null && IsAlive(this))
            {
                foreach (var d in set.Roots) LogFailure(d);
                var list = new List<EngineObject>(names.Length);
                foreach (var n in names)
                {
                    var obj = AssetCodecs.Resolve(_source, n, set);
                    if (obj != null) list.Add(obj);
                }
                request.AllAssets = list.ToArray();
                request.Asset = list.Count > 0 ? list[0] : null;
            }
            request.Complete();
        });
        return request;
    }

    /// <summary>Loads one asset on the calling (main) thread.</summary>
    public EngineObject? LoadAsset(string name)
    {
        if (!IsAlive(this) || name == null) return null;
        var loaded = _source.GetLoaded(name);
        if (loaded != null) return loaded;
        var set = AssetCodecs.DecodeWithRefs(_source, [name]);
        LogFailure(set.Roots[0]);
        return AssetCodecs.Resolve(_source, name, set);
    }

    /// <summary>Reads a scene entry's document (any thread).</summary>
    internal AssetCodecs.ScenePayload ReadScene(string name)
    {
        if (!_source.TryRead(name, out var kind, out var bytes) || kind != AssetKind.Scene)
            throw new FileNotFoundException($"\"{name}\" is not a scene of {BundleName}");
        return (AssetCodecs.ScenePayload)AssetCodecs.Decode(kind, bytes);
    }

    static void LogFailure(AssetCodecs.Decoded d)
    {
        if (d.Error != null && d.Error is not FileNotFoundException)
            EngineLog.LogError($"Failed to load \"{d.Asset}\" from {d.Source.SourceName}: {d.Error.Message}");
    }

    /// <summary>Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        _source.ReleaseLoaded(unloadAllLoadedObjects);
        CloseFile();
        DestroyImmediate(this);
    }

    /// <summary>Closes every open bundle and destroys what was loaded from them (engine reset).</summary>
    internal static void UnloadAll()
    {
        foreach (var b in Open.Values.ToArray()) b.Unload(true);
        Open.Clear();
    }

    void CloseFile()
    {
        Open.TryRemove(new KeyValuePair<string, Bundle>(_index.Name, this));
        // Reads still running hold the handle; it closes once they end.
        _file?.Dispose();
        _file = null;
    }

    void MarkDestroyed() => DestroyImmediate(this);

    internal override void OnDestroyedInternal()
    {
        if (_file != null) CloseFile();
    }

    sealed class Source : AssetSource
    {
        readonly Bundle _bundle;
        // The object made from each entry, by its position in the index.
        readonly EngineObject?[] _slots;

        public Source(Bundle bundle)
        {
            _bundle = bundle;
            _slots = new EngineObject?[bundle._index.Entries.Count];
        }

        public override EngineObject? GetLoaded(string asset)
        {
            if (!_bundle._index.TryGetIndex(asset, out int i)) return null;
            var o = Volatile.Read(ref _slots[i]);
            return EngineObject.IsAlive(o) ? o : null;
        }

        // Only entries of the index are ever made from a bundle.
        protected override void Store(string asset, EngineObject obj)
        {
            if (_bundle._index.TryGetIndex(asset, out int i)) Volatile.Write(ref _slots[i], obj);
        }

        public override void Forget(string asset, EngineObject obj)
        {
            if (_bundle._index.TryGetIndex(asset, out int i)) Interlocked.CompareExchange(ref _slots[i], null, obj);
        }

        public override EngineObject[] LoadedObjects
        {
            get
            {
                var all = new List<EngineObject>();
                foreach (var o in _slots)
                    if (o is not null) all.Add(o);
                return all.ToArray();
            }
        }

        public override string SourceName => "bundle " + _bundle._index.Name;

        public override bool IsAlive => _bundle._file != null;

        public override bool TryRead(string asset, out AssetKind kind, out byte[] bytes)
        {
            kind = default;
            bytes = [];
            var file = _bundle._file;
            if (file == null || !_bundle._index.TryGet(asset, out var entry)) return false;
            kind = entry.Kind;
            if (!BundleFormat.IsKnownKind(kind)) throw new InvalidDataException($"\"{asset}\" has unknown asset kind {(int)kind}");
            bytes = BundleFormat.ReadEntry(file, _bundle._index, entry);
            return true;
        }

        public override AssetSource? Other(string bundleName) => FindLoaded(bundleName)?._source;

        /// <summary>Forgets every loaded object and where it came from; with <paramref name="destroy"/> destroys it too.</summary>
        public void ReleaseLoaded(bool destroy)
        {
            for (int i = 0; i < _slots.Length; i++)
            {
                var obj = _slots[i];
                if (obj is null) continue;
                _slots[i] = null;
                AssetOrigins.Remove(obj);
                if (destroy) DestroyImmediate(obj);
            }
        }
    }
}
