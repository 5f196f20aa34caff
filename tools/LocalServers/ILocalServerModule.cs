using Microsoft.AspNetCore.Routing;

namespace LocalServers;

/// <summary>
/// One service of the local servers. HTTP services map their routes on the shared web server; services
/// that own sockets of their own open them in <see cref="StartAsync"/> (on 127.0.0.1 only) and close
/// them in <see cref="StopAsync"/>.
/// </summary>
public interface ILocalServerModule
{
    /// <summary>A short name for logs and help.</summary>
    string Name { get; }

    /// <summary>Adds the module's HTTP routes; called once, before the web server starts.</summary>
    void MapEndpoints(IEndpointRouteBuilder endpoints);

    /// <summary>Called after the web server listens, so <see cref="LocalServerHost.Port"/> is known.</summary>
    Task StartAsync(LocalServerHost host, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Called before the web server stops, in the reverse order of starting.</summary>
    Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
