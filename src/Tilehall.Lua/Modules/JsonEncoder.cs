/*
 * Walks a Lua value depth first and appends its JSON text to one pooled buffer, which Encode
 * pushes as a Lua string at the end. Value chooses the writer by Lua type; Table decides between
 * Array and Object, and these push each child on the Lua stack and pass its index back to Value.
 * Indexes handed down are absolute, because the stack grows during the walk and a negative one
 * would shift. Each step must leave the stack as it found it, since lua_next needs its key on top
 * again.
 */
using System.Globalization;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua.Modules;

/// <summary>
/// <c>rapidjson.encode(value [, options])</c>. Reads the Lua value with raw accesses only (no metamethod can run, so
/// nothing here can raise a Lua error under managed frames). A table is an array when marked so, or when its keys
/// are exactly 1..n; an empty unmarked table is an object unless <c>empty_table_as_array</c>.
/// </summary>
internal unsafe ref struct JsonEncoder
{
    private readonly LuaState L;
    /// <summary>
    /// Must not be readonly: the struct changes itself, and calls through a readonly field would
    /// work on a copy and lose the new length.
    /// </summary>
    private JsonOutput _out;
    private readonly bool _pretty, _sortKeys, _emptyAsArray;
    private readonly Span<nint> _path;   // the tables being written, outermost first: a cycle is a table met again
    /// <summary>
    /// Number of entries of _path in use; it equals the depth argument whenever Table is entered.
    /// </summary>
    private int _depth;

    private JsonEncoder(LuaState state, Span<nint> path, bool pretty, bool sortKeys, bool emptyAsArray)
    {
        L = state;
        _out = new JsonOutput();
        _path = path;
        _depth = 0;
        _pretty = pretty;
        _sortKeys = sortKeys;
        _emptyAsArray = emptyAsArray;
    }

    public static int Encode(LuaState L)
    {
        bool pretty = false, sortKeys = false, emptyAsArray = false;
        // Options are read before SetTop(1) below drops them. A missing or nil argument has a type
        // of at most LUA_TNIL and leaves the flags false.
        if (L.Type(2) == LUA_TTABLE)
        {
            pretty = Option(L, "pretty");
            sortKeys = Option(L, "sort_keys");
            emptyAsArray = Option(L, "empty_table_as_array");
        }
        else if (L.Type(2) > LUA_TNIL) throw new LuaBindingException($"bad argument #2 to 'encode' (table expected, got {L.TypeName(2)})");
        // Also fills slot 1 with nil when there was no argument, so encode() gives null.
        L.SetTop(1);
        // Table refuses depth MaxDepth before it writes to the path, so this fixed size is enough.
        var encoder = new JsonEncoder(L, stackalloc nint[RapidJsonModule.MaxDepth], pretty, sortKeys, emptyAsArray);
        try
        {
            encoder.Value(1, 0);
            // The text has to be copied into Lua before the finally block hands the buffer back to
            // the pool.
            L.PushBytes(encoder._out.Written);
        }
        finally { encoder._out.Dispose(); }
        return 1;
    }

    /// <summary>
    /// Follows Lua's truth rule: an absent field or false is off, anything else is on, even 0.
    /// </summary>
    private static bool Option(LuaState L, string name)
    {
        L.PushString(name);
        L.RawGet(2);
        bool on = L.ToBoolean(-1);
        L.Pop(1);
        return on;
    }

    private void Value(int idx, int depth)
    {
        switch (L.Type(idx))
        {
            case LUA_TNONE or LUA_TNIL: _out.Bytes("null"u8); return;
            case LUA_TBOOLEAN: _out.Bytes(L.ToBoolean(idx) ? "true"u8 : "false"u8); return;
            case LUA_TNUMBER: Number(idx); return;
            case LUA_TSTRING: String(L.ToBytes(idx)); return;
            case LUA_TTABLE: Table(idx, depth); return;
            case LUA_TLIGHTUSERDATA when L.ToUserData(idx) == null: _out.Bytes("null"u8); return;   // rapidjson.null
            default: throw Fail($"cannot encode a {L.TypeName(idx)}");
        }
    }

    private void Number(int idx)
    {
        if (L.IsInteger(idx))
        {
            // The longest case, -9223372036854775808, takes exactly 20 bytes.
            L.ToInteger(idx).TryFormat(_out.Reserve(20), out int n, default, CultureInfo.InvariantCulture);
            _out.Advance(n);
            return;
        }
        Float(L.ToNumber(idx));
    }

    /// <summary>Shortest text that reads back to the same double; integral values keep a ".0" so they decode as floats.</summary>
    private void Float(double d)
    {
        if (!double.IsFinite(d)) throw Fail("cannot encode NaN or infinity");
        var span = _out.Reserve(32);
        d.TryFormat(span, out int n, "R", CultureInfo.InvariantCulture);
        // 3.0 formats as "3" and becomes "3.0", while 1E+20 already reads as a float and stays.
        // The two extra bytes fit in the 32 reserved.
        if (span[..n].IndexOfAny(".Ee"u8) < 0) { ".0"u8.CopyTo(span[n..]); n += 2; }
        _out.Advance(n);
    }

    /// <summary>
    /// Collects stretches that need no escape and copies each in one go; run marks where the
    /// current one starts. For a"b the quote at index 1 flushes a, writes \" and sets run to 2, and
    /// the final copy adds b. Bytes from 0x80 up pass unchanged.
    /// </summary>
    private void String(ReadOnlySpan<byte> s)
    {
        _out.Byte((byte)'"');
        int run = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte b = s[i];
            if (b >= 0x20 && b != '"' && b != '\\') continue;
            _out.Bytes(s[run..i]);
            run = i + 1;
            switch (b)
            {
                case (byte)'"': _out.Bytes("\\\""u8); break;
                case (byte)'\\': _out.Bytes("\\\\"u8); break;
                case (byte)'\n': _out.Bytes("\\n"u8); break;
                case (byte)'\r': _out.Bytes("\\r"u8); break;
                case (byte)'\t': _out.Bytes("\\t"u8); break;
                case (byte)'\b': _out.Bytes("\\b"u8); break;
                case (byte)'\f': _out.Bytes("\\f"u8); break;
                default:
                    _out.Bytes("\\u00"u8);
                    _out.Byte((byte)"0123456789abcdef"[b >> 4]);
                    _out.Byte((byte)"0123456789abcdef"[b & 15]);
                    break;
            }
        }
        _out.Bytes(s[run..]);
        _out.Byte((byte)'"');
    }

    private void Table(int idx, int depth)
    {
        if (depth >= RapidJsonModule.MaxDepth) throw Fail($"nesting deeper than {RapidJsonModule.MaxDepth} levels");
        nint identity = L.ToPointer(idx);
        // Only the tables around this one are compared, so a table that appears twice side by side
        // is written twice and isn't taken for a cycle.
        if (_path[.._depth].Contains(identity)) throw Fail("reference cycle in table");
        if (!L.CheckStack(8)) throw Fail("nesting too deep for the Lua stack");
        _path[_depth++] = identity;
        string? kind = Marker(idx);
        long length = 0;
        // Reads as marked array, or unmarked and a sequence. A marker thus saves the scan of the
        // keys.
        bool array = kind == "array" || kind is null && IsSequence(idx, out length);
        // A marked array goes by its raw length, so other keys are left out: {1, 2, x = 3} marked
        // as array gives [1,2].
        if (kind == "array") length = (long)L.RawLen(idx);
        if (kind is null && length == 0 && array) array = _emptyAsArray;
        if (array) Array(idx, length, depth);
        else Object(idx, depth);
        // Takes the table off the path again, so that its siblings may refer to it.
        _depth--;
    }

    /// <summary>
    /// A __jsontype other than the two known strings counts as no marker. The bytes are compared
    /// before the pop, while the string is still held on the stack.
    /// </summary>
    private readonly string? Marker(int idx)
    {
        if (!L.GetMetatable(idx)) return null;
        L.PushString("__jsontype");
        L.RawGet(-2);
        var span = L.Type(-1) == LUA_TSTRING ? L.ToBytes(-1) : default;
        string? kind = span.SequenceEqual("array"u8) ? "array" : span.SequenceEqual("object"u8) ? "object" : null;
        L.Pop(2);
        return kind;
    }

    /// <summary>Keys exactly 1..n (n may be 0).</summary>
    private bool IsSequence(int idx, out long length)
    {
        int top = L.Top;
        long count = 0, max = 0;
        L.PushNil();
        while (lua_next(L.Handle, idx) != 0)
        {
            if (L.Type(-2) != LUA_TNUMBER || !L.IsInteger(-2) || L.ToInteger(-2) < 1)
            {
                // Leaving early means the key and value of the iteration are still on the stack; a
                // finished lua_next has removed its key itself.
                L.SetTop(top);
                length = 0;
                return false;
            }
            count++;
            max = Math.Max(max, L.ToInteger(-2));
            L.Pop(1);
        }
        length = count;
        // The keys are distinct integers from 1 up, so the largest equals their count only if none
        // is missing: keys 1, 2, 4 give count 3 but max 4.
        return max == count;
    }

    /// <summary>
    /// A hole within the length is read as nil and written as null, which keeps later elements in
    /// place.
    /// </summary>
    private void Array(int idx, long length, int depth)
    {
        _out.Byte((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1) _out.Byte((byte)',');
            NewLine(depth + 1);
            L.RawGetI(idx, i);
            Value(L.Top, depth + 1);
            L.Pop(1);
        }
        // Skipped when empty, so pretty output still has [] on one line.
        if (length > 0) NewLine(depth);
        _out.Byte((byte)']');
    }

    private void Object(int idx, int depth)
    {
        _out.Byte((byte)'{');
        bool any = false;
        if (_sortKeys) any = SortedMembers(idx, depth);
        else
        {
            L.PushNil();
            while (lua_next(L.Handle, idx) != 0)
            {
                Member(L.Top - 1, L.Top, depth, any);
                any = true;
                // Drops the value only; lua_next continues from the key left on top.
                L.Pop(1);
            }
        }
        if (any) NewLine(depth);
        _out.Byte((byte)'}');
    }

    /// <summary>
    /// Gathers the keys first, then writes. A bad key therefore fails before any member of this
    /// table is written. The original keys are kept in a Lua table because their text isn't enough
    /// to look a value up: 10 and "10" are different keys.
    /// </summary>
    private bool SortedMembers(int idx, int depth)
    {
        int top = L.Top;
        L.NewTable();                                   // top+1: the keys, as a sequence
        int keys = top + 1, n = 0;
        var names = new List<(byte[] Name, int Slot)>();
        L.PushNil();
        while (lua_next(L.Handle, idx) != 0)
        {
            L.Pop(1);
            L.PushValue(-1);
            L.RawSetI(keys, ++n);
            names.Add((KeyText(L.Top), n));
        }
        // Compares bytes, not numbers, so 10 comes before 2.
        names.Sort((a, b) => a.Name.AsSpan().SequenceCompareTo(b.Name));
        for (int i = 0; i < names.Count; i++)
        {
            L.RawGetI(keys, names[i].Slot);
            L.PushValue(-1);
            L.RawGet(idx);
            Member(L.Top - 1, L.Top, depth, i > 0);
            L.Pop(2);
        }
        L.SetTop(top);
        return names.Count > 0;
    }

    /// <summary>
    /// Takes absolute stack indexes and pops nothing. Number keys become quoted text, so {[10] =
    /// true} gives {"10":true}.
    /// </summary>
    private void Member(int key, int value, int depth, bool comma)
    {
        if (comma) _out.Byte((byte)',');
        NewLine(depth + 1);
        if (L.Type(key) == LUA_TSTRING) String(L.ToBytes(key));
        else String(KeyText(key));
        _out.Byte((byte)':');
        if (_pretty) _out.Byte((byte)' ');
        Value(value, depth + 1);
    }

    /// <summary>A key as object member text, without converting the key in place (that would derail lua_next).</summary>
    private byte[] KeyText(int key)
    {
        switch (L.Type(key))
        {
            case LUA_TSTRING: return L.ToBytes(key).ToArray();
            case LUA_TNUMBER:
                string text = L.IsInteger(key)
                    ? L.ToInteger(key).ToString(CultureInfo.InvariantCulture)
                    : L.ToNumber(key).ToString("R", CultureInfo.InvariantCulture);
                return System.Text.Encoding.ASCII.GetBytes(text);
            default: throw Fail($"table keys must be strings or numbers, got {L.TypeName(key)}");
        }
    }

    /// <summary>
    /// The depth is the indent of the line to come: depth + 1 before a child, depth before the
    /// closing bracket. Compact output gets nothing.
    /// </summary>
    private void NewLine(int depth)
    {
        if (!_pretty) return;
        _out.Byte((byte)'\n');
        for (int i = 0; i < depth; i++) _out.Bytes("    "u8);
    }

    private static LuaBindingException Fail(string why) => new("rapidjson.encode: " + why);
}
