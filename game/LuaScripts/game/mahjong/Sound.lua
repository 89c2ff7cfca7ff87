-- The game's sound on the mahjong screens: the sound component without its demonstration, driven by the
-- screens' buttons and settings panel (see game.SoundDemo for what each call does). The switches and volumes
-- come from the saved settings when it wakes and go back to them on every change.
local SoundDemo = require "game.SoundDemo"
local Settings = require "game.mahjong.Settings"
local Sound = class("game.mahjong.Sound", SoundDemo)

Sound.demo = false

function Sound:Awake()
    SoundDemo.Awake(self)
    self.settings = Settings.Shared()
    local s, a = self.settings, self.audio
    a.Music, a.Sound, a.Mute = s:Get("music"), s:Get("sound"), s:Get("mute")
    a.MusicVolume, a.SoundVolume = s:Get("musicVolume"), s:Get("soundVolume")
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
