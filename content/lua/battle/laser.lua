-- The hero's laser: every few seconds a beam from the hero to the nearest monster in reach, held for a
-- moment and burning every monster along it. The beam is one scene object stretched along its length,
-- placed through the frame's batch.

local World = require("battle.world")

local Laser = {}
Laser.__index = Laser

Laser.RES = "battle_beam_object"
Laser.EVERY = 2.5
Laser.HOLD = 0.6
Laser.REACH = 11
Laser.DPS = 70
Laser.WIDTH = 0.35
Laser.HEIGHT = 1.1
Laser.TICK = 0.15   -- seconds between two burns: each a whole number of damage, not a sliver every frame

local sqrt, deg, atan2 = math.sqrt, math.deg, math.atan2

function Laser.New(battle)
    local id = ZObjectKit.AllocObject(Laser.RES, World.EFFECT, 0, -20, 0, nil)
    return setmetatable({ battle = battle, id = id, cooldown = 1.5, hold = 0, shown = true, fired = 0 }, Laser)
end

function Laser:Update(dt, batch, paused)
    local hero = self.battle.hero and self.battle.hero.unit
    if paused or hero == nil or hero.hp <= 0 then
        self:Hide(batch)
        return
    end
    if self.hold > 0 then
        self.hold = self.hold - dt
        local target = self.target
        if self.hold <= 0 or target.state ~= "chase" and target.state ~= "attack" then
            self.hold, self.target = 0, nil
            self:Hide(batch)
            return
        end
        self:Burn(hero, target, dt, batch)
        return
    end
    self.cooldown = self.cooldown - dt
    if self.cooldown <= 0 then
        local target = self.battle.monsters:Nearest(hero.x, hero.z, Laser.REACH)
        if target then
            self.target, self.hold, self.cooldown = target, Laser.HOLD, Laser.EVERY
            self.fired = self.fired + 1
            self.battle.sound:Shot(hero.x, hero.z)
            self:Burn(hero, target, dt, batch)
        else
            self.cooldown = 0.3
        end
    end
end

-- Places the beam from the hero to the target and hurts every monster it crosses.
function Laser:Burn(hero, target, dt, batch)
    local ax, az, bx, bz = hero.x, hero.z, target.x, target.z
    local dx, dz = bx - ax, bz - az
    local length = sqrt(dx * dx + dz * dz)
    if length < 0.01 then
        return
    end
    batch:Record(self.id, 4)
    batch:Byte(World.KEY_ACTIVE, 1)
    batch:Vector3(World.KEY_POSITION, (ax + bx) * 0.5, Laser.HEIGHT, (az + bz) * 0.5)
    batch:Vector3(World.KEY_EULER, 0, deg(atan2(dx, dz)), 0)
    batch:Vector3(World.KEY_SCALE, 1, 1, length)
    self.shown = true
    self.tick = (self.tick or 0) + dt
    if self.tick < Laser.TICK then
        return
    end
    local damage = math.floor(Laser.DPS * self.tick + 0.5)
    self.tick = 0
    local monsters = self.battle.monsters
    local ux, uz = dx / length, dz / length
    for i = monsters.count, 1, -1 do
        local u = monsters.live[i]
        if u and u.state ~= "dying" then
            local px, pz = u.x - ax, u.z - az
            local along = px * ux + pz * uz
            if along > 0 and along < length + u.radius then
                local side = px * uz - pz * ux
                local r = u.radius + Laser.WIDTH
                if side * side < r * r then
                    monsters:Hit(u, damage, false)
                end
            end
        end
    end
end

function Laser:Hide(batch)
    if self.shown then
        batch:Record(self.id, 1)
        batch:Byte(World.KEY_ACTIVE, 0)
        self.shown = false
    end
end

return Laser
