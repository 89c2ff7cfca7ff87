namespace Tilehall.Lua;

/// <summary>The converter for <typeparamref name="T"/> as a delegate, resolved once per type.</summary>
internal static class LuaValue<T>
{
    public static readonly Func<LuaEnv, LuaState, int, MemberSite, T> Read =
        (LuaArgs.ConverterFor(typeof(T)) ?? throw new NotSupportedException($"no Lua value converts to {typeof(T)}"))
            .CreateDelegate<Func<LuaEnv, LuaState, int, MemberSite, T>>();
}
