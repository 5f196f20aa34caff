-- The bullets: 300 pooled scene objects, allocated once when the battle opens. The players fire them at
-- the nearest monster; every frame the flying ones move and are hit-tested here, and their new positions
-- reach the shell as records of the frame's one batch (no call per bullet).

local World = require("battle.world")

local Bullets = {}
Bullets.__index = Bullets

Bullets.COUNT = 300
Bullets.RES = "battle_bullet_object"
Bullets.SPEED = 24
Bullets.LIFE = 0.9
Bullets.DAMAGE = 12
Bullets.CRITICAL_CHANCE = 0.15
Bullets.HEIGHT = 1.0
Bullets.HIT_RADIUS = 0.25

local random, deg, atan2 = math.random, math.deg, math.atan2

function Bullets.New(battle)
    local self = setmetatable({ battle = battle, items = {}, free = {}, flying = 0, fired = 0, hits = 0 }, Bullets)
    for i = 1, Bullets.COUNT do
        local id = ZObjectKit.AllocObject(Bullets.RES, World.BULLET, 0, -20, 0, nil)
        -- state: 0 parked, 1 just fired, 2 flying, 3 just parked (its object still to be switched off)
        self.items[i] = { id = id, state = 3, x = 0, z = 0, vx = 0, vz = 0, life = 0, damage = 0, yaw = 0 }
        self.free[i] = i
    end
    self.freeCount = Bullets.COUNT
    return self
end

--- Fires a bullet from (x, z) along (dx, dz) (any length); false when all 300 are in flight.
function Bullets:Fire(x, z, dx, dz, damage)
    if self.freeCount == 0 then
        return false
    end
    local index = self.free[self.freeCount]
    self.free[self.freeCount] = nil
    self.freeCount = self.freeCount - 1
    local b = self.items[index]
    local length = math.sqrt(dx * dx + dz * dz)
    if length < 1e-4 then dx, dz, length = 0, 1, 1 end
    b.vx, b.vz = dx / length * Bullets.SPEED, dz / length * Bullets.SPEED
    b.x, b.z, b.life, b.state = x, z, Bullets.LIFE, 1
    b.damage = damage or Bullets.DAMAGE
    b.yaw = deg(atan2(dx, dz))
    self.flying = self.flying + 1
    self.fired = self.fired + 1
    return true
end

local function park(self, index, b)
    b.state = 3
    self.flying = self.flying - 1
    self.freeCount = self.freeCount + 1
    self.free[self.freeCount] = index
end

--- Moves the flying bullets, hits monsters, and adds every changed bullet to the batch.
function Bullets:Update(dt, batch, paused)
    local monsters = self.battle.monsters
    local live, count = monsters.live, monsters.count
    for index = 1, Bullets.COUNT do
        local b = self.items[index]
        local state = b.state
        if state == 1 or state == 2 then
            if not paused then
                b.x, b.z = b.x + b.vx * dt, b.z + b.vz * dt
                b.life = b.life - dt
                if b.life <= 0 then
                    park(self, index, b)
                else
                    for m = 1, count do
                        local u = live[m]
                        if u.state ~= "dying" then
                            local r = u.radius + Bullets.HIT_RADIUS
                            local dx, dz = u.x - b.x, u.z - b.z
                            if dx * dx + dz * dz < r * r then
                                local critical = random() < Bullets.CRITICAL_CHANCE
                                monsters:Hit(u, critical and b.damage * 2 or b.damage, critical)
                                self.hits = self.hits + 1
                                park(self, index, b)
                                break
                            end
                        end
                    end
                end
            end
            if b.state == 1 then
                batch:Record(b.id, 3)
                batch:Byte(World.KEY_ACTIVE, 1)
                batch:Vector3(World.KEY_EULER, 0, b.yaw, 0)
                batch:Vector3(World.KEY_POSITION, b.x, Bullets.HEIGHT, b.z)
                b.state = 2
            elseif b.state == 2 and not paused then
                batch:Record(b.id, 1)
                batch:Vector3(World.KEY_POSITION, b.x, Bullets.HEIGHT, b.z)
            end
        end
        if b.state == 3 then
            batch:Record(b.id, 1)
            batch:Byte(World.KEY_ACTIVE, 0)
            b.state = 0
        end
    end
end

return Bullets
