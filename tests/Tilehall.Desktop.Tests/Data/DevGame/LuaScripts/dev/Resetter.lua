-- Asks for a reset while a component outside "TSR" (dev.Holder) still holds a script function.
local Resetter = define("dev.Resetter")
function Resetter:Update()
    if Engine.Time.frameCount == 2 then CSLuaEnvComponent.Create():ResetLuaEnvAndLoadScene("Main", "") end
end
return Resetter
