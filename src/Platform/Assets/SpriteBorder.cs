namespace Platform.Assets;

/// <summary>
/// The nine-slice borders of a sprite in pixels: the parts of its rectangle, from each edge, that keep
/// their size when the sprite is stretched. All zero for a sprite that stretches whole.
/// </summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}
