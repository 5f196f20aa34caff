using System.Diagnostics;
using Platform.Bundles;
using Platform.Engine;

namespace Platform.Tests.Bundles;

/// <summary>A temporary folder for bundle files; disposing it unloads every open bundle and deletes the folder.</summary>
internal sealed class BundleTestFolder : IDisposable
{
    public BundleTestFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Save(BundleWriter writer, string? fileName = null)
    {
        var path = Path.Combine(Root, fileName ?? writer.BundleName + ".bundle");
        writer.Save(path);
        return path;
    }

    /// <summary>Runs frames until the request is done; a request that never ends fails the test instead of hanging it.</summary>
    public static int RunUntilDone(HeadlessSession session, AsyncRequest request)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!request.IsDone)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("the request did not complete");
            session.Frames(1);
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }

    public void Dispose()
    {
        // Tests run one at a time in the engine collection, so this thread may take over the main thread's role.
        MainThread.Claim();
        BundleFile.UnloadAll(unloadAllLoadedObjects: true);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
