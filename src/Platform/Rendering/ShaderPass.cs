using System.Text.RegularExpressions;

namespace Platform.Rendering;

/// <summary>
/// One pass of a shader: GLSL 330 vertex and fragment sources (without the "#version" line, which the
/// engine writes before the keyword defines) and the render state the pass draws with. The uniforms and
/// per-instance attributes are read from the sources' declarations once:
/// <list type="bullet">
/// <item>mesh attributes have fixed names: vertexPosition, vertexTexCoord, vertexNormal, vertexColor,
/// vertexTangent, vertexTexCoord2, vertexBoneIds, vertexBoneWeights;</item>
/// <item>"in mat4 instanceTransform" is the object-to-world matrix (row-vector matrices arrive
/// transposed, so the shader writes <c>instanceTransform * vec4(p, 1)</c>);</item>
/// <item>every other vertex input is a per-instance property read by its name (for example
/// <c>in vec4 _Color;</c>): from the instance's entry of a property block array in an instanced draw,
/// or from the block, the material or the global values in a single draw;</item>
/// <item>every uniform is a material property by its name, falling back to the global value.</item>
/// </list>
/// </summary>
public sealed partial class ShaderPass
{
    /// <summary>The per-instance object-to-world matrix attribute.</summary>
    public const string InstanceTransformName = "instanceTransform";

    private static readonly HashSet<string> MeshAttributeNames = new(StringComparer.Ordinal)
    {
        "vertexPosition", "vertexTexCoord", "vertexNormal", "vertexColor", "vertexTangent", "vertexTexCoord2",
        "vertexBoneIds", "vertexBoneWeights",
    };

    public ShaderPass(string name, string vertexSource, string fragmentSource)
    {
        Name = name ?? string.Empty;
        VertexSource = StripVersion(vertexSource ?? throw new ArgumentNullException(nameof(vertexSource)));
        FragmentSource = StripVersion(fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource)));
        Uniforms = ReadUniforms(VertexSource, FragmentSource);
        InstanceInputs = ReadInstanceInputs(VertexSource, out var stride, out var hasTransform);
        InstanceStride = stride;
        HasInstanceTransform = hasTransform;
    }

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public BlendMode Blend { get; init; }

    public bool ZWrite { get; init; } = true;

    /// <summary>A material float that switches depth writes (non-zero: on) instead of <see cref="ZWrite"/>; -1 for none.</summary>
    public int ZWritePropertyId { get; init; } = -1;

    public DepthTest ZTest { get; init; }

    public CullMode Cull { get; init; }

    /// <summary>Uniforms of both stages, each once, in declaration order.</summary>
    public IReadOnlyList<ShaderInput> Uniforms { get; }

    /// <summary>Per-instance vertex inputs in buffer order (the transform first when declared).</summary>
    public IReadOnlyList<ShaderInput> InstanceInputs { get; }

    /// <summary>Floats per instance in the per-instance buffer.</summary>
    public int InstanceStride { get; }

    public bool HasInstanceTransform { get; }

    private static string StripVersion(string source)
    {
        var trimmed = source.TrimStart();
        if (!trimmed.StartsWith("#version", StringComparison.Ordinal))
            return source;
        var end = trimmed.IndexOf('\n');
        return end < 0 ? string.Empty : trimmed[(end + 1)..];
    }

    private static List<ShaderInput> ReadUniforms(string vertex, string fragment)
    {
        var result = new List<ShaderInput>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var source in (ReadOnlySpan<string>)[vertex, fragment])
        {
            foreach (Match match in UniformPattern().Matches(StripComments(source)))
            {
                var name = match.Groups["name"].Value;
                if (!seen.Add(name) || !TryType(match.Groups["type"].Value, out var type))
                    continue;
                var length = match.Groups["length"].Success ? int.Parse(match.Groups["length"].Value, System.Globalization.CultureInfo.InvariantCulture) : 1;
                result.Add(new ShaderInput(name, PropertyNames.ToId(name), type, Math.Max(1, length)));
            }
        }
        return result;
    }

    private static List<ShaderInput> ReadInstanceInputs(string vertex, out int stride, out bool hasTransform)
    {
        var result = new List<ShaderInput>();
        hasTransform = false;
        foreach (Match match in InputPattern().Matches(StripComments(vertex)))
        {
            var name = match.Groups["name"].Value;
            if (MeshAttributeNames.Contains(name) || !TryType(match.Groups["type"].Value, out var type) || type == ShaderValueType.Sampler2D)
                continue;
            var input = new ShaderInput(name, PropertyNames.ToId(name), type, 1);
            if (name == InstanceTransformName)
            {
                hasTransform = true;
                result.Insert(0, input);
            }
            else
            {
                result.Add(input);
            }
        }
        stride = 0;
        foreach (var input in result)
            stride += input.FloatCount;
        return result;
    }

    private static string StripComments(string source) => CommentPattern().Replace(source, " ");

    private static bool TryType(string text, out ShaderValueType type)
    {
        type = text switch
        {
            "float" => ShaderValueType.Float,
            "vec2" => ShaderValueType.Vec2,
            "vec3" => ShaderValueType.Vec3,
            "vec4" => ShaderValueType.Vec4,
            "mat4" => ShaderValueType.Mat4,
            "sampler2D" => ShaderValueType.Sampler2D,
            "int" => ShaderValueType.Int,
            _ => 0,
        };
        return type != 0;
    }

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(?<type>\w+)\s+(?<name>\w+)\s*(?:\[\s*(?<length>\d+)\s*\])?\s*;")]
    private static partial Regex UniformPattern();

    [GeneratedRegex(@"(?m)^\s*(?:layout\s*\([^)]*\)\s*)?in\s+(?:(?:lowp|mediump|highp)\s+)?(?<type>\w+)\s+(?<name>\w+)\s*;")]
    private static partial Regex InputPattern();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex CommentPattern();
}
