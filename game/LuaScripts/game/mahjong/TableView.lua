-- The table screen, drawn from a game.mahjong.TableState: your hand along the bottom (click a tile to discard
-- it on your turn), the bots' hidden hands on the right, at the top and on the left, everyone's melds and
-- river, the wall count and whose turn it is in the middle, the claim and kong/win buttons above your hand with
-- a countdown, and the result of the hand with its fan and score changes and "Next hand".
-- Layout in the canvas's 1280x720 reference units, y up.
local Ui = require "game.mahjong.Ui"
local Tiles = require "game.mahjong.Tiles"
local TileStrip = require "game.mahjong.TileStrip"
local TableView = class("game.mahjong.TableView")

local C = Ui.Colors
local Align = Ui.Align
local V2 = Ui.V2
local Time = Engine.Time

local HAND_W, HAND_H = 58, 80          -- your hand
local MELD_W, MELD_H = 40, 55          -- your melds
local SMALL_W, SMALL_H = 30, 41        -- the bots' hands and melds
local RIVER_W, RIVER_H = 34, 47        -- discards
local RIVER_STEP_X, RIVER_STEP_Y = 36, 50
local STACK_STEP = 24                  -- a side seat's hidden tiles overlap as a stack
local ACTION_SLOTS = 6

local FANS = {
    selfDrawn = "Self-drawn", concealedHand = "Concealed hand", kongReplacement = "Kong replacement",
    dragonPung = "Dragon pung", seatWind = "Seat wind", prevailingWind = "Prevailing wind",
    allPungs = "All pungs", halfFlush = "Half flush", fullFlush = "Full flush", sevenPairs = "Seven pairs",
}

--- `actions`: discard(tile), claim(kind, tiles), selfWin(), concealedKong(tile), addedKong(tile), next(), leave().
function TableView:ctor(kit, parent, actions)
    self.kit, self.actions = kit, actions
    local root = Ui.Panel(parent, "Table", C.felt)
    self.root = root

    -- Relative seats: 0 you (bottom), 1 on your right, 2 across, 3 on your left.
    self.labels = {}
    self.labels[0] = self:SeatLabel(root, 0, 0, 0, 16, 104, 300)
    self.labels[1] = self:SeatLabel(root, 1, 1, 0.5, -16, 270, 250)
    self.labels[2] = self:SeatLabel(root, 2, 0, 1, 16, -16, 300)
    self.labels[3] = self:SeatLabel(root, 3, 0, 0.5, 16, 270, 250)

    self.hand = TileStrip.new(root, "Hand", 0.5, 0, 0, 12, HAND_W, HAND_H, kit, function(i) self:OnHandTile(i) end)
    self.myMelds = TileStrip.new(root, "MyMelds", 0.5, 0, 0, 12, MELD_W, MELD_H)
    self.hidden = {
        [1] = TileStrip.new(root, "HandRight", 1, 0.5, -44, 40, SMALL_W, SMALL_H),
        [2] = TileStrip.new(root, "HandTop", 0.5, 1, 0, -60, SMALL_W, SMALL_H),
        [3] = TileStrip.new(root, "HandLeft", 0, 0.5, 14, 40, SMALL_W, SMALL_H),
    }
    self.melds = {
        [1] = TileStrip.new(root, "MeldsRight", 1, 0.5, -8, -160, SMALL_W, SMALL_H),
        [2] = TileStrip.new(root, "MeldsTop", 0.5, 1, 0, -60, SMALL_W, SMALL_H),
        [3] = TileStrip.new(root, "MeldsLeft", 0, 0.5, 8, -160, SMALL_W, SMALL_H),
    }
    self.rivers = {
        [0] = TileStrip.new(root, "RiverBottom", 0.5, 0, -6 * RIVER_STEP_X, 160, RIVER_W, RIVER_H),
        [1] = TileStrip.new(root, "RiverRight", 1, 0.5, -96 - 6 * RIVER_STEP_X, 150, RIVER_W, RIVER_H),
        [2] = TileStrip.new(root, "RiverTop", 0.5, 1, -6 * RIVER_STEP_X, -180, RIVER_W, RIVER_H),
        [3] = TileStrip.new(root, "RiverLeft", 0, 0.5, 96, 150, RIVER_W, RIVER_H),
    }

    local info, infoRect = Ui.Panel(root, "Info", C.panel)
    Ui.Place(infoRect, 0.5, 0.5, 0, 20, 420, 110, 0.5, 0.5)
    self.infoTop = Ui.Label(info, "Hand", "", 22, C.textDim, Align.MiddleCenter)
    Ui.Place(self.infoTop.rectTransform, 0.5, 1, 0, -8, 400, 30, 0.5, 1)
    self.infoTurn = Ui.Label(info, "Turn", "", 24, C.text, Align.MiddleCenter)
    Ui.Place(self.infoTurn.rectTransform, 0.5, 0.5, 0, -4, 400, 34, 0.5, 0.5)
    self.countdown = Ui.Label(info, "Countdown", "", 22, C.gold, Align.MiddleCenter)
    Ui.Place(self.countdown.rectTransform, 0.5, 0, 0, 8, 400, 28, 0.5, 0)

    -- The action bar: one pool of buttons, each calling whatever its slot holds now.
    self.slots = {}
    local bar, barRect = Ui.Node(root, "Actions")
    Ui.Place(barRect, 0.5, 0, 0, 104, 0, 0)
    for i = 1, ACTION_SLOTS do
        local button, rect, label = kit:Button(bar, "Action" .. i, "", function()
            local act = self.slots[i].act
            if act then act() end
        end)
        Ui.Place(rect, 0, 0, 0, 0, 130, 46)
        self.slots[i] = { button = button, rect = rect, label = label, image = button.sceneObject:GetComponent(Engine.Image) }
        button.sceneObject:SetActive(false)
    end

    local _, leaveRect = kit:Button(root, "LeaveButton", "Leave", actions.leave, C.buttonQuiet, 20)
    Ui.Place(leaveRect, 1, 1, -16, -16, 110, 40)

    self:BuildResult(root)
end

function TableView:SeatLabel(root, rel, ax, ay, x, y, w)
    local obj, rect, image = Ui.Panel(root, "Seat" .. rel, C.panel)
    Ui.Place(rect, ax, ay, x, y, w, 40)
    local text = Ui.Label(obj, "Text", "", 20, C.text, Align.MiddleCenter)
    return { image = image, text = text }
end

local RESULT_W, RESULT_H = 36, 49          -- tiles on the result panel
local RESULT_TOP = -80 - RESULT_H          -- the first row of tiles, below the title
local RESULT_ROW = RESULT_H + 6

function TableView:BuildResult(root)
    local panel, rect = Ui.Panel(root, "Result", C.panelSolid)
    Ui.Place(rect, 0.5, 0.5, 0, 0, 860, 520, 0.5, 0.5)
    self.result = panel
    self.resultTitle = Ui.Label(panel, "Title", "", 34, C.gold, Align.MiddleCenter)
    Ui.Place(self.resultTitle.rectTransform, 0.5, 1, 0, -16, 820, 48, 0.5, 1)
    -- The winner's hand in one row, or in a drawn game every seat's hand a row, named on the left.
    self.resultTiles = TileStrip.new(panel, "Tiles", 0, 1, 30, RESULT_TOP, RESULT_W, RESULT_H)
    self.rowNames = {}
    for row = 1, 4 do
        local label = Ui.Label(panel, "RowName" .. row, "", 22, C.textDim, Align.MiddleLeft)
        Ui.Place(label.rectTransform, 0, 1, 30, RESULT_TOP - (row - 1) * RESULT_ROW, 110, RESULT_H, 0, 0)
        self.rowNames[row] = label
    end
    self.resultFans = Ui.Label(panel, "Fans", "", 22, C.text, Align.UpperLeft)
    Ui.Place(self.resultFans.rectTransform, 0, 1, 30, -160, 380, 250)
    self.resultScores = Ui.Label(panel, "Scores", "", 22, C.text, Align.UpperLeft)
    local _, nextRect = self.kit:Button(panel, "NextButton", "Next hand", self.actions.next, C.buttonGood, 26)
    Ui.Place(nextRect, 0.5, 0, 0, 24, 240, 56, 0.5, 0)
    panel:SetActive(false)
end

function TableView:Show(on)
    self.root:SetActive(on)
end

--- Redraws everything from `state`.
function TableView:Refresh(state)
    self.state = state
    for s = 0, 3 do self:RefreshSeat(state, s) end
    self:RefreshMine(state)
    self:RefreshInfo(state)
    self:RefreshActions(state)
    self:RefreshResult(state)
end

local function Rel(state, seat) return (seat - state.seat) % 4 end

function TableView:RefreshSeat(state, seat)
    local rel = Rel(state, seat)
    local label = self.labels[rel]
    local score = state.scores[seat] or 0
    label.text.text = string.format("%s  %s  %+d", state:Name(seat), state:Wind(seat), score)
    local onTurn = state.turn == seat and state.phase ~= "ended" and state.phase ~= "waiting"
    label.image.color = onTurn and C.gold or C.panel
    label.text.color = onTurn and Ui.Color(20, 20, 20) or C.text

    local river = state.rivers[seat]
    if rel == 0 or rel == 2 then
        self.rivers[rel]:Show(river, function(i)
            local row = (i - 1) // 12
            return ((i - 1) % 12) * RIVER_STEP_X, rel == 0 and row * RIVER_STEP_Y or -row * RIVER_STEP_Y
        end)
    else
        self.rivers[rel]:Show(river, function(i) return ((i - 1) % 6) * RIVER_STEP_X, -((i - 1) // 6) * RIVER_STEP_Y end)
    end
    if rel == 0 then return end

    local backs = {}
    for i = 1, math.max(0, state.counts[seat] or 0) do backs[i] = "back" end
    local meldTiles, meldX = self:MeldRow(state.melds[seat], SMALL_W, 6)
    if rel == 2 then
        -- Across: hidden tiles then melds in one row, centred.
        local width = #backs * SMALL_W + (#meldTiles > 0 and 20 + meldX[#meldX] + SMALL_W or 0)
        local left = -width / 2
        self.hidden[2]:Show(backs, function(i) return left + (i - 1) * SMALL_W, 0 end)
        local meldLeft = left + #backs * SMALL_W + 20
        self.melds[2]:Show(meldTiles, function(i) return meldLeft + meldX[i], 0 end)
    else
        -- The sides: hidden tiles stacked top to bottom, melds in rows below them, one meld a row.
        local top = #backs * STACK_STEP / 2
        local x = rel == 1 and -SMALL_W or 0
        self.hidden[rel]:Show(backs, function(i) return x, top - (i - 1) * STACK_STEP end)
        local rowOf, posInRow = self:MeldRows(state.melds[seat])
        self.melds[rel]:Show(meldTiles, function(i)
            local px = posInRow[i] * SMALL_W
            return rel == 1 and -px - SMALL_W or px, -(rowOf[i] - 1) * (SMALL_H + 4)
        end)
    end
end

-- A meld's tiles as shown: a concealed kong keeps its two end tiles face down.
local function MeldFaces(m)
    if m.kind == "concealedKong" then return { "back", m.tiles[2], m.tiles[3], "back" } end
    return m.tiles
end

--- All melds' tiles in one list, and each tile's x offset from the first (melds `gap` apart).
function TableView:MeldRow(melds, w, gap)
    local tiles, xs, x = {}, {}, 0
    for _, m in ipairs(melds) do
        for _, t in ipairs(MeldFaces(m)) do
            tiles[#tiles + 1] = t
            xs[#xs + 1] = x
            x = x + w
        end
        x = x + gap
    end
    return tiles, xs
end

--- For melds shown one a row: each tile's row (1 …) and place in its row (0 …).
function TableView:MeldRows(melds)
    local rows, places = {}, {}
    for r, m in ipairs(melds) do
        for p = 1, #MeldFaces(m) do
            rows[#rows + 1] = r
            places[#places + 1] = p - 1
        end
    end
    return rows, places
end

function TableView:RefreshMine(state)
    local tiles = state:MyTiles()
    local meldTiles, meldX = self:MeldRow(state.melds[state.seat], MELD_W, 10)
    local drawnGap = state.drawn and 16 or 0
    local meldWidth = #meldTiles > 0 and 28 + meldX[#meldX] + MELD_W or 0
    local left = -(#tiles * HAND_W + drawnGap + meldWidth) / 2
    local n = #tiles
    self.hand:Show(tiles, function(i)
        return left + (i - 1) * HAND_W + ((state.drawn and i == n) and drawnGap or 0), 0
    end)
    self.hand:SetInteractable(state:IsMyTurn())
    local meldLeft = left + n * HAND_W + drawnGap + 28
    self.myMelds:Show(meldTiles, function(i) return meldLeft + meldX[i], 0 end)
end

function TableView:RefreshInfo(state)
    self.infoTop.text = string.format("Hand %d   Wall %d", state.handNumber or 0, state.wall or 0)
    local line
    if state.phase == "ended" then
        line = "The hand is over"
    elseif state.claim then
        line = string.format("Claim %s from %s?", Tiles.LongName(state.claim.tile), state:Name(state.claim.from))
    elseif state.phase == "claims" and state.lastDiscard then
        line = string.format("%s discarded %s", state:Name(state.lastDiscard.seat), Tiles.LongName(state.lastDiscard.tile))
    elseif state:IsMyTurn() then
        line = "Your turn: click a tile to discard it"
    elseif state.turn then
        line = state:Name(state.turn) .. " to play"
    else
        line = "Waiting for the deal"
    end
    self.infoTurn.text = line
    local timeout = state.claim and state.claim.timeout or (state:IsMyTurn() and state.options.timeout)
    self.deadline = timeout and Time.unscaledTime + timeout / 1000 or nil
    self.shownSeconds = nil
    self:Tick()
end

--- Counts the time left for a claim or a turn down, once a second.
function TableView:Tick()
    local text = ""
    if self.deadline then
        local left = math.max(0, math.ceil(self.deadline - Time.unscaledTime))
        if left == self.shownSeconds then return end
        self.shownSeconds = left
        text = left .. " s"
    end
    self.countdown.text = text
end

function TableView:RefreshActions(state)
    local a = self.actions
    local list = {}
    local function add(text, color, act) list[#list + 1] = { text = text, color = color, act = act } end
    if state.claim then
        for _, option in ipairs(state.claim.options) do
            local kind, tiles = option.kind, option.tiles
            local text = kind == "chow" and ("Chow " .. Tiles.Names(tiles)) or (kind:sub(1, 1):upper() .. kind:sub(2))
            add(text, kind == "win" and C.buttonGood or C.button, function() a.claim(kind, tiles) end)
        end
        add("Pass", C.buttonQuiet, function() a.claim("pass") end)
    elseif state:IsMyTurn() then
        local o = state.options
        if o.canWin then add("Win", C.buttonGood, function() a.selfWin() end) end
        for _, t in ipairs(o.kongs) do add("Kong " .. Tiles.Name(t), C.buttonWarm, function() a.concealedKong(t) end) end
        for _, t in ipairs(o.addedKongs) do add("Add " .. Tiles.Name(t), C.buttonWarm, function() a.addedKong(t) end) end
    end
    local width = math.min(#list, ACTION_SLOTS) * 140 - 10
    for i, slot in ipairs(self.slots) do
        local item = list[i]
        slot.act = item and item.act
        slot.button.sceneObject:SetActive(item ~= nil)
        if item then
            slot.label.text = item.text
            slot.image.color = item.color
            slot.rect.anchoredPosition = V2(-width / 2 + (i - 1) * 140, 0)
        end
    end
end

function TableView:RefreshResult(state)
    local r = state.result
    self.result:SetActive(r ~= nil)
    if not r then return end
    for _, label in ipairs(self.rowNames) do label.text = "" end
    if r.kind == "win" then self:ShowWin(state, r) else self:ShowDrawn(state, r) end
    local scores = {}
    for s = 0, 3 do
        local change = r.changes and r.changes[s + 1]
        scores[#scores + 1] = string.format("%s   %s%+d", state:Name(s), change and string.format("%+d, now ", change) or "", state.scores[s])
    end
    -- A drawn game's four rows of tiles leave room for one line of scores beneath them.
    self.resultScores.text = r.kind == "win" and "Scores\n\n" .. table.concat(scores, "\n")
        or "Scores      " .. table.concat(scores, "      ")
end

function TableView:ShowWin(state, r)
    local who = r.seat == state.seat and "You win" or (state:Name(r.seat) .. " wins")
    local how = r.how == "selfDrawn" and "by self-draw"
        or ("on " .. (r.from == state.seat and "your" or state:Name(r.from) .. "'s") .. " discard")
    self.resultTitle.text = who .. " " .. how
    -- The hand, then its melds, a little apart.
    local tiles, xs, x = {}, {}, 0
    local function put(t, gapAfter)
        tiles[#tiles + 1] = t
        xs[#xs + 1] = x
        x = x + RESULT_W + (gapAfter or 0)
    end
    for _, t in ipairs(r.tiles or {}) do put(t) end
    x = x + 16
    for _, m in ipairs(r.melds or {}) do
        for _, t in ipairs(MeldFaces(m)) do put(t) end
        x = x + 12
    end
    self.resultTiles:Show(tiles, function(i) return xs[i], 0 end)
    local lines = {}
    for _, f in ipairs(r.fans or {}) do lines[#lines + 1] = string.format("%s   %d", FANS[f.name] or f.name, f.value) end
    if #lines == 0 then lines[1] = "No fan" end
    lines[#lines + 1] = string.format("\nFan %d   Points %d", r.fan or 0, r.points or 0)
    self.resultFans.text = table.concat(lines, "\n")
    Ui.Place(self.resultScores.rectTransform, 0, 1, 450, -160, 380, 250)
end

function TableView:ShowDrawn(state, r)
    self.resultTitle.text = "Drawn game: the wall is empty"
    local tiles, pos = {}, {}
    for row, h in ipairs(r.hands or {}) do
        for i, t in ipairs(h.tiles or {}) do
            tiles[#tiles + 1] = t
            pos[#pos + 1] = { 120 + (i - 1) * RESULT_W, -(row - 1) * RESULT_ROW }
        end
        if self.rowNames[row] then self.rowNames[row].text = state:Name(h.seat) end
    end
    self.resultTiles:Show(tiles, function(i) return pos[i][1], pos[i][2] end)
    self.resultFans.text = ""
    Ui.Place(self.resultScores.rectTransform, 0, 1, 30, RESULT_TOP - 4 * RESULT_ROW, 800, 40)
end

function TableView:OnHandTile(i)
    local state = self.state
    if not state or not state:IsMyTurn() then return end
    local tile = state:MyTiles()[i]
    if tile then self.actions.discard(tile) end
end

return TableView
