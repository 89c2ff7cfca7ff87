-- The widgets screen: a long list of entries bound to Lua items, two buttons with their looks, a frame animation,
-- and a guide over the first button that goes once it has been tapped. The console opens with the back-quote key.
local Screen = class("game.widgets.Screen")

local Log = Tarn.Log
local ENTRIES = 5000
local WINDS = { "East", "South", "West", "North", "Red dragon", "Green dragon", "White dragon" }

function Screen:Awake()
    -- From here on every log line is kept for the console.
    Tarn.Console.GetInstance()
end

function Screen:Start()
    local canvas = Engine.SceneObject.Find("Canvas")
    self.status = canvas:FindComp("Status", Engine.Text)
    self.guide = canvas:FindGO("Guide")

    local entries = {}
    for i = 1, ENTRIES do
        entries[i] = { number = i, name = WINDS[(i - 1) % #WINDS + 1], suit = (i - 1) % 3 }
    end
    self.entries = entries

    local list = canvas:FindComp("ListView/List", Components.ScrollList)
    self.list = list
    list.OnChange:AddListener(function(index) self:OnSelected(index) end)
    list.ItemRender = self.sceneObject:FindGO("Templates/ListItem")
    list:SetDataProvider(entries)

    local deal = canvas:FindGO("DealButton")
    self.dealButton = deal:GetComponent(Engine.Button)
    self.dealLook = deal:GetComponent(ButtonEffect)
    self.dealLook:SetLabel("Deal")
    Tarn.UIEventListener.Get(deal).onClick = function() self:OnDeal() end

    self.lockLook = canvas:FindComp("LockButton", ButtonEffect)
    self.lockLook:SetLabel("Lock deal")
    canvas:GetUIListener("LockButton").onClick = function() self:OnLock() end

    Log.Info("widgets screen ready with " .. ENTRIES .. " entries", "Widgets")
end

function Screen:OnSelected(index)
    local entry = self.entries[index + 1]
    if entry == nil then return end
    self.status.Value = string.format("Selected: #%d %s", entry.number, entry.name)
    Log.Info("selected entry " .. entry.number, "Widgets")
end

function Screen:OnDeal()
    if self.guide.activeSelf then
        self.guide:SetActive(false)
        Log.Info("guide done", "Widgets")
    end
    self.list.SelectedIndex = math.random(0, ENTRIES - 1)
end

function Screen:OnLock()
    local locking = self.dealButton.Interactable
    self.dealLook:SetInteractable(not locking)
    self.lockLook:SetLabel(locking and "Unlock deal" or "Lock deal")
    Log.Waring(locking and "deal locked" or "deal unlocked", "Widgets")
end

return Screen
