-- A base script class: derived widgets are found by this name too.
local Widget = class("game.Widget")

function Widget:ctor()
    self.kind = "widget"
end

function Widget:Describe()
    return self.kind .. " on " .. self.sceneObject.name
end

return Widget
