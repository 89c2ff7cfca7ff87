-- game.mahjong.Seat and game.mahjong.Reconnect: the seat token kept in a data directory, each push applied once by
-- its sequence number, and the reconnect attempts' schedule with its banner.
local Seat = require "game.mahjong.Seat"
local Reconnect = require "game.mahjong.Reconnect"

local folder = Engine.Application.persistentDataPath .. "/seat-test"
Engine.Directory.CreateDirectory(folder)

test("Seat: the token survives the client, and goes when the seat does", function()
  local seat = Seat.new(folder)
  check(not seat:Held(), "no seat at first")
  seat:Take({ code = 200, seat = 1, token = "abc123", roomCode = "K7P2QX", seq = 9 })
  local again = Seat.new(folder)
  eq(again.token, "abc123", "a new client reads the token")
  eq(again.roomCode, "K7P2QX", "and the room")
  eq(again.lastSeq, 0, "but no sequence number: a new client has applied nothing")
  again:Forget()
  check(not Seat.new(folder):Held(), "forgotten for good")
  local f = assert(io.open(folder .. "/" .. Seat.FILE, "wb"))
  f:write("{ not json")
  f:close()
  check(not Seat.new(folder):Held(), "a damaged file holds no seat")
end)

test("Seat: every push is applied once, whatever comes again", function()
  local seat = Seat.new(folder)
  local applied = {}
  for _, seq in ipairs({ 1, 2, 3, 2, 3, 4, 6, 5, 6, 7 }) do
    if seat:Accept({ seq = seq }) then applied[#applied + 1] = seq end
  end
  eq(table.concat(applied, " "), "1 2 3 4 6 7", "in order, once each (a number skipped was another seat's)")
  check(seat:Accept({}), "a push without a number is always new")
  seat:Take({ token = "t", seq = 40 })
  check(seat:Accept({ seq = 8 }), "a sit-down answer's number does not hide the pushes it caused")
  seat:Restored(20)
  check(not seat:Accept({ seq = 20 }), "a snapshot at 20 holds the pushes up to it")
  check(seat:Accept({ seq = 21 }), "and not those after")
  seat:Forget()
end)

test("Reconnect: attempts after 0.5 s, then twice as far apart up to 8 s, under a banner", function()
  local parent = Engine.SceneObject("ReconnectTest")
  local r = Reconnect.new(parent)
  check(not r:Active(), "idle")
  r:Begin(100)
  check(r:Active(), "begun")
  local at, gaps = 100, {}
  for attempt = 1, 7 do
    local due = at
    while not r:Due(due) do due = due + 0.25 end
    gaps[#gaps + 1] = due - at
    eq(r.label.text, "Reconnecting... (attempt " .. attempt .. ")", "banner of attempt " .. attempt)
    check(not r:Due(due), "one attempt at a time")
    at = due
    r:Failed(at)
  end
  eq(table.concat(gaps, " "), "0.5 1.0 2.0 4.0 8.0 8.0 8.0", "the gaps")
  check(r.banner.activeSelf, "the banner shows while it tries")
  r:Done()
  check(not r:Active() and not r.banner.activeSelf, "done: no banner, no attempt due")
  Engine.EngineObject.DestroyImmediate(parent)
end)
