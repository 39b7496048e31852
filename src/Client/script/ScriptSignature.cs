using System.Security.Cryptography;
using System.Text;
using V3D.Engine;
using V3D.Native;

namespace V3D.Client;

/// <summary>
/// Authenticity of scripts fetched from URLs: an ECDSA P-256 / SHA-256 signature over the module's
/// entry path (UTF-8), one zero byte and the chunk bytes. The signature is fetched beside the chunk
/// (URL + ".sig") as base64 text of the 64-byte r||s form; the public key is the client configuration
/// key "RemoteScriptPublicKey", base64 of its SubjectPublicKeyInfo. The client holds no secret.
/// </summary>
public static class ScriptSignature
{
    public const string PublicKeyConfigKey = "RemoteScriptPublicKey";
    public const string FileSuffix = ".sig";
    const int MaxSignatureFileBytes = 1024;

    static string? s_keyText;
    static ECDsa? s_key;

    /// <summary>The bytes that are signed for a module.</summary>
    public static byte[] Message(string entryPath, ReadOnlySpan<byte> chunk)
    {
        int n = Encoding.UTF8.GetByteCount(entryPath);
        var message = new byte[n + 1 + chunk.Length];
        Encoding.UTF8.GetBytes(entryPath, message);
        chunk.CopyTo(message.AsSpan(n + 1));
        return message;
    }

    /// <summary>The signature file's text for a module, made with a P-256 private key.</summary>
    public static string Sign(ECDsa privateKey, string entryPath, ReadOnlySpan<byte> chunk) =>
        Convert.ToBase64String(privateKey.SignData(Message(entryPath, chunk), HashAlgorithmName.SHA256));

    /// <summary>True only when the signature file holds a valid signature of the module under the configured key.</summary>
    public static bool Verify(string entryPath, byte[] chunk, byte[]? signatureFile, string publicKeyBase64)
    {
        if (signatureFile == null || signatureFile.Length == 0 || signatureFile.Length > MaxSignatureFileBytes) return false;
        var key = Key(publicKeyBase64);
        if (key == null) return false;
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        try
        {
            return key.VerifyData(Message(entryPath, chunk), signature, HashAlgorithmName.SHA256);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    static ECDsa? Key(string publicKeyBase64)
    {
        if (string.IsNullOrWhiteSpace(publicKeyBase64)) return null;
        if (publicKeyBase64 == s_keyText) return s_key;
        s_key?.Dispose();
        s_keyText = publicKeyBase64;
        s_key = Import(publicKeyBase64.Trim());
        return s_key;
    }

    static ECDsa? Import(string publicKeyBase64)
    {
        var key = DownloadSignature.ImportPublicKey(publicKeyBase64, out var error);
        if (key == null) EngineLog.LogError("ScriptManager: client key " + PublicKeyConfigKey + ": " + error);
        return key;
    }
}
