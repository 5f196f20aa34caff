using Assets.Script.Fight.Object;
using Assets.Script.Utils;
using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Platform.Lua;

namespace Shell.Bench;

/// <summary>
/// A script moving 500 battle objects (position and euler angles) once per frame: one frame-data batch
/// written through the object buffer module and applied by one call, against the same moves through one
/// bound call per object and property (the reference). Target: at least 5× faster, 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class FrameDataBenchmarks
{
    private const int Objects = 500;

    private const string Script = """
        local ob = require 'objectbuffer'
        local Kit = ZObjectKit
        local SetPosition, SetEulerAngle, SetFrameData = Kit.SetPosition, Kit.SetEulerAngle, Kit.SetFrameData
        local frame = 0
        function MoveByBatch()
          frame = frame + 1
          ob.Begin(#ids)
          for i = 1, #ids do
            ob.Record(ids[i], 2)
            ob.PutVector3(0, i, frame % 7, -i)
            ob.PutVector3(4, 0, (frame + i) % 360, 0)
          end
          SetFrameData(ob.Pos())
        end
        function MoveByCalls()
          frame = frame + 1
          for i = 1, #ids do
            local id = ids[i]
            SetPosition(id, i, frame % 7, -i)
            SetEulerAngle(id, 0, (frame + i) % 360, 0)
          end
        end
        """;

    private BattleBench? _bench;
    private LuaFunction? _byBatch;
    private LuaFunction? _byCalls;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BattleBench(Objects, withTables: false);
        _bench.State.DoString(Script, "bench");
        _byBatch = _bench.Function("MoveByBatch");
        _byCalls = _bench.Function("MoveByCalls");
        for (var i = 0; i < 200; i++)
        {
            _byBatch.Call();
            _byCalls.Call();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _byBatch?.Dispose();
        _byCalls?.Dispose();
        _bench?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BoundCallPerObjectAndProperty() => _byCalls!.Call();

    [Benchmark]
    public void OneFrameDataBatch() => _byBatch!.Call();
}

/// <summary>
/// The frame pass over 1,000 table-synced objects after the script flagged 0 %, 10 % or 100 % of them
/// (a new position each): the flags are read by the shell and flagged positions applied, against the
/// same moves through one bound call per flagged object (the reference).
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class TableSyncBenchmarks
{
    private const int Objects = 1000;

    private const string Script = """
        local SetPosition = ZObjectKit.SetPosition
        local frame = 0
        function Flag(every)
          frame = frame + 1
          if every == 0 then return end
          for i = 1, #tables, every do
            local t = tables[i]
            t[1] = 1
            t[2], t[3], t[4] = i, frame % 5, -i
          end
        end
        function Call(every)
          frame = frame + 1
          if every == 0 then return end
          for i = 1, #ids, every do SetPosition(ids[i], i, frame % 5, -i) end
        end
        """;

    private BattleBench? _bench;
    private LuaFunction? _flag;
    private LuaFunction? _call;
    private int _every;

    [Params(0, 10, 100)]
    public int FlaggedPercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BattleBench(Objects, withTables: true);
        _bench.State.DoString(Script, "bench");
        _flag = _bench.Function("Flag");
        _call = _bench.Function("Call");
        _every = FlaggedPercent == 0 ? 0 : 100 / FlaggedPercent;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _flag?.Dispose();
        _call?.Dispose();
        _bench?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BoundCallPerFlaggedObject() => _call!.Call(_every);

    [Benchmark]
    public void FlagsThenFramePass()
    {
        _flag!.Call(_every);
        ZObjectMgr.Instance.Update();
    }
}

/// <summary>A headless engine, a Lua state with the shell's bindings and the object buffer, and adopted battle objects known to scripts as <c>ids</c> (and <c>tables</c>).</summary>
internal sealed class BattleBench : IDisposable
{
    private readonly HeadlessSession _session = new();

    public BattleBench(int objects, bool withTables)
    {
        _session.Backend.Recording = false;
        State = new LuaState();
        State.RegisterBindings();
        SyncBuffer.Init(State);
        IdBuffer.Init();
        State.DoString("ids = {} tables = {}", "bench");
        using var globals = State.Globals;
        using var ids = globals.GetTable("ids")!;
        using var tables = globals.GetTable("tables")!;
        for (var i = 1; i <= objects; i++)
        {
            var made = ZObjectMgr.Instance.Alloc(new SceneObject("bench" + i))!;
            ids.Set(i, made.Id);
            if (!withTables)
                continue;
            State.DoString("local t = {} for k = 1, 84 do t[k] = 0 end tables[#tables + 1] = t", "bench");
            made.LuaData = tables.GetTable(i);
        }
    }

    public LuaState State { get; }

    public LuaFunction Function(string name)
    {
        using var globals = State.Globals;
        return globals.GetFunction(name) ?? throw new InvalidOperationException("no function " + name);
    }

    public void Dispose()
    {
        // The script side's speed depends on it: printed so a run can be read.
        Console.WriteLine("// Lua JIT " + (State.JitStopped ? "switched off (interpreter)" : "on"));
        ZObjectMgr.Instance.Clear();
        SyncBuffer.Destory();
        IdBuffer.Destory();
        LuaAccess.SetTable(null);
        State.Dispose();
        _session.Dispose();
    }
}
