/*
 * Checks GameTool's URL signing, its text ordering, and its CRC, MD5 and cipher helpers. The parts
 * meet in the signed URL: pairs are sorted as CampareString orders text, joined into a query, and
 * the MD5 of query plus secret key is appended as the ticket. HttpSecretkey and the current
 * culture are settings that outlive a call, so the tests that change them restore them in a
 * finally block.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using V3D.Native;

namespace V3D.Client.Tests.Tools;

public class GameToolTests
{
    /// <summary>
    /// Computes the expected ticket with the framework's MD5, so the URL tests do not lean on
    /// GameTool's own hashing.
    /// </summary>
    static string Md5Hex(string ascii) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(ascii)));

    [Fact]
    public void SigningKeyIsTheDeploymentSetting()
    {
        Assert.Equal(DeploymentSettings.GetString(GameTool.HttpSecretkeySetting), GameTool.HttpSecretkey);
        Assert.Matches("^[0-9a-f]{32}$", GameTool.HttpSecretkey);
    }

    /// <summary>
    /// The pairs go in as b, a and come out as a, b. The key follows the query directly in the
    /// hashed text, with no separator, and does not appear in the URL.
    /// </summary>
    [Fact]
    public void SignedUrlSortsKeysAndAppendsTheTicket()
    {
        var url = GameTool.CalculateGetUrl("u", new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" });
        Assert.Equal("u?a=1&b=2&ticket=" + Md5Hex("a=1&b=2" + GameTool.HttpSecretkey), url);
    }

    /// <summary>
    /// The value "a&amp;b=c" goes in raw, both in the URL and in the hashed text, and a null value
    /// is written as empty. Ordinal sorting would put "X" before "n", so this order shows the
    /// culture-style comparison at work.
    /// </summary>
    [Fact]
    public void SignedUrlKeepsValuesUnescapedAndCaseOrdersLowerFirst()
    {
        var url = GameTool.CalculateGetUrl("http://h/p", new() { ["X"] = "1", ["x"] = "a&b=c", ["n"] = null! });
        Assert.Equal("http://h/p?n=&x=a&b=c&X=1&ticket=" + Md5Hex("n=&x=a&b=c&X=1" + GameTool.HttpSecretkey), url);
    }

    /// <summary>
    /// With no pairs the query is empty, which leaves "?&amp;ticket=" and a hash of the key alone.
    /// The key is read at each call, so a replaced key takes effect at once and must be put back
    /// for the other tests.
    /// </summary>
    [Fact]
    public void SignedUrlWithoutPairsSignsTheKeyAloneAndFollowsAReplacedKey()
    {
        var saved = GameTool.HttpSecretkey;
        try
        {
            Assert.Equal("r?&ticket=" + Md5Hex(saved), GameTool.CalculateGetUrl("r", new()));
            GameTool.HttpSecretkey = "00112233445566778899aabbccddeeff";
            Assert.Equal("r?k=v&ticket=" + Md5Hex("k=v00112233445566778899aabbccddeeff"), GameTool.CalculateGetUrl("r", new() { ["k"] = "v" }));
        }
        finally
        {
            GameTool.HttpSecretkey = saved;
        }
        Assert.Throws<NullReferenceException>(() => GameTool.CalculateGetUrl("r", null!));
    }

    /// <summary>
    /// Math.Sign is used because the size of the result is no part of the contract. Letters decide
    /// before case: "Ab" precedes "aC" because b comes before c. With equal letters the first case
    /// difference decides, lower case first, so "aB" precedes "Ab". Null sorts before the empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("x", "X", -1)]
    [InlineData("X", "x", 1)]
    [InlineData("a", "B", -1)]
    [InlineData("B", "a", 1)]
    [InlineData("Ab", "aC", -1)]
    [InlineData("aB", "Ab", -1)]
    [InlineData("a", "a1", -1)]
    [InlineData("1", "a", -1)]
    [InlineData("_", "1", -1)]
    [InlineData("time", "time", 0)]
    [InlineData(null, "", -1)]
    [InlineData("", null, 1)]
    [InlineData(null, null, 0)]
    public void CampareStringOrdersLikeCultureText(string? a, string? b, int sign) =>
        Assert.Equal(sign, Math.Sign(GameTool.CampareString(a, b)));

    /// <summary>
    /// The same letter moves with the culture: ä sorts next to a in German but after z in Swedish.
    /// Accents count only when the letters tie, so "résumé" precedes the longer "resumes". The
    /// swapped call must give the opposite sign, as sorting requires.
    /// </summary>
    [Theory]
    [InlineData("en-US", "user_id", "user-id", -1)]
    [InlineData("en-US", "resume", "résumé", -1)]
    [InlineData("en-US", "résumé", "resumes", -1)]
    [InlineData("de-DE", "ä", "b", -1)]
    [InlineData("sv-SE", "ä", "z", 1)]
    [InlineData("sv-SE", "Ä", "a", 1)]
    public void CampareStringFollowsTheCurrentCulture(string culture, string a, string b, int sign)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(sign, Math.Sign(GameTool.CampareString(a, b)));
            Assert.Equal(-sign, Math.Sign(GameTool.CampareString(b, a)));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Entry 1 is the polynomial itself and entry 2 is that value shifted left by one bit, which
    /// holds only for the table that takes the high bit first.
    /// </summary>
    [Fact]
    public void CrcTableIsTheMsbFirstTable()
    {
        Assert.Equal(0u, GameTool.CrcTable[0]);
        Assert.Equal(0x04C11DB7u, GameTool.CrcTable[1]);
        Assert.Equal(0x09823B6Eu, GameTool.CrcTable[2]);
        Assert.Equal(256, GameTool.CrcTable.Length);
    }

    /// <summary>
    /// The last argument is the starting register and the result is the bare register, with no
    /// final inversion. So zero bytes return the seed 77 unchanged, the single byte 1 from seed 0
    /// gives table entry 1, and a checksum can be carried on from one part to the next.
    /// </summary>
    [Fact]
    public void CrcVectors()
    {
        var digits = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(77ul, GameTool.GetCRC32(digits, 0, 77));
        Assert.Equal(0x04C11DB7ul, GameTool.GetCRC32([0x01], 1, 0));
        Assert.Equal(0xF014556Bul, GameTool.GetCRC32(digits, 9, 0));
        Assert.Equal(0x262A3D24ul, GameTool.GetCRC32(Encoding.ASCII.GetBytes("abc"), 3, 0xFFFFFFFF));
        // Continuing from an earlier result equals one pass.
        Assert.Equal(GameTool.GetCRC32(digits, 9, 0), GameTool.GetCRC32(digits[4..], 5, GameTool.GetCRC32(digits, 4, 0)));
        // A length beyond the array raises an exception and returns no partial checksum.
        Assert.Throws<IndexOutOfRangeException>(() => GameTool.GetCRC32([1, 2], 3, 0));
    }

    /// <summary>
    /// GetMD5 on a string hashes its ASCII form, in which é becomes a question mark, so "héllo" and
    /// "h?llo" share a hash. GetMD5FromUtf8 keeps them apart. The casts on null pick the overload.
    /// </summary>
    [Fact]
    public void Md5OfTextBytesAndUtf8()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameTool.GetMD5("abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameTool.GetMD5(Encoding.ASCII.GetBytes("abc")));
        Assert.Equal(GameTool.GetMD5("h?llo"), GameTool.GetMD5("héllo"));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("héllo"))), GameTool.GetMD5FromUtf8("héllo"));
        Assert.Throws<ArgumentNullException>(() => GameTool.GetMD5((string)null!));
        Assert.Throws<ArgumentNullException>(() => GameTool.GetMD5((byte[])null!));
    }

    [Fact]
    public void CipherRoundTripsThroughTheNativeModule()
    {
        var data = Encoding.ASCII.GetBytes("{\"LogEnable\": true}");
        // The cipher overwrites its buffer, so a copy is kept to compare with. The inequality
        // check catches a cipher that does nothing, which would also pass the round trip.
        var copy = (byte[])data.Clone();
        GameTool.EncryptData(data, (uint)data.Length, (uint)GameTool.GetDecryptKey());
        Assert.NotEqual(copy, data);
        GameTool.DecryptData(data, (uint)data.Length, (uint)GameTool.GetDecryptKey());
        Assert.Equal(copy, data);
    }
}
