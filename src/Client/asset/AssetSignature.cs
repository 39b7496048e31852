using V3D.Native;

namespace V3D.Client;

/// <summary>
/// The check a bundle file passes before the client trusts it as code or content from outside: its signature
/// file (<see cref="DownloadSignature"/>) must sign it, under its bundle name, with the private key that
/// matches the client key "AssetPublicKey".
/// </summary>
public static class AssetSignature
{
    public const string PublicKeyConfig = "AssetPublicKey";

    /// <summary>Null when the file at <paramref name="path"/> is signed for <paramref name="bundleName"/>; else why it is refused. Any thread.</summary>
    public static string? Check(string bundleName, string path, string publicKey)
    {
        using var key = DownloadSignature.ImportPublicKey(publicKey, out var error);
        if (key == null)
            return $"client key {PublicKeyConfig}: {error}";
        if (!File.Exists(path))
            return "no file " + path;
        return DownloadSignature.VerifyFile(key, bundleName, path);
    }
}
