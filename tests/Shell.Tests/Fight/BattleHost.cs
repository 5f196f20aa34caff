using Assets.Script.Fight.Object;
using Assets.Script.Lua;
using Platform.Lua;
using Shell.Tests.Lua;

namespace Shell.Tests.Fight;

/// <summary>
/// The real Lua host with an empty entry script and the object buffer taken, for tests of the battle
/// objects. Disposing forgets the buffers and every battle service, then closes the host.
/// </summary>
internal sealed class BattleHost : IDisposable
{
    private readonly LuaHostFixture _host = new();

    public BattleHost()
    {
        BattleServices.Reset();
        _host.Script("main.lua", "function GameStart() end");
        _host.MapScripts();
        Assert.True(LuaManager.Instance.Start(), _host.Capture.Text);
        Assert.True(SyncBuffer.Init());
        IdBuffer.Init();
    }

    public LuaHostFixture Host => _host;

    public LuaState State => _host.State;

    public Shell.Tests.Logger.LogCapture Capture => _host.Capture;

    public void Run(string chunk) => State.DoString(chunk, "test");

    public double Number(string global) => _host.Number(global);

    public string? Text(string global)
    {
        using var globals = State.Globals;
        return globals.GetString(global);
    }

    public LuaTable Table(string global)
    {
        using var globals = State.Globals;
        return globals.GetTable(global) ?? throw new InvalidOperationException("no table " + global);
    }

    /// <summary>The shared object buffer as the scripts see it.</summary>
    public Span<byte> Shared => State.ObjectBuffer.Span;

    public void Dispose()
    {
        try
        {
            BattleServices.Reset();
        }
        finally
        {
            _host.Dispose();
        }
    }
}
