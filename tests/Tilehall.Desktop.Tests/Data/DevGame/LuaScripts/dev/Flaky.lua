-- Fails in frames 40, 140, 240, …: an uncaught error for the window's overlay, again and again.
local Flaky = define("dev.Flaky")
function Flaky:Update()
    if Engine.Time.frameCount % 100 == 40 then error("flaky at " .. Engine.Time.frameCount) end
end
return Flaky
