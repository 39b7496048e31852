using System.Text;
using V3D.Engine;
using V3D.Native;

namespace V3D.Client;

/// <summary>URL signing, digests, checksums and the native cipher. All members are static; the
/// scripts may still construct it.</summary>
public sealed partial class GameTool
{
    /// <summary>Deployment setting holding the URL-signing key.</summary>
    public const string HttpSecretkeySetting = "HttpSecretkey";

    /// <summary>The URL-signing key, from the deployment settings; the scripts may replace it.</summary>
    public static string HttpSecretkey = ReadSecretKey();

    /// <summary>MSB-first CRC-32 table of the polynomial 0x04C11DB7.</summary>
    public static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// <paramref name="rootUrl"/>?query&amp;ticket=MD5(query + key), the query being the pairs in
    /// <see cref="CampareString"/> order of their keys, unescaped.
    /// </summary>
    public static string CalculateGetUrl(string rootUrl, Dictionary<string, string> vals)
    {
        var keys = new List<string>(vals.Keys);
        keys.Sort(CampareString);
        var query = new StringBuilder();
        foreach (var key in keys)
        {
            if (query.Length > 0) query.Append('&');
            query.Append(key).Append('=').Append(vals[key]);
        }
        var q = query.ToString();
        return rootUrl + "?" + q + "&ticket=" + GetMD5(q + HttpSecretkey);
    }

    /// <summary>
    /// The current culture's text order: letters alphabetically regardless of case, a lower-case letter
    /// before its upper-case form only when all else is equal; null first.
    /// </summary>
    public static int CampareString(string? a, string? b) =>
        string.Compare(a, b, StringComparison.CurrentCulture);

    /// <summary>MD5 of the ASCII bytes of the text (other characters count as "?").</summary>
    public static string GetMD5(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return GetMD5(Encoding.ASCII.GetBytes(content));
    }

    public static string GetMD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return GameToolDll.GameTool_GetMD5(data, data.Length);
    }

    public static string GetMD5FromUtf8(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return GetMD5(Encoding.UTF8.GetBytes(content));
    }

    /// <summary>Reflected-update checksum over the MSB-first table, continuing from <paramref name="crc"/>; no inversion.</summary>
    public static ulong GetCRC32(byte[] bytes, int len, ulong crc)
    {
        for (int i = 0; i < len; i++) crc = (crc >> 8) ^ CrcTable[(crc ^ bytes[i]) & 0xFF];
        return crc;
    }

    public static void EncryptData(byte[] data, uint dataLen, uint seed) => GameToolDll.GameTool_EncryptData(data, dataLen, seed);

    public static void DecryptData(byte[] data, uint dataLen, uint seed) => GameToolDll.GameTool_DecryptData(data, dataLen, seed);

    /// <summary>The run-time key of the packaged file list and the script archive.</summary>
    public static int GetDecryptKey() => GameToolDll.GameTool_GetDecryptKey();

    static string ReadSecretKey()
    {
        try
        {
            return DeploymentSettings.GetString(HttpSecretkeySetting);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogError("GameTool: " + e.Message);
            return "";
        }
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000u) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
            table[i] = r;
        }
        return table;
    }
}
