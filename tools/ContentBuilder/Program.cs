namespace ContentBuilder;

/// <summary>
/// Dispatches "ContentBuilder VERB [ARGS]" to the verb of that name. "--help" lists the verbs;
/// "VERB --help" prints one verb's usage.
/// </summary>
public static class Program
{
    /// <summary>Every verb the tool knows, in the order --help lists them.</summary>
    public static readonly IVerb[] Verbs =
    [
        new BuildVerb(),
        new CheckVerb(),
        new InspectVerb(),
        new TablesVerb(),
        new ArchiveVerb(),
        new PackScriptsVerb(),
        new StartupVerb(),
        new ConfigVerb(),
        new VersionVerb(),
        new PatchListVerb(),
        new PatchVerb(),
        new HalvoeVerb(),
        new BundlesVerb(),
    ];

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.Write(GeneralHelp());
            return ExitCodes.Usage;
        }
        if (IsHelp(args[0]))
        {
            Console.Out.Write(GeneralHelp());
            return ExitCodes.Ok;
        }
        var verb = Find(args[0]);
        if (verb == null)
        {
            Console.Error.WriteLine("error: unknown verb \"" + args[0] + "\"; run with --help for the list");
            return ExitCodes.Usage;
        }
        var verbArgs = args.AsSpan(1).ToArray();
        if (AsksForHelp(verbArgs))
        {
            Console.Out.WriteLine(verb.Usage);
            return ExitCodes.Ok;
        }
        try
        {
            return verb.Run(verbArgs);
        }
        catch (Exception e)
        {
            // A verb reports expected failures itself; anything that gets here is still a failed run, not a crash.
            Console.Error.WriteLine("error: " + verb.Name + " failed: " + e.GetType().Name + ": " + e.Message);
            return ExitCodes.Failure;
        }
    }

    public static IVerb? Find(string name)
    {
        foreach (var verb in Verbs)
        {
            if (string.Equals(verb.Name, name, StringComparison.Ordinal))
                return verb;
        }
        return null;
    }

    /// <summary>Writes a usage error for <paramref name="verb"/> and returns the usage exit code.</summary>
    public static int UsageError(IVerb verb, string reason)
    {
        Console.Error.WriteLine("error: " + verb.Name + ": " + reason);
        Console.Error.WriteLine(verb.Usage);
        return ExitCodes.Usage;
    }

    /// <summary>Writes a failure for <paramref name="verb"/> and returns the failure exit code.</summary>
    public static int Failure(IVerb verb, string reason)
    {
        Console.Error.WriteLine("error: " + verb.Name + ": " + reason);
        return ExitCodes.Failure;
    }

    private static bool IsHelp(string arg) => arg is "--help" or "-h" or "help";

    private static bool AsksForHelp(string[] verbArgs)
    {
        foreach (var arg in verbArgs)
        {
            if (arg == "--")
                return false;
            if (arg is "--help" or "-h")
                return true;
        }
        return false;
    }

    private static string GeneralHelp()
    {
        var width = 0;
        foreach (var verb in Verbs)
            width = Math.Max(width, verb.Name.Length);
        var text = new System.Text.StringBuilder();
        text.AppendLine("Builds the demo content and reads built files back.");
        text.AppendLine();
        text.AppendLine("usage: ContentBuilder VERB [ARGS]      (dotnet run --project tools/ContentBuilder -- VERB [ARGS])");
        text.AppendLine("       ContentBuilder VERB --help");
        text.AppendLine();
        text.AppendLine("verbs:");
        foreach (var verb in Verbs)
            text.Append("  ").Append(verb.Name.PadRight(width)).Append("  ").AppendLine(verb.Summary);
        text.AppendLine();
        text.AppendLine("exit codes: 0 ok, 1 failure, 2 usage error or unknown input kind");
        return text.ToString();
    }
}
