using System.Text;

namespace Platform.Rendering;

/// <summary>
/// One pass of a shader compiled with one set of keywords (<c>#define</c> lines after the version line).
/// Made once per (pass, keyword set) by <see cref="Shader.GetVariant"/> and kept for the life of the
/// shader; holds the program and the locations of the pass's uniforms and per-instance inputs (−1 where
/// the compiler dropped one).
/// </summary>
public sealed class ShaderVariant
{
    internal ShaderVariant(Shader shader, int passIndex, ulong keywordMask, string keywords, ProgramHandle program,
        IGraphicsBackend? owner, int[] uniformLocations, InstanceLayout layout, int[] instanceLocations)
    {
        Shader = shader;
        PassIndex = passIndex;
        Pass = shader.Passes[passIndex];
        KeywordMask = keywordMask;
        Keywords = keywords;
        Program = program;
        Owner = owner;
        UniformLocations = uniformLocations;
        Layout = layout;
        InstanceLocations = instanceLocations;
    }

    public Shader Shader { get; }

    public int PassIndex { get; }

    public ShaderPass Pass { get; }

    /// <summary>Bit i set: the shader's declared keyword i is defined.</summary>
    public ulong KeywordMask { get; }

    /// <summary>The defined keywords, in declaration order, separated by spaces ("" for none).</summary>
    public string Keywords { get; }

    public ProgramHandle Program { get; }

    internal IGraphicsBackend? Owner { get; }

    /// <summary>Location of each of <see cref="ShaderPass.Uniforms"/>, by index.</summary>
    internal int[] UniformLocations { get; }

    /// <summary>The per-instance inputs this variant's keywords keep, and the row layout they make.</summary>
    public InstanceLayout Layout { get; }

    /// <summary>Location of each of <see cref="InstanceLayout.Inputs"/>, by index.</summary>
    internal int[] InstanceLocations { get; }

    public bool IsUsable => Program.IsValid;

    internal static string Prefix(Shader shader, ulong mask, out string keywords)
    {
        var defines = new StringBuilder("#version 330\n");
        var names = new StringBuilder();
        for (var i = 0; i < shader.Keywords.Count; i++)
        {
            if ((mask & (1UL << i)) == 0)
                continue;
            defines.Append("#define ").Append(shader.Keywords[i]).Append('\n');
            if (names.Length > 0)
                names.Append(' ');
            names.Append(shader.Keywords[i]);
        }
        keywords = names.ToString();
        // Keeps the sources' own line numbers in compiler messages.
        defines.Append("#line 1\n");
        return defines.ToString();
    }
}
