-- 2,000 ground markers drawn by the drawn-mesh service (instanced, 1,023 a batch): rings under the
-- monsters that follow them, and lights along the arena's border, in circles round its middle and scattered.

local World = require("battle.world")

local Markers = {}
Markers.__index = Markers

Markers.COUNT = 2000
Markers.MESH = "battle_marker"
Markers.MATERIAL = "battle_marker_material"
Markers.HEIGHT = 0.03
Markers.PARKED = -40
Markers.LABEL_EVERY = 2   -- the stress mode labels one fixed marker in this many

function Markers.New(battle)
    local self = setmetatable({ battle = battle, rings = {}, ringCount = 0, fixed = 0, handles = {}, positions = {} }, Markers)
    local mgr = DrawMeshMgr.Instance
    local function add(x, z)
        local handle = mgr:AddDraw(World.DRAW_MARKER, x, Markers.HEIGHT, z, Markers.MESH, Markers.MATERIAL)
        self.handles[#self.handles + 1] = handle
        self.positions[#self.handles] = { x, z }
        return handle
    end
    -- One ring per monster the arena can hold, parked below the ground until a monster takes it.
    for i = 1, battle.monsters.MAX_ALIVE do
        self.rings[i] = add(0, 0)
        mgr:SetPosBuff(self.rings[i], 0, Markers.PARKED, 0)
    end
    self.ringCount = battle.monsters.MAX_ALIVE
    local left = Markers.COUNT - self.ringCount
    -- The border: dots every half unit round the walkable rectangle.
    local x0, x1, z0, z1 = World.MIN_X - 0.6, World.MAX_X + 0.6, World.MIN_Z - 0.6, World.MAX_Z + 0.6
    local step = 0.35
    local x = x0
    while x <= x1 and left > 0 do
        add(x, z0); add(x, z1); left = left - 2
        x = x + step
    end
    local z = z0 + step
    while z < z1 and left > 0 do
        add(x0, z); add(x1, z); left = left - 2
        z = z + step
    end
    -- Circles round the middle of the arena, then the rest scattered over it.
    local radius = 2
    while left > 0 and radius <= 6.5 do
        local n = math.floor(2 * math.pi * radius / 0.4)
        for k = 0, n - 1 do
            if left <= 0 then break end
            local a = k * 2 * math.pi / n
            add(math.cos(a) * radius, 3 + math.sin(a) * radius)
            left = left - 1
        end
        radius = radius + 1.5
    end
    local seed = 777
    while left > 0 do
        seed = (seed * 1103515245 + 12345) % 2147483648
        local sx = World.MIN_X + seed / 2147483648 * (World.MAX_X - World.MIN_X)
        seed = (seed * 1103515245 + 12345) % 2147483648
        local sz = World.MIN_Z + seed / 2147483648 * (World.MAX_Z - World.MIN_Z)
        add(sx, sz)
        left = left - 1
    end
    self.fixed = #self.handles - self.ringCount
    -- The stress mode names every second fixed marker on the HUD, as a map would name its way points.
    local hud = battle.hud
    if battle.stress and hud and hud.Label then
        for i = self.ringCount + 1, #self.handles, Markers.LABEL_EVERY do
            local p = self.positions[i]
            hud:Label(p[1], Markers.HEIGHT + 0.15, p[2], tostring(i - self.ringCount))
        end
    end
    return self
end

--- Moves each monster's ring under it; rings of released monsters go back below the ground.
function Markers:Update()
    local mgr = DrawMeshMgr.Instance
    local monsters = self.battle.monsters
    local count = monsters.count
    for i = 1, count do
        local u = monsters.live[i]
        mgr:SetPosBuff(self.rings[i], u.x, Markers.HEIGHT, u.z)
    end
    for i = count + 1, self.shownRings or 0 do
        mgr:SetPosBuff(self.rings[i], 0, Markers.PARKED, 0)
    end
    self.shownRings = count
end

function Markers:Destroy()
    DrawMeshMgr.Instance:Clear()
    self.handles, self.rings, self.positions = {}, {}, {}
end

return Markers
