/*
 * Makes delegates that run a Lua function when invoked. Create looks up the body for the delegate
 * type, has Emit generate it on first request, and binds it to one LuaCallable, so callables of
 * one type share code and differ in their bound first argument. A generated body calls Begin,
 * pushes the arguments, calls Lua, converts the result if there is one, and restores the Lua stack
 * in a finally block.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// Emits, once per delegate type, a static method (LuaCallable, args…) → result that pushes every argument by its
/// static type and converts the result; each typed callable is that method closed over its <see cref="LuaCallable"/>.
/// </summary>
internal static class CallableFactory
{
    private static readonly ConcurrentDictionary<Type, DynamicMethod> Bodies = new();
    /// <summary>
    /// GetMethod by name alone finds public methods and throws on an ambiguous name, so the methods
    /// looked up here must stay public and without overloads.
    /// </summary>
    private static readonly MethodInfo Begin = typeof(LuaCallable).GetMethod(nameof(LuaCallable.Begin))!;
    private static readonly MethodInfo Call = typeof(LuaCallable).GetMethod(nameof(LuaCallable.Call))!;
    private static readonly MethodInfo EnvGetter = typeof(LuaCallable).GetProperty(nameof(LuaCallable.Env))!.GetGetMethod()!;
    private static readonly MethodInfo SetTop = typeof(LuaState).GetMethod(nameof(LuaState.SetTop))!;
    private static readonly MethodInfo TypeAt = typeof(LuaState).GetMethod(nameof(LuaState.Type))!;
    private static readonly FieldInfo ResultSite = typeof(LuaCallable).GetField(nameof(LuaCallable.ResultSite))!;

    /// <summary>
    /// Two threads racing on a new type may both run Emit, but one body is kept. A type that Emit
    /// rejects is not cached and throws again next time.
    /// </summary>
    public static Delegate Create(Type delegateType, LuaCallable target) =>
        Bodies.GetOrAdd(delegateType, Emit).CreateDelegate(delegateType, target);

    private static DynamicMethod Emit(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var ps = invoke.GetParameters();
        Type ret = invoke.ReturnType;
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer) || ret.IsByRef || ret.IsPointer)
            throw new NotSupportedException($"{TypeNames.Of(delegateType)}: by-reference and pointer parameters cannot come from Lua");
        // A null converter stands for void from here on: no result local, zero results asked of
        // Lua, no conversion.
        MethodInfo? convert = ret == typeof(void) ? null
            : LuaArgs.ConverterFor(ret) ?? throw new NotSupportedException($"{TypeNames.Of(delegateType)}: no Lua value converts to {ret}");

        var dm = new DynamicMethod("lua_" + delegateType.Name, ret, ps.Select(p => p.ParameterType).Prepend(typeof(LuaCallable)).ToArray(),
            typeof(LuaCallable).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var L = il.DeclareLocal(typeof(LuaState));
        var top = il.DeclareLocal(typeof(int));
        var result = convert is null ? null : il.DeclareLocal(ret);
        var done = il.DefineLabel();

        // Begin stays outside the try block because the finally needs the top it returns; it also
        // fills L through its address.
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Ldloca, L);
        il.Emit(OpCodes.Call, Begin);
        il.Emit(OpCodes.Stloc, top);
        il.BeginExceptionBlock();
        for (int i = 0; i < ps.Length; i++) EmitPush(il, L, ps[i].ParameterType, i + 1);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, L);
        il.Emit(OpCodes.Ldloc, top);
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Ldc_I4, convert is null ? 0 : 1);
        il.Emit(OpCodes.Call, Call);
        if (convert is not null)
        {
            // Result at top + 2 (above the handler). Nil gives default, so a script may simply return nothing.
            var read = il.DefineLabel();
            var stored = il.DefineLabel();
            // Only a non-nullable value type needs this test; other results leave nil to the
            // converter. LUA_TNIL is 0 and an absent slot is -1, so anything above 0, such as a
            // boolean at 1, jumps to read.
            if (ret.IsValueType && Nullable.GetUnderlyingType(ret) is null)
            {
                il.Emit(OpCodes.Ldloca, L);
                EmitResultIndex(il, top);
                il.Emit(OpCodes.Call, TypeAt);
                il.Emit(OpCodes.Ldc_I4, LUA_TNIL);
                il.Emit(OpCodes.Bgt, read);
                il.Emit(OpCodes.Ldloca, result!);
                il.Emit(OpCodes.Initobj, ret);
                il.Emit(OpCodes.Br, stored);
            }
            il.MarkLabel(read);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, EnvGetter);
            il.Emit(OpCodes.Ldloc, L);
            EmitResultIndex(il, top);
            il.Emit(OpCodes.Ldsfld, ResultSite);
            il.Emit(OpCodes.Call, convert);
            il.Emit(OpCodes.Stloc, result!);
            il.MarkLabel(stored);
        }
        // IL cannot return from inside a try block or carry a value out on the evaluation stack,
        // so the result waits in its local.
        il.Emit(OpCodes.Leave, done);
        il.BeginFinallyBlock();
        // Runs after success and after an exception, dropping all that was put above top; the
        // result must be converted before this.
        il.Emit(OpCodes.Ldloca, L);
        il.Emit(OpCodes.Ldloc, top);
        il.Emit(OpCodes.Call, SetTop);
        il.EndExceptionBlock();
        il.MarkLabel(done);
        if (result is not null) il.Emit(OpCodes.Ldloc, result);
        il.Emit(OpCodes.Ret);
        return dm;
    }

    private static void EmitResultIndex(ILGenerator il, LocalBuilder top)
    {
        il.Emit(OpCodes.Ldloc, top);
        il.Emit(OpCodes.Ldc_I4_2);
        il.Emit(OpCodes.Add);
    }

    private static void EmitPush(ILGenerator il, LocalBuilder L, Type t, int arg)
    {
        var (method, takesEnv, parameterType) = LuaPush.MethodFor(t);
        if (takesEnv)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, EnvGetter);
        }
        il.Emit(OpCodes.Ldloc, L);
        il.Emit(OpCodes.Ldarg, arg);
        Type u = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        // Widening follows the sign of the source: uint 4294967295 keeps its value under Conv_U8
        // but would become -1 under Conv_I8. An enum widens by its underlying type, yet is boxed
        // as t, which keeps its enum type.
        if (parameterType == typeof(long))
            il.Emit(u == typeof(byte) || u == typeof(ushort) || u == typeof(uint) || u == typeof(char) ? OpCodes.Conv_U8 : OpCodes.Conv_I8);
        else if (parameterType == typeof(double) && u == typeof(float))
            il.Emit(OpCodes.Conv_R8);
        else if (parameterType == typeof(object) && t.IsValueType)
            il.Emit(OpCodes.Box, t);
        il.Emit(OpCodes.Call, method);
    }
}
