using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Assets.Script.Fight.Common;

/// <summary>
/// The height fog's global shader values, computed the same way for the scene component and for the
/// scripts' fog: observer height, each layer's collapsed density, the four fog vectors and the coverage
/// plane's matrix. The shader reads layers 0 and 1 only.
/// </summary>
public static class ExponentialFogConstants
{
    /// <summary>A layer's height above which the fog is thin enough to be left out of the observer height.</summary>
    public const float MaxObserverHeightAboveLayer = 655.36f;

    /// <summary>Bounds of the exponent of the collapsed density, so that 2^e stays a normal float.</summary>
    public const float MinExponent = -125f;
    public const float MaxExponent = 126f;

    /// <summary>Fills the layers' collapsed values of <paramref name="info"/> and sets the fog's global values and keyword.</summary>
    public static void Apply(ExponentialHeightFogInfo info, Transform coveragePlane)
    {
        var layer0 = info.fogDatas[0];
        var layer1 = info.fogDatas[1];
        var maxObserverHeight = float.MaxValue;
        for (var i = 0; i < 2; i++)
        {
            var layer = info.fogDatas[i];
            if (layer.density > 0)
                maxObserverHeight = MathF.Min(maxObserverHeight, layer.height + MaxObserverHeightAboveLayer);
        }
        var observerHeight = maxObserverHeight > 0 ? 0f : maxObserverHeight;
        for (var i = 0; i < 2; i++)
        {
            var layer = info.fogDatas[i];
            var exponent = Math.Clamp(-layer.heightFalloff * (observerHeight - layer.height), MinExponent, MaxExponent);
            layer.collapsedFogParameter = layer.density * MathF.Pow(2f, exponent);
        }

        Shader.SetGlobalVector(SE_ShaderPropertyDefine.ExponentialFogParameters,
            new Vector4(layer0.collapsedFogParameter, layer0.heightFalloff, maxObserverHeight, info.startDistance));
        Shader.SetGlobalVector(SE_ShaderPropertyDefine.ExponentialFogParameters2,
            new Vector4(layer1.collapsedFogParameter, layer1.heightFalloff, layer1.density, layer1.height));
        Shader.SetGlobalVector(SE_ShaderPropertyDefine.ExponentialFogParameters3,
            new Vector4(layer0.density, layer0.height, 0, info.fogCutoffDistance));
        Shader.SetGlobalVector(SE_ShaderPropertyDefine.ExponentialFogColorParameter,
            new Vector4(info.fogColor.X, info.fogColor.Y, info.fogColor.Z, 1 - info.fogMaxOpacity));

        Matrix4x4.Invert(coveragePlane.LocalToWorldMatrix, out var worldToPlane);
        Shader.SetGlobalMatrix(SE_ShaderPropertyDefine.WorldToSceneRootMatrix, worldToPlane);
        var position = coveragePlane.Position;
        Shader.SetGlobalVector(SE_ShaderPropertyDefine.SceneRootPositionWS, new Vector4(position, 0));
        Shader.EnableKeyword(SE_ShaderKeywardDefine.ExponentialHeightFog);
    }
}
