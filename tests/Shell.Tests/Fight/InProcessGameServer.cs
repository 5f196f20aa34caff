using Assets.Script.Network;
using LocalServers;
using LocalServers.Game;

namespace Shell.Tests.Fight;

/// <summary>
/// The local game server on a free 127.0.0.1 port in this process, for a test whose Lua host runs
/// elsewhere (a <see cref="DemoBattleHost"/>). Disposing closes the shell's connections, then the server.
/// </summary>
internal sealed class InProcessGameServer : IDisposable
{
    private readonly LocalServerHost _server;

    public InProcessGameServer(GameServerModule game)
    {
        Game = game;
        _server = new LocalServerHost(0, [game]);
        _server.StartAsync().GetAwaiter().GetResult();
    }

    public GameServerModule Game { get; }

    public void Dispose()
    {
        SocketManager.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
    }
}
