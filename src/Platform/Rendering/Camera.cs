using System.Numerics;
using Platform.Engine;
using Platform.Lua;

namespace Platform.Rendering;

/// <summary>
/// A camera component: it draws, every frame, the renderers and frame draws on the layers of its
/// <see cref="CullingMask"/> as seen from its transform (looking along the transform's forward, +Z,
/// with its up, +Y), into the window or its <see cref="TargetTexture"/>, then its command lists, then
/// hands its image to the image hooks on its scene object. Cameras draw in rising <see cref="Depth"/>;
/// each first clears what <see cref="ClearFlags"/> says. Screen coordinates are window pixels with y
/// pointing up from the bottom edge; a screen point's z is its distance in front of the camera.
/// </summary>
public sealed partial class Camera : Component
{
    private static readonly List<Camera> _live = new();
    private static Camera? _uiStage;
    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private float _depth;

    /// <summary>Cameras taking part in frames, in the order they were enabled.</summary>
    internal static List<Camera> Live => _live;

    /// <summary>The first enabled camera marked <see cref="IsMainCamera"/>, or null. Scripts pass it to the conversions that take a camera.</summary>
    [ScriptFacing]
    public static Camera? Main
    {
        get
        {
            foreach (var camera in _live)
            {
                if (camera.IsMainCamera)
                    return camera;
            }
            return null;
        }
    }

    /// <summary>
    /// The UI stage camera through which the UI is drawn: made on first use (its scene object
    /// "StageCamera" is kept across scenes), orthographic, clearing depth only, depth 100, on
    /// <see cref="LayerMask.Ui"/>. Image hooks on its scene object read the window's image with the UI drawn.
    /// </summary>
    public static Camera UiStage
    {
        get
        {
            MainThread.Assert("Finding the UI stage camera");
            if (_uiStage == null || _uiStage.IsDestroyed)
            {
                var holder = new SceneObject("StageCamera") { Layer = LayerMask.Ui };
                holder.KeepAcrossScenes();
                _uiStage = new Camera
                {
                    IsUiStage = true,
                    Projection = CameraProjectionMode.Orthographic,
                    ClearFlags = CameraClearFlags.Depth,
                    CullingMask = LayerMask.Of(LayerMask.Ui),
                };
                _uiStage._depth = 100f;
                holder.AddComponent(_uiStage);
            }
            return _uiStage;
        }
    }

    /// <summary>The UI stage camera if it was made and lives; does not make one.</summary>
    internal static Camera? UiStageIfAny => _uiStage is { IsDestroyed: false } ? _uiStage : null;

    /// <summary>True for the camera <see cref="Main"/> looks for.</summary>
    [ScriptFacing]
    public bool IsMainCamera { get; set; }

    internal bool IsUiStage { get; private init; }

    public CameraProjectionMode Projection { get; set; }

    /// <summary>Vertical field of view in degrees (perspective), 1 to 179.</summary>
    [ScriptFacing]
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = Math.Max(1e-4f, value);
    }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Draw order among cameras: lower first.</summary>
    [ScriptFacing]
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Color;

    /// <summary>Colour cleared to, (r, g, b, a) in 0..1.</summary>
    public Vector4 BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The layers drawn, one bit per layer (<see cref="LayerMask"/>).</summary>
    [ScriptFacing]
    public int CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Where the camera draws: a render texture, or null for the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    [ScriptFacing]
    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, ScreenFacts.Width);

    [ScriptFacing]
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, ScreenFacts.Height);

    /// <summary>Width over height of the target.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Cameras taking part in frames, ordered by depth (equal depths: in the order enabled).</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(_live);
        SortByDepth(into);
    }

    internal static void SortByDepth(List<Camera> cameras)
    {
        // Insertion sort: stable, and the list is short and usually already sorted.
        for (var i = 1; i < cameras.Count; i++)
        {
            var item = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j]._depth > item._depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = item;
        }
    }

    protected override void OnEnabled()
    {
        if (!_live.Contains(this))
            _live.Add(this);
    }

    protected override void OnDisabled() => _live.Remove(this);

    protected override void OnDestroyed()
    {
        _live.Remove(this);
        ClearCommandLists();
        if (_uiStage == this)
            _uiStage = null;
    }

    internal static void ResetAll()
    {
        _live.Clear();
        _uiStage = null;
    }
}
