-- The lobby: logs in to the game server named by the configuration item "gateway" and shows what the
-- server says (who is online) with a battle button. BATTLE asks the server for a battle; its BattleStart
-- opens the battle screen (battle.battle) with a session over the same connection (battle.net), which
-- fetches the messages while the battle runs. Leaving the battle, or its end, comes back here. A lost
-- connection, here or in the battle, shows a message box; answering it closes the battle and logs in again.

local cjson = require("cjson")
local frames = require("net_frames")
local style = require("screen_style")
local BattleNet = require("battle.net")
local Box = require("connection_box")

local Lobby = {
    connection = 1,
    status = "",
    players = {},
    online = 0,
}

local BACKGROUND, PANEL, WHITE, GREY = style.BACKGROUND, style.PANEL, style.WHITE, style.GREY
local GOLD, RED, BUTTON = style.GOLD, style.RED, style.BUTTON
local centred = style.centred

-- Shown when the battle texts table has no "connection_lost" row (or is not there).
Lobby.LOST_FALLBACK = "The connection to the game server was lost."

local function button(name, label, x, y, w, h)
    ScriptCanvas.Rect(x - 3, y - 3, w + 6, h + 6, GOLD)
    ScriptCanvas.Rect(x, y, w, h, BUTTON)
    local size = 28
    local width = ScriptCanvas.MeasureText(label, size)
    ScriptCanvas.Text(label, x + math.floor((w - width) / 2), y + math.floor((h - size) / 2), size, WHITE)
    return ScriptButtons.Button(name, x, y, w, h)
end

-- Client event log steps of the battle (after the boot's): its start, its end and a lost connection.
Lobby.STEP_BATTLE_START = 20100
Lobby.STEP_BATTLE_END = 20200
Lobby.STEP_BATTLE_LOST = 20300

-- Sends step record "code" with the text fields "fields" to the client event log; a failure only prints.
function Lobby.LogStep(code, sequence, fields)
    local ok, err = pcall(function()
        ClientLogMgr.Instance:SendStartStepLog(code, sequence, cjson.encode(fields))
    end)
    if not ok then
        print("Lobby: step " .. code .. " not logged: " .. tostring(err))
    end
end

local function battleFields(session, extra)
    local fields = {
        battle_id = tostring(session.battleId),
        seed = tostring(session.seed),
        hits = tostring(session.sentHits),
        kills = tostring(session.sentKills),
        moves = tostring(session.sentMoves),
    }
    for key, value in pairs(extra or {}) do
        fields[key] = tostring(value)
    end
    return fields
end

-- The text of "key" in the battle texts (BattleTextConfig of the game's language), or nil when there is none.
function Lobby.BattleText(key)
    local found, texts = pcall(require, "battle.battle_text")
    if not found or type(texts) ~= "table" or type(texts.Get) ~= "function" then
        return nil
    end
    local ok, text = pcall(texts.Get, key)
    -- The texts give the key itself for a key they do not know.
    if ok and type(text) == "string" and text ~= key and text ~= "" then
        return text
    end
    return nil
end

-- Connects and logs in; when the connection is still up and logged in, only asks for the lobby again.
function Lobby:Open()
    self:Listen()
    if self.loggedIn and not self.failed and SocketManager.Instance:GetSocket(self.connection) then
        self.status = "In the lobby"
        frames.send(self.connection, frames.LOBBY_REQUEST, {})
        return
    end
    self.gateway = StartupConfig.Instance:ConfigItemAsString("gateway", "")
    self.players, self.online, self.server, self.error, self.loggedIn = {}, 0, nil, nil, false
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
end

-- The lobby's own frame handler: fetches and draws while no battle screen runs.
function Lobby:Listen()
    if not self.listening then
        FrameEvents.Update:Add(Lobby.OnUpdate, Lobby)
        self.listening = true
    end
end

function Lobby:Quiet()
    if self.listening then
        FrameEvents.Update:Remove(Lobby.OnUpdate, Lobby)
        self.listening = false
    end
end

-- Handles one message; true when the lobby must stop fetching this frame (a battle session took over).
function Lobby:Handle(message)
    if message.connection ~= self.connection then
        return false
    end
    if message.sys == frames.SYS_CONNECTED then
        self.status = "Logging in"
        frames.send(self.connection, frames.LOGIN, { protocol = frames.PROTOCOL, name = "Demo Player" })
    elseif message.sys == frames.SYS_DISCONNECTED then
        self:ConnectionLost("lobby")
    elseif message.id == frames.LOGIN_REPLY and message.body then
        self.name = message.body.name
        self.server = message.body.server
        self.loggedIn = true
        self.logins = (self.logins or 0) + 1
        self.status = "Logged in as " .. tostring(self.name)
        print("Lobby: logged in as " .. tostring(self.name) .. ", protocol " .. tostring(message.body.protocol)
            .. ", login " .. self.logins)
    elseif message.id == frames.LOBBY and message.body then
        self.online = tonumber(message.body.online) or 0
        self.players = type(message.body.players) == "table" and message.body.players or {}
        self.status = "In the lobby"
        print("Lobby: " .. self.online .. " players online")
    elseif message.id == frames.BATTLE_START and message.body then
        self:StartBattle(message.body)
        return self.session ~= nil
    elseif message.id == frames.BATTLE_END and message.body then
        self.status = "Battle over: " .. tostring(message.body.result or message.body.winner)
    elseif message.id == frames.ERROR and message.body then
        self.error = tostring(message.body.reason)
        print("Lobby: the server says: " .. self.error)
    end
    return false
end

-- The battle's session over the lobby's connection; the battle screen when there is one, else the
-- lobby's own text view of the session.
function Lobby:StartBattle(body)
    local session = BattleNet.New(self.connection, body)
    session.lostHandler = function(lost)
        if lost == Lobby.session then
            Lobby:ConnectionLost("battle")
        end
    end
    self.session = session
    Lobby.LogStep("battle_start", Lobby.STEP_BATTLE_START, { battle_id = tostring(body.battleId), seed = tostring(body.seed) })
    self.status = "Battle " .. tostring(body.battleId) .. " started"
    print("Lobby: battle " .. tostring(body.battleId) .. " started, seed " .. tostring(body.seed)
        .. ", peer " .. tostring(session.peer.name))
    local found, Battle = pcall(require, "battle.battle")
    if found and type(Battle) == "table" and type(Battle.Open) == "function" then
        -- The battle screen calls onClose once it has closed, whoever closed it.
        Battle.onClose = function()
            Lobby:BattleClosed()
        end
        session.endHandler = function()
            Lobby:HoldThenClose()
        end
        self.battle = Battle
        self:Quiet()
        local called, opened = pcall(Battle.Open, Battle, session)
        if called and opened ~= false then
            return
        end
        print("Lobby: the battle screen did not open: " .. tostring(opened))
        Battle.onClose = nil
        session.endHandler = nil
        self.battle = nil
        self:Listen()
    elseif not found then
        print("Lobby: no battle screen (" .. tostring(Battle):match("^[^\n]*") .. "); showing the battle as text")
    end
    self:TextView(session)
end

-- Without a battle screen the lobby shows the session's waves and peer as text and runs its fetch loop.
function Lobby:TextView(session)
    self.view = { wave = "waiting for the first wave", peer = "" }
    session.onWave = function(wave)
        self.view.wave = "Wave " .. wave.wave .. " of " .. wave.waves .. ": " .. wave.count .. " " .. wave.kind
    end
    session.onPeer = function(peer)
        self.view.peer = string.format("%s at %.1f, %.1f  %d HP%s", tostring(peer.name), peer.x, peer.z, peer.hp,
            peer.attacking and "  (strikes)" or "")
    end
    session.onEnd = function(result)
        self.status = "Battle over: " .. result.result
        self:BattleClosed()
    end
end

-- Seconds the battle screen stays up (with its victory banner) after the server ended the battle.
Lobby.END_HOLD = 2

-- The server ended the battle: the screen holds for END_HOLD seconds, then closes back to the lobby.
function Lobby:HoldThenClose()
    self.holdLeft = Lobby.END_HOLD
    if not self.holding then
        self.holding = true
        FrameEvents.Update:Add(Lobby.OnHold, Lobby)
    end
end

function Lobby:OnHold(dt)
    self.holdLeft = self.holdLeft - dt
    if self.holdLeft > 0 and self.battle then
        return
    end
    FrameEvents.Update:Remove(Lobby.OnHold, Lobby)
    self.holding = false
    local battle = self.battle
    if battle and not (self.session and self.session.lost) then
        self:CloseBattle(battle)
    end
end

-- Closes the battle screen; its onClose brings the lobby back.
function Lobby:CloseBattle(battle)
    local ok, err = pcall(battle.Close, battle)
    if not ok then
        print("Lobby: closing the battle failed: " .. tostring(err))
    end
end

-- The battle is over or closed: leaves it on the server when it still runs, and shows the lobby again.
function Lobby:BattleClosed()
    local session = self.session
    if session == nil then
        return
    end
    if session.lost then
        -- The box's answer brings the lobby back (and logs in again).
        return
    end
    self.session, self.battle, self.view = nil, nil, nil
    if session:IsActive() then
        session:Leave()
    end
    Lobby.LogStep("battle_end", Lobby.STEP_BATTLE_END, battleFields(session, { result = session.result or "left" }))
    print("Lobby: back from battle " .. tostring(session.battleId))
    self:Open()
end

-- The connection ended ("where": "lobby" or "battle"): the box, whose answer closes the battle (if one is
-- up) and logs in again.
function Lobby:ConnectionLost(where)
    self.failed, self.loggedIn = true, false
    self.status = "Connection to the game server lost"
    print("Lobby: connection lost (" .. where .. ")")
    -- The battle stands still behind the box.
    local battle = self.battle
    if battle and type(battle.SetPaused) == "function" then
        pcall(battle.SetPaused, battle, true)
    end
    local text = Lobby.BattleText("connection_lost") or Lobby.LOST_FALLBACK
    Box:Show(text, function()
        local screen, session = Lobby.battle, Lobby.session
        if screen then
            Lobby:CloseBattle(screen)
        end
        if session then
            Lobby.LogStep("battle_lost", Lobby.STEP_BATTLE_LOST, battleFields(session))
            print("Lobby: back from battle " .. tostring(session.battleId) .. " (connection lost)")
        end
        Lobby.session, Lobby.battle, Lobby.view = nil, nil, nil
        Lobby:Open()
    end)
end

function Lobby:OnUpdate(dt)
    if self.session then
        -- The text view: the session fetches.
        self.session:Update(dt)
    else
        local message = frames.fetch()
        while message do
            if self:Handle(message) then
                break
            end
            message = frames.fetch()
        end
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
        ScriptCanvas.Text(tostring(name), px + 36, py + 36 + i * 30, 20, GREY)
    end

    local bw, bh = math.floor(w * 0.5), 64
    local bx, by = math.floor((w - bw) / 2), math.floor(h * 0.7)
    if Box:IsShown() then
        return
    end
    if self.failed then
        if button("RETRY", "RETRY", bx, by, bw, bh) then
            self:Open()
        end
    elseif self.session and self.view then
        centred(self.view.wave, by - 80, 18, WHITE)
        centred(self.view.peer, by - 50, 18, GREY)
        if button("LEAVE", "LEAVE", bx, by, bw, bh) then
            self:BattleClosed()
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
