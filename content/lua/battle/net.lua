-- The battle's session with the game server (protocol version 2 of tools/LocalServers/Game/PROTOCOL.md):
-- one fetch loop per frame through the shared message buffer, the server's waves, the second player and
-- the end handed to callbacks the battle sets, and the battle's reports (moves, hits, kills) sent at most
-- ten times a second.
--
--   local session = BattleNet.New(connection, battleStart)   -- battleStart: the BattleStart body
--   session.onWave = function(wave) end     -- { wave, kind, count, waves, last }
--   session.onPeer = function(peer) end     -- { id, name, bot, x, z, dirX, dirZ, hp, maxHp, attacking } (one table, updated in place)
--   session.onEnd = function(result) end    -- { result = "victory" | "defeat" | "left", kills, waves }
--   session.onLost = function(reason) end   -- the connection ended; the lobby's box follows
--   session:Update(dt)                      -- once per frame; dt defaults to 1/60
--   session:SendMove(x, z, dirX, dirZ, hp, maxHp, attacking)  -- the last three optional; when every player
--                                           -- has reported hp 0 the server ends the battle in a "defeat"
--   session:ReportHit(monsterId, damage); session:ReportKill(monsterId, monsterKind); session:Leave()

local frames = require("net_frames")

local BattleNet = {}
BattleNet.__index = BattleNet

-- Seconds between two sends of moves (and of queued reports): at most ten a second.
BattleNet.SEND_INTERVAL = 0.1
-- A still hero reports its place this often, so the server and the peer keep seeing it.
BattleNet.IDLE_MOVE_INTERVAL = 1.0
-- Entries per report frame (the server takes at most 64) and report frames per send.
BattleNet.MAX_ENTRIES = 64
BattleNet.MAX_FRAMES_PER_SEND = 8
-- Queued reports kept at most; older ones beyond it are dropped (and counted) rather than growing without end.
BattleNet.MAX_QUEUED = 4096
-- Refusals the server sent that are printed; later ones are only counted.
BattleNet.MAX_PRINTED_ERRORS = 5

local function copyPeer(into, from)
    into.id = tonumber(from.id) or into.id
    into.name = type(from.name) == "string" and from.name or into.name
    into.bot = from.bot == true
    into.x = tonumber(from.x) or into.x or 0
    into.z = tonumber(from.z) or into.z or 0
    into.dirX = tonumber(from.dirX) or 0
    into.dirZ = tonumber(from.dirZ) or 1
    into.hp = tonumber(from.hp) or into.hp or 0
    into.maxHp = tonumber(from.maxHp) or into.maxHp or 1
    into.attacking = from.attacking == true
    return into
end

-- A session over connection "connection" for the battle that "battleStart" (the server's BattleStart body) opened.
function BattleNet.New(connection, battleStart)
    battleStart = battleStart or {}
    local session = setmetatable({
        connection = connection,
        battleId = battleStart.battleId,
        you = battleStart.you,
        name = battleStart.name,
        seed = battleStart.seed,
        arena = battleStart.arena,
        waveCount = battleStart.waves,
        peer = copyPeer({}, type(battleStart.peer) == "table" and battleStart.peer or {}),
        wave = nil,
        result = nil,
        ended = false,
        lost = false,
        left = false,
        refused = 0,
        dropped = 0,
        sentMoves = 0,
        sentHits = 0,
        sentKills = 0,
        _clock = 0,
        _lastSend = -1e9,
        _lastMove = -1e9,
        _move = { x = 0, z = 0, dirX = 0, dirZ = 1 },
        _movePending = false,
        _moveKnown = false,
        _hitIds = {}, _hitDamage = {}, _hitCount = 0,
        _killIds = {}, _killKinds = {}, _killCount = 0,
        _entries = {},
        _list = {},
        _message = {},
        _waveInfo = {},
        _endInfo = {},
    }, BattleNet)
    return session
end

-- True while reports can go out: not ended, left or lost.
function BattleNet:IsActive()
    return not (self.ended or self.lost or self.left)
end

-- Fetches every waiting message (one loop per frame), hands them to the callbacks, and sends what the
-- throttle lets out. Call once per frame.
function BattleNet:Update(dt)
    self._clock = self._clock + (tonumber(dt) or (1 / 60))
    if self.lost then
        -- Whatever comes now belongs to the lobby's next connection.
        return
    end
    local message = frames.fetch(self._message)
    while message do
        self:_Handle(message)
        if self.lost then
            break
        end
        message = frames.fetch(self._message)
    end
    if self:IsActive() then
        self:_Flush()
    end
end

function BattleNet:_Handle(message)
    if message.connection ~= self.connection then
        return
    end
    if message.sys == frames.SYS_DISCONNECTED then
        self:_Lost("disconnected")
        return
    end
    local body, id = message.body, message.id
    if not body then
        return
    end
    if id == frames.PEER_STATE then
        local before = self.peer.id
        copyPeer(self.peer, body)
        if self.peer.id ~= before then
            print("BattleNet: peer " .. tostring(self.peer.name) .. (self.peer.bot and " (bot)" or " (player " .. tostring(self.peer.id) .. ")"))
        end
        if self.onPeer then
            self.onPeer(self.peer)
        end
    elseif id == frames.WAVE_START then
        local wave = self._waveInfo
        wave.wave, wave.kind, wave.count = tonumber(body.wave) or 0, tostring(body.kind), tonumber(body.count) or 0
        wave.waves, wave.last = tonumber(body.waves) or wave.wave, body.last == true
        self.wave = wave.wave
        print("BattleNet: wave " .. wave.wave .. " of " .. wave.waves .. ": " .. wave.count .. " " .. wave.kind)
        if self.onWave then
            self.onWave(wave)
        end
    elseif id == frames.BATTLE_END then
        if self.ended then
            return
        end
        -- Nothing queued goes out now: the server has closed the battle and would refuse every report.
        self.ended = true
        local result = self._endInfo
        result.result, result.kills, result.waves = tostring(body.result), tonumber(body.kills) or 0, tonumber(body.waves) or 0
        self.result = result.result
        print("BattleNet: battle " .. tostring(self.battleId) .. " ended: " .. result.result)
        if self.onEnd then
            self.onEnd(result)
        end
        if self.endHandler then
            self.endHandler(self, result)
        end
    elseif id == frames.LOBBY then
        self.lobby = body
    elseif id == frames.ERROR then
        self.refused = self.refused + 1
        if self.refused <= BattleNet.MAX_PRINTED_ERRORS then
            print("BattleNet: the server refused a report: " .. tostring(body.reason))
        end
    end
end

function BattleNet:_Lost(reason)
    if self.lost then
        return
    end
    self.lost = true
    print("BattleNet: connection lost (" .. reason .. ")")
    if self.onLost then
        self.onLost(reason)
    end
    if self.lostHandler then
        self.lostHandler(self, reason)
    end
end

-- The hero's place and heading; sent at most every SEND_INTERVAL seconds (the latest one wins).
function BattleNet:SendMove(x, z, dirX, dirZ, hp, maxHp, attacking)
    local move = self._move
    x, z = tonumber(x), tonumber(z)
    if not x or not z or x ~= x or z ~= z then
        return
    end
    hp, maxHp = tonumber(hp), tonumber(maxHp)
    if self._moveKnown and move.x == x and move.z == z and move.hp == hp and not attacking and not self._movePending then
        return
    end
    move.x, move.z = x, z
    move.dirX, move.dirZ = tonumber(dirX) or 0, tonumber(dirZ) or 0
    move.hp, move.maxHp = hp, maxHp
    move.attacking = (attacking == true) or (self._movePending and move.attacking) or false
    self._movePending = true
    self._moveKnown = true
end

-- Queues a hit of "damage" on monster "monsterId"; sent with the next report.
function BattleNet:ReportHit(monsterId, damage)
    monsterId, damage = tonumber(monsterId), tonumber(damage)
    if not monsterId or not damage or damage <= 0 or not self:IsActive() then
        return
    end
    if self._hitCount >= BattleNet.MAX_QUEUED then
        self.dropped = self.dropped + 1
        return
    end
    local n = self._hitCount + 1
    self._hitIds[n], self._hitDamage[n], self._hitCount = monsterId, damage, n
end

-- Queues the kill of monster "monsterId" of kind "monsterKind" ("grunt", ...); sent after its hits.
function BattleNet:ReportKill(monsterId, monsterKind)
    monsterId = tonumber(monsterId)
    if not monsterId or not self:IsActive() then
        return
    end
    if self._killCount >= BattleNet.MAX_QUEUED then
        self.dropped = self.dropped + 1
        return
    end
    local n = self._killCount + 1
    self._killIds[n], self._killKinds[n], self._killCount = monsterId, tostring(monsterKind), n
end

-- Leaves the battle: what is queued goes out first; the server answers with the lobby.
function BattleNet:Leave()
    if not self:IsActive() then
        return
    end
    self:_Flush(true)
    self.left = true
    frames.send(self.connection, frames.LEAVE_BATTLE, {})
    print("BattleNet: left battle " .. tostring(self.battleId))
end

-- One reusable entry table per slot, so reports build no garbage tables beyond the JSON text.
function BattleNet:_Entry(i)
    local entry = self._entries[i]
    if not entry then
        entry = {}
        self._entries[i] = entry
    end
    return entry
end

-- Sends "count" entries from the front of a queue as one report frame and moves the rest up.
function BattleNet:_SendBatch(id, key, ids, values, valueName, count, total)
    local list = self._list
    for i = 1, count do
        local entry = self:_Entry(i)
        entry.monsterId, entry.damage, entry.kind = ids[i], nil, nil
        entry[valueName] = values[i]
        list[i] = entry
    end
    for i = count + 1, #list do
        list[i] = nil
    end
    frames.send(self.connection, id, { [key] = list })
    for i = 1, total - count do
        ids[i], values[i] = ids[i + count], values[i + count]
    end
    for i = total - count + 1, total do
        ids[i], values[i] = nil, nil
    end
    return total - count
end

function BattleNet:_Flush(force)
    if not force and self._clock - self._lastSend < BattleNet.SEND_INTERVAL then
        return
    end
    local sent = false
    local move = self._move
    if self._movePending or (self._moveKnown and self._clock - self._lastMove >= BattleNet.IDLE_MOVE_INTERVAL) then
        frames.send(self.connection, frames.MOVE_REPORT, move)
        self._movePending, self._lastMove, sent = false, self._clock, true
        self.sentMoves = self.sentMoves + 1
        move.attacking = false
    end
    local budget = force and math.huge or BattleNet.MAX_FRAMES_PER_SEND
    while self._hitCount > 0 and budget > 0 do
        local count = math.min(self._hitCount, BattleNet.MAX_ENTRIES)
        self._hitCount = self:_SendBatch(frames.HIT_REPORT, "hits", self._hitIds, self._hitDamage, "damage", count, self._hitCount)
        self.sentHits = self.sentHits + count
        budget, sent = budget - 1, true
    end
    -- Kills go out once every hit before them has, so the server never sees a hit on a monster it was told is dead.
    while self._hitCount == 0 and self._killCount > 0 and budget > 0 do
        local count = math.min(self._killCount, BattleNet.MAX_ENTRIES)
        self._killCount = self:_SendBatch(frames.KILL_REPORT, "kills", self._killIds, self._killKinds, "kind", count, self._killCount)
        self.sentKills = self.sentKills + count
        budget, sent = budget - 1, true
    end
    if sent then
        self._lastSend = self._clock
    end
end

return BattleNet
