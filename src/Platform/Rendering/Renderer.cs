using System.Numerics;
using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// A component that cameras draw: every camera whose culling mask holds the scene object's layer draws
/// every enabled renderer on an active object, ordered by its material's render queue. The shared
/// material may be used by many renderers; <see cref="Material"/> gives this renderer its own copy on
/// first request. A property block adds values to this renderer's draws only.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> _live = new();
    private readonly MaterialPropertyBlock _block = new();
    private Material[] _sharedMaterials = [];
    private Material[]? _ownMaterials;
    // The shared materials the own copies were made from, put back by ReleaseOwnMaterials.
    private Material[]? _copiedFrom;
    // Copies given back by ReleaseOwnMaterials and the shared materials they were made from: the next
    // request for own copies of the same materials resets and reuses them instead of making new ones.
    private Material[]? _spareMaterials;
    private Material[]? _spareFrom;
    private bool _hasBlock;

    internal static List<Renderer> Live => _live;

    /// <summary>The first shared material, or null.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            _sharedMaterials = value == null ? [] : [value];
            _ownMaterials = null;
        }
    }

    /// <summary>All shared materials; each draws the mesh in turn.</summary>
    public Material[] SharedMaterials
    {
        get => _sharedMaterials;
        set
        {
            _sharedMaterials = value ?? [];
            _ownMaterials = null;
        }
    }

    /// <summary>This renderer's own copy of the first material, made from the shared one on first use.</summary>
    public Material? Material
    {
        get
        {
            var own = Materials;
            return own.Length > 0 ? own[0] : null;
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all materials, made on first use and drawn from then on.</summary>
    public Material[] Materials
    {
        get
        {
            if (_ownMaterials == null)
            {
                _copiedFrom = _sharedMaterials;
                if (SparesFit())
                {
                    _ownMaterials = _spareMaterials!;
                    for (var i = 0; i < _ownMaterials.Length; i++)
                        _ownMaterials[i].CopyPropertiesFromMaterial(_sharedMaterials[i]);
                }
                else
                {
                    _ownMaterials = new Material[_sharedMaterials.Length];
                    for (var i = 0; i < _ownMaterials.Length; i++)
                        _ownMaterials[i] = new Material(_sharedMaterials[i]);
                }
                _spareMaterials = null;
                _spareFrom = null;
                _sharedMaterials = _ownMaterials;
            }
            return _ownMaterials;
        }
    }

    /// <summary>True once this renderer has its own material copies.</summary>
    public bool HasOwnMaterials => _ownMaterials != null;

    /// <summary>
    /// Puts the own copies made by <see cref="Materials"/> aside and draws with the shared materials they
    /// were made from again (for pooled objects: what was set on the copies does not show on the next use).
    /// The next request for own copies of the same shared materials takes the copies back, reset to the
    /// shared values, so an object going through its pool again and again makes no new materials.
    /// </summary>
    public void ReleaseOwnMaterials()
    {
        if (_ownMaterials == null)
            return;
        _spareMaterials = _ownMaterials;
        _spareFrom = _copiedFrom;
        _sharedMaterials = _copiedFrom ?? [];
        _ownMaterials = null;
        _copiedFrom = null;
    }

    // The spare copies were made from exactly the materials now shared (same materials, same order).
    private bool SparesFit()
    {
        if (_spareMaterials == null || _spareFrom == null || _spareFrom.Length != _sharedMaterials.Length)
            return false;
        for (var i = 0; i < _spareFrom.Length; i++)
        {
            if (!ReferenceEquals(_spareFrom[i], _sharedMaterials[i]))
                return false;
        }
        return true;
    }

    /// <summary>Copies <paramref name="properties"/> into this renderer's block (null clears it).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        _block.Clear();
        _hasBlock = properties != null && !properties.IsEmpty;
        if (_hasBlock)
            _block.Sheet.CopyFrom(properties!.Sheet);
    }

    /// <summary>Copies this renderer's block into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.Sheet.CopyFrom(_block.Sheet);
    }

    internal PropertySheet? Block => _hasBlock ? _block.Sheet : null;

    /// <summary>The box around what it draws, in world space.</summary>
    public virtual Bounds Bounds => new(Transform.Position, Vector3.Zero);

    /// <summary>Adds what this renderer draws for <paramref name="camera"/> to the camera's list.</summary>
    internal abstract void Collect(WorldRenderer.DrawList list, Camera camera);

    /// <summary>Adds every pass of every shared material drawing <paramref name="mesh"/> at <paramref name="matrix"/>.</summary>
    internal void AddMaterialPasses(WorldRenderer.DrawList list, Mesh mesh, in Matrix4x4 matrix, PropertySheet? block)
    {
        var materials = SharedMaterials;
        for (var i = 0; i < materials.Length; i++)
        {
            var material = materials[i];
            if (material == null)
                continue;
            for (var pass = 0; pass < material.PassCount; pass++)
                list.Add(mesh, material, pass, matrix, block, this);
        }
    }

    protected override void OnEnabled()
    {
        if (!_live.Contains(this))
            _live.Add(this);
    }

    protected override void OnDisabled() => _live.Remove(this);

    protected override void OnDestroyed() => _live.Remove(this);

    internal static void ResetAll() => _live.Clear();
}
