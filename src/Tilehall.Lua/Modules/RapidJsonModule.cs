using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using KeraLua;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua.Modules;

/// <summary>
/// The built-in module "rapidjson", registered like a native opener:
/// <c>env.RegisterBuiltinModule("rapidjson", RapidJsonModule.Open)</c>. The module table holds
/// <c>encode(value [, options])</c>, <c>decode(text)</c>, <c>null</c>, <c>object([t])</c> and <c>array([t])</c>.
/// Options: <c>pretty</c> (indent by four), <c>sort_keys</c>, <c>empty_table_as_array</c>.
/// Tables marked by a metatable with <c>__jsontype = "object"|"array"</c> encode as that kind; decoded tables carry
/// the same marks, so empty objects and arrays survive a round trip.
/// </summary>
public static unsafe class RapidJsonModule
{
    /// <summary>Nesting allowed in either direction; deeper input is refused instead of exhausting the stack.</summary>
    public const int MaxDepth = 512;

    // Lives as long as the process: native code holds only its thunk.
    public static readonly LuaFunction Open = OpenModule;

    private static int OpenModule(nint handle)
    {
        var L = new LuaState(handle);
        var env = LuaEnv.FromState(handle);
        int objectMt = MarkerMetatable(L, "object");
        int arrayMt = MarkerMetatable(L, "array");
        L.NewTable();
        Field(L, "encode", () => env.PushHostFunction(L, static (_, s) => JsonEncoder.Encode(s)));
        Field(L, "decode", () => env.PushHostFunction(L, (_, s) => JsonDecoder.Decode(s, objectMt, arrayMt)));
        Field(L, "object", () => env.PushHostFunction(L, (_, s) => Mark(s, objectMt)));
        Field(L, "array", () => env.PushHostFunction(L, (_, s) => Mark(s, arrayMt)));
        Field(L, "null", () => L.PushLightUserData(null));
        return 1;
    }

    private static void Field(LuaState L, string name, Action push)
    {
        L.PushString(name);
        push();
        L.RawSet(-3);
    }

    private static int MarkerMetatable(LuaState L, string kind)
    {
        L.NewTable();
        L.PushString("__jsontype");
        L.PushString(kind);
        L.RawSet(-3);
        return L.Ref();
    }

    /// <summary><c>object([t])</c> / <c>array([t])</c>: marks t (or a new table) and returns it.</summary>
    private static int Mark(LuaState L, int marker)
    {
        if (L.Type(1) == LUA_TTABLE) L.PushValue(1);
        else if (L.Type(1) <= LUA_TNIL) L.NewTable();
        else throw new LuaBindingException($"bad argument #1 (table expected, got {L.TypeName(1)})");
        L.RawGetRef(marker);
        L.SetMetatable(-2);
        return 1;
    }
}
