-- The panel after a hand: who won and how, every seat's hand face up (the winner's row lit, the winning tile
-- marked), the fan and everyone's score change, and "Next hand (N)"; after the match's last hand, "Standings (N)"
-- opens the final standings: each player's total in order and the best hand of the match, with "New match (N)".
local Ui = require "game.mahjong.Ui"
local Tiles = require "game.mahjong.Tiles"
local TileStrip = require "game.mahjong.TileStrip"
local ResultPanel = class("game.mahjong.ResultPanel")

local C = Ui.Colors
local Align = Ui.Align
local Tween = Engine.Tween
local Ease = Engine.Ease
local KeyCode = Engine.KeyCode
local V2 = Ui.V2

local W, H = 900, 580
local TILE_W, TILE_H = 36, 49
local ROW_TOP, ROW_STEP = 170, 62      -- the first row's centre above the middle, and the step down
local NAME_W = 190

local FANS = {
    selfDrawn = "Self-drawn", concealedHand = "Concealed hand", kongReplacement = "Kong replacement",
    dragonPung = "Dragon pung", seatWind = "Seat wind", prevailingWind = "Prevailing wind",
    allPungs = "All pungs", halfFlush = "Half flush", fullFlush = "Full flush", sevenPairs = "Seven pairs",
}

--- `actions`: next(), leave().
function ResultPanel:ctor(kit, parent, actions)
    self.actions = actions
    local panel, rect = Ui.Node(parent, "Result")
    Ui.Place(rect, 0.5, 0.5, 0, 0, W, H, 0.5, 0.5)
    panel:AddComponent(Engine.Image).color = C.panelSolid
    self.panel, self.rect = panel, rect
    self.title = Ui.Label(panel, "Title", "", 32, C.gold, Align.MiddleCenter)
    Ui.Place(self.title.rectTransform, 0.5, 1, 0, -14, W - 40, 46, 0.5, 1)

    local rows, rowsRect = Ui.Node(panel, "Rows")
    Ui.Place(rowsRect, 0.5, 0.5, 0, 0, 0, 0)
    self.rowLights, self.rowNames = {}, {}
    for row = 1, 4 do
        local y = ROW_TOP - (row - 1) * ROW_STEP
        local light, lightRect = Ui.Node(rows, "Light" .. row)
        Ui.Place(lightRect, 0.5, 0.5, 0, y, W - 30, TILE_H + 10, 0.5, 0.5)
        light:AddComponent(Engine.Image).color = C.panelTurn
        self.rowLights[row] = light
        local name = Ui.Label(rows, "Name" .. row, "", 22, C.textDim, Align.MiddleLeft)
        Ui.Place(name.rectTransform, 0.5, 0.5, -W / 2 + 24, y, NAME_W, TILE_H, 0, 0.5)
        self.rowNames[row] = name
    end
    self.tiles = TileStrip.new(rows, "Tiles", 0.5, 0.5, 0, 0, TILE_W, TILE_H, 0)

    self.fans = Ui.Label(panel, "Fans", "", 21, C.text, Align.UpperLeft)
    Ui.Place(self.fans.rectTransform, 0, 0, 30, 90, 400, 130, 0, 0)
    self.scores = Ui.Label(panel, "Scores", "", 21, C.text, Align.UpperLeft)
    Ui.Place(self.scores.rectTransform, 0, 0, 450, 90, 420, 130, 0, 0)

    local nextButton, nextRect, nextLabel = kit:Button(panel, "NextButton", "Next hand (N)", function() self:Next() end, C.buttonGood, 24)
    Ui.Place(nextRect, 0.5, 0, 0, 22, 300, 56, 0.5, 0)
    self.nextLabel = nextLabel
    local _, leaveRect = kit:Button(panel, "ResultLeave", "Leave (Esc)", actions.leave, C.buttonQuiet, 20)
    Ui.Place(leaveRect, 1, 0, -24, 22, 150, 46, 1, 0)
    self.leaveButton = leaveRect.sceneObject
    panel:SetActive(false)
    self.standings = false
end

--- N: the next hand, or after the last one the standings, then a new match.
function ResultPanel:Next()
    local state = self.state
    if state and state:MatchOver() and state.matchEnd and not self.standings then
        self.standings = true
        self:Refresh(state)
        return
    end
    self.standings = false
    self.actions.next()
end

--- True when it took the key press.
function ResultPanel:HandleKeys(state)
    if not self.panel.activeSelf then return false end
    if Engine.Input.GetKeyDown(KeyCode.N) or Engine.Input.GetKeyDown(KeyCode.Return) then
        self:Next()
        return true
    end
    return false
end

function ResultPanel:Shown()
    return self.panel.activeSelf
end

function ResultPanel:Refresh(state)
    self.state = state
    local r = state.result
    local show = r ~= nil
    if show ~= self.panel.activeSelf then
        self.panel:SetActive(show)
        if show then
            self.panel:SetAsLastSibling()      -- over anything added to the table after it
            self.rect.localScale = System.Numerics.Vector3(0.9, 0.9, 1)
            Tween.Scale(self.rect, V2(1, 1), 0.22):SetEase(Ease.OutBack)
        else
            self.standings = false
        end
    end
    if not show then return end
    self.leaveButton:SetActive(state:MatchOver())
    if self.standings and state.matchEnd then
        self:ShowStandings(state, state.matchEnd)
    else
        self:ShowHand(state, r)
    end
end

-- Lays a hand out along a row: its tiles, then its melds a little apart. Adds codes and centres to `codes` and
-- `at`; returns the index in `codes` of the first `marked` tile, if any.
local function PutRow(codes, at, row, tiles, melds, marked)
    local y = ROW_TOP - (row - 1) * ROW_STEP
    local x = -W / 2 + 24 + NAME_W + TILE_W / 2
    local markedAt
    local function put(t)
        codes[#codes + 1] = t
        at[#at + 1] = { x, y }
        x = x + TILE_W
    end
    for _, t in ipairs(tiles or {}) do
        put(t)
        if t == marked and not markedAt then markedAt = #codes end
    end
    for _, m in ipairs(melds or {}) do
        x = x + 12
        for _, t in ipairs(Tiles.MeldFaces(m)) do put(t) end
    end
    return markedAt
end

function ResultPanel:ShowHand(state, r)
    if r.kind == "win" then
        local who = r.seat == state.seat and "You win" or (state:Name(r.seat) .. " wins")
        local how = r.how == "selfDrawn" and "by self-draw"
            or ("on " .. (r.from == state.seat and "your" or state:Name(r.from) .. "'s") .. " discard")
        self.title.text = who .. " " .. how
    else
        self.title.text = "Drawn game: the wall is empty"
    end
    -- Every seat's hand a row, from you round the table; the winner's with its melds and the winning tile marked.
    local codes, at, markedAt = {}, {}, nil
    local hands = {}
    for _, h in ipairs(r.hands or {}) do hands[h.seat] = h.tiles or {} end
    for row = 1, 4 do
        local seat = (state.seat + row - 1) % 4
        self.rowNames[row].text = state:Name(seat)
        local winner = r.kind == "win" and seat == r.seat
        self.rowLights[row]:SetActive(winner)
        local tiles = hands[seat] or (winner and r.tiles) or {}
        local melds = winner and r.melds or state.melds[seat] or {}
        markedAt = PutRow(codes, at, row, tiles, melds, winner and r.tile) or markedAt
    end
    self.tiles:Show(codes, function(i) return at[i][1], at[i][2] end)
    for i = 1, #codes do self.tiles:Set(i, i == markedAt and 8 or 0, i == markedAt) end

    if r.kind == "win" then
        local lines = {}
        for _, f in ipairs(r.fans or {}) do lines[#lines + 1] = string.format("%s   %d", FANS[f.name] or f.name, f.value) end
        if #lines == 0 then lines[1] = "No fan" end
        lines[#lines + 1] = string.format("Fan %d   Points %d", r.fan or 0, r.points or 0)
        self.fans.text = table.concat(lines, "\n")
    else
        self.fans.text = "Nobody scores; the dealer keeps the deal."
    end
    local scores = {}
    for s = 0, 3 do
        local change = r.changes and r.changes[s + 1]
        scores[#scores + 1] = string.format("%s   %s%+d", state:Name(s), change and string.format("%+d, now ", change) or "", state.scores[s])
    end
    self.scores.text = table.concat(scores, "\n")
    local last = state:MatchOver()
    self.nextLabel.text = last and (state.matchEnd and "Standings (N)" or "The match is over") or "Next hand (N)"
end

function ResultPanel:ShowStandings(state, m)
    self.title.text = "The match is over"
    for row = 1, 4 do self.rowLights[row]:SetActive(row == 1) end
    local places = {}
    for i, s in ipairs(m.standings or {}) do
        self.rowNames[i].text = string.format("%d. %s  %+d", i, state:Name(s.seat), s.score)
        places[i] = s
    end
    for i = #places + 1, 4 do self.rowNames[i].text = "" end
    local codes, at = {}, {}
    local best = m.best
    if best then
        -- The best hand in the winner's row of the standings.
        local row = 1
        for i, s in ipairs(places) do if s.seat == best.seat then row = i end end
        PutRow(codes, at, row, best.tiles, best.melds)
    end
    self.tiles:Show(codes, function(i) return at[i][1], at[i][2] end)
    local rounds = m.rounds or 4
    self.scores.text = string.format("%d hands in %d round%s", m.hands or 0, rounds, rounds == 1 and "" or "s")
    if best then
        local fans = {}
        for _, f in ipairs(best.fans or {}) do fans[#fans + 1] = FANS[f.name] or f.name end
        self.fans.text = string.format("Best hand: %s, hand %d\n%d points, fan %d\n%s", state:Name(best.seat), best.handNumber or 0,
            best.points or 0, best.fan or 0, table.concat(fans, ", "))
    else
        self.fans.text = "Nobody won a hand this match."
    end
    self.nextLabel.text = "New match (N)"
end

return ResultPanel
