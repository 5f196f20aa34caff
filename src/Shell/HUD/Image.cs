/*
 * Turns property changes into either direct writes to the image's RenderData or a deferred
 * rebuild. Where a value maps to one vector of the data, the hooks write it at once; otherwise the
 * mesh is marked dirty, and OnUpdate has _OnPopulateMesh rewrite the vectors and pick the mesh
 * before pushing the data with Update. UsesCommonMesh chooses between the two paths for size,
 * pivot and fill. Material changes go through ApplyMaterial instead. The render data is obtained
 * in OnAwake and given up in OnRelease, so code that touches it checks for null.
 */
using System.Numerics;
using Platform.Lua;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// A HUD sprite: simple, 9-sliced, tiled or filled. Simple images and linear fills draw the shared quad
/// with one render data whose vectors carry size, pivot and fill (no mesh work); sliced, tiled and radial
/// images build geometry into a mesh of their own (and so form their own batch). Created by the graphics
/// manager. Main thread only.
/// </summary>
[ScriptFacing]
public sealed partial class Image : GraphicBehaviour
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    /// <summary>
    /// The first two are linear and can use the shared quad; the radial ones need geometry. The
    /// method also decides how fillOrigin is read.
    /// </summary>
    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    private Sprite? _sprite;
    private Type _type = Type.Simple;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private float _fillAmount = 1;
    private bool _fillClockwise = true;
    /// <summary>
    /// Kept as an int because its meaning depends on the fill method: 1 is Right for Horizontal but
    /// Top for Vertical.
    /// </summary>
    private int _fillOrigin;
    private RenderData? _renderData;
    /// <summary>
    /// The shared quad, only referenced here and not owned.
    /// </summary>
    private Mesh? _commonMesh;
    /// <summary>
    /// Owned by this image: created on the first build that needs its own geometry, refilled by
    /// later ones and destroyed in OnRelease.
    /// </summary>
    private Mesh? _extraMesh;

    internal Image()
    {
    }

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (value == _sprite)
                return;
            _sprite = value;
            // Runs before the data rejoin the layer, so they already carry the material for the
            // new sprite's texture if one was found. With a null sprite and no custom material it
            // changes nothing.
            ApplyMaterial();
            SetMeshDirty();
            // Without a sprite nothing is drawn: the data leave the layer (keeping the old material) until one comes.
            if (_renderData != null && renderer is { } layer)
            {
                if (value == null)
                    layer.RemoveData(_renderData);
                else
                    layer.AddData(_renderData);
            }
        }
    }

    public Type type
    {
        get => _type;
        set
        {
            if (value == _type)
                return;
            _type = value;
            // A new type can switch between the quad and the own mesh, so the vectors and the mesh
            // reference are both redone on the next update.
            SetMeshDirty();
        }
    }

    public bool fillCenter
    {
        get => _fillCenter;
        set
        {
            if (value == _fillCenter)
                return;
            _fillCenter = value;
            SetMeshDirty();
        }
    }

    /// <summary>Setting it resets <see cref="fillOrigin"/> to 0.</summary>
    public FillMethod fillMethod
    {
        get => _fillMethod;
        set
        {
            if (value == _fillMethod)
                return;
            _fillMethod = value;
            // An origin chosen for the old method would mean another edge under the new one, so
            // callers set fillOrigin after fillMethod.
            _fillOrigin = 0;
            SetMeshDirty();
        }
    }

    /// <summary>0..1 (clamped).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamped before the comparison, so setting 1.5 on a full image becomes 1 and returns
            // without any work.
            value = Math.Clamp(value, 0f, 1f);
            if (value == _fillAmount)
                return;
            _fillAmount = value;
            FillChanged();
        }
    }

    public bool fillClockwise
    {
        get => _fillClockwise;
        set
        {
            if (value == _fillClockwise)
                return;
            _fillClockwise = value;
            SetMeshDirty();
        }
    }

    public int fillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (value == _fillOrigin)
                return;
            _fillOrigin = value;
            FillChanged();
        }
    }

    /// <summary>The sprite has a non-zero border.</summary>
    public bool hasBorder => _sprite != null && _sprite.Border != Vector4.Zero;

    /// <summary>The one render data of this image (null once released).</summary>
    internal RenderData? renderData => _renderData;

    /// <summary>Simple images and linear fills draw the shared quad; the rest build a mesh of their own.</summary>
    internal bool UsesCommonMesh => _type == Type.Simple
        || (_type == Type.Filled && _fillMethod is FillMethod.Horizontal or FillMethod.Vertical);

    protected override void OnAwake()
    {
        _renderData = _GetRenderData(RenderType.Image);
        _commonMesh = QuadMesh;
    }

    protected override void OnUpdate()
    {
        if (_isMeshDirty)
        {
            var helper = VertexHelper.Instance;
            // The helper is a shared instance, so vertices left by an earlier build must be
            // cleared first.
            helper.Clear();
            _OnPopulateMesh(helper);
            // Cleared even if no sprite was there to build from; the sprite setter marks the mesh
            // dirty again when one arrives.
            _isMeshDirty = false;
            // A rebuild rewrites the data's vectors and mesh, so it always leads into the push
            // below, while a fill change on the quad can reach that push alone.
            _isRenderDataDirty = true;
        }
        if (_isRenderDataDirty)
        {
            _renderData?.Update();
            _isRenderDataDirty = false;
        }
    }

    protected override void OnRelease()
    {
        _RemoveRenderData(ref _renderData);
        // Only the reference is dropped, since other images draw the same quad; the extra mesh
        // belongs to this image and is destroyed.
        _commonMesh = null;
        _extraMesh?.Destroy();
        _extraMesh = null;
    }

    protected override void _OnChangeRenderer(Renderer? oldRenderer, Renderer newRenderer)
    {
        if (_renderData == null)
            return;
        oldRenderer?.RemoveData(_renderData);
        // An image without a sprite stays off the new layer as long as its data are valid,
        // matching the sprite setter, which adds them once a sprite comes.
        if (_sprite != null || !_renderData.IsValid())
            newRenderer.AddData(_renderData);
    }

    protected override void _OnActiveChange(bool state)
    {
        if (_renderData != null)
            _renderData.isActive = state;
    }

    /// <summary>
    /// ApplyMaterial reads the _material field, not the argument, so the field must hold the new
    /// value before this hook runs. The tween hook relies on _isEnableTween in the same way.
    /// </summary>
    protected override void _OnMaterialChange(Material? material) => ApplyMaterial();

    protected override void _OnTweenStateChange(bool state) => ApplyMaterial();

    protected override void _OnColorChange(Vector4 color)
    {
        if (_renderData != null)
            _renderData.color = color;
    }

    protected override void _OnPositionChange(Vector3 position)
    {
        if (_renderData != null)
            _renderData.position = position;
    }

    protected override void _OnRotationChange(Quaternion rotation)
    {
        if (_renderData != null)
            _renderData.rotation = rotation;
    }

    protected override void _OnScaleChange(Vector3 scale)
    {
        if (_renderData != null)
            _renderData.scale = scale;
    }

    protected override void _OnSizeChange(Vector2 size)
    {
        // On the quad, size is just a vector, so resizing needs no rebuild. An own mesh is drawn
        // with a size adjustment of one and must be rebuilt.
        if (UsesCommonMesh && _renderData != null)
            _renderData.sizeScaleAdjust = size;
        else
            SetMeshDirty();
    }

    protected override void _OnPivotChange(Vector2 pivot)
    {
        if (UsesCommonMesh && _renderData != null)
            _renderData.pivot = new Vector2(0.5f - pivot.X, 0.5f - pivot.Y);
        else
            SetMeshDirty();
    }

    protected override void _OnTweenEndPositionChange(Vector3 position)
    {
        if (_renderData != null)
            _renderData.tweenEndPosition = new Vector4(position, 0);
    }

    protected override void _OnTweenEndScaleChange(Vector3 scale)
    {
        if (_renderData != null)
            _renderData.tweenEndScale = new Vector4(scale, 0);
    }

    protected override void _OnTweenEndColorChange(Vector4 color)
    {
        if (_renderData != null)
            _renderData.tweenEndColor = color;
    }

    protected override void _OnTweenPositionEndTimeChange(float value) => WriteTweenTimes();

    protected override void _OnTweenScaleEndTimeChange(float value) => WriteTweenTimes();

    protected override void _OnTweenColorEndTimeChange(float value) => WriteTweenTimes();

    protected override void _OnPopulateMesh(VertexHelper data)
    {
        if (_sprite == null || _renderData == null)
            return;
        // Runs for both kinds of mesh, because a type change must also replace the vectors left by
        // the other kind.
        WriteVectors(_renderData);
        if (UsesCommonMesh)
        {
            _renderData.mesh = _commonMesh ??= QuadMesh;
            return;
        }
        switch (_type)
        {
            case Type.Sliced:
                GenerateSlicedSprite(data);
                break;
            case Type.Tiled:
                GenerateTiledSprite(data);
                break;
            // Simple images and linear fills have already returned, so of the named types only
            // radial fills arrive here.
            default:
                GenerateRadialSprite(data);
                break;
        }
        _extraMesh ??= new Mesh("HUDImage " + _sprite.Name);
        data.FillMesh(_extraMesh);
        _renderData.mesh = _extraMesh;
    }

    private void WriteVectors(RenderData data)
    {
        var common = UsesCommonMesh;
        if (common)
        {
            var texture = _sprite!.Texture;
            var rect = _sprite.Rect;
            // The sprite's rectangle as offset and size in fractions of its texture: x 128 and
            // width 64 in a texture 256 wide give 0.5 and 0.25. The caller must have checked the
            // sprite for null.
            data.uv = new Vector4(rect.X / texture.Width, rect.Y / texture.Height, rect.Width / texture.Width, rect.Height / texture.Height);
            data.pivot = new Vector2(0.5f - _pivot.X, 0.5f - _pivot.Y);
            data.sizeScaleAdjust = _sizeDelta;
        }
        else
        {
            // Neutral values: size and pivot changes rebuild an own mesh, so applying them here as
            // well would count them twice.
            data.uv = new Vector4(0, 0, 1, 1);
            data.pivot = Vector2.Zero;
            data.sizeScaleAdjust = Vector2.One;
        }
        WriteClip(data);
    }

    private void FillChanged()
    {
        if (UsesCommonMesh && _renderData != null)
        {
            // Only the clip depends on amount and origin for the quad, so a bar that changes often
            // costs two vectors and a push, not a rebuild.
            WriteClip(_renderData);
            _isRenderDataDirty = true;
        }
        else
        {
            SetMeshDirty();
        }
    }

    /// <summary>Linear fills clip the quad and its UVs in the shader; other images draw unclipped.</summary>
    private void WriteClip(RenderData data)
    {
        if (_type != Type.Filled)
        {
            data.vertexClip = new Vector4(0, 0, 1, 1);
            data.uvClip = new Vector4(0, 0, 1, 1);
            return;
        }
        var f = _fillAmount;
        // Half of the unfilled part, which is how far the shrunken quad's centre must move to keep
        // one edge in place. At 0.25 it is 0.375: for Left, a centre at -0.375 and width 0.25
        // cover -0.5 to -0.25 of a unit quad centred on zero.
        var e = (1 - f) / 2;
        // The method is matched along with the origin because Left and Bottom are both 0, and
        // Right and Top both 1.
        switch (_fillMethod, _fillOrigin)
        {
            case (FillMethod.Horizontal, (int)OriginHorizontal.Left):
                data.vertexClip = new Vector4(-e, 0, f, 1);
                data.uvClip = new Vector4(0, 0, f, 1);
                break;
            case (FillMethod.Horizontal, (int)OriginHorizontal.Right):
                data.vertexClip = new Vector4(e, 0, f, 1);
                data.uvClip = new Vector4(-1, 0, f, 1);
                break;
            case (FillMethod.Vertical, (int)OriginVertical.Bottom):
                data.vertexClip = new Vector4(0, -e, 1, f);
                data.uvClip = new Vector4(0, 0, 1, f);
                break;
            case (FillMethod.Vertical, (int)OriginVertical.Top):
                data.vertexClip = new Vector4(0, e, 1, f);
                data.uvClip = new Vector4(0, -1, 1, f);
                break;
        }
    }

    private void ApplyMaterial()
    {
        var made = MaterialMgr.Instance.GetImageMat(_material, _sprite, _isEnableTween);
        // Null means there is neither a custom material nor a sprite, or the HUD shader is not
        // registered; the previous material then stays in use.
        if (made == null)
            return;
        _renderMaterial = made;
        if (_renderData != null)
        {
            WriteTween(_renderData);
            _renderData.material = made;
        }
    }

    private void WriteTweenTimes()
    {
        // The three end-time hooks ignore their argument and meet here, where TweenTimes is copied
        // whole and the change is then recorded on the data.
        if (_renderData != null)
            _renderData.tweenEndTimeGData = TweenTimes;
        _renderData?.AddChange(RenderDataChangeType.TweenEndTime);
    }
}
