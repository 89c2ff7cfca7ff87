-- Test harness of the surface suite: test(name, fn) registers; __run (a frame routine) runs them in order and reports
-- to the host. Tests may yield: frames(n), wait_until(cond, what). Loaded before each suite file.

local tests = {}

function test(name, fn) tests[#tests + 1] = { name = name, fn = fn } end

local function show(v)
  if type(v) == "string" then return string.format("%q", v) end
  return tostring(v)
end

function check(ok, what)
  if not ok then error(what or "check failed", 2) end
  return ok
end

function eq(actual, expected, what)
  if actual ~= expected then
    error(string.format("%s: expected %s, got %s", what or "value", show(expected), show(actual)), 2)
  end
end

function near(actual, expected, what, eps)
  if type(actual) ~= "number" or math.abs(actual - expected) > (eps or 1e-6) then
    error(string.format("%s: expected about %s, got %s", what or "value", show(expected), show(actual)), 2)
  end
end

-- fn must raise; with needle, its message must contain it. Returns the message.
function fails(fn, needle, what)
  local ok, err = pcall(fn)
  if ok then error((what or "the call") .. " should have failed", 2) end
  err = tostring(err)
  if needle and not err:find(needle, 1, true) then
    error(string.format("%s failed with %s, which does not mention %s", what or "the call", show(err), show(needle)), 2)
  end
  return err
end

function frames(n)
  for _ = 1, n or 1 do coroutine.yield() end
end

-- Lets frames pass (the host sleeps a little between them: for sockets and HTTP) until cond() holds.
function wait_until(cond, what, limit)
  __host("realtime", "on")
  local n = 0
  while not cond() do
    n = n + 1
    if n > (limit or 5000) then error("gave up waiting for " .. what, 2) end
    coroutine.yield()
  end
  __host("realtime", "off")
end

-- Frames of real time (the host sleeps between them), for things that must not happen meanwhile.
function real_frames(n)
  __host("realtime", "on")
  for _ = 1, n do coroutine.yield() end
  __host("realtime", "off")
end

function __run()
  coroutine.yield()   -- started outside a frame: run the tests inside frames, as scripts run
  local failures = {}
  for _, t in ipairs(tests) do
    __host("start", t.name)
    local ok, err = xpcall(t.fn, debug.traceback)
    __host("realtime", "off")
    if not ok then failures[#failures + 1] = t.name .. ": " .. tostring(err) end
  end
  __host("done", table.concat(failures, "\n\n"))
end
