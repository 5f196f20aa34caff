-- The battle screen: Battle:Open(session) loads the arena, builds the world and runs the frame loop until
-- Battle:Close(). Without a session (nil) the battle plays the waves of WaveConfig on its own; with one,
-- the server starts the waves, relays the second player and hears of every hit and kill.
--
-- Other screens reach the battle only through this table: Battle.units (the live units, each with id,
-- kind, nameKey or name, hp, maxHp, object, x, y, z), Battle:SetPaused(flag), Battle:Close(), and
-- Battle.onClose (called once the battle has closed).

local World = require("battle.world")
local Hero = require("battle.hero")
local Monsters = require("battle.monsters")
local Bullets = require("battle.bullets")
local Laser = require("battle.laser")
local Grass = require("battle.grass")
local Markers = require("battle.markers")
local Sound = require("battle.sound")
local Waves = require("battle.waves")
local Batch = require("battle.batch")

local Battle = {
    units = {},
    players = {},
    paused = false,
    open = false,
}

-- The HUD, atmosphere and pause screens come from their own modules; until a build has them, these
-- stand-ins keep the battle playable (no names or bars, always day, Escape/P toggles the pause).
local function module(name, fallback)
    local ok, loaded = pcall(require, name)
    if ok and type(loaded) == "table" then
        return loaded
    end
    if not tostring(loaded):find("not found", 1, true) then
        print("Battle: " .. name .. " failed to load: " .. tostring(loaded))
    end
    return fallback
end

local NoHud = {}
NoHud.__index = NoHud
function NoHud.New() return setmetatable({}, NoHud) end
function NoHud:AddUnit() end
function NoHud:RemoveUnit() end
function NoHud:SetHp() end
function NoHud:Damage() end
function NoHud:Banner(key, ...) print("Battle banner: " .. key) end
function NoHud:Update() end
function NoHud:Destroy() end

local NoAtmosphere = {}
NoAtmosphere.__index = NoAtmosphere
function NoAtmosphere.New() return setmetatable({}, NoAtmosphere) end
function NoAtmosphere:SetNight() end
function NoAtmosphere:Toggle() end
function NoAtmosphere:Update() end
function NoAtmosphere:Destroy() end

local NoPause = {}
NoPause.__index = NoPause
function NoPause.New(battle) return setmetatable({ battle = battle, shown = false }, NoPause) end
function NoPause:Open() self.shown = true; self.battle:SetPaused(true) end
function NoPause:Close() self.shown = false; self.battle:SetPaused(false) end
function NoPause:IsOpen() return self.shown end
function NoPause:Update()
    if ScriptKeys.WasPressed("Escape") or ScriptKeys.WasPressed("P") then
        if self.shown then self:Close() else self:Open() end
    end
end
function NoPause:Destroy() end

Battle.FIRE_EVERY = 0.07     -- seconds between two shots of a player
Battle.FIRE_SPREAD = 3       -- bullets a shot
Battle.FIRE_RANGE = 13
Battle.STRESS_SPREAD = 6     -- bullets a shot in the stress mode, every frame
Battle.STRESS_VOLLEYS = 50   -- shots a frame at most in the stress mode
Battle.END_HOLD = 4          -- seconds the victory or defeat banner shows before the battle closes (offline)

local random, sin, cos, atan2 = math.random, math.sin, math.cos, math.atan2

--- Opens the battle screen; `session` is the battle's session (nil: offline). False when the arena could not be loaded.
--- `options` (optional): `stress = true` keeps the arena at its fullest for measurements: 200 monsters at
--- all times, every bullet in the air, a hero that takes no damage; offline only.
function Battle:Open(session, options)
    if self.open then
        self:Close()
    end
    self.session = session
    self.stress = session == nil and type(options) == "table" and options.stress == true
    self.fireEvery = self.stress and 0 or Battle.FIRE_EVERY
    self.fireSpread = self.stress and Battle.STRESS_SPREAD or Battle.FIRE_SPREAD
    self.time, self.frames, self.score, self.kills = 0, 0, 0, 0
    self.paused, self.finished, self.endTimer = false, false, nil
    self.units, self.players, self.peers = {}, {}, {}
    self.fireTimer = 0
    self.world = World
    if not World:Open() then
        return false
    end
    self.camera = Camera.Main
    self.batch = Batch.New()
    local Hud = module("battle.hud", NoHud)
    local Atmosphere = module("battle.atmosphere", NoAtmosphere)
    local Pause = module("battle.pause", NoPause)
    self.hud = Hud.New(self)
    self.sound = Sound.New(self)
    self.monsters = Monsters.New(self)
    self.hero = Hero.New(self)
    if self.hero then
        self.players[1] = self.hero.unit
        self:AddUnit(self.hero.unit)
        self.sound:Follow(self.hero.unit.id, 0, 0)
    end
    self.bullets = Bullets.New(self)
    self.laser = Laser.New(self)
    self.grass = Grass.New(self)
    self.markers = Markers.New(self)
    self.atmosphere = Atmosphere.New(self)
    self.pause = Pause.New(self)
    self.waves = Waves.New(self, session == nil and not self.stress)
    if self.stress then
        self.waves:Fill({ "grunt", "runner", "grunt", "brute" })
    end
    if session then
        session.onWave = function(wave) self.waves:Start(wave) end
        session.onPeer = function(peer) self:OnPeer(peer) end
        session.onEnd = function(result) self:OnEnd(result) end
    end
    self.open = true
    FrameEvents.Update:Add(Battle.OnUpdate, self)
    print("Battle: open, " .. (session and "online" or "offline") .. ", grunt hp " .. tostring(self.monsters.kinds.grunt and self.monsters.kinds.grunt.hp))
    return true
end

function Battle:AddUnit(unit)
    local n = #self.units + 1
    self.units[n] = unit
    unit.unitSlot = n
    self.hud:AddUnit(unit)
end

function Battle:RemoveUnit(unit)
    local slot = unit.unitSlot
    if slot == nil then
        return
    end
    local n = #self.units
    local last = self.units[n]
    self.units[slot] = last
    last.unitSlot = slot
    self.units[n] = nil
    unit.unitSlot = nil
    self.hud:RemoveUnit(unit)
end

--- Stops the simulation (monsters, bullets, waves, timers) but keeps drawing; false resumes it.
function Battle:SetPaused(flag)
    flag = flag and true or false
    if not self.open or self.paused == flag then
        return
    end
    self.paused = flag
    if self.hero then self.hero:SetPaused(flag) end
    for _, peer in pairs(self.peers) do peer:SetPaused(flag) end
    self.monsters:SetPaused(flag)
    print("Battle: " .. (flag and "paused" or "resumed"))
end

-- The second player, as the session reports it. There is one at a time: a report that names another
-- one (a player joined beside the bot, or left and the bot came back) retires the unit of the old one.
function Battle:OnPeer(report)
    if report == nil or report.id == nil then
        return
    end
    for id, old in pairs(self.peers) do
        if id ~= report.id then
            self:RemovePeer(id, old)
        end
    end
    local peer = self.peers[report.id]
    if peer == nil then
        peer = Hero.Peer.New(self, report)
        if peer == nil then
            return
        end
        self.peers[report.id] = peer
        self.players[#self.players + 1] = peer.unit
        self:AddUnit(peer.unit)
    else
        peer:Apply(report)
        self.hud:SetHp(peer.unit)
    end
end

-- Takes a second player out of the battle: out of the units and players, its plate and object back to their pools.
function Battle:RemovePeer(id, peer)
    self.peers[id] = nil
    local players = self.players
    for i = #players, 1, -1 do
        if players[i] == peer.unit then
            table.remove(players, i)
        end
    end
    self:RemoveUnit(peer.unit)
    peer:Destroy()
end

function Battle:OnEnd(result)
    local won = type(result) == "table" and (result.victory or result.won or result.result == "victory") or result == true
    self:Finish(won and true or false)
end

--- Ends the fighting with the victory or defeat banner.
function Battle:Finish(won)
    if self.finished then
        return
    end
    self.finished = true
    self.won = won
    self.hud:Banner(won and "victory" or "defeat")
    print("Battle: " .. (won and "victory" or "defeat") .. ", kills " .. self.monsters.killed .. ", score " .. self.score)
    if self.session == nil then
        self.endTimer = Battle.END_HOLD
    end
end

--- A monster's blow on a player.
function Battle:HurtPlayer(unit, damage)
    if unit.hp <= 0 or self.stress then
        return
    end
    if unit.kind == "peer" then
        -- The second player's hit points are its own client's to count: the session's reports set them.
        self.hud:Damage(unit, damage, false)
        return
    end
    unit.hp = math.max(0, unit.hp - damage)
    self.hud:SetHp(unit)
    self.hud:Damage(unit, damage, false)
    if unit == (self.hero and self.hero.unit) and unit.hp <= 0 then
        World.Stopped(unit, true)
        self:Finish(false)
    end
end

-- A volley of the player `unit` at the nearest monster within reach.
function Battle:Fire(unit)
    local target = self.monsters:Nearest(unit.x, unit.z, Battle.FIRE_RANGE)
    if target == nil then
        return nil
    end
    local base = atan2(target.x - unit.x, target.z - unit.z)
    local spread = self.fireSpread
    for k = 1, spread do
        local a = base + (k - (spread + 1) / 2) * 0.07 + (random() - 0.5) * 0.04
        self.bullets:Fire(unit.x, unit.z, sin(a), cos(a))
    end
    self.sound:Shot(unit.x, unit.z)
    return target
end

function Battle:OnUpdate(dt)
    if self.session then
        self.session:Update(dt)
    end
    if not self.open then
        return
    end
    self.frames = self.frames + 1
    local paused = self.paused
    local hero = self.hero
    local batch = self.batch
    batch:Begin()
    if not paused then
        self.time = self.time + dt
        if hero then hero:Update(dt) end
        for _, peer in pairs(self.peers) do peer:Update(dt) end
        if not self.finished then
            self:UpdateFire(dt)
        end
        self.monsters:Update(dt, batch)
        -- After the monsters: a place freed this frame is filled in the same frame.
        if not self.finished then
            self.waves:Update(dt)
        end
        self:ReportMove()
    end
    self.bullets:Update(dt, batch, paused)
    self.laser:Update(dt, batch, paused or self.finished)
    batch:Send()
    self.markers:Update()
    self.sound:Update()
    if hero then
        self.atmosphere:Update(dt, hero.unit.x, hero.unit.z)
    end
    self.hud:Update(dt)
    self.pause:Update(dt)
    if self.endTimer and not paused then
        self.endTimer = self.endTimer - dt
        if self.endTimer <= 0 then
            self:Close()
        end
    end
end

function Battle:UpdateFire(dt)
    self.fireTimer = self.fireTimer - dt
    if self.fireTimer > 0 then
        return
    end
    self.fireTimer = self.fireEvery
    local hero = self.hero and self.hero.unit
    if hero and hero.hp > 0 then
        local target = self:Fire(hero)
        -- The stress mode fires until every bullet is in the air, whatever the frame rate.
        local volleys = 1
        while self.stress and target and self.bullets.freeCount >= self.fireSpread and volleys < Battle.STRESS_VOLLEYS do
            self:Fire(hero)
            volleys = volleys + 1
        end
        self.hero.aimX, self.hero.aimZ = target and target.x, target and target.z
    end
    for _, peer in pairs(self.peers) do
        if peer.attacking then self:Fire(peer.unit) end
    end
end

-- The hero's place, heading and health for the session, which sends them at most ten times a second.
function Battle:ReportMove()
    local session, hero = self.session, self.hero
    if session == nil or hero == nil then
        return
    end
    local u = hero.unit
    -- A fallen hero (or one whose battle is over) keeps its last aim but strikes no more.
    local attacking = hero.aimX ~= nil and u.hp > 0 and not self.finished
    session:SendMove(u.x, u.z, hero.dirX or 0, hero.dirZ or 0, u.hp, u.maxHp, attacking)
end

--- Unloads everything of the battle and returns to the caller through Battle.onClose.
function Battle:Close()
    if not self.open then
        return
    end
    self.open = false
    FrameEvents.Update:Remove(Battle.OnUpdate, self)
    if self.session then
        self.session.onWave, self.session.onPeer, self.session.onEnd = nil, nil, nil
    end
    self.pause:Destroy()
    self.atmosphere:Destroy()
    self.hud:Destroy()
    self.sound:Destroy()
    if self.hero then self.hero:Destroy() end
    self.markers:Destroy()
    self.grass:Destroy()
    World:Close()
    self.units, self.players, self.peers = {}, {}, {}
    print("Battle: closed")
    local onClose = self.onClose
    if onClose then
        onClose(self)
    end
end

return Battle
