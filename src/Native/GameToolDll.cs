using System.Buffers.Binary;
using System.Security.Cryptography;

namespace V3D.Native;

/// <summary>
/// The tool module of the core library: log hook, in-place cipher, run-time key and MD5. Members
/// carry the library's entry names.
/// </summary>
public static class GameToolDll
{
    /// <summary>Deployment setting holding the key of the packaged file list and the script archive.</summary>
    public const string DecryptKeySetting = "DecryptKey";

    static volatile Action<string>? _logger;

    /// <summary>Keeps the callback; every module of the library writes its log lines through it.</summary>
    public static void GameTool_SetLoggerFunc(Action<string>? callback) => _logger = callback;

    /// <summary>Enciphers the first <paramref name="length"/> bytes in place.</summary>
    public static void GameTool_EncryptData(byte[]? bytes, uint length, uint seed) => Transform(bytes, length, seed, nameof(GameTool_EncryptData));

    /// <summary>Deciphers the first <paramref name="length"/> bytes in place; inverts <see cref="GameTool_EncryptData"/>.</summary>
    public static void GameTool_DecryptData(byte[]? bytes, uint length, uint seed) => Transform(bytes, length, seed, nameof(GameTool_DecryptData));

    /// <summary>The key of the packaged file list and the script archive; the same on every call.</summary>
    public static int GameTool_GetDecryptKey()
    {
        try
        {
            return DeploymentSettings.GetInt32(DecryptKeySetting);
        }
        catch (InvalidOperationException e)
        {
            Log("GameTool_GetDecryptKey: " + e.Message);
            throw;
        }
    }

    /// <summary>MD5 of the first <paramref name="length"/> bytes as 32 lower-case hexadecimal characters.</summary>
    public static string GameTool_GetMD5(byte[]? bytes, int length)
    {
        var span = Slice(bytes, length < 0 ? uint.MaxValue : (uint)length, nameof(GameTool_GetMD5));
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(span, hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>Writes one line through the logger, when one is set.</summary>
    internal static void Log(string text) => _logger?.Invoke(text);

    // XOR with a keystream from a 64-bit mixing generator seeded by the 32-bit seed, so that
    // enciphering and deciphering are the same transform.
    static void Transform(byte[]? bytes, uint length, uint seed, string entry)
    {
        var span = Slice(bytes, length, entry);
        ulong state = seed * 0x9E3779B97F4A7C15UL ^ 0xD1B54A32D192ED03UL;
        int i = 0;
        for (; i + 8 <= span.Length; i += 8)
        {
            var block = span.Slice(i, 8);
            BinaryPrimitives.WriteUInt64LittleEndian(block, BinaryPrimitives.ReadUInt64LittleEndian(block) ^ Next(ref state));
        }
        if (i < span.Length)
        {
            ulong ks = Next(ref state);
            for (; i < span.Length; i++, ks >>= 8) span[i] ^= (byte)ks;
        }
    }

    static ulong Next(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    static Span<byte> Slice(byte[]? bytes, uint length, string entry)
    {
        if (length == 0) return Span<byte>.Empty;
        if (bytes == null || length > (uint)bytes.Length)
        {
            var text = $"{entry}: length {length} exceeds the buffer of {bytes?.Length ?? 0} bytes";
            Log(text);
            throw new ArgumentOutOfRangeException(nameof(length), text);
        }
        return bytes.AsSpan(0, (int)length);
    }
}
