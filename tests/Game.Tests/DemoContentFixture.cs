namespace Game.Tests;

/// <summary>The demo content built once for the runs of a test class: build/package and build/cdn below <see cref="Folder"/>.</summary>
public sealed class DemoContentFixture : IDisposable
{
    public DemoContentFixture()
    {
        Folder = Directory.CreateTempSubdirectory("shell-demo-content-").FullName;
        var (exitCode, output) = GameProcess.BuildContent(Folder);
        Assert.True(exitCode == 0, "the content build failed:\n" + output);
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
