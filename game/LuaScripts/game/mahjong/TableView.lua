-- The table screen, drawn from a game.mahjong.TableState (where things sit: game.mahjong.TableLayout): every
-- seat's tiles along its edge (the others' as backs until the hand ends), melds and rivers, name plates with the
-- seat wind, score and a turn marker, the round, hand and wall in the middle with the latest news, the buttons of
-- the moment above your hand (each showing its key), and the result and standings panels
-- (game.mahjong.ResultPanel). Tiles glide where they belong (game.mahjong.TileStrip); your tiles lift under the
-- pointer or the keyboard's choice. Input: click a tile, or left/right or 1-9 to choose and Enter to discard;
-- Space passes, C, P, K and W chow, pung, kong and win, N deals the next hand, Escape asks before leaving.
local Ui = require "game.mahjong.Ui"
local Tiles = require "game.mahjong.Tiles"
local TileStrip = require "game.mahjong.TileStrip"
local TableLayout = require "game.mahjong.TableLayout"
local ResultPanel = require "game.mahjong.ResultPanel"
local TableView = class("game.mahjong.TableView")

local C = Ui.Colors
local Align = Ui.Align
local V2 = Ui.V2
local L = TableLayout
local Time = Engine.Time
local Input = Engine.Input
local KeyCode = Engine.KeyCode
local Tween = Engine.Tween
local Ease = Engine.Ease

local ACTION_SLOTS = 6
local LIFT = 14                 -- how far a chosen or hovered tile of yours rises
local OFFER_LIFT = 10           -- the discard on offer rises out of its river
local TICK_FROM = 3             -- the timer ticks in its last seconds
local CHOICE_KEYS = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5,
                      KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9 }

local function Rel(state, seat) return (seat - state.seat) % 4 end
local function SeatOf(state, rel) return (rel + state.seat) % 4 end

--- `actions`: discard(tile), claim(kind, tiles), selfWin(), concealedKong(tile), addedKong(tile), next(), leave(),
--- askEveryClaim(on); `sound`: the game.mahjong.Sound component; `askEvery`: the switch's saved value.
function TableView:ctor(kit, parent, actions, sound, askEvery)
    self.kit, self.actions, self.sound = kit, actions, sound
    local root, rootRect = Ui.Node(parent, "Table")
    Ui.Fill(rootRect)
    root:AddComponent(Engine.Image).color = C.felt
    self.root = root
    -- Everything hangs from the middle of the screen; the layout's units are offsets from it.
    local table, tableRect = Ui.Node(root, "Middle")
    Ui.Place(tableRect, 0.5, 0.5, 0, 0, 0, 0)
    self.table = table

    self.rivers, self.edges, self.melds, self.plates = {}, {}, {}, {}
    for rel = 0, 3 do
        local rot = L.ROTATION[rel]
        self.rivers[rel] = TileStrip.new(table, "River" .. rel, 0.5, 0.5, 0, 0, L.RIVER_W, L.RIVER_H, rot)
        if rel == 0 then
            self.edges[0] = TileStrip.new(table, "Hand", 0.5, 0.5, 0, 0, L.HAND_W, L.HAND_H, 0, kit, function(i) self:OnHandTile(i) end)
            self.melds[0] = TileStrip.new(table, "Melds0", 0.5, 0.5, 0, 0, L.MELD_W, L.MELD_H, 0)
        else
            self.edges[rel] = TileStrip.new(table, "Hand" .. rel, 0.5, 0.5, 0, 0, L.SIDE_W, L.SIDE_H, rot)
            self.melds[rel] = TileStrip.new(table, "Melds" .. rel, 0.5, 0.5, 0, 0, L.SIDE_W, L.SIDE_H, rot)
        end
        self.plates[rel] = self:Plate(table, rel)
    end
    self.labels = self.plates     -- the seats' plates by the name the voice marks look for (each has an `image`)
    self:BuildMiddle(table)
    self:BuildActions(table)

    local _, leaveRect = kit:Button(table, "LeaveButton", "Leave (Esc)", function() self:AskToLeave() end, C.buttonQuiet, 20)
    Ui.Place(leaveRect, 0.5, 0.5, 570, 331, 130, 44, 0.5, 0.5)
    local _, askRect = kit:Toggle(table, "AskEveryClaim", "Ask on every claim", askEvery, function(on) actions.askEveryClaim(on) end)
    Ui.Place(askRect, 0.5, 0.5, 520, 282, 230, 36, 0.5, 0.5)

    self.result = ResultPanel.new(kit, root, actions)
    self:BuildConfirm(root)
    self.chosen = nil         -- the tile of yours the keyboard chose (an index into state:MyTiles())
end

function TableView:Plate(parent, rel)
    local x, y, w, h = L.Plate(rel)
    local obj, rect = Ui.Node(parent, "Plate" .. rel)
    Ui.Place(rect, 0.5, 0.5, x, y, w, h, 0.5, 0.5)
    local image = obj:AddComponent(Engine.Image)
    image.color = C.panel
    local marker, markerRect = Ui.Node(obj, "TurnMarker")
    Ui.Place(markerRect, 0, 0.5, 8, 0, 12, 12, 0, 0.5)
    local dot = marker:AddComponent(Engine.Image)
    dot.color = C.gold
    dot.raycastTarget = false
    marker:SetActive(false)
    local text, textRect = Ui.Label(obj, "Text", "", 20, C.text, Align.MiddleCenter)
    Ui.Fill(textRect, 22, 0, 6, 0)
    return { image = image, text = text, marker = marker, onTurn = false }
end

function TableView:BuildMiddle(parent)
    local m = L.MIDDLE
    local panel, rect = Ui.Node(parent, "Info")
    Ui.Place(rect, 0.5, 0.5, m.x, m.y, m.w, m.h, 0.5, 0.5)
    panel:AddComponent(Engine.Image).color = C.panel
    local function line(name, y, size, color)
        local label, r = Ui.Label(panel, name, "", size, color, Align.MiddleCenter)
        Ui.Place(r, 0.5, 1, 0, y, m.w - 16, 28, 0.5, 1)
        return label
    end
    self.infoTop = line("Round", -6, 20, C.textDim)
    self.infoTurn = line("Turn", -36, 22, C.text)
    self.infoNews = line("News", -66, 20, C.gold)
    self.countdown = line("Countdown", -96, 22, C.gold)
end

function TableView:BuildActions(parent)
    -- One pool of buttons, each calling whatever its slot holds now.
    self.slots = {}
    local bar, barRect = Ui.Node(parent, "Actions")
    Ui.Place(barRect, 0.5, 0.5, 0, L.ACTIONS_Y, 0, 0)
    for i = 1, ACTION_SLOTS do
        local button, rect, label = self.kit:Button(bar, "Action" .. i, "", function()
            local act = self.slots[i].act
            if act then act() end
        end, nil, 20)
        Ui.Place(rect, 0.5, 0.5, 0, 0, L.BUTTON_W, L.BUTTON_H, 0.5, 0.5)
        self.slots[i] = { button = button, rect = rect, label = label, image = button.sceneObject:GetComponent(Engine.Image) }
        button.sceneObject:SetActive(false)
    end
end

function TableView:BuildConfirm(root)
    local shade, shadeRect = Ui.Node(root, "Confirm")
    Ui.Fill(shadeRect)
    shade:AddComponent(Engine.Image).color = Ui.Color(0, 0, 0, 150)    -- takes the clicks meant for the table
    local box, boxRect = Ui.Node(shade, "Box")
    Ui.Place(boxRect, 0.5, 0.5, 0, 0, 460, 200, 0.5, 0.5)
    box:AddComponent(Engine.Image).color = C.panelSolid
    self.confirmText = Ui.Label(box, "Question", "Leave the table?", 30, C.text, Align.MiddleCenter)
    Ui.Place(self.confirmText.rectTransform, 0.5, 1, 0, -24, 420, 60, 0.5, 1)
    local _, leaveRect = self.kit:Button(box, "ConfirmLeave", "Leave (Enter)", function() self:Confirm(true) end, C.buttonWarm, 22)
    Ui.Place(leaveRect, 0.5, 0, -105, 28, 190, 52, 0.5, 0)
    local _, stayRect = self.kit:Button(box, "ConfirmStay", "Stay (Esc)", function() self:Confirm(false) end, C.buttonGood, 22)
    Ui.Place(stayRect, 0.5, 0, 105, 28, 190, 52, 0.5, 0)
    self.confirm = shade
    shade:SetActive(false)
end

function TableView:Show(on)
    self.root:SetActive(on)
    if not on then self.confirm:SetActive(false) end
end

function TableView:Shown()
    return self.root.activeSelf
end

--- Opens the standings after the match's last hand (as "Standings (N)" does).
function TableView:ShowStandings()
    if self.state and self.state.matchEnd and self.result:Shown() and not self.result.standings then self.result:Next() end
end

--- "Leave" and Escape: during a hand or a match, ask first; between matches leave at once.
function TableView:AskToLeave()
    local state = self.state
    if state and state.handNumber > 0 and not state.matchEnd then
        self.confirm:SetActive(true)
        self.confirm:SetAsLastSibling()
    else
        self.actions.leave()
    end
end

function TableView:Confirm(leave)
    self.confirm:SetActive(false)
    if leave then self.actions.leave() end
end

--- Redraws everything from `state`.
function TableView:Refresh(state)
    local dealt = self.state ~= state or state.handNumber ~= self.shownHand
    self.state = state
    self.shownHand = state.handNumber
    local open = state:OpenHands()
    for rel = 0, 3 do self:RefreshSeat(state, SeatOf(state, rel), rel, open, dealt) end
    self:RefreshInfo(state)
    self:RefreshActions(state)
    self.result:Refresh(state)
    self:RefreshLifts()
end

-- Where a newly shown tile of a seat comes from: at a deal from the middle, later from the seat's own hand (a
-- discard) or, for a meld, from the river it was claimed from.
function TableView:RefreshSeat(state, seat, rel, open, dealt)
    local plate = self.plates[rel]
    plate.text.text = string.format("%s  %s  %+d", state:Name(seat), state:Wind(seat), state.scores[seat] or 0)
    local onTurn = state.turn == seat and (state.phase == "turn" or state.phase == "claims")
    if plate.onTurn ~= onTurn then
        plate.onTurn = onTurn
        plate.marker:SetActive(onTurn)
        Tween.Color(plate.image, onTurn and C.panelTurn or C.panel, 0.08)
    end

    local sx, sy = L.Seat(rel)
    local river = state.rivers[seat]
    self.rivers[rel]:Show(river, function(k) return L.River(rel, k) end, function() return sx, sy end)
    local last = state.lastDiscard
    local marked = last and last.seat == seat and #river
    local offer = state.claim and marked
    for k = 1, #river do self.rivers[rel]:Set(k, (offer and k == marked) and OFFER_LIFT or 0, k == marked) end

    local hand
    if rel == 0 then
        hand = state:MyTiles()
    elseif open and open[seat] then
        hand = open[seat]
    else
        hand = {}
        for i = 1, math.max(0, state.counts[seat] or 0) do hand[i] = "back" end
    end
    local meldTiles, sizes = {}, {}
    for _, m in ipairs(state.melds[seat]) do
        local faces = Tiles.MeldFaces(m)
        sizes[#sizes + 1] = #faces
        for _, t in ipairs(faces) do meldTiles[#meldTiles + 1] = t end
    end
    local drawnApart = rel == 0 and state.drawn ~= nil
    local handAt, meldAt = L.Edge(rel, #hand, sizes, drawnApart)
    local enterHand
    if dealt then
        enterHand = function() return 0, L.MIDDLE.y end
    else
        -- A drawn tile drops in from the wall side of the hand.
        enterHand = function(i) return handAt[i][1] * 0.9, handAt[i][2] * 0.9 + (rel == 0 and 60 or 0) end
    end
    self.edges[rel]:Show(hand, function(i) return handAt[i][1], handAt[i][2] end, enterHand)
    local from = state.meldFrom
    self.melds[rel]:Show(meldTiles, function(i) return meldAt[i][1], meldAt[i][2] end, function()
        if not from then return sx, sy end
        local fromRel = Rel(state, from)
        return L.River(fromRel, #state.rivers[from] + 1)
    end)
    if rel == 0 then self.edges[0]:SetInteractable(state:IsMyTurn()) end
end

function TableView:RefreshInfo(state)
    self.infoTop.text = string.format("%s (%d of %d)   Hand %d   Wall %d", state:RoundName(), state.round or 1,
        state.rounds or 4, state.handNumber or 0, state.wall or 0)
    local line
    if state.phase == "ended" then
        line = "The hand is over"
    elseif state.claim then
        line = string.format("Claim %s from %s?", Tiles.LongName(state.claim.tile), state:Name(state.claim.from))
    elseif state.phase == "claims" and state.lastDiscard then
        line = string.format("%s discarded %s", state:Name(state.lastDiscard.seat), Tiles.LongName(state.lastDiscard.tile))
    elseif state:IsMyTurn() then
        line = "Your turn: choose a tile to discard"
    elseif state.turn then
        line = state:Name(state.turn) .. " to play"
    else
        line = "Waiting for the deal"
    end
    self.infoTurn.text = line
    self.infoNews.text = state.news or ""
    local timeout = state.claim and state.claim.timeout or (state:IsMyTurn() and state.options.timeout)
    local deadline = timeout and Time.unscaledTime + timeout / 1000 or nil
    if deadline ~= self.deadline then
        self.deadline = deadline
        self.shownSeconds = nil
    end
    self:Countdown()
end

--- Every frame: the countdown, the lifts of your tiles, the keyboard.
function TableView:Tick()
    self:Countdown()
    if self.state and self.root.activeSelf then
        self:RefreshLifts()
        self:HandleKeys(self.state)
    end
end

-- The seconds left for a claim or a turn, ticking in the last few. (Not the keys: a key's action redraws the
-- table, which comes back here.)
function TableView:Countdown()
    local text = ""
    if self.deadline then
        local left = math.max(0, math.ceil(self.deadline - Time.unscaledTime))
        text = left .. " s"
        if left ~= self.shownSeconds then
            self.shownSeconds = left
            if left > 0 and left <= TICK_FROM and self.sound then self.sound:Effect("tick") end
        end
    end
    self.countdown.text = text
end

function TableView:RefreshLifts()
    local state = self.state
    local hand = self.edges[0]
    local myTurn = state and state:IsMyTurn()
    for i = 1, hand:Count() do
        local button = hand:Button(i)
        local look = button and button.currentSelectionState
        local hovered = myTurn and (look == Engine.SelectionState.Highlighted or look == Engine.SelectionState.Pressed)
        hand:Set(i, (hovered or (myTurn and i == self.chosen)) and LIFT or 0, myTurn and i == self.chosen)
    end
end

function TableView:RefreshActions(state)
    local a = self.actions
    local list = {}
    local function add(text, key, color, act) list[#list + 1] = { text = text .. " (" .. key .. ")", color = color, act = act } end
    self.keyActs = {}
    local keyed = self.keyActs
    local chows = 0
    if state.claim then
        for _, option in ipairs(state.claim.options) do
            local kind, tiles = option.kind, option.tiles
            local function claim() a.claim(kind, tiles) end
            if kind == "chow" then
                chows = chows + 1
                local key = ({ "C", "Shift+C", "Ctrl+C" })[chows] or "click"
                add("Chow " .. Tiles.Names(tiles), key, C.button, claim)
                keyed["chow" .. chows] = claim
            else
                local key = kind:sub(1, 1):upper()
                add(key .. kind:sub(2), key, kind == "win" and C.buttonGood or C.button, claim)
                keyed[kind] = claim
            end
        end
        local function pass() a.claim("pass") end
        add("Pass", "Space", C.buttonQuiet, pass)
        keyed.pass = pass
    elseif state:IsMyTurn() then
        local o = state.options
        if o.canWin then
            add("Win", "W", C.buttonGood, a.selfWin)
            keyed.win = a.selfWin
        end
        for _, t in ipairs(o.kongs) do
            local function kong() a.concealedKong(t) end
            add("Kong " .. Tiles.Name(t), "K", C.buttonWarm, kong)
            keyed.kong = keyed.kong or kong
        end
        for _, t in ipairs(o.addedKongs) do
            local function kong() a.addedKong(t) end
            add("Add " .. Tiles.Name(t), "K", C.buttonWarm, kong)
            keyed.kong = keyed.kong or kong
        end
    end
    self.chows = chows
    local n = math.min(#list, ACTION_SLOTS)
    local step = L.BUTTON_W + L.BUTTON_GAP
    for i, slot in ipairs(self.slots) do
        local item = list[i]
        slot.act = item and item.act
        local was = slot.button.sceneObject.activeSelf
        slot.button.sceneObject:SetActive(item ~= nil)
        if item then
            slot.label.text = item.text
            slot.image.color = item.color
            slot.rect.anchoredPosition = V2((i - (n + 1) / 2) * step, 0)
            if not was then
                -- Buttons pop up as the choice arrives; a click lands all the same while they grow.
                slot.rect.localScale = System.Numerics.Vector3(0.85, 0.85, 1)
                Tween.Scale(slot.rect, V2(1, 1), 0.14):SetEase(Ease.OutBack)
            end
        end
    end
end

function TableView:HandleKeys(state)
    local down = Input.GetKeyDown
    if self.confirm.activeSelf then
        if down(KeyCode.Return) then self:Confirm(true)
        elseif down(KeyCode.Escape) then self:Confirm(false) end
        return
    end
    if down(KeyCode.Escape) then return self:AskToLeave() end
    if self.result:HandleKeys(state) then return end
    local keyed = self.keyActs or {}
    if down(KeyCode.Space) and keyed.pass then return keyed.pass() end
    if down(KeyCode.W) and keyed.win then return keyed.win() end
    if down(KeyCode.P) and keyed.pung then return keyed.pung() end
    if down(KeyCode.K) and keyed.kong then return keyed.kong() end
    if down(KeyCode.C) and keyed.chow1 then
        -- With several chows on offer, Shift+C takes the second, Ctrl+C the third.
        local shift = Input.GetKey(KeyCode.LeftShift) or Input.GetKey(KeyCode.RightShift)
        local ctrl = Input.GetKey(KeyCode.LeftControl) or Input.GetKey(KeyCode.RightControl)
        local act = (ctrl and keyed.chow3) or (shift and keyed.chow2) or keyed.chow1
        return act()
    end
    if not state:IsMyTurn() then
        self.chosen = nil
        return
    end
    local n = #state:MyTiles()
    if not self.chosen or self.chosen > n then self.chosen = n end
    if down(KeyCode.LeftArrow) then self.chosen = math.max(1, self.chosen - 1) end
    if down(KeyCode.RightArrow) then self.chosen = math.min(n, self.chosen + 1) end
    for i, key in ipairs(CHOICE_KEYS) do
        if down(key) and i <= n then self.chosen = i end
    end
    if down(KeyCode.Return) then self:OnHandTile(self.chosen) end
end

function TableView:OnHandTile(i)
    local state = self.state
    if not state or not state:IsMyTurn() then return end
    local tile = state:MyTiles()[i]
    if tile then
        self.chosen = nil
        self.actions.discard(tile)
    end
end

return TableView
