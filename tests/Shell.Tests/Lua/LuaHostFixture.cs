using Assets.Script.AssetLoader;
using Assets.Script.Lua;
using Platform.Engine;
using Platform.Lua;
using Shell.Tests.Logger;

namespace Shell.Tests.Lua;

/// <summary>
/// A headless engine, a console capture and a script loader serving loose script files written by the
/// test (under "Lua/default" of a temporary folder). Disposing ends the session, which closes the Lua
/// state through the main-thread host, and forgets the loader.
/// </summary>
internal sealed class LuaHostFixture : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lua-host-" + Guid.NewGuid().ToString("N"));

    public LuaHostFixture()
    {
        ProcessServices.ResetForTests();
        Capture = new LogCapture();
        Session = new HeadlessSession();
        LuaLoader.Destroy();
        RunData.ExceptionMessage = string.Empty;
    }

    public LogCapture Capture { get; }

    public HeadlessSession Session { get; }

    public LuaState State => LuaManager.Instance.GetLuaState() ?? throw new InvalidOperationException("no Lua state");

    /// <summary>Writes a script under its module path ("game/util.lua"); call before <see cref="MapScripts"/>.</summary>
    public void Script(string path, string source)
    {
        var file = Path.Combine(_folder, "Lua", LuaPathFile.DefaultFolder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, source);
    }

    /// <summary>Lets the loader serve the scripts written so far.</summary>
    public void MapScripts() => Assert.True(LuaLoader.Instance.LoadPathFile(_folder, null));

    public double Number(string global) => State.GlobalNumber(global);

    /// <summary>A path in the fixture's temporary folder, removed with it.</summary>
    public string TempPath(string name)
    {
        Directory.CreateDirectory(_folder);
        return Path.Combine(_folder, name);
    }

    public void Dispose()
    {
        try
        {
            Session.Dispose();
            LuaManager.Instance.Dispose();
            LuaLoader.Destroy();
            ProcessServices.ResetForTests();
        }
        finally
        {
            Capture.Dispose();
            if (Directory.Exists(_folder))
                Directory.Delete(_folder, true);
        }
    }
}
