namespace V3D.Engine.Assets;

/// <summary>
/// Loads scenes held by open bundles (by scene name) or by the development resources (by the path
/// "Resources/folder/name"), and unloads loaded scenes by name or path. The document is read off the main
/// thread; its objects are made on the main thread at the start of a later frame.
/// </summary>
public static class SceneLoading
{
    const string ResourcePrefix = "Resources/";

    /// <summary>Starts loading a scene; null when no open bundle or resource holds a scene of that name.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (string.IsNullOrEmpty(sceneName)) return null;
        Func<(AssetCodecs.ScenePayload, AssetSource)> read;
        if (sceneName.StartsWith(ResourcePrefix, StringComparison.Ordinal))
        {
            string path = sceneName[ResourcePrefix.Length..];
            read = () => Resources.ReadScene(path);
        }
        else
        {
            Bundle? holder = null;
            foreach (var b in Bundle.AllLoaded)
            {
                if (EngineObject.IsAlive(b) && b.HasScene(sceneName))
                {
                    holder = b;
                    break;
                }
            }
            if (holder == null)
            {
                EngineLog.LogError($"Scene \"{sceneName}\" is not in any open bundle");
                return null;
            }
            read = () => (holder.ReadScene(sceneName), holder.AssetSource);
        }
        var op = new AsyncOperation();
        AssetJobs.Run(() =>
        {
            var (scene, source) = read();
            // What the bind entries refer to is decoded here too; the main thread only makes the objects.
            var refs = scene.Binds.Length > 0 ? AssetCodecs.DecodeRefs(source, AssetCodecs.BindRefs(scene.Binds)) : null;
            return new Read(scene, source, refs);
        }, (got, error) =>
        {
            if (error != null || got == null)
                EngineLog.LogError($"Failed to load scene \"{sceneName}\": {error?.Message}");
            else
                Build(sceneName, got, mode);
            op.Complete();
        });
        return op;
    }

    sealed record Read(AssetCodecs.ScenePayload Scene, AssetSource Source, AssetCodecs.DecodedSet? Refs);

    static void Build(string sceneName, Read read, LoadSceneMode mode)
    {
        string name = AssetCodecs.LeafName(sceneName);
        if (SceneManager.GetSceneByName(name) != null)
        {
            EngineLog.LogError($"Scene \"{name}\" is already loaded");
            return;
        }
        var scene = SceneManager.CreateScene(name);
        scene.Path = sceneName;
        var previous = SceneManager.ActiveScene;
        SceneManager.SetActiveScene(scene);
        IReadOnlyList<SceneObject> roots;
        try
        {
            roots = SceneDocument.Load(read.Scene.Json);
        }
        catch (FormatException e)
        {
            EngineLog.LogError($"Failed to load scene \"{sceneName}\": {e.Message}");
            SceneManager.SetActiveScene(previous);
            SceneManager.UnloadScene(scene);
            return;
        }
        if (read.Scene.Binds.Length > 0) Bind(scene, roots, read, sceneName);
        if (mode == LoadSceneMode.Additive) SceneManager.SetActiveScene(previous);
        SceneManager.LoadScene(scene, mode == LoadSceneMode.Additive);
    }

    /// <summary>
    /// Gives the objects their bind entries while they are out of the scene, then puts them back in order, so
    /// that components wake with their stored fields in place.
    /// </summary>
    static void Bind(Scene scene, IReadOnlyList<SceneObject> roots, Read read, string sceneName)
    {
        foreach (var r in roots) TemplateBuilder.MakeTemplate(r);
        var set = read.Refs ?? new AssetCodecs.DecodedSet();
        TemplateBuilder.ApplyBinds(read.Scene.Binds, path => Find(roots, path), t => t.Root,
            r => AssetCodecs.ResolveRef(read.Source, r, set), $"Scene \"{sceneName}\"", sceneName);
        foreach (var r in roots) SceneManager.MoveToScene(r, scene);
    }

    /// <summary>"Top/child/...": the first top-level object of the document with the first name, then the path below it.</summary>
    static Transform? Find(IReadOnlyList<SceneObject> roots, string path)
    {
        int slash = path.IndexOf('/');
        string top = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (!EngineObject.IsAlive(r) || r.Name != top) continue;
            return slash < 0 ? r.Transform : r.Transform.Find(path[(slash + 1)..]);
        }
        return null;
    }

    /// <summary>Starts unloading a loaded scene, found by name or by the path it was loaded under; null when none is loaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(string sceneName)
    {
        var scene = FindLoaded(sceneName);
        if (scene == null) return null;
        var op = new AsyncOperation();
        AssetJobs.Post(() =>
        {
            if (scene.IsLoaded) SceneManager.UnloadScene(scene);
            op.Complete();
        });
        return op;
    }

    public static Scene? FindLoaded(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return null;
        for (int i = 0; i < SceneManager.SceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.Path == sceneName) return s;
        }
        return SceneManager.GetSceneByName(sceneName);
    }
}
