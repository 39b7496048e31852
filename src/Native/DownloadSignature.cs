using System.Security.Cryptography;
using System.Text;

namespace V3D.Native;

/// <summary>
/// Detached signatures of downloadable content (bundles, the script archive). A signature is ECDSA over
/// P-256 with SHA-256, in the 64-byte r||s form, of the UTF-8 text "V3D-SIG-1\n" + name + "\n" + the
/// lower-case hexadecimal SHA-256 of the content; the name binds it to one bundle, so a signed file
/// cannot stand in for another. It is stored beside the content as a file of the same name plus
/// <see cref="Extension"/>. The packer holds the private key (PKCS#8 PEM); the client holds the public
/// key (SubjectPublicKeyInfo, base64 text).
/// </summary>
public static class DownloadSignature
{
    public const string Extension = ".sig";
    public const int SignatureBytes = 64;
    const string Prefix = "V3D-SIG-1\n";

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
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            error = "public key unusable: " + e.Message;
            return null;
        }
    }

    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>A new P-256 key pair.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static byte[] Sign(ECDsa privateKey, string name, ReadOnlySpan<byte> content) =>
        privateKey.SignData(Message(name, SHA256.HashData(content)), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>Whether <paramref name="signature"/> signs content with the SHA-256 digest <paramref name="sha256"/> under <paramref name="name"/>.</summary>
    public static bool Verify(ECDsa publicKey, string name, ReadOnlySpan<byte> sha256, ReadOnlySpan<byte> signature)
    {
        if (signature.Length != SignatureBytes || sha256.Length != 32) return false;
        try
        {
            return publicKey.VerifyData(Message(name, sha256), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Checks a file against the signature file beside it; null when it holds, else why not.</summary>
    public static string? VerifyFile(ECDsa publicKey, string name, string path)
    {
        byte[] signature;
        try
        {
            var sigPath = path + Extension;
            if (!File.Exists(sigPath)) return "no signature file " + sigPath;
            if (new FileInfo(sigPath).Length != SignatureBytes) return "signature file " + sigPath + " is not " + SignatureBytes + " bytes";
            signature = File.ReadAllBytes(sigPath);
            using var file = File.OpenRead(path);
            var digest = SHA256.HashData(file);
            return Verify(publicKey, name, digest, signature) ? null : "signature does not match";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    static byte[] Message(string name, ReadOnlySpan<byte> sha256) =>
        Encoding.UTF8.GetBytes(Prefix + name + "\n" + Convert.ToHexStringLower(sha256));
}
