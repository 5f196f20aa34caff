using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The 3D side of the drawing front end: draws queued for the current frame (shown in every camera that
/// sees their layer), instanced draws, full-screen passes, and the instancing switches.
/// </summary>
public static partial class Graphics
{
    /// <summary>Most instances one instanced draw takes.</summary>
    public const int MaxInstances = 1023;

    private static int _instancedDrawCalls;

    /// <summary>
    /// The per-element fallback switch: false makes every instanced draw refuse (as on a device without
    /// instancing), so callers take their per-element path.
    /// </summary>
    public static bool InstancingEnabled { get; set; } = true;

    /// <summary>Injected fault: every instanced draw fails with <see cref="InvalidOperationException"/>.</summary>
    public static bool FailInstancedDraws { get; set; }

    /// <summary>The device draws instanced (the switch is on and the backend can).</summary>
    public static bool SupportsInstancing => InstancingEnabled && (CurrentBackend?.SupportsInstancing ?? false);

    /// <summary>Instanced draw calls submitted in the last finished frame (part of <see cref="DrawCallsLastFrame"/>).</summary>
    public static int InstancedDrawCallsLastFrame { get; private set; }

    /// <summary>
    /// Queues a draw of <paramref name="mesh"/> with every pass of <paramref name="material"/> for this
    /// frame: every camera whose culling mask holds <paramref name="layer"/> draws it (only
    /// <paramref name="camera"/> when given). The block's values are copied now.
    /// </summary>
    public static void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int layer, Camera? camera = null,
        int submesh = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        for (var pass = 0; pass < material.PassCount; pass++)
            FrameDrawQueue.Next().Set(mesh, material, pass, new ReadOnlySpan<Matrix4x4>(in matrix), 1, 0, properties, false, layer, camera);
    }

    /// <summary>
    /// Queues an instanced draw of <paramref name="count"/> instances (at most <see cref="MaxInstances"/>)
    /// for this frame, as <see cref="DrawMesh(Mesh, in Matrix4x4, Material, int, Camera?, int, MaterialPropertyBlock?)"/>
    /// does; the matrices and the block's arrays are copied now and uploaded into a persistent buffer of the
    /// queue, rewritten in place. Throws <see cref="InvalidOperationException"/> when instancing is
    /// unavailable, the material does not enable it, or the instanced draw fails.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, int submesh, Material material, ReadOnlySpan<Matrix4x4> matrices, int count,
        MaterialPropertyBlock? properties = null, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        CheckInstanced(material, count);
        if (count == 0)
            return;
        for (var pass = 0; pass < material.PassCount; pass++)
            FrameDrawQueue.Next().Set(mesh, material, pass, matrices, count, 0, properties, true, layer, camera);
    }

    /// <summary>
    /// An instanced draw, or, when that is refused with <see cref="InvalidOperationException"/>, one queued
    /// draw per element with the same mesh, material and block. True when it went instanced.
    /// </summary>
    public static bool DrawMeshInstancedOrPerElement(Mesh mesh, int submesh, Material material, ReadOnlySpan<Matrix4x4> matrices, int count,
        MaterialPropertyBlock? properties = null, int layer = 0, Camera? camera = null)
    {
        // Known refusals take the fallback without an exception; a failing draw still lands in the catch.
        try
        {
            if (InstancedRefusal(material) == null)
            {
                DrawMeshInstanced(mesh, submesh, material, matrices, count, properties, layer, camera);
                return true;
            }
        }
        catch (InvalidOperationException)
        {
            // The instanced draw failed: one draw per element instead.
        }
        PropertySheet? copy = null;
        for (var i = 0; i < count; i++)
        {
            var matrix = i < matrices.Length ? matrices[i] : Matrix4x4.Identity;
            for (var pass = 0; pass < material.PassCount; pass++)
                copy = FrameDrawQueue.Next().Set(mesh, material, pass, new ReadOnlySpan<Matrix4x4>(in matrix), 1, i, properties, false, layer, camera, copy);
        }
        return false;
    }

    /// <summary>
    /// A full-screen pass: draws <paramref name="source"/> into <paramref name="destination"/> (null: the
    /// target of the camera being drawn, else the window) through pass <paramref name="pass"/> of
    /// <paramref name="material"/>, which samples it as "_MainTex" (null: a plain copy). Runs now; meant
    /// for image hooks and effects.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        WorldRenderer.Blit(source, destination, material, pass);
    }

    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null, 0);

    /// <summary>
    /// A projection in the device's conventions, for a matrix handed to shaders directly (a global matrix
    /// rather than a camera's): this engine draws with OpenGL's clip space (depth −1 to 1) into the window
    /// and into render textures alike (texture coordinate (0, 0) at the bottom left of both), so the matrix
    /// comes back unchanged either way.
    /// </summary>
    public static Matrix4x4 DeviceProjectionMatrix(in Matrix4x4 projection, bool renderIntoTexture) => projection;

    /// <summary>
    /// Draws a whole texture into a window rectangle (pixels from the top left) over what is drawn so far;
    /// a render texture appears upright.
    /// </summary>
    public static void DrawTexture(Texture texture, System.Drawing.RectangleF destination, Color32 tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var handle = texture.Handle;
        if (!handle.IsValid)
            return;
        var source = texture is RenderTexture
            ? new System.Drawing.RectangleF(0, 0, texture.Width, -texture.Height)
            : new System.Drawing.RectangleF(0, 0, texture.Width, texture.Height);
        DrawTexture(handle, source, destination, 0, tint);
    }

    /// <summary>Throws when an instanced draw of <paramref name="material"/> cannot be made.</summary>
    internal static void CheckInstanced(Material material, int count)
    {
        if (count < 0 || count > MaxInstances)
            throw new ArgumentOutOfRangeException(nameof(count), "an instanced draw takes 0 to " + MaxInstances + " instances");
        if (InstancedRefusal(material) is { } reason)
            throw new InvalidOperationException(reason);
    }

    /// <summary>Why an instanced draw of <paramref name="material"/> is refused now, or null when it can be made.</summary>
    internal static string? InstancedRefusal(Material material)
    {
        if (!SupportsInstancing)
            return "instanced draws are not supported";
        if (!material.EnableInstancing || !material.Shader.SupportsInstancing)
            return "material " + material.Name + " does not enable instancing";
        return FailInstancedDraws ? "the instanced draw failed" : null;
    }

    internal static void CountWorldDraw(bool instanced)
    {
        _drawCalls++;
        if (instanced)
            _instancedDrawCalls++;
    }

    private static void EndWorldFrame()
    {
        InstancedDrawCallsLastFrame = _instancedDrawCalls;
        _instancedDrawCalls = 0;
        FrameDrawQueue.EndFrame();
    }
}
