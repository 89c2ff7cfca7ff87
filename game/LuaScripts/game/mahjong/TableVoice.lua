-- Voice messages at the table: hold "Hold to talk" to record (15 s at most: the recording then stops and goes by
-- itself), let go to send the clip to the room; a clip from another seat plays, with a speaker mark on that
-- seat's name for as long as it lasts. Clips travel as Opus (VoiceCodec, base64), about a seventh of the
-- recorder's WAV file; the server checks them against its caps. The encode (some 7-9 ms per second of audio) runs
-- off the main thread, so the table keeps moving while a message is made ready ("Sending...").
local Ui = require "game.mahjong.Ui"
local TableVoice = class("game.mahjong.TableVoice")

local C = Ui.Colors
TableVoice.MAX_SECONDS = 15    -- the server's cap
-- A recording stops a little before the cap, so that a late frame never makes it longer than the server takes; the
-- recorder's buffer is longer still, so that it never wraps round before the stop.
local function StopSeconds() return TableVoice.MAX_SECONDS - 0.1 end
local function BufferSeconds() return TableVoice.MAX_SECONDS + 1 end
local OWN_UID = 0               -- the recorder names its file after this: recordFile0.mp3
local IDLE, SENDING = "Hold to talk", "Sending..."

--- `tableView`: the table screen (its seat labels get the marks); `send(clipBase64, seconds)` sends a clip;
--- `owner`: the script component that carries the encodes (once it is gone, a message still encoding is dropped).
function TableVoice:ctor(kit, tableView, send, owner)
    self.send = send
    self.owner = owner
    self.sending = 0
    self.view = tableView
    self.recorder = RecordVoiceClass()
    self.folder = Engine.Application.persistentDataPath .. "/voice"
    local button, rect, label = kit:HoldButton(tableView.root, "TalkButton", IDLE, C.buttonWarm)
    Ui.Place(rect, 0.5, 0.5, -478, 226, 170, 42, 0.5, 0.5)   -- under the left seat's plate, clear of tiles and buttons
    self.button, self.label = button, label
    self.marks = {}
end

function TableVoice:Update(now)
    local held = self.button.currentSelectionState == Engine.SelectionState.Pressed
    if held and not self.holding then
        self.holding = true
        self.recording = self.recorder:StartRecord(BufferSeconds())
        self.stopAt = self.recording and now + StopSeconds() or nil
        self.label.text = self.recording and "Recording..." or "No microphone"
    elseif self.holding and not held and self.recording then
        self.stopAt = nil
        self:Finish()
    end
    if not held then self.holding = false end
    for rel, mark in pairs(self.marks) do
        if mark.untilAt and now >= mark.untilAt then
            mark.untilAt = nil
            mark.obj:SetActive(false)
        end
    end
end

--- Records for `seconds` and sends, without the button (autoplay).
function TableVoice:Speak(seconds, now)
    self.recording = self.recorder:StartRecord(BufferSeconds())
    if self.recording then self.stopAt = now + math.min(seconds, StopSeconds()) end
end

--- Every frame, whatever screen shows: ends a recording at its time (the cap, or Speak's length).
function TableVoice:Tick(now)
    if self.stopAt and now >= self.stopAt then
        self.stopAt = nil
        self:Finish()
    end
end

function TableVoice:Finish()
    self.recording = false
    local seconds = self.recorder:StopRecord(OWN_UID, self.folder, true)
    self.label.text = IDLE
    if seconds <= 0 then return end
    local recorded = WavUtility.ToAudioClip(self.folder .. "/recordFile" .. OWN_UID .. ".mp3")
    if not recorded then return end
    self.label.text = SENDING
    self.sending = self.sending + 1
    VoiceCodec.EncodeAsync(self.owner, recorded, function(opus)
        self.sending = self.sending - 1
        -- A new recording may have taken the label meanwhile; a failure is in the log.
        if self.label.text == SENDING and self.sending == 0 then self.label.text = opus and IDLE or "Not sent" end
        if opus then self.send(Engine.Convert.ToBase64String(opus), seconds) end
    end)
end

--- An onVoice push: plays the clip and marks the sender's seat (`rel`: where the seat sits, 0 = mine).
function TableVoice:Play(body, rel, now)
    local clip = VoiceCodec.Decode(Engine.Convert.FromBase64String(body.clip), "voice" .. body.seat)
    if not clip then return nil end
    self.player = self.player or Common.AddTSRSceneObject("TableVoicePlayback", "AudioSource")
    self.player.clip = clip
    self.player:Play()
    local mark = self:Mark(rel)
    mark.obj:SetActive(true)
    mark.untilAt = now + (body.ms or clip.length * 1000) / 1000
    return clip.length
end

--- The speaker mark beside a seat's name, made on first use.
function TableVoice:Mark(rel)
    local mark = self.marks[rel]
    if mark then return mark end
    local seatLabel = self.view.labels[rel]
    local obj, rect = Ui.Node(seatLabel.image.sceneObject, "Speaking")
    Ui.Place(rect, 1, 0.5, 8, 0, 110, 34, 0, 0.5)
    obj:AddComponent(Engine.Image).color = C.buttonGood
    Ui.Label(obj, "Text", "speaking", 18, C.text, Ui.Align.MiddleCenter)
    mark = { obj = obj }
    self.marks[rel] = mark
    return mark
end

return TableVoice
