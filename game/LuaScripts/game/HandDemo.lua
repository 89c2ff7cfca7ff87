-- The player's hand of tiles: its deal clip ("Anim/HandDeal", played by the Animation beside this component)
-- raises named animation events, which the hand component hands to the callables set here. Each prints what
-- fired: the event's name and the field it reached.
local HandDemo = class("game.HandDemo")
HandDemo.CompName = "LuaHandComponent"

-- Event (the receiver the clip names) → field of the hand component.
local EVENTS = {
    { "OnStartStart", "OnStart_Start" },
    { "OnStartAnCallBack", "OnStart_An" },
    { "OnStartEnd", "OnStart_End" },
    { "OnPutStart", "OnPut_Start" },
    { "OnPutHitTable", "OnPut_HitTable" },
    { "OnPutToPos", "OnPut_ToPos" },
    { "OnEvent1CallBack", "OnExt_Event1" },
    { "OnCardToFinalPos", "OnCPG_ToPos" },
    { "OnPutEnd", "OnPut_End" },
}

function HandDemo:Awake()
    local hand = self.csComp
    for _, pair in ipairs(EVENTS) do
        local event, field = pair[1], pair[2]
        hand[field] = function() print("[hand] " .. event .. " -> " .. field) end
    end
end

function HandDemo:Start()
    local animation = self.sceneObject:GetComponent(Engine.Animation)
    local state = animation and animation:GetAnimationState("HandDeal")
    if state then print(string.format("[hand] dealing: clip %s, %.2f s", state.name, state.length)) end
end

return HandDemo
