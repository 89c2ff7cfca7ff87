-- Tile codes as the game server sends them (11-19 characters, 21-29 bamboo, 31-39 dots, 41-44 winds,
-- 51-53 dragons), their short names, and their faces in the "tile-faces" sprite sheet.
local Tiles = {}

local SUITS = { [1] = "m", [2] = "s", [3] = "p" }
local HONOURS = { [41] = "E", [42] = "S", [43] = "W", [44] = "N", [51] = "Wh", [52] = "G", [53] = "R" }

--- "5m", "9p", "E", "R": short enough for buttons and log lines.
function Tiles.Name(code)
    if HONOURS[code] then return HONOURS[code] end
    return string.format("%d%s", code % 10, SUITS[code // 10] or "?")
end

local SUIT_NAMES = { [1] = "Characters", [2] = "Bamboo", [3] = "Dots" }
local HONOUR_NAMES = { [41] = "East wind", [42] = "South wind", [43] = "West wind", [44] = "North wind",
                       [51] = "White dragon", [52] = "Green dragon", [53] = "Red dragon" }

--- "5 Characters", "North wind": for sentences.
function Tiles.LongName(code)
    if HONOUR_NAMES[code] then return HONOUR_NAMES[code] end
    return string.format("%d %s", code % 10, SUIT_NAMES[code // 10] or "?")
end

function Tiles.Names(codes)
    local names = {}
    for i, c in ipairs(codes or {}) do names[i] = Tiles.Name(c) end
    return table.concat(names, " ")
end

--- The codes as numbers separated by spaces, for log lines.
function Tiles.Codes(codes)
    local out = {}
    for i, c in ipairs(codes or {}) do out[i] = string.format("%d", c) end
    return table.concat(out, " ")
end

local sheet

--- The face of `code` ("back" for a hidden tile).
function Tiles.Sprite(code)
    sheet = sheet or ResManager.GetInstance():Load("tile-faces")
    if sheet == nil then error("the tile-faces bundle is missing", 2) end
    local name = type(code) == "number" and string.format("%d", code) or code
    return sheet:GetSprite(name) or sheet:GetSprite("blank")
end

--- A meld's tiles as shown ({ kind, tiles }): a concealed kong keeps its two end tiles face down.
function Tiles.MeldFaces(m)
    if m.kind == "concealedKong" then return { "back", m.tiles[2], m.tiles[3], "back" } end
    return m.tiles
end

--- Removes one `code` from the list `tiles`; true when there was one.
function Tiles.RemoveOne(tiles, code)
    for i, c in ipairs(tiles) do
        if c == code then
            table.remove(tiles, i)
            return true
        end
    end
    return false
end

--- A copy of `codes`, sorted.
function Tiles.Sorted(codes)
    local copy = {}
    for i, c in ipairs(codes or {}) do copy[i] = c end
    table.sort(copy)
    return copy
end

return Tiles
