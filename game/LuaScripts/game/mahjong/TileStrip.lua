-- A pool of tile images hanging from one anchor point. `Show(codes, place)` shows one tile per code, at the
-- position `place(i)` gives (offsets of the tile's bottom-left corner from the anchor point), and hides the
-- rest; images are made once and reused, so redrawing the table after every push creates nothing new.
-- With `onPress`, tiles are buttons and a click on the i-th calls `onPress(i)`.
local Ui = require "game.mahjong.Ui"
local Tiles = require "game.mahjong.Tiles"
local TileStrip = class("game.mahjong.TileStrip")

local V2 = Ui.V2

function TileStrip:ctor(parent, name, ax, ay, x, y, w, h, kit, onPress)
    local obj, rect = Ui.Node(parent, name)
    Ui.Place(rect, ax, ay, x, y, 0, 0)
    self.obj, self.rect = obj, rect
    self.w, self.h = w, h
    self.kit, self.onPress = kit, onPress
    self.views = {}
    self.count = 0
end

function TileStrip:View(i)
    local v = self.views[i]
    if v then return v end
    if self.onPress then
        local button, rect, image = self.kit:TileButton(self.obj, "Tile" .. i, "blank", self.w, self.h, function() self.onPress(i) end)
        v = { button = button, rect = rect, image = image }
    else
        local image, rect = Ui.Tile(self.obj, "Tile" .. i, "blank", self.w, self.h)
        v = { rect = rect, image = image }
    end
    self.views[i] = v
    return v
end

--- Shows `codes` (tile codes or "back"); `place(i)` returns the i-th tile's x, y.
function TileStrip:Show(codes, place)
    for i, code in ipairs(codes) do
        local v = self:View(i)
        v.image.sprite = Tiles.Sprite(code)
        v.rect.anchoredPosition = V2(place(i))
        v.image.sceneObject:SetActive(true)
    end
    for i = #codes + 1, #self.views do self.views[i].image.sceneObject:SetActive(false) end
    self.count = #codes
end

--- Whether the shown tiles take clicks (tiles made with `onPress` only).
function TileStrip:SetInteractable(on)
    for i = 1, self.count do
        local b = self.views[i].button
        if b then b.interactable = on end
    end
end

return TileStrip
