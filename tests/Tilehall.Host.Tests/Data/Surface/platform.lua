-- The platform bridge: the manager and its platform choice, the platform objects' SDK operations (their log lines to
-- the letter and their defaults), the result callbacks, the way back through "Response", and direct Java calls.

local function logged(line) return probe("logcount", line) end

-- Calls op on platform and checks the one line it logs (nil: it logs nothing) and what it returns.
local function expect(platform, op, args, line, result)
  local before = line and logged(line) or probe("logcount", "")
  local got = platform[op](platform, table.unpack(args))
  eq(got, result, op .. " returns")
  if line then eq(logged(line), before + 1, op .. " logs " .. line)
  else eq(probe("logcount", ""), before, op .. " logs nothing") end
end

local operations = {
  { "Init", {}, "[BasePlatform]init" },
  { "Login", {}, "[BasePlatform]Login" },
  { "Logout", {}, "[BasePlatform]Logout" },
  { "SharePYQ", { "u", "t", "c", "p" }, "[BasePlatform]SharePYQ url=u title=t contentc" },
  { "SharePYMiNi", { "w", "n", "p", "t", "d", "f", 1 }, "[BasePlatform]BasePlatform SharePYMiNi webpageUrl=w userName=n pathp filePathf" },
  { "SharePYQMiNi", { "w", "n", "p", "t", "d", "f", 1 }, "[BasePlatform]BasePlatform SharePYQMiNi webpageUrl=w userName=n pathp filePathf" },
  { "ShareFriends", { "u", "t", "c", "p" }, "[BasePlatform]ShareFriends url=u title=t contentc" },
  { "ShareImagePYQ", { "p", 2, 3 }, "[BasePlatform]ShareImagePYQ  path=p width=2 height=3" },
  { "ShareImage", { "p" }, "[BasePlatform]ShareImage" },
  { "RechargeIOS", { "gold" }, "[BasePlatform]RechargeIOS" },
  { "Recharge", { "gold" }, "[BasePlatform]Recharge" },
  { "GetBattery", {}, "[BasePlatform]GetBattery", 100 },
  { "getChIdChannel", {}, nil, "" },
  { "getSubChIdChannel", {}, nil, "" },
  { "CopyTextToClipboard", { "hi" }, "[BasePlatform]CopyTextToClipboard content = hi" },
  { "GetClipboardTest", {}, "[BasePlatform]CopyTextToClipboard content = ", "" },
  { "GetCurrentUserNotificationSettings", {}, "[BasePlatform]getCurrentUserNotificationSettings content = ", 0 },
  { "GetResultNotification", {}, "[ BasePlatform]getResultNotification content =", "" },
  { "ResetResultNotification", {}, "[ BasePlatform]ResetResultNotification content =" },
  { "openFeedBack", { "feedback from {0}", "nick" }, "[openFeedBack paramsJson =]feedback from nick" },
  { "getPushMapData", { "k", "default" }, nil, "" },
  { "clearPushMapData", { "k" }, nil },
  { "clearAllPushMapData", {}, nil },
  { "getSignSystemFileStr", {}, nil, "" },
  { "GetDeviceToken", {}, "[ BasePlatform]GetDeviceToken content =", "" },
  { "GetVersionName", {}, "[ BasePlatform]getVersionName content =", "" },
  { "getBundleID", {}, nil, "" },
  { "SetOrientation", { 2 }, "[BasePlatfom]SetOrientation:2" },
  { "InitAdsManager", {}, "[ BasePlatform]initAdsManager content =" },
  { "ShowPortraitSplash", {}, "[ BasePlatform]showPortraitSplash content =" },
  { "ShowLandScapeSplash", {}, "[ BasePlatform]showLandScapeSplash content =" },
  { "ShowLandScapeBanner", {}, "[ BasePlatform]showLandScapeBanner content =" },
  { "ShowPortraitBanner", {}, "[ BasePlatform]showPortraitBanner content =" },
  { "HideBanner", {}, "[ BasePlatform]hideBanner content =" },
  { "LoadVideo", {}, "[ BasePlatform]loadVideo content =" },
  { "ShowVideo", {}, "[ BasePlatform]showVideo content =" },
  { "HasVideo", {}, "[ BasePlatform]hasVideo content =", false },
}

test("PlatformManager: the platform choice, fixed at the first CurPlatform", function()
  local manager = PlatformManager.GetInstance()
  eq(PlatformManager.GetInstance(), manager, "one manager")
  eq(manager.sdktype, PlatformManager.SDKs["and"], "Android by default")
  manager:Init("nope")
  eq(logged("[PlatformManager]Requested value 'nope' was not found."), 1, "an unknown name is logged")
  eq(manager.sdktype, PlatformManager.SDKs["and"], "and changes nothing")
  manager:Init("ios")
  eq(manager.sdktype, PlatformManager.SDKs.ios, "Init by name")
  eq(logged("[PlatformManager]sdktype ==ios"), 1, "Init logs the name")
  local platform = manager.CurPlatform
  eq(tostring(platform), "IosPlatform", "the platform named when first asked for")
  manager.sdktype = PlatformManager.SDKs["and"]
  eq(manager.sdktype, 0, "sdktype is writable")
  eq(manager.CurPlatform, platform, "but the platform stays")
  local response = Engine.SceneObject.Find("TSR"):FindChild("Response"):GetComponent(Response)
  manager.PlatformSdkResponse = response
  eq(manager.PlatformSdkResponse, response, "PlatformSdkResponse")
  local lines = probe("logcount", "")
  manager:InitCrashReport(true, "127.0.0.1", "user", "1.0")
  eq(probe("logcount", ""), lines, "InitCrashReport logs nothing (ids and keys stay out of the log)")
end)

test("BasePlatform, AndPlatform, IosPlatform: every SDK operation's line and default", function()
  for _, platform in ipairs({ BasePlatform(), AndPlatform(), IosPlatform(), PlatformManager.GetInstance().CurPlatform }) do
    for _, op in ipairs(operations) do expect(platform, op[1], op[2], op[3], op[4]) end
  end
end)

test("BasePlatform: result callbacks by message id, the first registration wins", function()
  local platform = AndPlatform()
  local got = {}
  platform:Register("pay", function(body) got[#got + 1] = "first " .. body end)
  platform:Register("pay", function(body) got[#got + 1] = "second " .. body end)
  platform:InvokeCallback("pay", "ok")
  platform:InvokeCallback("pay", "again")
  eq(table.concat(got, ","), "first ok,first again", "the first callback, kept after a call")
  platform:UnRegister("pay")
  platform:InvokeCallback("pay", "gone")
  eq(#got, 2, "unregistered")
  eq(logged("[BasePlatfom]SDK Callback Invoked not found"), 1, "an unknown id is logged")
end)

test("Through Response: a login through CurPlatform comes back to the registered callback", function()
  local json = require "rapidjson"
  local platform = PlatformManager.GetInstance().CurPlatform
  local body
  platform:Register("login", function(b) body = b end)
  local response = Common.AddTSRSceneObject("Response", "PlatformResponse")
  response:OnReceiveMessage(function(msg)
    local m = json.decode(msg)
    PlatformManager.GetInstance().CurPlatform:InvokeCallback(m.msgId, m.msgBody)
  end)
  AndroidPlatform():CallSdkApi("login", "login")
  wait_until(function() return body ~= nil end, "the login result")
  eq(json.decode(body).userId, "10001", "the fake user")
  response:OnMessage('{"msgId":"login","msgBody":"{\\"userId\\":\\"direct\\"}"}')
  eq(json.decode(body).userId, "direct", "OnMessage hands the string to the callback")
  response:OnReceiveMessage(nil)
  platform:UnRegister("login")
end)

test("AndroidPlatform: classes, static and instance fields, calls, the current activity, errors", function()
  local android = AndroidPlatform()
  local sdk = android:GetJavaClass("com.example.SurfaceSdk")
  local instance = android:GetJavaStaticObject(sdk, "instance")
  check(instance ~= nil, "a static object field")
  check(android:GetJavaObject(instance, "inner") ~= nil, "an instance object field")
  eq(android:CallStringApi("com.example.SurfaceSdk", "echo", "x", 2), "echo x 2", "a static call with arguments")
  android:CallVoidApi("com.example.SurfaceSdk", "remember", "kept")
  eq(android:CallStringApi("com.example.SurfaceSdk", "remembered"), "kept", "a void call's effect")
  android:CallSdkApi("copyTextToClipboard", "copied")
  eq(android:CallStringApi("com.tilehall.client.MainActivity", "getClipboardText"), "copied", "an activity call")
  check(android:GetCurrentJavaObject() ~= nil, "the current activity")
  fails(function() android:CallStringApi("com.example.Missing", "x") end, "ClassNotFoundException")
end)
