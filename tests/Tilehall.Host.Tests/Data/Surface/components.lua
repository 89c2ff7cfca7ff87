-- UI components: scene lookups, pointer listeners, button looks, the scroll list and its items.

local canvas = Engine.SceneObject.Find("Canvas")

local function tree()
  local root = Engine.SceneObject("LookupRoot")
  local function child(parent, name)
    local go = Engine.SceneObject(name)
    go:SetParent(parent)
    return go
  end
  local a = child(root, "A")
  local b = child(a, "B")
  local c = child(root, "C")
  local b2 = child(c, "B")
  return root, a, b, c, b2
end

test("SceneObjectExt: lookups by path and by name, components and script tables, child removal", function()
  local root, a, b, c, b2 = tree()
  eq(root:FindGO(""), root, "an empty path is the object itself")
  eq(root:FindGO("LookupRoot"), root, "and so is its own name")
  eq(root:FindGO("A/B"), b, "a relative path")
  eq(root:FindGO("A/None"), nil, "nothing there")
  eq(Tarn.SceneObjectExt.FindGO(root, "A"), a, "the class's functions take the object first")
  eq(root:FindGOInChild("B"), b, "pre-order: the first B under A")
  eq(c:FindGOInChild("B"), b2, "below another object")
  local source = b:AddComponent(Engine.AudioSource)
  eq(root:FindComp("A/B", Engine.AudioSource), source, "FindComp by class")
  eq(root:FindCompInChild("B", Engine.AudioSource), source, "FindCompInChild by class")
  local t = b2:AddComponentLua("test.Item")
  eq(root:FindComp("C/B", "test.Item"), t, "FindComp by script name gives the table")
  eq(c:FindCompInChild("B", "test.Item"), t, "FindCompInChild by script name")
  eq(root:FindComp("C/B", "test.Other"), nil, "no such script")
  root:DestroyAllChild()
  eq(root.childCount, 0, "DestroyAllChild takes the children off at once")
  check(not a:isNull(), "and destroys them at the end of the frame")
  frames(1)
  check(a:isNull() and b2:isNull(), "destroyed")
  Engine.EngineObject.DestroyImmediate(root)
end)

test("Tarn.UIExtent and Tarn.UIEventListener: listeners by path, index and name; every slot; click sound and lockout", function()
  local panel = Engine.SceneObject("Panel")
  panel:SetParent(canvas)
  local button = Engine.SceneObject("Ok")
  button:SetParent(panel)
  local listener = panel:GetUIListener("Ok")
  eq(Tarn.UIEventListener.Get(button), listener, "one listener per object")
  eq(panel:GetUIListener(nil), Tarn.UIEventListener.Get(panel), "nil path: the object itself")
  eq(Tarn.UIExtent.GetUIListener(panel, "Ok"), listener, "through the class")
  local got = {}
  panel:GetUIListener("Ok", 7).onIntClick = function(go, i) got[#got + 1] = go.name .. " int " .. i end
  listener:OnPointerClick(nil)
  eq(got[1], "Ok int 7", "onIntClick with the index")
  frames(2)
  listener.onIntClick = nil
  panel:GetUIListener("Ok", "seven").onStringClick = function(go, s) got[#got + 1] = "string " .. s end
  listener:OnPointerClick(nil)
  eq(got[2], "string seven", "onStringClick with the name")
  frames(2)
  Tarn.UIEventListener.Get(button, 3).onIntClick = function(go, i) got[#got + 1] = "get " .. i end
  listener.onStringClick = nil
  listener:OnPointerClick(nil)
  eq(got[3], "get 3", "Get with an index")
  frames(2)
  Tarn.UIEventListener.Get(button, "named").onStringClick = function(go, s) got[#got + 1] = "get " .. s end
  listener.onIntClick = nil
  listener:OnPointerClick(nil)
  eq(got[4], "get named", "Get with a name")
  frames(2)
  listener.onStringClick = nil

  local clicks = 0
  listener.onClick = function(go) clicks = clicks + 1 end
  Tarn.UIEventListener.clickSound = "click"
  Tarn.UIEventListener.soundVolume = 1
  eq(Tarn.UIEventListener.clickSound, "click", "clickSound")
  listener:OnPointerClick(nil)
  listener:OnPointerClick(nil)
  eq(clicks, 1, "a second click in the same frame is ignored")
  eq(probe("sounds", ""), "click@1", "the click sound played")
  frames(2)
  listener.onClickSound = function() return "special" end
  Tarn.UIEventListener.soundVolume = 0
  eq(Tarn.UIEventListener.soundVolume, 0, "soundVolume")
  listener:OnPointerClick(nil)
  eq(clicks, 2, "clicks again after a frame")
  eq(probe("sounds", ""), "click@1,special@0", "onClickSound chooses the sound")
  eq(Tarn.UIEventListener.clickSound, "special", "and keeps it as the click sound")
  listener.onClickSound = nil
  Tarn.UIEventListener.clickSound = nil
  Tarn.UIEventListener.soundVolume = 1

  local seen = {}
  local function note(what) return function(go) seen[#seen + 1] = what .. " " .. go.name end end
  listener.onDown, listener.onUp, listener.onEnter, listener.onExit = note("down"), note("up"), note("enter"), note("exit")
  listener.onSelect, listener.onUpdateSelect, listener.onEndDrag = note("select"), note("update"), note("enddrag")
  listener:OnPointerDown(nil) listener:OnPointerUp(nil) listener:OnPointerEnter(nil) listener:OnPointerExit(nil)
  listener:OnSelect(nil) listener:OnUpdateSelected(nil) listener:OnEndDrag(nil)
  eq(table.concat(seen, ","), "down Ok,up Ok,enter Ok,exit Ok,select Ok,update Ok,enddrag Ok", "every pointer slot")
  Engine.EngineObject.DestroyImmediate(panel)
end)

test("Tarn.UIEventListener: a real tap through the event system", function()
  local target = probe("box", "Target 200 300")
  local taps = 0
  Tarn.UIEventListener.Get(target).onClick = function() taps = taps + 1 end
  probe("tap", "200 300")
  frames(4)
  eq(taps, 1, "a tap on the image reaches onClick")
  probe("tap", "900 100")
  frames(4)
  eq(taps, 1, "a tap elsewhere does not")
  Engine.EngineObject.DestroyImmediate(target)
end)

test("ButtonEffect: the caption of its three texts, the interactable look", function()
  local go = probe("button", "")
  local effect = go:GetComponent(ButtonEffect)
  effect:SetLabel("Deal")
  eq(effect.label, "Deal", "label")
  eq(go:FindComp("Text_Normal", Engine.Text).text, "Deal", "the normal text")
  eq(go:FindComp("Text_Press", Engine.Text).text, "Deal", "the pressed text")
  effect.label = "kept"
  eq(effect.label, "kept", "label is writable")
  effect:SetInteractable(false)
  eq(go:GetComponent(Engine.Button).interactable, false, "the button's flag")
  frames(2)
  eq(go:FindGO("Image_Disabled").activeSelf, true, "the disabled look")
  eq(go:FindGO("Image_Normal").activeSelf, false, "instead of the normal one")
  effect:SetInteractable(true)
  frames(2)
  eq(go:FindGO("Image_Normal").activeSelf, true, "the normal look again")
  Engine.EngineObject.DestroyImmediate(go)
end)

test("Components.ScrollList and ScrollListItem bound to Lua items", function()
  local list = probe("list", "items")
  eq(list.scriptName, "", "no list script")
  list.ViewRowOrCol = 3
  eq(list.ViewRowOrCol, 3, "ViewRowOrCol")
  list.DefaultViewRowOrCol = 2
  eq(list.DefaultViewRowOrCol, 2, "DefaultViewRowOrCol")
  list.ItemRender = probe("template", "")
  eq(list.ItemRender.name, "Cell", "ItemRender")
  local changes = {}
  list.OnChange:AddListener(function(i) changes[#changes + 1] = i end)
  list.DataProvider = { "a", "b", "c", "d", "e" }
  frames(3)
  eq(list.ItemCount, 5, "ItemCount follows the data")
  eq(list.mItemCount, 5, "mItemCount")
  eq(table.concat(list.DataProvider, ""), "abcde", "DataProvider reads back as a table")
  eq(list.SelectedIndex, 0, "item 0 selected")
  eq(list.SelectedItem, "a", "SelectedItem")
  list.SelectedIndex = 2
  eq(list.SelectedItem, "c", "selecting by index")
  list.SelectedItem = "b"
  eq(list.SelectedIndex, 1, "selecting by item")
  eq(table.concat(changes, ","), "0,2,1", "OnChange with each index")
  check(list.ContentSize.Y > list.ScrollSize.Y and list.ScrollSize.Y > 0, "the content is taller than the view")
  local view = list.sceneObject:GetChild(1)
  local item = view:GetComponent(Assets.Scripts.Components.ScrollListItem)
  local t = item.luaScriptObj
  eq(item.Index, 1, "Index")
  eq(item.Data, "b", "Data")
  eq(item.IsSelected, true, "IsSelected")
  eq(t.data, "1=b", "the item table was told of its data")
  eq(item.scriptName, "test.Item", "scriptName")
  eq(item.luaScriptName, "test.Item", "luaScriptName")
  check(item:IsKindOf(t, "test.Item"), "IsKindOf")
  item.Data = "changed"
  eq(t.data, "1=changed", "setting Data tells the table")
  item.Index = 9
  eq(item.Index, 9, "Index is writable")
  item.IsSelected = false
  eq(t.selected, false, "IsSelected tells the table")
  local picked
  item:Initialize(nil, function(i) picked = i end)
  eq(t.inits >= 2, true, "Initialize tells the table again")
  item:GetComponent(Engine.Toggle).isOn = true
  eq(picked, 9, "and its toggle reports the index")
  item:Initialize(nil, nil)   -- the view outlives this test in the host: let go of the function
  local other = { csComp = item }
  item.luaScriptObj = other
  item.Data = "x"
  eq(other.data, "9=x", "the callables go to the table set")
  item.luaScriptObj = t
  item.csCompObj = list
  eq(item.csCompObj, list, "csCompObj")
  item.csCompObj = nil
  item.luaScriptName = "test.Renamed"
  eq(item.luaScriptName, "test.Renamed", "luaScriptName is writable")
  list:ResetAll()
  eq(list.SelectedIndex, 0, "ResetAll selects item 0 again")
  list.DataProvider = { "x", "y" }
  list:StartDoInitChildren()
  frames(3)
  eq(list.sceneObject:GetChild(0):GetComponent(Assets.Scripts.Components.ScrollListItem).Data, "x", "rebound to the new data")
  list.mItemCount = 1
  eq(list.ItemCount, 1, "mItemCount is the count")
  list.luaScriptName = "test.Nothing"
  eq(list.luaScriptName, "test.Nothing", "luaScriptName is writable")
  list.OnChange:RemoveAllListeners()
end)

test("Components.ScrollList with a list script: the script binds every view", function()
  local list = probe("list", "script")
  eq(list.scriptName, "test.List", "scriptName")
  local t = list.luaScriptObj
  eq(list.csCompObj, list, "csCompObj")
  check(list:IsKindOf(t, "test.List"), "IsKindOf")
  frames(3)
  eq(table.concat(t.bound, ","), "0,1,2,3,4,5,6,7-,8-", "UpdateChildren got every view, hidden ones too")
  local other = { bound = {} }
  list.luaScriptObj = other
  eq(list.luaScriptObj, other, "luaScriptObj is writable")
  list.luaScriptObj = t
  list.csCompObj = nil
  eq(list.csCompObj, nil, "csCompObj is writable")
  list.csCompObj = list
end)
