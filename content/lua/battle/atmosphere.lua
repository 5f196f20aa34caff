-- The battle's atmosphere through SceneEffectMgr: day and night, the light circle around the hero at
-- night, and the two-layer height fog over the arena.
--
-- Day to night is a fade: the day circle around the hero shrinks from the whole arena to nothing (the
-- "_HALVO_DAY_TO_NIGHT" state at a radius this script moves each frame), then night alone; night to day
-- grows it back. The fog takes the night's colour half-way through. N toggles, as does the pause menu.

local Atmosphere = {}
Atmosphere.__index = Atmosphere

local FADE_TIME = 1.5           -- seconds of a fade
local DAY_RADIUS = 36           -- a day circle this wide covers the whole arena from anywhere in it
local RANGE = 2.5               -- width of the band between light and dark
local PAST = 0.001              -- an end time already passed: the shader's circle stays at the radius given
local FOG_ATTEMPTS = 120        -- frames to retry the fog while the scene has no renderers yet
local DEFAULT_ROOT = "BattleScene"

local NIGHT_COLOR = { 0.2, 0.24, 0.45, 1 }
local HERO_LIGHT = { 0.95, 0.8, 0.5, 1 }
local HERO_LIGHT_RADIUS, HERO_LIGHT_HEIGHT = 4.5, 1
local DAY_FOG = { 0.78, 0.84, 0.92 }
local NIGHT_FOG = { 0.16, 0.2, 0.34 }

-- The fog table of SceneEffectMgr: opacity, start, cut-off, colour, base height, layer count, then per
-- layer: height offset, density x 1000, fall-off x 10.
local function fogTable(color)
    return {
        0.85, 3, 0,
        color[1], color[2], color[3], 1,
        0, 2,
        0, 150, 2.5,
        4, 12, 1,
    }
end

function Atmosphere.New(battle)
    local self = setmetatable({}, Atmosphere)
    self.battle = battle
    self.effects = SceneEffectMgr.Instance
    -- The scene object whose renderers the fog covers: the battle world's root.
    self.root = battle and (battle.sceneRootName or (battle.world and battle.world.ROOT)) or DEFAULT_ROOT
    self.night = false
    self.radius = DAY_RADIUS
    self.fading = false
    self.heroX, self.heroZ = 0, 0
    self.fogOn = false
    self.fogAttempts = 0
    local effects = self.effects
    effects:SetNightColor(NIGHT_COLOR[1], NIGHT_COLOR[2], NIGHT_COLOR[3], NIGHT_COLOR[4])
    effects:SetPlayerLight(HERO_LIGHT[1], HERO_LIGHT[2], HERO_LIGHT[3], HERO_LIGHT[4], HERO_LIGHT_RADIUS, HERO_LIGHT_HEIGHT)
    effects:SetCharacterPos(0, 0)
    -- No control textures: both fog textures white, the fog the same everywhere over the arena.
    effects:SetDayNightFogTex("", "", nil)
    effects:DayNightChange(DAY_RADIUS, 0, 0, RANGE)
    self.fogColor = DAY_FOG
    self:TryFog()
    return self
end

function Atmosphere:IsNight()
    return self.night
end

-- (Re)applies the fog in its current colour; false while the arena draws nothing yet.
function Atmosphere:TryFog()
    self.fogOn = self.effects:EnableExponentialFog(self.root, fogTable(self.fogColor))
    return self.fogOn
end

local function setFogColor(self, color)
    if self.fogColor ~= color then
        self.fogColor = color
        self:TryFog()
    end
end

local function applyRadius(self)
    if self.radius >= DAY_RADIUS then
        self.effects:DayNightChange(DAY_RADIUS, 0, 0, RANGE)
    elseif self.radius <= 0 then
        self.effects:DayNightChange(0, 0, 0, RANGE)
    else
        self.effects:DayNightChange(self.radius, PAST, 0, RANGE)
    end
end

-- Per frame while a fade runs (its own listener, so a fade finishes while the battle is paused).
function Atmosphere:OnFade(dt)
    local step = DAY_RADIUS * (dt or 0) / FADE_TIME
    if self.night then
        self.radius = math.max(0, self.radius - step)
    else
        self.radius = math.min(DAY_RADIUS, self.radius + step)
    end
    if self.radius < DAY_RADIUS * 0.5 then
        setFogColor(self, NIGHT_FOG)
    else
        setFogColor(self, DAY_FOG)
    end
    applyRadius(self)
    if self.radius <= 0 or self.radius >= DAY_RADIUS then
        self:StopFade()
        print("Atmosphere: " .. (self.night and "night" or "day") .. " reached")
    end
end

function Atmosphere:StopFade()
    if self.fading then
        FrameEvents.Update:Remove(Atmosphere.OnFade, self)
        self.fading = false
    end
end

-- Night (true) or day (false), fading from the current state; `instant` skips the fade.
function Atmosphere:SetNight(flag, instant)
    flag = flag and true or false
    self.night = flag
    print("Atmosphere: " .. (flag and "night" or "day"))
    if instant then
        self:StopFade()
        self.radius = flag and 0 or DAY_RADIUS
        setFogColor(self, flag and NIGHT_FOG or DAY_FOG)
        applyRadius(self)
        return
    end
    if not self.fading then
        self.fading = true
        FrameEvents.Update:Add(Atmosphere.OnFade, self)
    end
end

function Atmosphere:Toggle()
    self:SetNight(not self.night)
end

-- Once a frame, after the frame's object batch: the hero's light (and the day circle) follow it; N
-- toggles; the fog is retried while the scene had nothing to cover. The light is placed every frame, not
-- only when the hero moved: every object moved by a batch's position key moves the light as well.
function Atmosphere:Update(dt, heroX, heroZ)
    if heroX and heroZ then
        self.heroX, self.heroZ = heroX, heroZ
        self.effects:SetCharacterPos(heroX, heroZ)
    end
    if ScriptKeys.WasPressed("N") then
        self:Toggle()
    end
    if not self.fogOn and self.fogAttempts < FOG_ATTEMPTS then
        self.fogAttempts = self.fogAttempts + 1
        self:TryFog()
    end
end

-- Back to plain day without fog, for whatever is shown after the battle.
function Atmosphere:Destroy()
    self:StopFade()
    self.effects:DisableExponentialFog()
    self.effects:DayNightChange(DAY_RADIUS, 0, 0, RANGE)
    self.fogOn = false
end

return Atmosphere
