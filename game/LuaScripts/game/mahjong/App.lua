-- The mahjong client: a script component of the Mahjong scene. It shows the lobby; "Play" connects to the game
-- server the executable names (NetManagerCS.defaultServerAddress), logs in, sits at a table with three bots
-- and shows the table screen, which it redraws after every push. Every push is also printed as one
-- "[mahjong] ..." line.
--
-- Sounds follow the pushes (draws, discards, calls, wins, your turn); claim offers of no use to the hand are
-- passed at once (game.mahjong.ClaimUse) unless the player asked to see every offer.
--
-- Autoplay, for tests and demonstrations: with TILEHALL_AUTOPLAY=N in the environment (1 when N is not a
-- number) the client presses "Play" itself and plays its own seat: it discards the tile it drew, passes on
-- claims, takes every win, and quits after N hands; TILEHALL_AUTOPLAY=match plays a whole match and quits
-- after printing "[mahjong] match over" with the standings.
local Ui = require "game.mahjong.Ui"
local Tiles = require "game.mahjong.Tiles"
local Client = require "game.mahjong.Client"
local TableState = require "game.mahjong.TableState"
local Lobby = require "game.mahjong.Lobby"
local TableView = require "game.mahjong.TableView"
local Settings = require "game.mahjong.Settings"
local ClaimUse = require "game.mahjong.ClaimUse"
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
    self.client = Client.new({
        onConnected = function() self:LogIn() end,
        onDisconnect = function(code) self:Lost(code) end,
        onPush = function(name, body) self:OnPush(name, body) end,
    })
end

function App:Start()
    local canvas = Engine.SceneObject.Find("Canvas")
    self.settings = Settings.Shared()
    self.lobby = Lobby.new(self.kit, canvas, self.sound, self.settings:Get("name"), {
        play = function() self:Play() end,
        quit = function() Application.Quit() end,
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
    if self.settings.problem then self.lobby:SetStatus(self.settings.problem) end
    self.scaler = canvas:GetComponent(Engine.CanvasScaler)
    if self.autoHands then
        if self.autoMatch then say("autoplay for a match") else
            say("autoplay for %d hand%s", self.autoHands, self.autoHands == 1 and "" or "s")
        end
        self:Play()
    end
end

function App:Update()
    self:FitCanvas()
    self.lobby:Update()
    if not self.table:Shown() and not self.client.connected and Engine.Input.GetKeyDown(Engine.KeyCode.Return) then self:Play() end
    self.table:Tick()
    local pending = self.pending
    if pending and Time.time >= pending.at then
        self.pending = nil
        pending.act()
    end
end

function App:OnDestroy()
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

function App:Play()
    local address = NetManagerCS.defaultServerAddress
    if address == nil then
        self.lobby:SetStatus("No game server: this run was started without one")
        say("no game server")
        if self.autoHands then Application.Quit() end
        return
    end
    self.lobby:SetStatus("Connecting to " .. address .. " ...")
    self.client:Connect(address)
end

function App:LogIn()
    self.lobby:SetStatus("Logging in ...")
    self.client:Request(Client.ENTRY, { name = self.settings:Get("name") }, function(answer)
        if answer.code ~= 200 then return self:Refused("log in", answer) end
        self.client:Request(Client.JOIN, {}, function(joined) self:Joined(joined) end)
    end)
end

function App:Joined(answer)
    if answer.code ~= 200 then return self:Refused("join", answer) end
    self.state = TableState.new()
    self.state:Joined(answer)
    say("joined table %d as seat %d, hand %d", answer.tableId or 0, self.state.seat, self.state.handNumber)
    self.lobby:Show(false)
    self.table:Show(true)
    self.table:Refresh(self.state)
end

function App:Leave()
    self.client:Request(Client.LEAVE, {}, function() self.client:Close() end)
    self.pending = nil
    self:BackToLobby("Left the table")
end

function App:Lost(code)
    local why = Client.ENDINGS[code] or ("disconnected (" .. tostring(code) .. ")")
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
    if self.autoHands then self:AutoReact(name, body) end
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
                Application.Quit()
            else
                self:NextHand()
            end
        end)
    end
end

return App
