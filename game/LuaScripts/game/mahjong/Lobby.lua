-- The title screen: the game's name, who you play as, "Play" and "Quit", a status line, and the sound
-- settings (music and sound on or off, their volumes, mute, and a hold-to-talk button that plays the
-- recording back).
local Ui = require "game.mahjong.Ui"
local Lobby = class("game.mahjong.Lobby")

local C = Ui.Colors
local Align = Ui.Align
local VOICE_UID = 1

--- `actions`: `play()`, `quit()`, `friends()`. `sound` is the game.mahjong.Sound component.
function Lobby:ctor(kit, parent, sound, playerName, actions)
    self.sound = sound
    local root = Ui.Panel(parent, "Lobby", C.felt)
    self.root = root

    local _, titleRect = Ui.Label(root, "Title", "Tilehall", 72, C.text, Align.MiddleCenter)
    Ui.Place(titleRect, 0.5, 1, -230, -150, 600, 100, 0.5, 0.5)
    local _, subRect = Ui.Label(root, "Subtitle", "Mahjong with bots or with friends", 28, C.textDim, Align.MiddleCenter)
    Ui.Place(subRect, 0.5, 1, -230, -215, 600, 40, 0.5, 0.5)
    local nameLabel, nameRect = Ui.Label(root, "Player", "Playing as " .. playerName, 24, C.gold, Align.MiddleCenter)
    self.playerLabel = nameLabel
    Ui.Place(nameRect, 0.5, 1, -230, -265, 600, 36, 0.5, 0.5)

    local _, playRect = kit:Button(root, "PlayButton", "Play (Enter)", actions.play, C.buttonGood, 34)
    Ui.Place(playRect, 0.5, 0.5, -230, -20, 280, 80, 0.5, 0.5)
    local _, quitRect = kit:Button(root, "QuitButton", "Quit", actions.quit, C.buttonQuiet, 24)
    Ui.Place(quitRect, 0.5, 0.5, -230, -120, 200, 52, 0.5, 0.5)
    local _, friendsRect = kit:Button(root, "FriendsButton", "Play with friends", actions.friends, C.button, 24)
    Ui.Place(friendsRect, 0.5, 0, -230, 150, 280, 50, 0.5, 0.5)

    local statusRect
    self.status, statusRect = Ui.Label(root, "Status", "", 22, C.textDim, Align.MiddleCenter)
    Ui.Place(statusRect, 0.5, 0, -230, 90, 700, 40, 0.5, 0.5)

    self:BuildSoundPanel(kit, root)
end

function Lobby:BuildSoundPanel(kit, root)
    local sound = self.sound
    local settings = sound:Settings()
    local panel, panelRect = Ui.Panel(root, "SoundPanel", C.panel)
    Ui.Place(panelRect, 1, 0.5, -60, 0, 420, 500, 1, 0.5)
    local _, headRect = Ui.Label(panel, "Heading", "Sound", 30, C.text, Align.MiddleLeft)
    Ui.Place(headRect, 0, 1, 24, -16, 360, 44)

    local y = -80
    local function row(height)
        local at = y
        y = y - height
        return at
    end
    local _, r = kit:Toggle(panel, "Music", "Music", settings.music, function(on) sound:SetMusic(on) end)
    Ui.Place(r, 0, 1, 24, row(50), 360, 40)
    _, r = kit:Slider(panel, "MusicVolume", "Music volume", settings.musicVolume, function(v) sound:SetMusicVolume(v) end)
    Ui.Place(r, 0, 1, 24, row(60), 372, 40)
    _, r = kit:Toggle(panel, "Sound", "Sound effects", settings.sound, function(on) sound:SetSound(on) end)
    Ui.Place(r, 0, 1, 24, row(50), 360, 40)
    _, r = kit:Slider(panel, "SoundVolume", "Sound volume", settings.soundVolume, function(v) sound:SetSoundVolume(v) end)
    Ui.Place(r, 0, 1, 24, row(60), 372, 40)
    _, r = kit:Toggle(panel, "Mute", "Mute everything", settings.mute, function(on) sound:SetMute(on) end)
    Ui.Place(r, 0, 1, 24, row(70), 360, 40)

    local voice, voiceRect = kit:HoldButton(panel, "VoiceButton", "Hold to talk", C.buttonWarm)
    Ui.Place(voiceRect, 0, 1, 24, row(70), 372, 56)
    self.voice = voice
    self.voiceStatus = Ui.Label(panel, "VoiceStatus", "Hold the button, speak, let go to hear it", 18, C.textDim, Align.MiddleLeft)
    Ui.Place(self.voiceStatus.rectTransform, 0, 1, 24, row(40), 372, 36)
end

function Lobby:SetPlayerName(name)
    self.playerLabel.text = "Playing as " .. name
end

function Lobby:SetStatus(text)
    self.status.text = text
end

function Lobby:Show(on)
    self.root:SetActive(on)
end

--- Hold-to-talk: recording starts when the button is pressed and ends, played back, when it is let go.
function Lobby:Update()
    if not self.root.activeSelf then return end
    local held = self.voice.currentSelectionState == Engine.SelectionState.Pressed
    if held and not self.holding then
        self.holding = true
        self.sound:BeginVoice()
        self.voiceStatus.text = self.sound.recording and "Recording... let go to play it back" or "No microphone to record with"
    elseif not held and self.holding then
        self.holding = false
        if self.sound.recording then
            self.sound:EndVoice(VOICE_UID)
            self.voiceStatus.text = "Playing your message back"
        end
    end
end

return Lobby
