namespace V3D.Client;

/// <summary>Names of the script archive's bundle and asset.</summary>
public static class GameConstant
{
    public const string ScriptAppBundleName = "data1.ab";
    public const string ScriptAssetName = "data";
}
