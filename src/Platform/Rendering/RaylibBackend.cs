/*
 * Drives a raylib window: 2D shapes, text and textures, simple meshes, input polling and
 * screenshots. Open must succeed before textures or meshes can be created, and draw calls belong
 * between BeginFrame and EndFrame. Callers hold integer handles, which the texture and mesh tables
 * map to raylib's structs; drawing or updating with a handle that is not in its table does
 * nothing. 2D draws go into raylib's batch and set the pending flag that BeginFrame resets.
 * Dispose releases the GPU objects while the window still exists, then closes it.
 */
using System.IO.Compression;
using Platform.Input;
using Platform.IO;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Platform.Rendering;

/// <summary>Draws in a real window through raylib (OpenGL 3.3). One per process, on the main thread.</summary>
public sealed partial class RaylibBackend : IGraphicsBackend
{
    /// <summary>
    /// Stands until Open has measured the monitor, and afterwards if the measurement is
    /// implausible.
    /// </summary>
    private const float FallbackDpi = 96f;
    /// <summary>
    /// Cached because Enum.GetValues builds a new array on each call and PollInput walks the keys
    /// on each poll.
    /// </summary>
    private static readonly Key[] _polledKeys = (Key[])Enum.GetValues(typeof(Key));
    /// <summary>
    /// Keyed by the OpenGL texture id, which is also the handle's value. Byte and float textures
    /// share the table, so a method that needs one kind must check the format.
    /// </summary>
    private readonly Dictionary<int, Texture2D> _textures = new();
    /// <summary>
    /// Keyed by the _nextMesh counter, not by an OpenGL id. The stored struct also owns the
    /// CPU-side arrays until UnloadMesh.
    /// </summary>
    private readonly Dictionary<int, RlMesh> _meshes = new();
    /// <summary>
    /// Incremented before use, so the first handle is 1. It is not reset by Dispose, so a mesh
    /// handle from an earlier window does not match a later mesh.
    /// </summary>
    private int _nextMesh;
    private RlMaterial _meshMaterial;
    /// <summary>
    /// The material is a struct and cannot be null, so this flag tells whether its maps array has
    /// been allocated and must be freed.
    /// </summary>
    private bool _hasMeshMaterial;
    private bool _open;
    private float _dpi = FallbackDpi;

    public bool HasWindow => _open;

    /// <summary>
    /// The render size is in framebuffer pixels, which can differ from the size given to Open on a
    /// high-DPI display.
    /// </summary>
    public int Width => _open ? Raylib.GetRenderWidth() : 0;

    public int Height => _open ? Raylib.GetRenderHeight() : 0;

    public float Dpi => _dpi;

    /// <summary>
    /// Counts as focused while no window is open, so a caller that pauses on lost focus is not held
    /// up.
    /// </summary>
    public bool IsFocused => !_open || Raylib.IsWindowFocused();

    public bool CloseRequested => _open && Raylib.WindowShouldClose();

    public float LastFrameSeconds => _open ? Raylib.GetFrameTime() : 0f;

    public void Open(int width, int height, string title)
    {
        if (_open)
            throw new InvalidOperationException("the window is already open");
        // The log level and the 4x multisampling hint must come before InitWindow, which reads
        // them while creating the window.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        // Throwing here leaves _open false, so the size properties stay 0 and Dispose does
        // nothing.
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        // Escape must reach the game, not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
        // Comes after InitWindow because the monitor queries need a live window.
        _dpi = MeasureDpi();
    }

    /// <summary>
    /// Negative rates become 0, which raylib takes as no limit.
    /// </summary>
    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(Math.Max(0, framesPerSecond));

    /// <summary>
    /// Key values are cast straight to raylib's key codes and also index the Keys array, so a new
    /// Key member must carry raylib's number and fit that array. The states are those raylib
    /// gathered when EndDrawing last polled events.
    /// </summary>
    public void PollInput(InputSnapshot into)
    {
        foreach (var key in _polledKeys)
        {
            if (key != Key.None)
                into.Keys[(int)key] = Raylib.IsKeyDown((KeyboardKey)(int)key);
        }
        into.PointerPosition = Raylib.GetMousePosition();
        into.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
    }

    public void BeginFrame(Color32 clear)
    {
        Raylib.BeginDrawing();
        // The last frame's end drew the batch: it starts empty.
        _batchPending = false;
        // Adds the time spent in the clear call to a running total in Stopwatch ticks, not
        // milliseconds.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.ClearBackground(ToRaylib(clear));
        _clearTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary>
    /// EndDrawing flushes the batch, swaps the buffers, waits out the target frame time and polls
    /// input events for the next PollInput.
    /// </summary>
    public void EndFrame() => Raylib.EndDrawing();

    public void DrawRectangle(int x, int y, int width, int height, Color32 color)
    {
        _batchPending = true;
        Raylib.DrawRectangle(x, y, width, height, ToRaylib(color));
    }

    public void DrawText(string text, int x, int y, int size, Color32 color)
    {
        _batchPending = true;
        Raylib.DrawText(text, x, y, size, ToRaylib(color));
    }

    public int MeasureText(string text, int size) => Raylib.MeasureText(text, size);

    public unsafe TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
    {
        // Four bytes per pixel: a 2x2 texture needs at least 16 bytes. A longer span is accepted
        // and its tail ignored.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException("the pixels do not fill a texture of " + width + "x" + height);
        if (!_open)
            throw new InvalidOperationException("textures need an open window");
        Texture2D texture;
        fixed (byte* pixels = rgba)
        {
            // The image only borrows the pixels: the upload copies them to the GPU.
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        // Id 0 means the upload failed; it is reported as None rather than thrown, and nothing
        // enters the table.
        if (texture.Id == 0)
            return TextureHandle.None;
        Raylib.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures[(int)texture.Id] = texture;
        return new TextureHandle((int)texture.Id);
    }

    /// <summary>
    /// Replaces a rectangle of texels; the span holds that rectangle's rows tightly packed, not
    /// rows of the whole texture.
    /// </summary>
    public unsafe void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Checked before the bounds, so an empty rectangle is ignored even when its position lies
        // outside the texture.
        if (!_textures.TryGetValue(texture.Value, out var target) || width <= 0 || height <= 0)
            return;
        // Touching the far edge is allowed: on a 64-wide texture x 60 with width 4 fits, while
        // width 8 reaches 68 and throws.
        if (x < 0 || y < 0 || x + width > target.Width || y + height > target.Height || rgba.Length < width * height * 4)
            throw new ArgumentException("the update does not fit the texture");
        fixed (byte* pixels = rgba)
            Raylib.UpdateTextureRec(target, new Rectangle(x, y, width, height), pixels);
    }

    /// <summary>
    /// Allocates storage without pixels, so the texels are undefined until UpdateFloatTexture
    /// writes them.
    /// </summary>
    public unsafe TextureHandle CreateFloatTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException("a float texture needs a size");
        if (!_open)
            throw new InvalidOperationException("textures need an open window");
        // Nearest sampling and one level, so that texel fetches read exactly what was written.
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR32G32B32A32, 1);
        if (id == 0)
            return TextureHandle.None;
        // Rlgl returns just an id, so the struct is filled in by hand; UpdateFloatTexture later
        // relies on its size and format.
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        _textures[(int)id] = texture;
        return new TextureHandle((int)id);
    }

    /// <summary>
    /// Writes whole rows from column 0, four floats per texel: two rows of a 256-wide texture take
    /// 2048 floats.
    /// </summary>
    public unsafe void UpdateFloatTexture(TextureHandle texture, int y, int height, ReadOnlySpan<float> rgba)
    {
        if (!_textures.TryGetValue(texture.Value, out var target) || height <= 0)
            return;
        // The format test rejects handles of byte textures, which share the same table.
        if (target.Format != PixelFormat.UncompressedR32G32B32A32 || y < 0 || y + height > target.Height || rgba.Length < target.Width * height * 4)
            throw new ArgumentException("the rows do not fit the float texture");
        fixed (float* data = rgba)
            Rlgl.UpdateTexture(target.Id, 0, y, target.Width, height, PixelFormat.UncompressedR32G32B32A32, data);
    }

    public void SetTextureWrap(TextureHandle texture, WrapMode mode)
    {
        if (_textures.TryGetValue(texture.Value, out var target))
            Raylib.SetTextureWrap(target, mode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        // Removing the entry first makes a second destroy of the same handle a no-op instead of a
        // double unload.
        if (_textures.Remove(texture.Value, out var target))
            Raylib.UnloadTexture(target);
    }

    public void DrawTexture(TextureHandle texture, System.Drawing.RectangleF source, System.Drawing.RectangleF destination, float rotation, Color32 tint)
    {
        if (!_textures.TryGetValue(texture.Value, out var target))
            return;
        _batchPending = true;
        // With a zero origin the rotation, in degrees, turns about the destination's top-left
        // corner, not its centre.
        Raylib.DrawTexturePro(
            target,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            System.Numerics.Vector2.Zero,
            rotation,
            ToRaylib(tint));
    }

    /// <summary>
    /// Copies the mesh into raylib's memory, uploads it and returns a handle, so later changes to
    /// the MeshData arrays do not reach the drawn mesh. Optional streams that are absent stay null.
    /// </summary>
    public unsafe MeshHandle CreateMesh(Platform.Assets.MeshData mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!_open)
            throw new InvalidOperationException("meshes need an open window");
        if (mesh.Validate() is { } problem)
            throw new ArgumentException("the mesh is not drawable: " + problem);
        var count = mesh.VertexCount;
        // The arrays are raylib's own allocations: unloading the mesh frees them with raylib's allocator.
        var uploaded = new RlMesh
        {
            VertexCount = count,
            TriangleCount = mesh.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort))),
        };
        // Positions are flattened to three floats each: vertex 2 fills floats 6 to 8.
        for (var i = 0; i < count; i++)
        {
            var p = mesh.Positions[i];
            uploaded.Vertices[i * 3] = p.X;
            uploaded.Vertices[i * 3 + 1] = p.Y;
            uploaded.Vertices[i * 3 + 2] = p.Z;
        }
        mesh.Indices.AsSpan().CopyTo(new Span<ushort>(uploaded.Indices, mesh.Indices.Length));
        if (mesh.TexCoords is { } uv)
        {
            uploaded.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
            for (var i = 0; i < count; i++)
            {
                uploaded.TexCoords[i * 2] = uv[i].X;
                uploaded.TexCoords[i * 2 + 1] = uv[i].Y;
            }
        }
        if (mesh.Normals is { } normals)
        {
            uploaded.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
            for (var i = 0; i < count; i++)
            {
                uploaded.Normals[i * 3] = normals[i].X;
                uploaded.Normals[i * 3 + 1] = normals[i].Y;
                uploaded.Normals[i * 3 + 2] = normals[i].Z;
            }
        }
        if (mesh.Colors is { } colors)
        {
            uploaded.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
            for (var i = 0; i < count; i++)
            {
                uploaded.Colors[i * 4] = colors[i].R;
                uploaded.Colors[i * 4 + 1] = colors[i].G;
                uploaded.Colors[i * 4 + 2] = colors[i].B;
                uploaded.Colors[i * 4 + 3] = colors[i].A;
            }
        }
        if (mesh.Tangents is { } tangents)
        {
            uploaded.Tangents = (float*)Raylib.MemAlloc((uint)(count * 4 * sizeof(float)));
            // Copies the vectors as raw memory, four packed floats each; the destination holds
            // exactly count of them, so a longer source throws.
            tangents.AsSpan().CopyTo(new Span<System.Numerics.Vector4>(uploaded.Tangents, count));
        }
        // Skinning needs both streams; with just one of them the mesh is uploaded unskinned.
        if (mesh.BoneIndices is { } boneIndices && mesh.BoneWeights is { } boneWeights)
        {
            // Joint indices travel as four unsigned bytes, weights as four floats (the skinning shader's inputs).
            uploaded.BoneIds = (byte*)Raylib.MemAlloc((uint)(count * 4));
            // Each Color32 is copied as its four raw bytes, so this depends on that struct staying
            // four bytes in size.
            boneIndices.AsSpan().CopyTo(new Span<Color32>(uploaded.BoneIds, count));
            uploaded.BoneWeights = (float*)Raylib.MemAlloc((uint)(count * 4 * sizeof(float)));
            boneWeights.AsSpan().CopyTo(new Span<System.Numerics.Vector4>(uploaded.BoneWeights, count));
        }
        // False asks for static buffers, as the vertices are not rewritten after this.
        Raylib.UploadMesh(ref uploaded, false);
        // No vertex array means the upload failed; unloading still frees the arrays allocated
        // above.
        if (uploaded.VaoId == 0)
        {
            Raylib.UnloadMesh(uploaded);
            return MeshHandle.None;
        }
        var handle = new MeshHandle(++_nextMesh);
        _meshes[handle.Value] = uploaded;
        return handle;
    }

    public void DestroyMesh(MeshHandle mesh)
    {
        _instanceBindings.Remove(mesh.Value);
        if (_meshes.Remove(mesh.Value, out var target))
            Raylib.UnloadMesh(target);
    }

    /// <summary>
    /// Draws one mesh at once in a 3D mode of its own. BeginMode3D flushes the batch first, so 2D
    /// drawn earlier reaches the framebuffer before the mesh.
    /// </summary>
    public unsafe void DrawMesh(MeshHandle mesh, TextureHandle texture, System.Numerics.Matrix4x4 transform, Color32 tint, MeshCamera camera)
    {
        if (!_meshes.TryGetValue(mesh.Value, out var target))
            return;
        ForgetInstanceInputs(mesh, target.VaoId);
        // Loaded on the first draw, since it needs the window's OpenGL context; Dispose clears the
        // flag so that a reopened window loads a new one.
        if (!_hasMeshMaterial)
        {
            _meshMaterial = Raylib.LoadMaterialDefault();
            _hasMeshMaterial = true;
        }
        // One material serves every draw: its albedo map is set to this draw's texture and tint.
        var map = &_meshMaterial.Maps[(int)MaterialMapIndex.Albedo];
        // Raylib's built-in white texel: a mesh drawn with no texture or an unknown handle shows
        // the tint. It must be set explicitly, or the previous draw's texture would remain in the
        // shared material.
        var defaultTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        map->Texture = _textures.TryGetValue(texture.Value, out var albedo) ? albedo : defaultTexture;
        map->Color = ToRaylib(tint);
        Raylib.BeginMode3D(new Camera3D(camera.Position, camera.Target, System.Numerics.Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        // raylib reads matrices with column vectors: the transpose of System.Numerics' layout.
        Raylib.DrawMesh(target, _meshMaterial, System.Numerics.Matrix4x4.Transpose(transform));
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Negative sizes become 0, which clips everything away. Clips do not nest: a second BeginClip
    /// replaces the first, and EndClip turns clipping off altogether.
    /// </summary>
    public void BeginClip(int x, int y, int width, int height) =>
        Raylib.BeginScissorMode(x, y, Math.Max(0, width), Math.Max(0, height));

    public void EndClip() => Raylib.EndScissorMode();

    /// <summary>
    /// Reports expected failures through the return value and error; exceptions other than I/O and
    /// access errors reach the caller.
    /// </summary>
    public unsafe bool SaveScreenshot(string path, bool jpeg, out string? error)
    {
        error = null;
        // Everything drawn so far still sits in raylib's batch; flush it before reading the framebuffer.
        Rlgl.DrawRenderBatchActive();
        // The screen reads back as 8-bit RGBA rows from the top, alpha set to opaque.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The PNG path below reads four bytes per pixel from this pointer, so any other format
            // must stop here.
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                error = "the framebuffer could not be read";
                return false;
            }
            if (jpeg)
            {
                // Raylib's JPEG encoder writes only to a file named ".jpg" (and drops the alpha channel):
                // it writes beside the target, and the file is moved over the target when complete.
                var temporary = AtomicFile.TemporaryPathOf(path) + ".jpg";
                try
                {
                    // ExportImage signals failure by returning false, not by throwing, so it has
                    // to be tested before the move.
                    if (!Raylib.ExportImage(image, temporary))
                    {
                        error = "the image could not be encoded as JPEG";
                        return false;
                    }
                    File.Move(temporary, path, overwrite: true);
                    return true;
                }
                finally
                {
                    // Runs on success too, when the move has already taken the file away; after a
                    // failure it removes a partial one.
                    AtomicFile.DeleteQuietly(temporary);
                }
            }
            // A view over raylib's memory, so encoding must finish before the image is unloaded
            // below. A 1920x1080 screen gives 8,294,400 bytes; a size beyond int throws instead of
            // wrapping.
            var pixels = new ReadOnlySpan<byte>(image.Data, checked(image.Width * image.Height * 4));
            AtomicFile.WriteAllBytes(path, PngWriter.Encode(image.Width, image.Height, pixels, CompressionLevel.Fastest));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            // Runs on each way out, including the early returns, because the garbage collector
            // does not know of this memory.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Unloading needs the OpenGL context, which CloseWindow destroys, so the window goes last. A
    /// repeated call returns at once.
    /// </summary>
    public unsafe void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        DisposeWorld();
        foreach (var texture in _textures.Values)
            Raylib.UnloadTexture(texture);
        _textures.Clear();
        foreach (var mesh in _meshes.Values)
            Raylib.UnloadMesh(mesh);
        _meshes.Clear();
        _instanceBindings.Clear();
        // The default material's maps array is raylib's; its texture is the default one, never freed here.
        if (_hasMeshMaterial)
            Raylib.MemFree(_meshMaterial.Maps);
        _hasMeshMaterial = false;
        Raylib.CloseWindow();
    }

    private static Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Divides the monitor's pixel width by its physical width in inches: 1920 pixels over 527 mm
    /// is 20.75 inches, about 92.5 DPI.
    /// </summary>
    private static float MeasureDpi()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        var pixels = Raylib.GetMonitorWidth(monitor);
        // A monitor that reports no physical size would otherwise cause a division by zero.
        if (millimetres <= 0 || pixels <= 0)
            return FallbackDpi;
        var dpi = pixels / (millimetres / 25.4f);
        // Rejects implausible sizes: 1920 pixels over a reported 10 mm gives about 4877, so the
        // fallback is used. Both limits are themselves accepted.
        return float.IsFinite(dpi) && dpi >= 30f && dpi <= 1000f ? dpi : FallbackDpi;
    }
}
