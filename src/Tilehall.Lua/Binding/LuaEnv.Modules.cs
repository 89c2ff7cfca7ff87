using KeraLua;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

public sealed partial class LuaEnv
{
    private readonly List<CustomLoader> _loaders = new();
    private readonly List<LuaFunction> _openers = new();   // native code holds only their thunks: keep them alive here

    /// <summary><c>require(name)</c> gets what <paramref name="opener"/> returns, without any file. Built-in openers are
    /// searched first, before custom loaders and Lua's own searchers.</summary>
    public void RegisterBuiltinModule(string name, LuaFunction opener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(opener);
        ThrowIfDisposed();
        _openers.Add(opener);
        int top = L.Top;
        L.RawGetRef(Kit.Builtins);
        L.PushString(name);
        // The opener may be a native-style function; it runs behind our entry point, so a .NET exception it throws
        // becomes a Lua error instead of reaching native code.
        PushHostFunction(L, (_, s) => opener(s.Handle));
        L.RawSet(-3);
        L.SetTop(top);
    }

    /// <summary>Adds a module source searched after the built-in openers, in the order added, before Lua's searchers.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfDisposed();
        _loaders.Add(loader);
    }

    /// <summary>The custom searcher (name): the compiled chunk and its chunk name, or nil and why not, or a failure.</summary>
    private int SearchCustomLoaders(LuaState s)
    {
        string requested = s.ToStringValue(1) ?? "";
        foreach (var loader in _loaders.ToArray())
        {
            string name = requested;
            byte[]? bytes = loader(ref name);
            if (bytes is null) continue;
            string chunkName = "@" + name;
            int status = s.LoadBuffer(bytes, chunkName);
            if (status != LUA_OK)
            {
                string why = s.ToStringValue(-1) ?? "?";
                throw new LuaBindingException($"error loading module '{requested}' from custom loader:\n\t{why}");
            }
            s.PushString(chunkName);
            return 2;
        }
        s.PushNil();
        s.PushString($"no custom loader has module '{requested}'");
        return 2;
    }
}
