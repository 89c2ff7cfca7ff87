-- game.mahjong.TableVoice: a message longer than the cap stops at the cap and goes as an Opus clip the server takes;
-- a clip that comes in plays and marks its sender's seat for as long as it lasts. Recorded for real from the
-- virtual microphone, in real time, with the cap lowered to two seconds to keep the test short.
local Ui = require "game.mahjong.Ui"
local TableVoice = require "game.mahjong.TableVoice"

-- The script component the encodes run on, as the game's App is.
class("test.VoiceOwner")

test("TableVoice: held past the cap, the message stops at it and is sent; a message in marks its seat", function()
  TableVoice.MAX_SECONDS = 2
  local root = Engine.SceneObject("VoiceTest")
  local labels = {}
  for rel = 0, 3 do
    local _, _, image = Ui.Panel(root, "Seat" .. rel)
    labels[rel] = { image = image }
  end
  local kit = Ui.Kit()
  local sent = {}
  local owner = root:AddComponentLua("test.VoiceOwner").csComp
  local voice = TableVoice.new(kit, { root = root, labels = labels }, function(clip, seconds)
    sent[#sent + 1] = { clip = clip, seconds = seconds }
  end, owner)

  -- The microphone delivers in real time, and the test's frames run faster than that: the wall clock drives it.
  local function wall() return Engine.DateTime.UtcNow.UnixSeconds end
  voice:Speak(20, wall())
  local shown = {}
  wait_until(function()
    voice:Tick(wall())
    if shown[#shown] ~= voice.label.text then shown[#shown + 1] = voice.label.text end
    return #sent > 0
  end, "the message to go", 20000)
  eq(#sent, 1, "one message")
  eq(table.concat(shown, ", "), "Hold to talk, Sending..., Hold to talk", "the button says so while the message is encoded")
  local seconds = sent[1].seconds
  check(seconds < TableVoice.MAX_SECONDS and seconds > TableVoice.MAX_SECONDS - 0.5, "cut just under the cap: " .. seconds)
  local opus = Engine.Convert.FromBase64String(sent[1].clip)
  eq(opus:sub(1, 4), "THVC", "an Opus voice clip")
  -- 20 ms frames of 50 bytes behind their length; the encoder's look-ahead may take one frame more.
  local frames = (#opus - 22) / 52
  check(frames >= seconds * 50 and frames <= seconds * 50 + 2, "a frame per 20 ms of the recording: " .. frames)

  local now = Engine.Time.unscaledTime
  local played = voice:Play({ seat = 2, clip = sent[1].clip, ms = math.floor(seconds * 1000) }, 3, now)
  check(math.abs(played - seconds) < 0.01, "the clip plays for its length")
  local mark = root:FindChild("Seat3/Speaking")
  check(mark and mark.activeSelf, "the sender's seat shows the mark")
  voice:Update(now + seconds - 0.1)
  check(mark.activeSelf, "while it plays")
  voice:Update(now + seconds + 0.1)
  check(not mark.activeSelf, "and not after")
  eq(voice:Play({ seat = 1, clip = Engine.Convert.ToBase64String("not a clip"), ms = 100 }, 1, now), nil, "bytes that are no clip play nothing")
  eq(root:FindChild("Seat1/Speaking"), nil, "and marks nothing")

  kit:Release()
  Engine.EngineObject.DestroyImmediate(root)
  TableVoice.MAX_SECONDS = 15
end)
