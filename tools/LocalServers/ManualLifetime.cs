using Microsoft.Extensions.Hosting;

namespace LocalServers;

/// <summary>
/// A host lifetime that hooks no signals: the owner of a <see cref="LocalServerHost"/> decides when it
/// stops, so a test process keeps its own Ctrl+C handling.
/// </summary>
internal sealed class ManualLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
