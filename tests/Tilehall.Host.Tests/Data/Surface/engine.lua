-- Engine equivalents: what the scripts use of the platform and of the core library, one real effect each.

local V2 = System.Numerics.Vector2

test("scene graph: objects, children, components, lookups, destruction, clones", function()
  local root = Engine.SceneObject("EngineRoot")
  local child = Engine.SceneObject("Kid")
  child:SetParent(root)
  eq(root.childCount, 1, "children")
  eq(root:GetChild(0), child, "first child")
  eq(child.parent, root, "parent")
  eq(root:FindChild("Kid"), child, "find by path")
  eq(Engine.SceneObject.Find("EngineRoot"), root, "find active object by name")
  child:SetActive(false)
  eq(child.activeSelf, false, "inactive")
  eq(root.activeInHierarchy, true, "the parent stays active")
  eq(Engine.SceneObject.Find("Kid"), nil, "Find skips inactive objects")
  local source = root:AddComponent(Engine.AudioSource)
  eq(root:GetComponent(Engine.AudioSource), source, "component found by class")
  eq(source.sceneObject, root, "a component's object")
  eq(source.transform, root.transform, "a component's transform")
  local copy = Engine.EngineObject.Instantiate(root)
  eq(copy.childCount, 1, "a clone has the children")
  check(copy:GetComponent(Engine.AudioSource) ~= source, "a clone has its own components")
  Engine.EngineObject.Destroy(copy)
  check(not copy:isNull(), "deferred destruction waits for the end of the frame")
  frames(1)
  check(copy:isNull(), "destroyed at the end of the frame")
  Engine.EngineObject.DestroyImmediate(root)
  check(root:isNull(), "destroyed at once")
end)

test("layout rectangles: anchors, size delta, rect", function()
  local parent = Engine.SceneObject("LayoutParent")
  local prect = parent:AddComponent(Engine.LayoutRect)
  prect.sizeDelta = V2(400, 200)
  local item = Engine.SceneObject("LayoutItem")
  item:SetParent(parent)
  local rect = item:AddComponent(Engine.LayoutRect)
  rect.anchorMin = V2(0, 0)
  rect.anchorMax = V2(1, 1)
  rect.sizeDelta = V2(-20, -10)
  eq(rect.rect.width, 380, "stretched width")
  eq(rect.rect.height, 190, "stretched height")
  rect:SetSize(V2(100, 50))
  eq(rect.sizeDelta.X, -300, "SetSize works back to the size delta")
  eq(item.transform, rect, "the layout rectangle is the object's transform")
  local p = rect.transform.localPosition
  check(p.X ~= nil and p.Z ~= nil, "positions are readable vectors")
  Engine.EngineObject.DestroyImmediate(parent)
end)

test("UI controls: buttons, toggles, sliders, texts, images, scroll views, groups", function()
  local canvas = Engine.SceneObject("EngineCanvas")
  canvas:AddComponent(Engine.Canvas)
  local function control(name, class)
    local go = Engine.SceneObject(name)
    go:SetParent(canvas)
    return go:AddComponent(class)
  end
  local clicks = 0
  local button = control("Button", Engine.Button)
  button.OnClick:AddListener(function() clicks = clicks + 1 end)    -- the engine's parameterless UI action
  button.OnClick:Invoke()
  eq(clicks, 1, "button listener")
  local group = control("Group", Engine.ToggleGroup)
  group.allowSwitchOff = true
  local seen = {}
  local toggle = control("Toggle", Engine.Toggle)
  toggle.OnValueChanged:AddListener(function(on) seen[#seen + 1] = tostring(on) end)
  toggle.group = group
  toggle.isOn = true
  toggle.isOn = false
  eq(table.concat(seen, ","), "true,false", "toggle listener")
  check(not group:AnyTogglesOn(), "the group sees the toggle off")
  eq(group.GetActiveToggles, nil, "a member that fills a caller's list is left out")
  local slider = control("Slider", Engine.Slider)
  local value
  slider.OnValueChanged:AddListener(function(v) value = v end)
  slider.maxValue = 10
  slider.value = 7.5
  eq(value, 7.5, "slider listener")
  near(slider.normalizedValue, 0.75, "slider normalized")
  local text = control("Label", Engine.Text)
  text.text = "hello"
  text.alignment = Engine.TextAnchor.MiddleCenter
  eq(text.text, "hello", "text")
  eq(text.alignment, Engine.TextAnchor.MiddleCenter, "text alignment")
  local image = control("Picture", Engine.Image)
  image.color = Engine.Color32(10, 20, 30, 255)
  eq(image.color.G, 20, "image colour")
  image.type = Engine.ImageType.Sliced
  eq(image.type, Engine.ImageType.Sliced, "image type")
  local scroll = control("Scroll", Engine.ScrollRect)
  local moved
  scroll.OnValueChanged:AddListener(function(v) moved = v.Y end)
  scroll.OnValueChanged:Invoke(V2(0, 0.25))
  eq(moved, 0.25, "scroll view listener")
  local data = Engine.PointerEventData(nil)
  data.position = V2(3, 4)
  eq(data.position.X, 3, "pointer event data")
  eq(type(data.hovered), "table", "lists come as tables")
  Engine.EngineObject.DestroyImmediate(canvas)
end)

test("input: keys and touches", function()
  probe("input", "key Space")
  frames(1)
  check(Engine.Input.GetKeyDown(Engine.KeyCode.Space), "key down this frame")
  frames(1)
  check(Engine.Input.GetKey(Engine.KeyCode.Space), "key held")
  check(not Engine.Input.GetKeyDown(Engine.KeyCode.Space), "down only once")
  probe("input", "touch 12 34")
  frames(1)
  eq(Engine.Input.touchCount, 1, "touches")
  local touch = Engine.Input.GetTouch(0)
  eq(touch.position.X, 12, "touch position")
  eq(touch.phase, Engine.TouchPhase.Began, "touch phase")
  probe("input", "release")
  frames(2)
  eq(Engine.Input.touchCount, 0, "touch ended")
end)

test("time, frame routines and timed waits", function()
  local start, frame = Engine.Time.time, Engine.Time.frameCount
  coroutine.yield(Engine.WaitForSeconds(0.5))
  check(Engine.Time.time - start >= 0.5, "waited half a second of game time")
  check(Engine.Time.frameCount - frame >= 30, "at 60 frames per second")
  near(Engine.Time.deltaTime, 1 / 60, "frame duration", 1e-4)
  Engine.Time.timeScale = 0.5
  frames(1)
  near(Engine.Time.deltaTime, 1 / 120, "scaled frame duration", 1e-4)
  Engine.Time.timeScale = 1
end)

test("screen and application", function()
  eq(Engine.Screen.width, probe("screen", "width"), "screen width")
  eq(Engine.Screen.height, probe("screen", "height"), "screen height")
  eq(Engine.Application.persistentDataPath, probe("paths", "data"), "data directory")
  eq(Engine.Application.dataPath, probe("paths", "game"), "game folder")
  fails(function() Engine.Application.persistentDataPath = "/" end, "no writable static member")
  eq(Engine.Application.SetPaused, nil, "pausing is the runner's")
  check(not Engine.Application.isPaused, "not paused")
  Engine.Application.Quit()
  check(Engine.Application.isQuitRequested, "quit requested")
end)

test("audio source: a clip plays, then stops", function()
  local go = Engine.SceneObject("Speaker")
  local source = go:AddComponent(Engine.AudioSource)
  local samples = {}
  for i = 1, 4800 do samples[i] = 0.5 end
  source.clip = Engine.AudioClip.Create("beep", 4800, 1, 48000, samples)
  near(source.clip.length, 0.1, "clip length")
  source.volume = 0.5
  source:Play()
  check(source.isPlaying, "playing")
  frames(12)
  check(not source.isPlaying, "a 0.1 s clip ends")
  Engine.EngineObject.DestroyImmediate(go)
end)

test("built-in resources", function()
  local asset = Engine.BuiltinResources.Load("notes/hello", Engine.TextAsset)
  eq(asset.text, "hello from the game folder", "text asset")
  eq(Engine.BuiltinResources.Load("notes/none", Engine.TextAsset), nil, "missing resource")
  eq(Engine.BuiltinResources.Root, nil, "the resource folder is the runner's")
end)

test("HTTP download handle", function()
  local dl = Engine.HttpDownload.Get(probe("http", "") .. "hello")
  coroutine.yield(dl)
  check(dl.isDone, "done")
  eq(dl.error, nil, "no error")
  eq(dl.text, "hello over http", "body")
  eq(dl.statusCode, 200, "status")
end)

test("engine log", function()
  Engine.Debug.Log("plain line")
  Engine.Debug.LogWarning(42)
  Engine.Debug.LogError(true)
  eq(probe("log", "plain line"), "Log", "logged")
  eq(probe("log", "42"), "Warning", "warning")
  eq(probe("log", "true"), "Error", "error")
end)

test("date and time", function()
  local now = Engine.DateTime.Now
  near(now.unixSeconds, os.time(), "now", 2)
  local leap = Engine.DateTime(2024, 2, 29, 13, 5, 9)
  eq(leap:ToString("yyyy/MM/dd HH:mm:ss"), "2024/02/29 13:05:09", "formatting")
  eq(tostring(leap), "2024-02-29 13:05:09", "tostring")
  eq(leap.dayOfWeek, 4, "a Thursday")
  eq(leap:AddDays(1).month, 3, "day arithmetic")
  eq(leap:AddYears(1).day, 28, "no 29 February in 2025")
  eq(leap:AddSeconds(51).minute, 6, "seconds carry")
  eq(Engine.DateTime.Parse("2024-03-01 00:00", "yyyy-MM-dd HH:mm"):Subtract(leap).totalHours,
     10 + 55 / 60 - 9 / 3600, "difference")
  eq(Engine.DateTime.Parse("not a date", "yyyy"), nil, "unparsable text")
  eq(Engine.DateTime.FromUnixSeconds(0):ToUniversalTime().year, 1970, "epoch")
  check(leap:CompareTo(leap:AddHours(1)) < 0, "ordering")
  eq(leap, Engine.DateTime(2024, 2, 29, 13, 5, 9), "value equality")
  eq(Engine.DateTime.Today.hour, 0, "today at midnight")
end)

test("time span", function()
  local span = Engine.TimeSpan.FromSeconds(3725)
  eq(span:ToString("hh\\:mm\\:ss"), "01:02:05", "formatting")
  eq(span.minutes, 2, "parts")
  near(span.totalMinutes, 3725 / 60, "totals")
  eq(span:Add(Engine.TimeSpan(0, 0, 55)).totalSeconds, 3780, "arithmetic")
  eq(tostring(Engine.TimeSpan.FromMilliseconds(1500)), "00:00:01.5000000", "tostring")
  check(span:Negate().ticks < 0, "negation")
end)

test("number conversion", function()
  eq(Engine.Convert.ToInt32(" 42 "), 42, "decimal text")
  eq(Engine.Convert.ToDouble("1.5e3"), 1500.0, "float text")
  eq(Engine.Convert.ToInt64("ff", 16), 255, "hexadecimal")
  eq(Engine.Convert.ToString(10, 2), "1010", "binary")
  eq(Engine.Convert.ToBase64String("\0\1\255"), "AAH/", "base64")
  eq(Engine.Convert.FromBase64String("AAH/"), "\0\1\255", "from base64")
  eq(Engine.Convert.ToHexString("\1\171"), "01ab", "hex digest text")
  eq(Engine.Convert.FromHexString("01AB"), "\1\171", "from hex")
  fails(function() Engine.Convert.ToInt32("4x2") end, "4x2")
end)

test("regular expressions, bounded in time", function()
  local re = Engine.Regex("(\\w+)@(\\w+)\\.com")
  local m = re:Match("mail bob@example.com now")
  eq(#m, 3, "match and its groups")
  eq(m[1] .. "|" .. m[2] .. "|" .. m[3], "bob@example.com|bob|example", "groups")
  eq(re:Match("nothing here"), nil, "no match")
  eq(table.concat(Engine.Regex("\\d+"):Matches("a1b22c333"), ","), "1,22,333", "every match")
  eq(Engine.Regex("\\s+"):Replace("a  b \t c", " "), "a b c", "replace")
  eq(table.concat(Engine.Regex(",\\s*"):Split("x, y,z"), "|"), "x|y|z", "split")
  check(Engine.Regex("^HELLO$", true):IsMatch("hello"), "ignoring case")
  eq(Engine.Regex.Escape("1+1=2?"), "1\\+1=2\\?", "escape")
  fails(function() Engine.Regex("(unclosed") end, "(unclosed")
  fails(function() Engine.Regex("^(a+)+$"):IsMatch(string.rep("a", 40) .. "!") end, "gave up after 250 ms")
end)

test("memory streams", function()
  local ms = Engine.MemoryStream()
  ms:Write("abc")
  ms:WriteByte(0)
  ms:WriteByte(255)
  eq(ms.Length, 5, "length")
  ms.Position = 1
  eq(ms:Read(2), "bc", "read")
  eq(ms:ReadByte(), 0, "read a byte")
  eq(ms:Read(100), "\255", "short read at the end")
  eq(ms:ReadByte(), -1, "end")
  ms:SetLength(2)
  eq(ms:ToArray(), "ab", "truncated")
  fails(function() ms:WriteByte(256) end, "out of range")
  eq(Engine.MemoryStream("xyz"):Read(3), "xyz", "from bytes")
  eq(ms.CopyToAsync, nil, "only the listed stream members")
end)

test("directories inside the data directory", function()
  local data = Engine.Application.persistentDataPath
  Engine.Directory.CreateDirectory("saves/slot1")
  check(Engine.Directory.Exists(data .. "/saves/slot1"), "created under the data directory")
  local f = assert(io.open(data .. "/saves/slot1/a.txt", "w")) f:write("x") f:close()
  f = assert(io.open(data .. "/saves/slot1/b.dat", "w")) f:write("y") f:close()
  local files = Engine.Directory.GetFiles("saves/slot1")
  eq(#files, 2, "files")
  eq(files[1], data .. "/saves/slot1/a.txt", "full sorted paths")
  eq(#Engine.Directory.GetFiles("saves/slot1", "*.dat"), 1, "pattern")
  eq(Engine.Directory.GetDirectories("saves")[1], data .. "/saves/slot1", "directories")
  check(Engine.Directory.Exists(Engine.Application.dataPath .. "/Resources"), "the game folder may be looked at")
  Engine.Directory.Delete("saves", true)
  check(not Engine.Directory.Exists("saves"), "deleted")
end)

test("directories: nothing outside, nothing changed in the game folder", function()
  local game = Engine.Application.dataPath
  for _, path in ipairs({ "../../elsewhere", "/etc", "saves/../../../x" }) do
    fails(function() Engine.Directory.CreateDirectory(path) end, "outside the data directory", path)
    fails(function() Engine.Directory.Exists(path) end, "outside the data directory", path)
  end
  fails(function() Engine.Directory.CreateDirectory(game .. "/Resources/new") end, "game folder")
  fails(function() Engine.Directory.Delete(game .. "/Resources", true) end, "game folder")
  fails(function() Engine.Directory.Delete(Engine.Application.persistentDataPath, true) end, "data directory itself")
  fails(function() Engine.Directory.GetFiles(".", "../*") end, "other directories")
  probe("symlink", "away")
  fails(function() Engine.Directory.GetFiles("away") end, "symbolic link")
  fails(function() Engine.Directory.CreateDirectory("away/inside") end, "symbolic link")
  eq(probe("outside", ""), true, "the link's target is still there")
end)

test("garbage collector", function()
  local before = Engine.GC.collectionCount
  Engine.GC.Collect()
  check(Engine.GC.collectionCount > before, "a full collection ran")
  check(Engine.GC.totalMemory > 0, "heap size")
end)

test("integer lists", function()
  local list = Engine.IntList({ 5, 3 })
  list:Add(9)
  list:Insert(0, 1)
  eq(list.count, 4, "count")
  eq(list:Get(0), 1, "indexed from 0")
  list:Set(1, 7)
  check(list:Remove(3), "removed a value")
  check(not list:Contains(3), "gone")
  eq(list:IndexOf(9), 2, "index of")
  list:Sort()
  list:RemoveAt(0)
  eq(table.concat(list:ToArray(), ","), "7,9", "copy as a table")
  fails(function() list:Get(5) end, "ndex")
  list:Clear()
  eq(list.count, 0, "cleared")
end)

test("general callable signatures, built from Lua functions", function()
  local got = {}
  callables = {
    none = function() got[#got + 1] = "none" end,
    string = function(s) got[#got + 1] = "string " .. s end,
    double = function(d) got[#got + 1] = "double " .. d end,
    int = function(i) got[#got + 1] = "int " .. math.type(i) end,
    bool = function(b) got[#got + 1] = "bool " .. tostring(b) end,
    float = function(f) got[#got + 1] = "float " .. f end,
    message = function(t, id, route, body) got[#got + 1] = table.concat({ t, id, route, body }, " ") end,
    ease = function(a, b) return a * 10 + b end,
    http = function(dl) got[#got + 1] = "http " .. dl.url end,
    entry = function(e) got[#got + 1] = "entry " .. e.Name end,
    routine = function() got[#got + 1] = "routine 1" coroutine.yield() got[#got + 1] = "routine 2" end,
  }
  eq(probe("callables", ""), "ease 32", "the (double, double) -> double result")
  eq(table.concat(got, "|"),
    "none|string s|double 0.5|int integer|bool true|float 0.25|2 4294967295 r {}|http http://127.0.0.1:1/x|entry e.txt|routine 1|routine 2",
    "every signature")
  callables = nil
end)

test("scene loading by name", function()
  fails(function() Engine.SceneManager.LoadScene("../escape") end, "invalid scene name")
  Engine.SceneManager.LoadScene("SurfaceScene")
  eq(Engine.SceneObject.Find("FromTheScene"), nil, "loaded at the end of the frame")
  frames(1)
  check(Engine.SceneObject.Find("FromTheScene") ~= nil, "the scene's object")
  eq(Engine.SceneManager.activeSceneName, "SurfaceScene", "active scene")
end)
