/*
 * Checks the byte layout that C# and the Lua module objectbuffer share, along with the id list, id
 * map and table cache used beside it. A batch is a two-byte object count followed by records, each
 * a four-byte uid, a one-byte pair count and then pairs of a key byte and a value whose width
 * depends on the key. Lua to C# goes through FromLua, a read of the header and then NextObject per
 * record; C# to Lua goes through the writers, ToLua and the script's Load. SyncBuffer, IdBuffer
 * and the managers are reached statically, so the tests share them and run in one collection,
 * which xUnit does not run in parallel.
 */
using System.Numerics;
using Assets.Script.Fight.Object;
using Assets.Script.Lua;
using Assets.Script.Utils;

namespace Shell.Tests.Fight;

/// <summary>The record format of the shared object buffer, written and read on both sides of the real Lua state.</summary>
[Collection("Engine")]
public sealed class SyncBufferTests : IDisposable
{
    private readonly BattleHost _battle = new();

    public void Dispose() => _battle.Dispose();

    [Theory]
    [InlineData(ZObjectDefine.KeyPosition, 12)]
    [InlineData(ZObjectDefine.KeyLocalPosition, 12)]
    [InlineData(ZObjectDefine.KeyRotation, 16)]
    [InlineData(ZObjectDefine.KeyLocalRotation, 16)]
    [InlineData(ZObjectDefine.KeyEulerAngle, 12)]
    [InlineData(ZObjectDefine.KeyLocalEulerAngle, 12)]
    [InlineData(ZObjectDefine.KeyLocalScale, 12)]
    [InlineData(ZObjectDefine.KeyForward, 12)]
    [InlineData(ZObjectDefine.KeyLineRenderPosition1, 12)]
    [InlineData(ZObjectDefine.KeyLineRenderPosition2, 12)]
    [InlineData(ZObjectDefine.KeyActive, 1)]
    [InlineData(ZObjectDefine.KeyNavFloatParam, 16)]
    [InlineData(ZObjectDefine.KeyNavSpeed, 4)]
    [InlineData(ZObjectDefine.KeyNavIntParam, 12)]
    [InlineData(ZObjectDefine.KeyNavEnable, 1)]
    [InlineData(ZObjectDefine.KeyNavReset, 1)]
    [InlineData(ZObjectDefine.KeyNavMove, 12)]
    [InlineData(ZObjectDefine.KeyNavDestination, 12)]
    [InlineData(ZObjectDefine.KeyNavStopped, 1)]
    [InlineData(ZObjectDefine.KeyNavDisable, 1)]
    [InlineData(ZObjectDefine.KeyPlayAnimator, 5)]
    [InlineData(ZObjectDefine.KeySetAnimatorValue, 8)]
    [InlineData(ZObjectDefine.KeySetAnimatorSpeed, 4)]
    [InlineData(ZObjectDefine.KeyBindOffset, 28)]
    [InlineData(ZObjectDefine.KeySetSkinMeshValue, 8)]
    [InlineData(ZObjectDefine.KeyLookAt, 12)]
    [InlineData(8, 0)]
    [InlineData(255, 0)]
    public void Every_key_has_the_same_width_on_both_sides(byte key, int size)
    {
        // A width of 0 marks a key that has no value format, as for 8 and 255; the width never
        // includes the key byte itself.
        Assert.Equal(size, SyncBuffer.KeySize(key));
        // The script side reads the key table the shell wrote and the state kept.
        _battle.Run("local ob = require 'objectbuffer' size = ob.KeySize(" + key + ")");
        Assert.Equal(size, _battle.Number("size"));
    }

    [Fact]
    public void A_batch_written_by_the_script_module_is_indexed_record_by_record()
    {
        _battle.Run("""
            local ob = require 'objectbuffer'
            ob.Begin(3)
            ob.Record(7, 2)
            ob.Put(0, 1.5, -2, 3)
            ob.Put(20, 1)
            ob.Record(9, 0)
            ob.Record(11, 2)
            ob.Put(40, 5, 0, 255, 1, 50)
            ob.Put(32, 1, -2, 3)
            size = ob.Pos()
            """);
        var size = (int)_battle.Number("size");
        // Header 2, then uid and count 5 per record, and each pair one byte more than its value: 2
        // + 20 + 5 + 24 = 51.
        Assert.Equal(2 + (5 + 13 + 2) + 5 + (5 + 6 + 13), size);

        SyncBuffer.FromLua(size);
        // The two-byte header has to be read first, because NextObject continues from the current
        // read position.
        Assert.Equal(3u, SyncBuffer.ReadInt(2));
        Assert.True(SyncBuffer.NextObject());
        Assert.Equal((7, 2, ZObjectDefine.KeyPosition, ZObjectDefine.KeyActive), (SyncBuffer.Uid(), SyncBuffer.Count(), SyncBuffer.Key(0), SyncBuffer.Key(1)));
        // The value reads sit between RecordPos and ResumePos, and the NextObject after them still
        // lands on record 9.
        SyncBuffer.RecordPos();
        Assert.Equal(new Vector3(1.5f, -2, 3), SyncBuffer.GetVector3(0));
        Assert.Equal(1, SyncBuffer.GetByte(1));
        SyncBuffer.ResumePos();
        // A record of no pairs: the next one follows right after its count byte.
        Assert.True(SyncBuffer.NextObject());
        Assert.Equal((9, 0), (SyncBuffer.Uid(), SyncBuffer.Count()));
        Assert.True(SyncBuffer.NextObject());
        // The five bytes of key 40 are widened into CacheInt one by one, so 255 stays 255 and does
        // not turn into -1.
        Assert.True(SyncBuffer.GetByteCount(0));
        Assert.Equal([5, 0, 255, 1, 50], SyncBuffer.CacheInt[..5]);
        // The 42 is a marker: key 32 holds integers, so the float read must return false and leave
        // the cache as it was.
        SyncBuffer.CacheFloat[0] = 42;
        Assert.False(SyncBuffer.GetFloatCount(1));
        Assert.Equal(42, SyncBuffer.CacheFloat[0]);
        Assert.True(SyncBuffer.GetIntCount(1));
        Assert.Equal([1, -2, 3], SyncBuffer.CacheInt[..3]);
        Assert.False(SyncBuffer.NextObject());
    }

    /// <summary>
    /// Each case holds bare records without the two-byte header, and the last value is the number
    /// of records NextObject should accept. Integers are little-endian, so 7, 0, 0, 0 is uid 7.
    /// </summary>
    public static TheoryData<string, byte[], int> CutRecords => new()
    {
        // uid 7, count 1, key 20 (1 byte), value 1: whole.
        { "whole", [7, 0, 0, 0, 1, 20, 1], 1 },
        { "uid within 3 bytes of the end", [7, 0, 0], 0 },
        { "no count byte", [7, 0, 0, 0], 0 },
        { "count says more pairs than there are", [7, 0, 0, 0, 2, 20, 1], 0 },
        // key 0 needs 12 bytes, only 4 follow.
        { "value running past the end", [7, 0, 0, 0, 1, 0, 0, 0, 128, 63], 0 },
        // key 8 has no size: this record and the one after it are not applied.
        { "unsized key", [7, 0, 0, 0, 1, 8, 7, 0, 0, 0, 0], 0 },
        { "two whole records", [7, 0, 0, 0, 1, 20, 1, 9, 0, 0, 0, 0], 2 },
    };

    [Theory]
    [MemberData(nameof(CutRecords))]
    public void A_record_cut_short_or_holding_an_unsized_key_ends_the_batch(string why, byte[] records, int wholeRecords)
    {
        // FromLua takes its bytes from the shared block, so the records must be there before it is
        // called.
        records.CopyTo(_battle.Shared);
        SyncBuffer.FromLua(records.Length);
        var indexed = 0;
        // NextObject returns false both at a clean end and at a damaged record, so the count is
        // what tells the cases apart.
        while (SyncBuffer.NextObject())
            indexed++;
        Assert.True(wholeRecords == indexed, why);
    }

    [Fact]
    public void Writers_lay_out_their_pairs_and_a_reply_reads_back_in_the_script()
    {
        SyncBuffer.Reset();
        // The object count is not known yet, so two zero bytes hold its place until WriteCount
        // fills them in; the pair count two lines below is held the same way.
        SyncBuffer.WriteInt(0, 2);
        SyncBuffer.WriteInt(77, 4);
        SyncBuffer.WriteInt(0, 1);
        SyncBuffer.PutQuaternion(ZObjectDefine.KeyRotation, new Quaternion(1, 2, 3, 4));
        Assert.Equal(2 + 5 + 17, SyncBuffer.Pos());
        SyncBuffer.PutByte(ZObjectDefine.KeyActive, 1);
        // The value is a four-byte id and two vectors of 12 bytes, 28 in all, and the key byte
        // makes the pair 29.
        SyncBuffer.Put2Vector3(ZObjectDefine.KeyBindOffset, 3, new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        // Arguments are offset, value and width. The pair count sits at offset 6, after the
        // two-byte header and the four-byte uid; the object count sits at offset 0.
        SyncBuffer.WriteCount(6, 3, 1);
        SyncBuffer.WriteCount(0, 1, 2);
        var size = SyncBuffer.Pos();
        Assert.Equal(2 + 5 + 17 + 2 + 29, size);
        // The first pair starts at offset 7: key 2, then 1.0 as 0, 0, 128, 63 and 2.0 as 0, 0, 0,
        // 64.
        Assert.Equal([2, 0, 0, 128, 63, 0, 0, 0, 64], SyncBuffer.Buffer.Slice(7, 9).ToArray());
        SyncBuffer.ToLua(size);

        // The script needs the size as a global, because Load is told how many bytes of the reply
        // to accept.
        _battle.Run("replySize = " + size);
        _battle.Run("""
            local ob = require 'objectbuffer'
            ob.Load(replySize)
            local n = ob.ReadInt(2)
            local uid, count = ob.ReadRecord()
            local k1, x, y, z, w = ob.ReadPair()
            local k2, b = ob.ReadPair()
            local k3, id, a1, a2, a3, b1, b2, b3 = ob.ReadPair()
            text = table.concat({ n, uid, count, k1, x, y, z, w, k2, b, k3, id, a1, b3 }, ",")
            ok, err = pcall(ob.ReadInt, 1)
            """);
        // In order: one object, uid 77, three pairs; key 2 with the quaternion; key 20 with 1; key
        // 43 with id 3, the first number of its first vector and the last of its second.
        Assert.Equal("1,77,3,2,1,2,3,4,20,1,43,3,1,6", _battle.Text("text"));
        // The three pairs used up the reply, so even a one-byte read has to fail.
        Assert.Contains("past the reply", _battle.Text("err"));
    }

    [Fact]
    public void Nothing_is_written_or_copied_past_the_buffer()
    {
        SyncBuffer.Reset();
        // One wide write leaves three bytes free, while a float pair needs five. The position must
        // not move on failure, or a lone key byte would be left in the batch.
        SyncBuffer.WriteInt(0, SyncBuffer.Capacity - 3);
        var pos = SyncBuffer.Pos();
        Assert.Throws<InvalidOperationException>(() => SyncBuffer.PutFloat(ZObjectDefine.KeyNavSpeed, 1));
        Assert.Equal(pos, SyncBuffer.Pos());
        Assert.Throws<ArgumentOutOfRangeException>(() => SyncBuffer.FromLua(SyncBuffer.Capacity + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => SyncBuffer.FromLua(-1));

        // The seek leaves 4 bytes where key 0 needs 13. The second Begin starts the batch over,
        // and its size is stored before the refused PutVector3, so only the three good pairs are
        // read back.
        _battle.Run("""
            local ob = require 'objectbuffer'
            ob.Begin(0)
            ob.Seek(ob.Capacity() - 4)
            ok, err = pcall(ob.Put, 0, 1, 2, 3)
            unsized, why = pcall(ob.Put, 8, 1)
            ob.Begin(0)
            ob.Record(3, 3) ob.PutVector3(0, 1, 2, 3) ob.PutFloat(31, 0.5) ob.PutByte(20, 257)
            shaped = ob.Pos()
            wrongShape, shapeWhy = pcall(ob.PutVector3, 20, 1, 2, 3)
            """);
        Assert.Contains("is not three floats", _battle.Text("shapeWhy"));
        var shaped = (int)_battle.Number("shaped");
        SyncBuffer.FromLua(shaped);
        // Steps over the header so that NextObject starts at the record.
        SyncBuffer.ReadInt(2);
        Assert.True(SyncBuffer.NextObject());
        // PutByte was given 257 and keeps the low eight bits, which gives 1.
        Assert.Equal((new System.Numerics.Vector3(1, 2, 3), 0.5f, (byte)1), (SyncBuffer.GetVector3(0), SyncBuffer.GetFloat(1), SyncBuffer.GetByte(2)));
        Assert.Contains("object buffer full", _battle.Text("err"));
        Assert.Contains("key 8 has no size", _battle.Text("why"));
    }

    [Fact]
    public void Id_lists_are_checked_against_their_count_and_the_shared_block()
    {
        _battle.Run("local ob = require 'objectbuffer' size = ob.Ids({ 5, 6, 7 })");
        var size = (int)_battle.Number("size");
        Assert.True(IdBuffer.FromLua(size));
        // The tuple is evaluated from left to right, so the three NextId calls return the ids in
        // list order; a fourth call throws.
        Assert.Equal((3, 5, 6, 7), (IdBuffer.Count, IdBuffer.NextId(), IdBuffer.NextId(), IdBuffer.NextId()));
        Assert.Throws<InvalidOperationException>(() => IdBuffer.NextId());

        // A size too small for the list it should hold is refused with false, not with an
        // exception, and the same goes for a list cut by one byte.
        Assert.False(IdBuffer.FromLua(1));
        Assert.False(IdBuffer.FromLua(size - 1));
        // A size beyond the shared block is refused before anything is copied.
        Assert.False(IdBuffer.FromLua(_battle.Shared.Length + 1));
        // Only the size beyond the shared block logs this line; the two short sizes above do not.
        Assert.Single(_battle.Capture.LinesWith("beyond the object buffer"));

        // A list longer than the first array grows it.
        _battle.Run("local ob = require 'objectbuffer' local ids = {} for i = 1, 600 do ids[i] = i end size = ob.Ids(ids)");
        Assert.True(IdBuffer.FromLua((int)_battle.Number("size")));
        Assert.Equal(600, IdBuffer.Count);
    }

    [Fact]
    public void Id_maps_turn_one_byte_ids_into_strings_and_back()
    {
        var maps = ZIdMapMgr.Instance;
        maps.SetValue(ZObjectDefine.IdMapAnimatorName, 3, "Run");
        maps.SetValue(ZObjectDefine.IdMapAnimatorName, 9, "Run");
        // With one name under two ids, the reverse lookup keeps the first id until MapId rebuilds
        // it, after which the later id, 9, wins. Looking up by id is not affected: 3 still gives
        // Run.
        Assert.Equal(3, maps.GetId(ZObjectDefine.IdMapAnimatorName, "Run"));
        maps.MapId(ZObjectDefine.IdMapAnimatorName);
        Assert.Equal(9, maps.GetId(ZObjectDefine.IdMapAnimatorName, "Run"));
        // 255 is the answer for a name that has no id.
        Assert.Equal(255, maps.GetId(ZObjectDefine.IdMapAnimatorName, "Walk"));
        maps.SetValue(ZObjectDefine.IdMapAnimatorName, 4, "Walk");
        // A new name can be looked up at once, without another MapId.
        Assert.Equal(4, maps.GetId(ZObjectDefine.IdMapAnimatorName, "Walk"));
        Assert.Equal("Run", maps.GetValue(ZObjectDefine.IdMapAnimatorName, 3));
        // A map that has taken a value reports 254 places, ids 0 to 253, and an untouched one
        // reports 0.
        Assert.Equal((254, 0), (maps.MaxCount(ZObjectDefine.IdMapAnimatorName), maps.MaxCount(ZObjectDefine.IdMapBindData)));

        Assert.Null(maps.GetValue(6, 3));
        Assert.Null(maps.GetValue(ZObjectDefine.IdMapAnimatorName, 254));
        // Id 254 is one past the last place and map 6 does not exist, so both writes are refused
        // with a log line and no exception.
        maps.SetValue(2, 254, "x");
        maps.SetValue(6, 1, "x");
        Assert.Single(_battle.Capture.LinesWith("SetIdMapValue,index:2,But Id:254 invalid"));
        Assert.Single(_battle.Capture.LinesWith("SetIdMapValue,index:6 invalid"));
        Assert.Equal(0, maps.MaxCount(ZObjectDefine.IdMapBindData));
        maps.Clear();
        Assert.Null(maps.GetValue(ZObjectDefine.IdMapAnimatorName, 3));
    }

    [Fact]
    public void Cached_tables_are_reached_by_slot_only_while_set()
    {
        // Slots out of range and slots not yet set both answer false without throwing.
        Assert.False(LuaTableCacheMgr.AccessTable(10));
        Assert.False(LuaTableCacheMgr.AccessTable(-1));
        Assert.False(LuaTableCacheMgr.AccessTable(2));
        _battle.Run("cached = { 1, 2, 3 }");
        LuaTableCacheMgr.SetCacheTable(2, _battle.Table("cached"));
        LuaTableCacheMgr.SetCacheTable(10, _battle.Table("cached"));
        Assert.True(LuaTableCacheMgr.AccessTable(2));
        // AccessTable makes the cached table the one LuaAccess reads from, so index 3 gives its
        // third element.
        Assert.Equal(3, LuaAccess.GetInt(3));
        // Init empties the slots, so a table must be set again afterwards.
        LuaTableCacheMgr.Init();
        Assert.False(LuaTableCacheMgr.AccessTable(2));
    }
}
