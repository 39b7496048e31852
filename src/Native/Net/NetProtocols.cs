/*
 * Turns binary payloads into Lua tables and back, following message definitions that scripts
 * register at run time. Register checks a definition, parses its type names into FieldType trees
 * and stores field names, metatables and pools as Lua registry references. Decode takes an idle or
 * new table and fills it recursively through Fill, FillTable and PushScalar, which share one
 * Reader cursor. Encode walks the same trees over a Lua table and appends to a NetWriter. A
 * protocol must be registered before another one uses it, and Release must run while the Lua state
 * is still open.
 */
using System.Buffers.Binary;
using System.Text;
using V3D.Lua;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Native;

/// <summary>
/// The order matters: scalars come first because their values index ScalarSize, and kinds from
/// Protocol on are the ones held in Lua tables, which the decoder tests with &gt;=.
/// </summary>
internal enum FieldKind : byte
{
    Int8, UInt8, Int16, UInt16, Int32, UInt32, Int64, UInt64, Float, Double, Bool, String, Bytes, Protocol, Array,
}

/// <summary>
/// A node of a parsed type: Protocol is set for the kind Protocol, Element for Array, and neither
/// for scalars.
/// </summary>
internal sealed class FieldType
{
    public FieldKind Kind;
    public NetProtocol? Protocol;
    public FieldType? Element;
    /// <summary>
    /// Fewest bytes a value can take on the wire. Strings and arrays count 4 for their length
    /// prefix, protocols the sum of their fields. The decoder uses it to refuse impossible array
    /// counts.
    /// </summary>
    public int MinSize;
    /// <summary>
    /// Levels of tables in the value: 0 for a scalar, one more than its element for an array, the
    /// protocol's own depth for a nested protocol.
    /// </summary>
    public int Depth;
}

internal sealed class NetField
{
    public required string Name;
    public required FieldType Type;
    /// <summary>
    /// Registry reference to the field's name as a Lua string, so reading or writing a field need
    /// not push the name from C# each time.
    /// </summary>
    public int KeyRef = LUA_NOREF;
}

/// <summary>A registered message type: its fields in wire order; a command number when it travels on its own.</summary>
internal sealed class NetProtocol
{
    public required string Name;
    /// <summary>
    /// Position in _byIndex counted from 1. The metatable stores it in slot 1, which is how Reuse
    /// gets from a table back to its protocol.
    /// </summary>
    public required int Index;
    public int? Cmd;
    public NetField[] Fields = System.Array.Empty<NetField>();
    public int MinSize;
    public int Depth;
    /// <summary>
    /// Identifies message tables of this protocol. Like the pool, it exists only when the protocol
    /// has a command, since nested tables are created plain.
    /// </summary>
    public int MetaRef = LUA_NOREF;
    // One table per protocol: pool[1..PoolCount] are idle message tables, pool[t] = true marks t as idle.
    public int PoolRef = LUA_NOREF;
    public int PoolCount;
}

/// <summary>
/// Protocols registered from Lua (see <see cref="NetFrame"/> for the wire layout). Messages received for a
/// command with a protocol arrive as tables with one key per field; a table handed back with
/// <c>ReuseProtocal</c> is refilled by a later message of the same protocol instead of a new one. Tables are
/// read and written raw (no metamethods). Main thread only.
/// </summary>
internal sealed unsafe class NetProtocols
{
    /// <summary>
    /// Bounds the recursion of decoding and encoding, and with it the use of the Lua and native
    /// stacks.
    /// </summary>
    public const int MaxDepth = 16;
    /// <summary>
    /// Idle tables kept per protocol; beyond this a returned table is left to the Lua garbage
    /// collector.
    /// </summary>
    public const int PoolLimit = 1024;

    static readonly Dictionary<string, FieldKind> Scalars = new(StringComparer.Ordinal)
    {
        ["int8"] = FieldKind.Int8, ["uint8"] = FieldKind.UInt8, ["int16"] = FieldKind.Int16, ["uint16"] = FieldKind.UInt16,
        ["int32"] = FieldKind.Int32, ["uint32"] = FieldKind.UInt32, ["int64"] = FieldKind.Int64, ["uint64"] = FieldKind.UInt64,
        ["float"] = FieldKind.Float, ["double"] = FieldKind.Double, ["bool"] = FieldKind.Bool,
        ["string"] = FieldKind.String, ["bytes"] = FieldKind.Bytes,
    };

    /// <summary>
    /// Indexed by FieldKind up to Bytes. For String and Bytes the 4 is the size of the length
    /// prefix alone.
    /// </summary>
    static readonly int[] ScalarSize = { 1, 1, 2, 2, 4, 4, 8, 8, 4, 8, 1, 4, 4 };

    readonly List<NetProtocol> _byIndex = new();
    readonly Dictionary<string, NetProtocol> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, NetProtocol> _byCmd = new();
    /// <summary>
    /// Every reference made by Ref, so that Release can free them without visiting the protocols.
    /// </summary>
    readonly List<int> _refs = new();

    public int Count => _byIndex.Count;

    public NetProtocol? ForCmd(int cmd) => _byCmd.GetValueOrDefault(cmd);

    public NetProtocol? Named(string name) => _byName.GetValueOrDefault(name);

    // ------------------------------------------------------------------ registration

    /// <summary>
    /// Lua: net:RegisterLuaProtocal(name, { {field, type}, ... } [, cmd]). Types: the scalar names above, the
    /// name of a protocol registered before, any of them followed by "[]" (arrays, nestable). Without cmd the
    /// protocol is used only inside others. Returns null, or why the definition is refused.
    /// </summary>
    public string? Register(IntPtr L)
    {
        // All checks come before the first registry reference is made, so a refused definition
        // leaves no references and no entry in the lookup tables.
        if (lua_type(L, 2) != LUA_TSTRING) return "the protocol name must be a string";
        string name = lua_tostring(L, 2)!;
        // A '[' would be confused with the array suffix, and a scalar's name would hide the
        // protocol, because ParseType looks at scalars first.
        if (name.Length == 0 || name.Contains('[') || Scalars.ContainsKey(name)) return $"'{name}' cannot name a protocol";
        if (_byName.ContainsKey(name)) return $"protocol '{name}' is registered already";
        if (!lua_istable(L, 3)) return $"protocol '{name}': the fields must be a table";
        int? cmd = null;
        if (!lua_isnoneornil(L, 4))
        {
            int isnum;
            long c = lua_tointegerx(L, 4, &isnum);
            if (lua_type(L, 4) != LUA_TNUMBER || isnum == 0 || c < int.MinValue || c > int.MaxValue)
                return $"protocol '{name}': the command must be a 32-bit integer";
            cmd = (int)c;
            if (_byCmd.TryGetValue(cmd.Value, out var other)) return $"protocol '{name}': command {cmd} belongs to '{other.Name}'";
        }

        var fields = new List<NetField>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // A field list of length 0 is accepted: the protocol then has MinSize 0 and matches only
        // an empty payload.
        int n = (int)lua_rawlen(L, 3);
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, 3, i);
            string? fieldName = null, typeName = null;
            if (lua_istable(L, -1))
            {
                lua_rawgeti(L, -1, 1);
                // The type is tested first because lua_tostring would also accept a number and
                // convert it.
                if (lua_type(L, -1) == LUA_TSTRING) fieldName = lua_tostring(L, -1);
                lua_pop(L, 1);
                lua_rawgeti(L, -1, 2);
                if (lua_type(L, -1) == LUA_TSTRING) typeName = lua_tostring(L, -1);
                lua_pop(L, 1);
            }
            lua_pop(L, 1);
            if (string.IsNullOrEmpty(fieldName) || string.IsNullOrEmpty(typeName))
                return $"protocol '{name}': field {i} must be {{name, type}} with two strings";
            if (!seen.Add(fieldName)) return $"protocol '{name}': field '{fieldName}' appears twice";
            var type = ParseType(typeName, out string? error);
            if (type == null) return $"protocol '{name}': field '{fieldName}': {error}";
            fields.Add(new NetField { Name = fieldName, Type = type });
        }

        var p = new NetProtocol { Name = name, Index = _byIndex.Count + 1, Cmd = cmd, Fields = fields.ToArray() };
        foreach (var f in p.Fields)
        {
            // The fields lie back to back, so their minimums add up: a uint16 and a string give 2
            // + 4 = 6.
            p.MinSize += f.Type.MinSize;
            p.Depth = Math.Max(p.Depth, f.Type.Depth);
        }
        // The message table is a level itself. With only scalar fields the depth is 1; with an
        // int32[][] field it is 2 + 1 = 3.
        p.Depth++;
        if (p.Depth > MaxDepth) return $"protocol '{name}' nests deeper than {MaxDepth} levels";

        foreach (var f in p.Fields)
        {
            lua_pushstring(L, f.Name);
            f.KeyRef = Ref(L);
        }
        if (cmd != null)
        {
            // The metatable: slot 1 leads back to the protocol, and __name gives the type a
            // readable name.
            lua_createtable(L, 1, 1);
            lua_pushinteger(L, p.Index);
            lua_rawseti(L, -2, 1);
            lua_pushstring(L, "__name"u8);
            lua_pushstring(L, name);
            lua_rawset(L, -3);
            p.MetaRef = Ref(L);
            lua_createtable(L, 16, 16);
            p.PoolRef = Ref(L);
        }
        // Entered last, after its own fields were parsed, so a protocol cannot contain itself and
        // the nesting has no cycles.
        _byIndex.Add(p);
        _byName[name] = p;
        if (cmd != null) _byCmd[cmd.Value] = p;
        return null;
    }

    /// <summary>
    /// Strips one "[]" per call, so "int32[][]" becomes an array of arrays of Int32, with Depth 2
    /// and MinSize 4. A bare "[]" leaves an empty name, which is reported as unknown.
    /// </summary>
    FieldType? ParseType(string text, out string? error)
    {
        error = null;
        if (text.EndsWith("[]", StringComparison.Ordinal))
        {
            var element = ParseType(text[..^2], out error);
            if (element == null) return null;
            // Just the element count, as an array may be empty.
            return new FieldType { Kind = FieldKind.Array, Element = element, MinSize = 4, Depth = element.Depth + 1 };
        }
        if (Scalars.TryGetValue(text, out var kind)) return new FieldType { Kind = kind, MinSize = ScalarSize[(int)kind] };
        if (_byName.TryGetValue(text, out var nested))
            return new FieldType { Kind = FieldKind.Protocol, Protocol = nested, MinSize = nested.MinSize, Depth = nested.Depth };
        error = $"unknown type '{text}' (a protocol must be registered before it is used)";
        return null;
    }

    int Ref(IntPtr L)
    {
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        _refs.Add(r);
        return r;
    }

    /// <summary>Frees every registry reference; only while the state is open.</summary>
    public void Release(IntPtr L)
    {
        // Drops the definitions along with the references, since their KeyRef, MetaRef and PoolRef
        // no longer refer to anything of theirs.
        foreach (var r in _refs) luaL_unref(L, LUA_REGISTRYINDEX, r);
        _refs.Clear();
        _byIndex.Clear();
        _byName.Clear();
        _byCmd.Clear();
    }

    // ------------------------------------------------------------------ reuse

    /// <summary>Lua: net:ReuseProtocal(msg): an idle message table of its protocol from now on; anything else is ignored.</summary>
    public void Reuse(IntPtr L, int idx)
    {
        // lua_getmetatable pushes nothing when there is none, so this return leaves the stack as
        // it was. From here on the metatable sits at top, and the finally block removes it with
        // everything above.
        if (!lua_istable(L, idx) || lua_getmetatable(L, idx) == 0) return;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, -1, 1);
            int isnum;
            long index = lua_tointegerx(L, -1, &isnum);
            // A table from elsewhere may have a metatable with anything in slot 1, so the number
            // is only a candidate until the metatable itself is compared below.
            if (isnum == 0 || index < 1 || index > _byIndex.Count) return;
            var p = _byIndex[(int)index - 1];
            if (p.PoolRef == LUA_NOREF) return;
            lua_rawgeti(L, LUA_REGISTRYINDEX, p.MetaRef);
            // Only the very metatable made by Register proves that the table is a message of this
            // protocol.
            if (lua_rawequal(L, -1, top) == 0) return;
            if (p.PoolCount >= PoolLimit) return;
            lua_rawgeti(L, LUA_REGISTRYINDEX, p.PoolRef);
            int pool = lua_gettop(L);
            lua_pushvalue(L, idx);
            if (lua_rawget(L, pool) != LUA_TNIL) return; // idle already: a second reuse would share one table
            lua_pop(L, 1);
            lua_pushvalue(L, idx);
            // The table is stored twice: under a number, so Take can fetch the last one, and as a
            // key, so a second return of it is noticed.
            lua_rawseti(L, pool, ++p.PoolCount);
            lua_pushvalue(L, idx);
            lua_pushboolean(L, 1);
            lua_rawset(L, pool);
        }
        finally
        {
            lua_settop(L, top - 1);
        }
    }

    /// <summary>Pushes an idle table of the protocol, or a new one.</summary>
    void Take(IntPtr L, NetProtocol p)
    {
        // Takes the last idle table and clears both of its pool entries. Leaving the key entry
        // behind would make Reuse ignore the table when it is handed back next time.
        if (p.PoolCount > 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, p.PoolRef);
            lua_rawgeti(L, -1, p.PoolCount);
            lua_pushnil(L);
            // The argument is the old count, so the slot just read is cleared and the count then
            // drops by one.
            lua_rawseti(L, -3, p.PoolCount--);
            lua_pushvalue(L, -1);
            lua_pushnil(L);
            lua_rawset(L, -4);
            // The stack holds the pool and then the message; rotating swaps them so that the pop
            // removes the pool.
            lua_rotate(L, -2, 1);
            lua_pop(L, 1);
            return;
        }
        lua_createtable(L, 0, p.Fields.Length);
        // The metatable is what later lets Reuse recognise this table.
        lua_rawgeti(L, LUA_REGISTRYINDEX, p.MetaRef);
        lua_setmetatable(L, -2);
    }

    // ------------------------------------------------------------------ decoding

    struct Reader
    {
        /// <summary>
        /// Next unread byte. It moves together with Left, the number of bytes remaining, and the
        /// struct is passed by ref so that nested calls advance the same cursor.
        /// </summary>
        public byte* P;
        public int Left;
    }

    /// <summary>Pushes the message of <paramref name="p"/> held in the payload; false (nothing pushed) when it does not hold exactly its fields.</summary>
    public bool Decode(IntPtr L, NetProtocol p, byte* data, int length)
    {
        int top = lua_gettop(L);
        Take(L, p);
        var r = new Reader { P = data, Left = length };
        // Bytes left over after the last field also count as a mismatch. On failure the table
        // taken is dropped from the stack and does not go back to the pool.
        if (Fill(L, p, top + 1, ref r) && r.Left == 0) return true;
        lua_settop(L, top);
        return false;
    }

    /// <summary>
    /// Fills the table at absolute index t in wire order. On false it may leave values on the
    /// stack, which Decode clears. Only the protocol's fields are written, so other keys a script
    /// put into a reused table stay there.
    /// </summary>
    bool Fill(IntPtr L, NetProtocol p, int t, ref Reader r)
    {
        if (lua_checkstack(L, 8) == 0) return false;
        var fields = p.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            // The key stays below the value until lua_rawset takes both; the lookup of an existing
            // table therefore uses a copy of it.
            lua_rawgeti(L, LUA_REGISTRYINDEX, f.KeyRef);
            var kind = f.Type.Kind;
            if (kind >= FieldKind.Protocol)
            {
                // reuse the table the field holds already
                lua_pushvalue(L, -1);
                if (lua_rawget(L, t) != LUA_TTABLE)
                {
                    lua_pop(L, 1);
                    lua_createtable(L, 0, 0);
                }
                if (!FillTable(L, f.Type, lua_gettop(L), ref r)) return false;
            }
            else if (!PushScalar(L, kind, ref r)) return false;
            lua_rawset(L, t);
        }
        return true;
    }

    /// <summary>
    /// Fills the table at t as a nested protocol or as an array. Tables already held by the array
    /// are refilled in place, so a script that kept one from a message it handed back will see it
    /// change.
    /// </summary>
    bool FillTable(IntPtr L, FieldType type, int t, ref Reader r)
    {
        if (type.Kind == FieldKind.Protocol) return Fill(L, type.Protocol!, t, ref r);
        if (r.Left < 4) return false;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(r.P, 4));
        r.P += 4;
        r.Left -= 4;
        var element = type.Element!;
        // Refuses a count the remaining bytes cannot hold before any element is created: with 12
        // bytes left, a uint32[] may claim 3 elements but not 4. The lower bound of 1 avoids
        // dividing by zero for protocols without fields and limits their count to the bytes left.
        if (count > (uint)(r.Left / Math.Max(1, element.MinSize))) return false;
        if (lua_checkstack(L, 8) == 0) return false;
        // Read before filling, which may lengthen the array.
        int old = (int)lua_rawlen(L, t);
        int n = (int)count;
        for (int i = 1; i <= n; i++)
        {
            if (element.Kind >= FieldKind.Protocol)
            {
                if (lua_rawgeti(L, t, i) != LUA_TTABLE)
                {
                    lua_pop(L, 1);
                    lua_createtable(L, 0, 0);
                }
                if (!FillTable(L, element, lua_gettop(L), ref r)) return false;
            }
            else if (!PushScalar(L, element.Kind, ref r)) return false;
            lua_rawseti(L, t, i);
        }
        // Removes what a longer earlier message left behind: with 5 old elements and 3 new ones, 5
        // and then 4 are cleared, so the length ends at 3.
        for (int i = old; i > n; i--)
        {
            lua_pushnil(L);
            lua_rawseti(L, t, i);
        }
        return true;
    }

    /// <summary>
    /// Pushes one value and advances the cursor past it; when too few bytes remain it pushes
    /// nothing and returns false.
    /// </summary>
    static bool PushScalar(IntPtr L, FieldKind kind, ref Reader r)
    {
        int size = ScalarSize[(int)kind];
        if (r.Left < size) return false;
        var s = new ReadOnlySpan<byte>(r.P, size);
        switch (kind)
        {
            case FieldKind.Int8: lua_pushinteger(L, (sbyte)s[0]); break;
            case FieldKind.UInt8: lua_pushinteger(L, s[0]); break;
            case FieldKind.Int16: lua_pushinteger(L, BinaryPrimitives.ReadInt16LittleEndian(s)); break;
            case FieldKind.UInt16: lua_pushinteger(L, BinaryPrimitives.ReadUInt16LittleEndian(s)); break;
            case FieldKind.Int32: lua_pushinteger(L, BinaryPrimitives.ReadInt32LittleEndian(s)); break;
            case FieldKind.UInt32: lua_pushinteger(L, BinaryPrimitives.ReadUInt32LittleEndian(s)); break;
            // Lua integers are signed 64-bit, so a uint64 above the signed maximum shows up as
            // negative: the largest one arrives as -1.
            case FieldKind.Int64:
            case FieldKind.UInt64: lua_pushinteger(L, BinaryPrimitives.ReadInt64LittleEndian(s)); break;
            case FieldKind.Float: lua_pushnumber(L, BinaryPrimitives.ReadSingleLittleEndian(s)); break;
            case FieldKind.Double: lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(s)); break;
            case FieldKind.Bool: lua_pushboolean(L, s[0] != 0 ? 1 : 0); break;
            default:
                uint len = BinaryPrimitives.ReadUInt32LittleEndian(s);
                // At least 4 bytes are known to remain, so the subtraction cannot go below zero. A
                // len that passes also fits in an int, which the casts below need.
                if (len > (uint)(r.Left - 4)) return false;
                lua_pushlstring(L, r.P + 4, len);
                r.P += 4 + (int)len;
                r.Left -= 4 + (int)len;
                return true;
        }
        r.P += size;
        r.Left -= size;
        return true;
    }

    // ------------------------------------------------------------------ encoding

    /// <summary>
    /// Writes the fields of the table at <paramref name="idx"/> into <paramref name="w"/>; null, or what is
    /// wrong ("Chat.items[2].count: 70000 is out of range for uint16"). A nil field writes its zero value
    /// (0, false, empty text, empty array, a nested protocol of zero values).
    /// </summary>
    public string? Encode(IntPtr L, NetProtocol p, int idx, NetWriter w)
    {
        int top = lua_gettop(L);
        // Made absolute because the values pushed while encoding would shift a relative index.
        var error = EncodeFields(L, p, lua_absindex(L, idx), w);
        lua_settop(L, top);
        return error == null ? null : p.Name + error;
    }

    /// <summary>
    /// Index t = 0 stands for a missing table, and each field is then encoded from nil. Errors are
    /// built on the way back: each level puts its field name or element index in front of the text,
    /// and Encode adds the protocol name.
    /// </summary>
    string? EncodeFields(IntPtr L, NetProtocol p, int t, NetWriter w)
    {
        if (lua_checkstack(L, 8) == 0) return ": too deep";
        foreach (var f in p.Fields)
        {
            if (t == 0) lua_pushnil(L);
            else
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, f.KeyRef);
                lua_rawget(L, t);
            }
            var error = EncodeValue(L, f.Type, w);
            lua_pop(L, 1);
            if (error != null) return "." + f.Name + error;
        }
        return null;
    }

    // Encodes the value on top of the stack (left there).
    string? EncodeValue(IntPtr L, FieldType type, NetWriter w)
    {
        // Taken once and used for strict checks: Lua's own conversions between numbers and strings
        // are not accepted for any field.
        int lt = lua_type(L, -1);
        bool nil = lt == LUA_TNIL;
        switch (type.Kind)
        {
            case FieldKind.Protocol:
                if (!nil && lt != LUA_TTABLE) return ": a table expected, got " + lua_typename(lt);
                // The nested table is on top of the stack, so lua_gettop gives its absolute index.
                return EncodeFields(L, type.Protocol!, nil ? 0 : lua_gettop(L), w);
            case FieldKind.Array:
            {
                if (nil)
                {
                    w.UInt32(0);
                    return null;
                }
                if (lt != LUA_TTABLE) return ": a table expected, got " + lua_typename(lt);
                int arr = lua_gettop(L);
                // A nil element within this length is written as the element type's zero value,
                // which keeps the count written below correct.
                int n = (int)lua_rawlen(L, arr);
                w.UInt32((uint)n);
                for (int i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, arr, i);
                    var error = EncodeValue(L, type.Element!, w);
                    lua_pop(L, 1);
                    if (error != null) return "[" + i + "]" + error;
                }
                return null;
            }
            case FieldKind.String:
            case FieldKind.Bytes:
            {
                if (nil)
                {
                    w.UInt32(0);
                    return null;
                }
                // Refusing numbers here also keeps lua_tolstring from turning the value on the
                // stack into a string.
                if (lt != LUA_TSTRING) return ": a string expected, got " + lua_typename(lt);
                nuint len;
                byte* s = lua_tolstring(L, -1, &len);
                w.UInt32((uint)len);
                w.Bytes(new ReadOnlySpan<byte>(s, checked((int)len)));
                return null;
            }
            case FieldKind.Bool:
                if (!nil && lt != LUA_TBOOLEAN) return ": a boolean expected, got " + lua_typename(lt);
                // lua_toboolean gives 0 for nil, so a missing field is written as false.
                w.Byte((byte)(lua_toboolean(L, -1) != 0 ? 1 : 0));
                return null;
            case FieldKind.Float:
            case FieldKind.Double:
            {
                if (!nil && lt != LUA_TNUMBER) return ": a number expected, got " + lua_typename(lt);
                double d = nil ? 0 : lua_tonumber(L, -1);
                // Narrowing rounds to the nearest float, and a magnitude beyond the float range
                // becomes infinity.
                if (type.Kind == FieldKind.Float) w.Single((float)d);
                else w.Double(d);
                return null;
            }
            default:
            {
                long v = 0;
                if (!nil)
                {
                    int isnum;
                    v = lua_tointegerx(L, -1, &isnum);
                    // A number such as 3.0 has an exact integer value and passes as 3, while 3.5
                    // is reported as not an integer.
                    if (lt != LUA_TNUMBER || isnum == 0)
                        return lt == LUA_TNUMBER ? ": " + lua_tonumber(L, -1) + " is not an integer" : ": an integer expected, got " + lua_typename(lt);
                }
                // Must come before the write, because Integer keeps only the low bytes: 70000
                // written as uint16 would come out as 4464.
                if (!InRange(type.Kind, v)) return ": " + v + " is out of range for " + type.Kind.ToString().ToLowerInvariant();
                w.Integer(type.Kind, v);
                return null;
            }
        }
    }

    static bool InRange(FieldKind kind, long v) => kind switch
    {
        FieldKind.Int8 => v is >= sbyte.MinValue and <= sbyte.MaxValue,
        FieldKind.UInt8 => v is >= 0 and <= byte.MaxValue,
        FieldKind.Int16 => v is >= short.MinValue and <= short.MaxValue,
        FieldKind.UInt16 => v is >= 0 and <= ushort.MaxValue,
        FieldKind.Int32 => v is >= int.MinValue and <= int.MaxValue,
        FieldKind.UInt32 => v is >= 0 and <= uint.MaxValue,
        _ => true, // 64-bit: uint64 travels as the bit pattern of the Lua integer
    };

    /// <summary>
    /// Gives the name and field names for log lines, in the form Name(first, second).
    /// </summary>
    internal static string Describe(NetProtocol p) =>
        new StringBuilder(p.Name).Append('(').AppendJoin(", ", p.Fields.Select(f => f.Name)).Append(')').ToString();
}

/// <summary>A growable byte buffer the encoder writes a payload into; reused for every send.</summary>
internal sealed class NetWriter
{
    /// <summary>
    /// Grows to the largest payload written so far and is kept by Reset, so later sends of that
    /// size allocate nothing here.
    /// </summary>
    byte[] _buffer = new byte[256];

    public int Length { get; private set; }

    /// <summary>
    /// A view into the buffer, not a copy: it must be used before the next Reset and write, which
    /// overwrite the same bytes.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    /// <summary>
    /// Reserves the next n bytes and counts them as written at once. They may still hold an earlier
    /// payload, so the caller has to fill them all. A full buffer at least doubles: with 250 of 256
    /// bytes used, 10 more give 512, while 1000 more give exactly 1250.
    /// </summary>
    Span<byte> Grow(int n)
    {
        if (Length + n > _buffer.Length) System.Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var s = _buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void Byte(byte b) => Grow(1)[0] = b;
    public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
    public void Single(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Grow(b.Length));

    /// <summary>
    /// Expects a value already checked by InRange. Signed and unsigned kinds of one width share a
    /// case because their low bits are the same: 65535 as uint16 becomes -1 as a short, and both
    /// are the bytes FF FF.
    /// </summary>
    public void Integer(FieldKind kind, long v)
    {
        switch (kind)
        {
            case FieldKind.Int8:
            case FieldKind.UInt8: Grow(1)[0] = (byte)v; break;
            case FieldKind.Int16:
            case FieldKind.UInt16: BinaryPrimitives.WriteInt16LittleEndian(Grow(2), (short)v); break;
            case FieldKind.Int32:
            case FieldKind.UInt32: BinaryPrimitives.WriteInt32LittleEndian(Grow(4), (int)v); break;
            default: BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v); break;
        }
    }
}
