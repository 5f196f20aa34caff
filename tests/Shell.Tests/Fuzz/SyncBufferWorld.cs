using System.Buffers.Binary;
using System.Numerics;
using Assets.Script.Fight.Object;
using Platform.Animation;
using Platform.Engine;
using Assets.Script.Utils;
using Platform.Lua;
using Platform.Models;
using Platform.Navigation;
using Platform.Rendering;
using Shell.Tests.Fight;
using D = Assets.Script.Fight.Object.ZObjectDefine;

namespace Shell.Tests.Fuzz;

/// <summary>
/// A battle for fuzzing the object buffer: the real Lua host, a walkable ground, and three live objects
/// (a hero with bind points, a fighter with an animator, a skinned body, an agent and a synced table,
/// and a tree). One input is one exchange the scripts could make, followed by one frame:
/// byte 0 picks the exchange (0 a batch, 1 a full read, 2 a changed-only read, 3 table values), byte 1
/// is the read mask, and the rest is what the script placed in the shared buffer (for table values:
/// element writes of 5 bytes, an index byte whose top bit makes the value a boolean, then a float).
/// Every object goes back to where it started before each input, so an input's outcome is its own.
/// </summary>
internal sealed class SyncBufferWorld : IDisposable
{
    public const byte Batch = 0;
    public const byte FullRead = 1;
    public const byte ChangedRead = 2;
    public const byte TableValues = 3;

    /// <summary>An id no object holds.</summary>
    public const int NoObject = 12345;

    private static readonly Vector3 HeroStart = new(-3, 0, 2);
    private static readonly Vector3 FighterStart = new(2, 0, -2);

    private readonly BattleHost _battle = new();
    private readonly ZObject _hero;
    private readonly ZObject _fighter;
    private readonly ZObject _tree;
    private readonly LuaTable _table;
    private string? _exception;

    public SyncBufferWorld()
    {
        // The recording backend keeps what every frame set: millions of frames would fill it.
        _battle.Session.Backend.Recording = false;
        var ground = new SceneObject("fuzz ground");
        var surface = ground.AddComponent<NavMeshSurface>();
        surface.Center = new Vector3(0, -0.5f, 0);
        surface.Size = new Vector3(20, 1, 20);
        if (NavMesh.BuildFromScene(new NavMeshBuildSettings { CellSize = 0.25f, AgentRadius = 0.5f }) == null)
            throw new InvalidOperationException("no navigation mesh");

        ZObjectKit.SetIdValue(D.IdMapAnimatorName, 5, "Run");
        ZObjectKit.SetIdValue(D.IdMapAnimatorName, 6, "Idle");
        ZObjectKit.SetIdValue(D.IdMapAnimatorParameter, 2, "Blend");
        ZObjectKit.SetIdValue(D.IdMapSkinMeshValue, 1, ZShaderPropertyDefine.OnAlphaName);
        ZObjectKit.SetIdValue(D.IdMapSkinMeshValue, 2, ZShaderPropertyDefine.FlashTimeName);
        ZObjectKit.SetIdValue(D.IdMapBindData, 1, "Hand");

        _battle.Run("""
            fuzzData = {}
            for i = 1, 84 do fuzzData[i] = 0 end
            fuzzHero = ZObjectKit.AllocObject("hero", ZLayerMgr.HeroLayer, nil)
            ZObjectKit.Add2dBindPoint(fuzzHero, "Weapon")
            fuzzFighter = ZObjectKit.AllocObject2("fighter", ZLayerMgr.MonsterLayer, fuzzData, nil)
            ZObjectKit.AddNavAgent(fuzzFighter)
            fuzzTree = ZObjectKit.AllocObject("tree", ZLayerMgr.BuildingLayer, nil)
            """);
        _hero = ZObjectKit.GetObject((int)_battle.Number("fuzzHero"))!;
        _fighter = ZObjectKit.GetObject((int)_battle.Number("fuzzFighter"))!;
        _tree = ZObjectKit.GetObject((int)_battle.Number("fuzzTree"))!;
        _table = _battle.Table("fuzzData");

        var animator = _fighter.Object.GetComponent<Animator>()!;
        animator.Controller = new AnimatorController("fuzz",
            [new AnimatorControllerLayer("Base", [new AnimatorState("Idle", "idle", null), new AnimatorState("Run", "run", null)])],
            [new AnimatorParameter("Blend", AnimatorParameterType.Float, 0)]);
        var skin = _fighter.ChildTr!.SceneObject.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = new Material(ShaderRegistry.Find(BattleHost.InstancedShaderName)!, "fuzz skin");
        ZObjectKit.InitSkinMeshRenderer(_fighter.Id);
        Restore();
        EngineLog.MessageLogged += OnLogged;
    }

    /// <summary>Exchanges as the battle scripts make them, over every key and both reads.</summary>
    public IReadOnlyList<byte[]> Seeds()
    {
        var everyKey = new Writer(Batch, 0);
        everyKey.Int(4, 2);
        everyKey.Record(_hero.Id, 9);
        everyKey.Pair(D.KeyPosition).Floats(1, 0, 2);
        everyKey.Pair(D.KeyRotation).Floats(0, 0.38268343f, 0, 0.9238795f);
        everyKey.Pair(D.KeyLocalRotation).Floats(0, 0, 0, 1);
        everyKey.Pair(D.KeyEulerAngle).Floats(0, 45, 0);
        everyKey.Pair(D.KeyLocalEulerAngle).Floats(10, 0, 0);
        everyKey.Pair(D.KeyLocalScale).Floats(1, 2, 1);
        everyKey.Pair(D.KeyForward).Floats(0, 0, 1);
        everyKey.Pair(D.KeyLookAt).Floats(4, 0, 4);
        everyKey.Pair(D.KeyActive).Bytes(1);
        everyKey.Record(_fighter.Id, 14);
        everyKey.Pair(D.KeyNavFloatParam).Floats(8, 120, 0.5f, 0.1f);
        everyKey.Pair(D.KeyNavSpeed).Floats(3.5f);
        everyKey.Pair(D.KeyNavIntParam).Ints(50, -1, 4);
        everyKey.Pair(D.KeyNavEnable).Bytes(1);
        everyKey.Pair(D.KeyNavDestination).Floats(-4, 0, 5);
        everyKey.Pair(D.KeyNavMove).Floats(0.5f, 0, 0.5f);
        everyKey.Pair(D.KeyNavStopped).Bytes(0);
        everyKey.Pair(D.KeyPlayAnimator).Bytes(5, 0, 255, 1, 50);
        everyKey.Pair(D.KeySetAnimatorValue).Floats(2, 0.75f);
        everyKey.Pair(D.KeySetAnimatorSpeed).Floats(1.5f);
        everyKey.Pair(D.KeySetSkinMeshValue).Floats(1, 0.5f);
        everyKey.Pair(D.KeyBindOffset).Floats(1, 0, 1, 0, 0, 90, 0);
        everyKey.Pair(D.KeyNavReset).Bytes(1);
        everyKey.Pair(D.KeyNavDisable).Bytes(1);

        var lines = new Writer(Batch, 0);
        lines.Int(3, 2);
        lines.Record(_tree.Id, 3);
        lines.Pair(D.KeyLineRenderPosition1).Floats(0, 1, 0);
        lines.Pair(D.KeyLineRenderPosition2).Floats(0, 2, 0);
        lines.Pair(D.KeyLocalPosition).Floats(5, 0, 5);
        lines.Record(NoObject, 1);
        lines.Pair(D.KeyActive).Bytes(0);
        lines.Record(_fighter.Id, 0);

        byte[][] reads = [Ids(FullRead, 0xFF), Ids(ChangedRead, D.MaskPosition | D.MaskEulerAngle)];

        var table = new Writer(TableValues, 0);
        table.Element(D.FlagIndex, (1 << 24) - 1);
        foreach (var (index, value) in new (int, float)[]
                 {
                     (D.PositionIndex, 1), (D.EulerAngleIndex + 1, 90), (D.LocalScaleIndex, 2), (D.ForwardIndex + 2, 1),
                     (D.NavSpeedIndex, 4), (D.NavMoveIndex, 0.5f), (D.NavDestinationIndex, 6), (D.PlayAnimatorIndex, 5),
                     (D.PlayAnimatorIndex + 3, 20), (D.SetAnimatorValueIndex, 2), (D.SetAnimatorValueIndex + 1, 0.5f),
                     (D.SetSkinMeshValueIndex, 2), (D.SetSkinMeshValueIndex + 1, 1), (D.LookAtIndex, 3), (D.SetAnimatorSpeedIndex, 2),
                     (D.NavPositionIndex, -2), (D.NavParamIndex, 0xFE), (D.NavParamIndex + 1, 6), (D.NavParamIndex + 3, 0.4f),
                     (D.NavParamIndex + 5, 20), (D.NavParamIndex + 7, 2), (D.ChildLocalPositionIndex + 1, 1), (D.ChildLocalScaleIndex, 1),
                 })
            table.Element(index, value);
        table.Element(D.ActiveIndex, true);
        table.Element(D.NavEnableIndex, true);
        table.Element(D.SyncPosToShaderIndex, true);
        return [everyKey.ToArray(), lines.ToArray(), .. reads, table.ToArray()];

        byte[] Ids(byte exchange, byte mask)
        {
            var ids = new Writer(exchange, mask);
            ids.Int(4, 2);
            foreach (var id in new[] { _hero.Id, _fighter.Id, NoObject, _tree.Id })
                ids.Int(id, 4);
            return ids.ToArray();
        }
    }

    /// <summary>The fighter's agent (speed 3.5, acceleration 8, angular speed 120, radius 0.5, stopping distance 0 before each input).</summary>
    public NavMeshAgent Agent => _fighter.Agent!;

    /// <summary>A batch of one record: the fighter with one pair of float elements.</summary>
    public byte[] FighterBatch(byte key, params float[] values)
    {
        var batch = new Writer(Batch, 0);
        batch.Int(1, 2);
        batch.Record(_fighter.Id, 1);
        batch.Pair(key).Floats(values);
        return batch.ToArray();
    }

    /// <summary>Table values for the fighter's synced table.</summary>
    public static byte[] FighterTable(params (int Index, float Value)[] elements)
    {
        var table = new Writer(TableValues, 0);
        foreach (var (index, value) in elements)
            table.Element(index, value);
        return table.ToArray();
    }

    /// <summary>Makes the exchange <paramref name="input"/> describes and runs a frame; null when it was taken, else the reason.</summary>
    public string? Exchange(byte[] input)
    {
        Restore();
        var exchange = input.Length > 0 ? input[0] % 4 : Batch;
        var mask = input.Length > 1 ? input[1] : 0;
        var payload = input.AsSpan(Math.Min(input.Length, 2));
        string? reason;
        if (exchange == TableValues)
        {
            WriteTable(payload);
            reason = null;
        }
        else
        {
            payload.CopyTo(_battle.Shared);
            reason = exchange switch
            {
                Batch => ApplyBatch(payload.Length),
                FullRead => CheckReply(payload, ZObjectKit.GetFrameData(payload.Length, mask), mask, changedOnly: false),
                _ => CheckReply(payload, ZObjectKit.GetFrameData2(payload.Length, mask), mask, changedOnly: true),
            };
        }
        _battle.Session.Frames(1);
        // The engine catches what a component throws and goes on with the next one: for the exchange that
        // is still a fault, as the rest of that frame pass was skipped.
        if (_exception is { } exception)
        {
            _exception = null;
            throw new InvalidOperationException("the frame after the exchange logged an exception: " + exception);
        }
        return reason;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        _table.Dispose();
        NavMesh.SetData(null);
        _battle.Dispose();
    }

    private void OnLogged(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Exception)
            _exception ??= message + "\n" + stackTrace;
    }

    // The batch is applied, then walked again record by record for the verdict: taken when every record was whole.
    private static string? ApplyBatch(int size)
    {
        if (!ZObjectKit.SetFrameData(size))
            return "batch not applied";
        if (size < 2)
            return "batch of " + size + " bytes has no count";
        SyncBuffer.FromLua(size);
        SyncBuffer.ReadInt(2);
        for (var record = 0; SyncBuffer.Pos() < size; record++)
        {
            var start = SyncBuffer.Pos();
            if (!SyncBuffer.NextObject())
                return "record " + record + " at byte " + start + " is cut short or holds an unsized key";
        }
        return null;
    }

    // A reply must read back whole: one record per requested id in order (full), or entries in rising request
    // positions naming the id asked for there (changed-only), ending exactly at the reply's length.
    private string? CheckReply(ReadOnlySpan<byte> request, int length, int mask, bool changedOnly)
    {
        if (length == 0)
            return request.Length < 2 ? "id list of " + request.Length + " bytes" : "id list shorter than its count";
        var count = BinaryPrimitives.ReadUInt16LittleEndian(request);
        SyncBuffer.FromLua(length);
        var header = (int)SyncBuffer.ReadInt(2);
        if (!changedOnly)
            Assert.Equal(count, header);
        var previous = 0;
        for (var entry = 0; entry < header; entry++)
        {
            var position = changedOnly ? (int)SyncBuffer.ReadInt(2) : entry + 1;
            Assert.InRange(position, previous + 1, count);
            previous = position;
            Assert.True(SyncBuffer.NextObject(), "reply entry " + entry + " does not read back");
            var requested = BinaryPrimitives.ReadInt32LittleEndian(request[(2 + 4 * (position - 1))..]);
            Assert.Equal(requested, SyncBuffer.Uid());
            var live = ZObjectKit.GetObject(requested) != null;
            if (changedOnly)
            {
                Assert.True(live && SyncBuffer.Count() > 0, "an empty or dead entry in a changed-only reply");
                for (var pair = 0; pair < SyncBuffer.Count(); pair++)
                    Assert.Contains(SyncBuffer.Key(pair), new[] { D.KeyPosition, D.KeyEulerAngle });
            }
            else
            {
                Assert.Equal(live ? System.Numerics.BitOperations.PopCount((uint)mask & 0xFF) : 0, SyncBuffer.Count());
            }
        }
        Assert.Equal(length, SyncBuffer.Pos());
        return null;
    }

    private void WriteTable(ReadOnlySpan<byte> writes)
    {
        LuaAccess.SetTable(_table);
        for (var at = 0; at + 5 <= writes.Length; at += 5)
        {
            var index = 1 + (writes[at] & 0x7F) % D.LastSyncIndex;
            var value = BinaryPrimitives.ReadSingleLittleEndian(writes[(at + 1)..]);
            if ((writes[at] & 0x80) != 0)
                LuaAccess.SetBoolean(index, value != 0);
            else
                LuaAccess.SetFloat(index, value);
        }
    }

    // Every object where it started: placed, shown, its agent on the ground with its usual settings, its table zero.
    private void Restore()
    {
        foreach (var (item, start) in new[] { (_hero, HeroStart), (_fighter, FighterStart), (_tree, Vector3.Zero) })
        {
            item.Object.SetActive(true);
            item.Tr.LocalPosition = start;
            item.Tr.LocalRotation = Quaternion.Identity;
            item.Tr.LocalScale = Vector3.One;
            if (item.ChildTr is { } child)
            {
                child.LocalPosition = new Vector3(0, 1, 0);
                child.LocalRotation = Quaternion.Identity;
                child.LocalScale = Vector3.One;
            }
        }
        var agent = _fighter.Agent!;
        agent.Enabled = true;
        agent.Speed = 3.5f;
        agent.Acceleration = 8;
        agent.AngularSpeed = 120;
        agent.Radius = 0.5f;
        agent.StoppingDistance = 0;
        agent.AvoidancePriority = 50;
        agent.AreaMask = NavMesh.AllAreas;
        agent.ObstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
        agent.IsStopped = false;
        agent.Warp(FighterStart);
        _fighter.SetAnimationSpeed(1);
        _fighter.Object.GetComponent<Animator>()!.Play("Idle", 0, 0);
        LuaAccess.SetTable(_table);
        for (var i = 1; i <= D.LastSyncIndex; i++)
            LuaAccess.SetFloat(i, 0);
    }

    /// <summary>Builds one input: the exchange and mask bytes, then the bytes a script would write.</summary>
    private sealed class Writer
    {
        private readonly List<byte> _bytes = new();

        public Writer(byte exchange, byte mask)
        {
            _bytes.Add(exchange);
            _bytes.Add(mask);
        }

        public void Int(int value, int size)
        {
            for (var i = 0; i < size; i++)
                _bytes.Add((byte)(value >> (8 * i)));
        }

        public void Record(int uid, int pairs)
        {
            Int(uid, 4);
            _bytes.Add((byte)pairs);
        }

        public Writer Pair(byte key)
        {
            _bytes.Add(key);
            return this;
        }

        public void Floats(params float[] values)
        {
            foreach (var value in values)
                Int(BitConverter.SingleToInt32Bits(value), 4);
        }

        public void Ints(params int[] values)
        {
            foreach (var value in values)
                Int(value, 4);
        }

        public void Bytes(params byte[] values) => _bytes.AddRange(values);

        public void Element(int index, float value)
        {
            _bytes.Add((byte)(index - 1));
            Floats(value);
        }

        public void Element(int index, bool value)
        {
            _bytes.Add((byte)(0x80 | (index - 1)));
            Floats(value ? 1 : 0);
        }

        public byte[] ToArray() => _bytes.ToArray();
    }
}
