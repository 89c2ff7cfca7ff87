-- The game's sound: background music that cross-fades between two tracks, click and tap sounds, the sound
-- settings a settings panel drives, and a hold-to-record voice message played back on release.
-- A script component ("game.SoundDemo"): on its own it plays the music, clicks once, cross-fades every few
-- seconds and records and replays one short voice message, printing what it does; screens call the functions
-- below from their buttons.
local SoundDemo = class("game.SoundDemo")

--- On its own the component shows itself off (one click, one voice message); a screen that drives it sets this off.
SoundDemo.demo = true

local AudioManager = Tarn.AudioManager
local Time = Engine.Time

local TRACKS = { "Audio/music_a", "Audio/music_b" }
local MUSIC_VOLUME = 0.8
local FADE_SECONDS = 2            -- a whole cross-fade: half out, half in
local SWITCH_EVERY = 10           -- seconds between track changes
local DEMO_VOICE_AT = 4           -- when the demo records a voice message by itself (nil: never)
local DEMO_VOICE_SECONDS = 1.5
local MAX_RECORD_SECONDS = 10
local VOICE_UID = 1

-- Ready on waking, so that screens made in the same frame can read the settings.
function SoundDemo:Awake()
    self.audio = AudioManager.GetInstance()
    self.recorder = RecordVoiceClass()
end

function SoundDemo:Start()
    self.voiceFolder = Engine.Application.persistentDataPath .. "/voice"
    self.track = 1
    self.audio:PlayBackground(TRACKS[1], MUSIC_VOLUME, 0)
    print("[sound] music " .. TRACKS[1])
    local now = Time.time
    self.switchAt = now + 2.5
    if self.demo then
        self.clickAt = now + 1
        self.voiceAt = DEMO_VOICE_AT and now + DEMO_VOICE_AT
    end
end

function SoundDemo:Update()
    local now = Time.time
    if self.clickAt and now >= self.clickAt then
        self.clickAt = nil
        self:Click()
    end
    if now >= self.switchAt then
        self.switchAt = now + SWITCH_EVERY
        self:NextTrack()
    end
    if self.voiceAt and now >= self.voiceAt then
        self.voiceAt = nil
        self:BeginVoice()
        self.voiceEndAt = now + DEMO_VOICE_SECONDS
    end
    if self.voiceEndAt and now >= self.voiceEndAt then
        self.voiceEndAt = nil
        self:EndVoice(VOICE_UID)
    end
    if self.restoreMusicAt and now >= self.restoreMusicAt then
        self.restoreMusicAt = nil
        self.audio:RestoreBackgroundVolume()
        print("[sound] voice played back; music back to full volume")
    end
end

--- Cross-fades to the other track.
function SoundDemo:NextTrack()
    self.track = 3 - self.track
    self.audio:PlayBackground(TRACKS[self.track], MUSIC_VOLUME, FADE_SECONDS)
    print(string.format("[sound] cross-fading to %s over %g s", TRACKS[self.track], FADE_SECONDS))
end

--- A button's click: the click itself and one of three tap variants over it.
function SoundDemo:Click()
    self.audio:PlayOneShot("Audio/click", 1)
    self.audio:Play("Audio/tap1", 3, 1)   -- one of tap1..tap3
    print("[sound] click with a tap variant")
end

-- Settings panel: music and sound on or off, their volumes, and the global mute.
function SoundDemo:SetMusic(on)
    self.audio.Music = on
    print("[sound] music " .. (on and "on" or "off"))
end

function SoundDemo:SetSound(on)
    self.audio.Sound = on
    print("[sound] sound " .. (on and "on" or "off"))
end

function SoundDemo:SetMusicVolume(volume)
    self.audio.MusicVolume = volume
    print(string.format("[sound] music volume %.2f", volume))
end

function SoundDemo:SetSoundVolume(volume)
    self.audio.SoundVolume = volume
    print(string.format("[sound] sound volume %.2f", volume))
end

function SoundDemo:SetMute(on)
    self.audio.Mute = on
    print("[sound] mute " .. tostring(self.audio.Mute))
end

--- What the settings panel shows.
function SoundDemo:Settings()
    local a = self.audio
    return { music = a.Music, sound = a.Sound, musicVolume = a.MusicVolume, soundVolume = a.SoundVolume, mute = a.Mute }
end

-- Hold-to-record: pressing the button starts a recording, releasing it saves the message and plays it back
-- with the music ducked underneath.
function SoundDemo:BeginVoice()
    self.recording = self.recorder:StartRecord(MAX_RECORD_SECONDS)
    print("[sound] recording " .. (self.recording and "started" or "not possible: no microphone"))
end

function SoundDemo:EndVoice(uid)
    if not self.recording then return end
    self.recording = false
    local seconds = self.recorder:StopRecord(uid, self.voiceFolder, true)
    print(string.format("[sound] recorded %.2f s", seconds))
    local clip = WavUtility.ToAudioClip(self.voiceFolder .. "/recordFile" .. uid .. ".mp3")
    if not clip then return end
    self.playback = self.playback or Common.AddTSRSceneObject("VoicePlayback", "AudioSource")
    self.playback.clip = clip
    self.playback:Play()
    self.audio:ModifyBackgroundVolume(0.3)
    self.restoreMusicAt = Time.time + clip.length
    print(string.format("[sound] playing the recording back (%.2f s)", clip.length))
end

return SoundDemo
