using System.Numerics;
using Platform.Lua;
using Platform.Rendering;

namespace Assets.Script.Fight.Manager;

/// <summary>
/// The scene effects' global shader values driven by the battle: here the player light's position,
/// "_CharacterPos" = (x, light height, z, light radius), which battle objects feed as they move.
/// </summary>
[ScriptFacing]
public sealed class SceneEffectMgr
{
    private static SceneEffectMgr? _instance;
    private static readonly int CharacterPosId = Shader.PropertyToID("_CharacterPos");

    private float _playerLightRadius;
    private float _playerLightHeight;

    public static SceneEffectMgr Instance
    {
        get => _instance ??= new SceneEffectMgr();
        set => _instance = value;
    }

    /// <summary>The light circle's radius and height kept for <see cref="SetCharacterPos"/>.</summary>
    public void SetPlayerLightShape(float radius, float height)
    {
        _playerLightRadius = radius;
        _playerLightHeight = height;
    }

    /// <summary>"_CharacterPos" = (x, kept height, z, kept radius).</summary>
    public void SetCharacterPos(float x, float z) =>
        Shader.SetGlobalVector(CharacterPosId, new Vector4(x, _playerLightHeight, z, _playerLightRadius));
}
