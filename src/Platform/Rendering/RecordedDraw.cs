namespace Platform.Rendering;

/// <summary>
/// One primitive drawn through the recording backend. Kinds: "rectangle", "text", "texture" (with
/// <see cref="Texture"/> and <see cref="Rotation"/>), "clip" (a clip rectangle begins), "clip-end" and
/// "mesh" (see <see cref="RecordingBackend.DrawMesh"/>).
/// </summary>
public readonly record struct RecordedDraw(string Kind, int X, int Y, int Width, int Height, string? Text, Color32 Color, int Texture = 0, float Rotation = 0);
