-- The battle's overhead display: a name and a health bar over every unit, damage numbers that rise and
-- fade by the HUD shader's tweens, a flash on a bar that took a hit, banners (wave start, victory,
-- defeat) and a kill counter. Everything is a HUD image or text of HUDMgr, so the bars' backs of every
-- unit share one instanced batch, their fills another and the glyphs of one font a third. Each plate also
-- shows the unit's hit points under its bar; the markers may put small labels on the ground. Plates and
-- damage numbers are pooled: after the first frames nothing is created, only moved, recoloured, shown and
-- hidden. Changing numbers go in through LuaHelper.SetText, which hands the text the string's bytes.
--
-- Positions are HUD design units (1080 across, y up, 0 in the middle); the plates follow their units
-- through LuaHelper.SetPositionFromWorldScreen with the battle's camera.

local BattleText = require("battle.battle_text")
local Layers = require("battle.hud_layers")

local Hud = {}
Hud.__index = Hud

-- Digits and Latin letters for every language: the Han font of the Chinese texts has none, and a text
-- takes a glyph its own font lacks from any registered font that has it.
local LATIN_FONT, LATIN_ALIAS = "DemoSans", "BattleHudLatin"

local SPRITE = "battle_hud_quad"         -- the fills
local SPRITE_UNDER = "battle_hud_under"  -- the dark backs
local DAMAGE_POOL = 64            -- damage numbers in flight at most; the oldest is reused first
local STRESS_DAMAGE_POOL = 300    -- the stress mode's: one per bullet in the air, every one of which hits
local HP_DROP = 0.32              -- world units between a bar and the hit points under it
local LABEL_SIZE = 14             -- font size of the ground labels
local DAMAGE_LIFE = 0.9           -- seconds a damage number rises and fades
local FLASH_TIME = 0.15           -- seconds a hit bar stays white
local BANNER_TIME = 2.2           -- seconds a wave banner stays (victory and defeat stay)
local NAME_LIFT = 0.45            -- world units between a bar and the name above it

-- Enum values as numbers (the host passes enums as numbers).
local ALIGN_MIDDLE_LEFT, ALIGN_MIDDLE_CENTER = 3, 4       -- TextAnchor
local OVERFLOW = 1                                        -- HorizontalWrapMode.Overflow
local IMAGE_FILLED, FILL_HORIZONTAL, ORIGIN_LEFT = 3, 0, 0 -- Image.Type, Image.FillMethod, Image.OriginHorizontal

-- Per kind: bar width and height (design units), head height (world units), fill colour, name size.
local STYLES = {
    hero = { width = 120, height = 14, head = 2.3, r = 0.35, g = 0.9, b = 0.4, nameSize = 28, nameR = 1, nameG = 1, nameB = 0.85 },
    peer = { width = 110, height = 12, head = 2.3, r = 0.35, g = 0.65, b = 1, nameSize = 26, nameR = 0.8, nameG = 0.9, nameB = 1 },
    monster = { width = 84, height = 10, head = 2.0, r = 0.92, g = 0.26, b = 0.2, nameSize = 22, nameR = 0.95, nameG = 0.9, nameB = 0.85 },
}

local function styleOf(unit)
    return STYLES[unit.kind] or STYLES.monster
end

local function nameOf(unit)
    if unit.name then
        return tostring(unit.name)
    end
    if unit.nameKey then
        return BattleText.Get(unit.nameKey)
    end
    return ""
end

-- Text graphics share these settings: centred, one line, a dark outline so they read over any ground.
local function newText(self, size, width, height)
    local text = self.manager:GetText("", self.textLayer)
    text.fontSize = size
    LuaHelper.SetSize(text, width, height)
    text.alignment = ALIGN_MIDDLE_CENTER
    text.horizontalOverflow = OVERFLOW
    text.isOutline = true
    LuaHelper.SetColor(text, 1, 1, 1, 1)
    return text
end

local function newImage(self, layer, sprite, width, height)
    local image = self.manager:GetImage(sprite, layer)
    LuaHelper.SetSize(image, width, height)
    return image
end

function Hud.New(battle)
    local self = setmetatable({}, Hud)
    self.battle = battle
    self.manager = HUDMgr.Instance
    self.camera = battle and battle.camera or Camera.Main
    if self.camera then
        self.manager:ChangeCamera(self.camera)
    end
    FontLoader.RegisterFont(LATIN_FONT, LATIN_ALIAS)
    self.sprite = HudTextures.LoadSprite(SPRITE)
    self.spriteUnder = HudTextures.LoadSprite(SPRITE_UNDER)
    -- The dark backs under the fills, every text (names, numbers, banners) over both.
    local layers = Layers.Acquire(self)
    self.textLayer = layers.BattleHudTexts
    self.fillLayer = layers.BattleHudFills
    self.backLayer = layers.BattleHudBacks
    self.layers = { self.textLayer, self.fillLayer, self.backLayer }
    self.clock = 0
    self.plates = {}       -- active plates, in no particular order
    self.byUnit = {}       -- unit table -> its plate
    self.freePlates = {}   -- plates waiting for a unit
    self.numbers = {}      -- damage amount -> its text, so a repeated number is the same string
    self.damages = {}
    self.damageCursor = 1
    self.damagePool = battle and battle.stress and STRESS_DAMAGE_POOL or DAMAGE_POOL
    self.labels = {}       -- ground labels, placed once the camera is known (it does not move)
    self.labelsPlaced = 0
    for i = 1, self.damagePool do
        local text = newText(self, 30, 160, 40)
        LuaHelper.SetTweenState(text, true)
        LuaHelper.Hide(text)
        self.damages[i] = { text = text, expires = -1 }
    end
    self.banner = newText(self, 64, 1000, 90)
    LuaHelper.SetOutlineColor(self.banner, 0.15, 0.05, 0, 1)
    LuaHelper.SetTweenState(self.banner, true)
    LuaHelper.Hide(self.banner)
    self.bannerExpires = -1
    self.killText = newText(self, 30, 320, 40)
    self.killText.alignment = ALIGN_MIDDLE_LEFT
    self.kills = -1
    self:SetKills(0)
    self.visible = true
    return self
end

-- The design-unit frame of the screen: half width and half height (1080 across).
function Hud:HalfSize()
    local w, h = math.max(ScriptCanvas.Width, 1), math.max(ScriptCanvas.Height, 1)
    local halfHeight = 540 * h / w
    return 540, halfHeight
end

-- A hidden plate: its dark back, its fill and its name.
function Hud:NewPlate()
    local plate = {
        back = newImage(self, self.backLayer, self.spriteUnder, 10, 10),
        fill = newImage(self, self.fillLayer, self.sprite, 10, 10),
        name = newText(self, 18, 260, 30),
        hp = newText(self, 16, 120, 24),
    }
    LuaHelper.SetColor(plate.back, 0.05, 0.05, 0.07, 0.85)
    plate.fill.type = IMAGE_FILLED
    plate.fill.fillMethod = FILL_HORIZONTAL
    plate.fill.fillOrigin = ORIGIN_LEFT
    LuaHelper.SetOutlineColor(plate.name, 0, 0, 0, 1)
    LuaHelper.SetOutlineColor(plate.hp, 0, 0, 0, 1)
    LuaHelper.SetColor(plate.hp, 0.9, 0.9, 0.9, 1)
    Layers.Show(false, plate.back, plate.fill, plate.name, plate.hp)
    return plate
end

local function takePlate(self)
    local count = #self.freePlates
    if count > 0 then
        local plate = self.freePlates[count]
        self.freePlates[count] = nil
        return plate
    end
    return self:NewPlate()
end

local function showPlate(plate, visible)
    Layers.Show(visible, plate.back, plate.fill, plate.name, plate.hp)
end

local function paintFill(plate)
    local style = plate.style
    if plate.flash > 0 then
        LuaHelper.SetColor(plate.fill, 1, 1, 1, 1)
    elseif plate.unit.kind == "hero" and plate.ratio < 0.3 then
        LuaHelper.SetColor(plate.fill, 0.95, 0.35, 0.2, 1)
    else
        LuaHelper.SetColor(plate.fill, style.r, style.g, style.b, 1)
    end
end

local function place(self, plate, unit)
    local camera = self.camera
    if not camera then
        return
    end
    local x, y, z = unit.x or 0, (unit.y or 0) + (unit.height or plate.style.head), unit.z or 0
    if x == plate.x and y == plate.y and z == plate.z then
        return
    end
    plate.x, plate.y, plate.z = x, y, z
    LuaHelper.SetPositionFromWorldScreen(plate.back, camera, x, y, z, -1)
    LuaHelper.SetPositionFromWorldScreen(plate.fill, camera, x, y, z, -1)
    LuaHelper.SetPositionFromWorldScreen(plate.name, camera, x, y + NAME_LIFT, z, -1)
    LuaHelper.SetPositionFromWorldScreen(plate.hp, camera, x, y - HP_DROP, z, -1)
end

-- Shows a plate for `unit` (again: a unit added twice keeps its one plate).
function Hud:AddUnit(unit)
    local plate = self.byUnit[unit]
    if not plate then
        plate = takePlate(self)
        self.byUnit[unit] = plate
        self.plates[#self.plates + 1] = plate
        plate.index = #self.plates
    end
    local style = styleOf(unit)
    plate.unit, plate.style, plate.flash = unit, style, 0
    plate.x, plate.y, plate.z = nil, nil, nil
    LuaHelper.SetSize(plate.back, style.width + 4, style.height + 4)
    LuaHelper.SetSize(plate.fill, style.width, style.height)
    plate.name.fontSize = style.nameSize
    LuaHelper.SetColor(plate.name, style.nameR, style.nameG, style.nameB, 1)
    plate.name.text = nameOf(unit)
    self:SetHp(unit, true)
    place(self, plate, unit)
    showPlate(plate, true)
end

-- Hides the unit's plate and keeps it for the next unit.
function Hud:RemoveUnit(unit)
    local plate = self.byUnit[unit]
    if not plate then
        return
    end
    self.byUnit[unit] = nil
    local last = self.plates[#self.plates]
    self.plates[plate.index] = last
    last.index = plate.index
    self.plates[#self.plates] = nil
    plate.unit = nil
    showPlate(plate, false)
    self.freePlates[#self.freePlates + 1] = plate
end

local function numberText(self, amount)
    local text = self.numbers[amount]
    if not text then
        text = tostring(amount)
        self.numbers[amount] = text
    end
    return text
end

-- The bar shows unit.hp / unit.maxHp; a drop flashes it (unless `quiet`).
function Hud:SetHp(unit, quiet)
    local plate = self.byUnit[unit]
    if not plate then
        return
    end
    local maxHp = unit.maxHp or 0
    local ratio = maxHp > 0 and math.max(0, math.min(1, (unit.hp or 0) / maxHp)) or 0
    if not quiet and plate.ratio and ratio < plate.ratio then
        plate.flash = FLASH_TIME
    end
    plate.ratio = ratio
    plate.fill.fillAmount = ratio
    local hp = math.max(0, math.ceil(unit.hp or 0))
    if hp ~= plate.hpShown then
        plate.hpShown = hp
        LuaHelper.SetText(plate.hp, numberText(self, hp))
    end
    paintFill(plate)
end

-- A damage number rising from the unit's head; critical ones are bigger and orange.
function Hud:Damage(unit, amount, critical)
    if not self.camera then
        return
    end
    local slot = self.damages[self.damageCursor]
    self.damageCursor = self.damageCursor % self.damagePool + 1
    local text = slot.text
    LuaHelper.SetText(text, numberText(self, math.floor((amount or 0) + 0.5)))
    local size = critical and 1.5 or 1
    LuaHelper.SetScale(text, size, size)
    if critical then
        LuaHelper.SetColor(text, 1, 0.55, 0.15, 1)
    else
        LuaHelper.SetColor(text, 1, 0.95, 0.6, 1)
    end
    local head = unit.height or styleOf(unit).head
    LuaHelper.SetPositionFromWorldScreen(text, self.camera, unit.x or 0, (unit.y or 0) + head + 0.2, unit.z or 0, -1)
    -- A little sideways drift per slot, so numbers of one unit do not stack on each other.
    local drift = ((self.damageCursor * 37) % 61) - 30
    LuaHelper.SetTweenEndPosition(text, drift, 120, 0)
    LuaHelper.SetTweenEndScale(text, -0.2 * size, -0.2 * size, 0)
    LuaHelper.SetTweenEndColor(text, 0, 0, 0, -1)
    LuaHelper.SetTweenDuration(text, DAMAGE_LIFE, DAMAGE_LIFE, DAMAGE_LIFE)
    LuaHelper.Show(text)
    slot.expires = self.clock + DAMAGE_LIFE
end

-- A centred banner of the text `key` (formatted with the arguments). Wave banners go after a while;
-- victory and defeat stay.
function Hud:Banner(key, ...)
    local banner = self.banner
    banner.text = BattleText.Format(key, ...)
    if key == "defeat" then
        LuaHelper.SetColor(banner, 0.95, 0.3, 0.25, 1)
    else
        LuaHelper.SetColor(banner, 1, 0.85, 0.3, 1)
    end
    LuaHelper.SetScale(banner, 1, 1)
    LuaHelper.SetPosition(banner, 0, 260, 0)
    -- Pops in: from 1.6 times its size down to its size.
    LuaHelper.SetTweenStartScale(banner, 0.6, 0.6, 0)
    LuaHelper.SetTweenEndScale(banner, -0.6, -0.6, 0)
    LuaHelper.SetTweenEndPosition(banner, 0, 0, 0)
    LuaHelper.SetTweenEndColor(banner, 0, 0, 0, 0)
    LuaHelper.SetTweenDuration(banner, 0.25, 0.25, 0.25)
    LuaHelper.Show(banner)
    self.bannerKey = key
    if key == "victory" or key == "defeat" then
        self.bannerExpires = -1
    else
        self.bannerExpires = self.clock + BANNER_TIME
    end
end

-- The kill counter (or the battle keeps `battle.monsters.killed` or `battle.kills` up to date).
function Hud:SetKills(count)
    count = count or 0
    if count == self.kills then
        return
    end
    self.kills = count
    -- Through the text's bytes: every kill is a new number, and a C# string per kill would be garbage.
    LuaHelper.SetText(self.killText, BattleText.Format("kills", count))
    local halfWidth, halfHeight = self:HalfSize()
    LuaHelper.SetPosition(self.killText, -halfWidth + 30 + 160, halfHeight - 50, 0)
end

-- Once a frame after the world moved: plates follow their units, flashes and numbers run out.
function Hud:Update(dt)
    dt = dt or 0
    if not self.camera then
        -- The battle's scene (and its camera) may come after the HUD.
        self.camera = Camera.Main
        if self.camera then
            self.manager:ChangeCamera(self.camera)
        end
    end
    self.clock = self.clock + dt
    local plates = self.plates
    for i = 1, #plates do
        local plate = plates[i]
        if plate.flash > 0 then
            plate.flash = plate.flash - dt
            if plate.flash <= 0 then
                plate.flash = 0
                paintFill(plate)
            end
        end
        place(self, plate, plate.unit)
    end
    if self.labelsPlaced < #self.labels and self.camera then
        self:PlaceLabels()
    end
    local clock = self.clock
    local damages = self.damages
    for i = 1, self.damagePool do
        local slot = damages[i]
        if slot.expires >= 0 and slot.expires <= clock then
            slot.expires = -1
            LuaHelper.Hide(slot.text)
        end
    end
    if self.bannerExpires >= 0 and self.bannerExpires <= clock then
        self.bannerExpires = -1
        LuaHelper.Hide(self.banner)
    end
    local battle = self.battle
    if battle then
        -- The battle's count: its monsters' kills, or a plain `kills` it keeps itself.
        local monsters = battle.monsters
        local kills = type(monsters) == "table" and monsters.killed or battle.kills
        if type(kills) == "number" then
            self:SetKills(kills)
        end
    end
end

-- A small fixed label on the ground at (x, y, z) (the markers' names); it stays until the HUD goes.
function Hud:Label(x, y, z, text)
    local label = newText(self, LABEL_SIZE, 80, 20)
    LuaHelper.SetColor(label, 0.75, 0.85, 0.95, 0.7)
    LuaHelper.SetOutlineColor(label, 0, 0, 0, 0.8)
    label.text = text
    self.labels[#self.labels + 1] = { text = label, x = x, y = y, z = z }
    if self.camera then
        self:PlaceLabels()
    end
end

function Hud:PlaceLabels()
    local camera = self.camera
    for i = self.labelsPlaced + 1, #self.labels do
        local label = self.labels[i]
        LuaHelper.SetPositionFromWorldScreen(label.text, camera, label.x, label.y, label.z, -1)
    end
    self.labelsPlaced = #self.labels
end

-- Shows or hides the whole HUD (the pause menu hides it over its blurred picture of it).
function Hud:SetVisible(visible)
    visible = visible and true or false
    self.visible = visible
    for i = 1, #self.layers do
        self.layers[i].isActive = visible
    end
end

-- Number of units with a plate.
function Hud:UnitCount()
    return #self.plates
end

-- Removes every graphic of the HUD.
function Hud:Destroy()
    local manager = self.manager
    local function remove(plate)
        manager:RemoveGraphic(plate.back)
        manager:RemoveGraphic(plate.fill)
        manager:RemoveGraphic(plate.name)
        manager:RemoveGraphic(plate.hp)
    end
    for i = 1, #self.plates do
        remove(self.plates[i])
    end
    for i = 1, #self.freePlates do
        remove(self.freePlates[i])
    end
    for i = 1, #self.damages do
        manager:RemoveGraphic(self.damages[i].text)
    end
    for i = 1, #self.labels do
        manager:RemoveGraphic(self.labels[i].text)
    end
    self.labels, self.labelsPlaced = {}, 0
    manager:RemoveGraphic(self.banner)
    manager:RemoveGraphic(self.killText)
    self.plates, self.freePlates, self.byUnit, self.damages = {}, {}, {}, {}
    Layers.Release(self)
    self.layers = {}
end

return Hud
