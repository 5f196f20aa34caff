-- The monsters: up to 200 at a time, three kinds from the table MonsterConfig, each a pooled scene object
-- with a navigation agent that chases the nearest player through its tied table. Hits flash the monster;
-- a death fades it out (darker, smaller, sinking) and returns its object to the pool, so the next monster of
-- that kind reuses the object under a new id.

local World = require("battle.world")

local Monsters = {}
Monsters.__index = Monsters

Monsters.MAX_ALIVE = 200
Monsters.RETHINK = 0.35       -- seconds between two destination updates of one monster
Monsters.ATTACK_EVERY = 0.9   -- seconds between two blows
Monsters.FADE = 0.7           -- seconds of the death fade
Monsters.FLASH = 0.1          -- seconds of a hit flash
Monsters.MIN_SPAWN_DISTANCE = 8

local random, sqrt, min = math.random, math.sqrt, math.min

--- Reads the kinds from MonsterConfig (patched rows win over packaged ones).
function Monsters.LoadKinds()
    local kinds = {}
    local rows = ConfigLoader.Instance:GetAllConfigItems("MonsterConfig", nil)
    if rows then
        for _, row in pairs(rows) do
            kinds[row.Kind] = {
                kind = row.Kind, nameKey = row.NameKey, hp = row.Hp, speed = row.Speed, damage = row.Damage,
                radius = row.Radius, model = row.Model, score = row.Score, scale = row.Scale or 1,
            }
        end
    end
    return kinds
end

function Monsters.New(battle)
    local self = setmetatable({
        battle = battle, kinds = Monsters.LoadKinds(),
        live = {}, count = 0, pool = {}, spawned = 0, killed = 0, frame = 0,
    }, Monsters)
    if next(self.kinds) == nil then
        print("Battle: MonsterConfig has no rows")
    end
    return self
end

-- A spawn point along the arena's edge, clear of obstacles and away from the players.
function Monsters:SpawnPoint()
    local hero = self.battle.hero and self.battle.hero.unit
    for _ = 1, 24 do
        local side = random(4)
        local x, z
        if side == 1 then x, z = World.MIN_X + random() * 2, World.MIN_Z + random() * (World.MAX_Z - World.MIN_Z)
        elseif side == 2 then x, z = World.MAX_X - random() * 2, World.MIN_Z + random() * (World.MAX_Z - World.MIN_Z)
        elseif side == 3 then x, z = World.MIN_X + random() * (World.MAX_X - World.MIN_X), World.MAX_Z - random() * 2
        else x, z = World.MIN_X + random() * (World.MAX_X - World.MIN_X), World.MIN_Z + random() * 2 end
        local far = hero == nil or ((x - hero.x) ^ 2 + (z - hero.z) ^ 2) > Monsters.MIN_SPAWN_DISTANCE ^ 2
        if far and self.battle.world:IsFree(x, z) then
            return x, z
        end
    end
    return World.MIN_X + 1, World.MAX_Z - 1
end

--- Brings one monster of `kind` into the arena; nil when the kind is unknown, the arena is full or no object could be made.
function Monsters:Spawn(kind)
    local def = self.kinds[kind]
    if def == nil or self.count >= Monsters.MAX_ALIVE then
        return nil
    end
    local pool = self.pool[kind]
    local u = pool and pool[#pool]
    if u then
        pool[#pool] = nil
        for i = 1, World.TABLE_SIZE do u[i] = 0 end
        World.ClearRequests(u)
    else
        u = World.NewSyncTable()
    end
    local x, z = self:SpawnPoint()
    u.id = ZObjectKit.AllocObject2(def.model, World.MONSTER, x, 0, z, u, nil)
    if u.id == 0 then
        print("Battle: no object for " .. def.model)
        return nil
    end
    u.object = u.id
    u.kind, u.monsterKind, u.def, u.nameKey = "monster", kind, def, def.nameKey
    u.hp, u.maxHp, u.radius = def.hp, def.hp, def.radius
    u.x, u.y, u.z = x, 0, z
    u.state, u.timer, u.flash, u.fade = "chase", random() * Monsters.RETHINK, 0, 0
    ZObjectKit.AddNavAgent(u.id)
    ZObjectKit.SetLocalScale(u.id, def.scale, def.scale, def.scale)
    ZObjectKit.SetObjectMRColor(u.id, "_Color", 1, 1, 1, 1)
    u[22] = true
    World.Flag(u, World.NAV_ENABLE)
    World.Speed(u, def.speed)
    World.AgentRadius(u, def.radius)
    World.Place(u, x, z)
    World.Stopped(u, self.battle.paused)
    World.Play(u, World.ANIM_WALK, 0)
    self.count = self.count + 1
    self.live[self.count] = u
    u.slot = self.count
    self.spawned = self.spawned + 1
    self.battle:AddUnit(u)
    return u
end

--- The nearest living player to (x, z), with its squared distance.
function Monsters:Target(x, z)
    local best, bestD = nil, math.huge
    local players = self.battle.players
    for i = 1, #players do
        local p = players[i]
        if p.hp > 0 then
            local d = (p.x - x) ^ 2 + (p.z - z) ^ 2
            if d < bestD then best, bestD = p, d end
        end
    end
    return best, bestD
end

--- Takes `damage` off a monster: flash, numbers, the session's record, and the death when none is left.
function Monsters:Hit(u, damage, critical)
    if u.state == "dying" then
        return
    end
    u.hp = u.hp - damage
    local battle = self.battle
    battle.hud:Damage(u, damage, critical)
    battle.hud:SetHp(u)
    if battle.session then battle.session:ReportHit(u.id, damage) end
    if u.flash <= 0 then
        ZObjectKit.SetObjectMRColor(u.id, "_Color", 2.4, 2.4, 2.4, 1)
    end
    u.flash = Monsters.FLASH
    if u.hp <= 0 then
        self:Kill(u)
    end
end

function Monsters:Kill(u)
    u.hp, u.state, u.fade = 0, "dying", 0
    -- The agent lets go: the fade moves the body itself.
    u[22] = false
    World.Flag(u, World.NAV_ENABLE)
    self.killed = self.killed + 1
    local battle = self.battle
    battle.kills = self.killed
    battle.score = battle.score + (u.def.score or 0)
    if battle.session then battle.session:ReportKill(u.id, u.monsterKind) end
    battle:RemoveUnit(u)
    battle.sound:Hit(u.x, u.z)
end

-- Out of the arena: the object goes back to its pool, the table to the kind's spare tables.
function Monsters:Release(u)
    ZObjectKit.FreeObject(u.id)
    local last = self.live[self.count]
    self.live[u.slot] = last
    last.slot = u.slot
    self.live[self.count] = nil
    self.count = self.count - 1
    u.slot, u.state = nil, "free"
    local pool = self.pool[u.monsterKind]
    if pool == nil then
        pool = {}
        self.pool[u.monsterKind] = pool
    end
    pool[#pool + 1] = u
end

function Monsters:Update(dt, batch)
    local i = 1
    while i <= self.count do
        local u = self.live[i]
        if u.state == "dying" then
            u.fade = u.fade + dt / Monsters.FADE
            if u.fade >= 1 then
                self:Release(u)
                i = i - 1
            else
                local f = u.fade
                local shade = 1 - 0.85 * f
                ZObjectKit.SetObjectMRColor(u.id, "_Color", shade, shade, shade, 1)
                local s = u.def.scale * (1 - 0.55 * f)
                batch:Record(u.id, 2)
                batch:Vector3(World.KEY_POSITION, u.x, -0.8 * f, u.z)
                batch:Vector3(World.KEY_SCALE, s, s, s)
            end
        else
            self:Chase(u, dt)
        end
        i = i + 1
    end
end

function Monsters:Chase(u, dt)
    u.x, u.y, u.z = u[2], u[3], u[4]
    if u.flash > 0 then
        u.flash = u.flash - dt
        if u.flash <= 0 then
            ZObjectKit.SetObjectMRColor(u.id, "_Color", 1, 1, 1, 1)
        end
    end
    local target, d2 = self:Target(u.x, u.z)
    if target == nil then
        return
    end
    local reach = u.radius + target.radius + 0.45
    if u.state == "attack" then
        if d2 > (reach + 0.6) ^ 2 then
            u.state = "chase"
            World.Stopped(u, false)
            World.Play(u, World.ANIM_WALK, 10)
        else
            u.timer = u.timer - dt
            if u.timer <= 0 then
                u.timer = Monsters.ATTACK_EVERY
                World.Play(u, World.ANIM_ATTACK, 5)
                self.battle:HurtPlayer(target, u.def.damage)
            end
        end
        return
    end
    if d2 < reach * reach then
        u.state, u.timer = "attack", 0.2
        World.Stopped(u, true)
        return
    end
    u.timer = u.timer - dt
    if u.timer <= 0 then
        u.timer = Monsters.RETHINK
        World.Destination(u, target.x, target.z)
    end
end

function Monsters:SetPaused(paused)
    for i = 1, self.count do
        local u = self.live[i]
        if u.state ~= "dying" then
            World.Stopped(u, paused or u.state == "attack")
        end
    end
end

--- The living monster nearest to (x, z) within `range`, with its distance.
function Monsters:Nearest(x, z, range)
    local best, bestD = nil, range * range
    for i = 1, self.count do
        local u = self.live[i]
        if u.state ~= "dying" then
            local d = (u.x - x) ^ 2 + (u.z - z) ^ 2
            if d < bestD then best, bestD = u, d end
        end
    end
    return best, best and sqrt(bestD) or nil
end

--- Living monsters (not fading out).
function Monsters:Alive()
    local n = 0
    for i = 1, self.count do
        if self.live[i].state ~= "dying" then n = n + 1 end
    end
    return n
end

return Monsters
