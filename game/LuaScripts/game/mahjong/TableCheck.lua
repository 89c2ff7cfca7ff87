-- Compares what the client believes of the table with the server's own view of it (a repeated join's `hand`):
-- the check that no push was applied twice or lost across a resume. Autoplay runs it after each resume.
local Tiles = require "game.mahjong.Tiles"
local TableState = require "game.mahjong.TableState"
local TableCheck = {}

local function List(tiles)
    return Tiles.Codes(tiles or {})
end

local function Melds(melds)
    local parts = {}
    for _, m in ipairs(melds or {}) do parts[#parts + 1] = m.kind .. " " .. List(m.tiles) end
    return table.concat(parts, "; ")
end

--- The names of what differs between `state` and the server's `hand` (empty when they agree).
function TableCheck.Differences(state, joinAnswer)
    local server = TableState.new()
    server:Joined(joinAnswer)
    local differ = {}
    local function compare(what, mine, theirs)
        if mine ~= theirs then differ[#differ + 1] = string.format("%s: mine %s, the server's %s", what, tostring(mine), tostring(theirs)) end
    end
    local function whole(s)
        local tiles = {}
        for i, t in ipairs(s.hand) do tiles[i] = t end
        if s.drawn then tiles[#tiles + 1] = s.drawn end
        return List(Tiles.Sorted(tiles))
    end
    compare("phase", state.phase, server.phase)
    compare("turn", state.turn, server.turn)
    compare("wall", state.wall, server.wall)
    compare("hand", whole(state), whole(server))
    for s = 0, 3 do
        compare("tiles held by seat " .. s, state.counts[s], server.counts[s])
        compare("river of seat " .. s, List(state.rivers[s]), List(server.rivers[s]))
        compare("melds of seat " .. s, Melds(state.melds[s]), Melds(server.melds[s]))
    end
    return differ
end

return TableCheck
