namespace ContentBuilder;

/// <summary>One problem of a content check: the file (with a line, for scripts) and what is wrong with it.</summary>
public sealed record CheckProblem(string Path, string Problem)
{
    /// <summary>The report line: "path: problem".</summary>
    public override string ToString() => Path + ": " + Problem;
}
