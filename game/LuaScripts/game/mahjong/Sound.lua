-- The game's sound on the mahjong screens: the sound component without its demonstration, driven by the
-- screens' buttons and settings panel (see game.SoundDemo for what each call does). The switches and volumes
-- come from the saved settings when it wakes and go back to them on every change. The music is one long tune
-- (Audio/table_music, about a hundred seconds) played in a loop: one line logged when it starts, no track changes.
-- `Effect(name)` plays one of the table's sounds (draw, discard, chow, pung, kong, win, turn, tick), all made
-- by Resources/Audio/make_sounds.py.
local SoundDemo = require "game.SoundDemo"
local Settings = require "game.mahjong.Settings"
local Sound = class("game.mahjong.Sound", SoundDemo)

Sound.demo = false

local MUSIC = "Audio/table_music"
local MUSIC_VOLUME = 0.7
local EFFECTS = { draw = 0.7, discard = 0.9, chow = 1, pung = 1, kong = 1, win = 1, turn = 0.8, tick = 0.6 }

function Sound:Awake()
    SoundDemo.Awake(self)
    self.settings = Settings.Shared()
    local s, a = self.settings, self.audio
    a.Music, a.Sound, a.Mute = s:Get("music"), s:Get("sound"), s:Get("mute")
    a.MusicVolume, a.SoundVolume = s:Get("musicVolume"), s:Get("soundVolume")
end

function Sound:Start()
    self.voiceFolder = Engine.Application.persistentDataPath .. "/voice"
    self.audio:PlayBackground(MUSIC, MUSIC_VOLUME, 1.5)
    print("[sound] music " .. MUSIC)
    self.switchAt = math.huge       -- the demonstration's cross-fades never come
end

function Sound:Effect(name)
    local volume = EFFECTS[name]
    if volume then self.audio:PlayOneShot("Audio/" .. name, volume) end
end

local function Saving(method, key)
    return function(self, value)
        method(self, value)
        self.settings:Set(key, value)
    end
end

Sound.SetMusic = Saving(SoundDemo.SetMusic, "music")
Sound.SetSound = Saving(SoundDemo.SetSound, "sound")
Sound.SetMute = Saving(SoundDemo.SetMute, "mute")
Sound.SetMusicVolume = Saving(SoundDemo.SetMusicVolume, "musicVolume")
Sound.SetSoundVolume = Saving(SoundDemo.SetSoundVolume, "soundVolume")

return Sound
