-- Subscribes and never unsubscribes, then quits: the host is left holding a script function at exit.
local Holder = define("dev.Holder")
function Holder:Start()
    self.onPing = function() end
    Wren.NotificationManager.Instance:Subscribe("ping", self.onPing)
    if Engine.Time.frameCount >= 0 then print("holding") end
end
function Holder:Update()
    if Engine.Time.frameCount > 3 then Engine.Application.Quit() end
end
return Holder
