local Crash = define("app.Crash")
function Crash:Start() local t = nil; return t.field end
return Crash
