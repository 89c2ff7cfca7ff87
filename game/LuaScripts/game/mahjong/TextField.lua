-- A one-line text box: a click gives it the keyboard (one box at a time), typed characters go in, Backspace takes
-- the last one out, Return hands the text to `onCommit` and lets the keyboard go. `Update` must run every frame.
local Ui = require "game.mahjong.Ui"
local TextField = class("game.mahjong.TextField")

local Input = Engine.Input
local KeyCode = Engine.KeyCode
local focused                    -- the box that has the keyboard

--- `options`: `maxLength`, `upper` (letters in upper case), `allowed` (a Lua pattern class, "%w" by default),
--- `onCommit(text)`, `onChange(text)`.
function TextField:ctor(kit, parent, name, label, text, options)
    self.options = options or {}
    self.text = text or ""
    local obj, rect = Ui.Node(parent, name)
    self.rect = rect
    local _, labelRect = Ui.Label(obj, "Label", label, 20, Ui.Colors.textDim, Ui.Align.MiddleLeft)
    Ui.Place(labelRect, 0, 0.5, 0, 0, 130, 36)
    local _, boxRect, shown = kit:Button(obj, "Box", "", function() self:Focus() end, Ui.Colors.panelLight, 22)
    Ui.Fill(boxRect, 140, 0, 0, 0)
    self.shown = shown
    self.shown.alignment = Ui.Align.MiddleLeft
    self:Redraw()
end

function TextField:Focus()
    if focused and focused ~= self then focused:Blur() end
    focused = self
    self:Redraw()
end

function TextField:Blur()
    if focused == self then focused = nil end
    self:Redraw()
end

function TextField:Set(text)
    self.text = text
    self:Redraw()
end

function TextField:Redraw()
    self.shown.text = "  " .. self.text .. (focused == self and "_" or "")
end

function TextField:Update()
    if focused ~= self then return end
    local changed = false
    local typed = Input.InputString
    local allowed = "^[" .. (self.options.allowed or "%w") .. "]$"
    for _, code in utf8.codes(typed) do
        local ch = utf8.char(code)
        if ch:match(allowed) and utf8.len(self.text) < (self.options.maxLength or 32) then
            self.text = self.text .. (self.options.upper and ch:upper() or ch)
            changed = true
        end
    end
    if Input.GetKeyDown(KeyCode.Backspace) and #self.text > 0 then
        self.text = self.text:sub(1, utf8.offset(self.text, -1) - 1)
        changed = true
    end
    if changed then
        self:Redraw()
        if self.options.onChange then self.options.onChange(self.text) end
    end
    if Input.GetKeyDown(KeyCode.Return) then
        self:Blur()
        if self.options.onCommit then self.options.onCommit(self.text) end
    end
end

function TextField:Release()
    if focused == self then focused = nil end
end

return TextField
