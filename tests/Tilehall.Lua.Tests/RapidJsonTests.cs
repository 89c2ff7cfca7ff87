/*
 * Tests the rapidjson module from Lua: what encode writes, what decode reads, and the exact error
 * text of both. The constructor registers the module and stores it in the Lua global json, which
 * every script here uses. Decoded values are mostly checked by encoding them again with sorted
 * keys, so a fault in encode can also make a decode test fail.
 */
using Tilehall.Lua;
using Tilehall.Lua.Modules;

public sealed class RapidJsonTests : IDisposable
{
    private readonly LuaFixture f = new();

    public RapidJsonTests()
    {
        // The module must be registered before the script below asks for it, since require looks
        // it up by this name.
        f.Env.RegisterBuiltinModule("rapidjson", RapidJsonModule.Open);
        f.Run("json = require 'rapidjson'");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Lua does not define the order in which a table's keys are visited, so sort_keys is needed to
    /// compare the text of objects with several keys.
    /// </summary>
    private string Encode(string luaValue) => (string)f.Run($"return json.encode({luaValue}, {{ sort_keys = true }})")[0]!;

    /// <summary>
    /// A table becomes an array only when its keys run from 1 without a gap: {1, nil, 3} has a hole
    /// and turns into an object with keys "1" and "3", while json.null fills its place and keeps
    /// the array. An empty table gives {} unless json.array or the __jsontype metafield marks it.
    /// Floats keep their fraction, so 1.0 is not written as 1.
    /// </summary>
    [Theory]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{}", "{}")]
    [InlineData("json.array()", "[]")]
    [InlineData("json.object({1, 2})", "{\"1\":1,\"2\":2}")]
    [InlineData("{b = 1, a = {true, false}, c = json.null}", "{\"a\":[true,false],\"b\":1,\"c\":null}")]
    [InlineData("{1, nil, 3}", "{\"1\":1,\"3\":3}")]
    [InlineData("{[1] = 'a', [2] = 'b', x = 1}", "{\"1\":\"a\",\"2\":\"b\",\"x\":1}")]
    [InlineData("{json.null, 1}", "[null,1]")]
    [InlineData("1.0", "1.0")]
    [InlineData("-0.0", "-0.0")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.3333333333333333")]
    [InlineData("1e300", "1E+300")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("'q\"b\\\\s/\\n\\t\\1\\127'", "\"q\\\"b\\\\s/\\n\\t\\u0001\u007f\"")]
    [InlineData("'héllo 世界 🎲'", "\"héllo 世界 🎲\"")]
    [InlineData("{[1.5] = 'x'}", "{\"1.5\":\"x\"}")]
    [InlineData("setmetatable({}, {__jsontype = 'array'})", "[]")]
    public void Encode_ProducesJson(string luaValue, string json) => Assert.Equal(json, Encode(luaValue));

    [Fact]
    public void Encode_Pretty_IndentsByFour()
    {
        // The array sits one level inside the object, so its items are indented by eight spaces
        // and its closing bracket by four.
        var text = (string)f.Run("return json.encode({ a = { 1, 2 } }, { pretty = true })")[0]!;
        Assert.Equal("{\n    \"a\": [\n        1,\n        2\n    ]\n}", text);
        // This option reverses the default for an unmarked empty table, which is otherwise written
        // as {}.
        Assert.Equal("[]", f.Run("return json.encode({}, { empty_table_as_array = true })")[0]);
    }

    /// <summary>
    /// The last two cases both nest without a natural end in sight, yet are told apart: a table
    /// that contains itself is reported as a cycle, while 600 distinct tables inside each other
    /// pass the limit of 512.
    /// </summary>
    [Theory]
    [InlineData("0/0", "rapidjson.encode: cannot encode NaN or infinity")]
    [InlineData("math.huge", "rapidjson.encode: cannot encode NaN or infinity")]
    [InlineData("print", "rapidjson.encode: cannot encode a function")]
    [InlineData("{ [{}] = 1 }", "rapidjson.encode: table keys must be strings or numbers, got table")]
    [InlineData("(function() local t = {} t.self = t return t end)()", "rapidjson.encode: reference cycle in table")]
    [InlineData("(function() local t = {} for i = 1, 600 do t = { t } end return t end)()", "rapidjson.encode: nesting deeper than 512 levels")]
    public void Encode_RefusesWhatJsonCannotHold(string luaValue, string message) =>
        Assert.Equal("[string \"test\"]:1: " + message, f.Error($"json.encode({luaValue})"));

    // Decoded, then encoded with sorted keys: the canonical text.
    [Theory]
    [InlineData("{\"b\": [1, 2.5, \"x\"], \"a\": {\"n\": null}}", "{\"a\":{\"n\":null},\"b\":[1,2.5,\"x\"]}")]
    [InlineData("  [ ]  ", "[]")]
    [InlineData("{}", "{}")]
    [InlineData("[{}, [], [[]]]", "[{},[],[[]]]")]
    [InlineData("\"\\u00e9\\u4e16\\ud83c\\udfb2\\n\\\"\\/\"", "\"é世🎲\\n\\\"/\"")]
    [InlineData("\"héllo\"", "\"héllo\"")]
    [InlineData("9223372036854775807", "9223372036854775807")]
    [InlineData("-9223372036854775808", "-9223372036854775808")]
    [InlineData("9223372036854775808", "9.223372036854776E+18")]
    [InlineData("123456789012345678901234567890", "1.2345678901234568E+29")]
    [InlineData("1E2", "100.0")]
    [InlineData("-0", "0")]
    [InlineData("[true, false, null]", "[true,false,null]")]
    [InlineData("{\"a\": 1, \"a\": 2}", "{\"a\":2}")]
    public void Decode_ThenEncode_RoundTrips(string json, string canonical)
    {
        // Passing the text as a global spares it a second round of escaping inside a Lua string
        // literal.
        f.Env.SetGlobal("text", json);
        // Number cases show which Lua type decode chose: 9223372036854775807 fits a 64-bit integer
        // and comes back unchanged, one more becomes a float, and 1E2 is a float and prints as
        // 100.0. For a repeated key the last value wins.
        Assert.Equal(canonical, f.Run("return json.encode(json.decode(text), { sort_keys = true })")[0]);
    }

    [Fact]
    public void Decode_GivesLuaTypes()
    {
        // A JSON null inside an array is kept as json.null and not as nil, so #v.a is 3 and no
        // hole appears.
        var types = f.Run("local v = json.decode('{\"i\": 3, \"f\": 3.0, \"n\": null, \"a\": [1, null, 3]}') return math.type(v.i), math.type(v.f), v.n == json.null, #v.a, v.a[2] == json.null");
        Assert.Equal(["integer", "float", true, 3L, true], types);
    }

    [Theory]
    [InlineData("", "unexpected end of text at line 1 column 1 (offset 0)")]
    [InlineData("{\"a\": }", "unexpected character '}' at line 1 column 7 (offset 6)")]
    [InlineData("[1, 2", "expected ',' or ']' at line 1 column 6 (offset 5)")]
    [InlineData("[1 2]", "expected ',' or ']' at line 1 column 4 (offset 3)")]
    [InlineData("{\"a\" 1}", "expected ':' after the key at line 1 column 6 (offset 5)")]
    [InlineData("{1: 2}", "expected a string key at line 1 column 2 (offset 1)")]
    [InlineData("[1,]", "unexpected character ']' at line 1 column 4 (offset 3)")]
    [InlineData("\n  tru", "unexpected character 't' at line 2 column 3 (offset 3)")]
    [InlineData("01", "unexpected text after the JSON value at line 1 column 2 (offset 1)")]
    [InlineData("1.", "invalid number: digits expected after '.' at line 1 column 3 (offset 2)")]
    [InlineData("-", "invalid number at line 1 column 2 (offset 1)")]
    [InlineData("1e999", "number out of range at line 1 column 1 (offset 0)")]
    [InlineData("\"abc", "unterminated string at line 1 column 5 (offset 4)")]
    [InlineData("\"a\\qb\"", "invalid escape '\\q' at line 1 column 4 (offset 3)")]
    [InlineData("\"\\ud83c\"", "invalid surrogate pair in string at line 1 column 8 (offset 7)")]
    [InlineData("\"\\u12\"", "invalid \\u escape at line 1 column 4 (offset 3)")]
    [InlineData("\"tab\there\"", "control character in string at line 1 column 5 (offset 4)")]
    [InlineData("[] []", "unexpected text after the JSON value at line 1 column 4 (offset 3)")]
    [InlineData("NaN", "unexpected character 'N' at line 1 column 1 (offset 0)")]
    public void Decode_BadText_FailsWithPosition(string json, string message)
    {
        f.Env.SetGlobal("text", json);
        // The prefix is the chunk name given by the fixture and the script's line, so the whole
        // message can be compared.
        Assert.Equal("[string \"test\"]:1: rapidjson.decode: " + message, f.Error("json.decode(text)"));
    }

    [Fact]
    public void Decode_NestingLimit_IsAnErrorNotAStackOverflow()
    {
        // Exactly 512 levels must still decode; the loop below steps into the first element until
        // it meets the empty innermost array, counting 512 tables.
        f.Env.SetGlobal("ok", new string('[', 512) + new string(']', 512));
        f.Env.SetGlobal("deep", new string('[', 100_000));
        Assert.Equal(512L, f.Run("local v, n = json.decode(ok), 0 while type(v) == 'table' do n = n + 1 v = v[1] end return n")[0]);
        // The limit is hit at the 513th bracket, long before the missing closing brackets could
        // matter.
        Assert.Contains("nesting deeper than 512 levels at line 1 column 513", f.Error("json.decode(deep)"));
        Assert.Contains("bad argument #1 to 'decode' (string expected, got table)", f.Error("json.decode({})"));
    }
}
