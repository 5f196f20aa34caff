using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace LocalServers;

/// <summary>
/// The local servers as a library: one web server on 127.0.0.1 carrying the HTTP modules' routes, plus
/// the modules' own sockets. Start once, stop once; tests create one per test with port 0.
/// </summary>
/// <remarks>
/// Every request is recorded in <see cref="Requests"/>, then meets the fault its path's plan in
/// <see cref="Faults"/> gives, and its body flows at no more than <see cref="RateLimit"/>.
/// </remarks>
public sealed class LocalServerHost : IAsyncDisposable
{
    // Connection item under which the TLS server name the client asked for is kept.
    private const string ServerNameItem = "LocalServers.ServerName";

    private readonly int _requestedPort;
    private readonly ILocalServerModule[] _modules;
    private readonly X509Certificate2? _certificate;
    private readonly List<ILocalServerModule> _started = [];
    private readonly ConcurrentQueue<RequestRecord> _requests = new();
    private WebApplication? _app;
    private int _port;
    private long _rateLimit;

    /// <param name="port">The web server's port; 0 picks a free one.</param>
    /// <param name="modules">The services to run; null runs only <see cref="HealthModule"/>.</param>
    /// <param name="certificate">With a certificate (and its private key) the server speaks HTTPS only.</param>
    public LocalServerHost(int port = 0, IEnumerable<ILocalServerModule>? modules = null, X509Certificate2? certificate = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        if (certificate != null && !certificate.HasPrivateKey)
            throw new ArgumentException("the server certificate needs its private key", nameof(certificate));
        _requestedPort = port;
        _modules = modules?.ToArray() ?? [new HealthModule()];
        _certificate = certificate;
    }

    /// <summary>The web server's bound port; 0 until <see cref="StartAsync"/> has finished.</summary>
    public int Port => _port;

    /// <summary>"http://127.0.0.1:PORT" (or "https://..."), valid once started.</summary>
    public Uri BaseAddress => new(BaseUrl);

    /// <summary><see cref="BaseAddress"/> as text without a trailing "/", ready for joining paths.</summary>
    public string BaseUrl => (_certificate == null ? "http" : "https") + "://127.0.0.1:" + _port.ToString(CultureInfo.InvariantCulture);

    public IReadOnlyList<ILocalServerModule> Modules => _modules;

    /// <summary>The first module of type <typeparamref name="T"/>.</summary>
    public T Module<T>() where T : ILocalServerModule =>
        _modules.OfType<T>().FirstOrDefault() ?? throw new InvalidOperationException("no " + typeof(T).Name + " in this host");

    /// <summary>The fault switches; tests flip them at any time, also while requests run.</summary>
    public FaultSwitches Faults { get; } = new();

    /// <summary>Bytes per second each response body may flow at; 0 (the default) for no limit.</summary>
    public long RateLimit
    {
        get => Interlocked.Read(ref _rateLimit);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Interlocked.Exchange(ref _rateLimit, value);
        }
    }

    /// <summary>Every request received so far, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Requests => _requests.ToArray();

    /// <summary>Requests received so far for exactly <paramref name="path"/>.</summary>
    public int RequestCount(string path) => _requests.Count(r => r.Path == path);

    /// <summary>Binds the web server and starts every module; on failure everything started so far is stopped.</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app != null)
            throw new InvalidOperationException("the local servers were already started");

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Services.AddSingleton<IHostLifetime, ManualLifetime>();
        builder.Services.AddRoutingCore();
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, _requestedPort, listen =>
        {
            if (_certificate != null)
                listen.UseHttps(new HttpsConnectionAdapterOptions { ServerCertificateSelector = SelectCertificate });
        }));
        var app = builder.Build();
        var stopping = app.Lifetime.ApplicationStopping;
        app.Use((context, next) => ShapeAsync(context, next, stopping));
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

    private X509Certificate2? SelectCertificate(Microsoft.AspNetCore.Connections.ConnectionContext? connection, string? serverName)
    {
        if (connection != null && serverName != null)
            connection.Items[ServerNameItem] = serverName;
        return _certificate;
    }

    private Task ShapeAsync(HttpContext context, RequestDelegate next, CancellationToken stopping)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        object? serverName = null;
        context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(ServerNameItem, out serverName);
        _requests.Enqueue(new RequestRecord(request.Method, path, request.QueryString.Value ?? string.Empty,
            request.Headers.Host.ToString(), serverName as string, context.Connection.Id, request.Headers.Range.ToString(), request.Headers.IfRange.ToString()));
        var fault = Faults.Take(path);
        var rate = RateLimit;
        return fault == null && rate == 0 ? next(context) : ResponseShaper.RunAsync(context, next, fault, rate, stopping);
    }
}
