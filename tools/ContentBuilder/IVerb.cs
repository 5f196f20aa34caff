namespace ContentBuilder;

/// <summary>
/// One command of the tool. A new command is a new implementation added to <see cref="Program.Verbs"/>;
/// nothing else in the dispatcher changes.
/// </summary>
public interface IVerb
{
    /// <summary>The word typed after the tool's name, lower case.</summary>
    string Name { get; }

    /// <summary>One line for the verb list of --help.</summary>
    string Summary { get; }

    /// <summary>The verb's full help: its synopsis line, then its options, one per line.</summary>
    string Usage { get; }

    /// <summary>
    /// Runs the verb with the arguments that follow its name and returns an <see cref="ExitCodes"/> value.
    /// Reports go to standard output, errors to standard error.
    /// </summary>
    int Run(IReadOnlyList<string> args);
}
