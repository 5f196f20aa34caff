-- The battle's world: the arena scene, its layers and obstacles, the id maps the objects' records use, and
-- the script tables tied to scene objects (table sync). Every other battle module builds on these.

local bit = require("bit")
local bor = bit.bor

local World = {}

World.SCENE = "BattleArena"
World.ROOT = "BattleScene"

-- Layers (the scene's seven roots).
World.EFFECT, World.BULLET, World.CACHE, World.MONSTER, World.HERO, World.PROP, World.BUILDING = 0, 1, 2, 3, 4, 5, 6

-- The walkable arena: the ground's extent less a margin, where units may be placed.
World.MIN_X, World.MAX_X, World.MIN_Z, World.MAX_Z = -7.2, 7.2, -11.2, 17.2

-- Table-sync flags (element 1 of a tied table) and the elements they refer to.
World.POSITION, World.EULER, World.SCALE = 0x1, 0x2, 0x4
World.ACTIVE, World.NAV_SPEED, World.NAV_ENABLE = 0x20, 0x40, 0x80
World.NAV_MOVE, World.NAV_DESTINATION, World.NAV_STOPPED = 0x200, 0x400, 0x800
World.PLAY_ANIMATOR, World.ANIMATOR_VALUE = 0x1000, 0x2000
World.NAV_POSITION, World.NAV_PARAM = 0x40000, 0x80000
World.TABLE_SIZE = 84

-- Frame-data keys of the object records.
World.KEY_POSITION, World.KEY_EULER, World.KEY_SCALE, World.KEY_ACTIVE = 0, 4, 6, 20

-- Id maps: animator states (map 0), animator parameters (map 1), drawn meshes (map 5).
World.ANIM_WALK, World.ANIM_ATTACK, World.ANIM_IDLE = 1, 2, 3
World.PARAM_SPEED = 0
World.DRAW_MARKER = 1

-- The obstacles carved out of the navigation mesh: model, position, yaw, scale, footprint (length, width).
local OBSTACLES = {
    { "battle_crate_object", -4.0, 3.5, 0, 1.6, 0.8, 0.8 },
    { "battle_crate_object", 4.2, 8.0, 25, 1.4, 0.8, 0.8 },
    { "battle_rock_object", -4.5, 11.5, 40, 1.3, 1.2, 1.0 },
    { "battle_rock_object", 3.5, -3.0, 10, 1.4, 1.2, 1.0 },
    { "battle_crate_object", 0.5, 13.5, 0, 1.7, 0.8, 0.8 },
    { "battle_rock_object", -2.5, -7.5, 70, 1.2, 1.2, 1.0 },
}

local tableNew = nil
do
    local ok, new = pcall(require, "table.new")
    if ok then tableNew = new end
end

--- A table for table sync: elements 1 to 84 in the array part, every request slot empty (-1).
function World.NewSyncTable()
    local t = tableNew and tableNew(World.TABLE_SIZE, 24) or {}
    for i = 1, World.TABLE_SIZE do t[i] = 0 end
    World.ClearRequests(t)
    return t
end

--- Empties the animation, parameter and skin request slots of a sync table.
function World.ClearRequests(t)
    for k = 0, 3 do t[30 + 4 * k] = -1 end
    t[46], t[48] = -1, -1
    t[50], t[52], t[54] = -1, -1, -1
end

--- Adds flags to a sync table's pending set.
function World.Flag(t, flags)
    t[1] = bor(t[1], flags)
end

--- Asks the agent of a tied object to walk to (x, z).
function World.Destination(t, x, z)
    t[26], t[27], t[28] = x, 0, z
    t[1] = bor(t[1], World.NAV_DESTINATION)
end

--- Puts the agent of a tied object at (x, z) at once (the agent accepts the jump).
function World.Place(t, x, z)
    t[64], t[65], t[66] = x, 0, z
    t[2], t[3], t[4] = x, 0, z
    t[1] = bor(t[1], World.NAV_POSITION)
end

function World.Stopped(t, stopped)
    t[29] = stopped
    t[1] = bor(t[1], World.NAV_STOPPED)
end

function World.Speed(t, speed)
    t[21] = speed
    t[1] = bor(t[1], World.NAV_SPEED)
end

--- The agent's radius (agent parameter sub-flag 3).
function World.AgentRadius(t, radius)
    t[67] = 8
    t[70] = radius
    t[1] = bor(t[1], World.NAV_PARAM)
end

--- Queues an animator state (id map 0) on the base layer, cross-faded over `fade` percent of its length.
function World.Play(t, animationId, fade)
    t[30], t[31], t[32], t[33] = animationId, 0, fade or 10, fade or 10
    t[1] = bor(t[1], World.PLAY_ANIMATOR)
end

--- Sets the animator parameter "Speed".
function World.AnimatorSpeed(t, value)
    t[46], t[47] = World.PARAM_SPEED, value
    t[1] = bor(t[1], World.ANIMATOR_VALUE)
end

--- Loads the arena and readies the object services; false when the scene or its root is missing.
function World:Open()
    ZObjectKit.Clear()
    SceneLoader.Instance:LoadSceneSync(World.SCENE, false)
    local root = SceneObject.Find(World.ROOT)
    if root == nil then
        print("Battle: scene " .. World.SCENE .. " has no " .. World.ROOT)
        return false
    end
    ZObjectKit.Init()
    ZLayerMgr.Instance:Init(root)
    ZObjectKit.SetIdValue(0, World.ANIM_WALK, "walk")
    ZObjectKit.SetIdValue(0, World.ANIM_ATTACK, "attack")
    ZObjectKit.SetIdValue(0, World.ANIM_IDLE, "idle")
    ZObjectKit.MapId(0)
    ZObjectKit.SetIdValue(1, World.PARAM_SPEED, "Speed")
    ZObjectKit.MapId(1)
    ZObjectKit.SetIdValue(5, World.DRAW_MARKER, "battle_marker")
    ZObjectKit.MapId(5)
    self.obstacles = {}
    for i, o in ipairs(OBSTACLES) do
        local id = ZObjectKit.AllocObject(o[1], World.PROP, o[2], 0, o[3], nil)
        if id ~= 0 then
            ZObjectKit.SetEulerAngle(id, 0, o[4], 0)
            ZObjectKit.SetLocalScale(id, o[5], o[5], o[5])
            ZObjectKit.AddObstacle(id, o[6], o[7], true)
        end
        -- Kept for spawning: a circle that holds the obstacle's footprint.
        self.obstacles[i] = { x = o[2], z = o[3], r = o[5] * math.max(o[6], o[7]) * 0.75 + 0.6, id = id }
    end
    return true
end

--- True when (x, z) lies inside the arena and clear of every obstacle.
function World:IsFree(x, z)
    if x < World.MIN_X or x > World.MAX_X or z < World.MIN_Z or z > World.MAX_Z then
        return false
    end
    for i = 1, #self.obstacles do
        local o = self.obstacles[i]
        local dx, dz = x - o.x, z - o.z
        if dx * dx + dz * dz < o.r * o.r then
            return false
        end
    end
    return true
end

--- Drops every object and the arena; the empty scene takes its place.
function World:Close()
    ZObjectKit.Clear()
    ZLayerMgr.Instance:Destroy()
    SceneLoader.Instance:LoadSceneSync("EmptyScene", false)
    self.obstacles = {}
end

return World
