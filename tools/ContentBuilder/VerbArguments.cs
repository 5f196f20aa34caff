namespace ContentBuilder;

/// <summary>
/// A verb's parsed command line: "--name value" options, "--flag" switches and positional values.
/// Unknown options, missing option values and repeated options are refused with a reason.
/// </summary>
public sealed class VerbArguments
{
    private readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);
    private readonly List<string> _positionals = [];

    private VerbArguments()
    {
    }

    public IReadOnlyList<string> Positionals => _positionals;

    /// <summary>
    /// Parses <paramref name="args"/>; <paramref name="valueOptions"/> take one value each,
    /// <paramref name="flagOptions"/> none. Returns null with a reason on a malformed line.
    /// "--" ends option parsing: everything after it is positional.
    /// </summary>
    public static VerbArguments? Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> valueOptions,
        IReadOnlyCollection<string> flagOptions, out string? error)
    {
        error = null;
        var parsed = new VerbArguments();
        var optionsEnded = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (optionsEnded || !arg.StartsWith('-') || arg == "-")
            {
                parsed._positionals.Add(arg);
                continue;
            }
            if (arg == "--")
            {
                optionsEnded = true;
                continue;
            }
            if (flagOptions.Contains(arg))
            {
                parsed._flags.Add(arg);
                continue;
            }
            if (!valueOptions.Contains(arg))
            {
                error = "unknown option " + arg;
                return null;
            }
            if (i + 1 >= args.Count)
            {
                error = "option " + arg + " needs a value";
                return null;
            }
            if (!parsed._options.TryAdd(arg, args[++i]))
            {
                error = "option " + arg + " given twice";
                return null;
            }
        }
        return parsed;
    }

    public string Option(string name, string fallback) => _options.TryGetValue(name, out var value) ? value : fallback;

    public bool Flag(string name) => _flags.Contains(name);
}
