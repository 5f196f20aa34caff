using Assets.Script.Lua;

namespace ContentBuilder;

/// <summary>
/// Prints the "HALVOE" form of a low-level setting for the package settings' "metadata" map: the value
/// encrypted with RC4 under the script archive's name key (the "build" value "script_key_name").
/// </summary>
public sealed class HalvoeVerb : IVerb
{
    public string Name => "halvoe";

    public string Summary => "encrypt a low-level setting value for the package settings' metadata";

    public string Usage =>
        "usage: halvoe VALUE [--settings FILE]\n"
        + "  VALUE            the plain value (for example http://127.0.0.1:47820/log)\n"
        + "  --settings FILE  package settings whose \"build\" map holds the script key pieces; the name key\n"
        + "                   (\"script_key_name\") encrypts (default: " + PackScriptsVerb.DefaultSettings + ")\n"
        + "Prints " + RunData.EncryptedPrefix + " followed by Base64 of the RC4 output, the form the client decrypts.";

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = VerbArguments.Parse(args, [PackScriptsVerb.SettingsOption], [], out var error);
        if (parsed == null)
            return Program.UsageError(this, error!);
        if (parsed.Positionals.Count != 1)
            return Program.UsageError(this, "give exactly one VALUE");
        var keys = ScriptArchivePacker.LoadKeys(parsed.Option(PackScriptsVerb.SettingsOption, PackScriptsVerb.DefaultSettings), out _, out error);
        if (keys == null)
            return Program.Failure(this, error!);
        Console.Out.WriteLine(RunData.Encrypt(keys.EncName, parsed.Positionals[0]));
        return ExitCodes.Ok;
    }
}
