using System.Collections;
using System.Net.Http;
using V3D.Engine.Assets;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>Whole-file reads from plain files, the application package and URLs; path helpers.</summary>
public static class FileUtils
{
    /// <summary>How long a blocking remote read may take before it counts as failed.</summary>
    public static readonly TimeSpan RemoteTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Largest body a remote read accepts.</summary>
    public const int MaxRemoteBytes = 256 * 1024 * 1024;

    static readonly HttpClient Http = new() { Timeout = RemoteTimeout, MaxResponseContentBufferSize = MaxRemoteBytes };

    /// <summary>All bytes of a file or URL, the body of an error answer included; an empty array when the read fails. Blocks.</summary>
    public static byte[] GetFileData(string path)
    {
        var data = Read(path, out var error);
        if (error != null) EngineLog.LogWarning("FileUtils: can't read " + path + ": " + error);
        return data ?? [];
    }

    /// <summary>All bytes of a plain file, or null when it does not exist or cannot be read.</summary>
    public static byte[]? GetFileRawData(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("FileUtils: can't read " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>All bytes of a URL (or file), or null when the read reports an error. Blocks.</summary>
    public static byte[]? GetRemoteFileData(string url)
    {
        var data = Read(url, out var error);
        if (error == null) return data;
        EngineLog.LogWarning("FileUtils: can't fetch " + url + ": " + error);
        return null;
    }

    /// <summary>
    /// Reads the file or URL on a worker thread through a routine of the root component and calls
    /// <paramref name="action"/> with the bytes on the main thread once it is done; a failed read gives an empty array.
    /// </summary>
    public static void GetFileDataAsync(string path, Action<byte[]> action)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(action);
        var start = AppInterface.StartRoutine ?? throw new InvalidOperationException("FileUtils: no root component to run the read on");
        start(ReadAsync(path, action));
    }

    static IEnumerator ReadAsync(string path, Action<byte[]> action)
    {
        var read = Task.Run(() => Read(path, out _));
        while (!read.IsCompleted) yield return null;
        action(read.Result ?? []);
    }

    /// <summary>The file or URL decoded as an image (PNG, JPEG, BMP, TGA), or null when it cannot be read or decoded. Blocks.</summary>
    public static Texture2D? GetFileDataTexture(string path) => Decode(path, GetFileData(path));

    /// <summary>The URL decoded as an image, or null when the read reports an error or the data is no image. Blocks.</summary>
    public static Texture2D? GetRemoteFileDataTexture(string url) => Decode(url, GetRemoteFileData(url));

    /// <summary><paramref name="p2"/> when rooted, else both joined by one separator; "\" becomes "/".</summary>
    public static string CombinePath(string p1, string p2)
    {
        ArgumentNullException.ThrowIfNull(p1);
        ArgumentNullException.ThrowIfNull(p2);
        string result;
        if (Path.IsPathRooted(p2) || p1.Length == 0) result = p2;
        else if (p1[^1] is '/' or '\\') result = p1 + p2;
        else result = p1 + "/" + p2;
        return result.Replace('\\', '/');
    }

    /// <summary><paramref name="path"/> with every occurrence of the base removed, both normalised to "/".</summary>
    public static string GetRelativePath(string relativeTo, string path)
    {
        ArgumentNullException.ThrowIfNull(relativeTo);
        ArgumentNullException.ThrowIfNull(path);
        var root = relativeTo.Replace('\\', '/').Trim('/');
        if (root.Length == 0) throw new ArgumentException("the base path is empty", nameof(relativeTo));
        return path.Replace('\\', '/').Trim('/').Replace(root, "").TrimStart('/');
    }

    static Texture2D? Decode(string source, byte[]? data)
    {
        if (data == null || data.Length == 0) return null;
        // Sides, pixel count and JPEG structure are checked before any pixel memory is taken.
        var texture = AssetFiles.DecodeTexture(data, Path.GetFileName(source), out var error);
        if (texture == null) EngineLog.LogWarning("FileUtils: can't decode " + source + ": " + error);
        return texture;
    }

    // One reader for every source: http(s) URLs, file URLs and plain paths. Error is null on success;
    // an error status still yields its body.
    static byte[]? Read(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        error = null;
        try
        {
            if (path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ||
                path.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                using var response = Http.GetAsync(path).GetAwaiter().GetResult();
                if (!response.IsSuccessStatusCode) error = "HTTP " + (int)response.StatusCode;
                return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            }
            var file = path.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(path).LocalPath : path;
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException
                                      or TaskCanceledException or NotSupportedException or ArgumentException or UriFormatException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }
}
