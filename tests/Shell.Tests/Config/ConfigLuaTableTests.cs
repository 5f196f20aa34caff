/*
 * Checks the form in which config rows reach Lua. The tests build a file in memory, map it into a
 * loader through MapForTests, ask the loader for a row, a whole table or field information, and
 * let Lua asserts inspect the result as the global "row". Single rows come back on the Lua stack
 * and are taken off with PopTable, so several tests compare the stack top before and after. One
 * test goes the other way and calls the shared loader from a script.
 */
using Assets.Script.Config;
using Platform.Lua;
using Shell.Tests.Logger;

namespace Shell.Tests.Config;

[Collection("Engine")]
public sealed class ConfigLuaTableTests : IDisposable
{
    private readonly LuaState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>Stores the table as the global "row" and runs the Lua checks; a failed assert throws.</summary>
    private void Check(LuaTable? table, string lua)
    {
        Assert.NotNull(table);
        using (var globals = _state.Globals)
            globals.Set("row", table);
        // Check takes over the table it is given. The global set above keeps the Lua table alive,
        // so the host's handle can go before the script runs.
        table.Dispose();
        _state.DoString(lua, "check");
    }

    [Fact]
    public void Rows_become_tables_with_the_script_forms_of_their_values()
    {
        // F is 3 in one row and 0.5 in the other, so the column needs a type that holds both. Row
        // 2 leaves out S, List and ByInt, which must arrive as an empty string and empty tables
        // rather than nil. L is 2^53 + 1, which a double cannot hold; it rounds to
        // 9007199254740992.
        var file = ConfigFixture.Open(ConfigFixture.Build(("T", """
            { "1": { "I": 7, "F": 3, "H": 2.5, "L": 9007199254740993, "S": "héllo", "List": [[1], [2, 3]],
                     "ByInt": { "1": "a", "300": "b" }, "ByText": { "x": 1.5 } },
              "2": { "I": 8, "F": 0.5 } }
            """)));
        var loader = new ConfigLoader();
        file.MapConfig(loader.MapForTests);
        var top = _state.Top;

        Check(loader.GetConfig(_state, "T", 1).PopTable(), """
            assert(row.I == 7 and row.F == 3 and row.H == 2.5 and row.S == "héllo")
            assert(row.L == 9007199254740992, "a Long reaches scripts as a double")
            assert(#row.List == 2 and row.List[1][1] == 1 and row.List[2][2] == 3)
            assert(row.ByInt[1] == "a" and row.ByInt[300] == "b" and row.ByInt["1"] == nil)
            assert(row.ByText.x == 1.5)
            """);
        Check(loader.GetConfig(_state, "T", 2).PopTable(), """assert(row.F == 0.5 and row.S == "" and #row.List == 0 and next(row.ByInt) == nil)""");
        Assert.Null(loader.GetConfig(_state, "T", 3).PopTable());
        Assert.Null(loader.GetConfig(_state, "Missing", 1).PopTable());
        // Covers two hits and two misses: a miss must leave nothing behind on the stack either.
        Assert.Equal(top, _state.Top);
    }

    [Fact]
    public void Long_dictionary_keys_are_text_and_int_keys_are_numbers()
    {
        // Built from typed dictionaries so that the long and int key types are explicit.
        // 5000000000 is beyond int's 2147483647, but the key 2 would fit, and it must still become
        // the text "2": the declared key type decides, not the size of the value.
        var table = new Dictionary<int, object>
        {
            [1] = new Dictionary<string, object>
            {
                ["ByLong"] = new Dictionary<long, object> { [5_000_000_000] = "far", [2] = "near" },
                ["ByInt"] = new Dictionary<int, object> { [2] = "two" },
            },
        };
        var writer = new ConfigWriter();
        Assert.True(writer.Add("K", table, out var error), error);
        var buffer = new ConfigByteBuffer();
        Assert.True(writer.Serialize(buffer, out error), error);
        var loader = new ConfigLoader();
        ConfigFixture.Open(buffer.ToArray()).MapConfig(loader.MapForTests);

        Check(loader.GetConfig(_state, "K", 1).PopTable(), """
            assert(row.ByLong["5000000000"] == "far" and row.ByLong["2"] == "near" and row.ByLong[2] == nil)
            assert(row.ByInt[2] == "two" and row.ByInt["2"] == nil)
            """);
    }

    [Fact]
    public void All_items_take_patch_rows_first_keep_package_rows_and_filter_fields()
    {
        var loader = new ConfigLoader();
        // Order matters: the file mapped first wins for an id that both hold, so the patch is
        // mapped before the package.
        ConfigFixture.Open(ConfigFixture.Build(("T", """{ "1": { "A": "patch", "B": 10, "C": [1] } }""")))
            .MapConfig(loader.MapForTests);
        ConfigFixture.Open(ConfigFixture.Build(("T", """{ "1": { "A": "pkg", "B": 1, "C": [2] }, "2": { "A": "pkg2", "B": 2, "C": [] } }""")))
            .MapConfig(loader.MapForTests);

        Check(loader.GetAllConfigItems(_state, "T", null), """
            assert(row[1].A == "patch" and row[1].B == 10 and row[2].A == "pkg2")
            local n = 0 for _ in pairs(row) do n = n + 1 end assert(n == 2)
            """);

        // Only fields set to true are kept. A is false and B is absent, and both are left out. Row
        // 2 still gets an empty C table, since indexing nil in the check would raise an error.
        var filter = _state.NewTable();
        filter.Set("C", true);
        filter.Set("A", false);
        Check(loader.GetAllConfigItems(_state, "T", filter), """
            assert(row[1].C[1] == 1 and row[1].A == nil and row[1].B == nil and row[2].C[1] == nil)
            """);
        // Check disposes only the result, so the filter is released here.
        filter.Dispose();
        Assert.Null(loader.GetAllConfigItems(_state, "Missing", null));
    }

    [Fact]
    public void Field_info_lists_keyed_fields_with_their_type_codes_and_is_empty_for_unknown_tables()
    {
        var writer = new ConfigWriter();
        Assert.True(writer.Add("T", Assets.Script.Lua.GenericJson.FromJson(
            """{ "1": { "Plain": 1, "Score": 5, "Bag": { "a": [1] } } }"""), out var error), error);
        // Keys must be set between Add and Serialize, because they are written with the field
        // descriptors. Plain gets none and is therefore missing from the result.
        writer.Files[0].Info.FindField("Score")!.Key = 77;
        writer.Files[0].Info.FindField("Bag")!.Key = 5;
        var buffer = new ConfigByteBuffer();
        Assert.True(writer.Serialize(buffer, out error), error);
        var loader = new ConfigLoader();
        ConfigFixture.Open(buffer.ToArray()).MapConfig(loader.MapForTests);

        // Each entry holds the key first and then the field's type codes. Score has one code; Bag,
        // a list inside a map, has three, ending in the same 1 as Score.
        Check(loader.GetConfigInfo(_state, "T"), """
            assert(row.Plain == nil)
            assert(row.Score[1] == 77 and row.Score[2] == 1 and row.Score[3] == nil)
            assert(row.Bag[1] == 5 and row.Bag[2] == 9 and row.Bag[3] == 8 and row.Bag[4] == 1 and row.Bag[5] == nil)
            """);
        // Unlike GetAllConfigItems, an unknown table gives an empty table here, not null.
        Check(loader.GetConfigInfo(_state, "Missing"), "assert(next(row) == nil)");
    }

    [Fact]
    public void Scripts_take_rows_from_the_loader_without_a_reference_or_host_object_per_row()
    {
        using var state = new LuaState();
        state.RegisterBindings();
        var file = ConfigFixture.Open(ConfigFixture.Build(("T", """{ "1": { "I": 7, "S": "x" }, "2": { "I": 8, "S": "y" } }""")));
        // The script reaches the loader through ConfigLoader.Instance, so the test has to fill
        // that shared object. Its map is cleared before use and again in the finally block, so
        // that no rows leak into other tests.
        var loader = ConfigLoader.Instance;
        loader.MapForTests.Clear();
        file.MapConfig(loader.MapForTests);
        try
        {
            // "loader" is deliberately a global, since the later chunk uses it again.
            state.DoString("""
                loader = ConfigLoader.Instance
                local row = loader:GetConfig("T", 1)
                assert(row.I == 7 and row.S == "x")
                assert(loader:GetConfig("T", 3) == nil and loader:GetConfig("Missing", 1) == nil)
                local all = loader:GetAllConfigItems("T", nil)
                assert(all[1].I == 7 and all[2].S == "y")
                """, "rows");
            // Collects what the first script left behind, so that the counts below are a settled
            // baseline.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var objects = state.HostObjectCount;
            var releases = state.PendingReleaseCount;
            var top = state.Top;

            state.DoString("for i = 1, 1000 do assert(loader:GetConfig('T', 2).I == 8) end", "many rows");
            // Without this collection, handles created per row could still be waiting for their
            // finalizers, and the release count would look unchanged.
            GC.Collect();
            GC.WaitForPendingFinalizers();

            Assert.Equal(objects, state.HostObjectCount);
            Assert.Equal(releases, state.PendingReleaseCount);
            Assert.Equal(top, state.Top);
        }
        finally
        {
            loader.MapForTests.Clear();
        }
    }

    [Fact]
    public void Undecodable_row_leaves_the_stack_as_it_was_and_is_logged()
    {
        var bytes = ConfigFixture.Build(("T", """{ "1": { "S": "abc" } }"""));
        // Offset 9, right after the header, holds the length of row 1's text. 32767 runs far past
        // the end of the file, so decoding fails after the row has been started.
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(9), short.MaxValue);
        var loader = new ConfigLoader();
        ConfigFixture.Open(bytes).MapConfig(loader.MapForTests);
        using var log = new LogCapture();
        var top = _state.Top;

        Assert.Null(loader.GetConfig(_state, "T", 1).PopTable());
        // The table exists, so the result is an empty table and not null; only the bad row is left
        // out.
        Check(loader.GetAllConfigItems(_state, "T", null), "assert(next(row) == nil)");

        Assert.Equal(top, _state.Top);
        // One line for the single read and one for the read of the whole table.
        Assert.Equal(2, log.LinesWith("Config row undecodable, table:T id:1").Length);
    }
}
