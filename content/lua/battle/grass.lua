-- 1,500 grass tufts over the arena: instanced objects (no scene objects), placed once, drawn by the
-- shell in instanced batches every frame.

local World = require("battle.world")

local Grass = {}
Grass.__index = Grass

Grass.COUNT = 1500
Grass.MESH = "battle_tuft"
Grass.MATERIAL = "battle_grass_material"

function Grass.New(battle)
    local self = setmetatable({ ids = {}, count = 0 }, Grass)
    local world = battle.world
    local seed = 20261
    local function rnd()
        -- A small generator of its own, so the meadow looks the same in every battle.
        seed = (seed * 1103515245 + 12345) % 2147483648
        return seed / 2147483648
    end
    local made = 0
    while made < Grass.COUNT do
        local x = World.MIN_X - 0.6 + rnd() * (World.MAX_X - World.MIN_X + 1.2)
        local z = World.MIN_Z - 0.6 + rnd() * (World.MAX_Z - World.MIN_Z + 1.2)
        local yaw, size = rnd() * 360, 0.7 + rnd() * 0.9
        if world:IsFree(x, z) or x < World.MIN_X or x > World.MAX_X or z < World.MIN_Z or z > World.MAX_Z then
            local id = ZObjectKit.AllocYObject(Grass.MESH, Grass.MATERIAL, nil)
            if id == 0 then
                break
            end
            ZObjectKit.SetYPosition(id, x, 0, z)
            ZObjectKit.SetYEulerAngle(id, 0, yaw, 0)
            ZObjectKit.SetYScale(id, size, size, size)
            made = made + 1
            self.ids[made] = id
        end
    end
    self.count = made
    return self
end

function Grass:Destroy()
    for i = 1, self.count do
        ZObjectKit.FreeYObject(self.ids[i])
    end
    self.ids, self.count = {}, 0
end

return Grass
