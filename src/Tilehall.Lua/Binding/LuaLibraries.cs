/*
 * Holds the Lua chunk that LuaEnv.RunLibraries compiles and calls once with seven arguments; it
 * swaps library functions for wrappers and returns stop, which goes to InstallStop with the budget
 * table. The chunk copies raw functions into locals first, since a wrapper such as io.open calls
 * the function it replaces and would otherwise call itself. It must run after the prelude, which
 * puts two searchers in front: preload then sits at 3, the file searcher at 4 and the C searchers
 * at 5 and 6. Path wrappers go through confined, which asks the resolver, when there is one, and
 * hands its full path to the raw function.
 */
namespace Tilehall.Lua;

/// <summary>
/// Lua's libraries as the host hands them to scripts, run once after <see cref="LuaPrelude"/>:
/// <list type="bullet">
/// <item>chunks are text only everywhere (<c>load</c>, <c>loadfile</c>, <c>dofile</c>, the file searcher of
/// <c>require</c>): Lua does not verify bytecode, and a damaged binary chunk crashes the process;</item>
/// <item>the stop of the time budget (a count hook the host arms from its watchdog);</item>
/// <item>with a resolver (a <see cref="ScriptSandbox"/>), the confined <c>io</c>, <c>os</c>, <c>package</c> and
/// <c>debug</c>.</item>
/// </list>
/// Arguments: the error sentinel, the budget table (its <c>message</c>), the host's "is the stop still due" check,
/// the host's note of the coroutine being resumed (and of the one resumed before, afterwards), then the resolver and
/// the exit function or nil. Returns the stop function.
/// </summary>
internal static class LuaLibraries
{
    /// <summary>
    /// The leading = makes Lua show the rest as it stands in messages and tracebacks. The wrappers
    /// raise with levels that skip their own frames, so that the script's position is named instead
    /// of this chunk. In confined, level 1 is confined itself, 2 is a wrapper such as io.open and 3
    /// is the script that called it, so a resolver failure points at the script's line. A helper
    /// put between those frames, or a tail call that drops one, shifts the level. In expect, level
    /// 0 adds no position at all.
    /// </summary>
    public const string ChunkName = "=[tilehall libraries]";

    /// <summary>
    /// Backslashes reach Lua untouched, because this is a raw string. READ, WRITE and MOVE must
    /// match ScriptFileUse, to which the host casts them. enterResume has to run before resume, and
    /// its result goes back through leaveResume: when A resumes B, B is noted, then A again.
    /// textload ignores the caller's mode and passes an environment only if one was given, as an
    /// explicit nil would become the chunk's _ENV. A mode with w, a or + asks for WRITE, so "r+"
    /// does and "rb" does not. In searchpath, "a.b" with template "./?.lua" and rep "/" gives
    /// "./a/b.lua"; % is doubled because gsub replacements treat it specially.
    /// </summary>
    public const string Source = """
        local E, budget, stillDue, enterResume, leaveResume, resolve, exit = ...
        local error, select, type, tostring = error, select, type, tostring
        local rawload, rawloadfile = load, loadfile
        local sethook = debug.sethook
        local READ, WRITE, MOVE = 0, 1, 2

        -- The budget's stop, run by the count hook on the thread whose call overran. A hook left behind on a thread
        -- whose call has ended finds the stop no longer due and removes itself.
        local function stop()
          if stillDue() then error(budget.message, 2) end
          sethook()
        end
        -- Makes the hook table and enters the stop for the main thread; the host takes the hook's address and clears it.
        sethook(stop, "", 1 << 30)

        -- The thread a script resumes is the one the stop must reach while it runs: the host is told of it.
        local create, resume, status, close = coroutine.create, coroutine.resume, coroutine.status, coroutine.close
        local function resumed(outer, ...)
          leaveResume(outer)
          return ...
        end
        -- Bad arguments are refused here with Lua's own words, before the host is told of anything.
        local function expect(want, name, n, ...)
          local v = ...
          if type(v) ~= want then
            error(("bad argument #1 to 'coroutine.%s' (%s expected, got %s)"):format(name, want, n == 0 and "no value" or type(v)), 0)
          end
        end
        function coroutine.resume(...)
          expect("thread", "resume", select("#", ...), ...)
          return resumed(enterResume((...)), resume(...))
        end
        -- As Lua's own wrap: results, or the error raised again (strings with the caller's position), the dead
        -- coroutine closed.
        local function wrapped(outer, co, ok, ...)
          leaveResume(outer)
          if ok then return ... end
          local err = ...
          if status(co) == "dead" then close(co) end
          if type(err) == "string" then error(err, 2) end
          error(err, 0)
        end
        function coroutine.wrap(...)
          expect("function", "wrap", select("#", ...), ...)
          local co = create((...))
          return function(...) return wrapped(enterResume(co), co, resume(co, ...)) end
        end

        -- A refusal reads like a failed open: nil and the reason.
        local function confined(path, use)
          if resolve == nil or type(path) ~= "string" then return path end
          local full, why = resolve(path, use)
          if full == E then error(why, 3) end
          return full, why
        end

        local function textload(chunk, name, _, ...)
          if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
          return rawload(chunk, name, "t")
        end

        local function textloadfile(filename, _, ...)
          local full, why = confined(filename, READ)
          if full == nil and filename ~= nil then return nil, why end
          if select("#", ...) > 0 then return rawloadfile(full, "t", ...) end
          return rawloadfile(full, "t")
        end

        load, loadfile = textload, textloadfile
        function dofile(filename)
          local f, why = textloadfile(filename)
          if f == nil then error(why, 2) end
          return f()
        end

        local searchpath = package.searchpath
        if resolve ~= nil then
          local open, concat, gsub = io.open, table.concat, string.gsub
          -- Only candidates inside the folders are looked at, so nothing outside is even probed.
          searchpath = function(name, path, sep, rep)
            if type(name) ~= "string" or type(path) ~= "string" then return package.searchpath(name, path, sep, rep) end
            sep, rep = sep or ".", rep or package.config:sub(1, 1)
            if sep ~= "" then name = gsub(name, gsub(sep, "%p", "%%%0"), (gsub(rep, "%%", "%%%%"))) end
            local tried = {}
            for template in path:gmatch("[^;]+") do
              local filename = gsub(template, "%?", (gsub(name, "%%", "%%%%")))
              local full = resolve(filename, READ)
              local f = full ~= E and full ~= nil and open(full, "r")
              if f then f:close() return filename end
              tried[#tried + 1] = "\n\tno file '" .. filename .. "'"
            end
            return nil, concat(tried)
          end
          package.searchpath = searchpath
        end

        -- Lua's file searcher (after the host's two and Lua's preload), loading text only.
        local searchers = package.searchers
        searchers[4] = function(name)
          local path = package.path
          if type(path) ~= "string" then error("'package.path' must be a string", 2) end
          local filename, why = searchpath(name, path)
          if filename == nil then return why end
          local f, err = textloadfile(filename)
          if f == nil then
            error(("error loading module '%s' from file '%s':\n\t%s"):format(name, filename, tostring(err)), 2)
          end
          return f, filename
        end

        if resolve ~= nil then
          local io_open, io_lines, io_input, io_output = io.open, io.lines, io.input, io.output
          local os_remove, os_rename = os.remove, os.rename
          local function writes(mode) return type(mode) == "string" and mode:find("[wa+]") ~= nil end

          function io.open(filename, mode)
            local full, why = confined(filename, writes(mode) and WRITE or READ)
            if full == nil then return nil, why end
            return io_open(full, mode)
          end
          function io.lines(filename, ...)
            if filename == nil then return io_lines() end
            local full, why = confined(filename, READ)
            if full == nil then error(why, 2) end
            return io_lines(full, ...)
          end
          function io.input(file)
            if type(file) ~= "string" then return io_input(file) end
            local full, why = confined(file, READ)
            if full == nil then error(why, 2) end
            return io_input(full)
          end
          function io.output(file)
            if type(file) ~= "string" then return io_output(file) end
            local full, why = confined(file, WRITE)
            if full == nil then error(why, 2) end
            return io_output(full)
          end
          function os.remove(filename)
            local full, why = confined(filename, MOVE)
            if full == nil then return nil, why end
            return os_remove(full)
          end
          function os.rename(from, to)
            local a, whyA = confined(from, MOVE)
            if a == nil then return nil, whyA end
            local b, whyB = confined(to, MOVE)
            if b == nil then return nil, whyB end
            return os_rename(a, b)
          end
          io.popen, io.tmpfile, os.execute, os.tmpname = nil, nil, nil, nil
          os.exit = exit
          package.loadlib = nil
          -- The C searchers (after the host's two and Lua's preload and file searchers).
          searchers[6], searchers[5] = nil, nil
          local keep = { traceback = true, getinfo = true, sethook = true, gethook = true }
          for k in pairs(debug) do if not keep[k] then debug[k] = nil end end
        end

        return stop
        """;
}
