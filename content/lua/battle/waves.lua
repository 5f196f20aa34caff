-- The waves: which monsters come, how many and how fast. Offline they follow the table WaveConfig one wave
-- after the other; with a session the server starts each wave (session.onWave) and ends the battle.
-- A wave is a set of spawners, one per row: `count` monsters of `kind`, one every `interval` seconds,
-- never more than the arena holds (a spawner waits while it is full).

local Waves = {}
Waves.__index = Waves

Waves.PAUSE_BETWEEN = 2.5

--- WaveConfig's rows grouped by wave number: { [wave] = { { kind, count, interval }, ... } }, and the last wave number.
function Waves.LoadTable()
    local waves, last = {}, 0
    local rows = ConfigLoader.Instance:GetAllConfigItems("WaveConfig", nil)
    if rows then
        local ids = {}
        for id in pairs(rows) do ids[#ids + 1] = id end
        table.sort(ids)
        for _, id in ipairs(ids) do
            local row = rows[id]
            local list = waves[row.Wave]
            if list == nil then
                list = {}
                waves[row.Wave] = list
            end
            list[#list + 1] = { kind = row.Kind, count = row.Count, interval = row.Interval }
            if row.Wave > last then last = row.Wave end
        end
    end
    return waves, last
end

function Waves.New(battle, offline)
    local table_, last = Waves.LoadTable()
    return setmetatable({
        battle = battle, offline = offline, table = table_, last = last,
        wave = 0, spawners = {}, rest = offline and 1 or nil, done = false,
    }, Waves)
end

--- Starts a wave. `wave` is a number (the rows of WaveConfig for it) or the server's wave start:
--- { wave = n } with the table's rows, or with `entries` (or one `kind`, `count`, `interval`) of its own.
function Waves:Start(wave)
    local number, entries
    if type(wave) == "number" then
        number = wave
    else
        number = wave.wave or wave.number or (self.wave + 1)
        entries = wave.entries or wave.spawns
        if entries == nil and wave.kind then
            entries = { { kind = wave.kind, count = wave.count, interval = wave.interval } }
        end
    end
    entries = entries or self.table[number] or {}
    self.wave = number
    -- The server may start a wave before the last one has all come (its waves also run out of time): the
    -- rest of the last one keeps coming, since the server waits for every monster it announced.
    local spawners = {}
    for i = 1, #self.spawners do
        local s = self.spawners[i]
        if s.left > 0 then spawners[#spawners + 1] = s end
    end
    for _, e in ipairs(entries) do
        spawners[#spawners + 1] = { kind = e.kind, left = e.count or 0, interval = e.interval or 0.2, timer = 0 }
    end
    self.spawners = spawners
    self.rest = nil
    self.battle.hud:Banner("wave_start", number)
    print("Battle: wave " .. number .. " (" .. #self.spawners .. " spawners)")
end

function Waves:Update(dt)
    if self.fill then
        self:UpdateFill()
        return
    end
    local monsters = self.battle.monsters
    local pending = false
    for i = 1, #self.spawners do
        local s = self.spawners[i]
        if s.left > 0 then
            pending = true
            s.timer = s.timer - dt
            while s.timer <= 0 and s.left > 0 do
                if monsters:Spawn(s.kind) == nil then
                    -- Full (or an unknown kind: then it gives up on this spawner).
                    if monsters.kinds[s.kind] == nil then s.left = 0 end
                    s.timer = math.min(0.1, s.interval)
                    break
                end
                s.left = s.left - 1
                s.timer = s.timer + s.interval
            end
        end
    end
    if not self.offline or self.done then
        return
    end
    if self.rest then
        self.rest = self.rest - dt
        if self.rest <= 0 then
            if self.wave >= self.last then
                self.done = true
                self.battle:Finish(true)
            else
                self:Start(self.wave + 1)
            end
        end
    elseif not pending and monsters:Alive() == 0 then
        self.rest = Waves.PAUSE_BETWEEN
    end
end

--- Keeps the arena full with the kinds of `kinds` in turn: a place a monster left is filled in the same
--- frame, by a kind whose freed objects wait in the pool when there is one, so the arena stops making
--- new objects once each kind has its share.
function Waves:Fill(kinds)
    self.spawners = {}
    self.fill = { kinds = kinds, turn = 0 }
    self.wave, self.rest = 1, nil
end

function Waves:UpdateFill()
    local monsters, fill = self.battle.monsters, self.fill
    while monsters.count < monsters.MAX_ALIVE do
        local kind = nil
        for _, k in ipairs(fill.kinds) do
            local pool = monsters.pool[k]
            if pool and #pool > 0 then kind = k break end
        end
        if kind == nil then
            fill.turn = fill.turn % #fill.kinds + 1
            kind = fill.kinds[fill.turn]
        end
        if monsters:Spawn(kind) == nil then
            return
        end
    end
end

--- True while a spawner still has monsters to bring.
function Waves:Pending()
    for i = 1, #self.spawners do
        if self.spawners[i].left > 0 then return true end
    end
    return false
end

return Waves
