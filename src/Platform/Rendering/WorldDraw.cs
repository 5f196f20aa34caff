namespace Platform.Rendering;

/// <summary>
/// One draw call as the backend receives it: the mesh, the material and its compiled variant, and the
/// per-instance rows in the variant's layout (<see cref="ShaderVariant.Layout"/>). An
/// instanced draw has its rows in <see cref="InstanceBuffer"/> already; a single draw has one row, which
/// the backend sets as constant inputs. Uniforms come from the block, the material, then the globals.
/// </summary>
public readonly ref struct WorldDraw
{
    public Mesh Mesh { get; init; }

    public Material Material { get; init; }

    public ShaderVariant Variant { get; init; }

    public ReadOnlySpan<float> Rows { get; init; }

    public int InstanceCount { get; init; }

    public bool Instanced { get; init; }

    public InstanceBufferHandle InstanceBuffer { get; init; }

    /// <summary>"renderer", "frame" (queued for the frame), "blit" or the name of the command list replayed.</summary>
    public string Source { get; init; }

    /// <summary>The scene object name of the camera drawing it ("" outside a camera).</summary>
    public string CameraName { get; init; }

    internal PropertySheet? Block { get; init; }
}
