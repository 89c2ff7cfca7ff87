-- What the player set, kept between runs: sound and music switches and volumes, the player's name, and the
-- table options last chosen. One JSON file in the data directory, written whole on every change (through a
-- temporary file, so a crash mid-write leaves the old one). A file that cannot be read as settings is
-- reported once, in `problem`, and replaced by the defaults; a single bad value falls back to its default.
--
--   local settings = Settings.Shared()          -- the game's own, in Engine.Application.persistentDataPath
--   settings:Get("name")  settings:Set("musicVolume", 0.5)
local json = require "rapidjson"
local Files = require "game.mahjong.Files"
local Settings = {}
Settings.__index = Settings

Settings.FILE = "settings.json"
Settings.MAX_NAME = 32

-- Every key, its default and the check a stored value must pass.
local function isBool(v) return type(v) == "boolean" end
local function isVolume(v) return type(v) == "number" and v >= 0 and v <= 1 end
local function isName(v) return type(v) == "string" and #v > 0 and #v <= Settings.MAX_NAME and v:match("%S") ~= nil end
local function isTable(v) return type(v) == "table" end

local KEYS = {
    music = { default = true, valid = isBool },
    sound = { default = true, valid = isBool },
    mute = { default = false, valid = isBool },
    musicVolume = { default = 0.6, valid = isVolume },
    soundVolume = { default = 1.0, valid = isVolume },
    name = { default = "Player", valid = isName },
    -- Every claim offer is shown, also those the table would skip as of no use to the hand.
    askEveryClaim = { default = false, valid = isBool },
    -- What the player chose last on the table's own screens, by option name.
    options = { default = nil, valid = isTable },
}

local function Copy(v)
    if type(v) ~= "table" then return v end
    local c = json.object()
    for k, x in pairs(v) do c[k] = Copy(x) end
    return c
end

--- Opens the settings in `folder` (a data directory); never fails: a missing file gives the defaults.
function Settings.Open(folder)
    local self = setmetatable({ path = folder .. "/" .. Settings.FILE, values = {}, problem = nil }, Settings)
    self:Load()
    return self
end

local shared

--- The game's settings, opened on first use.
function Settings.Shared()
    shared = shared or Settings.Open(Engine.Application.persistentDataPath)
    return shared
end

function Settings:Load()
    for key, rule in pairs(KEYS) do self.values[key] = Copy(rule.default) end
    local file = io.open(self.path, "rb")
    if not file then return end
    local text = file:read("a")
    file:close()
    local ok, data = pcall(json.decode, text)
    local mark = ok and type(data) == "table" and getmetatable(data)
    if not (mark and mark.__jsontype == "object") then
        self:Report(string.format("%s could not be read (%s); the defaults replace it", Settings.FILE,
            ok and "not a JSON object" or tostring(data):gsub("^.-:%d+: ", "")))
        self:Save()
        return
    end
    local bad = {}
    for key, rule in pairs(KEYS) do
        local v = data[key]
        if v ~= nil then
            if rule.valid(v) then self.values[key] = Copy(v) else bad[#bad + 1] = key end
        end
    end
    if #bad > 0 then
        table.sort(bad)
        self:Report(string.format("%s had bad values for %s; their defaults replace them", Settings.FILE, table.concat(bad, ", ")))
        self:Save()
    end
end

function Settings:Report(text)
    self.problem = text
    print("[settings] " .. text)
end

function Settings:Get(key)
    if not KEYS[key] then error("no setting '" .. tostring(key) .. "'", 2) end
    return Copy(self.values[key])
end

--- Sets and saves; a value the key does not take raises an error and changes nothing.
function Settings:Set(key, value)
    local rule = KEYS[key]
    if not rule then error("no setting '" .. tostring(key) .. "'", 2) end
    if value ~= nil and not rule.valid(value) then error(string.format("bad value for setting '%s': %s", key, tostring(value)), 2) end
    if value == nil then value = rule.default end
    self.values[key] = Copy(value)
    self:Save()
end

--- One remembered option of a screen (nil when never chosen).
function Settings:Option(name)
    local options = self.values.options
    return options and Copy(options[name])
end

function Settings:SetOption(name, value)
    local options = Copy(self.values.options) or json.object()
    options[name] = value
    self:Set("options", options)
end

--- Writes the file; a failure (a read-only data directory) is reported and the settings stay in memory.
function Settings:Save()
    local data = json.object()
    for key in pairs(KEYS) do data[key] = self.values[key] end
    local text = json.encode(data, { pretty = true, sort_keys = true })
    local saved, err = Files.WriteAtomically(self.path, text .. "\n")
    if saved then return true end
    if not self.saveFailed then
        self.saveFailed = true
        print("[settings] cannot save " .. self.path .. ": " .. tostring(err))
    end
    return false
end

return Settings
