-- Reloads in place: the new functions are copied into the table already in use, so the count carries on.
local Tally = { count = 0 }

function Tally.add() Tally.count = Tally.count + 1 end
function Tally.describe() return "v1 " .. Tally.count end

function Tally.__reload(old)
    for k, v in pairs(Tally) do
        if type(v) == "function" then old[k] = v end
    end
    Tally = old
    return old
end

return Tally
