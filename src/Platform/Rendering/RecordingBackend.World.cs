using System.Numerics;

namespace Platform.Rendering;

/// <summary>The recording backend's world side: programs, targets and instance buffers as counters, draws as records.</summary>
public sealed partial class RecordingBackend
{
    /// <summary>Entries <see cref="Uploads"/> holds before it starts again.</summary>
    public const int MaxLoggedUploads = 65536;

    private readonly List<RecordedWorldDraw> _worldDraws = new();
    private readonly List<RecordedReplay> _replays = new();
    private readonly List<RecordedGlobal> _globals = new();
    private readonly List<RecordedGlobal> _drawGlobals = new();
    private readonly Dictionary<int, (int Width, int Height)> _targets = new();
    private readonly Dictionary<int, int> _instanceBuffers = new();
    private readonly List<RecordedUpload> _uploads = new();
    private readonly List<(string Kind, string Detail)> _targetEvents = new();
    private int _nextProgram;
    private int _nextTarget;
    private int _nextBuffer;
    private string _currentTarget = "screen";

    /// <summary>False makes <see cref="SupportsInstancing"/> false, as on a device without instancing.</summary>
    public bool InstancingAvailable { get; set; } = true;

    public bool SupportsInstancing => InstancingAvailable;

    /// <summary>World draws of the current (or last finished) frame, in submission order.</summary>
    public IReadOnlyList<RecordedWorldDraw> WorldDraws => _worldDraws;

    /// <summary>Command lists replayed in the current (or last finished) frame.</summary>
    public IReadOnlyList<RecordedReplay> Replays => _replays;

    /// <summary>Global values and keywords set through <see cref="Shader"/> since the backend was made (or <see cref="ClearGlobals"/>).</summary>
    public IReadOnlyList<RecordedGlobal> Globals => _globals;

    /// <summary>Global values set by the command lists replayed in the current (or last finished) frame, in order.</summary>
    public IReadOnlyList<RecordedGlobal> DrawGlobals => _drawGlobals;

    /// <summary>Targets begun and cleared in the current frame: ("target", name), ("clear", "color depth"), ("copy", "from to").</summary>
    public IReadOnlyList<(string Kind, string Detail)> TargetEvents => _targetEvents;

    /// <summary>Programs compiled since the backend was made.</summary>
    public int ProgramsCompiled { get; private set; }

    /// <summary>Rewrites of instance buffers since the backend was made.</summary>
    public int InstanceUploads { get; private set; }

    /// <summary>Floats written into instance buffers since the backend was made.</summary>
    public long InstanceFloatsUploaded { get; private set; }

    /// <summary>
    /// Each instance buffer write while <see cref="Recording"/> is on, since the backend was made or
    /// <see cref="ClearUploads"/> (a long headless run starts the log again past <see cref="MaxLoggedUploads"/>).
    /// </summary>
    public IReadOnlyList<RecordedUpload> Uploads => _uploads;

    public void ClearUploads() => _uploads.Clear();

    public int InstanceBuffersCreated { get; private set; }

    public int LiveInstanceBuffers => _instanceBuffers.Count;

    public int LiveRenderTargets => _targets.Count;

    /// <summary>A program source refused when it contains this text (for compile-failure tests); null: none.</summary>
    public string? RefuseProgramsContaining { get; set; }

    public void ClearGlobals() => _globals.Clear();

    public ProgramHandle CompileProgram(string vertexSource, string fragmentSource, out string? error)
    {
        error = null;
        if (RefuseProgramsContaining != null && (vertexSource.Contains(RefuseProgramsContaining, StringComparison.Ordinal)
            || fragmentSource.Contains(RefuseProgramsContaining, StringComparison.Ordinal)))
        {
            error = "refused by the test";
            return ProgramHandle.None;
        }
        ProgramsCompiled++;
        return new ProgramHandle(++_nextProgram);
    }

    /// <summary>Every name has a location (a positive number, never −1).</summary>
    public int GetUniformLocation(ProgramHandle program, string name) => name.Length;

    public int GetAttributeLocation(ProgramHandle program, string name) => name.Length;

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth, bool smooth, out TextureHandle color)
    {
        var handle = new RenderTargetHandle(++_nextTarget);
        _targets[handle.Value] = (width, height);
        color = new TextureHandle(++_nextTexture);
        _textures[color.Value] = new RecordedTexture(width, height, smooth);
        TexturesCreated++;
        return handle;
    }

    public void DestroyRenderTarget(RenderTargetHandle target) => _targets.Remove(target.Value);

    public InstanceBufferHandle CreateInstanceBuffer(int floatCapacity)
    {
        var handle = new InstanceBufferHandle(++_nextBuffer);
        _instanceBuffers.Add(handle.Value, floatCapacity);
        InstanceBuffersCreated++;
        return handle;
    }

    public void UpdateInstanceBuffer(InstanceBufferHandle buffer, int firstFloat, ReadOnlySpan<float> rows)
    {
        if (!_instanceBuffers.TryGetValue(buffer.Value, out var capacity))
            return;
        if (firstFloat < 0 || firstFloat > capacity - rows.Length)
            throw new ArgumentException("the rows do not fit the instance buffer");
        InstanceUploads++;
        InstanceFloatsUploaded += rows.Length;
        if (!_recording)
            return;
        if (_uploads.Count == MaxLoggedUploads)
            _uploads.Clear();
        _uploads.Add(new RecordedUpload(buffer.Value, firstFloat, rows.Length));
    }

    public void DestroyInstanceBuffer(InstanceBufferHandle buffer) => _instanceBuffers.Remove(buffer.Value);

    public void BeginWorldTarget(RenderTargetHandle target, int width, int height)
    {
        _currentTarget = TargetName(target);
        if (_recording)
            _targetEvents.Add(("target", _currentTarget));
    }

    public void ClearWorldTarget(bool clearColor, bool clearDepth, Vector4 color)
    {
        if (_recording)
            _targetEvents.Add(("clear", (clearColor ? "color " : "") + (clearDepth ? "depth" : "")));
    }

    public void DrawWorld(in WorldDraw draw)
    {
        if (_recording)
            _worldDraws.Add(new RecordedWorldDraw(draw, _currentTarget));
    }

    public void CopyTarget(RenderTargetHandle source, RenderTargetHandle destination, int width, int height)
    {
        if (_recording)
            _targetEvents.Add(("copy", TargetName(source) + " " + TargetName(destination)));
    }

    public void EndWorld() => _currentTarget = "screen";

    internal void RecordReplay(string list, string camera)
    {
        if (_recording)
            _replays.Add(new RecordedReplay(list, camera));
    }

    internal void RecordGlobal(int id, in PropertySheet.Entry entry)
    {
        if (_recording)
            _globals.Add(new RecordedGlobal(PropertyNames.NameOf(id), entry.Kind, entry.Vector, entry.Matrix, entry.Texture?.Name));
    }

    internal void RecordDrawGlobal(int id, in PropertySheet.Entry entry)
    {
        if (_recording)
            _drawGlobals.Add(new RecordedGlobal(PropertyNames.NameOf(id), entry.Kind, entry.Vector, entry.Matrix, entry.Texture?.Name));
    }

    internal void RecordGlobalKeyword(string keyword, bool enabled)
    {
        if (_recording)
            _globals.Add(new RecordedGlobal(keyword, PropertyKind.None, new Vector4(enabled ? 1 : 0, 0, 0, 0), default, null, IsKeyword: true));
    }

    private void ClearWorldRecords()
    {
        _worldDraws.Clear();
        _replays.Clear();
        _drawGlobals.Clear();
        _targetEvents.Clear();
    }

    private static string TargetName(RenderTargetHandle target) => target.IsScreen ? "screen" : "target " + target.Value;
}
