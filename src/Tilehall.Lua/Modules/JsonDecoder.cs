/*
 * Parses JSON by recursive descent straight over the bytes of the Lua string and builds the result
 * on the Lua stack. Decode pauses the collector and starts Value, which picks a parser from the
 * first byte; Object and Array call Value again for what they hold. A call of Value that succeeds
 * leaves exactly one new value on the stack, and the containers rely on that when they store with
 * fixed negative indexes. The parsers share the cursor _pos, and Fail turns it into the reported
 * position, so some steps move it back before failing.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Text;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua.Modules;

/// <summary>
/// <c>rapidjson.decode(text)</c>: strict JSON (RFC 8259) into Lua values. Objects and arrays become tables marked
/// with the module's marker metatables; null becomes <c>rapidjson.null</c>; integers that fit become Lua integers,
/// other numbers floats. Bad text fails with the reason and its line, column and byte offset; nesting is limited to
/// <see cref="RapidJsonModule.MaxDepth"/>. Work and memory stay proportional to the text.
/// </summary>
internal unsafe ref struct JsonDecoder
{
    private readonly LuaState L;
    private readonly ReadOnlySpan<byte> _text;
    /// <summary>
    /// Registry references to the two marker metatables; Open fetches one of them for each new
    /// table.
    /// </summary>
    private readonly int _objectMt, _arrayMt;
    private int _pos;

    private JsonDecoder(LuaState state, ReadOnlySpan<byte> text, int objectMt, int arrayMt)
    {
        L = state;
        _text = text;
        _objectMt = objectMt;
        _arrayMt = arrayMt;
        _pos = 0;
    }

    public static int Decode(LuaState L, int objectMt, int arrayMt)
    {
        if (L.Type(1) != LUA_TSTRING) throw new LuaBindingException($"bad argument #1 to 'decode' (string expected, got {L.TypeName(1)})");
        L.SetTop(1);   // the text stays anchored at 1 while we read it in place
        // The collector pauses while the tables are built, so the allocating calls can skip the GC transition (see
        // LuaNative); a collector the script had stopped stays stopped.
        bool collecting = lua_gc(L.Handle, LUA_GCISRUNNING, 0) != 0;
        if (collecting) lua_gc(L.Handle, LUA_GCSTOP, 0);
        try
        {
            var decoder = new JsonDecoder(L, L.ToBytes(1), objectMt, arrayMt);
            decoder.Value(0);
            decoder.SkipSpace();
            // Value stops right behind one value, so leftovers show up only here: in "01" Number
            // takes the 0 alone, and the 1 is refused at column 2.
            if (decoder._pos != decoder._text.Length) throw decoder.Fail("unexpected text after the JSON value");
        }
        finally
        {
            // Runs on failure too, so bad text can't leave the script's collector stopped.
            if (collecting) lua_gc(L.Handle, LUA_GCRESTART, 0);
        }
        return 1;
    }

    /// <summary>
    /// Here depth counts the containers around the value, 0 for the outermost one.
    /// </summary>
    private void Value(int depth)
    {
        SkipSpace();
        if (_pos >= _text.Length) throw Fail("unexpected end of text");
        switch (_text[_pos])
        {
            case (byte)'{': Object(depth); break;
            case (byte)'[': Array(depth); break;
            case (byte)'"': String(); break;
            case (byte)'t': Literal("true"u8); L.PushBoolean(true); break;
            case (byte)'f': Literal("false"u8); L.PushBoolean(false); break;
            // A null pointer as light userdata, the same value as the module's null field. Lua
            // tables can't hold nil, so pushing nil would lose the member.
            case (byte)'n': Literal("null"u8); L.PushLightUserData(null); break;
            case (byte)'-' or (>= (byte)'0' and <= (byte)'9'): Number(); break;
            default: throw Fail($"unexpected character '{Printable(_text[_pos])}'");
        }
    }

    /// <summary>
    /// While a member is stored, the stack holds table, key, value, hence index -3; the raw set
    /// pops the upper two. A repeated key overwrites the earlier value: {"a":1,"a":2} gives a = 2.
    /// </summary>
    private void Object(int depth)
    {
        Open(depth, _objectMt);
        SkipSpace();
        // Only a brace directly after the opening one may close without a member. After a comma
        // the loop demands a key, so {"a":1,} fails.
        if (Peek() == '}') { _pos++; return; }
        while (true)
        {
            SkipSpace();
            if (Peek() != '"') throw Fail("expected a string key");
            String();
            SkipSpace();
            if (Peek() != ':') throw Fail("expected ':' after the key");
            _pos++;
            Value(depth + 1);
            lua_rawset_gcstopped(L.Handle, -3);
            SkipSpace();
            byte b = Peek();
            _pos++;
            if (b == '}') return;
            // Back onto the unexpected byte, so that the message points at it.
            if (b != ',') { _pos--; throw Fail("expected ',' or '}'"); }
        }
    }

    /// <summary>
    /// Elements get the indexes 1, 2, 3 in text order, and a null fills its slot, so [1,null,3] has
    /// no hole. A comma must be followed by a value: [1,] fails in Value on the bracket.
    /// </summary>
    private void Array(int depth)
    {
        Open(depth, _arrayMt);
        SkipSpace();
        if (Peek() == ']') { _pos++; return; }
        for (long i = 1; ; i++)
        {
            Value(depth + 1);
            lua_rawseti_gcstopped(L.Handle, -2, i);
            SkipSpace();
            byte b = Peek();
            _pos++;
            if (b == ']') return;
            if (b != ',') { _pos--; throw Fail("expected ',' or ']'"); }
        }
    }

    /// <summary>
    /// Consumes the opening bracket and leaves the marked table on top. Depth starts at 0, so 0 to
    /// MaxDepth - 1 pass. Stack room is ensured before the first push: the table with a key and a
    /// value above it takes three slots, and a nested container asks again for itself.
    /// </summary>
    private void Open(int depth, int marker)
    {
        if (depth >= RapidJsonModule.MaxDepth) throw Fail($"nesting deeper than {RapidJsonModule.MaxDepth} levels");
        if (lua_checkstack_gcstopped(L.Handle, 4) == 0) throw Fail("nesting too deep for the Lua stack");
        _pos++;
        lua_createtable_gcstopped(L.Handle, 0, 0);
        L.RawGetRef(marker);
        lua_setmetatable_gcstopped(L.Handle, -2);
    }

    /// <summary>
    /// Compares only the word's own bytes. In "truex" the word passes and the x is left for the
    /// caller, which refuses it as trailing text or a missing comma. On a mismatch _pos hasn't
    /// moved, so the message names the first letter.
    /// </summary>
    private void Literal(ReadOnlySpan<byte> word)
    {
        if (!_text[_pos..].StartsWith(word)) throw Fail($"unexpected character '{Printable(_text[_pos])}'");
        _pos += word.Length;
    }

    // number = [ "-" ] ( "0" / digit1-9 *digit ) [ "." 1*digit ] [ ( "e" / "E" ) [ "+" / "-" ] 1*digit ]
    private void Number()
    {
        // The grammar is walked by hand first, so the library parsers below see only a slice that
        // already has JSON's form.
        int start = _pos;
        if (Peek() == '-') _pos++;
        if (Peek() == '0') _pos++;
        else if (IsDigit(Peek())) while (IsDigit(Peek())) _pos++;
        else throw Fail("invalid number");
        bool integral = true;
        if (Peek() == '.')
        {
            integral = false;
            _pos++;
            if (!IsDigit(Peek())) throw Fail("invalid number: digits expected after '.'");
            while (IsDigit(Peek())) _pos++;
        }
        if (Peek() is (byte)'e' or (byte)'E')
        {
            integral = false;
            _pos++;
            if (Peek() is (byte)'+' or (byte)'-') _pos++;
            if (!IsDigit(Peek())) throw Fail("invalid number: digits expected in the exponent");
            while (IsDigit(Peek())) _pos++;
        }
        var slice = _text[start.._pos];
        // Plain digits try the integer route first. 9223372036854775808 is one too large for a
        // long, so it falls through and becomes a float. A fraction or exponent makes a float even
        // of a whole value: 1e2 gives 100.0.
        if (integral && Utf8Parser.TryParse(slice, out long l, out int used) && used == slice.Length)
        {
            L.PushInteger(l);
            return;
        }
        if (!Utf8Parser.TryParse(slice, out double d, out used) || used != slice.Length || !double.IsFinite(d))
        {
            // The scan has already passed the number; going back makes the message for 1e999, say,
            // point at its start.
            _pos = start;
            throw Fail("number out of range");
        }
        L.PushNumber(d);
    }

    /// <summary>
    /// Needs _pos on the opening quote. The first backslash ends the direct scan and switches to a
    /// rented buffer, which begins with the bytes scanned so far.
    /// </summary>
    private void String()
    {
        int start = ++_pos;
        // Fast path: no escapes, pushed straight from the text.
        while (_pos < _text.Length)
        {
            byte b = _text[_pos];
            if (b == '"') { PushBytes(_text[start.._pos++]); return; }
            if (b == '\\') break;
            if (b < 0x20) throw Fail("control character in string");
            _pos++;
        }
        if (_pos >= _text.Length) throw Fail("unterminated string");

        // Escapes only shrink the text, so the rest of the input bounds the output.
        byte[] rented = ArrayPool<byte>.Shared.Rent(_text.Length - start);
        try
        {
            // Counts decoded bytes; it falls behind the bytes read with each escape, as \n reads
            // two and writes one.
            int n = _pos - start;
            _text[start.._pos].CopyTo(rented);
            while (true)
            {
                if (_pos >= _text.Length) throw Fail("unterminated string");
                byte b = _text[_pos];
                if (b == '"') { _pos++; break; }
                if (b < 0x20) throw Fail("control character in string");
                if (b != '\\') { rented[n++] = b; _pos++; continue; }
                if (++_pos >= _text.Length) throw Fail("unterminated string");
                byte e = _text[_pos++];
                switch (e)
                {
                    case (byte)'"' or (byte)'\\' or (byte)'/': rented[n++] = e; break;
                    case (byte)'b': rented[n++] = (byte)'\b'; break;
                    case (byte)'f': rented[n++] = (byte)'\f'; break;
                    case (byte)'n': rented[n++] = (byte)'\n'; break;
                    case (byte)'r': rented[n++] = (byte)'\r'; break;
                    case (byte)'t': rented[n++] = (byte)'\t'; break;
                    // One escape reads six bytes and writes at most three, a surrogate pair reads
                    // twelve and writes four, so the buffer has room.
                    case (byte)'u': n += CodePoint(rented.AsSpan(n)); break;
                    default: _pos--; throw Fail($"invalid escape '\\{Printable(e)}'");
                }
            }
            PushBytes(rented.AsSpan(0, n));
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>After "\u": four hex digits, a surrogate pair being two escapes; writes UTF-8, returns its length.</summary>
    private int CodePoint(Span<byte> into)
    {
        int cp = Hex4();
        // A low half can't come first. Surrogates must be ruled out or combined before the end,
        // because the Rune constructor throws on them.
        if (cp is >= 0xDC00 and <= 0xDFFF) throw Fail("invalid surrogate pair in string");
        if (cp is >= 0xD800 and <= 0xDBFF)
        {
            if (!_text[_pos..].StartsWith("\\u"u8)) throw Fail("invalid surrogate pair in string");
            _pos += 2;
            int low = Hex4();
            if (low is < 0xDC00 or > 0xDFFF) throw Fail("invalid surrogate pair in string");
            cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
        }
        return new Rune(cp).EncodeToUtf8(into);
    }

    /// <summary>
    /// Moves _pos only after four good digits, so a failure points at the first of them. 00e9 gives
    /// 14 * 16 + 9 = 233.
    /// </summary>
    private int Hex4()
    {
        if (_text.Length - _pos < 4) throw Fail("invalid \\u escape");
        int v = 0;
        for (int i = 0; i < 4; i++)
        {
            int h = HexValue(_text[_pos + i]);
            if (h < 0) throw Fail("invalid \\u escape");
            v = v * 16 + h;
        }
        _pos += 4;
        return v;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    private readonly void PushBytes(ReadOnlySpan<byte> bytes)
    {
        // An empty span is pinned as a null pointer, which lua_pushlstring accepts with length 0.
        fixed (byte* p = bytes) lua_pushlstring_gcstopped(L.Handle, p, (nuint)bytes.Length);
    }

    private void SkipSpace()
    {
        while (_pos < _text.Length && _text[_pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') _pos++;
    }

    /// <summary>
    /// Zero stands for the end of the text. It matches none of the bytes the callers look for, so
    /// truncated input ends in their syntax errors instead of an index out of range.
    /// </summary>
    private readonly byte Peek() => _pos < _text.Length ? _text[_pos] : (byte)0;

    private static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';

    private static string Printable(byte b) => b is >= 0x20 and < 0x7F ? ((char)b).ToString() : $"\\x{b:x2}";

    /// <summary>
    /// Returns the exception for the caller to throw. Lines are counted only now, so good text
    /// doesn't pay for them. Columns start at 1 and count bytes: an x at offset 5 whose line starts
    /// at offset 4 is in column 2.
    /// </summary>
    private readonly LuaBindingException Fail(string why)
    {
        int pos = Math.Min(_pos, _text.Length);
        int line = 1, lineStart = 0;
        for (int i = 0; i < pos; i++) if (_text[i] == '\n') { line++; lineStart = i + 1; }
        return new LuaBindingException($"rapidjson.decode: {why} at line {line} column {pos - lineStart + 1} (offset {pos})");
    }
}
