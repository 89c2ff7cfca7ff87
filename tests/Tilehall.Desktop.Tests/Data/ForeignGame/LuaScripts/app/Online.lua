-- Talks to the game server the executable tells it about, prints what comes back and quits.
local Online = define("app.Online")

local function quit(what)
    print("L:" .. what)
    Engine.Application.Quit()
end

function Online:Start()
    self.started = os.time()
end

-- The embedded server starts beside the game: connect once it is up.
function Online:Connect()
    self.connecting = true
    local address = NetManagerCS.defaultServerAddress
    if address == nil then return quit("no server") end
    -- A headless run steps game time as fast as it can: the heartbeat timer (game time) would come round long
    -- before any answer could (wall clock) and report a time-out. Game time stands still while this waits.
    Engine.Time.timeScale = 0
    local net = NetManagerCS()
    self.net = net
    net:RegProcessMessage(function(type, id, route, json) quit(type .. " " .. id .. " " .. route .. " " .. json) end)
    net:RegDisconnect(function(code) quit("disconnect " .. code) end)
    self.onConnected = function(user) net.protocol:send("echo.echo", 1, '{"hello":"table"}') end
    net:On("connected", self.onConnected)
    net:InitClient(address, -1)
end

function Online:Update()
    if not self.connecting and not NetManagerCS.serverStarting then self:Connect() end
    if os.time() - self.started > 20 then quit("timed out") end
end

-- The host cannot dispose the script environment while it still holds functions of it.
function Online:OnDestroy()
    if self.net == nil then return end
    self.net:RegProcessMessage(nil)
    self.net:RegDisconnect(nil)
    self.net:RemoveListener("connected", self.onConnected)
end

return Online
