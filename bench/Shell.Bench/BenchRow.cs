namespace Shell.Bench;

/// <summary>
/// One line of the "all" table: a measured path against its reference in the same run. <see cref="Target"/>
/// is the text of the goal ("ratio >= 0.9", "0 B"), empty when the benchmark sets none; <see cref="Met"/>
/// is null then.
/// </summary>
internal sealed record BenchRow(string Path, string Reference, double Ratio, string Target, bool? Met);
