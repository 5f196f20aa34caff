/*
 * Reads a sprite payload and ties it to a texture of the same bundle. TryRead parses the JSON,
 * fills in defaults and checks what can be judged without the texture. Link then loads the
 * texture, has CheckFits compare the rectangle and borders with its size, and stores both
 * rectangle and texture. Until Link succeeds, Texture throws, and Rect is empty for a sprite that
 * uses the whole texture.
 */
using System.Numerics;
using Platform.Bundles;

namespace Platform.Assets;

/// <summary>
/// A rectangle of a texture of the same bundle, with nine-slice borders, a pivot and a scale. The payload
/// is JSON:
/// <code>
/// { "texture": "atlas",                                       // texture entry of the same bundle (required)
///   "rect": { "x": 0, "y": 0, "width": 64, "height": 32 },    // pixels from top-left; absent: whole texture
///   "border": { "left": 8, "top": 8, "right": 8, "bottom": 8 },// nine-slice borders; absent: none
///   "pivot": { "x": 0.5, "y": 0.5 },                          // fraction of the rectangle; absent: centre
///   "pixelsPerUnit": 100 }                                    // absent: 100
/// </code>
/// The texture is resolved, and the rectangle and borders checked against it, when the sprite is loaded.
/// </summary>
public sealed class SpriteAsset : Asset
{
    public const float DefaultPixelsPerUnit = 100f;

    /// <summary>
    /// Remembers that no rectangle was written. Link overwrites Rect with pixel values, so Rect
    /// alone could not tell the two cases apart afterwards.
    /// </summary>
    private readonly bool _wholeTexture;
    private TextureAsset? _texture;

    private SpriteAsset(string name, string textureName, SpriteRect? rect, SpriteBorder border, Vector2 pivot,
        float pixelsPerUnit, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata)
    {
        TextureName = textureName;
        _wholeTexture = rect == null;
        Rect = rect ?? default;
        Border = border;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public override AssetKind Kind => AssetKind.Sprite;

    /// <summary>Name of the texture entry this sprite cuts from.</summary>
    public string TextureName { get; }

    /// <summary>The texture, resolved when the sprite was loaded from its bundle.</summary>
    public TextureAsset Texture => _texture ?? throw new InvalidOperationException("sprite \"" + Name + "\" has no texture");

    /// <summary>
    /// Holds the written rectangle from the start, or zeros when none was written until Link sets
    /// it to the full texture size.
    /// </summary>
    public SpriteRect Rect { get; private set; }

    public SpriteBorder Border { get; }

    /// <summary>The pivot as a fraction of the rectangle (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    internal static SpriteAsset? TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        using var document = JsonRead.Parse(payload, out reason);
        if (document == null)
            return null;
        var root = document.RootElement;
        reason = JsonRead.RequireObject(root, "a sprite");
        if (reason != null)
            return null;

        string? texture = null;
        if (!JsonRead.String(root, "texture", "texture", ref texture, out reason))
            return null;
        if (string.IsNullOrEmpty(texture))
        {
            reason = "\"texture\" is missing";
            return null;
        }

        // Null means the whole texture, whose size is not known while reading.
        SpriteRect? rect = null;
        if (!JsonRead.Object(root, "rect", "rect", out var rectElement, out var hasRect, out reason))
            return null;
        if (hasRect)
        {
            // Members left out stay 0. That is a usable x or y, but a missing width or height is
            // refused by CheckShape below.
            float x = 0, y = 0, w = 0, h = 0;
            if (!JsonRead.Number(rectElement, "x", "rect.x", ref x, out reason)
                || !JsonRead.Number(rectElement, "y", "rect.y", ref y, out reason)
                || !JsonRead.Number(rectElement, "width", "rect.width", ref w, out reason)
                || !JsonRead.Number(rectElement, "height", "rect.height", ref h, out reason))
                return null;
            rect = new SpriteRect(x, y, w, h);
        }

        var border = default(SpriteBorder);
        if (!JsonRead.Object(root, "border", "border", out var borderElement, out var hasBorder, out reason))
            return null;
        if (hasBorder)
        {
            // Sides left out stay 0, so a border may be given for one side only.
            float l = 0, t = 0, r = 0, b = 0;
            if (!JsonRead.Number(borderElement, "left", "border.left", ref l, out reason)
                || !JsonRead.Number(borderElement, "top", "border.top", ref t, out reason)
                || !JsonRead.Number(borderElement, "right", "border.right", ref r, out reason)
                || !JsonRead.Number(borderElement, "bottom", "border.bottom", ref b, out reason))
                return null;
            border = new SpriteBorder(l, t, r, b);
        }

        var pivot = new Vector2(0.5f, 0.5f);
        if (!JsonRead.Object(root, "pivot", "pivot", out var pivotElement, out var hasPivot, out reason))
            return null;
        if (hasPivot)
        {
            // An axis left out keeps its centre value: { "x": 0 } gives a pivot of (0, 0.5).
            float px = 0.5f, py = 0.5f;
            if (!JsonRead.Number(pivotElement, "x", "pivot.x", ref px, out reason)
                || !JsonRead.Number(pivotElement, "y", "pivot.y", ref py, out reason))
                return null;
            pivot = new Vector2(px, py);
        }

        var pixelsPerUnit = DefaultPixelsPerUnit;
        if (!JsonRead.Number(root, "pixelsPerUnit", "pixelsPerUnit", ref pixelsPerUnit, out reason))
            return null;
        // Zero is refused along with negative values, so users of the scale can divide by it.
        if (pixelsPerUnit <= 0)
        {
            reason = "\"pixelsPerUnit\" must be above 0";
            return null;
        }
        // First of two shape checks. Without a rectangle only negative borders can be found here;
        // whether borders fit is then settled in Link.
        reason = CheckShape(rect, border);
        return reason == null ? new SpriteAsset(name, texture, rect, border, pivot, pixelsPerUnit, metadata) : null;
    }

    /// <summary>
    /// Returns null on success, otherwise the reason. Nothing is stored until every check has
    /// passed, so a failed link leaves Rect and the texture as they were.
    /// </summary>
    internal override string? Link(BundleFile bundle)
    {
        if (!bundle.Contains(TextureName, AssetKind.Texture))
            return MissingTexture(TextureName);
        if (bundle.LoadAsset(TextureName, AssetKind.Texture, out var reason) is not TextureAsset texture)
            return "its texture \"" + TextureName + "\" could not be loaded: " + reason;
        var problem = CheckFits(texture, out var rect);
        if (problem != null)
            return problem;
        Rect = rect;
        _texture = texture;
        return null;
    }

    internal static string MissingTexture(string textureName) => "its texture \"" + textureName + "\" is not in the bundle";

    /// <summary>Null when the rectangle and borders fit <paramref name="texture"/>; gives the rectangle in pixels.</summary>
    internal string? CheckFits(TextureAsset texture, out SpriteRect rect)
    {
        // For a whole-texture sprite the size comes from the texture passed in, not from Rect, so
        // the check also holds for a texture other than the linked one.
        rect = _wholeTexture ? new SpriteRect(0, 0, texture.Width, texture.Height) : Rect;
        // Touching the edge is allowed: on a texture 64 wide, x 32 with width 32 ends at 64 and
        // fits, while x 33 ends at 65 and does not.
        if (rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            return "its rectangle lies outside the " + texture.Width + "x" + texture.Height + " texture \"" + TextureName + "\"";
        // Repeats the shape check now that a rectangle is known in every case. With no written
        // rectangle, left and right borders of 40 pass the first check but fail here on a 64-wide
        // texture, as 80 is more than 64.
        return CheckShape(rect, Border);
    }

    /// <summary>
    /// Shared by TryRead and CheckFits. A null rectangle skips the two size tests and leaves only
    /// the one for negative borders.
    /// </summary>
    private static string? CheckShape(SpriteRect? rect, SpriteBorder border)
    {
        if (rect is { } r && (r.Width <= 0 || r.Height <= 0))
            return "the rectangle must have a positive width and height";
        if (border.Left < 0 || border.Top < 0 || border.Right < 0 || border.Bottom < 0)
            return "borders must not be negative";
        // Opposite borders may add up to exactly the rectangle's size, which leaves no middle: 32
        // and 32 pass on a width of 64, 32 and 33 do not.
        if (rect is { } s && (border.Left + border.Right > s.Width || border.Top + border.Bottom > s.Height))
            return "borders are wider than the rectangle";
        return null;
    }
}
