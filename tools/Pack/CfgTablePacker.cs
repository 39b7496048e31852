using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using V3D.Client;
using V3D.Native;

namespace V3D.Pack;

/// <summary>
/// Writes a config table for <see cref="CfgPackTool"/>. The source is one JSON object whose member
/// names are the record ids (decimal int32) and whose values, objects or arrays, are the records.
/// Each record becomes the text "return " + its Lua table constructor, stored as a string and
/// enciphered with the deployment's seed "CfgPackSeed"; the index and the trailer follow.
/// </summary>
public static class CfgTablePacker
{
    public static int PackFile(string jsonPath, string outPath)
    {
        byte[] bytes;
        int count;
        try
        {
            (bytes, count) = Pack(PackFiles.Read(jsonPath), CfgPackTool.decryptSeed);
        }
        catch (PackException e) when (e.InnerException is not IOException)
        {
            throw new PackException(jsonPath + ": " + e.Message, e);
        }
        PackFiles.WriteAtomically(outPath, bytes);
        return count;
    }

    /// <summary>The table file for a JSON source and the number of its records.</summary>
    public static (byte[] Bytes, int Count) Pack(byte[] json, uint seed)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new PackException("not valid JSON: " + e.Message, e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new PackException("a config table is one JSON object of records by id");
            var records = new List<(int Id, byte[] Text)>();
            var seen = new HashSet<int>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!int.TryParse(member.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)
                    || id.ToString(CultureInfo.InvariantCulture) != member.Name)
                    throw new PackException($"record id \"{member.Name}\" is not a decimal int32");
                if (!seen.Add(id)) throw new PackException($"record id {id} appears twice");
                if (member.Value.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
                    throw new PackException($"record {id} is not an object or an array");
                var sb = new StringBuilder("return ");
                try
                {
                    WriteLua(sb, member.Value);
                }
                catch (PackException e)
                {
                    throw new PackException($"record {id}: {e.Message}", e);
                }
                records.Add((id, Encoding.UTF8.GetBytes(sb.ToString())));
            }
            return (Layout(records, seed), records.Count);
        }
    }

    static byte[] Layout(List<(int Id, byte[] Text)> records, uint seed)
    {
        var file = new MemoryStream();
        var index = new MemoryStream();
        WriteInt32(index, records.Count);
        foreach (var (id, text) in records)
        {
            long offset = file.Length;
            var record = new byte[4 + text.Length];
            BinaryPrimitives.WriteInt32LittleEndian(record, text.Length);
            text.CopyTo(record, 4);
            GameToolDll.GameTool_EncryptData(record, (uint)record.Length, seed);
            file.Write(record);
            WriteInt32(index, id);
            WriteString(index, offset.ToString(CultureInfo.InvariantCulture) + "|" + record.Length.ToString(CultureInfo.InvariantCulture));
        }
        long indexOffset = file.Length;
        if (indexOffset + index.Length + 8 > int.MaxValue) throw new PackException("the table exceeds 2 GiB");
        index.WriteTo(file);
        WriteInt32(file, (int)indexOffset);
        WriteInt32(file, (int)index.Length);
        return file.ToArray();
    }

    static void WriteInt32(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        s.Write(b);
    }

    static void WriteString(Stream s, string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        WriteInt32(s, bytes.Length);
        s.Write(bytes);
    }

    /// <summary>The Lua constructor of a JSON value: objects with ["key"] fields, arrays in order, numbers as written.</summary>
    static void WriteLua(StringBuilder sb, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                sb.Append('{');
                var keys = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    if (!keys.Add(p.Name)) throw new PackException($"member \"{p.Name}\" appears twice");
                    sb.Append('[');
                    WriteString(sb, p.Name);
                    sb.Append("]=");
                    WriteLua(sb, p.Value);
                    sb.Append(',');
                }
                sb.Append('}');
                break;
            case JsonValueKind.Array:
                sb.Append('{');
                foreach (var v in e.EnumerateArray())
                {
                    WriteLua(sb, v);
                    sb.Append(',');
                }
                sb.Append('}');
                break;
            case JsonValueKind.String:
                WriteString(sb, e.GetString()!);
                break;
            case JsonValueKind.Number:
                // JSON numerals are Lua numerals: integers stay integers, the rest are floats.
                sb.Append(e.GetRawText());
                break;
            case JsonValueKind.True: sb.Append("true"); break;
            case JsonValueKind.False: sb.Append("false"); break;
            default: sb.Append("nil"); break;
        }
    }

    // A Lua string literal: quotes, backslashes and control characters escaped as \ddd.
    static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (c < 0x20 || c == 0x7F) sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append('"');
    }
}
