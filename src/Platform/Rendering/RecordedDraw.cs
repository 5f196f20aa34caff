namespace Platform.Rendering;

/// <summary>One primitive drawn through the recording backend.</summary>
public readonly record struct RecordedDraw(string Kind, int X, int Y, int Width, int Height, string? Text, Color32 Color);
