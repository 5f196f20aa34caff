namespace ContentBuilder;

/// <summary>The tool's process exit codes.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The work was attempted and failed (bad input, unreadable or unwritable file).</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong, or the input is of a kind the verb does not know.</summary>
    public const int Usage = 2;
}
