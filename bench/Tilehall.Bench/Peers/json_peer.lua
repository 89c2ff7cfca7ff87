-- The peer of JsonBench: stock Lua 5.4 with lua-cjson, reading one document and then, per line "decode N" or
-- "encode N" on standard input, doing that N times and answering "done". Usage: lua5.4 json_peer.lua FILE
local cjson = require "cjson"
local file = assert(io.open(arg[1], "rb"))
local text = file:read("a")
file:close()
local value = cjson.decode(text)
local decode, encode = cjson.decode, cjson.encode
io.stdout:setvbuf("line")
for line in io.lines() do
  local op, n = line:match("^(%a+) (%d+)$")
  n = tonumber(n)
  if op == "decode" then for _ = 1, n do decode(text) end
  elseif op == "encode" then for _ = 1, n do encode(value) end
  else error("unknown command: " .. line) end
  io.write("done\n")
end
