-- A pool of tile images hanging from one point of the table. `Show(codes, place, enter)` shows one tile per code
-- at the centre `place(i)` gives (offsets from the strip's point), turned by the strip's rotation; images are made
-- once and reused, so redrawing the table after every push creates nothing new. A tile keeps its image from one
-- Show to the next when its code is still there (the n-th tile of a code keeps the n-th image), and glides to its
-- new place; a tile that was not there before comes in from `enter(i)` (x, y), or fades in where it belongs.
-- With `onPress`, tiles are buttons and a click on the i-th calls `onPress(i)`.
local Ui = require "game.mahjong.Ui"
local Tiles = require "game.mahjong.Tiles"
local TileStrip = class("game.mahjong.TileStrip")

local V2 = Ui.V2
local Tween = Engine.Tween
local Ease = Engine.Ease

TileStrip.GLIDE = 0.16        -- a tile moving to its new place
TileStrip.ARRIVE = 0.22       -- a tile coming in from elsewhere
TileStrip.FADE = 0.14

local WHITE = Ui.Color(255, 255, 255)
local MARKED = Ui.Color(255, 226, 120)

--- `rotation`: degrees counter-clockwise (a side seat's tiles face its edge).
function TileStrip:ctor(parent, name, ax, ay, x, y, w, h, rotation, kit, onPress)
    local obj, rect = Ui.Node(parent, name)
    Ui.Place(rect, ax, ay, x, y, 0, 0)
    self.obj, self.rect = obj, rect
    self.w, self.h = w, h
    self.rotation = rotation or 0
    self.kit, self.onPress = kit, onPress
    self.views = {}        -- every image made, in order of making
    self.shown = {}        -- what shows now: { code, view } per tile, in order
end

function TileStrip:Make()
    local n = #self.views + 1
    local v = { lift = 0 }
    if self.onPress then
        local button, rect, image = self.kit:TileButton(self.obj, "Tile" .. n, "blank", self.w, self.h, function()
            if v.index and self.onPress then self.onPress(v.index) end
        end)
        v.button, v.rect, v.image = button, rect, image
    else
        v.image, v.rect = Ui.Tile(self.obj, "Tile" .. n, "blank", self.w, self.h)
    end
    Ui.Place(v.rect, 0.5, 0.5, 0, 0, self.w, self.h, 0.5, 0.5)
    v.rect.localRotation = self.rotation
    local bar, barRect = Ui.Node(v.image.sceneObject, "Mark")
    Ui.Place(barRect, 0.5, 0, 0, -3, self.w - 6, 5, 0.5, 1)
    v.bar = bar:AddComponent(Engine.Image)
    v.bar.color = Ui.Colors.gold
    v.bar.raycastTarget = false
    bar:SetActive(false)
    v.image.sceneObject:SetActive(false)
    self.views[n] = v
    return v
end

--- Shows `codes` (tile codes or "back"); `place(i)` returns the i-th tile's centre, `enter(i)` (optional) where a
--- tile new to the strip comes from, or nil to fade it in where it belongs.
function TileStrip:Show(codes, place, enter)
    local keep = {}
    for _, e in ipairs(self.shown) do
        local list = keep[e.code]
        if not list then
            list = {}
            keep[e.code] = list
        end
        list[#list + 1] = e.view
    end
    local shown, used = {}, {}
    for i, code in ipairs(codes) do
        local list = keep[code]
        local v = list and table.remove(list, 1)
        shown[i] = { code = code, view = v }
        if v then used[v] = true end
    end
    local free = {}
    for _, v in ipairs(self.views) do
        if not used[v] then free[#free + 1] = v end
    end
    local nextFree = 1
    for i, e in ipairs(shown) do
        local v = e.view
        local fresh = v == nil
        if fresh then
            v = free[nextFree]
            if v then nextFree = nextFree + 1 else v = self:Make() end
            e.view = v
            used[v] = true
        end
        v.index = i
        local x, y = place(i)
        local fromX, fromY
        if fresh and enter then fromX, fromY = enter(i) end
        self:Put(v, e.code, x, y, fresh, fromX, fromY)
    end
    for k = nextFree, #free do
        local v = free[k]
        if v.index or v.image.sceneObject.activeSelf then
            v.index = nil
            Tween.KillAll(v.image.sceneObject)
            v.image.sceneObject:SetActive(false)
        end
    end
    self.shown = shown
end

function TileStrip:Put(v, code, x, y, fresh, fromX, fromY)
    local obj = v.image.sceneObject
    if fresh then
        Tween.KillAll(obj)
        v.image.sprite = Tiles.Sprite(code)
        v.image.color = WHITE
        v.lift, v.marked = 0, false
        v.bar.sceneObject:SetActive(false)
        obj:SetActive(true)
        v.tx, v.ty = x, y
        if fromX then
            v.rect.anchoredPosition = V2(fromX, fromY)
            Tween.Move(v.rect, V2(x, y), TileStrip.ARRIVE):SetEase(Ease.OutCubic)
        else
            v.rect.anchoredPosition = V2(x, y)
            v.image.color = Ui.Color(255, 255, 255, 0)
            Tween.Fade(v.image, 1, TileStrip.FADE)
        end
        return
    end
    if v.tx ~= x or v.ty ~= y then
        v.tx, v.ty = x, y
        self:Glide(v)
    end
end

function TileStrip:Glide(v)
    -- Lifting goes the way the tile faces: up for the bottom seat, towards the middle for the others.
    local angle = math.rad(self.rotation)
    local dx, dy = -math.sin(angle) * v.lift, math.cos(angle) * v.lift
    Tween.Move(v.rect, V2(v.tx + dx, v.ty + dy), TileStrip.GLIDE):SetEase(Ease.OutQuad)
end

--- Lifts the i-th shown tile by `amount` units (0 puts it back) and marks it or not (a gold tint and bar).
function TileStrip:Set(i, amount, marked)
    local e = self.shown[i]
    if not e then return end
    local v = e.view
    if v.lift ~= amount then
        v.lift = amount
        self:Glide(v)
    end
    marked = marked and true or false
    if v.marked ~= marked then
        v.marked = marked
        v.bar.sceneObject:SetActive(marked)
        Tween.Color(v.image, marked and MARKED or WHITE, TileStrip.FADE)
    end
end

--- The number of tiles shown.
function TileStrip:Count()
    return #self.shown
end

--- The i-th tile's button (strips made with `onPress` only), for its hover state.
function TileStrip:Button(i)
    local e = self.shown[i]
    return e and e.view.button
end

--- Whether the shown tiles take clicks (tiles made with `onPress` only).
function TileStrip:SetInteractable(on)
    for _, e in ipairs(self.shown) do
        local b = e.view.button
        if b then b.interactable = on end
    end
end

--- Where the i-th tile sits now, in the strip's units (for something to fly from it).
function TileStrip:Where(i)
    local e = self.shown[i]
    if not e then return nil end
    return e.view.tx, e.view.ty
end

function TileStrip:Position()
    local p = self.rect.anchoredPosition
    return p.X, p.Y
end

return TileStrip
