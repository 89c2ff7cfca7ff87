-- Diagnostics: the logging facade and the in-game console.

test("Tarn.Log: levels filter lines, tags and severities reach the engine log", function()
  Tarn.Log.logLevel = 0
  Tarn.Log.Debug("debug line", "Surface")
  Tarn.Log.Info("info line", "Surface")
  Tarn.Log.Waring("warning line", "Surface")
  Tarn.Log.Error("error line", "Surface")
  eq(probe("log", "[Surface]debug line"), "Log", "Debug at information level")
  eq(probe("log", "[Surface]info line"), "Log", "Info")
  eq(probe("log", "[Surface]warning line"), "Warning", "Waring")
  eq(probe("log", "[Surface]error line"), "Error", "Error")
  Tarn.Log.logLevel = 3
  eq(Tarn.Log.logLevel, 3, "logLevel")
  Tarn.Log.Info("filtered out", "Surface")
  Tarn.Log.Waring("still shown", "Surface")
  eq(probe("log", "filtered out"), nil, "below the level nothing is written")
  eq(probe("log", "[Surface]still shown"), "Warning", "at the level it is")
  Tarn.Log.Info("Surface", "formatted {0}+{1}", 1, "two")
  Tarn.Log.logLevel = 0
  Tarn.Log.Debug("Surface", "formatted {0}+{1}", 1, "two")
  eq(probe("log", "[Surface]formatted 1+two"), "Log", "the formatting overloads")
  check(probe("stamp", "[Surface]info line"), "the line starts with the local time yy/MM/dd HH:mm:ss")
  Tarn.Log.deviceName = "test-phone"
  Tarn.Log.logIgnoreModule = "Net"
  eq(Tarn.Log.deviceName, "test-phone", "deviceName")
  eq(Tarn.Log.logIgnoreModule, "Net", "logIgnoreModule")
  eq(probe("settings", ""), "test-phone|Net", "the host keeps both settings")
  Tarn.Log.deviceName = ""
  Tarn.Log.logIgnoreModule = ""
end)

test("Tarn.Console: captures engine lines, keeps the newest maxLogs, toggles by key and by shake", function()
  local console = Tarn.Console.GetInstance()
  eq(Tarn.Console.GetInstance(), console, "one console")
  eq(console.sceneObject.name, "Console", "under TSR")
  eq(Tarn.Console.CachedLogString, "", "the host caches no lines")
  Tarn.Console.maxLogs = 3
  eq(Tarn.Console.maxLogs, 3, "maxLogs")
  console.restrictLogCount = true
  for i = 1, 5 do Engine.Debug.Log("console line " .. i) end
  Tarn.Console.AddLog("added by the script", "trace", Engine.LogSeverity.Warning)
  eq(probe("console", "lines"), "console line 4|console line 5|added by the script", "the newest three")
  console.restrictLogCount = false
  Engine.Debug.Log("console line 6")
  eq(probe("console", "count"), 4, "restrictLogCount off keeps them all")
  console.restrictLogCount = true
  Tarn.Console.maxLogs = 1000

  Tarn.Console.IsOn = true
  console.toggleKey = Engine.KeyCode.F1
  console.toggleKey2 = Engine.KeyCode.F2
  eq(console.toggleKey, Engine.KeyCode.F1, "toggleKey")
  probe("input", "key F1")
  frames(2)
  eq(probe("console", "visible"), true, "the first key shows it")
  probe("input", "key F2")
  frames(2)
  eq(probe("console", "visible"), false, "the second key hides it")
  Tarn.Console.IsOn = false
  eq(Tarn.Console.IsOn, false, "IsOn")
  probe("input", "key F1")
  frames(2)
  eq(probe("console", "visible"), false, "switched off, keys do nothing")
  Tarn.Console.IsOn = true

  console.shakeToOpen = true
  console.shakeAcceleration = 2
  eq(console.shakeAcceleration, 2, "shakeAcceleration")
  probe("input", "shake 1.2")
  frames(2)
  eq(probe("console", "visible"), false, "1.44 g² is no shake above 2")
  probe("input", "shake 1.5")
  frames(2)
  eq(probe("console", "visible"), true, "2.25 g² is")
  console.shakeToOpen = false
  probe("input", "shake 3")
  frames(2)
  eq(probe("console", "visible"), true, "shaking does nothing when shakeToOpen is off")
  eq(console.shakeToOpen, false, "shakeToOpen")
  console.enableDrag = true
  eq(console.enableDrag, true, "enableDrag")
  eq(probe("console", "drag"), true, "the window sees enableDrag")
end)

test("Tarn.Console.Log: a stored line's fields", function()
  local line = Tarn.Console.Log()
  line.message = "m"
  line.stackTrace = "s"
  line.type = Engine.LogSeverity.Error
  eq(line.message .. line.stackTrace .. line.type, "ms0", "fields")
  Tarn.Console.AddLog("last", "its trace", Engine.LogSeverity.Assert)
  eq(probe("console", "last"), "last|its trace|Assert", "the console stores lines of this shape")
end)
