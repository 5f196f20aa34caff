/*
 * Command-line front of the content check. Run turns the arguments into a CheckedTree, hands it to
 * ContentCheck.Run, and prints the problems of the returned report followed by SummaryLine. Wrong
 * usage is answered through Program.UsageError before any checking starts, so a report is printed
 * only for a check that ran.
 */
namespace ContentBuilder;

/// <summary>
/// Checks a built content tree before it is published and prints every problem, one line each
/// ("path: problem"), then a summary line. Exit code 0 when the tree is clean, 1 when problems were found.
/// </summary>
public sealed class CheckVerb : IVerb
{
    private const string PackageOption = "--package";
    private const string CdnOption = "--cdn";
    private const string ContentOption = "--content";

    public string Name => "check";

    public string Summary => "check a built tree as the game reads it and list every problem";

    public string Usage =>
        "usage: check [--package DIR] [--cdn DIR] [--content DIR]\n"
        + "  --package DIR  the built package (default: build/package)\n"
        + "  --cdn DIR      the content network's built tree (default: build/cdn)\n"
        + "  --content DIR  the content sources, to name the script file a problem is in (default: content)\n"
        + "  prints one line per problem (\"path: problem\") and a summary; exits 1 when there is a problem";

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = VerbArguments.Parse(args, [PackageOption, CdnOption, ContentOption], [], out var error);
        if (parsed == null)
            return Program.UsageError(this, error!);
        // The verb takes options only; a stray word is refused, so a folder given without its
        // option is not silently ignored.
        if (parsed.Positionals.Count != 0)
            return Program.UsageError(this, "unexpected argument \"" + parsed.Positionals[0] + "\"");
        var package = parsed.Option(PackageOption, Path.Combine("build", "package"));
        // Only the package folder must exist at this point; the other two are passed on without a
        // test here. The default paths are relative, so they depend on the folder the tool is
        // started in.
        if (!Directory.Exists(package))
            return Program.UsageError(this, "package folder not found: " + package);

        var tree = new CheckedTree(package, parsed.Option(CdnOption, Path.Combine("build", "cdn")), parsed.Option(ContentOption, "content"));
        var report = ContentCheck.Run(tree);
        foreach (var problem in report.Problems)
            Console.Out.WriteLine(problem.ToString());
        Console.Out.WriteLine(SummaryLine(report));
        // The exit code follows the number of problems alone; the script names counted as not
        // checked do not affect it.
        return report.Problems.Count == 0 ? ExitCodes.Ok : ExitCodes.Failure;
    }

    /// <summary>The last line of the report.</summary>
    public static string SummaryLine(CheckReport report) =>
        "check: " + report.Problems.Count + (report.Problems.Count == 1 ? " problem" : " problems") + " in " + report.CheckedFiles + " files; "
        + report.CheckedNames + " script names checked, " + report.ComputedNames + " computed at run time (not checked)";
}
