using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>Geometry of sliced, tiled and radially filled images, in the image's local units (pivot at 0, y up).</summary>
public sealed partial class Image
{
    /// <summary>Most vertices one image may generate.</summary>
    internal const int MaxTileVertices = 65000;

    internal const string TooManyTilesMessage = "Too many sprite tiles on Image. The tile size will be increased. To remove the limit on the number of tiles, set the Wrap mode to Repeat in the Image Import Settings";

    private static readonly Vector2[] s_VertScratch = new Vector2[4];
    private static readonly Vector2[] s_UVScratch = new Vector2[4];
    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];

    private Color32 VertexColor => new((byte)(Math.Clamp(_color.X, 0, 1) * 255), (byte)(Math.Clamp(_color.Y, 0, 1) * 255),
        (byte)(Math.Clamp(_color.Z, 0, 1) * 255), (byte)(Math.Clamp(_color.W, 0, 1) * 255));

    /// <summary>(x, y, width, height) of the local rectangle.</summary>
    private Vector4 LocalRect => new(-_pivot.X * _sizeDelta.X, -_pivot.Y * _sizeDelta.Y, _sizeDelta.X, _sizeDelta.Y);

    /// <summary>Borders shrunk on an axis where the rectangle is smaller than its two borders together.</summary>
    private static Vector4 AdjustedBorders(Vector4 border, Vector4 rect)
    {
        var width = Math.Abs(rect.Z);
        var height = Math.Abs(rect.W);
        var horizontal = border.X + border.Z;
        if (width < horizontal && horizontal != 0)
        {
            var factor = width / horizontal;
            border.X *= factor;
            border.Z *= factor;
        }
        var vertical = border.Y + border.W;
        if (height < vertical && vertical != 0)
        {
            var factor = height / vertical;
            border.Y *= factor;
            border.W *= factor;
        }
        return border;
    }

    private void GenerateSlicedSprite(VertexHelper helper)
    {
        if (!hasBorder)
        {
            GenerateStretchedQuad(helper);
            return;
        }
        var sprite = _sprite!;
        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        var padding = sprite.Padding;
        var rect = LocalRect;
        var border = AdjustedBorders(sprite.Border, rect);
        s_VertScratch[0] = new Vector2(padding.X, padding.Y);
        s_VertScratch[3] = new Vector2(rect.Z - padding.Z, rect.W - padding.W);
        s_VertScratch[1] = new Vector2(border.X, border.Y);
        s_VertScratch[2] = new Vector2(rect.Z - border.Z, rect.W - border.W);
        for (var i = 0; i < 4; i++)
            s_VertScratch[i] += new Vector2(rect.X, rect.Y);
        s_UVScratch[0] = new Vector2(outer.X, outer.Y);
        s_UVScratch[1] = new Vector2(inner.X, inner.Y);
        s_UVScratch[2] = new Vector2(inner.Z, inner.W);
        s_UVScratch[3] = new Vector2(outer.Z, outer.W);
        var color = VertexColor;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1)
                    continue;
                helper.AddQuad(new Vector2(s_VertScratch[x].X, s_VertScratch[y].Y), new Vector2(s_VertScratch[x + 1].X, s_VertScratch[y + 1].Y),
                    color, new Vector2(s_UVScratch[x].X, s_UVScratch[y].Y), new Vector2(s_UVScratch[x + 1].X, s_UVScratch[y + 1].Y));
            }
        }
    }

    private void GenerateStretchedQuad(VertexHelper helper)
    {
        var outer = _sprite!.OuterUV;
        var rect = LocalRect;
        var padding = _sprite.Padding;
        helper.AddQuad(new Vector2(rect.X + padding.X, rect.Y + padding.Y), new Vector2(rect.X + rect.Z - padding.Z, rect.Y + rect.W - padding.W),
            VertexColor, new Vector2(outer.X, outer.Y), new Vector2(outer.Z, outer.W));
    }

    /// <summary>
    /// Tiles of the sprite's inner size laid from the bottom left, the last row and column cut with their
    /// UVs; border strips and corners around them when the sprite has a border. Tiles are separate quads,
    /// enlarged when they would pass <see cref="MaxTileVertices"/>, except for a sprite that is a whole
    /// repeating texture without border: one quad whose UVs run past 1, which the texture repeats.
    /// </summary>
    private void GenerateTiledSprite(VertexHelper helper)
    {
        var sprite = _sprite!;
        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        var rect = LocalRect;
        if (TilesByRepeating(sprite))
        {
            if (_fillCenter && sprite.Rect.Width > 0 && sprite.Rect.Height > 0)
            {
                var repeats = new Vector2(rect.Z / sprite.Rect.Width, rect.W / sprite.Rect.Height);
                helper.AddQuad(new Vector2(rect.X, rect.Y), new Vector2(rect.X + rect.Z, rect.Y + rect.W), VertexColor,
                    new Vector2(outer.X, outer.Y), new Vector2(outer.X, outer.Y) + repeats);
            }
            return;
        }
        var border = AdjustedBorders(sprite.Border, rect);
        var tileWidth = sprite.Rect.Width - sprite.Border.X - sprite.Border.Z;
        var tileHeight = sprite.Rect.Height - sprite.Border.Y - sprite.Border.W;
        if (tileWidth <= 0)
            tileWidth = Math.Max(1, rect.Z);
        if (tileHeight <= 0)
            tileHeight = Math.Max(1, rect.W);
        var xMin = border.X;
        var xMax = rect.Z - border.Z;
        var yMin = border.Y;
        var yMax = rect.W - border.W;
        var bordered = hasBorder;
        var tilesX = Math.Max(0, (long)Math.Ceiling((xMax - xMin) / tileWidth));
        var tilesY = Math.Max(0, (long)Math.Ceiling((yMax - yMin) / tileHeight));
        if (QuadCount(tilesX, tilesY, bordered) * 4 > MaxTileVertices)
        {
            EngineLog.Error(TooManyTilesMessage);
            var grow = MathF.Sqrt((float)QuadCount(tilesX, tilesY, bordered) * 4 / MaxTileVertices);
            do
            {
                tileWidth *= grow;
                tileHeight *= grow;
                tilesX = (long)Math.Ceiling((xMax - xMin) / tileWidth);
                tilesY = (long)Math.Ceiling((yMax - yMin) / tileHeight);
                grow = 1.01f;
            }
            while (QuadCount(tilesX, tilesY, bordered) * 4 > MaxTileVertices);
        }
        var color = VertexColor;
        var origin = new Vector2(rect.X, rect.Y);
        var uvMin = new Vector2(inner.X, inner.Y);
        var uvSpan = new Vector2(inner.Z - inner.X, inner.W - inner.Y);
        if (_fillCenter)
        {
            for (var j = 0; j < tilesY; j++)
            {
                var y1 = yMin + j * tileHeight;
                var y2 = Math.Min(yMax, y1 + tileHeight);
                for (var i = 0; i < tilesX; i++)
                {
                    var x1 = xMin + i * tileWidth;
                    var x2 = Math.Min(xMax, x1 + tileWidth);
                    var uvMax = uvMin + uvSpan * new Vector2((x2 - x1) / tileWidth, (y2 - y1) / tileHeight);
                    helper.AddQuad(origin + new Vector2(x1, y1), origin + new Vector2(x2, y2), color, uvMin, uvMax);
                }
            }
        }
        if (!bordered)
            return;
        for (var j = 0; j < tilesY; j++)
        {
            var y1 = yMin + j * tileHeight;
            var y2 = Math.Min(yMax, y1 + tileHeight);
            var v2 = inner.Y + uvSpan.Y * (y2 - y1) / tileHeight;
            helper.AddQuad(origin + new Vector2(0, y1), origin + new Vector2(xMin, y2), color, new Vector2(outer.X, inner.Y), new Vector2(inner.X, v2));
            helper.AddQuad(origin + new Vector2(xMax, y1), origin + new Vector2(rect.Z, y2), color, new Vector2(inner.Z, inner.Y), new Vector2(outer.Z, v2));
        }
        for (var i = 0; i < tilesX; i++)
        {
            var x1 = xMin + i * tileWidth;
            var x2 = Math.Min(xMax, x1 + tileWidth);
            var u2 = inner.X + uvSpan.X * (x2 - x1) / tileWidth;
            helper.AddQuad(origin + new Vector2(x1, 0), origin + new Vector2(x2, yMin), color, new Vector2(inner.X, outer.Y), new Vector2(u2, inner.Y));
            helper.AddQuad(origin + new Vector2(x1, yMax), origin + new Vector2(x2, rect.W), color, new Vector2(inner.X, inner.W), new Vector2(u2, outer.W));
        }
        helper.AddQuad(origin, origin + new Vector2(xMin, yMin), color, new Vector2(outer.X, outer.Y), new Vector2(inner.X, inner.Y));
        helper.AddQuad(origin + new Vector2(xMax, 0), origin + new Vector2(rect.Z, yMin), color, new Vector2(inner.Z, outer.Y), new Vector2(outer.Z, inner.Y));
        helper.AddQuad(origin + new Vector2(0, yMax), origin + new Vector2(xMin, rect.W), color, new Vector2(outer.X, inner.W), new Vector2(inner.X, outer.W));
        helper.AddQuad(origin + new Vector2(xMax, yMax), origin + new Vector2(rect.Z, rect.W), color, new Vector2(inner.Z, inner.W), new Vector2(outer.Z, outer.W));
    }

    /// <summary>
    /// Whether the texture's own repeat can tile the sprite. Only a sprite that is its whole texture, not
    /// packed into an atlas and without border: repeating an atlas would show the neighbouring sprites, and
    /// a border must stay at the edges, so those keep the separate tiles.
    /// </summary>
    private static bool TilesByRepeating(Sprite sprite) =>
        sprite.Texture.WrapMode == WrapMode.Repeat && !sprite.Packed && sprite.Border == Vector4.Zero
        && sprite.Rect.X == 0 && sprite.Rect.Y == 0 && sprite.Rect.Width == sprite.Texture.Width && sprite.Rect.Height == sprite.Texture.Height;

    private long QuadCount(long tilesX, long tilesY, bool bordered) =>
        (_fillCenter ? tilesX * tilesY : 0) + (bordered ? 2 * (tilesX + tilesY) + 4 : 0);

    /// <summary>
    /// Radial fills: the rectangle (padding taken off) is swept around a corner (90), an edge midpoint
    /// (180: two quarter turns) or the centre (360: four), starting on the edge <see cref="fillOrigin"/>
    /// names and turning in the <see cref="fillClockwise"/> direction. Each quarter turn is one quad whose
    /// positions and UVs are cut by the same angle.
    /// </summary>
    private void GenerateRadialSprite(VertexHelper helper)
    {
        if (_fillAmount < 0.001f)
            return;
        var sprite = _sprite!;
        var outer = sprite.OuterUV;
        var padding = sprite.Padding;
        var local = LocalRect;
        var min = new Vector2(local.X + padding.X, local.Y + padding.Y);
        var max = new Vector2(local.X + local.Z - padding.Z, local.Y + local.W - padding.W);
        var uvMin = new Vector2(outer.X, outer.Y);
        var uvMax = new Vector2(outer.Z, outer.W);
        var origin = _fillOrigin & 3;
        Vector2 pivotPoint;
        Vector2 start;
        int quarters;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                quarters = 1;
                // Bottom left, top left, top right, bottom right; the clockwise sweep starts along the edge before.
                pivotPoint = origin switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                start = origin switch { 0 => new(0, 1), 1 => new(1, 0), 2 => new(0, -1), _ => new(-1, 0) };
                if (!_fillClockwise)
                    start = RotateClockwise(start);
                break;
            case FillMethod.Radial180:
                quarters = 2;
                // Bottom, left, top, right edge midpoints.
                pivotPoint = origin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                start = origin switch { 0 => new(-1, 0), 1 => new(0, 1), 2 => new(1, 0), _ => new(0, -1) };
                if (!_fillClockwise)
                    start = -start;
                break;
            default:
                quarters = 4;
                // From the centre toward the bottom, right, top or left edge.
                pivotPoint = new Vector2(0.5f, 0.5f);
                start = origin switch { 0 => new(0, -1), 1 => new(1, 0), 2 => new(0, 1), _ => new(-1, 0) };
                break;
        }
        var color = VertexColor;
        var first = start;
        for (var q = 0; q < quarters; q++)
        {
            var next = _fillClockwise ? RotateClockwise(first) : RotateCounterClockwise(first);
            var amount = Math.Clamp(_fillAmount * quarters - q, 0f, 1f);
            if (amount >= 0.001f)
            {
                CutQuarter(amount, s_Xy, s_Uv);
                Place(s_Xy, pivotPoint, first, next, min, max);
                Place(s_Uv, pivotPoint, first, next, uvMin, uvMax);
                helper.AddQuad(s_Xy, color, s_Uv);
            }
            first = next;
        }
    }

    private static Vector2 RotateClockwise(Vector2 d) => new(d.Y, -d.X);

    private static Vector2 RotateCounterClockwise(Vector2 d) => new(-d.Y, d.X);

    /// <summary>
    /// The part of the unit square (a along the start edge, b along the next) swept from the a axis by
    /// <paramref name="amount"/> of a quarter turn, as four corners (the last two equal below half).
    /// </summary>
    private static void CutQuarter(float amount, Vector3[] corners, Vector3[] copy)
    {
        corners[0] = Vector3.Zero;
        corners[1] = new Vector3(1, 0, 0);
        if (amount >= 0.999f)
        {
            corners[2] = new Vector3(1, 1, 0);
            corners[3] = new Vector3(0, 1, 0);
        }
        else
        {
            var angle = amount * MathF.PI * 0.5f;
            var tan = MathF.Tan(angle);
            if (tan <= 1)
            {
                corners[2] = new Vector3(1, tan, 0);
                corners[3] = corners[2];
            }
            else
            {
                corners[2] = new Vector3(1, 1, 0);
                corners[3] = new Vector3(1 / tan, 1, 0);
            }
        }
        Array.Copy(corners, copy, 4);
    }

    /// <summary>
    /// Maps quarter-local corners (a, b) into the rectangle [min, max]: from the pivot point (in 0..1 of the
    /// rectangle) a steps along <paramref name="first"/> to the rectangle's edge and b along <paramref name="second"/>.
    /// </summary>
    private static void Place(Vector3[] corners, Vector2 pivotPoint, Vector2 first, Vector2 second, Vector2 min, Vector2 max)
    {
        var size = max - min;
        var origin = min + pivotPoint * size;
        var alongFirst = Reach(first, pivotPoint) * size;
        var alongSecond = Reach(second, pivotPoint) * size;
        for (var i = 0; i < 4; i++)
        {
            var p = origin + alongFirst * corners[i].X + alongSecond * corners[i].Y;
            corners[i] = new Vector3(p, 0);
        }
    }

    /// <summary>The step from the pivot point to the rectangle's edge in direction <paramref name="d"/>, in 0..1 units.</summary>
    private static Vector2 Reach(Vector2 d, Vector2 pivotPoint) =>
        new(d.X > 0 ? d.X * (1 - pivotPoint.X) : d.X * pivotPoint.X, d.Y > 0 ? d.Y * (1 - pivotPoint.Y) : d.Y * pivotPoint.Y);
}
