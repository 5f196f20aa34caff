using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers;

/// <summary>
/// The HTTP-DNS service: GET /d?dn=DOMAIN&amp;token=TOKEN answers 200 with the text set for DOMAIN
/// (IP addresses separated by ";", as the service's clients expect), or 200 with an empty body for a
/// domain it does not know. A missing "dn" is 400; with <see cref="Token"/> set, another token is 403.
/// </summary>
public sealed class HttpDnsModule : ILocalServerModule
{
    public const string Path = "/d";

    private readonly ConcurrentDictionary<string, string> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _queries = new();
    private volatile string? _token;

    public string Name => "http-dns";

    /// <summary>The token a query must carry; null accepts any.</summary>
    public string? Token
    {
        get => _token;
        set => _token = value;
    }

    /// <summary>The "dn" values received, decoded, in arrival order (refused queries included).</summary>
    public IReadOnlyList<string> Queries => _queries.ToArray();

    /// <summary>Answers <paramref name="body"/> as it is for <paramref name="domain"/>, such as "127.0.0.1" or "10.0.0.1;10.0.0.2".</summary>
    public void SetAnswer(string domain, string body)
    {
        ArgumentException.ThrowIfNullOrEmpty(domain);
        ArgumentNullException.ThrowIfNull(body);
        _answers[domain] = body;
    }

    /// <summary>Forgets every answer and every recorded query.</summary>
    public void Clear()
    {
        _answers.Clear();
        _queries.Clear();
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapGet(Path, AnswerAsync);

    private async Task AnswerAsync(HttpContext context)
    {
        var domain = context.Request.Query["dn"].ToString();
        if (domain.Length == 0)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        _queries.Enqueue(domain);
        var token = _token;
        if (token != null && context.Request.Query["token"].ToString() != token)
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        var body = Encoding.UTF8.GetBytes(_answers.TryGetValue(domain, out var answer) ? answer : string.Empty);
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }
}
