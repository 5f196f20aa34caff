using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Assets.Script.Fight.Common;

/// <summary>
/// A two-layer height fog placed on a scene's root by its authors: while enabled it feeds the fog's
/// global values every frame from its settings, over a coverage plane built from what the root draws.
/// Densities are authored per mille and fall-offs in tenths.
/// </summary>
public sealed class ExponentialFog : Component
{
    public float height;
    public Texture? FogCtrl;
    public Texture? FogCtrlNight;
    public float fogDensity = 0.02f;
    public float fogHeightFalloff = 0.2f;
    public SecondFogData secondFogData = new();
    public float fogMaxOpacity = 1;
    public float startDistance;
    public float fogCutoffDistance;

    /// <summary>The collapsed densities of the two layers as last computed.</summary>
    public readonly float[] CollapsedFogParameter = new float[2];

    private readonly ExponentialHeightFogInfo _info = new();
    private SceneObject? _coveragePlane;

    /// <summary>The fog's second layer, relative to the first.</summary>
    public sealed class SecondFogData
    {
        public float fogDensity = 0.02f;
        public float fogHeightFalloff = 0.2f;
        public float fogHeightOffset;
    }

    /// <summary>The plane the fog's matrix comes from; null until one could be built.</summary>
    public SceneObject? coveragePlane => _coveragePlane;

    protected override void OnEnabled()
    {
        Shader.EnableKeyword(SE_ShaderKeywardDefine.ExponentialHeightFog);
        CoveragePlane.Build(SceneObject, ref _coveragePlane);
    }

    protected override void OnFrame()
    {
        if (_coveragePlane == null || _coveragePlane.IsDestroyed)
        {
            EngineLog.Error("[" + nameof(ExponentialFog) + "] [" + SceneObject.Name + "] 高度雾没有生成对应的数据，请把高度雾组件添加到场景根节点！");
            Shader.DisableKeyword(SE_ShaderKeywardDefine.ExponentialHeightFog);
            return;
        }
        var layer0 = _info.fogDatas[0];
        layer0.height = height;
        layer0.density = fogDensity / 1000f;
        layer0.heightFalloff = fogHeightFalloff / 10f;
        var layer1 = _info.fogDatas[1];
        layer1.height = height + secondFogData.fogHeightOffset;
        layer1.density = secondFogData.fogDensity / 1000f;
        layer1.heightFalloff = secondFogData.fogHeightFalloff / 10f;
        _info.fogColor = Vector4.One;
        _info.fogMaxOpacity = fogMaxOpacity;
        _info.startDistance = startDistance;
        _info.fogCutoffDistance = fogCutoffDistance;
        ExponentialFogConstants.Apply(_info, _coveragePlane.Transform);
        CollapsedFogParameter[0] = layer0.collapsedFogParameter;
        CollapsedFogParameter[1] = layer1.collapsedFogParameter;
        Shader.SetGlobalTexture(SE_ShaderPropertyDefine.ExponentialFogDayTexture, FogCtrl ?? Texture.White);
        Shader.SetGlobalTexture(SE_ShaderPropertyDefine.ExponentialFogNightTexture, FogCtrlNight ?? Texture.White);
    }

    protected override void OnDisabled()
    {
        Shader.DisableKeyword(SE_ShaderKeywardDefine.ExponentialHeightFog);
        SceneObject.Destroy(_coveragePlane);
        _coveragePlane = null;
    }
}
