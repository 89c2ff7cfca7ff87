/*
 * Holds the Lua chunk that LuaEnv.RunPrelude calls with the error sentinel, the print function and
 * the custom searcher. It replaces the global print, puts two searchers in front of Lua's own and
 * returns K, whose fields RunPrelude looks up by name and keeps as registry references in KitRefs,
 * so a renamed field must change there too. PushKit later calls a factory such as K.wrap to get
 * the closure a script will call. When the environment raises natively, host functions bypass
 * K.wrap, while msgh and builtins serve both ways.
 */
namespace Tilehall.Lua;

/// <summary>
/// The Lua half of the binding. Host functions never raise Lua errors themselves (a longjmp through managed frames
/// corrupts the runtime, see README): on failure they return the sentinel <c>E</c> followed by the message, and the
/// small Lua functions made here raise it, with the position of the script that called.
/// Keep the argument order in sync with <see cref="LuaEnv"/>'s start-up; the result is the kit table.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// The leading = makes Lua print the rest unchanged, so a traceback frame from these wrappers
    /// reads as [tilehall binding] and a line, not as a file.
    /// </summary>
    public const string ChunkName = "=[tilehall binding]";

    /// <summary>
    /// In the wrappers level 1 is the closure and 2 the calling script; in the custom searcher
    /// require is 2, so the script is 3. PushWrappedGroup picks wrap2 for two parameters and the
    /// vararg wrap from five up; wrap2 fills a missing argument with nil and drops extras.
    /// instindex tries methods, then getters, then the fallback, so a method hides a getter of the
    /// same name. msgh returns the {message, traceback} pair that ErrorFromStack reads at 1 and 2.
    /// print counts with select so that nils survive: print(1, nil, 3) sends "1", "nil" and "3"
    /// joined by tabs.
    /// </summary>
    public const string Source = """
        local E, hostPrint, customSearch = ...
        local error, select, tostring, type, concat = error, select, tostring, type, table.concat
        local setmetatable, traceback = setmetatable, debug.traceback
        local K = {}

        -- Host method: raise what the host reported, else hand back its single result.
        function K.wrap(f)
          return function(...)
            local r, e = f(...)
            if r == E then error(e, 2) end
            return r
          end
        end

        -- Fixed-arity twins for members with one signature: no vararg frame on the hot path.
        function K.wrap0(f) return function() local r, e = f() if r == E then error(e, 2) end return r end end
        function K.wrap1(f) return function(a) local r, e = f(a) if r == E then error(e, 2) end return r end end
        function K.wrap2(f) return function(a, b) local r, e = f(a, b) if r == E then error(e, 2) end return r end end
        function K.wrap3(f) return function(a, b, c) local r, e = f(a, b, c) if r == E then error(e, 2) end return r end end
        function K.wrap4(f) return function(a, b, c, d) local r, e = f(a, b, c, d) if r == E then error(e, 2) end return r end end

        function K.instindex(methods, getters, fallback)
          return function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            local r, e
            if g ~= nil then r, e = g(o) else r, e = fallback(o, k) end
            if r == E then error(e, 2) end
            return r
          end
        end

        function K.instnewindex(setters, fallback)
          return function(o, k, v)
            local s = setters[k]
            local r, e
            if s ~= nil then r, e = s(o, v) else r, e = fallback(o, k, v) end
            if r == E then error(e, 2) end
          end
        end

        function K.classindex(getters, fallback)
          return function(t, k)
            local g = getters[k]
            local r, e
            if g ~= nil then r, e = g() else r, e = fallback(t, k) end
            if r == E then error(e, 2) end
            return r
          end
        end

        function K.classnewindex(setters, fallback)
          return function(t, k, v)
            local s = setters[k]
            local r, e
            if s ~= nil then r, e = s(v) else r, e = fallback(t, k, v) end
            if r == E then error(e, 2) end
          end
        end

        function K.ctor(f)
          return function(_, ...)
            local r, e = f(...)
            if r == E then error(e, 2) end
            return r
          end
        end

        -- Protected table access for the host: metamethods may raise.
        function K.index(t, k) return t[k] end
        function K.newindex(t, k, v) t[k] = v end

        -- Message handler of every call the host makes: keeps the message and the traceback apart.
        function K.msgh(m)
          if type(m) ~= "string" then m = tostring(m) end
          return { m, traceback(nil, 2) }
        end

        function print(...)
          local parts = { ... }
          for i = 1, select("#", ...) do parts[i] = tostring(parts[i]) end
          local r, e = hostPrint(concat(parts, "\t"))
          if r == E then error(e, 2) end
        end

        local builtins = {}
        K.builtins = builtins
        local searchers = package.searchers
        table.insert(searchers, 1, function(name)
          local open = builtins[name]
          if open == nil then return "no built-in module '" .. name .. "'" end
          return open, ":builtin:"
        end)
        table.insert(searchers, 2, function(name)
          local r, e = customSearch(name)
          if r == E then error(e, 3) end
          if r == nil then return e end
          return r, e
        end)

        return K
        """;
}
