namespace V3D.Client;

public static class GameConstant
{
    public static string ScriptAppBundleName = "data1.ab";
    public static string ScriptAssetName = "data";
}
