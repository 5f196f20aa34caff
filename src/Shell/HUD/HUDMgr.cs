using System.Numerics;
using Core;
using Platform.Lua;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// The HUD's entry point for scripts and the owner of its per-frame work: each frame it checks the screen
/// size, updates every graphic (which report their changes to their layers), then lets the layers record
/// into the command lists kept attached to the camera. Destroying it releases every graphic, layer,
/// material and batch; the next <see cref="SingletonBehaviour{T}.Instance"/> makes a fresh one.
/// Main thread only.
/// </summary>
[ScriptFacing]
public sealed class HUDMgr : SingletonBehaviour<HUDMgr>
{
    private MaterialMgr? _materialMgr;
    private GraphicMgr? _graphicMgr;
    private RendererMgr? _rendererMgr;
    private RenderFeature? _renderFeature;

    /// <summary>The manager, made on first use (scripts reach the HUD through it).</summary>
    public static new HUDMgr Instance => SingletonBehaviour<HUDMgr>.Instance;

    public void SetRenderActive(bool isActive) => RendererMgr.Instance.isActive = isActive;

    public bool GetRenderActive() => RendererMgr.Instance.isActive;

    /// <summary>Draws the HUD over <paramref name="camera"/> from now on (null: nowhere).</summary>
    public void ChangeCamera(Camera? camera) => RenderFeature.Instance.ChangeCamera(camera, CameraEvent.AfterEverything);

    public Image GetImage(Sprite? spr) => GraphicMgr.Instance.GetImage(spr);

    public Image GetImage(Sprite? spr, Renderer? renderer) => GraphicMgr.Instance.GetImage(spr, renderer);

    [ScriptHidden]
    public Image GetImage(ref Image.PropertyData data) => GraphicMgr.Instance.GetImage(ref data);

    [ScriptHidden]
    public Image GetImage(ref Image.PropertyData data, Renderer? renderer) => GraphicMgr.Instance.GetImage(ref data, renderer);

    public Text GetText(string? str) => GraphicMgr.Instance.GetText(str);

    public Text GetText(string? str, Renderer? renderer) => GraphicMgr.Instance.GetText(str, renderer);

    [ScriptHidden]
    public Text GetText(ref Text.PropertyData data) => GraphicMgr.Instance.GetText(ref data);

    [ScriptHidden]
    public Text GetText(ref Text.PropertyData data, Renderer? renderer) => GraphicMgr.Instance.GetText(ref data, renderer);

    public void RemoveGraphic(GraphicBehaviour? hud) => GraphicMgr.Instance.RemoveGraphic(hud);

    [ScriptHidden]
    public Renderer GetRenderer(string name, Matrix4x4 vpMatrix) => RendererMgr.Instance.Get(name, vpMatrix);

    [ScriptHidden]
    public Renderer GetRenderer(string name, RenderTexture? renderTexture, Matrix4x4 vpMatrix) => RendererMgr.Instance.Get(name, renderTexture, vpMatrix);

    [ScriptHidden]
    public void RecycleRenderer(ref Renderer? renderer) => RendererMgr.Instance.Recycle(ref renderer);

    /// <summary>A new layer drawn with the default camera matrix (the form scripts use: they pass no matrices).</summary>
    public Renderer GetRenderer(string name) => RendererMgr.Instance.Get(name, RenderHelper.defaultOrthoVPMatrix_Camera);

    /// <summary>Recycles <paramref name="renderer"/> (the form scripts use: they have no references to clear).</summary>
    public void RecycleRenderer(Renderer? renderer) => RendererMgr.Instance.Recycle(ref renderer);

    /// <summary>The default layer every graphic made without a layer draws in.</summary>
    public Renderer? defaultRenderer => GraphicMgr.Instance.defaultRenderer;

    protected override void OnCreated()
    {
        _materialMgr = MaterialMgr.Instance;
        _graphicMgr = GraphicMgr.Instance;
        _rendererMgr = RendererMgr.Instance;
        _renderFeature = RenderFeature.Instance;
        _renderFeature.Start(Camera.Main, CameraEvent.AfterEverything);
        _graphicMgr.Start();
    }

    protected override void OnLateFrame()
    {
        var started = Platform.Engine.FrameProfiler.Begin();
        RenderHelper.CheckScreenSizeChange();
        _graphicMgr?.Update();
        _renderFeature?.Update();
        Platform.Engine.FrameProfiler.End(Platform.Engine.FramePass.Hud, started);
        Platform.Engine.FrameProfiler.ReportHudElements(_graphicMgr?.Count ?? 0);
    }

    protected override void OnSingletonDestroyed()
    {
        _materialMgr?.Destroy();
        _graphicMgr?.Destroy();
        _rendererMgr?.Destroy();
        _renderFeature?.Destroy();
        GPUInstanceRenderDataPool.ClearPool();
        Platform.Engine.FrameProfiler.ReportHudElements(0);
    }
}
