-- Entry script of the demo: the host runs this chunk, then calls GameStart.

local Title = { elapsed = 0, frames = 0 }

local WHITE = 0xF2F2F2FF
local GOLD = 0xF5B642FF
local PANEL = 0x101828E0

function Title:OnUpdate(dt)
    self.elapsed = self.elapsed + dt
    self.frames = self.frames + 1
    local w, h = ScriptCanvas.Width, ScriptCanvas.Height
    local top = math.floor(h * 0.55)
    ScriptCanvas.Rect(0, top, w, 200, PANEL)
    ScriptCanvas.Text("Lua is running", 24, top + 20, 32, GOLD)
    ScriptCanvas.Text(string.format("%.1f s, frame %d", self.elapsed, self.frames), 24, top + 66, 20, WHITE)
    -- A bar sweeping across the panel, so the drawing is visibly driven frame by frame.
    local span = w - 48
    local x = 24 + math.floor((self.elapsed * 120) % span)
    ScriptCanvas.Rect(24, top + 120, span, 12, 0x2A3550FF)
    ScriptCanvas.Rect(24, top + 120, x - 24, 12, GOLD)
end

function GameStart()
    print("GameStart: scripts running")
    FrameEvents.Update:Add(Title.OnUpdate, Title)
end
