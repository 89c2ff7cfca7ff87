-- Audio: the audio manager's background track, effects and slots, its settings, and voice recording.

local function bg() return probe("bg", "") end

test("Tarn.AudioManager: the background track, its volume, pause, mute, stop and fade", function()
  local audio = Tarn.AudioManager.GetInstance()
  eq(Tarn.AudioManager.GetInstance(), audio, "one manager")
  audio:PlayBackground("music", 0.8, 0)
  eq(bg(), "music playing 0.80 unmuted", "PlayBackground")
  audio.MusicVolume = 0.5
  eq(audio.MusicVolume, 0.5, "MusicVolume")
  eq(bg(), "music playing 0.40 unmuted", "the music volume scales the track")
  audio.Music = false
  eq(audio.Music, false, "Music")
  eq(bg(), "music playing 0.40 muted", "music off mutes the track, which goes on")
  audio.Music = true
  audio:ModifyBackgroundVolume(0.25)
  eq(bg(), "music playing 0.13 unmuted", "ModifyBackgroundVolume")
  audio:RestoreBackgroundVolume()
  eq(bg(), "music playing 0.40 unmuted", "RestoreBackgroundVolume")
  audio:PauseBackground()
  eq(bg(), "music silent 0.40 unmuted", "PauseBackground keeps the track")
  audio:ResumeBackground()
  eq(bg(), "music playing 0.40 unmuted", "ResumeBackground")
  audio:StopBackground()
  eq(bg(), "none silent 0.40 unmuted", "StopBackground")
  audio:PlayBackground("music", 1, 0)
  audio:StopBackground(0.5)
  coroutine.yield(Engine.WaitForSeconds(0.6))
  eq(bg(), "none silent 0.00 unmuted", "StopBackground with a fade")
  audio:PlayBackground("music", 1, 0)
  audio:PlayBackground("other", 1, 0.5)
  coroutine.yield(Engine.WaitForSeconds(0.6))
  eq(bg(), "other playing 0.50 unmuted", "a cross-fade to another track")
  audio.MusicVolume = 1
  audio:StopBackground()
end)

test("Tarn.AudioManager: effects, their volume and switch, the global mute", function()
  local audio = Tarn.AudioManager.GetInstance()
  audio.SoundVolume = 0.5
  Tarn.AudioManager.soundVolumeFactor = 0.6
  eq(audio.SoundVolume, 0.5, "SoundVolume")
  near(Tarn.AudioManager.soundVolumeFactor, 0.6, "soundVolumeFactor")
  audio:Play("tone", 1)
  check(probe("effect", ""), "Play puts the effect on")
  near(probe("mix", ""), 0.3, "at sound volume x volume x factor", 1e-3)
  audio:StopSoundEffect()
  check(not probe("effect", ""), "StopSoundEffect")
  audio:Play("win1", 2, 1)
  local asked = probe("requested", "")
  check(asked == "win1" or asked == "win2", "Play with a count picks a variant: " .. asked)
  local go = Engine.SceneObject("OwnSource")
  local own = go:AddComponent(Engine.AudioSource)
  audio:Play("tone1", 1, own, 1)
  check(own.isPlaying, "Play on the caller's source")
  audio:MuteSound(go)
  check(own.mute, "MuteSound mutes the object's sources")
  Engine.EngineObject.DestroyImmediate(go)
  audio:StopSoundEffect()
  audio.Sound = false
  eq(audio.Sound, false, "Sound")
  audio:Play("tone", 1)
  check(not probe("effect", ""), "no effects while sound is off")
  eq(audio:PlayInSlot("tone", false, 1), nil, "nor slots")
  audio.Sound = true
  audio.Mute = true
  eq(audio.Mute, true, "Mute")
  eq(probe("listener", ""), 0, "the global volume is 0")
  audio.Mute = false
  eq(probe("listener", ""), 1, "and 1 again")
  audio.forceMute = true
  eq(audio.forceMute, true, "forceMute")
  audio.Mute = false
  eq(probe("listener", ""), 0, "forceMute keeps it at 0")
  audio.forceMute = false
  audio.Mute = false
  audio.SoundVolume = 1
end)

test("Tarn.AudioManager: slots, one-shots, pausing and stopping everything", function()
  local audio = Tarn.AudioManager.GetInstance()
  local source = audio:PlayInSlot("tone", true, 1)
  check(source.isPlaying and source.loop, "PlayInSlot returns the playing slot")
  near(audio:GetSlotAudioLength(0), 0.5, "GetSlotAudioLength")
  eq(audio:GetSlotAudioLength(9), -1, "no such slot")
  audio:PauseAllSlot()
  check(not source.isPlaying, "PauseAllSlot")
  audio:ResumeAllSlot()
  check(source.isPlaying, "ResumeAllSlot")
  audio:StopBySlot(0)
  eq(audio:GetSlotAudioLength(0), 0, "StopBySlot frees the slot")
  audio:PlayOneShot("tone", 1)
  frames(1)
  near(audio:GetSlotAudioLength(0), 0.5, "PlayOneShot takes a free slot")
  coroutine.yield(Engine.WaitForSeconds(0.6))
  eq(audio:GetSlotAudioLength(0), 0, "and frees it after the clip's length")
  audio:PlayBackground("music", 1, 0)
  local slot = audio:PlayInSlot("tone", true, 1)
  audio:PauseAll()
  check(not slot.isPlaying and bg():find("silent", 1, true), "PauseAll")
  audio:ResumeAll()
  check(slot.isPlaying and bg():find("playing", 1, true), "ResumeAll")
  audio:StopAllSlot()
  check(not slot.isPlaying, "StopAllSlot")
  audio:PlayInSlot("tone", true, 1)
  audio:StopAll()
  eq(audio:GetSlotAudioLength(0), 0, "StopAll frees the slots")
  eq(bg(), "none silent 1.00 unmuted", "and stops the background")
end)

test("RecordVoiceClass: a recording saved as a WAV file, the cache cleared", function()
  local recorder = RecordVoiceClass()
  probe("mic", "none")
  check(not recorder:StartRecord(2), "no microphone, no recording")
  probe("mic", "virtual")
  check(recorder:StartRecord(2), "recording")
  real_frames(100)
  local folder = Engine.Application.persistentDataPath .. "/voice"
  local seconds = recorder:StopRecord(7, folder, true)
  check(seconds > 0, "StopRecord gives the recorded length")
  eq(probe("wav", folder .. "/recordFile7.mp3"), math.floor(seconds * 8800 + 0.5), "a WAV file of that many samples")
  check(recorder:StartRecord(1), "again")
  eq(recorder:StopRecord(8, folder, false), 0, "a stop without saving")
  eq(probe("wav", folder .. "/recordFile8.mp3"), -1, "writes nothing")
  recorder:ClearClipCache(folder)
  check(not Engine.Directory.Exists(folder), "ClearClipCache deletes the folder")
end)

test("VoiceCodec and WavUtility: a recording read back, sent as Opus and played again", function()
  local recorder = RecordVoiceClass()
  probe("mic", "virtual")
  check(recorder:StartRecord(2), "recording")
  real_frames(60)
  local folder = Engine.Application.persistentDataPath .. "/voice"
  local seconds = recorder:StopRecord(3, folder, true)
  local recorded = WavUtility.ToAudioClip(folder .. "/recordFile3.mp3")
  near(recorded.length, seconds, "WavUtility.ToAudioClip reads the recording", 1e-3)
  local wav = WavUtility.FromAudioClip(recorded)
  local text = Engine.Convert.ToBase64String(VoiceCodec.Encode(recorded))
  check(#text * 5 < #Engine.Convert.ToBase64String(wav), "Opus is a fifth of the WAV file or less: " .. #text)
  local played = VoiceCodec.Decode(Engine.Convert.FromBase64String(text), "heard")
  near(played.length, seconds, "the decoded clip lasts as long", 1e-3)
  eq(played.frequency, 16000, "at the codec's rate")
  eq(VoiceCodec.Decode(wav, "wav"), nil, "a WAV file is no voice clip")
  recorder:ClearClipCache(folder)
end)

class("test.Encoder")

test("VoiceCodec.EncodeAsync: the same bytes as Encode, in a later frame; a failure as nil and the reason", function()
  local owner = Engine.SceneObject("Encoder"):AddComponentLua("test.Encoder").csComp
  local samples = {}
  for i = 1, 8800 do samples[i] = math.sin(i * 0.05) * 0.3 end
  local clip = Engine.AudioClip.Create("hum", #samples, 1, 8800, samples)
  local got, err
  VoiceCodec.EncodeAsync(owner, clip, function(bytes, e) got, err = bytes, e end)
  eq(got, nil, "not inside the call")
  wait_until(function() return got ~= nil or err ~= nil end, "the encode", 20000)
  eq(err, nil, "no error")
  eq(got, VoiceCodec.Encode(clip), "the bytes Encode makes")

  got, err = nil, nil
  VoiceCodec.EncodeAsync(owner, Engine.AudioClip.Create("none", 0, 1, 8800), function(bytes, e) got, err = bytes or false, e end)
  wait_until(function() return err ~= nil end, "the failure", 20000)
  eq(got, false, "no bytes")
  eq(err, "cannot encode voice clip 'none': an empty clip has nothing to send", "the reason")
  Engine.EngineObject.Destroy(owner.sceneObject)
end)
