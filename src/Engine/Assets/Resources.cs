using System.Collections.Concurrent;
using V3D.Engine.Rendering;

namespace V3D.Engine.Assets;

/// <summary>The result of a load from the development resources.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public EngineObject? Asset { get; internal set; }
}

/// <summary>
/// The engine's built-in resources, read from a development folder: <see cref="RootFolder"/> holds one
/// sub-folder per bundle (named after the bundle without its extension) with the asset files, typed by
/// extension (".png" texture, ".mat" material, ".prefab" template, ...; see AssetCodecs). A path is
/// "folder/name" without the extension; a reference { "bundle": "b.bundle", "asset": "x" } in a resource
/// file means "b/x". Also home of the single-asset unload and the sweep of unused assets.
/// </summary>
public static class Resources
{
    static readonly ConcurrentDictionary<string, Folder> Folders = new(StringComparer.Ordinal);
    static string? _projectFolder;

    /// <summary>The development project; its "Assets/Resources" folder holds the resources. The working folder by default.</summary>
    public static string ProjectFolder
    {
        get => _projectFolder ?? Directory.GetCurrentDirectory();
        set
        {
            _projectFolder = value;
            Folders.Clear();
        }
    }

    public static string RootFolder => Path.Combine(ProjectFolder, "Assets", "Resources");

    /// <summary>Loads "folder/name" off the main thread; the request's asset is null when there is no such file or it does not decode.</summary>
    public static ResourceRequest LoadAsync(string path)
    {
        var request = new ResourceRequest();
        if (!Split(path, out var folder, out var name))
        {
            AssetJobs.Post(request.Complete);
            return request;
        }
        var loaded = folder.GetLoaded(name);
        if (loaded != null)
        {
            AssetJobs.Post(() =>
            {
                request.Asset = folder.GetLoaded(name) ?? loaded;
                request.Complete();
            });
            return request;
        }
        AssetJobs.Run(() => AssetCodecs.DecodeWithRefs(folder, [name]), (set, error) =>
        {
            if (set != null)
            {
                var d = set.Roots[0];
                if (d.Error != null && d.Error is not FileNotFoundException)
                    EngineLog.LogError($"Failed to load resource \"{path}\": {d.Error.Message}");
                request.Asset = AssetCodecs.Resolve(folder, name, set);
            }
            request.Complete();
        });
        return request;
    }

    /// <summary>Loads "folder/name" on the calling (main) thread; null when missing.</summary>
    public static EngineObject? Load(string path)
    {
        if (!Split(path, out var folder, out var name)) return null;
        var loaded = folder.GetLoaded(name);
        if (loaded != null) return loaded;
        var set = AssetCodecs.DecodeWithRefs(folder, [name]);
        return AssetCodecs.Resolve(folder, name, set);
    }

    /// <summary>Reads the scene document "folder/name" (".scene" file) and the folder its references start from; any thread.</summary>
    internal static (AssetCodecs.ScenePayload Scene, AssetSource Source) ReadScene(string path)
    {
        if (!Split(path, out var folder, out var name) || !folder.TryRead(name, out var kind, out var bytes) || kind != AssetKind.Scene)
            throw new FileNotFoundException($"no scene resource \"{path}\"");
        return ((AssetCodecs.ScenePayload)AssetCodecs.Decode(kind, bytes), folder);
    }

    /// <summary>Releases one loaded asset: it is destroyed (then compares equal to null) and a later load makes a new one.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (!EngineObject.IsAlive(asset)) return;
        if (AssetOrigins.TryGet(asset!, out var source, out var name))
        {
            source.Forget(name, asset!);
            AssetOrigins.Remove(asset!);
        }
        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>
    /// The sweep: the engine lets go of every resource it holds that no object of a loaded scene uses (mesh of
    /// a mesh filter, material of a renderer, texture of such a material). Objects still held by code stay
    /// valid; the others are left to the collector. Done at the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        AssetJobs.Post(() =>
        {
            var used = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
            foreach (var f in EngineObject.FindObjectsOfType<MeshFilter>(true))
                if (f.Mesh is { } m) used.Add(m);
            foreach (var r in EngineObject.FindObjectsOfType<Renderer>(true))
            {
                if (r.SharedMaterial is not { } mat) continue;
                used.Add(mat);
                foreach (var t in mat.Textures.Values)
                    if (t != null) used.Add(t);
            }
            foreach (var folder in Folders.Values) folder.Sweep(used);
            op.Complete();
        });
        return op;
    }

    internal static void Reset()
    {
        Folders.Clear();
        _projectFolder = null;
    }

    static bool Split(string path, out Folder folder, out string name)
    {
        folder = null!;
        name = "";
        if (string.IsNullOrEmpty(path)) return false;
        path = path.Replace('\\', '/');
        int slash = path.LastIndexOf('/');
        string dir = slash >= 0 ? path[..slash] : "";
        name = slash >= 0 ? path[(slash + 1)..] : path;
        if (name.Length == 0 || !SafeRelative(dir)) return false;
        folder = FolderOf(dir);
        return true;
    }

    static bool SafeRelative(string dir)
    {
        if (dir.Length == 0) return true;
        if (Path.IsPathRooted(dir) || dir.Contains(':')) return false;
        foreach (var part in dir.Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }

    internal static Folder FolderOf(string dir) => Folders.GetOrAdd(dir, d => new Folder(d));

    /// <summary>The folder a bundle name stands for: the name without its extension.</summary>
    internal static string FolderOfBundle(string bundleName)
    {
        int dot = bundleName.LastIndexOf('.');
        return dot > 0 ? bundleName[..dot] : bundleName;
    }

    internal sealed class Folder : AssetSource
    {
        readonly string _dir;

        public Folder(string dir) => _dir = dir;

        public override string SourceName => "resources " + (_dir.Length == 0 ? "." : _dir);

        public override bool IsAlive => true;

        public override bool TryRead(string asset, out AssetKind kind, out byte[] bytes)
        {
            kind = default;
            bytes = [];
            if (asset.Length == 0 || asset.Contains('/') || asset.Contains('\\') || asset is "." or "..") return false;
            string dir = Path.Combine(RootFolder, _dir.Replace('/', Path.DirectorySeparatorChar));
            if (!Directory.Exists(dir)) return false;
            string? found = null;
            foreach (var file in Directory.EnumerateFiles(dir, asset + ".*").OrderBy(f => f, StringComparer.Ordinal))
            {
                if (Path.GetFileNameWithoutExtension(file) != asset || file.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) continue;
                if (AssetCodecs.KindOfExtension(Path.GetExtension(file)) == null) continue;
                found = file;
                break;
            }
            if (found == null) return false;
            kind = AssetCodecs.KindOfExtension(Path.GetExtension(found))!.Value;
            bytes = File.ReadAllBytes(found);
            return true;
        }

        public override AssetSource? Other(string bundleName) =>
            SafeRelative(FolderOfBundle(bundleName).Replace('\\', '/')) ? FolderOf(FolderOfBundle(bundleName).Replace('\\', '/')) : null;

        public void Sweep(HashSet<EngineObject> used)
        {
            foreach (var obj in RemoveLoaded(used.Contains))
                AssetOrigins.Remove(obj);
        }
    }
}
