using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers;

/// <summary>Answers GET /health with "ok", so callers can tell the servers are up.</summary>
public sealed class HealthModule : ILocalServerModule
{
    public const string Path = "/health";

    public string Name => "health";

    public void MapEndpoints(IEndpointRouteBuilder endpoints) =>
        endpoints.MapGet(Path, () => Results.Text("ok", "text/plain"));
}
