-- Script host: the environment component, helpers, script-bound components and their specialised forms, the
-- extension operations on scene objects. Objects are made under "TSR" and destroyed by each test: the last test resets
-- the environment, which refuses while a callable made here is still alive.

local tsr = Engine.SceneObject.Find("TSR")

local function holder(name)
  local go = Engine.SceneObject(name)
  go:SetParent(tsr)
  return go
end

test("Common: root singletons, UTF-8 bytes, byte order marks", function()
  local comp = Common.AddTSRSceneObject("SurfaceHelper", "CSLuaEnvComponent")
  eq(tsr:FindChild("SurfaceHelper"):GetComponent(CSLuaEnvComponent), comp, "made under TSR")
  eq(Common.AddTSRSceneObject("SurfaceHelper", "CSLuaEnvComponent"), comp, "found the second time")
  eq(Common.GetBytesUTF8("中a"), "\228\184\173a", "UTF-8 bytes")
  eq(Common.RemoveBOMRetByte("\239\187\191ab"), "ab", "bytes without the mark")
  eq(Common.RemoveBOMRetByte("ab"), "ab", "bytes without a mark")
  eq(Common.RemoveBOMRetString("\239\187\191text"), "text", "text without the mark")
  Engine.EngineObject.DestroyImmediate(comp.sceneObject)
end)

test("CSLuaEnvComponent: one component, its throttled maintenance tick, its parameter", function()
  local env = CSLuaEnvComponent.Create()
  eq(CSLuaEnvComponent.Create(), env, "one component")
  eq(env.sceneObject.name, "CSLuaEnvGo", "on its own object")
  env.param = "kept"
  eq(env.param, "kept", "param")
  CSLuaEnvComponent.gcInterval = 1000
  eq(CSLuaEnvComponent.gcInterval, 1000, "gcInterval")
  local doomed = holder("Doomed")
  Engine.EngineObject.DestroyImmediate(doomed)
  frames(3)
  eq(doomed.name, "Doomed", "without a maintenance tick the destroyed object is not forgotten yet")
  CSLuaEnvComponent.gcInterval = 0
  frames(2)
  fails(function() return doomed.name end, "destroyed", "a forgotten object")
  CSLuaEnvComponent.gcInterval = 1
end)

test("LuaComponent: lifecycle callables, table, kind, routines, Dispose", function()
  local go = holder("Bound")
  local t = go:AddComponentLua("test.Counter")
  local comp = t.csComp
  eq(comp.luaScriptObj, t, "luaScriptObj")
  eq(comp.scriptName, "test.Counter", "scriptName")
  fails(function() comp.scriptName = "x" end, "no writable member")
  eq(comp.csCompObj, comp, "csCompObj")
  check(comp:IsKindOf(t, "test.Base"), "a test.Counter is a test.Base")
  check(not comp:IsKindOf(t, "test.Other"), "and nothing else")
  eq(t.awakes, 1, "Awake ran in the add")
  frames(2)
  eq(t.starts, 1, "Start")
  check(t.updates >= 1, "Update every frame")
  probe("pause", "true")
  eq(t.paused, true, "OnApplicationPause (the callable with a boolean)")
  probe("pause", "false")
  local done = false
  comp:YieldAndCallback(Engine.WaitForSeconds(0.25), function() done = true end)
  frames(5)
  check(not done, "still waiting")
  wait_until(function() return done end, "the callback after the wait", 60)
  local other = { updates = 0 }
  comp.luaScriptObj = other
  frames(1)
  check(other.updates >= 1, "callbacks go to the table set")
  comp.luaScriptObj = t
  comp:Dispose()
  local n = t.updates
  frames(2)
  eq(t.updates, n, "nothing reaches the script after Dispose")
  eq(comp.luaScriptObj, nil, "released")
  Engine.EngineObject.DestroyImmediate(go)
end)

test("SceneObjectLuaCompExt: adding, finding and removing by script name; the pending name; isNull", function()
  local go = holder("Ext")
  local t = go:AddComponentLua("test.Counter")
  eq(go:GetComponentLua("test.Counter"), t, "found by its script name")
  eq(go:GetComponentLua("test.Base"), t, "and by its base class")
  go:RemoveComponentLua("test.Counter")
  frames(1)
  eq(go:GetComponentLua("test.Counter"), nil, "removed at the end of the frame")
  SceneObjectLuaCompExt.g_scripName = "test.Counter"
  eq(SceneObjectLuaCompExt.g_scripName, "test.Counter", "g_scripName")
  local comp = go:AddComponent(LuaComponent)
  eq(comp.scriptName, "test.Counter", "the pending name bound the added component")
  eq(SceneObjectLuaCompExt.g_scripName, "", "and was used up")
  check(not go:isNull(), "a live object")
  Engine.EngineObject.DestroyImmediate(go)
  check(go:isNull(), "a destroyed object")
  check(not SceneObjectLuaCompExt.PlayFullScreenMovie("missing.mp4", Engine.Color32(0, 0, 0, 255), 0, 0), "no such movie")
  check(SceneObjectLuaCompExt.PlayFullScreenMovie("intro.mp4", Engine.Color32(0, 0, 0, 255), 1, 2), "a movie of the game")
  eq(probe("movies", ""), 1, "played once")
end)

test("SceneObjectLuaCompExt.GetAnimationState on legacy animations", function()
  local go = holder("Animated")
  local animation = go:AddComponent(Engine.Animation)
  probe("clip", "Deal")
  local state = animation:GetAnimationState("Deal")
  eq(state.name, "Deal", "the state of the clip")
  near(state.length, 0.5, "its clip's length")
  eq(animation:GetAnimationState("None"), nil, "no such state")
  Engine.EngineObject.DestroyImmediate(go)
end)

-- Fields and receivers of the hand, as the game's hand script sets and calls them.
local handFields = {
  "OnStart_Start", "OnStart_An", "OnStart_End", "OnLiPaiStart_Up", "OnLiPaiStart_End", "OnLiPaiEnd_End",
  "OnPut_Start", "OnPut_HitTable", "OnPut_ToPos", "OnPut_End", "OnCPG_Start", "OnCPG_EffectStart", "OnCPG_ToPos", "OnCPG_End",
  "OnExt_Event1", "OnExt_Event2", "OnExt_Event3", "OnExt_Event4", "OnExt_Event5", "OnExt_Event6", "OnExt_Event7",
  "OnExt_Event8", "OnExt_Event9", "OnExt_Event10", "OnExt_Event11", "OnExt_Event12", "OnExt_Event13", "OnExt_Event14",
  "OnExt_Event15", "OnExt_Event16", "OnExt_Event17", "OnExt_Event18", "OnExt_Event19", "OnExt_Event20",
}
local handReceivers = {
  { "OnStartStart", "OnStart_Start" }, { "OnStartAnCallBack", "OnStart_An" }, { "OnStartEnd", "OnStart_End" },
  { "OnLiPaiStartUp", "OnLiPaiStart_Up" }, { "OnLiPaiStartEnd", "OnLiPaiStart_End" }, { "OnLiPaiEndEnd", "OnLiPaiEnd_End" },
  { "OnPutStart", "OnPut_Start" }, { "OnPutHitTable", "OnPut_HitTable" }, { "OnPutToPos", "OnPut_ToPos" },
  { "OnCardToFinalPos", "OnCPG_ToPos" }, { "OnPutEnd", "OnPut_End" },
}

test("LuaHandComponent: 34 callable fields, 11 receivers, animation events, Dispose", function()
  local go = holder("Hand")
  local hand = go:AddComponentLua("test.Hand").csComp
  local fired = {}
  for _, field in ipairs(handFields) do
    local f = function() fired[#fired + 1] = field end
    hand[field] = f
    eq(hand[field], f, field .. " reads back the same function")
  end
  for _, pair in ipairs(handReceivers) do
    local receiver, field = pair[1], pair[2]
    fired = {}
    hand[receiver](hand)
    eq(table.concat(fired), field, receiver)
  end
  fired = {}
  probe("animate", "OnEvent20CallBack")
  frames(2)
  eq(table.concat(fired), "OnExt_Event20", "an animation event reaches its field")
  hand.OnPut_End = nil
  fired = {}
  hand:OnPutEnd()
  eq(#fired, 0, "nil silences a field")
  hand:Dispose()
  hand:OnPutStart()
  eq(#fired, 0, "silent after Dispose")
  Engine.EngineObject.DestroyImmediate(go)
end)

test("LuaInputGestureComponent: the six finger callables, Dispose", function()
  local go = probe("gestures", "")
  go:SetParent(tsr)
  local touch = go:AddComponentLua("test.Touch").csComp
  local seen = {}
  local function note(what) return function(e) seen[#seen + 1] = what end end
  touch.OnFingerDown = note("down")
  touch.OnFingerUp = note("up")
  touch.OnFingerClick = function(tap) seen[#seen + 1] = "tap@" .. tap.Position.X end
  local move = function(e) seen[#seen + 1] = "motion" .. e.Phase end
  touch.OnFingerMove = move
  touch.OnFingerStationary = move
  touch.OnFingerHover = note("hover")
  eq(touch.OnFingerMove, touch.OnFingerStationary, "one function for both motion phases")
  frames(1)
  probe("input", "tap 40 30")
  frames(4)
  local got = table.concat(seen, ",")
  check(got:find("down", 1, true) and got:find("up", 1, true) and got:find("tap@40", 1, true) and got:find("motion0", 1, true),
    "finger events reached the script: " .. got)
  seen = {}
  probe("input", "hover 60 30")
  frames(3)
  eq(table.concat(seen, ","), "hover", "a pointer moving over without a press hovers")
  seen = {}
  Engine.FingerGestures.GlobalTouchFilter = function(finger, position) return position.X > 100 end
  probe("input", "tap 40 30")
  frames(4)
  local filtered = table.concat(seen, ",")
  check(not filtered:find("down", 1, true) and not filtered:find("tap", 1, true),
    "the global touch filter, a Lua function, keeps a touch at x 40 from the detectors: " .. filtered)
  probe("input", "tap 140 30")
  frames(4)
  check(table.concat(seen, ","):find("tap@140", 1, true), "and lets one at x 140 through")
  Engine.FingerGestures.GlobalTouchFilter = nil
  touch:Dispose()
  eq(touch.OnFingerDown, nil, "Dispose drops the callables")
  seen = {}
  probe("input", "tap 1 1")
  frames(4)
  eq(#seen, 0, "silent after Dispose")
  Engine.EngineObject.DestroyImmediate(go)
end)

test("LuaStateMachineComp: a table per enabling, the exit callable", function()
  local animator = probe("statehand", "test.HandState")
  local behaviour = animator:GetBehaviours("Idle")[1]
  eq(behaviour.luaScriptName, "test.HandState", "luaScriptName")
  local first = behaviour.luaScriptObj
  eq(first.id, 1, "luaScriptObj")
  animator.enabled = false
  animator.enabled = true
  eq(behaviour.luaScriptObj.id, 2, "a new table on the next enabling")
  animator:SetTrigger("put")
  frames(2)
  eq(exits[1], "2:Idle:0", "leaving the state called OnStateExit with the state and layer")
  behaviour:OnStateExit(animator, animator:GetCurrentAnimatorStateInfo(0), 0)
  eq(exits[2], "2:Put:0", "scripts may call it too")
  behaviour.luaScriptObj = { id = 9, OnStateExit = function() end }
  eq(behaviour.luaScriptObj.id, 9, "luaScriptObj is writable")
  behaviour.luaScriptName = "test.Other"
  eq(behaviour.luaScriptName, "test.Other", "luaScriptName is writable")
  Engine.EngineObject.DestroyImmediate(animator.sceneObject)
  exits = nil
end)

test("ResetLuaEnvAndLoadScene: last, it ends this environment", function()
  local env = CSLuaEnvComponent.Create()
  env:ResetLuaEnvAndLoadScene("SurfaceNext", "handed over")
  eq(env.param, "handed over", "the parameter is kept for the next scripts")
end)
