using Shell.Tests.Start;

namespace Shell.Tests.Faults;

/// <summary>The demo content, built on first use: only the boot rows of a class need it, and a build takes a while.</summary>
public sealed class LazyBootContent : IDisposable
{
    private readonly Lazy<BootContentFixture> _content = new(() => new BootContentFixture());

    public string Folder => _content.Value.Folder;

    public void Dispose()
    {
        if (_content.IsValueCreated)
            _content.Value.Dispose();
    }
}
