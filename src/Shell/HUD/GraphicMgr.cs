using Core;
using Platform.Rendering;
using Platform.Ui;

namespace Business.HUD;

/// <summary>
/// Creates, updates once a frame and removes every HUD image and text, and owns the default layer "HUD"
/// drawn with the default camera matrix. Texts of a font whose glyphs moved in the atlas lay out again.
/// Main thread only.
/// </summary>
public sealed class GraphicMgr : Singleton<GraphicMgr>
{
    public const string DefaultRendererName = "HUD";

    // The live graphics, each knowing its slot (removal swaps the last one in): a set that iterates as fast as an array.
    private readonly List<GraphicBehaviour> _huds = new();
    private readonly Action<UiFont> _onFontAtlasRebuilt;
    private readonly Action _onScreenSizeChange;
    private Renderer? _defaultRenderer;

    private GraphicMgr()
    {
        _onFontAtlasRebuilt = OnFontAtlasRebuilt;
        _onScreenSizeChange = OnScreenSizeChange;
    }

    public Renderer? defaultRenderer => _defaultRenderer;

    public int Count => _huds.Count;

    /// <summary>Creates the default layer and starts listening; a second call while started does nothing.</summary>
    public void Start()
    {
        if (_defaultRenderer != null)
            return;
        _defaultRenderer = RendererMgr.Instance.Get(DefaultRendererName, RenderHelper.defaultOrthoVPMatrix_Camera);
        UiFonts.AtlasRebuilt += _onFontAtlasRebuilt;
        RenderHelper.OnScreenSizeChange += _onScreenSizeChange;
    }

    public void Update()
    {
        var huds = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_huds);
        for (var i = 0; i < huds.Length; i++)
            huds[i].Tick();
    }

    public void Destroy()
    {
        UiFonts.AtlasRebuilt -= _onFontAtlasRebuilt;
        RenderHelper.OnScreenSizeChange -= _onScreenSizeChange;
        foreach (var hud in _huds)
        {
            hud.Release();
            hud.hudSlot = -1;
        }
        _huds.Clear();
        RendererMgr.Instance.Recycle(ref _defaultRenderer);
    }

    public Image GetImage(Sprite? spr) => GetImage(spr, _defaultRenderer);

    public Image GetImage(Sprite? spr, Renderer? renderer)
    {
        var image = new Image();
        image.Awake();
        image.sprite = spr;
        image.SetRenderer(renderer);
        Add(image);
        return image;
    }

    public Image GetImage(ref Image.PropertyData data) => GetImage(ref data, _defaultRenderer);

    public Image GetImage(ref Image.PropertyData data, Renderer? renderer)
    {
        var image = new Image();
        image.Awake();
        image.Apply(ref data);
        image.SetRenderer(renderer);
        Add(image);
        return image;
    }

    public Text GetText(string? str) => GetText(str, _defaultRenderer);

    public Text GetText(string? str, Renderer? renderer)
    {
        var text = new Text();
        text.Awake();
        text.text = str;
        text.SetRenderer(renderer);
        Add(text);
        return text;
    }

    public Text GetText(ref Text.PropertyData data) => GetText(ref data, _defaultRenderer);

    public Text GetText(ref Text.PropertyData data, Renderer? renderer)
    {
        var text = new Text();
        text.Awake();
        text.Apply(ref data);
        text.SetRenderer(renderer);
        Add(text);
        return text;
    }

    /// <summary>Releases the graphic's render data and forgets it; a graphic not made here (or removed before) is left alone.</summary>
    public void RemoveGraphic(GraphicBehaviour? hud)
    {
        if (hud == null || !Contains(hud))
            return;
        var last = _huds[^1];
        _huds[hud.hudSlot] = last;
        last.hudSlot = hud.hudSlot;
        _huds.RemoveAt(_huds.Count - 1);
        hud.hudSlot = -1;
        hud.Release();
    }

    internal bool Contains(GraphicBehaviour hud) => hud.hudSlot >= 0 && hud.hudSlot < _huds.Count && _huds[hud.hudSlot] == hud;

    private void Add(GraphicBehaviour hud)
    {
        hud.hudSlot = _huds.Count;
        _huds.Add(hud);
    }

    private void OnFontAtlasRebuilt(UiFont font)
    {
        foreach (var hud in _huds)
        {
            if (hud is Text text && text.fontData.font == font)
                text.OnFontAtlasRebuilt();
        }
    }

    private void OnScreenSizeChange()
    {
        if (_defaultRenderer != null)
            _defaultRenderer.vpMatrix = RenderHelper.defaultOrthoVPMatrix_Camera;
    }
}
