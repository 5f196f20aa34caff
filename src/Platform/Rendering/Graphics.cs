namespace Platform.Rendering;

/// <summary>
/// The frame's drawing front end: draws registered <see cref="IDrawer"/>s in order and forwards
/// primitives to the backend, counting draw calls. Main thread only.
/// </summary>
public static partial class Graphics
{
    private static readonly List<IDrawer> _drawers = new();
    private static IGraphicsBackend? _backend;
    private static int _drawCalls;

    /// <summary>Primitives submitted in the last finished frame.</summary>
    public static int DrawCallsLastFrame { get; private set; }

    /// <summary>Colour the frame is cleared to.</summary>
    public static Color32 ClearColor { get; set; } = new(18, 20, 28, 255);

    public static IGraphicsBackend Backend => _backend ?? throw new InvalidOperationException("the engine has not started");

    /// <summary>Adds a drawer; drawers with equal order draw in the order they were added.</summary>
    public static void AddDrawer(IDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (_drawers.Contains(drawer))
            return;
        var index = _drawers.Count;
        while (index > 0 && _drawers[index - 1].DrawOrder > drawer.DrawOrder)
            index--;
        _drawers.Insert(index, drawer);
    }

    public static void RemoveDrawer(IDrawer drawer) => _drawers.Remove(drawer);

    public static void DrawRectangle(int x, int y, int width, int height, Color32 color)
    {
        _drawCalls++;
        Backend.DrawRectangle(x, y, width, height, color);
    }

    public static void DrawText(string text, int x, int y, int size, Color32 color)
    {
        _drawCalls++;
        Backend.DrawText(text, x, y, size, color);
    }

    public static int MeasureText(string text, int size) => Backend.MeasureText(text, size);

    /// <summary>See <see cref="IGraphicsBackend.CreateTexture"/>; the handle belongs to the current backend.</summary>
    public static TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth) =>
        Backend.CreateTexture(width, height, rgba, smooth);

    public static void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) =>
        Backend.UpdateTexture(texture, x, y, width, height, rgba);

    public static void DestroyTexture(TextureHandle texture) => Backend.DestroyTexture(texture);

    public static void DrawTexture(TextureHandle texture, System.Drawing.RectangleF source, System.Drawing.RectangleF destination, float rotation, Color32 tint)
    {
        _drawCalls++;
        Backend.DrawTexture(texture, source, destination, rotation, tint);
    }

    /// <summary>See <see cref="IGraphicsBackend.CreateMesh"/>; the handle belongs to the current backend.</summary>
    public static MeshHandle CreateMesh(Platform.Assets.MeshData mesh) => Backend.CreateMesh(mesh);

    public static void DestroyMesh(MeshHandle mesh) => Backend.DestroyMesh(mesh);

    public static void DrawMesh(MeshHandle mesh, TextureHandle texture, System.Numerics.Matrix4x4 transform, Color32 tint, MeshCamera camera)
    {
        _drawCalls++;
        Backend.DrawMesh(mesh, texture, transform, tint, camera);
    }

    public static void BeginClip(int x, int y, int width, int height) => Backend.BeginClip(x, y, width, height);

    public static void EndClip() => Backend.EndClip();

    /// <summary>The backend that draws the current engine run, or null while the engine is stopped.</summary>
    public static IGraphicsBackend? CurrentBackend => _backend;

    internal static void Use(IGraphicsBackend? backend) => _backend = backend;

    /// <summary>Draws every drawer; a failing drawer is logged and the others still draw.</summary>
    /// <remarks>
    /// The cameras draw first (in depth order); then the drawers below <see cref="DrawOrders.Overlay"/>
    /// (the UI), which the UI stage camera's command lists and image hooks follow; then the overlays.
    /// </remarks>
    internal static void DrawFrame()
    {
        _drawCalls = 0;
        var backend = Backend;
        WorldRenderer.RenderCameras(backend);
        var i = 0;
        for (; i < _drawers.Count && _drawers[i].DrawOrder < DrawOrders.Overlay; i++)
            DrawOne(_drawers[i]);
        WorldRenderer.FinishUiStage(backend);
        for (; i < _drawers.Count; i++)
            DrawOne(_drawers[i]);
    }

    internal static void EndFrame()
    {
        DrawCallsLastFrame = _drawCalls;
        EndWorldFrame();
    }

    internal static void Reset()
    {
        _drawers.Clear();
        _drawCalls = 0;
        DrawCallsLastFrame = 0;
        FrameDrawQueue.Reset();
        RenderTexture.ClearTemporaryPool();
        WorldRenderer.Reset();
        Shader.ResetGlobals();
        FailInstancedDraws = false;
        InstancingEnabled = true;
    }

    private static void DrawOne(IDrawer drawer)
    {
        try
        {
            drawer.Draw();
        }
        catch (Exception e)
        {
            Platform.Engine.EngineLog.Exception(e);
        }
    }
}
