-- Tweens from scripts: moves, scales, colours and fades eased over frames, their settings and callbacks,
-- sequences, and their end when killed or when the target goes.

local V2 = System.Numerics.Vector2
local Tween = Engine.Tween
local Ease = Engine.Ease

local function rect(name, x, y)
  local obj = Engine.SceneObject(name)
  local r = obj:AddComponent(Engine.LayoutRect)
  r.anchoredPosition = V2(x or 0, y or 0)
  return r, obj
end

test("a move eases a layout rectangle to its place and calls a Lua function once at the end", function()
  local r = rect("TweenMove", 100, 0)
  local done = 0
  local t = Tween.Move(r, V2(160, 30), 0.2):SetEase(Ease.Linear):OnComplete(function() done = done + 1 end)
  near(t.Duration, 0.2, "duration", 1e-6)
  eq(t.Ease, Ease.Linear, "ease")
  eq(t.Target, r, "target")
  frames(7)            -- the tween stage comes after this routine's: six frames of time
  near(r.anchoredPosition.X, 130, "half way", 0.5)
  check(t.IsPlaying, "still playing")
  frames(7)
  eq(r.anchoredPosition.X, 160, "x at the end")
  eq(r.anchoredPosition.Y, 30, "y at the end")
  eq(done, 1, "called back")
  check(t.IsDone, "done")
end)

test("a delay holds the tween back, then it starts from where the value is", function()
  local r = rect("TweenDelay")
  local t = Tween.Move(r, V2(100, 0), 0.1):SetDelay(0.1)
  near(t.Delay, 0.1, "delay", 1e-6)
  frames(4)
  eq(r.anchoredPosition.X, 0, "untouched while waiting")
  frames(14)
  eq(r.anchoredPosition.X, 100, "there after delay and duration")
end)

test("scale, colour and fade reach their values", function()
  local r = rect("TweenLook")
  local image = r.sceneObject:AddComponent(Engine.Image)
  image.color = Engine.Color32(0, 0, 0, 255)
  Tween.Scale(r, V2(2, 3), 0.1):SetEase(Ease.OutBack)
  Tween.Color(image, Engine.Color32(200, 100, 50, 255), 0.1):SetEase(Ease.InOutCubic)
  frames(8)
  eq(r.localScale.X, 2, "scale x")
  eq(r.localScale.Y, 3, "scale y")
  eq(image.color.R, 200, "red")
  Tween.Fade(image, 0, 0.1):SetEase(Ease.InQuad)
  frames(8)
  eq(image.color.A, 0, "faded out")
  eq(image.color.G, 100, "the colour stays")
end)

test("every ease ends on its value", function()
  for i, name in ipairs({ "Linear", "InQuad", "OutQuad", "InOutQuad", "OutCubic", "InOutCubic", "OutBack" }) do
    local r = rect("TweenEase" .. i)
    Tween.Move(r, V2(10 * i, 0), 0.05):SetEase(Ease[name])
    frames(5)
    eq(r.anchoredPosition.X, 10 * i, name)
  end
end)

test("a sequence (an Engine.TweenSequence) plays steps in a row and together, with pauses and calls", function()
  local a = rect("SeqA")
  local b = rect("SeqB")
  local log = {}
  local s = Tween.Sequence()
    :Append(Tween.Move(a, V2(10, 0), 0.1))
    :Join(Tween.Move(b, V2(5, 0), 0.1))
    :AppendInterval(0.05)
    :AppendCallback(function() log[#log + 1] = "call" end)
    :Append(Tween.Move(a, V2(20, 0), 0.1))
    :OnComplete(function() log[#log + 1] = "end" end)
  near(s.Duration, 0.25, "duration", 1e-4)
  frames(7)
  eq(a.anchoredPosition.X, 10, "first step over")
  eq(b.anchoredPosition.X, 5, "the joined step with it")
  eq(#log, 0, "the call waits for the pause")
  frames(12)
  eq(a.anchoredPosition.X, 20, "last step over")
  eq(table.concat(log, " "), "call end", "calls in order")
  check(s.IsDone, "done")
end)

test("killing a sequence or a tween stops it without its callbacks", function()
  local r = rect("KillSeq")
  local calls = 0
  local s = Tween.Sequence():Append(Tween.Move(r, V2(10, 0), 0.1)):OnComplete(function() calls = calls + 1 end)
  frames(2)
  s:Kill()
  local t = Tween.Move(r, V2(-10, 0), 0.1):OnComplete(function() calls = calls + 1 end)
  t:Kill()
  frames(10)
  eq(calls, 0, "no callbacks")
  check(r.anchoredPosition.X > 0 and r.anchoredPosition.X < 10, "left where it was")
end)

test("tweens end with their target; KillAll ends an object's tweens, at their ends if asked", function()
  local r, obj = rect("KillTarget")
  local image = obj:AddComponent(Engine.Image)
  local done = 0
  Tween.Move(r, V2(50, 0), 1):OnComplete(function() done = done + 1 end)
  Tween.Fade(image, 0, 1):OnComplete(function() done = done + 1 end)
  frames(1)
  eq(Tween.PlayingCount, 2, "two playing")
  eq(Tween.KillAll(obj, true), 2, "both killed")
  eq(done, 2, "completed on the way out")
  eq(r.anchoredPosition.X, 50, "at its end")
  local gone = rect("GoneTarget")
  Tween.Move(gone, V2(5, 0), 0.1):OnComplete(function() done = done + 1 end)
  Tween.Call(0.05, function() done = done + 1 end, gone.sceneObject)
  Engine.EngineObject.DestroyImmediate(gone.sceneObject)
  frames(10)
  eq(done, 2, "no callback once the target is gone")
  eq(Tween.PlayingCount, 0, "nothing left")
end)

test("an unscaled tween plays while game time stands still", function()
  local r = rect("Unscaled")
  Engine.Time.timeScale = 0
  Tween.Move(r, V2(10, 0), 0.05):SetUnscaled(true)
  frames(5)
  Engine.Time.timeScale = 1
  eq(r.anchoredPosition.X, 10, "moved in unscaled time")
end)
