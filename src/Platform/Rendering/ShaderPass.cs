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

    /// <summary>
    /// Vertex input locations 0 to 7 carry mesh channels (position, UVs, normal, colour, tangent, second UVs,
    /// bone indices and weights); a mesh's vertex array keeps the arrays of the channels it has switched on
    /// whatever the shader reads. Per-instance inputs therefore get fixed locations from the top,
    /// <see cref="MaxLocations"/> − 1 downward, and reach below 8 only into the rarer channels.
    /// </summary>
    public const int FirstMeshFreeLocation = 8;

    /// <summary>Vertex input locations every OpenGL 3.3 device has.</summary>
    public const int MaxLocations = 16;

    /// <summary>Locations 0 to 3 (position, UVs, normal, colour) are never given to per-instance inputs.</summary>
    public const int LowestInstanceLocation = 4;

    private static readonly HashSet<string> MeshAttributeNames = new(StringComparer.Ordinal)
    {
        "vertexPosition", "vertexTexCoord", "vertexNormal", "vertexColor", "vertexTangent", "vertexTexCoord2",
        "vertexBoneIds", "vertexBoneWeights",
    };

    private readonly Dictionary<string, InstanceLayout> _layouts = new(StringComparer.Ordinal);
    private readonly HashSet<int> _uniformIds = new();
    private readonly string _vertex;

    public ShaderPass(string name, string vertexSource, string fragmentSource)
    {
        Name = name ?? string.Empty;
        _vertex = StripVersion(vertexSource ?? throw new ArgumentNullException(nameof(vertexSource)));
        FragmentSource = StripVersion(fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource)));
        Uniforms = ReadUniforms(_vertex, FragmentSource);
        foreach (var uniform in Uniforms)
            _uniformIds.Add(uniform.PropertyId);
        DefaultLayout = LayoutFor([]);
    }

    public string Name { get; }

    /// <summary>The vertex source as given (without its version line).</summary>
    public string RawVertexSource => _vertex;

    /// <summary>The layout of the variant without keywords.</summary>
    public InstanceLayout DefaultLayout { get; }

    /// <summary>Per-instance inputs of the variant without keywords (see <see cref="LayoutFor"/>).</summary>
    public IReadOnlyList<ShaderInput> InstanceInputs => DefaultLayout.Inputs;

    public int InstanceStride => DefaultLayout.Stride;

    public bool HasInstanceTransform => DefaultLayout.HasTransform;

    /// <summary>The vertex source of the variant without keywords, per-instance inputs placed.</summary>
    public string VertexSource => DefaultLayout.VertexSource;

    /// <summary>
    /// The per-instance layout of the variant whose keywords are <paramref name="defined"/>: the inputs that
    /// the #ifdef, #ifndef, #else and #endif lines keep, each at its fixed location. Throws
    /// <see cref="ArgumentException"/> when they need more locations than are free. Cached per keyword set.
    /// </summary>
    public InstanceLayout LayoutFor(IReadOnlyList<string> defined)
    {
        var key = string.Join(' ', defined);
        lock (_layouts)
        {
            if (_layouts.TryGetValue(key, out var cached))
                return cached;
            var active = ActiveLines(StripComments(_vertex), defined);
            var inputs = ReadInstanceInputs(active, out var stride, out var hasTransform);
            var layout = new InstanceLayout(inputs, stride, hasTransform, PlaceInstanceInputs(_vertex, inputs));
            _layouts[key] = layout;
            return layout;
        }
    }

    public string FragmentSource { get; }

    public BlendMode Blend { get; init; }

    public bool ZWrite { get; init; } = true;

    /// <summary>A material float that switches depth writes (non-zero: on) instead of <see cref="ZWrite"/>; -1 for none.</summary>
    public int ZWritePropertyId { get; init; } = -1;

    public DepthTest ZTest { get; init; }

    public CullMode Cull { get; init; }

    /// <summary>Uniforms of both stages, each once, in declaration order.</summary>
    public IReadOnlyList<ShaderInput> Uniforms { get; }

    /// <summary>A draw with this pass reads property <paramref name="propertyId"/> as a uniform or as its depth-write switch.</summary>
    public bool ReadsUniform(int propertyId) => propertyId == ZWritePropertyId || _uniformIds.Contains(propertyId);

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

    /// <summary>Writes "layout(location = N)" before each per-instance input that has none, from location 15 down.</summary>
    private static string PlaceInstanceInputs(string vertex, IReadOnlyList<ShaderInput> inputs)
    {
        if (inputs.Count == 0)
            return vertex;
        var locations = new Dictionary<string, int>(StringComparer.Ordinal);
        var next = MaxLocations;
        foreach (var input in inputs)
        {
            next -= input.Type == ShaderValueType.Mat4 ? 4 : 1;
            locations[input.Name] = next;
        }
        if (next < LowestInstanceLocation)
            throw new ArgumentException("the per-instance inputs need " + (MaxLocations - next) + " vertex input locations; at most "
                + (MaxLocations - LowestInstanceLocation) + " are free");
        return InputPattern().Replace(vertex, match =>
        {
            var name = match.Groups["name"].Value;
            if (!locations.TryGetValue(name, out var location) || match.Value.Contains("layout", StringComparison.Ordinal))
                return match.Value;
            var text = match.Value;
            var start = text.Length - text.TrimStart().Length;
            return text[..start] + "layout(location = " + location.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") " + text[start..];
        });
    }

    /// <summary>
    /// The lines of <paramref name="source"/> that the preprocessor keeps with <paramref name="defined"/>
    /// defined, for #ifdef, #ifndef, #if defined(NAME), #else and #endif; any other #if counts as true.
    /// </summary>
    private static string ActiveLines(string source, IReadOnlyList<string> defined)
    {
        var kept = new System.Text.StringBuilder(source.Length);
        var stack = new Stack<(bool Parent, bool Taken)>();
        var active = true;
        foreach (var rawLine in source.Split('\n'))
        {
            var line = rawLine.Trim();
            if (line.StartsWith("#ifdef ", StringComparison.Ordinal) || line.StartsWith("#ifndef ", StringComparison.Ordinal)
                || line.StartsWith("#if ", StringComparison.Ordinal))
            {
                bool condition;
                if (line.StartsWith("#ifdef ", StringComparison.Ordinal))
                    condition = defined.Contains(line[7..].Trim());
                else if (line.StartsWith("#ifndef ", StringComparison.Ordinal))
                    condition = !defined.Contains(line[8..].Trim());
                else if (DefinedPattern().Match(line) is { Success: true } test)
                    condition = defined.Contains(test.Groups["name"].Value) != test.Groups["not"].Success;
                else
                    condition = true;
                stack.Push((active, condition));
                active = active && condition;
                continue;
            }
            if (line.StartsWith("#else", StringComparison.Ordinal) && stack.Count > 0)
            {
                var (parent, taken) = stack.Pop();
                stack.Push((parent, true));
                active = parent && !taken;
                continue;
            }
            if (line.StartsWith("#endif", StringComparison.Ordinal) && stack.Count > 0)
            {
                active = stack.Pop().Parent;
                continue;
            }
            if (active)
                kept.Append(rawLine).Append('\n');
        }
        return kept.ToString();
    }

    [GeneratedRegex(@"^#if\s+(?<not>!)?\s*defined\s*\(?\s*(?<name>\w+)\s*\)?\s*$")]
    private static partial Regex DefinedPattern();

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
