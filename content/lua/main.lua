-- Entry script of the demo: the host runs this chunk, then calls GameStart. The title screen shows the
-- content version the scripts come from (the package's or a patch's) and a start button that leads to
-- the lobby on the game server.

local content = require("content_info")
local Lobby = require("lobby")

local Title = { elapsed = 0, version = "", bundle = "Patch bundle: not asked" }

local style = require("screen_style")
local BACKGROUND, WHITE, GREY, GOLD = style.BACKGROUND, style.WHITE, style.GREY, style.GOLD
local BUTTON, BUTTON_EDGE = style.BUTTON, style.BUTTON_EDGE
local centred = style.centred

function Title:OnUpdate(dt)
    self.elapsed = self.elapsed + dt
    local w, h = ScriptCanvas.Width, ScriptCanvas.Height
    ScriptCanvas.Rect(0, 0, w, h, BACKGROUND)
    centred("ACTION DEMO", math.floor(h * 0.22), 48, GOLD)
    centred("Version " .. self.version, math.floor(h * 0.22) + 70, 22, WHITE)
    centred(content.note, math.floor(h * 0.22) + 104, 16, GREY)
    centred(self.bundle, math.floor(h * 0.22) + 130, 16, GREY)

    -- The start button, pulsing gently so the frames are visibly driven by the script.
    local bw, bh = math.floor(w * 0.5), 64
    local bx, by = math.floor((w - bw) / 2), math.floor(h * 0.62)
    local pulse = math.floor((math.sin(self.elapsed * 3) + 1) * 3)
    ScriptCanvas.Rect(bx - pulse, by - pulse, bw + 2 * pulse, bh + 2 * pulse, BUTTON_EDGE)
    ScriptCanvas.Rect(bx, by, bw, bh, BUTTON)
    centred("START", by + 18, 28, WHITE)
    if ScriptButtons.Button("START", bx, by, bw, bh) then
        -- START leads to the lobby on the game server; the title screen steps aside.
        FrameEvents.Update:Remove(Title.OnUpdate, Title)
        Lobby:Open()
    end
end

function GameStart()
    local patch = StartupConfig.Instance:ConfigItemAsString("patch_version", "")
    Title.version = content.version
    if patch ~= "" and patch ~= content.version then
        Title.version = content.version .. " (network offers " .. patch .. ")"
    end
    -- The patch version's bundle comes from the content network on first use.
    Title.bundle = "Patch bundle: loading"
    local ok, err = pcall(function()
        ZBundleLoader.Instance:LoadAsset("patch_notes", "Text", function(_, _, asset)
            Title.bundle = asset and "Patch bundle: loaded" or "Patch bundle: not available"
            print(Title.bundle)
        end, false)
    end)
    if not ok then
        Title.bundle = "Patch bundle: not available"
        print("Patch bundle not asked: " .. tostring(err))
    end
    print("GameStart: title screen, content " .. content.version)
    FrameEvents.Update:Add(Title.OnUpdate, Title)
end
