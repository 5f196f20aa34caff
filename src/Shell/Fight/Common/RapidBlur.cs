using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.Assets;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;

namespace Assets.Script.Fight.Common;

/// <summary>
/// The blur of the UI camera's image for scripts: a request is served by the next rendered UI image,
/// down-sampled by 2^<see cref="DownSampleNum"/> and blurred <see cref="BlurIterations"/> times by the
/// "NaiveGaussian" material's passes into every waiting texture; on the tick after, each waiting function
/// is called with whether its texture was blurred, and the component goes idle. The camera image itself
/// passes through unchanged.
/// </summary>
public sealed class RapidBlur : Component, ICameraImageHook
{
    public const string MaterialName = "NaiveGaussian";

    /// <summary>Largest down-sample count taken; 2^8 already shrinks a 4K image to 15 pixels.</summary>
    public const int MaxDownSampleNum = 8;

    private static readonly int DownSampleValueId = Shader.PropertyToID("_DownSampleValue");
    private static readonly List<RapidBlurTask> _task = new();
    private static Material? _material;
    private static int _downSampleNum = 2;
    private static float _blurSpreadSize = 3.0f;
    private static int _blurIterations = 3;

    private RenderTexture? _tempTexture1;
    private RenderTexture? _tempTexture2;
    private int _renderWidth;
    private int _renderHeight;
    private float _widthMod;
    private bool _rendered;

    // Requests served by the last rendered image (the first this many of _task), and whether they were blurred.
    private int _served;
    private bool _servedBlurred;

    public static int DownSampleNum => _downSampleNum;

    public static float BlurSpreadSize => _blurSpreadSize;

    public static int BlurIterations => _blurIterations;

    /// <summary>Requests waiting for their image or their call.</summary>
    public static int PendingCount => _task.Count;

    /// <summary>Size of the last blur's working textures.</summary>
    public int RenderWidth => _renderWidth;

    public int RenderHeight => _renderHeight;

    /// <summary>Blur settings for later requests; the down-sample count is held to 0 … <see cref="MaxDownSampleNum"/> and the iterations to 0 or more.</summary>
    public static void SetBlurParameters(int downSampleNum, float blurSpreadSize, int blurIterations)
    {
        _downSampleNum = Math.Clamp(downSampleNum, 0, MaxDownSampleNum);
        _blurSpreadSize = blurSpreadSize;
        _blurIterations = Math.Max(0, blurIterations);
    }

    /// <summary>Blurs the next UI camera image into <paramref name="rt"/>, then calls <paramref name="cb"/> with true (false without a blur material).</summary>
    public static void Blur(RenderTexture rt, LuaFunction? cb)
    {
        ArgumentNullException.ThrowIfNull(rt);
        _task.Add(new RapidBlurTask(rt, cb));
        if (_material == null)
            _material = LoadMaterial();
        RunBlur();
    }

    /// <summary>Arms the component on the UI stage camera (added when missing) for the next image.</summary>
    public static void RunBlur()
    {
        var stage = Camera.UiStage.SceneObject;
        var blur = stage.GetComponent<RapidBlur>() ?? stage.AddComponent<RapidBlur>();
        blur._rendered = false;
        blur.Enabled = true;
    }

    /// <summary>Forgets the requests and the material (a new engine run).</summary>
    public static void ResetForTests()
    {
        _task.Clear();
        _material = null;
        _downSampleNum = 2;
        _blurSpreadSize = 3.0f;
        _blurIterations = 3;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!_rendered && _task.Count > 0)
        {
            _served = _task.Count;
            _servedBlurred = _material != null && BlurInto(source, _material);
        }
        Graphics.Blit(source, destination);
        _rendered = true;
    }

    protected override void OnFrame()
    {
        if (!_rendered)
            return;
        var served = Math.Min(_served, _task.Count);
        _served = 0;
        for (var i = 0; i < served; i++)
            ScriptCallbacks.Call(_task[i].F, _servedBlurred, "RapidBlur callback");
        _task.RemoveRange(0, served);
        if (_task.Count == 0)
            Enabled = false;
        else
            _rendered = false;
    }

    private bool BlurInto(RenderTexture source, Material material)
    {
        _widthMod = 1f / (1 << _downSampleNum);
        material.SetFloat(DownSampleValueId, _widthMod * _blurSpreadSize);
        source.FilterMode = FilterMode.Bilinear;
        _renderWidth = Math.Max(1, source.Width >> _downSampleNum);
        _renderHeight = Math.Max(1, source.Height >> _downSampleNum);
        _tempTexture1 = RenderTexture.GetTemporary(_renderWidth, _renderHeight);
        _tempTexture1.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(source, _tempTexture1, material, 0);
        _tempTexture2 = RenderTexture.GetTemporary(_renderWidth, _renderHeight);
        _tempTexture2.FilterMode = FilterMode.Bilinear;
        for (var i = 0; i < _blurIterations; i++)
        {
            material.SetFloat(DownSampleValueId, _widthMod * _blurSpreadSize + i);
            Graphics.Blit(_tempTexture1, _tempTexture2, material, 1);
            Graphics.Blit(_tempTexture2, _tempTexture1, material, 2);
        }
        for (var i = 0; i < _task.Count; i++)
            Graphics.Blit(_tempTexture1, _task[i].Rt);
        RenderTexture.ReleaseTemporary(_tempTexture1);
        RenderTexture.ReleaseTemporary(_tempTexture2);
        _tempTexture1 = null;
        _tempTexture2 = null;
        return true;
    }

    private static Material? LoadMaterial()
    {
        if (ZBundleLoader.Instance.LoadAsset(MaterialName, AssetKind.Material, false) is MaterialAsset asset && Material.FromAsset(asset) is { } material)
            return material;
        ConsoleLogger.Log(LogLevelDefine.LogLevelException, "RapidBlur: no blur material ", MaterialName);
        return null;
    }
}
