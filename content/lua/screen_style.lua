-- The demo screens' colours (0xRRGGBBAA) and their centred-text helper.

local M = {
    BACKGROUND = 0x121826FF,
    PANEL = 0x1C2438FF,
    WHITE = 0xF2F2F2FF,
    GREY = 0x9AA4B8FF,
    GOLD = 0xF5B642FF,
    RED = 0xE0605AFF,
    BUTTON = 0x2A3550FF,
    BUTTON_EDGE = 0xF5B642FF,
}

-- One line of text centred across the screen at height y.
function M.centred(text, y, size, color)
    local width = ScriptCanvas.MeasureText(text, size)
    ScriptCanvas.Text(text, math.floor((ScriptCanvas.Width - width) / 2), y, size, color)
end

return M
