-- The battle's sounds through the shell's pool of positional sources: a hum that follows the hero
-- (source 0), shots (sources 1 to 5 in turn) and hits (sources 6 and 7).

local Sound = {}
Sound.__index = Sound

Sound.SOURCES = 8
Sound.HUM, Sound.SHOT, Sound.HIT = "battle_hum", "battle_shot", "battle_hit"
Sound.SHOT_GAP = 0.09   -- seconds between two shot sounds at most, however fast the guns fire
Sound.HIT_GAP = 0.06

function Sound.New(battle)
    local self = setmetatable({ battle = battle, nextShot = 1, nextHit = 6, shotTime = -1, hitTime = -1, shots = 0, hits = 0 }, Sound)
    AudioMgr.Instance:Init(Sound.SOURCES)
    return self
end

--- Starts the hum on the hero's object, which the source then follows.
function Sound:Follow(objectId, x, z)
    self.humLength = AudioMgr.Instance:Play(0, Sound.HUM, x, 1, z, 1, 0.5, objectId)
end

-- Plays a one-shot clip on the next source of its round, unless the last one was less than `gap` ago.
local function oneShot(self, last, gap, clip, y, volume, nextSource, x, z)
    local now = self.battle.time
    if now - self[last] < gap then
        return false
    end
    self[last] = now
    AudioMgr.Instance:Play(self[nextSource], clip, x, y, z, 0, volume, -1)
    return true
end

function Sound:Shot(x, z)
    if oneShot(self, "shotTime", Sound.SHOT_GAP, Sound.SHOT, 1, 0.7, "nextShot", x, z) then
        self.nextShot = self.nextShot % 5 + 1
        self.shots = self.shots + 1
    end
end

function Sound:Hit(x, z)
    if oneShot(self, "hitTime", Sound.HIT_GAP, Sound.HIT, 0.5, 0.8, "nextHit", x, z) then
        self.nextHit = self.nextHit == 6 and 7 or 6
        self.hits = self.hits + 1
    end
end

function Sound:Update()
    AudioMgr.Instance:Update()
end

function Sound:Destroy()
    for i = 0, Sound.SOURCES - 1 do
        AudioMgr.Instance:Stop(i)
    end
end

return Sound
