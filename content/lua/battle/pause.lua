-- The pause menu: the "PAUSE" button (or Escape / P) stops the battle and asks for a blur of the next
-- frame; once the blurred frame is there it fills the screen behind a panel with the buttons "RESUME",
-- "NIGHT" (day and night) and "QUIT" (leaves the battle). Escape / P or RESUME go back.
--
-- Everything is drawn on HUD layers of its own (battle.hud_layers), over the battle's HUD; while the menu
-- is up the battle's HUD (and the default HUD layer) is off: its names and bars are in the blurred
-- picture already. Buttons are ScriptButtons, so a player's click and the executable's
-- --press NAME@FRAME press them alike.

local BattleText = require("battle.battle_text")
local Layers = require("battle.hud_layers")

local Pause = {}
Pause.__index = Pause

local SPRITE = "battle_hud_quad"          -- panel and button faces
local SPRITE_UNDER = "battle_hud_under"   -- their gold frames
local BLUR_DOWNSAMPLE = 2             -- the blurred frame is a quarter of the screen each way
local ALIGN_MIDDLE_CENTER, OVERFLOW = 4, 1

local GOLD = { 0.85, 0.64, 0.25, 1 }
local PANEL = { 0.1, 0.12, 0.19, 0.92 }
local BUTTON = { 0.2, 0.26, 0.4, 1 }

local PANEL_W, PANEL_H = 640, 760
local BUTTON_W, BUTTON_H = 460, 120
local BUTTON_Y = { 130, -40, -210 }  -- RESUME, NIGHT, QUIT (design units from the screen's middle)
local SMALL_W, SMALL_H = 170, 76      -- the PAUSE button at the top right

local function tint(image, color)
    LuaHelper.SetColor(image, color[1], color[2], color[3], color[4])
end

local function newText(self, size)
    local text = self.manager:GetText("", self.textLayer)
    text.fontSize = size
    text.alignment = ALIGN_MIDDLE_CENTER
    text.horizontalOverflow = OVERFLOW
    text.isOutline = true
    LuaHelper.SetOutlineColor(text, 0, 0, 0, 1)
    LuaHelper.SetSize(text, 600, size + 16)
    LuaHelper.Hide(text)
    self.graphics[#self.graphics + 1] = text
    return text
end

local function newImage(self, layer, sprite, color)
    local image = self.manager:GetImage(sprite, layer)
    if color then
        tint(image, color)
    end
    LuaHelper.Hide(image)
    self.graphics[#self.graphics + 1] = image
    return image
end

local function newButton(self, name)
    return {
        name = name,
        edge = newImage(self, self.frameLayer, self.spriteUnder, GOLD),
        face = newImage(self, self.faceLayer, self.sprite, BUTTON),
        label = newText(self, 44),
    }
end

function Pause.New(battle)
    local self = setmetatable({}, Pause)
    self.battle = battle
    self.manager = HUDMgr.Instance
    -- Texts over button faces over their frames over the panel over its frame over the blurred picture,
    -- all over the battle's HUD.
    local layers = Layers.Acquire(self)
    self.textLayer = layers.PauseTexts
    self.faceLayer = layers.PauseButtonFaces
    self.frameLayer = layers.PauseButtonFrames
    self.panelLayer = layers.PausePanel
    self.panelFrameLayer = layers.PausePanelFrame
    self.veilLayer = layers.PauseVeil
    self.backdropLayer = layers.PauseBackdrop
    self.graphics = {}
    self.sprite = HudTextures.LoadSprite(SPRITE)
    self.spriteUnder = HudTextures.LoadSprite(SPRITE_UNDER)
    self.blurTexture = HudTextures.CreateScreenTexture("PauseBlur", BLUR_DOWNSAMPLE)
    -- An opaque backdrop under the blurred picture, whose alpha is whatever the frame's was.
    self.backdrop = newImage(self, self.backdropLayer, self.spriteUnder, { 0.08, 0.09, 0.12, 1 })
    self.background = newImage(self, self.veilLayer, HudTextures.SpriteOf(self.blurTexture), nil)
    self.panelEdge = newImage(self, self.panelFrameLayer, self.spriteUnder, GOLD)
    self.panel = newImage(self, self.panelLayer, self.sprite, PANEL)
    self.buttons = { newButton(self, "RESUME"), newButton(self, "NIGHT"), newButton(self, "QUIT") }
    self.pauseButton = newButton(self, "PAUSE")
    self.title = newText(self, 64)
    self.open, self.shown, self.listening = false, false, false
    self.screenW, self.screenH = -1, -1
    self:Layout()
    self:ShowPauseButton(true)
    return self
end

function Pause:IsOpen()
    return self.open
end

-- Design units per pixel and half the screen in design units (1080 across).
local function frame()
    local w, h = math.max(ScriptCanvas.Width, 1), math.max(ScriptCanvas.Height, 1)
    return w, h, 1080 / w, 540 * h / w
end

local function placeBox(graphic, x, y, width, height)
    LuaHelper.SetPosition(graphic, x, y, 0)
    LuaHelper.SetSize(graphic, width, height)
end

local function placeButton(button, x, y, width, height)
    placeBox(button.edge, x, y, width + 12, height + 12)
    placeBox(button.face, x, y, width, height)
    LuaHelper.SetPosition(button.label, x, y, 0)
    button.x, button.y, button.width, button.height = x, y, width, height
end

-- Places everything for the current screen size.
function Pause:Layout()
    local w, h, _, halfHeight = frame()
    self.screenW, self.screenH = w, h
    placeBox(self.backdrop, 0, 0, 1080, halfHeight * 2)
    placeBox(self.background, 0, 0, 1080, halfHeight * 2)
    -- Render textures hold their bottom row first; the HUD reads textures top row first.
    LuaHelper.SetScale(self.background, 1, -1)
    placeBox(self.panelEdge, 0, 0, PANEL_W + 12, PANEL_H + 12)
    placeBox(self.panel, 0, 0, PANEL_W, PANEL_H)
    LuaHelper.SetPosition(self.title, 0, 290, 0)
    for i, button in ipairs(self.buttons) do
        placeButton(button, 0, BUTTON_Y[i], BUTTON_W, BUTTON_H)
    end
    placeButton(self.pauseButton, 540 - SMALL_W / 2 - 24, halfHeight - SMALL_H / 2 - 24, SMALL_W, SMALL_H)
    self.pauseButton.label.fontSize = 30
end

-- The button's rectangle in screen pixels (y down), declared for this frame; true when pressed.
local function pressed(button)
    local w, h, perPixel = frame()
    local x = math.floor(w / 2 + (button.x - button.width / 2) / perPixel)
    local y = math.floor(h / 2 - (button.y + button.height / 2) / perPixel)
    return ScriptButtons.Button(button.name, x, y, math.floor(button.width / perPixel), math.floor(button.height / perPixel))
end

local function showButton(button, visible, text)
    if visible then
        button.label.text = text
    end
    Layers.Show(visible, button.edge, button.face, button.label)
end

function Pause:ShowPauseButton(visible)
    showButton(self.pauseButton, visible, BattleText.Get("pause"))
end

local function atmosphereOf(self)
    local battle = self.battle
    return battle and battle.atmosphere
end

local function nightLabel(self)
    local atmosphere = atmosphereOf(self)
    if atmosphere and atmosphere:IsNight() then
        return BattleText.Get("day")
    end
    return BattleText.Get("night")
end

-- The battle's HUD and the default HUD layer on or off.
local function showBattleHud(self, visible)
    local defaultLayer = self.manager.defaultRenderer
    if defaultLayer then
        defaultLayer.isActive = visible
    end
    local hud = self.battle and self.battle.hud
    if hud and hud.SetVisible then
        hud:SetVisible(visible)
    end
end

-- Shows (or hides) the menu over the blurred frame, a little darkened; `blurred` false (no blur
-- material) makes that picture an almost black veil instead.
function Pause:ShowMenu(visible, blurred)
    self.shown = visible
    showBattleHud(self, not visible)
    if not visible then
        LuaHelper.Hide(self.backdrop)
        LuaHelper.Hide(self.background)
        LuaHelper.Hide(self.panelEdge)
        LuaHelper.Hide(self.panel)
        LuaHelper.Hide(self.title)
        for _, button in ipairs(self.buttons) do
            showButton(button, false)
        end
        return
    end
    if blurred then
        LuaHelper.SetColor(self.background, 0.72, 0.74, 0.8, 1)
    else
        LuaHelper.SetColor(self.background, 0, 0, 0, 0.85)
    end
    LuaHelper.Show(self.backdrop)
    LuaHelper.Show(self.background)
    LuaHelper.Show(self.panelEdge)
    LuaHelper.Show(self.panel)
    self.title.text = BattleText.Get("pause_title")
    LuaHelper.Show(self.title)
    showButton(self.buttons[1], true, BattleText.Get("resume"))
    showButton(self.buttons[2], true, nightLabel(self))
    showButton(self.buttons[3], true, BattleText.Get("quit"))
    print("Pause: menu shown" .. (blurred and " over the blurred battle" or ""))
end

local function listen(self, on)
    if on and not self.listening then
        FrameEvents.Update:Add(Pause.OnOpenFrame, self)
    elseif not on and self.listening then
        FrameEvents.Update:Remove(Pause.OnOpenFrame, self)
    end
    self.listening = on
end

-- Stops the battle and asks for the blurred frame; the menu shows when it has come.
function Pause:Open()
    if self.open then
        return
    end
    self.open = true
    self.request = (self.request or 0) + 1
    local request = self.request
    print("Pause: open")
    if self.battle and self.battle.SetPaused then
        self.battle:SetPaused(true)
    end
    self:ShowPauseButton(false)
    listen(self, true)
    LuaUseKit.UiBlur(self.blurTexture, function(blurred)
        -- A menu closed (or opened again) before its picture came ignores that picture.
        if self.open and self.request == request and not self.shown then
            self:ShowMenu(true, blurred)
        end
    end)
end

function Pause:Close()
    if not self.open then
        return
    end
    self.open = false
    print("Pause: close")
    listen(self, false)
    self:ShowMenu(false)
    self:ShowPauseButton(true)
    if self.battle and self.battle.SetPaused then
        self.battle:SetPaused(false)
    end
end

-- Per frame while the menu is open (its own listener: the battle may stop its frame loop while paused).
function Pause:OnOpenFrame()
    if self.screenW ~= ScriptCanvas.Width or self.screenH ~= ScriptCanvas.Height then
        self:Layout()
    end
    if ScriptKeys.WasPressed("Escape") or ScriptKeys.WasPressed("P") then
        self:Close()
        return
    end
    if not self.shown then
        return
    end
    -- Every button is declared each frame it shows; presses of one frame act in the order night, resume, quit.
    local resume, night, quit = pressed(self.buttons[1]), pressed(self.buttons[2]), pressed(self.buttons[3])
    if night then
        local atmosphere = atmosphereOf(self)
        if atmosphere then
            atmosphere:Toggle()
        end
        self.buttons[2].label.text = nightLabel(self)
    end
    if quit then
        print("Pause: quit")
        self:Close()
        if self.battle and self.battle.Close then
            self.battle:Close()
        end
    elseif resume then
        self:Close()
    end
end

-- Once a frame from the battle: the PAUSE button and the keys that open the menu.
function Pause:Update(dt)
    if self.open then
        return
    end
    if self.screenW ~= ScriptCanvas.Width or self.screenH ~= ScriptCanvas.Height then
        self:Layout()
    end
    if pressed(self.pauseButton) or ScriptKeys.WasPressed("Escape") or ScriptKeys.WasPressed("P") then
        self:Open()
    end
end

function Pause:Destroy()
    listen(self, false)
    if self.shown then
        showBattleHud(self, true)
    end
    for i = 1, #self.graphics do
        self.manager:RemoveGraphic(self.graphics[i])
    end
    self.graphics = {}
    Layers.Release(self)
    HudTextures.Release(self.blurTexture)
    self.blurTexture = nil
    self.open, self.shown = false, false
end

return Pause
