-- A bootstrap written independently of the shipped game: prototypes registered by name with
-- single inheritance through `extends`.
local registry = {}

function define(name, base)
    local proto = { __name = name, __base = base }
    proto.__index = proto
    if base then setmetatable(proto, { __index = base }) end
    registry[name] = proto
    return proto
end

local function protoOf(name)
    return registry[name] or require(name)
end

function CSCallLua_NewLuaComponent(scriptName, host)
    local inst = setmetatable({ host = host }, protoOf(scriptName))
    return inst
end

function CSCallLua_GetCompName(scriptName)
    return protoOf(scriptName).hostClass or "LuaComponent"
end

function CSCallLua_IsKindOf(inst, name)
    local p = getmetatable(inst)
    while p do
        if p.__name == name then return true end
        p = p.__base
    end
    return false
end
