using V3D.Engine;

namespace V3D.Client;

/// <summary>The two path roots every file access of the client is built on; fixed on first use.</summary>
public static class AssetConfig
{
    static AssetConfig()
    {
        StreamingAssetsPath = Application.StreamingAssetsPath + "/android/";
        PersistentDataPath = Application.PersistentDataPath + "/";
    }

    /// <summary>The engine's streaming-assets folder followed by "/android/".</summary>
    public static string StreamingAssetsPath { get; }

    /// <summary>The engine's writable data folder followed by "/".</summary>
    public static string PersistentDataPath { get; }
}
