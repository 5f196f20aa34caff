using Platform.Rendering;

namespace Platform.Ui;

/// <summary>One character of a text after its markup is read: the character, its colour and its link (-1 for none).</summary>
internal readonly record struct UiStyledChar(int Codepoint, Color32 Color, int Link);
