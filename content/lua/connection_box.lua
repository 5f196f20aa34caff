-- The message box a lost game-server connection shows, over whatever screen is up (the lobby or the
-- battle): the text and one button "OK" (pressable as --press OK@FRAME). Answering it hides the box and
-- runs the action given to Show. Drawn with ScriptCanvas in its own frame handler, after the screens'.

local style = require("screen_style")

local Box = { shown = false, text = "", button = "OK" }

local DIM, PANEL, WHITE, GOLD, BUTTON = 0x000000B0, style.PANEL, style.WHITE, style.GOLD, style.BUTTON

-- Breaks "text" into lines no wider than "width" pixels at "size".
local function wrap(text, width, size)
    local lines, line = {}, ""
    for word in string.gmatch(text, "%S+") do
        local candidate = line == "" and word or (line .. " " .. word)
        if line ~= "" and ScriptCanvas.MeasureText(candidate, size) > width then
            lines[#lines + 1] = line
            line = word
        else
            line = candidate
        end
    end
    if line ~= "" then
        lines[#lines + 1] = line
    end
    return lines
end

-- Shows the box with "text"; "onOk" runs once when it is answered. A box already up keeps its action
-- and takes the new text.
function Box:Show(text, onOk)
    self.text = text
    if not self.shown then
        self.onOk = onOk
        self.shown = true
        FrameEvents.Update:Add(Box.OnUpdate, Box)
    end
    print("ConnectionBox: " .. text)
end

function Box:IsShown()
    return self.shown
end

function Box:OnUpdate(dt)
    local w, h = ScriptCanvas.Width, ScriptCanvas.Height
    ScriptCanvas.Rect(0, 0, w, h, DIM)
    local bw = math.floor(w * 0.8)
    local size = 24
    local lines = wrap(self.text, bw - 48, size)
    local bh = 150 + #lines * (size + 8)
    local bx, by = math.floor((w - bw) / 2), math.floor((h - bh) / 2)
    ScriptCanvas.Rect(bx - 3, by - 3, bw + 6, bh + 6, GOLD)
    ScriptCanvas.Rect(bx, by, bw, bh, PANEL)
    for i, line in ipairs(lines) do
        local width = ScriptCanvas.MeasureText(line, size)
        ScriptCanvas.Text(line, bx + math.floor((bw - width) / 2), by + 30 + (i - 1) * (size + 8), size, WHITE)
    end
    local kw, kh = math.floor(bw * 0.4), 56
    local kx, ky = bx + math.floor((bw - kw) / 2), by + bh - kh - 24
    ScriptCanvas.Rect(kx - 2, ky - 2, kw + 4, kh + 4, GOLD)
    ScriptCanvas.Rect(kx, ky, kw, kh, BUTTON)
    local label = self.button
    local lw = ScriptCanvas.MeasureText(label, 26)
    ScriptCanvas.Text(label, kx + math.floor((kw - lw) / 2), ky + math.floor((kh - 26) / 2), 26, WHITE)
    if ScriptButtons.Button(label, kx, ky, kw, kh) then
        self:Answer()
    end
end

-- Hides the box and runs its action (cleared first, so the action may show the box again).
function Box:Answer()
    if not self.shown then
        return
    end
    self.shown = false
    FrameEvents.Update:Remove(Box.OnUpdate, Box)
    local action = self.onOk
    self.onOk = nil
    print("ConnectionBox: answered")
    if action then
        action()
    end
end

return Box
