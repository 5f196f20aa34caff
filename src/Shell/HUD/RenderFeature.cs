using Core;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// Keeps the HUD layers' command lists attached to a camera at the stage after everything else: the lists
/// are made once and reused; each frame exactly the first <c>_counter</c> lists (one per active layer) stay
/// attached, in order, and only a change in that number attaches or detaches any. Main thread only.
/// </summary>
public sealed class RenderFeature : Singleton<RenderFeature>
{
    private readonly List<CommandList> _buffers = new();
    private readonly Func<CommandList> _nextBuffer;
    private Camera? _renderCamera;
    private CameraEvent _cameraEvent = CameraEvent.AfterEverything;
    private int _counter;
    private bool _isInit;

    private RenderFeature() => _nextBuffer = NextBuffer;

    public Camera? renderCamera => _renderCamera;

    /// <summary>Lists attached this frame.</summary>
    public int AttachedCount => _counter;

    internal IReadOnlyList<CommandList> Buffers => _buffers;

    /// <summary>The first call only: <paramref name="camera"/> (null: the main camera) and the stage.</summary>
    public void Start(Camera? camera, CameraEvent cameraEvent)
    {
        if (_isInit)
            return;
        _isInit = true;
        _renderCamera = camera ?? Camera.Main;
        _cameraEvent = cameraEvent;
        _counter = 0;
    }

    public void Update()
    {
        if (_renderCamera == null || _renderCamera.IsDestroyed)
            return;
        var previous = _counter;
        _counter = 0;
        RendererMgr.Instance.Render(_nextBuffer);
        for (var i = _counter; i < previous; i++)
            _renderCamera.RemoveCommandList(_cameraEvent, _buffers[i]);
        for (var i = previous; i < _counter; i++)
            _renderCamera.AddCommandList(_cameraEvent, _buffers[i]);
    }

    /// <summary>Moves the attached lists to <paramref name="camera"/> at once.</summary>
    public void ChangeCamera(Camera? camera, CameraEvent cameraEvent)
    {
        if (_renderCamera != null && !_renderCamera.IsDestroyed)
        {
            for (var i = 0; i < _counter; i++)
                _renderCamera.RemoveCommandList(_cameraEvent, _buffers[i]);
        }
        _renderCamera = camera;
        _cameraEvent = cameraEvent;
        if (camera == null)
            return;
        for (var i = 0; i < _counter; i++)
            camera.AddCommandList(cameraEvent, _buffers[i]);
    }

    public void Destroy()
    {
        if (!_isInit)
            return;
        _isInit = false;
        if (_renderCamera != null && !_renderCamera.IsDestroyed)
        {
            for (var i = 0; i < _counter; i++)
                _renderCamera.RemoveCommandList(_cameraEvent, _buffers[i]);
        }
        foreach (var buffer in _buffers)
            buffer.Release();
        _buffers.Clear();
        _counter = 0;
        _renderCamera = null;
    }

    private CommandList NextBuffer()
    {
        if (_counter == _buffers.Count)
            _buffers.Add(new CommandList("HUD " + _counter));
        return _buffers[_counter++];
    }
}
