namespace ContentBuilder;

/// <summary>
/// What a content check found: every problem with the file it is in, in the order found, and the
/// script names the check could not judge because they are computed while the game runs.
/// </summary>
public sealed class CheckReport
{
    private readonly List<CheckProblem> _problems = [];
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    public IReadOnlyList<CheckProblem> Problems => _problems;

    /// <summary>Asset and table names scripts compute at run time (a concatenation, a variable); not checked.</summary>
    public int ComputedNames { get; private set; }

    /// <summary>Names scripts give as text (or as a constant bound to a text) that were checked.</summary>
    public int CheckedNames { get; private set; }

    /// <summary>Files read and judged.</summary>
    public int CheckedFiles { get; private set; }

    public void Add(string path, string problem) => _problems.Add(new CheckProblem(path, problem));

    /// <summary>Reports the file at <paramref name="path"/> missing, once: the first reason given is the one kept.</summary>
    public void AddMissing(string path, string why)
    {
        if (_missing.Add(path))
            Add(path, "missing: " + why);
    }

    public void CountFile() => CheckedFiles++;

    public void CountComputedName() => ComputedNames++;

    public void CountCheckedName() => CheckedNames++;
}
