-- One row of the widgets list: a tile face and a label for its entry, a brighter background while selected.
local ListItem = class("game.widgets.ListItem")

local sprites

local function loadSprites()
    local res = ResManager.GetInstance()
    local function sprite(name) return res:LoadSprite("Widgets/widgets/" .. name) end
    sprites = {
        row = sprite("row"),
        selected = sprite("row_selected"),
        tiles = { [0] = sprite("tile_red"), sprite("tile_green"), sprite("tile_blue") },
    }
end

function ListItem:OnInit()
    if sprites == nil then loadSprites() end
    local go = self.sceneObject
    self.background = go:GetComponent(Engine.Image)
    self.label = go:FindComp("Label", Engine.Text)
    self.tile = go:FindComp("Tile", Engine.Image)
end

function ListItem:OnData()
    local entry = self.csComp.Data
    self.label.Value = string.format("%04d   %s", entry.number, entry.name)
    self.tile.Sprite = sprites.tiles[entry.suit]
end

function ListItem:OnSelectChange(selected)
    self.background.Sprite = selected and sprites.selected or sprites.row
end

return ListItem
