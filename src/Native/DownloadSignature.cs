using System.Security.Cryptography;
using System.Text;

namespace V3D.Native;

/// <summary>
/// Detached signatures of downloadable content (bundles, the script archive), in the scheme of the signed
/// script chunks: ECDSA over P-256 with SHA-256 of the name (UTF-8), one zero byte and the content; the name
/// binds a signature to one bundle, so a signed file cannot stand in for another. The signature file lies
/// beside the content (its name plus <see cref="Extension"/>) and holds the base64 text of the 64-byte r||s
/// form. The packer holds the private key (PKCS#8 PEM); the client holds the public key (base64 of its
/// SubjectPublicKeyInfo) and no secret.
/// </summary>
public static class DownloadSignature
{
    public const string Extension = ".sig";
    public const int SignatureBytes = 64;

    /// <summary>Largest signature file accepted.</summary>
    public const int MaxFileBytes = 1024;

    /// <summary>The public key from its base64 SubjectPublicKeyInfo text; null (with the reason) when it is not a P-256 key.</summary>
    public static ECDsa? ImportPublicKey(string? base64, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(base64))
        {
            error = "no public key";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64.Trim()), out _);
            if (key.KeySize != 256) throw new CryptographicException($"a {key.KeySize}-bit key, not P-256");
            return key;
        }
        // A curve the platform does not know is as unusable as a damaged key.
        catch (Exception e) when (e is FormatException or CryptographicException or PlatformNotSupportedException)
        {
            key.Dispose();
            error = "public key unusable: " + e.Message;
            return null;
        }
    }

    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>A new P-256 key pair.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The signature file's bytes for content published under <paramref name="name"/>.</summary>
    public static byte[] Sign(ECDsa privateKey, string name, ReadOnlySpan<byte> content)
    {
        using var hash = BeginHash(name);
        hash.AppendData(content);
        var signature = privateKey.SignHash(hash.GetHashAndReset(), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signature));
    }

    /// <summary>A SHA-256 that has taken in the name and its zero byte; the content follows.</summary>
    public static IncrementalHash BeginHash(string name)
    {
        var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(name));
        hash.AppendData([0]);
        return hash;
    }

    /// <summary>The r||s bytes of a signature file, or null when it is not one.</summary>
    public static byte[]? ParseFile(ReadOnlySpan<byte> file)
    {
        if (file.Length == 0 || file.Length > MaxFileBytes) return null;
        try
        {
            var signature = Convert.FromBase64String(Encoding.ASCII.GetString(file).Trim());
            return signature.Length == SignatureBytes ? signature : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Whether the signature file signs the message whose SHA-256 is <paramref name="digest"/> (from <see cref="BeginHash"/>).</summary>
    public static bool Verify(ECDsa publicKey, ReadOnlySpan<byte> digest, ReadOnlySpan<byte> signatureFile)
    {
        var signature = ParseFile(signatureFile);
        if (signature == null) return false;
        try
        {
            return publicKey.VerifyHash(digest, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Checks a file against the signature file beside it; null when it holds, else why not.</summary>
    public static string? VerifyFile(ECDsa publicKey, string name, string path)
    {
        try
        {
            var sigPath = path + Extension;
            if (!File.Exists(sigPath)) return "no signature file " + sigPath;
            if (new FileInfo(sigPath).Length > MaxFileBytes) return "signature file " + sigPath + " is too large";
            var signatureFile = File.ReadAllBytes(sigPath);
            using var hash = BeginHash(name);
            using (var file = File.OpenRead(path))
            {
                var buffer = new byte[1 << 16];
                int n;
                while ((n = file.Read(buffer)) > 0) hash.AppendData(buffer, 0, n);
            }
            return Verify(publicKey, hash.GetHashAndReset(), signatureFile) ? null : "signature does not match";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
