/*
 * Implements the command that writes the patch list of a folder. Run checks the options, has
 * PatchListText.ForTree scan and describe the files, and writes the text only once the whole list
 * is known to be valid, so a bad name or a key clash leaves an existing list untouched.
 */
using System.Text;
using Platform.IO;

namespace ContentBuilder;

/// <summary>Writes the patch list of a content tree (for example a package's "md5_package.dat").</summary>
public sealed class PatchListVerb : IVerb
{
    private const string RootOption = "--root";
    private const string OutOption = "--out";

    public string Name => "patchlist";

    public string Summary => "write the patch list of a folder (md5_package.dat, md5_patch.dat)";

    public string Usage =>
        "usage: patchlist --root DIR --out FILE\n"
        + "  --root DIR  the tree to list; names are relative to it (data/..., bundle/...), in ordinal order;\n"
        + "              data/version.txt, data/md5_package.dat, data/md5_patch.dat and data/startup.dat are left out\n"
        + "  --out FILE  the list to write";

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = VerbArguments.Parse(args, [RootOption, OutOption], [], out var error);
        if (parsed == null)
            return Program.UsageError(this, error!);
        if (parsed.Positionals.Count != 0)
            return Program.UsageError(this, "unexpected argument \"" + parsed.Positionals[0] + "\"");
        // An omitted option and one given as empty text look the same from here on, and both are
        // refused.
        var root = parsed.Option(RootOption, string.Empty);
        var output = parsed.Option(OutOption, string.Empty);
        if (root.Length == 0 || output.Length == 0)
            return Program.UsageError(this, "--root and --out are both needed");
        if (!Directory.Exists(root))
            return Program.Failure(this, "folder not found: " + root);
        var text = PatchListText.ForTree(root, out error);
        if (text == null)
            return Program.Failure(this, error!);
        // GetBytes adds no byte order mark, which would otherwise become part of the first name.
        // An output kept inside the root should use one of the excluded names, or the next run
        // will list it.
        AtomicFile.WriteAllBytes(output, Encoding.UTF8.GetBytes(text));
        Console.Out.WriteLine("wrote " + output);
        return ExitCodes.Ok;
    }
}
