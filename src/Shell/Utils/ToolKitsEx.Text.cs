using Platform.Engine;
using Platform.Lua;
using Platform.Ui;

namespace Assets.Script.Utils;

// UI fonts and the clipboard.
public static partial class ToolKitsEx
{
    /// <summary>Makes <paramref name="name"/> the UI's default font; texts laid out with the old one lay out again.</summary>
    [ScriptFacing]
    public static void SetGuiDefaultFont(string name) => UiFonts.DefaultFontName = name ?? "";

    /// <summary>Accepted and ignored: fonts register through the font loader.</summary>
    [ScriptFacing]
    public static void RegisterGuiFont(string name, string alias)
    {
    }

    [ScriptFacing]
    public static void CopyToClipboard(string text) => SystemClipboard.Text = text ?? "";

    [ScriptFacing]
    public static string GetClipboard() => SystemClipboard.Text;
}
