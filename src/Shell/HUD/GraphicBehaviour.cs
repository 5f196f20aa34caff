using System.Numerics;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// Base of the HUD graphics scripts hold (<see cref="Image"/>, <see cref="Text"/>): UI-like properties
/// (anchored position in design units with y up, rotation, scale, pivot, size, colour, active, tween
/// targets) turned into render data held by a <see cref="Renderer"/>. A setter given the stored value does
/// nothing; otherwise it stores it, marks the render data dirty and calls its hook. Changes are applied in
/// the graphics manager's next update. Tween end times are on the shaders' clock (<see cref="GameTime.Time"/>);
/// each change of one also stamps the tween's start time. Main thread only.
/// </summary>
[ScriptFacing]
public abstract class GraphicBehaviour
{
    private Renderer? _renderer;
    // The layer's use count when it was set: a layer recycled since (and perhaps handed to someone else) is no longer this graphic's.
    private int _rendererUse;
    protected Material? _renderMaterial;
    protected Material? _material;
    protected Vector3 _anchoredPosition;
    protected Quaternion _rotation = Quaternion.Identity;
    protected Vector3 _scale = Vector3.One;
    protected Vector2 _pivot = new(0.5f, 0.5f);
    protected Vector2 _sizeDelta = new(100, 100);
    protected Vector4 _color = Vector4.One;
    protected bool _isActive = true;
    protected bool _isEnableTween;
    protected Vector3 _tweenEndAnchoredPosition;
    protected Vector3 _tweenEndScale = Vector3.One;
    protected Vector4 _tweenEndColor = Vector4.One;
    protected float _tweenPositionEndTime;
    protected float _tweenScaleEndTime;
    protected float _tweenColorEndTime;
    /// <summary>When the tween times last changed, on the shaders' clock.</summary>
    protected float _tweenStartTime;
    protected bool _isMeshDirty = true;

    /// <summary>Slot in the graphics manager's live list; −1 when not live.</summary>
    internal int hudSlot = -1;
    protected bool _isRenderDataDirty = true;

    /// <summary>The layer the graphic draws in; null before one is set or after it was recycled.</summary>
    public Renderer? renderer => _renderer != null && _renderer.use == _rendererUse ? _renderer : null;

    /// <summary>The unit quad every simple image and every glyph draws with.</summary>
    public static Mesh QuadMesh => HudMeshes.Quad;

    /// <summary>Five quads: four offset copies in the outline colour under the glyph.</summary>
    public static Mesh QuadOutlineMesh => HudMeshes.Outline;

    public Vector3 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (value == _anchoredPosition)
                return;
            _anchoredPosition = value;
            _isRenderDataDirty = true;
            _OnPositionChange(value);
        }
    }

    public Quaternion rotation
    {
        get => _rotation;
        set
        {
            if (value == _rotation)
                return;
            _rotation = value;
            _isRenderDataDirty = true;
            _OnRotationChange(value);
        }
    }

    public Vector3 scale
    {
        get => _scale;
        set
        {
            if (value == _scale)
                return;
            _scale = value;
            _isRenderDataDirty = true;
            _OnScaleChange(value);
        }
    }

    /// <summary>Setting it moves the anchored position by the pivot's move so the graphic keeps its place.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set
        {
            if (value == _pivot)
                return;
            var delta = (value - _pivot) * new Vector2(_scale.X, _scale.Y) * _sizeDelta;
            anchoredPosition = _anchoredPosition + new Vector3(delta, 0);
            _pivot = value;
            _isRenderDataDirty = true;
            _OnPivotChange(value);
        }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (value == _sizeDelta)
                return;
            _sizeDelta = value;
            _isRenderDataDirty = true;
            _OnSizeChange(value);
        }
    }

    public Vector4 color
    {
        get => _color;
        set
        {
            if (value == _color)
                return;
            _color = value;
            _isRenderDataDirty = true;
            _OnColorChange(value);
        }
    }

    public bool isActive
    {
        get => _isActive;
        set
        {
            if (value == _isActive)
                return;
            _isActive = value;
            _isRenderDataDirty = true;
            _OnActiveChange(value);
        }
    }

    /// <summary>True draws with the tweened material, whose shader eases toward the tween end values.</summary>
    public bool isEnableTween
    {
        get => _isEnableTween;
        set
        {
            if (value == _isEnableTween)
                return;
            _isEnableTween = value;
            _isRenderDataDirty = true;
            _OnTweenStateChange(value);
        }
    }

    public Vector3 tweenEndAnchoredPosition
    {
        get => _tweenEndAnchoredPosition;
        set
        {
            if (value == _tweenEndAnchoredPosition)
                return;
            _tweenEndAnchoredPosition = value;
            _isRenderDataDirty = true;
            _OnTweenEndPositionChange(value);
        }
    }

    public Vector3 tweenEndScale
    {
        get => _tweenEndScale;
        set
        {
            if (value == _tweenEndScale)
                return;
            _tweenEndScale = value;
            _isRenderDataDirty = true;
            _OnTweenEndScaleChange(value);
        }
    }

    public Vector4 tweenEndColor
    {
        get => _tweenEndColor;
        set
        {
            if (value == _tweenEndColor)
                return;
            _tweenEndColor = value;
            _isRenderDataDirty = true;
            _OnTweenEndColorChange(value);
        }
    }

    /// <summary>When the position reaches its end value, on the shaders' clock.</summary>
    public float tweenPositionEndTime
    {
        get => _tweenPositionEndTime;
        set
        {
            if (value == _tweenPositionEndTime)
                return;
            _tweenPositionEndTime = value;
            _tweenStartTime = GameTime.Time;
            _isRenderDataDirty = true;
            _OnTweenPositionEndTimeChange(value);
        }
    }

    public float tweenScaleEndTime
    {
        get => _tweenScaleEndTime;
        set
        {
            if (value == _tweenScaleEndTime)
                return;
            _tweenScaleEndTime = value;
            _tweenStartTime = GameTime.Time;
            _isRenderDataDirty = true;
            _OnTweenScaleEndTimeChange(value);
        }
    }

    public float tweenColorEndTime
    {
        get => _tweenColorEndTime;
        set
        {
            if (value == _tweenColorEndTime)
                return;
            _tweenColorEndTime = value;
            _tweenStartTime = GameTime.Time;
            _isRenderDataDirty = true;
            _OnTweenColorEndTimeChange(value);
        }
    }

    /// <summary>The material asked for (null: the HUD's default for the sprite or font).</summary>
    public Material? material
    {
        set
        {
            _material = value;
            _OnMaterialChange(value);
            _renderMaterial = value ?? _renderMaterial;
        }
    }

    public void SetMeshDirty() => _isMeshDirty = true;

    /// <summary>The next update lays out or builds geometry again.</summary>
    internal bool isMeshDirty => _isMeshDirty;

    public void SetRenderDataDirty() => _isRenderDataDirty = true;

    /// <summary>Moves the graphic's render data to <paramref name="renderer"/>; null is refused with a log line.</summary>
    internal void SetRenderer(Renderer? renderer)
    {
        if (renderer == null)
        {
            EngineLog.Error("HUD Renderer Can Not Set Null");
            return;
        }
        var old = this.renderer;
        if (renderer == old)
            return;
        _renderer = renderer;
        _rendererUse = renderer.use;
        _OnChangeRenderer(old, renderer);
    }

    /// <summary>Creation hook: runs once the graphic has its defaults.</summary>
    internal void Awake() => OnAwake();

    /// <summary>Per-frame hook, from the graphics manager.</summary>
    internal void Tick() => OnUpdate();

    /// <summary>Gives back every render data and mesh; the graphic is not used again.</summary>
    internal void Release() => OnRelease();

    protected virtual void OnAwake()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnRelease()
    {
    }

    protected virtual void _OnChangeRenderer(Renderer? oldRenderer, Renderer newRenderer)
    {
    }

    protected virtual void _OnActiveChange(bool state)
    {
    }

    protected virtual void _OnMaterialChange(Material? material)
    {
    }

    protected virtual void _OnColorChange(Vector4 color)
    {
    }

    protected virtual void _OnPositionChange(Vector3 position)
    {
    }

    protected virtual void _OnRotationChange(Quaternion rotation)
    {
    }

    protected virtual void _OnScaleChange(Vector3 scale)
    {
    }

    protected virtual void _OnSizeChange(Vector2 size)
    {
    }

    protected virtual void _OnPopulateMesh(VertexHelper data)
    {
    }

    protected virtual void _OnPivotChange(Vector2 pivot)
    {
    }

    protected virtual void _OnTweenStateChange(bool state)
    {
    }

    protected virtual void _OnTweenPositionEndTimeChange(float value)
    {
    }

    protected virtual void _OnTweenScaleEndTimeChange(float value)
    {
    }

    protected virtual void _OnTweenColorEndTimeChange(float value)
    {
    }

    protected virtual void _OnTweenEndPositionChange(Vector3 position)
    {
    }

    protected virtual void _OnTweenEndScaleChange(Vector3 scale)
    {
    }

    protected virtual void _OnTweenEndColorChange(Vector4 color)
    {
    }

    /// <summary>
    /// The layout part of a one-call creation, in the graphics manager's order: place, rotation, scale, size
    /// and active state stored directly (their hooks run), the pivot through its setter (moving the place),
    /// then the colour.
    /// </summary>
    protected void ApplyLayout(Vector3 anchoredPosition, Quaternion rotation, Vector3 scale, Vector2 sizeDelta, bool isActive,
        Vector2 pivot, Vector4 color)
    {
        this.anchoredPosition = anchoredPosition;
        this.rotation = rotation;
        this.scale = scale;
        if (sizeDelta != _sizeDelta)
        {
            _sizeDelta = sizeDelta;
            _isRenderDataDirty = true;
            _OnSizeChange(_sizeDelta);
        }
        if (isActive != _isActive)
        {
            _isActive = isActive;
            _isRenderDataDirty = true;
            _OnActiveChange(_isActive);
        }
        this.pivot = pivot;
        this.color = color;
    }

    /// <summary>A pooled render data of <paramref name="renderType"/> carrying this graphic's colour, place and state, added to its renderer.</summary>
    internal RenderData _GetRenderData(RenderType renderType)
    {
        var data = RenderDataPool.Get(renderType);
        data.colorGData = _color;
        data.positionGData = new Vector4(_anchoredPosition, 0);
        data.isActiveGData = _isActive;
        data.rotationGData = new Vector4(_rotation.X, _rotation.Y, _rotation.Z, _rotation.W);
        data.scaleAndUVRotationGData = new Vector4(_scale, data.scaleAndUVRotationGData.W);
        data.AddChange(RenderDataChangeType.Position | RenderDataChangeType.Rotation | RenderDataChangeType.ScaleAndUVRotation
            | RenderDataChangeType.Color | RenderDataChangeType.Active);
        renderer?.AddData(data);
        return data;
    }

    /// <summary>Takes the data out of the renderer first, then returns it to the pool, so it never sits in two batches.</summary>
    internal void _RemoveRenderData(ref RenderData? data)
    {
        if (data == null)
            return;
        renderer?.RemoveData(data);
        RenderDataPool.Reuse(ref data);
    }

    /// <summary>The tween vectors of this graphic written into <paramref name="data"/>, with their flags.</summary>
    protected void WriteTween(RenderData data)
    {
        data.tweenEndPositionGData = new Vector4(_tweenEndAnchoredPosition, 0);
        data.tweenEndScaleGData = new Vector4(_tweenEndScale, 0);
        data.tweenEndColorGData = _tweenEndColor;
        data.tweenEndTimeGData = new Vector4(_tweenPositionEndTime, _tweenScaleEndTime, _tweenColorEndTime, _tweenStartTime);
        data.AddChange(RenderDataChangeType.TweenEndPosition | RenderDataChangeType.TweenEndScale | RenderDataChangeType.TweenEndColor
            | RenderDataChangeType.TweenEndTime);
    }

    protected Vector4 TweenTimes => new(_tweenPositionEndTime, _tweenScaleEndTime, _tweenColorEndTime, _tweenStartTime);
}
