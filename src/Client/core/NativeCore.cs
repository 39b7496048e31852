namespace V3D.Client;

/// <summary>The entries of the native core library that start-up and shutdown call.</summary>
internal static class NativeCore
{
    private static Action<string>? s_Logger;

    public static void SetLoggerFunc(Action<string> logger) => s_Logger = logger;

    public static uint GetDecryptKey() => 0;

    public static void DownloadGlobalInit() { }

    public static void DownloadGlobalCleanup() { }
}
