-- Whether a claim offer is of any use to the hand. A win always is, and so is a kong (its three tiles were a set
-- already and stay one). A pung or a chow is when the two tiles it takes from the hand are not needed for the
-- most sets (pungs and chows) the hand can make: claiming then adds a set and breaks none. Offers of no use are
-- passed at once, unless the player asks to see every offer.
local ClaimUse = {}

local function Counts(tiles)
    local counts = {}
    for _, t in ipairs(tiles) do counts[t] = (counts[t] or 0) + 1 end
    return counts
end

local function IsSuited(t) return t < 40 end

-- The most sets the tiles (code -> count) can make; each step takes the lowest tile into a pung, a chow, or leaves it.
local function MostSets(counts, codes, from)
    local i = from
    while i <= #codes and (counts[codes[i]] or 0) == 0 do i = i + 1 end
    if i > #codes then return 0 end
    local t = codes[i]
    counts[t] = counts[t] - 1
    local best = MostSets(counts, codes, i)                 -- left out of any set
    if counts[t] >= 2 then
        counts[t] = counts[t] - 2
        best = math.max(best, 1 + MostSets(counts, codes, i))
        counts[t] = counts[t] + 2
    end
    if IsSuited(t) and t % 10 <= 7 and (counts[t + 1] or 0) > 0 and (counts[t + 2] or 0) > 0 then
        counts[t + 1], counts[t + 2] = counts[t + 1] - 1, counts[t + 2] - 1
        best = math.max(best, 1 + MostSets(counts, codes, i))
        counts[t + 1], counts[t + 2] = counts[t + 1] + 1, counts[t + 2] + 1
    end
    counts[t] = counts[t] + 1
    return best
end

--- The most sets `tiles` (a list of codes) can make.
function ClaimUse.Sets(tiles)
    local counts = Counts(tiles)
    local codes = {}
    for t in pairs(counts) do codes[#codes + 1] = t end
    table.sort(codes)
    return MostSets(counts, codes, 1)
end

--- Whether `option` ({ kind, tiles }: the tiles it takes from the hand) helps `hand` (my tiles).
function ClaimUse.Helps(hand, option)
    if option.kind == "win" or option.kind == "kong" then return true end
    if option.kind ~= "pung" and option.kind ~= "chow" then return false end
    local rest = {}
    for _, t in ipairs(hand) do rest[#rest + 1] = t end
    for _, t in ipairs(option.tiles or {}) do
        for k, r in ipairs(rest) do
            if r == t then
                table.remove(rest, k)
                break
            end
        end
    end
    return ClaimUse.Sets(rest) == ClaimUse.Sets(hand)
end

--- Whether any of `options` helps `hand`.
function ClaimUse.AnyHelps(hand, options)
    for _, o in ipairs(options or {}) do
        if ClaimUse.Helps(hand, o) then return true end
    end
    return false
end

return ClaimUse
