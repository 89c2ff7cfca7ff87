-- Signs in through the platform bridge and reports the finger gestures it sees.
-- The sign-in goes out through the SDK (the current activity on the desktop) and comes back as a native
-- message to "Response" under "TSR", which hands it to the callback registered under its message id.
-- Put it on an object under "TSR", so that a reset of the script environment destroys it first: its
-- callbacks are released in OnDestroy.
local json = require "rapidjson"
local PlatformDemo = class("game.PlatformDemo")
PlatformDemo.CompName = "LuaInputGestureComponent"

local LOGIN = "login"
local Phase = Engine.FingerMotionPhase
local HoverPhase = Engine.FingerHoverPhase

local function where(e)
    return string.format("(%g, %g)", e.Position.X, e.Position.Y)
end

function PlatformDemo:Awake()
    local comp = self.csComp
    -- The gesture component subscribes to these in its first frame; add whichever the object lacks.
    for _, kind in ipairs({ Engine.TapRecognizer, Engine.FingerDownDetector, Engine.FingerUpDetector,
                            Engine.FingerMotionDetector, Engine.FingerHoverDetector }) do
        if comp:GetComponent(kind) == nil then self.sceneObject:AddComponent(kind) end
    end

    local manager = PlatformManager.GetInstance()
    manager:Init("and")
    self.platform = manager.CurPlatform
    self.platform:Register(LOGIN, function(body) self:OnLogin(body) end)
    self.response = Common.AddTSRSceneObject("Response", "PlatformResponse")
    self.response:OnReceiveMessage(function(msg) self:OnNativeMessage(msg) end)

    comp.OnFingerClick = function(tap) print("[gesture] tap at " .. where(tap)) end
    comp.OnFingerDown = function(e) print("[gesture] finger down at " .. where(e)) end
    comp.OnFingerUp = function(e) print(string.format("[gesture] finger up after %.2f s", e.TimeHeldDown)) end
    -- One function for both motion events; only the start and end of each run are worth a line.
    local function motion(e)
        if e.Phase ~= Phase.Updated then
            local what = e.Phase == Phase.Started and "starts" or "ends"
            print("[gesture] " .. (self.moving and "move" or "hold") .. " " .. what .. " at " .. where(e))
        end
    end
    comp.OnFingerMove = function(e) self.moving = true; motion(e) end
    comp.OnFingerStationary = function(e) self.moving = false; motion(e) end
    comp.OnFingerHover = function(e)
        print("[gesture] hover " .. (e.Phase == HoverPhase.Enter and "enters" or "exits") .. " at " .. where(e))
    end
end

function PlatformDemo:Start()
    local android = AndroidPlatform()
    print("[platform] battery " .. android:CallStringApi("com.tilehall.client.MainActivity", "getBattery") .. "%")
    self.platform:Login()                    -- the platform object's own step: a debug line
    android:CallSdkApi("login", LOGIN)       -- the SDK's sign-in; its answer comes back through "Response"
    print("[platform] signing in")
end

function PlatformDemo:OnNativeMessage(msg)
    local message = json.decode(msg)
    self.platform:InvokeCallback(message.msgId, message.msgBody)
end

function PlatformDemo:OnLogin(body)
    local user = json.decode(body)
    print("[platform] signed in as " .. user.nickname .. " (user " .. user.userId .. ")")
end

function PlatformDemo:OnDestroy()
    self.response:OnReceiveMessage(nil)
    self.platform:UnRegister(LOGIN)
end

return PlatformDemo
