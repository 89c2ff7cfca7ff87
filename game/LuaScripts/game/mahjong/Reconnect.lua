-- Getting back to the server after a drop: attempts after 0.5 s, then 1, 2, 4 and 8 s apart (8 s from then on),
-- and a "Reconnecting..." banner over whatever screen shows, with the attempt count.
local Ui = require "game.mahjong.Ui"
local Reconnect = class("game.mahjong.Reconnect")

Reconnect.FIRST_DELAY = 0.5
Reconnect.MAX_DELAY = 8

--- Made after the screens it covers, so that it draws over them.
function Reconnect:ctor(parent)
    local banner, rect = Ui.Panel(parent, "ReconnectBanner", Ui.Colors.buttonWarm)
    Ui.Place(rect, 0.5, 1, 0, -8, 520, 48)
    self.label = Ui.Label(banner, "Text", "", 24, Ui.Colors.text, Ui.Align.MiddleCenter)
    self.banner = banner
    banner:SetActive(false)
    self.attempt = 0
end

function Reconnect:Active()
    return self.dueAt ~= nil or self.waiting == true
end

--- The connection dropped (or a start found a seat to take back): the first attempt is due soon.
function Reconnect:Begin(now)
    self.attempt = 0
    self.delay = Reconnect.FIRST_DELAY
    self.dueAt = now + self.delay
    self.waiting = false
    self:Show("Connection lost: reconnecting...")
end

--- True once when the next attempt is due; the caller then connects.
function Reconnect:Due(now)
    if self.dueAt == nil or now < self.dueAt then return false end
    self.dueAt = nil
    self.waiting = true
    self.attempt = self.attempt + 1
    self:Show(string.format("Reconnecting... (attempt %d)", self.attempt))
    return true
end

--- That attempt did not reach the server: the next waits twice as long, up to the cap.
function Reconnect:Failed(now)
    self.waiting = false
    self.delay = math.min(self.delay * 2, Reconnect.MAX_DELAY)
    self.dueAt = now + self.delay
end

function Reconnect:Done()
    self.dueAt, self.waiting = nil, false
    self.banner:SetActive(false)
end

function Reconnect:Show(text)
    self.label.text = text
    self.banner:SetActive(true)
end

return Reconnect
