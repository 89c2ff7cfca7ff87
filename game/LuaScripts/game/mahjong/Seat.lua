-- The seat this client holds: its token, kept in the data directory so that a client killed and started again can
-- take the seat back, and the highest push sequence number applied, by which a push that comes again after a
-- resume is dropped (so none is applied twice). The token is a secret (whoever holds it takes the seat): it is
-- never printed.
local json = require "rapidjson"
local Files = require "game.mahjong.Files"
local Seat = class("game.mahjong.Seat")

Seat.FILE = "seat.json"

function Seat:ctor(folder)
    self.path = folder .. "/" .. Seat.FILE
    self.lastSeq = 0
    local file = io.open(self.path, "rb")
    if not file then return end
    local ok, data = pcall(json.decode, file:read("a"))
    file:close()
    if ok and type(data) == "table" and type(data.token) == "string" and data.token ~= "" then
        self.token = data.token
        self.roomCode = type(data.roomCode) == "string" and data.roomCode or nil
    end
end

function Seat:Held()
    return self.token ~= nil
end

--- An answer that gives a seat (join, create, joinRoom, resume): its token. Its sequence number is not taken: the
--- pushes a sit-down causes (the first deal) may follow the answer with numbers at or below it.
function Seat:Take(answer)
    if answer.token and answer.token ~= self.token then
        self.token = answer.token
        self.roomCode = answer.roomCode
        self:Save()
    end
end

--- The table was redrawn from a snapshot made at sequence number `seq`: pushes up to it are in it already.
function Seat:Restored(seq)
    if seq and seq > self.lastSeq then self.lastSeq = seq end
end

--- Whether a push is new: one at or below the last sequence number applied was applied already.
function Seat:Accept(body)
    local seq = body.seq
    if seq == nil then return true end
    if seq <= self.lastSeq then return false end
    self.lastSeq = seq
    return true
end

--- The seat is gone (left, or refused on resume): nothing to take back.
function Seat:Forget()
    self.token, self.roomCode, self.lastSeq = nil, nil, 0
    os.remove(self.path)
end

function Seat:Save()
    return Files.WriteAtomically(self.path, json.encode({ token = self.token, roomCode = self.roomCode }))
end

return Seat
