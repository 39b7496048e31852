using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Win32.SafeHandles;
using V3D.Lua;
using V3D.Native;

namespace V3D.Client;

/// <summary>
/// Reads one record of a config table ("NAME.byte") as a Lua table. The file holds the records, each
/// enciphered on its own, then the index, then two int32 (little-endian) at its end: the index's
/// offset and its length. The index is an int32 count (-1: none) of entries, each an int32 record id
/// and a string "offset|length" (decimal, absolute). A string is an int32 byte count (-1: null) and
/// that many UTF-8 bytes. A deciphered record is one string: the text of a Lua chunk that returns the
/// record's table.
/// <para>
/// Records run as text only, in an empty environment of their own, with the string methods out of
/// reach and an instruction budget, on a Lua thread of their own. Every count, offset and length is
/// checked against the file. An index is cached per file and read again when the file's length or
/// modification time changes.
/// </para>
/// </summary>
public sealed class CfgPackTool
{
    /// <summary>Deployment setting holding the cipher seed of the records.</summary>
    public const string SeedSetting = "CfgPackSeed";

    public const string FileExtension = ".byte";

    /// <summary>Largest number of index entries.</summary>
    public const int MaxIndexCount = 67_108_864;

    /// <summary>Lua instructions a record may run before it fails.</summary>
    public const int RecordInstructionBudget = 1_000_000;

    public const string FailedKey = "CfgPackDeserializerFailed";
    public const string FailedReasonKey = "CfgPackDeserializerFailedReason";

    const string ChunkName = "temp buffer";

    static uint? _seed;
    static LuaTable? _luaTable;
    static LuaFunction? _runner;
    static readonly Dictionary<string, CachedIndex> Indexes = new();

    sealed record CachedIndex(long Length, DateTime Modified, long IndexOffset, Dictionary<int, string> Entries);

    /// <summary>The cipher seed of the records (the deployment setting "CfgPackSeed" until set).</summary>
    public static uint decryptSeed
    {
        get => _seed ??= DeploymentSettings.GetUInt32(SeedSetting);
        set => _seed = value;
    }

    /// <summary>The result of the last call; null once its Lua state has closed.</summary>
    public static LuaTable? luaTable
    {
        get => _luaTable is { IsAlive: true } t ? t : null;
        set => _luaTable = value;
    }

    /// <summary>Table name to the index (record id to "offset|length") of the file last read under that name.</summary>
    public static Dictionary<string, Dictionary<int, string>> dicCfg { get; set; } = new();

    /// <summary>
    /// The record <paramref name="key"/> of table <paramref name="cfgName"/> in folder <paramref name="filePath"/>
    /// (ending in a separator; null for the writable data folder); a failure table when the file or the
    /// record is missing; null when the record fails to run or returns no table. A damaged file or a
    /// record that does not compile throws.
    /// </summary>
    public static LuaTable? CfgPackDeSerializer(string cfgName, int key, string? filePath)
    {
        ArgumentNullException.ThrowIfNull(cfgName);
        if (cfgName.Length == 0 || cfgName.AsSpan().IndexOfAny('/', '\\') >= 0 || cfgName.Contains("..", StringComparison.Ordinal) || cfgName.Contains('\0'))
            throw new ArgumentException("CfgPackTool: not a table name: " + cfgName, nameof(cfgName));
        var state = ScriptManager.Instance.GetLuaState() ?? throw new InvalidOperationException("CfgPackTool: no Lua state");
        var path = (filePath ?? AssetConfig.PersistentDataPath) + cfgName + FileExtension;
        _luaTable = null;
        SafeFileHandle file;
        try
        {
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return _luaTable = Failure(state, "找不到对应配置的二进制文件：" + cfgName);
        }
        using (file)
        {
            long length = RandomAccess.GetLength(file);
            var modified = File.GetLastWriteTimeUtc(file);
            if (!Indexes.TryGetValue(path, out var index) || index.Length != length || index.Modified != modified)
                Indexes[path] = index = ReadIndex(file, length, modified, path);
            dicCfg[cfgName] = index.Entries;
            if (!index.Entries.TryGetValue(key, out var place))
                return _luaTable = Failure(state, string.Format(CultureInfo.InvariantCulture, "在配置表{0}中找不到ID = {1}对应的配置 ###", cfgName, key));
            var text = ReadRecord(file, index, place, path, key);
            return _luaTable = Run(state, text, path, key);
        }
    }

    static CachedIndex ReadIndex(SafeFileHandle stream, long size, DateTime modified, string path)
    {
        if (size < 8) throw Damaged(path, "shorter than its trailer");
        Span<byte> trailer = stackalloc byte[8];
        ReadAt(stream, size - 8, trailer, path);
        long offset = BinaryPrimitives.ReadInt32LittleEndian(trailer);
        long length = BinaryPrimitives.ReadInt32LittleEndian(trailer[4..]);
        if (offset < 0 || length < 4 || offset + length > size - 8)
            throw Damaged(path, $"index at {offset} of {length} bytes lies outside the file");
        var bytes = new byte[length];
        ReadAt(stream, offset, bytes, path);
        return new CachedIndex(size, modified, offset, DecodeIndex(bytes, path));
    }

    /// <summary>Decodes an index dictionary; every count and length is checked against the bytes.</summary>
    public static Dictionary<int, string> DecodeIndex(ReadOnlySpan<byte> bytes, string source)
    {
        int pos = 0;
        int count = Int32(bytes, ref pos, source);
        if (count == -1) return new Dictionary<int, string>();
        if (count < -1 || count > MaxIndexCount) throw Damaged(source, $"index count {count}");
        // An entry takes at least 8 bytes: the id and an empty string's count.
        if ((long)count * 8 > bytes.Length - pos) throw Damaged(source, $"index count {count} exceeds the index's {bytes.Length} bytes");
        var entries = new Dictionary<int, string>(count);
        for (int i = 0; i < count; i++)
        {
            int id = Int32(bytes, ref pos, source);
            var value = String(bytes, ref pos, source) ?? throw Damaged(source, $"index entry {id} has no value");
            if (!entries.TryAdd(id, value)) throw Damaged(source, $"record id {id} appears twice in the index");
        }
        return entries;
    }

    static byte[] ReadRecord(SafeFileHandle stream, CachedIndex index, string place, string path, int key)
    {
        int bar = place.IndexOf('|');
        if (bar <= 0 || !long.TryParse(place.AsSpan(0, bar), NumberStyles.None, CultureInfo.InvariantCulture, out long offset)
            || !long.TryParse(place.AsSpan(bar + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long length))
            throw Damaged(path, $"index value \"{place}\" of record {key} is not \"offset|length\"");
        // Records lie before the index.
        if (length < 4 || offset + length > index.IndexOffset)
            throw Damaged(path, $"record {key} at {offset} of {length} bytes lies outside the records");
        var bytes = new byte[length];
        ReadAt(stream, offset, bytes, path);
        GameToolDll.GameTool_DecryptData(bytes, (uint)length, decryptSeed);
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (count < 0 || count > length - 4) throw Damaged(path, $"record {key} does not decipher to a string (another seed?)");
        return bytes.AsSpan(4, count).ToArray();
    }

    static LuaTable? Run(LuaState state, byte[] text, string source, int key)
    {
        var results = Runner(state).Invoke(text, RecordInstructionBudget);
        long code = results.Length > 0 && results[0] is long c ? c : -1;
        switch (code)
        {
            case 0 when results.Length > 1 && results[1] is LuaTable table:
                return table;
            case 1:
                throw new InvalidDataException($"CfgPackTool: record {key} of {source} is not valid Lua text: {results.ElementAtOrDefault(1)}");
            case 2:
            case 3:
                var message = code == 2
                    ? $"CfgPackTool: record {key} of {source} failed: {results.ElementAtOrDefault(1)}"
                    : $"CfgPackTool: record {key} of {source} returns no table";
                V3D.Engine.EngineLog.LogError(message);
                ScriptManager.Instance.OnError(message);
                return null;
            default:
                return null;
        }
    }

    static LuaTable Failure(LuaState state, string reason)
    {
        var r = Runner(state, 1).Invoke(reason);
        return r.Length > 0 && r[0] is LuaTable t ? t : throw new InvalidOperationException("CfgPackTool: cannot create a table");
    }

    static LuaFunction? _failure;

    // The record runner and the failure-table maker, made once per Lua state.
    static LuaFunction Runner(LuaState state, int which = 0)
    {
        if (_runner is not { IsAlive: true } || _runner.State != state)
        {
            var r = state.DoString(RunnerChunk, "=CfgPackTool");
            _runner = (LuaFunction)r[0]!;
            _failure = (LuaFunction)r[1]!;
        }
        return which == 0 ? _runner : _failure!;
    }

    // Codes: 0 the table; 1 a compile error; 2 a run-time error (or the budget); 3 no table.
    const string RunnerChunk = """
        local load, create, resume, status, sethook, error, type = load, coroutine.create, coroutine.resume, coroutine.status, debug.sethook, error, type
        local strings = debug.getmetatable("")
        local function over() error("the record exceeds its instruction budget", 0) end
        local function run(text, budget)
          local f, err = load(text, "temp buffer", "t", {})
          if not f then return 1, err end
          local co = create(f)
          sethook(co, over, "", budget)
          local methods = strings and strings.__index
          if strings then strings.__index = nil end
          local ok, r = resume(co)
          if strings then strings.__index = methods end
          if not ok then return 2, r end
          if status(co) ~= "dead" then return 2, "the record yielded" end
          if type(r) ~= "table" then return 3 end
          return 0, r
        end
        local function failure(reason)
          return { CfgPackDeserializerFailed = true, CfgPackDeserializerFailedReason = reason }
        end
        return run, failure
        """;

    static void ReadAt(SafeFileHandle file, long offset, Span<byte> into, string path)
    {
        while (into.Length > 0)
        {
            int n = RandomAccess.Read(file, into, offset);
            if (n <= 0) throw new InvalidDataException($"CfgPackTool: {path} ended early");
            into = into[n..];
            offset += n;
        }
    }

    static int Int32(ReadOnlySpan<byte> bytes, ref int pos, string source)
    {
        if (bytes.Length - pos < 4) throw Damaged(source, "index ends inside a number");
        int v = BinaryPrimitives.ReadInt32LittleEndian(bytes[pos..]);
        pos += 4;
        return v;
    }

    static string? String(ReadOnlySpan<byte> bytes, ref int pos, string source)
    {
        int count = Int32(bytes, ref pos, source);
        if (count == -1) return null;
        if (count < -1 || count > bytes.Length - pos) throw Damaged(source, $"string of {count} bytes exceeds the index");
        var s = System.Text.Encoding.UTF8.GetString(bytes.Slice(pos, count));
        pos += count;
        return s;
    }

    static InvalidDataException Damaged(string path, string what) => new($"CfgPackTool: {path} is damaged: {what}");
}
