namespace Platform.Assets;

/// <summary>What an asset of a bundle is; the numbers are the kind bytes of the bundle format.</summary>
public enum AssetKind : byte
{
    /// <summary>PNG bytes, decoded when first used.</summary>
    Texture = 1,

    /// <summary>A rectangle of a texture of the same bundle, with nine-slice borders.</summary>
    Sprite = 2,

    /// <summary>Vertices and triangles in the bundle's own binary mesh layout.</summary>
    Mesh = 3,

    /// <summary>A shader name, property values and keywords (JSON).</summary>
    Material = 4,

    /// <summary>TrueType or OpenType bytes, rasterised at a size when needed.</summary>
    Font = 5,

    /// <summary>WAV or OGG bytes.</summary>
    AudioClip = 6,

    /// <summary>Bytes, readable as UTF-8 text.</summary>
    Text = 7,

    /// <summary>A tree of scene objects with their components (JSON).</summary>
    ObjectTemplate = 8,

    /// <summary>Scene settings and the objects of a scene (JSON).</summary>
    Scene = 9,

    /// <summary>A named shader: passes with GLSL sources, keywords and render states (JSON).</summary>
    Shader = 10,

    /// <summary>Binary glTF 2.0: nodes (bones and bind points by name), meshes, skins and animations.</summary>
    Model = 11,

    /// <summary>One animation of a Model entry of the same bundle (JSON).</summary>
    AnimationClip = 12,

    /// <summary>Layers of states, transitions and parameters, playing AnimationClip entries of the same bundle (JSON).</summary>
    AnimatorController = 13,
}
