-- The hero (the local player) and the second player. The hero walks on the navigation mesh, moved by the
-- movement stick or W, A, S, D, a relative move of its agent each frame through its tied table; the second
-- player follows what the session reports of it.

local World = require("battle.world")

local Hero = {}
Hero.__index = Hero

Hero.RES = "battle_hero_object"
Hero.PEER_RES = "battle_peer_object"
Hero.SPEED = 6.5
Hero.MAX_HP = 4000
Hero.RADIUS = 0.45

local sqrt, atan2, deg = math.sqrt, math.atan2, math.deg

-- The fixed camera shows less than the whole ground (the near end and, but at the far end, its sides lie
-- off the screen): the hero walks only where the camera shows it whole, its feet and its name over its
-- bar at least VIEW_MARGIN pixels inside the screen.
Hero.VIEW_MARGIN = 40     -- half a hero bar (60 pixels wide with its frame) and a little
Hero.NAME_HEIGHT = 2.75    -- world units from the feet to the name above the bar
-- The point the screen conversions read and write (the UI cache table of ToolKitsEx).
local viewPoint = { 0, 0, 0 }

-- Fills a unit table: the contract's fields on top of the sync table's elements.
local function newUnit(kind, res, x, z)
    local t = World.NewSyncTable()
    t.kind = kind
    t.hp, t.maxHp = Hero.MAX_HP, Hero.MAX_HP
    t.x, t.y, t.z = x, 0, z
    t.radius = Hero.RADIUS
    t.id = ZObjectKit.AllocObject2(res, World.HERO, x, 0, z, t, nil)
    t.object = t.id
    if t.id == 0 then
        print("Battle: no object for " .. res)
        return nil
    end
    ZObjectKit.AddNavAgent(t.id)
    World.Speed(t, Hero.SPEED)
    World.AgentRadius(t, Hero.RADIUS)
    World.Place(t, x, z)
    return t
end

function Hero.New(battle)
    local unit = newUnit("hero", Hero.RES, 0, 0)
    if unit == nil then
        return nil
    end
    unit.nameKey = "hero_name"
    local self = setmetatable({ battle = battle, unit = unit, joyX = 0, joyY = 0, moving = false, facing = 0 }, Hero)
    self.camera = battle and battle.camera or Camera.Main
    ToolKitsEx.SetUICacheTable(viewPoint, self.camera)
    self:OpenStick()
    return self
end

local function onScreen(x, y, z)
    viewPoint[1], viewPoint[2], viewPoint[3] = x, y, z
    ToolKitsEx.WorldPosToScreen()
    local margin = Hero.VIEW_MARGIN
    local sx, sy = viewPoint[1], viewPoint[2]
    return viewPoint[3] > 0 and sx >= margin and sx <= ScriptCanvas.Width - margin
        and sy >= margin and sy <= ScriptCanvas.Height - margin
end

--- True when the camera shows a hero standing at (x, z) whole (true without a camera).
function Hero:InView(x, z)
    if self.camera == nil then
        return true
    end
    return onScreen(x, 0, z) and onScreen(x, Hero.NAME_HEIGHT, z)
end

--- The part of a step (dx, dz) that keeps the hero in view: the whole step, else its part along x or
--- along z alone (the hero slides along the edge of the picture), else none. A hero already out of
--- view (pushed there) may take any step back towards the middle of the arena.
function Hero:KeepInView(x, z, dx, dz, step)
    if not self:InView(x, z) then
        if dx * -x + dz * -z > 0 then
            return dx, dz
        end
        return 0, 0
    end
    if self:InView(x + dx * step, z + dz * step) then
        return dx, dz
    end
    if dx ~= 0 and self:InView(x + dx * step, z) then
        return dx, 0
    end
    if dz ~= 0 and self:InView(x, z + dz * step) then
        return 0, dz
    end
    return 0, 0
end

-- The movement stick: its view from the battle's input package, its events into joyX / joyY.
function Hero:OpenStick()
    self.view = LuaUseKit.AddRootView("battle_input", "JoyStick", 60, 1010)
    local stick = JoyStick.Instance
    stick:Init(self.view, function(event, x, y)
        if event == JoyStick.EvtMoving then
            self.joyX, self.joyY = x, y
        else
            self.joyX, self.joyY = 0, 0
        end
    end)
    stick.IsStop = false
    stick:SetEnable(self.view ~= nil)
end

--- The wanted direction on the ground (x right, z away from the camera), length at most 1.
function Hero:Direction()
    local x, z = 0, 0
    if ScriptKeys.IsDown("D") or ScriptKeys.IsDown("Right") then x = x + 1 end
    if ScriptKeys.IsDown("A") or ScriptKeys.IsDown("Left") then x = x - 1 end
    if ScriptKeys.IsDown("W") or ScriptKeys.IsDown("Up") then z = z + 1 end
    if ScriptKeys.IsDown("S") or ScriptKeys.IsDown("Down") then z = z - 1 end
    if x == 0 and z == 0 then
        x, z = self.joyX, self.joyY
    end
    local length = sqrt(x * x + z * z)
    if length > 1 then
        x, z = x / length, z / length
    end
    return x, z, length
end

--- One frame: position read back from the agent, then this frame's move and facing.
function Hero:Update(dt)
    local u = self.unit
    u.x, u.y, u.z = u[2], u[3], u[4]
    if u.hp <= 0 then
        return
    end
    local dx, dz, length = self:Direction()
    local moving = length > 0.05
    if moving then
        local step = Hero.SPEED * dt
        dx, dz = self:KeepInView(u.x, u.z, dx, dz, step)
        moving = dx * dx + dz * dz > 0.0025
    end
    if moving then
        local step = Hero.SPEED * dt
        u[23], u[24], u[25] = dx * step, 0, dz * step
        World.Flag(u, World.NAV_MOVE)
    end
    -- Faces where it walks, or where it shoots while standing.
    local aimX, aimZ = self.aimX, self.aimZ
    local yaw = nil
    if moving then
        yaw = deg(atan2(dx, dz))
    elseif aimX then
        yaw = deg(atan2(aimX - u.x, aimZ - u.z))
    end
    if yaw then
        u[5], u[6], u[7] = 0, yaw, 0
        World.Flag(u, World.EULER)
    end
    if moving ~= self.moving then
        self.moving = moving
        World.AnimatorSpeed(u, moving and 1 or 0)
    end
    self.dirX, self.dirZ = dx, dz
end

--- Freezes the agent while the battle is paused, and takes the stick away until it resumes: a thumb
--- on it lets go, and it would stand sharp over the pause menu's blurred picture of the battle.
function Hero:SetPaused(paused)
    World.Stopped(self.unit, paused)
    local stick = JoyStick.Instance
    if paused then
        stick:ForceEnd()
    end
    stick:SetEnable(not paused and self.view ~= nil)
end

function Hero:Destroy()
    JoyStick.Destroy()
    LuaUseKit.RemoveView(self.view)
    self.view = nil
end

-- The second player: drawn as another hero, walking to where the session last saw it.
local Peer = {}
Peer.__index = Peer
Hero.Peer = Peer

function Peer.New(battle, report)
    local unit = newUnit("peer", Hero.PEER_RES, report.x or 0, report.z or 0)
    if unit == nil then
        return nil
    end
    unit.peerId = report.id
    unit.name = report.name
    unit.nameKey = "peer_name"
    local self = setmetatable({ battle = battle, unit = unit }, Peer)
    self:Apply(report)
    return self
end

--- Takes a report of the session: position, health and whether it attacks.
function Peer:Apply(report)
    local u = self.unit
    if report.name then u.name = report.name end
    if report.hp then u.hp = report.hp end
    if report.maxHp then u.maxHp = report.maxHp end
    if report.x and report.z then
        self.targetX, self.targetZ = report.x, report.z
        World.Destination(u, report.x, report.z)
    end
    self.attacking = report.attacking and true or false
end

function Peer:Update(dt)
    local u = self.unit
    u.x, u.y, u.z = u[2], u[3], u[4]
    local moving = self.targetX ~= nil and ((self.targetX - u.x) ^ 2 + (self.targetZ - u.z) ^ 2) > 0.04
    if moving ~= self.moving then
        self.moving = moving
        World.AnimatorSpeed(u, moving and 1 or 0)
    end
end

function Peer:SetPaused(paused)
    World.Stopped(self.unit, paused)
end

--- Gives the peer's object back to its pool (the next peer takes it under a new id).
function Peer:Destroy()
    ZObjectKit.FreeObject(self.unit.id)
    self.unit.id, self.unit.object = 0, 0
end

return Hero
