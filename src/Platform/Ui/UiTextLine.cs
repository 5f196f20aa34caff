namespace Platform.Ui;

/// <summary>A laid-out line: its glyphs [Start, Start + Count), its top, its width without trailing spaces and its alignment offset.</summary>
internal struct UiTextLine
{
    public int Start;

    public int Count;

    public float Y;

    public float Width;

    public float OffsetX;
}
