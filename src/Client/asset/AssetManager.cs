namespace V3D.Client;

/// <summary>Bundles, assets and scenes with dependency counts and per-frame budgets.</summary>
public sealed class AssetManager : Singleton<AssetManager>
{
    public static AssetManager GetInstance() => Instance;

    public void Start() { }

    public void Update() { }

    /// <summary>Unloads every bundle; with <paramref name="keepPersistent"/> the persistent ones stay loaded.</summary>
    public void Stop(bool keepPersistent) { }
}
