namespace Platform.Assets;

/// <summary>A rectangle of a texture in pixels, measured from the image's top-left corner.</summary>
public readonly record struct SpriteRect(float X, float Y, float Width, float Height);
