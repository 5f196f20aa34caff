using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers;

/// <summary>
/// A configuration server: GET /VERSION/APPLICATION_ID/PLATFORM/config.txt (any query, such as the
/// client's "?serial=", is ignored) answers the configuration items of that package version and
/// application id. A text set with <see cref="SetConfig"/> wins; otherwise the file
/// ROOT/VERSION/APPLICATION_ID/PLATFORM/config.txt is served; otherwise 404.
/// </summary>
public sealed class ConfigServerModule : ILocalServerModule
{
    public const string FileName = "config.txt";

    /// <summary>The only platform the client asks for.</summary>
    public const string Platform = "android";

    private readonly ConcurrentDictionary<(string Version, string ApplicationId), byte[]> _texts = new();

    /// <param name="root">Folder of the config files; null serves only texts set in memory.</param>
    public ConfigServerModule(string? root = null)
    {
        Root = root == null ? null : Path.GetFullPath(root);
    }

    public string? Root { get; }

    public string Name => "config";

    /// <summary>The address path the client asks for; also the file's path below <see cref="Root"/>.</summary>
    public static string PathOf(string version, string applicationId) =>
        "/" + version + "/" + applicationId + "/" + Platform + "/" + FileName;

    /// <summary>Serves <paramref name="text"/> (UTF-8) for one package version and application id.</summary>
    public void SetConfig(string version, string applicationId, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(version);
        ArgumentException.ThrowIfNullOrEmpty(applicationId);
        ArgumentNullException.ThrowIfNull(text);
        _texts[(version, applicationId)] = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>Forgets every text set in memory.</summary>
    public void Clear() => _texts.Clear();

    public void MapEndpoints(IEndpointRouteBuilder endpoints) =>
        endpoints.MapGet("/{version}/{applicationId}/{platform}/" + FileName, ServeAsync);

    private async Task ServeAsync(HttpContext context)
    {
        var values = context.Request.RouteValues;
        var version = values["version"] as string ?? string.Empty;
        var applicationId = values["applicationId"] as string ?? string.Empty;
        var platform = values["platform"] as string ?? string.Empty;
        if (platform == Platform && _texts.TryGetValue((version, applicationId), out var text))
        {
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength = text.Length;
            await context.Response.Body.WriteAsync(text, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        if (Root == null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await ContentModule.ServeFileAsync(context, Root, context.Request.Path.Value).ConfigureAwait(false);
    }
}
