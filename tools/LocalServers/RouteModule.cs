using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers;

/// <summary>One GET route with a handler of the caller's own, for tests that need an answer no other module gives.</summary>
public sealed class RouteModule : ILocalServerModule
{
    private readonly string _path;
    private readonly RequestDelegate _handler;

    public RouteModule(string path, RequestDelegate handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(handler);
        _path = path;
        _handler = handler;
    }

    public string Name => "route " + _path;

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapGet(_path, _handler);
}
