-- The mahjong client: a script component of the Mahjong scene. It shows the lobby; "Play" connects to the game
-- server the executable names (NetManagerCS.defaultServerAddress), logs in, sits at a table with three bots
-- and shows the table screen, which it redraws after every push. "Play with friends" makes or joins a private
-- room instead. Every push is also printed as one "[mahjong] ..." line.
--
-- A seat survives a drop: the client reconnects by itself and resumes the seat (its token is kept in the data
-- directory, so a client started again takes it back too), and applies each push once by its sequence number.
--
-- Sounds follow the pushes (draws, discards, calls, wins, your turn); claim offers of no use to the hand are
-- passed at once (game.mahjong.ClaimUse) unless the player asked to see every offer.
--
-- Autoplay, for tests and demonstrations: with TILEHALL_AUTOPLAY=N in the environment (1 when N is not a
-- number) the client presses "Play" itself and plays its own seat: it discards the tile it drew, passes on
-- claims, takes every win, and quits after N hands; TILEHALL_AUTOPLAY=match plays a whole match and quits
-- after printing "[mahjong] match over" with the standings. With TILEHALL_ROOM=new:N it makes a private room
-- and starts it once N people sit in it; with TILEHALL_ROOM=CODE it joins that room.
local Ui = require "game.mahjong.Ui"
local Tiles = require "game.mahjong.Tiles"
local Client = require "game.mahjong.Client"
local TableState = require "game.mahjong.TableState"
local Lobby = require "game.mahjong.Lobby"
local TableView = require "game.mahjong.TableView"
local Settings = require "game.mahjong.Settings"
local ClaimUse = require "game.mahjong.ClaimUse"
local Updates = require "game.mahjong.Updates"
local Seat = require "game.mahjong.Seat"
local Reconnect = require "game.mahjong.Reconnect"
local RoomPanel = require "game.mahjong.RoomPanel"
local TableCheck = require "game.mahjong.TableCheck"
local TableVoice = require "game.mahjong.TableVoice"
local App = class("game.mahjong.App")

local Time = Engine.Time
local Application = Engine.Application

local AUTOPLAY_PAUSE = 0.15      -- seconds autoplay waits before it acts, so that a window can be followed
local AUTOPLAY_NEXT = 1.5        -- seconds the result stays up before autoplay deals the next hand
local AUTOPLAY_STANDINGS = 4     -- seconds the final standings stay up before autoplay quits

-- Hands to play, and whether to play the whole match instead.
local function AutoplayHands()
    local value = os.getenv("TILEHALL_AUTOPLAY")
    if value == nil or value == "" or value == "0" then return nil end
    if value == "match" then return math.huge, true end
    return math.tointeger(tonumber(value)) or 1, false
end

local function say(format, ...)
    print("[mahjong] " .. string.format(format, ...))
end

function App:Awake()
    CSLuaEnvComponent.Create()      -- the script environment's maintenance tick: releases what the host dropped
    self.sound = self.sceneObject:AddComponentLua("game.mahjong.Sound")
    self.kit = Ui.Kit(function() self.sound:Click() end)
    self.autoHands, self.autoMatch = AutoplayHands()
    self.handsPlayed = 0
    self.state = TableState.new()
    self.seat = Seat.new(Application.persistentDataPath)
    self.client = Client.new({
        onConnected = function() self:Connected() end,
        onDisconnect = function(code) self:Dropped(code) end,
        onPush = function(name, body) self:OnPush(name, body) end,
    })
end

function App:Start()
    local canvas = Engine.SceneObject.Find("Canvas")
    self.settings = Settings.Shared()
    self.lobby = Lobby.new(self.kit, canvas, self.sound, self.settings:Get("name"), {
        play = function() self:Play() end,
        quit = function() Application.Quit() end,
        friends = function() self.rooms:Show(true) end,
    })
    self.rooms = RoomPanel.new(self.kit, self.lobby.root, self.settings:Get("name"), {
        create = function() self:Play("create") end,
        join = function(code) self:Play("joinRoom", code) end,
        start = function() self:Send(Client.START) end,
        leave = function() self:Leave() end,
        rename = function(name) self:Rename(name) end,
        back = function() self.rooms:Show(false) end,
    })
    self.table = TableView.new(self.kit, canvas, {
        discard = function(tile) self:Send(Client.DISCARD, { tile = tile }) end,
        claim = function(kind, tiles) self:Claim(kind, tiles) end,
        selfWin = function() self:Send(Client.SELF_WIN) end,
        concealedKong = function(tile) self:Send(Client.CONCEALED_KONG, { tile = tile }) end,
        addedKong = function(tile) self:Send(Client.ADDED_KONG, { tile = tile }) end,
        next = function() self:NextHand() end,
        leave = function() self:Leave() end,
        askEveryClaim = function(on) self.settings:Set("askEveryClaim", on) end,
    }, self.sound, self.settings:Get("askEveryClaim"))
    self.table:Show(false)
    self.voice = TableVoice.new(self.kit, self.table, function(clip, seconds) self:SendVoice(clip, seconds) end, self.csComp)
    if self.settings.problem then self.lobby:SetStatus(self.settings.problem) end
    self.scaler = canvas:GetComponent(Engine.CanvasScaler)
    if NetManagerCS.serverStarting then
        self.lobby:SetStatus("Starting the server…")
        self.serverNotReady = true
    end
    self.updates = Updates.new(self.kit, self.lobby.root)
    if not self.serverNotReady then self.updates:Check() end
    self.reconnect = Reconnect.new(canvas)
    if self.seat:Held() then
        say("taking the seat back")
        self.lobby:SetStatus("Taking your seat back ...")
        self.reconnect:Begin(Time.unscaledTime - Reconnect.FIRST_DELAY)
    elseif self.autoHands then
        if self.autoMatch then say("autoplay for a match") else
            say("autoplay for %d hand%s", self.autoHands, self.autoHands == 1 and "" or "s")
        end
        self:AutoStart()
    end
end

function App:Update()
    self:FitCanvas()
    self.lobby:Update()
    if self.serverNotReady and not NetManagerCS.serverStarting then
        self.serverNotReady = nil
        self.lobby:SetStatus("")
        self.updates:Check()
    end
    self.rooms:Update()
    self.updates:Update(self.lobby.root.activeSelf and not self.client.connected and not self.reconnect:Active())
    -- A seat held from the last run waits for the embedded server to be up.
    if not NetManagerCS.serverStarting and self.reconnect:Due(Time.unscaledTime) then
        say("reconnecting, attempt %d", self.reconnect.attempt)
        self.client:Connect(NetManagerCS.defaultServerAddress)
    end
    if not self.table:Shown() and not self.client.connected and not self.reconnect:Active() and not self.serverNotReady
        and Engine.Input.GetKeyDown(Engine.KeyCode.Return) then
        self:Play()
    end
    self.table:Tick()
    if self.table.root.activeSelf then self.voice:Update(Time.unscaledTime) end
    self.voice:Tick(Time.unscaledTime)
    local pending = self.pending
    if pending and Time.time >= pending.at then
        self.pending = nil
        pending.act()
    end
end

function App:OnDestroy()
    self.rooms:Release()
    self.kit:Release()
    self.client:Close()
end

-- The table is laid out on a 1280x720 canvas: it scales by the window's width or height, whichever keeps it whole.
function App:FitCanvas()
    local w, h = Engine.Screen.width, Engine.Screen.height
    if not self.scaler or w <= 0 or h <= 0 then return end
    local match = (w / h > 1280 / 720) and 1 or 0
    if self.scaler.matchWidthOrHeight ~= match then self.scaler.matchWidthOrHeight = match end
end

-- Connecting, logging in, sitting down, leaving.

--- Connects and, once logged in, sits down: `how` is "join" (quick play, the default), "create" or "joinRoom".
function App:Play(how, roomCode)
    if NetManagerCS.serverStarting then
        self.lobby:SetStatus("Starting the server…")
        self:Later(0.1, function() self:Play(how, roomCode) end)
        return
    end
    local address = NetManagerCS.defaultServerAddress
    if address == nil then
        self.lobby:SetStatus("No game server: this run was started without one")
        say("no game server")
        if self.autoHands then Application.Quit() end
        return
    end
    self.sitDown = { how = how or "join", roomCode = roomCode }
    self.lobby:SetStatus("Connecting to " .. address .. " ...")
    self.client:Connect(address)
end

--- Autoplay's way in: quick play, or the room TILEHALL_ROOM names.
function App:AutoStart()
    local room = os.getenv("TILEHALL_ROOM")
    if room == nil or room == "" then return self:Play() end
    local wanted = room:match("^new:(%d+)$")
    if wanted then
        self.autoRoomPeople = tonumber(wanted)
        return self:Play("create")
    end
    self:Play("joinRoom", room)
end

function App:Connected()
    if self.reconnect:Active() then return self:Resume() end
    self:LogIn()
end

function App:LogIn()
    self.lobby:SetStatus("Logging in ...")
    self.client:Request(Client.ENTRY, { name = self.settings:Get("name") }, function(answer)
        if answer.code ~= 200 then return self:Refused("log in", answer) end
        local sitDown = self.sitDown or { how = "join" }
        if sitDown.how == "join" then
            self.client:Request(Client.JOIN, {}, function(joined) self:Joined(joined) end)
        else
            local route = sitDown.how == "create" and Client.CREATE or Client.JOIN_ROOM
            self.client:Request(route, { roomCode = sitDown.roomCode }, function(seated) self:Seated(seated) end)
        end
    end)
end

function App:Joined(answer)
    if answer.code ~= 200 then return self:Refused("join", answer) end
    self.seat:Take(answer)
    self.state = TableState.new()
    self.state:Joined(answer)
    say("joined table %d as seat %d, hand %d", answer.tableId or 0, self.state.seat, self.state.handNumber)
    self:ShowTable()
end

--- A private room made or joined: the room's screen until its creator starts it.
function App:Seated(answer)
    if answer.code ~= 200 then
        self.client:Close()
        return self:Refused(self.sitDown.how == "create" and "create a room" or "join the room", answer)
    end
    self.seat:Take(answer)
    self.state = TableState.new()
    self.state.seat = answer.seat
    say("in room %s as seat %d", answer.roomCode, answer.seat)
    self:OnRoom(answer.room)
end

function App:OnRoom(room)
    local names = {}
    for _, p in ipairs(room.players or {}) do
        names[#names + 1] = p.name .. (p.bot and " (bot)" or "") .. (p.away and " (away)" or "")
        self.state.players[p.seat] = { name = p.name, bot = p.bot ~= nil, away = p.away ~= nil }
    end
    say("room %s %s: %s", room.roomCode, room.state, table.concat(names, ", "))
    if room.state == "closed" then
        self.seat:Forget()
        self.client:Close()
        self.rooms:ShowRoom(nil)
        return self:BackToLobby("The room closed")
    end
    self.rooms:ShowRoom(room, self.state.seat)
    if room.state == "waiting" then
        self.lobby:Show(true)
        self.rooms:Show(true)
        if self.autoRoomPeople and room.creator == self.state.seat and #(room.players or {}) >= self.autoRoomPeople then
            self.autoRoomPeople = nil
            say("starting the room")
            self:Send(Client.START)
        end
    elseif not self.table.root.activeSelf then
        self:ShowTable()
    end
end

function App:ShowTable()
    self.reconnect:Done()
    self.lobby:Show(false)
    self.rooms:Show(false)
    self.table:Show(true)
    self.table:Refresh(self.state)
end

--- After a drop (or at a start that found a seat to take back): the seat, with the table as it is now.
function App:Resume()
    self.client:Request(Client.RESUME, { token = self.seat.token, lastSeq = self.seat.lastSeq }, function(answer)
        if answer.code ~= 200 then
            say("could not take the seat back: %s", tostring(answer.msg))
            self.reconnect:Done()
            self.seat:Forget()
            self.client:Close()
            -- A seat the server no longer knows (its table ended, or the server started afresh) is no fault
            -- of the player's: say so plainly.
            self:BackToLobby(answer.msg == "No such seat" and "Your last table has ended. Press Play for a new one."
                or "Your seat could not be taken back: " .. tostring(answer.msg))
            if self.autoHands then self:AutoStart() end
            return
        end
        self.seat:Take(answer)
        if answer.replay then
            say("resumed seat %d: the pushes missed follow", answer.seat)
        else
            self.state = TableState.new()
            self.state:Joined(answer)
            self.seat:Restored(answer.seq)
            say("resumed seat %d from the table as it is, hand %d", answer.seat, self.state.handNumber)
        end
        self.reconnect:Done()
        if answer.room then self:OnRoom(answer.room) end
        if answer.room and answer.room.state == "waiting" then return end      -- back in the room's screen
        self:ShowTable()
        if self.autoHands then self:AutoResume() end
    end)
end

--- Autoplay after a resume: compare the table with the server's, then act on a turn or a claim the table shows.
function App:AutoResume()
    if not self.seat.roomCode then      -- a repeated join answers with the table at quick play only
        self.client:Request(Client.JOIN, {}, function(answer)
            if answer.code ~= 200 or not answer.hand then return end
            self.resumeCheck = answer
            if self.seat.lastSeq >= answer.seq then self:CheckResume() end
        end)
    end
    local state = self.state
    if state:IsMyTurn() then self:AutoReact("onTurn", { seat = state.seat }) end
    if state.claim then self:AutoReact("onClaimOptions", state.claim) end
end

--- Compares the table with the snapshot taken after the resume. Pushes made before an answer may still follow
--- it, so this waits until the table has applied every push up to the snapshot's number, and runs before any
--- push past it is applied.
function App:CheckResume()
    local differ = TableCheck.Differences(self.state, self.resumeCheck)
    self.resumeCheck = nil
    if #differ == 0 then say("after the resume the table is the server's")
    else say("after the resume the table differs from the server's: %s", table.concat(differ, "; ")) end
end

function App:Rename(name)
    self.settings:Set("name", name)
    self.lobby:SetPlayerName(name)
    self.rooms:SetStatus("You are " .. name)
end

function App:Leave()
    self.client:Request(Client.LEAVE, {}, function() self.client:Close() end)
    self.reconnect:Done()
    self.seat:Forget()
    self.pending = nil
    self.rooms:ShowRoom(nil)
    self:BackToLobby("Left the table")
end

--- The connection ended: with a seat held, reconnect; else back to the lobby.
function App:Dropped(code)
    local why = Client.ENDINGS[code] or ("disconnected (" .. tostring(code) .. ")")
    if not self.seat:Held() then return self:Lost(why) end
    if self.reconnect:Active() then
        self.reconnect:Failed(Time.unscaledTime)
    else
        say("lost the server: %s; reconnecting", why)
        self.reconnect:Begin(Time.unscaledTime)
    end
end

function App:Lost(why)
    say("lost the server: %s", why)
    self:BackToLobby("Lost the server: " .. why)
    if self.autoHands then Application.Quit() end
end

function App:BackToLobby(status)
    self.table:Show(false)
    self.lobby:Show(true)
    self.lobby:SetStatus(status)
end

function App:Refused(what, answer)
    local why = answer.msg or ("code " .. tostring(answer.code))
    say("could not %s: %s", what, why)
    self.lobby:SetStatus("Could not " .. what .. ": " .. why)
end

-- Voice messages.

function App:SendVoice(clip, seconds)
    say("sending a voice message of %.1f s", seconds)
    self.client:Request(Client.VOICE, { clip = clip }, function(answer)
        if answer.code ~= 200 then say("voice message refused: %s", tostring(answer.msg)) end
    end)
end

function App:OnVoice(body)
    local played = self.voice:Play(body, (body.seat - self.state.seat) % 4, Time.unscaledTime)
    say("voice message from seat %d, %d ms%s", body.seat, body.ms or 0, played and ", playing" or ", not a clip")
end

--- Autoplay in a room with TILEHALL_VOICE=SECONDS: one voice message when the first hand is dealt.
function App:AutoVoice(name)
    local seconds = tonumber(os.getenv("TILEHALL_VOICE") or "")
    if name ~= "onDeal" or not seconds or self.voiceSent then return end
    self.voiceSent = true
    self.voice:Speak(seconds, Time.unscaledTime)
end

-- Moves.

function App:Send(route, body)
    self.client:Request(route, body, function(answer)
        if answer.code ~= 200 then say("%s refused: %s", route, tostring(answer.msg)) end
    end)
end

function App:Claim(kind, tiles, why)
    if not self.state.claim then return end
    say("claim %s%s", kind, tiles and (" " .. Tiles.Codes(tiles)) or "")
    self:Send(Client.CLAIM, { kind = kind, tiles = tiles })
    self.state:Claimed(kind, why)
    self.table:Refresh(self.state)
end

function App:NextHand()
    if self.state.matchEnd then say("new match") else say("next hand") end
    self:Send(Client.NEXT)
    self.state.result = nil
    self.table:Refresh(self.state)
end

-- Pushes: logged, applied to the state, drawn; autoplay answers them.

local DESCRIBE = {
    onDeal = function(b) return string.format("deal hand %d, dealer seat %d, wall %d: %s", b.handNumber, b.dealer, b.wall, Tiles.Codes(b.tiles)) end,
    onDraw = function(b)
        return string.format("draw seat %d%s%s, wall %d", b.seat, b.tile and string.format(" %d", b.tile) or "",
            b.replacement and " (replacement)" or "", b.wall)
    end,
    onTurn = function(b)
        return string.format("turn seat %d%s%s%s", b.seat, b.canWin and ", can win" or "",
            b.kongs and (", kongs " .. Tiles.Codes(b.kongs)) or "", b.addedKongs and (", added kongs " .. Tiles.Codes(b.addedKongs)) or "")
    end,
    onDiscard = function(b) return string.format("discard %d seat %d", b.tile, b.seat) end,
    onClaimOptions = function(b)
        local kinds = {}
        for i, o in ipairs(b.options or {}) do kinds[i] = o.kind .. (o.tiles and (" " .. Tiles.Codes(o.tiles)) or "") end
        return string.format("claim options on %d from seat %d: %s", b.tile, b.from, table.concat(kinds, ", "))
    end,
    onMeld = function(b) return string.format("meld seat %d %s %s from seat %d", b.seat, b.kind, Tiles.Codes(b.tiles), b.from) end,
    onWin = function(b)
        return string.format("win seat %d %s from seat %d tile %d, fan %d, points %d, changes %s", b.seat, b.how, b.from, b.tile,
            b.fan or 0, b.points or 0, Tiles.Codes(b.changes))
    end,
    onDrawnGame = function(b) return string.format("drawn game, hand %d, scores %s", b.handNumber, Tiles.Codes(b.scores)) end,
}

--- "match over after 17 hands: 1. Bot 2 +40, 2. You +4, ...; best hand Bot 2, 16 points (hand 9)".
function App.MatchOverLine(state, b)
    local places = {}
    for i, s in ipairs(b.standings or {}) do places[i] = string.format("%d. %s %+d", i, state:Name(s.seat), s.score) end
    local best = b.best and string.format("best hand %s, %d points (hand %d)", state:Name(b.best.seat), b.best.points or 0,
        b.best.handNumber or 0) or "no hand won"
    return string.format("match over after %d hands: %s; %s", b.hands or 0, table.concat(places, ", "), best)
end

-- The sound a push makes, if any.
local function SoundOf(state, name, b)
    if name == "onDraw" then return b.seat == state.seat and "draw" or nil end
    if name == "onDiscard" then return "discard" end
    if name == "onMeld" then return (b.kind == "chow" or b.kind == "pung") and b.kind or "kong" end
    if name == "onWin" then return "win" end
    if name == "onTurn" and b.seat == state.seat then return "turn" end
    return nil
end

function App:OnPush(name, body)
    if not self.seat:Accept(body) then
        say("%s %d again: dropped", name, body.seq)
        return
    end
    local check = self.resumeCheck
    if check and body.seq and body.seq > check.seq then self:CheckResume() end
    self:ApplyPush(name, body)
    check = self.resumeCheck
    if check and self.seat.lastSeq >= check.seq then self:CheckResume() end
end

function App:ApplyPush(name, body)
    if name == "onRoom" then return self:OnRoom(body) end
    if name == "onVoice" then return self:OnVoice(body) end
    local describe = DESCRIBE[name]
    if describe then say("%s", describe(body)) end
    local state = self.state
    local apply = state[name]
    if apply then apply(state, body) end
    if name == "onMatchEnd" then say("%s", App.MatchOverLine(state, body)) end
    local effect = SoundOf(state, name, body)
    if effect then self.sound:Effect(effect) end
    if name == "onClaimOptions" and not self.settings:Get("askEveryClaim") and not ClaimUse.AnyHelps(state:MyTiles(), body.options) then
        -- Nothing here helps the hand: pass now rather than keep the table waiting.
        self:Claim("pass", nil, string.format("Passed on %s: no use to your hand", Tiles.LongName(body.tile)))
        return
    end
    self.table:Refresh(state)
    if self.autoHands then
        self:AutoVoice(name)
        self:AutoReact(name, body)
    end
end

function App:Later(seconds, act)
    self.pending = { at = Time.time + seconds, act = act }
end

--- The autoplay policy: discard the drawn tile, pass on claims, take every win.
function App:AutoReact(name, body)
    local state = self.state
    if name == "onTurn" and body.seat == state.seat then
        self:Later(AUTOPLAY_PAUSE, function()
            if not state:IsMyTurn() then return end
            if state.options.canWin then
                say("self-win")
                self:Send(Client.SELF_WIN)
            else
                self:Send(Client.DISCARD, { tile = state.drawn or state.hand[#state.hand] })
            end
        end)
    elseif name == "onClaimOptions" then
        local kind = "pass"
        for _, option in ipairs(body.options or {}) do
            if option.kind == "win" then kind = "win" end
        end
        self:Later(AUTOPLAY_PAUSE, function() self:Claim(kind) end)
    elseif name == "onMatchEnd" and self.autoMatch then
        -- The last hand's result, then the standings, a few seconds each, before it quits.
        self:Later(AUTOPLAY_NEXT, function()
            self.table:ShowStandings()
            self:Later(AUTOPLAY_STANDINGS, function() Application.Quit() end)
        end)
    elseif name == "onWin" or name == "onDrawnGame" then
        self.handsPlayed = self.handsPlayed + 1
        if body.matchOver and self.autoMatch then return end
        self:Later(AUTOPLAY_NEXT, function()
            if self.handsPlayed >= self.autoHands then
                say("autoplay done after %d hand%s", self.handsPlayed, self.handsPlayed == 1 and "" or "s")
                self.seat:Forget()
                Application.Quit()
            else
                self:NextHand()
            end
        end)
    end
end

return App
