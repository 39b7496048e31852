/*
 * Tests CfgPackTool, which fetches one record of a packed config table by id and hands it to Lua
 * as a table. Pack and RawTable write the table files, FromLua runs the loader in a script under
 * pcall, and Lua evaluates expressions on the globals that call leaves behind. Three kinds of
 * failure are kept apart: a failure table for a missing file or id, null for a record that fails
 * while running, and a Lua error for a damaged file or a record that doesn't compile. The tool's
 * index cache and last table are static, so they outlive a single call.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using V3D.Client.Tests.Script;
using V3D.Lua;
using V3D.Native;
using V3D.Pack;

namespace V3D.Client.Tests.Tools;

/// <summary>Config tables written by the content tool and read record by record into the Lua state.</summary>
public sealed class CfgPackToolTests : IDisposable
{
    readonly ScriptFixture _f = new();
    readonly string _folder;

    public CfgPackToolTests()
    {
        _f.App("return {}");
        // The trailing slash is needed: file names are appended to the folder by plain
        // concatenation.
        _folder = _f.Dir.Path + "/tables/";
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read from the tool itself, so the tests encrypt with the seed the loader decrypts with.
    /// </summary>
    static uint Seed => CfgPackTool.decryptSeed;

    /// <summary>
    /// Overwrites a table of the same name in that folder and returns its path, so a test can go on
    /// to change the file's time.
    /// </summary>
    string Pack(string name, string json, string? folder = null)
    {
        var path = (folder ?? _folder) + name + ".byte";
        File.WriteAllBytes(path, CfgTablePacker.Pack(Encoding.UTF8.GetBytes(json), Seed).Bytes);
        return path;
    }

    /// <summary>A table file holding the given record texts as they are, with a valid index.</summary>
    static byte[] RawTable(params (int Id, byte[] Text)[] records)
    {
        // The layout is the encrypted records, the index, then two int32 values: the index's
        // offset and its length. The index holds the record count and, for each record, its id,
        // the byte length of its place text and that text.
        var file = new MemoryStream();
        var index = new MemoryStream();
        void Int(Stream s, int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); s.Write(b); }
        Int(index, records.Length);
        foreach (var (id, text) in records)
        {
            // The length prefix is encrypted together with the text, so the place covers both. The
            // text "return 5" gives 4 + 8 = 12 bytes; as the first record its place is "0|12", and
            // the next one starts at 12.
            var rec = new byte[4 + text.Length];
            BinaryPrimitives.WriteInt32LittleEndian(rec, text.Length);
            text.CopyTo(rec, 4);
            GameToolDll.GameTool_EncryptData(rec, (uint)rec.Length, Seed);
            // Must come before the record is written, while file.Length is still the record's
            // start.
            var place = Encoding.UTF8.GetBytes(file.Length + "|" + rec.Length);
            file.Write(rec);
            Int(index, id);
            Int(index, place.Length);
            index.Write(place);
        }
        int at = (int)file.Length;
        index.WriteTo(file);
        Int(file, at);
        Int(file, (int)index.Length);
        return file.ToArray();
    }

    /// <summary>Calls the loader from Lua and returns what the script sees: "ok" with the table in global r, or "error: ...".</summary>
    string FromLua(string name, int key, string? folder = null)
    {
        var dir = folder ?? _folder;
        // pcall turns an exception from the loader into the "error: ..." outcome. Both values go
        // into globals because locals end with this chunk, and later calls of Lua still need
        // result.
        _f.State.DoString($$"""
            local ok, r = pcall(V3DClient.CfgPackTool.CfgPackDeSerializer, "{{name}}", {{key}}, "{{dir}}")
            if ok then result, outcome = r, "ok" else result, outcome = nil, "error: " .. tostring(r) end
            """);
        return (string)_f.Global("outcome")!;
    }

    /// <summary>
    /// Null stands for a nil value as well as for an expression that returns nothing.
    /// </summary>
    object? Lua(string expression)
    {
        var r = _f.State.DoString("return " + expression);
        return r.Length > 0 ? r[0] : null;
    }

    [Fact]
    public void Records_come_back_as_the_tables_the_json_describes()
    {
        Pack("items", """
            {
              "1001": { "name": "Sword \"of\" \\ dawn\n", "dmg": [3, -4, 2.5], "rare": true, "tag": null, "utf": "剑", "nested": { "a": { "b": [[1], []] } } },
              "-7": [10, 20, "x"]
            }
            """);
        Assert.Equal("ok", FromLua("items", 1001));
        Assert.Equal("Sword \"of\" \\ dawn\n", Lua("result.name"));
        // Lua counts from 1, so dmg[2] is the -4. Whole numbers arrive as long and fractions as
        // double, hence the L here and 2.5 below.
        Assert.Equal(-4L, Lua("result.dmg[2]"));
        Assert.Equal(2.5, Lua("result.dmg[3]"));
        Assert.Equal(true, Lua("result.rare and result.tag == nil"));
        Assert.Equal("剑", Lua("result.utf"));
        Assert.Equal(1L, Lua("result.nested.a.b[1][1]"));
        Assert.Equal(true, Lua("V3DClient.CfgPackTool.luaTable == result"));
        Assert.Equal("ok", FromLua("items", -7));
        Assert.Equal("x", Lua("result[3]"));
        Assert.Equal(2, CfgPackTool.dicCfg["items"].Count);
    }

    [Fact]
    public void Ten_thousand_records_written_by_the_command_line_read_back_one_by_one()
    {
        var json = new StringBuilder("{");
        // Ids step by three, so apart from id 0 none equals its record's position: i = 2 gives id
        // 6 and "item 2". A lookup by position would return the wrong name.
        for (int i = 0; i < 10_000; i++)
            json.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"\"{i * 3}\": {{\"id\": {i * 3}, \"name\": \"item {i}\"}}");
        json.Append('}');
        var src = _f.Dir.Write("big.json", json.ToString());
        var output = new StringWriter();
        Assert.Equal(0, PackCli.Run(["cfgtable", src, _folder + "big.byte"], output, output));
        Assert.Contains("10000 records", output.ToString());
        for (int i = 0; i < 10_000; i++)
        {
            var t = CfgPackTool.CfgPackDeSerializer("big", i * 3, _folder)!;
            Assert.Equal((long)(i * 3), t["id"]);
            Assert.Equal("item " + i, t["name"]);
            t.Dispose();
        }
    }

    [Fact]
    public void Missing_records_and_files_give_the_failure_tables()
    {
        Pack("items", """{ "1": { "a": 1 } }""");
        // A missing id is no Lua error: the call succeeds, and the script has to look at the flag
        // in the returned table.
        Assert.Equal("ok", FromLua("items", 2));
        Assert.Equal(true, Lua("result.CfgPackDeserializerFailed"));
        Assert.Equal("在配置表items中找不到ID = 2对应的配置 ###", Lua("result.CfgPackDeserializerFailedReason"));
        Assert.Equal(true, Lua("V3DClient.CfgPackTool.luaTable == result"));

        Assert.Equal("ok", FromLua("items", 1));
        File.Delete(_folder + "items.byte");
        // The existence test comes before the index cache.
        Assert.Equal("ok", FromLua("items", 1));
        Assert.Equal("找不到对应配置的二进制文件：items", Lua("result.CfgPackDeserializerFailedReason"));
    }

    [Fact]
    public void A_replaced_file_and_a_second_folder_are_read_through_their_own_index()
    {
        Pack("t", """{ "1": { "v": "first" } }""");
        Assert.Equal("ok", FromLua("t", 1));
        // Record 1 now lies behind record 5, so an offset remembered from the first file would
        // miss it. The length changes, and the extra minute below makes the write time differ even
        // if both writes fall into one clock tick.
        var path = Pack("t", """{ "5": { "v": "padding to change the length" }, "1": { "v": "second" } }""");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal("ok", FromLua("t", 1));
        Assert.Equal("second", Lua("result.v"));

        var other = _f.Dir.Path + "/other/";
        Directory.CreateDirectory(other);
        Pack("t", """{ "1": { "v": "other folder" } }""", other);
        Assert.Equal("ok", FromLua("t", 1, other));
        Assert.Equal("other folder", Lua("result.v"));
        // Only the first folder's table has a record 5, so this fails if the other folder's index,
        // read just before under the same name, is used.
        Assert.Equal("ok", FromLua("t", 5));
        Assert.Equal("padding to change the length", Lua("result.v"));
    }

    /// <summary>
    /// Each row is a record's Lua text and part of the error it must cause. String methods are off
    /// while a record runs, so ("x"):rep(1e9) stops at the index step before building a gigabyte.
    /// os, io, load and require are nil there, and "return 5" runs but yields no table.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "while true do end", "instruction budget" },
        { "local t = {} for i = 1, 1e9 do t[i] = i end return t", "instruction budget" },
        { "return { (\"x\"):rep(1e9) }", "attempt to index" },
        { "return { os.exit(1) }", "attempt to index a nil value" },
        { "return ({ io = io, load = load, require = require }).load('x')", "attempt to call a nil value" },
        { "return 5", "returns no table" },
        { "local t return t.x", "attempt to index a nil value (local 't')" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_record_that_fails_or_loops_gives_null_and_its_error_goes_to_the_error_path(string text, string error)
    {
        File.WriteAllBytes(_folder + "bad.byte", RawTable((1, Encoding.UTF8.GetBytes(text))));
        // An error while the record runs doesn't reach the script: pcall reports success with nil,
        // and the message lands in the fixture's error list.
        Assert.Equal("ok", FromLua("bad", 1));
        Assert.Null(_f.Global("result"));
        Assert.Contains(_f.Errors, e => e.Contains(error, StringComparison.Ordinal));
        // The string methods are back for the scripts.
        Assert.Equal("xx", Lua("('x'):rep(2)"));
    }

    [Fact]
    public void Precompiled_records_and_syntax_errors_reach_the_calling_script_and_run_nothing()
    {
        var dump = _f.Dir["dump.bin"];
        // The dumped function would set ran to true, so finding it still false at the end shows
        // that the bytecode was not executed.
        _f.State.DoString($"ran = false local f = io.open('{dump}', 'wb') f:write(string.dump(function() ran = true return {{}} end)) f:close()");
        File.WriteAllBytes(_folder + "bin.byte", RawTable((1, File.ReadAllBytes(dump)), (2, "return {"u8.ToArray())));
        Assert.Contains("not valid Lua text", FromLua("bin", 1));
        Assert.Contains("attempt to load a binary chunk", FromLua("bin", 1));
        Assert.Equal(false, _f.Global("ran"));
        Assert.Contains("not valid Lua text", FromLua("bin", 2));
    }

    /// <summary>
    /// Each damage starts from a file with one record. Length - 8 holds the index offset and Length
    /// - 4 the index length; from IndexAt, + 0 is the record count, + 4 the id and + 8 the length
    /// of the place text. The "wrong seed" row changes only bytes before the index, so the index
    /// still parses and the record itself is what fails.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "short file", _ => [1, 2, 3] },
        { "index offset past the end", b => Poke(b, b.Length - 8, 1 << 30) },
        { "negative index length", b => Poke(b, b.Length - 4, -1) },
        { "huge index count", b => Poke(b, IndexAt(b), 67_108_865) },
        { "count past the index", b => Poke(b, IndexAt(b), 1000) },
        { "string past the index", b => Poke(b, IndexAt(b) + 8, 4096) },
        { "record past the records", b => Place(b, "0|999999") },
        { "not offset|length", b => Place(b, "0x9|100") },
        { "wrong seed", b => { var c = (byte[])b.Clone(); for (int i = 0; i < IndexAt(b); i++) c[i] ^= 0x5A; return c; } },
    };

    static int IndexAt(byte[] b) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(b.Length - 8));

    static byte[] Poke(byte[] b, int at, int value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), value);
        return c;
    }

    // The same file with the single index entry's value replaced.
    static byte[] Place(byte[] b, string place)
    {
        int records = IndexAt(b);
        var index = new MemoryStream();
        var text = Encoding.UTF8.GetBytes(place);
        // The index is rebuilt because the new text may differ in length, and the trailer has to
        // match. With "0|999999" it takes 4 + 4 + 4 + 8 = 20 bytes. The id is copied, so a lookup
        // of record 1 still reaches the changed entry.
        index.Write([1, 0, 0, 0]);
        index.Write(b.AsSpan(records + 4, 4));
        index.Write(BitConverter.GetBytes(text.Length));
        index.Write(text);
        var file = new MemoryStream();
        file.Write(b.AsSpan(0, records));
        index.WriteTo(file);
        file.Write(BitConverter.GetBytes(records));
        file.Write(BitConverter.GetBytes((int)index.Length));
        return file.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_an_error_for_the_calling_script(string what, Func<byte[], byte[]> damage)
    {
        var good = CfgTablePacker.Pack("""{ "1": { "a": 1 } }"""u8.ToArray(), Seed).Bytes;
        File.WriteAllBytes(_folder + "d.byte", damage(good));
        var outcome = FromLua("d", 1);
        Assert.True(outcome.StartsWith("error: ", StringComparison.Ordinal), what + ": " + outcome);
        Assert.Contains("d.byte", outcome);
    }

    [Fact]
    public void Fuzzed_table_files_never_crash_hang_or_run_code()
    {
        var good = CfgTablePacker.Pack("""{ "1": { "a": [1, 2, 3], "b": "text" }, "2": [4, 5], "3": { "c": { "d": true } } }"""u8.ToArray(), Seed).Bytes;
        // The fixed seed repeats the same damage in each run, so a failing round can be
        // reproduced.
        var rng = new Random(1234);
        for (int round = 0; round < 3000; round++)
        {
            var bytes = (byte[])good.Clone();
            int flips = 1 + rng.Next(6);
            for (int i = 0; i < flips; i++) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            // Next(Length) stays below Length, so the cut file is shorter than before and may be
            // empty.
            if (rng.Next(10) == 0) Array.Resize(ref bytes, rng.Next(bytes.Length));
            File.WriteAllBytes(_folder + "f.byte", bytes);
            // A new length or time each round: the index is read again.
            File.SetLastWriteTimeUtc(_folder + "f.byte", new DateTime(2020, 1, 1).AddSeconds(round));
            try
            {
                // A table, null and InvalidDataException are all accepted; another exception type
                // escapes the loop and fails the test.
                CfgPackTool.CfgPackDeSerializer("f", 1 + rng.Next(3), _folder)?.Dispose();
            }
            catch (InvalidDataException)
            {
            }
        }
    }
}
