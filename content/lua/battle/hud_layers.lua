-- The HUD layers of the battle's HUD and pause menu, made together in one fixed order. A layer made
-- later is drawn under the layers made before it, so the pause menu's layers come first (its PAUSE
-- button stays over the names and bars) and, in each group, texts first and backgrounds last. The
-- layers live while any user holds them; the last release recycles them all.

local Layers = { layers = nil, users = {} }

-- Top to bottom.
Layers.ORDER = {
    "PauseTexts", "PauseButtonFaces", "PauseButtonFrames", "PausePanel", "PausePanelFrame", "PauseVeil", "PauseBackdrop",
    "BattleHudTexts", "BattleHudFills", "BattleHudBacks",
}

-- The layers by name, made on the first call; `user` is any value its release names again.
function Layers.Acquire(user)
    if not Layers.layers then
        local manager = HUDMgr.Instance
        local layers = {}
        for _, name in ipairs(Layers.ORDER) do
            layers[name] = manager:GetRenderer(name)
        end
        Layers.layers = layers
    end
    Layers.users[user] = true
    return Layers.layers
end

-- Gives the layers back; the last user's release recycles them (their graphics removed first).
function Layers.Release(user)
    Layers.users[user] = nil
    if next(Layers.users) ~= nil or not Layers.layers then
        return
    end
    local manager = HUDMgr.Instance
    for _, name in ipairs(Layers.ORDER) do
        manager:RecycleRenderer(Layers.layers[name])
    end
    Layers.layers = nil
end

-- Shows (true) or hides (false) each graphic after the flag.
function Layers.Show(visible, ...)
    local show = visible and LuaHelper.Show or LuaHelper.Hide
    for i = 1, select("#", ...) do
        show((select(i, ...)))
    end
end

return Layers
