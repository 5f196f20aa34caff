namespace Shell.Tests.Start;

/// <summary>The demo content, built once for the boot runs of a test class.</summary>
public sealed class BootContentFixture : IDisposable
{
    public BootContentFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "shell-boot-content-" + Guid.NewGuid().ToString("N"));
        BootRig.BuildContent(Folder);
    }

    public string Folder { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
