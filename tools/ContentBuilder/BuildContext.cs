namespace ContentBuilder;

/// <summary>The folders one build reads and writes, all absolute.</summary>
public sealed class BuildContext
{
    public BuildContext(string contentRoot, string outputRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        OutputRoot = Path.GetFullPath(outputRoot);
        PackageRoot = Path.Combine(OutputRoot, "package");
        CdnRoot = Path.Combine(OutputRoot, "cdn");
    }

    /// <summary>The demo game's sources.</summary>
    public string ContentRoot { get; }

    public string OutputRoot { get; }

    /// <summary>The application's packaged files, as the executable's --package option takes them.</summary>
    public string PackageRoot { get; }

    /// <summary>The tree the content network serves.</summary>
    public string CdnRoot { get; }

    /// <summary>Writes one line of the build's report to standard output.</summary>
    public void Report(string line) => Console.Out.WriteLine(line);
}
