-- Resources: the resource manager's loads from bundles (with their dependencies) and the built-in resources, its
-- unloads, Lua module loading from local copies and from the remote source, and the asset kinds.

test("ResManager: one manager under TSR", function()
  local manager = ResManager.GetInstance()
  eq(ResManager.GetInstance(), manager, "one instance")
  eq(manager.sceneObject.name, "ResManager", "on the child ResManager")
  eq(manager.sceneObject.parent.name, "TSR", "of TSR")
end)

test("ResManager: typed loads from bundles, and the built-in resources without one", function()
  local manager = ResManager.GetInstance()
  eq(manager:LoadText("note"), "from a bundle", "LoadText")
  eq(manager:LoadTexture("pic").width, 2, "LoadTexture")
  eq(manager:LoadSprite("face").texture.height, 1, "LoadSprite")
  check(#manager:LoadFont("type").trueTypeData >= 12, "LoadFont")
  eq(manager:LoadText("notes/builtin"), "from the resources folder", "no bundle: the built-in resources")
  eq(manager:LoadText("none"), nil, "nothing of that name")
  local ui = manager:LoadUI("panel")
  eq(ui.name, "Panel", "LoadUI instantiates the template")
  eq(ui:FindChild("Label").name, "Label", "with its children")
  local parent = Engine.SceneObject("UiParent")
  local again = manager:LoadUI("panel", parent)
  eq(again.parent, parent, "under a parent")
  eq(manager:Load("panel").name, "Panel", "Load: a scene object by default")
  eq(manager:Load(ResType.Text, "note").text, "from a bundle", "Load with a kind")
  eq(manager:Load(ResType.Template, "panel").rootCount, 1, "a template kind gives the template itself")
  eq(manager:Load(ResType.SceneObject, "panel", parent).parent, parent, "Load with a parent")
  Engine.EngineObject.DestroyImmediate(parent)
  Engine.EngineObject.DestroyImmediate(ui)
end)

test("ResManager: bundles by name, their dependencies, the list, the unloads", function()
  local manager = ResManager.GetInstance()
  manager:UnLoadAllAB()
  local bundle = manager:LoadAB("PANEL")
  eq(bundle, manager:LoadAB("panel"), "cached by lower-cased name")
  eq(table.concat(manager:GetAllABList(), ","), "panel", "LoadAB opens that bundle alone")
  manager:UnLoadAllAB()
  Engine.EngineObject.DestroyImmediate(manager:LoadUI("panel"))
  local list = manager:GetAllABList()
  table.sort(list)
  eq(table.concat(list, ","), "base,panel", "a load opens the bundle and its dependency; the list comes as a Lua table")
  manager:UnLoadAB("panel")
  eq(#manager:GetAllABList(), 0, "UnLoadAB takes its dependencies too")
  manager:LoadAB({ "note", "pic" })
  eq(#manager:GetAllABList(), 2, "LoadAB with a list")
  manager:UnLoadAB({ "note" })
  eq(manager:GetAllABList()[1], "pic", "UnLoadAB with a list")
  manager:UnLoadAllAB(true)
  eq(#manager:GetAllABList(), 0, "UnLoadAllAB")
  eq(manager:LoadAB("nothing"), nil, "no such bundle")
end)

test("ResManager: releasing unused assets, at once or after a frame", function()
  local manager = ResManager.GetInstance()
  manager:LoadAB("note")
  ResManager.UnloadDirectly = true
  eq(ResManager.UnloadDirectly, true, "UnloadDirectly")
  local collected = probe("collections", "")
  manager:UnloadUnusedAssets()
  eq(#manager:GetAllABList(), 0, "the bundles are unloaded")
  eq(probe("collections", ""), collected + 1, "collected at once")
  ResManager.UnloadDirectly = false
  manager:UnloadUnusedAssets()
  eq(probe("collections", ""), collected + 1, "not yet")
  wait_until(function() return probe("collections", "") == collected + 2 end, "the collection after the release", 10)
  ResManager.UnloadDirectly = true
end)

test("ResManager.LoadLua: the update directory, the built-in copy, the remote source", function()
  local manager = ResManager.GetInstance()
  eq(manager:LoadLua("test.Local"), "return 'built in'", "deciphered built-in copy")
  eq(manager:LoadLua("test.Updated"), "return 'updated'", "the update directory wins")
  fails(function() manager:LoadLua("test.Missing") end, "not found")
  ResManager.RemotLuaUrl = probe("http", "")
  eq(ResManager.RemotLuaUrl, probe("http", ""), "RemotLuaUrl")
  eq(manager:LoadLua("test.Remote"), "return 'remote'", "the remote source, as sent")
  check(probe("asked", ""):find("/LuaScripts/test/Remote.lua?v=", 1, true), "asked with the module path and a version stamp")
  ResManager.RemotLuaUrl = nil
  eq(require("test.Local"), "built in", "require goes through LoadLua")
end)

test("ResType: every kind", function()
  local kinds = {
    { ResType.Lua, 0 }, { ResType.Text, 1 }, { ResType.SceneObject, 2 }, { ResType.Template, 3 }, { ResType.Texture, 4 },
    { ResType.Sprite, 5 }, { ResType.Atlas, 6 }, { ResType.Material, 7 }, { ResType.Animation, 8 }, { ResType.Controller, 9 },
    { ResType.Audio, 10 }, { ResType.Font, 11 }, { ResType.TextAsset, 12 }, { ResType.MaxNum, 13 },
  }
  for i, kind in ipairs(kinds) do eq(kind[1], kind[2], "ResType value " .. i) end
  local manager = ResManager.GetInstance()
  eq(manager:Load(ResType.TextAsset, "notes/builtin").text, "from the resources folder", "without a bundle the kind picks the class")
  eq(manager:Load(ResType.Texture, "notes/builtin"), nil, "a text file is no texture")
end)
