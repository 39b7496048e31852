using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using V3D.Engine;
using V3D.Lua;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Client;

/// <summary>JSON text flattened into a text-to-text map, and a map written back as one JSON object.</summary>
public static class JsonConverter
{
    /// <summary>
    /// Adds every scalar of the text to the map under the last property name read. A value whose
    /// key is empty or already present is dropped and logged, and the result is false. Malformed
    /// text raises the reader's <see cref="JsonException"/>; pairs added before it stay.
    /// </summary>
    public static bool ParseJson(string jsonStr, ref Dictionary<string, string> dataMap)
    {
        ArgumentNullException.ThrowIfNull(jsonStr);
        ArgumentNullException.ThrowIfNull(dataMap);
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(jsonStr));
        bool result = true;
        string key = "";
        while (reader.Read())
        {
            string value;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    key = Text(ref reader);
                    continue;
                case JsonTokenType.String:
                    value = Text(ref reader);
                    break;
                case JsonTokenType.Number:
                    value = NumberText(ref reader);
                    break;
                case JsonTokenType.True:
                    value = "True";
                    break;
                case JsonTokenType.False:
                    value = "False";
                    break;
                default:
                    continue;
            }
            if (key.Length == 0 || !dataMap.TryAdd(key, value))
            {
                EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "JsonConverter: Key {0} Error!", key));
                result = false;
            }
        }
        return result;
    }

    /// <summary>The bytes decoded as UTF-8, then as <see cref="ParseJson(string, ref Dictionary{string, string})"/>; false for null.</summary>
    public static bool ParseJson(byte[]? jsonData, ref Dictionary<string, string> dataMap)
    {
        if (jsonData == null) return false;
        return ParseJson(Encoding.UTF8.GetString(jsonData), ref dataMap);
    }

    /// <summary>The map as one JSON object of string members, in enumeration order.</summary>
    public static string ToJsonString(ref Dictionary<string, string> dataMap)
    {
        ArgumentNullException.ThrowIfNull(dataMap);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (k, v) in dataMap) writer.WriteString(k, v);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Raw Lua function: JSON text (argument 1, a string or a number) to nested Lua tables. Objects become
    /// tables keyed by member name, arrays sequences from 1 (a null leaves a hole), whole numbers integers.
    /// Malformed text gives nil, with nothing left on the stack.
    /// </summary>
    [LuaRaw]
    public static int ParseJsonToLua(IntPtr l)
    {
        int t = lua_type(l, 1);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw LuaConv.ArgError(l, 1, "string");
        var text = lua_tobytes(l, 1) ?? [];
        int top = lua_gettop(l);
        var reader = new Utf8JsonReader(text);
        try
        {
            ConvertJsonDataToLuaTable(l, false, ref reader, true);
        }
        catch (JsonException)
        {
            lua_settop(l, top);
            return 0;
        }
        return lua_gettop(l) - top;
    }

    /// <summary>
    /// Reads tokens up to the end of the current object or array, filling the table it pushes; the
    /// outermost call (<paramref name="isFirst"/>) pushes no table and leaves the first value read on the stack.
    /// </summary>
    public static bool ConvertJsonDataToLuaTable(IntPtr l, bool isArr, ref Utf8JsonReader reader, bool isFirst)
    {
        if (lua_checkstack(l, 4) == 0) throw new JsonException("JSON nested too deeply for the Lua stack");
        if (!isFirst) lua_createtable(l, 0, 0);
        long index = 0;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    lua_pushstring(l, Text(ref reader));
                    continue;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    return true;
            }
            if (isArr) lua_pushinteger(l, ++index);
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    ConvertJsonDataToLuaTable(l, false, ref reader, false);
                    break;
                case JsonTokenType.StartArray:
                    ConvertJsonDataToLuaTable(l, true, ref reader, false);
                    break;
                case JsonTokenType.Number:
                    var raw = reader.ValueSpan;
                    if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out var whole)) lua_pushinteger(l, whole);
                    else lua_pushnumber(l, reader.TryGetDouble(out var d) ? d : double.Parse(Encoding.UTF8.GetString(raw), CultureInfo.InvariantCulture));
                    break;
                case JsonTokenType.String:
                    lua_pushstring(l, Text(ref reader));
                    break;
                case JsonTokenType.True:
                    lua_pushboolean(l, 1);
                    break;
                case JsonTokenType.False:
                    lua_pushboolean(l, 0);
                    break;
                default:
                    lua_pushnil(l);
                    break;
            }
            if (!isFirst) lua_rawset(l, -3);
        }
        return true;
    }

    /// <summary>The token's text; a lone surrogate escape or invalid UTF-8 is bad JSON like any other.</summary>
    static string Text(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("invalid text in JSON string: " + e.Message, e);
        }
    }

    // Whole numbers that fit 64 bits in decimal; everything else in the shortest round-trip form.
    static string NumberText(ref Utf8JsonReader reader)
    {
        var raw = reader.ValueSpan;
        if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out var whole))
            return whole.ToString(CultureInfo.InvariantCulture);
        return reader.TryGetDouble(out var d) && double.IsFinite(d)
            ? d.ToString(CultureInfo.InvariantCulture)
            : Encoding.UTF8.GetString(raw);
    }
}
