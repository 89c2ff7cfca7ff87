-- The game's sound on the mahjong screens: the sound component without its demonstration, driven by the
-- screens' buttons and settings panel (see game.SoundDemo for what each call does).
local SoundDemo = require "game.SoundDemo"
local Sound = class("game.mahjong.Sound", SoundDemo)

Sound.demo = false

return Sound
