using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace LocalServers;

/// <summary>
/// The local servers as a library: one web server on 127.0.0.1 carrying the HTTP modules' routes, plus
/// the modules' own sockets. Start once, stop once; tests create one per test with port 0.
/// </summary>
public sealed class LocalServerHost : IAsyncDisposable
{
    private readonly int _requestedPort;
    private readonly ILocalServerModule[] _modules;
    private readonly List<ILocalServerModule> _started = [];
    private WebApplication? _app;
    private int _port;

    /// <param name="port">The web server's port; 0 picks a free one.</param>
    /// <param name="modules">The services to run; null runs only <see cref="HealthModule"/>.</param>
    public LocalServerHost(int port = 0, IEnumerable<ILocalServerModule>? modules = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        _requestedPort = port;
        _modules = modules?.ToArray() ?? [new HealthModule()];
    }

    /// <summary>The web server's bound port; 0 until <see cref="StartAsync"/> has finished.</summary>
    public int Port => _port;

    /// <summary>"http://127.0.0.1:PORT", valid once started.</summary>
    public Uri BaseAddress => new("http://127.0.0.1:" + _port.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public IReadOnlyList<ILocalServerModule> Modules => _modules;

    /// <summary>Binds the web server and starts every module; on failure everything started so far is stopped.</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app != null)
            throw new InvalidOperationException("the local servers were already started");

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Services.AddSingleton<IHostLifetime, ManualLifetime>();
        builder.Services.AddRoutingCore();
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, _requestedPort));
        var app = builder.Build();
        foreach (var module in _modules)
            module.MapEndpoints(app);
        _app = app;

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            _port = new Uri(app.Urls.First()).Port;
            foreach (var module in _modules)
            {
                await module.StartAsync(this, cancellationToken).ConfigureAwait(false);
                _started.Add(module);
            }
        }
        catch
        {
            await StopAsync(CancellationToken.None).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Stops the started modules in reverse order, then the web server. Safe to call more than once.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        for (var i = _started.Count - 1; i >= 0; i--)
            await _started[i].StopAsync(cancellationToken).ConfigureAwait(false);
        _started.Clear();
        var app = _app;
        _app = null;
        _port = 0;
        if (app == null)
            return;
        try
        {
            await app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
