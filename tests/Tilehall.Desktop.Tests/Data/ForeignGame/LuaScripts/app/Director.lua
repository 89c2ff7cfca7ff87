local Director = define("app.Director")

local function say(self, what)
    print("L:" .. self.host.sceneObject.name .. ":" .. what)
end

function Director:Awake()
    self.env = CSLuaEnvComponent.Create()
    say(self, "Awake param=" .. tostring(self.env.param))
    self.frames = 0
end
function Director:OnEnable() say(self, "OnEnable") end
function Director:Start() say(self, "Start") end
function Director:Update()
    self.frames = self.frames + 1
    if self.frames <= 2 then say(self, "Update") end
    if self.frames == 3 then
        if self.env.param == nil then
            self.env:ResetLuaEnvAndLoadScene("Again", "from-first-run")
        else
            Engine.Application.Quit()
        end
    end
end
function Director:OnDisable() say(self, "OnDisable") end
function Director:OnDestroy() say(self, "OnDestroy") end

return Director
