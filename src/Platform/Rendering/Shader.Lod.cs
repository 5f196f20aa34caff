namespace Platform.Rendering;

public sealed partial class Shader
{
    /// <summary>
    /// Highest level of detail this shader may use, beside the global <see cref="ShaderSettings.GlobalMaximumLod"/>.
    /// The shaders of this engine have one level each, so it is kept for the callers that set it.
    /// </summary>
    public int MaximumLod { get; set; } = int.MaxValue;
}
