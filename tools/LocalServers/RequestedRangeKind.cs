namespace LocalServers;

/// <summary>How a content server answers a GET: the whole file (200), one part (206), or a part beyond the end (416).</summary>
internal enum RequestedRangeKind
{
    Whole,
    Part,
    Unsatisfiable,
}
