-- Builders for the engine UI the mahjong screens are made of: placed rectangles, panels, labels, buttons,
-- toggles, sliders and tile images. A kit (`Ui.Kit(onClick)`) makes the interactive pieces and remembers every
-- listener it adds, so that `kit:Release()` can take them all off again: the host cannot dispose the script
-- environment while its controls still hold script functions.
local Tiles = require "game.mahjong.Tiles"

local Ui = {}

local V2 = System.Numerics.Vector2
local SceneObject = Engine.SceneObject
local Color32 = Engine.Color32
local TextAnchor = Engine.TextAnchor

Ui.V2 = V2
Ui.Align = TextAnchor

function Ui.Color(r, g, b, a) return Color32(r, g, b, a or 255) end

Ui.Colors = {
    felt = Ui.Color(18, 74, 52),
    feltDark = Ui.Color(12, 52, 36),
    panel = Ui.Color(16, 28, 44, 235),
    panelSolid = Ui.Color(16, 28, 44),
    panelLight = Ui.Color(36, 56, 84),
    panelTurn = Ui.Color(120, 92, 24, 240),
    button = Ui.Color(40, 90, 200),
    buttonWarm = Ui.Color(196, 120, 30),
    buttonGood = Ui.Color(40, 150, 70),
    buttonQuiet = Ui.Color(80, 90, 110),
    text = Ui.Color(255, 255, 255),
    textDim = Ui.Color(200, 210, 230),
    gold = Ui.Color(240, 200, 80),
    track = Ui.Color(60, 70, 90),
    box = Ui.Color(235, 235, 235),
    check = Ui.Color(60, 200, 80),
}

--- A new object under `parent` (a scene object) with a layout rectangle; returns the object and its rectangle.
function Ui.Node(parent, name)
    local obj = SceneObject(name)
    obj:SetParent(parent)
    return obj, obj:AddComponent(Engine.LayoutRect)
end

--- Places `rect` at the anchor point (ax, ay) of its parent, offset by (x, y), sized w × h, its pivot at the
--- same fractions as the anchor unless given (so (0, 0) puts its bottom-left corner at the parent's, plus x, y).
function Ui.Place(rect, ax, ay, x, y, w, h, px, py)
    rect.anchorMin = V2(ax, ay)
    rect.anchorMax = V2(ax, ay)
    rect.pivot = V2(px or ax, py or ay)
    rect.anchoredPosition = V2(x, y)
    rect.sizeDelta = V2(w, h)
    return rect
end

--- Stretches `rect` over its parent, inset by left, bottom, right and top (all 0 by default).
function Ui.Fill(rect, left, bottom, right, top)
    left, bottom, right, top = left or 0, bottom or 0, right or 0, top or 0
    rect.anchorMin = V2(0, 0)
    rect.anchorMax = V2(1, 1)
    rect.pivot = V2(0.5, 0.5)
    rect.anchoredPosition = V2((left - right) / 2, (bottom - top) / 2)
    rect.sizeDelta = V2(-(left + right), -(bottom + top))
    return rect
end

--- A coloured rectangle filling its parent; returns the object, its rectangle and its image.
function Ui.Panel(parent, name, color)
    local obj, rect = Ui.Node(parent, name)
    Ui.Fill(rect)
    local image = obj:AddComponent(Engine.Image)
    image.color = color or Ui.Colors.panel
    return obj, rect, image
end

--- A label filling its parent (place its rectangle to move it); it takes no pointer hits.
function Ui.Label(parent, name, text, size, color, align)
    local obj, rect = Ui.Node(parent, name)
    Ui.Fill(rect)
    local label = obj:AddComponent(Engine.Text)
    label.text = text or ""
    label.fontSize = size or 20
    label.color = color or Ui.Colors.text
    label.alignment = align or TextAnchor.MiddleLeft
    label.raycastTarget = false
    return label, rect
end

--- An image of tile `code` (a server tile code, or "back"), placed like `Ui.Place` with the anchor at the bottom left.
function Ui.Tile(parent, name, code, w, h)
    local obj, rect = Ui.Node(parent, name)
    Ui.Place(rect, 0, 0, 0, 0, w, h)
    local image = obj:AddComponent(Engine.Image)
    image.sprite = Tiles.Sprite(code)
    image.raycastTarget = false
    return image, rect
end

-- The tint a pressed or hovered control shows; disabled controls keep their look when `keepDisabled` is set.
local function ColorsFor(selectable, keepDisabled)
    local colors = Engine.ColorBlock.Default
    colors.HighlightedColor = Ui.Color(255, 240, 190)
    colors.PressedColor = Ui.Color(190, 180, 150)
    if keepDisabled then colors.DisabledColor = Ui.Color(255, 255, 255) end
    selectable.colors = colors
end

local Kit = {}
Kit.__index = Kit

--- A kit whose buttons and toggles call `onClick()` (the click sound) before their own action.
function Ui.Kit(onClick)
    return setmetatable({ hooks = {}, onClick = onClick }, Kit)
end

function Kit:Listen(event, fn)
    event:AddListener(fn)
    self.hooks[#self.hooks + 1] = { event, fn }
    return fn
end

--- Takes every listener this kit added off its control.
function Kit:Release()
    for _, hook in ipairs(self.hooks) do hook[1]:RemoveListener(hook[2]) end
    self.hooks = {}
end

--- A button with a label; `onPress()` runs on each click. Returns the button, its rectangle and its label.
function Kit:Button(parent, name, text, onPress, color, fontSize)
    local obj, rect = Ui.Node(parent, name)
    local image = obj:AddComponent(Engine.Image)
    image.color = color or Ui.Colors.button
    local button = obj:AddComponent(Engine.Button)
    ColorsFor(button)
    local label = Ui.Label(obj, "Label", text, fontSize or 22, Ui.Colors.text, TextAnchor.MiddleCenter)
    self:Listen(button.onClick, function()
        if self.onClick then self.onClick() end
        onPress()
    end)
    return button, rect, label
end

--- A button that acts while it is held rather than on a click (read `button.currentSelectionState`); no listener.
function Kit:HoldButton(parent, name, text, color)
    local obj, rect = Ui.Node(parent, name)
    obj:AddComponent(Engine.Image).color = color or Ui.Colors.button
    local button = obj:AddComponent(Engine.Button)
    ColorsFor(button)
    local label = Ui.Label(obj, "Label", text, 22, Ui.Colors.text, TextAnchor.MiddleCenter)
    return button, rect, label
end

--- A tile that can be clicked: `onPress()` runs on each click while it is interactable. Returns the button,
--- its rectangle and its image (set `image.sprite` to show another tile).
function Kit:TileButton(parent, name, code, w, h, onPress)
    local image, rect = Ui.Tile(parent, name, code, w, h)
    image.raycastTarget = true
    local button = image.sceneObject:AddComponent(Engine.Button)
    ColorsFor(button, true)
    self:Listen(button.onClick, onPress)
    return button, rect, image
end

--- A check box with a label; `onChange(isOn)` runs when it flips. Returns the toggle and its rectangle.
function Kit:Toggle(parent, name, text, isOn, onChange)
    local obj, rect = Ui.Node(parent, name)
    obj:AddComponent(Engine.Image).color = Ui.Color(0, 0, 0, 0)   -- the whole row takes the click, not just the box
    local boxObj, boxRect = Ui.Node(obj, "Box")
    Ui.Place(boxRect, 0, 0.5, 0, 0, 32, 32)
    local box = boxObj:AddComponent(Engine.Image)
    box.color = Ui.Colors.box
    local markObj, markRect = Ui.Node(boxObj, "Checkmark")
    Ui.Fill(markRect, 6, 6, 6, 6)
    local mark = markObj:AddComponent(Engine.Image)
    mark.color = Ui.Colors.check
    mark.raycastTarget = false
    local _, labelRect = Ui.Label(obj, "Label", text, 22)
    Ui.Fill(labelRect, 44, 0, 0, 0)
    local toggle = obj:AddComponent(Engine.Toggle)
    toggle.targetGraphic = box
    toggle.graphic = mark
    toggle.toggleTransition = Engine.ToggleTransition.None
    toggle:SetIsOnWithoutNotify(isOn)
    self:Listen(toggle.onValueChanged, function(on)
        if self.onClick then self.onClick() end
        onChange(on)
    end)
    return toggle, rect
end

--- A horizontal slider from 0 to 1 with a label to its left; `onChange(value)` runs as it moves.
function Kit:Slider(parent, name, text, value, onChange)
    local obj, rect = Ui.Node(parent, name)
    local _, labelRect = Ui.Label(obj, "Label", text, 20, Ui.Colors.textDim)
    Ui.Place(labelRect, 0, 0.5, 0, 0, 150, 30)
    local trackObj, trackRect = Ui.Node(obj, "Track")
    Ui.Fill(trackRect, 160, 10, 10, 10)
    local track = trackObj:AddComponent(Engine.Image)
    track.color = Ui.Colors.track
    local fillObj, fillRect = Ui.Node(trackObj, "Fill")
    Ui.Fill(fillRect)
    local fill = fillObj:AddComponent(Engine.Image)
    fill.color = Ui.Colors.button
    fill.raycastTarget = false
    local handleObj, handleRect = Ui.Node(trackObj, "Handle")
    Ui.Fill(handleRect)
    handleRect.sizeDelta = V2(16, 16)
    local handle = handleObj:AddComponent(Engine.Image)
    handle.color = Ui.Colors.box
    handle.raycastTarget = false
    local slider = obj:AddComponent(Engine.Slider)
    slider.targetGraphic = handle
    slider.fillRect = fillRect
    slider.handleRect = handleRect
    slider:SetValueWithoutNotify(value)
    self:Listen(slider.onValueChanged, onChange)
    return slider, rect
end

return Ui
