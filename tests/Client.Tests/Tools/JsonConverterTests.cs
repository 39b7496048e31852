/*
 * Checks how JsonConverter flattens JSON text into a string dictionary and writes such a
 * dictionary back as JSON. It has two kinds of failure: a key that cannot be stored is logged and
 * makes the result false, while malformed text throws. In both cases the pairs stored so far stay
 * in the caller's map.
 */
using System.Text;
using System.Text.Json;

namespace V3D.Client.Tests.Tools;

public class JsonConverterTests
{
    /// <summary>
    /// Starts from an empty map and copies the errors to a list before the capture is disposed.
    /// </summary>
    static (bool Result, Dictionary<string, string> Map, List<string> Errors) Parse(string json)
    {
        var map = new Dictionary<string, string>();
        using var log = new LogCapture();
        bool result = JsonConverter.ParseJson(json, ref map);
        return (result, map, log.Errors.ToList());
    }

    /// <summary>
    /// Nesting is dropped: the member X of O is stored as plain X, and array elements take the
    /// array's own key, so in [5,6] the 6 is a duplicate of L. The first value wins. A bare 7 has
    /// no name and fails on the empty key. Numbers are rewritten, 1e3 as 1000, and the 20-digit
    /// integer comes out rounded, as a double prints.
    /// </summary>
    public static TheoryData<string, bool, string, string[]> Cases => new()
    {
        // json, result, flattened map as k=v;..., logged keys
        { """{"A":"1","B":true,"C":false}""", true, "A=1;B=True;C=False", [] },
        { """{"A":1,"A":2}""", false, "A=1", ["A"] },
        { """{"L":[5,6]}""", false, "L=5", ["L"] },
        { """{"O":{"X":"y"}}""", true, "X=y", [] },
        { """{"N":null}""", true, "", [] },
        { """{"":3}""", false, "", [""] },
        { "7", false, "", [""] },
        { """{"I":-12,"D":2.0,"F":2.5,"E":1e3,"G":12345678901234567890,"S":"\u00e9\""}""", true, "I=-12;D=2;F=2.5;E=1000;G=1.2345678901234567E+19;S=é\"", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Flattens(string json, bool result, string map, string[] loggedKeys)
    {
        var r = Parse(json);
        Assert.Equal(result, r.Result);
        Assert.Equal(map, string.Join(";", r.Map.Select(p => p.Key + "=" + p.Value)));
        Assert.Equal(loggedKeys.Select(k => $"JsonConverter: Key {k} Error!"), r.Errors);
    }

    /// <summary>
    /// The refused key does not stop the parse: the result is false, yet B, which comes after it,
    /// is stored.
    /// </summary>
    [Fact]
    public void AddsWithoutReplacing()
    {
        var map = new Dictionary<string, string> { ["A"] = "old" };
        Assert.False(JsonConverter.ParseJson("""{"A":"new","B":"b"}""", ref map));
        Assert.Equal("old", map["A"]);
        Assert.Equal("b", map["B"]);
    }

    /// <summary>
    /// The text is read as a stream, so A is already stored when the error appears behind it. The
    /// last two rows fail before a first pair is complete, hence the condition on the final check.
    /// </summary>
    [Theory]
    [InlineData("""{"A":"1","B":""")]
    [InlineData("""{"A":"1"} x""")]
    [InlineData("")]
    [InlineData("""{"A":'1'}""")]
    public void MalformedTextRaisesAndKeepsEarlierPairs(string json)
    {
        var map = new Dictionary<string, string>();
        Assert.ThrowsAny<JsonException>(() => JsonConverter.ParseJson(json, ref map));
        if (json.StartsWith("{\"A\":\"1\"")) Assert.Equal("1", map["A"]);
    }

    /// <summary>
    /// The cast selects the byte overload. A null array gives false without an exception, unlike
    /// malformed text.
    /// </summary>
    [Fact]
    public void BytesAreUtf8AndNullIsFalse()
    {
        var map = new Dictionary<string, string>();
        Assert.False(JsonConverter.ParseJson((byte[]?)null, ref map));
        Assert.Empty(map);
        Assert.True(JsonConverter.ParseJson(Encoding.UTF8.GetBytes("""{"k":"ü"}"""), ref map));
        Assert.Equal("ü", map["k"]);
    }

    [Fact]
    public void ToJsonStringWritesStringMembersThatParseBack()
    {
        var empty = new Dictionary<string, string>();
        Assert.Equal("{}", JsonConverter.ToJsonString(ref empty));

        var map = new Dictionary<string, string> { ["q\"uote"] = "it's \"x\"\n", ["n"] = "5", ["ü"] = "ß" };
        var json = JsonConverter.ToJsonString(ref map);
        // Reads the output with the framework's parser first, to show that it is valid JSON and
        // not merely something ParseJson accepts.
        using (var doc = JsonDocument.Parse(json)) Assert.Equal(3, doc.RootElement.EnumerateObject().Count());
        var back = new Dictionary<string, string>();
        Assert.True(JsonConverter.ParseJson(json, ref back));
        Assert.Equal(map, back);
    }
}
