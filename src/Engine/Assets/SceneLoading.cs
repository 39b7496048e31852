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
        Func<string> read;
        if (sceneName.StartsWith(ResourcePrefix, StringComparison.Ordinal))
        {
            string path = sceneName[ResourcePrefix.Length..];
            read = () => Resources.ReadSceneJson(path);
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
            read = () => holder.ReadSceneJson(sceneName);
        }
        var op = new AsyncOperation();
        AssetJobs.Run(read, (json, error) =>
        {
            if (error != null || json == null)
                EngineLog.LogError($"Failed to load scene \"{sceneName}\": {error?.Message}");
            else
                Build(sceneName, json, mode);
            op.Complete();
        });
        return op;
    }

    static void Build(string sceneName, string json, LoadSceneMode mode)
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
        try
        {
            SceneDocument.Load(json);
        }
        catch (FormatException e)
        {
            EngineLog.LogError($"Failed to load scene \"{sceneName}\": {e.Message}");
            SceneManager.SetActiveScene(previous);
            SceneManager.UnloadScene(scene);
            return;
        }
        if (mode == LoadSceneMode.Additive) SceneManager.SetActiveScene(previous);
        SceneManager.LoadScene(scene, mode == LoadSceneMode.Additive);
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
