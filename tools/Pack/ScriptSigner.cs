using System.Security.Cryptography;
using V3D.Client;

namespace V3D.Pack;

/// <summary>
/// Signatures of scripts served from URLs: a P-256 key pair (the private key stays with the makers,
/// the public key goes into the client configuration as "RemoteScriptPublicKey") and a ".sig" file
/// beside every module, as <see cref="ScriptSignature"/> checks them.
/// </summary>
public static class ScriptSigner
{
    /// <summary>Writes a new private key (PKCS#8 PEM, readable by the owner only); returns the public key text for the configuration.</summary>
    public static string CreateKey(string keyPath)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        PackFiles.WriteAtomically(keyPath, System.Text.Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Signs every .lua file below the folder under its entry path (relative, "/"); returns the number signed.</summary>
    public static int SignFolder(string keyPath, string folder)
    {
        if (!Directory.Exists(folder)) throw new PackException($"no folder {folder}");
        using var key = LoadKey(keyPath);
        var root = Path.GetFullPath(folder);
        int count = 0;
        foreach (var file in Directory.GetFiles(root, "*.lua", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            string entry = Path.GetRelativePath(root, file).Replace('\\', '/');
            string sig = ScriptSignature.Sign(key, entry, PackFiles.Read(file));
            PackFiles.WriteAtomically(file + ScriptSignature.FileSuffix, System.Text.Encoding.ASCII.GetBytes(sig));
            count++;
        }
        if (count == 0) throw new PackException($"no .lua files below {folder}");
        return count;
    }

    static ECDsa LoadKey(string keyPath)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(System.Text.Encoding.ASCII.GetString(PackFiles.Read(keyPath)));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackException($"{keyPath} holds no EC private key: {e.Message}", e);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new PackException($"{keyPath} is not a P-256 key");
        }
        return key;
    }
}
