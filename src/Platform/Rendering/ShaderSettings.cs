namespace Platform.Rendering;

/// <summary>Process-wide shader settings that materials read when they pick a shader variant.</summary>
public static class ShaderSettings
{
    /// <summary>The highest level of detail a shader may use; lower-detail variants are taken above it.</summary>
    public static int GlobalMaximumLod { get; set; } = int.MaxValue;
}
