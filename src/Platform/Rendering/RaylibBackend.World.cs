/*
 * Draws meshes into the window or offscreen targets through rlgl, and owns the GL programs,
 * targets and instance buffers this needs. Callers create those resources first, then run
 * BeginWorldTarget, ClearWorldTarget and DrawWorld, repeating them per target, and finish with
 * EndWorld, which restores the GL state 2D drawing relies on. DrawWorld binds program, state,
 * uniforms and vertex array in that order, then feeds per-instance inputs from a buffer or as
 * constants. The dictionaries map handles to GL objects until they are destroyed one by one or by
 * DisposeWorld. Pending 2D primitives are flushed before the framebuffer changes, so they land
 * where they were queued.
 */
using System.Numerics;
using Raylib_cs;
using BlendMode = Platform.Rendering.BlendMode;
using Material = Platform.Rendering.Material;
using Mesh = Platform.Rendering.Mesh;

namespace Platform.Rendering;

/// <summary>
/// World drawing on rlgl: programs from GLSL sources, framebuffers, persistent per-instance buffers
/// with attribute divisors, and draws that bind a mesh's vertex array and set uniforms and per-instance
/// inputs. Per-instance inputs of a single draw are constant attribute values, so one shader serves
/// both forms.
/// </summary>
public sealed partial class RaylibBackend
{
    // Locations raylib binds the mesh attributes to when it links a program.
    private const int TexCoordLocation = 1;
    private const int NormalLocation = 2;
    private const int ColorLocation = 3;
    private const int TangentLocation = 4;

    /// <summary>
    /// Keyed by framebuffer id, which is also the handle's value. The colour texture of an entry is
    /// listed in _textures too, so both entries have to be removed together.
    /// </summary>
    private readonly Dictionary<int, RenderTexture2D> _targets = new();
    /// <summary>
    /// Keyed by handle number, not GL id. Floats is the capacity in floats that
    /// UpdateInstanceBuffer checks writes against.
    /// </summary>
    private readonly Dictionary<int, (uint Id, int Floats)> _instanceBuffers = new();
    private readonly HashSet<uint> _programs = new();
    /// <summary>
    /// Reused by SetMatrixUniform to avoid an allocation per upload; its length caps a matrix array
    /// uniform at 256 elements.
    /// </summary>
    private readonly Matrix4x4[] _matrixScratch = new Matrix4x4[256];
    /// <summary>
    /// Incremented before use, so the first handle is 1 and 0 stays free to mean "no buffer" in
    /// BindInstanceInputs. GL may recycle a buffer id, but a handle number is not handed out twice.
    /// </summary>
    private int _nextBuffer;
    private bool _inWorld;
    /// <summary>
    /// Raw Stopwatch ticks, converted to seconds when read. Clears are counted apart in
    /// _clearTicks.
    /// </summary>
    private long _drawCallTicks;
    private long _clearTicks;
    // A 2D primitive was queued in raylib's batch since it was last drawn (the frame starts with it empty).
    private bool _batchPending;

    public bool SupportsInstancing => _open;

    /// <summary>
    /// Seconds spent inside the driver's draw and clear entry points since the counter was last reset. A
    /// software rasteriser does its vertex work there, and the first clear of a frame is where the driver
    /// checks the window's framebuffer with the window system and starts the rasteriser's frame, so
    /// measures of the engine's own submission subtract it. <see cref="ClearSeconds"/> is the clears' part.
    /// </summary>
    public double DrawCallSeconds => (_drawCallTicks + _clearTicks) / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Seconds of <see cref="DrawCallSeconds"/> spent clearing the window and world targets.</summary>
    public double ClearSeconds => _clearTicks / (double)System.Diagnostics.Stopwatch.Frequency;

    public void ResetDrawCallSeconds()
    {
        _drawCallTicks = 0;
        _clearTicks = 0;
    }

    public unsafe ProgramHandle CompileProgram(string vertexSource, string fragmentSource, out string? error)
    {
        error = null;
        if (!_open)
        {
            error = "no window";
            return ProgramHandle.None;
        }
        uint id;
        using (var vertex = new Lua.Utf8Buffer(vertexSource))
        using (var fragment = new Lua.Utf8Buffer(fragmentSource))
            id = Rlgl.LoadShaderCode((sbyte*)vertex.Pointer, (sbyte*)fragment.Pointer);
        // rlgl falls back to its default shader when compiling or linking fails, so that id means
        // failure just as 0 does. Recording it in _programs would make DisposeWorld unload
        // raylib's own shader.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            error = "the GLSL compiler or linker refused it (its messages are in the log)";
            return ProgramHandle.None;
        }
        _programs.Add(id);
        return new ProgramHandle((int)id);
    }

    /// <summary>
    /// GL answers -1 for a name the linked program does not use, for instance one the compiler
    /// dropped; SetUniforms skips negative locations.
    /// </summary>
    public unsafe int GetUniformLocation(ProgramHandle program, string name)
    {
        using var text = new Lua.Utf8Buffer(name);
        return Rlgl.GetLocationUniform((uint)program.Value, (sbyte*)text.Pointer);
    }

    public unsafe int GetAttributeLocation(ProgramHandle program, string name)
    {
        using var text = new Lua.Utf8Buffer(name);
        return Rlgl.GetLocationAttrib((uint)program.Value, (sbyte*)text.Pointer);
    }

    /// <summary>
    /// Failure gives Screen together with a None colour texture. Passing that Screen handle on to
    /// BeginWorldTarget would draw into the window.
    /// </summary>
    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth, bool smooth, out TextureHandle color)
    {
        color = TextureHandle.None;
        if (!_open)
            return RenderTargetHandle.Screen;
        // Creating the target rebinds the framebuffer, so queued 2D primitives are drawn first.
        FlushBatch();
        var target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0)
            return RenderTargetHandle.Screen;
        Raylib.SetTextureFilter(target.Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        _targets[(int)target.Id] = target;
        // The colour texture is drawable as any texture of this backend; the target owns it.
        _textures[(int)target.Texture.Id] = target.Texture;
        color = new TextureHandle((int)target.Texture.Id);
        return new RenderTargetHandle((int)target.Id);
    }

    /// <summary>
    /// An unknown or already destroyed handle does nothing. The texture entry goes before the GL
    /// objects, so its handle no longer resolves to a freed texture.
    /// </summary>
    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (!_targets.Remove(target.Value, out var texture))
            return;
        _textures.Remove((int)texture.Texture.Id);
        Raylib.UnloadRenderTexture(texture);
    }

    /// <summary>
    /// Capacity is in floats: 1000 rows of 20 floats need 20000, which reserves 80000 bytes.
    /// </summary>
    public unsafe InstanceBufferHandle CreateInstanceBuffer(int floatCapacity)
    {
        if (!_open || floatCapacity <= 0)
            return InstanceBufferHandle.None;
        // A null source reserves storage without filling it; the contents are undefined until
        // UpdateInstanceBuffer writes them.
        var id = Rlgl.LoadVertexBuffer(null, floatCapacity * sizeof(float), true);
        if (id == 0)
            return InstanceBufferHandle.None;
        var handle = new InstanceBufferHandle(++_nextBuffer);
        _instanceBuffers[handle.Value] = (id, floatCapacity);
        return handle;
    }

    public unsafe void UpdateInstanceBuffer(InstanceBufferHandle buffer, int firstFloat, ReadOnlySpan<float> rows)
    {
        if (!_instanceBuffers.TryGetValue(buffer.Value, out var entry))
            return;
        // Subtracting from the capacity avoids the overflow that firstFloat + rows.Length could
        // hit. With 64 floats and 16 to write, 48 is the last start accepted; when the rows exceed
        // the whole capacity the right side is negative and every start is refused.
        if (firstFloat < 0 || firstFloat > entry.Floats - rows.Length)
            throw new ArgumentException("the rows do not fit the instance buffer");
        // A sub-range write (glBufferSubData at an offset): the rest of the buffer stays as uploaded.
        fixed (float* data = rows)
            Rlgl.UpdateVertexBuffer(entry.Id, data, rows.Length * sizeof(float), firstFloat * sizeof(float));
    }

    /// <summary>
    /// A mesh's binding record may still name this handle. As numbers are not reused, a later
    /// buffer compares unequal there and its inputs are re-pointed, even if GL gives it the same
    /// id.
    /// </summary>
    public void DestroyInstanceBuffer(InstanceBufferHandle buffer)
    {
        if (_instanceBuffers.Remove(buffer.Value, out var entry))
            Rlgl.UnloadVertexBuffer(entry.Id);
    }

    /// <summary>
    /// May be called again to switch targets before a single EndWorld. The flush comes first
    /// because the queued 2D primitives belong to the framebuffer bound until now.
    /// </summary>
    public void BeginWorldTarget(RenderTargetHandle target, int width, int height)
    {
        FlushBatch();
        _inWorld = true;
        if (target.IsScreen)
            Rlgl.DisableFramebuffer();
        else
            Rlgl.EnableFramebuffer((uint)target.Value);
        Rlgl.Viewport(0, 0, width, height);
    }

    public void ClearWorldTarget(bool clearColor, bool clearDepth, Vector4 color)
    {
        if (!clearColor && !clearDepth)
            return;
        // rlgl clears colour and depth together; masks keep the part not asked for.
        Rlgl.ClearColor(Channel(color.X), Channel(color.Y), Channel(color.Z), Channel(color.W));
        if (!clearColor)
            Rlgl.ColorMask(false, false, false, false);
        // The depth mask also governs clearing: after a pass that does not write depth it is still
        // off, and without this the old depth would survive a requested clear.
        if (clearDepth)
            Rlgl.EnableDepthMask();
        else
            Rlgl.DisableDepthMask();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.ClearScreenBuffers();
        _clearTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        // ApplyState does not touch the colour mask, so leaving it off after a depth-only clear
        // would make the following draws invisible.
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
    }

    public unsafe void DrawWorld(in WorldDraw draw)
    {
        var handle = draw.Mesh.GpuHandle(this);
        // An instance count of zero or less skips the draw, for single draws as well as instanced
        // ones.
        if (!_meshes.TryGetValue(handle.Value, out var mesh) || mesh.VaoId == 0 || draw.InstanceCount <= 0)
            return;
        var variant = draw.Variant;
        var pass = variant.Pass;
        // The program has to be bound before SetUniforms, since GL writes uniforms to the program
        // in use.
        Rlgl.EnableShader((uint)variant.Program.Value);
        ApplyState(pass, DrawValues.ZWrite(pass, draw.Block, draw.Material));
        SetUniforms(variant, draw);
        // Attribute pointers, enable flags and divisors are stored in the bound vertex array, so
        // this precedes binding or unbinding the instance inputs.
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
            return;
        // Constant attribute values belong to the GL context, not to the vertex array; an earlier
        // draw may have changed them, so they are set again here.
        SetMeshDefaults(draw.Mesh);
        var inputs = variant.Layout.Inputs;
        var indexCount = mesh.TriangleCount * 3;
        if (draw.Instanced)
        {
            // A pass without per-instance inputs draws its instances alike, from no buffer.
            var hasBuffer = _instanceBuffers.TryGetValue(draw.InstanceBuffer.Value, out var buffer);
            // Inputs without a buffer would have nothing to read, so the draw is dropped and the
            // vertex array unbound.
            if (inputs.Count > 0 && !hasBuffer)
            {
                Rlgl.DisableVertexArray();
                return;
            }
            BindInstanceInputs(handle, variant, hasBuffer ? draw.InstanceBuffer.Value : 0, buffer.Id);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            Rlgl.DrawVertexArrayElementsInstanced(0, indexCount, null, draw.InstanceCount);
            _drawCallTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
        else
        {
            // An enabled attribute array takes precedence over a constant value, so inputs left by
            // an instanced draw have to be off before the constants below can count.
            UnbindInstanceInputs(handle);
            // A single draw: the first row's values as constant inputs.
            var rows = draw.Rows;
            // Counted in floats and advanced even for inputs the program does not use, to stay in
            // step with the row layout. For inputs of 16 and 4 floats, the matrix columns start at
            // 0, 4, 8 and 12 and the vector at 16.
            var offset = 0;
            fixed (float* row = rows)
            {
                for (var k = 0; k < inputs.Count; k++)
                {
                    var location = variant.InstanceLocations[k];
                    var floats = inputs[k].FloatCount;
                    // An input that would run past the supplied values is skipped and keeps the
                    // context's current constant.
                    if (location >= 0 && offset + floats <= rows.Length)
                    {
                        if (floats == 16)
                        {
                            // A mat4 attribute takes four consecutive locations, one per column of
                            // four floats.
                            for (var c = 0; c < 4; c++)
                                Rlgl.SetVertexAttributeDefault(location + c, row + offset + c * 4, (int)ShaderAttributeDataType.Vec4, 4);
                        }
                        else
                        {
                            Rlgl.SetVertexAttributeDefault(location, row + offset, AttributeType(floats), floats);
                        }
                    }
                    offset += floats;
                }
            }
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            Rlgl.DrawVertexArrayElements(0, indexCount, null);
            _drawCallTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Copies colour only, between equal rectangles at the origin, so nothing is scaled. It leaves
    /// the window's framebuffer bound; drawing on into a target needs another BeginWorldTarget.
    /// </summary>
    public void CopyTarget(RenderTargetHandle source, RenderTargetHandle destination, int width, int height)
    {
        FlushBatch();
        Rlgl.BindFramebuffer(RlglNative.ReadFramebuffer, source.IsScreen ? 0u : (uint)source.Value);
        Rlgl.BindFramebuffer(RlglNative.DrawFramebuffer, destination.IsScreen ? 0u : (uint)destination.Value);
        RlglNative.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, RlglNative.ColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Puts back the state that passes change: depth test off, depth writes on, back faces culled,
    /// alpha blending, and a viewport of the window's render size. Without a preceding
    /// BeginWorldTarget it does nothing.
    /// </summary>
    public void EndWorld()
    {
        if (!_inWorld)
            return;
        _inWorld = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        // Enabled separately from the mode, because a pass with blending off disables it without
        // changing the mode.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Draws what raylib's 2D batch holds, before GL state changes under it; nothing when no 2D primitive was queued since.</summary>
    private void FlushBatch()
    {
        if (!_batchPending)
            return;
        // Whoever queues a 2D primitive has to set this flag again, or the next flush skips it.
        _batchPending = false;
        Rlgl.DrawRenderBatchActive();
    }

    private static void ApplyState(ShaderPass pass, bool zwrite)
    {
        switch (pass.Blend)
        {
            case BlendMode.Off:
                Rlgl.DisableColorBlend();
                break;
            case BlendMode.Alpha:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
            case BlendMode.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
            case BlendMode.Premultiplied:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
                break;
        }
        if (zwrite)
            Rlgl.EnableDepthMask();
        else
            Rlgl.DisableDepthMask();
        // With the depth test disabled GL writes no depth either, whatever the depth mask says.
        if (pass.ZTest == DepthTest.Always)
            Rlgl.DisableDepthTest();
        else
            Rlgl.EnableDepthTest();
        switch (pass.Cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                break;
        }
    }

    /// <summary>
    /// Uniforms and UniformLocations run in parallel by index. Texture slots go only to samplers
    /// the program uses: a sampler, a float and a second sampler give slots 0 and 1.
    /// </summary>
    private unsafe void SetUniforms(ShaderVariant variant, in WorldDraw draw)
    {
        var uniforms = variant.Pass.Uniforms;
        var slot = 0;
        for (var i = 0; i < uniforms.Count; i++)
        {
            var location = variant.UniformLocations[i];
            if (location < 0)
                continue;
            var uniform = uniforms[i];
            ref readonly var entry = ref DrawValues.Resolve(uniform.PropertyId, draw.Block, draw.Material);
            switch (uniform.Type)
            {
                case ShaderValueType.Sampler2D:
                {
                    var texture = entry.Kind == PropertyKind.Texture ? entry.Texture : null;
                    var id = texture?.Handle.Value ?? 0;
                    // A missing texture, a value of another kind or a handle of 0 falls back to
                    // raylib's default white texture, so the slot does not keep the previous
                    // draw's texture.
                    if (id == 0)
                        id = (int)Rlgl.GetTextureIdDefault();
                    Rlgl.ActiveTextureSlot(slot);
                    Rlgl.EnableTexture((uint)id);
                    var unit = slot;
                    Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
                    slot++;
                    break;
                }
                case ShaderValueType.Mat4:
                    SetMatrixUniform(location, uniform.ArrayLength, entry);
                    break;
                default:
                    SetVectorUniform(location, uniform, entry);
                    break;
            }
        }
        // Later code that binds a texture without choosing a slot would otherwise hit the last
        // sampler's slot.
        Rlgl.ActiveTextureSlot(0);
    }

    private unsafe void SetMatrixUniform(int location, int arrayLength, in PropertySheet.Entry entry)
    {
        if (entry.Kind == PropertyKind.MatrixArray && entry.Matrices != null)
        {
            // The smallest of supplied, declared and scratch lengths: 300 matrices for an array of
            // 128 upload 128. Elements beyond the count keep the values the program already holds.
            var count = Math.Min(Math.Min(entry.Length, arrayLength), _matrixScratch.Length);
            // rlgl reads matrices as its own (column-vector) type: the transpose of the row-vector form.
            for (var i = 0; i < count; i++)
                _matrixScratch[i] = Matrix4x4.Transpose(entry.Matrices[i]);
            fixed (Matrix4x4* data = _matrixScratch)
                Rlgl.SetUniformMatrices(location, data, count);
            return;
        }
        // Anything that is not a matrix, including an absent value, becomes identity.
        var value = entry.Kind == PropertyKind.Matrix ? entry.Matrix : Matrix4x4.Identity;
        Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(value));
    }

    private static unsafe void SetVectorUniform(int location, ShaderInput uniform, in PropertySheet.Entry entry)
    {
        var type = uniform.Type switch
        {
            ShaderValueType.Float => ShaderUniformDataType.Float,
            ShaderValueType.Vec2 => ShaderUniformDataType.Vec2,
            ShaderValueType.Vec3 => ShaderUniformDataType.Vec3,
            ShaderValueType.Int => ShaderUniformDataType.Float,
            _ => ShaderUniformDataType.Vec4,
        };
        if (uniform.Type == ShaderValueType.Int)
        {
            // GLSL int uniforms need an integer upload. The cast drops the fraction toward zero,
            // so 2.9 gives 2 and -2.9 gives -2.
            var number = (int)entry.Vector.X;
            Rlgl.SetUniform(location, &number, (int)ShaderUniformDataType.Int, 1);
            return;
        }
        if (entry.Kind == PropertyKind.FloatArray && entry.Floats != null && uniform.Type == ShaderValueType.Float)
        {
            fixed (float* data = entry.Floats)
                Rlgl.SetUniform(location, data, (int)type, Math.Min(entry.Length, uniform.ArrayLength));
            return;
        }
        if (entry.Kind == PropertyKind.VectorArray && entry.Vectors != null)
        {
            // The stored elements are four floats wide, which matches only a vec4 array; other
            // types fall through and receive the first element.
            if (uniform.Type == ShaderValueType.Vec4)
            {
                fixed (Vector4* data = entry.Vectors)
                    Rlgl.SetUniform(location, data, (int)type, Math.Min(entry.Length, uniform.ArrayLength));
                return;
            }
        }
        // A missing value or other kind gives zeros. The upload reads as many leading components
        // as the uniform type has, so a vec3 takes X, Y and Z.
        var vector = entry.Kind is PropertyKind.Float or PropertyKind.Vector ? entry.Vector
            : entry.Kind == PropertyKind.VectorArray && entry.Length > 0 ? entry.Vectors![0]
            : entry.Kind == PropertyKind.FloatArray && entry.Length > 0 ? new Vector4(entry.Floats![0], 0, 0, 0)
            : default;
        Rlgl.SetUniform(location, &vector, (int)type, 1);
    }

    private static unsafe void SetMeshDefaults(Mesh mesh)
    {
        // Constant values for the channels the mesh lacks (raylib leaves those arrays disabled).
        if (mesh.Uv == null)
        {
            var zero = Vector4.Zero;
            Rlgl.SetVertexAttributeDefault(TexCoordLocation, &zero, (int)ShaderAttributeDataType.Vec2, 2);
        }
        if (mesh.Normals == null)
        {
            var up = new Vector4(0, 1, 0, 0);
            Rlgl.SetVertexAttributeDefault(NormalLocation, &up, (int)ShaderAttributeDataType.Vec3, 3);
        }
        if (mesh.Colors == null)
        {
            // White leaves a shader's multiplication by vertex colour without effect.
            var white = Vector4.One;
            Rlgl.SetVertexAttributeDefault(ColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 4);
        }
        // Set for every mesh without a check; where a tangent array is enabled, GL reads that and
        // ignores this constant.
        var tangent = new Vector4(1, 0, 0, 1);
        Rlgl.SetVertexAttributeDefault(TangentLocation, &tangent, (int)ShaderAttributeDataType.Vec4, 4);
    }

    /// <summary>
    /// Counts outside 1 to 3 map to Vec4; DrawWorld splits 16-float inputs into columns before it
    /// gets here.
    /// </summary>
    private static int AttributeType(int floats) => floats switch
    {
        1 => (int)ShaderAttributeDataType.Float,
        2 => (int)ShaderAttributeDataType.Vec2,
        3 => (int)ShaderAttributeDataType.Vec3,
        _ => (int)ShaderAttributeDataType.Vec4,
    };

    /// <summary>
    /// Clamped before the cast so values outside 0 to 1 do not wrap: 1.2 becomes 306, then 255. 0.5
    /// gives 127.5, which rounds to the even 128.
    /// </summary>
    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);

    /// <summary>
    /// Needs the GL context still alive, as it unloads GL objects. Target textures leave _textures
    /// first, because unloading the target frees them.
    /// </summary>
    private void DisposeWorld()
    {
        foreach (var target in _targets.Values)
        {
            _textures.Remove((int)target.Texture.Id);
            Raylib.UnloadRenderTexture(target);
        }
        _targets.Clear();
        foreach (var (id, _) in _instanceBuffers.Values)
            Rlgl.UnloadVertexBuffer(id);
        _instanceBuffers.Clear();
        foreach (var program in _programs)
            Rlgl.UnloadShaderProgram(program);
        _programs.Clear();
    }
}
