/*
 * Implements the command that turns a folder of Lua files into an encoded archive. Run checks the
 * arguments, loads the keys from the settings file, and only then lets ScriptArchivePacker read
 * the folder and write the output. Wrong arguments end in a usage error, while missing keys or a
 * failed packing end in a failure.
 */
namespace ContentBuilder;

/// <summary>Packs a folder of Lua files into one encoded script archive.</summary>
public sealed class PackScriptsVerb : IVerb
{
    public const string SettingsOption = "--settings";
    public const string DefaultSettings = "content/app_settings.json";

    public string Name => "pack-scripts";

    public string Summary => "pack a folder of Lua files into an encoded script archive";

    public string Usage =>
        "usage: pack-scripts FOLDER OUT [--settings FILE]\n"
        + "  FOLDER           every *.lua file below it, stored under its file name without extension\n"
        + "  OUT              the archive to write (for example run_package.dat)\n"
        + "  --settings FILE  package settings whose \"build\" map holds the script key pieces\n"
        + "                   (default: " + DefaultSettings + "); the verb refuses to run without them";

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = VerbArguments.Parse(args, [SettingsOption], [], out var error);
        if (parsed == null)
            return Program.UsageError(this, error!);
        if (parsed.Positionals.Count != 2)
            return Program.UsageError(this, "give FOLDER and OUT");

        // Keys come first so that a settings problem stops the run before PackFolder is called.
        // Null means failure here, with the reason in error.
        var keys = ScriptArchivePacker.LoadKeys(parsed.Option(SettingsOption, DefaultSettings), out _, out error);
        if (keys == null)
            return Program.Failure(this, error!);
        // The convention is reversed from LoadKeys: null means success, and any text is the reason
        // for failure.
        var failure = ScriptArchivePacker.PackFolder(parsed.Positionals[0], parsed.Positionals[1], keys, out var count);
        if (failure != null)
            return Program.Failure(this, failure);
        Console.Out.WriteLine("wrote " + parsed.Positionals[1] + " (scripts: " + count + ")");
        return ExitCodes.Ok;
    }
}
