-- Hot updates in the lobby: the version playing, "Check for updates", a progress bar (bytes and files) while a
-- new version downloads, and the restart into it once the host has checked the signature and every file. A
-- check also runs when the lobby first opens. Each change prints one "[update] ..." line.
-- The host does the checking and the switch (HotUpdate); this module only shows it and says when to restart.
local Ui = require "game.mahjong.Ui"
local Updates = class("game.mahjong.Updates")

local C = Ui.Colors
local Align = Ui.Align
local SCENE = "Mahjong"     -- the scene a new version starts in

local function say(format, ...)
    print("[update] " .. string.format(format, ...))
end

--- The server's file folder for a server address "host:port[/path]": "http://host:port/files/".
function Updates.FilesUrl(address)
    return "http://" .. address:match("^[^/]+") .. "/files/"
end

function Updates:ctor(kit, parent)
    local panel, panelRect = Ui.Panel(parent, "Updates", C.panel)
    Ui.Place(panelRect, 1, 0, -60, 6, 420, 98)      -- under the sound panel
    local _, versionRect = Ui.Label(panel, "Version", "Version " .. HotUpdate.version, 20, C.gold, Align.MiddleLeft)
    Ui.Place(versionRect, 0, 1, 16, -6, 190, 32)
    local _, checkRect = kit:Button(panel, "CheckButton", "Check for updates", function() self:Check() end, C.button, 18)
    Ui.Place(checkRect, 1, 1, -12, -6, 190, 34)

    local trackObj, trackRect = Ui.Node(panel, "Progress")
    Ui.Place(trackRect, 0, 1, 16, -48, 388, 10)
    trackObj:AddComponent(Engine.Image).color = C.track
    local fillObj, fillRect = Ui.Node(trackObj, "Fill")
    Ui.Fill(fillRect)
    fillRect.anchorMax = Ui.V2(0, 1)
    local fill = fillObj:AddComponent(Engine.Image)
    fill.color = C.buttonGood
    fill.raycastTarget = false
    self.fillRect = fillRect

    local status, statusRect = Ui.Label(panel, "UpdateStatus", "", 15, C.textDim, Align.UpperLeft)
    Ui.Place(statusRect, 0, 1, 16, -62, 392, 34)
    self.status = status

    say("playing version %s", HotUpdate.version)
    local notice = HotUpdate.TakeNotice()
    if notice then
        say("%s", notice)
        self.status.text = notice
    end
end

function Updates:Check()
    local address = NetManagerCS.defaultServerAddress
    if address == nil then
        self.status.text = "No game server: no updates to look for"
        return
    end
    if HotUpdate.Check(Updates.FilesUrl(address)) then say("checking %s", Updates.FilesUrl(address)) end
end

local function kb(bytes) return math.floor(bytes / 1024 + 0.5) end

--- Every frame: follows the check; `canRestart` says whether the player is somewhere a restart may interrupt.
function Updates:Update(canRestart)
    local state = HotUpdate.state
    if state ~= self.state then
        self.state = state
        if state ~= "idle" then say("%s: %s", state, HotUpdate.message) end
        if state ~= "downloading" then self.status.text = HotUpdate.message end
    end
    local total = HotUpdate.bytesTotal
    local fraction = (state == "ready" or state == "current") and 1 or (total > 0 and HotUpdate.bytesDone / total or 0)
    self.fillRect.anchorMax = Ui.V2(fraction, 1)
    if state == "downloading" then
        self.status.text = string.format("Downloading: %d of %d files, %d of %d KB", HotUpdate.filesDone, HotUpdate.filesTotal,
            kb(HotUpdate.bytesDone), kb(total))
    elseif state == "ready" and canRestart and not self.restarting then
        self.restarting = true
        say("restarting into version %s", HotUpdate.newVersion)
        self.status.text = "Restarting into version " .. HotUpdate.newVersion
        HotUpdate.Apply(SCENE)
    end
end

return Updates
