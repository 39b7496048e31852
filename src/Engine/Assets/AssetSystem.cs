namespace V3D.Engine.Assets;

/// <summary>Static state of the asset services, cleared by the engine's reset.</summary>
public static class AssetSystem
{
    internal static void Reset()
    {
        AssetJobs.Reset();
        Bundle.UnloadAll();
        Resources.Reset();
    }
}
