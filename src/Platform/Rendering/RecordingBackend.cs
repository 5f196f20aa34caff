/*
 * Turns graphics calls into in-memory state that can be inspected afterwards. Draw and clip calls
 * append a RecordedDraw in call order, while texture and mesh creation fills dictionaries keyed by
 * handle value. BeginFrame empties the draw list and EndFrame leaves it alone, so a finished frame
 * stays readable until the next BeginFrame. Textures and meshes outlive frames and stay until
 * destroyed. The recording switch gates the draw list, not the resource bookkeeping.
 */
using Platform.Input;

namespace Platform.Rendering;

/// <summary>
/// A backend without a window: frames take a fixed time, nothing reaches a GPU, and every primitive of
/// the current frame is kept in <see cref="Draws"/> so tests can check what would have been drawn.
/// </summary>
public sealed partial class RecordingBackend : IGraphicsBackend
{
    private readonly List<RecordedDraw> _draws = new();
    private readonly Dictionary<int, RecordedTexture> _textures = new();
    private readonly Dictionary<int, Platform.Assets.MeshData> _meshes = new();
    /// <summary>
    /// Raised before use, so the first texture gets handle 1. Both texture creation methods share
    /// this counter, and destroying a texture does not lower it, so a stale handle does not come to
    /// name a newer texture.
    /// </summary>
    private int _nextTexture;
    private int _nextMesh;
    /// <summary>
    /// Switching this off stops new entries but keeps those already in the list until the next
    /// BeginFrame.
    /// </summary>
    private bool _recording = true;

    public RecordingBackend(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public bool HasWindow => false;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public float Dpi { get; set; } = 96f;

    public bool IsFocused { get; set; } = true;

    public bool CloseRequested { get; set; }

    /// <summary>Seconds each frame pretends to take.</summary>
    public float LastFrameSeconds { get; set; } = 1f / 60f;

    /// <summary>What the current (or last finished) frame drew.</summary>
    public IReadOnlyList<RecordedDraw> Draws => _draws;

    /// <summary>Whether primitives are kept (off for allocation measurements).</summary>
    public bool Recording
    {
        get => _recording;
        set => _recording = value;
    }

    public int TargetFrameRate { get; private set; }

    /// <summary>Textures created and not destroyed, by handle value.</summary>
    public IReadOnlyDictionary<int, RecordedTexture> Textures => _textures;

    /// <summary>Meshes created and not destroyed, by handle value.</summary>
    public IReadOnlyDictionary<int, Platform.Assets.MeshData> Meshes => _meshes;

    /// <summary>Textures created since the backend was made, destroyed ones included.</summary>
    public int TexturesCreated { get; private set; }

    /// <summary>Input the next frame polls.</summary>
    public InputSnapshot NextInput { get; } = new();

    public void Open(int width, int height, string title)
    {
        Width = width;
        Height = height;
    }

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    /// <summary>
    /// Nothing here resets NextInput after the copy, so the same input is polled again each frame
    /// until the caller changes it.
    /// </summary>
    public void PollInput(InputSnapshot into) => NextInput.CopyTo(into);

    public void BeginFrame(Color32 clear)
    {
        // Cleared in place, and Draws exposes this same list, so a caller comparing two frames
        // must copy the entries first.
        _draws.Clear();
        ClearWorldRecords();
    }

    public void EndFrame() { }

    public void DrawRectangle(int x, int y, int width, int height, Color32 color)
    {
        if (_recording)
            _draws.Add(new RecordedDraw("rectangle", x, y, width, height, null, color));
    }

    public void DrawText(string text, int x, int y, int size, Color32 color)
    {
        // The width is the MeasureText estimate and the height is the font size: ten characters at
        // size 20 are recorded as 120 by 20.
        if (_recording)
            _draws.Add(new RecordedDraw("text", x, y, MeasureText(text, size), size, text, color));
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
    {
        // Four bytes per pixel, so a 2x2 texture needs at least 16 bytes; a longer span is
        // accepted.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException("the pixels do not fill a texture of " + width + "x" + height);
        var handle = new TextureHandle(++_nextTexture);
        _textures[handle.Value] = new RecordedTexture(width, height, smooth);
        TexturesCreated++;
        return handle;
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // An unknown handle or an empty area returns before the bounds check, so it neither throws
        // nor counts as an update.
        if (!_textures.TryGetValue(texture.Value, out var target) || width <= 0 || height <= 0)
            return;
        // Touching the far edge is allowed: on a texture 4 wide, x = 2 with width 2 passes and
        // width 3 throws.
        if (x < 0 || y < 0 || x + width > target.Width || y + height > target.Height || rgba.Length < width * height * 4)
            throw new ArgumentException("the update does not fit the texture");
        // The bytes are checked for length but not stored; only the count shows that an update
        // happened.
        target.Updates++;
    }

    public TextureHandle CreateFloatTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException("a float texture needs a size");
        var handle = new TextureHandle(++_nextTexture);
        // A non-null Floats is what lets UpdateFloatTexture accept this texture. It holds four
        // floats per pixel, row after row.
        _textures[handle.Value] = new RecordedTexture(width, height, false) { Floats = new float[width * height * 4] };
        TexturesCreated++;
        return handle;
    }

    public void UpdateFloatTexture(TextureHandle texture, int y, int height, ReadOnlySpan<float> rgba)
    {
        if (!_textures.TryGetValue(texture.Value, out var target) || height <= 0)
            return;
        if (target.Floats == null || y < 0 || y + height > target.Height || rgba.Length < target.Width * height * 4)
            throw new ArgumentException("the rows do not fit the float texture");
        // Cutting the source to the exact row count keeps surplus floats out of later rows. With
        // width 4, y = 1 and height 1, 16 floats land at index 16.
        rgba[..(target.Width * height * 4)].CopyTo(target.Floats.AsSpan(y * target.Width * 4));
        target.Updates++;
    }

    public void DestroyTexture(TextureHandle texture) => _textures.Remove(texture.Value);

    public void SetTextureWrap(TextureHandle texture, WrapMode mode)
    {
        if (_textures.TryGetValue(texture.Value, out var target))
            target.WrapMode = mode;
    }

    public void DrawTexture(TextureHandle texture, System.Drawing.RectangleF source, System.Drawing.RectangleF destination, float rotation, Color32 tint)
    {
        if (_recording)
        {
            // MathF.Round takes halves to the even number, so 2.5 is recorded as 2 and 3.5 as 4.
            // The source rectangle is not kept.
            _draws.Add(new RecordedDraw("texture", (int)MathF.Round(destination.X), (int)MathF.Round(destination.Y),
                (int)MathF.Round(destination.Width), (int)MathF.Round(destination.Height), null, tint, texture.Value, rotation));
        }
    }

    public MeshHandle CreateMesh(Platform.Assets.MeshData mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // Validate returns null for a usable mesh, otherwise the problem that goes into the
        // message.
        if (mesh.Validate() is { } problem)
            throw new ArgumentException("the mesh is not drawable: " + problem);
        var handle = new MeshHandle(++_nextMesh);
        _meshes[handle.Value] = mesh;
        return handle;
    }

    public void DestroyMesh(MeshHandle mesh) => _meshes.Remove(mesh.Value);

    /// <summary>
    /// Records a "mesh" draw of a known mesh: the mesh handle in <see cref="RecordedDraw.X"/>, its triangle
    /// count in <see cref="RecordedDraw.Width"/>, the texture and the tint; the camera and transform are not kept.
    /// </summary>
    public void DrawMesh(MeshHandle mesh, TextureHandle texture, System.Numerics.Matrix4x4 transform, Color32 tint, MeshCamera camera)
    {
        // A mesh that is unknown or destroyed adds no entry, whereas the texture handle is
        // recorded without a lookup.
        if (_recording && _meshes.TryGetValue(mesh.Value, out var data))
            _draws.Add(new RecordedDraw("mesh", mesh.Value, 0, data.TriangleCount, 0, null, tint, texture.Value));
    }

    public void BeginClip(int x, int y, int width, int height)
    {
        // Clips go into the same list as the primitives, so position between "clip" and "clip-end"
        // shows what was drawn inside.
        if (_recording)
            _draws.Add(new RecordedDraw("clip", x, y, width, height, null, Color32.Transparent));
    }

    public void EndClip()
    {
        if (_recording)
            _draws.Add(new RecordedDraw("clip-end", 0, 0, 0, 0, null, Color32.Transparent));
    }

    /// <summary>A fixed-pitch estimate: 0.6 of the size per character.</summary>
    public int MeasureText(string text, int size) => (int)(text.Length * size * 0.6f);

    public bool SaveScreenshot(string path, bool jpeg, out string? error)
    {
        error = "the recording backend has no framebuffer";
        return false;
    }

    public void Dispose() { }
}
