-- Where everything sits on the table, in the canvas's 1280x720 reference units measured from the middle of the
-- screen (y up); the canvas scales them to the window, keeping the whole table in view. Seats are relative: 0 you
-- (bottom), 1 on your right, 2 across, 3 on your left. Each seat's tiles run along its own edge in its own reading
-- order (left to right as that player sees them), its melds after its hand (to its right), its river of discards
-- in rows of six in front of it, and its name plate beside its tiles:
--
--            [plate 3]      [ 2: melds | hand backs ]   [plate 2]   [Leave]
--            3 hand  3 river       2 river              1 river  1 melds
--            (top to           [ middle: round,                   (bottom to
--             bottom)            hand, wall, turn ]                top)
--            3 melds 3 river       0 river              1 river  1 hand
--            [plate 0]  [ action buttons ]                        [plate 1]
--                       [ 0: hand | melds ]
local TableLayout = {}

TableLayout.HAND_W, TableLayout.HAND_H = 52, 72           -- your hand
TableLayout.MELD_W, TableLayout.MELD_H = 40, 55           -- your melds
TableLayout.SIDE_W, TableLayout.SIDE_H = 30, 41           -- the other seats' tiles
TableLayout.RIVER_W, TableLayout.RIVER_H = 32, 44         -- discards
TableLayout.RIVER_STEP, TableLayout.RIVER_ROW = 33, 45
TableLayout.PER_ROW = 6
TableLayout.DRAWN_GAP = 14
TableLayout.MELD_GAP = 8

-- Degrees counter-clockwise each seat's tiles are turned: the bottom of a tile faces its player.
TableLayout.ROTATION = { [0] = 0, [1] = 90, [2] = 180, [3] = -90 }

local HAND_Y = -316
local SIDE_X = 611
local TOP_Y = 331
local SIDE_CENTRE = 20            -- the side columns sit a little off the middle, away from the plates

--- Centre of the k-th discard (1 …) of a seat's river.
function TableLayout.River(rel, k)
    local col, row = (k - 1) % TableLayout.PER_ROW, (k - 1) // TableLayout.PER_ROW
    local along = (col - 2.5) * TableLayout.RIVER_STEP
    local out = row * TableLayout.RIVER_ROW
    if rel == 0 then return along, -200 + out end
    if rel == 2 then return -along, 262 - out end
    if rel == 1 then return 555 - out, along end
    return -555 + out, -along
end

--- The tiles along a seat's edge: `n` hidden or hand tiles then the melds (`meldSizes`: tiles per meld), each
--- tile's centre in that seat's reading order. `drawn`: the last hand tile stands a little apart.
function TableLayout.Edge(rel, n, meldSizes, drawn)
    local w = rel == 0 and TableLayout.HAND_W or TableLayout.SIDE_W
    local mw = rel == 0 and TableLayout.MELD_W or TableLayout.SIDE_W
    local offsets, total = {}, 0
    for i = 1, n do
        if drawn and i == n and n > 1 then total = total + TableLayout.DRAWN_GAP end
        offsets[i] = total + w / 2
        total = total + w
    end
    local meldAt = {}
    for m, size in ipairs(meldSizes or {}) do
        total = total + (m == 1 and 2 or 1) * TableLayout.MELD_GAP
        for _ = 1, size do
            meldAt[#meldAt + 1] = total + mw / 2
            total = total + mw
        end
    end
    local start = -total / 2
    local function point(along, small)
        local a = start + along
        if rel == 0 then
            local y = HAND_Y
            if small then y = HAND_Y - (TableLayout.HAND_H - TableLayout.MELD_H) / 2 end
            return a, y
        end
        if rel == 2 then return -a, TOP_Y end
        if rel == 1 then return SIDE_X, a - SIDE_CENTRE end
        return -SIDE_X, -a + SIDE_CENTRE
    end
    local hand, melds = {}, {}
    for i, a in ipairs(offsets) do hand[i] = { point(a, false) } end
    for i, a in ipairs(meldAt) do melds[i] = { point(a, true) } end
    return hand, melds
end

--- A point in front of a seat's hand, where its discards and draws come from.
function TableLayout.Seat(rel)
    if rel == 0 then return 0, HAND_Y end
    if rel == 2 then return 0, TOP_Y end
    if rel == 1 then return SIDE_X, 0 end
    return -SIDE_X, 0
end

--- The centre of a seat's name plate and its size.
function TableLayout.Plate(rel)
    if rel == 0 then return -517, HAND_Y, 230, 46 end
    if rel == 1 then return 517, -280, 230, 46 end
    if rel == 2 then return 355, TOP_Y, 230, 46 end
    return -517, 280, 230, 46
end

TableLayout.MIDDLE = { x = 0, y = 30, w = 340, h = 130 }
TableLayout.ACTIONS_Y = -252
TableLayout.BUTTON_W, TableLayout.BUTTON_H, TableLayout.BUTTON_GAP = 196, 44, 8

return TableLayout
