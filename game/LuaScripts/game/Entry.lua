-- The game's entry script: shows the script side at work (lifecycle, script components,
-- notifications) and resets the script environment once, handing a value across.
local json = require "rapidjson"
local Entry = class("game.Entry")

local NotificationManager = Wren.NotificationManager
local Log = Tarn.Log

function Entry:Awake()
    self.env = CSLuaEnvComponent.Create()
    self.round = self.env.param and json.decode(self.env.param).round or 1
    print("[entry] Awake, round " .. self.round)
    print("[entry] " .. ResManager.GetInstance():LoadText("welcome"))
    self.onScore = function(msg)
        print("[entry] notified " .. msg.MsgName .. " = " .. tostring(msg.MsgValue))
    end
    NotificationManager.Instance:Subscribe("score", self.onScore)
end

function Entry:OnEnable() print("[entry] OnEnable") end

function Entry:Start()
    print("[entry] Start")
    local holder = Engine.SceneObject("Widgets")
    self.holder = holder
    local ticker = holder:AddComponentLua("game.Ticker")
    print("[entry] added " .. ticker:Describe())
    local found = holder:GetComponentLua("game.Widget")
    print("[entry] found by base class: " .. tostring(found == ticker))
    NotificationManager.Instance:Notify("score", 42)
    Log.Info("entry started in round " .. self.round, "Entry")
end

function Entry:Update()
    self.frames = (self.frames or 0) + 1
    local frame = self.frames
    if frame % 10 == 0 then
        print("[entry] round " .. self.round .. " frame " .. frame .. ", engine frame " .. Engine.Time.frameCount
            .. ", game time " .. string.format("%.2f", Engine.Time.time))
    end
    if self.holder and not self.removed and frame >= 20 then
        self.removed = true
        self.holder:RemoveComponentLua("game.Widget")
        print("[entry] removed widgets")
    end
    if self.round == 1 and not self.resetting and frame >= 40 then
        self.resetting = true
        print("[entry] resetting the script environment")
        self.env:ResetLuaEnvAndLoadScene("Demo", json.encode({ round = self.round + 1 }))
    end
end

function Entry:OnDestroy()
    NotificationManager.Instance:UnSubscribe("score", self.onScore)
    print("[entry] OnDestroy in round " .. self.round)
end

return Entry
