namespace ContentBuilder;

/// <summary>What one built patch holds.</summary>
/// <param name="Listed">Files of the new version named in its list.</param>
/// <param name="Served">Files the content network serves for it (new or changed since the old version).</param>
/// <param name="Deleted">Old files the list marks as deleted.</param>
/// <param name="ServedBytes">Bytes of the served files.</param>
public sealed record PatchSummary(int Listed, int Served, int Deleted, long ServedBytes);
