namespace Platform.Rendering;

/// <summary>
/// The per-instance inputs of one variant of a pass (those its keywords leave in the vertex source), in
/// buffer order with the transform first, their floats per instance, and the vertex source with each
/// input given its fixed location (<see cref="ShaderPass.MaxLocations"/> − 1 downward).
/// </summary>
public sealed class InstanceLayout
{
    internal InstanceLayout(IReadOnlyList<ShaderInput> inputs, int stride, bool hasTransform, string vertexSource)
    {
        Inputs = inputs;
        Stride = stride;
        HasTransform = hasTransform;
        VertexSource = vertexSource;
    }

    public IReadOnlyList<ShaderInput> Inputs { get; }

    /// <summary>Floats per instance in a per-instance row.</summary>
    public int Stride { get; }

    public bool HasTransform { get; }

    public string VertexSource { get; }
}
