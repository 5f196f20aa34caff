using System.Globalization;

namespace Game;

/// <summary>One press of the scripted input: the UI component named <see cref="Name"/>, from frame <see cref="Frame"/> on.</summary>
internal sealed record ScriptedPress(string Name, int Frame)
{
    /// <summary>Parses "NAME@FRAME"; null with a reason when it is not that.</summary>
    public static ScriptedPress? Parse(string text, out string? error)
    {
        var at = text.LastIndexOf('@');
        if (at <= 0 || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            error = "--press needs NAME@FRAME with a frame of 1 or more";
            return null;
        }
        error = null;
        return new ScriptedPress(text[..at], frame);
    }
}
