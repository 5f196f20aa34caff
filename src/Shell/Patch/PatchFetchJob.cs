namespace Assets.Script.Patch;

/// <summary>One file of a patch run: its list entry, its address on the current content server, and its place.</summary>
internal readonly record struct PatchFetchJob(PatchData Data, string Url, string Target);
