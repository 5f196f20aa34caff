using System.Numerics;
using Platform.Assets;
using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// A shader with property values and keywords: what a draw draws with. Properties are typed and set by
/// id (<see cref="Shader.PropertyToID"/>) or by name; keywords pick the shader's compiled variant;
/// <see cref="RenderQueue"/> orders draws within a camera (lower first; 2500 and above count as
/// transparent); <see cref="EnableInstancing"/> allows instanced draws. A renderer's shared material is
/// used by every object that names it; its per-object material is a copy made on first request
/// (<see cref="Renderer.Material"/>). Main thread only.
/// </summary>
public sealed partial class Material
{
    private static int _created;
    private readonly List<string> _keywords = new();
    private Shader _shader;
    private ulong _ownMask;
    private int _ownMaskShaderVersion = -1;
    private ulong _variantMask;
    private int _variantMaskGlobalVersion = -1;
    private int? _renderQueue;

    public Material(Shader shader, string? name = null)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? shader.Name + " material " + (++_created);
    }

    /// <summary>A copy of <paramref name="source"/>: shader, values, keywords, queue and instancing flag.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name + " (Instance)";
        CopyPropertiesFromMaterial(source);
    }

    public string Name { get; set; }

    internal PropertySheet Sheet { get; } = new();

    /// <summary>Its shader; setting another keeps the values and keywords.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            _ownMaskShaderVersion = -1;
            _variantMaskGlobalVersion = -1;
        }
    }

    public int PassCount => _shader.PassCount;

    /// <summary>The draw order within a camera; the shader's queue until set.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? _shader.RenderQueue;
        set => _renderQueue = value;
    }

    /// <summary>Instanced draws are allowed with this material (its shader must support them too).</summary>
    public bool EnableInstancing { get; set; }

    /// <summary>Enabled keywords, in the order they were enabled.</summary>
    public IReadOnlyList<string> ShaderKeywords => _keywords;

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureId);
        set => SetTexture(MainTextureId, value);
    }

    /// <summary>"_Color" as (r, g, b, a) in 0..1.</summary>
    public Vector4 Color
    {
        get => Sheet.Has(ColorId) ? GetVector(ColorId) : Vector4.One;
        set => SetVector(ColorId, value);
    }

    internal static int MainTextureId { get; } = Shader.PropertyToID("_MainTex");

    internal static int ColorId { get; } = Shader.PropertyToID("_Color");

    /// <summary>
    /// A material made from a bundle's material description: its shader by name (null with a log line
    /// when no shader of that name is registered), its values, keywords and queue. Texture values are names
    /// that <paramref name="textures"/> resolves (a missing one leaves the property unset).
    /// </summary>
    public static Material? FromAsset(MaterialAsset asset, Func<string, Texture?>? textures = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var shader = Shader.Find(asset.ShaderName);
        if (shader == null)
        {
            EngineLog.Error("Material " + asset.Name + " names the unknown shader " + asset.ShaderName);
            return null;
        }
        var material = new Material(shader, asset.Name) { RenderQueue = asset.RenderQueue };
        foreach (var (name, value) in asset.Properties)
        {
            var id = Shader.PropertyToID(name);
            switch (value.Kind)
            {
                case MaterialValueKind.Number: material.SetFloat(id, value.Number); break;
                case MaterialValueKind.Vector: material.SetVector(id, value.Vector); break;
                case MaterialValueKind.Texture:
                    if (textures?.Invoke(value.TextureName!) is { } texture)
                        material.SetTexture(id, texture);
                    break;
            }
        }
        foreach (var keyword in asset.Keywords)
            material.EnableKeyword(keyword);
        material.EnableInstancing = asset.Metadata.TryGetValue("instancing", out var instancing) ? instancing == "true" : shader.SupportsInstancing;
        return material;
    }

    public void SetFloat(int id, float value) => Sheet.SetFloat(id, value);

    public void SetFloat(string name, float value) => Sheet.SetFloat(Shader.PropertyToID(name), value);

    public void SetInt(int id, int value) => Sheet.SetFloat(id, value);

    public void SetVector(int id, Vector4 value) => Sheet.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => Sheet.SetVector(Shader.PropertyToID(name), value);

    public void SetColor(int id, Vector4 color) => Sheet.SetVector(id, color);

    public void SetColor(string name, Vector4 color) => Sheet.SetVector(Shader.PropertyToID(name), color);

    public void SetMatrix(int id, in Matrix4x4 value) => Sheet.SetMatrix(id, value);

    public void SetMatrix(string name, in Matrix4x4 value) => Sheet.SetMatrix(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);

    public void SetTexture(string name, Texture? value) => Sheet.SetTexture(Shader.PropertyToID(name), value);

    public void SetFloatArray(int id, ReadOnlySpan<float> values) => Sheet.SetFloatArray(id, values);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Sheet.SetVectorArray(id, values);

    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) => Sheet.SetMatrixArray(id, values);

    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => Sheet.SetMatrixArray(Shader.PropertyToID(name), values);

    public bool HasProperty(int id) => Sheet.Has(id);

    public bool HasProperty(string name) => Sheet.Has(Shader.PropertyToID(name));

    public float GetFloat(int id) => Sheet.Get(id).Vector.X;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => Sheet.Get(id).Vector;

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetColor(int id) => Sheet.Get(id).Vector;

    public Matrix4x4 GetMatrix(int id) => Sheet.Get(id).Kind == PropertyKind.Matrix ? Sheet.Get(id).Matrix : Matrix4x4.Identity;

    public Texture? GetTexture(int id) => Sheet.Get(id).Texture;

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (_keywords.Contains(keyword))
            return;
        _keywords.Add(keyword);
        _ownMaskShaderVersion = -1;
        _variantMaskGlobalVersion = -1;
    }

    public void DisableKeyword(string keyword)
    {
        if (!_keywords.Remove(keyword))
            return;
        _ownMaskShaderVersion = -1;
        _variantMaskGlobalVersion = -1;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Takes the shader, values, keywords, queue and instancing flag of <paramref name="source"/>.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Sheet.Clear();
        Sheet.CopyFrom(source.Sheet);
        _keywords.Clear();
        _keywords.AddRange(source._keywords);
        _renderQueue = source._renderQueue;
        EnableInstancing = source.EnableInstancing;
        _ownMaskShaderVersion = -1;
        _variantMaskGlobalVersion = -1;
    }

    /// <summary>
    /// The keyword bits of the variant this material draws with: its own keywords and the global ones that
    /// its shader declares. Cached until a keyword changes, so a draw computes nothing.
    /// </summary>
    internal ulong VariantMask
    {
        get
        {
            if (_ownMaskShaderVersion != 0)
            {
                _ownMask = 0;
                foreach (var keyword in _keywords)
                {
                    var bit = _shader.KeywordBit(keyword);
                    if (bit >= 0)
                        _ownMask |= 1UL << bit;
                }
                _ownMaskShaderVersion = 0;
                _variantMaskGlobalVersion = -1;
            }
            if (_variantMaskGlobalVersion != Shader.GlobalKeywordVersion)
            {
                _variantMask = _ownMask;
                foreach (var keyword in Shader.GlobalKeywords)
                {
                    var bit = _shader.KeywordBit(keyword);
                    if (bit >= 0)
                        _variantMask |= 1UL << bit;
                }
                _variantMaskGlobalVersion = Shader.GlobalKeywordVersion;
            }
            return _variantMask;
        }
    }

    /// <summary>The compiled variant of pass <paramref name="pass"/> for the current keywords.</summary>
    public ShaderVariant GetVariant(int pass) => _shader.GetVariant(pass, VariantMask);

    public override string ToString() => Name;
}
