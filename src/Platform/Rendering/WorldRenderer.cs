/*
 * Turns live cameras, renderers and queued draw records into backend draw calls. RenderCameras
 * takes the cameras in turn: RenderCamera binds a target, fills and sorts the shared draw list,
 * hands it to DrawSorted, replays the command lists and ends with the hook chain. FinishUiStage
 * uses the same replay and hook steps for the UI stage camera, but on an image the window already
 * holds. Blit is the entry for full-screen copies, and it can run in the middle of a camera
 * because BeginTarget records which target is bound and at what size. Lists, row and block are
 * static scratch storage refilled by each user, so their contents hold only until the next use.
 */
using System.Numerics;
using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// Draws the cameras of a frame: for each camera in depth order, its target is cleared, the renderers
/// and frame draws on its layers are drawn in render-queue order (transparent ones, queue 2500 and up,
/// back to front), then its command lists, then its image hooks. Main thread only; nothing here
/// allocates once the lists have grown.
/// </summary>
internal static partial class WorldRenderer
{
    /// <summary>
    /// Items below this queue may be grouped for instancing and sort by group; from it upward they
    /// sort by distance, so 2499 is still opaque and 2500 is transparent.
    /// </summary>
    public const int TransparentQueue = 2500;

    private static readonly List<Camera> _cameras = new();
    private static readonly List<ICameraImageHook> _hooks = new();
    private static readonly List<Component> _components = new();
    private static readonly DrawList _list = new();
    /// <summary>
    /// Holds the row of one single draw; Execute and BlitInto both overwrite it just before they
    /// call the backend.
    /// </summary>
    private static readonly float[] _row = new float[256];
    private static readonly MaterialPropertyBlock _blitBlock = new();
    private static readonly int _timeId = Shader.PropertyToID("_Time");
    private static readonly int _viewId = Shader.PropertyToID("_MatrixV");
    private static readonly int _projectionId = Shader.PropertyToID("_MatrixP");
    private static readonly int _viewProjectionId = Shader.PropertyToID("_MatrixVP");
    private static readonly int _cameraPositionId = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int _screenId = Shader.PropertyToID("_ScreenParams");
    private static Mesh? _fullScreenQuad;
    private static Material? _blitCopy;
    private static Camera? _current;
    /// <summary>
    /// The target last bound through BeginTarget, with its size below. Blit reads all three to know
    /// where to draw without a destination and what to bind again afterwards; a width of 0 means
    /// none was bound since Reset.
    /// </summary>
    private static RenderTargetHandle _currentTarget;
    private static int _targetWidth;
    private static int _targetHeight;

    /// <summary>The camera being drawn, or null between cameras.</summary>
    public static Camera? Current => _current;

    /// <summary>Draws every camera except the UI stage camera, which <see cref="Graphics"/> runs with the UI.</summary>
    public static void RenderCameras(IGraphicsBackend backend)
    {
        var t = GameTime.Time;
        // Time at four speeds, so shaders need not scale it themselves: at t = 10 the vector is
        // (0.5, 10, 20, 30).
        Shader.Globals.SetVector(_timeId, new Vector4(t / 20f, t, t * 2f, t * 3f));
        // Done once for the frame and not per camera: a second camera goes on to further batches
        // instead of refilling the buffers the first one just drew from.
        BeginBatches();
        BonePalette.BeginFrame();
        _cameras.Clear();
        // A copy is sorted and walked, so the live list keeps its own order and may change while
        // cameras draw.
        _cameras.AddRange(Camera.Live);
        Camera.SortByDepth(_cameras);
        for (var i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            // Liveness is asked again here because hooks run by an earlier camera may have ended
            // this one since the copy was taken.
            if (camera.IsUiStage || !camera.IsLive)
                continue;
            try
            {
                RenderCamera(backend, camera);
            }
            catch (Exception e)
            {
                // A failure costs only the camera it happened in; it is logged and the loop goes
                // on with the next.
                EngineLog.Exception(e);
            }
            finally
            {
                // Runs after early returns and exceptions too, so Current never outlives its
                // camera and the backend's world drawing is closed before the next one starts.
                _current = null;
                backend.EndWorld();
            }
        }
    }

    /// <summary>
    /// The UI stage camera's part, after the UI drawers drew into the window: its command lists, then its
    /// image hooks read the window's image and their result replaces it.
    /// </summary>
    public static void FinishUiStage(IGraphicsBackend backend)
    {
        var stage = Camera.UiStageIfAny;
        if (stage == null || !stage.IsLive)
            return;
        // Must come before the test below, which reads the gathered hooks to decide whether there
        // is anything to do.
        GatherHooks(stage);
        var lists = stage.ListOf(CameraEvent.AfterEverything);
        if (lists.Count == 0 && _hooks.Count == 0)
            return;
        try
        {
            _current = stage;
            // Keeps the size at 1 or more when the window reports zero, since it also sizes the
            // temporary texture.
            var width = Math.Max(1, backend.Width);
            var height = Math.Max(1, backend.Height);
            SetCameraGlobals(stage);
            // Binds the window without clearing it, so the lists draw over the UI already there.
            BeginTarget(backend, RenderTargetHandle.Screen, width, height);
            ReplayLists(backend, stage, RenderTargetHandle.Screen, width, height);
            if (_hooks.Count > 0)
            {
                // The hooks need a texture to read while their result goes back to the window, so
                // the window's image is copied out first. RunHooks releases this texture.
                var source = RenderTexture.GetTemporary(width, height);
                backend.CopyTarget(RenderTargetHandle.Screen, source.Target, width, height);
                RunHooks(backend, source, RenderTargetHandle.Screen, width, height);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        finally
        {
            _current = null;
            backend.EndWorld();
        }
    }

    private static void RenderCamera(IGraphicsBackend backend, Camera camera)
    {
        _current = camera;
        var width = camera.PixelWidth;
        var height = camera.PixelHeight;
        var target = camera.TargetTexture?.Target ?? RenderTargetHandle.Screen;
        // A camera with a target texture that has no target of its own is skipped; otherwise it
        // would draw over the window.
        if (camera.TargetTexture != null && target.IsScreen)
            return;
        GatherHooks(camera);
        RenderTexture? capture = null;
        var drawTarget = target;
        if (_hooks.Count > 0)
        {
            // With hooks present the camera draws into a temporary texture instead of its real
            // target, which then receives only the result of the last hook.
            capture = RenderTexture.GetTemporary(width, height, 24);
            drawTarget = capture.Target;
            // Without a colour clear the earlier image must show through, so it is copied into the
            // capture before drawing.
            if (camera.ClearFlags != CameraClearFlags.Color)
                backend.CopyTarget(target, drawTarget, width, height);
        }
        BeginTarget(backend, drawTarget, width, height);
        // Color clears colour and depth, Nothing clears neither, and any other value clears depth
        // but keeps the colours.
        if (camera.ClearFlags != CameraClearFlags.Nothing)
            backend.ClearWorldTarget(camera.ClearFlags == CameraClearFlags.Color, true, camera.BackgroundColor);
        // Set before collecting and drawing, because draws fall back to these globals for uniforms
        // that neither block nor material gives.
        SetCameraGlobals(camera);

        _list.Begin(camera);
        var renderers = Renderer.Live;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.IsLive && LayerMask.Contains(camera.CullingMask, renderer.SceneObject.Layer))
                renderer.Collect(_list, camera);
        }
        for (var i = 0; i < FrameDrawQueue.Count; i++)
        {
            var record = FrameDrawQueue.At(i);
            // A record without OnlyCamera goes to each camera whose mask has its layer; one with
            // it must pass both tests.
            if ((record.OnlyCamera == null || record.OnlyCamera == camera) && LayerMask.Contains(camera.CullingMask, record.Layer))
                _list.Add(record);
        }
        // The joint matrices the renderers gathered go up before anything of this camera draws.
        BonePalette.Upload(backend);
        // Has to follow the last Add: DrawSorted reads items through the order made here.
        _list.Sort();
        DrawSorted(backend);

        // Drawn into the capture when there is one, so the hooks see what the lists drew.
        ReplayLists(backend, camera, drawTarget, width, height);
        if (capture != null)
            RunHooks(backend, capture, target, width, height);
    }

    private static void ReplayLists(IGraphicsBackend backend, Camera camera, RenderTargetHandle cameraTarget, int width, int height)
    {
        var lists = camera.ListOf(CameraEvent.AfterEverything);
        for (var i = 0; i < lists.Count; i++)
        {
            var list = lists[i];
            (backend as RecordingBackend)?.RecordReplay(list.Name, camera.Name);
            var commands = list.Commands;
            for (var k = 0; k < commands.Count; k++)
            {
                var command = commands[k];
                switch (command.Kind)
                {
                    case CommandList.CommandKind.SetTarget:
                        // A command without a texture, or with one that has no target of its own,
                        // means the camera's target, which is the capture while hooks are present.
                        if (command.Target is { } texture && !texture.Target.IsScreen)
                            BeginTarget(backend, texture.Target, texture.Width, texture.Height);
                        else
                            BeginTarget(backend, cameraTarget, width, height);
                        break;
                    case CommandList.CommandKind.Clear:
                        backend.ClearWorldTarget(command.ClearColor, command.ClearDepth, command.Vector);
                        break;
                    case CommandList.CommandKind.GlobalMatrix:
                        // Writes the shared globals, so the value stays for later lists and
                        // cameras until something sets it again.
                        Shader.Globals.SetMatrix(command.PropertyId, command.Matrix);
                        (backend as RecordingBackend)?.RecordDrawGlobal(command.PropertyId, Shader.Globals.Get(command.PropertyId));
                        break;
                    case CommandList.CommandKind.GlobalVector:
                        Shader.Globals.SetVector(command.PropertyId, command.Vector);
                        (backend as RecordingBackend)?.RecordDrawGlobal(command.PropertyId, Shader.Globals.Get(command.PropertyId));
                        break;
                    case CommandList.CommandKind.Draw:
                        ExecuteRecord(backend, command.Draw!, list.Name);
                        break;
                }
            }
            // Each list starts on the camera's target, whatever target the list before it ended
            // on.
            if (_currentTarget != cameraTarget)
                BeginTarget(backend, cameraTarget, width, height);
        }
    }

    /// <summary>
    /// Passes the image through the hooks in turn and takes over source, releasing it once read.
    /// With two hooks, source goes to a first temporary, that to a second, and the second is copied
    /// to finalTarget; at most two temporaries of the chain are held at once.
    /// </summary>
    private static void RunHooks(IGraphicsBackend backend, RenderTexture source, RenderTargetHandle finalTarget, int width, int height)
    {
        for (var i = 0; i < _hooks.Count; i++)
        {
            var destination = RenderTexture.GetTemporary(width, height);
            try
            {
                _hooks[i].OnRenderImage(source, destination);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                // The failed hook may have left destination unwritten or half drawn, so the image
                // it was given is copied on unchanged.
                BlitInto(backend, source, destination.Target, width, height, null, 0);
            }
            RenderTexture.ReleaseTemporary(source);
            source = destination;
        }
        BlitInto(backend, source, finalTarget, width, height, null, 0);
        RenderTexture.ReleaseTemporary(source);
    }

    /// <summary>
    /// Draws source over the whole destination, or over the currently bound target when destination
    /// is null, then binds the earlier target again. A hook of a 640 × 360 camera can thus blit
    /// into a 320 × 180 texture and carry on at 640 × 360. Does nothing without a running backend.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        var backend = Graphics.CurrentBackend;
        if (backend == null)
            return;
        var previous = _currentTarget;
        var previousWidth = _targetWidth;
        var previousHeight = _targetHeight;
        var target = destination?.Target ?? previous;
        var width = destination?.Width ?? (previousWidth > 0 ? previousWidth : backend.Width);
        var height = destination?.Height ?? (previousHeight > 0 ? previousHeight : backend.Height);
        BlitInto(backend, source, target, width, height, material, pass);
        if (previous != target && previousWidth > 0)
            BeginTarget(backend, previous, previousWidth, previousHeight);
        // Inside a camera the caller's finally block ends world drawing; outside one it has to be
        // done here.
        if (_current == null)
            backend.EndWorld();
    }

    /// <summary>
    /// Binds target and leaves it bound; restoring is up to the caller. A null material means the
    /// plain copy, and nothing is drawn if that has no shader.
    /// </summary>
    private static void BlitInto(IGraphicsBackend backend, Texture source, RenderTargetHandle target, int width, int height, Material? material, int pass)
    {
        material ??= BlitCopyMaterial();
        if (material == null)
            return;
        BeginTarget(backend, target, width, height);
        _blitBlock.Clear();
        // Block values come before material values, so source replaces the material's own main
        // texture for this draw without changing the material.
        _blitBlock.SetTexture(Material.MainTextureId, source);
        var quad = FullScreenQuad();
        // An out-of-range pass is moved to the nearest one: with two passes, 5 becomes 1 and -1
        // becomes 0.
        var variant = material.GetVariant(Math.Clamp(pass, 0, material.PassCount - 1));
        if (!variant.IsUsable)
            return;
        DrawValues.FillRows(variant.Layout, new ReadOnlySpan<Matrix4x4>(in Matrix4x4Identity), 1, 0, _blitBlock.Sheet, material, _row);
        backend.DrawWorld(new WorldDraw
        {
            Mesh = quad, Material = material, Variant = variant, Rows = _row.AsSpan(0, variant.Layout.Stride), InstanceCount = 1,
            Source = "blit", CameraName = _current?.Name ?? string.Empty, Block = _blitBlock.Sheet,
        });
        Graphics.CountWorldDraw(false);
    }

    /// <summary>
    /// A field because the span in BlitInto needs a variable to refer to; Matrix4x4.Identity is a
    /// property and returns a temporary.
    /// </summary>
    private static readonly Matrix4x4 Matrix4x4Identity = Matrix4x4.Identity;

    private static void Execute(IGraphicsBackend backend, in DrawList.Item item, string source)
    {
        // Frame draws bring their own rows and variant, so none are built for them here.
        if (item.Record != null)
        {
            ExecuteRecord(backend, item.Record, "frame");
            return;
        }
        var variant = item.Variant ?? item.Material.GetVariant(item.Pass);
        if (!variant.IsUsable)
            return;
        var stride = variant.Layout.Stride;
        DrawValues.FillRows(variant.Layout, new ReadOnlySpan<Matrix4x4>(in item.Matrix), 1, 0, item.Block, item.Material, _row);
        backend.DrawWorld(new WorldDraw
        {
            Mesh = item.Mesh, Material = item.Material, Variant = variant, Rows = _row.AsSpan(0, stride), InstanceCount = 1,
            Source = "renderer", CameraName = _current?.Name ?? string.Empty, Block = item.Block,
        });
        Graphics.CountWorldDraw(false);
    }

    private static void ExecuteRecord(IGraphicsBackend backend, DrawRecord record, string source)
    {
        var variant = record.Variant;
        // A record prepared under another backend is dropped, since its variant and buffer handle
        // mean nothing to this one.
        if (!variant.IsUsable || variant.Owner != backend)
            return;
        if (record.PerElement)
        {
            ExecutePerElement(backend, record, source);
            return;
        }
        backend.DrawWorld(new WorldDraw
        {
            Mesh = record.Mesh, Material = record.Material, Variant = variant, Rows = record.Rows, InstanceCount = record.InstanceCount,
            Instanced = record.Instanced, InstanceBuffer = record.Buffer, Source = source, CameraName = _current?.Name ?? string.Empty,
            Block = record.Block,
        });
        Graphics.CountWorldDraw(record.Instanced);
    }

    /// <summary>One single draw per element of a per-element record, each with that element's row.</summary>
    private static void ExecutePerElement(IGraphicsBackend backend, DrawRecord record, string source)
    {
        var variant = record.Variant;
        var stride = variant.Layout.Stride;
        var rows = record.Rows;
        for (var i = 0; i < record.InstanceCount; i++)
        {
            // Rows lie one after another, stride floats each: with a stride of 20, element 2 uses
            // floats 40 to 59.
            backend.DrawWorld(new WorldDraw
            {
                Mesh = record.Mesh, Material = record.Material, Variant = variant, Rows = rows.Slice(i * stride, stride), InstanceCount = 1,
                Source = source, CameraName = _current?.Name ?? string.Empty, Block = record.Block,
            });
            Graphics.CountWorldDraw(false);
        }
    }

    /// <summary>
    /// Binding in this class goes through here, so the recorded target and size match the
    /// backend's; calling the backend directly would make Blit restore the wrong one.
    /// </summary>
    private static void BeginTarget(IGraphicsBackend backend, RenderTargetHandle target, int width, int height)
    {
        _currentTarget = target;
        _targetWidth = width;
        _targetHeight = height;
        backend.BeginWorldTarget(target, width, height);
    }

    private static void SetCameraGlobals(Camera camera)
    {
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var globals = Shader.Globals;
        globals.SetMatrix(_viewId, view);
        globals.SetMatrix(_projectionId, projection);
        // System.Numerics multiplies row vectors from the left, so view stands first to be applied
        // first.
        globals.SetMatrix(_viewProjectionId, view * projection);
        var position = camera.Transform.Position;
        globals.SetVector(_cameraPositionId, new Vector4(position, 1f));
        // Size in pixels, then 1 plus the size of one pixel: 800 × 500 gives (800, 500, 1.00125,
        // 1.002).
        globals.SetVector(_screenId, new Vector4(camera.PixelWidth, camera.PixelHeight, 1f + 1f / camera.PixelWidth, 1f + 1f / camera.PixelHeight));
    }

    /// <summary>
    /// Fills the shared hook list with the live hooks on the camera's object, in component order,
    /// which is the order RunHooks applies them. It replaces the previous camera's hooks, so it
    /// must run before _hooks is read.
    /// </summary>
    private static void GatherHooks(Camera camera)
    {
        _hooks.Clear();
        _components.Clear();
        camera.SceneObject.GetComponents(_components);
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is ICameraImageHook hook && _components[i].IsLive)
                _hooks.Add(hook);
        }
    }

    /// <summary>
    /// Spans -1 to 1 on both axes and is drawn with an identity matrix; two triangles share the
    /// diagonal from corner 0 to corner 2. Built on first use and kept until Reset.
    /// </summary>
    private static Mesh FullScreenQuad() => _fullScreenQuad ??= new Mesh("FullScreenQuad")
    {
        Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    private static Material? BlitCopyMaterial()
    {
        // The kept material serves only while its shader is still the one found under that name;
        // after a replacement a new material is made.
        if (_blitCopy != null && Shader.Find(_blitCopy.Shader.Name) == _blitCopy.Shader)
            return _blitCopy;
        var shader = BuiltinShaders.Find(BuiltinShaders.BlitCopy);
        _blitCopy = shader == null ? null : new Material(shader, "BlitCopy");
        return _blitCopy;
    }

    /// <summary>
    /// Drops what was made for the running backend, so it is built anew on next use. The zero size
    /// makes a later Blit without destination fall back to the backend's size.
    /// </summary>
    internal static void Reset()
    {
        _current = null;
        _blitCopy = null;
        _fullScreenQuad = null;
        _currentTarget = RenderTargetHandle.Screen;
        _targetWidth = _targetHeight = 0;
        ReleaseBatches();
        BonePalette.Release();
    }
}
