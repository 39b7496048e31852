using V3D.Native;

namespace V3D.Client;

/// <summary>The entries of the native core library that start-up, loading and shutdown call.</summary>
internal static class NativeCore
{
    public static void SetLoggerFunc(Action<string> logger) => GameToolDll.GameTool_SetLoggerFunc(logger);

    public static uint GetDecryptKey() => unchecked((uint)GameToolDll.GameTool_GetDecryptKey());

    // The download module comes with bundle downloads.
    public static void DownloadGlobalInit() { }

    public static void DownloadGlobalCleanup() { }
}
