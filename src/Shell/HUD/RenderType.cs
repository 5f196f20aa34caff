using Platform.Lua;

namespace Business.HUD;

/// <summary>What a render data draws: an image quad or a text glyph.</summary>
[ScriptFacing]
public enum RenderType
{
    None = 0,
    Image = 1,
    Text = 2,
}
