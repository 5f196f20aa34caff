using System.Numerics;
using Platform.Lua;
using Platform.Rendering;
using Platform.Ui;

namespace Business.HUD;

/// <summary>
/// A HUD string: the text generator lays it out and every visible glyph becomes one render data drawn with
/// the shared quad (or outline quad), so all glyphs of one font share batches. A string, font, size, pivot
/// or font-setting change lays the text out again; colour, place, outline colour and tween changes only
/// rewrite the glyphs' render data. Glyph render data are kept across string changes (the unused ones
/// inactive). Created by the graphics manager. Main thread only.
/// </summary>
[ScriptFacing]
public sealed partial class Text : GraphicBehaviour
{
    /// <summary>The built-in font a text without a font uses.</summary>
    public const string BuiltinFontName = "Arial.ttf";

    private static TextGenerationSettings _textGenSetting;

    [ScriptHidden]
    public FontData fontData = FontData.defaultFontData;

    // One generator lays out every HUD text (all on the main thread): a text reads its vertices into its glyph
    // data at once, so the generator's storage serves them all and grows only for a text longer than any laid
    // out before, not once in each text that reaches a new length of its own (names on reused plates).
    private static readonly TextGenerator _sharedTextGenerator = new(64);

    private TextGenerator? _cachedTextGenerator;
    // The characters laid out, in a buffer kept across changes; the string form is made when read.
    private char[] _chars = [];
    private int _length;
    private string? _textString = string.Empty;
    private bool _isOutline;
    private Vector4 _outlineColor = Vector4.One;
    private int _characterCount;
    private List<RenderData>? _renderDatas;

    internal Text()
    {
    }

    /// <summary>The font; read without one set, it loads the built-in "Arial.ttf" and keeps it.</summary>
    public UiFont? font
    {
        get
        {
            if (fontData.font == null)
            {
                fontData.font = UiFonts.GetBuiltinFont(BuiltinFontName);
                if (fontData.font != null)
                    ApplyMaterial();
            }
            return fontData.font;
        }
        set
        {
            if (value == fontData.font)
                return;
            fontData.font = value;
            ApplyMaterial();
            SetMeshDirty();
        }
    }

    /// <summary>Null and empty are the same.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public string text
    {
        get => _textString ??= new string(_chars, 0, _length);
        set
        {
            value ??= string.Empty;
            if (SetCharacters(value))
                _textString = value;
        }
    }

    public bool supportRichText { get => fontData.richText; set => SetSetting(ref fontData.richText, value); }

    public bool resizeTextForBestFit { get => fontData.bestFit; set => SetSetting(ref fontData.bestFit, value); }

    public int resizeTextMinSize { get => fontData.minSize; set => SetSetting(ref fontData.minSize, value); }

    public int resizeTextMaxSize { get => fontData.maxSize; set => SetSetting(ref fontData.maxSize, value); }

    public TextAnchor alignment { get => fontData.alignment; set => SetSetting(ref fontData.alignment, value); }

    public bool alignByGeometry { get => fontData.alignByGeometry; set => SetSetting(ref fontData.alignByGeometry, value); }

    public int fontSize { get => fontData.fontSize; set => SetSetting(ref fontData.fontSize, value); }

    public HorizontalWrapMode horizontalOverflow { get => fontData.horizontalOverflow; set => SetSetting(ref fontData.horizontalOverflow, value); }

    public VerticalWrapMode verticalOverflow { get => fontData.verticalOverflow; set => SetSetting(ref fontData.verticalOverflow, value); }

    public float lineSpacing { get => fontData.lineSpacing; set => SetSetting(ref fontData.lineSpacing, value); }

    public FontStyle fontStyle { get => fontData.fontStyle; set => SetSetting(ref fontData.fontStyle, value); }

    /// <summary>Draws every glyph over four offset copies in <see cref="outlineColor"/>.</summary>
    public bool isOutline
    {
        get => _isOutline;
        set
        {
            if (value == _isOutline)
                return;
            _isOutline = value;
            var mesh = value ? QuadOutlineMesh : QuadMesh;
            if (_renderDatas != null)
            {
                foreach (var data in _renderDatas)
                    data.mesh = mesh;
            }
            _isRenderDataDirty = true;
        }
    }

    public Vector4 outlineColor
    {
        get => _outlineColor;
        set
        {
            if (value == _outlineColor)
                return;
            _outlineColor = value;
            if (_renderDatas != null)
            {
                foreach (var data in _renderDatas)
                    data.outlineColor = value;
            }
            _isRenderDataDirty = true;
        }
    }

    /// <summary>Glyphs laid out (the render data past it are inactive spares).</summary>
    public int characterCount => _characterCount;

    /// <summary>Glyph render data kept, laid out or spare.</summary>
    internal IReadOnlyList<RenderData> glyphRenderDatas => (IReadOnlyList<RenderData>?)_renderDatas ?? Array.Empty<RenderData>();

    /// <summary>The font's glyphs moved in the atlas: lay out again.</summary>
    internal void OnFontAtlasRebuilt()
    {
        _cachedTextGenerator?.Invalidate();
        SetMeshDirty();
    }

    protected override void OnAwake()
    {
        _cachedTextGenerator = _sharedTextGenerator;
        _renderDatas = RenderDataListPool.Get(10);
    }

    protected override void OnUpdate()
    {
        if (_isMeshDirty)
        {
            _OnPopulateMesh(VertexHelper.Instance);
            _isMeshDirty = false;
            _isRenderDataDirty = true;
        }
        if (_isRenderDataDirty && _renderDatas != null)
        {
            for (var i = 0; i < _characterCount; i++)
                _renderDatas[i].Update();
            _isRenderDataDirty = false;
        }
    }

    protected override void OnRelease()
    {
        if (_renderDatas != null)
        {
            for (var i = 0; i < _renderDatas.Count; i++)
            {
                RenderData? data = _renderDatas[i];
                _RemoveRenderData(ref data);
            }
            RenderDataListPool.Reuse(ref _renderDatas);
        }
        _characterCount = 0;
    }

    protected override void _OnChangeRenderer(Renderer? oldRenderer, Renderer newRenderer)
    {
        if (_renderDatas == null)
            return;
        foreach (var data in _renderDatas)
        {
            oldRenderer?.RemoveData(data);
            newRenderer.AddData(data);
        }
    }

    // Spare glyphs past the laid-out count stay inactive whatever the text's own state.
    protected override void _OnActiveChange(bool state)
    {
        if (_renderDatas == null)
            return;
        for (var i = 0; i < _characterCount && i < _renderDatas.Count; i++)
            _renderDatas[i].isActive = state;
    }

    protected override void _OnMaterialChange(Material? material) => ApplyMaterial();

    protected override void _OnTweenStateChange(bool state) => ApplyMaterial();

    protected override void _OnColorChange(Vector4 color)
    {
        if (_renderDatas == null)
            return;
        foreach (var data in _renderDatas)
            data.color = color;
    }

    protected override void _OnPositionChange(Vector3 position)
    {
        if (_renderDatas == null)
            return;
        foreach (var data in _renderDatas)
            data.position = position;
    }

    protected override void _OnRotationChange(Quaternion rotation)
    {
        if (_renderDatas == null)
            return;
        foreach (var data in _renderDatas)
            data.rotation = rotation;
    }

    protected override void _OnScaleChange(Vector3 scale)
    {
        if (_renderDatas == null)
            return;
        foreach (var data in _renderDatas)
            data.scale = scale;
    }

    protected override void _OnSizeChange(Vector2 size) => SetMeshDirty();

    protected override void _OnPivotChange(Vector2 pivot) => SetMeshDirty();

    protected override void _OnTweenEndPositionChange(Vector3 position)
    {
        if (_renderDatas == null)
            return;
        foreach (var data in _renderDatas)
            data.tweenEndPosition = new Vector4(position, 0);
    }

    protected override void _OnTweenEndScaleChange(Vector3 scale)
    {
        if (_renderDatas == null)
            return;
        foreach (var data in _renderDatas)
            data.tweenEndScale = new Vector4(scale, 0);
    }

    protected override void _OnTweenEndColorChange(Vector4 color)
    {
        if (_renderDatas == null)
            return;
        foreach (var data in _renderDatas)
            data.tweenEndColor = color;
    }

    protected override void _OnTweenPositionEndTimeChange(float value) => WriteTweenTimes();

    protected override void _OnTweenScaleEndTimeChange(float value) => WriteTweenTimes();

    protected override void _OnTweenColorEndTimeChange(float value) => WriteTweenTimes();

    private void WriteTweenTimes()
    {
        if (_renderDatas == null)
            return;
        var times = TweenTimes;
        foreach (var data in _renderDatas)
        {
            data.tweenEndTimeGData = times;
            data.AddChange(RenderDataChangeType.TweenEndTime);
        }
    }

    private void SetSetting<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetMeshDirty();
    }

    private void ApplyMaterial()
    {
        var made = MaterialMgr.Instance.GetTextMat(_material, fontData.font, _isEnableTween);
        if (made == null)
            return;
        _renderMaterial = made;
        if (_renderDatas == null)
            return;
        foreach (var data in _renderDatas)
        {
            WriteTween(data);
            data.material = made;
        }
    }
}
