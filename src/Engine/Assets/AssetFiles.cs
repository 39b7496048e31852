namespace V3D.Engine.Assets;

/// <summary>The result of reading a whole file off the main thread.</summary>
public sealed class FileReadRequest : AsyncOperation
{
    /// <summary>The file's bytes, or null when it could not be read.</summary>
    public byte[]? Bytes { get; internal set; }

    /// <summary>Why the read failed, or null.</summary>
    public string? Error { get; internal set; }
}

public static class AssetFiles
{
    /// <summary>Largest file a whole-file read accepts.</summary>
    public const long MaxFileBytes = 1L << 30;

    /// <summary>Reads a whole file on an asset worker; done at a later frame.</summary>
    public static FileReadRequest ReadAsync(string path)
    {
        var request = new FileReadRequest();
        AssetJobs.Run(() =>
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes) throw new IOException($"\"{path}\" is larger than {MaxFileBytes} bytes");
            return File.ReadAllBytes(path);
        }, (bytes, error) =>
        {
            request.Bytes = bytes;
            request.Error = error?.Message;
            request.Complete();
        });
        return request;
    }

    /// <summary>Decodes PNG or JPEG bytes into a texture (main thread); null when they do not decode.</summary>
    public static Rendering.Texture2D? DecodeTexture(byte[] bytes, string name = "") => DecodeTexture(bytes, name, out _);

    /// <summary>As <see cref="DecodeTexture(byte[], string)"/>, with the reason when the bytes do not decode.</summary>
    public static Rendering.Texture2D? DecodeTexture(byte[] bytes, string name, out string? error)
    {
        error = null;
        try
        {
            var t = AssetCodecs.DecodeTexture(bytes);
            var tex = new Rendering.Texture2D(t.Width, t.Height) { Name = name };
            tex.LoadRawTextureData(t.Rgba);
            tex.Apply();
            return tex;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }
}
