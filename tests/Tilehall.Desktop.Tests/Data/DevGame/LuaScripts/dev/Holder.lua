-- Subscribes and never unsubscribes, then quits after a few frames: the host is left holding a script function.
local Holder = define("dev.Holder")
function Holder:Start()
    self.onPing = function() end
    Wren.NotificationManager.Instance:Subscribe("ping", self.onPing)
    print("holding")
end
function Holder:Update()
    if Engine.Time.frameCount > 3 then Engine.Application.Quit() end
end
return Holder
