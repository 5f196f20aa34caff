using Assets.Script.Data;
using Platform.Engine;
using Platform.Rendering;

namespace Assets.Script.Fight.Common;

/// <summary>
/// Mesh animation baked for the shader: selects the playing clip by name and hands its timing values to
/// the model's renderer through a property block ("_AnimLen", "_AnimLoop", "_AnimRate", "_AnimOffset",
/// "_AnimStartTime", "_AnimationSpeed"). Clips are listed by name with their values at the same index.
/// </summary>
public sealed class MRAnimCombCtrl : Component
{
    private static readonly int AnimLenId = Shader.PropertyToID("_AnimLen");
    private static readonly int AnimLoopId = Shader.PropertyToID("_AnimLoop");
    private static readonly int AnimRateId = Shader.PropertyToID("_AnimRate");
    private static readonly int AnimOffsetId = Shader.PropertyToID("_AnimOffset");
    private static readonly int AnimStartTimeId = Shader.PropertyToID("_AnimStartTime");
    private static readonly int AnimationSpeedId = Shader.PropertyToID("_AnimationSpeed");

    private readonly MaterialPropertyBlock _block = new();
    private MeshRenderer? _renderer;

    public string[] actionNames { get; set; } = [];

    public float[] _AnimLens { get; set; } = [];

    public float[] _AnimLoops { get; set; } = [];

    public float[] _AnimRates { get; set; } = [];

    public float[] _AnimOffsets { get; set; } = [];

    public float speed { get; set; } = 1;

    public string actionName { get; set; } = "idle";

    /// <summary>Plays the clip called <paramref name="name"/>; false (nothing changed) when the model has no such clip.</summary>
    public bool Play(string name)
    {
        var index = Array.IndexOf(actionNames, name);
        if (index < 0)
            return false;
        actionName = name;
        _block.SetFloat(AnimLenId, At(_AnimLens, index));
        _block.SetFloat(AnimLoopId, At(_AnimLoops, index));
        _block.SetFloat(AnimRateId, At(_AnimRates, index));
        _block.SetFloat(AnimOffsetId, At(_AnimOffsets, index));
        _block.SetFloat(AnimStartTimeId, GameTime.Time);
        _block.SetFloat(AnimationSpeedId, speed);
        Apply();
        return true;
    }

    /// <summary>Stores the speed for the next <see cref="Play"/>.</summary>
    public void SetSpeed(float value) => speed = value;

    /// <summary>Sets one float of the block and applies it.</summary>
    public void SetSkinMeshValue(int propertyID, float value)
    {
        _block.SetFloat(propertyID, value);
        Apply();
    }

    /// <summary>The value of the block the renderer draws with, for readers of what was set.</summary>
    public MaterialPropertyBlock Block => _block;

    protected override void OnCreated()
    {
        _renderer = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (_renderer?.SharedMaterial is { } material)
            material.Shader.MaximumLod = GameSetting.ZObjectShaderLod;
        Play(actionName);
    }

    private void Apply() => _renderer?.SetPropertyBlock(_block);

    private static float At(float[] values, int index) => index < values.Length ? values[index] : 0;
}
