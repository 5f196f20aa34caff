/*
 * Implements the command that builds a patch from two content versions. Run only checks that the
 * needed options are there and reports the result; PatchTree.Build validates the version, compares
 * the trees and writes the files.
 */
namespace ContentBuilder;

/// <summary>Turns two content versions into the patch tree the content network serves.</summary>
public sealed class PatchVerb : IVerb
{
    private const string FromOption = "--from";
    private const string ToOption = "--to";
    private const string VersionOption = "--version";
    private const string OutOption = "--out";

    public string Name => "patch";

    public string Summary => "build the patch from one content version to the next into the content network's tree";

    public string Usage =>
        "usage: patch --from DIR --to DIR --version V [--out DIR]\n"
        + "  --from DIR     the old version's files (what the package holds), named as on the device (data/..., bundle/...)\n"
        + "  --to DIR       the new version's files, named the same way\n"
        + "  --version V    the new version, package.major.minor (the configuration item patch_version)\n"
        + "  --out DIR      the content network's root (default build/cdn); writes DIR/V/pack/android/ with\n"
        + "                 data/md5_patch.dat and the new or changed files, replacing an earlier build of V";

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = VerbArguments.Parse(args, [FromOption, ToOption, VersionOption, OutOption], [], out var error);
        if (parsed == null)
            return Program.UsageError(this, error!);
        if (parsed.Positionals.Count != 0)
            return Program.UsageError(this, "unexpected argument \"" + parsed.Positionals[0] + "\"");
        // Empty text stands for a missing option, so one test covers both an omitted and an empty
        // value.
        var from = parsed.Option(FromOption, string.Empty);
        var to = parsed.Option(ToOption, string.Empty);
        var version = parsed.Option(VersionOption, string.Empty);
        if (from.Length == 0 || to.Length == 0 || version.Length == 0)
            return Program.UsageError(this, "--from, --to and --version are all needed");
        var output = parsed.Option(OutOption, "build/cdn");
        // A null result means the patch is in place and summary is filled. On failure the text
        // says why, and the summary is not used.
        error = PatchTree.Build(from, to, version, output, out var summary);
        if (error != null)
            return Program.Failure(this, error);
        // Listed leaves out the deleted entries. If the new version has 10 files, 3 of them new or
        // changed, and drops 1 old file, this prints 10 listed, 3 served and 1 deleted, while the
        // list itself has 11 lines. The path comes from PatchRoot, which matches the folder layout
        // that Build creates.
        Console.Out.WriteLine("wrote " + PatchTree.PatchRoot(output, version) + ": " + summary.Listed + " listed, "
            + summary.Served + " served (" + summary.ServedBytes + " bytes), " + summary.Deleted + " deleted");
        return ExitCodes.Ok;
    }
}
