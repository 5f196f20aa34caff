namespace Business.HUD;

// A text's string from a script string's bytes: the HUD's changing numbers (hit points, damage, a kill
// counter) reach the text's own character buffer without a new C# string for every new value.
public static partial class LuaHelper
{
    /// <summary>A text's string (a number sets its digits; nil empties it); ignored for other graphics.</summary>
    public static void SetText(GraphicBehaviour? g, ReadOnlySpan<byte> text)
    {
        if (Check(g, nameof(SetText)) && g is Text hudText)
            hudText.SetTextUtf8(text);
    }
}
