using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// A named shader: numbered passes, the keywords that select its <c>#define</c> variants, the render
/// queue its materials start in and whether it can draw instanced. Shaders come from a shader bundle
/// and are found by name (<see cref="Find"/>, for example "HUD/HUDDefault"). Each (pass, keyword set)
/// is compiled once, on first draw, and cached. The static members hold the global values and keywords
/// every shader sees (Shader.Globals.cs). Main thread only.
/// </summary>
public sealed partial class Shader
{
    /// <summary>At most this many keywords per shader (they form a 64-bit variant key).</summary>
    public const int MaxKeywords = 64;

    private readonly Dictionary<(int Pass, ulong Mask), ShaderVariant> _variants = new();
    private readonly Dictionary<string, int> _keywordBits = new(StringComparer.Ordinal);

    public Shader(string name, IReadOnlyList<ShaderPass> passes, IReadOnlyList<string>? keywords = null,
        int renderQueue = 2000, bool supportsInstancing = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(passes);
        if (passes.Count == 0)
            throw new ArgumentException("a shader needs at least one pass", nameof(passes));
        Name = name;
        Passes = passes;
        Keywords = keywords ?? [];
        if (Keywords.Count > MaxKeywords)
            throw new ArgumentException("a shader declares at most " + MaxKeywords + " keywords", nameof(keywords));
        for (var i = 0; i < Keywords.Count; i++)
            _keywordBits.TryAdd(Keywords[i], i);
        RenderQueue = renderQueue;
        SupportsInstancing = supportsInstancing;
    }

    public string Name { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public int PassCount => Passes.Count;

    /// <summary>The keywords this shader's sources test, in bit order.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public int RenderQueue { get; }

    public bool SupportsInstancing { get; }

    /// <summary>Variants compiled so far.</summary>
    public int VariantCount => _variants.Count;

    /// <summary>Variants compiled by every shader since the process started.</summary>
    public static int VariantsCompiled { get; private set; }

    /// <summary>The registered shader of this name, or null.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);

    /// <summary>The id of a property name: resolve once, then pass the id.</summary>
    public static int PropertyToID(string name) => PropertyNames.ToId(name);

    /// <summary>Bit of a declared keyword, or −1 when this shader does not test it.</summary>
    public int KeywordBit(string keyword) => _keywordBits.TryGetValue(keyword, out var bit) ? bit : -1;

    /// <summary>
    /// The variant of <paramref name="passIndex"/> for the keyword bits <paramref name="mask"/>, compiled
    /// now on first request and cached. A compile failure is logged once and gives an unusable variant
    /// (draws with it are skipped).
    /// </summary>
    public ShaderVariant GetVariant(int passIndex, ulong mask)
    {
        if ((uint)passIndex >= (uint)Passes.Count)
            throw new ArgumentOutOfRangeException(nameof(passIndex), "shader " + Name + " has " + Passes.Count + " passes");
        var backend = Graphics.CurrentBackend;
        if (_variants.TryGetValue((passIndex, mask), out var cached) && cached.Owner == backend)
            return cached;
        MainThread.Assert("Compiling a shader");
        var pass = Passes[passIndex];
        var prefix = ShaderVariant.Prefix(this, mask, out var keywords);
        var program = ProgramHandle.None;
        string? error = "no graphics backend";
        InstanceLayout layout;
        try
        {
            layout = pass.LayoutFor(keywords.Length == 0 ? [] : keywords.Split(' '));
        }
        catch (ArgumentException e)
        {
            layout = pass.DefaultLayout;
            error = e.Message;
            backend = null;
        }
        if (backend != null)
            program = backend.CompileProgram(prefix + layout.VertexSource, prefix + pass.FragmentSource, out error);
        var uniformLocations = new int[pass.Uniforms.Count];
        var instanceLocations = new int[layout.Inputs.Count];
        if (program.IsValid)
        {
            for (var i = 0; i < uniformLocations.Length; i++)
                uniformLocations[i] = backend!.GetUniformLocation(program, pass.Uniforms[i].Name);
            for (var i = 0; i < instanceLocations.Length; i++)
                instanceLocations[i] = backend!.GetAttributeLocation(program, layout.Inputs[i].Name);
        }
        else
        {
            EngineLog.Error("Shader " + Name + " pass " + passIndex + " [" + keywords + "] does not compile: " + error);
        }
        var variant = new ShaderVariant(this, passIndex, mask, keywords, program, Graphics.CurrentBackend, uniformLocations, layout, instanceLocations);
        _variants[(passIndex, mask)] = variant;
        VariantsCompiled++;
        return variant;
    }

    public override string ToString() => Name;
}
