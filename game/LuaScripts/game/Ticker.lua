-- A widget that counts its frames and reports its lifecycle.
local Widget = require "game.Widget"
local Ticker = class("game.Ticker", Widget)

function Ticker:ctor()
    Widget.ctor(self)
    self.kind = "ticker"
    self.frames = 0
end

function Ticker:Awake() print("[ticker] Awake") end
function Ticker:OnEnable() print("[ticker] OnEnable") end
function Ticker:Start() print("[ticker] Start") end
function Ticker:Update() self.frames = self.frames + 1 end
function Ticker:OnDisable() print("[ticker] OnDisable") end
function Ticker:OnDestroy() print("[ticker] OnDestroy after " .. self.frames .. " frames") end

return Ticker
