using System.Text;
using Platform.IO;

namespace ContentBuilder;

/// <summary>Writes a data version file ("version.txt"): the version text alone, without a line break.</summary>
public sealed class VersionVerb : IVerb
{
    private const string OutOption = "--out";

    public string Name => "version";

    public string Summary => "write a data version file (version.txt)";

    public string Usage =>
        "usage: version --out FILE VERSION\n"
        + "  VERSION   package.major.minor, three decimal integers (for example 1.0.1)";

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = VerbArguments.Parse(args, [OutOption], [], out var error);
        if (parsed == null)
            return Program.UsageError(this, error!);
        var output = parsed.Option(OutOption, string.Empty);
        if (output.Length == 0)
            return Program.UsageError(this, "--out is missing");
        if (parsed.Positionals.Count != 1)
            return Program.UsageError(this, "give exactly one VERSION");
        var version = parsed.Positionals[0];
        error = PatchTree.CheckVersion(version);
        if (error != null)
            return Program.Failure(this, error);
        AtomicFile.WriteAllBytes(output, Encoding.UTF8.GetBytes(version));
        Console.Out.WriteLine("wrote " + output);
        return ExitCodes.Ok;
    }
}
