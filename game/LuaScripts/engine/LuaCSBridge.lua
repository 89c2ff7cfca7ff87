-- Bootstrap of the script side: a small class system and the three functions the host calls to
-- give every script-bound component its table.

local classes = {}

--- Declares a class named after its module. `super` is an optional base class.
--- A class may set `CompName` to the host component class that carries it (default "LuaComponent").
function class(name, super)
    local cls = {}
    cls.__index = cls
    cls.__name = name
    cls.super = super
    if super then
        setmetatable(cls, { __index = super })
    end

    function cls.new(...)
        local obj = setmetatable({}, cls)
        if obj.ctor then obj:ctor(...) end
        return obj
    end

    function cls.IsKindOf(self, className)
        local c = getmetatable(self)
        while c do
            if c.__name == className then return true end
            c = c.super
        end
        return false
    end

    classes[name] = cls
    return cls
end

--- The class of a script module: the module's own return value.
local function classOf(moduleName)
    local cls = classes[moduleName] or require(moduleName)
    if type(cls) ~= "table" or cls.new == nil then
        error("script module '" .. moduleName .. "' does not return a class", 2)
    end
    return cls
end

function CSCallLua_NewLuaComponent(luaScriptName, compObj)
    local obj = classOf(luaScriptName).new()
    obj.csComp = compObj
    obj.sceneObject = compObj.sceneObject
    return obj
end

function CSCallLua_GetCompName(luaScriptName)
    return classOf(luaScriptName).CompName or "LuaComponent"
end

function CSCallLua_IsKindOf(self, className)
    return type(self) == "table" and self.IsKindOf ~= nil and self:IsKindOf(className)
end
