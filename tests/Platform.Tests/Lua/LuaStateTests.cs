/*
 * Exercises a `LuaState` as a host uses it: loading modules, running and compiling chunks, finding
 * functions and reading diagnostics. The constructor installs a `ModuleSource` that answers from
 * the `_modules` dictionary, so a test puts in its module texts first and then runs scripts that
 * ask for them. Results often come back through `LuaScript.Run` as text joined with "|", in the
 * order the script returns them. The tests of failing chunks also compare `Top` before and after,
 * since a failure has to leave the stack balanced.
 */
using System.Text;
using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaStateTests : IDisposable
{
    private readonly LuaState _state = LuaScript.NewState();
    private readonly Dictionary<string, string> _modules = new();

    public LuaStateTests()
    {
        // The lambda looks in `_modules` on each request, so entries added after construction are
        // found. False tells the state that there is no such module.
        _state.ModuleSource = (string name, out ReadOnlySpan<byte> bytes) =>
        {
            if (_modules.TryGetValue(name, out var text))
            {
                bytes = Encoding.UTF8.GetBytes(text);
                return true;
            }
            bytes = default;
            return false;
        };
    }

    public void Dispose() => _state.Dispose();

    [Fact]
    public void RequireFindsModulesThroughTheSource()
    {
        _modules["game/util.lua"] = "loads = (loads or 0) + 1 return { name = ..., twice = function(x) return 2 * x end }";
        _modules["broken.lua"] = "return {";

        // `game.util` is looked up as `game/util.lua` and gets its dotted name as `...`. `loads`
        // stays 1 because the second `require` returns the cached table.
        var result = LuaScript.Run(_state, """
            local util = require "game.util"
            local again = require "game.util"
            local okMissing, missing = pcall(require, "absent")
            local okBroken, broken = pcall(require, "broken")
            return util.name, util.twice(21), util == again, loads, okMissing, missing:match("no script 'absent.lua' in the script archives") ~= nil,
                   okBroken, broken:match("error loading module 'broken'") ~= nil
            """);

        Assert.Equal("game.util|42|true|1|false|true|false|true", result);
    }

    [Fact]
    public void ModulesComeOnlyFromTheSourceWhateverTheSearchPathsSay()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lua-paths-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "leak.lua"), "return 'read from disk'");
            _modules["inside.lua"] = "return 'from the source'";

            // With two dollar signs only doubled braces interpolate, so Lua's own table braces
            // stay as written. `leak.lua` really exists in the folder, so finding it would prove a
            // disk search.
            var result = LuaScript.Run(_state, $$"""
                local before = table.concat({ #package.loaders, package.path, package.cpath, tostring(package.loadlib) }, ",")
                package.path = "{{folder}}/?.lua;./?.lua"
                package.cpath = "./?.so;/usr/lib/x86_64-linux-gnu/lua/5.1/?.so;/usr/lib/lua/5.1/?.so"
                local okLeak, leak = pcall(require, "leak")
                local okNative, native = pcall(require, "cjson")
                return before, require "inside", okLeak, leak:match("^module 'leak' not found:") ~= nil, okNative,
                       native:match("no script 'cjson.lua' in the script archives") ~= nil
                """);

            // Two loaders, two empty paths and a nil `loadlib` make up the first field, taken
            // before the script changes the paths.
            Assert.Equal("2,,,nil|from the source|false|true|false|true", result);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void DoFileRunsAModuleAndNamesMissingOnes()
    {
        // `DoFile` asks for the name as given, without the `.lua` that `require` adds.
        _modules["main"] = "started = true";

        _state.DoFile("main");

        using var globals = _state.Globals;
        Assert.True(globals.GetBoolean("started"));
        Assert.Equal("cannot open nothing", Assert.Throws<LuaException>(() => _state.DoFile("nothing")).Message);
    }

    [Fact]
    public void TheJsonModuleLoadsUnderItsName()
    {
        _state.OpenCJson();

        // `_modules` is empty here, so `require` can only be served by what `OpenCJson` set up.
        var result = LuaScript.Run(_state, """
            local cjson = require "cjson"
            local decoded = cjson.decode('{"a":[1,2,{"b":true}]}')
            return cjson.encode({ 1, 2, 3 }), decoded.a[3].b, package.loaded.cjson == cjson
            """);

        Assert.Equal("[1,2,3]|true|true", result);
    }

    [Fact]
    public void AFailedChunkThrowsWithATracebackAndLeavesTheStackAsItWas()
    {
        var top = _state.Top;

        var syntax = Assert.Throws<LuaException>(() => _state.DoString("x = = 1", "bad"));
        var runtime = Assert.Throws<LuaException>(() => _state.DoString("local function f() error('deep') end\nf()", "deep"));

        Assert.Contains("[string \"bad\"]:1:", syntax.Message);
        Assert.Contains("deep\"]:1: deep", runtime.ErrorText);
        Assert.Contains("stack traceback:", runtime.LuaStackTrace);
        Assert.Contains("in function 'f'", runtime.LuaStackTrace);
        Assert.Equal(top, _state.Top);
    }

    [Fact]
    public void CompilingAChunkRunsNothingAndReportsSyntaxErrorsWithTheStackAsItWas()
    {
        var top = _state.Top;

        Assert.Null(_state.TryCompile("ran = true"u8, "@ok"));
        // The leading `@` marks the chunk name as a file name, so messages start with `ok:1:`
        // rather than `[string ...]`. A null result means that the chunk compiled.
        Assert.Contains("ok:1:", _state.TryCompile("return {"u8, "@ok"));
        Assert.Null(_state.TryCompile([], "@empty"));

        // Had the first chunk run, `ran` would be set and `error` would make `DoString` throw.
        _state.DoString("return ran == nil or error('the chunk ran')");
        Assert.Equal(top, _state.Top);
    }

    [Fact]
    public void FunctionsAreFoundByDottedNameThroughMetatables()
    {
        LuaScript.Run(_state, """
            local Base = { Init = function() inited = 'base' end }
            LobbyCtrl = setmetatable({}, { __index = Base })
            function LobbyCtrl.Destroy() destroyed = true end
            """);

        // `Init` lives in `Base`, so the lookup has to honour `__index` and cannot read the table
        // raw.
        using (var init = _state.GetFunction("LobbyCtrl.Init"))
            init!.Call();
        _state.Call("LobbyCtrl.Destroy");

        using var globals = _state.Globals;
        Assert.Equal("base", globals.GetString("inited"));
        Assert.True(globals.GetBoolean("destroyed"));
        Assert.Null(_state.GetFunction("LobbyCtrl.Missing"));
        // `inited` is the string 'base' by now; a path that leads through it to nothing gives
        // null, while `Call` throws for a missing function.
        Assert.Null(_state.GetFunction("inited.Deeper"));
        Assert.Throws<LuaException>(() => _state.Call("NoSuch.Function"));
    }

    [Fact]
    public void TracebackAndMemoryFiguresComeFromTheRunningState()
    {
        _state.Register("where", static s =>
        {
            s.PushString(s.GetTraceback());
            return 1;
        });

        var trace = LuaScript.Run(_state, "local function inner() local trace = where() return trace end return inner()");

        // The first level is the script line that called the host function, not the binding's wrapper.
        var levels = trace.Split('\n');
        Assert.Equal("stack traceback:", levels[0]);
        Assert.Contains("[string \"test\"]:3: in ", levels[1]);
        Assert.True(_state.MemoryKilobytes > 0);
        Assert.InRange(_state.MemoryRemainderBytes, 0, 1023);
    }
}
