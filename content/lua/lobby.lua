-- The lobby: logs in to the game server named by the configuration item "gateway" and shows what the
-- server says (who is online) with a battle button. The battle itself is a later screen; for now the
-- lobby shows the battle's snapshots as they come.

local frames = require("net_frames")
local style = require("screen_style")

local Lobby = {
    connection = 1,
    status = "",
    players = {},
    online = 0,
}

local BACKGROUND, PANEL, WHITE, GREY = style.BACKGROUND, style.PANEL, style.WHITE, style.GREY
local GOLD, RED, BUTTON = style.GOLD, style.RED, style.BUTTON
local centred = style.centred

local function button(name, label, x, y, w, h)
    ScriptCanvas.Rect(x - 3, y - 3, w + 6, h + 6, GOLD)
    ScriptCanvas.Rect(x, y, w, h, BUTTON)
    local size = 28
    local width = ScriptCanvas.MeasureText(label, size)
    ScriptCanvas.Text(label, x + math.floor((w - width) / 2), y + math.floor((h - size) / 2), size, WHITE)
    return ScriptButtons.Button(name, x, y, w, h)
end

function Lobby:Open()
    self.gateway = StartupConfig.Instance:ConfigItemAsString("gateway", "")
    self.players, self.online, self.battle, self.server, self.error = {}, 0, nil, nil, nil
    if self.gateway == "" then
        self.status = "No game server configured (item 'gateway')"
        self.failed = true
    elseif not SocketManager.Instance:CreateSocket(self.connection, self.gateway) then
        self.status = "Cannot connect to " .. self.gateway
        self.failed = true
    else
        self.status = "Connecting to " .. self.gateway
        self.failed = false
    end
    print("Lobby: " .. self.status)
    if not self.listening then
        FrameEvents.Update:Add(Lobby.OnUpdate, Lobby)
        self.listening = true
    end
end

function Lobby:Handle(message)
    if message.connection ~= self.connection then
        return
    end
    if message.sys == frames.SYS_CONNECTED then
        self.status = "Logging in"
        frames.send(self.connection, frames.LOGIN, { protocol = frames.PROTOCOL, name = "Demo Player" })
    elseif message.sys == frames.SYS_DISCONNECTED then
        self.status = "Connection to the game server lost"
        self.failed = true
        print("Lobby: disconnected")
    elseif message.id == frames.LOGIN_REPLY and message.body then
        self.name = message.body.name
        self.server = message.body.server
        self.status = "Logged in as " .. tostring(self.name)
        print("Lobby: logged in as " .. tostring(self.name) .. ", protocol " .. tostring(message.body.protocol))
    elseif message.id == frames.LOBBY and message.body then
        self.online = message.body.online or 0
        self.players = message.body.players or {}
        self.status = "In the lobby"
        print("Lobby: " .. self.online .. " players online")
    elseif message.id == frames.BATTLE_START and message.body then
        self.battle = { id = message.body.battleId, tick = 0, fighters = message.body.players or {} }
        self.status = "Battle " .. tostring(message.body.battleId) .. " started"
        print("Lobby: " .. self.status)
    elseif message.id == frames.WORLD_SNAPSHOT and message.body and self.battle then
        self.battle.tick = message.body.tick or 0
        self.battle.fighters = message.body.players or {}
    elseif message.id == frames.BATTLE_END and message.body then
        self.status = "Battle over, winner " .. tostring(message.body.winner)
        self.battle = nil
    elseif message.id == frames.ERROR and message.body then
        self.error = message.body.reason
    end
end

function Lobby:OnUpdate(dt)
    local message = frames.fetch()
    while message do
        self:Handle(message)
        message = frames.fetch()
    end
    self:Draw()
end

function Lobby:Draw()
    local w, h = ScriptCanvas.Width, ScriptCanvas.Height
    ScriptCanvas.Rect(0, 0, w, h, BACKGROUND)
    local top = math.floor(h * 0.1)
    centred("LOBBY", top, 48, GOLD)
    centred(self.server or self.gateway or "", top + 62, 18, GREY)
    centred(self.status, top + 90, 20, self.failed and RED or WHITE)

    local px, pw = math.floor(w * 0.12), math.floor(w * 0.76)
    local py = top + 140
    local rows = math.max(#self.players, 1)
    ScriptCanvas.Rect(px, py, pw, 70 + rows * 30, PANEL)
    ScriptCanvas.Text("Players online: " .. self.online, px + 20, py + 18, 26, WHITE)
    for i, name in ipairs(self.players) do
        ScriptCanvas.Text(name, px + 36, py + 36 + i * 30, 20, GREY)
    end

    local bw, bh = math.floor(w * 0.5), 64
    local bx, by = math.floor((w - bw) / 2), math.floor(h * 0.7)
    if self.failed then
        if button("RETRY", "RETRY", bx, by, bw, bh) then
            self:Open()
        end
    elseif self.battle then
        local line = "Tick " .. self.battle.tick
        for _, fighter in ipairs(self.battle.fighters) do
            line = line .. "   " .. tostring(fighter.name) .. " " .. tostring(fighter.hp) .. " HP"
        end
        centred(line, by - 50, 18, WHITE)
        if button("LEAVE", "LEAVE", bx, by, bw, bh) then
            frames.send(self.connection, frames.LEAVE_BATTLE, {})
            self.battle = nil
        end
    elseif self.online > 0 then
        if button("battle", "BATTLE", bx, by, bw, bh) then
            frames.send(self.connection, frames.ENTER_BATTLE, {})
            self.status = "Entering a battle"
        end
    end
    if self.error then
        centred(self.error, by + bh + 24, 16, RED)
    end
end

return Lobby
