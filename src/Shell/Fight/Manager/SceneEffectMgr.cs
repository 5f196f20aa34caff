using System.Numerics;
using Assets.KvAsset.Runtime;
using Assets.Script.Fight.Common;
using Assets.Script.Logger;
using Platform.Assets;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;

namespace Assets.Script.Fight.Manager;

/// <summary>
/// The scripts' side of the scene effects: day and night with the light circle around the player, and the
/// two-layer height fog over a scene root, all as global shader values and keywords. Main thread only.
/// </summary>
[ScriptFacing]
public sealed class SceneEffectMgr
{
    // Entries of the scripts' fog table (1-based): opacity, distances, colour (4 entries), base height,
    // layer count, then FogData_MaxIndex entries per layer from FogHeightIndex + 2.
    public const int FogMaxOpacityIndex = 1;
    public const int StartDistanceIndex = 2;
    public const int FogCutoffDistanceIndex = 3;
    public const int FogColorIndex = 4;
    public const int FogHeightIndex = 8;
    public const int HeightFogNumIndex = 9;
    public const int FogData_HeightOffsetIndex = 1;
    public const int FogData_DensityIndex = 2;
    public const int FogData_HeightFalloffIndex = 3;
    public const int FogData_MaxIndex = 3;

    /// <summary>Layers the fog shader reads; a fog table must describe at least this many.</summary>
    public const int ShaderFogLayers = 2;

    private static SceneEffectMgr? _instance;

    private float _playerLightRadius;
    private float _playerLightHeight;
    private SceneObject? _coveragePlane;

    /// <summary>The fog last described by the scripts.</summary>
    public ExponentialHeightFogInfo fogInfo { get; } = new();

    /// <summary>The single manager, made at first use; the scripts may replace it.</summary>
    public static SceneEffectMgr Instance
    {
        get => _instance ??= new SceneEffectMgr();
        set => _instance = value;
    }

    /// <summary>The inactive plane the fog's matrix comes from, while the scripts' fog is on.</summary>
    [ScriptHidden]
    public SceneObject? CoveragePlaneObject => _coveragePlane;

    /// <summary>The light circle's radius and height kept for <see cref="SetCharacterPos"/>.</summary>
    public void SetPlayerLightShape(float radius, float height)
    {
        _playerLightRadius = radius;
        _playerLightHeight = height;
    }

    /// <summary>Loads the day and night light maps into "_LithmapA" and "_LithmapB".</summary>
    public void SetDayNightLightMap(string dayLightMapName, string nightLightMapName)
    {
        SetGlobalTexture(SE_ShaderPropertyDefine.DayLightMap, dayLightMapName, null);
        SetGlobalTexture(SE_ShaderPropertyDefine.NightLightMap, nightLightMapName, null);
    }

    public void SetNightColor(float r, float g, float b, float a) =>
        Shader.SetGlobalColor(SE_ShaderPropertyDefine.NightColor, new Vector4(r, g, b, a));

    /// <summary>"_MainPlayerLightColor" = (r, g, b, a); radius and height are kept for <see cref="SetCharacterPos"/>.</summary>
    public void SetPlayerLight(float r, float g, float b, float a, float radius, float height)
    {
        Shader.SetGlobalColor(SE_ShaderPropertyDefine.MainPlayerLightColor, new Vector4(r, g, b, a));
        SetPlayerLightShape(radius, height);
    }

    /// <summary>"_CharacterPos" = (x, kept height, z, kept radius).</summary>
    public void SetCharacterPos(float x, float z) =>
        Shader.SetGlobalVector(SE_ShaderPropertyDefine.CharacterPos, new Vector4(x, _playerLightHeight, z, _playerLightRadius));

    /// <summary>
    /// Starts a change of the day circle: a positive <paramref name="endTime"/> animates it (day to night),
    /// else a positive <paramref name="endRadius"/> is day and anything else night.
    /// </summary>
    public void DayNightChange(float endRadius, float endTime, float speed, float rangeDistance)
    {
        Shader.SetGlobalFloat(SE_ShaderPropertyDefine.RangeDistance, rangeDistance);
        Shader.SetGlobalFloat(SE_ShaderPropertyDefine.EndCircleRadius, endRadius);
        Shader.SetGlobalFloat(SE_ShaderPropertyDefine.CircleRadiusEndTime, endTime);
        Shader.SetGlobalFloat(SE_ShaderPropertyDefine.CircleRadiusSpeed, speed);
        var keyword = endTime > 0 ? SE_ShaderKeywardDefine.DayToNight
            : endRadius > 0 ? SE_ShaderKeywardDefine.Day
            : SE_ShaderKeywardDefine.Night;
        SE_ShaderKeywardDefine.SelectDayNight(keyword);
    }

    /// <summary>
    /// Turns on the height fog described by the scripts' fog table <paramref name="data"/> over the active
    /// scene object <paramref name="rootObjName"/>. False (fog keyword untouched) when there is no such
    /// object, it draws nothing, or the table describes fewer than two layers.
    /// </summary>
    public bool EnableExponentialFog(string rootObjName, LuaTable? data)
    {
        var root = string.IsNullOrEmpty(rootObjName) ? null : SceneObject.Find(rootObjName);
        if (root == null)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "EnableExponentialFog: no active object ", rootObjName);
            return false;
        }
        string? error = "no fog table";
        if (data == null || !ReadFog(data, fogInfo, out error))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "EnableExponentialFog: ", error);
            return false;
        }
        if (!CoveragePlane.Build(root, ref _coveragePlane))
            return false;
        ExponentialFogConstants.Apply(fogInfo, _coveragePlane!.Transform);
        return true;
    }

    public void DisableExponentialFog()
    {
        Shader.DisableKeyword(SE_ShaderKeywardDefine.ExponentialHeightFog);
        SceneObject.Destroy(_coveragePlane);
        _coveragePlane = null;
    }

    /// <summary>
    /// Loads the day and night fog control textures; <paramref name="finishCallback"/> is called once per
    /// texture with true when it loaded and false when it is missing (white is used then).
    /// </summary>
    public void SetDayNightFogTex(string dayFogTexName, string nightFogTexName, LuaFunction? finishCallback)
    {
        Action<bool>? finished = finishCallback == null ? null : success => ScriptCallbacks.Call(finishCallback, success, "SetDayNightFogTex callback");
        SetGlobalTexture(SE_ShaderPropertyDefine.ExponentialFogDayTexture, dayFogTexName, finished);
        SetGlobalTexture(SE_ShaderPropertyDefine.ExponentialFogNightTexture, nightFogTexName, finished);
    }

    /// <summary>
    /// Sets the global texture <paramref name="propertyId"/> to the texture asset <paramref name="texName"/>
    /// once it has loaded, or to the engine's white texture when the name is empty or the asset is missing,
    /// and then calls <paramref name="callback"/> with whether the texture was found.
    /// </summary>
    [ScriptHidden]
    public static void SetGlobalTexture(int propertyId, string? texName, Action<bool>? callback)
    {
        if (string.IsNullOrEmpty(texName))
        {
            Shader.SetGlobalTexture(propertyId, Texture.White);
            callback?.Invoke(false);
            return;
        }
        ZBundleLoader.Instance.LoadAsset(texName, AssetKind.Texture, (_, assetName, obj, downloading) =>
        {
            var texture = obj is TextureAsset asset && !downloading ? ImageTexture.ForAsset(asset) : null;
            if (texture == null)
                ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Scene effect texture missing:", assetName);
            Shader.SetGlobalTexture(propertyId, texture ?? Texture.White);
            callback?.Invoke(texture != null);
        }, false);
    }

    /// <summary>Reads the scripts' fog table into <paramref name="info"/>; false with the reason when it describes fewer than two layers.</summary>
    private static bool ReadFog(LuaTable data, ExponentialHeightFogInfo info, out string? error)
    {
        var layers = (int)data.GetNumber(HeightFogNumIndex);
        if (layers < ShaderFogLayers)
        {
            error = "the fog table describes " + layers + " layers; the fog needs " + ShaderFogLayers;
            return false;
        }
        error = null;
        info.fogMaxOpacity = (float)data.GetNumber(FogMaxOpacityIndex);
        info.startDistance = (float)data.GetNumber(StartDistanceIndex);
        info.fogCutoffDistance = (float)data.GetNumber(FogCutoffDistanceIndex);
        info.fogColor = new Vector4((float)data.GetNumber(FogColorIndex), (float)data.GetNumber(FogColorIndex + 1),
            (float)data.GetNumber(FogColorIndex + 2), (float)data.GetNumber(FogColorIndex + 3));
        var height = (float)data.GetNumber(FogHeightIndex);
        for (var k = 0; k < ShaderFogLayers; k++)
        {
            var first = HeightFogNumIndex + k * FogData_MaxIndex;
            var layer = info.fogDatas[k];
            height += (float)data.GetNumber(first + FogData_HeightOffsetIndex);
            layer.height = height;
            layer.density = (float)data.GetNumber(first + FogData_DensityIndex) / 1000f;
            layer.heightFalloff = (float)data.GetNumber(first + FogData_HeightFalloffIndex) / 10f;
        }
        return true;
    }
}
