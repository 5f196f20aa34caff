using System.Numerics;
using Platform.Ui;

namespace Platform.Rendering;

/// <summary>
/// Text placed in 3D: one line (or several, split at '\n') centred on its transform, each line
/// <see cref="FontSize"/> world units high, in a font of the UI's font registry, tinted by
/// <see cref="Color"/>, optionally on a <see cref="BackgroundColor"/> panel with <see cref="Padding"/>.
/// Drawn by every camera that sees its layer with the transparent queue, facing the camera when
/// <see cref="Billboard"/> is set. The glyph mesh is rebuilt only when the text, font or atlas change.
/// </summary>
public sealed class WorldSpaceText : Renderer
{
    /// <summary>Pixel height glyphs are rasterised at.</summary>
    public const int RasterSize = 48;

    private readonly Mesh _mesh = new("WorldSpaceText");
    private readonly List<int> _codepoints = new();
    private Material? _material;
    private Material? _panelMaterial;
    private string _text = string.Empty;
    private string? _fontName;
    private string? _builtText;
    private UiFont? _builtFont;
    private int _builtGeneration = -1;
    private int _builtFontsVersion = -1;
    private Vector2 _extent;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>A font name or alias of the UI's font registry; null: its default font.</summary>
    public string? FontName
    {
        get => _fontName;
        set => _fontName = value;
    }

    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 0.5f;

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Colour of the panel behind the text; alpha 0 draws none.</summary>
    public Vector4 BackgroundColor { get; set; } = Vector4.Zero;

    /// <summary>Room around the text on the panel, in world units.</summary>
    public Vector2 Padding { get; set; } = new(0.15f, 0.08f);

    public bool Billboard { get; set; } = true;

    /// <summary>Width and height of the laid-out text in world units (after the last draw).</summary>
    public Vector2 Extent => _extent;

    internal override void Collect(WorldRenderer.DrawList list, Camera camera)
    {
        var shader = BuiltinShaders.Find(BuiltinShaders.WorldUi);
        if (shader == null || _text.Length == 0)
            return;
        Rebuild();
        var placement = WorldSpaceBillboard.Placement(Transform, camera, Billboard);
        if (BackgroundColor.W > 0)
        {
            _panelMaterial ??= new Material(shader, "WorldSpaceText panel " + Name);
            _panelMaterial.MainTexture = Texture.White;
            _panelMaterial.Color = BackgroundColor;
            var size = _extent + Padding * 2f;
            list.Add(WorldSpaceImage.Quad, _panelMaterial, 0, Matrix4x4.CreateScale(size.X, size.Y, 1f) * placement, null, this);
        }
        if (_mesh.VertexCount == 0)
            return;
        if (_material == null)
        {
            _material = new Material(shader, "WorldSpaceText " + Name);
            _material.EnableKeyword("_TEXT");
        }
        _material.MainTexture = GlyphAtlasTexture.Instance;
        _material.Color = Color;
        // A hair in front of the panel, so equal distances still sort the glyphs last.
        list.Add(_mesh, SharedMaterial ?? _material, 0, Matrix4x4.CreateTranslation(0, 0, -0.001f) * placement, Block, this);
    }

    private void Rebuild()
    {
        var font = UiFonts.Resolve(_fontName);
        var atlas = UiFonts.Atlas;
        if (font == null)
        {
            if (_mesh.VertexCount > 0)
                _mesh.Clear();
            return;
        }
        if (_builtText == _text && _builtFont == font && _builtGeneration == atlas.Generation && _builtFontsVersion == UiFonts.Version)
            return;
        _codepoints.Clear();
        foreach (var rune in _text.EnumerateRunes())
        {
            if (rune.Value != '\n' && !_codepoints.Contains(rune.Value))
                _codepoints.Add(rune.Value);
        }
        atlas.Rasterize(font, RasterSize, _codepoints);
        var unit = FontSize / font.GetLineHeight(RasterSize);
        var lines = _text.Split('\n');
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var lineHeight = font.GetLineHeight(RasterSize);
        var baseline = font.GetBaseline(RasterSize);
        var width = 0f;
        var widths = new float[lines.Length];
        for (var l = 0; l < lines.Length; l++)
        {
            foreach (var rune in lines[l].EnumerateRunes())
                widths[l] += font.GetAdvance(rune.Value, RasterSize);
            width = Math.Max(width, widths[l]);
        }
        var height = lineHeight * lines.Length;
        var atlasHeight = (float)atlas.Height;
        for (var l = 0; l < lines.Length; l++)
        {
            var penX = -widths[l] * 0.5f;
            var top = height * 0.5f - l * lineHeight;
            foreach (var rune in lines[l].EnumerateRunes())
            {
                if (atlas.TryGet(font, RasterSize, rune.Value, out var glyph) && !glyph.IsEmpty)
                {
                    var x0 = penX + glyph.Left;
                    var y0 = top - (baseline + glyph.Top);
                    var start = vertices.Count;
                    vertices.Add(new Vector3(x0 * unit, (y0 - glyph.Height) * unit, 0));
                    vertices.Add(new Vector3((x0 + glyph.Width) * unit, (y0 - glyph.Height) * unit, 0));
                    vertices.Add(new Vector3((x0 + glyph.Width) * unit, y0 * unit, 0));
                    vertices.Add(new Vector3(x0 * unit, y0 * unit, 0));
                    float u0 = (float)glyph.X / UiGlyphAtlas.Width, u1 = (float)(glyph.X + glyph.Width) / UiGlyphAtlas.Width;
                    float v0 = glyph.Y / atlasHeight, v1 = (glyph.Y + glyph.Height) / atlasHeight;
                    uvs.Add(new Vector2(u0, v1));
                    uvs.Add(new Vector2(u1, v1));
                    uvs.Add(new Vector2(u1, v0));
                    uvs.Add(new Vector2(u0, v0));
                    triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
                }
                penX += font.GetAdvance(rune.Value, RasterSize);
            }
        }
        _mesh.Clear();
        _mesh.Vertices = vertices.ToArray();
        _mesh.Uv = uvs.ToArray();
        _mesh.SetTriangles(triangles.ToArray());
        _extent = new Vector2(width * unit, height * unit);
        _builtText = _text;
        _builtFont = font;
        _builtGeneration = atlas.Generation;
        _builtFontsVersion = UiFonts.Version;
    }
}
