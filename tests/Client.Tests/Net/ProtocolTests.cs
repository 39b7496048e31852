/*
 * Checks how Lua tables become frames and frames become tables again, and which definitions and
 * messages are refused. A test registers its protocols first, since a field can only name a type
 * that is already known, then connects and sends by command number. A RawPeer is used where the
 * exact bytes matter, and the echoing game server where a round trip is enough. Refusals show up
 * as a false result in Lua and a reason in the fixture's native log.
 */
using V3D.Native;

namespace V3D.Client.Tests.Net;

/// <summary>Typed protocols against a bare peer: the bytes on the wire, built by hand here, and the tables they come back as.</summary>
public class ProtocolTests
{
    /// <summary>
    /// Comparing hex text makes a failed assertion show the differing bytes.
    /// </summary>
    static string Hex(byte[] b) => Convert.ToHexString(b);

    // type, Lua value, payload bytes (little-endian)
    [Theory]
    [InlineData("int8", "-2", "FE")]
    [InlineData("uint8", "255", "FF")]
    [InlineData("int16", "-300", "D4FE")]
    [InlineData("uint16", "65535", "FFFF")]
    [InlineData("int32", "-2147483648", "00000080")]
    [InlineData("uint32", "4294967295", "FFFFFFFF")]
    [InlineData("int64", "math.mininteger", "0000000000000080")]
    [InlineData("uint64", "-1", "FFFFFFFFFFFFFFFF")]
    [InlineData("float", "1.5", "0000C03F")]
    [InlineData("double", "-0.25", "000000000000D0BF")]
    [InlineData("bool", "true", "01")]
    [InlineData("string", "'h\\xC3\\xA9'", "03000000" + "68C3A9")]
    [InlineData("bytes", "'\\0\\1'", "02000000" + "0001")]
    [InlineData("int16[]", "{1, -1}", "02000000" + "0100" + "FFFF")]
    [InlineData("string[][]", "{{'a'}, {}}", "02000000" + "01000000" + "0100000061" + "00000000")]
    [InlineData("Pair", "{a = 7, b = 'x'}", "07" + "0100000078")]
    [InlineData("Pair[]", "{{a = 1, b = ''}, {a = 2, b = 'y'}}", "02000000" + "01" + "00000000" + "02" + "0100000079")]
    public void EachFieldTypeHasItsBytesAndComesBackAsSent(string type, string value, string payloadHex)
    {
        // Payloads follow from the type. An int16 of -300 is 0xFED4, sent as D4 FE. Strings, byte
        // strings and arrays start with a 32-bit count: {{'a'}, {}} gives 2 for the outer array, 1
        // for the first inner one, length 1 and 61 for 'a', then 0 for the empty one. A Pair has
        // no header of its own, just its fields in order.
        using var f = new NetFixture();
        using var peer = new RawPeer();
        f.Run("""
            assert(net:RegisterLuaProtocal("Pair", { {"a", "uint8"}, {"b", "string"} }))
            """);
        // Pair is registered above even for rows that do not use it, because the type of 'v' must
        // be known by now.
        Assert.Equal(true, f.Eval($"net:RegisterLuaProtocal('Msg', {{ {{'v', '{type}'}} }}, 10)"));
        long id = f.Connect(peer.Port);
        peer.Accept();
        Assert.True(f.Pump(() => f.HasEvent("connect")));

        Assert.Equal(true, f.Eval($"net:SendLuaProtocal({id}, 10, {{ v = {value} }})"));
        var frame = Convert.FromHexString(payloadHex);
        var expected = NetFrame.Build(10, frame);
        // Waits for at least the full length, then compares everything received, so surplus bytes
        // that have arrived fail the test as well.
        Assert.True(NetFixture.WaitUntil(() => peer.Received.Length >= expected.Length));
        Assert.Equal(Hex(expected), Hex(peer.Received));

        // the same bytes from the peer arrive as a table equal to the value sent
        peer.Send(expected);
        Assert.True(f.PumpFor("received == 1"));
        // Compares keys in both directions, so a missing or an extra entry fails, and treats NaN
        // as equal to itself. The value's source text is evaluated afresh here, so the comparison
        // is with a new table and not the one sent.
        f.Run($$"""
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) ~= "table" then return a == b or (a ~= a and b ~= b) end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            sameValue = same(last.v, {{value}})
            """);
        Assert.Equal(true, f.Eval("sameValue"));
        // Lua holds 1 == 1.0 to be true, so the comparison above cannot tell an integer from a
        // float. This allows a float only for the two floating-point types; for values that are
        // not numbers math.type gives nil, which passes.
        Assert.Equal(true, f.Eval("math.type(last.v) ~= 'float' or '" + type + "' == 'float' or '" + type + "' == 'double'"));
    }

    [Fact]
    public void MessagesOfEveryWidthDecodeBackToTheirTable()
    {
        using var f = new NetFixture();
        var server = f.Server();
        // The values sit at or near the edges of their types, such as -128 for int8, or beyond the
        // signed range, such as 200 for uint8. Lua integers are signed 64-bit, so a uint64 is
        // written as -5 and must come back as -5. The float is 0.5 because single precision holds
        // it exactly, which lets the check use ==.
        f.Run("""
            assert(net:RegisterLuaProtocal("Item", { {"id", "int32"}, {"tags", "string[]"} }))
            assert(net:RegisterLuaProtocal("All", {
              {"i8", "int8"}, {"u8", "uint8"}, {"i16", "int16"}, {"u16", "uint16"}, {"i32", "int32"}, {"u32", "uint32"},
              {"i64", "int64"}, {"u64", "uint64"}, {"f", "float"}, {"d", "double"}, {"b", "bool"}, {"s", "string"},
              {"raw", "bytes"}, {"items", "Item[]"}, {"first", "Item"} }, 20))
            sent = { i8 = -128, u8 = 200, i16 = -32768, u16 = 40000, i32 = 123456789, u32 = 3000000000,
              i64 = math.maxinteger, u64 = -5, f = 0.5, d = math.pi, b = true, s = "héllo", raw = "\0\255",
              items = { { id = 1, tags = {"a", "b"} }, { id = 2, tags = {} } }, first = { id = 9, tags = {"z"} } }
            """);
        long id = f.Connect(server.Port);
        Assert.True(f.Pump(() => f.HasEvent("connect")));
        Assert.Equal(true, f.Eval($"net:SendLuaProtocal({id}, 20, sent)"));
        // The default server mode is Echo, so the one message received is the one just sent.
        Assert.True(f.PumpFor("received == 1"));
        f.Run("""
            local m = last
            ok = m.i8 == -128 and m.u8 == 200 and m.i16 == -32768 and m.u16 == 40000 and m.i32 == 123456789
              and m.u32 == 3000000000 and m.i64 == math.maxinteger and m.u64 == -5 and m.f == 0.5 and m.d == math.pi
              and m.b == true and m.s == "héllo" and m.raw == "\0\255" and #m.items == 2 and m.items[1].tags[2] == "b"
              and #m.items[2].tags == 0 and m.first.id == 9 and m.first.tags[1] == "z"
            """);
        Assert.Equal(true, f.Eval("ok"));
    }

    [Theory]
    [InlineData("{ v = 256 }", "Msg.v: 256 is out of range for uint8")]
    [InlineData("{ v = -1 }", "Msg.v: -1 is out of range for uint8")]
    [InlineData("{ v = 1.5 }", "Msg.v: 1.5 is not an integer")]
    [InlineData("{ v = '3' }", "Msg.v: an integer expected, got string")]
    [InlineData("{ list = { 1, 'x' } }", "Msg.list[2]: an integer expected, got string")]
    [InlineData("{ pair = { b = 5 } }", "Msg.pair.b: a string expected, got number")]
    public void AMessageThatDoesNotFitItsProtocolIsRefusedAndNothingIsSent(string message, string error)
    {
        using var f = new NetFixture();
        using var peer = new RawPeer();
        // The nested types let a row check the path in the reason: Msg.list[2] counts from 1 as
        // Lua does, and Msg.pair.b goes through the inner protocol.
        f.Run("""
            assert(net:RegisterLuaProtocal("Pair", { {"a", "uint8"}, {"b", "string"} }))
            assert(net:RegisterLuaProtocal("Msg", { {"v", "uint8"}, {"list", "int32[]"}, {"pair", "Pair"} }, 10))
            """);
        long id = f.Connect(peer.Port);
        peer.Accept();
        Assert.True(f.Pump(() => f.HasEvent("connect")));

        // A row gives only the field under test; absent fields are no reason to refuse, as the
        // empty message below shows.
        Assert.Equal(false, f.Eval($"net:SendLuaProtocal({id}, 10, {message})"));
        Assert.Contains(f.NativeLog, l => l.Contains(error));
        // the connection goes on: a good message still goes out, and alone
        Assert.Equal(true, f.Eval($"net:SendLuaProtocal({id}, 10, {{}})"));
        // Absent fields go out as zeros: one byte for v, four for the list's count, one for pair.a
        // and four for the length of pair.b, ten bytes in all.
        var expected = NetFrame.Build(10, Convert.FromHexString("00" + "00000000" + "00" + "00000000"));
        Assert.True(NetFixture.WaitUntil(() => peer.Received.Length >= expected.Length));
        // TCP keeps the order of bytes, so anything sent for the refused message would stand in
        // front of this frame and break the equality.
        Assert.Equal(Hex(expected), Hex(peer.Received));
    }

    [Theory]
    [InlineData("net:RegisterLuaProtocal('A', { {'x', 'int33'} }, 1)", "unknown type 'int33'")]
    [InlineData("net:RegisterLuaProtocal('A', { {'x', 'Later'} }, 1)", "unknown type 'Later'")]
    [InlineData("net:RegisterLuaProtocal('A', { {'x', 'int8'}, {'x', 'int8'} }, 1)", "field 'x' appears twice")]
    [InlineData("net:RegisterLuaProtocal('A', { {'x'} }, 1)", "field 1 must be {name, type}")]
    [InlineData("net:RegisterLuaProtocal('Taken', { }, 2)", "registered already")]
    [InlineData("net:RegisterLuaProtocal('B', { }, 5)", "command 5 belongs to 'Taken'")]
    [InlineData("net:RegisterLuaProtocal('int8', { }, 3)", "cannot name a protocol")]
    [InlineData("net:RegisterLuaProtocal('C', { }, 1.5)", "the command must be a 32-bit integer")]
    public void ABadDefinitionIsRefusedWithItsReason(string call, string reason)
    {
        using var f = new NetFixture();
        // Occupies both a name and a command, so that one row can clash with the name under a free
        // command and another with the command under a free name.
        Assert.Equal(true, f.Eval("net:RegisterLuaProtocal('Taken', { {'x', 'int8'} }, 5)"));
        Assert.Equal(false, f.Eval(call));
        Assert.Contains(f.NativeLog, l => l.Contains(reason));
    }

    [Fact]
    public void ReusedTablesAreRefilledOnceEachAndShrinkTheirArrays()
    {
        using var f = new NetFixture();
        var server = f.Server();
        // The handler stores n and the length at once, because a table handed back is overwritten
        // by a later message. The first message is handed back twice to show that it is queued for
        // reuse only once.
        f.Run("""
            assert(net:RegisterLuaProtocal("List", { {"n", "int32"}, {"xs", "int32[]"} }, 30))
            seen = {}
            function onMessage(id, cmd, msg)
              seen[#seen + 1] = { table = msg, n = msg.n, len = #msg.xs, xs = msg.xs }
              if msg.n == 1 then net:ReuseProtocal(msg); net:ReuseProtocal(msg) end
            end
            """);
        long id = f.Connect(server.Port);
        Assert.True(f.Pump(() => f.HasEvent("connect")));
        f.Run($"net:SendLuaProtocal({id}, 30, {{ n = 1, xs = {{1, 2, 3}} }})");
        // The first table must have been handed back before the next messages arrive, or there
        // would be nothing to refill.
        Assert.True(f.PumpFor("received == 1"));
        f.Run($"net:SendLuaProtocal({id}, 30, {{ n = 2, xs = {{4}} }}) net:SendLuaProtocal({id}, 30, {{ n = 3, xs = {{}} }})");
        Assert.True(f.PumpFor("received == 3"));
        // the second message refilled the first table (its array too); the third got a table of its own
        Assert.Equal(true, f.Eval("seen[2].table == seen[1].table and seen[2].xs == seen[1].xs"));
        // Had the double hand-back counted twice, the third message would have landed in this same
        // table.
        Assert.Equal(true, f.Eval("seen[3].table ~= seen[2].table"));
        // The array went from three entries to one, so the old second entry must be gone. It is
        // read through seen[1].table, which now holds the second message.
        Assert.Equal(true, f.Eval("seen[2].n == 2 and seen[2].len == 1 and seen[1].table.xs[2] == nil"));
        // anything else handed back is ignored
        f.Run("net:ReuseProtocal({}) net:ReuseProtocal('x') net:ReuseProtocal(setmetatable({}, getmetatable(seen[3].table)))");
    }
}
