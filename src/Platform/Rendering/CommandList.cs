using System.Numerics;
using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// A reusable recording of drawing commands (set target, clear, set a global value, draw, instanced
/// draw) that cameras replay every frame at the stage it is attached to. A draw snapshots its instance
/// rows and property block when recorded, and an instanced draw uploads them into the list's own
/// persistent buffer then; so a list that is not recorded again keeps drawing the same thing, and
/// replaying it uploads and allocates nothing. <see cref="Clear"/> and re-recording reuse the storage.
/// Main thread only.
/// </summary>
public sealed class CommandList
{
    private readonly List<Command> _commands = new();
    private readonly List<DrawRecord> _draws = new();
    private int _drawsUsed;

    public CommandList(string? name = null) => Name = name ?? string.Empty;

    /// <summary>Shown in recordings and diagnostics.</summary>
    public string Name { get; set; }

    public int CommandCount => _commands.Count;

    /// <summary>Times <see cref="Clear"/> was called; a list recorded again is cleared first.</summary>
    public int ClearCount { get; private set; }

    internal List<Command> Commands => _commands;

    /// <summary>Forgets the commands; their storage is kept for the next recording.</summary>
    public void Clear()
    {
        _commands.Clear();
        _drawsUsed = 0;
        ClearCount++;
    }

    /// <summary>Later draws of this list go to <paramref name="target"/> (null: the replaying camera's target).</summary>
    public void SetRenderTarget(RenderTexture? target) => _commands.Add(new Command(CommandKind.SetTarget) { Target = target });

    /// <summary>Clears the current target's depth and/or colour (to <paramref name="color"/>, 0..1).</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Vector4 color) =>
        _commands.Add(new Command(CommandKind.Clear) { ClearDepth = clearDepth, ClearColor = clearColor, Vector = color });

    /// <summary>Sets a global matrix when replayed; it stays set for whatever draws after.</summary>
    public void SetGlobalMatrix(int id, in Matrix4x4 value) =>
        _commands.Add(new Command(CommandKind.GlobalMatrix) { PropertyId = id, Matrix = value });

    public void SetGlobalMatrix(string name, in Matrix4x4 value) => SetGlobalMatrix(Shader.PropertyToID(name), value);

    public void SetGlobalVector(int id, Vector4 value) => _commands.Add(new Command(CommandKind.GlobalVector) { PropertyId = id, Vector = value });

    public void SetGlobalFloat(int id, float value) => SetGlobalVector(id, new Vector4(value, 0, 0, 0));

    /// <summary>
    /// Records one draw of <paramref name="mesh"/> placed by <paramref name="matrix"/> with pass
    /// <paramref name="pass"/> of <paramref name="material"/>. Per-instance inputs take entry
    /// <paramref name="element"/> of the block's arrays (the per-element form of an instanced draw).
    /// </summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int submesh = 0, int pass = 0,
        MaterialPropertyBlock? properties = null, int element = 0)
    {
        CheckDraw(mesh, material, pass);
        var record = NextDraw();
        record.Set(mesh, material, pass, new ReadOnlySpan<Matrix4x4>(in matrix), 1, element, properties, instanced: false, 0, null);
        _commands.Add(new Command(CommandKind.Draw) { Draw = record });
    }

    /// <summary>
    /// Records one instanced draw of <paramref name="count"/> instances (at most
    /// <see cref="Graphics.MaxInstances"/>): matrix i and entry i of the block's arrays belong to instance i.
    /// Throws <see cref="InvalidOperationException"/> when instancing is unavailable, the material does not
    /// enable it, or the instanced draw fails; callers then record the per-element form instead (or use
    /// <see cref="DrawMeshInstancedOrPerElement"/>).
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int submesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices,
        int count, MaterialPropertyBlock? properties = null)
    {
        CheckDraw(mesh, material, pass);
        Graphics.CheckInstanced(material, count);
        if (count == 0)
            return;
        var record = NextDraw();
        record.Set(mesh, material, pass, matrices, count, 0, properties, instanced: true, 0, null);
        _commands.Add(new Command(CommandKind.Draw) { Draw = record });
    }

    /// <summary>
    /// An instanced draw, or, when that is refused with <see cref="InvalidOperationException"/>, one draw per
    /// element with the same mesh, material and block. True when the instanced form was recorded.
    /// </summary>
    public bool DrawMeshInstancedOrPerElement(Mesh mesh, int submesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices,
        int count, MaterialPropertyBlock? properties = null)
    {
        try
        {
            if (Graphics.InstancedRefusal(material) == null)
            {
                DrawMeshInstanced(mesh, submesh, material, pass, matrices, count, properties);
                return true;
            }
        }
        catch (InvalidOperationException)
        {
            // The instanced draw failed: one draw per element instead.
        }
        CheckDraw(mesh, material, pass);
        if (count <= 0)
            return false;
        // One record keeps every element's row and draws them one call each at replay.
        var record = NextDraw();
        record.SetPerElement(mesh, material, pass, matrices, count, properties);
        _commands.Add(new Command(CommandKind.Draw) { Draw = record });
        return false;
    }

    /// <summary>Frees the GPU buffers of every draw ever recorded (the list is no longer used).</summary>
    public void Release()
    {
        Clear();
        foreach (var draw in _draws)
            draw.Release();
    }

    private DrawRecord NextDraw()
    {
        MainThread.Assert("Recording a command list");
        if (_drawsUsed == _draws.Count)
            _draws.Add(new DrawRecord());
        return _draws[_drawsUsed++];
    }

    private static void CheckDraw(Mesh mesh, Material material, int pass)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)pass >= (uint)material.PassCount)
            throw new ArgumentOutOfRangeException(nameof(pass), "material " + material.Name + " has " + material.PassCount + " passes");
    }

    public override string ToString() => Name;

    internal enum CommandKind : byte
    {
        SetTarget,
        Clear,
        GlobalMatrix,
        GlobalVector,
        Draw,
    }

    /// <summary>One recorded command; only the fields of its kind are meaningful.</summary>
    internal struct Command(CommandKind kind)
    {
        public CommandKind Kind = kind;
        public RenderTexture? Target;
        public bool ClearDepth;
        public bool ClearColor;
        public Vector4 Vector;
        public Matrix4x4 Matrix;
        public int PropertyId;
        public DrawRecord? Draw;
    }
}
