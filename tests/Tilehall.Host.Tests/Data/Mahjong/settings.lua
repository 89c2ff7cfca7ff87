-- game.mahjong.Settings: the settings file in a data directory, written and read back, damaged in every way a
-- file can be, and refused values.
local Settings = require "game.mahjong.Settings"
local json = require "rapidjson"

local folder = Engine.Application.persistentDataPath .. "/settings-test"
Engine.Directory.CreateDirectory(folder)
local path = folder .. "/" .. Settings.FILE

local function write(text)
  local f = assert(io.open(path, "wb"))
  f:write(text)
  f:close()
end

local function read()
  local f = io.open(path, "rb")
  if not f then return nil end
  local text = f:read("a")
  f:close()
  return text
end

-- print goes to the host; count the lines a load reports by catching them here.
local function opened()
  local said = {}
  local saved = print
  print = function(line) said[#said + 1] = line end
  local ok, s = pcall(Settings.Open, folder)
  print = saved
  if not ok then error(s, 0) end
  return s, said
end

test("without a file every setting has its default and nothing is reported", function()
  os.remove(path)
  local s, said = opened()
  eq(s:Get("name"), "Player", "name")
  eq(s:Get("music"), true, "music")
  eq(s:Get("mute"), false, "mute")
  eq(s:Get("askEveryClaim"), false, "askEveryClaim")
  eq(s.problem, nil, "problem")
  eq(#said, 0, "lines printed")
end)

test("what is set is saved at once and read back by the next start", function()
  os.remove(path)
  local s = opened()
  s:Set("name", "Ann")
  s:Set("musicVolume", 0.25)
  s:Set("sound", false)
  s:SetOption("askEveryClaim", true)
  local again = opened()
  eq(again:Get("name"), "Ann", "name")
  near(again:Get("musicVolume"), 0.25, "music volume")
  eq(again:Get("sound"), false, "sound")
  eq(again:Option("askEveryClaim"), true, "remembered option")
  eq(again.problem, nil, "problem")
  check(io.open(path .. ".tmp") == nil, "the temporary file is gone")
end)

local damaged = {
  { "not JSON", "{ music = true", "could not be read" },
  { "empty", "", "could not be read" },
  { "an array", "[1, 2]", "not a JSON object" },
  { "a string", "\"music\"", "not a JSON object" },
  { "truncated", "{\"music\": fal", "could not be read" },
}
for _, case in ipairs(damaged) do
  test("a damaged file (" .. case[1] .. ") is reported once and replaced by the defaults", function()
    write(case[2])
    local s, said = opened()
    check(s.problem and s.problem:find(case[3], 1, true), "problem says " .. case[3] .. ": " .. tostring(s.problem))
    eq(#said, 1, "lines printed")
    eq(s:Get("name"), "Player", "name")
    local decoded = json.decode(read())
    eq(decoded.name, "Player", "the file now holds the defaults")
    local next, again = opened()
    eq(next.problem, nil, "the next start finds nothing wrong")
    eq(#again, 0, "and prints nothing")
  end)
end

test("a bad value falls back to its default and keeps the good ones", function()
  write('{"name": "Bo", "musicVolume": 7, "music": "yes", "sound": false, "unknown": 1}')
  local s = opened()
  eq(s:Get("name"), "Bo", "good name kept")
  eq(s:Get("sound"), false, "good switch kept")
  eq(s:Get("music"), true, "bad switch back to default")
  near(s:Get("musicVolume"), 0.6, "bad volume back to default")
  check(s.problem:find("music, musicVolume", 1, true), "names the bad keys: " .. s.problem)
end)

local refused = {
  { "name", "" }, { "name", "   " }, { "name", string.rep("x", 33) }, { "musicVolume", -0.1 },
  { "soundVolume", 1.5 }, { "mute", 1 },
}
for _, case in ipairs(refused) do
  test("Set refuses " .. case[1] .. " = " .. tostring(case[2]) .. " and keeps the file", function()
    os.remove(path)
    local s = opened()
    s:Set("name", "Cy")
    local before = read()
    fails(function() s:Set(case[1], case[2]) end, "bad value for setting '" .. case[1] .. "'")
    eq(read(), before, "file unchanged")
  end)
end

test("an unknown key is an error, not a new setting", function()
  local s = opened()
  fails(function() s:Get("colour") end, "no setting 'colour'")
  fails(function() s:Set("colour", 1) end, "no setting 'colour'")
end)
