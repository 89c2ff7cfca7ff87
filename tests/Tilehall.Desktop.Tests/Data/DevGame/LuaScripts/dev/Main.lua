-- Says what it was built from when it starts, then counts frames in dev.Tally and reports the count twice a second.
local Main = define("dev.Main")
local Greeting = require("dev.Greeting")
local Tally = require("dev.Tally")

function Main:Start()
    print("start " .. self.host.sceneObject.name .. " " .. Greeting.text .. " " .. tostring(ResManager.GetInstance():LoadText("note")))
    print("motto " .. tostring(ResManager.GetInstance():LoadText("motto")))
end

function Main:Update()
    Tally.add()
    if Engine.Input.GetKeyDown(Engine.KeyCode.Escape) then print("escape pressed") end
    if Engine.Time.frameCount % 30 == 0 then print("tally " .. Tally.describe()) end
end

function Main:OnDestroy() print("main destroyed") end

return Main
