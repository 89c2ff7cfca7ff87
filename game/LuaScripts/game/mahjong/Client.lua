-- The connection to the game server, in the client's Json mode: requests with an answer callback, pushes by
-- name. Bodies cross as JSON text; this module encodes and decodes them, so callers see Lua tables.
-- `Close()` takes every listener off again (the host keeps none of this environment's functions after it).
local json = require "rapidjson"
local Client = class("game.mahjong.Client")

local PUSHES = { "onDeal", "onDraw", "onTurn", "onDiscard", "onClaimOptions", "onMeld", "onWin", "onDrawnGame", "onMatchEnd",
                 "onRoom", "onVoice" }

Client.ENTRY = "connector.entryHandler.entry"
Client.JOIN = "mahjong.roomHandler.join"
Client.LEAVE = "mahjong.roomHandler.leave"
Client.CREATE = "mahjong.roomHandler.create"
Client.JOIN_ROOM = "mahjong.roomHandler.joinRoom"
Client.START = "mahjong.roomHandler.start"
Client.RESUME = "mahjong.roomHandler.resume"
Client.VOICE = "mahjong.roomHandler.voice"
Client.DISCARD = "mahjong.tableHandler.discard"
Client.CLAIM = "mahjong.tableHandler.claim"
Client.CONCEALED_KONG = "mahjong.tableHandler.concealedKong"
Client.ADDED_KONG = "mahjong.tableHandler.addedKong"
Client.SELF_WIN = "mahjong.tableHandler.selfWin"
Client.NEXT = "mahjong.tableHandler.next"

-- What the disconnect codes mean to a player.
Client.ENDINGS = { [1] = "the server closed the connection", [2] = "the server cannot be reached",
                   [3] = "the server stopped answering", [4] = "the server sent us away", [5] = "the server sent bad data" }

--- `handlers`: `onPush(name, body)`, `onConnected()`, `onDisconnect(code)`.
function Client:ctor(handlers)
    self.handlers = handlers
    self.listeners = {}
    for _, name in ipairs(PUSHES) do
        self.listeners[name] = function(text) self.handlers.onPush(name, json.decode(text)) end
    end
    self.listeners.connected = function() self.handlers.onConnected() end
    self.listeners.disconnect = function(code)
        self.connected = false
        self.handlers.onDisconnect(code)
    end
end

--- Connects to `address` ("host:port"); `onConnected` follows the handshake.
function Client:Connect(address)
    self.net = self.net or Tessera.NetClient.TesseraClient()
    -- A connection that ends clears the client's listeners; take ours off first, so none is added twice.
    self:RemoveListeners()
    for name, fn in pairs(self.listeners) do self.net:On(name, fn) end
    self.connected = true
    self.net:InitClient(address, -1)
end

--- Sends `route` with `body` (a table, encoded here); `onAnswer(answer)` gets the decoded answer.
function Client:Request(route, body, onAnswer)
    if not self.connected then return false end
    local text = next(body or {}) == nil and "{}" or json.encode(body)
    self.net:Request(route, text, function(answer)
        if onAnswer then onAnswer(json.decode(answer)) end
    end)
    return true
end

function Client:RemoveListeners()
    if not self.net then return end
    for name, fn in pairs(self.listeners) do self.net:RemoveListener(name, fn) end
end

--- Ends the connection quietly: no disconnect reaches the handlers.
function Client:Close()
    if not self.net then return end
    self:RemoveListeners()
    if self.connected then self.net:Disconnect(1) end
    self.connected = false
end

return Client
