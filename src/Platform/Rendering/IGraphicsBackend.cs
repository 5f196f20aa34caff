using Platform.Input;

namespace Platform.Rendering;

/// <summary>
/// What the engine needs of a graphics library: a window, a frame with primitives, input polling and a
/// screenshot. <see cref="RaylibBackend"/> draws in a real window; <see cref="RecordingBackend"/> has
/// no window and records what was drawn.
/// </summary>
public interface IGraphicsBackend : IDisposable
{
    bool HasWindow { get; }

    /// <summary>Width of the drawable area in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the drawable area in pixels.</summary>
    int Height { get; }

    /// <summary>Dots per inch of the screen; never 0.</summary>
    float Dpi { get; }

    bool IsFocused { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    void Open(int width, int height, string title);

    /// <summary>Seconds the last frame took, including the wait for the target frame rate.</summary>
    float LastFrameSeconds { get; }

    void SetTargetFrameRate(int framesPerSecond);

    void PollInput(InputSnapshot into);

    void BeginFrame(Color32 clear);

    void EndFrame();

    void DrawRectangle(int x, int y, int width, int height, Color32 color);

    void DrawText(string text, int x, int y, int size, Color32 color);

    int MeasureText(string text, int size);

    /// <summary>
    /// Makes a texture from <paramref name="rgba"/>: 4 bytes per pixel (red, green, blue, alpha), rows
    /// from the top, exactly <paramref name="width"/> × <paramref name="height"/> pixels. Smooth textures
    /// are sampled bilinearly, others take the nearest pixel.
    /// </summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth);

    /// <summary>Replaces a rectangle of a texture's pixels; <paramref name="rgba"/> holds that rectangle only, rows from the top.</summary>
    void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// Makes a texture of four 32-bit floats per texel, <paramref name="width"/> × <paramref name="height"/>,
    /// for data that shaders fetch by texel (joint matrices); its contents are undefined until written.
    /// </summary>
    TextureHandle CreateFloatTexture(int width, int height);

    /// <summary>Replaces rows <paramref name="y"/> up to before y + <paramref name="height"/> of a float texture; <paramref name="rgba"/> holds those whole rows.</summary>
    void UpdateFloatTexture(TextureHandle texture, int y, int height, ReadOnlySpan<float> rgba);

    /// <summary>Frees a texture; unknown or already destroyed handles are ignored.</summary>
    void DestroyTexture(TextureHandle texture);

    /// <summary>How a texture samples outside 0 to 1 (textures start clamped); unknown handles are ignored.</summary>
    void SetTextureWrap(TextureHandle texture, WrapMode mode);

    /// <summary>
    /// Draws the <paramref name="source"/> rectangle of a texture (texture pixels) into
    /// <paramref name="destination"/> (window pixels), turned by <paramref name="rotation"/> degrees
    /// clockwise about the destination's top-left corner, every texel multiplied by <paramref name="tint"/>.
    /// </summary>
    void DrawTexture(TextureHandle texture, System.Drawing.RectangleF source, System.Drawing.RectangleF destination, float rotation, Color32 tint);

    /// <summary>
    /// Uploads a triangle mesh: positions, and texture coordinates and colours when it has them (white
    /// and the texture's corner otherwise). Returns <see cref="MeshHandle.None"/> when the upload fails.
    /// </summary>
    MeshHandle CreateMesh(Platform.Assets.MeshData mesh);

    /// <summary>Frees a mesh; unknown or already destroyed handles are ignored.</summary>
    void DestroyMesh(MeshHandle mesh);

    /// <summary>
    /// Draws a mesh seen by <paramref name="camera"/>, depth-tested against the meshes drawn before it in
    /// the frame and over the 2D primitives, which leave no depth. <paramref name="transform"/> places the mesh in the world
    /// (System.Numerics' row-vector convention); every texel of <paramref name="texture"/> (none: white) is
    /// multiplied by <paramref name="tint"/>. Unknown meshes draw nothing.
    /// </summary>
    void DrawMesh(MeshHandle mesh, TextureHandle texture, System.Numerics.Matrix4x4 transform, Color32 tint, MeshCamera camera);

    /// <summary>Limits drawing to a rectangle of window pixels until <see cref="EndClip"/>; clips do not nest.</summary>
    void BeginClip(int x, int y, int width, int height);

    void EndClip();

    /// <summary>True when the backend can draw instanced (one call, many instances).</summary>
    bool SupportsInstancing { get; }

    /// <summary>Compiles and links a GPU program from full GLSL sources; <see cref="ProgramHandle.None"/> and the reason on failure.</summary>
    ProgramHandle CompileProgram(string vertexSource, string fragmentSource, out string? error);

    /// <summary>Location of a uniform, −1 when the program has none of that name.</summary>
    int GetUniformLocation(ProgramHandle program, string name);

    /// <summary>Location of a vertex input, −1 when the program has none of that name.</summary>
    int GetAttributeLocation(ProgramHandle program, string name);

    /// <summary>
    /// Makes a framebuffer with a colour texture (<paramref name="color"/>, drawable like any texture) and
    /// optionally a depth buffer; <see cref="RenderTargetHandle.Screen"/> when it cannot be made.
    /// </summary>
    RenderTargetHandle CreateRenderTarget(int width, int height, bool depth, bool smooth, out TextureHandle color);

    void DestroyRenderTarget(RenderTargetHandle target);

    /// <summary>A persistent per-instance buffer of <paramref name="floatCapacity"/> floats, rewritten in place by <see cref="UpdateInstanceBuffer"/>.</summary>
    InstanceBufferHandle CreateInstanceBuffer(int floatCapacity);

    /// <summary>Writes <paramref name="rows"/> into the buffer from float <paramref name="firstFloat"/> on; the rest of the buffer keeps its contents.</summary>
    void UpdateInstanceBuffer(InstanceBufferHandle buffer, int firstFloat, ReadOnlySpan<float> rows);

    void DestroyInstanceBuffer(InstanceBufferHandle buffer);

    /// <summary>Makes later world draws go to <paramref name="target"/> (the window or a render target) with a full viewport.</summary>
    void BeginWorldTarget(RenderTargetHandle target, int width, int height);

    /// <summary>Clears the current world target's colour (to <paramref name="color"/>, 0..1) and/or depth.</summary>
    void ClearWorldTarget(bool clearColor, bool clearDepth, System.Numerics.Vector4 color);

    /// <summary>Submits one mesh draw (see <see cref="WorldDraw"/>).</summary>
    void DrawWorld(in WorldDraw draw);

    /// <summary>Copies a target's colour into another of the same size (the window's image into a render target).</summary>
    void CopyTarget(RenderTargetHandle source, RenderTargetHandle destination, int width, int height);

    /// <summary>Ends world drawing: the window is the target again, in the state the 2D primitives expect.</summary>
    void EndWorld();

    /// <summary>Writes what has been drawn in this frame so far as a PNG file, or with <paramref name="jpeg"/> as an RGB JPEG file.</summary>
    bool SaveScreenshot(string path, bool jpeg, out string? error);
}
