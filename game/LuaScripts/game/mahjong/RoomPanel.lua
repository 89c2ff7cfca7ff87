-- Playing with friends, over the lobby's left side: the player's name (saved with the settings), "Create room",
-- a room code and "Join"; once in a room, its code to give to friends, who is seated, "Start" for the creator
-- (bots take the empty seats) and "Leave room". The panel only shows and asks; App talks to the server.
local Ui = require "game.mahjong.Ui"
local TextField = require "game.mahjong.TextField"
local RoomPanel = class("game.mahjong.RoomPanel")

local C = Ui.Colors
local Align = Ui.Align
local CODE_LETTERS = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789abcdefghjkmnpqrstuvwxyz"

--- `actions`: `create()`, `join(code)`, `start()`, `leave()`, `rename(name)`, `back()`.
function RoomPanel:ctor(kit, parent, name, actions)
    self.actions = actions
    local root, rootRect = Ui.Panel(parent, "Friends", C.felt)
    Ui.Place(rootRect, 0, 0, 0, 0, 780, 720)
    self.root = root
    local _, titleRect = Ui.Label(root, "Title", "Play with friends", 48, C.text, Align.MiddleCenter)
    Ui.Place(titleRect, 0.5, 1, 0, -70, 700, 70, 0.5, 0.5)

    self.name = TextField.new(kit, root, "Name", "Your name", name, {
        maxLength = 32, allowed = "%w _%-", onCommit = function(text) self:Rename(text) end })
    Ui.Place(self.name.rect, 0.5, 1, 0, -150, 520, 44, 0.5, 0.5)

    local choose, chooseRect = Ui.Node(root, "Choose")
    Ui.Place(chooseRect, 0.5, 1, 0, -330, 620, 230, 0.5, 0.5)
    self.choose = choose
    local _, createRect = kit:Button(choose, "CreateButton", "Create room", function() self:Act("create") end, C.buttonGood, 28)
    Ui.Place(createRect, 0.5, 1, 0, 0, 300, 64, 0.5, 1)
    self.code = TextField.new(kit, choose, "Code", "Room code", "", {
        maxLength = 6, upper = true, allowed = CODE_LETTERS, onCommit = function() self:Act("join") end })
    Ui.Place(self.code.rect, 0, 0, 0, 20, 430, 44)
    local _, joinRect = kit:Button(choose, "JoinButton", "Join", function() self:Act("join") end, C.button, 24)
    Ui.Place(joinRect, 1, 0, 0, 20, 160, 44)

    local room, roomRect = Ui.Panel(root, "Room", C.panel)
    Ui.Place(roomRect, 0.5, 1, 0, -440, 620, 400, 0.5, 0.5)
    self.room = room
    self.roomCode = Ui.Label(room, "Code", "", 40, C.gold, Align.MiddleCenter)
    Ui.Place(self.roomCode.rectTransform, 0.5, 1, 0, -40, 600, 56, 0.5, 0.5)
    self.seats = Ui.Label(room, "Seats", "", 22, C.text, Align.UpperLeft)
    Ui.Place(self.seats.rectTransform, 0, 1, 40, -90, 540, 170)
    local startButton, startRect = kit:Button(room, "StartButton", "Start", function() self:Act("start") end, C.buttonGood, 26)
    Ui.Place(startRect, 0, 0, 40, 30, 250, 60)
    self.startButton = startButton
    local _, leaveRect = kit:Button(room, "LeaveRoomButton", "Leave room", function() self:Act("leave") end, C.buttonQuiet, 22)
    Ui.Place(leaveRect, 1, 0, -40, 30, 250, 60)

    local _, backRect = kit:Button(root, "BackButton", "Back", function() self:Act("back") end, C.buttonQuiet, 22)
    Ui.Place(backRect, 0, 0, 30, 30, 160, 50)
    self.backButton = backRect
    self.status = Ui.Label(root, "RoomStatus", "", 20, C.textDim, Align.MiddleCenter)
    Ui.Place(self.status.rectTransform, 0.5, 0, 80, 40, 520, 40, 0.5, 0.5)

    self:ShowRoom(nil)
    self:Show(false)
end

function RoomPanel:Act(what)
    if what == "join" then
        local code = self.code.text
        if #code ~= 6 then return self:SetStatus("A room code has six letters and digits") end
        self.actions.join(code)
    else
        self.actions[what]()
    end
end

function RoomPanel:Rename(text)
    local trimmed = text:match("^%s*(.-)%s*$")
    if trimmed == "" then
        self:SetStatus("A name needs a letter or a digit")
        return
    end
    self.actions.rename(trimmed)
end

function RoomPanel:Show(on)
    self.root:SetActive(on)
    if not on then
        self.name:Blur()
        self.code:Blur()
    end
end

function RoomPanel:Visible() return self.root.activeSelf end

function RoomPanel:SetStatus(text) self.status.text = text end

--- The room as onRoom (or a create/joinRoom answer) tells it, and my seat; nil: in no room.
function RoomPanel:ShowRoom(room, mySeat)
    self.choose:SetActive(room == nil)
    self.room:SetActive(room ~= nil)
    self.backButton.sceneObject:SetActive(room == nil)
    if room == nil then return end
    self.roomCode.text = "Room " .. room.roomCode
    local lines = {}
    local taken = {}
    for _, p in ipairs(room.players or {}) do taken[p.seat] = p end
    for seat = 0, 3 do
        local p = taken[seat]
        local who = p and p.name or (room.state == "waiting" and "(empty: a bot if nobody comes)" or "")
        local marks = (p and p.bot and " (bot)" or "") .. (p and p.away and " (away)" or "")
            .. (seat == room.creator and " - creator" or "") .. (seat == mySeat and " - you" or "")
        lines[#lines + 1] = string.format("Seat %d: %s%s", seat + 1, who, marks)
    end
    self.seats.text = table.concat(lines, "\n")
    self.startButton.sceneObject:SetActive(room.state == "waiting" and room.creator == mySeat)
    if room.state == "waiting" then
        self:SetStatus(room.creator == mySeat and "Give your friends the code, then press Start" or "Waiting for the creator to start")
    end
end

function RoomPanel:Update()
    if not self.root.activeSelf then return end
    self.name:Update()
    self.code:Update()
end

function RoomPanel:Release()
    self.name:Release()
    self.code:Release()
end

return RoomPanel
