local Crash = define("dev.Crash")
local function deeper(t) return t.field end
function Crash:Start() local v = deeper(nil); return v end
return Crash
